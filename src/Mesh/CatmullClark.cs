using Engine;
using Engine.Rendering;
using EngineMesh = Engine.Rendering.Mesh;

namespace MeshTopology;

/// <summary>
/// Catmull-Clark subdivision of a <see cref="MeshX"/>. Each step replaces every face of n corners by n quads
/// and moves the old positions by the Catmull-Clark rules; an edge whose two sides use different vertices
/// (a texture seam) gets one new position with one new vertex per side.
/// </summary>
public static partial class CatmullClark
{
    /// <summary>How one subdivision treats positions on a boundary.</summary>
    public struct Options
    {
        public enum BoundaryInterpolation
        {
            /// <summary>Boundary positions move by the boundary rule.</summary>
            normal = 0,

            /// <summary>A position with exactly one face edge starting at it stays; other boundary positions move.</summary>
            fixCorners = 1,

            /// <summary>Every boundary position stays.</summary>
            fixBoundaries = 2,
        }

        public BoundaryInterpolation boundaryInterpolation;

        public Options(BoundaryInterpolation boundaryInterpolation) => this.boundaryInterpolation = boundaryInterpolation;
    }

    /// <summary>Bits of a point key that hold the submesh index.</summary>
    public static readonly int keyBitsSubmeshes = 6;

    /// <summary>Bits of a point key that hold the face index.</summary>
    public static readonly int keyBitsSubmeshFaces = 29 - keyBitsSubmeshes;

    /// <summary>Submeshes that point keys tell apart.</summary>
    public static readonly int keyMaxSubmeshes = 1 << keyBitsSubmeshes;

    /// <summary>Faces per submesh that point keys tell apart.</summary>
    public static readonly int keyMaxSubmeshFaces = 1 << keyBitsSubmeshFaces;

    /// <summary>Channels that belong to a position.</summary>
    public static readonly VertexContent maskPosition = VertexContent.pos | VertexContent.normal;

    /// <summary>Channels that belong to a vertex.</summary>
    public static readonly VertexContent maskVertex =
        VertexContent.tangent | VertexContent.uv0 | VertexContent.uv1 | VertexContent.uv2 | VertexContent.uv3;

    /// <summary>Key of the face point of face <paramref name="fi"/> of submesh <paramref name="si"/>; always odd.</summary>
    public static uint GetFacePointKey(int si, int fi) => ((((uint)fi << keyBitsSubmeshes) ^ (uint)si) << 1) | 1u;

    public static uint GetFacePointKey(Face f) => GetFacePointKey(f.submesh, f.index);

    /// <summary>Key of the edge point of edge <paramref name="ei"/> of a face; always even.</summary>
    public static uint GetEdgePointKey(int si, int fi, int ei) => (((((uint)fi << keyBitsSubmeshes) ^ (uint)si) << 2) ^ (uint)ei) << 1;

    public static uint GetEdgePointKey(Edge e) => GetEdgePointKey(e.face.submesh, e.face.index, e.index);

    /// <summary>
    /// Refuses a model whose submeshes or faces are more than point keys can tell apart
    /// (<see cref="keyMaxSubmeshes"/> submeshes, <see cref="keyMaxSubmeshFaces"/> faces in one submesh).
    /// </summary>
    /// <exception cref="ArgumentException">The model is beyond the key limits.</exception>
    public static void CheckForVertexKeys(MeshX mesh)
    {
        var faceCounts = new int[mesh.submeshes.Length];
        for (int s = 0; s < faceCounts.Length; s++) faceCounts[s] = mesh.submeshes[s].faces.Length;
        CheckKeyLimits(mesh.name, faceCounts);
    }

    private static void CheckForVertexKeys(MeshData data)
    {
        var faceCounts = new int[data.faces.SubmeshCount];
        for (int s = 0; s < faceCounts.Length; s++) faceCounts[s] = data.faces.submeshStart[s + 1] - data.faces.submeshStart[s];
        CheckKeyLimits(data.name, faceCounts);
    }

    private static void CheckKeyLimits(string name, int[] faceCounts)
    {
        if (faceCounts.Length > keyMaxSubmeshes)
            throw new ArgumentException(
                $"mesh '{name}' has {faceCounts.Length} submeshes; subdivision tells at most {keyMaxSubmeshes} apart");
        for (int s = 0; s < faceCounts.Length; s++)
            if (faceCounts[s] > keyMaxSubmeshFaces)
                throw new ArgumentException(
                    $"mesh '{name}' has {faceCounts[s]} faces in submesh {s}; subdivision tells at most {keyMaxSubmeshFaces} faces of one submesh apart");
    }

    /// <summary>
    /// One subdivision step. Builds the model's adjacency tables when they are missing and moves its normals to
    /// its positions, both in place; returns a new model named after the old one followed by "/s".
    /// </summary>
    public static MeshX Subdivide(MeshX mesh, Options options) => FirstStep(mesh, options).ToModel();

    /// <summary>
    /// <paramref name="iterations"/> steps, each on the result of the one before; the result is named after
    /// the model followed by "/s" and the count. With 0 or fewer iterations the model itself is returned.
    /// </summary>
    public static MeshX Subdivide(MeshX mesh, int iterations, Options options)
    {
        if (iterations <= 0) return mesh;
        string kept = mesh.name;
        var data = FirstStep(mesh, options);
        for (int i = 1; i < iterations; i++) data = PackedStep(data, options);
        data.name = kept + "/s" + iterations.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return data.ToModel();
    }

    /// <summary>Converts an engine mesh, subdivides it <paramref name="iterations"/> times and converts the result back.</summary>
    public static EngineMesh Subdivide(EngineMesh mesh, int iterations, Options options)
    {
        // The model is private to this call, so it may share the engine mesh's arrays: no step writes into its input.
        var data = MeshData.FromEngineMesh(mesh, copyChannels: false);
        if (iterations <= 0) return data.ToEngineMesh(shareChannels: false);
        string kept = data.name;
        for (int i = 0; i < iterations; i++) data = PackedStep(data, options, asTriangles: i == iterations - 1);
        data.name = kept + "/s" + iterations.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return data.ToEngineMesh(shareChannels: true);
    }

    /// <summary>Replaces the shared mesh of <paramref name="obj"/> by its subdivided copy; nothing for 0 or fewer iterations.</summary>
    public static void Subdivide(GameObject? obj, int iterations, Options options)
    {
        if (iterations <= 0) return;
        var filter = CheckMeshFilter(obj);
        filter.sharedMesh = Subdivide(filter.sharedMesh!, iterations, options);
    }

    /// <summary>The component that holds the object's mesh.</summary>
    /// <exception cref="NullReferenceException">No object was given, or it was destroyed.</exception>
    /// <exception cref="InvalidOperationException">The object has no <see cref="MeshFilter"/>, or it holds no mesh.</exception>
    public static MeshFilter CheckMeshFilter(GameObject? obj)
    {
        if (!obj.Exists()) throw new NullReferenceException("No game object specified");
        var filter = obj.GetComponent<MeshFilter>() ?? throw new InvalidOperationException("No MeshFilter on " + obj.name);
        if (filter.sharedMesh is null) throw new InvalidOperationException("No mesh set to " + obj.name);
        return filter;
    }

    private static MeshData FirstStep(MeshX mesh, Options options)
    {
        CheckForVertexKeys(mesh);
        var topology = mesh.EnsureTopology();
        mesh.MakeNormalPerPosition();
        return Step(MeshData.FromModel(mesh, topology.faces), topology, options.boundaryInterpolation);
    }

    private static MeshData PackedStep(MeshData data, Options options, bool asTriangles = false)
    {
        CheckForVertexKeys(data);
        using var topology = Topology.Build(data.faces, data.posIndices, data.positions!.Length, pooled: true);
        data.MakeNormalPerPosition(topology);
        return Step(data, topology, options.boundaryInterpolation, asTriangles);
    }

    /// <summary>Collects the new points of one step under their keys while the new model is built.</summary>
    public sealed class MeshVertices
    {
        /// <summary>A vertex and the key it is stored under.</summary>
        public struct VertexKeyPair
        {
            public Vertex vertex;
            public uint key;

            public static VertexKeyPair Pair(Vertex v, uint k) => new() { vertex = v, key = k };
        }

        /// <summary>The model being built.</summary>
        public MeshX mesh;

        /// <summary>Index in <see cref="mesh"/> of the vertex created for each key.</summary>
        public Dictionary<uint, int> vertexIndices = [];

        public MeshVertices(MeshX mesh) => this.mesh = mesh;

        /// <summary>Adds one position and, on it, one vertex per pair, each stored under its key (replacing an earlier entry).</summary>
        public void AddVertices(Vertex position, VertexKeyPair[] vertexPairs)
        {
            int p = mesh.AddPosition(position);
            foreach (var pair in vertexPairs)
            {
                var v = pair.vertex;
                v.posIndex = p;
                vertexIndices[pair.key] = mesh.AddVertex(v, false);
            }
        }

        /// <summary>The vertex stored under <paramref name="key"/>, read over <paramref name="mask"/>.</summary>
        public Vertex GetVertex(uint key, VertexContent mask) => mesh.GetVertex(vertexIndices[key], mask);
    }
}
