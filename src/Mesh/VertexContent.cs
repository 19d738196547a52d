namespace MeshTopology;

/// <summary>Vertex channels that a mesh stores or an operation reads or writes.</summary>
[Flags]
public enum VertexContent
{
    none = 0,
    pos = 1,
    normal = 2,
    tangent = 4,
    uv0 = 8,
    uv1 = 16,
    uv2 = 32,
    uv3 = 64,
    full = 127,
}

/// <summary>One test per channel of a <see cref="VertexContent"/> set.</summary>
public static class VertexContentMethods
{
    public static bool HasPosition(this VertexContent c) => (c & VertexContent.pos) != 0;

    public static bool HasNormal(this VertexContent c) => (c & VertexContent.normal) != 0;

    public static bool HasTangent(this VertexContent c) => (c & VertexContent.tangent) != 0;

    public static bool HasUV0(this VertexContent c) => (c & VertexContent.uv0) != 0;

    public static bool HasUV1(this VertexContent c) => (c & VertexContent.uv1) != 0;

    public static bool HasUV2(this VertexContent c) => (c & VertexContent.uv2) != 0;

    public static bool HasUV3(this VertexContent c) => (c & VertexContent.uv3) != 0;
}
