using System.Buffers;
using System.Runtime.CompilerServices;
using System.Numerics;

namespace MeshTopology;

/// <summary>Merges vertex positions that are exactly equal, in time linear in the vertex count.</summary>
internal static class Welding
{
    /// <summary>
    /// The distinct positions in first-seen order; <paramref name="posIndices"/>[v] receives the index of
    /// vertex v's position. Equality is that of floats: 0 equals -0, and a NaN component matches nothing.
    /// </summary>
    public static Vector3[] Weld(ReadOnlySpan<Vector3> vertices, Span<int> posIndices)
    {
        int count = Index(vertices, posIndices);
        return Gather(vertices, posIndices, count);
    }

    /// <summary>
    /// Vertices from which the weld is shared among threads: below, one table fits the caches and one
    /// thread welds faster than the passes of the shared weld.
    /// </summary>
    public const int SharedFrom = 1 << 19;

    /// <summary>
    /// <see cref="Weld(ReadOnlySpan{Vector3}, Span{int})"/> that gives back <paramref name="vertices"/> itself
    /// when no two of them are equal: the positions are then the vertices, in their order.
    /// </summary>
    /// <param name="sharedFrom">Vertices from which the threads share the weld.</param>
    public static Vector3[] Weld(Vector3[] vertices, int[] posIndices, bool mayShare, int threads = 1, int sharedFrom = SharedFrom)
    {
        var work = new Workers(threads);
        if (work.Ranges(vertices.Length) > 1 && vertices.Length >= sharedFrom) return WeldShared(vertices, posIndices, mayShare, work, threads);
        int count = Index(vertices, posIndices);
        return mayShare && count == vertices.Length ? vertices : Gather(vertices, posIndices, count);
    }

    /// <summary>Marks a vertex that brings a new position while the threads weld.</summary>
    private const int First = int.MinValue;

    /// <summary>
    /// The weld shared among threads, with the same result. The hash space is cut into one part per
    /// thread; equal positions hash alike, so each part is welded on its own, its vertices entered in
    /// first-seen order, and every part's table holds the first vertex of each of its positions. Then
    /// the first vertices are numbered in vertex order, range by range, and the others take their number.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3[] WeldShared(Vector3[] vertices, int[] posIndices, bool mayShare, Workers work, int parts)
    {
        int n = vertices.Length;
        int ranges = work.Ranges(n);
        var hashes = ArrayPool<uint>.Shared.Rent(n);
        // Per range and part: how many vertices hash into the part, for the size of its table.
        var partCounts = new int[ranges * parts];
        work.ForRanges(n, ranges, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (range, from, to) =>
        {
            var counts = partCounts.AsSpan(range * parts, parts);
            for (int v = from; v < to; v++)
            {
                var p = vertices[v];
                if (float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z))
                {
                    // A NaN component matches nothing: always a new position, in no table.
                    posIndices[v] = First;
                    hashes[v] = 0;
                    continue;
                }
                // 0 is kept for NaN; a position that hashes to 0 takes 1, which only moves its slot.
                uint h = Math.Max(Hash(p), 1u);
                hashes[v] = h;
                counts[Part(h, parts)]++;
            }
        });
        // Each part's vertices in order, range after range: a part's list is its vertices ascending.
        var partStart = new int[parts + 1];
        for (int part = 0; part < parts; part++)
        {
            int total = partStart[part];
            for (int r = 0; r < ranges; r++)
            {
                int c = partCounts[r * parts + part];
                partCounts[r * parts + part] = total;
                total += c;
            }
            partStart[part + 1] = total;
        }
        var lists = ArrayPool<int>.Shared.Rent(Math.Max(1, partStart[parts]));
        work.ForRanges(n, ranges, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (range, from, to) =>
        {
            var next = partCounts.AsSpan(range * parts, parts);
            for (int v = from; v < to; v++)
            {
                uint h = hashes[v];
                if (h != 0) lists[next[Part(h, parts)]++] = v;
            }
        });
        // One table per part, all in one array taken on this thread; each part clears its own.
        var tableStart = new int[parts + 1];
        for (int part = 0; part < parts; part++)
        {
            int capacity = Capacity(partStart[part + 1] - partStart[part]);
            tableStart[part + 1] = tableStart[part] + capacity;
        }
        var slots = ArrayPool<int>.Shared.Rent(tableStart[parts]);
        work.ForRanges(parts, parts, (part, _, _) =>
        {
            var table = slots.AsSpan(tableStart[part], tableStart[part + 1] - tableStart[part]);
            table.Clear();
            WeldPart(vertices, hashes, posIndices, table, lists.AsSpan(partStart[part], partStart[part + 1] - partStart[part]));
        });
        ArrayPool<int>.Shared.Return(slots);
        ArrayPool<int>.Shared.Return(lists);
        ArrayPool<uint>.Shared.Return(hashes);

        // Number the first vertices in order: count per range, then write.
        var before = new int[ranges + 1];
        work.ForRanges(n, ranges, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (range, from, to) =>
        {
            int c = 0;
            for (int v = from; v < to; v++)
                if (posIndices[v] == First) c++;
            before[range + 1] = c;
        });
        for (int r = 0; r < ranges; r++) before[r + 1] += before[r];
        int count = before[ranges];
        var positions = mayShare && count == n ? vertices : GC.AllocateUninitializedArray<Vector3>(count);
        work.ForRanges(n, ranges, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (range, from, to) =>
        {
            int next = before[range];
            for (int v = from; v < to; v++)
            {
                if (posIndices[v] != First) continue;
                positions[next] = vertices[v];
                posIndices[v] = next++;
            }
        });
        if (count == n) return positions;
        // A later vertex holds the complement of the first vertex at its position, which is numbered now.
        work.For(n, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (from, to) =>
        {
            for (int v = from; v < to; v++)
            {
                int i = posIndices[v];
                if (i < 0) posIndices[v] = posIndices[~i];
            }
        });
        return positions;
    }

    /// <summary>
    /// Slots of a table for <paramref name="count"/> vertices, a power of two: at least four per vertex, as
    /// the probes past taken slots, each a guess the processor misses and a vertex compared, cost more
    /// than the larger table's extra cache misses.
    /// </summary>
    private static int Capacity(int count)
    {
        int capacity = 16;
        while (capacity < count * 4L) capacity <<= 1;
        return capacity;
    }

    /// <summary>The part of the hash space a hash is in.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Part(uint h, int parts) => (int)(((ulong)h * (uint)parts) >> 32);

    /// <summary>
    /// Welds the vertices of one part (<paramref name="list"/>, ascending): the first of each position is marked <see cref="First"/>,
    /// every later one gets the complement of the first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void WeldPart(Vector3[] vertices, uint[] hashes, int[] posIndices, Span<int> slots, ReadOnlySpan<int> list)
    {
        int mask = slots.Length - 1;
        foreach (int v in list)
        {
            uint h = hashes[v];
            var p = vertices[v];
            int slot = (int)(h & (uint)mask);
            while (true)
            {
                int s = slots[slot];
                if (s == 0)
                {
                    slots[slot] = v + 1;
                    posIndices[v] = First;
                    break;
                }
                if (vertices[s - 1] == p)
                {
                    posIndices[v] = ~(s - 1);
                    break;
                }
                slot = (slot + 1) & mask;
            }
        }
    }

    /// <summary>Gives every vertex its position index; returns the number of positions.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Index(ReadOnlySpan<Vector3> vertices, Span<int> posIndices)
    {
        int n = vertices.Length;
        int count = 0;
        int capacity = Capacity(n);
        // Slots hold the first vertex at a position + 1; 0 is empty.
        var slots = ArrayPool<int>.Shared.Rent(capacity);
        slots.AsSpan(0, capacity).Clear();
        int mask = capacity - 1;
        for (int v = 0; v < n; v++)
        {
            var p = vertices[v];
            if (float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z))
            {
                posIndices[v] = count++;
                continue;
            }
            int slot = (int)(Hash(p) & (uint)mask);
            while (true)
            {
                int s = slots[slot];
                if (s == 0)
                {
                    slots[slot] = v + 1;
                    posIndices[v] = count++;
                    break;
                }
                if (vertices[s - 1] == p)
                {
                    posIndices[v] = posIndices[s - 1];
                    break;
                }
                slot = (slot + 1) & mask;
            }
        }
        ArrayPool<int>.Shared.Return(slots);
        return count;
    }

    /// <summary>
    /// The positions of indexed vertices: each position is first named by the vertex that brought it, in
    /// ascending order, so one pass finds them all.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3[] Gather(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> posIndices, int count)
    {
        var positions = GC.AllocateUninitializedArray<Vector3>(count);
        for (int v = 0, next = 0; next < count; v++)
        {
            if (posIndices[v] == next) positions[next++] = vertices[v];
        }
        return positions;
    }

    private static uint Hash(Vector3 p)
    {
        // Adding zero turns -0 into +0 so that equal positions hash alike.
        uint x = (uint)BitConverter.SingleToInt32Bits(p.X + 0f);
        uint y = (uint)BitConverter.SingleToInt32Bits(p.Y + 0f);
        uint z = (uint)BitConverter.SingleToInt32Bits(p.Z + 0f);
        uint h = x * 0x9E3779B1u ^ BitOperations.RotateLeft(y * 0x85EBCA77u, 11) ^ BitOperations.RotateLeft(z * 0xC2B2AE3Du, 22);
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 13;
        return h;
    }
}
