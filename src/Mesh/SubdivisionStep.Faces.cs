using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace MeshTopology;

// The new faces of a step and the adjacency handed to the next step.
internal sealed partial class SubdivisionStep
{
    /// <summary>
    /// Face (s, f) of n corners gives n quads in corner order: old corner, edge point after it, face point,
    /// edge point before it. For a quad, quad k has its old corner at place k; for other faces at place 0.
    /// The quad of old corner c is new face c.
    /// </summary>
    private FaceSet Faces()
    {
        var faces = _topo.faces;
        var faceStart = faces.faceStart;
        var newCorners = GC.AllocateUninitializedArray<int>(4 * _c);
        _work.For(_f, (a, b) => QuadCorners(newCorners, a, b));
        var submeshStart = new int[faces.SubmeshCount + 1];
        for (int s = 0; s <= faces.SubmeshCount; s++) submeshStart[s] = faceStart[faces.submeshStart[s]];
        var newFaceStart = GC.AllocateUninitializedArray<int>(_c + 1);
        _work.For(_c + 1, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (a, b) =>
        {
            for (int i = a; i < b; i++) newFaceStart[i] = 4 * i;
        });
        return new FaceSet(submeshStart, newFaceStart, newCorners, uniformSize: 4);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void QuadCorners(int[] newCorners, int from, int to)
    {
        var faces = _topo.faces;
        var corners = faces.corners;
        var faceStart = faces.faceStart;
        int v0 = _v;
        if (faces.uniformSize == 4)
        {
            // As in FanQuads: the step's own tables, read unchecked.
            ref int corner = ref MemoryMarshal.GetArrayDataReference(corners);
            var edges = new EdgeVertices(this);
            for (int f = from; f < to; f++)
            {
                int s = 4 * f, c = v0 + f;
                int a0 = Unsafe.Add(ref corner, s), a1 = Unsafe.Add(ref corner, s + 1);
                int a2 = Unsafe.Add(ref corner, s + 2), a3 = Unsafe.Add(ref corner, s + 3);
                int e0 = edges.Of(s), e1 = edges.Of(s + 1), e2 = edges.Of(s + 2), e3 = edges.Of(s + 3);
                var q = newCorners.AsSpan(16 * f, 16);
                (q[0], q[1], q[2], q[3]) = (a0, e0, c, e3);
                (q[4], q[5], q[6], q[7]) = (e0, a1, e1, c);
                (q[8], q[9], q[10], q[11]) = (c, e1, a2, e2);
                (q[12], q[13], q[14], q[15]) = (e3, c, e2, a3);
            }
            return;
        }
        for (int f = from; f < to; f++)
        {
            int s = faceStart[f];
            FaceQuads(f, newCorners.AsSpan(4 * s, 4 * (faceStart[f + 1] - s)));
        }
    }

    /// <summary>New faces in all, when they are given face by face.</summary>
    public int PendingFaceCount => _c;

    /// <summary>
    /// New vertices in all, when the faces are given face by face (such a result keeps no position index
    /// per vertex: <see cref="FaceQuadPositions"/> gives them): the old ones, one per face point, one per
    /// edge point and one more per seam edge.
    /// </summary>
    public int PendingVertexCount => _v + _f + _rangePoints[^1] + _rangeSeams[^1];

    /// <summary>The submeshes, old and new alike, and where each starts among the old faces.</summary>
    public int SubmeshCount => _topo.faces.SubmeshCount;

    public int FirstOldFace(int submesh) => _topo.faces.submeshStart[submesh];

    /// <summary>Corners of old face <paramref name="f"/>: the number of quads it gives.</summary>
    public int QuadCount(int f) => _topo.faces.faceStart[f + 1] - _topo.faces.faceStart[f];

    /// <summary>
    /// The quads of old face <paramref name="f"/>, four corners each, as <see cref="Faces"/> stores them;
    /// <paramref name="into"/> holds four per corner of the face.
    /// </summary>
    public void FaceQuads(int f, Span<int> into) => FaceQuads(f, into, new QuadVertices(this));

    /// <summary>
    /// The positions of the corners <see cref="FaceQuads(int, Span{int})"/> gives for old face
    /// <paramref name="f"/>, in the same places: an old corner's position, the face point's, and each edge
    /// point's, which a back edge takes from its front edge across.
    /// </summary>
    public void FaceQuadPositions(int f, Span<int> into) => FaceQuads(f, into, new QuadPositions(this));

    /// <summary>The quads of old face <paramref name="f"/>, with what <typeparamref name="TIndices"/> names at each corner.</summary>
    private void FaceQuads<TIndices>(int f, Span<int> into, TIndices indices) where TIndices : struct, IQuadIndices
    {
        var faces = _topo.faces;
        var corners = faces.corners;
        int s = faces.faceStart[f], n = faces.faceStart[f + 1] - s;
        if (n == 0) return;
        int c = indices.FacePoint(f);
        int before = indices.EdgePoint(s + n - 1);
        for (int k = 0; k < n; k++)
        {
            int here = indices.EdgePoint(s + k);
            int r = n == 4 ? k : 0;
            var q = into.Slice(4 * k, 4);
            q[r & 3] = indices.OldCorner(corners[s + k]);
            q[(r + 1) & 3] = here;
            q[(r + 2) & 3] = c;
            q[(r + 3) & 3] = before;
            before = here;
        }
    }

    /// <summary>What a new quad's corner names: the old corner's, an edge's or the face's point, as vertices or as positions.</summary>
    private interface IQuadIndices
    {
        int OldCorner(int vertex);

        int EdgePoint(int e);

        int FacePoint(int f);
    }

    private readonly struct QuadVertices(SubdivisionStep step) : IQuadIndices
    {
        public int OldCorner(int vertex) => vertex;

        public int EdgePoint(int e) => step.EdgeVertexOf(e);

        public int FacePoint(int f) => step._v + f;
    }

    private readonly struct QuadPositions(SubdivisionStep step) : IQuadIndices
    {
        public int OldCorner(int vertex) => step._old.posIndices[vertex];

        public int EdgePoint(int e) => SubdivisionStep.EdgePoint(step._edgePos[e]);

        public int FacePoint(int f) => step._p + f;
    }

    /// <summary>
    /// The quads of <see cref="Faces"/>, each written at once as the fan an engine mesh stores,
    /// (q0, q1, q2), (q0, q2, q3): one triangle list per submesh.
    /// </summary>
    private int[][] FacesAsTriangles()
    {
        var faces = _topo.faces;
        var faceStart = faces.faceStart;
        var result = new int[faces.SubmeshCount][];
        for (int sm = 0; sm < result.Length; sm++)
        {
            int f0 = faces.submeshStart[sm], f1 = faces.submeshStart[sm + 1];
            var tris = GC.AllocateUninitializedArray<int>(6 * (faceStart[f1] - faceStart[f0]));
            _work.For(f1 - f0, (a, b) => FanQuads(tris, f0, f0 + a, f0 + b));
            result[sm] = tris;
        }
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FanQuads(int[] tris, int f0, int from, int to)
    {
        var faces = _topo.faces;
        var corners = faces.corners;
        var faceStart = faces.faceStart;
        int v0 = _v;
        int c0 = faceStart[f0];
        if (faces.uniformSize == 4)
        {
            // Quads of the old faces' own corners and of edge vertices the step gave them: read unchecked.
            ref int corner = ref MemoryMarshal.GetArrayDataReference(corners);
            var edges = new EdgeVertices(this);
            ref int tri = ref MemoryMarshal.GetArrayDataReference(tris);
            for (int f = from; f < to; f++)
            {
                int s = 4 * f, c = v0 + f;
                int a0 = Unsafe.Add(ref corner, s), a1 = Unsafe.Add(ref corner, s + 1);
                int a2 = Unsafe.Add(ref corner, s + 2), a3 = Unsafe.Add(ref corner, s + 3);
                int e0 = edges.Of(s), e1 = edges.Of(s + 1), e2 = edges.Of(s + 2), e3 = edges.Of(s + 3);
                ref int t = ref Unsafe.Add(ref tri, 24 * (f - f0));
                (Unsafe.Add(ref t, 0), Unsafe.Add(ref t, 1), Unsafe.Add(ref t, 2), Unsafe.Add(ref t, 3), Unsafe.Add(ref t, 4), Unsafe.Add(ref t, 5)) = (a0, e0, c, a0, c, e3);
                (Unsafe.Add(ref t, 6), Unsafe.Add(ref t, 7), Unsafe.Add(ref t, 8), Unsafe.Add(ref t, 9), Unsafe.Add(ref t, 10), Unsafe.Add(ref t, 11)) = (e0, a1, e1, e0, e1, c);
                (Unsafe.Add(ref t, 12), Unsafe.Add(ref t, 13), Unsafe.Add(ref t, 14), Unsafe.Add(ref t, 15), Unsafe.Add(ref t, 16), Unsafe.Add(ref t, 17)) = (c, e1, a2, c, a2, e2);
                (Unsafe.Add(ref t, 18), Unsafe.Add(ref t, 19), Unsafe.Add(ref t, 20), Unsafe.Add(ref t, 21), Unsafe.Add(ref t, 22), Unsafe.Add(ref t, 23)) = (e3, c, e2, e3, e2, a3);
            }
            return;
        }
        Span<int> q = stackalloc int[4];
        for (int f = from; f < to; f++)
        {
            int s = faceStart[f], n = faceStart[f + 1] - s;
            if (n == 0) continue;
            int c = v0 + f;
            int before = EdgeVertexOf(s + n - 1);
            for (int k = 0; k < n; k++)
            {
                int here = EdgeVertexOf(s + k);
                int r = n == 4 ? k : 0;
                q[r & 3] = corners[s + k];
                q[(r + 1) & 3] = here;
                q[(r + 2) & 3] = c;
                q[(r + 3) & 3] = before;
                before = here;
                var t = tris.AsSpan(6 * (s + k - c0), 6);
                (t[0], t[1], t[2], t[3], t[4], t[5]) = (q[0], q[1], q[2], q[0], q[2], q[3]);
            }
        }
    }

    /// <summary>
    /// The edge across every edge of the new quads, from the old adjacency. In the quad of old corner c,
    /// with E0 at the old corner's place: E0 (old corner to the edge point after it) lies across E3 of the
    /// quad after the neighbour of c; E1 (edge point to face point) across E2 of the quad of the next
    /// corner; E3 (edge point before to old corner) across E0 of the quad of the neighbour of the corner
    /// before. A boundary half has none.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ChildNeighbors<TLayout>(TLayout layout, int[] result, int from, int to) where TLayout : struct, IFaceLayout
    {
        // The old adjacency's own indices and the new quads' slots: read and written unchecked.
        ref int neighbor = ref MemoryMarshal.GetArrayDataReference(_topo.neighbor);
        ref int into = ref MemoryMarshal.GetArrayDataReference(result);
        for (int c = from; c < to; c++)
        {
            int f = layout.FaceOf(c);
            int r = layout.Place(c, f);
            int next = layout.Next(c, f), prev = layout.Previous(c, f);
            int n = Unsafe.Add(ref neighbor, c), m = Unsafe.Add(ref neighbor, prev);
            ref int q = ref Unsafe.Add(ref into, 4 * c);
            if (n >= 0)
            {
                int a = layout.Next(n, layout.FaceOf(n));
                Unsafe.Add(ref q, r) = 4 * a + ((layout.Place(a, layout.FaceOf(a)) + 3) & 3);
            }
            else
            {
                Unsafe.Add(ref q, r) = -1;
            }
            Unsafe.Add(ref q, (r + 1) & 3) = 4 * next + ((layout.Place(next, f) + 2) & 3);
            Unsafe.Add(ref q, (r + 2) & 3) = 4 * prev + ((layout.Place(prev, f) + 1) & 3);
            Unsafe.Add(ref q, (r + 3) & 3) = m >= 0 ? 4 * m + layout.Place(m, layout.FaceOf(m)) : -1;
        }
    }

    /// <summary>
    /// The whole adjacency of the new quads from the old one, with no search: what <see cref="Topology.Build"/>
    /// would find, in the same order. Old vertex w starts the first halves of its old edges; the face point
    /// starts one edge into the face point per corner; an edge point starts the edges towards the face
    /// points beside it and the second halves of its edge on its side (both sides for a solid edge).
    /// </summary>
    private Topology ChildTopology<TLayout>(TLayout layout, FaceSet faces, int[] neighbor, int newP, int newV) where TLayout : struct, IFaceLayout
    {
        var pool = ArrayPool<int>.Shared;
        int c4 = 4 * _c;
        var vertexEdgeStart = pool.Rent(newV + 1);
        var vertexEdgeIds = pool.Rent(c4);
        var positionVertexStart = pool.Rent(newP + 1);
        var positionVertexIds = pool.Rent(newV);
        var corners = faces.corners;
        var oldEdgeStart = _topo.vertexEdgeStart;
        var oldEdgeIds = _topo.vertexEdgeIds;
        var oldPositionStart = _topo.positionVertexStart;
        var oldPositionIds = _topo.positionVertexIds;
        var faceStart = _topo.faces.faceStart;
        int v0 = _v, p0 = _p, f0 = _f, c0 = _c;

        _work.For(c0, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (a, b) =>
        {
            for (int j = a; j < b; j++)
            {
                int c = oldEdgeIds[j];
                vertexEdgeIds[j] = 4 * c + layout.Place(c, layout.FaceOf(c));
                vertexEdgeIds[c0 + j] = 4 * j + ((layout.Place(j, layout.FaceOf(j)) + 2) & 3);
            }
        });
        Array.Copy(oldEdgeStart, vertexEdgeStart, v0);
        _work.For(f0 + 1, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (a, b) =>
        {
            for (int f = a; f < b; f++) vertexEdgeStart[v0 + f] = c0 + faceStart[f];
        });
        Array.Copy(oldPositionStart, positionVertexStart, p0);
        Array.Copy(oldPositionIds, positionVertexIds, v0);
        _work.For(newV - v0, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (a, b) =>
        {
            for (int i = v0 + a; i < v0 + b; i++) positionVertexIds[i] = i;
        });
        _work.For(f0, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (a, b) =>
        {
            for (int f = a; f < b; f++) positionVertexStart[p0 + f] = v0 + f;
        });
        positionVertexStart[newP] = newV;
        vertexEdgeStart[newV] = c4;

        _work.ForRanges(_c, _rangePoints.Length - 1, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (range, from, to) =>
        {
            // Every index here comes from the step's own tables: read and written unchecked.
            ref sbyte type = ref MemoryMarshal.GetArrayDataReference(_type);
            var edges = new EdgeVertices(this);
            ref int edgePos = ref MemoryMarshal.GetArrayDataReference(_edgePos);
            ref int oldNeighbor = ref MemoryMarshal.GetArrayDataReference(_topo.neighbor);
            ref int starts = ref MemoryMarshal.GetArrayDataReference(vertexEdgeStart);
            ref int ids = ref MemoryMarshal.GetArrayDataReference(vertexEdgeIds);
            ref int positionStarts = ref MemoryMarshal.GetArrayDataReference(positionVertexStart);
            int points = _rangePoints[range];
            int s = 2 * c0 + 2 * points + 2 * _rangeShared[range];
            for (int e = from; e < to; e++)
            {
                int t = Unsafe.Add(ref type, e);
                if (t == Back) continue;
                int x = edges.Of(e);
                int np = Unsafe.Add(ref edgePos, e);
                Unsafe.Add(ref positionStarts, np < 0 ? ~np : np) = x;
                int fe = layout.FaceOf(e);
                int next = layout.Next(e, fe);
                int id0 = 4 * e + ((layout.Place(e, fe) + 1) & 3);
                int id1 = 4 * next + ((layout.Place(next, fe) + 3) & 3);
                if (t == Boundary)
                {
                    Unsafe.Add(ref starts, x) = s;
                    SortTwo(id0, id1, ref Unsafe.Add(ref ids, s));
                    s += 2;
                    continue;
                }
                int n = Unsafe.Add(ref oldNeighbor, e);
                int fn = layout.FaceOf(n);
                int nextN = layout.Next(n, fn);
                int id2 = 4 * n + ((layout.Place(n, fn) + 1) & 3);
                int id3 = 4 * nextN + ((layout.Place(nextN, fn) + 3) & 3);
                Unsafe.Add(ref starts, x) = s;
                if (t == Solid)
                {
                    SortFour(id0, id1, id2, id3, ref Unsafe.Add(ref ids, s));
                }
                else
                {
                    // A seam: this side's vertex, then the other side's.
                    SortTwo(id0, id1, ref Unsafe.Add(ref ids, s));
                    Unsafe.Add(ref starts, x + 1) = s + 2;
                    SortTwo(id2, id3, ref Unsafe.Add(ref ids, s + 2));
                }
                s += 4;
            }
        });
        // Every new face is a quad that repeats no vertex: an edge ends at the next corner, with no table.
        return Topology.FromParts(faces, newV, newP, [], neighbor, vertexEdgeStart, vertexEdgeIds, positionVertexStart, positionVertexIds);
    }

    /// <summary>Writes two ids in ascending order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SortTwo(int a, int b, ref int into)
    {
        if (a > b) (a, b) = (b, a);
        into = a;
        Unsafe.Add(ref into, 1) = b;
    }

    /// <summary>Writes four ids in ascending order: five compare-exchanges sort four.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SortFour(int a, int b, int c, int d, ref int into)
    {
        if (a > b) (a, b) = (b, a);
        if (c > d) (c, d) = (d, c);
        if (a > c) (a, c) = (c, a);
        if (b > d) (b, d) = (d, b);
        if (b > c) (b, c) = (c, b);
        into = a;
        Unsafe.Add(ref into, 1) = b;
        Unsafe.Add(ref into, 2) = c;
        Unsafe.Add(ref into, 3) = d;
    }

    /// <summary>The new vertex on edge <paramref name="e"/>; a back edge names its front edge's (for a seam the second).</summary>
    private int EdgeVertexOf(int e) => new EdgeVertices(this).Of(e);

    /// <summary>
    /// The new vertex on an edge, for the loops: from the table where there are seams; otherwise edge point
    /// k is vertex k past the face points as it is position k past them, so its vertex is its position
    /// moved by the difference of the old vertex and position counts. Reads the step's tables unchecked.
    /// </summary>
    private readonly ref struct EdgeVertices
    {
        private readonly ref int _table;
        private readonly ref int _edgePos;
        private readonly bool _fromTable;
        private readonly int _shift;

        public EdgeVertices(SubdivisionStep step)
        {
            _fromTable = step._edgeVertex.Length != 0;
            _table = ref _fromTable ? ref MemoryMarshal.GetArrayDataReference(step._edgeVertex) : ref Unsafe.NullRef<int>();
            _edgePos = ref MemoryMarshal.GetArrayDataReference(step._edgePos);
            _shift = step._v - step._p;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Of(int e)
        {
            if (_fromTable) return Unsafe.Add(ref _table, e);
            return EdgePoint(Unsafe.Add(ref _edgePos, e)) + _shift;
        }
    }

    /// <summary>The position an entry of <see cref="_edgePos"/> names, whether the edge is shared, on the boundary or the back of a pair.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int EdgePoint(int entry) => entry < 0 ? ~entry : entry & (BackEdge - 1);
}
