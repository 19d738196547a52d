namespace Game.Characters;

/// <summary>Geometry and randomness helpers of the characters: heading directions, spiral cells, shuffling.</summary>
public static class MathUtil
{
    /// <summary>
    /// The unit direction (cos, sin) of an angle in degrees. Motion uses the first component for world z and the
    /// second for world x, so 0 points forward (+z) and 90 points right (+x).
    /// </summary>
    public static Vector2 AngularPos(float angle)
    {
        float a = angle * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>
    /// The integer cell of a square spiral for index <paramref name="i"/>: −1 is the origin, 0 to 7 the first ring
    /// starting below the origin, 8 to 23 the second ring, and so on; each ring is walked with x rising along its bottom edge.
    /// </summary>
    public static Vector2 SpiralPos(int i)
    {
        if (i == -1) return Vector2.Zero;
        float n = i + 1;
        float k = MathF.Floor((MathF.Sqrt(n) - 1f) * 0.5f) + 1f;
        float ring = 8f * k;
        float m = (n - 0.5f * ring * (k - 1f)) % ring;
        float side = MathF.Floor(m / (2f * k));
        float t = m % (2f * k);
        return side switch
        {
            0 => new Vector2(m - k, -k),
            1 => new Vector2(k, t - k),
            2 => new Vector2(k - t, k),
            3 => new Vector2(-k, k - t),
            _ => Vector2.Zero,
        };
    }

    /// <summary>Shuffles a list in place (Fisher–Yates with the shared generator); lists of 0 or 1 element stay as they are.</summary>
    public static void Shuffle<T>(IList<T> ts)
    {
        int n = ts.Count;
        for (int i = 0; i < n - 1; i++)
        {
            int j = Rng.Range(i, n);
            (ts[i], ts[j]) = (ts[j], ts[i]);
        }
    }
}
