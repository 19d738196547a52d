using static Art.Style;

namespace Art;

/// <summary>The game's own icon, for the desktop entry and the window: the rolling ball on a sky tile, props flying in.</summary>
internal static class AppIcon
{
    public static IEnumerable<Sprite> Sprites =>
    [
        new("Icon/GobbleRoll", 256, 256, "Application icon: the desktop entry of the release and the window's icon", "", Draw),
    ];

    private static void Draw(Canvas c)
    {
        // The tile: sky at the top, the track's floor below the horizon.
        var tile = Shape.RoundRect(18, 16, 238, 234, 50);
        Shadow(c, tile.Grow(Line), dy: 5, blur: 4);
        c.Fill(tile.Grow(Line), Ink);
        c.Fill(tile, Paint.Vertical(16, Rgba.Hex("#A8E6FF"), 234, Rgba.Hex("#55B8F5")));
        c.Fill(tile.Intersect(Shape.Below(172)), Paint.Vertical(172, Rgba.Hex("#FFC9D8"), 234, Rgba.Hex("#FF9DB9")));
        c.Fill(tile.Intersect(Shape.Below(172)).Intersect(Shape.Above(178)), Rgba.White.WithAlpha(0.6f));
        Gloss(c, tile, 8, 26, 20, 0.45f);

        // Props on their way in: a green crate and an orange cone-ish drop, smaller the further they are.
        var crate = Shape.RoundRect(30, 70, 66, 106, 7).Rotate(V(48, 88), -14);
        Body(c, crate, Green, 70, 106, lip: 4, line: 5);
        var drop = Shape.Circle(V(206, 96), 16).SmoothUnion(Shape.Polygon(V(194, 90), V(218, 90), V(206, 62)), 6);
        Body(c, drop, Orange, 62, 112, lip: 3, line: 5);
        c.Fill(Shape.Capsule(V(76, 84), V(96, 96), 3.5f), Rgba.White.WithAlpha(0.85f));
        c.Fill(Shape.Capsule(V(186, 106), V(170, 116), 3.5f), Rgba.White.WithAlpha(0.85f));

        // The ball: pink with a white band, rolling towards the viewer.
        var centre = V(128, 150);
        var ball = Shape.Circle(centre, 66);
        c.Fill(Shape.Ellipse(V(128, 218), V(62, 12)), Rgba.Hex("#140A26").WithAlpha(0.25f), blur: 6);
        Body(c, ball, Pink, 84, 216, line: 7);
        var band = ball.Intersect(Shape.RoundRect(40, 132, 216, 162, 4).Rotate(centre, -18));
        c.Fill(band, Paint.Vertical(120, Rgba.White, 170, Rgba.Hex("#FFE3EC")));
        Gloss(c, ball, 8, 22, 90, 0.6f);
        Sparkle(c, V(98, 110), 12);
        Sparkle(c, V(214, 44), 14);
    }
}
