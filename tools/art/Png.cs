/*
 * Turns a raw pixel buffer into a complete PNG file in memory. Encode checks the size, then writes
 * the signature and the header, image data and end chunks in that order. The pixels pass through
 * FilterRows, which makes them easier to compress, and then through zlib. WriteChunk frames each
 * chunk and uses Crc32 for its checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Art;

/// <summary>Writes 8-bit RGBA PNG files (colour type 6, no interlace).</summary>
internal static class Png
{
    /// <summary>
    /// Fixed bytes that open every PNG file; decoders use them to recognise the format.
    /// </summary>
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Encodes <paramref name="rgba"/> (straight alpha, row-major, 4 bytes per pixel).</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"PNG size {width}x{height} must be positive.");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA for {width}x{height}, got {rgba.Length}.", nameof(rgba));

        using var file = new MemoryStream();
        file.Write(Signature);

        // The header chunk is always 13 bytes: two big-endian sizes, then five single-byte
        // settings.
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(file, "IHDR", header);

        using (var compressed = new MemoryStream())
        {
            // The zlib stream has to be disposed before the bytes are read, because closing it
            // flushes the last block and writes the checksum. leaveOpen keeps the memory stream
            // usable afterwards.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
                zlib.Write(FilterRows(width, height, rgba));
            WriteChunk(file, "IDAT", compressed.ToArray());
        }

        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>Prefixes every row with the filter (0-4) whose output has the smallest sum of magnitudes.</summary>
    private static byte[] FilterRows(int width, int height, ReadOnlySpan<byte> rgba)
    {
        int stride = width * 4;
        // One extra byte per row holds the filter number. An image of 2 by 2 pixels takes (8 + 1)
        // * 2 = 18 bytes.
        var output = new byte[(stride + 1) * height];
        var candidate = new byte[stride];
        var best = new byte[stride];

        for (int y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * stride, stride);
            var up = y > 0 ? rgba.Slice((y - 1) * stride, stride) : ReadOnlySpan<byte>.Empty;
            long bestScore = long.MaxValue;
            byte bestFilter = 0;

            for (byte filter = 0; filter <= 4; filter++)
            {
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    // Neighbours are 4 bytes back so that each channel is compared with itself: a
                    // is left, b above, c above left. Those outside the image count as 0, as the
                    // format requires. They come from the unfiltered pixels, which a decoder will
                    // have restored by then.
                    int a = i >= 4 ? row[i - 4] : 0;
                    int b = up.IsEmpty ? 0 : up[i];
                    int c = i >= 4 && !up.IsEmpty ? up[i - 4] : 0;
                    int predicted = filter switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        _ => Paeth(a, b, c),
                    };
                    // The cast wraps modulo 256 and the decoder's addition wraps back: 5 - 250
                    // gives 11, and 250 + 11 gives 5 again.
                    byte value = (byte)(row[i] - predicted);
                    candidate[i] = value;
                    // Reads the byte as a signed difference, so 250 counts as 6.
                    score += value < 128 ? value : 256 - value;
                }
                // The strict comparison keeps the lowest filter number on a tie. The row is copied
                // because the next filter overwrites candidate.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestFilter = filter;
                    candidate.CopyTo(best, 0);
                }
            }

            int offset = y * (stride + 1);
            output[offset] = bestFilter;
            best.CopyTo(output, offset + 1);
        }
        return output;
    }

    /// <summary>
    /// Picks whichever neighbour is closest to a + b - c. With a 50, b 80 and c 50 the estimate is
    /// 80, so b wins. Ties must go to a, then b, then c, or decoders would restore other pixels.
    /// </summary>
    internal static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    /// <summary>
    /// Writes length, type, data and checksum. The type must have at least four ASCII characters,
    /// of which the first four are used.
    /// </summary>
    private static void WriteChunk(Stream file, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);

        Span<byte> typeBytes = stackalloc byte[4];
        for (int i = 0; i < 4; i++) typeBytes[i] = (byte)type[i];
        file.Write(typeBytes);
        file.Write(data);

        // The checksum covers type and data but not the length. The length is already in the file,
        // so its buffer can be reused.
        uint crc = Crc32.Update(Crc32.Start, typeBytes);
        crc = Crc32.Update(crc, data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Finish(crc));
        file.Write(word);
    }
}

/// <summary>CRC-32 as used by PNG and zip (reflected polynomial 0xEDB88320).</summary>
internal static class Crc32
{
    public const uint Start = 0xFFFFFFFFu;

    private static readonly uint[] Table = BuildTable();

    /// <summary>
    /// Takes and returns the running value, so data can arrive in pieces: begin with Start, pass
    /// each result on, and call Finish once at the end.
    /// </summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint Finish(uint crc) => crc ^ 0xFFFFFFFFu;

    public static uint Compute(ReadOnlySpan<byte> data) => Finish(Update(Start, data));

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            // Each entry is the effect of shifting one byte through eight single-bit steps, which
            // lets Update handle a whole byte per lookup.
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
