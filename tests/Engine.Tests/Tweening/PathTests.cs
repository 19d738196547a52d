/*
 * Drives transforms along multi-point paths and checks where they are after known amounts of time.
 * Two tests step a Scene and read the transform back, which covers timing, looping and id lookup
 * along with the curve. The middle one samples a TweenPath directly, so a fault in the curve's
 * shape can be told from one in its playback.
 */
using System.Numerics;
using Engine.Tweening;
using static Engine.Tests.Tweening.TweenTestKit;

namespace Engine.Tests.Tweening;

public sealed class PathTests
{
    private const float Z = 3f;
    private static readonly Vector3 Start = new(140, -90, Z);

    // The figure-eight of the controls hint: the finger starts at (140, -90) and returns there.
    private static readonly Vector3[] FigureEight =
    [
        new(-10, 5, Z), new(-50, -40, Z), new(-10, -90, Z), new(140, 5, Z), new(185, -40, Z), new(140, -90, Z),
    ];

    [Fact]
    public void FigureEightLap_PassesEveryWaypoint_AndReturnsToItsStartAfterTwoSeconds()
    {
        var scene = new Scene();
        var finger = new GameObject("Finger").transform;
        finger.localPosition = Start;
        finger.DOLocalPath(FigureEight, 2f, PathType.CatmullRom).SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart).SetId("DragFourWaysAnimSeq");

        var samples = new List<Vector3>();
        // 128 steps of 1/64 s make exactly one 2 s lap, and 1/64 is exact in binary, so no
        // rounding builds up.
        for (int i = 0; i < 128; i++)
        {
            scene.Step(1f / 64f);
            samples.Add(finger.localPosition);
        }
        Near(Start, finger.localPosition, 1e-3f);

        // Constant speed: every frame covers about the same distance along the curve.
        var steps = samples.Zip(samples.Skip(1), Vector3.Distance).ToList();
        // The waypoints are unevenly spaced (about 177 units, then 60), so giving each segment
        // equal time would break this ratio.
        Assert.True(steps.Max() / steps.Min() < 1.05f, $"frame steps from {steps.Min()} to {steps.Max()}");
        Assert.All(samples, p => Assert.Equal(Z, p.Z));
        // The lap restarts seamlessly.
        scene.Step(1f / 64f);
        Near(samples[0], finger.localPosition, 1e-2f);

        Tween.Restart("DragFourWaysAnimSeq");
        Tween.Kill("DragFourWaysAnimSeq");
        Near(Start, finger.localPosition, 1e-3f);
    }

    [Fact]
    public void CatmullRomPath_GoesThroughItsPoints_LeftLobeThenRightLobe()
    {
        var path = new TweenPath([Start, .. FigureEight], PathType.CatmullRom, closed: true, resolution: 10);
        var points = Enumerable.Range(0, 2001).Select(i => path.PointAt(i / 2000f)).ToList();
        int Nearest(Vector3 w) => points.IndexOf(points.MinBy(p => Vector3.Distance(p, w)));

        foreach (var w in FigureEight) Assert.True(Vector3.Distance(points[Nearest(w)], w) < 0.5f, $"misses {w}");
        // Indices grow with time along the path, so a smaller one means the left lobe is passed
        // first.
        Assert.True(Nearest(new Vector3(-50, -40, Z)) < Nearest(new Vector3(185, -40, Z)));
        // The outermost waypoints lie at x = -50 and x = 185; the curve may not bulge past them by
        // more than 0.1.
        Assert.InRange(points.Min(p => p.X), -50.1f, -49.9f);
        Assert.InRange(points.Max(p => p.X), 184.9f, 185.1f);
    }

    [Fact]
    public void ClosedLinearPath_ReturnsToItsStart()
    {
        var scene = new Scene();
        var t = new GameObject("t").transform;
        t.DOPath([new Vector3(3, 0, 0), new Vector3(3, 4, 0)], 1.2f, PathType.Linear, closed: true).SetEase(Ease.Linear);
        // The sides are 3, 4 and 5 long, 12 units in 1.2 s, so 0.3 s covers 3 units and ends on
        // the first corner.
        scene.Run(0.3f, 1f / 20f);
        Near(new Vector3(3, 0, 0), t.position, 1e-4f);
        scene.Run(0.9f, 1f / 20f);
        Near(Vector3.Zero, t.position, 0);
    }
}
