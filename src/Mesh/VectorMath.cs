using System.Numerics;
using System.Runtime.CompilerServices;

namespace MeshTopology;

internal static class VectorMath
{
    /// <summary>The vector scaled to unit length; a zero vector stays zero.</summary>
    public static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length > 0f ? v / length : Vector3.Zero;
    }

    // v / n. Where n is a power of two its reciprocal is exact, and the product is then the quotient bit for
    // bit (both round the same exact value), at a fraction of a division's cost; other counts divide.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Over(Vector3 v, int n) => (n & (n - 1)) == 0 ? v * (1f / n) : v / n;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 Over(Vector2 v, int n) => (n & (n - 1)) == 0 ? v * (1f / n) : v / n;
}
