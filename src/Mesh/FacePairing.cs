using System.Runtime.CompilerServices;

namespace MeshTopology;

/// <summary>Recognition of quads stored as pairs of triangles, over flat index lists.</summary>
internal static class FacePairing
{
    /// <summary>
    /// Reads the list in groups of six and writes one quad per group, taking the first variant of
    /// <see cref="MeshX.quadVariants"/> that matches. False when the length is not a multiple of six or any
    /// group matches no variant.
    /// </summary>
    /// <remarks>
    /// The nine variants are spelt out in table order: variant 3i + j matches when A(i+1) = B(j+2) and
    /// A(i+2) = B(j+1), and gives the quad A(i+2), A(i), A(i+1), B(j).
    /// </remarks>
    /// <summary><see cref="TryPairQuads(ReadOnlySpan{int}, Span{int})"/> with the groups shared among threads.</summary>
    public static bool TryPairQuads(int[] triangles, int[] quads, int threads)
    {
        if (triangles.Length % 6 != 0) return false;
        int groups = triangles.Length / 6;
        var work = new Workers(threads);
        int ranges = work.Ranges(groups);
        if (ranges == 1) return TryPairQuads(triangles, quads);
        var failed = new bool[ranges];
        work.ForRanges(groups, ranges, (range, from, to) =>
            failed[range] = !TryPairQuads(triangles.AsSpan(6 * from, 6 * (to - from)), quads.AsSpan(4 * from, 4 * (to - from))));
        return !failed.Contains(true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool TryPairQuads(ReadOnlySpan<int> triangles, Span<int> quads)
    {
        if (triangles.Length % 6 != 0) return false;
        for (int g = 0, q = 0; g + 5 < triangles.Length; g += 6, q += 4)
        {
            int a0 = triangles[g], a1 = triangles[g + 1], a2 = triangles[g + 2];
            int b0 = triangles[g + 3], b1 = triangles[g + 4], b2 = triangles[g + 5];
            int w, x, y, z;
            if (a1 == b2 && a2 == b1) (w, x, y, z) = (a2, a0, a1, b0);
            else if (a1 == b0 && a2 == b2) (w, x, y, z) = (a2, a0, a1, b1);
            else if (a1 == b1 && a2 == b0) (w, x, y, z) = (a2, a0, a1, b2);
            else if (a2 == b2 && a0 == b1) (w, x, y, z) = (a0, a1, a2, b0);
            else if (a2 == b0 && a0 == b2) (w, x, y, z) = (a0, a1, a2, b1);
            else if (a2 == b1 && a0 == b0) (w, x, y, z) = (a0, a1, a2, b2);
            else if (a0 == b2 && a1 == b1) (w, x, y, z) = (a1, a2, a0, b0);
            else if (a0 == b0 && a1 == b2) (w, x, y, z) = (a1, a2, a0, b1);
            else if (a0 == b1 && a1 == b0) (w, x, y, z) = (a1, a2, a0, b2);
            else return false;
            quads[q] = w;
            quads[q + 1] = x;
            quads[q + 2] = y;
            quads[q + 3] = z;
        }
        return true;
    }
}
