/*
 * Provides the colours, brushes and pixel surface on which sprites are painted. A fill evaluates a
 * distance field at the centre of each pixel, turns the distance into coverage, asks the brush for
 * a colour and blends the result over what is there, so later calls lie on top of earlier ones.
 * Colours enter with straight alpha, are stored premultiplied so that blending, scaling and
 * averaging need no division, and become straight again only in ToRgba8. Coordinates are in
 * pixels, with y growing downwards.
 */
using System.Globalization;
using System.Numerics;

namespace Art;

/// <summary>Colour with straight (not premultiplied) alpha, each channel 0 to 1.</summary>
internal readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba Hex(string text)
    {
        if (text.Length is not (7 or 9) || text[0] != '#')
            throw new FormatException($"Colour '{text}' must be #RRGGBB or #RRGGBBAA.");
        // Reads two hex digits and maps 0 to 255 onto 0 to 1: "#FF8000" gives 1, 0.502 and 0.
        // Digits that are not hexadecimal make int.Parse throw a FormatException as well.
        float Channel(int at) => int.Parse(text.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new Rgba(Channel(1), Channel(3), Channel(5), text.Length == 9 ? Channel(7) : 1f);
    }

    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Mixes the straight channels, alpha included, and does not clamp t; the gradients clamp it
    /// before calling.
    /// </summary>
    public static Rgba Lerp(Rgba x, Rgba y, float t) => new(
        x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);
}

/// <summary>Colour of a fill at a pixel.</summary>
internal delegate Rgba Brush(Vector2 p);

internal static class Paint
{
    public static Brush Solid(Rgba c) => _ => c;

    /// <summary>Vertical gradient: <paramref name="top"/> at y0, <paramref name="bottom"/> at y1, clamped outside.</summary>
    public static Brush Vertical(float y0, Rgba top, float y1, Rgba bottom) =>
        p => Rgba.Lerp(top, bottom, Smooth(Math.Clamp((p.Y - y0) / (y1 - y0), 0f, 1f)));

    /// <summary>Radial gradient: <paramref name="inner"/> at the centre, <paramref name="outer"/> at <paramref name="radius"/> and beyond.</summary>
    public static Brush Radial(Vector2 centre, float radius, Rgba inner, Rgba outer) =>
        p => Rgba.Lerp(inner, outer, Math.Clamp(Vector2.Distance(p, centre) / radius, 0f, 1f));

    /// <summary>
    /// Smoothstep eases both ends of the vertical gradient: a quarter of the way down gives 0.156
    /// instead of 0.25, while the middle stays at 0.5. The radial gradient stays linear.
    /// </summary>
    private static float Smooth(float t) => t * t * (3f - 2f * t);
}

/// <summary>RGBA image kept in premultiplied float, painted with anti-aliased distance fields.</summary>
internal sealed class Canvas
{
    /// <summary>
    /// Row by row, four floats per pixel in the order R, G, B, A, with colour already multiplied by
    /// alpha. A new canvas is all zeros, that is, transparent. Code that writes here must keep
    /// colour premultiplied, or later blends and the division in ToRgba8 give wrong colours.
    /// </summary>
    private readonly float[] _px;

    public Canvas(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Canvas size {width}x{height} must be positive.");
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Paints <paramref name="shape"/> over the image. With <paramref name="blur"/> 0 the edge is
    /// anti-aliased over one pixel; a positive blur softens it over that many pixels each side (shadows, glows).
    /// </summary>
    public void Fill(Sdf shape, Brush brush, float blur = 0f, float opacity = 1f)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Distances are measured at the pixel centre, so an edge on a whole coordinate
                // falls exactly between two pixels and stays crisp.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float coverage = Coverage(shape(p), blur);
                if (coverage <= 0f) continue;
                var c = brush(p);
                // Brush alpha, edge coverage and opacity multiply into one alpha. Half-opaque red
                // over opaque white then gives R = 0.5 + 0.5 = 1 and G = 0 + 0.5 = 0.5.
                float a = c.A * coverage * opacity;
                if (a <= 0f) continue;
                int i = (y * Width + x) * 4;
                float keep = 1f - a;
                _px[i] = c.R * a + _px[i] * keep;
                _px[i + 1] = c.G * a + _px[i + 1] * keep;
                _px[i + 2] = c.B * a + _px[i + 2] * keep;
                _px[i + 3] = a + _px[i + 3] * keep;
            }
        }
    }

    public void Fill(Sdf shape, Rgba colour, float blur = 0f, float opacity = 1f) =>
        Fill(shape, Paint.Solid(colour), blur, opacity);

    /// <summary>Composites another canvas over this one with its top-left corner at (x, y).</summary>
    public void Draw(Canvas source, int x, int y)
    {
        for (int sy = 0; sy < source.Height; sy++)
        {
            // Rows and columns that land outside this canvas are skipped, so the source may hang
            // over any side, including at negative positions.
            int ty = y + sy;
            if (ty < 0 || ty >= Height) continue;
            for (int sx = 0; sx < source.Width; sx++)
            {
                int tx = x + sx;
                if (tx < 0 || tx >= Width) continue;
                int s = (sy * source.Width + sx) * 4, t = (ty * Width + tx) * 4;
                // The source is premultiplied already, so its colour is added as it stands and
                // only the pixels below are weakened.
                float keep = 1f - source._px[s + 3];
                for (int k = 0; k < 4; k++)
                    _px[t + k] = source._px[s + k] + _px[t + k] * keep;
            }
        }
    }

    /// <summary>
    /// Composites <paramref name="source"/> scaled by <paramref name="scale"/> and multiplied by
    /// <paramref name="tint"/>, centred on (<paramref name="cx"/>, <paramref name="cy"/>), with bilinear sampling.
    /// </summary>
    public void DrawScaled(Canvas source, float cx, float cy, float scale, Rgba? tint = null, float rotateDegrees = 0f)
    {
        var t = tint ?? Rgba.White;
        // The loop walks target pixels and looks up where each comes from, so it applies the
        // inverse rotation. A positive rotateDegrees therefore turns the image clockwise on
        // screen.
        float cos = MathF.Cos(-rotateDegrees * MathF.PI / 180f), sin = MathF.Sin(-rotateDegrees * MathF.PI / 180f);
        // Half the scaled diagonal covers the source at any angle; 2 extra pixels leave room for
        // the soft edge. This bounds the loop to the affected area.
        float reach = MathF.Sqrt(source.Width * source.Width + source.Height * source.Height) * scale / 2 + 2;
        int x0 = Math.Max(0, (int)(cx - reach)), x1 = Math.Min(Width, (int)(cx + reach) + 1);
        int y0 = Math.Max(0, (int)(cy - reach)), y1 = Math.Min(Height, (int)(cy + reach) + 1);
        Span<float> c = stackalloc float[4];
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float dx = (x + 0.5f - cx) / scale, dy = (y + 0.5f - cy) / scale;
                // The last -0.5 converts from positions, where pixel centres lie at .5, to the
                // whole-number indices that Sample expects. Without it the image would shift by
                // half a pixel.
                float sx = dx * cos - dy * sin + source.Width / 2f - 0.5f;
                float sy = dx * sin + dy * cos + source.Height / 2f - 0.5f;
                if (sx < -1 || sy < -1 || sx > source.Width || sy > source.Height) continue;
                source.Sample(sx, sy, c);
                // Tint alpha also scales the colour channels, to keep the sample premultiplied.
                c[0] *= t.R * t.A; c[1] *= t.G * t.A; c[2] *= t.B * t.A; c[3] *= t.A;
                int i = (y * Width + x) * 4;
                float keep = 1f - c[3];
                for (int k = 0; k < 4; k++) _px[i + k] = c[k] + _px[i + k] * keep;
            }
    }

    private void Sample(float x, float y, Span<float> result)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        // The caller reuses one buffer for all its pixels and the loop below adds to it, so it
        // must be cleared first.
        result.Clear();
        for (int j = 0; j < 2; j++)
            for (int i = 0; i < 2; i++)
            {
                int px = ix + i, py = iy + j;
                // Neighbours outside the image add nothing, which counts as transparent and makes
                // the borders of a rotated or scaled image fade smoothly.
                if (px < 0 || py < 0 || px >= Width || py >= Height) continue;
                float w = (i == 0 ? 1 - fx : fx) * (j == 0 ? 1 - fy : fy);
                int o = (py * Width + px) * 4;
                for (int k = 0; k < 4; k++) result[k] += _px[o + k] * w;
            }
    }

    /// <summary>Box-filtered copy at 1/<paramref name="factor"/> of the size.</summary>
    public Canvas Downscale(int factor)
    {
        // Integer division drops leftover columns and rows: a width of 10 with factor 4 gives 2,
        // and the last 2 columns are ignored. Neither side falls below 1.
        var result = new Canvas(Math.Max(1, Width / factor), Math.Max(1, Height / factor));
        float norm = 1f / (factor * factor);
        for (int y = 0; y < result.Height; y++)
            for (int x = 0; x < result.Width; x++)
                for (int k = 0; k < 4; k++)
                {
                    float sum = 0;
                    for (int dy = 0; dy < factor; dy++)
                        for (int dx = 0; dx < factor; dx++)
                        {
                            // The clamp matters only where a side is shorter than factor; its last
                            // row or column is then repeated to fill the box.
                            int sx = Math.Min(Width - 1, x * factor + dx), sy = Math.Min(Height - 1, y * factor + dy);
                            sum += _px[(sy * Width + sx) * 4 + k];
                        }
                    result._px[(y * result.Width + x) * 4 + k] = sum * norm;
                }
        return result;
    }

    /// <summary>
    /// Straight-alpha RGBA bytes. Fully transparent pixels take the colour of their nearest painted
    /// neighbours, so bilinear filtering at the edges does not pull in black.
    /// </summary>
    public byte[] ToRgba8()
    {
        int n = Width * Height;
        var colour = new Vector3[n];
        var known = new bool[n];
        var bytes = new byte[n * 4];
        for (int i = 0; i < n; i++)
        {
            float a = _px[i * 4 + 3];
            byte alpha = ToByte(a);
            bytes[i * 4 + 3] = alpha;
            if (alpha > 0)
            {
                // Undoes the premultiplication. The test on the rounded alpha keeps zero out of
                // the divisor and leaves near-invisible pixels to be coloured by their neighbours.
                colour[i] = new Vector3(_px[i * 4], _px[i * 4 + 1], _px[i * 4 + 2]) / a;
                known[i] = true;
            }
        }

        // Changes colours only; alpha bytes are already written. Colour spreads one pixel per
        // pass, so transparent pixels more than 8 away from a painted one stay black.
        BleedIntoTransparent(colour, known, passes: 8);

        for (int i = 0; i < n; i++)
        {
            bytes[i * 4] = ToByte(colour[i].X);
            bytes[i * 4 + 1] = ToByte(colour[i].Y);
            bytes[i * 4 + 2] = ToByte(colour[i].Z);
        }
        return bytes;
    }

    private void BleedIntoTransparent(Vector3[] colour, bool[] known, int passes)
    {
        var next = new List<(int Index, Vector3 Colour)>();
        for (int pass = 0; pass < passes; pass++)
        {
            // New colours are collected here and applied after the scan. Writing them at once
            // would let a pixel feed on ones filled in the same pass and smear colour along the
            // scan direction.
            next.Clear();
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    int i = y * Width + x;
                    if (known[i]) continue;
                    var sum = Vector3.Zero;
                    int count = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= Width || ny >= Height) continue;
                            int j = ny * Width + nx;
                            if (!known[j]) continue;
                            sum += colour[j];
                            count++;
                        }
                    if (count > 0) next.Add((i, sum / count));
                }
            // Nothing left to fill, or no painted pixel to start from.
            if (next.Count == 0) break;
            foreach (var (index, c) in next)
            {
                colour[index] = c;
                known[index] = true;
            }
        }
    }

    private static float Coverage(float distance, float blur)
    {
        // An edge through the pixel centre (distance 0) gives 0.5; half a pixel inside gives 1,
        // half a pixel outside 0.
        if (blur <= 0f) return Math.Clamp(0.5f - distance, 0f, 1f);
        // With blur 4, distance 2 gives t = 0.75 and a coverage of about 0.16; coverage is 1 at -4
        // and 0 at 4.
        float t = Math.Clamp((distance + blur) / (2f * blur), 0f, 1f);
        return 1f - t * t * (3f - 2f * t);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
