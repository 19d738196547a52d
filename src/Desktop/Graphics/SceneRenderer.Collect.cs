using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Rendering;
using Engine.UI;
using EColor = Engine.Color;
using Material = Engine.Rendering.Material;
using Mesh = Engine.Rendering.Mesh;
using Transform = Engine.Transform;

namespace Desktop.Graphics;

/// <summary>Collecting a frame: what the camera sees (and what casts into it), the copy of each mesh its size on the
/// screen calls for, and the opaque and see-through streams built from them.</summary>
internal sealed unsafe partial class SceneRenderer
{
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
        /// <summary>Part of a figure that shows through walls: drawn after the rest of the opaque scene.</summary>
        public bool Figure;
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

    /// <param name="figure">Whether <paramref name="t"/> lies under a renderer marked to show through walls.</param>
    private void Visit(Transform t, FrameView frame, Span<Vector4> planes, bool figure)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer { enabled: true } r:
                    figure |= r.silhouetteWhenHidden;
                    Add(r, go, frame, planes, figure);
                    break;
                case ParticleEffect { enabled: true, particleCount: > 0 } p: Particles.Add(p); break;
                case TextLabel { enabled: true } l when l.color.a > 0 && l.text.Length > 0: WorldLabels.Add(l); break;
                // The UI draws canvases; nothing under one is part of the 3D scene.
                case Canvas: return;
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], frame, planes, figure);
    }

    private void Add(MeshRenderer r, GameObject go, FrameView frame, Span<Vector4> planes, bool figure)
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
            Figure = figure,
        };
        // The shadow pass needs no materials: one draw of all the submeshes, unless some of them are see-through.
        for (int s = 0; s < found.SubmeshCount; s++)
        {
            var st = StateOf(mats[Math.Min(s, mats.Count - 1)]);
            if (st.Transparent || st.Sky) found.AllOpaque = false;
            _foundStates.Add(st);
        }
        _found.Add(found);
        if (visible && r.silhouetteWhenHidden) AddSilhouette(mesh, world, _foundStates[found.FirstState], frame);
    }

    /// <summary>Turns what <see cref="Prepare"/> found into items to draw: coarse copies for the small.</summary>
    private void Resolve()
    {
        _opaque.Clear();
        _figures.Clear();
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
                    // Without a silhouette to lay under them, figures are drawn with everything else.
                    (f.Figure && _silhouettes.Count > 0 ? _figures : _opaque).Add(item);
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
        _batch.EndWorld();
        _figures.Sort(ByDrawThenNear);
        foreach (var item in _figures) _batch.Add(item.Shape, item.Part, item.World, item.State, item.Key);
        _batch.EndOpaque();
        _transparent.Sort(FarToNear);
        foreach (var item in _transparent) _batch.Add(item.Shape, item.Part, item.World, item.State, item.Key);
    }
}
