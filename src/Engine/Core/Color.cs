/*
 * Holds a colour as four floats and converts it to and from HTML hex text and hue, saturation and
 * value. Arithmetic works on all four channels, alpha included, and does not clamp its results.
 * The HSV pair carries no alpha: RGBToHSV ignores it and HSVToRGB returns an opaque colour.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>A colour with red, green, blue and alpha in [0, 1] (values outside are allowed for HDR tints).</summary>
public record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    public static readonly Color grey = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color Lerp(Color x, Color y, float t)
    {
        // Limits t to the range between the two colours, so a t of 1.5 gives y rather than
        // overshooting.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);

    public Vector4 ToVector4() => new(r, g, b, a);

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA" (the number sign is optional); bytes are divided by 255.</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // A failed parse leaves white in the out parameter.
        color = white;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text[0] == '#' ? text[1..] : text;
        if (s.Length is not (6 or 8)) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Shifts six digits up one byte and fills in full alpha, so both forms unpack alike:
        // FF8000 becomes FF8000FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public static Color FromHtml(string text) =>
        TryParseHtml(text, out var c) ? c : throw new FormatException($"'{text}' is not a colour of the form #RRGGBB");

    private static int ToByte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>Hue, saturation and value, each in [0, 1].</summary>
    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        float min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float d = max - min;
        v = max;
        // Black would otherwise divide by zero.
        s = max <= 0 ? 0 : d / max;
        // Greys have no dominant channel, so hue is set to 0, again avoiding a division by zero.
        if (d <= 0) { h = 0; return; }
        // Hue is first measured in sixths of the circle, offset by the largest channel. Adding 6
        // when blue exceeds green keeps it from going negative: (1, 0, 0.5) gives 5.5, then about
        // 0.917 after the division.
        if (max == c.r) h = (c.g - c.b) / d + (c.g < c.b ? 6 : 0);
        else if (max == c.g) h = (c.b - c.r) / d + 2;
        else h = (c.r - c.g) / d + 4;
        h /= 6f;
    }

    public static Color HSVToRGB(float h, float s, float v)
    {
        // Wraps any finite hue into one turn before scaling to six sectors; -0.25 becomes 0.75,
        // then 4.5.
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)MathF.Floor(h);
        float f = h - i;
        // Within a sector p is the lowest channel, q falls from v towards p and t rises from p
        // towards v. Hue 0.25 at full saturation and value has i = 1 and f = 0.5, giving (0.5, 1,
        // 0).
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return (i % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.000}, {g:0.000}, {b:0.000}, {a:0.000})");
}
