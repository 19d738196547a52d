using System.Numerics;
using Engine.Rendering;
using MeshTopology;
using EngineMesh = Engine.Rendering.Mesh;

namespace Mesh.Tests;

public sealed class TopologyTests
{
    [Fact]
    public void InitHelpers_OnRandomModels_MatchesThePlainScans()
    {
        for (int seed = 0; seed < 400; seed++)
        {
            var m = Fixtures.Random(seed, maxCorners: 6);
            // Reference works on its own clone, so nothing InitHelpers writes into m can leak into
            // the expected tables.
            var expected = new Reference(Fixtures.Clone(m));
            m.InitHelpers();

            Assert.True(m.helpersInited);
            Assert.Equal(expected.positionVertices, m.positionVertices);
            Assert.Equal(expected.vertexEdges, m.vertexEdges);
            foreach (var e in m.IterAllEdges())
            {
                Assert.True(expected.GetNeighbor(e) == m.GetNeighbor(e), $"seed {seed}, neighbour of {e}");
                Assert.True(expected.GetEdgeType(e) == m.GetEdgeType(e), $"seed {seed}, type of {e}");
            }
        }
    }

    /// <summary>
    /// The closed cube with its faces written from other corners, in another order, and with extra faces
    /// over its corners (positions 0 to 7); extra positions 8 and 9 lie outside the cube.
    /// </summary>
    private static MeshX Cube(int rotation, bool reversed, params int[][] extra)
    {
        // Face i starts at corner (rotation + i) modulo its length: with rotation 1, face 2
        // changes from a, b, c, d to d, a, b, c. Only the starting corner moves; the winding, and
        // so the direction of each edge, stays the same.
        var faces = Fixtures.CubeFaces.Concat(extra)
            .Select((f, i) => f.Skip((rotation + i) % f.Length).Concat(f.Take((rotation + i) % f.Length)).ToArray()).ToArray();
        // This reverses the order of the faces in the list, not the corners within a face, so the
        // surface is not turned inside out.
        if (reversed) Array.Reverse(faces);
        var positions = Fixtures.CubeCorners.Concat([new Vector3(0, -1, 0), new Vector3(1, -1, 0)]).ToArray();
        // Vertices and positions match one to one, so the model has no seams and an edge type can
        // only come from how the faces meet.
        return Fixtures.Model(VertexContent.pos, positions, Enumerable.Range(0, 10).ToArray(), [faces]);
    }

    public static TheoryData<int, bool> Orders() => new() { { 0, false }, { 1, false }, { 2, true }, { 3, true } };

    // The fin (0, 1, 9, 8) hangs from the cube's edge 0-1, which three faces then share. Each face keeps
    // its own edge there as a boundary: the cube's two plus the fin's four edges are boundaries, whatever
    // corner each face was written from and in whatever order the faces come.
    [Theory]
    [MemberData(nameof(Orders))]
    public void ThreeFacesAtAnEdge_EachKeepsItsOwnBoundary_WhateverTheCornerOrder(int rotation, bool reversed)
    {
        var m = Cube(rotation, reversed, [0, 1, 9, 8]);
        m.InitHelpers();
        var boundaries = m.IterAllEdges().Where(e => m.GetEdgeType(e) == EdgeType.boundary).ToList();
        Assert.Equal(6, boundaries.Count);
        Assert.Equal(3, boundaries.Count(e => m.GetEdgeVertexIndices(e).Order().SequenceEqual([0, 1])));
        // The other 22 of the 28 edges must pair up mutually: going to the neighbour and back
        // returns to the same edge. The boundaries are left out because they have no neighbour to
        // return from.
        foreach (var e in m.IterAllEdges().Except(boundaries)) Assert.Equal(e, m.GetNeighbor(m.GetNeighbor(e)));

        var s = CatmullClark.Subdivide(m, new CatmullClark.Options());
        // The edge types of the result are read next, and that needs its helper tables.
        s.InitHelpers();
        // Each of the six boundary edges leaves two halves.
        Assert.Equal(12, s.IterAllEdges().Count(e => s.GetEdgeType(e) == EdgeType.boundary));
        Assert.All(s.positions!, p => Assert.True(float.IsFinite(p.X + p.Y + p.Z)));
    }

    // Two faces over the same four positions, one the other way round, close each other: a flat pillow.
    [Theory]
    [MemberData(nameof(Orders))]
    public void QuadGivenTwiceWithOppositeWinding_ClosesIntoOneSurface(int rotation, bool reversed)
    {
        // Each edge of the first face occurs in the second in the opposite direction, such as 0 to
        // 1 against 1 to 0. That is what lets them pair, so turning one face round would break the
        // premise.
        int[][] faces = [[0, 1, 3, 2], [0, 2, 3, 1]];
        var rotated = faces.Select((f, i) => f.Skip((rotation + i) % 4).Concat(f.Take((rotation + i) % 4)).ToArray()).ToArray();
        if (reversed) Array.Reverse(rotated);
        var m = Fixtures.Model(VertexContent.pos, Fixtures.CubeCorners[..4], [0, 1, 2, 3], [rotated]);
        m.InitHelpers();
        Assert.All(m.IterAllEdges(), e => Assert.NotEqual(EdgeType.boundary, m.GetEdgeType(e)));

        var s = CatmullClark.Subdivide(m, 2, new CatmullClark.Options());
        s.InitHelpers();
        // Two quads times 4 per step, over two steps, give 32.
        Assert.Equal(32, s.submeshes[0].faces.Length);
        Assert.All(s.IterAllEdges(), e => Assert.NotEqual(EdgeType.boundary, s.GetEdgeType(e)));
        Assert.All(s.positions!, p => Assert.True(float.IsFinite(p.X + p.Y + p.Z)));
    }

    // A step hands the next one the adjacency of its quads, worked out from its own: it must be what a
    // search over the new faces finds, table for table, in the same order.
    [Theory]
    [InlineData("box", 1)]
    [InlineData("seamCube", 1)]
    [InlineData("patchwork", 1)]
    [InlineData("patchwork", 4)]
    public void StepResult_CarriesTheAdjacencyASearchFinds(string fixture, int threads)
    {
        var m = fixture switch { "box" => Fixtures.SharedCube(), "seamCube" => Fixtures.SeamCube(), _ => Fixtures.Patchwork() };
        // Three plain steps first, so that the step under test runs its loops in ranges.
        if (threads > 1) m = CatmullClark.Subdivide(m, 3, default);
        var topology = m.EnsureTopology();
        Assert.True(topology.derivable);
        m.MakeNormalPerPosition();
        var result = CatmullClark.Step(MeshData.FromModel(m, topology.faces), topology, new CatmullClark.Options(default, threads), false, true);
        var given = result.topology!;
        var found = Topology.Build(result.faces, result.posIndices, result.positions!.Length);
        int c = result.faces.CornerCount, v = result.VertexCount, p = result.positions.Length;
        Assert.Equal(found.neighbor, given.neighbor[..c]);
        Assert.Equal(Enumerable.Range(0, c).Select(found.EdgeEnd), Enumerable.Range(0, c).Select(given.EdgeEnd));
        Assert.Equal(found.vertexEdgeStart, given.vertexEdgeStart[..(v + 1)]);
        Assert.Equal(found.vertexEdgeIds, given.vertexEdgeIds[..c]);
        Assert.Equal(found.positionVertexStart, given.positionVertexStart[..(p + 1)]);
        Assert.Equal(found.positionVertexIds, given.positionVertexIds[..v]);
        Assert.True(found.derivable);
    }

    /// <summary>
    /// A cube whose faces share their vertices, but with one position repeated as -0 where the other has
    /// 0, one NaN vertex and one quad that names a vertex twice.
    /// </summary>
    private static TriangleMesh OddCube()
    {
        var mesh = MeshShapes.GridCube(64, ownFaceVertices: false);
        var vertices = mesh.vertices;
        int zero = Array.FindIndex(vertices, p => p.X == 0f && p.Y != 0f);
        int other = Array.FindLastIndex(vertices, p => p.X != 0f);
        vertices[other] = new Vector3(-0f, vertices[zero].Y, vertices[zero].Z);
        vertices[vertices.Length / 2] = new Vector3(float.NaN, 0f, 1f);
        // (a, b, c), (a, c, b) pairs up as a quad with b twice.
        var tris = mesh.submeshes[0];
        tris[6 * 100 + 5] = tris[6 * 100 + 1];
        return mesh;
    }

    // The weld, the pairing and every table of the adjacency, shared among threads on meshes large enough
    // that each loop is cut into ranges, must be what one thread finds, and so must two whole steps.
    [Theory]
    [InlineData("cube")]
    [InlineData("seamCube")]
    [InlineData("grid")]
    [InlineData("oddCube")]
    public void Threads_WeldPairAndBuildAsOneThreadDoes(string shape)
    {
        TriangleMesh Make() => shape switch
        {
            "cube" => MeshShapes.GridCube(64, ownFaceVertices: false),
            "seamCube" => MeshShapes.GridCube(64, ownFaceVertices: true),
            "grid" => MeshShapes.Grid(128),
            _ => OddCube(),
        };
        var one = MeshData.FromTriangles(Make(), copyChannels: false, threads: 1);
        var four = MeshData.FromTriangles(Make(), copyChannels: false, threads: 4);
        Assert.True(one.posIndices.Length > 16_000);
        Assert.Equal(one.posIndices, four.posIndices);
        Fixtures.AssertSameList(one.positions, four.positions, "positions");
        Assert.Equal(one.faces.corners, four.faces.corners);
        Assert.Equal(one.faces.faceStart, four.faces.faceStart);
        Assert.Equal(one.faces.submeshStart, four.faces.submeshStart);
        Assert.Equal(one.faces.uniformSize, four.faces.uniformSize);
        // Meshes this small weld on one thread; the weld the threads share must agree all the same.
        var shared = new int[one.posIndices.Length];
        var sharedPositions = Welding.Weld(Make().vertices, shared, mayShare: false, threads: 4, sharedFrom: 0);
        Assert.Equal(one.posIndices, shared);
        Fixtures.AssertSameList(one.positions, sharedPositions, "positions of the shared weld");

        var t1 = Topology.Build(one.faces, one.posIndices, one.positions!.Length, threads: 1);
        var t4 = Topology.Build(four.faces, four.posIndices, four.positions!.Length, threads: 4);
        Assert.Equal(t1.edgeEnd, t4.edgeEnd);
        Assert.Equal(t1.neighbor, t4.neighbor);
        Assert.Equal(t1.vertexEdgeStart, t4.vertexEdgeStart);
        Assert.Equal(t1.vertexEdgeIds, t4.vertexEdgeIds);
        Assert.Equal(t1.positionVertexStart, t4.positionVertexStart);
        Assert.Equal(t1.positionVertexIds, t4.positionVertexIds);
        Assert.Equal(t1.cornerFace, t4.cornerFace);
        Assert.Equal(t1.derivable, t4.derivable);

        var s1 = CatmullClark.Subdivide(Make(), 2, new CatmullClark.Options(default, threads: 1));
        var s4 = CatmullClark.Subdivide(Make(), 2, new CatmullClark.Options(default, threads: 4));
        Fixtures.AssertSameTriangles(s1, s4);
    }

    // Quads that repeat no vertex: the pairing at each vertex (no seams) or at each position (seams), four
    // edges at once where there are four, must find what the search over all faces finds, on soups of
    // quads over few vertices, where an edge runs twice one way, or once each way, and three faces share
    // an edge, and with seams where two vertices of a quad may share a position.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Quads_PairAsTheSearchOverAllFacesDoes(bool seams)
    {
        var rng = new Random(11);
        int fourEdged = 0;
        for (int round = 0; round < 3000; round++)
        {
            int n = rng.Next(4, 9);
            // With seams, enough quads that some position has more edges than are compared at once.
            var corners = Enumerable.Range(0, rng.Next(1, seams ? 12 : 7))
                .SelectMany(_ => Enumerable.Range(0, n).OrderBy(_ => rng.Next()).Take(4).ToArray()).ToArray();
            int quads = corners.Length / 4;
            var faceStart = Enumerable.Range(0, quads + 1).Select(f => 4 * f).ToArray();
            int positionCount = seams ? rng.Next(2, n + 1) : n;
            var posIndices = seams ? Enumerable.Range(0, n).Select(v => v < positionCount ? v : rng.Next(positionCount)).ToArray() : Enumerable.Range(0, n).ToArray();
            var paired = Topology.Build(new FaceSet([0, quads], faceStart, corners, 4), posIndices, positionCount);
            // Faces not marked as all quads take the search over all faces.
            var searched = Topology.Build(new FaceSet([0, quads], faceStart, corners), posIndices, positionCount);
            Assert.Equal(searched.neighbor, paired.neighbor);
            Assert.Equal(searched.derivable, paired.derivable);
            // Quads of four vertices keep no table of edge ends: each ends at the next corner of its quad.
            Assert.Empty(paired.edgeEnd);
            Assert.Equal(searched.edgeEnd, Enumerable.Range(0, corners.Length).Select(paired.EdgeEnd));
            fourEdged += Enumerable.Range(0, positionCount).Count(p => Enumerable.Range(0, n)
                .Where(v => posIndices[v] == p).Sum(v => paired.vertexEdgeStart[v + 1] - paired.vertexEdgeStart[v]) == 4);
        }
        Assert.True(fourEdged > 1000, $"{fourEdged} positions with four edges");
    }

    // A quad that names a vertex past the last stops the build with the corner named, whether one thread
    // walks the quads or several share them; one that names a vertex twice is walked face by face instead.
    [Theory]
    [InlineData(2, 1)]
    [InlineData(128, 1)]
    [InlineData(128, 4)]
    public void Build_QuadNamesAVertexOutOfRange_Throws(int cells, int threads)
    {
        var data = MeshData.FromTriangles(MeshShapes.Grid(cells), copyChannels: false);
        int n = data.posIndices.Length;
        var corners = (int[])data.faces.corners.Clone();
        corners[^2] = corners[^1];
        var twice = new FaceSet(data.faces.submeshStart, data.faces.faceStart, corners, 4);
        Assert.False(Topology.Build(twice, data.posIndices, n, threads: threads).derivable);

        corners = (int[])data.faces.corners.Clone();
        corners[^1] = n;
        var outside = new FaceSet(data.faces.submeshStart, data.faces.faceStart, corners, 4);
        var e = Assert.Throws<IndexOutOfRangeException>(() => Topology.Build(outside, data.posIndices, n, threads: threads));
        Assert.Equal($"face corner {corners.Length - 1} names vertex {n} of {n}", e.Message);
    }

    [Fact]
    public void InitHelpers_RunAgain_RebuildsFromTheCurrentFaces()
    {
        var m = Fixtures.SharedCube();
        m.InitHelpers();
        // Only the first face remains. With stale tables its edge 0 would still have a neighbour
        // from the removed faces, and vertex 7, which this face does not use, would still list
        // edges.
        m.submeshes = [new Submesh([m.submeshes[0].faces[0]])];
        m.InitHelpers();

        Assert.Equal(EdgeType.boundary, m.GetEdgeType(new Edge(0, 0, 0)));
        Assert.Empty(m.vertexEdges![7]);
    }

    [Fact]
    public void EdgeTypes_OnClosedCubes_PairBackWithSolidOrDoubleSeam()
    {
        foreach (var (cube, other) in new[] { (Fixtures.SharedCube(), EdgeType.solid), (Fixtures.SeamCube(), (EdgeType)3) })
        {
            cube.InitHelpers();
            var edges = cube.IterAllEdges().ToList();
            // Edges are counted per face, so the cube's 12 edges appear 24 times, once from each
            // side.
            Assert.Equal(24, edges.Count);
            foreach (var e in edges)
            {
                var n = cube.GetNeighbor(e);
                Assert.True(n.IsValid());
                Assert.Equal(e, cube.GetNeighbor(n));
                // One side of each pair is marked back and the other carries the kind of the edge.
                // Either may come first in the walk, so both pairs are sorted before comparing.
                var pair = new[] { cube.GetEdgeType(e), cube.GetEdgeType(n) }.Order().ToArray();
                Assert.Equal(new[] { EdgeType.back, other }.Order(), pair);
            }
        }
    }

    [Fact]
    public void EdgeTypes_OpenQuad_AllBoundary()
    {
        var m = Fixtures.OpenQuad();
        m.InitHelpers();
        Assert.All(m.IterAllEdges(), e => Assert.Equal(EdgeType.boundary, m.GetEdgeType(e)));
        // An edge without a partner yields Edge.Invalid rather than an exception, so callers have
        // to test the result before using it.
        Assert.Equal(Edge.Invalid, m.GetNeighbor(new Edge(0, 0, 2)));
    }

    [Fact]
    public void GetNeighbor_BeforeInitHelpers_FailsOnTheMissingTable()
    {
        var m = Fixtures.OpenQuad();
        // Calling InitHelpers first is a precondition of both methods; neither builds the tables
        // on demand.
        Assert.Throws<NullReferenceException>(() => m.GetNeighbor(new Edge(0, 0, 0)));
        Assert.Throws<NullReferenceException>(() => m.MakeNormalPerPosition());
    }

    [Fact]
    public void Walks_VisitSubmeshesThenFacesThenEdges()
    {
        var m = Fixtures.Model(VertexContent.pos, [Vector3.Zero], [0, 0, 0, 0], [[[0, 1, 2]], [], [[0, 1, 2, 3], [3, 2, 1]]]);
        Assert.Equal([new Face(0, 0), new Face(2, 0), new Face(2, 1)], m.IterAllFaces());
        // The empty submesh 1 adds nothing but keeps its number, so the faces after it still
        // belong to submesh 2. The edges are 3 + 4 + 3 = 10, and the one at index 3 is the first
        // after the triangle's three.
        Assert.Equal(10, m.IterAllEdges().Count());
        Assert.Equal(new Edge(2, 0, 0), m.IterAllEdges().ElementAt(3));
        Assert.Equal(new Edge(2, 1, 2), m.IterAllEdges().Last());
    }

    [Fact]
    public void CornerArithmetic_WrapsAndUsesTheFirstPlaceOfARepeatedVertex()
    {
        int[] face = [4, 7, 4, 9];
        Assert.Equal(0, MeshX.GetIndexInFace(face, 4));
        Assert.Equal(-1, MeshX.GetIndexInFace(face, 5));
        // Vertex 4 stands in slots 0 and 2, and the search stops at slot 0. One step back wraps to
        // slot 3, which holds 9; from slot 2 it would have been 7.
        Assert.Equal(9, MeshX.GetNextInFace(face, 4, -1));
        Assert.Equal(4, MeshX.GetNextInFace(face, 9, 1));

        var m = Fixtures.Model(VertexContent.pos, [Vector3.Zero], [0, 0, 0, 0, 0, 0, 0, 0, 0, 0], [[face]]);
        // Edge 2 starts at the second 4, yet its end is looked up by vertex and so follows the
        // first 4, giving 7 and not the 9 in the next slot. Edge 3 wraps round to slot 0.
        Assert.Equal([4, 7], m.GetEdgeVertexIndices(new Edge(0, 0, 2)));
        Assert.Equal([9, 4], m.GetEdgeVertexIndices(new Edge(0, 0, 3)));
        // Stepping from an Edge counts slots instead of looking up vertices, so a repeated vertex
        // does not matter: slot 0 minus 1 wraps to 3.
        Assert.Equal(new Edge(0, 0, 3), m.GetNextInFace(new Edge(0, 0, 0), -1));
        // The face array itself is returned, not a copy, so writing to it would change the model.
        Assert.Same(m.submeshes[0].faces[0], m.GetFaceVertexIndices(new Face(0, 0)));
    }

    public static TheoryData<int[], int[][]> Pairings => new()
    {
        // Shared edge 1-2; A's corner 0 and B's corner 2 lie opposite it: variant 2.
        { [0, 1, 2, 2, 1, 3], [[2, 0, 1, 3]] },
        // The fan of a quad: variant 5.
        { [0, 1, 2, 0, 2, 3], [[0, 1, 2, 3]] },
        // The same triangle twice with opposite winding matches variants 2, 4 and 6; the first wins.
        { [0, 1, 2, 2, 1, 0], [[2, 0, 1, 0]] },
        // Nine indices cannot be paired.
        { [0, 1, 2, 2, 1, 3, 3, 1, 4], [[0, 1, 2], [2, 1, 3], [3, 1, 4]] },
        // One group of two sharing no edge turns the whole list into triangles.
        { [0, 1, 2, 0, 2, 3, 4, 5, 6, 7, 8, 9], [[0, 1, 2], [0, 2, 3], [4, 5, 6], [7, 8, 9]] },
    };

    [Theory]
    [MemberData(nameof(Pairings))]
    public void Conversion_PairsTrianglesIntoQuadsOnlyWhenEveryPairMatches(int[] triangles, int[][] faces)
    {
        var engine = new EngineMesh { vertices = Enumerable.Range(0, 10).Select(i => new Vector3(i, 0, 0)).ToArray() };
        engine.SetTriangles(triangles, 0);
        // Each group of six indices is one candidate pair. For 0, 1, 2, 2, 1, 3, variant 2 finds
        // slots 1 and 4 equal and slots 2 and 3 equal, and then takes slots 2, 0, 1 and 5, giving
        // the quad 2, 0, 1, 3.
        Assert.Equal(faces, MeshX.FromMesh(engine).submeshes[0].faces);
    }

    [Fact]
    public void QuadVariants_FollowTheTable()
    {
        var table = MeshX.quadVariants;
        Assert.Equal(9, table.Length);
        // One shared instance is returned on each access, so a caller that wrote to it would
        // change the pairing everywhere.
        Assert.Same(table, MeshX.quadVariants);
        int[][] expected =
        [
            [1, 5, 2, 4, 2, 0, 1, 3], [1, 3, 2, 5, 2, 0, 1, 4], [1, 4, 2, 3, 2, 0, 1, 5],
            [2, 5, 0, 4, 0, 1, 2, 3], [2, 3, 0, 5, 0, 1, 2, 4], [2, 4, 0, 3, 0, 1, 2, 5],
            [0, 5, 1, 4, 1, 2, 0, 3], [0, 3, 1, 5, 1, 2, 0, 4], [0, 4, 1, 3, 1, 2, 0, 5],
        ];
        // Each row joins v0, v1 and vs: two pairs of slots that must hold equal indices, then the
        // four slots that form the quad. Slots 0 to 2 are the first triangle and 3 to 5 the
        // second. Each group of three rows tries one edge of the first triangle against the three
        // edges of the second.
        Assert.Equal(expected, table.Select(q => q.v0.Concat(q.v1).Concat(q.vs).ToArray()));
    }

    [Fact]
    public void Conversion_OnRandomTrianglePairs_TakesTheFirstMatchingVariantOfTheTable()
    {
        var rng = new Random(7);
        var vertices = Enumerable.Range(0, 4).Select(i => new Vector3(i, 0, 0)).ToArray();
        for (int round = 0; round < 2000; round++)
        {
            // Drawing from only four vertices makes shared edges frequent, and also yields
            // triangles with repeated corners. The fixed seed repeats the same groups on each run.
            var group = Enumerable.Range(0, 6).Select(_ => rng.Next(4)).ToArray();
            // FindIndex returns the lowest matching row, which sets the priority when several
            // match, or -1 when none does; the six indices must then stay two triangles.
            int variant = Array.FindIndex(MeshX.quadVariants, q => group[q.v0[0]] == group[q.v0[1]] && group[q.v1[0]] == group[q.v1[1]]);
            var engine = new EngineMesh { vertices = vertices };
            engine.SetTriangles(group, 0);
            var faces = MeshX.FromMesh(engine).submeshes[0].faces;
            int[][] expected = variant < 0
                ? [group[..3], group[3..]]
                : [MeshX.quadVariants[variant].vs.Select(i => group[i]).ToArray()];
            Assert.Equal(expected, faces);
        }
    }

    [Fact]
    public void FacesToTriangles_FansFromTheFirstCorner()
    {
        Assert.Equal([10, 11, 12, 10, 12, 13], MeshX.FacesToTriangles([[10, 11, 12, 13]]));
        // A face with n corners gives n - 2 triangles, all starting at its first corner: the
        // pentagon gives three, while the two-corner face 8, 9 gives none and leaves no gap in the
        // list.
        Assert.Equal([0, 1, 2, 0, 2, 3, 0, 3, 4, 5, 6, 7], MeshX.FacesToTriangles([[0, 1, 2, 3, 4], [8, 9], [5, 6, 7]]));
    }
}
