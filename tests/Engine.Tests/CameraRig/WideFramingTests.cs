using System.Numerics;
using Engine.CameraRig;
using Engine.Rendering;

namespace Engine.Tests.CameraRig;

/// <summary>A follow camera with <see cref="WideFraming"/>, behind and above its target as in the game (offset (0, 20, -15)).</summary>
public sealed class WideFramingTests : IDisposable
{
    private readonly Scene _scene = new();
    private readonly Transform _player = new GameObject("Player").transform;
    private readonly Camera _lens;
    private readonly FollowCamera _rig;
    private readonly WideFraming _framing = new();

    public WideFramingTests()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        _lens = cam.AddComponent<Camera>();
        _rig = new GameObject("CM vcam") { tag = "MainVCAM" }.AddComponent<FollowCamera>();
        _rig.GetTransposer().m_FollowOffset = new Vector3(0, 20, -15);
        _rig.wideFraming = _framing;
        _rig.Follow = _player;
        _rig.LookAt = _player;
        _player.position = new Vector3(2, 0.5f, 7);
    }

    public void Dispose() => _scene.Dispose();

    private Transform Camera => _lens.transform;

    /// <summary>Where the target is drawn: shares of the width from the left and of the height from the bottom.</summary>
    private Vector2 TargetOnScreen()
    {
        var p = _lens.WorldToScreenPoint(_player.position);
        return new Vector2(p.X / _scene.screen.width, p.Y / _scene.screen.height);
    }

    /// <summary>Radians below the horizon that the top edge of the view looks.</summary>
    private float TopEdgeDown()
    {
        float half = 0.5f * _lens.fieldOfView * MathX.Deg2Rad;
        var ray = Camera.forward * MathF.Cos(half) + Camera.up * MathF.Sin(half);
        return -MathF.Asin(ray.Y);
    }

    /// <summary>Radians below the horizon that the top edge of the portrait lens looked, centred on the target.</summary>
    private float PortraitTopEdgeDown()
    {
        var toTarget = Vector3.Normalize(_player.position - Camera.position);
        return -MathF.Asin(toTarget.Y) - 30f * MathX.Deg2Rad;
    }

    [Theory]
    [InlineData(9f / 16f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(4f / 3f, 1.24f)]
    [InlineData(16f / 9f, 1.54f)]
    [InlineData(2560f / 1080f, 1.7f)]
    [InlineData(4f, 1.7f)]
    public void Zoom_GrowsWithTheAspectFromSquareUp_ToItsCap(float aspect, float zoom)
    {
        Assert.Equal(zoom, _framing.Zoom(aspect), 2);
        float tanHalf = MathF.Tan(0.5f * _framing.FieldOfViewFor(aspect) * MathX.Deg2Rad);
        Assert.Equal(MathF.Tan(30f * MathX.Deg2Rad) / _framing.Zoom(aspect), tanHalf, 5);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(800, 800)]
    public void PortraitAndSquare_KeepTheLensAndLookStraightAtTheTarget_EvenWhileKeepingReach(int width, int height)
    {
        _scene.screen.SetSize(width, height);
        _framing.keepReach = true;
        _scene.Step(1f / 60f);
        Assert.Equal(60f, _lens.fieldOfView);
        Assert.Equal(_player.position + new Vector3(0, 20, -15), Camera.position);
        Assert.Equal(MathX.LookRotation(_player.position - Camera.position, Vector3.UnitY), Camera.rotation);
        // Following a move, with damping.
        _player.position += new Vector3(3, 0, 12);
        _scene.Run(0.3f);
        Assert.Equal(60f, _lens.fieldOfView);
        Assert.Equal(MathX.LookRotation(_player.position - Camera.position, Vector3.UnitY), Camera.rotation);
    }

    [Theory]
    // 4:3: tilting up by the narrowing of the lens keeps the reach, and the target stays above a third.
    [InlineData(1024, 768, false)]
    // 16:9 and wider: keeping the reach would put the target lower than a third; it stops there.
    [InlineData(1280, 720, true)]
    [InlineData(2560, 1080, true)]
    public void Landscape_KeepingReach_TopEdgeSeesAsFarAsThePortraitLens_OrTheTargetStaysAThirdUp(int width, int height, bool atAThird)
    {
        _scene.screen.SetSize(width, height);
        _scene.Step(1f / 60f);
        Assert.True(_lens.fieldOfView < 60f);
        Assert.Equal(new Vector2(0.5f, 0.5f), TargetOnScreen(), new Vector2Comparer(1e-4f));

        _framing.keepReach = true;
        _scene.Run(2f);
        var at = TargetOnScreen();
        Assert.Equal(0.5f, at.X, 4);
        if (atAThird)
        {
            Assert.Equal(1f / 3f, at.Y, 3);
            Assert.True(TopEdgeDown() > PortraitTopEdgeDown() + 0.01f);
        }
        else
        {
            Assert.InRange(at.Y, 1f / 3f + 0.02f, 0.5f - 0.02f);
            Assert.Equal(PortraitTopEdgeDown(), TopEdgeDown(), 4);
        }
    }

    [Fact]
    public void Tilt_GlidesWhenSwitched_AndANewLookAtTargetIsACut()
    {
        _scene.screen.SetSize(1280, 720);
        _scene.Step(1f / 60f);
        Assert.Equal(0.5f, TargetOnScreen().Y, 4);

        _framing.keepReach = true;
        _scene.Step(1f / 60f);
        Assert.InRange(TargetOnScreen().Y, 1f / 3f + 0.01f, 0.5f - 0.001f);
        _scene.Run(1.5f);
        Assert.Equal(1f / 3f, TargetOnScreen().Y, 3);

        _framing.keepReach = false;
        _scene.Step(1f / 60f);
        Assert.InRange(TargetOnScreen().Y, 1f / 3f + 0.001f, 0.5f - 0.01f);
        _scene.Run(1.5f);
        Assert.Equal(0.5f, TargetOnScreen().Y, 4);

        // Another target, looked at in the same frame it is set: at its place at once, no glide.
        _framing.keepReach = true;
        var other = new GameObject("Other").transform;
        other.position = _player.position + new Vector3(0, 0, 1);
        _rig.LookAt = other;
        _scene.Step(1f / 60f);
        var p = _lens.WorldToScreenPoint(other.position);
        Assert.Equal(1f / 3f, p.Y / _scene.screen.height, 3);
    }

    [Fact]
    public void AimShift_TurnsTheViewBesideTheTargetSmoothly_OnlyInALandscapeRun_AndReachShareTakesBackTheTilt()
    {
        _scene.screen.SetSize(1280, 720);
        _framing.keepReach = true;
        _scene.Run(2f);
        Assert.Equal(1f / 3f, TargetOnScreen().Y, 3);

        // Aiming 8 units to the right: the target moves left, a little each frame, and settles well inside the view.
        _framing.aimShift = new Vector3(8, 0, 0);
        _framing.reachShare = 0f;
        float start = TargetOnScreen().X, last = start, step = 0;
        for (int i = 0; i < 120; i++)
        {
            _scene.Step(1f / 60f);
            float x = TargetOnScreen().X;
            Assert.True(x <= last + 1e-5f, $"the target went back right at frame {i}");
            step = MathF.Max(step, last - x);
            last = x;
        }
        var at = TargetOnScreen();
        Assert.True(step < 0.1f * (start - at.X), $"the view jumped {step:0.000} of the width in one frame");
        Assert.InRange(at.X, 0.2f, 0.35f);
        Assert.InRange(at.Y, 0.25f, 0.5f);
        // Without the tilt, the point aimed at is in the middle of the view.
        var aim = _lens.WorldToScreenPoint(_player.position + _framing.aimShift);
        Assert.Equal(0.5f, aim.X / _scene.screen.width, 3);
        Assert.Equal(0.5f, aim.Y / _scene.screen.height, 3);

        // Out of the run (the menu, a result) and in a portrait window the view looks at the target itself.
        _framing.keepReach = false;
        _scene.Run(3f);
        Assert.Equal(new Vector2(0.5f, 0.5f), TargetOnScreen(), new Vector2Comparer(1e-3f));
        _framing.keepReach = true;
        _scene.screen.SetSize(720, 1280);
        _scene.Run(3f);
        Assert.Equal(MathX.LookRotation(_player.position - Camera.position, Vector3.UnitY), Camera.rotation);
    }

    [Fact]
    public void WindowTurnedPortrait_GivesBackTheLensExactly_AndNoFramingLeavesTheLensAlone()
    {
        _scene.screen.SetSize(1920, 1080);
        _framing.keepReach = true;
        _scene.Run(1f);
        Assert.True(_lens.fieldOfView < 45f);
        // The lens at once; the view glides back down to the target.
        _scene.screen.SetSize(1080, 1920);
        _scene.Step(1f / 60f);
        Assert.Equal(60f, _lens.fieldOfView);
        _scene.Run(2f);
        Assert.Equal(MathX.LookRotation(_player.position - Camera.position, Vector3.UnitY), Camera.rotation);

        _rig.wideFraming = null;
        _lens.fieldOfView = 45f;
        _scene.screen.SetSize(1920, 1080);
        _scene.Run(0.5f);
        Assert.Equal(45f, _lens.fieldOfView);
        Assert.Equal(0.5f, TargetOnScreen().Y, 4);
    }

    private sealed class Vector2Comparer(float eps) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= eps;

        public int GetHashCode(Vector2 v) => 0;
    }
}
