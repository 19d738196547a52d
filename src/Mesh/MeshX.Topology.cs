namespace MeshTopology;

public sealed partial class MeshX
{
    /// <summary>One way two consecutive triangles form a quad.</summary>
    public struct QuadVariant
    {
        /// <summary>Two places in the six indices of the triangle pair that must hold the same vertex.</summary>
        public int[] v0;

        /// <summary>Two more places that must hold the same vertex.</summary>
        public int[] v1;

        /// <summary>The places of the quad's four corners, in order.</summary>
        public int[] vs;

        public QuadVariant(int[] v0, int[] v1, int[] vs)
        {
            this.v0 = v0;
            this.v1 = v1;
            this.vs = vs;
        }
    }

    private static QuadVariant[]? s_quadVariants;

    /// <summary>The nine triangle-pair patterns, in the order they are tried.</summary>
    public static QuadVariant[] quadVariants => GetQuadVariants();

    /// <summary>Every face: submeshes in order, faces in order.</summary>
    public IEnumerable<Face> IterAllFaces()
    {
        for (int s = 0; s < submeshes.Length; s++)
            for (int f = 0; f < submeshes[s].faces.Length; f++)
                yield return new Face(s, f);
    }

    /// <summary>For each face in <see cref="IterAllFaces"/> order, its edges 0 to length - 1.</summary>
    public IEnumerable<Edge> IterAllEdges()
    {
        foreach (var face in IterAllFaces())
        {
            int n = GetFaceVertexIndices(face).Length;
            for (int i = 0; i < n; i++) yield return new Edge(face, i);
        }
    }

    /// <summary>The face's own vertex index array (not a copy).</summary>
    public int[] GetFaceVertexIndices(Face f) => submeshes[f.submesh].faces[f.index];

    /// <summary>First place of vertex <paramref name="v"/> in the face, or -1.</summary>
    public static int GetIndexInFace(int[] face, int v) => Array.IndexOf(face, v);

    /// <summary>The corner <paramref name="shift"/> places after the first place of <paramref name="v"/>.</summary>
    public static int GetNextInFace(int[] face, int v, int shift)
    {
        int n = face.Length;
        return face[(GetIndexInFace(face, v) + shift + n) % n];
    }

    /// <summary>The edge <paramref name="shift"/> places further along the same face.</summary>
    public Edge GetNextInFace(Edge edge, int shift)
    {
        int n = GetFaceVertexIndices(edge.face).Length;
        return new Edge(edge.face, (edge.index + shift + n) % n);
    }

    /// <summary>
    /// The first and second vertex of an edge. When a vertex occurs twice in a face, the second vertex is
    /// the corner after its first occurrence.
    /// </summary>
    public int[] GetEdgeVertexIndices(Edge e)
    {
        var face = GetFaceVertexIndices(e.face);
        int v = face[e.index];
        return [v, GetNextInFace(face, v, 1)];
    }

    /// <summary>
    /// Builds the adjacency tables from the faces and vertices as they are now: <see cref="positionVertices"/>,
    /// <see cref="vertexEdges"/> and the edge across every edge. Subdivision reads the faces captured here.
    /// </summary>
    public void InitHelpers()
    {
        var topology = BuildTopology(FaceSet.FromSubmeshes(submeshes));
        (positionVertices, vertexEdges) = topology.BuildTables();
        neighbors = topology;
    }

    internal Topology BuildTopology(FaceSet faces) =>
        Topology.Build(faces, ChannelView.AsArray(posIndices)!, positions!.Count);

    /// <summary>The adjacency, built by <see cref="InitHelpers"/> when it is missing.</summary>
    internal Topology EnsureTopology()
    {
        if (neighbors is null || !helpersInited) InitHelpers();
        return neighbors!;
    }

    /// <summary>The edge across <paramref name="e"/>, or <see cref="Edge.Invalid"/>. Needs <see cref="InitHelpers"/>.</summary>
    public Edge GetNeighbor(Edge e)
    {
        var t = neighbors ?? throw new NullReferenceException($"mesh '{name}': the neighbour table is not built; call InitHelpers first");
        int n = t.neighbor[t.faces.IdOf(e)];
        return n < 0 ? Edge.Invalid : t.faces.EdgeOf(n);
    }

    /// <summary>How <paramref name="e"/> relates to its neighbour; 3 when the vertices differ at both corners.</summary>
    public EdgeType GetEdgeType(Edge e)
    {
        var n = GetNeighbor(e);
        if (!n.IsValid()) return EdgeType.boundary;
        var a = GetEdgeVertexIndices(e);
        var b = GetEdgeVertexIndices(n);
        if (a[0] > b[0]) return EdgeType.back;
        return (EdgeType)((a[0] != b[1] ? 1 : 0) + (a[1] != b[0] ? 2 : 0));
    }

    /// <summary>
    /// A fan from the first corner of every face: (f0, f1, f2), (f0, f2, f3), … appended to one index list.
    /// Faces with fewer than three corners add nothing.
    /// </summary>
    public static int[] FacesToTriangles(int[][] faces)
    {
        int count = 0;
        foreach (var f in faces) count += Math.Max(0, f.Length - 2);
        var result = new int[count * 3];
        int i = 0;
        foreach (var f in faces)
        {
            for (int k = 1; k + 1 < f.Length; k++)
            {
                result[i++] = f[0];
                result[i++] = f[k];
                result[i++] = f[k + 1];
            }
        }
        return result;
    }

    /// <summary>Quads when every consecutive pair of triangles forms one, else one face per triangle.</summary>
    private static int[][] TrianglesToFaces(int[] triangles) =>
        MakeQuadFaces(triangles) ?? MakeTriangleFaces(triangles);

    private static int[][]? MakeQuadFaces(int[] triangles)
    {
        if (triangles.Length % 6 != 0) return null;
        var quads = new int[triangles.Length / 6 * 4];
        if (!FacePairing.TryPairQuads(triangles, quads)) return null;
        var faces = new int[quads.Length / 4][];
        for (int f = 0; f < faces.Length; f++) faces[f] = quads.AsSpan(f * 4, 4).ToArray();
        return faces;
    }

    private static int[][] MakeTriangleFaces(int[] triangles)
    {
        var faces = new int[triangles.Length / 3][];
        for (int f = 0; f < faces.Length; f++) faces[f] = triangles.AsSpan(f * 3, 3).ToArray();
        return faces;
    }

    private static QuadVariant[] GetQuadVariants()
    {
        if (s_quadVariants is not null) return s_quadVariants;
        // A's corner i and B's corner j lie opposite the shared edge; A(i+1) = B(j+2) and A(i+2) = B(j+1).
        var table = new QuadVariant[9];
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                table[i * 3 + j] = new QuadVariant(
                    [(i + 1) % 3, 3 + (j + 2) % 3],
                    [(i + 2) % 3, 3 + (j + 1) % 3],
                    [(i + 2) % 3, i, (i + 1) % 3, 3 + j]);
            }
        }
        return s_quadVariants = table;
    }
}
