using System.Runtime.CompilerServices;
using System.Numerics;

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
        var corners = _topo.faces.corners;
        var edgeEnd = _topo.edgeEnd;
        var neighbor = _topo.neighbor;
        var type = _type;
        bool next = edgeEnd.Length == 0;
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
                int endN = next ? corners[QuadNext(n)] : edgeEnd[n], endE = next ? corners[QuadNext(e)] : edgeEnd[e];
                t = (corners[e] != endN ? 1 : 0) + (endE != corners[n] ? 2 : 0);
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
        int p0 = _p;
        if (!_hasN)
        {
            for (int f = from; f < to; f++)
            {
                int s = faceStart[f], end = faceStart[f + 1];
                var sum = Vector3.Zero;
                for (int k = s; k < end; k++) sum += oldPos[posIdx[corners[k]]];
                pos[p0 + f] = sum / (end - s);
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
        // Left empty when the result's position indices count up.
        bool writeIndices = pIdx.Length != 0;
        var edgePos = _edgePos;
        var edgeVertex = _edgeVertex;
        bool next = edgeEnd.Length == 0;
        int np = _p + _f + _rangePoints[range], nv = _v + _f + _rangePoints[range] + _rangeSeams[range];
        for (int e = from; e < to; e++)
        {
            int t = type[e];
            if (t == Back)
            {
                edgePos[e] = int.MinValue;
                continue;
            }
            int a = posIdx[corners[e]], b = posIdx[next ? corners[QuadNext(e)] : edgeEnd[e]];
            pos[np] = (Vector3.Zero + oldPos[a] + oldPos[b]) / 2f;
            if (hasN) nrm[np] = VectorMath.Normalized(Vector3.Zero + oldNrm[a] + oldNrm[b]);
            edgePos[e] = t == Boundary ? ~np : np;
            if (writeIndices) pIdx[nv] = np;
            edgeVertex[e] = nv;
            if (t > Solid)
            {
                // The neighbour is a back edge, which writes nothing of its own here.
                if (writeIndices) pIdx[nv + 1] = np;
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
        var edgeVertex = _edgeVertex;
        int v0 = _v;
        for (int e = from; e < to; e++)
        {
            int t = type[e];
            if (t == Back) continue;
            int nv = edgeVertex[e];
            var m = (Vector2.Zero + oldUv[corners[e]] + oldUv[End(corners, edgeEnd, e)]) / 2f;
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
                uv[nv + 1] = (Vector2.Zero + oldUv[corners[n]] + oldUv[End(corners, edgeEnd, n)]) / 2f;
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
}
