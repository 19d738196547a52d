using System.Numerics;
using Desktop.Graphics;
using Desktop.Platform;

namespace Desktop.Tests.Graphics;

/// <summary>The conventions the renderer and the input rest on: left-handed world, +x on the right, y up on the game's screen.</summary>
[Collection("engine statics")]
public sealed class ProjectionTests
{
    private static Vector3 Ndc(Matrix4x4 viewProj, Vector3 world)
    {
        var c = Vector4.Transform(new Vector4(world, 1), viewProj);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    [Fact]
    public void CameraView_PlusXRightPlusYUp_DepthFromNearToFar()
    {
        _ = new Engine.Scene();
        var cam = new Engine.GameObject("Camera").AddComponent<Engine.Rendering.Camera>();
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 100f;
        cam.transform.position = new Vector3(0, 0, -10);
        var frame = SceneRenderer.ViewOf(cam, 480, 854);

        Assert.True(Ndc(frame.ViewProjection, new Vector3(2, 0, 0)).X > 0.05f, "+x must appear right of the centre");
        Assert.True(Ndc(frame.ViewProjection, new Vector3(0, 2, 0)).Y > 0.05f, "+y must appear above the centre");
        Assert.Equal(-1f, Ndc(frame.ViewProjection, new Vector3(0, 0, -9.5f)).Z, 3);
        Assert.Equal(1f, Ndc(frame.ViewProjection, new Vector3(0, 0, 90)).Z, 3);

        // Turned to look along +x (yaw 90), world +z is on its left.
        cam.transform.eulerAngles = new Vector3(0, 90, 0);
        cam.transform.position = Vector3.Zero;
        frame = SceneRenderer.ViewOf(cam, 480, 854);
        Assert.True(Ndc(frame.ViewProjection, new Vector3(10, 0, 3)).X < -0.05f, "world +z must be on the left of a camera facing +x");
    }

    [Theory]
    [InlineData(0, 0, 20, true)]      // straight ahead
    [InlineData(0, 0, -20, false)]    // behind
    [InlineData(60, 0, 20, false)]    // far off to the right
    [InlineData(0, 0, 500, false)]    // beyond the far plane
    [InlineData(7, 0, 20, true)]      // straddling the right edge (6.5 units out at this depth)
    public void FrustumPlanes_BoxInsideOrOutside(float x, float y, float z, bool inside)
    {
        _ = new Engine.Scene();
        var cam = new Engine.GameObject("Camera").AddComponent<Engine.Rendering.Camera>();
        cam.farClipPlane = 200f;
        var frame = SceneRenderer.ViewOf(cam, 480, 854);
        Span<Vector4> planes = stackalloc Vector4[6];
        SceneRenderer.FrustumPlanes(frame.ViewProjection, planes);
        Assert.Equal(inside, SceneRenderer.Intersects(planes, new Engine.Bounds(new Vector3(x, y, z), new Vector3(1))));
    }

    [Theory]
    [InlineData(0, 0, 0, 854)]        // window top-left is the screen's top-left, y counted from the bottom
    [InlineData(540, 960, 480, 0)]
    [InlineData(270, 480, 240, 427)]
    public void WindowToScreen_ScalesAndFlipsY(float wx, float wy, float sx, float sy)
    {
        var p = GameView.WindowToScreen(new Vector2(wx, wy), new Vector2(540, 960), new Vector2(480, 854));
        Assert.Equal(sx, p.X, 2);
        Assert.Equal(sy, p.Y, 0);
    }

    [Theory]
    [InlineData(480, 540, 960, 853)]
    [InlineData(480, 960, 540, 270)]
    [InlineData(480, 100, 0, 1)]
    public void ScreenHeight_FollowsTheWindowShape(int width, int windowW, int windowH, int expected) =>
        Assert.Equal(expected, GameView.ScreenHeightFor(width, windowW, windowH));

    // The game's camera looks down about 53° with a 60° field of view: every ray points well below the horizon.
    [Theory]
    [InlineData(53, 60, true)]
    [InlineData(0, 60, false)]     // level: the gradient fills the top half
    [InlineData(33, 60, false)]    // the top edge just above the fade-out
    [InlineData(38, 60, true)]     // the top edge 8° down: only the horizon colour
    [InlineData(53, 110, false)]   // a wide lens sees above the horizon
    public void SkyIsFlat_WhenNoViewRayRisesIntoTheGradient(float pitchDown, float fov, bool flat)
    {
        _ = new Engine.Scene();
        var cam = new Engine.GameObject("Camera").AddComponent<Engine.Rendering.Camera>();
        cam.fieldOfView = fov;
        cam.transform.eulerAngles = new Vector3(pitchDown, 30, 0);
        Assert.Equal(flat, SceneRenderer.SkyIsFlat(cam, 480, 854));
    }
}
