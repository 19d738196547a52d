using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;
using Raylib_cs;
using EColor = Engine.Color;
using Material = Engine.Rendering.Material;
using Mesh = Engine.Rendering.Mesh;

namespace Desktop.Graphics;

/// <summary>What the last frame drew, for the benchmark and the log.</summary>
internal struct RenderStats
{
    public int Renderers;
    public int Culled;
    public int DrawCalls;
    public int ShadowDrawCalls;
    /// <summary>Submeshes copied into the frame's stream.</summary>
    public int Submeshes;
    /// <summary>Indices drawn (three a triangle), of the picture and of the shadow map.</summary>
    public int Vertices;
    public int ShadowVertices;
    public int Particles;
    public int Labels;
    /// <summary>Figures whose silhouette was laid over what hides them.</summary>
    public int Silhouettes;
    /// <summary>Pixels of the target the scene was drawn into.</summary>
    public int Width;
    public int Height;
}

/// <summary>
/// Draws the scene's meshes as the main camera sees them into the current render target: the sky gradient, a shadow map
/// of the directional light, opaque meshes (with the silhouettes of figures behind walls, see
/// SceneRenderer.Silhouettes.cs), then transparent ones back to front. The meshes are copied into world space
/// by <see cref="Prepare"/> (see <see cref="WorldBatch"/>), so a frame is a few draw calls.
/// <para>The world is left-handed and so is the projection used here: view-space +z maps to clip depth directly and +x
/// stays on the right of the picture. Meshes wind clockwise seen from the front, so the faces that appear
/// counter-clockwise on screen (OpenGL's "front") are the ones culled.</para>
/// <para>One file per stage of a frame: collecting what is seen (SceneRenderer.Collect.cs), the shadow map
/// (SceneRenderer.Shadows.cs), the sky (SceneRenderer.Sky.cs) and the picture's own pass (SceneRenderer.MainPass.cs).
/// The labels are drawn over the picture by <see cref="LabelOverlay"/>.</para>
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>Below this radius on the screen (pixels of the target) meshes are drawn from their coarse copy.</summary>
    public const float LodPixels = 24f;

    /// <summary>Below this radius on the screen (pixels of the target) meshes are drawn, and cast, from the coarse copy of
    /// their coarse copy.</summary>
    public const float TinyPixels = 10f;

    /// <summary>In an item or batch: every submesh of the mesh at once (shadow casting).</summary>
    private const int AllSubmeshes = -1;

    private readonly Dictionary<(bool Unlit, bool Textured, bool Shadows, int Fog, bool Rim), ShaderProgram> _programs = [];
    /// <summary>The programs set up for the frame being drawn, with the page of the material table each holds.</summary>
    private readonly Dictionary<ShaderProgram, int> _prepared = [];
    private readonly Textures _textures;
    private readonly Dictionary<Mesh, MeshShape> _shapes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Sprite, int> _spriteOrder = new(ReferenceEqualityComparer.Instance);
    private readonly ConditionalWeakTable<Material, MaterialState> _materialStates = new();
    private readonly List<Item> _opaque = [];
    private readonly List<Item> _transparent = [];
    private readonly List<Item> _casters = [];
    private readonly WorldBatch _batch = new();
    private readonly StreamBuffers _mainStream = new(36,
        (Shaders.PositionAttrib, 3, 0), (Shaders.NormalAttrib, 3, 12), (Shaders.UvAttrib, 2, 24), (Shaders.MaterialAttrib, 1, 32));
    private uint _mainVao;
    /// <summary>Frames prepared so far, for forgetting meshes nobody draws.</summary>
    private long _preparedFrames;

    public RenderStats Stats;

    /// <summary>Extra drawing (particles, say) run after the meshes, with the frame's view and the depth buffer in place.</summary>
    public event Action<FrameView>? AfterScene;

    /// <summary>The camera's view of the last frame drawn.</summary>
    public FrameView LastView { get; private set; }

    public SceneRenderer(Textures textures)
    {
        _textures = textures;
        CreateShadowMaps();
    }

    /// <summary>The camera's view of one frame: matrices in the engine's row-vector form.</summary>
    public readonly record struct FrameView(Matrix4x4 View, Matrix4x4 Projection, Matrix4x4 ViewProjection, Vector3 Position,
        Vector3 Right, Vector3 Up, Vector3 Forward, int Width, int Height)
    {
        /// <summary>Target pixels that one world unit spans at one unit in front of the camera.</summary>
        public float PixelsPerUnitAtOne => Projection.M22 * Height / 2;
    }

    /// <summary>A left-handed perspective projection to OpenGL clip space (depth -1 at the near plane, +1 at the far one).</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2 * far * near / (far - near), 0);
    }

    /// <summary>A left-handed orthographic projection of a light-space box to clip space.</summary>
    public static Matrix4x4 Orthographic(Vector3 min, Vector3 max)
    {
        var s = max - min;
        return new Matrix4x4(
            2 / s.X, 0, 0, 0,
            0, 2 / s.Y, 0, 0,
            0, 0, 2 / s.Z, 0,
            -(max.X + min.X) / s.X, -(max.Y + min.Y) / s.Y, -(max.Z + min.Z) / s.Z, 1);
    }

    /// <summary>The camera's view for a target of the given size.</summary>
    public static FrameView ViewOf(Camera camera, int width, int height)
    {
        var t = camera.transform;
        var view = camera.worldToCameraMatrix;
        var proj = Perspective(camera.fieldOfView, (float)width / Math.Max(1, height), camera.nearClipPlane, camera.farClipPlane);
        return new FrameView(view, proj, view * proj, t.position, t.right, t.up, t.forward, width, height);
    }

    /// <summary>
    /// Finds what the scene's camera sees for a target of width × height pixels and copies it into world space: the
    /// meshes with their materials, the casters of shadows into the view, the particle effects and the labels. It reads
    /// the scene and makes no GL call, so it may run on the thread that steps the scene, straight after the step;
    /// <see cref="Render"/> then draws it.
    /// </summary>
    public void Prepare(Scene scene, int width, int height)
    {
        _preparedFrames++;
        _seen = default;
        _batch.Clear();
        _shadowCasting = null;
        Particles.Clear();
        WorldLabels.Clear();
        _found.Clear();
        _foundStates.Clear();
        _silhouettes.Clear();
        _camera = Camera.main;
        _light = null;
        _look = scene.renderSettings;
        var clear = _camera?.backgroundColor ?? EColor.black;
        if (_look.fog) clear = _look.fogColor;
        var sky = _camera is null ? null : _look.skybox;
        _drawSky = sky is not null && !SkyIsFlat(_camera!, width, height);
        if (sky is not null && !_drawSky) clear = sky.GetColor("_Color1");
        _clear = clear;
        _size = (width, height);
        if (_camera is null) return;

        _view = ViewOf(_camera, width, height);
        LastView = _view;
        _shadowTexel = 2 * ShadowSphere(Lens.Of(_camera), _view).Radius / ShadowMapSize;
        _light = FindLight(scene);
        _shadowsCast = _light is { } sun && sun.shadows != LightShadows.None;
        var shadowView = _shadowsCast ? new ShadowView(_light!.transform.rotation, Lens.Of(_camera), _view) : default;
        if (_shadowsCast) _shadowReach.Set(shadowView);
        Span<Vector4> planes = stackalloc Vector4[6];
        FrustumPlanes(_view.ViewProjection, planes);
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i].transform, _view, planes, figure: false);
        Resolve();
        BuildBatch();
        if (_shadowsCast) _shadowCasting = BuildShadowStream(shadowView);
        ForgetUnusedShapes();
    }

    /// <summary>The light's view-projection that the shadow stream of the last <see cref="Prepare"/> is for; null
    /// when nothing casts.</summary>
    private Matrix4x4? _shadowCasting;

    /// <summary>Draws what <see cref="Prepare"/> found into the framebuffer <paramref name="targetFbo"/> (of the size
    /// prepared for), which must be bound. The scene must not change between the two.</summary>
    public void Render(uint targetFbo)
    {
        // The labels of the window's picture were counted before this.
        Stats = new RenderStats
        {
            Renderers = _seen.Renderers, Culled = _seen.Culled, Labels = Stats.Labels,
            ShadowDrawCalls = Stats.ShadowDrawCalls, ShadowVertices = Stats.ShadowVertices,
            Width = _size.Width, Height = _size.Height,
        };
        _trianglesQueued = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(Byte(_clear.r), Byte(_clear.g), Byte(_clear.b), 255);
        // Every pixel is filled, so the sky's colour needs no clear: a software rasteriser pays for each pixel written.
        if (_drawSky) Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        if (_camera is null) return;

        var (camera, frame, light) = (_camera, _view, _light);
        bool shadows = _shadowValid && light is not null && light.shadows != LightShadows.None;
        var b = _batch;
        fixed (WorldVertex* v = b.Vertices)
        fixed (uint* i = b.Indices)
            _mainVao = _mainStream.Upload(v, b.VertexCount * sizeof(WorldVertex), i, b.IndexCount);
        Rlgl.DisableVertexArray();
        _pendingShadow = null;
        if (_shadowCasting is { } lightViewProj && b.ShadowIndexCount > 0)
        {
            fixed (Vector3* v = b.ShadowPositions)
            fixed (uint* i = b.ShadowIndices)
                _pendingShadow = (_shadowStream.Upload(v, b.ShadowVertexCount * 12, i, b.ShadowIndexCount), b.ShadowIndexCount, lightViewProj);
            Rlgl.DisableVertexArray();
        }
        if (_silhouettes.Count > 0) UploadSilhouettes(frame);
        Stats.Submeshes = b.Items;
        Rlgl.Viewport(0, 0, _size.Width, _size.Height);
        DrawMain(camera, frame, light, shadows ? _shadowViewProj : Matrix4x4.Identity, shadows);
    }

    /// <summary>Renderers found and culled by the last <see cref="Prepare"/>, for <see cref="Stats"/>.</summary>
    private (int Renderers, int Culled) _seen;
    private Camera? _camera;

    /// <summary>The fog, sky and ambient light of the scene last prepared; drawing reads them before the scene steps again.</summary>
    private RenderState _look = new();
    private Light? _light;
    private FrameView _view;
    private EColor _clear;
    private (int Width, int Height) _size;

    // ---- Helpers ----------------------------------------------------------------------------

    /// <summary>The six planes (xyz normal pointing inside, w offset) of a row-vector view-projection matrix.</summary>
    public static void FrustumPlanes(Matrix4x4 m, Span<Vector4> planes)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c3 + c0;
        planes[1] = c3 - c0;
        planes[2] = c3 + c1;
        planes[3] = c3 - c1;
        planes[4] = c3 + c2;
        planes[5] = c3 - c2;
    }

    /// <summary>False when the box lies wholly outside one of the planes.</summary>
    public static bool Intersects(ReadOnlySpan<Vector4> planes, Bounds b)
    {
        var min = b.min;
        var max = b.max;
        foreach (var p in planes)
        {
            var v = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
            if (p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W < 0) return false;
        }
        return true;
    }

    private static Vector4 Clamp01(EColor c) => new(Math.Clamp(c.r, 0, 1), Math.Clamp(c.g, 0, 1), Math.Clamp(c.b, 0, 1), Math.Clamp(c.a, 0, 1));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    public void Dispose()
    {
        _shapes.Clear();
        _mainStream.Dispose();
        _shadowStream.Dispose();
        _silhouetteStream.Dispose();
        _silhouette.Dispose();
        Rlgl.UnloadVertexBuffer(_skyTriangle.Vbo);
        Rlgl.UnloadVertexArray(_skyTriangle.Vao);
        foreach (var fbo in _shadowFbos) Rlgl.UnloadFramebuffer(fbo); // also frees its depth texture
        foreach (var p in _programs.Values) p.Dispose();
        _depth.Dispose();
        _sky.Dispose();
    }
}
