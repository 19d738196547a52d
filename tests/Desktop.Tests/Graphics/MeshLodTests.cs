/*
 * Builds coarse copies of generated meshes with MeshLod.Build and checks what a copy must keep:
 * rough bounds, outward faces and the number of submeshes. A cube gives null instead of a copy.
 */
using System.Numerics;
using Desktop.Graphics;
using Engine.Rendering;

namespace Desktop.Tests.Graphics;

public sealed class MeshLodTests
{
    [Fact]
    public void Sphere_CoarseCopy_HasFarFewerTriangles_SameBoundsAndFacesStillOutward()
    {
        var sphere = Primitives.Sphere(0.5f, 32, 24);
        var lod = MeshLod.Build(sphere);
        Assert.NotNull(lod);
        Assert.True(lod.triangles.Length < sphere.triangles.Length * 0.6f, $"{lod.triangles.Length / 3} of {sphere.triangles.Length / 3} triangles");
        Assert.True(Vector3.Distance(sphere.bounds.size, lod.bounds.size) < 0.2f, $"bounds {lod.bounds.size}");
        var v = lod.vertices;
        var t = lod.triangles;
        int inward = 0;
        // The cross product follows the winding order. The sphere is centred on the origin, so a
        // normal pointing against the triangle's own centre faces inwards.
        for (int i = 0; i < t.Length; i += 3)
            if (Vector3.Dot(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]), (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3) < 0) inward++;
        // Clustering makes creases where a few faces lean inwards; none may be folded over wholesale.
        Assert.True(inward <= t.Length / 3 / 30, $"{inward} of {t.Length / 3} faces point inwards");
    }

    [Fact]
    public void SmallMesh_KeepsItsOwnShape()
    {
        Assert.Null(MeshLod.Build(Primitives.Cube()));
    }

    [Fact]
    public void TwoSubmeshes_StayTwo()
    {
        var sphere = Primitives.Sphere(0.5f, 32, 24);
        var t = sphere.triangles;
        // Integer division keeps the cut between whole triangles: 15 indices give 6, so two
        // triangles and three.
        int half = t.Length / 6 * 3;
        sphere.subMeshCount = 2;
        sphere.SetTriangles(t[..half], 0);
        sphere.SetTriangles(t[half..], 1);
        var lod = MeshLod.Build(sphere);
        Assert.NotNull(lod);
        Assert.Equal(2, lod.subMeshCount);
        Assert.NotEmpty(lod.GetTriangles(0));
        Assert.NotEmpty(lod.GetTriangles(1));
    }
}
