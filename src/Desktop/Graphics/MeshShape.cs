using System.Numerics;
using Mesh = Engine.Rendering.Mesh;

namespace Desktop.Graphics;

/// <summary>
/// What the renderer keeps of a mesh to copy it into a frame's world-space vertex stream: its normals (worked out when
/// it has none) and, per submesh, the vertices that the submesh's triangles use with the triangles renumbered into them,
/// so that a submesh is copied without the vertices of the others. It follows the mesh's changes; the vertex lists
/// survive changes that keep the triangles (a deformer's work). Coarse copies for drawing the mesh small are made on
/// first use, for meshes that never change.
/// </summary>
internal sealed class MeshShape
{
    /// <summary>The vertices a set of triangles uses (indices into the mesh's arrays) and the triangles as indices into
    /// that list.</summary>
    public readonly record struct Part(int[] Vertices, int[] Triangles)
    {
        public static readonly Part Empty = new([], []);
    }

    private Part[] _submeshes = [];
    private Part _all = Part.Empty;
    private long _layoutKey = long.MinValue;
    private bool _farTried;
    private MeshShape? _far;

    public MeshShape(Mesh mesh)
    {
        Mesh = mesh;
        Refresh();
    }

    public Mesh Mesh { get; }

    /// <summary>The mesh's version the shape was made for.</summary>
    public int Version { get; private set; } = -1;

    /// <summary>Times the mesh changed after the shape was first made (a deformer's work): such meshes get no coarse copy.</summary>
    public int Changes { get; private set; }

    public Vector3[] Normals { get; private set; } = [];

    /// <summary>The first texture coordinates, or none.</summary>
    public Vector2[] Uvs { get; private set; } = [];

    public int SubmeshCount => _submeshes.Length;

    /// <summary>Frame number when a renderer last drew it, for forgetting meshes nobody draws.</summary>
    public long LastUsedFrame;

    public Part Submesh(int index) => _submeshes[index];

    /// <summary>Every submesh's triangles together, over one vertex list (for shadows, which need no materials).</summary>
    public Part All => _all;

    /// <summary>Brings the shape up to date with the mesh.</summary>
    public void Refresh()
    {
        var mesh = Mesh;
        if (mesh.Version == Version) return;
        if (Version >= 0)
        {
            Changes++;
            _far = null;
            _farTried = true;
        }
        Version = mesh.Version;
        int n = mesh.vertexCount;
        Normals = NormalsOf(mesh);
        Uvs = mesh.uv.Length == n ? mesh.uv : [];
        long key = LayoutKey(mesh);
        if (key == _layoutKey && _submeshes.Length == mesh.subMeshCount) return;
        _layoutKey = key;
        _submeshes = new Part[mesh.subMeshCount];
        var slot = new int[n];
        var lists = new int[mesh.subMeshCount][];
        for (int s = 0; s < lists.Length; s++)
        {
            lists[s] = mesh.GetTriangles(s);
            _submeshes[s] = PartOf([lists[s]], n, slot);
        }
        _all = lists.Length == 1 ? _submeshes[0] : PartOf(lists, n, slot);
    }

    /// <summary>The coarse copy for drawing it small (see <see cref="MeshLod"/>) with <paramref name="cellsAcross"/>
    /// clusters across its bounds, made on first use; null when there is none or the mesh changes.</summary>
    public MeshShape? Far(int cellsAcross = MeshLod.DefaultCells)
    {
        if (!_farTried)
        {
            _farTried = true;
            if (MeshLod.Build(Mesh, cellsAcross) is { } lod) _far = new MeshShape(lod);
        }
        return _far;
    }

    // Vertices in the order the triangles first use them, so that neighbours in the stream are neighbours on the mesh.
    private static Part PartOf(int[][] lists, int vertexCount, int[] slot)
    {
        Array.Fill(slot, -1);
        var used = new List<int>();
        int total = 0;
        foreach (var t in lists) total += t.Length;
        var triangles = new int[total];
        int k = 0;
        foreach (var t in lists)
            foreach (var v in t)
            {
                if ((uint)v >= (uint)vertexCount) throw new InvalidOperationException($"a triangle names vertex {v} of a mesh with {vertexCount}");
                if (slot[v] < 0)
                {
                    slot[v] = used.Count;
                    used.Add(v);
                }
                triangles[k++] = slot[v];
            }
        return new Part([.. used], triangles);
    }

    // Triangle lists are usually untouched by deformers; their lengths and ends tell a rebuild apart.
    private static long LayoutKey(Mesh mesh)
    {
        long key = mesh.vertexCount;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            key = key * 31 + t.Length;
            if (t.Length > 2) key = key * 31 + t[0] * 7 + t[^1];
        }
        return key;
    }

    private static Vector3[] NormalsOf(Mesh mesh)
    {
        if (mesh.normals.Length == mesh.vertexCount) return mesh.normals;
        var copy = Engine.Rendering.MeshUtility.Copy(mesh);
        copy.RecalculateNormals();
        return copy.normals;
    }
}
