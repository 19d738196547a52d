using System.Buffers;
using System.Globalization;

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

        /// <summary>
        /// Threads that share one step; 0 or 1 runs it on the caller's thread alone. The result is the same
        /// bit for bit whatever the count.
        /// </summary>
        public int threads;

        public Options(BoundaryInterpolation boundaryInterpolation, int threads = 1)
        {
            this.boundaryInterpolation = boundaryInterpolation;
            this.threads = threads;
        }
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
    public static void CheckForVertexKeys(MeshX mesh) => CheckForVertexKeys(mesh, 1);

    /// <summary>
    /// Refuses, before any work, a model whose faces would outgrow the key limits within
    /// <paramref name="iterations"/> steps: each face of n corners becomes n quads.
    /// </summary>
    /// <exception cref="ArgumentException">Some step would be beyond the key limits; the message says how many steps fit.</exception>
    public static void CheckForVertexKeys(MeshX mesh, int iterations)
    {
        var faceCounts = new long[mesh.submeshes.Length];
        var cornerCounts = new long[mesh.submeshes.Length];
        for (int s = 0; s < faceCounts.Length; s++)
        {
            faceCounts[s] = mesh.submeshes[s].faces.Length;
            foreach (var f in mesh.submeshes[s].faces) cornerCounts[s] += f?.Length ?? 0;
        }
        CheckKeyLimits(mesh.name, faceCounts, cornerCounts, iterations);
    }

    private static void CheckForVertexKeys(MeshData data, int iterations)
    {
        var faces = data.faces;
        var faceCounts = new long[faces.SubmeshCount];
        var cornerCounts = new long[faces.SubmeshCount];
        for (int s = 0; s < faceCounts.Length; s++)
        {
            faceCounts[s] = faces.submeshStart[s + 1] - faces.submeshStart[s];
            cornerCounts[s] = faces.faceStart[faces.submeshStart[s + 1]] - faces.faceStart[faces.submeshStart[s]];
        }
        CheckKeyLimits(data.name, faceCounts, cornerCounts, iterations);
    }

    /// <summary>Largest result of a run of steps, in corners of one submesh: what the packed arrays can hold.</summary>
    private const long MaxResultCorners = 1L << 30;

    private static void CheckKeyLimits(string name, long[] faceCounts, long[] cornerCounts, int iterations)
    {
        if (faceCounts.Length > keyMaxSubmeshes)
            throw new ArgumentException(
                $"mesh '{name}' has {faceCounts.Length} submeshes; subdivision tells at most {keyMaxSubmeshes} apart");
        for (int s = 0; s < faceCounts.Length; s++)
        {
            // Faces before step k (from 1): the model's own, then its corner count, then four times as many per step.
            double faces = faceCounts[s], corners = cornerCounts[s];
            for (int k = 1; k <= iterations; k++)
            {
                if (faces > keyMaxSubmeshFaces || 4 * corners > MaxResultCorners)
                {
                    string what = k == 1
                        ? $"mesh '{name}' has {faces:0} faces in submesh {s}"
                        : $"mesh '{name}': {iterations} steps would give submesh {s} {faces:0} faces before step {k}";
                    throw new ArgumentException(k == 1 || faces > keyMaxSubmeshFaces
                        ? $"{what}; subdivision tells at most {keyMaxSubmeshFaces} faces of one submesh apart{Fits(k)}"
                        : $"{what}; a step gives at most {MaxResultCorners / 4} faces{Fits(k)}");
                }
                (faces, corners) = (corners, 4 * corners);
            }
        }

        static string Fits(int k) => k == 1 ? "" : k == 2 ? " (1 step fits)" : $" ({k - 1} steps fit)";
    }

    /// <summary>
    /// One subdivision step. Builds the model's adjacency tables when they are missing and moves its normals to
    /// its positions, both in place; returns a new model named after the old one followed by "/s".
    /// </summary>
    public static MeshX Subdivide(MeshX mesh, Options options)
    {
        CheckForVertexKeys(mesh, 1);
        return FirstStep(mesh, options, more: false).ToModel();
    }

    /// <summary>
    /// <paramref name="iterations"/> steps, each on the result of the one before; the result is named after
    /// the model followed by "/s" and the count. With 0 or fewer iterations the model itself is returned.
    /// </summary>
    public static MeshX Subdivide(MeshX mesh, int iterations, Options options)
    {
        if (iterations <= 0) return mesh;
        CheckForVertexKeys(mesh, iterations);
        string kept = mesh.name;
        var data = Steps(FirstStep(mesh, options, iterations > 1), iterations - 1, options, asTriangles: false);
        data.name = kept + "/s" + iterations.ToString(CultureInfo.InvariantCulture);
        return data.ToModel();
    }

    /// <summary>
    /// Welds and pairs a triangle mesh, subdivides it <paramref name="iterations"/> times and gives the result
    /// as a triangle mesh again, without building a model in between. The result may share arrays with
    /// nothing but itself; with 0 or fewer iterations it is a converted copy.
    /// </summary>
    public static TriangleMesh Subdivide(TriangleMesh mesh, int iterations, Options options)
    {
        // The packed form is private to this call, so it may share the mesh's arrays: no step writes into its input.
        var data = MeshData.FromTriangles(mesh, copyChannels: false, options.threads);
        if (iterations <= 0) return data.ToTriangles(shareChannels: false);
        CheckForVertexKeys(data, iterations);
        string kept = data.name;
        using var topology = Topology.Build(data.faces, data.posIndices, data.positions!.Length, pooled: true, threads: options.threads);
        // The per-position normals serve the first step alone: their array goes back to the pool after it.
        bool pooledNormals = data.MakeNormalPerPosition(topology, options.threads, pooled: true);
        var first = Step(data, topology, options, iterations == 1, iterations > 1);
        if (pooledNormals) ArrayPool<System.Numerics.Vector3>.Shared.Return(data.normals!);
        data = Steps(first, iterations - 1, options, asTriangles: true);
        data.name = kept + "/s" + iterations.ToString(CultureInfo.InvariantCulture);
        return data.ToTriangles(shareChannels: true, options.threads);
    }

    /// <summary>
    /// <paramref name="iterations"/> steps over packed data, named like the steps on a model; the data's
    /// normals become per position in place.
    /// </summary>
    /// <param name="facesWhenWritten">
    /// The last step stores no faces but gives them face by face (<see cref="MeshData.pendingFaces"/>), for
    /// a writer that puts them straight into a file; the caller disposes them afterwards.
    /// </param>
    /// <param name="consumeInput">
    /// The caller no longer needs <paramref name="data"/>: before each further step, which takes about four
    /// times the memory of the one before, the memory of what the step before leaves behind (its input,
    /// adjacency and tables) is given back to the system instead of staying resident unused; after the
    /// last step, that of its input's channels, which the faces given later do not read.
    /// </param>
    internal static MeshData Subdivide(MeshData data, int iterations, Options options, bool facesWhenWritten = false, bool consumeInput = false)
    {
        if (iterations <= 0) return data;
        CheckForVertexKeys(data, iterations);
        string kept = data.name;
        for (int i = 0; i < iterations; i++)
        {
            var topology = data.topology ?? Topology.Build(data.faces, data.posIndices, data.positions!.Length, pooled: true, threads: options.threads);
            data.topology = null;
            bool last = i == iterations - 1;
            MeshData next;
            try
            {
                data.MakeNormalPerPosition(topology, options.threads);
                next = Step(data, topology, options, asTriangles: false, more: !last, facesLater: last && facesWhenWritten, releaseTables: consumeInput && !last);
            }
            catch
            {
                topology.Dispose();
                throw;
            }
            if (consumeInput && !last) ReleaseLeftBehind(data);
            // What the last step read of its input's channels is its result now; writing takes memory of its own.
            else if (consumeInput) ReleaseChannels(data);
            // Faces given later still read the old adjacency; they give it back when disposed.
            if (next.pendingFaces is null) topology.Dispose(releasePages: consumeInput && !last);
            data = next;
        }
        data.name = kept + "/s" + iterations.ToString(CultureInfo.InvariantCulture);
        return data;
    }

    /// <summary>The memory pages of a step's input, which nothing reads any more (the step released its own tables).</summary>
    private static void ReleaseLeftBehind(MeshData input)
    {
        ReleaseChannels(input);
        Pages.Release(input.posIndices);
        Pages.Release(input.faces.corners);
        Pages.Release(input.faces.faceStart);
    }

    /// <summary>The memory pages of a step's input positions, normals, tangents and texture coordinates.</summary>
    private static void ReleaseChannels(MeshData input)
    {
        Pages.Release(input.positions);
        Pages.Release(input.normals);
        Pages.Release(input.tangents);
        foreach (var uv in input.uvs) Pages.Release(uv);
    }

    private static MeshData FirstStep(MeshX mesh, Options options, bool more)
    {
        var topology = mesh.EnsureTopology();
        mesh.MakeNormalPerPosition();
        return Step(MeshData.FromModel(mesh, topology.faces), topology, options, asTriangles: false, more);
    }

    /// <summary>
    /// Further steps after one whose result carries its own adjacency (<see cref="MeshData.topology"/>); the
    /// last one gives engine triangle lists when <paramref name="asTriangles"/> is set.
    /// </summary>
    private static MeshData Steps(MeshData data, int count, Options options, bool asTriangles)
    {
        for (int i = 0; i < count; i++)
        {
            using var topology = data.topology ?? Topology.Build(data.faces, data.posIndices, data.positions!.Length, pooled: true, threads: options.threads);
            data.topology = null;
            data = Step(data, topology, options, asTriangles && i == count - 1, more: i < count - 1);
        }
        return data;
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
