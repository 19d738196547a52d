using System.Numerics;
using MeshTopology;

namespace Mesh.Tests;

/// <summary>Small named models and comparisons shared by the tests.</summary>
internal static class Fixtures
{
    public static readonly VertexContent PosNormalUv = VertexContent.pos | VertexContent.normal | VertexContent.uv0;

    /// <summary>A model built through the building mode: one vertex per entry of <paramref name="posIndices"/>.</summary>
    public static MeshX Model(VertexContent content, Vector3[] positions, int[] posIndices, int[][][] submeshes,
        Func<int, Vertex>? channels = null, string name = "model")
    {
        var m = new MeshX { content = content, name = name };
        m.StartBuilding();
        foreach (var p in positions) m.AddPosition(new Vertex { position = p });
        for (int v = 0; v < posIndices.Length; v++)
        {
            var vertex = channels?.Invoke(v) ?? new Vertex();
            vertex.posIndex = posIndices[v];
            m.AddVertex(vertex, false);
        }
        m.submeshes = submeshes.Select(faces => new Submesh(faces.Select(f => f.ToArray()).ToArray())).ToArray();
        m.FinishBuilding();
        return m;
    }

    /// <summary>One quad in the y = 0 plane with four corner vertices, not closed.</summary>
    public static MeshX OpenQuad() => Model(PosNormalUv,
        [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)], [0, 1, 2, 3], [[[0, 1, 2, 3]]],
        v => new Vertex { normal = Vector3.UnitY, uv0 = v switch { 0 => new(0, 0), 1 => new(1, 0), 2 => new(1, 1), _ => new(0, 1) } },
        "quad");

    /// <summary>A triangle with corners 0, 1, 2.</summary>
    public static MeshX Triangle() => Model(PosNormalUv,
        [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)], [0, 1, 2], [[[0, 1, 2]]],
        v => new Vertex { normal = Vector3.UnitY, uv0 = new(v, v * 0.5f) }, "triangle");

    public static readonly Vector3[] CubeCorners =
        Enumerable.Range(0, 8).Select(i => new Vector3(i & 1, (i >> 1) & 1, (i >> 2) & 1)).ToArray();

    /// <summary>The six faces of the unit cube over corner i = x + 2y + 4z, all wound the same way.</summary>
    public static readonly int[][] CubeFaces =
    [
        [0, 2, 3, 1], [4, 5, 7, 6], [0, 1, 5, 4], [2, 6, 7, 3], [0, 4, 6, 2], [1, 3, 7, 5],
    ];

    /// <summary>The closed cube: six quads sharing eight vertices, normals pointing away from the centre.</summary>
    public static MeshX SharedCube(string name = "box") => Model(PosNormalUv, CubeCorners, [0, 1, 2, 3, 4, 5, 6, 7], [CubeFaces],
        v => new Vertex { normal = Vector3.Normalize(CubeCorners[v] - new Vector3(0.5f)), uv0 = new(CubeCorners[v].X, CubeCorners[v].Z) },
        name);

    /// <summary>
    /// The cube whose faces have their own four vertices (24 vertices at 8 positions): face i has the face
    /// normal, a tangent, and texture coordinates in [i, i + 1] × [0, 1].
    /// </summary>
    public static MeshX SeamCube()
    {
        var content = PosNormalUv | VertexContent.tangent | VertexContent.uv1;
        var posIndices = CubeFaces.SelectMany(f => f).ToArray();
        return Model(content, CubeCorners, posIndices,
            [Enumerable.Range(0, 6).Select(f => Enumerable.Range(4 * f, 4).ToArray()).ToArray()],
            v =>
            {
                int face = v / 4, k = v % 4;
                var n = FaceNormal(face);
                return new Vertex
                {
                    normal = n,
                    tangent = Vector3.Normalize(Vector3.Cross(n, new Vector3(0.3f, 0.5f, 0.7f))),
                    uv0 = new Vector2(face + (k is 1 or 2 ? 1 : 0), k >= 2 ? 1 : 0),
                    uv1 = new Vector2(k * 0.25f, face * 0.125f),
                };
            },
            "seamCube");
    }

    public static Vector3 FaceNormal(int face)
    {
        var c = CubeFaces[face].Aggregate(Vector3.Zero, (s, i) => s + CubeCorners[i]) / 4;
        return Vector3.Normalize(c - new Vector3(0.5f));
    }

    /// <summary>
    /// A 3 × 2 grid of quads with a seam along the column x = 2 (its positions have a second vertex on the
    /// right side), a triangle below it, and on its right border a pentagon and a triangle. Left part in
    /// submesh 0, right part in submesh 1: boundaries, corners, seams and n-gons at once.
    /// </summary>
    public static MeshX Patchwork()
    {
        // Positions: the grid (x, z) at z * 4 + x, then 12 below the grid and 13 to 15 right of it.
        var positions = new List<Vector3>();
        for (int z = 0; z < 3; z++)
            for (int x = 0; x < 4; x++) positions.Add(new Vector3(x, (x * z) % 3 * 0.1f, z));
        positions.AddRange([new(0.5f, 0, -1), new(4, 0, 1), new(4.6f, 0.1f, 0.5f), new(4, 0, 0)]);
        // Vertices 0 to 15: one per position; 16 to 18: the right-side vertices of positions (2, 0..2).
        var posIndices = Enumerable.Range(0, 16).Concat([2, 6, 10]).ToArray();
        static int G(int x, int z) => z * 4 + x;
        static int R(int z) => 16 + z;
        int[][] left =
        [
            [G(0, 0), G(0, 1), G(1, 1), G(1, 0)],
            [G(1, 0), G(1, 1), G(2, 1), G(2, 0)],
            [G(0, 1), G(0, 2), G(1, 2), G(1, 1)],
            [G(1, 1), G(1, 2), G(2, 2), G(2, 1)],
            [G(0, 0), G(1, 0), 12],
        ];
        int[][] right =
        [
            [R(0), R(1), G(3, 1), G(3, 0)],
            [R(1), R(2), G(3, 2), G(3, 1)],
            [G(3, 0), G(3, 1), 13, 14, 15],
            [G(3, 1), G(3, 2), 13],
        ];
        var content = PosNormalUv | VertexContent.tangent;
        return Model(content, positions.ToArray(), posIndices, [left, right],
            v => new Vertex
            {
                normal = Vector3.Normalize(new Vector3(0.1f * (v % 3), 1, 0.05f * v)),
                tangent = Vector3.Normalize(new Vector3(1, 0.02f * v, 0)),
                uv0 = v >= 16 ? new Vector2(10 + v, 5) : new Vector2(positions[posIndices[v]].X, positions[posIndices[v]].Z),
            },
            "patchwork");
    }

    /// <summary>A copy of a model that shares no arrays with it.</summary>
    public static MeshX Clone(MeshX m) => new()
    {
        positions = m.positions?.ToArray(),
        posIndices = m.posIndices?.ToArray(),
        normals = m.normals?.ToArray(),
        tangents = m.tangents?.ToArray(),
        uvs0 = m.uvs0?.ToArray(),
        uvs1 = m.uvs1?.ToArray(),
        uvs2 = m.uvs2?.ToArray(),
        uvs3 = m.uvs3?.ToArray(),
        content = m.content,
        normalPerPosition = m.normalPerPosition,
        name = m.name,
        submeshes = m.submeshes.Select(s => new Submesh(s.faces.Select(f => f.ToArray()).ToArray())).ToArray(),
    };

    /// <summary>Exactly equal floats (bit for bit), where any two NaNs count as equal.</summary>
    public static bool Same(float a, float b) =>
        BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b) || (float.IsNaN(a) && float.IsNaN(b));

    public static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);

    public static bool Same(Vector2 a, Vector2 b) => Same(a.X, b.X) && Same(a.Y, b.Y);

    public static void AssertSameList(IList<Vector3>? expected, IList<Vector3>? actual, string what)
    {
        if (expected is null || actual is null)
        {
            Assert.True(expected is null && actual is null, $"{what}: one list is missing");
            return;
        }
        Assert.True(expected.Count == actual.Count, $"{what}: {expected.Count} expected, {actual.Count} found");
        for (int i = 0; i < expected.Count; i++)
            Assert.True(Same(expected[i], actual[i]), $"{what}[{i}]: expected {expected[i]}, found {actual[i]}");
    }

    public static void AssertSameList(IList<Vector2>? expected, IList<Vector2>? actual, string what)
    {
        if (expected is null || actual is null)
        {
            Assert.True(expected is null && actual is null, $"{what}: one list is missing");
            return;
        }
        Assert.True(expected.Count == actual.Count, $"{what}: {expected.Count} expected, {actual.Count} found");
        for (int i = 0; i < expected.Count; i++)
            Assert.True(Same(expected[i], actual[i]), $"{what}[{i}]: expected {expected[i]}, found {actual[i]}");
    }

    /// <summary>Two triangle meshes' vertices, normals and first texture set equal bit for bit, and their triangle lists.</summary>
    public static void AssertSameTriangles(TriangleMesh expected, TriangleMesh actual)
    {
        AssertSameList(expected.vertices, actual.vertices, "vertices");
        AssertSameList(expected.normals, actual.normals, "normals");
        AssertSameList(expected.uvs[0], actual.uvs[0], "uvs");
        Assert.Equal(expected.submeshes, actual.submeshes);
    }

    /// <summary>Every field of two models equal, floats bit for bit.</summary>
    public static void AssertSameModel(MeshX expected, MeshX actual)
    {
        Assert.Equal(expected.name, actual.name);
        Assert.Equal(expected.content, actual.content);
        Assert.Equal(expected.normalPerPosition, actual.normalPerPosition);
        Assert.Equal(expected.buildMode, actual.buildMode);
        AssertSameList(expected.positions, actual.positions, "positions");
        Assert.Equal(expected.posIndices, actual.posIndices);
        AssertSameList(expected.normals, actual.normals, "normals");
        AssertSameList(expected.tangents, actual.tangents, "tangents");
        AssertSameList(expected.uvs0, actual.uvs0, "uvs0");
        AssertSameList(expected.uvs1, actual.uvs1, "uvs1");
        AssertSameList(expected.uvs2, actual.uvs2, "uvs2");
        AssertSameList(expected.uvs3, actual.uvs3, "uvs3");
        Assert.Equal(expected.submeshes.Length, actual.submeshes.Length);
        for (int s = 0; s < expected.submeshes.Length; s++)
            Assert.Equal(expected.submeshes[s].faces, actual.submeshes[s].faces);
    }

    /// <summary>
    /// A random model over few positions: faces of 3 or 4 corners that may repeat a vertex, positions with
    /// several vertices (seams), edges shared by more than two faces, positions without vertices.
    /// </summary>
    public static MeshX Random(int seed, int maxCorners = 4)
    {
        var rng = new System.Random(seed);
        int positionCount = rng.Next(3, 9);
        int vertexCount = rng.Next(3, 14);
        var positions = Enumerable.Range(0, positionCount)
            .Select(_ => new Vector3(rng.Next(-4, 5) * 0.25f, rng.Next(-4, 5) * 0.25f, rng.Next(-4, 5) * 0.25f)).ToArray();
        var posIndices = Enumerable.Range(0, vertexCount).Select(_ => rng.Next(positionCount)).ToArray();
        int submeshCount = rng.Next(1, 4);
        var submeshes = new int[submeshCount][][];
        for (int s = 0; s < submeshCount; s++)
        {
            submeshes[s] = new int[rng.Next(0, 6)][];
            for (int f = 0; f < submeshes[s].Length; f++)
                submeshes[s][f] = Enumerable.Range(0, rng.Next(3, maxCorners + 1)).Select(_ => rng.Next(vertexCount)).ToArray();
        }
        var content = VertexContent.pos | VertexContent.normal | VertexContent.tangent | VertexContent.uv0 | VertexContent.uv3;
        return Model(content, positions, posIndices, submeshes, v => new Vertex
        {
            normal = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, 1, (float)rng.NextDouble())),
            tangent = new Vector3((float)rng.NextDouble(), 0, 1),
            uv0 = new Vector2((float)rng.NextDouble(), (float)rng.NextDouble()),
            uv3 = new Vector2(v, -v),
        }, $"random{seed}");
    }
}
