using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace MeshTopology;

/// <summary>
/// Adjacency of packed faces, built in time close to linear in the corner count. The vertex and position
/// tables hold what the plain scans over all faces and vertices would find, in the same order.
/// </summary>
/// <remarks>
/// A topology built for one step only takes its arrays from the shared pool and gives them back on
/// <see cref="Dispose"/>; its arrays may then be longer than the counts.
/// </remarks>
internal sealed class Topology : IDisposable
{
    public readonly FaceSet faces;

    public readonly int vertexCount, positionCount;

    private readonly bool _pooled;

    /// <summary>Face id of every corner; not kept when every face is a quad (corner k is then in face k / 4).</summary>
    public readonly int[]? cornerFace;

    /// <summary>
    /// Second vertex of the edge that starts at every corner: the corner after the first place of the
    /// corner's vertex in its face (the same as the next corner unless a vertex repeats in the face).
    /// Empty where every face is a quad that names no vertex twice, as in the adjacency a step gives its
    /// result: an edge then ends at the next corner of its quad (see <see cref="EdgeEnd"/>), and a table
    /// the size of the corners would only repeat them.
    /// </summary>
    public readonly int[] edgeEnd;

    /// <summary>Second vertex of the edge that starts at corner <paramref name="e"/>.</summary>
    public int EdgeEnd(int e) => edgeEnd.Length == 0 ? faces.corners[QuadNext(e)] : edgeEnd[e];

    /// <summary>
    /// True when the adjacency of a step's result follows from this one's (see <see cref="FindNeighbors"/>);
    /// a result's own given adjacency carries it on.
    /// </summary>
    public readonly bool derivable;

    /// <summary>Corner id of the edge across every edge, or -1.</summary>
    public readonly int[] neighbor;

    /// <summary>Per vertex, the range in <see cref="vertexEdgeIds"/> of the edges that start at it.</summary>
    public readonly int[] vertexEdgeStart;

    /// <summary>Edges by first vertex, each vertex's edges in face order.</summary>
    public readonly int[] vertexEdgeIds;

    /// <summary>Per position, the range in <see cref="positionVertexIds"/> of the vertices at it.</summary>
    public readonly int[] positionVertexStart;

    /// <summary>Vertices by position, each position's vertices ascending.</summary>
    public readonly int[] positionVertexIds;

    private Topology(FaceSet faces, int vertexCount, int positionCount, bool pooled, int[]? cornerFace, int[] edgeEnd,
        int[] neighbor, int[] vertexEdgeStart, int[] vertexEdgeIds, int[] positionVertexStart, int[] positionVertexIds, bool derivable)
    {
        this.derivable = derivable;
        this.faces = faces;
        this.vertexCount = vertexCount;
        this.positionCount = positionCount;
        _pooled = pooled;
        this.cornerFace = cornerFace;
        this.edgeEnd = edgeEnd;
        this.neighbor = neighbor;
        this.vertexEdgeStart = vertexEdgeStart;
        this.vertexEdgeIds = vertexEdgeIds;
        this.positionVertexStart = positionVertexStart;
        this.positionVertexIds = positionVertexIds;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    /// <param name="givenNeighbor">The edge across every edge when the caller knows it (a step's result); otherwise it is searched for.</param>
    /// <param name="threads">Threads that share the search for neighbours.</param>
    public static Topology Build(FaceSet faces, int[] posIndices, int positionCount, bool pooled = false, int[]? givenNeighbor = null, int threads = 1)
    {
        var corners = faces.corners;
        var faceStart = faces.faceStart;
        int cornerCount = corners.Length, faceCount = faces.FaceCount, vertexCount = posIndices.Length;

        int[] Take(int n, bool clear)
        {
            if (!pooled) return clear ? new int[n] : GC.AllocateUninitializedArray<int>(n);
            var a = ArrayPool<int>.Shared.Rent(n);
            if (clear) a.AsSpan(0, n).Clear();
            return a;
        }

        // Second corners, kept unless the faces are quads of four vertices; only the first place of a vertex in
        // its face starts an edge in the vertex table.
        bool quads = faces.uniformSize == 4;
        var cornerFace = quads ? null : Take(cornerCount, false);
        int[] edgeEnd = [];
        var vertexEdgeStart = Take(vertexCount + 1, true);
        bool repeats = false;
        // Quads whose four vertices differ, the common case, need no search for first places.
        bool walked = false;
        var work = new Workers(threads);
        int[]? vertexEdgeIds = null;
        if (quads && work.Ranges(cornerCount) > 1 && QuadsValidShared(corners, vertexCount, work))
        {
            walked = true;
            vertexEdgeIds = Take(cornerCount, false);
            SortByKey(corners, cornerCount, vertexCount, vertexEdgeStart, vertexEdgeIds, work);
        }
        else if (quads && QuadsCounted(corners, vertexCount, vertexEdgeStart))
        {
            walked = true;
            vertexEdgeIds = Take(cornerCount, false);
            GroupCounted(corners, vertexCount, vertexEdgeStart, vertexEdgeIds);
        }
        if (!walked) edgeEnd = Take(cornerCount, false);
        for (int f = 0; f < faceCount && !walked; f++)
        {
            int s = faceStart[f], end = faceStart[f + 1];
            for (int k = s; k < end; k++)
            {
                int v = corners[k];
                if ((uint)v >= (uint)vertexCount) throw new IndexOutOfRangeException($"face corner {k} names vertex {v} of {vertexCount}");
                int j = FirstPlace(corners, s, v);
                edgeEnd[k] = corners[j + 1 == end ? s : j + 1];
                if (cornerFace is not null) cornerFace[k] = f;
                if (j == k) vertexEdgeStart[v + 1]++;
                else repeats = true;
            }
        }
        if (vertexEdgeIds is not null)
        {
            // Grouped with the quad walk above.
        }
        else if (repeats)
        {
            vertexEdgeIds = Take(Fill(vertexEdgeStart, vertexCount + 1), false);
            for (int f = 0; f < faceCount; f++)
            {
                int s = faceStart[f], end = faceStart[f + 1];
                for (int k = s; k < end; k++)
                {
                    int v = corners[k];
                    if (FirstPlace(corners, s, v) == k) vertexEdgeIds[vertexEdgeStart[v]++] = k;
                }
            }
            Unshift(vertexEdgeStart, vertexCount + 1);
        }
        else
        {
            vertexEdgeIds = Take(Fill(vertexEdgeStart, vertexCount + 1), false);
            for (int k = 0; k < cornerCount; k++) vertexEdgeIds[vertexEdgeStart[corners[k]]++] = k;
            Unshift(vertexEdgeStart, vertexCount + 1);
        }

        int[] positionVertexStart, positionVertexIds;
        bool oneToOne = IsIdentity(posIndices, positionCount, work);
        if (oneToOne)
        {
            // One vertex per position, in order (no seams): both tables count up.
            positionVertexStart = Take(positionCount + 1, false);
            positionVertexIds = Take(vertexCount, false);
            var (pvs, pvi) = (positionVertexStart, positionVertexIds);
            work.For(positionCount + 1, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (a, b) =>
            {
                for (int i = a; i < b; i++) pvs[i] = i;
            });
            work.For(vertexCount, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (a, b) =>
            {
                for (int v = a; v < b; v++) pvi[v] = v;
            });
        }
        else if (work.Ranges(vertexCount) > 1 && InRange(posIndices, positionCount, work))
        {
            positionVertexStart = Take(positionCount + 1, true);
            positionVertexIds = Take(vertexCount, false);
            SortByKey(posIndices, vertexCount, positionCount, positionVertexStart, positionVertexIds, work);
        }
        else
        {
            positionVertexStart = Take(positionCount + 1, true);
            for (int v = 0; v < vertexCount; v++)
            {
                // Checked here: a pooled table is longer than the count.
                if ((uint)posIndices[v] >= (uint)positionCount) throw new IndexOutOfRangeException($"vertex {v} has position {posIndices[v]} of {positionCount}");
                positionVertexStart[posIndices[v] + 1]++;
            }
            positionVertexIds = Take(Fill(positionVertexStart, positionCount + 1), false);
            for (int v = 0; v < vertexCount; v++) positionVertexIds[positionVertexStart[posIndices[v]]++] = v;
            Unshift(positionVertexStart, positionCount + 1);
        }

        int[] neighbor;
        bool derivable = !repeats;
        if (givenNeighbor is not null)
        {
            neighbor = givenNeighbor;
        }
        else
        {
            neighbor = Take(cornerCount, false);
            derivable &= repeats
                ? FindNeighborsOverAllCorners(faces, posIndices, positionCount, edgeEnd, neighbor, cornerFace, work)
                : quads && oneToOne
                ? PairQuadsAtVertices(faces, vertexCount, neighbor, vertexEdgeStart, vertexEdgeIds, work)
                : quads
                ? PairQuadsAtPositions(corners, posIndices, positionCount, neighbor,
                    vertexEdgeStart, vertexEdgeIds, positionVertexStart, positionVertexIds, work)
                : FindNeighbors(faces, posIndices, edgeEnd, neighbor, cornerFace,
                    vertexEdgeStart, vertexEdgeIds, positionVertexStart, positionVertexIds, work);
        }
        return new Topology(faces, vertexCount, positionCount, pooled, cornerFace, edgeEnd, neighbor,
            vertexEdgeStart, vertexEdgeIds, positionVertexStart, positionVertexIds, derivable);
    }

    /// <summary>
    /// Pairs the edges: an edge from position a to b has a neighbour only when exactly one edge runs from a
    /// to b (itself) and exactly one from b to a, which is then its neighbour. Where more faces meet at the
    /// positions, or two faces run the same way, every edge there is a boundary of its own face, whatever
    /// the order the faces or their corners were given in.
    /// </summary>
    /// <returns>
    /// True when the step's result can take its adjacency from this one's: every face has at least three
    /// corners, no edge starts and ends at one position, and no face lies across itself.
    /// </returns>
    private static bool FindNeighbors(FaceSet faces, int[] posIndices, int[] edgeEnd, int[] neighbor, int[]? cornerFace,
        int[] vertexEdgeStart, int[] vertexEdgeIds, int[] positionVertexStart, int[] positionVertexIds, Workers work)
    {
        var corners = faces.corners;
        int cornerCount = corners.Length;
        var endPos = ArrayPool<int>.Shared.Rent(cornerCount);
        work.For(cornerCount, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (from, to) =>
        {
            for (int k = from; k < to; k++) endPos[k] = posIndices[edgeEnd[k]];
        });

        // Each edge decides on its own, so the edges can be shared among threads. The edges that start at a
        // position are those of the vertices at it; an edge that repeats a vertex of its face starts none.
        // On one thread an edge whose partner has already paired it needs no search: the rule is symmetric.
        int ranges = work.Ranges(cornerCount);
        var underived = new bool[ranges];
        const int Unknown = -2;
        if (ranges == 1) neighbor.AsSpan(0, cornerCount).Fill(Unknown);
        work.ForRanges(cornerCount, ranges, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (range, from, to) =>
        {
            bool derivable = true;
            bool alone = ranges == 1;
            for (int e = from; e < to; e++)
            {
                int a = posIndices[corners[e]], b = endPos[e];
                derivable &= a != b;
                if (alone && neighbor[e] != Unknown) continue;
                int back = -1, backCount = 0, sameCount = 0;
                for (int i = positionVertexStart[b], iEnd = positionVertexStart[b + 1]; i < iEnd; i++)
                {
                    int w = positionVertexIds[i];
                    for (int j = vertexEdgeStart[w], jEnd = vertexEdgeStart[w + 1]; j < jEnd; j++)
                    {
                        int e2 = vertexEdgeIds[j];
                        if (endPos[e2] == a)
                        {
                            back = e2;
                            backCount++;
                        }
                    }
                }
                for (int i = positionVertexStart[a], iEnd = positionVertexStart[a + 1]; i < iEnd; i++)
                {
                    int w = positionVertexIds[i];
                    for (int j = vertexEdgeStart[w], jEnd = vertexEdgeStart[w + 1]; j < jEnd; j++)
                        if (endPos[vertexEdgeIds[j]] == b) sameCount++;
                }
                if (backCount == 1 && sameCount == 1 && back != e)
                {
                    neighbor[e] = back;
                    if (alone) neighbor[back] = e;
                    int fe = cornerFace is null ? e >> 2 : cornerFace[e];
                    int fb = cornerFace is null ? back >> 2 : cornerFace[back];
                    derivable &= fe != fb;
                }
                else
                {
                    neighbor[e] = -1;
                }
            }
            underived[range] = !derivable;
        });
        bool all = !underived.Contains(true);
        for (int f = 0; f < faces.FaceCount && all; f++) all = faces.faceStart[f + 1] - faces.faceStart[f] >= 3;
        ArrayPool<int>.Shared.Return(endPos);
        return all;
    }

    /// <summary>
    /// <see cref="FindNeighbors"/> for quads that repeat no vertex, with one vertex per position (no seams),
    /// decided at each vertex alone: the edges that end at a vertex are the edges before those that start
    /// there, in their quads, so both counts of the rule come from the vertex's own edges, with no search
    /// through other vertices. Each vertex writes only the edges that start at it.
    /// </summary>
    private static bool PairQuadsAtVertices(FaceSet faces, int vertexCount, int[] neighbor, int[] vertexEdgeStart, int[] vertexEdgeIds, Workers work)
    {
        var corners = faces.corners;
        int ranges = work.Ranges(vertexCount);
        var underived = new bool[ranges];
        work.ForRanges(vertexCount, ranges, (range, from, to) =>
            underived[range] = !PairQuadRange(corners, neighbor, vertexEdgeStart, vertexEdgeIds, from, to));
        return !underived.Contains(true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool PairQuadRange(int[] corners, int[] neighbor, int[] vertexEdgeStart, int[] vertexEdgeIds, int from, int to)
    {
        const int Small = 16;
        bool derivable = true;
        // Per edge of the vertex: where it runs to, the edge before it and where that one starts.
        Span<int> ends = stackalloc int[Small];
        Span<int> prevs = stackalloc int[Small];
        Span<int> starts = stackalloc int[Small];
        for (int a = from; a < to; a++)
        {
            int j0 = vertexEdgeStart[a], d = vertexEdgeStart[a + 1] - j0;
            if (d == 4 && Vector128.IsHardwareAccelerated)
            {
                derivable &= PairQuadVertex4(corners, neighbor, vertexEdgeIds, a, j0);
                continue;
            }
            if (d <= Small)
            {
                for (int k = 0; k < d; k++)
                {
                    int e = vertexEdgeIds[j0 + k];
                    int prev = (e & ~3) | ((e + 3) & 3);
                    ends[k] = corners[QuadNext(e)];
                    prevs[k] = prev;
                    starts[k] = corners[prev];
                }
                derivable &= PairAmong(neighbor, a, vertexEdgeIds.AsSpan(j0, d), ends[..d], prevs[..d], starts[..d]);
                continue;
            }
            // Many quads at one vertex: each edge searches the edges of its far vertex instead.
            for (int k = 0; k < d; k++)
            {
                int e = vertexEdgeIds[j0 + k];
                int b = corners[QuadNext(e)];
                int same = 0, backCount = 0, back = -1;
                for (int j = j0; j < j0 + d; j++)
                    if (corners[QuadNext(vertexEdgeIds[j])] == b) same++;
                for (int j = vertexEdgeStart[b], jEnd = vertexEdgeStart[b + 1]; j < jEnd; j++)
                {
                    int e2 = vertexEdgeIds[j];
                    if (corners[QuadNext(e2)] == a)
                    {
                        backCount++;
                        back = e2;
                    }
                }
                derivable &= a != b;
                derivable &= PairQuad(neighbor, e, back, same == 1 && backCount == 1);
            }
        }
        return derivable;
    }

    /// <summary>
    /// The pairing of <see cref="PairQuadRange"/> at a vertex with four edges, the common case, all four at
    /// once: where each edge runs to (E) and where the edge before it starts (S) sit in one vector each, and
    /// each count of the rule compares E with the other lanes of E or S, taken by turning the vectors round.
    /// In a quad that repeats no vertex the next corner ends an edge and the previous one starts the edge
    /// before, which ends at the vertex.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool PairQuadVertex4(int[] corners, int[] neighbor, int[] vertexEdgeIds, int a, int j0)
    {
        var three = Vector128.Create(3);
        var ids = Vector128.Create(vertexEdgeIds[j0], vertexEdgeIds[j0 + 1], vertexEdgeIds[j0 + 2], vertexEdgeIds[j0 + 3]);
        var quad = ids & ~three;
        var next = quad | ((ids + Vector128<int>.One) & three);
        var prev = quad | ((ids + three) & three);
        var ends = Vector128.Create(corners[next.GetElement(0)], corners[next.GetElement(1)], corners[next.GetElement(2)], corners[next.GetElement(3)]);
        var starts = Vector128.Create(corners[prev.GetElement(0)], corners[prev.GetElement(1)], corners[prev.GetElement(2)], corners[prev.GetElement(3)]);
        return PairFour(neighbor, a, ids, prev, ends, starts);
    }

    /// <summary>
    /// The rule for the four edges <paramref name="ids"/> that start at <paramref name="a"/>: where each runs to
    /// (<paramref name="ends"/>), the edge before each (<paramref name="prev"/>), which ends at a, and where
    /// that one starts (<paramref name="starts"/>). False when the result cannot take its adjacency from this one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool PairFour(int[] neighbor, int a, Vector128<int> ids, Vector128<int> prev, Vector128<int> ends, Vector128<int> starts)
    {
        var turn1 = Vector128.Create(1, 2, 3, 0);
        var turn2 = Vector128.Create(2, 3, 0, 1);
        var turn3 = Vector128.Create(3, 0, 1, 2);
        // Another edge from a to the same end, and the edges back (each match -1, so their sum is minus the count).
        var twin = Vector128.Equals(ends, Vector128.Shuffle(ends, turn1)) | Vector128.Equals(ends, Vector128.Shuffle(ends, turn2))
            | Vector128.Equals(ends, Vector128.Shuffle(ends, turn3));
        var m0 = Vector128.Equals(ends, starts);
        var m1 = Vector128.Equals(ends, Vector128.Shuffle(starts, turn1));
        var m2 = Vector128.Equals(ends, Vector128.Shuffle(starts, turn2));
        var m3 = Vector128.Equals(ends, Vector128.Shuffle(starts, turn3));
        var back = (m0 & prev) | (m1 & Vector128.Shuffle(prev, turn1)) | (m2 & Vector128.Shuffle(prev, turn2)) | (m3 & Vector128.Shuffle(prev, turn3));
        var paired = Vector128.Equals(m0 + m1 + m2 + m3, Vector128<int>.AllBitsSet) & ~twin & ~Vector128.Equals(back, ids);
        var result = Vector128.ConditionalSelect(paired, back, Vector128<int>.AllBitsSet);
        neighbor[ids.GetElement(0)] = result.GetElement(0);
        neighbor[ids.GetElement(1)] = result.GetElement(1);
        neighbor[ids.GetElement(2)] = result.GetElement(2);
        neighbor[ids.GetElement(3)] = result.GetElement(3);
        // Not derivable: an edge across one of its own quad, or one that ends where it starts.
        var own = paired & Vector128.Equals(Vector128.ShiftRightArithmetic(back, 2), Vector128.ShiftRightArithmetic(ids, 2));
        return (own | Vector128.Equals(ends, Vector128.Create(a))) == Vector128<int>.Zero;
    }

    /// <summary>
    /// <see cref="PairQuadsAtVertices"/> where positions may have several vertices (seams): the edges that
    /// start at a position are those of its vertices, and the edges that end there are the edges before
    /// them, so the rule is decided at each position alone, with where edges run taken as positions. Each
    /// position writes only the edges that start at it.
    /// </summary>
    private static bool PairQuadsAtPositions(int[] corners, int[] posIndices, int positionCount, int[] neighbor,
        int[] vertexEdgeStart, int[] vertexEdgeIds, int[] positionVertexStart, int[] positionVertexIds, Workers work)
    {
        int ranges = work.Ranges(positionCount);
        var underived = new bool[ranges];
        work.ForRanges(positionCount, ranges, (range, from, to) => underived[range] = !PairQuadPositionRange(
            corners, posIndices, neighbor, vertexEdgeStart, vertexEdgeIds, positionVertexStart, positionVertexIds, from, to));
        return !underived.Contains(true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool PairQuadPositionRange(int[] corners, int[] posIndices, int[] neighbor,
        int[] vertexEdgeStart, int[] vertexEdgeIds, int[] positionVertexStart, int[] positionVertexIds, int from, int to)
    {
        const int Small = 16;
        bool derivable = true;
        // Per edge at the position: its id, where it runs to, the edge before it and where that one starts.
        Span<int> ids = stackalloc int[Small];
        Span<int> ends = stackalloc int[Small];
        Span<int> prevs = stackalloc int[Small];
        Span<int> starts = stackalloc int[Small];
        for (int a = from; a < to; a++)
        {
            int d = 0;
            for (int i = positionVertexStart[a], iEnd = positionVertexStart[a + 1]; i < iEnd; i++)
            {
                int w = positionVertexIds[i];
                for (int j = vertexEdgeStart[w], jEnd = vertexEdgeStart[w + 1]; j < jEnd; j++, d++)
                    if (d < Small) ids[d] = vertexEdgeIds[j];
            }
            if (d > Small)
            {
                PairManyAtPosition(corners, posIndices, neighbor, vertexEdgeStart, vertexEdgeIds, positionVertexStart, positionVertexIds, a, ref derivable);
                continue;
            }
            if (d == 4 && Vector128.IsHardwareAccelerated)
            {
                // Built from the ids one by one: a vector read back from four single writes stalls.
                var three = Vector128.Create(3);
                var edges = Vector128.Create(ids[0], ids[1], ids[2], ids[3]);
                var quad = edges & ~three;
                var next = quad | ((edges + Vector128<int>.One) & three);
                var prev = quad | ((edges + three) & three);
                var ends4 = Vector128.Create(posIndices[corners[next.GetElement(0)]], posIndices[corners[next.GetElement(1)]],
                    posIndices[corners[next.GetElement(2)]], posIndices[corners[next.GetElement(3)]]);
                var starts4 = Vector128.Create(posIndices[corners[prev.GetElement(0)]], posIndices[corners[prev.GetElement(1)]],
                    posIndices[corners[prev.GetElement(2)]], posIndices[corners[prev.GetElement(3)]]);
                derivable &= PairFour(neighbor, a, edges, prev, ends4, starts4);
                continue;
            }
            for (int k = 0; k < d; k++)
            {
                int e = ids[k], q = e & ~3, prev = q | ((e + 3) & 3);
                ends[k] = posIndices[corners[q | ((e + 1) & 3)]];
                prevs[k] = prev;
                starts[k] = posIndices[corners[prev]];
            }
            derivable &= PairAmong(neighbor, a, ids[..d], ends[..d], prevs[..d], starts[..d]);
        }
        return derivable;
    }

    /// <summary>
    /// The rule among the few quad edges that start at vertex or position <paramref name="a"/>, given where each
    /// runs to, the edge before it and where that one starts: an edge pairs with the one edge that runs back when
    /// no other runs its way. False when the step's result cannot take its adjacency from this one's.
    /// </summary>
    private static bool PairAmong(int[] neighbor, int a, ReadOnlySpan<int> edges, ReadOnlySpan<int> ends, ReadOnlySpan<int> prevs, ReadOnlySpan<int> starts)
    {
        bool derivable = true;
        for (int k = 0; k < edges.Length; k++)
        {
            int b = ends[k];
            int same = 0, backCount = 0, back = -1;
            for (int m = 0; m < edges.Length; m++)
            {
                if (ends[m] == b) same++;
                if (starts[m] == b)
                {
                    backCount++;
                    back = prevs[m];
                }
            }
            derivable &= a != b;
            derivable &= PairQuad(neighbor, edges[k], back, same == 1 && backCount == 1);
        }
        return derivable;
    }

    /// <summary>
    /// The rule at a position with many edges: each edge counts its twins among the position's edges and
    /// searches the edges of its far position for the way back.
    /// </summary>
    private static void PairManyAtPosition(int[] corners, int[] posIndices, int[] neighbor, int[] vertexEdgeStart, int[] vertexEdgeIds,
        int[] positionVertexStart, int[] positionVertexIds, int a, ref bool derivable)
    {
        for (int i = positionVertexStart[a], iEnd = positionVertexStart[a + 1]; i < iEnd; i++)
        {
            int w = positionVertexIds[i];
            for (int j = vertexEdgeStart[w], jEnd = vertexEdgeStart[w + 1]; j < jEnd; j++)
            {
                int e = vertexEdgeIds[j];
                int b = posIndices[corners[QuadNext(e)]];
                int same = 0, backCount = 0, back = -1;
                for (int i2 = positionVertexStart[a]; i2 < iEnd; i2++)
                {
                    int w2 = positionVertexIds[i2];
                    for (int j2 = vertexEdgeStart[w2], j2End = vertexEdgeStart[w2 + 1]; j2 < j2End; j2++)
                        if (posIndices[corners[QuadNext(vertexEdgeIds[j2])]] == b) same++;
                }
                for (int i2 = positionVertexStart[b], i2End = positionVertexStart[b + 1]; i2 < i2End; i2++)
                {
                    int w2 = positionVertexIds[i2];
                    for (int j2 = vertexEdgeStart[w2], j2End = vertexEdgeStart[w2 + 1]; j2 < j2End; j2++)
                    {
                        int e2 = vertexEdgeIds[j2];
                        if (posIndices[corners[QuadNext(e2)]] != a) continue;
                        backCount++;
                        back = e2;
                    }
                }
                derivable &= a != b;
                derivable &= PairQuad(neighbor, e, back, same == 1 && backCount == 1);
            }
        }
    }

    /// <summary>Writes a quad edge's neighbour; false when it lies across an edge of its own quad.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool PairQuad(int[] neighbor, int e, int back, bool paired)
    {
        if (!paired || back == e)
        {
            neighbor[e] = -1;
            return true;
        }
        neighbor[e] = back;
        return e >> 2 != back >> 2;
    }

    /// <summary>
    /// <see cref="FindNeighbors"/> for faces that repeat a vertex: such a corner starts no edge in the vertex
    /// table but still runs between two positions, so the corners are grouped by start position afresh and
    /// searched as if each position had one vertex that starts them all.
    /// </summary>
    private static bool FindNeighborsOverAllCorners(FaceSet faces, int[] posIndices, int positionCount, int[] edgeEnd, int[] neighbor,
        int[]? cornerFace, Workers work)
    {
        var corners = faces.corners;
        int cornerCount = corners.Length;
        var edgeStart = new int[positionCount + 1];
        var edgeIds = GC.AllocateUninitializedArray<int>(cornerCount);
        for (int k = 0; k < cornerCount; k++) edgeStart[posIndices[corners[k]] + 1]++;
        Fill(edgeStart, positionCount + 1);
        for (int k = 0; k < cornerCount; k++) edgeIds[edgeStart[posIndices[corners[k]]]++] = k;
        Unshift(edgeStart, positionCount + 1);
        var one = new int[positionCount + 1];
        for (int p = 0; p <= positionCount; p++) one[p] = p;
        return FindNeighbors(faces, posIndices, edgeEnd, neighbor, cornerFace, edgeStart, edgeIds, one, one, work);
    }

    /// <summary>
    /// A pooled all-quad adjacency whose tables a step has worked out; a further step can derive from it.
    /// <paramref name="edgeEnd"/> may be empty: every edge then ends at the next corner of its quad.
    /// </summary>
    public static Topology FromParts(FaceSet faces, int vertexCount, int positionCount, int[] edgeEnd, int[] neighbor,
        int[] vertexEdgeStart, int[] vertexEdgeIds, int[] positionVertexStart, int[] positionVertexIds) =>
        new(faces, vertexCount, positionCount, pooled: true, cornerFace: null, edgeEnd, neighbor,
            vertexEdgeStart, vertexEdgeIds, positionVertexStart, positionVertexIds, derivable: true);

    /// <summary>Gives pooled arrays back; the topology must not be used afterwards.</summary>
    public void Dispose() => Dispose(releasePages: false);

    /// <summary>Gives pooled arrays back, with their memory pages given back to the system first when <paramref name="releasePages"/> is set.</summary>
    public void Dispose(bool releasePages)
    {
        if (releasePages)
            foreach (var table in new[] { cornerFace, edgeEnd, neighbor, vertexEdgeStart, vertexEdgeIds, positionVertexStart, positionVertexIds })
                Pages.Release(table);
        if (!_pooled) return;
        var pool = ArrayPool<int>.Shared;
        if (cornerFace is not null) pool.Return(cornerFace);
        if (edgeEnd.Length != 0) pool.Return(edgeEnd);
        pool.Return(neighbor);
        pool.Return(vertexEdgeStart);
        pool.Return(vertexEdgeIds);
        pool.Return(positionVertexStart);
        pool.Return(positionVertexIds);
    }

    private static bool IsIdentity(int[] posIndices, int positionCount, Workers work)
    {
        if (posIndices.Length != positionCount) return false;
        int ranges = work.Ranges(positionCount);
        var differs = new bool[ranges];
        work.ForRanges(positionCount, ranges, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (range, from, to) =>
        {
            for (int v = from; v < to; v++)
            {
                if (posIndices[v] == v) continue;
                differs[range] = true;
                return;
            }
        });
        return !differs.Contains(true);
    }

    /// <summary>True when every vertex names one of the positions.</summary>
    private static bool InRange(int[] posIndices, int positionCount, Workers work)
    {
        int ranges = work.Ranges(posIndices.Length);
        var outside = new bool[ranges];
        work.ForRanges(posIndices.Length, ranges, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (range, from, to) =>
        {
            for (int v = from; v < to; v++)
            {
                if ((uint)posIndices[v] < (uint)positionCount) continue;
                outside[range] = true;
                return;
            }
        });
        return !outside.Contains(true);
    }

    /// <summary>
    /// The quad walk on one thread: at [v] of <paramref name="vertexEdgeStart"/> the number of edges that
    /// start at vertex v. False, with the counts cleared, when some quad names a vertex out of range or
    /// twice; the walk one face at a time then follows.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool QuadsCounted(int[] corners, int vertexCount, int[] vertexEdgeStart)
    {
        var counts = vertexEdgeStart.AsSpan(0, vertexCount);
        for (int k = 0; k + 3 < corners.Length; k += 4)
        {
            if (!QuadValid(corners, k, vertexCount))
            {
                counts.Clear();
                return false;
            }
            counts[corners[k]]++;
            counts[corners[k + 1]]++;
            counts[corners[k + 2]]++;
            counts[corners[k + 3]]++;
        }
        return true;
    }

    /// <summary>False when the quad at corner <paramref name="k"/> names a vertex out of range or twice.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool QuadValid(int[] corners, int k, int vertexCount)
    {
        if (Vector128.IsHardwareAccelerated)
        {
            var quad = Vector128.Create<int>(corners.AsSpan(k, 4));
            // Out of range, or equal to the next or the opposite corner: every pair of the four.
            var bad = Vector128.GreaterThanOrEqual(quad.AsUInt32(), Vector128.Create((uint)vertexCount)).AsInt32()
                | Vector128.Equals(quad, Vector128.Shuffle(quad, Vector128.Create(1, 2, 3, 0)))
                | Vector128.Equals(quad, Vector128.Shuffle(quad, Vector128.Create(2, 3, 0, 1)));
            return bad == Vector128<int>.Zero;
        }
        int v0 = corners[k], v1 = corners[k + 1], v2 = corners[k + 2], v3 = corners[k + 3];
        return (uint)v0 < (uint)vertexCount && (uint)v1 < (uint)vertexCount && (uint)v2 < (uint)vertexCount
            && (uint)v3 < (uint)vertexCount && v0 != v1 && v0 != v2 && v0 != v3 && v1 != v2 && v1 != v3 && v2 != v3;
    }

    /// <summary>The corner after <paramref name="e"/> in its quad, where the edge from it ends.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int QuadNext(int e) => (e & ~3) | ((e + 1) & 3);

    /// <summary>
    /// The counting sort of the corners by vertex, from the counts <see cref="QuadsCounted"/> leaves: running
    /// sums make every count the end of its vertex's group, and the corners, placed from the last, move
    /// each end back to its group's start, ascending within the group.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void GroupCounted(int[] corners, int vertexCount, int[] start, int[] ids)
    {
        int total = 0;
        for (int v = 0; v < vertexCount; v++) start[v] = total += start[v];
        start[vertexCount] = total;
        for (int k = corners.Length - 1; k >= 0; k--) ids[--start[corners[k]]] = k;
    }

    /// <summary>
    /// The quad walk shared among threads: false when some quad names a vertex out of range or twice; the
    /// walk one face at a time then follows.
    /// </summary>
    private static bool QuadsValidShared(int[] corners, int vertexCount, Workers work)
    {
        int quadCount = corners.Length / 4;
        int ranges = work.Ranges(quadCount);
        var failed = new bool[ranges];
        work.ForRanges(quadCount, ranges, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (range, from, to) =>
        {
            for (int k = 4 * from; k < 4 * to; k += 4)
            {
                if (QuadValid(corners, k, vertexCount)) continue;
                failed[range] = true;
                return;
            }
        });
        return !failed.Contains(true);
    }

    /// <summary>
    /// Stable counting sort shared among threads: the items 0 to <paramref name="count"/> - 1 grouped by key
    /// (all in range) into <paramref name="ids"/>, each group ascending, with every key's first place in
    /// <paramref name="start"/> and the count at the end; what the sort on one thread gives. Each range
    /// counts its own items per key, so a range knows where its items go among those of the ranges before.
    /// </summary>
    private static void SortByKey(int[] keys, int count, int keyCount, int[] start, int[] ids, Workers work)
    {
        int ranges = work.Threads;
        var counts = ArrayPool<int>.Shared.Rent(ranges * keyCount);
        work.ForRanges(count, ranges, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (range, from, to) =>
        {
            var mine = counts.AsSpan(range * keyCount, keyCount);
            mine.Clear();
            for (int i = from; i < to; i++) mine[keys[i]]++;
        });
        // Per key: each range's place among the key's items, and within each block of keys the running
        // sum of their counts, which the totals of the blocks before then complete.
        int blocks = work.Ranges(keyCount);
        var blockStart = new int[blocks + 1];
        work.ForRanges(keyCount, blocks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (block, a, b) =>
        {
            int total = 0;
            for (int key = a; key < b; key++)
            {
                int before = 0;
                for (int r = 0; r < ranges; r++)
                {
                    int i = r * keyCount + key;
                    int c = counts[i];
                    counts[i] = before;
                    before += c;
                }
                start[key + 1] = total += before;
            }
            blockStart[block + 1] = total;
        });
        for (int block = 0; block < blocks; block++) blockStart[block + 1] += blockStart[block];
        start[0] = 0;
        if (blocks > 1)
        {
            work.ForRanges(keyCount, blocks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (block, a, b) =>
            {
                int before = blockStart[block];
                for (int key = a; key < b; key++) start[key + 1] += before;
            });
        }
        work.ForRanges(count, ranges, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (range, from, to) =>
        {
            var mine = counts.AsSpan(range * keyCount, keyCount);
            for (int i = from; i < to; i++)
            {
                int key = keys[i];
                ids[start[key] + mine[key]++] = i;
            }
        });
        ArrayPool<int>.Shared.Return(counts);
    }

    /// <summary>First place of vertex <paramref name="v"/> in the face starting at corner <paramref name="s"/>.</summary>
    private static int FirstPlace(int[] corners, int s, int v)
    {
        int j = s;
        while (corners[j] != v) j++;
        return j;
    }

    /// <summary>Turns counts at [i + 1] into start offsets at [i]; returns the total.</summary>
    private static int Fill(int[] start, int length)
    {
        for (int i = 1; i < length; i++) start[i] += start[i - 1];
        return start[length - 1];
    }

    /// <summary>After filling advanced every start to the next one's, moves them back.</summary>
    private static void Unshift(int[] start, int length)
    {
        for (int i = length - 1; i > 0; i--) start[i] = start[i - 1];
        start[0] = 0;
    }

    /// <summary>The tables as a model exposes them: vertices per position and edges per vertex.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public (int[][] positionVertices, Edge[][] vertexEdges) BuildTables()
    {
        var positionVertices = new int[positionCount][];
        for (int p = 0; p < positionCount; p++)
            positionVertices[p] = positionVertexIds.AsSpan(positionVertexStart[p], positionVertexStart[p + 1] - positionVertexStart[p]).ToArray();

        var edgeOf = new Edge[faces.CornerCount];
        for (int s = 0; s < faces.SubmeshCount; s++)
        {
            for (int f = faces.submeshStart[s]; f < faces.submeshStart[s + 1]; f++)
            {
                var face = new Face(s, f - faces.submeshStart[s]);
                for (int k = faces.faceStart[f]; k < faces.faceStart[f + 1]; k++)
                    edgeOf[k] = new Edge(face, k - faces.faceStart[f]);
            }
        }
        var vertexEdges = new Edge[vertexCount][];
        for (int v = 0; v < vertexCount; v++)
        {
            int i0 = vertexEdgeStart[v], n = vertexEdgeStart[v + 1] - i0;
            var list = n == 0 ? [] : new Edge[n];
            for (int i = 0; i < n; i++) list[i] = edgeOf[vertexEdgeIds[i0 + i]];
            vertexEdges[v] = list;
        }
        return (positionVertices, vertexEdges);
    }
}
