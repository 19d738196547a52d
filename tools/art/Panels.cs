/*
 * Defines the menu's stretchable and tintable pieces, each as a list entry that joins a size and
 * usage note to a painting routine. Buttons and ribbons come from factories that take colours and
 * return the painter; the rest are plain methods. Painters build distance fields from Shape,
 * combine them, and fill them from back to front. Their coordinates are tied to the sizes and to
 * the borders and centres quoted in the notes, so these must change together.
 */
using System.Numerics;
using static Art.Style;

namespace Art;

/// <summary>Buttons, title ribbons, bars, badges, backgrounds, effects and plain shapes.</summary>
internal static class Panels
{
    private const int ButtonWidth = 600, ButtonHeight = 180;
    private const int RibbonWidth = 960, RibbonHeight = 280;

    public static IEnumerable<Sprite> Sprites =>
    [
        new("UI/buttonGreen", ButtonWidth, ButtonHeight, "Main call-to-action button (rewarded result button)",
            "Face centre (300, 76): put the label there; 9-slice borders L 64, R 64, T 60, B 72", ButtonFace(Green)),
        new("UI/buttonBlue", ButtonWidth, ButtonHeight, "Secondary button (normal result button)", "Same borders as buttonGreen", ButtonFace(Blue)),
        new("UI/buttonGrey", ButtonWidth, ButtonHeight, "Quiet button (\"No thanks\", disabled)", "Same borders as buttonGreen; dark label", ButtonFace(Grey)),
        new("UI/titleBgSuccess", RibbonWidth, RibbonHeight, "Title ribbon of the success screen (\"TitleBg\")",
            "Band face x 140-820, y 46-184, centre (480, 115): put the title there", Ribbon(Style.Orange, Tone.Of("#F59A2C", "#E0701C", "#B34A14"), Rgba.Hex("#8E3510"))),
        new("UI/titleBgFail", RibbonWidth, RibbonHeight, "Title ribbon of the failure screen (\"TitleBg\")",
            "Same layout as titleBgSuccess", Ribbon(Style.Red, Tone.Of("#D9505D", "#BF3A4E", "#8E2438"), Rgba.Hex("#6A1528"))),
        new("UI/panel", 256, 256, "White rounded panel with outline and shadow (\"ButtonBg\", pop-up cards)",
            "9-slice borders L 72, R 72, T 64, B 84; white face, meant to be tinted", Panel),
        new("UI/panelDark", 256, 256, "Translucent dark rounded panel, behind HUD groups or result buttons",
            "9-slice borders 60 on every side", PanelDark),
        new("UI/progressBg", 480, 72, "Track of a progress slider (levels strip \"LevelProgress\", level progress)",
            "Stretch horizontally only, 9-slice borders L 40, R 40; the fill area is x 14-466, y 14-54 (the fill sprite fits it exactly)", ProgressBg),
        new("UI/progressFill", 452, 40, "Fill of a progress slider", "Stretch horizontally only, 9-slice borders L 20, R 20; at less than 40 px wide clip it instead of squeezing", ProgressFill),
        new("UI/raceBadge", 300, 160, "Background of the race position (\"RaceTypeLevelText\")",
            "Face centre (150, 66): put the position text there; 9-slice borders L 60, R 60, T 54, B 70", RaceBadge),
        new("UI/coinPill", 340, 104, "Background of the coin counter (\"CollectibleBG\")",
            "Centre line y 52; the coin icon overlaps the left end, number left-aligned from x 96; stretch horizontally only, 9-slice borders L 48, R 48", CoinPill),
        new("UI/shine", 512, 512, "Rays that turn behind the levels strip and rewards (\"ShineEffect\")",
            "White, meant to be tinted; rotate about the centre", Shine),
        new("UI/glow", 256, 256, "Soft round glow behind rewards and icons", "White, meant to be tinted", Glow),
        new("UI/dimBg", 16, 16, "Dimmed background (\"DIMBg\"): stretched over the screen", "Opaque white, meant to be tinted (black at 0.5 opacity)", DimBg),
        new("UI/vignette", 512, 512, "Soft dark screen edges, stretched over the screen", "Black with transparent centre", Vignette),
        new("UI/square", 128, 128, "Generic white rounded square", "9-slice borders 32 on every side; meant to be tinted", Square),
        new("UI/circle", 128, 128, "Generic white circle", "Meant to be tinted", Circle),
    ];

    /// <summary>
    /// Returns a painter that keeps the tone, so one routine serves several button colours. The
    /// face spans x 14 to 586 and y 10 to 142, which gives the label centre (300, 76).
    /// </summary>
    private static Action<Canvas> ButtonFace(Tone tone) => c =>
    {
        var face = Shape.RoundRect(14, 10, ButtonWidth - 14, 142, 48);
        Body(c, face, tone, 10, 142, lip: 14);
        Gloss(c, face, 8, 30, 18, 0.5f);
        c.Fill(Shape.Circle(V(60, 40), 7).Union(Shape.Capsule(V(80, 34), V(104, 30), 5)), Rgba.White.WithAlpha(0.7f));
    };

    /// <summary>
    /// Layers run from back to front: shadow, tails, folds, then the band. The band has to come
    /// last because it hides the tails' inner ends and the upper edge of the folds.
    /// </summary>
    private static Action<Canvas> Ribbon(Tone band, Tone tail, Rgba fold) => c =>
    {
        const float bandLeft = 140, bandRight = RibbonWidth - 140, bandTop = 46, bandBottom = 196;
        var tailLeft = Shape.Polygon(V(30, 100), V(220, 100), V(220, 236), V(30, 236), V(82, 168));
        // Only the left tail is described. MirrorX maps a point right of x 480 back to the left,
        // so x 930 reads the shape at x 30.
        var tails = tailLeft.MirrorX(RibbonWidth / 2f);
        var bandShape = Shape.RoundRect(bandLeft, bandTop, bandRight, bandBottom, 20);
        // The triangles start 4 px above the band's bottom edge, so the band overlaps them and no
        // gap shows at the seam.
        var folds = Shape.Polygon(V(bandLeft, bandBottom - 4), V(220, bandBottom - 4), V(220, 236)).MirrorX(RibbonWidth / 2f);

        Shadow(c, tails.Union(bandShape).Grow(Line));
        c.Fill(tails.Grow(Line), Ink);
        c.Fill(tails, Paint.Vertical(100, tail.Top, 236, tail.Bottom));
        c.Fill(folds, fold);
        c.Fill(bandShape.Grow(Line), Ink);
        c.Fill(bandShape, band.Lip);
        // Overlapping the band with a copy moved up by 12 cuts the face off at y 184. The strip
        // from there to 196 keeps the lip colour filled just before, and the title centre is (46 +
        // 184) / 2 = 115.
        var face = bandShape.Intersect(bandShape.Shift(0, -12));
        c.Fill(face, Paint.Vertical(bandTop, band.Top, bandBottom - 12, band.Bottom));
        c.Fill(Shape.RoundRect(bandLeft + 14, bandTop + 12, bandRight - 14, bandBottom - 22, 12).Ring(2.5f), Rgba.White.WithAlpha(0.35f));
        Gloss(c, bandShape, 6, 34, bandTop + 6, 0.45f);
        Sparkle(c, V(bandLeft + 30, bandTop - 6), 18);
    };

    private static void Panel(Canvas c)
    {
        // The left corners end at x 16 + 52 = 68, within the 72 px border, so horizontal
        // stretching leaves their curve alone.
        var face = Shape.RoundRect(16, 10, 240, 220, 52);
        Body(c, face, Glove, 10, 220, lip: 8);
        Gloss(c, face, 8, 24, 20, 0.7f);
    }

    private static void PanelDark(Canvas c)
    {
        // Corners end 4 + 52 = 56 px from the image edge, inside the 60 px borders. A larger
        // radius would need larger borders.
        var face = Shape.RoundRect(4, 4, 252, 252, 52);
        c.Fill(face, Ink.WithAlpha(0.6f));
        c.Fill(face.Grow(-3).Ring(1.5f), Rgba.White.WithAlpha(0.12f));
    }

    private static void ProgressBg(Canvas c)
    {
        // The track measures 452 by 40, the exact size of the fill sprite, so resizing one means
        // resizing the other. Radius 20 is half the height, which makes the ends half circles.
        var track = Shape.RoundRect(14, 14, 466, 54, 20);
        Shadow(c, track.Grow(Line), dy: 5, blur: 5);
        c.Fill(track.Grow(Line), Ink);
        c.Fill(track, Rgba.Hex("#4A3B72"));
        // Removing a copy moved down by 6 leaves a crescent along the top edge, which reads as an
        // inner shadow.
        c.Fill(track.Subtract(track.Shift(0, 6)), Rgba.Hex("#2F2350"));
    }

    private static void ProgressFill(Canvas c)
    {
        // The shape touches all four image edges because the margin belongs to the track sprite.
        // Its two round ends take 20 px each, hence the 40 px minimum width in the note.
        var fill = Shape.RoundRect(0, 0, 452, 40, 20);
        c.Fill(fill, Paint.Vertical(0, Green.Top, 40, Green.Bottom));
        // The copy moves up here, so the crescent that remains lies along the bottom as a lip.
        c.Fill(fill.Subtract(fill.Shift(0, -6)), Green.Lip);
        Gloss(c, fill, 5, 9, 5, 0.55f);
    }

    private static void RaceBadge(Canvas c)
    {
        // Left corners end at x 22 + 38 = 60 and top corners at y 16 + 38 = 54, exactly on the
        // quoted borders.
        var face = Shape.RoundRect(22, 16, 278, 116, 38);
        Body(c, face, Purple, 16, 116, lip: 12);
        Gloss(c, face, 7, 24, 22, 0.45f);
    }

    private static void CoinPill(Canvas c)
    {
        var pill = Shape.RoundRect(6, 10, 334, 94, 42);
        // Both dark layers are translucent and add up inside the pill, so changing the alpha of
        // this soft one also changes how dark the pill looks.
        c.Fill(pill.Grow(2), Ink.WithAlpha(0.35f), blur: 2);
        c.Fill(pill, Ink.WithAlpha(0.55f));
        c.Fill(pill.Subtract(pill.Shift(0, 4)), Rgba.White.WithAlpha(0.14f));
    }

    private static void Shine(Canvas c)
    {
        var centre = V(256, 256);
        const int rays = 12;
        // Half the angle of a ray: 15 / 1.6 = 9.375 degrees. Each ray is thus 18.75 degrees wide,
        // with 11.25 degrees of gap in every 30 degree step.
        const float halfWidth = MathF.PI / rays / 1.6f;
        Sdf fan = p =>
        {
            var q = p - centre;
            float r = q.Length();
            float angle = MathF.Atan2(q.Y, q.X);
            float step = 2 * MathF.PI / rays;
            // Angle to the nearest ray's middle. At 40 degrees the nearest is 30, so the offset is
            // 10 degrees, just outside the ray.
            float offset = angle - MathF.Round(angle / step) * step;
            // Multiplying by the radius turns the angle into an arc length in pixels, so the blur
            // is about equally wide along the whole ray. The floor of 1 keeps the value from
            // collapsing to zero at the centre.
            return (MathF.Abs(offset) - halfWidth) * MathF.Max(r, 1f);
        };
        Brush fade = p =>
        {
            // Opacity reaches zero at 250 px, before the clipping circle at 252, so no rim shows.
            // Halfway, at 125 px, it is 0.85 * 0.25 = 0.21.
            float t = Math.Clamp(Vector2.Distance(p, centre) / 250f, 0f, 1f);
            return Rgba.White.WithAlpha(0.85f * (1 - t) * (1 - t));
        };
        c.Fill(fan.Intersect(Shape.Circle(centre, 252)), fade, blur: 1.5f);
        c.Fill(Shape.Circle(centre, 130), Paint.Radial(centre, 130, Rgba.White.WithAlpha(0.7f), Rgba.White.WithAlpha(0f)));
    }

    private static void Glow(Canvas c)
    {
        var centre = V(128, 128);
        Brush soft = p =>
        {
            float t = Math.Clamp(Vector2.Distance(p, centre) / 126f, 0f, 1f);
            float a = 1 - t;
            // A smoothstep curve: flat at the centre and at the rim, 0.5 at 63 px, and zero at 126
            // px, just inside the filled circle.
            return Rgba.White.WithAlpha(a * a * (3 - 2 * a));
        };
        c.Fill(Shape.Circle(centre, 127), soft);
    }

    private static void DimBg(Canvas c) => c.Fill(_ => -1f, Rgba.White);

    private static void Vignette(Canvas c)
    {
        Brush edge = p =>
        {
            var q = (p - V(256, 256)) / 256f;
            // Distance is 1 at the middle of an edge and 1.41 in a corner. Nothing darkens below
            // 0.55; the middle of an edge gets t 0.5 and opacity 0.35, a corner nearly 0.7.
            float t = Math.Clamp((q.Length() - 0.55f) / 0.9f, 0f, 1f);
            return Rgba.Black.WithAlpha(0.7f * t * t * (3 - 2 * t));
        };
        c.Fill(_ => -1f, edge);
    }

    private static void Square(Canvas c) => c.Fill(Shape.RoundRect(0, 0, 128, 128, 30), Rgba.White);

    /// <summary>
    /// The radius stops half a pixel short of the image edge, leaving room for a smooth rim.
    /// </summary>
    private static void Circle(Canvas c) => c.Fill(Shape.Circle(V(64, 64), 63.5f), Rgba.White);
}
