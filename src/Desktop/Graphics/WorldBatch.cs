using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Desktop.Graphics;

/// <summary>A vertex of the frame's world-space stream, as the scene programs read it (36 bytes).</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct WorldVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector2 Uv;
    /// <summary>The vertex's material: its slot in the draw's page of the material table.</summary>
    public float Material;
}

/// <summary>How a material is drawn, as the renderer read it from the engine's material (see
/// <see cref="SceneRenderer"/>), and where the frame being built keeps its colours.</summary>
internal sealed class MaterialState
{
    public int Version = -1;
    public Vector4 Base, Dim, Rim, Outline;
    public Sprite? Texture;
    public bool Unlit, Transparent, Sky, TwoSided;

    /// <summary>The batch build that last gave it a slot, the page of the material table and the slot there.</summary>
    internal int Build = -1, Page, Slot;

    public bool HasRim => Rim.W > 0 || Outline.W > 0;
}

/// <summary>What one draw call shares: the program's switches, the texture and the blending.</summary>
internal readonly record struct DrawKey(bool Unlit, bool Rim, bool Receive, bool TwoSided, bool Transparent, Sprite? Texture);

/// <summary>A run of the index stream drawn with one program and one page of the material table.</summary>
internal record struct DrawRange(DrawKey Key, int Page, int First, int Count);

/// <summary>
/// One frame's meshes copied into world space: a vertex stream and a 32-bit index stream, cut into runs that share a
/// program, a texture and a page of the material table, and a stream of shadow casters' positions. A software
/// rasteriser pays dearly for every draw call and every change of uniforms between draws, and little for the copying,
/// which the thread that steps the game does; the frame is then a handful of draws.
/// <para>Items arrive in drawing order (opaque ones grouped by <see cref="DrawKey"/>, then see-through ones far to
/// near); neighbours with the same key share a run. The colours of the materials go to a table of
/// <see cref="MaterialsPerPage"/> per page, each vertex naming its slot, so no uniform changes within a page.</para>
/// </summary>
internal sealed class WorldBatch
{
    /// <summary>Materials in one page of the table: the programs' uniform array holds four colours for each.</summary>
    public const int MaterialsPerPage = 64;

    /// <summary>Colours a material takes in the table: lit, shaded, rim (alpha = strength), outline (alpha = strength).</summary>
    public const int ColoursPerMaterial = 4;

    private int _build;

    public WorldVertex[] Vertices = new WorldVertex[1 << 14];
    public int VertexCount;
    public uint[] Indices = new uint[1 << 15];
    public int IndexCount;
    public readonly List<DrawRange> Draws = [];

    /// <summary>Draws before this index are the opaque world; from it to <see cref="OpaqueDraws"/> come the opaque
    /// parts of figures that show through walls, whose silhouettes go between the two.</summary>
    public int WorldDraws;

    /// <summary>Draws before this index are opaque; the sky goes between them and the see-through ones.</summary>
    public int OpaqueDraws;

    /// <summary>The material table's pages (the first <see cref="PageCount"/> in use), <see cref="MaterialsPerPage"/> ×
    /// <see cref="ColoursPerMaterial"/> colours each; kept from frame to frame.</summary>
    public readonly List<Vector4[]> Pages = [];
    public int PageCount { get; private set; }
    private int _slotsInPage;

    public Vector3[] ShadowPositions = new Vector3[1 << 13];
    public int ShadowVertexCount;
    public uint[] ShadowIndices = new uint[1 << 14];
    public int ShadowIndexCount;

    /// <summary>Submeshes added to the main stream.</summary>
    public int Items { get; private set; }

    public void Clear()
    {
        _build++;
        VertexCount = IndexCount = ShadowVertexCount = ShadowIndexCount = 0;
        Items = 0;
        Draws.Clear();
        WorldDraws = OpaqueDraws = 0;
        _startRun = false;
        PageCount = 0;
        _slotsInPage = MaterialsPerPage;
    }

    /// <summary>Marks the end of the opaque world's items.</summary>
    public void EndWorld()
    {
        WorldDraws = Draws.Count;
        _startRun = true;
    }

    /// <summary>Marks the end of the opaque items.</summary>
    public void EndOpaque()
    {
        OpaqueDraws = Draws.Count;
        _startRun = true;
    }

    private bool _startRun;

    /// <summary>Copies a submesh (or <see cref="MeshShape.All"/>) placed by <paramref name="world"/> into the stream,
    /// drawn with <paramref name="state"/>.</summary>
    public void Add(MeshShape shape, in MeshShape.Part part, in Matrix4x4 world, MaterialState state, DrawKey key)
    {
        if (part.Triangles.Length == 0) return;
        Items++;
        SlotFor(state);
        int page = PageCount - 1;
        if (Draws.Count == 0 || _startRun || !Extends(Draws[^1], key, page))
        {
            Draws.Add(new DrawRange(key, page, IndexCount, 0));
            _startRun = false;
        }

        int first = VertexCount;
        Grow(ref Vertices, first + part.Vertices.Length);
        var positions = shape.Mesh.vertices;
        var normals = shape.Normals;
        var uvs = shape.Uvs;
        var normalMatrix = NormalMatrix(world);
        float material = state.Slot;
        var used = part.Vertices;
        for (int i = 0; i < used.Length; i++)
        {
            int v = used[i];
            ref var o = ref Vertices[first + i];
            o.Position = Vector3.Transform(positions[v], world);
            var n = Vector3.TransformNormal(normals[v], normalMatrix);
            float len2 = n.LengthSquared();
            o.Normal = len2 > 1e-24f ? n / MathF.Sqrt(len2) : Vector3.UnitY;
            o.Uv = uvs.Length != 0 ? uvs[v] : default;
            o.Material = material;
        }
        VertexCount = first + used.Length;
        AppendIndices(ref Indices, ref IndexCount, part.Triangles, first);
        var last = Draws[^1];
        Draws[^1] = last with { Count = IndexCount - last.First };
    }

    /// <summary>Copies a caster's triangles placed by <paramref name="world"/> into the shadow stream.</summary>
    public void AddCaster(MeshShape shape, in MeshShape.Part part, in Matrix4x4 world)
    {
        if (part.Triangles.Length == 0) return;
        int first = ShadowVertexCount;
        Grow(ref ShadowPositions, first + part.Vertices.Length);
        var positions = shape.Mesh.vertices;
        var used = part.Vertices;
        for (int i = 0; i < used.Length; i++) ShadowPositions[first + i] = Vector3.Transform(positions[used[i]], world);
        ShadowVertexCount = first + used.Length;
        AppendIndices(ref ShadowIndices, ref ShadowIndexCount, part.Triangles, first);
    }

    private static bool Extends(DrawRange last, DrawKey key, int page) => last.Key == key && last.Page == page;

    // A material gets a slot in the current page the first time this build meets it there; a full page starts the next.
    private void SlotFor(MaterialState state)
    {
        if (state.Build == _build && state.Page == PageCount - 1) return;
        if (_slotsInPage == MaterialsPerPage)
        {
            if (PageCount == Pages.Count) Pages.Add(new Vector4[MaterialsPerPage * ColoursPerMaterial]);
            PageCount++;
            _slotsInPage = 0;
        }
        state.Build = _build;
        state.Page = PageCount - 1;
        state.Slot = _slotsInPage++;
        var table = Pages[state.Page];
        int at = state.Slot * ColoursPerMaterial;
        table[at] = state.Base;
        table[at + 1] = state.Dim;
        table[at + 2] = state.Rim;
        table[at + 3] = state.Outline;
    }

    /// <summary>What turns a normal from the mesh into the world: the inverse transpose of the matrix's rotation and
    /// scale, which keeps normals upright under uneven scaling.</summary>
    public static Matrix4x4 NormalMatrix(in Matrix4x4 world)
    {
        var m = world with { M41 = 0, M42 = 0, M43 = 0 };
        return Matrix4x4.Invert(m, out var inverse) ? Matrix4x4.Transpose(inverse) : m;
    }

    private static void AppendIndices(ref uint[] into, ref int count, int[] triangles, int first)
    {
        Grow(ref into, count + triangles.Length);
        for (int i = 0; i < triangles.Length; i++) into[count + i] = (uint)(first + triangles[i]);
        count += triangles.Length;
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed <= array.Length) return;
        Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }
}
