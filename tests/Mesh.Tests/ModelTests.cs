/*
 * Checks how MeshX keeps vertex data in separate channels and how its content flags decide which
 * channels are read, averaged or appended to. Positions form a list of their own that vertices
 * point into through posIndices, so the tests keep vertex numbers and position numbers apart.
 * Building has an order: StartBuilding opens empty lists, AddPosition and AddVertex append to
 * them, and FinishBuilding leaves arrays that can be overwritten but not grown.
 */
using System.Numerics;
using Engine.Rendering;
using MeshTopology;
using EngineMesh = Engine.Rendering.Mesh;

namespace Mesh.Tests;

public sealed class ModelTests
{
    [Fact]
    public void NewModel_HasNoVertexListAndNoTables()
    {
        var m = new MeshX();
        // The count is -1 while there is no vertex list, which differs from the 0 of a list that
        // StartBuilding has just opened.
        Assert.Equal(-1, m.vertexCount);
        Assert.False(m.helpersInited);
        Assert.False(m.buildMode);
        Assert.Equal(VertexContent.none, m.content);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AddVertex_WithNewPosition_AppendsNormalWhereNormalsLive(bool perPosition)
    {
        var m = new MeshX { content = VertexContent.pos | VertexContent.normal | VertexContent.uv0, normalPerPosition = perPosition };
        m.StartBuilding();
        // This adds a position that no vertex uses, so the numbers drift apart: the vertex added
        // next is vertex 0 but points at position 1.
        m.AddPosition(new Vertex { position = Vector3.One, normal = Vector3.UnitX });
        int vi = m.AddVertex(new Vertex { position = new(2, 0, 0), normal = Vector3.UnitY, uv0 = new(0.5f, 1) }, true);

        Assert.Equal(0, vi);
        Assert.Equal(2, m.positions!.Count);
        Assert.Equal([1], m.posIndices);
        // Per-position normals run parallel to positions, so AddPosition contributes one as well;
        // otherwise they run parallel to vertices and its normal is dropped.
        Assert.Equal(perPosition ? [Vector3.UnitX, Vector3.UnitY] : [Vector3.UnitY], m.normals);
        Assert.Equal([new Vector2(0.5f, 1)], m.uvs0);
        var v = m.GetVertex(0, VertexContent.full);
        Assert.Equal((1, new Vector3(2, 0, 0), Vector3.UnitY), (v.posIndex, v.position, v.normal));
    }

    [Fact]
    public void FinishBuilding_FreezesChannels_AppendingFailsButReplacingWorks()
    {
        var m = Fixtures.OpenQuad();
        Assert.IsType<Vector3[]>(m.positions);
        Assert.IsType<int[]>(m.posIndices);
        // An array reached through a list interface has a fixed size: adding throws
        // NotSupportedException, while assigning to an existing element works.
        Assert.Throws<NotSupportedException>(() => m.AddVertex(new Vertex(), true));

        // With true the position is written too, so vertex 2 is pointed at position 1 and the
        // value stored there is replaced.
        m.SetVertex(2, new Vertex { posIndex = 1, position = new(5, 5, 5), normal = Vector3.UnitZ, uv0 = new(7, 7) }, true);
        var v = m.GetVertex(2, VertexContent.full);
        Assert.Equal((1, new Vector3(5, 5, 5), Vector3.UnitZ, new Vector2(7, 7)), (v.posIndex, v.position, v.normal, v.uv0));
    }

    [Fact]
    public void StartBuilding_OnConvertedMesh_EmptiesStoredChannelsButKeepsFaces()
    {
        var engine = new EngineMesh("tri") { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], uv = [default, default, default] };
        engine.SetTriangles([0, 1, 2], 0);
        var m = MeshX.FromMesh(engine);

        m.StartBuilding();

        Assert.True(m.buildMode);
        Assert.Empty(m.positions!);
        Assert.Empty(m.uvs0!);
        Assert.Equal(0, m.vertexCount);
        Assert.Null(m.normals);
        // The faces still hold 0, 1 and 2 although no vertices remain, so vertices must be added
        // again before these indices are looked up.
        Assert.Equal([0, 1, 2], Assert.Single(Assert.Single(m.submeshes).faces));
    }

    [Fact]
    public void GetVertex_ReadsOnlyMaskedStoredChannels()
    {
        var m = Fixtures.SeamCube();
        var none = m.GetVertex(5, VertexContent.none);
        // The position index is filled in even for an empty mask; only the channels depend on it.
        Assert.Equal(new Vertex { posIndex = m.posIndices![5] }, none);

        var uvOnly = m.GetVertex(5, VertexContent.uv0 | VertexContent.uv3);
        Assert.Equal(m.uvs0![5], uvOnly.uv0);
        Assert.Equal((Vector3.Zero, Vector3.Zero, Vector2.Zero), (uvOnly.position, uvOnly.normal, uvOnly.uv1));
        Assert.Equal(m.positions![m.posIndices[5]], m.GetVertex(5, VertexContent.full).position);
    }

    [Fact]
    public void Average_NormalisesNormalsAndDividesTheRest()
    {
        var m = new MeshX { content = VertexContent.pos | VertexContent.normal | VertexContent.uv0 };
        Vertex[] vs =
        [
            new() { posIndex = 3, position = new(0, 0, 0), normal = Vector3.UnitX, uv0 = new(0, 0), tangent = Vector3.UnitZ },
            new() { posIndex = 4, position = new(2, 4, 0), normal = Vector3.UnitY, uv0 = new(1, 2), tangent = Vector3.UnitZ },
        ];

        var plain = m.Average(vs, VertexContent.full, null);
        Assert.Equal(-1, plain.posIndex);
        Assert.Equal(new Vector3(1, 2, 0), plain.position);
        // The normals add up to (1, 1, 0), which scaled to length 1 gives sqrt(0.5) in X and Y; a
        // plain mean would give 0.5.
        Assert.Equal(MathF.Sqrt(0.5f), plain.normal.X, 6);
        Assert.Equal(MathF.Sqrt(0.5f), plain.normal.Y, 6);
        Assert.Equal(new Vector2(0.5f, 1), plain.uv0);
        Assert.Equal(Vector3.Zero, plain.tangent); // not stored

        // The weights are divided by their sum: (3 * (0, 0, 0) + 1 * (2, 4, 0)) / 4 = (0.5, 1, 0).
        var weighted = m.Average(vs, VertexContent.pos, [3, 1]);
        Assert.Equal(new Vector3(0.5f, 1, 0), weighted.position);
        Assert.Equal(Vector3.Zero, weighted.normal);
    }

    [Fact]
    public void Average_FailureModes()
    {
        var m = new MeshX { content = VertexContent.pos };
        // Nothing to average, or weights that sum to zero, ends in 0 / 0 and gives NaN instead of
        // an exception, so callers have to rule these cases out.
        Assert.True(float.IsNaN(m.Average([], VertexContent.full, null).position.X));
        Assert.True(float.IsNaN(MeshX.AverageVectors([Vector3.One], [0f]).X));
        Assert.Throws<IndexOutOfRangeException>(() => m.Average([new Vertex(), new Vertex()], VertexContent.full, [1f]));
        Assert.Equal(new Vector3(2, 2, 2), MeshX.AverageVectors([Vector3.One, new Vector3(3)], null));
    }

    [Fact]
    public void ContentMethods_TestOneBitEach()
    {
        var c = VertexContent.normal | VertexContent.uv2;
        Assert.Equal(
            [false, true, false, false, false, true, false],
            new[] { c.HasPosition(), c.HasNormal(), c.HasTangent(), c.HasUV0(), c.HasUV1(), c.HasUV2(), c.HasUV3() });
        // Seven flags of one bit each fill the lowest seven bits: 1 + 2 + 4 + 8 + 16 + 32 + 64 =
        // 127.
        Assert.Equal(127, (int)VertexContent.full);
    }
}
