/*
 * Checks the two sources of Mesh data: built-in shapes loaded by path through Resources, and OBJ
 * text parsed by ObjLoader. Both are held to the same winding rule, that the cross product of a
 * triangle's first two edges points out of the visible side. The built-in kinds must be registered
 * before a load, so the tests that load them do that themselves and can run in any order.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MeshSourceTests
{
    // Size of each shape's bounds, as the doc comment of Primitives states them.
    [Theory]
    [InlineData("Cube", 1, 1, 1)]
    [InlineData("Sphere", 1, 1, 1)]
    [InlineData("Cylinder", 1, 2, 1)]
    [InlineData("Cone", 1, 1, 1)]
    [InlineData("Capsule", 1, 2, 1)]
    [InlineData("Plane", 10, 0, 10)]
    [InlineData("Quad", 1, 1, 0)]
    public void Builtin_LoadsByPath_WithItsSizeAndOutwardClockwiseFaces(string shape, float sx, float sy, float sz)
    {
        BuiltinKinds.EnsureRegistered();
        var mesh = Resources.Load<Mesh>("Builtin/" + shape);
        Assert.NotNull(mesh);
        // A second load must return the same instance, not a new copy of the shape.
        Assert.Same(mesh, Resources.Load<Mesh>("Builtin/" + shape));
        var size = mesh.bounds.size;
        Assert.True(Vector3.Distance(new Vector3(sx, sy, sz), size) < 0.02f, $"{shape}: size {size}");
        Assert.True(Vector3.Distance(Vector3.Zero, mesh.bounds.center) < 1e-4f, $"{shape}: centre {mesh.bounds.center}");
        Assert.Equal(mesh.vertexCount, mesh.normals.Length);
        Assert.Equal(mesh.vertexCount, mesh.uv.Length);

        var v = mesh.vertices;
        var t = mesh.triangles;
        Assert.NotEmpty(t);
        for (int i = 0; i < t.Length; i += 3)
        {
            // A triangle with almost no area gives a cross product near zero, which has no usable
            // direction and would fail the tests for a positive dot product.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-12f) continue; // a sliver at a pole
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
            // Every shape is convex about the origin, except the flat ones whose outside is their normal.
            var outward = shape switch { "Plane" => Vector3.UnitY, "Quad" => -Vector3.UnitZ, _ => centroid };
            Assert.True(Vector3.Dot(face, outward) > 0, $"{shape}: triangle {i / 3} faces inwards");
            var normal = mesh.normals[t[i]];
            Assert.True(Vector3.Dot(normal, face) > 0, $"{shape}: normal of triangle {i / 3} disagrees with its winding");
        }
    }

    [Fact]
    public void Builtin_UnknownName_IsNotFound()
    {
        BuiltinKinds.EnsureRegistered();
        Assert.Null(Resources.Load<Mesh>("Builtin/Teapot"));
    }

    [Fact]
    public void Obj_QuadWithNegativeIndicesAndTwoMaterials_BecomesTwoSubmeshesFlippedIntoTheWorld()
    {
        // The quad is split into two triangles, hence 6 indices in the first submesh. Negative
        // indices count back from the latest vertex: with four read, -4 -3 -2 mean vertices 1, 2
        // and 3. That face also names no texture or normal indices.
        var mesh = ObjLoader.Parse(
        [
            "# a unit square facing the viewer, then a triangle",
            "v 0 0 0", "v 1 0 0", "v 1 1 0", "v 0 1 0",
            "vt 0 0", "vt 1 0", "vt 1 1", "vt 0 1",
            "vn 0 0 1",
            "usemtl front",
            "f 1/1/1 2/2/1 3/3/1 4/4/1",
            "usemtl other",
            "f -4 -3 -2",
        ], "square");

        Assert.Equal(2, mesh.subMeshCount);
        Assert.Equal(6, mesh.GetTriangles(0).Length);
        Assert.Equal(3, mesh.GetTriangles(1).Length);
        // The OBJ's +z (towards the viewer) becomes -z: the face looks at a camera on the -z side.
        var t = mesh.GetTriangles(0);
        var v = mesh.vertices;
        var face = Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]);
        Assert.True(face.Z < 0, $"face normal {face}");
        Assert.Equal(new Vector3(0, 0, -1), mesh.normals[t[0]]);
        Assert.Contains(new Vector2(1, 1), mesh.uv);
    }

    /// <summary>
    /// The faulty text is the second of three lines, hence the 2 in the messages. Only one position
    /// has been read by then, so index 9 is out of range. "nan" has its own case because it is
    /// refused as not finite, not as unreadable.
    /// </summary>
    [Theory]
    [InlineData("f 1 1", "2: a face needs at least 3 corners")]
    [InlineData("f 1 1 9", "2: position index 9 in '9' is out of range")]
    [InlineData("v 1 x 0", "2: 'x' is not a number")]
    [InlineData("v 1 nan 0", "2: position 'nan' is not a finite number")]
    public void Obj_Malformed_NamesTheLineAndTheFault(string bad, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => ObjLoader.Parse(["v 0 0 0", bad, "v 1 0 0"], "bad", "bad.obj"));
        Assert.Contains("bad.obj:" + message, e.Message);
    }
}
