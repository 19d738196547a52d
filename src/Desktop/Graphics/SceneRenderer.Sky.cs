using System.Numerics;
using Engine;
using Engine.Rendering;
using Raylib_cs;

namespace Desktop.Graphics;

/// <summary>The sky: a gradient drawn where the opaque meshes left the picture empty, or only the clear colour when
/// the view shows nothing but its horizon.</summary>
internal sealed unsafe partial class SceneRenderer
{
    private readonly ShaderProgram _sky = new("sky", Shaders.SkyVertex, Shaders.SkyFragment);
    private readonly (uint Vao, uint Vbo) _skyTriangle = CreateSkyTriangle();
    private bool _drawSky;

    /// <summary>One triangle that covers the whole picture.</summary>
    private static (uint Vao, uint Vbo) CreateSkyTriangle()
    {
        ReadOnlySpan<float> tri = [-1, -1, 0, 3, -1, 0, -1, 3, 0];
        uint vao = Rlgl.LoadVertexArray(), vbo;
        Rlgl.EnableVertexArray(vao);
        fixed (float* p = tri) vbo = Rlgl.LoadVertexBuffer(p, tri.Length * 4, false);
        Rlgl.SetVertexAttribute(Shaders.PositionAttrib, 3, Gl.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(Shaders.PositionAttrib);
        Rlgl.DisableVertexArray();
        return (vao, vbo);
    }

    /// <summary>
    /// True when no view ray of the camera rises far enough to leave the sky's horizon colour: the sky is then one
    /// colour, which clearing gives at no cost, rather than a pass over the whole picture. The edge of the view is
    /// sampled, where the highest ray lies.
    /// </summary>
    public static bool SkyIsFlat(Camera camera, int width, int height)
    {
        var t = camera.transform;
        var (forward, right, up) = (t.forward, t.right, t.up);
        float tanY = MathF.Tan(camera.fieldOfView * MathF.PI / 360f), tanX = tanY * width / Math.Max(1, height);
        float highest = -1;
        for (int i = 0; i <= 8; i++)
        {
            float u = i / 4f - 1;
            highest = MathF.Max(highest, RayY(u, 1));
            highest = MathF.Max(highest, RayY(u, -1));
            highest = MathF.Max(highest, RayY(1, u));
            highest = MathF.Max(highest, RayY(-1, u));
        }
        return highest < SkyHorizonEnd - 0.01f;

        float RayY(float x, float y) => Vector3.Normalize(forward + right * (x * tanX) + up * (y * tanY)).Y;
    }

    /// <summary>Height of a view ray (its normalised y) below which the sky shows only its horizon colour.</summary>
    private const float SkyHorizonEnd = -0.05f;

    private void DrawSky(Camera camera, FrameView frame)
    {
        var sky = _look.skybox;
        if (sky is null || !_drawSky) return;
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        _sky.Use();
        float tanY = MathF.Tan(camera.fieldOfView * MathF.PI / 360f), tanX = tanY * frame.Width / Math.Max(1, frame.Height);
        _sky.Set("uRight", frame.Right * tanX);
        _sky.Set("uUp", frame.Up * tanY);
        _sky.Set("uForward", frame.Forward);
        _sky.Set("uTop", Clamp01(sky.GetColor("_Color2")));
        _sky.Set("uHorizon", Clamp01(sky.GetColor("_Color1")));
        Rlgl.EnableVertexArray(_skyTriangle.Vao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Stats.DrawCalls++;
        Rlgl.EnableDepthMask();
    }
}
