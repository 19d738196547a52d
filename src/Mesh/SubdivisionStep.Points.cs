using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace MeshTopology;

// The new points of a step: edge types, face points, edge points and vertex points, with their normals,
// tangents and texture coordinates.
internal sealed partial class SubdivisionStep
{
    /// <summary>The corner after <paramref name="e"/> in its quad.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int QuadNext(int e) => (e & ~3) | ((e + 1) & 3);

    /// <summary>
    /// Second vertex of edge <paramref name="e"/>: from the table, or when a step's result left it out
    /// (<see cref="Topology.edgeEnd"/>), the next corner of its quad.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int End(int[] corners, int[] edgeEnd, int e) => edgeEnd.Length == 0 ? corners[QuadNext(e)] : edgeEnd[e];

    /// <summary>
    /// Types the edges and counts, per range, the edge points (every edge but the back of a pair) and the
    /// seam edges (a second vertex each).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ClassifyEdges(int range, int from, int to)
    {
        // Corners and neighbours are the adjacency's own, all in range: read unchecked.
        ref int corners = ref MemoryMarshal.GetArrayDataReference(_topo.faces.corners);
        var edgeEndTable = _topo.edgeEnd;
        bool next = edgeEndTable.Length == 0;
        ref int edgeEnd = ref next ? ref Unsafe.NullRef<int>() : ref MemoryMarshal.GetArrayDataReference(edgeEndTable);
        ref int neighbor = ref MemoryMarshal.GetArrayDataReference(_topo.neighbor);
        ref sbyte type = ref MemoryMarshal.GetArrayDataReference(_type);
        int points = 0, seams = 0, shared = 0;
        for (int e = from; e < to; e++)
        {
            int n = Unsafe.Add(ref neighbor, e);
            int t;
            int start = Unsafe.Add(ref corners, e);
            if (n < 0)
            {
                t = Boundary;
                points++;
            }
            else if (start > Unsafe.Add(ref corners, n))
            {
                t = Back;
            }
            else
            {
                int endN = next ? Unsafe.Add(ref corners, QuadNext(n)) : Unsafe.Add(ref edgeEnd, n);
                int endE = next ? Unsafe.Add(ref corners, QuadNext(e)) : Unsafe.Add(ref edgeEnd, e);
                t = (start != endN ? 1 : 0) + (endE != Unsafe.Add(ref corners, n) ? 2 : 0);
                points++;
                shared++;
                if (t != Solid) seams++;
            }
            Unsafe.Add(ref type, e) = (sbyte)t;
        }
        _rangePoints[range + 1] = points;
        _rangeSeams[range + 1] = seams;
        _rangeShared[range + 1] = shared;
    }

    /// <summary>
    /// Face points: the average of the face's vertices, at position P + f, and the normalised sum of their
    /// normals, in one pass over the corners; with <typeparamref name="TUv"/> also the first texture set's
    /// (<see cref="FacePointUvs"/>). Quads take an unrolled loop. Every index comes from the adjacency's or
    /// the old data's own tables, which hold only valid ones, so the loops of this file read them unchecked.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FacePoints<TNormals, TUv, TIndices>(int from, int to) where TNormals : struct where TUv : struct where TIndices : struct
    {
        bool hasN = typeof(TNormals) == typeof(WithNormals), hasUv = typeof(TUv) == typeof(WithUv);
        bool table = typeof(TIndices) == typeof(VertexHasPosition);
        ref int posIdx = ref table ? ref MemoryMarshal.GetArrayDataReference(_old.posIndices) : ref Unsafe.NullRef<int>();
        ref Vector2 oldUv = ref hasUv ? ref MemoryMarshal.GetArrayDataReference(_old.uvs[0]!) : ref Unsafe.NullRef<Vector2>();
        ref Vector2 faceUv = ref hasUv ? ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_uv0), _v) : ref Unsafe.NullRef<Vector2>();
        ref int corners = ref MemoryMarshal.GetArrayDataReference(_topo.faces.corners);
        ref Vector3 oldPos = ref MemoryMarshal.GetArrayDataReference(_old.positions!);
        ref Vector3 facePos = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_pos), _p);
        ref Vector3 oldNrm = ref hasN ? ref MemoryMarshal.GetArrayDataReference(_old.normals!) : ref Unsafe.NullRef<Vector3>();
        ref Vector3 faceNrm = ref hasN ? ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_nrm), _p) : ref Unsafe.NullRef<Vector3>();
        if (_topo.faces.uniformSize == 4)
        {
            for (int f = from; f < to; f++)
            {
                int a = Unsafe.Add(ref corners, 4 * f), b = Unsafe.Add(ref corners, 4 * f + 1);
                int c = Unsafe.Add(ref corners, 4 * f + 2), d = Unsafe.Add(ref corners, 4 * f + 3);
                int pa = table ? Unsafe.Add(ref posIdx, a) : a, pb = table ? Unsafe.Add(ref posIdx, b) : b;
                int pc = table ? Unsafe.Add(ref posIdx, c) : c, pd = table ? Unsafe.Add(ref posIdx, d) : d;
                Unsafe.Add(ref facePos, f) = (Vector3.Zero + Unsafe.Add(ref oldPos, pa) + Unsafe.Add(ref oldPos, pb)
                    + Unsafe.Add(ref oldPos, pc) + Unsafe.Add(ref oldPos, pd)) * 0.25f;
                if (hasN)
                    Unsafe.Add(ref faceNrm, f) = VectorMath.Normalized(Vector3.Zero + Unsafe.Add(ref oldNrm, pa) + Unsafe.Add(ref oldNrm, pb)
                        + Unsafe.Add(ref oldNrm, pc) + Unsafe.Add(ref oldNrm, pd));
                if (hasUv)
                    Unsafe.Add(ref faceUv, f) = (Vector2.Zero + Unsafe.Add(ref oldUv, a) + Unsafe.Add(ref oldUv, b)
                        + Unsafe.Add(ref oldUv, c) + Unsafe.Add(ref oldUv, d)) * 0.25f;
            }
            return;
        }
        ref int faceStart = ref MemoryMarshal.GetArrayDataReference(_topo.faces.faceStart);
        for (int f = from; f < to; f++)
        {
            int s = Unsafe.Add(ref faceStart, f), end = Unsafe.Add(ref faceStart, f + 1);
            Vector3 sum = Vector3.Zero, nSum = Vector3.Zero;
            var uvSum = Vector2.Zero;
            for (int k = s; k < end; k++)
            {
                int v = Unsafe.Add(ref corners, k);
                int at = table ? Unsafe.Add(ref posIdx, v) : v;
                sum += Unsafe.Add(ref oldPos, at);
                if (hasN) nSum += Unsafe.Add(ref oldNrm, at);
                if (hasUv) uvSum += Unsafe.Add(ref oldUv, v);
            }
            Unsafe.Add(ref facePos, f) = VectorMath.Over(sum, end - s);
            if (hasN) Unsafe.Add(ref faceNrm, f) = VectorMath.Normalized(nSum);
            if (hasUv) Unsafe.Add(ref faceUv, f) = VectorMath.Over(uvSum, end - s);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FacePointTangents(int from, int to)
    {
        var corners = _topo.faces.corners;
        var faceStart = _topo.faces.faceStart;
        var oldTan = _old.tangents!;
        var tan = _tan;
        int v0 = _v;
        for (int f = from; f < to; f++)
        {
            var sum = Vector3.Zero;
            for (int k = faceStart[f], end = faceStart[f + 1]; k < end; k++) sum += oldTan[corners[k]];
            tan[v0 + f] = VectorMath.Normalized(sum);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FacePointUvs(Vector2[] oldUv, Vector2[] uv, int from, int to)
    {
        var corners = _topo.faces.corners;
        var faceStart = _topo.faces.faceStart;
        int v0 = _v;
        for (int f = from; f < to; f++)
        {
            int s = faceStart[f], end = faceStart[f + 1];
            var sum = Vector2.Zero;
            for (int k = s; k < end; k++) sum += oldUv[corners[k]];
            uv[v0 + f] = VectorMath.Over(sum, end - s);
        }
    }

    /// <summary>
    /// Gives every edge but the back of a pair a new position and vertex, in edge order, and puts the
    /// edge's midpoint (position and normal) there for now. A seam edge's one position carries one vertex
    /// for each side. With <typeparamref name="TUv"/> it also works out the first texture set's edge points
    /// (<see cref="EdgePointUvs"/>), whose face points are then in place.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EdgePointIndices<TLayout, TNormals, TUv, TIndices>(TLayout layout, int range, int from, int to)
        where TLayout : struct, IFaceLayout where TNormals : struct where TUv : struct where TIndices : struct
    {
        bool hasN = typeof(TNormals) == typeof(WithNormals), hasUv = typeof(TUv) == typeof(WithUv);
        bool table = typeof(TIndices) == typeof(VertexHasPosition);
        ref int posIdx = ref table ? ref MemoryMarshal.GetArrayDataReference(_old.posIndices) : ref Unsafe.NullRef<int>();
        ref Vector2 oldUv = ref hasUv ? ref MemoryMarshal.GetArrayDataReference(_old.uvs[0]!) : ref Unsafe.NullRef<Vector2>();
        ref Vector2 uv = ref hasUv ? ref MemoryMarshal.GetArrayDataReference(_uv0) : ref Unsafe.NullRef<Vector2>();
        ref Vector2 faceUv = ref hasUv ? ref Unsafe.Add(ref uv, _v) : ref Unsafe.NullRef<Vector2>();
        var edgeEndTable = _topo.edgeEnd;
        bool next = edgeEndTable.Length == 0;
        ref int corners = ref MemoryMarshal.GetArrayDataReference(_topo.faces.corners);
        ref int edgeEnd = ref next ? ref Unsafe.NullRef<int>() : ref MemoryMarshal.GetArrayDataReference(edgeEndTable);
        ref int neighbor = ref MemoryMarshal.GetArrayDataReference(_topo.neighbor);
        ref sbyte type = ref MemoryMarshal.GetArrayDataReference(_type);
        ref Vector3 oldPos = ref MemoryMarshal.GetArrayDataReference(_old.positions!);
        ref Vector3 pos = ref MemoryMarshal.GetArrayDataReference(_pos);
        ref Vector3 oldNrm = ref hasN ? ref MemoryMarshal.GetArrayDataReference(_old.normals!) : ref Unsafe.NullRef<Vector3>();
        ref Vector3 nrm = ref hasN ? ref MemoryMarshal.GetArrayDataReference(_nrm) : ref Unsafe.NullRef<Vector3>();
        var pIdxTable = _pIdx;
        // Left empty when the result's position indices count up.
        bool writeIndices = pIdxTable.Length != 0;
        ref int pIdx = ref writeIndices ? ref MemoryMarshal.GetArrayDataReference(pIdxTable) : ref Unsafe.NullRef<int>();
        ref int edgePos = ref MemoryMarshal.GetArrayDataReference(_edgePos);
        // Left empty without seams (see EdgeVertexOf).
        bool vertexTable = _edgeVertex.Length != 0;
        ref int edgeVertex = ref vertexTable ? ref MemoryMarshal.GetArrayDataReference(_edgeVertex) : ref Unsafe.NullRef<int>();
        int np = _p + _f + _rangePoints[range], nv = _v + _f + _rangePoints[range] + _rangeSeams[range];
        for (int e = from; e < to; e++)
        {
            int t = Unsafe.Add(ref type, e);
            // A back edge is named by its front edge.
            if (t == Back) continue;
            int a = Unsafe.Add(ref corners, e), b = next ? Unsafe.Add(ref corners, QuadNext(e)) : Unsafe.Add(ref edgeEnd, e);
            int pa = table ? Unsafe.Add(ref posIdx, a) : a, pb = table ? Unsafe.Add(ref posIdx, b) : b;
            Unsafe.Add(ref pos, np) = (Vector3.Zero + Unsafe.Add(ref oldPos, pa) + Unsafe.Add(ref oldPos, pb)) * 0.5f;
            if (hasN) Unsafe.Add(ref nrm, np) = VectorMath.Normalized(Vector3.Zero + Unsafe.Add(ref oldNrm, pa) + Unsafe.Add(ref oldNrm, pb));
            Unsafe.Add(ref edgePos, e) = t == Boundary ? ~np : np;
            if (writeIndices) Unsafe.Add(ref pIdx, nv) = np;
            if (vertexTable) Unsafe.Add(ref edgeVertex, e) = nv;
            // The back edge across writes nothing of its own: it names this edge's point and vertex, or across
            // a seam the second vertex.
            var m = hasUv ? (Vector2.Zero + Unsafe.Add(ref oldUv, a) + Unsafe.Add(ref oldUv, b)) * 0.5f : default;
            if (t == Boundary)
            {
                if (hasUv) Unsafe.Add(ref uv, nv) = m;
            }
            else if (t == Solid)
            {
                int n = Unsafe.Add(ref neighbor, e);
                Unsafe.Add(ref edgePos, n) = np + BackEdge;
                if (vertexTable) Unsafe.Add(ref edgeVertex, n) = nv;
                if (hasUv)
                    Unsafe.Add(ref uv, nv) = (Vector2.Zero + 2f * m + Unsafe.Add(ref faceUv, layout.FaceOf(e)) + Unsafe.Add(ref faceUv, layout.FaceOf(n))) * 0.25f;
            }
            else
            {
                int n = Unsafe.Add(ref neighbor, e);
                if (writeIndices) Unsafe.Add(ref pIdx, nv + 1) = np;
                Unsafe.Add(ref edgePos, n) = np + BackEdge;
                Unsafe.Add(ref edgeVertex, n) = nv + 1;
                if (hasUv)
                {
                    // Each side of a seam keeps the plain midpoint of its own vertices.
                    Unsafe.Add(ref uv, nv) = m;
                    int endN = next ? Unsafe.Add(ref corners, QuadNext(n)) : Unsafe.Add(ref edgeEnd, n);
                    Unsafe.Add(ref uv, nv + 1) = (Vector2.Zero + Unsafe.Add(ref oldUv, Unsafe.Add(ref corners, n)) + Unsafe.Add(ref oldUv, endN)) * 0.5f;
                }
                nv++;
            }
            np++;
            nv++;
        }
    }

    /// <summary>
    /// Edge points: a boundary edge's is its midpoint; a shared edge's is the average of the midpoint and
    /// the face points on both sides with weights (2, 1, 1).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EdgePoints<TLayout, TNormals>(TLayout layout, int from, int to) where TLayout : struct, IFaceLayout where TNormals : struct
    {
        bool hasN = typeof(TNormals) == typeof(WithNormals);
        ref int neighbor = ref MemoryMarshal.GetArrayDataReference(_topo.neighbor);
        ref int edgePos = ref MemoryMarshal.GetArrayDataReference(_edgePos);
        ref Vector3 pos = ref MemoryMarshal.GetArrayDataReference(_pos);
        ref Vector3 nrm = ref hasN ? ref MemoryMarshal.GetArrayDataReference(_nrm) : ref Unsafe.NullRef<Vector3>();
        ref Vector3 facePos = ref Unsafe.Add(ref pos, _p);
        ref Vector3 faceNrm = ref hasN ? ref Unsafe.Add(ref nrm, _p) : ref Unsafe.NullRef<Vector3>();
        for (int e = from; e < to; e++)
        {
            // Back and boundary edges have no point of their own to move (see _edgePos): no need to read the types.
            int np = Unsafe.Add(ref edgePos, e);
            if ((uint)np >= BackEdge) continue;
            int fe = layout.FaceOf(e), fn = layout.FaceOf(Unsafe.Add(ref neighbor, e));
            ref Vector3 at = ref Unsafe.Add(ref pos, np);
            at = (Vector3.Zero + 2f * at + Unsafe.Add(ref facePos, fe) + Unsafe.Add(ref facePos, fn)) * 0.25f;
            if (hasN)
            {
                ref Vector3 n = ref Unsafe.Add(ref nrm, np);
                n = VectorMath.Normalized(Vector3.Zero + 2f * n + Unsafe.Add(ref faceNrm, fe) + Unsafe.Add(ref faceNrm, fn));
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EdgePointTangents<TLayout>(TLayout layout, int from, int to) where TLayout : struct, IFaceLayout
    {
        var corners = _topo.faces.corners;
        var edgeEnd = _topo.edgeEnd;
        var neighbor = _topo.neighbor;
        var type = _type;
        var oldTan = _old.tangents!;
        var tan = _tan;
        int v0 = _v;
        for (int e = from; e < to; e++)
        {
            int t = type[e];
            if (t == Back) continue;
            int nv = EdgeVertexOf(e);
            var m = VectorMath.Normalized(Vector3.Zero + oldTan[corners[e]] + oldTan[End(corners, edgeEnd, e)]);
            if (t == Boundary)
            {
                tan[nv] = m;
            }
            else if (t == Solid)
            {
                int n = neighbor[e];
                tan[nv] = VectorMath.Normalized(Vector3.Zero + 2f * m + tan[v0 + layout.FaceOf(e)] + tan[v0 + layout.FaceOf(n)]);
            }
            else
            {
                // A seam: each side keeps the plain midpoint of its own vertices.
                int n = neighbor[e];
                tan[nv] = m;
                tan[nv + 1] = VectorMath.Normalized(Vector3.Zero + oldTan[corners[n]] + oldTan[End(corners, edgeEnd, n)]);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EdgePointUvs<TLayout>(TLayout layout, Vector2[] oldUv, Vector2[] uv, int from, int to) where TLayout : struct, IFaceLayout
    {
        var corners = _topo.faces.corners;
        var edgeEnd = _topo.edgeEnd;
        var neighbor = _topo.neighbor;
        var type = _type;
        int v0 = _v;
        for (int e = from; e < to; e++)
        {
            int t = type[e];
            if (t == Back) continue;
            int nv = EdgeVertexOf(e);
            var m = (Vector2.Zero + oldUv[corners[e]] + oldUv[End(corners, edgeEnd, e)]) * 0.5f;
            if (t == Boundary)
            {
                uv[nv] = m;
            }
            else if (t == Solid)
            {
                int n = neighbor[e];
                uv[nv] = (Vector2.Zero + 2f * m + uv[v0 + layout.FaceOf(e)] + uv[v0 + layout.FaceOf(n)]) * 0.25f;
            }
            else
            {
                int n = neighbor[e];
                uv[nv] = m;
                uv[nv + 1] = (Vector2.Zero + oldUv[corners[n]] + oldUv[End(corners, edgeEnd, n)]) * 0.5f;
            }
        }
    }

    /// <summary>
    /// Moves every old position. S: the edges starting at the position's vertices; each of them and the edge
    /// before it in its face goes to B when it is a boundary and to I when it is shared (back edges count for
    /// neither). Interior: (F + 2R + (n - 3)P) / n over S's faces and I's midpoints. Boundary: fixed, or the
    /// plain average of the position and B's midpoints. A position no face uses stays where it is. Where
    /// every position has one vertex, its own (no seams), there is no position-to-vertex table to walk.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void VertexPoints<TLayout, TNormals, TIndices>(TLayout layout, int from, int to)
        where TLayout : struct, IFaceLayout where TNormals : struct where TIndices : struct
    {
        bool hasN = typeof(TNormals) == typeof(WithNormals), table = typeof(TIndices) == typeof(VertexHasPosition);
        ref int vertexStart = ref table ? ref MemoryMarshal.GetArrayDataReference(_topo.positionVertexStart) : ref Unsafe.NullRef<int>();
        ref int vertexIds = ref table ? ref MemoryMarshal.GetArrayDataReference(_topo.positionVertexIds) : ref Unsafe.NullRef<int>();
        ref int edgeStart = ref MemoryMarshal.GetArrayDataReference(_topo.vertexEdgeStart);
        ref int edgeIds = ref MemoryMarshal.GetArrayDataReference(_topo.vertexEdgeIds);
        ref int edgePos = ref MemoryMarshal.GetArrayDataReference(_edgePos);
        ref Vector3 oldPos = ref MemoryMarshal.GetArrayDataReference(_old.positions!);
        ref Vector3 pos = ref MemoryMarshal.GetArrayDataReference(_pos);
        ref Vector3 oldNrm = ref hasN ? ref MemoryMarshal.GetArrayDataReference(_old.normals!) : ref Unsafe.NullRef<Vector3>();
        ref Vector3 nrm = ref hasN ? ref MemoryMarshal.GetArrayDataReference(_nrm) : ref Unsafe.NullRef<Vector3>();
        bool fixAll = _boundary == CatmullClark.Options.BoundaryInterpolation.fixBoundaries;
        bool fixCorners = _boundary == CatmullClark.Options.BoundaryInterpolation.fixCorners;
        ref Vector3 facePos = ref Unsafe.Add(ref pos, _p);
        ref Vector3 faceNrm = ref hasN ? ref Unsafe.Add(ref nrm, _p) : ref Unsafe.NullRef<Vector3>();
        for (int p = from; p < to; p++)
        {
            int sCount = 0, iCount = 0, bCount = 0;
            Vector3 old = Unsafe.Add(ref oldPos, p), oldN = hasN ? Unsafe.Add(ref oldNrm, p) : default;
            Vector3 fSum = Vector3.Zero, iSum = Vector3.Zero, bSum = Vector3.Zero + old;
            Vector3 fNrm = Vector3.Zero, iNrm = Vector3.Zero, bNrm = hasN ? Vector3.Zero + oldN : default;
            // The position's vertices: the table's, or the position itself as its one vertex.
            int i = table ? Unsafe.Add(ref vertexStart, p) : p, iEnd = table ? Unsafe.Add(ref vertexStart, p + 1) : p + 1;
            for (; i < iEnd; i++)
            {
                int w = table ? Unsafe.Add(ref vertexIds, i) : p;
                for (int j = Unsafe.Add(ref edgeStart, w), jEnd = Unsafe.Add(ref edgeStart, w + 1); j < jEnd; j++)
                {
                    int e = Unsafe.Add(ref edgeIds, j);
                    int f = layout.FaceOf(e);
                    sCount++;
                    fSum += Unsafe.Add(ref facePos, f);
                    if (hasN) fNrm += Unsafe.Add(ref faceNrm, f);
                    // The edge itself, then the edge before it, which ends at the position; written out twice,
                    // as a loop of two this pass took 15 % longer.
                    int m = Unsafe.Add(ref edgePos, e);
                    if ((uint)m < BackEdge)
                    {
                        iCount++;
                        iSum += Unsafe.Add(ref pos, m);
                        if (hasN) iNrm += Unsafe.Add(ref nrm, m);
                    }
                    else if (m < 0)
                    {
                        bCount++;
                        bSum += Unsafe.Add(ref pos, ~m);
                        if (hasN) bNrm += Unsafe.Add(ref nrm, ~m);
                    }
                    m = Unsafe.Add(ref edgePos, layout.Previous(e, f));
                    if ((uint)m < BackEdge)
                    {
                        iCount++;
                        iSum += Unsafe.Add(ref pos, m);
                        if (hasN) iNrm += Unsafe.Add(ref nrm, m);
                    }
                    else if (m < 0)
                    {
                        bCount++;
                        bSum += Unsafe.Add(ref pos, ~m);
                        if (hasN) bNrm += Unsafe.Add(ref nrm, ~m);
                    }
                }
            }

            ref Vector3 at = ref Unsafe.Add(ref pos, p);
            if (sCount == 0)
            {
                // No face uses the position: it keeps its place.
                at = old;
                if (hasN) Unsafe.Add(ref nrm, p) = oldN;
            }
            else if (bCount == 0)
            {
                float wp = sCount - 3;
                at = VectorMath.Over(Vector3.Zero + VectorMath.Over(fSum, sCount) + 2f * VectorMath.Over(iSum, iCount) + wp * old, sCount);
                if (hasN)
                    Unsafe.Add(ref nrm, p) = VectorMath.Normalized(Vector3.Zero + VectorMath.Normalized(fNrm) + 2f * VectorMath.Normalized(iNrm) + wp * oldN);
            }
            else if (fixAll || (fixCorners && sCount == 1))
            {
                at = old;
                if (hasN) Unsafe.Add(ref nrm, p) = oldN;
            }
            else
            {
                at = VectorMath.Over(bSum, 1 + bCount);
                if (hasN) Unsafe.Add(ref nrm, p) = VectorMath.Normalized(bNrm);
            }
        }
    }

    /// <summary>Type arguments that switch a loop's normals on or off when it is compiled.</summary>
    private readonly struct WithNormals;

    private readonly struct WithoutNormals;

    /// <summary>Type arguments that switch the first texture set on or off in the face and edge points.</summary>
    private readonly struct WithUv;

    private readonly struct WithoutUv;

    /// <summary>Type arguments for the point loops: vertex ids are position ids, or map through the position indices.</summary>
    private readonly struct VertexIsPosition;

    private readonly struct VertexHasPosition;
}
