namespace Engine;

/// <summary>
/// The one shared random generator. The game never seeds it; tests may, for repeatable runs.
/// Integer draws exclude the upper bound; real draws include both ends. Draws are locked: the front-end may step a
/// warm-up scene on one thread while the game's scene loads on another.
/// </summary>
public static class Rng
{
    private static readonly object s_lock = new();
    private static Random s_random = new();

    public static void Seed(int seed)
    {
        lock (s_lock) s_random = new Random(seed);
    }

    /// <summary>An integer in [min, max); returns min when max ≤ min.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        lock (s_lock) return s_random.Next(minInclusive, maxExclusive);
    }

    /// <summary>A real number in [min, max], both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (maxInclusive - minInclusive) * value;

    /// <summary>A real number in [0, 1], both ends included.</summary>
    public static float value
    {
        get
        {
            long n;
            lock (s_lock) n = s_random.NextInt64(0, (1L << 24) + 1);
            return (float)(n / (double)(1 << 24));
        }
    }

    public static System.Numerics.Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1) return v;
            }
        }
    }
}
