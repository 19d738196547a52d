/*
 * Holds a mesh's vertex channels and submesh index arrays, and derives bounds and normals from
 * them. The geometry setters replace a whole array and end in Changed, which raises Version and
 * marks the bounds stale; the next read of bounds recomputes them. Channel arrays are handed in
 * and out by reference, so after editing elements in place, assign the array again to have the
 * change noticed.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A triangle mesh: per-vertex channels and one triangle index list per submesh.
/// Channels that a mesh does not have are empty arrays. This is the type the renderer draws.
/// </summary>
public sealed class Mesh : IAsset
{
    public const int MaxUvChannels = 4;

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector4[] _tangents = [];
    /// <summary>
    /// Needs one entry per channel: CheckChannel admits indices up to MaxUvChannels - 1, so raising
    /// that constant means adding an entry here.
    /// </summary>
    private readonly Vector2[][] _uvs = [[], [], [], []];
    /// <summary>
    /// Starts with one empty submesh, so SetTriangles can fill index 0 on a new mesh.
    /// </summary>
    private readonly List<int[]> _submeshes = [[]];

    public Mesh(string name = "") => this.name = name;

    public string name;

    /// <summary>Bumped on every change so that renderers know to re-upload.</summary>
    public int Version { get; private set; }

    public Vector3[] vertices { get => _vertices; set { _vertices = value ?? []; Changed(); } }
    public Vector3[] normals { get => _normals; set { _normals = value ?? []; Changed(); } }
    public Vector4[] tangents { get => _tangents; set { _tangents = value ?? []; Changed(); } }
    public Vector2[] uv { get => GetUVs(0); set => SetUVs(0, value); }
    public Vector2[] uv2 { get => GetUVs(1); set => SetUVs(1, value); }
    public Vector2[] uv3 { get => GetUVs(2); set => SetUVs(2, value); }
    public Vector2[] uv4 { get => GetUVs(3); set => SetUVs(3, value); }

    public int vertexCount => _vertices.Length;

    /// <summary>Texture coordinates of channel 0 to 3.</summary>
    public Vector2[] GetUVs(int channel) => _uvs[CheckChannel(channel)];

    public void SetUVs(int channel, Vector2[]? uvs)
    {
        _uvs[CheckChannel(channel)] = uvs ?? [];
        Changed();
    }

    /// <summary>
    /// Growing appends empty submeshes; shrinking drops the last ones with their triangles, so
    /// going from 3 to 1 keeps only submesh 0.
    /// </summary>
    public int subMeshCount
    {
        get => _submeshes.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "a mesh cannot have a negative number of submeshes");
            while (_submeshes.Count < value) _submeshes.Add([]);
            if (_submeshes.Count > value) _submeshes.RemoveRange(value, _submeshes.Count - value);
            Changed();
        }
    }

    /// <summary>The triangle index list of a submesh (three indices per triangle).</summary>
    public int[] GetTriangles(int submesh) => _submeshes[submesh];

    /// <summary>
    /// Stores the array itself, not a copy. The submesh must already exist, so raise subMeshCount
    /// first; an empty array clears it.
    /// </summary>
    public void SetTriangles(int[] triangles, int submesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"mesh '{name}': a triangle list needs a multiple of three indices, got {triangles.Length}", nameof(triangles));
        _submeshes[submesh] = triangles;
        Changed();
    }

    /// <summary>All triangles of all submeshes, in submesh order.</summary>
    public int[] triangles
    {
        // Builds a new array on each read, so editing the result leaves the mesh unchanged.
        get => _submeshes.SelectMany(s => s).ToArray();
        // Setting the count first drops the other submeshes and ensures that index 0 exists.
        set { subMeshCount = 1; SetTriangles(value, 0); }
    }

    /// <summary>Axis-aligned bounds of the vertex positions, in mesh space.</summary>
    public Bounds bounds
    {
        get
        {
            if (_boundsDirty) RecalculateBounds();
            return _bounds;
        }
    }

    private Bounds _bounds;
    private bool _boundsDirty = true;

    public void RecalculateBounds()
    {
        _boundsDirty = false;
        if (_vertices.Length == 0) { _bounds = default; return; }
        // Seeded from a vertex rather than zero, which would pull the origin into the box: for x
        // values 5 and 7 the minimum must be 5.
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted smooth normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _submeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = _vertices[tris[i]];
                var b = _vertices[tris[i + 1]];
                var c = _vertices[tris[i + 2]];
                // Left unnormalized on purpose of the weighting: the cross product's length is
                // twice the triangle's area, so legs of 2 and 3 at a right angle add a vector of
                // length 6. The index order decides which way it points.
                var f = Vector3.Cross(b - a, c - a);
                n[tris[i]] += f;
                n[tris[i + 1]] += f;
                n[tris[i + 2]] += f;
            }
        }
        // A vertex that no triangle uses, or whose sum cancels out, gets the up axis, since
        // normalizing a zero vector would give NaN.
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        // Assigned through the property so that Version rises and renderers see the new normals.
        normals = n;
    }

    /// <summary>
    /// Runs for normals and indices too, where stale bounds cost only a recomputation.
    /// </summary>
    private void Changed()
    {
        Version++;
        _boundsDirty = true;
    }

    private static int CheckChannel(int channel) =>
        channel is >= 0 and < MaxUvChannels
            ? channel
            : throw new ArgumentOutOfRangeException(nameof(channel), channel, "texture-coordinate channels are 0 to 3");

    public override string ToString() => $"Mesh '{name}' ({vertexCount} vertices, {subMeshCount} submeshes)";
}
