using System.Numerics;

namespace Art;

/// <summary>Top, bottom and lip (the darker underside) colours of one material.</summary>
internal readonly record struct Tone(Rgba Top, Rgba Bottom, Rgba Lip)
{
    public static Tone Of(string top, string bottom, string lip) => new(Rgba.Hex(top), Rgba.Hex(bottom), Rgba.Hex(lip));
}

/// <summary>The house look: flat rounded faces, one dark outline colour, a lip, a gloss band and a soft drop shadow.</summary>
internal static class Style
{
    /// <summary>Outline colour shared by every sprite.</summary>
    public static readonly Rgba Ink = Rgba.Hex("#2B1D3F");

    /// <summary>Outline width in pixels at the 1080-wide reference canvas.</summary>
    public const float Line = 7f;

    public static readonly Tone Green = Tone.Of("#9BF06A", "#43C53C", "#2A8A36");
    public static readonly Tone Blue = Tone.Of("#7FD8FF", "#3297F5", "#2163C2");
    public static readonly Tone Grey = Tone.Of("#EEF1F7", "#BDC4D3", "#8B93A8");
    public static readonly Tone Gold = Tone.Of("#FFEC73", "#FFBA1F", "#D5820D");
    public static readonly Tone Orange = Tone.Of("#FFD65C", "#FF9A1F", "#D2630E");
    public static readonly Tone Red = Tone.Of("#FF8C8C", "#F2474F", "#B42A43");
    public static readonly Tone Pink = Tone.Of("#FF8FB0", "#FF4B7D", "#C22E5E");
    public static readonly Tone Purple = Tone.Of("#B697FF", "#7B57F2", "#5236C0");
    public static readonly Tone Slate = Tone.Of("#C3CBDD", "#949FB9", "#6C7692");
    public static readonly Tone Ivory = Tone.Of("#FFFFFF", "#E4E0D6", "#B9B2A4");
    public static readonly Tone Glove = Tone.Of("#FFFFFF", "#E2E6F1", "#B8BFD3");
    public static readonly Tone Wood = Tone.Of("#E39A55", "#B0602B", "#7E3F1D");

    /// <summary>Soft shadow of <paramref name="shape"/> dropped <paramref name="dy"/> pixels below it.</summary>
    public static void Shadow(Canvas c, Sdf shape, float dy = 7f, float blur = 7f, float alpha = 0.33f) =>
        c.Fill(shape.Shift(0, dy), Rgba.Hex("#140A26").WithAlpha(alpha), blur);

    /// <summary>
    /// Draws a solid body: shadow, outline, lip (the face repeated <paramref name="lip"/> pixels lower in the
    /// lip colour) and the face with a vertical gradient from <paramref name="y0"/> to <paramref name="y1"/>.
    /// </summary>
    public static void Body(Canvas c, Sdf face, Tone tone, float y0, float y1, float lip = 0f,
        float line = Line, bool shadow = true, Rgba? ink = null)
    {
        var lipShape = face.Shift(0, lip);
        var whole = lip > 0 ? face.Union(lipShape) : face;
        if (shadow) Shadow(c, whole.Grow(line));
        if (line > 0) c.Fill(whole.Grow(line), ink ?? Ink);
        if (lip > 0) c.Fill(lipShape, tone.Lip);
        c.Fill(face, Paint.Vertical(y0, tone.Top, y1, tone.Bottom));
    }

    /// <summary>
    /// Gloss: the top <paramref name="depth"/> pixels of the face shrunk by <paramref name="inset"/>, fading from
    /// <paramref name="alpha"/> white at <paramref name="top"/> to a trace of it further down.
    /// </summary>
    public static void Gloss(Canvas c, Sdf face, float inset, float depth, float top, float alpha = 0.5f)
    {
        var inner = face.Grow(-inset);
        var band = inner.Subtract(inner.Shift(0, depth));
        c.Fill(band, Paint.Vertical(top, Rgba.White.WithAlpha(alpha), top + depth * 1.6f, Rgba.White.WithAlpha(alpha * 0.25f)), blur: 1f);
    }

    /// <summary>Four-pointed sparkle.</summary>
    public static void Sparkle(Canvas c, Vector2 centre, float size, float alpha = 0.95f) =>
        c.Fill(Shape.Star(centre, size, size * 0.22f, points: 4, rounding: 1f), Rgba.White.WithAlpha(alpha));

    public static Vector2 V(float x, float y) => new(x, y);
}
