using System.Numerics;

namespace MeshTopology;

/// <summary>
/// A triangle mesh as renderers store it: per-vertex channels and one triangle index list per submesh.
/// Channels a mesh does not have are empty arrays. The library reads and writes this form so that a host
/// can hand over its own mesh arrays without copying them.
/// </summary>
public sealed class TriangleMesh
{
    public const int UvSets = 4;

    public string name = "";
    public Vector3[] vertices = [];
    public Vector3[] normals = [];

    /// <summary>Tangents with the handedness in the fourth component.</summary>
    public Vector4[] tangents = [];

    /// <summary>Texture coordinate sets 0 to 3.</summary>
    public readonly Vector2[][] uvs = [[], [], [], []];

    /// <summary>Per submesh, three vertex indices per triangle.</summary>
    public int[][] submeshes = [[]];

    public TriangleMesh(string name = "") => this.name = name;

    public int vertexCount => vertices.Length;
}
