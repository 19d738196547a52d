using System.Buffers;
using System.Runtime.CompilerServices;
using System.Numerics;

namespace MeshTopology;

public static partial class CatmullClark
{
    /// <summary>One step over packed data; see <see cref="SubdivisionStep"/>.</summary>
    /// <param name="asTriangles">Give the new faces only as engine triangle lists (for a last step whose result becomes an engine mesh).</param>
    internal static MeshData Step(MeshData old, Topology topo, Options.BoundaryInterpolation boundary, bool asTriangles = false) =>
        new SubdivisionStep(old, topo, boundary).Run(asTriangles);
}

/// <summary>
/// One Catmull-Clark step over packed data whose normals (if any) are per position.
/// New positions: the old ones (moved), then one face point per face, then one edge point per edge that is
/// not the back of a pair. New vertices: the old ones, one per face point, then one per edge point, or two
/// for an edge on a seam (one per side). Every average is that of <see cref="MeshX.Average"/>, term by term
/// and in the same order, so the result equals building the model one vertex at a time. Each phase is a
/// separate loop over flat arrays, one channel at a time.
/// </summary>
internal sealed class SubdivisionStep
{
    private const sbyte Boundary = (sbyte)EdgeType.boundary;
    private const sbyte Back = (sbyte)EdgeType.back;
    private const sbyte Solid = (sbyte)EdgeType.solid;

    private readonly MeshData _old;
    private readonly Topology _topo;
    private readonly CatmullClark.Options.BoundaryInterpolation _boundary;
    private readonly bool _hasN, _hasT;
    private readonly int _p, _v, _f, _c;

    /// <summary>Type of every old edge, as <see cref="EdgeType"/> values.</summary>
    private sbyte[] _type = [];

    private Vector3[] _pos = [], _nrm = [], _tan = [];
    private int[] _pIdx = [];

    /// <summary>
    /// New position of the point of every edge: its index for a shared edge, its complement (~index) for a
    /// boundary edge, <see cref="int.MinValue"/> for a back edge. The position holds the edge's midpoint
    /// until the vertex points have read it, then the edge point.
    /// </summary>
    private int[] _edgePos = [];

    /// <summary>The new vertex that the key of each edge names, or -1.</summary>
    private int[] _edgeVertex = [];

    public SubdivisionStep(MeshData old, Topology topo, CatmullClark.Options.BoundaryInterpolation boundary)
    {
        if (!old.content.HasPosition() || old.positions is null)
            throw new ArgumentException($"mesh '{old.name}' stores no positions and cannot be subdivided", "mesh");
        _old = old;
        _topo = topo;
        _boundary = boundary;
        _hasN = old.content.HasNormal();
        _hasT = old.content.HasTangent();
        _p = old.positions.Length;
        _v = old.posIndices.Length;
        _f = topo.faces.FaceCount;
        _c = topo.faces.CornerCount;
    }

    public MeshData Run(bool asTriangles)
    {
        var (boundaryCount, solidCount, seamCount) = ClassifyEdges();
        int newP = _p + _f + boundaryCount + solidCount + seamCount;
        int newV = _v + _f + boundaryCount + solidCount + 2 * seamCount;

        // Old vertex i stays vertex i with its own tangent and texture coordinates; old position i is
        // reserved as new position i and gets its moved place from the vertex points. Every element of
        // the new arrays is written below, so they need no clearing.
        _pos = GC.AllocateUninitializedArray<Vector3>(newP);
        _pIdx = GC.AllocateUninitializedArray<int>(newV);
        Array.Copy(_old.posIndices, _pIdx, _v);
        _edgePos = ArrayPool<int>.Shared.Rent(_c);
        _edgeVertex = ArrayPool<int>.Shared.Rent(_c);
        if (_hasN) _nrm = GC.AllocateUninitializedArray<Vector3>(newP);

        FacePointPositions();
        if (_hasN) FacePointNormals();
        EdgePointIndices();
        if (_topo.cornerFace is null)
        {
            VertexPoints(new QuadLayout());
            EdgePoints(new QuadLayout());
        }
        else
        {
            var layout = new MixedLayout(_topo.cornerFace, _topo.faces.faceStart);
            VertexPoints(layout);
            EdgePoints(layout);
        }

        if (_hasT)
        {
            _tan = GC.AllocateUninitializedArray<Vector3>(newV);
            Array.Copy(_old.tangents!, _tan, _v);
            FacePointTangents();
            if (_topo.cornerFace is null) EdgePointTangents(new QuadLayout());
            else EdgePointTangents(new MixedLayout(_topo.cornerFace, _topo.faces.faceStart));
        }

        var result = new MeshData
        {
            name = _old.name + "/s",
            content = _old.content,
            normalPerPosition = true,
            positions = _pos,
            normals = _hasN ? _nrm : null,
            posIndices = _pIdx,
            tangents = _hasT ? _tan : null,
        };
        for (int ch = 0; ch < 4; ch++)
        {
            if ((_old.content & MeshData.UvFlag(ch)) == 0) continue;
            var uv = GC.AllocateUninitializedArray<Vector2>(newV);
            Array.Copy(_old.uvs[ch]!, uv, _v);
            FacePointUvs(_old.uvs[ch]!, uv);
            if (_topo.cornerFace is null) EdgePointUvs(new QuadLayout(), _old.uvs[ch]!, uv);
            else EdgePointUvs(new MixedLayout(_topo.cornerFace, _topo.faces.faceStart), _old.uvs[ch]!, uv);
            result.uvs[ch] = uv;
        }
        if (asTriangles) result.triangles = FacesAsTriangles();
        else result.faces = Faces();
        ArrayPool<sbyte>.Shared.Return(_type);
        ArrayPool<int>.Shared.Return(_edgePos);
        ArrayPool<int>.Shared.Return(_edgeVertex);
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private (int boundary, int solid, int seam) ClassifyEdges()
    {
        var corners = _topo.faces.corners;
        var edgeEnd = _topo.edgeEnd;
        var neighbor = _topo.neighbor;
        var type = ArrayPool<sbyte>.Shared.Rent(_c);
        int boundaryCount = 0, solidCount = 0, seamCount = 0;
        for (int e = 0; e < _c; e++)
        {
            int n = neighbor[e];
            int t;
            if (n < 0)
            {
                t = Boundary;
                boundaryCount++;
            }
            else if (corners[e] > corners[n])
            {
                t = Back;
            }
            else
            {
                t = (corners[e] != edgeEnd[n] ? 1 : 0) + (edgeEnd[e] != corners[n] ? 2 : 0);
                if (t == Solid) solidCount++; else seamCount++;
            }
            type[e] = (sbyte)t;
        }
        _type = type;
        return (boundaryCount, solidCount, seamCount);
    }

    /// <summary>Face points: the average of the face's vertices, at position P + f.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FacePointPositions()
    {
        var corners = _topo.faces.corners;
        var faceStart = _topo.faces.faceStart;
        var posIdx = _old.posIndices;
        var oldPos = _old.positions!;
        var pos = _pos;
        var pIdx = _pIdx;
        int p0 = _p, v0 = _v;
        for (int f = 0; f < _f; f++)
        {
            int s = faceStart[f], end = faceStart[f + 1];
            var sum = Vector3.Zero;
            for (int k = s; k < end; k++) sum += oldPos[posIdx[corners[k]]];
            pos[p0 + f] = sum / (end - s);
            pIdx[v0 + f] = p0 + f;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FacePointNormals()
    {
        var corners = _topo.faces.corners;
        var faceStart = _topo.faces.faceStart;
        var posIdx = _old.posIndices;
        var oldNrm = _old.normals!;
        var nrm = _nrm;
        int p0 = _p;
        for (int f = 0; f < _f; f++)
        {
            var sum = Vector3.Zero;
            for (int k = faceStart[f], end = faceStart[f + 1]; k < end; k++) sum += oldNrm[posIdx[corners[k]]];
            nrm[p0 + f] = VectorMath.Normalized(sum);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FacePointTangents()
    {
        var corners = _topo.faces.corners;
        var faceStart = _topo.faces.faceStart;
        var oldTan = _old.tangents!;
        var tan = _tan;
        int v0 = _v;
        for (int f = 0; f < _f; f++)
        {
            var sum = Vector3.Zero;
            for (int k = faceStart[f], end = faceStart[f + 1]; k < end; k++) sum += oldTan[corners[k]];
            tan[v0 + f] = VectorMath.Normalized(sum);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FacePointUvs(Vector2[] oldUv, Vector2[] uv)
    {
        var corners = _topo.faces.corners;
        var faceStart = _topo.faces.faceStart;
        int v0 = _v;
        for (int f = 0; f < _f; f++)
        {
            int s = faceStart[f], end = faceStart[f + 1];
            var sum = Vector2.Zero;
            for (int k = s; k < end; k++) sum += oldUv[corners[k]];
            uv[v0 + f] = sum / (end - s);
        }
    }

    /// <summary>
    /// Gives every edge that is not a back edge its new position and vertex, in edge order, and puts the
    /// edge's midpoint (position and normal) there for now. A seam edge's one position carries one vertex
    /// for each side.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EdgePointIndices()
    {
        var corners = _topo.faces.corners;
        var edgeEnd = _topo.edgeEnd;
        var neighbor = _topo.neighbor;
        var type = _type;
        var posIdx = _old.posIndices;
        var oldPos = _old.positions!;
        var oldNrm = _hasN ? _old.normals! : [];
        var pos = _pos;
        var nrm = _nrm;
        bool hasN = _hasN;
        var pIdx = _pIdx;
        var edgePos = _edgePos;
        var edgeVertex = _edgeVertex;
        edgeVertex.AsSpan(0, _c).Fill(-1);
        int np = _p + _f, nv = _v + _f;
        for (int e = 0; e < _c; e++)
        {
            int t = type[e];
            if (t == Back)
            {
                edgePos[e] = int.MinValue;
                continue;
            }
            int a = posIdx[corners[e]], b = posIdx[edgeEnd[e]];
            pos[np] = (Vector3.Zero + oldPos[a] + oldPos[b]) / 2f;
            if (hasN) nrm[np] = VectorMath.Normalized(Vector3.Zero + oldNrm[a] + oldNrm[b]);
            edgePos[e] = t == Boundary ? ~np : np;
            pIdx[nv] = np;
            edgeVertex[e] = nv;
            if (t > Solid)
            {
                pIdx[nv + 1] = np;
                edgeVertex[neighbor[e]] = nv + 1;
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
    private void EdgePoints<TLayout>(TLayout layout) where TLayout : struct, IFaceLayout
    {
        var neighbor = _topo.neighbor;
        var type = _type;
        var pos = _pos;
        var nrm = _nrm;
        bool hasN = _hasN;
        int p0 = _p;
        int np = _p + _f;
        for (int e = 0; e < _c; e++)
        {
            int t = type[e];
            if (t == Back) continue;
            if (t != Boundary)
            {
                int fe = p0 + layout.FaceOf(e), fn = p0 + layout.FaceOf(neighbor[e]);
                pos[np] = (Vector3.Zero + 2f * pos[np] + pos[fe] + pos[fn]) / 4f;
                if (hasN) nrm[np] = VectorMath.Normalized(Vector3.Zero + 2f * nrm[np] + nrm[fe] + nrm[fn]);
            }
            np++;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EdgePointTangents<TLayout>(TLayout layout) where TLayout : struct, IFaceLayout
    {
        var corners = _topo.faces.corners;
        var edgeEnd = _topo.edgeEnd;
        var neighbor = _topo.neighbor;
        var type = _type;
        var oldTan = _old.tangents!;
        var tan = _tan;
        int v0 = _v;
        int nv = _v + _f;
        for (int e = 0; e < _c; e++)
        {
            int t = type[e];
            if (t == Back) continue;
            var m = VectorMath.Normalized(Vector3.Zero + oldTan[corners[e]] + oldTan[edgeEnd[e]]);
            if (t == Boundary)
            {
                tan[nv++] = m;
            }
            else if (t == Solid)
            {
                int n = neighbor[e];
                tan[nv++] = VectorMath.Normalized(Vector3.Zero + 2f * m + tan[v0 + layout.FaceOf(e)] + tan[v0 + layout.FaceOf(n)]);
            }
            else
            {
                // A seam: each side keeps the plain midpoint of its own vertices.
                int n = neighbor[e];
                tan[nv++] = m;
                tan[nv++] = VectorMath.Normalized(Vector3.Zero + oldTan[corners[n]] + oldTan[edgeEnd[n]]);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EdgePointUvs<TLayout>(TLayout layout, Vector2[] oldUv, Vector2[] uv) where TLayout : struct, IFaceLayout
    {
        var corners = _topo.faces.corners;
        var edgeEnd = _topo.edgeEnd;
        var neighbor = _topo.neighbor;
        var type = _type;
        int v0 = _v;
        int nv = _v + _f;
        for (int e = 0; e < _c; e++)
        {
            int t = type[e];
            if (t == Back) continue;
            var m = (Vector2.Zero + oldUv[corners[e]] + oldUv[edgeEnd[e]]) / 2f;
            if (t == Boundary)
            {
                uv[nv++] = m;
            }
            else if (t == Solid)
            {
                int n = neighbor[e];
                uv[nv++] = (Vector2.Zero + 2f * m + uv[v0 + layout.FaceOf(e)] + uv[v0 + layout.FaceOf(n)]) / 4f;
            }
            else
            {
                int n = neighbor[e];
                uv[nv++] = m;
                uv[nv++] = (Vector2.Zero + oldUv[corners[n]] + oldUv[edgeEnd[n]]) / 2f;
            }
        }
    }

    /// <summary>
    /// Moves every old position. S: the edges starting at the position's vertices; each of them and the edge
    /// before it in its face goes to B when it is a boundary and to I when it is shared (back edges count for
    /// neither). Interior: (F + 2R + (n - 3)P) / n over S's faces and I's midpoints. Boundary: fixed, or the
    /// plain average of the position and B's midpoints.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void VertexPoints<TLayout>(TLayout layout) where TLayout : struct, IFaceLayout
    {
        var vertexEdgeStart = _topo.vertexEdgeStart;
        var vertexEdgeIds = _topo.vertexEdgeIds;
        var positionVertexStart = _topo.positionVertexStart;
        var positionVertexIds = _topo.positionVertexIds;
        var edgePos = _edgePos;
        var oldPos = _old.positions!;
        var oldNrm = _hasN ? _old.normals! : [];
        var pos = _pos;
        var nrm = _nrm;
        bool hasN = _hasN;
        bool fixAll = _boundary == CatmullClark.Options.BoundaryInterpolation.fixBoundaries;
        bool fixCorners = _boundary == CatmullClark.Options.BoundaryInterpolation.fixCorners;
        int p0 = _p;
        for (int p = 0; p < p0; p++)
        {
            int sCount = 0, iCount = 0, bCount = 0;
            Vector3 fSum = Vector3.Zero, iSum = Vector3.Zero, bSum = Vector3.Zero + oldPos[p];
            Vector3 fNrm = Vector3.Zero, iNrm = Vector3.Zero, bNrm = hasN ? Vector3.Zero + oldNrm[p] : default;
            for (int i = positionVertexStart[p], iEnd = positionVertexStart[p + 1]; i < iEnd; i++)
            {
                int w = positionVertexIds[i];
                for (int j = vertexEdgeStart[w], jEnd = vertexEdgeStart[w + 1]; j < jEnd; j++)
                {
                    int e = vertexEdgeIds[j];
                    int f = layout.FaceOf(e);
                    sCount++;
                    fSum += pos[p0 + f];
                    if (hasN) fNrm += nrm[p0 + f];
                    // The edge itself, then the edge before it, which ends at the position.
                    for (int side = 0; side < 2; side++)
                    {
                        int m = edgePos[side == 0 ? e : layout.Previous(e, f)];
                        if (m >= 0)
                        {
                            iCount++;
                            iSum += pos[m];
                            if (hasN) iNrm += nrm[m];
                        }
                        else if (m != int.MinValue)
                        {
                            bCount++;
                            bSum += pos[~m];
                            if (hasN) bNrm += nrm[~m];
                        }
                    }
                }
            }

            if (bCount == 0)
            {
                float wp = sCount - 3;
                pos[p] = (Vector3.Zero + fSum / sCount + 2f * (iSum / iCount) + wp * oldPos[p]) / (0f + 1f + 2f + wp);
                if (hasN)
                    nrm[p] = VectorMath.Normalized(Vector3.Zero + VectorMath.Normalized(fNrm) + 2f * VectorMath.Normalized(iNrm) + wp * oldNrm[p]);
            }
            else if (fixAll || (fixCorners && sCount == 1))
            {
                pos[p] = oldPos[p];
                if (hasN) nrm[p] = oldNrm[p];
            }
            else
            {
                pos[p] = bSum / (1 + bCount);
                if (hasN) nrm[p] = VectorMath.Normalized(bNrm);
            }
        }
    }

    /// <summary>
    /// Face (s, f) of n corners gives n quads in corner order: old corner, edge point after it, face point,
    /// edge point before it. For a quad, quad k has its old corner at place k; for other faces at place 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private FaceSet Faces()
    {
        var faces = _topo.faces;
        var corners = faces.corners;
        var faceStart = faces.faceStart;
        var newCorners = GC.AllocateUninitializedArray<int>(4 * _c);
        int v0 = _v;
        if (faces.uniformSize == 4)
        {
            for (int f = 0; f < _f; f++)
            {
                int s = 4 * f, c = v0 + f;
                int e0 = EdgeVertexOf(s), e1 = EdgeVertexOf(s + 1), e2 = EdgeVertexOf(s + 2), e3 = EdgeVertexOf(s + 3);
                var q = newCorners.AsSpan(16 * f, 16);
                (q[0], q[1], q[2], q[3]) = (corners[s], e0, c, e3);
                (q[4], q[5], q[6], q[7]) = (e0, corners[s + 1], e1, c);
                (q[8], q[9], q[10], q[11]) = (c, e1, corners[s + 2], e2);
                (q[12], q[13], q[14], q[15]) = (e3, c, e2, corners[s + 3]);
            }
        }
        else
        {
            for (int f = 0; f < _f; f++)
            {
                int s = faceStart[f], n = faceStart[f + 1] - s;
                if (n == 0) continue;
                int c = v0 + f;
                int before = EdgeVertexOf(s + n - 1);
                for (int k = 0; k < n; k++)
                {
                    int here = EdgeVertexOf(s + k);
                    int r = n == 4 ? k : 0;
                    int q = 4 * (s + k);
                    newCorners[q + (r & 3)] = corners[s + k];
                    newCorners[q + ((r + 1) & 3)] = here;
                    newCorners[q + ((r + 2) & 3)] = c;
                    newCorners[q + ((r + 3) & 3)] = before;
                    before = here;
                }
            }
        }

        var submeshStart = new int[faces.SubmeshCount + 1];
        for (int s = 0; s <= faces.SubmeshCount; s++) submeshStart[s] = faceStart[faces.submeshStart[s]];
        var newFaceStart = GC.AllocateUninitializedArray<int>(_c + 1);
        for (int i = 0; i <= _c; i++) newFaceStart[i] = 4 * i;
        return new FaceSet(submeshStart, newFaceStart, newCorners, uniformSize: 4);
    }

    /// <summary>
    /// The quads of <see cref="Faces"/>, each written at once as the fan an engine mesh stores,
    /// (q0, q1, q2), (q0, q2, q3): one triangle list per submesh.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int[][] FacesAsTriangles()
    {
        var faces = _topo.faces;
        var corners = faces.corners;
        var faceStart = faces.faceStart;
        var result = new int[faces.SubmeshCount][];
        int v0 = _v;
        Span<int> q = stackalloc int[4];
        for (int sm = 0; sm < result.Length; sm++)
        {
            int f0 = faces.submeshStart[sm], f1 = faces.submeshStart[sm + 1];
            int c0 = faceStart[f0];
            var tris = GC.AllocateUninitializedArray<int>(6 * (faceStart[f1] - c0));
            if (faces.uniformSize == 4)
            {
                for (int f = f0; f < f1; f++)
                {
                    int s = 4 * f, c = v0 + f;
                    int a0 = corners[s], a1 = corners[s + 1], a2 = corners[s + 2], a3 = corners[s + 3];
                    int e0 = EdgeVertexOf(s), e1 = EdgeVertexOf(s + 1), e2 = EdgeVertexOf(s + 2), e3 = EdgeVertexOf(s + 3);
                    var t = tris.AsSpan(24 * (f - f0), 24);
                    (t[0], t[1], t[2], t[3], t[4], t[5]) = (a0, e0, c, a0, c, e3);
                    (t[6], t[7], t[8], t[9], t[10], t[11]) = (e0, a1, e1, e0, e1, c);
                    (t[12], t[13], t[14], t[15], t[16], t[17]) = (c, e1, a2, c, a2, e2);
                    (t[18], t[19], t[20], t[21], t[22], t[23]) = (e3, c, e2, e3, e2, a3);
                }
            }
            else
            {
                for (int f = f0; f < f1; f++)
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
            result[sm] = tris;
        }
        return result;
    }

    /// <summary>The vertex an edge's key names; a back edge whose neighbour is solid shares that edge's point.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private int EdgeVertexOf(int e)
    {
        var type = _type;
        int used = e;
        if (type[e] == Back)
        {
            int n = _topo.neighbor[e];
            if (type[n] == Solid) used = n;
        }
        int v = _edgeVertex[used];
        if (v < 0) MissingEdgePoint(e);
        return v;
    }

    private void MissingEdgePoint(int e) => throw new KeyNotFoundException(
        $"mesh '{_old.name}': no edge point for edge {_topo.faces.EdgeOf(e)}; more than two faces meet at that edge");
}

/// <summary>Where a corner's face starts and ends, for the loops of <see cref="SubdivisionStep"/>.</summary>
internal interface IFaceLayout
{
    int FaceOf(int e);

    /// <summary>The corner before <paramref name="e"/> in its face <paramref name="f"/>.</summary>
    int Previous(int e, int f);
}

/// <summary>Every face a quad: corner k belongs to face k / 4.</summary>
internal readonly struct QuadLayout : IFaceLayout
{
    public int FaceOf(int e) => e >> 2;

    public int Previous(int e, int f) => (e & 3) == 0 ? e + 3 : e - 1;
}

internal readonly struct MixedLayout(int[] cornerFace, int[] faceStart) : IFaceLayout
{
    public int FaceOf(int e) => cornerFace[e];

    public int Previous(int e, int f) => e > faceStart[f] ? e - 1 : faceStart[f + 1] - 1;
}
