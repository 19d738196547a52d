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
    public int Instances;
    public int Vertices;
    public int Particles;
    public int Labels;
}

/// <summary>
/// Draws the scene's meshes as the main camera sees them into the current render target: the sky gradient, a shadow map
/// of the directional light, opaque meshes (instanced by mesh and material), then transparent ones back to front.
/// <para>The world is left-handed and so is the projection used here: view-space +z maps to clip depth directly and +x
/// stays on the right of the picture. Meshes wind clockwise seen from the front, so the faces that appear
/// counter-clockwise on screen (OpenGL's "front") are the ones culled.</para>
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Pixels on a side of the shadow map.</summary>
    public const int ShadowMapSize = 1024;

    /// <summary>World units in front of the camera that receive shadows.</summary>
    public const float ShadowDistance = 45f;

    /// <summary>World units towards the light beyond the shadowed area whose objects still cast into it.</summary>
    private const float ShadowCasterReach = 80f;

    private readonly ShaderProgram _toon;
    private readonly ShaderProgram _unlit;
    private readonly ShaderProgram _depth;
    private readonly ShaderProgram _sky;
    private readonly Textures _textures;
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly ConditionalWeakTable<Material, MaterialState> _materialStates = new();
    private readonly List<Item> _opaque = [];
    private readonly List<Item> _transparent = [];
    private readonly List<Item> _casters = [];
    private readonly List<Batch> _mainBatches = [];
    private readonly List<Batch> _shadowBatches = [];
    private Matrix4x4[] _instances = new Matrix4x4[4096];
    private int _instanceCount;
    // Instance data cycles through a few buffers: rewriting the one the previous frame still draws from would make a
    // software rasteriser finish that frame first.
    private const int InstanceBufferCount = 3;
    private readonly uint[] _instanceVbos = new uint[InstanceBufferCount];
    private readonly int[] _instanceCapacities = new int[InstanceBufferCount];
    private int _instanceSlot;
    private uint _instanceVbo;
    private readonly uint _shadowFbo;
    private readonly uint _shadowTex;
    private readonly uint _skyVao;
    private readonly uint _skyVbo;
    private long _frame;
    private int _nextMaterialId;

    public RenderStats Stats;

    /// <summary>Extra drawing (particles, say) run after the meshes, with the frame's view and the depth buffer in place.</summary>
    public event Action<FrameView>? AfterScene;

    /// <summary>The camera's view of the last frame drawn.</summary>
    public FrameView LastView { get; private set; }

    public SceneRenderer(Textures textures)
    {
        _textures = textures;
        _toon = new ShaderProgram("toon", Shaders.LitVertex, Shaders.ToonFragment);
        _unlit = new ShaderProgram("unlit", Shaders.LitVertex, Shaders.UnlitFragment);
        _depth = new ShaderProgram("shadow depth", Shaders.DepthVertex, Shaders.DepthFragment);
        _sky = new ShaderProgram("sky", Shaders.SkyVertex, Shaders.SkyFragment);
        foreach (var p in new[] { _toon, _unlit })
        {
            p.Use();
            p.Set("uTexture", 0);
            p.Set("uShadowMap", 1);
        }
        Rlgl.DisableShader();

        _shadowFbo = Rlgl.LoadFramebuffer();
        _shadowTex = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_shadowFbo)) Log.Warning("the shadow map framebuffer is incomplete; shadows may be missing");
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
        Vector3 Right, Vector3 Up, Vector3 Forward, int Width, int Height);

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

    /// <summary>Draws the scene into the framebuffer <paramref name="targetFbo"/> (width × height pixels), which must be bound.</summary>
    public void Render(Scene scene, uint targetFbo, int width, int height)
    {
        _frame++;
        Stats = default;
        Particles.Clear();
        WorldLabels.Clear();
        Rlgl.DrawRenderBatchActive();

        var camera = Camera.main;
        var clear = camera?.backgroundColor ?? EColor.black;
        if (RenderSettings.fog) clear = RenderSettings.fogColor;
        Rlgl.ClearColor(Byte(clear.r), Byte(clear.g), Byte(clear.b), 255);
        Rlgl.ClearScreenBuffers();
        if (camera is null) return;

        var frame = ViewOf(camera, width, height);
        LastView = frame;
        Collect(scene, frame);

        var light = FindLight(scene);
        bool shadows = light is not null && light.shadows != LightShadows.None && _casters.Count > 0;
        Matrix4x4 lightViewProj = Matrix4x4.Identity;
        _instanceCount = 0;
        _shadowBatches.Clear();
        _mainBatches.Clear();
        if (shadows) lightViewProj = BuildShadowBatches(light!, camera, frame);
        BuildMainBatches();
        UploadInstances();

        if (shadows)
        {
            DrawShadowMap(lightViewProj);
            Rlgl.EnableFramebuffer(targetFbo);
        }
        Rlgl.Viewport(0, 0, width, height);

        DrawSky(camera, frame);
        DrawMain(frame, light, shadows ? lightViewProj : Matrix4x4.Identity, shadows);
        ReleaseUnusedMeshes();
    }

    // ---- Collecting -----------------------------------------------------------------------

    private struct Item
    {
        public GpuMesh Mesh;
        public int Submesh;
        public Material Material;
        public MaterialState State;
        public Matrix4x4 World;
        public Bounds Bounds;
        public float Distance;
        public bool Receive;
    }

    private sealed class MaterialState
    {
        public int Id;
        public int Version = -1;
        public Vector4 Base, Dim, Rim, Outline;
        public Sprite? Texture;
        public bool Unlit, Transparent, Sky, TwoSided;
    }

    private void Collect(Scene scene, FrameView frame)
    {
        _opaque.Clear();
        _transparent.Clear();
        _casters.Clear();
        Span<Vector4> planes = stackalloc Vector4[6];
        FrustumPlanes(frame.ViewProjection, planes);
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i].transform, frame, planes);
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
        Stats.Renderers++;
        var world = go.transform.localToWorldMatrix;
        var bounds = mesh.bounds.Transform(world);
        bool visible = Intersects(planes, bounds);
        bool casts = r.shadowCastingMode != ShadowCastingMode.Off;
        if (!visible && !casts) { Stats.Culled++; return; }
        var gpu = GpuFor(mesh);
        float distance = Vector3.DistanceSquared(bounds.center, frame.Position);
        for (int s = 0; s < gpu.SubmeshCount; s++)
        {
            var m = mats[Math.Min(s, mats.Count - 1)];
            var state = StateOf(m);
            if (state.Sky) continue;
            var item = new Item { Mesh = gpu, Submesh = s, Material = m, State = state, World = world, Bounds = bounds, Distance = distance, Receive = r.receiveShadows };
            if (casts && !state.Transparent) _casters.Add(item);
            if (!visible) continue;
            (state.Transparent ? _transparent : _opaque).Add(item);
        }
        if (!visible) Stats.Culled++;
    }

    private GpuMesh GpuFor(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh(mesh);
            _meshes[mesh] = gpu;
        }
        else gpu.Refresh(mesh);
        gpu.LastUsedFrame = _frame;
        return gpu;
    }

    private void ReleaseUnusedMeshes()
    {
        // Meshes of destroyed objects (the bots' own deformed copies, say) go after a few seconds unseen.
        if (_frame % 120 != 0) return;
        List<Mesh>? gone = null;
        foreach (var (mesh, gpu) in _meshes)
            if (_frame - gpu.LastUsedFrame > 240) (gone ??= []).Add(mesh);
        if (gone is null) return;
        foreach (var m in gone)
        {
            _meshes[m].Dispose();
            _meshes.Remove(m);
        }
    }

    private MaterialState StateOf(Material m)
    {
        var s = _materialStates.GetValue(m, _ => new MaterialState { Id = ++_nextMaterialId });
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
            : new Vector4(1, 1, 1, 0.18f);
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

    // ---- Batches ----------------------------------------------------------------------------

    private struct Batch
    {
        public GpuMesh Mesh;
        public int Submesh;
        public MaterialState State;
        public bool Receive;
        public int First;
        public int Count;
    }

    private static readonly Comparison<Item> ByState = (a, b) =>
    {
        int c = a.State.Id.CompareTo(b.State.Id);
        if (c != 0) return c;
        c = RuntimeHelpers.GetHashCode(a.Mesh).CompareTo(RuntimeHelpers.GetHashCode(b.Mesh));
        if (c != 0) return c;
        c = a.Submesh.CompareTo(b.Submesh);
        return c != 0 ? c : a.Receive.CompareTo(b.Receive);
    };

    private static readonly Comparison<Item> ByMesh = (a, b) =>
    {
        int c = RuntimeHelpers.GetHashCode(a.Mesh).CompareTo(RuntimeHelpers.GetHashCode(b.Mesh));
        return c != 0 ? c : a.Submesh.CompareTo(b.Submesh);
    };

    private void BuildMainBatches()
    {
        _opaque.Sort(ByState);
        AppendRuns(_opaque, _mainBatches, sameMaterial: true);
        // Far to near, merging neighbours that happen to share everything.
        _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        AppendRuns(_transparent, _mainBatches, sameMaterial: true);
    }

    private void AppendRuns(List<Item> items, List<Batch> into, bool sameMaterial)
    {
        for (int i = 0; i < items.Count;)
        {
            var first = items[i];
            int j = i;
            var batch = new Batch { Mesh = first.Mesh, Submesh = first.Submesh, State = first.State, Receive = first.Receive, First = _instanceCount };
            while (j < items.Count && items[j].Mesh == first.Mesh && items[j].Submesh == first.Submesh
                   && (!sameMaterial || (items[j].State == first.State && items[j].Receive == first.Receive)))
            {
                PushInstance(items[j].World);
                j++;
            }
            batch.Count = j - i;
            into.Add(batch);
            i = j;
        }
    }

    private void PushInstance(Matrix4x4 m)
    {
        if (_instanceCount == _instances.Length) Array.Resize(ref _instances, _instances.Length * 2);
        _instances[_instanceCount++] = m;
    }

    private void UploadInstances()
    {
        if (_instanceCount == 0) return;
        _instanceSlot = (_instanceSlot + 1) % InstanceBufferCount;
        EnsureInstanceCapacity(_instanceCount * 64);
        _instanceVbo = _instanceVbos[_instanceSlot];
        fixed (Matrix4x4* p = _instances) Rlgl.UpdateVertexBuffer(_instanceVbo, p, _instanceCount * 64, 0);
        Stats.Instances = _instanceCount;
    }

    private void EnsureInstanceCapacity(int bytes)
    {
        int slot = _instanceSlot;
        if (bytes <= _instanceCapacities[slot]) return;
        if (_instanceVbos[slot] != 0) Rlgl.UnloadVertexBuffer(_instanceVbos[slot]);
        _instanceCapacities[slot] = Math.Max(bytes, Math.Max(64 * 4096, _instanceCapacities[slot] * 2));
        _instanceVbos[slot] = Rlgl.LoadVertexBuffer(null, _instanceCapacities[slot], true);
    }

    // ---- Shadows ---------------------------------------------------------------------------

    private Matrix4x4 BuildShadowBatches(Light light, Camera camera, FrameView frame)
    {
        var rot = light.transform.rotation;
        var lightView = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rot));

        // A sphere round the shadowed slice of the view keeps the box's size fixed as the camera turns, and snapping its
        // centre to whole texels keeps shadow edges from crawling.
        float near = camera.nearClipPlane, far = Math.Min(camera.farClipPlane, ShadowDistance);
        float tanY = MathF.Tan(camera.fieldOfView * MathF.PI / 360f), tanX = tanY * frame.Width / Math.Max(1, frame.Height);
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
        radius = MathF.Ceiling(radius);
        var lc = Vector3.Transform(centre, lightView);
        float texel = 2 * radius / ShadowMapSize;
        lc.X = MathF.Floor(lc.X / texel) * texel;
        lc.Y = MathF.Floor(lc.Y / texel) * texel;
        var min = new Vector3(lc.X - radius, lc.Y - radius, lc.Z - radius - ShadowCasterReach);
        var max = new Vector3(lc.X + radius, lc.Y + radius, lc.Z + radius);
        var lightViewProj = lightView * Orthographic(min, max);

        Span<Vector4> planes = stackalloc Vector4[6];
        FrustumPlanes(lightViewProj, planes);
        int kept = 0;
        for (int i = 0; i < _casters.Count; i++)
        {
            var item = _casters[i];
            if (Intersects(planes, item.Bounds)) _casters[kept++] = item;
        }
        _casters.RemoveRange(kept, _casters.Count - kept);
        _casters.Sort(ByMesh);
        AppendRuns(_casters, _shadowBatches, sameMaterial: false);
        return lightViewProj;
    }

    private void DrawShadowMap(Matrix4x4 lightViewProj)
    {
        Rlgl.EnableFramebuffer(_shadowFbo);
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
        foreach (var b in _shadowBatches)
        {
            DrawBatch(b);
            Stats.ShadowDrawCalls++;
        }
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableFramebuffer();
    }

    // ---- Main pass -------------------------------------------------------------------------

    private void DrawSky(Camera camera, FrameView frame)
    {
        var sky = RenderSettings.skybox;
        if (sky is null) return;
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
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
    }

    private void DrawMain(FrameView frame, Light? light, Matrix4x4 lightViewProj, bool shadows)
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
        var fog = new Vector3(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fogDensity);

        foreach (var p in new[] { _toon, _unlit })
        {
            p.Use();
            p.Set("uViewProj", frame.ViewProjection);
            p.Set("uLightViewProj", lightViewProj);
            p.Set("uCameraPos", frame.Position);
            p.Set("uFogColor", fogColor);
            p.Set("uFog", fog);
            p.Set("uFogMode", fogMode);
        }
        _toon.Use();
        _toon.Set("uLightDir", Vector3.Normalize(lightDir));
        _toon.Set("uLightColor", lightColor);
        _toon.Set("uAmbient", new Vector3(amb.r, amb.g, amb.b));
        _toon.Set("uShadowStrength", strength);
        _toon.Set("uShadowTexel", 1f / ShadowMapSize);

        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(_shadowTex);
        Rlgl.ActiveTextureSlot(0);

        ShaderProgram? current = null;
        MaterialState? currentState = null;
        bool blending = false, twoSided = false;
        Rlgl.DisableColorBlend();
        foreach (var b in _mainBatches)
        {
            var program = b.State.Unlit ? _unlit : _toon;
            if (program != current) { program.Use(); current = program; currentState = null; }
            if (b.State.Transparent != blending)
            {
                blending = b.State.Transparent;
                if (blending) { Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(BlendMode.Alpha); Rlgl.DisableDepthMask(); }
                else { Rlgl.DisableColorBlend(); Rlgl.EnableDepthMask(); }
            }
            if (b.State.TwoSided != twoSided)
            {
                twoSided = b.State.TwoSided;
                if (twoSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
            }
            if (b.State != currentState)
            {
                currentState = b.State;
                program.Set("uBase", b.State.Base);
                if (program == _toon)
                {
                    program.Set("uDim", b.State.Dim);
                    program.Set("uRim", b.State.Rim);
                    program.Set("uOutline", b.State.Outline);
                }
                Rlgl.EnableTexture(_textures.IdOf(b.State.Texture));
            }
            if (program == _toon) program.Set("uReceiveShadows", b.Receive && shadows ? 1f : 0f);
            DrawBatch(b);
            Stats.DrawCalls++;
        }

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

    private void DrawBatch(in Batch b)
    {
        foreach (var chunk in b.Mesh.Chunks)
        {
            var (offset, count) = chunk.Submeshes[b.Submesh];
            if (count == 0) continue;
            Rlgl.EnableVertexArray(chunk.Vao);
            Rlgl.EnableVertexBuffer(_instanceVbo);
            for (int k = 0; k < 4; k++)
            {
                uint attr = (uint)(Shaders.InstanceAttrib + k);
                Rlgl.SetVertexAttribute(attr, 4, Gl.Float, false, 64, b.First * 64 + k * 16);
                Rlgl.EnableVertexAttribute(attr);
                Rlgl.SetVertexAttributeDivisor(attr, 1);
            }
            Rlgl.DrawVertexArrayElementsInstanced(offset, count, null, b.Count);
            Stats.Vertices += count * b.Count;
        }
        Rlgl.DisableVertexArray();
    }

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
        foreach (var g in _meshes.Values) g.Dispose();
        _meshes.Clear();
        foreach (var vbo in _instanceVbos)
            if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(_skyVbo);
        Rlgl.UnloadVertexArray(_skyVao);
        Rlgl.UnloadFramebuffer(_shadowFbo); // also frees its depth texture
        _toon.Dispose();
        _unlit.Dispose();
        _depth.Dispose();
        _sky.Dispose();
    }
}
