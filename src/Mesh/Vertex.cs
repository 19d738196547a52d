using System.Numerics;

namespace MeshTopology;

/// <summary>
/// One vertex passed in or out of a <see cref="MeshX"/>: its position index and every channel.
/// Channels an operation does not touch are zero.
/// </summary>
public struct Vertex
{
    /// <summary>Index of the vertex's position; -1 for a vertex that belongs to no position yet.</summary>
    public int posIndex;
    public Vector3 position;
    public Vector3 normal;
    public Vector3 tangent;
    public Vector2 uv0;
    public Vector2 uv1;
    public Vector2 uv2;
    public Vector2 uv3;

    public override readonly string ToString() =>
        $"Vertex(pos {posIndex}: {position}, n {normal}, t {tangent}, uv {uv0} {uv1} {uv2} {uv3})";
}
