using System.Buffers;
using System.Runtime.CompilerServices;
using System.Numerics;

namespace MeshTopology;

public static partial class CatmullClark
{
    /// <summary>One step over packed data; see <see cref="SubdivisionStep"/>.</summary>
    /// <param name="asTriangles">Give the new faces only as engine triangle lists (for a last step whose result becomes a triangle mesh).</param>
    /// <param name="more">Another step follows: give the result its adjacency, taken from this step's.</param>
    internal static MeshData Step(MeshData old, Topology topo, Options options, bool asTriangles, bool more) =>
        new SubdivisionStep(old, topo, options).Run(asTriangles, more);
}

/// <summary>
/// One Catmull-Clark step over packed data whose normals (if any) are per position.
/// New positions: the old ones (moved), then one face point per face, then one edge point per edge that is
/// not the back of a pair. New vertices: the old ones, one per face point, then one per edge point, or two
/// for an edge on a seam (one per side). Every average is that of <see cref="MeshX.Average"/>, term by term
/// and in the same order, so the result equals building the model one vertex at a time. Each phase is a
/// loop over flat arrays, one channel at a time, whose iterations write disjoint elements: with several
/// threads the loops are cut into ranges and the result stays the same bit for bit.
/// </summary>
internal sealed class SubdivisionStep
{
    private const sbyte Boundary = (sbyte)EdgeType.boundary;
    private const sbyte Back = (sbyte)EdgeType.back;
    private const sbyte Solid = (sbyte)EdgeType.solid;

    private readonly MeshData _old;
    private readonly Topology _topo;
    private readonly CatmullClark.Options.BoundaryInterpolation _boundary;
    private readonly Workers _work;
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

    /// <summary>Per range of edges: the edge points, the extra seam vertices and the shared edges before it.</summary>
    private int[] _rangePoints = [], _rangeSeams = [], _rangeShared = [];

    public SubdivisionStep(MeshData old, Topology topo, CatmullClark.Options options)
    {
        if (!old.content.HasPosition() || old.positions is null)
            throw new ArgumentException($"mesh '{old.name}' stores no positions and cannot be subdivided", "mesh");
        _old = old;
        _topo = topo;
        _boundary = options.boundaryInterpolation;
        _work = new Workers(options.threads);
        _hasN = old.content.HasNormal();
        _hasT = old.content.HasTangent();
        _p = old.positions.Length;
        _v = old.posIndices.Length;
        _f = topo.faces.FaceCount;
        _c = topo.faces.CornerCount;
    }

    public MeshData Run(bool asTriangles, bool more)
    {
        int ranges = _work.Ranges(_c);
        _type = ArrayPool<sbyte>.Shared.Rent(_c);
        _edgeVertex = ArrayPool<int>.Shared.Rent(_c);
        _edgePos = ArrayPool<int>.Shared.Rent(_c);
        _rangePoints = new int[ranges + 1];
        _rangeSeams = new int[ranges + 1];
        _rangeShared = new int[ranges + 1];
        _work.ForRanges(_c, ranges, ClassifyEdges);
        for (int i = 0; i < ranges; i++)
        {
            _rangePoints[i + 1] += _rangePoints[i];
            _rangeSeams[i + 1] += _rangeSeams[i];
            _rangeShared[i + 1] += _rangeShared[i];
        }
        int points = _rangePoints[ranges], seams = _rangeSeams[ranges];
        int newP = _p + _f + points;
        int newV = _v + _f + points + seams;

        // Old vertex i stays vertex i with its own tangent and texture coordinates; old position i is
        // reserved as new position i and gets its moved place from the vertex points. Every element of
        // the new arrays is written below, so they need no clearing.
        _pos = GC.AllocateUninitializedArray<Vector3>(newP);
        _pIdx = GC.AllocateUninitializedArray<int>(newV);
        Array.Copy(_old.posIndices, _pIdx, _v);
        if (_hasN) _nrm = GC.AllocateUninitializedArray<Vector3>(newP);

        _work.For(_f, FacePoints);
        _work.ForRanges(_c, ranges, EdgePointIndices);
        if (_topo.cornerFace is null)
        {
            var layout = new QuadLayout();
            _work.For(_p, (a, b) => VertexPoints(layout, a, b));
            _work.For(_c, (a, b) => EdgePoints(layout, a, b));
        }
        else
        {
            var layout = new MixedLayout(_topo.cornerFace, _topo.faces.faceStart);
            _work.For(_p, (a, b) => VertexPoints(layout, a, b));
            _work.For(_c, (a, b) => EdgePoints(layout, a, b));
        }

        if (_hasT)
        {
            _tan = GC.AllocateUninitializedArray<Vector3>(newV);
            Array.Copy(_old.tangents!, _tan, _v);
            _work.For(_f, FacePointTangents);
            if (_topo.cornerFace is null)
            {
                var layout = new QuadLayout();
                _work.For(_c, (a, b) => EdgePointTangents(layout, a, b));
            }
            else
            {
                var layout = new MixedLayout(_topo.cornerFace, _topo.faces.faceStart);
                _work.For(_c, (a, b) => EdgePointTangents(layout, a, b));
            }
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
            var oldUv = _old.uvs[ch]!;
            Array.Copy(oldUv, uv, _v);
            _work.For(_f, (a, b) => FacePointUvs(oldUv, uv, a, b));
            if (_topo.cornerFace is null)
            {
                var layout = new QuadLayout();
                _work.For(_c, (a, b) => EdgePointUvs(layout, oldUv, uv, a, b));
            }
            else
            {
                var layout = new MixedLayout(_topo.cornerFace, _topo.faces.faceStart);
                _work.For(_c, (a, b) => EdgePointUvs(layout, oldUv, uv, a, b));
            }
            result.uvs[ch] = uv;
        }
        if (asTriangles) result.triangles = FacesAsTriangles();
        else result.faces = Faces();
        if (more && !asTriangles && _topo.derivable)
        {
            var neighbor = ArrayPool<int>.Shared.Rent(4 * _c);
            if (_topo.cornerFace is null)
            {
                var layout = new QuadLayout();
                _work.For(_c, (a, b) => ChildNeighbors(layout, neighbor, a, b));
            }
            else
            {
                var layout = new MixedLayout(_topo.cornerFace, _topo.faces.faceStart);
                _work.For(_c, (a, b) => ChildNeighbors(layout, neighbor, a, b));
            }
            result.topology = _topo.cornerFace is null
                ? ChildTopology(new QuadLayout(), result.faces, neighbor, newP, newV)
                : ChildTopology(new MixedLayout(_topo.cornerFace, _topo.faces.faceStart), result.faces, neighbor, newP, newV);
        }
        ArrayPool<sbyte>.Shared.Return(_type);
        ArrayPool<int>.Shared.Return(_edgePos);
        ArrayPool<int>.Shared.Return(_edgeVertex);
        return result;
    }

    /// <summary>
    /// Types the edges and counts, per range, the edge points (every edge but the back of a pair) and the
    /// seam edges (a second vertex each).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ClassifyEdges(int range, int from, int to)
    {
        var corners = _topo.faces.corners;
        var edgeEnd = _topo.edgeEnd;
        var neighbor = _topo.neighbor;
        var type = _type;
        int points = 0, seams = 0, shared = 0;
        for (int e = from; e < to; e++)
        {
            int n = neighbor[e];
            int t;
            if (n < 0)
            {
                t = Boundary;
                points++;
            }
            else if (corners[e] > corners[n])
            {
                t = Back;
            }
            else
            {
                t = (corners[e] != edgeEnd[n] ? 1 : 0) + (edgeEnd[e] != corners[n] ? 2 : 0);
                points++;
                shared++;
                if (t != Solid) seams++;
            }
            type[e] = (sbyte)t;
        }
        _rangePoints[range + 1] = points;
        _rangeSeams[range + 1] = seams;
        _rangeShared[range + 1] = shared;
    }

    /// <summary>
    /// Face points: the average of the face's vertices, at position P + f, and the normalised sum of their
    /// normals, in one pass over the corners.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FacePoints(int from, int to)
    {
        var corners = _topo.faces.corners;
        var faceStart = _topo.faces.faceStart;
        var posIdx = _old.posIndices;
        var oldPos = _old.positions!;
        var pos = _pos;
        var pIdx = _pIdx;
        int p0 = _p, v0 = _v;
        if (!_hasN)
        {
            for (int f = from; f < to; f++)
            {
                int s = faceStart[f], end = faceStart[f + 1];
                var sum = Vector3.Zero;
                for (int k = s; k < end; k++) sum += oldPos[posIdx[corners[k]]];
                pos[p0 + f] = sum / (end - s);
                pIdx[v0 + f] = p0 + f;
            }
            return;
        }
        var oldNrm = _old.normals!;
        var nrm = _nrm;
        for (int f = from; f < to; f++)
        {
            int s = faceStart[f], end = faceStart[f + 1];
            Vector3 sum = Vector3.Zero, nSum = Vector3.Zero;
            for (int k = s; k < end; k++)
            {
                int p = posIdx[corners[k]];
                sum += oldPos[p];
                nSum += oldNrm[p];
            }
            pos[p0 + f] = sum / (end - s);
            nrm[p0 + f] = VectorMath.Normalized(nSum);
            pIdx[v0 + f] = p0 + f;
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
            uv[v0 + f] = sum / (end - s);
        }
    }

    /// <summary>
    /// Gives every edge but the back of a pair a new position and vertex, in edge order, and puts the
    /// edge's midpoint (position and normal) there for now. A seam edge's one position carries one vertex
    /// for each side.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EdgePointIndices(int range, int from, int to)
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
        int np = _p + _f + _rangePoints[range], nv = _v + _f + _rangePoints[range] + _rangeSeams[range];
        for (int e = from; e < to; e++)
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
                // The neighbour is a back edge, which writes nothing of its own here.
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
    private void EdgePoints<TLayout>(TLayout layout, int from, int to) where TLayout : struct, IFaceLayout
    {
        var neighbor = _topo.neighbor;
        var type = _type;
        var edgePos = _edgePos;
        var pos = _pos;
        var nrm = _nrm;
        bool hasN = _hasN;
        int p0 = _p;
        for (int e = from; e < to; e++)
        {
            int t = type[e];
            if (t == Back || t == Boundary) continue;
            int np = edgePos[e];
            int fe = p0 + layout.FaceOf(e), fn = p0 + layout.FaceOf(neighbor[e]);
            pos[np] = (Vector3.Zero + 2f * pos[np] + pos[fe] + pos[fn]) / 4f;
            if (hasN) nrm[np] = VectorMath.Normalized(Vector3.Zero + 2f * nrm[np] + nrm[fe] + nrm[fn]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EdgePointTangents<TLayout>(TLayout layout, int from, int to) where TLayout : struct, IFaceLayout
    {
        var corners = _topo.faces.corners;
        var edgeEnd = _topo.edgeEnd;
        var neighbor = _topo.neighbor;
        var type = _type;
        var edgeVertex = _edgeVertex;
        var oldTan = _old.tangents!;
        var tan = _tan;
        int v0 = _v;
        for (int e = from; e < to; e++)
        {
            int t = type[e];
            if (t == Back) continue;
            int nv = edgeVertex[e];
            var m = VectorMath.Normalized(Vector3.Zero + oldTan[corners[e]] + oldTan[edgeEnd[e]]);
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
                tan[nv + 1] = VectorMath.Normalized(Vector3.Zero + oldTan[corners[n]] + oldTan[edgeEnd[n]]);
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
        var edgeVertex = _edgeVertex;
        int v0 = _v;
        for (int e = from; e < to; e++)
        {
            int t = type[e];
            if (t == Back) continue;
            int nv = edgeVertex[e];
            var m = (Vector2.Zero + oldUv[corners[e]] + oldUv[edgeEnd[e]]) / 2f;
            if (t == Boundary)
            {
                uv[nv] = m;
            }
            else if (t == Solid)
            {
                int n = neighbor[e];
                uv[nv] = (Vector2.Zero + 2f * m + uv[v0 + layout.FaceOf(e)] + uv[v0 + layout.FaceOf(n)]) / 4f;
            }
            else
            {
                int n = neighbor[e];
                uv[nv] = m;
                uv[nv + 1] = (Vector2.Zero + oldUv[corners[n]] + oldUv[edgeEnd[n]]) / 2f;
            }
        }
    }

    /// <summary>
    /// Moves every old position. S: the edges starting at the position's vertices; each of them and the edge
    /// before it in its face goes to B when it is a boundary and to I when it is shared (back edges count for
    /// neither). Interior: (F + 2R + (n - 3)P) / n over S's faces and I's midpoints. Boundary: fixed, or the
    /// plain average of the position and B's midpoints. A position no face uses stays where it is.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void VertexPoints<TLayout>(TLayout layout, int from, int to) where TLayout : struct, IFaceLayout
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
        for (int p = from; p < to; p++)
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

            if (sCount == 0)
            {
                // No face uses the position: it keeps its place.
                pos[p] = oldPos[p];
                if (hasN) nrm[p] = oldNrm[p];
            }
            else if (bCount == 0)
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
            for (int f = from; f < to; f++)
            {
                int s = 4 * f, c = v0 + f;
                int e0 = EdgeVertexOf(s), e1 = EdgeVertexOf(s + 1), e2 = EdgeVertexOf(s + 2), e3 = EdgeVertexOf(s + 3);
                var q = newCorners.AsSpan(16 * f, 16);
                (q[0], q[1], q[2], q[3]) = (corners[s], e0, c, e3);
                (q[4], q[5], q[6], q[7]) = (e0, corners[s + 1], e1, c);
                (q[8], q[9], q[10], q[11]) = (c, e1, corners[s + 2], e2);
                (q[12], q[13], q[14], q[15]) = (e3, c, e2, corners[s + 3]);
            }
            return;
        }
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
                int q = 4 * (s + k);
                newCorners[q + (r & 3)] = corners[s + k];
                newCorners[q + ((r + 1) & 3)] = here;
                newCorners[q + ((r + 2) & 3)] = c;
                newCorners[q + ((r + 3) & 3)] = before;
                before = here;
            }
        }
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
            for (int f = from; f < to; f++)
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
        var neighbor = _topo.neighbor;
        for (int c = from; c < to; c++)
        {
            int f = layout.FaceOf(c);
            int r = layout.Place(c, f);
            int next = layout.Next(c, f), prev = layout.Previous(c, f);
            int n = neighbor[c], m = neighbor[prev];
            int q = 4 * c;
            if (n >= 0)
            {
                int a = layout.Next(n, layout.FaceOf(n));
                result[q + r] = 4 * a + ((layout.Place(a, layout.FaceOf(a)) + 3) & 3);
            }
            else
            {
                result[q + r] = -1;
            }
            result[q + ((r + 1) & 3)] = 4 * next + ((layout.Place(next, f) + 2) & 3);
            result[q + ((r + 2) & 3)] = 4 * prev + ((layout.Place(prev, f) + 1) & 3);
            result[q + ((r + 3) & 3)] = m >= 0 ? 4 * m + layout.Place(m, layout.FaceOf(m)) : -1;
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
        var edgeEnd = pool.Rent(c4);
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

        _work.For(c4, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (a, b) =>
        {
            for (int k = a; k < b; k++) edgeEnd[k] = corners[(k & ~3) | ((k + 1) & 3)];
        });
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
            var type = _type;
            var edgeVertex = _edgeVertex;
            var edgePos = _edgePos;
            var oldNeighbor = _topo.neighbor;
            int points = _rangePoints[range];
            int s = 2 * c0 + 2 * points + 2 * _rangeShared[range];
            Span<int> ids = stackalloc int[4];
            for (int e = from; e < to; e++)
            {
                int t = type[e];
                if (t == Back) continue;
                int x = edgeVertex[e];
                int np = edgePos[e] < 0 ? ~edgePos[e] : edgePos[e];
                positionVertexStart[np] = x;
                int fe = layout.FaceOf(e);
                int next = layout.Next(e, fe);
                ids[0] = 4 * e + ((layout.Place(e, fe) + 1) & 3);
                ids[1] = 4 * next + ((layout.Place(next, fe) + 3) & 3);
                if (t == Boundary)
                {
                    vertexEdgeStart[x] = s;
                    Sorted(ids[..2], vertexEdgeIds.AsSpan(s, 2));
                    s += 2;
                    continue;
                }
                int n = oldNeighbor[e];
                int fn = layout.FaceOf(n);
                int nextN = layout.Next(n, fn);
                ids[2] = 4 * n + ((layout.Place(n, fn) + 1) & 3);
                ids[3] = 4 * nextN + ((layout.Place(nextN, fn) + 3) & 3);
                if (t == Solid)
                {
                    vertexEdgeStart[x] = s;
                    Sorted(ids, vertexEdgeIds.AsSpan(s, 4));
                }
                else
                {
                    // A seam: this side's vertex, then the other side's.
                    vertexEdgeStart[x] = s;
                    Sorted(ids[..2], vertexEdgeIds.AsSpan(s, 2));
                    vertexEdgeStart[x + 1] = s + 2;
                    Sorted(ids[2..], vertexEdgeIds.AsSpan(s + 2, 2));
                }
                s += 4;
            }
        });
        return Topology.FromParts(faces, newV, newP, edgeEnd, neighbor, vertexEdgeStart, vertexEdgeIds, positionVertexStart, positionVertexIds);
    }

    /// <summary>Copies two or four ids in ascending order.</summary>
    private static void Sorted(ReadOnlySpan<int> ids, Span<int> into)
    {
        ids.CopyTo(into);
        if (into.Length == 2)
        {
            if (into[0] > into[1]) (into[0], into[1]) = (into[1], into[0]);
            return;
        }
        into.Sort();
    }

    /// <summary>
    /// The vertex an edge's key names; a back edge whose neighbour is solid shares that edge's point. Every
    /// other edge has one of its own: the pairing is symmetric, so the front edge of a seam pair gives its
    /// back edge the second vertex.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int EdgeVertexOf(int e)
    {
        var type = _type;
        int used = e;
        if (type[e] == Back)
        {
            int n = _topo.neighbor[e];
            if (type[n] == Solid) used = n;
        }
        return _edgeVertex[used];
    }
}

/// <summary>Where a corner's face starts and ends, for the loops of <see cref="SubdivisionStep"/>.</summary>
internal interface IFaceLayout
{
    int FaceOf(int e);

    /// <summary>The corner before <paramref name="e"/> in its face <paramref name="f"/>.</summary>
    int Previous(int e, int f);

    /// <summary>The corner after <paramref name="e"/> in its face <paramref name="f"/>.</summary>
    int Next(int e, int f);

    /// <summary>The place of the old corner in the quad that corner <paramref name="e"/> of face <paramref name="f"/> becomes.</summary>
    int Place(int e, int f);
}

/// <summary>Every face a quad: corner k belongs to face k / 4.</summary>
internal readonly struct QuadLayout : IFaceLayout
{
    public int FaceOf(int e) => e >> 2;

    public int Previous(int e, int f) => (e & 3) == 0 ? e + 3 : e - 1;

    public int Next(int e, int f) => (e & 3) == 3 ? e - 3 : e + 1;

    public int Place(int e, int f) => e & 3;
}

internal readonly struct MixedLayout(int[] cornerFace, int[] faceStart) : IFaceLayout
{
    public int FaceOf(int e) => cornerFace[e];

    public int Previous(int e, int f) => e > faceStart[f] ? e - 1 : faceStart[f + 1] - 1;

    public int Next(int e, int f) => e + 1 < faceStart[f + 1] ? e + 1 : faceStart[f];

    public int Place(int e, int f) => faceStart[f + 1] - faceStart[f] == 4 ? e - faceStart[f] : 0;
}

/// <summary>
/// Runs a loop over a range of indices on up to a given number of threads, cut into contiguous ranges.
/// Small loops and a single thread run on the caller's thread.
/// </summary>
internal readonly struct Workers(int threads)
{
    /// <summary>Below this many iterations a loop is not worth sharing.</summary>
    private const int MinShared = 8192;

    private readonly int _threads = Math.Max(1, threads);

    /// <summary>The number of ranges a loop of <paramref name="count"/> iterations is cut into.</summary>
    public int Ranges(int count) => _threads == 1 || count < MinShared ? 1 : Math.Min(4 * _threads, count / (MinShared / 4));

    public void For(int count, Action<int, int> body)
    {
        int ranges = Ranges(count);
        if (ranges == 1)
        {
            body(0, count);
            return;
        }
        Parallel.For(0, ranges, new ParallelOptions { MaxDegreeOfParallelism = _threads },
            i => body(Start(count, ranges, i), Start(count, ranges, i + 1)));
    }

    /// <summary>Like <see cref="For"/> with a given number of ranges, each told its number.</summary>
    public void ForRanges(int count, int ranges, Action<int, int, int> body)
    {
        if (ranges == 1)
        {
            body(0, 0, count);
            return;
        }
        Parallel.For(0, ranges, new ParallelOptions { MaxDegreeOfParallelism = _threads },
            i => body(i, Start(count, ranges, i), Start(count, ranges, i + 1)));
    }

    private static int Start(int count, int ranges, int i) => (int)((long)count * i / ranges);
}
