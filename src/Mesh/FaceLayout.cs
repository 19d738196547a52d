namespace MeshTopology;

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

    /// <summary>Threads that share a loop, at least 1.</summary>
    public int Threads => _threads;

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
