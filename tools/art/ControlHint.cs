/*
 * Draws the pieces of the controls hint and describes in their notes how to place them. The
 * finger's lap is a closed curve through FingerPath; both the guide image and its noted centre
 * come from the same sampled curve, so they stay in step when a waypoint moves. The hand is drawn
 * upright and tilted about a pivot, and the noted fingertip goes through the same turn. Hint units
 * have y up while images have y down, so conversions flip y.
 */
using System.Globalization;
using System.Numerics;
using static Art.Style;

namespace Art;

/// <summary>Pieces of the menu's controls hint: the finger, the figure-eight guide, the side arrow and the press ripple.</summary>
internal static class ControlHint
{
    /// <summary>Waypoints of the finger's figure-eight lap, in the hint's local units (y up); the lap starts and ends at the first.</summary>
    public static readonly Vector2[] FingerPath =
        [new(140, -90), new(-10, 5), new(-50, -40), new(-10, -90), new(140, 5), new(185, -40)];

    /// <summary>Guide image pixels per local unit of <see cref="FingerPath"/>.</summary>
    public const float GuideScale = 2f;

    /// <summary>
    /// Image size in pixels, not hint units. It does not follow the waypoints: a longer lap or a
    /// larger GuideScale needs more room here.
    /// </summary>
    private const int GuideWidth = 560, GuideHeight = 280;

    private const int FingerWidth = 208, FingerHeight = 256;
    private const float FingerTilt = -14f;
    private static readonly Vector2 FingerPivot = V(104, 124);
    /// <summary>
    /// Fingertip before tilting. It lies on the axis of the index finger drawn in Finger, 7 pixels
    /// below its rounded end at y = 40 - 21 = 19, so it has to move along with that capsule.
    /// </summary>
    private static readonly Vector2 FingerTipLocal = V(84, 26);

    public static IEnumerable<Sprite> Sprites
    {
        get
        {
            // Tilting moves the tip from (84, 26) to about (60.9, 33.7). As a pivot measured from
            // the bottom-left, that is 60.9 / 208 = 0.293 and 1 - 33.7 / 256 = 0.868.
            var tip = Turn(FingerTipLocal);
            var centre = GuideCentre();
            // Invariant culture keeps the decimal point the same on machines with other regional
            // settings.
            string Num(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
            string Frac(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
            return
            [
                new("UI/finger", FingerWidth, FingerHeight, "Pointing hand of the controls hint (\"Finger\")",
                    $"Fingertip at pixel ({Num(tip.X)}, {Num(tip.Y)}) from the top-left: pivot ({Frac(tip.X / FingerWidth)}, {Frac(1 - tip.Y / FingerHeight)}) from the bottom-left", Finger),
                new("UI/infinity", GuideWidth, GuideHeight, "Figure-eight guide under the finger (\"Infinity\")",
                    $"Traces the finger's lap at {Num(GuideScale)} px per hint unit: the image centre is hint point ({Num(centre.X)}, {Num(centre.Y)}); draw it at {Num(GuideWidth / GuideScale)}x{Num(GuideHeight / GuideScale)} units there so it lies under the fingertip", Infinity),
                new("UI/arrow", 360, 140, "Double arrow of the side-drag hint (\"Arrow\")", "", Arrow),
                new("UI/ripple", 200, 200, "Press ripple of the hold hint (\"Area\")", "White, meant to be tinted", Ripple),
            ];
        }
    }

    /// <summary>Closed Catmull-Rom curve through the waypoints, <paramref name="perSegment"/> samples between each pair.</summary>
    public static List<Vector2> CatmullRomLoop(IReadOnlyList<Vector2> points, int perSegment)
    {
        var result = new List<Vector2>(points.Count * perSegment);
        int n = points.Count;
        for (int i = 0; i < n; i++)
        {
            // Indices wrap around, so the last segment leads back to the first waypoint; adding n
            // keeps i - 1 from going negative at i = 0.
            Vector2 p0 = points[(i - 1 + n) % n], p1 = points[i], p2 = points[(i + 1) % n], p3 = points[(i + 2) % n];
            for (int k = 0; k < perSegment; k++)
            {
                // t runs from 0 up to but not including 1. At 0 the formula yields p1 exactly, and
                // p2 is left to the next segment, so waypoints are not repeated. Six waypoints at
                // 32 samples give 192 points.
                float t = k / (float)perSegment, t2 = t * t, t3 = t2 * t;
                result.Add(0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3));
            }
        }
        return result;
    }

    /// <summary>Centre of the lap's bounding box, in hint units.</summary>
    private static Vector2 GuideCentre()
    {
        var loop = CatmullRomLoop(FingerPath, 32);
        // Takes the extremes of the sampled curve per axis, not of the waypoints, because the
        // curve swings beyond some of them: it is still rising as it passes (-10, 5).
        var min = loop.Aggregate(Vector2.Min);
        var max = loop.Aggregate(Vector2.Max);
        return (min + max) / 2;
    }

    private static void Infinity(Canvas c)
    {
        var centre = GuideCentre();
        // Puts the lap's centre at the image centre (280, 140). A point 10 units above it lands 20
        // pixels higher, at y = 120.
        var pixels = CatmullRomLoop(FingerPath, 32)
            .Select(p => new Vector2(GuideWidth / 2f + (p.X - centre.X) * GuideScale, GuideHeight / 2f - (p.Y - centre.Y) * GuideScale))
            .ToList();
        var track = Shape.Stroke(pixels, 15, closed: true);
        // A soft dark halo goes down first, so the white line stays visible on light backgrounds.
        c.Fill(track.Grow(6), Ink.WithAlpha(0.4f), blur: 1.5f);
        c.Fill(track, Rgba.White.WithAlpha(0.85f));
    }

    /// <summary>
    /// Uses the same pivot and tilt as the shapes in Finger, so the noted tip follows a change to
    /// either constant.
    /// </summary>
    private static Vector2 Turn(Vector2 p)
    {
        float a = FingerTilt * MathF.PI / 180f;
        var q = p - FingerPivot;
        return FingerPivot + new Vector2(q.X * MathF.Cos(a) - q.Y * MathF.Sin(a), q.X * MathF.Sin(a) + q.Y * MathF.Cos(a));
    }

    private static void Finger(Canvas c)
    {
        // Every part goes through this turn, so the coordinates below can be read as an upright
        // hand.
        Sdf T(Sdf s) => s.Rotate(FingerPivot, FingerTilt);
        var index = T(Shape.Capsule(V(84, 40), V(84, 132), 21));
        var palm = T(Shape.RoundRect(60, 102, 154, 194, 34));
        Sdf[] rolls =
        [
            T(Shape.Capsule(V(108, 124), V(146, 124), 16)),
            T(Shape.Capsule(V(108, 153), V(146, 153), 15)),
            T(Shape.Capsule(V(108, 180), V(140, 180), 13)),
        ];
        var thumb = T(Shape.Capsule(V(66, 174), V(110, 150), 15));
        var cuff = T(Shape.RoundRect(64, 194, 150, 224, 9));
        var hand = SdfOps.Union([index, palm, thumb, .. rolls]);
        // Shadow and outline are made from the joined shape, so no ink line runs between cuff and
        // hand or between palm and index finger.
        var whole = hand.Union(cuff);

        Shadow(c, whole.Grow(Line));
        c.Fill(whole.Grow(Line), Ink);
        var skin = Paint.Vertical(20, Glove.Top, 210, Glove.Bottom);
        c.Fill(hand, skin);
        // The curled fingers overlap, so they are painted from the lowest up: each one covers part
        // of the outline of the one below. The thumb follows and lies over them.
        for (int i = rolls.Length - 1; i >= 0; i--)
        {
            c.Fill(rolls[i].Grow(3.5f), Ink);
            c.Fill(rolls[i], skin);
        }
        c.Fill(thumb.Grow(3.5f), Ink);
        c.Fill(thumb, skin);
        c.Fill(T(Shape.Capsule(V(75, 44), V(75, 100), 4.5f)), Rgba.White.WithAlpha(0.9f));

        c.Fill(cuff, Paint.Vertical(190, Blue.Top, 224, Blue.Bottom));
        c.Fill(T(Shape.Capsule(V(72, 198), V(142, 198), 3)), Rgba.White.WithAlpha(0.45f));
    }

    private static void Arrow(Canvas c)
    {
        // Mirrored about x = 180, the middle of the image, but centred at y = 62 rather than 70,
        // leaving more room underneath. Grow(3) widens the outline by 3 pixels.
        var arrow = Shape.Polygon(
            V(26, 62), V(90, 18), V(90, 44), V(270, 44), V(270, 18), V(334, 62),
            V(270, 106), V(270, 80), V(90, 80), V(90, 106)).Grow(3);
        Body(c, arrow, Glove, 18, 106, lip: 6);
        Gloss(c, arrow, 5, 10, 24, 0.6f);
    }

    private static void Ripple(Canvas c)
    {
        // Radius 84 leaves 16 pixels to the border, enough for the ring on its edge. The faint
        // disc is painted first, so both rings stand out against it.
        var ring = Shape.Circle(V(100, 100), 84);
        c.Fill(ring, Rgba.White.WithAlpha(0.22f));
        c.Fill(ring.Ring(7), Rgba.White.WithAlpha(0.95f));
        c.Fill(Shape.Circle(V(100, 100), 54).Ring(4), Rgba.White.WithAlpha(0.5f));
    }
}
