using System.IO.Compression;
using System.Text;

namespace Desktop.Tests.EndToEnd;

/// <summary>An RGB screenshot: read from a binary PPM (what ImageMagick's import writes), saved as PNG for people to look at.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        Rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgb { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 3;
            return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
        }
    }

    /// <summary>Luminance 0 to 255 of a pixel.</summary>
    public float Luma(int x, int y)
    {
        var (r, g, b) = this[x, y];
        return 0.299f * r + 0.587f * g + 0.114f * b;
    }

    public static Picture ReadPpm(string file)
    {
        var bytes = File.ReadAllBytes(file);
        int pos = 0;
        string Token()
        {
            while (pos < bytes.Length && (char.IsWhiteSpace((char)bytes[pos]) || bytes[pos] == '#'))
            {
                if (bytes[pos] == '#') while (pos < bytes.Length && bytes[pos] != '\n') pos++;
                else pos++;
            }
            int start = pos;
            while (pos < bytes.Length && !char.IsWhiteSpace((char)bytes[pos])) pos++;
            return Encoding.ASCII.GetString(bytes, start, pos - start);
        }
        if (Token() != "P6") throw new InvalidDataException($"{file}: not a binary PPM");
        int w = int.Parse(Token()), h = int.Parse(Token()), max = int.Parse(Token());
        pos++;
        if (max != 255) throw new InvalidDataException($"{file}: expected 8-bit samples, got a maximum of {max}");
        if (bytes.Length - pos < w * h * 3) throw new InvalidDataException($"{file}: truncated ({bytes.Length - pos} of {w * h * 3} bytes)");
        return new Picture(w, h, bytes.AsSpan(pos, w * h * 3).ToArray());
    }

    public void SavePng(string file)
    {
        using var fs = File.Create(file);
        fs.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, Width);
        BigEndian(ihdr, 4, Height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 2; // truecolour
        Chunk(fs, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
                for (int y = 0; y < Height; y++)
                {
                    z.WriteByte(0);
                    z.Write(Rgb, y * Width * 3, Width * 3);
                }
            Chunk(fs, "IDAT", raw.ToArray());
        }
        Chunk(fs, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, data.Length);
        s.Write(len);
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        data.CopyTo(typed, 4);
        s.Write(typed);
        var crc = new byte[4];
        BigEndian(crc, 0, (int)Crc32(typed));
        s.Write(crc);
    }

    private static void BigEndian(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    // ---- What the checks measure ------------------------------------------------------------

    /// <summary>Standard deviation of the luminance: near 0 for a blank picture.</summary>
    public float LumaDeviation()
    {
        double sum = 0, sq = 0;
        int n = 0;
        for (int y = 0; y < Height; y += 2)
            for (int x = 0; x < Width; x += 2)
            {
                double l = Luma(x, y);
                sum += l;
                sq += l * l;
                n++;
            }
        double mean = sum / n;
        return (float)Math.Sqrt(Math.Max(0, sq / n - mean * mean));
    }

    /// <summary>Number of distinct colours (quantised to 5 bits a channel), a measure of how much is drawn.</summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < Rgb.Length; i += 3) set.Add((Rgb[i] >> 3) << 10 | (Rgb[i + 1] >> 3) << 5 | (Rgb[i + 2] >> 3));
        return set.Count;
    }

    /// <summary>Mean colour of a band of rows (fractions of the height, 0 at the top).</summary>
    public (float R, float G, float B) MeanColour(float fromY, float toY)
    {
        int y0 = (int)(fromY * Height), y1 = Math.Max(y0 + 1, (int)(toY * Height));
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = this[x, y];
                r += p.R;
                g += p.G;
                b += p.B;
                n++;
            }
        return ((float)(r / n), (float)(g / n), (float)(b / n));
    }

    /// <summary>
    /// Pixels (in a band of rows, fractions of the height) where the luminance jumps by more than <paramref name="jump"/>
    /// to the next pixel on the right: letters give many such edges, smooth shading and flat colour few.
    /// </summary>
    public int SharpEdges(float fromY, float toY, float jump = 90)
    {
        int y0 = (int)(fromY * Height), y1 = (int)(toY * Height), count = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x + 1 < Width; x++)
                if (MathF.Abs(Luma(x + 1, y) - Luma(x, y)) > jump) count++;
        return count;
    }

    /// <summary>Mean absolute difference per channel from another picture of the same size, 0 to 255.</summary>
    public float DifferenceFrom(Picture other)
    {
        if (other.Width != Width || other.Height != Height) return 255;
        long sum = 0;
        for (int i = 0; i < Rgb.Length; i++) sum += Math.Abs(Rgb[i] - other.Rgb[i]);
        return sum / (float)Rgb.Length;
    }

    /// <summary>Mean absolute luminance difference from another picture of the same size inside a rectangle (fractions of the picture).</summary>
    public float DifferenceFrom(Picture other, float fromX, float fromY, float toX, float toY)
    {
        if (other.Width != Width || other.Height != Height) return 255;
        double sum = 0;
        int n = 0;
        for (int y = (int)(fromY * Height); y < (int)(toY * Height); y++)
            for (int x = (int)(fromX * Width); x < (int)(toX * Width); x++, n++)
                sum += MathF.Abs(Luma(x, y) - other.Luma(x, y));
        return n == 0 ? 0 : (float)(sum / n);
    }

    /// <summary>The share of the pixels inside a rectangle (fractions of the picture) that satisfy <paramref name="match"/>.</summary>
    public float Share(Func<byte, byte, byte, bool> match, float fromX, float fromY, float toX, float toY)
    {
        int hits = 0, n = 0;
        for (int y = (int)(fromY * Height); y < (int)(toY * Height); y += 2)
            for (int x = (int)(fromX * Width); x < (int)(toX * Width); x += 2, n++)
            {
                var (r, g, b) = this[x, y];
                if (match(r, g, b)) hits++;
            }
        return n == 0 ? 0 : (float)hits / n;
    }

    /// <summary>The centre of the largest patch of pixels that satisfy <paramref name="match"/>, on a coarse grid; null when fewer than <paramref name="minCells"/> cells match.</summary>
    public (int X, int Y)? FindBlob(Func<byte, byte, byte, bool> match, float fromY = 0, float toY = 1, int cell = 6, int minCells = 12)
    {
        int gw = Width / cell, gh = Height / cell;
        var hit = new bool[gw, gh];
        for (int gy = (int)(fromY * gh); gy < (int)(toY * gh); gy++)
            for (int gx = 0; gx < gw; gx++)
            {
                var (r, g, b) = this[gx * cell + cell / 2, gy * cell + cell / 2];
                hit[gx, gy] = match(r, g, b);
            }
        var seen = new bool[gw, gh];
        (int X, int Y)? best = null;
        int bestSize = 0;
        var stack = new Stack<(int, int)>();
        for (int gy = 0; gy < gh; gy++)
            for (int gx = 0; gx < gw; gx++)
            {
                if (!hit[gx, gy] || seen[gx, gy]) continue;
                long sx = 0, sy = 0;
                int size = 0;
                stack.Push((gx, gy));
                seen[gx, gy] = true;
                while (stack.Count > 0)
                {
                    var (x, y) = stack.Pop();
                    sx += x;
                    sy += y;
                    size++;
                    foreach (var (nx, ny) in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
                        if (nx >= 0 && ny >= 0 && nx < gw && ny < gh && hit[nx, ny] && !seen[nx, ny])
                        {
                            seen[nx, ny] = true;
                            stack.Push((nx, ny));
                        }
                }
                if (size > bestSize)
                {
                    bestSize = size;
                    best = ((int)(sx / size) * cell + cell / 2, (int)(sy / size) * cell + cell / 2);
                }
            }
        return bestSize >= minCells ? best : null;
    }
}
