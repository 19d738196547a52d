using System.Numerics;
using Engine;
using Engine.Rendering;
using Raylib_cs;

namespace Desktop.Graphics;

/// <summary>The shadow map of the directional light: the casters whose shadows can fall into the view, drawn from the
/// light into one of two depth maps in turn.</summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Pixels on a side of the shadow map: about a texel per pixel near the player in the default window (540
    /// pixels wide), which suits the hard-edged toon shadows; larger windows see them a little softer. Every texel costs
    /// a software rasteriser time.</summary>
    public const int ShadowMapSize = 512;

    /// <summary>World units in front of the camera that receive shadows.</summary>
    public const float ShadowDistance = 26f;

    /// <summary>World units towards the light beyond the shadowed area whose objects still cast into it: above the
    /// tallest things a level holds, and no more, since every caster costs the rasteriser's setup time.</summary>
    private const float ShadowCasterReach = 15f;

    /// <summary>Fewest seconds between two renderings of the shadow map: faster frames reuse the last one, which no
    /// eye tells apart at these rates and which halves the shadows' cost at 120 frames a second.</summary>
    private const double ShadowRefreshInterval = 1.0 / 62;

    private readonly ShaderProgram _depth = new("shadow depth", Shaders.DepthVertex, Shaders.DepthFragment);
    private readonly StreamBuffers _shadowStream = new(12, (Shaders.PositionAttrib, 3, 0));
    // Two shadow maps, written in turn: the one the frame still queued for the rasteriser reads is never the one being
    // drawn, so neither waits for the other.
    private readonly uint[] _shadowFbos = new uint[2];
    private readonly uint[] _shadowTexs = new uint[2];
    private int _shadowCurrent;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private bool _shadowValid;
    private double _shadowTime;
    private Matrix4x4 _shadowViewProj;

    /// <summary>A camera's lens: what the shadow map's extent depends on.</summary>
    private readonly record struct Lens(float Near, float Far, float FieldOfView)
    {
        public static Lens Of(Camera c) => new(c.nearClipPlane, c.farClipPlane, c.fieldOfView);
    }

    /// <summary>What the shadow map of a frame is drawn for, copied from the scene when the frame was prepared.</summary>
    private readonly record struct ShadowView(Quaternion LightRotation, Lens Lens, FrameView Frame)
    {
        /// <summary>The way the light shines (its transform's forward).</summary>
        public Vector3 LightForward => Vector3.Transform(Vector3.UnitZ, LightRotation);
    }

    /// <summary>The shadow stream uploaded by the last <see cref="Render"/>, for the next <see cref="RenderShadows"/>.</summary>
    private (uint Vao, int IndexCount, Matrix4x4 LightViewProj)? _pendingShadow;
    private float _shadowTexel = 1;

    /// <summary>The two depth maps, each with its framebuffer.</summary>
    private void CreateShadowMaps()
    {
        for (int i = 0; i < 2; i++)
        {
            _shadowFbos[i] = Rlgl.LoadFramebuffer();
            _shadowTexs[i] = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
            Rlgl.FramebufferAttach(_shadowFbos[i], _shadowTexs[i], FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(_shadowFbos[i])) Log.Warning("the shadow map framebuffer is incomplete; shadows may be missing");
        }
        Rlgl.DisableFramebuffer();
    }

    /// <summary>Forgets the last shadow map, drawn for another scene.</summary>
    public void ForgetShadows()
    {
        _shadowValid = false;
        _pendingShadow = null;
    }

    /// <summary>
    /// Renders the shadow map that the next <see cref="Render"/> uses, from the casters of the last one (as the scene
    /// was then: it touches no scene), and hands it to the rasteriser. Called before the next frame's window is drawn, a
    /// software rasteriser draws the map while the window and the scene are set up, and presenting does not wait for
    /// it. At most about 60 times a second; faster frames reuse the last map.
    /// </summary>
    public void RenderShadows()
    {
        if (_pendingShadow is not { } pending)
        {
            _shadowValid = false;
            return;
        }
        _pendingShadow = null;
        Stats.ShadowDrawCalls = Stats.ShadowVertices = 0;
        double now = _clock.Elapsed.TotalSeconds;
        if (_shadowValid && now - _shadowTime < ShadowRefreshInterval) return;
        var lightViewProj = pending.LightViewProj;
        DrawShadowMap(pending.Vao, pending.IndexCount, lightViewProj);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.EnableColorBlend();
        Rlgl.SetCullFace(Gl.CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.DisableShader();
        _shadowValid = true;
        _shadowTime = now;
        _shadowViewProj = lightViewProj;
    }

    /// <summary>
    /// The sphere round the shadowed slice of the view (out to <see cref="ShadowDistance"/>) that the shadow map covers.
    /// A sphere keeps the map's size fixed as the camera turns; its radius is rounded up to whole units so that it stays
    /// put while the view's shape does, and snapping its centre to whole texels keeps shadow edges from crawling.
    /// </summary>
    private static (Vector3 Centre, float Radius) ShadowSphere(Lens lens, FrameView frame)
    {
        float near = lens.Near, far = Math.Min(lens.Far, ShadowDistance);
        float tanY = MathF.Tan(lens.FieldOfView * MathF.PI / 360f), tanX = tanY * frame.Width / Math.Max(1, frame.Height);
        Span<Vector3> corners = stackalloc Vector3[8];
        int k = 0;
        foreach (var d in new[] { near, far })
            for (int sx = -1; sx <= 1; sx += 2)
                for (int sy = -1; sy <= 1; sy += 2)
                    corners[k++] = frame.Position + frame.Forward * d + frame.Right * (sx * d * tanX) + frame.Up * (sy * d * tanY);
        var centre = Vector3.Zero;
        foreach (var c in corners) centre += c;
        centre /= 8;
        float radius = 0;
        foreach (var c in corners) radius = MathF.Max(radius, Vector3.Distance(c, centre));
        return (centre, MathF.Ceiling(radius));
    }

    /// <summary>Copies the casters whose shadows can fall into the view into the shadow stream; returns the light's
    /// view-projection, or null when there are none.</summary>
    private Matrix4x4? BuildShadowStream(ShadowView view)
    {
        var frame = view.Frame;
        var lightView = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(view.LightRotation));

        var (centre, radius) = ShadowSphere(view.Lens, frame);
        var lc = Vector3.Transform(centre, lightView);
        float texel = 2 * radius / ShadowMapSize;
        lc.X = MathF.Floor(lc.X / texel) * texel;
        lc.Y = MathF.Floor(lc.Y / texel) * texel;
        var min = new Vector3(lc.X - radius, lc.Y - radius, lc.Z - radius - ShadowCasterReach);
        var max = new Vector3(lc.X + radius, lc.Y + radius, lc.Z + radius);
        var lightViewProj = lightView * Orthographic(min, max);

        Span<Vector4> planes = stackalloc Vector4[6];
        FrustumPlanes(lightViewProj, planes);
        foreach (var item in _casters)
            if (Intersects(planes, item.Bounds) && _shadowReach.CanReachView(item.Bounds))
                _batch.AddCaster(item.Shape, item.Part, item.World);
        return _batch.ShadowIndexCount > 0 ? lightViewProj : null;
    }

    /// <summary>
    /// Where shadows are seen: the view out to <see cref="ShadowDistance"/>. A caster counts only if its shadow can
    /// fall there: its box, stretched along the light down to a little below its foot, must meet that view. Most of
    /// the map's square lies outside the view, and every caster costs the rasteriser's setup time.
    /// </summary>
    private sealed class ShadowReach
    {
        private readonly Vector4[] _seen = new Vector4[6];
        private Vector3 _along;
        private float _down;

        public void Set(ShadowView view)
        {
            var (lens, frame) = (view.Lens, view.Frame);
            var shadowed = frame.View * Perspective(lens.FieldOfView, (float)frame.Width / Math.Max(1, frame.Height),
                lens.Near, Math.Min(lens.Far, ShadowDistance));
            FrustumPlanes(shadowed, _seen);
            _along = view.LightForward;
            _down = MathF.Max(0.2f, -_along.Y);
        }

        public bool CanReachView(Bounds b)
        {
            var reach = _along * ((b.size.Y + 1) / _down);
            return Intersects(_seen, b.Encapsulate(new Bounds(b.center + reach, b.extents)));
        }
    }

    private readonly ShadowReach _shadowReach = new();
    private bool _shadowsCast;

    private void DrawShadowMap(uint vao, int indexCount, Matrix4x4 lightViewProj)
    {
        _shadowCurrent ^= 1;
        Rlgl.EnableFramebuffer(_shadowFbos[_shadowCurrent]);
        Rlgl.Viewport(0, 0, ShadowMapSize, ShadowMapSize);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(false, false, false, false);
        // Back faces (counter-clockwise on screen) go into the map: a lit surface then never shadows itself.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(Gl.CullBack);
        _depth.Use();
        _depth.Set("uLightViewProj", lightViewProj);
        Rlgl.EnableVertexArray(vao);
        Gl.DrawTriangles(0, indexCount);
        Rlgl.DisableVertexArray();
        Stats.ShadowDrawCalls = 1;
        Stats.ShadowVertices = indexCount;
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableFramebuffer();
    }
}
