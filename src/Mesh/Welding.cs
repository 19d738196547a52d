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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3[] Weld(ReadOnlySpan<Vector3> vertices, Span<int> posIndices)
    {
        int n = vertices.Length;
        var positions = GC.AllocateUninitializedArray<Vector3>(n);
        int count = 0;
        int capacity = 16;
        while (capacity < n * 2) capacity <<= 1;
        // Slots hold position index + 1; 0 is empty.
        var slots = ArrayPool<int>.Shared.Rent(capacity);
        slots.AsSpan(0, capacity).Clear();
        int mask = capacity - 1;
        for (int v = 0; v < n; v++)
        {
            var p = vertices[v];
            if (float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z))
            {
                positions[count] = p;
                posIndices[v] = count++;
                continue;
            }
            int slot = (int)(Hash(p) & (uint)mask);
            while (true)
            {
                int s = slots[slot];
                if (s == 0)
                {
                    positions[count] = p;
                    slots[slot] = count + 1;
                    posIndices[v] = count++;
                    break;
                }
                if (positions[s - 1] == p)
                {
                    posIndices[v] = s - 1;
                    break;
                }
                slot = (slot + 1) & mask;
            }
        }
        ArrayPool<int>.Shared.Return(slots);
        Array.Resize(ref positions, count);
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
