/*
 * Checks that engine meshes turned into models and back keep their geometry, and that averaging
 * normals and tracing a model give known results. Data enters through MeshX.FromMesh or
 * MeshData.FromTriangles, which join vertices at equal positions, and leaves through
 * ConvertToMesh, which splits faces into triangles again. The inputs are small enough to work out
 * by hand, or are compared with the plain weld in Reference. Several tests also pin who owns an
 * array: a model copies the engine's arrays, while a mesh read with copyChannels off may borrow
 * them.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using MeshTopology;
using EngineMesh = Engine.Rendering.Mesh;

namespace Mesh.Tests;

public sealed class ConversionTests
{
    /// <summary>An engine cube: 24 vertices (4 per face) at 8 corners, each face as two triangles.</summary>
    private static EngineMesh EngineSeamCube() => Fixtures.SeamCube().ConvertToMesh();

    [Fact]
    public void FromEngineMesh_WeldsCornersAndPairsQuads()
    {
        // Three of the 24 vertices meet at each corner, so 8 positions remain, and the 12
        // triangles pair up into 6 quads.
        var engine = EngineSeamCube();
        var m = MeshX.FromMesh(engine);

        Assert.Equal(8, m.positions!.Count);
        Assert.Equal(24, m.vertexCount);
        Assert.Equal(6, m.submeshes[0].faces.Length);
        Assert.All(m.submeshes[0].faces, f => Assert.Equal(4, f.Length));
        Assert.Equal("seamCube", m.name);
        Assert.False(m.normalPerPosition);
        Assert.False(m.buildMode);
        Assert.Equal(VertexContent.pos | VertexContent.normal | VertexContent.tangent | VertexContent.uv0 | VertexContent.uv1, m.content);
    }

    [Fact]
    public void FromEngineMesh_WeldsLikeTheListScan_SignedZeroMatchesAndNaNNever()
    {
        var rng = new Random(3);
        var pool = new[] { 0f, -0f, 1f, 0.5f, float.NaN, -2f };
        // X takes any pool value, y one of 0, -0 and 1, z 1 or 0.5, so NaN occurs in x alone. With
        // 0 and -0 equal there are at most 4 * 2 * 2 = 16 positions without NaN, so many of the
        // 300 vertices must join, while a vertex with NaN equals nothing and keeps a position of
        // its own.
        var vertices = Enumerable.Range(0, 300)
            .Select(_ => new Vector3(pool[rng.Next(pool.Length)], pool[rng.Next(3)], pool[rng.Next(2, 4)])).ToArray();
        var engine = new EngineMesh { vertices = vertices };
        engine.SetTriangles([0, 1, 2], 0);

        var (positions, posIndices) = Reference.Weld(engine);
        var m = MeshX.FromMesh(engine);

        Fixtures.AssertSameList(positions, m.positions, "positions");
        Assert.Equal(posIndices, m.posIndices);
        // The same without copying the mesh's arrays, as subdividing an engine mesh reads it.
        var packed = MeshData.FromTriangles(engine.ToTriangleMesh(), copyChannels: false);
        Fixtures.AssertSameList(positions, packed.positions, "positions, not copied");
        Assert.Equal(posIndices, packed.posIndices);
    }

    [Fact]
    public void FromTriangles_DistinctVertices_AreThePositions_AndSubdividingLeavesThemAlone()
    {
        var engine = MeshShapes.GridCube(2, ownFaceVertices: false).ToEngineMesh();
        // A copy, since comparing engine.vertices with itself after subdividing would prove
        // nothing.
        var before = engine.vertices.ToArray();
        var packed = MeshData.FromTriangles(engine.ToTriangleMesh(), copyChannels: false);
        // No two vertices coincide, so nothing is joined: the engine's own array serves as the
        // position list and vertex i has position i.
        Assert.Same(engine.vertices, packed.positions);
        Assert.Equal(Enumerable.Range(0, before.Length), packed.posIndices);
        // A model may be edited, so it copies.
        Assert.NotSame(engine.vertices, MeshData.FromTriangles(engine.ToTriangleMesh(), copyChannels: true).positions);

        var result = CatmullClark.Subdivide(engine, 2, default);
        Fixtures.AssertSameList(before, engine.vertices, "input vertices");
        Assert.NotSame(engine.vertices, result.vertices);
    }

    [Fact]
    public void RoundTrip_KeepsVerticesAndChannels_TangentsGetW1_QuadsComeBackAsFans()
    {
        var engine = EngineSeamCube();
        // A model's tangent has three components, so W cannot pass through it: -1 goes in and 1
        // comes out.
        engine.tangents = engine.tangents.Select(t => new Vector4(t.X, t.Y, t.Z, -1)).ToArray();
        var back = MeshX.FromMesh(engine).ConvertToMesh();

        Assert.Equal(engine.vertices, back.vertices);
        Assert.Equal(engine.normals, back.normals);
        Assert.Equal(engine.uv, back.uv);
        Assert.Equal(engine.uv2, back.uv2);
        Assert.Empty(back.uv3);
        Assert.Equal(engine.tangents.Select(t => new Vector4(t.X, t.Y, t.Z, 1)), back.tangents);
        Assert.Equal(1, back.subMeshCount);
        // Triangles 0 1 2 and 0 2 3 pair into the quad 0 1 2 3, whose fan from its first corner
        // gives the same two triangles in the same order.
        Assert.Equal(engine.GetTriangles(0), back.GetTriangles(0));
        Assert.NotSame(engine.uv, back.uv);
    }

    [Fact]
    public void Conversion_CopiesEngineArrays_EditingTheModelLeavesTheMeshAlone()
    {
        var engine = EngineSeamCube();
        var before = engine.normals.ToArray();
        var m = MeshX.FromMesh(engine);
        // Changes the model's normal 0, which would show up in engine.normals if the model had
        // kept that array.
        m.SetVertex(0, new Vertex { posIndex = 0, normal = new Vector3(9, 9, 9) }, false);
        Assert.Equal(before, engine.normals);
    }

    [Fact]
    public void MeshWithoutNormals_HasNoNormalChannel_AndWritesNone()
    {
        // One normal for three vertices does not fill the channel, so it counts as absent.
        var engine = new EngineMesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], normals = [Vector3.UnitY] };
        engine.SetTriangles([0, 1, 2], 0);
        var m = MeshX.FromMesh(engine);

        Assert.Equal(VertexContent.pos, m.content);
        Assert.Null(m.normals);
        Assert.Empty(m.ConvertToMesh().normals);
    }

    [Fact]
    public void MultipleSubmeshes_EachPairedOnItsOwn()
    {
        var engine = new EngineMesh { vertices = Fixtures.CubeCorners, subMeshCount = 2 };
        engine.SetTriangles([0, 2, 3, 0, 3, 1], 0);
        engine.SetTriangles([4, 5, 7, 4, 7, 6, 0, 1, 5], 1);
        var m = MeshX.FromMesh(engine);

        // Triangles 0 2 3 and 0 3 1 share the edge 0-3 and join into 0 2 3 1.
        Assert.Equal([[0, 2, 3, 1]], m.submeshes[0].faces);
        // Three triangles cannot all find a partner, so the submesh stays as triangles, although
        // the first two share the edge 4-7.
        Assert.Equal([[4, 5, 7], [4, 7, 6], [0, 1, 5]], m.submeshes[1].faces);
        var back = m.ConvertToMesh();
        Assert.Equal([0, 2, 3, 0, 3, 1], back.GetTriangles(0));
        Assert.Equal(engine.GetTriangles(1), back.GetTriangles(1));
    }

    [Fact]
    public void MakeNormalPerPosition_OnSeam_CornerVerticesShareTheAveragedNormal()
    {
        var m = Fixtures.SeamCube();
        m.InitHelpers();
        m.MakeNormalPerPosition();

        Assert.True(m.normalPerPosition);
        Assert.Equal(8, m.normals!.Count);
        var atCorner0 = m.positionVertices![0];
        Assert.Equal(3, atCorner0.Length);
        // The faces meeting at the origin have normals -X, -Y and -Z; their sum normalised is
        // about -0.577 in each component.
        var expected = Vector3.Normalize(new Vector3(-1, -1, -1));
        foreach (int v in atCorner0)
        {
            var n = m.GetVertex(v, VertexContent.full).normal;
            Assert.True(Vector3.Distance(expected, n) < 1e-6f, $"vertex {v}: {n}");
        }

        var back = m.ConvertToMesh();
        Assert.Equal(back.normals[atCorner0[0]], back.normals[atCorner0[2]]);
    }

    [Fact]
    public void MakeNormalPerPosition_PositionWithoutVertices_GetsZero()
    {
        // No vertex refers to position 1, so it has nothing to average and must get zero, not the
        // NaN of normalising a zero vector. The others go from length 3 to length 1.
        var m = Fixtures.Model(VertexContent.pos | VertexContent.normal, [Vector3.Zero, Vector3.One, Vector3.UnitX, Vector3.UnitY],
            [0, 2, 3], [[[0, 1, 2]]], v => new Vertex { normal = Vector3.UnitZ * 3 });
        m.InitHelpers();
        m.MakeNormalPerPosition();
        Assert.Equal([Vector3.UnitZ, Vector3.Zero, Vector3.UnitZ, Vector3.UnitZ], m.normals);
    }
}

/// <summary>
/// xunit runs the tests of one collection one after another, so others in it cannot log into the
/// capture taken here.
/// </summary>
[Collection("engine statics")]
public sealed class TraceTests
{
    [Fact]
    public void Trace_OfOneTriangle_WritesPositionsVerticesAndFaces()
    {
        var m = Fixtures.Triangle();
        // Numbers are traced with four decimals: 12.34567 must come out rounded as 12.3457, and
        // 0.25 padded to 0.2500.
        m.positions![2] = new Vector3(0.25f, -1.5f, 12.34567f);
        List<string> lines;
        using (var capture = Log.Capture())
        {
            m.Trace();
            // Copied out while the capture is still open.
            lines = capture.Messages.ToList();
        }

        Assert.Equal(
        [
            "Positions:",
            "    0: <0.0000, 0.0000, 0.0000>",
            "    1: <1.0000, 0.0000, 0.0000>",
            "    2: <0.2500, -1.5000, 12.3457>",
            "Vertices:",
            "    0: pos 0",
            "    1: pos 1",
            "    2: pos 2",
            "Faces:",
            " Submesh: 0",
            "    0: 0 1 2",
        ], lines);
    }
}
