/*
 * Draws the round icons and badges and lists them as sprites with their size and drawing method.
 * The coordinates are hard-coded pixels of the listed size, so changing a size means laying out
 * its drawing again. Most icons follow one order: shadow, ink outline, coloured faces, then gloss
 * and sparkle, where a later fill covers an earlier one; Body from Style starts many of them.
 * LockGlyph is the exception: it draws a padlock at a chosen place and scale on a canvas its
 * caller supplies.
 */
using System.Numerics;
using static Art.Style;

namespace Art;

/// <summary>Round icons: coin, key, skull, chest, lock, star, crown, check, sad face, rewarded mark.</summary>
internal static class Icons
{
    public static IEnumerable<Sprite> Sprites =>
    [
        new("UI/coin", 160, 160, "Coin: counter icon, flying coins, success-screen reward icon", "", Coin),
        new("UI/key", 192, 192, "Key level mark on boxes 2 and 4 of the levels strip", "", Key),
        new("UI/skull", 192, 192, "Boss level mark on box 5 of the levels strip (pulses on a boss level)", "", Skull),
        new("UI/chest", 224, 192, "Chest at the end of the levels strip's progress slider", "", Chest),
        new("UI/lock", 128, 128, "Padlock, for locked things", "", Lock),
        new("UI/star", 160, 160, "Gold star, for praise and decoration", "", Star),
        new("UI/crown", 200, 160, "Crown, to mark first place next to the race position", "", Crown),
        new("UI/check", 128, 128, "Green check mark", "", Check),
        new("UI/sadFace", 192, 192, "Sad face of the failure screen (\"SadFace\"), if drawn as an image", "", SadFace),
        new("UI/rewardedIcon", 176, 136, "Mark of the rewarded result button (\"RewardedIcon\"): a video/play badge", "", Rewarded),
    ];

    private static void Coin(Canvas c)
    {
        // Sits 6 pixels above the middle of the image, leaving more room below. The rim gradient's
        // limits, 14 and 134, are this centre's y minus and plus the radius 60, so they must move
        // with it.
        var centre = V(80, 74);
        var rim = Shape.Circle(centre, 60);
        Shadow(c, rim.Grow(Line));
        c.Fill(rim.Grow(Line), Ink);
        c.Fill(rim, Paint.Vertical(14, Rgba.Hex("#FFD23F"), 134, Rgba.Hex("#E68A0E")));
        var face = Shape.Circle(centre, 47);
        // The face covers all but the outer 3 pixels of this darker disc, which remain as a groove
        // between rim and face.
        c.Fill(face.Grow(3), Rgba.Hex("#D27A0A"));
        c.Fill(face, Paint.Vertical(27, Rgba.Hex("#FFF08A"), 121, Rgba.Hex("#FFBE22")));
        var star = Shape.Star(centre + V(0, 2), 30, 14, rounding: 3);
        // The pale copy lies 3 pixels higher and is mostly covered by the star painted next; what
        // remains reads as a lit upper edge.
        c.Fill(star.Shift(0, -3), Rgba.Hex("#FFFBD6"));
        c.Fill(star, Paint.Vertical(46, Rgba.Hex("#FFC52E"), 106, Rgba.Hex("#EE9512")));
        Gloss(c, rim, 5, 16, 20, 0.55f);
        Sparkle(c, V(120, 28), 15);
    }

    private static void Key(Canvas c)
    {
        var pivot = V(96, 94);
        // The key is laid out flat, with the bow on the left and the teeth pointing down, then
        // turned as one piece. Subtracting the inner circle makes a real hole through which the
        // background shows.
        var bow = Shape.Circle(V(52, 94), 31).Subtract(Shape.Circle(V(52, 94), 12));
        var shaft = Shape.RoundRect(72, 83, 166, 105, 8);
        var tooth1 = Shape.RoundRect(128, 95, 142, 124, 4);
        var tooth2 = Shape.RoundRect(148, 95, 164, 130, 4);
        var key = SdfOps.Union(bow, shaft, tooth1, tooth2).Rotate(pivot, -40);
        Body(c, key, Gold, 30, 170);
        // Traces the edge of the hole. It must use the same circle, pivot and angle as the key
        // above, or the ring drifts off the hole.
        c.Fill(Shape.Circle(V(52, 94), 12).Rotate(pivot, -40).Ring(2f), Gold.Lip);
        Gloss(c, key, 4, 8, 30, 0.6f);
        Sparkle(c, V(150, 36), 13);
    }

    private static void Skull(Canvas c)
    {
        var cranium = Shape.Circle(V(96, 84), 62);
        var jaw = Shape.RoundRect(60, 118, 132, 164, 16);
        // The smooth union blends cranium and jaw over a soft transition, so no crease shows at
        // the cheeks.
        var head = cranium.SmoothUnion(jaw, 16);
        Body(c, head, Ivory, 22, 164);
        Gloss(c, cranium, 8, 22, 30, 0.8f);
        var eyes = Shape.Ellipse(V(70, 96), V(18, 20)).Union(Shape.Ellipse(V(122, 96), V(18, 20)));
        c.Fill(eyes, Ink);
        // Each glint sits 6 pixels left of and 7 above its eye's centre, so the light seems to
        // come from one side. It has to follow the eyes, which would cover it.
        c.Fill(Shape.Circle(V(64, 89), 5).Union(Shape.Circle(V(116, 89), 5)), Rgba.White.WithAlpha(0.9f));
        c.Fill(Shape.Polygon(V(96, 113), V(88, 127), V(104, 127)).Grow(2.5f), Ink);
        // Three upright strokes at x = 81, 96 and 111; the horizontal stroke after them joins
        // their tops into a row of teeth.
        for (int i = -1; i <= 1; i++)
            c.Fill(Shape.Capsule(V(96 + i * 15, 140), V(96 + i * 15, 160), 2.6f), Ink);
        c.Fill(Shape.Capsule(V(72, 139), V(120, 139), 2.6f), Ink);
    }

    private static void Chest(Canvas c)
    {
        var lid = Shape.RoundRect(28, 42, 196, 102, 30).Intersect(Shape.Above(100));
        // Reaches down to 110 instead of 102 before the cut at 100, so the lower corners start
        // curving at y = 80 rather than 72. The silhouette used for shadow, outline and bands is
        // therefore slightly fuller at the sides than the painted lid.
        var lidFull = Shape.RoundRect(28, 42, 196, 110, 30).Intersect(Shape.Above(100));
        var box = Shape.RoundRect(28, 98, 196, 168, 14);
        var whole = lidFull.Union(box);
        Shadow(c, whole.Grow(Line));
        c.Fill(whole.Grow(Line), Ink);
        c.Fill(box, Paint.Vertical(98, Wood.Bottom, 168, Wood.Lip));
        c.Fill(lid, Paint.Vertical(42, Wood.Top, 100, Wood.Bottom));
        // Covers the joint, where the lid ends at 100 and the box begins at 98, so it must come
        // after both.
        c.Fill(Shape.RoundRect(28, 96, 196, 104, 2), Ink);

        // Left edges of two 16-pixel bands, 58 to 74 and 150 to 166, mirrored about the image's
        // middle at x = 112.
        foreach (float x in new[] { 58f, 150f })
        {
            // Runs past the chest at top and bottom and is then cut by the silhouette, so its ends
            // follow the lid's curve. The widened ink copy needs the same cut, or it would spill
            // over the outline.
            var band = Shape.RoundRect(x, 36, x + 16, 174, 3).Intersect(whole);
            c.Fill(band.Grow(3).Intersect(whole), Ink);
            c.Fill(band, Paint.Vertical(42, Gold.Top, 168, Gold.Bottom));
        }
        Gloss(c, lid, 6, 14, 48, 0.45f);

        // Spans the seam at 96 to 104 and is painted after it, so the plate appears to lie on top
        // of lid and box.
        var plate = Shape.RoundRect(94, 84, 130, 130, 9);
        Shadow(c, plate.Grow(4), dy: 3, blur: 3, alpha: 0.35f);
        c.Fill(plate.Grow(4), Ink);
        c.Fill(plate, Paint.Vertical(84, Gold.Top, 130, Gold.Bottom));
        c.Fill(Shape.Circle(V(112, 101), 6).Union(Shape.Polygon(V(108, 102), V(116, 102), V(118, 119), V(106, 119))), Ink);
        Sparkle(c, V(182, 34), 14);
    }

    private static void Lock(Canvas c)
    {
        var shackle = Shape.RoundRect(42, 18, 86, 74, 22).Ring(6.5f);
        var body = Shape.RoundRect(26, 52, 102, 102, 14);
        Shadow(c, shackle.Union(body).Grow(6));
        // One outline around shackle and body together, so no ink line separates them.
        c.Fill(shackle.Union(body).Grow(6), Ink);
        // The shackle is cut at y = 58, but the body starts at 52 and is painted next; the 6-pixel
        // overlap hides the cut.
        c.Fill(shackle.Intersect(Shape.Above(58)), Paint.Vertical(12, Grey.Top, 58, Grey.Lip));
        c.Fill(body, Paint.Vertical(52, Gold.Top, 102, Gold.Bottom));
        Gloss(c, body, 5, 10, 56, 0.55f);
        c.Fill(Shape.Circle(V(64, 73), 8).Union(Shape.Polygon(V(59, 75), V(69, 75), V(71, 92), V(57, 92))), Ink);
    }

    /// <summary>Padlock without outline or shadow, for small badges; <paramref name="scale"/> 1 is the 128 px icon.</summary>
    public static void LockGlyph(Canvas c, Vector2 centre, float scale, Rgba body, Rgba hole)
    {
        // Maps a point of the 128-pixel layout onto the canvas, with (64, 72) landing on centre.
        // At scale 0.5, P(40, 16) lies 12 pixels left of centre and 28 above it.
        Vector2 P(float x, float y) => centre + new Vector2(x - 64, y - 72) * scale;
        var a = P(40, 16);
        var b = P(88, 80);
        // Radii and thickness are lengths, not points, so they are multiplied by scale directly.
        // The cut uses only the y of P, so the 0 passed as x has no effect.
        var shackle = Shape.RoundRect(a.X, a.Y, b.X, b.Y, 24 * scale).Ring(9 * scale).Intersect(Shape.Above(P(0, 62).Y));
        var top = P(24, 54);
        var bottom = P(104, 112);
        c.Fill(shackle, body);
        c.Fill(Shape.RoundRect(top.X, top.Y, bottom.X, bottom.Y, 14 * scale), body);
        // The keyhole is painted in the hole colour, not cut out, so it must come after the body.
        c.Fill(Shape.Circle(P(64, 78), 9 * scale).Union(Shape.Polygon(P(58, 80), P(70, 80), P(72, 98), P(56, 98))), hole);
    }

    private static void Star(Canvas c)
    {
        var star = Shape.Star(V(80, 80), 70, 34, rounding: 8);
        Body(c, star, Gold, 14, 136);
        // A smaller translucent star, centred 4 pixels lower, brightens the middle while the edge
        // keeps the deeper gold.
        c.Fill(Shape.Star(V(80, 84), 40, 20, rounding: 5), Rgba.Hex("#FFD84A").WithAlpha(0.7f));
        Gloss(c, star, 6, 16, 24, 0.55f);
    }

    private static void Crown(Canvas c)
    {
        var points = Shape.Polygon(V(36, 126), V(164, 126), V(172, 56), V(134, 88), V(100, 38), V(66, 88), V(28, 56)).Grow(5);
        var tips = SdfOps.Union(Shape.Circle(V(26, 50), 11), Shape.Circle(V(100, 30), 12), Shape.Circle(V(174, 50), 11));
        var band = Shape.RoundRect(34, 110, 166, 140, 8);
        // Joining the pieces before Body gives them a common outline. The band is part of this
        // shape and is then painted again in its own colour, with an ink rim dividing it from the
        // gold.
        var crown = SdfOps.Union(points, tips, band);
        Body(c, crown, Gold, 20, 140);
        c.Fill(band.Grow(3.5f), Ink);
        c.Fill(band, Paint.Vertical(110, Orange.Top, 140, Orange.Bottom));
        c.Fill(Shape.Circle(V(100, 125), 9).Grow(3), Ink);
        c.Fill(Shape.Circle(V(100, 125), 9), Paint.Vertical(116, Pink.Top, 134, Pink.Bottom));
        // The side gems mirror each other about the middle gem at x = 100.
        foreach (float x in new[] { 62f, 138f })
        {
            c.Fill(Shape.Circle(V(x, 125), 6).Grow(3), Ink);
            c.Fill(Shape.Circle(V(x, 125), 6), Paint.Vertical(119, Blue.Top, 131, Blue.Bottom));
        }
        Gloss(c, points, 5, 12, 40, 0.5f);
    }

    private static void Check(Canvas c)
    {
        var check = Shape.Stroke([V(28, 66), V(52, 90), V(100, 40)], 12);
        Shadow(c, check.Grow(6));
        c.Fill(check.Grow(6), Ink);
        // The lip is the same stroke moved 4 pixels down, and the face covers its upper part. The
        // 6-pixel outline still leaves about 2 pixels of ink beneath it.
        c.Fill(check.Shift(0, 4), Green.Lip);
        c.Fill(check, Paint.Vertical(30, Green.Top, 100, Green.Bottom));
    }

    private static void SadFace(Canvas c)
    {
        var head = Shape.Circle(V(96, 90), 74);
        Body(c, head, Tone.Of("#FFE36B", "#FFB72E", "#D98518"), 16, 164);
        Gloss(c, head, 7, 20, 24, 0.6f);
        c.Fill(Shape.Ellipse(V(68, 86), V(11, 15)).Union(Shape.Ellipse(V(124, 86), V(11, 15))), Ink);
        c.Fill(Shape.Capsule(V(52, 62), V(78, 54), 4).Union(Shape.Capsule(V(114, 54), V(140, 62), 4)), Ink);
        var frown = new List<Vector2>();
        for (int i = 0; i <= 16; i++)
        {
            // Sweeps from 216 to 324 degrees, where the sine is negative, so y stays above 150 on
            // screen. The ends lie near (68.5, 137) and (123.5, 137) and the middle at (96, 128):
            // the mouth arches upwards, which makes it a frown.
            float a = MathF.PI * (1.2f + 0.6f * i / 16f);
            frown.Add(V(96 + MathF.Cos(a) * 34, 150 + MathF.Sin(a) * 22));
        }
        c.Fill(Shape.Stroke(frown, 5), Ink);
        // A circle blended into a triangle pointing up gives the drop. It overlaps the right eye's
        // lower edge, so it is painted after the eyes.
        var tear = Shape.Circle(V(130, 118), 9).SmoothUnion(Shape.Polygon(V(124, 114), V(136, 114), V(130, 98)), 4);
        c.Fill(tear.Grow(3.5f), Ink);
        c.Fill(tear, Paint.Vertical(98, Blue.Top, 127, Blue.Bottom));
    }

    private static void Rewarded(Canvas c)
    {
        var screen = Shape.RoundRect(16, 14, 160, 104, 26);
        Body(c, screen, Pink, 14, 104, lip: 9);
        Gloss(c, screen, 6, 16, 20, 0.5f);
        // The corners average to x = 88, the middle of the screen, so the triangle looks centred
        // even though its extent, 76 to 112, lies further right.
        var play = Shape.Polygon(V(76, 38), V(76, 82), V(112, 60)).Grow(4);
        c.Fill(play.Shift(0, 3), Pink.Lip);
        c.Fill(play, Rgba.White);
    }
}
