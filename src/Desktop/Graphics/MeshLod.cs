using System.Numerics;
using Mesh = Engine.Rendering.Mesh;

namespace Desktop.Graphics;

/// <summary>
/// A coarse stand-in for a mesh drawn small on the screen: vertices are clustered on a grid across the mesh's bounds
/// (each cluster becomes one vertex at its members' mean, with their mean normal and texture coordinate) and triangles
/// that collapse are dropped. Submeshes, so materials, are kept.
/// </summary>
internal static class MeshLod
{
    /// <summary>Meshes with fewer triangles than this are drawn as they are.</summary>
    public const int MinTriangles = 64;

    /// <summary>Clusters across the bounds of the coarse copy drawn small.</summary>
    public const int DefaultCells = 7;

    /// <summary>Clusters across the bounds of the coarsest copy, drawn tiny.</summary>
    public const int TinyCells = 4;

    /// <summary>The coarse copy, or null when it would not save much (small meshes, or little to merge).</summary>
    public static Mesh? Build(Mesh mesh, int cellsAcross = DefaultCells)
    {
        int triangles = 0;
        for (int s = 0; s < mesh.subMeshCount; s++) triangles += mesh.GetTriangles(s).Length / 3;
        if (triangles < MinTriangles || mesh.vertexCount == 0) return null;

        var v = mesh.vertices;
        var n = mesh.normals.Length == v.Length ? mesh.normals : null;
        var uv = mesh.uv.Length == v.Length ? mesh.uv : null;
        var b = mesh.bounds;
        float cell = MathF.Max(b.size.X, MathF.Max(b.size.Y, b.size.Z)) / cellsAcross;
        if (cell <= 0) return null;

        // Vertices that face opposite ways stay apart even in one cell, so that thin parts keep both sides.
        var clusterOf = new int[v.Length];
        var index = new Dictionary<(int, int, int, int), int>();
        var sumP = new List<Vector3>();
        var sumN = new List<Vector3>();
        var sumUv = new List<Vector2>();
        var count = new List<int>();
        for (int i = 0; i < v.Length; i++)
        {
            var q = (v[i] - b.min) / cell;
            var nn = n is null ? Vector3.UnitY : n[i];
            int octant = (nn.X >= 0 ? 1 : 0) | (nn.Y >= 0 ? 2 : 0) | (nn.Z >= 0 ? 4 : 0);
            var key = ((int)q.X, (int)q.Y, (int)q.Z, octant);
            if (!index.TryGetValue(key, out var c))
            {
                c = sumP.Count;
                index[key] = c;
                sumP.Add(Vector3.Zero);
                sumN.Add(Vector3.Zero);
                sumUv.Add(Vector2.Zero);
                count.Add(0);
            }
            clusterOf[i] = c;
            sumP[c] += v[i];
            sumN[c] += nn;
            if (uv is not null) sumUv[c] += uv[i];
            count[c]++;
        }

        var lod = new Mesh(mesh.name + " (far)");
        var positions = new Vector3[sumP.Count];
        var normals = new Vector3[sumP.Count];
        var uvs = new Vector2[sumP.Count];
        for (int c = 0; c < positions.Length; c++)
        {
            positions[c] = sumP[c] / count[c];
            normals[c] = sumN[c].LengthSquared() > 1e-12f ? Vector3.Normalize(sumN[c]) : Vector3.UnitY;
            uvs[c] = sumUv[c] / count[c];
        }
        lod.vertices = positions;
        lod.normals = normals;
        if (uv is not null) lod.uv = uvs;
        lod.subMeshCount = mesh.subMeshCount;
        int kept = 0;
        var seen = new HashSet<(int, int, int)>();
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            var list = new List<int>(t.Length / 2);
            seen.Clear();
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                int a = clusterOf[t[i]], c1 = clusterOf[t[i + 1]], c2 = clusterOf[t[i + 2]];
                if (a == c1 || c1 == c2 || a == c2) continue;
                // Moving the corners can fold a triangle over; such a one would show its back, so it goes.
                var before = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                var after = Vector3.Cross(positions[c1] - positions[a], positions[c2] - positions[a]);
                if (Vector3.Dot(before, after) <= 0) continue;
                // The same triangle from several merged ones is drawn once (rotations of it count as the same).
                var k = a < c1 && a < c2 ? (a, c1, c2) : c1 < c2 ? (c1, c2, a) : (c2, a, c1);
                if (!seen.Add(k)) continue;
                list.Add(a);
                list.Add(c1);
                list.Add(c2);
            }
            kept += list.Count / 3;
            lod.SetTriangles([.. list], s);
        }
        return kept <= triangles * 0.75f ? lod : null;
    }
}
