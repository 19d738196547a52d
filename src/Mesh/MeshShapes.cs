using System.Numerics;

namespace MeshTopology;

/// <summary>Triangle meshes of simple shapes, for measurements and checks.</summary>
internal static class MeshShapes
{
    // Each cube face as (normal, u, v) with u × v = normal, so every face winds the same way seen from outside.
    private static readonly (Vector3 n, Vector3 u, Vector3 v)[] s_cubeFaces =
    [
        (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
    ];

    /// <summary>
    /// The cube from -1 to 1 with every face a <paramref name="cells"/> × <paramref name="cells"/> grid of quads,
    /// each quad stored as the triangles (a, b, c), (a, c, d). With <paramref name="ownFaceVertices"/> every face
    /// has its own vertices with the face's normal and texture coordinates from 0 to 1 (a seam along every cube
    /// edge); otherwise all faces share their vertices, with normals pointing away from the centre.
    /// </summary>
    public static TriangleMesh GridCube(int cells, bool ownFaceVertices)
    {
        var shared = new Dictionary<(int, int, int), int>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>(6 * cells * cells * 6);
        var grid = new int[(cells + 1) * (cells + 1)];
        // Points are made from integer lattice coordinates, so points on shared cube edges are exactly equal.
        foreach (var (n, u, v) in s_cubeFaces)
        {
            for (int j = 0; j <= cells; j++)
            {
                for (int i = 0; i <= cells; i++)
                {
                    var lattice = (Lat(n, u, v, i, j, cells, 0), Lat(n, u, v, i, j, cells, 1), Lat(n, u, v, i, j, cells, 2));
                    if (!ownFaceVertices && shared.TryGetValue(lattice, out int existing))
                    {
                        grid[j * (cells + 1) + i] = existing;
                        continue;
                    }
                    var p = new Vector3(lattice.Item1, lattice.Item2, lattice.Item3) * (2f / cells) - Vector3.One;
                    int index = positions.Count;
                    positions.Add(p);
                    normals.Add(ownFaceVertices ? n : Vector3.Normalize(p));
                    uvs.Add(ownFaceVertices ? new Vector2((float)i / cells, (float)j / cells) : new Vector2(p.X + p.Z, p.Y + p.Z) * 0.25f + new Vector2(0.5f));
                    if (!ownFaceVertices) shared[lattice] = index;
                    grid[j * (cells + 1) + i] = index;
                }
            }
            for (int j = 0; j < cells; j++)
            {
                for (int i = 0; i < cells; i++)
                {
                    int a = grid[j * (cells + 1) + i], b = grid[j * (cells + 1) + i + 1];
                    int c = grid[(j + 1) * (cells + 1) + i + 1], d = grid[(j + 1) * (cells + 1) + i];
                    triangles.AddRange([a, b, c, a, c, d]);
                }
            }
        }
        var mesh = new TriangleMesh(ownFaceVertices ? $"seamCube{cells}" : $"cube{cells}")
        {
            vertices = [.. positions],
            normals = [.. normals],
            submeshes = [[.. triangles]],
        };
        mesh.uvs[0] = [.. uvs];
        return mesh;
    }

    /// <summary>
    /// A flat open grid of <paramref name="cells"/> × <paramref name="cells"/> quads in the y = 0 plane, from
    /// 0 to 1, with normals up and texture coordinates equal to x and z; each quad as (a, b, c), (a, c, d).
    /// </summary>
    public static TriangleMesh Grid(int cells)
    {
        int side = cells + 1;
        var positions = new Vector3[side * side];
        var normals = new Vector3[positions.Length];
        var uvs = new Vector2[positions.Length];
        for (int j = 0; j < side; j++)
            for (int i = 0; i < side; i++)
            {
                int v = j * side + i;
                positions[v] = new Vector3((float)i / cells, 0, (float)j / cells);
                normals[v] = Vector3.UnitY;
                uvs[v] = new Vector2(positions[v].X, positions[v].Z);
            }
        var triangles = new int[6 * cells * cells];
        int t = 0;
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int a = j * side + i, b = a + side, c = b + 1, d = a + 1;
                (triangles[t], triangles[t + 1], triangles[t + 2], triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (a, b, c, a, c, d);
                t += 6;
            }
        var mesh = new TriangleMesh($"grid{cells}") { vertices = positions, normals = normals, submeshes = [triangles] };
        mesh.uvs[0] = uvs;
        return mesh;
    }

    private static int Lat(Vector3 n, Vector3 u, Vector3 v, int i, int j, int cells, int axis)
    {
        float nc = axis == 0 ? n.X : axis == 1 ? n.Y : n.Z;
        float uc = axis == 0 ? u.X : axis == 1 ? u.Y : u.Z;
        float vc = axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
        return nc > 0 ? cells : nc < 0 ? 0 : (int)uc * i + (int)vc * j;
    }
}
