using System.Numerics;
using EngineMesh = Engine.Rendering.Mesh;

namespace MeshTopology;

/// <summary>Engine meshes of simple shapes, for measurements and checks.</summary>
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
    public static EngineMesh GridCube(int cells, bool ownFaceVertices)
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
        var mesh = new EngineMesh(ownFaceVertices ? $"seamCube{cells}" : $"cube{cells}")
        {
            vertices = [.. positions],
            normals = [.. normals],
            uv = [.. uvs],
        };
        mesh.SetTriangles([.. triangles], 0);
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
