/*
 * Fixes the conventions that other code relies on in Transform: forward is +Z at rest, angles are
 * in degrees, and positive yaw turns +Z towards +X. The tests set poses, parent objects or aim
 * them, then read world and local values back within a small tolerance. Each begins by creating a
 * scene, since the objects made afterwards do not name one.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public sealed class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void YawOf90_TurnsForwardToPlusX_AndEulerReadsBack()
    {
        _ = new Scene();
        var go = new GameObject();
        go.transform.eulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, go.transform.forward);
        Near(new Vector3(0, 90, 0), go.transform.eulerAngles);
        // The yaw must read back as 200 and not as -160; pitch stays well under 90, where angles
        // become ambiguous.
        go.transform.localEulerAngles = new Vector3(30, 200, 10);
        Near(new Vector3(30, 200, 10), go.transform.localEulerAngles, 1e-3f);
    }

    [Fact]
    public void SetParent_KeepsWorldPose_OrLocalValues()
    {
        _ = new Scene();
        var p = new GameObject("p");
        p.transform.position = new Vector3(10, 0, 0);
        p.transform.localScale = new Vector3(2, 2, 2);
        p.transform.eulerAngles = new Vector3(0, 90, 0);
        var c = new GameObject("c");
        c.transform.position = new Vector3(10, 0, 4);
        // Keeps the world pose by recomputing local values. The child lies (0, 0, 4) from the
        // parent; undoing the 90 degree yaw gives (-4, 0, 0), and dividing by the scale of 2 gives
        // (-2, 0, 0).
        c.transform.SetParent(p.transform);
        Near(new Vector3(10, 0, 4), c.transform.position);
        Near(new Vector3(0.5f, 0.5f, 0.5f), c.transform.localScale);
        Near(new Vector3(-2, 0, 0), c.transform.localPosition);
        p.transform.position = Vector3.Zero;
        Near(new Vector3(0, 0, 4), c.transform.position);

        var d = new GameObject("d");
        d.transform.localPosition = new Vector3(1, 0, 0);
        // Passing false keeps the local values, so the world pose changes: (1, 0, 0) is scaled to
        // (2, 0, 0) and turned by the yaw to (0, 0, -2).
        d.transform.SetParent(p.transform, false);
        Near(new Vector3(1, 0, 0), d.transform.localPosition);
        Near(new Vector3(0, 0, -2), d.transform.position);
    }

    [Fact]
    public void LookAt_PointsForwardAtTarget()
    {
        _ = new Scene();
        var go = new GameObject();
        go.transform.position = new Vector3(1, 2, 3);
        go.transform.LookAt(new Vector3(1, 2, -7));
        Near(-Vector3.UnitZ, go.transform.forward);
        Near(new Vector3(0, 180, 0), go.transform.eulerAngles, 1e-3f);
    }

    [Fact]
    public void Find_ByName_IncludesInactiveChildren()
    {
        _ = new Scene();
        var p = new GameObject("p");
        var c = new GameObject("hidden");
        c.transform.SetParent(p.transform);
        c.SetActive(false);
        Assert.Same(c.transform, p.transform.Find("hidden"));
        Assert.Null(p.transform.Find("nope"));
    }
}
