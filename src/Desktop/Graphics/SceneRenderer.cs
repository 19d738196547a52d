using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Effects;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using EColor = Engine.Color;
using Material = Engine.Rendering.Material;
using Mesh = Engine.Rendering.Mesh;
using Transform = Engine.Transform;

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
}

/// <summary>
/// Draws the scene's meshes as the main camera sees them into the current render target: the sky gradient, a shadow map
/// of the directional light, opaque meshes, then transparent ones back to front. The meshes are copied into world space
/// by <see cref="Prepare"/> (see <see cref="WorldBatch"/>), so a frame is a few draw calls.
/// <para>The world is left-handed and so is the projection used here: view-space +z maps to clip depth directly and +x
/// stays on the right of the picture. Meshes wind clockwise seen from the front, so the faces that appear
/// counter-clockwise on screen (OpenGL's "front") are the ones culled.</para>
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Pixels on a side of the shadow map: about a texel per pixel of the 480-pixel-wide picture near the player,
    /// which suits the hard-edged toon shadows; every texel costs a software rasteriser time.</summary>
    public const int ShadowMapSize = 512;

    /// <summary>Below this radius on the screen (pixels of the target) meshes are drawn from their coarse copy.</summary>
    public const float LodPixels = 24f;

    /// <summary>Below this radius on the screen (pixels of the target) meshes are drawn, and cast, from the coarse copy of
    /// their coarse copy.</summary>
    public const float TinyPixels = 10f;

    /// <summary>In an item or batch: every submesh of the mesh at once (shadow casting).</summary>
    private const int AllSubmeshes = -1;

    /// <summary>World units in front of the camera that receive shadows.</summary>
    public const float ShadowDistance = 26f;

    /// <summary>World units towards the light beyond the shadowed area whose objects still cast into it: above the
    /// tallest things a level holds, and no more, since every caster costs the rasteriser's setup time.</summary>
    private const float ShadowCasterReach = 15f;

    /// <summary>Fewest seconds between two renderings of the shadow map: faster frames reuse the last one, which no
    /// eye tells apart at these rates and which halves the shadows' cost at 120 frames a second.</summary>
    private const double ShadowRefreshInterval = 1.0 / 62;

    private readonly Dictionary<(bool Unlit, bool Textured, bool Shadows, int Fog, bool Rim), ShaderProgram> _programs = [];
    /// <summary>The programs set up for the frame being drawn, with the page of the material table each holds.</summary>
    private readonly Dictionary<ShaderProgram, int> _prepared = [];
    private readonly ShaderProgram _depth;
    private readonly ShaderProgram _sky;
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
    private readonly StreamBuffers _shadowStream = new(12, (Shaders.PositionAttrib, 3, 0));
    private uint _mainVao;
    // Two shadow maps, written in turn: the one the frame still queued for the rasteriser reads is never the one being
    // drawn, so neither waits for the other.
    private readonly uint[] _shadowFbos = new uint[2];
    private readonly uint[] _shadowTexs = new uint[2];
    private int _shadowCurrent;
    private readonly uint _skyVao;
    private readonly uint _skyVbo;
    /// <summary>Frames prepared so far, for forgetting meshes nobody draws.</summary>
    private long _preparedFrames;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private bool _shadowValid;
    private double _shadowTime;
    private Matrix4x4 _shadowViewProj;

    public RenderStats Stats;

    /// <summary>Extra drawing (particles, say) run after the meshes, with the frame's view and the depth buffer in place.</summary>
    public event Action<FrameView>? AfterScene;

    /// <summary>The camera's view of the last frame drawn.</summary>
    public FrameView LastView { get; private set; }

    public SceneRenderer(Textures textures)
    {
        _textures = textures;
        _depth = new ShaderProgram("shadow depth", Shaders.DepthVertex, Shaders.DepthFragment);
        _sky = new ShaderProgram("sky", Shaders.SkyVertex, Shaders.SkyFragment);
        for (int i = 0; i < 2; i++)
        {
            _shadowFbos[i] = Rlgl.LoadFramebuffer();
            _shadowTexs[i] = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
            Rlgl.FramebufferAttach(_shadowFbos[i], _shadowTexs[i], FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(_shadowFbos[i])) Log.Warning("the shadow map framebuffer is incomplete; shadows may be missing");
        }
        Rlgl.DisableFramebuffer();


        ReadOnlySpan<float> tri = [-1, -1, 0, 3, -1, 0, -1, 3, 0];
        _skyVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_skyVao);
        fixed (float* p = tri) _skyVbo = Rlgl.LoadVertexBuffer(p, tri.Length * 4, false);
        Rlgl.SetVertexAttribute(Shaders.PositionAttrib, 3, Gl.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(Shaders.PositionAttrib);
        Rlgl.DisableVertexArray();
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
        _camera = Camera.main;
        _light = null;
        var clear = _camera?.backgroundColor ?? EColor.black;
        if (RenderSettings.fog) clear = RenderSettings.fogColor;
        var sky = _camera is null ? null : RenderSettings.skybox;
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
        for (int i = 0; i < roots.Count; i++) Visit(roots[i].transform, _view, planes);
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
        Stats.Submeshes = b.Items;
        Rlgl.Viewport(0, 0, _size.Width, _size.Height);
        DrawMain(camera, frame, light, shadows ? _shadowViewProj : Matrix4x4.Identity, shadows);
    }

    /// <summary>Renderers found and culled by the last <see cref="Prepare"/>, for <see cref="Stats"/>.</summary>
    private (int Renderers, int Culled) _seen;
    private Camera? _camera;
    private Light? _light;
    private FrameView _view;
    private EColor _clear;
    private (int Width, int Height) _size;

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
    private bool _drawSky;
    private float _shadowTexel = 1;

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

    /// <summary>The toon or unlit program with or without texturing and shadows, for a fog mode (0 none, 1 linear,
    /// 2 exponential, 3 exponential squared), compiled on first use.</summary>
    private ShaderProgram ProgramFor(bool unlit, bool textured, bool shadows, int fog, bool rim)
    {
        shadows &= !unlit;
        rim &= !unlit;
        if (_programs.TryGetValue((unlit, textured, shadows, fog, rim), out var p)) return p;
        var defines = new List<string>();
        if (rim) defines.Add("RIM");
        if (textured) defines.Add("TEXTURED");
        if (shadows) defines.Add("SHADOWS");
        if (fog > 0) defines.Add(fog switch { 1 => "FOG_LINEAR", 2 => "FOG_EXP", _ => "FOG_EXP2" });
        var name = (unlit ? "unlit" : "toon") + (textured ? " textured" : "") + (shadows ? " shadowed" : "");
        var vertex = Shaders.WithDefines(Shaders.LitVertex, [.. defines.Where(d => d is "RIM" or "TEXTURED")]);
        if (rim) name += " rim";
        p = new ShaderProgram(name, vertex, Shaders.WithDefines(unlit ? Shaders.UnlitFragment : Shaders.ToonFragment, [.. defines]));
        p.Use();
        p.Set("uTexture", 0);
        p.Set("uShadowMap", 1);
        _programs[(unlit, textured, shadows, fog, rim)] = p;
        return p;
    }

    // ---- Collecting -----------------------------------------------------------------------

    /// <summary>A renderer that the camera sees or that may cast a shadow into the view, as <see cref="Prepare"/>
    /// found it; its materials' states are <see cref="_foundStates"/>[FirstState ..], one per submesh.</summary>
    private struct Found
    {
        public Mesh Mesh;
        public int FirstState;
        public int SubmeshCount;
        public Matrix4x4 World;
        public Bounds Bounds;
        public float Distance;
        public float Pixels;
        public float Texels;
        public bool Visible;
        public bool Casts;
        public bool Receive;
        public bool AllOpaque;
    }

    private readonly List<Found> _found = [];
    private readonly List<MaterialState> _foundStates = [];

    /// <summary>A submesh to draw (or all of a caster's, <see cref="AllSubmeshes"/>), from the copy chosen for its size.</summary>
    private struct Item
    {
        public MeshShape Shape;
        public int Submesh;
        public MaterialState State;
        public Matrix4x4 World;
        public Bounds Bounds;
        public float Distance;
        public DrawKey Key;
        /// <summary>Orders opaque items by what their draws share.</summary>
        public long Order;

        public readonly MeshShape.Part Part => Submesh == AllSubmeshes ? Shape.All : Shape.Submesh(Submesh);
    }

    /// <summary>Particle effects with live particles, found while collecting the last frame.</summary>
    public List<ParticleEffect> Particles { get; } = [];

    /// <summary>Text labels standing in the world (not on a canvas), found while collecting the last frame.</summary>
    public List<TextLabel> WorldLabels { get; } = [];

    private void Visit(Transform t, FrameView frame, Span<Vector4> planes)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer { enabled: true } r: Add(r, go, frame, planes); break;
                case ParticleEffect { enabled: true, particleCount: > 0 } p: Particles.Add(p); break;
                case TextLabel { enabled: true } l when l.color.a > 0 && l.text.Length > 0: WorldLabels.Add(l); break;
                // The UI draws canvases; nothing under one is part of the 3D scene.
                case Canvas: return;
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], frame, planes);
    }

    private void Add(MeshRenderer r, GameObject go, FrameView frame, Span<Vector4> planes)
    {
        var mesh = go.GetComponent<MeshFilter>()?.sharedMesh;
        var mats = r.DrawnMaterials;
        if (mesh is null || mesh.vertexCount == 0 || mats.Count == 0) return;
        _seen.Renderers++;
        var world = go.transform.localToWorldMatrix;
        var bounds = mesh.bounds.Transform(world);
        bool visible = Intersects(planes, bounds);
        bool casts = r.shadowCastingMode != ShadowCastingMode.Off;
        if (!visible) _seen.Culled++;
        // Unseen casters count only where their shadows can fall into the view: most of a big level's are left here.
        if (!visible && (!casts || !_shadowsCast || !_shadowReach.CanReachView(bounds))) return;
        float depth = MathF.Max(0.3f, Vector3.Dot(bounds.center - frame.Position, frame.Forward));
        var found = new Found
        {
            Mesh = mesh,
            FirstState = _foundStates.Count,
            SubmeshCount = mesh.subMeshCount,
            World = world,
            Bounds = bounds,
            Distance = Vector3.DistanceSquared(bounds.center, frame.Position),
            // Small on the screen: a coarse copy, since setting up triangles is the rasteriser's main cost.
            Pixels = bounds.extents.Length() * frame.PixelsPerUnitAtOne / depth,
            // Shadows show no detail, and their texels are coarser than the picture's pixels: a caster's copy is chosen
            // by its size in texels, so that a cluster of the copy spans at most about two of them.
            Texels = MathF.Max(bounds.size.X, MathF.Max(bounds.size.Y, bounds.size.Z)) / _shadowTexel,
            Visible = visible,
            Casts = casts,
            Receive = r.receiveShadows,
            AllOpaque = true,
        };
        // The shadow pass needs no materials: one draw of all the submeshes, unless some of them are see-through.
        for (int s = 0; s < found.SubmeshCount; s++)
        {
            var st = StateOf(mats[Math.Min(s, mats.Count - 1)]);
            if (st.Transparent || st.Sky) found.AllOpaque = false;
            _foundStates.Add(st);
        }
        _found.Add(found);
    }

    /// <summary>Turns what <see cref="Prepare"/> found into items to draw: coarse copies for the small.</summary>
    private void Resolve()
    {
        _opaque.Clear();
        _transparent.Clear();
        _casters.Clear();
        foreach (var f in _found)
        {
            var shape = ShapeFor(f.Mesh);
            var drawn = shape;
            var shadowed = shape;
            bool coarseDrawn = f.Pixels < LodPixels, coarseShadow = f.Texels < 2 * MeshLod.DefaultCells;
            if ((coarseDrawn || coarseShadow) && shape.Far() is { } far)
            {
                bool tinyDrawn = f.Pixels < TinyPixels, tinyShadow = f.Texels < 2 * MeshLod.TinyCells;
                var tiny = tinyDrawn || tinyShadow ? far.Far(MeshLod.TinyCells) : null;
                if (coarseDrawn) drawn = tinyDrawn && tiny is not null ? tiny : far;
                if (coarseShadow) shadowed = tinyShadow && tiny is not null ? tiny : far;
            }
            int submeshes = Math.Min(f.SubmeshCount, shape.SubmeshCount);
            for (int s = 0; s < submeshes; s++)
            {
                var state = _foundStates[f.FirstState + s];
                if (state.Sky) continue;
                var key = new DrawKey(state.Unlit, state.HasRim && !state.Unlit, f.Receive && !state.Unlit, state.TwoSided, state.Transparent, state.Texture);
                var item = new Item { Shape = drawn, Submesh = s, State = state, World = f.World, Bounds = f.Bounds, Distance = f.Distance, Key = key };
                if (f.Casts && !state.Transparent && (!f.AllOpaque || s == 0))
                    _casters.Add(item with { Shape = shadowed, Submesh = f.AllOpaque ? AllSubmeshes : s });
                if (!f.Visible) continue;
                if (state.Transparent) _transparent.Add(item);
                else
                {
                    item.Order = OrderOf(key);
                    _opaque.Add(item);
                }
            }
        }
    }

    private long OrderOf(DrawKey key)
    {
        int texture = 0;
        if (key.Texture is { } sprite && !_spriteOrder.TryGetValue(sprite, out texture))
        {
            texture = _spriteOrder.Count + 1;
            _spriteOrder[sprite] = texture;
        }
        return (long)texture << 4 | (key.Unlit ? 1L : 0) | (key.Rim ? 2L : 0) | (key.Receive ? 4L : 0) | (key.TwoSided ? 8L : 0);
    }

    private MeshShape ShapeFor(Mesh mesh)
    {
        if (!_shapes.TryGetValue(mesh, out var shape))
        {
            shape = new MeshShape(mesh);
            _shapes[mesh] = shape;
        }
        else shape.Refresh();
        shape.LastUsedFrame = _preparedFrames;
        return shape;
    }

    private void ForgetUnusedShapes()
    {
        // Meshes of destroyed objects (the bots' own deformed copies, say) go after a few seconds unseen.
        if (_preparedFrames % 120 != 0) return;
        List<Mesh>? gone = null;
        foreach (var (mesh, shape) in _shapes)
            if (_preparedFrames - shape.LastUsedFrame > 240) (gone ??= []).Add(mesh);
        if (gone is null) return;
        foreach (var m in gone) _shapes.Remove(m);
    }

    private MaterialState StateOf(Material m)
    {
        var s = _materialStates.GetValue(m, _ => new MaterialState());
        if (s.Version == m.Version) return s;
        s.Version = m.Version;
        var shader = m.shader;
        s.Sky = shader == "Sky";
        s.Unlit = shader == "Unlit";
        s.Transparent = shader == "Transparent" || m.renderQueue >= 3000;
        s.TwoSided = m.Floats.TryGetValue("_Cull", out var cull) && cull == 0;
        s.Texture = m.mainTexture;

        var baseColor = m.TryGetColor("_BaseColor", out var b) ? b : m.TryGetColor("_Color", out var c) ? c : EColor.white;
        s.Base = baseColor.ToVector4();
        if (m.TryGetColor("_ColorDimCurve", out var dim)) s.Dim = dim.ToVector4();
        else if (m.TryGetColor("_ColorDimExtra", out var extra))
        {
            // An offset below the base colour: a deeper, more saturated tone of it for the shaded side.
            var d = Vector4.Clamp(s.Base * 0.72f + extra.ToVector4() * 0.35f, Vector4.Zero, Vector4.One);
            s.Dim = new Vector4(d.X, d.Y, d.Z, s.Base.W);
        }
        else s.Dim = new Vector4(s.Base.X * 0.62f, s.Base.Y * 0.62f, s.Base.Z * 0.7f, s.Base.W);
        s.Rim = m.TryGetColor("_FlatRimColor", out var rim)
            ? new Vector4(Math.Min(rim.r, 1), Math.Min(rim.g, 1), Math.Min(rim.b, 1), 0.55f)
            : Vector4.Zero;
        s.Outline = m.TryGetColor("_OutlineColor", out var o) ? new Vector4(o.r, o.g, o.b, 0.8f) : Vector4.Zero;
        return s;
    }

    private static Light? FindLight(Scene scene)
    {
        Light? found = null;
        foreach (var root in scene.RootObjects)
        {
            found = FindLight(root.transform);
            if (found is not null) break;
        }
        return found;
    }

    private static Light? FindLight(Transform t)
    {
        if (!t.gameObject.activeSelf) return null;
        if (t.gameObject.GetComponent<Light>() is { enabled: true } l) return l;
        foreach (var c in t.Children)
            if (FindLight(c) is { } found) return found;
        return null;
    }

    // ---- The frame's streams ------------------------------------------------------------------

    // Opaque items by what their draws share, near ones first within that (the rasteriser then skips the hidden
    // pixels of what lies behind); see-through ones far to near.
    private static readonly Comparison<Item> ByDrawThenNear = (a, b) =>
    {
        int c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Distance.CompareTo(b.Distance);
    };

    private static readonly Comparison<Item> FarToNear = (a, b) => b.Distance.CompareTo(a.Distance);

    private void BuildBatch()
    {
        _opaque.Sort(ByDrawThenNear);
        foreach (var item in _opaque) _batch.Add(item.Shape, item.Part, item.World, item.State, item.Key);
        _batch.EndOpaque();
        _transparent.Sort(FarToNear);
        foreach (var item in _transparent) _batch.Add(item.Shape, item.Part, item.World, item.State, item.Key);
    }

    // ---- Shadows ---------------------------------------------------------------------------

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

    // ---- Main pass -------------------------------------------------------------------------

    private void DrawSky(Camera camera, FrameView frame)
    {
        var sky = RenderSettings.skybox;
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
        Rlgl.EnableVertexArray(_skyVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Stats.DrawCalls++;
        Rlgl.EnableDepthMask();
    }

    private void DrawMain(Camera camera, FrameView frame, Light? light, Matrix4x4 lightViewProj, bool shadows)
    {
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(Gl.CullFront);

        var lightDir = light is null ? Vector3.Normalize(new Vector3(0.3f, 1, -0.4f)) : -light.transform.forward;
        var lightColor = light is null ? Vector3.One : new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity;
        float strength = light is null || !shadows ? 0 : Math.Clamp(light.shadowStrength, 0, 1);
        var amb = RenderSettings.ambientLight;
        var fogColor = Clamp01(RenderSettings.fogColor);
        int fogMode = !RenderSettings.fog ? 0 : RenderSettings.fogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        var fog = new Vector3(RenderSettings.fogStartDistance,
            1f / MathF.Max(1e-3f, RenderSettings.fogEndDistance - RenderSettings.fogStartDistance), RenderSettings.fogDensity);
        _prepared.Clear();
        void Prepare(ShaderProgram p)
        {
            if (!_prepared.TryAdd(p, -1)) return;
            p.Set("uViewProj", frame.ViewProjection);
            p.Set("uLightViewProj", lightViewProj);
            p.Set("uCameraPos", frame.Position);
            // Undoes the projection's depth: view depth = x / (y - depth in clip space), see Perspective.
            p.Set("uViewDepth", new Vector2(-frame.Projection.M43, frame.Projection.M33));
            p.Set("uFogColor", fogColor);
            p.Set("uFog", fog);
            p.Set("uLightDir", Vector3.Normalize(lightDir));
            p.Set("uLightColor", lightColor);
            p.Set("uAmbient", new Vector3(amb.r, amb.g, amb.b));
            p.Set("uShadowStrength", strength);
            // About two texels of depth in light space, so that lit surfaces do not shadow themselves.
            p.Set("uShadowBias", 2.5f / ShadowMapSize);
        }

        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(_shadowTexs[_shadowCurrent]);
        Rlgl.ActiveTextureSlot(0);

        ShaderProgram? current = null;
        Sprite? texture = null;
        bool blending = false, twoSided = false;
        Rlgl.DisableColorBlend();
        Rlgl.EnableTexture(_textures.IdOf(null));
        var batch = _batch;
        Rlgl.EnableVertexArray(_mainVao);
        for (int i = 0; i < batch.Draws.Count; i++)
        {
            if (i == batch.OpaqueDraws)
            {
                // The sky fills what the opaque meshes left, before anything see-through is laid over it.
                DrawSky(camera, frame);
                Rlgl.EnableVertexArray(_mainVao);
                current = null;
                twoSided = true;
                blending = false;
            }
            var d = batch.Draws[i];
            var k = d.Key;
            var program = ProgramFor(k.Unlit, k.Texture is not null, shadows && k.Receive, fogMode, k.Rim);
            if (program != current)
            {
                program.Use();
                Prepare(program);
                current = program;
            }
            if (_prepared[program] != d.Page)
            {
                _prepared[program] = d.Page;
                program.Set("uMaterials", batch.Pages[d.Page]);
            }
            if (k.Transparent != blending)
            {
                blending = k.Transparent;
                if (blending) { Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(BlendMode.Alpha); Rlgl.DisableDepthMask(); }
                else { Rlgl.DisableColorBlend(); Rlgl.EnableDepthMask(); }
            }
            if (k.TwoSided != twoSided)
            {
                twoSided = k.TwoSided;
                if (twoSided) Rlgl.DisableBackfaceCulling(); else { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(Gl.CullFront); }
            }
            if (k.Texture != texture)
            {
                texture = k.Texture;
                Rlgl.EnableTexture(_textures.IdOf(texture));
            }
            DrawRun(d.First, d.Count);
        }
        Rlgl.DisableVertexArray();
        if (batch.OpaqueDraws == batch.Draws.Count) DrawSky(camera, frame);

        AfterScene?.Invoke(frame);

        // Leave the state as raylib's 2D drawing expects it.
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(Gl.CullBack);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>Draws indices [first, first + count) of the bound stream, handing the rasteriser its work every
    /// <see cref="FlushTriangles"/> triangles.</summary>
    private void DrawRun(int first, int count)
    {
        while (count > 0)
        {
            int n = Math.Min(count, (FlushTriangles - _trianglesQueued) * 3);
            Gl.DrawTriangles(first, n);
            Stats.DrawCalls++;
            Stats.Vertices += n;
            FlushWhenDue(n);
            first += n;
            count -= n;
        }
    }

    /// <summary>Triangles drawn since the rasteriser was last handed work.</summary>
    private int _trianglesQueued;

    /// <summary>
    /// Hands what is drawn so far to the rasteriser every few thousand triangles: a software one then draws the first
    /// part of the picture while the rest is still being set up on this thread, rather than all of it at the end.
    /// </summary>
    private void FlushWhenDue(int indices)
    {
        _trianglesQueued += indices / 3;
        if (_trianglesQueued < FlushTriangles) return;
        _trianglesQueued = 0;
        Gl.Flush();
    }

    /// <summary>Triangles after which the picture drawn so far goes to the rasteriser.</summary>
    private const int FlushTriangles = 3000;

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
        Rlgl.UnloadVertexBuffer(_skyVbo);
        Rlgl.UnloadVertexArray(_skyVao);
        foreach (var fbo in _shadowFbos) Rlgl.UnloadFramebuffer(fbo); // also frees its depth texture
        foreach (var p in _programs.Values) p.Dispose();
        _depth.Dispose();
        _sky.Dispose();
    }
}
