using System.Runtime.CompilerServices;
namespace MeshTopology;

/// <summary>Recognition of quads stored as pairs of triangles, over flat index lists.</summary>
internal static class FacePairing
{
    // The variant table flattened: v0[0], v0[1], v1[0], v1[1], vs[0..3] per variant.
    private static readonly int[] s_table = Flatten(MeshX.quadVariants);

    private static int[] Flatten(MeshX.QuadVariant[] variants)
    {
        var t = new int[variants.Length * 8];
        for (int i = 0; i < variants.Length; i++)
        {
            var v = variants[i];
            t[i * 8] = v.v0[0];
            t[i * 8 + 1] = v.v0[1];
            t[i * 8 + 2] = v.v1[0];
            t[i * 8 + 3] = v.v1[1];
            v.vs.CopyTo(t, i * 8 + 4);
        }
        return t;
    }

    /// <summary>
    /// Reads the list in groups of six and writes one quad per group, taking the first variant that matches.
    /// False when the length is not a multiple of six or any group matches no variant.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool TryPairQuads(ReadOnlySpan<int> triangles, Span<int> quads)
    {
        if (triangles.Length % 6 != 0) return false;
        var table = s_table.AsSpan();
        int variantCount = table.Length / 8;
        for (int g = 0, q = 0; g < triangles.Length; g += 6, q += 4)
        {
            var group = triangles.Slice(g, 6);
            int found = -1;
            for (int i = 0; i < variantCount; i++)
            {
                var t = table.Slice(i * 8, 8);
                if (group[t[0]] == group[t[1]] && group[t[2]] == group[t[3]])
                {
                    found = i * 8;
                    break;
                }
            }
            if (found < 0) return false;
            quads[q] = group[table[found + 4]];
            quads[q + 1] = group[table[found + 5]];
            quads[q + 2] = group[table[found + 6]];
            quads[q + 3] = group[table[found + 7]];
        }
        return true;
    }
}
