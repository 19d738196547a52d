using System.Numerics;
using static Art.Style;

namespace Art;

/// <summary>
/// The player ball's skins: per skin a texture wrapped round the ball and a preview of the ball wearing it. A skin is a
/// colour per direction out of the ball's centre (y up, z towards the track's end), so the texture and the preview are
/// painted from the same rule and match.
/// <para>The texture follows the ball mesh's mapping: u turns once round the vertical axis from +z through +x, and the
/// image's first row is the bottom of the ball (the renderer samples the first row at v 0).</para>
/// </summary>
internal static class Skins
{
    public const int TextureWidth = 512, TextureHeight = 256;
    private const int PreviewSize = 192;

    /// <summary>Where the bands of the ball lie: within this of the equator and of the upright ring across it.</summary>
    private const float BandHalfWidth = 0.14f;

    /// <summary>The side of the ball the camera sees at the start of a level (behind and above it).</summary>
    private static readonly Vector3 Front = Vector3.Normalize(new Vector3(0, 0.45f, -0.89f));

    private sealed record Look(string Id, string Use, Func<Vector3, Rgba> Colour, Rgba Band, bool Glossy = false);

    private static readonly Look[] Looks =
    [
        new("classic", "Classic: the cream ball with pink bands (free)", _ => Rgba.Hex("#FFF7EE"), Rgba.Hex("#FF5A8C")),
        new("beach", "Beach ball: six coloured wedges and white caps", Beach, Rgba.Hex("#FFFFFF")),
        new("candy", "Candy: mint and white stripes winding round the ball", Candy, Rgba.Hex("#FF4B7D")),
        new("ladybug", "Ladybug: black dots on red", Ladybug, Rgba.Hex("#2B1D3F")),
        new("smiley", "Smiley: a yellow ball with a face", Smiley, Rgba.Hex("#FF9A1F")),
        new("chrome", "Chrome: polished metal reflecting sky and ground", Chrome, Rgba.Hex("#3B4252"), Glossy: true),
        new("gold", "Gold: glossy gold with a bright sheen", Gold24, Rgba.Hex("#9A5C0C"), Glossy: true),
        new("festive", "Festive: winter red with snowflakes", Festive, Rgba.Hex("#2E9E4F")),
        new("galaxy", "Galaxy: deep purple night with stars", Galaxy, Rgba.Hex("#41E0FF")),
    ];

    public static IEnumerable<Sprite> Sprites => Looks.SelectMany(look => new[]
    {
        // The classic ball keeps its plain materials and needs no texture.
        look.Id == "classic" ? null : new Sprite($"Skins/Textures/{look.Id}", TextureWidth, TextureHeight, $"Ball texture of the skin \"{look.Id}\"",
            "Wraps round the ball (longitude across, latitude up from the first row); not a UI sprite", c => Texture(c, look)),
        new Sprite($"Skins/Previews/{look.Id}", PreviewSize, PreviewSize, $"Preview of the skin \"{look.Id}\" in the skins screen. {look.Use}",
            "Ball centre (96, 92), radius 72", c => Preview(c, look)),
    }.OfType<Sprite>());

    /// <summary>Names of the texture sprites: they cover their whole image.</summary>
    public static bool IsTexture(string spriteName) => spriteName.StartsWith("Skins/Textures/", StringComparison.Ordinal);

    // ---- Painting -------------------------------------------------------------------------------

    private static void Texture(Canvas c, Look look)
    {
        c.Fill(_ => -1000f, p => Supersampled(p, q => look.Colour(DirectionAt(q.X / TextureWidth, q.Y / TextureHeight))));
    }

    /// <summary>The direction out of the ball at texture coordinates (u across, t down the image from the bottom of the ball).</summary>
    internal static Vector3 DirectionAt(float u, float t)
    {
        float theta = 2 * MathF.PI * u;
        float phi = MathF.PI * (1 - t);
        return new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
    }

    private static void Preview(Canvas c, Look look)
    {
        var centre = V(96, 92);
        const float r = 72;
        var ball = Shape.Circle(centre, r);
        Shadow(c, ball.Grow(Line));
        c.Fill(ball.Grow(Line), Ink);
        var right = Vector3.UnitX;
        var up = Vector3.Normalize(Vector3.UnitY - Front * Vector3.Dot(Front, Vector3.UnitY));
        var light = Vector3.Normalize(new Vector3(0.45f, 0.75f, -0.5f));
        c.Fill(ball.Grow(0.5f), p => Supersampled(p, q =>
        {
            float sx = (q.X - centre.X) / r, sy = -(q.Y - centre.Y) / r;
            float z2 = 1 - sx * sx - sy * sy;
            if (z2 < 0) { sx /= MathF.Sqrt(1 - z2); sy /= MathF.Sqrt(1 - z2); z2 = 0; }
            var n = Vector3.Normalize(sx * right + sy * up + MathF.Sqrt(z2) * Front);
            var baseColour = OnBand(n) ? look.Band : look.Colour(n);
            // Two tones split by the light, as the game's toon shading does.
            float lit = Math.Clamp(Vector3.Dot(n, light) * 16, 0, 1);
            var shade = Rgba.Lerp(Scale(baseColour, 0.66f), baseColour, lit);
            if (look.Glossy)
            {
                float rim = Math.Clamp((1 - MathF.Sqrt(z2) - 0.62f) * 16, 0, 1) * (0.35f + 0.65f * lit);
                shade = Rgba.Lerp(shade, Rgba.White, rim * 0.55f);
            }
            return shade;
        }));
        Gloss(c, ball, 10, 22, 26, 0.45f);
        if (look.Glossy) Sparkle(c, V(140, 42), 16);
    }

    private static bool OnBand(Vector3 n) => MathF.Abs(n.Y) < BandHalfWidth || MathF.Abs(n.Z) < BandHalfWidth;

    private static Rgba Scale(Rgba c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>The mean of four samples inside the pixel, for smooth pattern edges.</summary>
    private static Rgba Supersampled(Vector2 p, Func<Vector2, Rgba> sample)
    {
        float r = 0, g = 0, b = 0, a = 0;
        for (int i = 0; i < 4; i++)
        {
            var s = sample(p + new Vector2((i % 2 - 0.5f) * 0.5f, (i / 2 - 0.5f) * 0.5f));
            r += s.R; g += s.G; b += s.B; a += s.A;
        }
        return new Rgba(r / 4, g / 4, b / 4, a / 4);
    }

    // ---- Patterns (a colour per direction) ----------------------------------------------------

    /// <summary>Angle round the vertical axis, 0 to 1, from -z through +x.</summary>
    private static float Longitude(Vector3 n) => (MathF.Atan2(n.X, -n.Z) / (2 * MathF.PI) + 1) % 1;

    private static Rgba Beach(Vector3 n)
    {
        if (MathF.Abs(n.Y) > 0.9f) return Rgba.Hex("#FFFFFF");
        string[] wedges = ["#F2474F", "#FFFFFF", "#3297F5", "#FFD23F", "#FFFFFF", "#43C53C"];
        return Rgba.Hex(wedges[(int)(Longitude(n) * wedges.Length) % wedges.Length]);
    }

    private static Rgba Candy(Vector3 n)
    {
        float latitude = MathF.Acos(Math.Clamp(n.Y, -1, 1)) / MathF.PI;
        float stripe = (Longitude(n) * 6 + latitude * 4) % 1;
        return stripe < 0.5f ? Rgba.Hex("#7FE3C4") : Rgba.Hex("#FFFFFF");
    }

    private static Rgba Ladybug(Vector3 n)
    {
        foreach (var dot in Spread(14, 7))
            if (Vector3.Dot(n, dot) > MathF.Cos(0.3f)) return Rgba.Hex("#2B1D3F");
        return Rgba.Hex("#E8383D");
    }

    private static Rgba Smiley(Vector3 n)
    {
        var yellow = Rgba.Hex("#FFD23F");
        if (Vector3.Dot(n, Front) < 0.2f) return yellow;
        var (a, b) = Tangent(n, Front);
        var ink = Rgba.Hex("#2B1D3F");
        foreach (float side in new[] { -1f, 1f })
        {
            float ex = (a - side * 0.22f) / 0.075f, ey = (b - 0.2f) / 0.12f;
            if (ex * ex + ey * ey < 1) return ink;
            float cx = (a - side * 0.4f) / 0.1f, cy = (b + 0.05f) / 0.07f;
            if (cx * cx + cy * cy < 1) return Rgba.Hex("#FF8C8C");
        }
        float d = MathF.Sqrt(a * a + (b - 0.12f) * (b - 0.12f));
        if (b < 0.0f && MathF.Abs(d - 0.36f) < 0.04f && MathF.Abs(a) < 0.3f) return ink;
        return yellow;
    }

    private static Rgba Chrome(Vector3 n) => Metal(n, "#F4F8FF", "#8FA6C4", "#39414F", "#7B808A", "#D5DAE2");

    private static Rgba Gold24(Vector3 n) => Metal(n, "#FFF6C4", "#F0B52A", "#7A4A06", "#B97A10", "#FFD95C");

    /// <summary>Polished metal: sky above a dark horizon line, ground below, with a bright streak across the sky.</summary>
    private static Rgba Metal(Vector3 n, string skyTop, string skyLow, string horizon, string groundHigh, string groundLow)
    {
        float y = n.Y;
        Rgba c = y > 0.12f ? Rgba.Lerp(Rgba.Hex(skyLow), Rgba.Hex(skyTop), (y - 0.12f) / 0.88f)
            : y > -0.04f ? Rgba.Hex(horizon)
            : Rgba.Lerp(Rgba.Hex(groundHigh), Rgba.Hex(groundLow), Math.Clamp(-y, 0, 1));
        float streak = MathF.Abs(y - 0.55f + 0.12f * MathF.Sin(Longitude(n) * 4 * MathF.PI));
        if (streak < 0.05f) c = Rgba.Lerp(c, Rgba.White, 0.8f);
        return c;
    }

    private static Rgba Festive(Vector3 n)
    {
        foreach (var flake in Spread(12, 3))
        {
            if (Vector3.Dot(n, flake) < 0.9f) continue;
            var (a, b) = Tangent(n, flake);
            for (int arm = 0; arm < 3; arm++)
            {
                float angle = arm * MathF.PI / 3;
                float along = a * MathF.Cos(angle) + b * MathF.Sin(angle);
                float across = -a * MathF.Sin(angle) + b * MathF.Cos(angle);
                if (MathF.Abs(along) < 0.16f && MathF.Abs(across) < 0.018f) return Rgba.White;
                // A small tick across each arm near its tip.
                if (MathF.Abs(MathF.Abs(along) - 0.1f) < 0.018f && MathF.Abs(across) < 0.05f) return Rgba.White;
            }
        }
        return Rgba.Hex("#D7263D");
    }

    private static Rgba Galaxy(Vector3 n)
    {
        float swirl = 0.5f + 0.5f * MathF.Sin(n.X * 5.1f + MathF.Sin(n.Y * 4.3f) * 2 + n.Z * 3.7f);
        var sky = Rgba.Lerp(Rgba.Hex("#1B1446"), Rgba.Hex("#5A2FA0"), swirl * swirl);
        foreach (var star in Spread(60, 11))
        {
            float d = Vector3.Dot(n, star);
            if (d > MathF.Cos(0.035f)) return Rgba.White;
            if (d > MathF.Cos(0.07f)) sky = Rgba.Lerp(sky, Rgba.Hex("#B9E8FF"), 0.5f);
        }
        return sky;
    }

    /// <summary>Coordinates of <paramref name="n"/> on the plane touching the ball at <paramref name="centre"/> (x to the right, y up).</summary>
    private static (float A, float B) Tangent(Vector3 n, Vector3 centre)
    {
        var right = Vector3.Normalize(Vector3.Cross(centre, Vector3.UnitY));
        if (float.IsNaN(right.X)) right = Vector3.UnitX;
        var up = Vector3.Cross(right, centre);
        return (Vector3.Dot(n, right), Vector3.Dot(n, up));
    }

    /// <summary><paramref name="count"/> directions spread evenly over the ball (a Fibonacci spiral), turned by <paramref name="turn"/>.</summary>
    private static Vector3[] Spread(int count, int turn)
    {
        var points = new Vector3[count];
        float golden = MathF.PI * (3 - MathF.Sqrt(5));
        for (int i = 0; i < count; i++)
        {
            float y = 1 - 2 * (i + 0.5f) / count;
            float radius = MathF.Sqrt(1 - y * y);
            float angle = golden * i + turn;
            points[i] = new Vector3(MathF.Cos(angle) * radius, y, MathF.Sin(angle) * radius);
        }
        return points;
    }
}
