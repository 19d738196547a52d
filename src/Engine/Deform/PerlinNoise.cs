/*
 * Builds one shuffled table when the class initialises, then hashes the eight corners of the unit
 * cell around a point through it and blends their gradient contributions. The table is only read
 * after that and its seed is constant, so equal inputs give equal noise on every run.
 */
using System.Numerics;

namespace Engine.Deform;

/// <summary>Gradient noise in three dimensions (Perlin's improved noise): smooth, about −1 to 1, period 256.</summary>
public static class PerlinNoise
{
    private static readonly int[] s_perm = BuildPermutation();

    private static int[] BuildPermutation()
    {
        // A fixed shuffle of 0..255, doubled so that lookups need no wrapping.
        var p = new int[256];
        for (int i = 0; i < 256; i++) p[i] = i;
        uint state = 0x9E3779B9u;
        for (int i = 255; i > 0; i--)
        {
            // Unsigned overflow wraps; the shift below drops the low bits, the least random in
            // such a generator, and keeps the cast non-negative.
            state = state * 1664525u + 1013904223u;
            int j = (int)(state >> 8) % (i + 1);
            (p[i], p[j]) = (p[j], p[i]);
        }
        var perm = new int[512];
        for (int i = 0; i < 512; i++) perm[i] = p[i & 255];
        return perm;
    }

    public static float Noise(Vector3 p) => Noise(p.X, p.Y, p.Z);

    public static float Noise(float x, float y, float z)
    {
        // Floor, not truncation, keeps fractions in 0..1 below zero: -0.25 gives cell -1, masked
        // to 255, and fraction 0.75.
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y), zi = (int)MathF.Floor(z);
        float xf = x - xi, yf = y - yi, zf = z - zi;
        xi &= 255; yi &= 255; zi &= 255;
        float u = Fade(xf), v = Fade(yf), w = Fade(zf);
        var perm = s_perm;
        // Indices peak at 255 + 255 + 1 = 511, the table's last entry.
        int a = perm[xi] + yi, aa = perm[a] + zi, ab = perm[a + 1] + zi;
        int b = perm[xi + 1] + yi, ba = perm[b] + zi, bb = perm[b + 1] + zi;
        float x1 = Lerp(Grad(perm[aa], xf, yf, zf), Grad(perm[ba], xf - 1, yf, zf), u);
        float x2 = Lerp(Grad(perm[ab], xf, yf - 1, zf), Grad(perm[bb], xf - 1, yf - 1, zf), u);
        float y1 = Lerp(x1, x2, v);
        float x3 = Lerp(Grad(perm[aa + 1], xf, yf, zf - 1), Grad(perm[ba + 1], xf - 1, yf, zf - 1), u);
        float x4 = Lerp(Grad(perm[ab + 1], xf, yf - 1, zf - 1), Grad(perm[bb + 1], xf - 1, yf - 1, zf - 1), u);
        float y2 = Lerp(x3, x4, v);
        return Lerp(y1, y2, w);
    }

    /// <summary>
    /// Slope is zero at 0 and 1, so neighbouring cells join without creases.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static float Lerp(float a, float b, float t) => a + t * (b - a);

    private static float Grad(int hash, float x, float y, float z)
    {
        // The low four bits pick a signed pair of axes: 14 gives y - x.
        int h = hash & 15;
        float u = h < 8 ? x : y;
        float v = h < 4 ? y : h is 12 or 14 ? x : z;
        return ((h & 1) == 0 ? u : -u) + ((h & 2) == 0 ? v : -v);
    }
}
