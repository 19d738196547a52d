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
    /// <see cref="Weld(ReadOnlySpan{Vector3}, Span{int})"/> that gives back <paramref name="vertices"/> itself
    /// when no two of them are equal: the positions are then the vertices, in their order.
    /// </summary>
    public static Vector3[] Weld(Vector3[] vertices, Span<int> posIndices, bool mayShare)
    {
        int count = Index(vertices, posIndices);
        return mayShare && count == vertices.Length ? vertices : Gather(vertices, posIndices, count);
    }

    /// <summary>Gives every vertex its position index; returns the number of positions.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Index(ReadOnlySpan<Vector3> vertices, Span<int> posIndices)
    {
        int n = vertices.Length;
        int count = 0;
        int capacity = 16;
        while (capacity < n * 2) capacity <<= 1;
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
