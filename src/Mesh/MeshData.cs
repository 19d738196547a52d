using System.Buffers;
using System.Runtime.CompilerServices;
using System.Numerics;

namespace MeshTopology;

/// <summary>
/// A model held in flat arrays with packed faces: what conversion and subdivision work on inside, so that
/// intermediate steps need no per-face arrays. <see cref="MeshX"/> is built from it at the edges.
/// </summary>
internal sealed class MeshData
{
    public string name = "";
    public VertexContent content;
    public bool normalPerPosition;
    public Vector3[]? positions;
    public int[] posIndices = [];
    public Vector3[]? normals;
    public Vector3[]? tangents;

    /// <summary>Texture coordinate sets 0 to 3, each set only when its flag is in <see cref="content"/>.</summary>
    public readonly Vector2[]?[] uvs = new Vector2[]?[4];

    public FaceSet faces = new([0], [0], []);

    /// <summary>The adjacency of <see cref="faces"/>, when the step that made them could give it; owned by the data.</summary>
    public Topology? topology;

    /// <summary>When set, the faces as engine triangle lists per submesh, in place of <see cref="faces"/>.</summary>
    public int[][]? triangles;

    /// <summary>
    /// When set, the faces are not stored: the step that made the data gives them face by face, for a
    /// writer that puts them straight into a file, and with them their corners' positions.
    /// <see cref="faces"/> and <see cref="posIndices"/> are then empty.
    /// </summary>
    public SubdivisionStep? pendingFaces;

    /// <summary>
    /// Set on a last step's result that only becomes a triangle mesh or is written with its faces given
    /// later: vertex i is position i, and <see cref="posIndices"/> is left empty.
    /// </summary>
    public bool verticesArePositions;

    public int VertexCount => pendingFaces?.PendingVertexCount ?? (verticesArePositions ? positions!.Length : posIndices.Length);

    public static VertexContent UvFlag(int channel) => (VertexContent)((int)VertexContent.uv0 << channel);

    /// <summary>Channels present in a triangle mesh: positions, and every array with one element per vertex.</summary>
    public static VertexContent GetMeshVertexContent(TriangleMesh mesh)
    {
        int n = mesh.vertexCount;
        var c = VertexContent.pos;
        if (mesh.normals.Length == n) c |= VertexContent.normal;
        if (mesh.tangents.Length == n) c |= VertexContent.tangent;
        for (int ch = 0; ch < 4; ch++)
            if (mesh.uvs[ch].Length == n) c |= UvFlag(ch);
        return c;
    }

    /// <summary>
    /// Welds the vertices into positions (exact equality, first-seen order) and turns every submesh's
    /// triangles into quads when they pair up, else into triangle faces.
    /// </summary>
    /// <param name="copyChannels">Copy the mesh's arrays instead of sharing them (for a model that may be edited).</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    /// <param name="threads">Threads that share the weld and the pairing; the result is the same whatever the count.</param>
    public static MeshData FromTriangles(TriangleMesh mesh, bool copyChannels, int threads = 1)
    {
        var d = new MeshData { content = GetMeshVertexContent(mesh), name = mesh.name };
        var vertices = mesh.vertices;
        d.posIndices = GC.AllocateUninitializedArray<int>(vertices.Length);
        // Distinct vertices are the positions themselves; shared only where the mesh's arrays may be.
        // The weld and the pairing read different arrays: with threads to spare the pairing runs beside the weld.
        var work = new Workers(threads);
        if (threads > 1 && work.Ranges(vertices.Length) > 1)
        {
            try
            {
                work.ForRanges(2, 2, (part, _, _) =>
                {
                    if (part == 0) d.positions = Welding.Weld(vertices, d.posIndices, mayShare: !copyChannels, threads);
                    else d.faces = FacesFromTriangles(mesh, threads);
                });
            }
            catch (AggregateException e) when (e.InnerExceptions.Count == 1)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerExceptions[0]);
            }
        }
        else
        {
            d.positions = Welding.Weld(vertices, d.posIndices, mayShare: !copyChannels, threads);
            d.faces = FacesFromTriangles(mesh, threads);
        }
        if (d.content.HasNormal()) d.normals = copyChannels ? (Vector3[])mesh.normals.Clone() : mesh.normals;
        if (d.content.HasTangent())
        {
            var t4 = mesh.tangents;
            var t = new Vector3[t4.Length];
            for (int i = 0; i < t.Length; i++) t[i] = new Vector3(t4[i].X, t4[i].Y, t4[i].Z);
            d.tangents = t;
        }
        for (int ch = 0; ch < 4; ch++)
            if ((d.content & UvFlag(ch)) != 0)
                d.uvs[ch] = copyChannels ? (Vector2[])mesh.uvs[ch].Clone() : mesh.uvs[ch];
        return d;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static FaceSet FacesFromTriangles(TriangleMesh mesh, int threads)
    {
        int submeshCount = mesh.submeshes.Length;
        var lists = new int[submeshCount][];
        var sizes = new int[submeshCount];
        int faceCount = 0, cornerCount = 0;
        for (int s = 0; s < submeshCount; s++)
        {
            var tris = mesh.submeshes[s];
            int[]? quads = tris.Length % 6 == 0 ? GC.AllocateUninitializedArray<int>(tris.Length / 6 * 4) : null;
            if (quads is not null && FacePairing.TryPairQuads(tris, quads, threads))
            {
                lists[s] = quads;
                sizes[s] = 4;
            }
            else
            {
                lists[s] = tris;
                sizes[s] = 3;
            }
            faceCount += lists[s].Length / sizes[s];
            cornerCount += lists[s].Length;
        }

        // A single list serves as the corner array as it is; the packed faces are only ever read.
        var corners = submeshCount == 1 ? lists[0] : GC.AllocateUninitializedArray<int>(cornerCount);
        var submeshStart = new int[submeshCount + 1];
        var faceStart = GC.AllocateUninitializedArray<int>(faceCount + 1);
        int f = 0, c = 0;
        for (int s = 0; s < submeshCount; s++)
        {
            submeshStart[s] = f;
            var list = lists[s];
            if (corners != list) list.CopyTo(corners, c);
            int size = sizes[s], f1 = f, c1 = c, count = (list.Length + size - 1) / size;
            new Workers(threads).For(count, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (a, b) =>
            {
                for (int i = a; i < b; i++) faceStart[f1 + i] = c1 + size * i;
            });
            f += count;
            c += list.Length;
        }
        submeshStart[submeshCount] = f;
        faceStart[f] = c;
        return new FaceSet(submeshStart, faceStart, corners, sizes.Length > 0 && sizes.All(z => z == sizes[0]) ? sizes[0] : 0);
    }

    /// <summary>The model's channels without copying (lists in building mode are copied) and the given faces.</summary>
    public static MeshData FromModel(MeshX m, FaceSet faces)
    {
        var d = new MeshData
        {
            name = m.name,
            content = m.content,
            normalPerPosition = m.normalPerPosition,
            positions = ChannelView.AsArray(m.positions),
            posIndices = ChannelView.AsArray(m.posIndices) ?? [],
            normals = ChannelView.AsArray(m.normals),
            tangents = ChannelView.AsArray(m.tangents),
            faces = faces,
        };
        d.uvs[0] = ChannelView.AsArray(m.uvs0);
        d.uvs[1] = ChannelView.AsArray(m.uvs1);
        d.uvs[2] = ChannelView.AsArray(m.uvs2);
        d.uvs[3] = ChannelView.AsArray(m.uvs3);
        return d;
    }

    /// <summary>A model outside building mode that takes over these arrays.</summary>
    public MeshX ToModel()
    {
        var m = new MeshX
        {
            name = name,
            content = content,
            normalPerPosition = normalPerPosition,
            submeshes = faces.ToSubmeshes(),
        };
        if (content.HasPosition()) m.positions = positions;
        m.posIndices = posIndices;
        if (content.HasNormal()) m.normals = normals;
        if (content.HasTangent()) m.tangents = tangents;
        if (content.HasUV0()) m.uvs0 = uvs[0];
        if (content.HasUV1()) m.uvs1 = uvs[1];
        if (content.HasUV2()) m.uvs2 = uvs[2];
        if (content.HasUV3()) m.uvs3 = uvs[3];
        return m;
    }

    /// <summary>
    /// A triangle mesh: positions and normals per vertex, tangents with a fourth component of 1, the
    /// texture coordinates, and every face as a fan of triangles.
    /// </summary>
    /// <param name="shareChannels">Hand the arrays over to the triangle mesh where they fit, instead of copying them.</param>
    /// <param name="threads">Threads that share copying positions and normals out to the vertices.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public TriangleMesh ToTriangles(bool shareChannels, int threads = 1)
    {
        var mesh = new TriangleMesh(name);
        int n = VertexCount;
        var pos = positions!;
        // Without seams every vertex is its own position: the position arrays serve as vertex arrays.
        bool identity = verticesArePositions || (pos.Length == n && IsIdentity(posIndices));
        bool oneToOne = shareChannels && identity;
        var vertices = oneToOne ? pos : identity ? (Vector3[])pos.Clone() : GC.AllocateUninitializedArray<Vector3>(n);
        var work = new Workers(threads);
        if (!identity) work.For(n, (a, b) => PerVertex(pos, posIndices, vertices, a, b));
        mesh.vertices = vertices;
        if (content.HasNormal())
        {
            var src = normals!;
            Vector3[] nrm;
            if (normalPerPosition && oneToOne && src.Length == n)
            {
                nrm = src;
            }
            else if (normalPerPosition && identity)
            {
                nrm = (Vector3[])src.Clone();
            }
            else if (normalPerPosition)
            {
                nrm = GC.AllocateUninitializedArray<Vector3>(n);
                work.For(n, (a, b) => PerVertex(src, posIndices, nrm, a, b));
            }
            else
            {
                nrm = (Vector3[])src.Clone();
            }
            mesh.normals = nrm;
        }
        if (content.HasTangent())
        {
            var src = tangents!;
            var t4 = GC.AllocateUninitializedArray<Vector4>(src.Length);
            for (int v = 0; v < src.Length; v++) t4[v] = new Vector4(src[v], 1f);
            mesh.tangents = t4;
        }
        for (int ch = 0; ch < 4; ch++)
            if ((content & UvFlag(ch)) != 0)
                mesh.uvs[ch] = shareChannels ? uvs[ch]! : (Vector2[])uvs[ch]!.Clone();

        if (triangles is not null)
        {
            mesh.submeshes = triangles;
        }
        else
        {
            mesh.submeshes = new int[faces.SubmeshCount][];
            for (int s = 0; s < faces.SubmeshCount; s++) mesh.submeshes[s] = Fan(s);
        }
        return mesh;
    }

    /// <summary>Each vertex's element of a per-position channel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PerVertex(Vector3[] perPosition, int[] posIndices, Vector3[] perVertex, int from, int to)
    {
        var at = posIndices.AsSpan(from, to - from);
        var into = perVertex.AsSpan(from, to - from);
        for (int v = 0; v < at.Length; v++) into[v] = perPosition[at[v]];
    }

    private static bool IsIdentity(int[] indices)
    {
        for (int i = 0; i < indices.Length; i++)
            if (indices[i] != i) return false;
        return true;
    }

    /// <summary>The faces of one submesh as fans from their first corners.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int[] Fan(int submesh)
    {
        var corners = faces.corners;
        var faceStart = faces.faceStart;
        int f0 = faces.submeshStart[submesh], f1 = faces.submeshStart[submesh + 1];
        if (faces.uniformSize == 4)
        {
            // Quads: (a, b, c), (a, c, d) each.
            var quads = GC.AllocateUninitializedArray<int>((f1 - f0) * 6);
            var src = corners.AsSpan(faceStart[f0], (f1 - f0) * 4);
            for (int q = 0, t = 0; q + 3 < src.Length; q += 4, t += 6)
            {
                int a = src[q], c = src[q + 2];
                quads[t] = a;
                quads[t + 1] = src[q + 1];
                quads[t + 2] = c;
                quads[t + 3] = a;
                quads[t + 4] = c;
                quads[t + 5] = src[q + 3];
            }
            return quads;
        }
        int count = 0;
        for (int f = f0; f < f1; f++) count += Math.Max(0, faceStart[f + 1] - faceStart[f] - 2);
        var tris = GC.AllocateUninitializedArray<int>(count * 3);
        int i = 0;
        for (int f = f0; f < f1; f++)
        {
            int s = faceStart[f], e = faceStart[f + 1];
            for (int k = s + 1; k + 1 < e; k++)
            {
                tris[i] = corners[s];
                tris[i + 1] = corners[k];
                tris[i + 2] = corners[k + 1];
                i += 3;
            }
        }
        return tris;
    }

    /// <summary>
    /// Replaces per-vertex normals by one per position: the equal-weight average of the normals of the
    /// position's vertices, normalised (zero when it has no length).
    /// </summary>
    /// <param name="pooled">Take the new array from the shared pool, for data that lives only as long as one step reads it.</param>
    /// <returns>True when the normals are now a pooled array, which the caller gives back.</returns>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool MakeNormalPerPosition(Topology t, int threads = 1, bool pooled = false)
    {
        if (normalPerPosition || !content.HasNormal()) return false;
        int positionCount = t.positionCount;
        var src = normals!;
        var result = pooled ? ArrayPool<Vector3>.Shared.Rent(positionCount) : GC.AllocateUninitializedArray<Vector3>(positionCount);
        new Workers(threads).For(positionCount, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (from, to) =>
        {
            var start = t.positionVertexStart;
            var ids = t.positionVertexIds;
            for (int p = from; p < to; p++)
            {
                int i0 = start[p], i1 = start[p + 1];
                // A position with one vertex, the common case: the average's arithmetic for one normal.
                result[p] = i1 - i0 == 1
                    ? VectorMath.Normalized((Vector3.Zero + src[ids[i0]]) / 1f)
                    : AveragedNormal(src, ids.AsSpan(i0, i1 - i0));
            }
        });
        normals = result;
        normalPerPosition = true;
        return pooled;
    }

    /// <summary>Equal-weight average of the listed normals, normalised; the same arithmetic as <see cref="MeshX.AverageVectors"/>.</summary>
    public static Vector3 AveragedNormal(Vector3[] normals, ReadOnlySpan<int> vertices)
    {
        var sum = Vector3.Zero;
        float total = 0f;
        foreach (int v in vertices)
        {
            total += 1f;
            sum += normals[v];
        }
        return VectorMath.Normalized(sum / total);
    }
}
