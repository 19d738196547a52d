/*
 * Paints the three level boxes with one shared face painter, varying tone and gloss, then adds
 * what sets each look apart. Sprites ties every name and placement note to the painter that fills
 * its canvas. Layers go on from back to front, so the order of calls inside a painter matters.
 */
using static Art.Style;

namespace Art;

/// <summary>The three looks of a box in the menu's levels strip. All share one size so swapping sprites never shifts the box.</summary>
internal static class LevelBoxes
{
    private const int Size = 200;
    /// <summary>
    /// The face centre quoted in the sprite notes comes from these edges: ((28 + 172) / 2, (24 +
    /// 160) / 2) = (100, 92). Moving an edge means changing those texts too.
    /// </summary>
    private const float Left = 28, Top = 24, Right = 172, Bottom = 160, Radius = 34, Lip = 12;

    public static IEnumerable<Sprite> Sprites =>
    [
        new("Canvas/levelCompleted", Size, Size, "Levels strip: a level already passed (the game also draws it at 0.85 scale)",
            "Face centre (100, 92): put the level number there, white; a check badge sits in the bottom-right corner", Completed),
        new("Canvas/levelCurrent", Size, Size, "Levels strip: the level about to be played (pulses)",
            "Face centre (100, 92): put the level number there, white with a dark outline; soft white glow around it", Current),
        new("Canvas/levelNext", Size, Size, "Levels strip: a later, still locked level",
            "Face centre (100, 92): put the level number there, white; a lock badge sits in the bottom-right corner (key icons fit the top-right corner)", Next),
    ];

    private static Sdf Face => Shape.RoundRect(Left, Top, Right, Bottom, Radius);

    private static void Box(Canvas c, Tone tone, float glossAlpha)
    {
        Body(c, Face, tone, Top, Bottom, Lip);
        Gloss(c, Face, 8, 30, Top + 8, glossAlpha);
    }

    private static void Completed(Canvas c)
    {
        Box(c, Green, 0.45f);
        Badge(c, Rgba.White, out var centre);
        // The tip farthest from the centre is 14.4 px away; with the 4.5 half-width it reaches
        // 18.9, inside the badge's radius of 21.
        var check = Shape.Stroke([centre + V(-11, 1), centre + V(-3, 9), centre + V(12, -8)], 4.5f);
        c.Fill(check, Green.Lip);
    }

    private static void Current(Canvas c)
    {
        // The glow has to follow face and lip together, and is filled first so that the box hides
        // all but its rim.
        var whole = Face.Union(Face.Shift(0, Lip)).Grow(Line);
        c.Fill(whole.Grow(5), Rgba.White.WithAlpha(0.85f), blur: 8);
        Box(c, Orange, 0.55f);
        // A band from 4.5 to 9.5 px inside the face's edge.
        c.Fill(Face.Grow(-7).Ring(2.5f), Rgba.White.WithAlpha(0.55f));
    }

    private static void Next(Canvas c)
    {
        Box(c, Slate, 0.35f);
        Badge(c, Rgba.Hex("#5B6482"), out var centre);
        Icons.LockGlyph(c, centre + V(0, 1), 0.32f, Rgba.White, Rgba.Hex("#5B6482"));
    }

    private static void Badge(Canvas c, Rgba fill, out System.Numerics.Vector2 centre)
    {
        // Centre (162, 158); with the outline's 26 px radius the badge reaches x 188 and y 184,
        // leaving room for its shadow.
        centre = V(Right - 10, Bottom - 2);
        var disc = Shape.Circle(centre, 21);
        Shadow(c, disc.Grow(5), dy: 3, blur: 4, alpha: 0.3f);
        c.Fill(disc.Grow(5), Ink);
        c.Fill(disc, fill);
    }
}
