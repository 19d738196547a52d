using System.Numerics;

namespace MeshTopology;

internal static class VectorMath
{
    /// <summary>The vector scaled to unit length; a zero vector stays zero.</summary>
    public static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length > 0f ? v / length : Vector3.Zero;
    }
}
