/*
 * Checks Catmull-Clark subdivision of MeshX models, engine meshes and scene objects. The broad
 * tests run the same input through Subdivide and through a slower reference, or through two thread
 * counts or two conversion routes, and require equal results; the narrow ones compare small shapes
 * with positions, indices and counts worked out by hand. A step also prepares its input model in
 * place, so tests that need the untouched input clone it, build it again or copy its positions
 * first. The tests on scene objects sit in a class of their own because they depend on the current
 * scene.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using MeshTopology;
using static MeshTopology.CatmullClark;
using EngineMesh = Engine.Rendering.Mesh;

namespace Mesh.Tests;

public sealed class SubdivisionTests
{
    private static Options With(Options.BoundaryInterpolation b) => new(b);

    private static readonly Options Normal = With(Options.BoundaryInterpolation.normal);

    /// <summary>
    /// Crosses each fixture name with each boundary option. Named resolves the names, and a name
    /// without an arm of its own there ends up as the patchwork, so a new name needs a new arm or
    /// its rows only repeat that model.
    /// </summary>
    public static TheoryData<string, Options.BoundaryInterpolation> FixturesAndOptions()
    {
        var data = new TheoryData<string, Options.BoundaryInterpolation>();
        foreach (var name in new[] { "quad", "triangle", "box", "seamCube", "patchwork" })
            foreach (var b in Enum.GetValues<Options.BoundaryInterpolation>())
                data.Add(name, b);
        return data;
    }

    private static MeshX Named(string name) => name switch
    {
        "quad" => Fixtures.OpenQuad(),
        "triangle" => Fixtures.Triangle(),
        "box" => Fixtures.SharedCube(),
        "seamCube" => Fixtures.SeamCube(),
        _ => Fixtures.Patchwork(),
    };

    [Theory]
    [MemberData(nameof(FixturesAndOptions))]
    public void Subdivide_MatchesTheStepBuiltVertexByVertex(string fixture, Options.BoundaryInterpolation boundary)
    {
        var options = With(boundary);
        var model = Named(fixture);
        // Cloned before either step runs: the reference works on the clone and Subdivide on the
        // model, so afterwards the two inputs can be compared as well as the two results.
        var copy = Fixtures.Clone(model);

        // Unique keys: the patchwork's pentagon has an edge 4, whose key would alias another submesh's edge 0.
        var expected = Reference.Subdivide(copy, options, Reference.UniqueEdgeKeys());
        var actual = Subdivide(model, options);
        Fixtures.AssertSameModel(expected, actual);

        // The step prepared the old model in place the same way.
        Assert.True(model.helpersInited);
        Fixtures.AssertSameModel(copy, model);

        // A second step, from the packed result of the first.
        var twice = Subdivide(Fixtures.Clone(Named(fixture)), 2, options);
        var expectedTwice = Reference.Subdivide(expected, options, Reference.UniqueEdgeKeys());
        // The overload with a count names its result after the starting model, as in quad/s2,
        // while the step without a count appends only /s. The chained reference result therefore
        // gets its name by hand, or the comparison would trip over it.
        expectedTwice.name = fixture + "/s2";
        Fixtures.AssertSameModel(expectedTwice, twice);
    }

    [Fact]
    public void Subdivide_OnRandomModels_MatchesTheStepBuiltVertexByVertex()
    {
        // Repeated vertices, seams, three or more faces at an edge, unused positions: all subdivide, and
        // nothing comes out non-finite.
        for (int seed = 0; seed < 600; seed++)
        {
            // The seed modulo 3 is cast to the option, so each of the three values gets 200 of the
            // 600 seeds.
            var options = With((Options.BoundaryInterpolation)(seed % 3));
            // Each side builds its own model from the seed, since a step alters the model it is
            // given.
            var expected = Reference.Subdivide(Fixtures.Random(seed), options);
            var actual = Subdivide(Fixtures.Random(seed), options);
            Fixtures.AssertSameModel(expected, actual);
            // One sum covers three components: a NaN or an infinity in any of them leaves the sum
            // non-finite.
            Assert.All(actual.positions!, p => Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"seed {seed}: {p}"));
        }
    }

    [Fact]
    public void Subdivide_Quads_MatchTheStepBuiltVertexByVertex()
    {
        // Only quads take loops of their own, with or without seams (one vertex per position or several);
        // every channel mix, boundaries, edges with three or more faces, repeated corners and unused
        // positions, one and two steps.
        VertexContent[] contents =
        [
            VertexContent.pos,
            VertexContent.pos | VertexContent.normal,
            VertexContent.pos | VertexContent.uv0,
            Fixtures.PosNormalUv | VertexContent.tangent | VertexContent.uv3,
        ];
        for (int seed = 0; seed < 400; seed++)
        {
            var options = With((Options.BoundaryInterpolation)(seed % 3));
            // The integer division keeps the channel mix fixed for three seeds in a row while the
            // boundary option changes, so 12 seeds meet all pairs of the two. Seed 7 takes option
            // 1 and mix 7 / 3 % 4 = 2, positions with uv0.
            var content = contents[seed / 3 % contents.Length];
            // Each call restarts the generator from the seed and so yields an equal but separate
            // model. That holds only while the draws keep their order; the ToArray calls make them
            // happen here, once, rather than at some later enumeration.
            MeshX Make()
            {
                var rng = new System.Random(seed);
                // The upper bound is exclusive, so there are 4 to 9 positions. Their coordinates
                // are quarter steps from -1 to 1, which floats hold exactly and which make
                // coinciding positions possible.
                int n = rng.Next(4, 10);
                var positions = Enumerable.Range(0, n)
                    .Select(_ => new Vector3(rng.Next(-4, 5) * 0.25f, rng.Next(-4, 5) * 0.25f, rng.Next(-4, 5) * 0.25f)).ToArray();
                // Every other seed gives some positions a second vertex, which makes seams.
                var posIndices = Enumerable.Range(0, n).Concat(Enumerable.Range(0, seed % 2 * rng.Next(1, n)).Select(_ => rng.Next(n))).ToArray();
                // From here n counts vertices, not positions. The lambdas above capture the
                // variable itself, but their ToArray has already run, so the extra entries were
                // drawn from the positions. With 5 positions and 3 extra vertices, the corners
                // below are drawn from 0 to 7.
                n = posIndices.Length;
                // One or two submeshes of one to six quads. The four corners are drawn
                // independently, which is what produces repeated corners, crowded edges and
                // positions that no face uses.
                var submeshes = Enumerable.Range(0, rng.Next(1, 3))
                    .Select(_ => Enumerable.Range(0, rng.Next(1, 7)).Select(_ => Enumerable.Range(0, 4).Select(_ => rng.Next(n)).ToArray()).ToArray())
                    .ToArray();
                // Attributes depend on the vertex index, so vertices that share a position still
                // differ and a mix-up between them shows. The Y of 1 keeps the vector away from
                // zero length, which Normalize could not handle.
                return Fixtures.Model(content, positions, posIndices, submeshes, v => new Vertex
                {
                    normal = Vector3.Normalize(new Vector3(v - 4.5f, 1, v * 0.5f)),
                    tangent = new Vector3(v, 0, 1),
                    uv0 = new Vector2(v * 0.125f, 1 - v * 0.25f),
                    uv3 = new Vector2(v, -v),
                }, $"quads{seed}");
            }

            var expected = Reference.Subdivide(Make(), options);
            Fixtures.AssertSameModel(expected, Subdivide(Make(), options));
            var expectedTwice = Reference.Subdivide(expected, options);
            expectedTwice.name = $"quads{seed}/s2";
            Fixtures.AssertSameModel(expectedTwice, Subdivide(Make(), 2, options));
        }
    }

    // Big enough that every loop of the later steps is cut into ranges; seams, boundaries, n-gons.
    [Theory]
    [InlineData(Options.BoundaryInterpolation.normal)]
    [InlineData(Options.BoundaryInterpolation.fixCorners)]
    public void Threads_GiveTheSameResultBitForBit(Options.BoundaryInterpolation boundary)
    {
        var one = Subdivide(Fixtures.Patchwork(), 6, new Options(boundary, threads: 1));
        var four = Subdivide(Fixtures.Patchwork(), 6, new Options(boundary, threads: 4));
        // Guards the test itself: with a smaller result the loops might not be divided among
        // threads, and the comparison would prove little.
        Assert.True(one.submeshes.Sum(s => s.faces.Length) > 30_000);
        Fixtures.AssertSameModel(one, four);

        var engine = Fixtures.Patchwork().ConvertToTriangles();
        var t1 = Subdivide(engine, 5, new Options(boundary, threads: 1));
        var t4 = Subdivide(engine, 5, new Options(boundary, threads: 4));
        Fixtures.AssertSameTriangles(t1, t4);

        // Without seams the last step keeps no position indices; its loops are cut into ranges too.
        var cube = MeshShapes.GridCube(16, ownFaceVertices: false);
        // The grid cube has 6 * 16 * 16 = 1,536 quads, and two steps multiply that by 16 to
        // 24,576.
        var c1 = Subdivide(cube, 2, new Options(boundary, threads: 1));
        var c4 = Subdivide(cube, 2, new Options(boundary, threads: 4));
        Fixtures.AssertSameList(c1.vertices, c4.vertices, "cube vertices");
        Fixtures.AssertSameList(c1.normals, c4.normals, "cube normals");
        Assert.Equal(c1.submeshes, c4.submeshes);
    }

    [Fact]
    public void OpenQuad_OneStep_NineQuadCornersInPlace()
    {
        var s = Subdivide(Fixtures.OpenQuad(), Normal);

        // Four old corners, one face point and four edge points.
        Assert.Equal(9, s.positions!.Count);
        var quads = Assert.Single(s.submeshes).faces;
        Assert.Equal(4, quads.Length);
        // A quad's children keep the old corner in its old slot: child k has vertex k at slot k,
        // not at slot 0 as the children of a triangle do.
        for (int k = 0; k < 4; k++) Assert.Equal(k, quads[k][k]);
        // The smallest index in a child is its old corner, since the new points start at 4. Two
        // slots further, wrapping round, lies the face point: in child 3 the corner is at slot 3
        // and vertex 4 at (3 + 2) % 4 = 1.
        Assert.All(quads, q => Assert.Equal(4, q[(Array.IndexOf(q, q.Min()) + 2) % 4]));
        Assert.Equal("quad/s", s.name);
        Assert.True(s.normalPerPosition);
    }

    [Theory]
    [InlineData(Options.BoundaryInterpolation.normal, false)]
    [InlineData(Options.BoundaryInterpolation.fixCorners, true)]
    [InlineData(Options.BoundaryInterpolation.fixBoundaries, true)]
    public void OpenQuad_Corners_MoveOrStayByBoundaryOption(Options.BoundaryInterpolation boundary, bool stay)
    {
        var quad = Fixtures.OpenQuad();
        // Copied before the step, so the expected values rest on the old corners whatever the step
        // does to the model.
        var corners = quad.positions!.ToArray();
        var s = Subdivide(quad, With(boundary));
        for (int k = 0; k < 4; k++)
        {
            var p = corners[k];
            // A free corner becomes the mean of itself and the midpoints of its two boundary
            // edges; k + 1 and k + 3 modulo 4 are the next and previous corners. A corner at the
            // origin with neighbours one unit away on X and Z would move to (1/6, 0, 1/6).
            var expected = stay ? p : (p + (p + corners[(k + 1) % 4]) / 2 + (p + corners[(k + 3) % 4]) / 2) / 3;
            Assert.True(Vector3.Distance(expected, s.positions![k]) < 1e-6f, $"corner {k}: {s.positions[k]}");
        }
    }

    [Fact]
    public void Boundary_FixCornersMovesEdgesBetweenCorners_FixBoundariesKeepsThem()
    {
        // Two quads side by side: positions 1 and 4 lie on the boundary with two face edges each.
        var m = Fixtures.Model(VertexContent.pos,
            [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(0, 0, 1), new(1, 0.5f, 1), new(2, 0, 1)],
            [0, 1, 2, 3, 4, 5], [[[0, 3, 4, 1], [1, 4, 5, 2]]]);
        // Both runs get a clone, so m keeps the old positions to compare with. Old positions keep
        // their indices in the result, which lets the same index be read on both sides.
        var corners = Subdivide(Fixtures.Clone(m), With(Options.BoundaryInterpolation.fixCorners)).positions!;
        var all = Subdivide(Fixtures.Clone(m), With(Options.BoundaryInterpolation.fixBoundaries)).positions!;

        Assert.Equal(m.positions![0], corners[0]);
        // Position 4 is raised to Y 0.5 for this check. Were it level with its neighbours 3 and 5,
        // the mean of it and its two edge midpoints would be the point itself, and a moved
        // position would look like a fixed one.
        Assert.NotEqual(m.positions[4], corners[4]);
        Assert.Equal(m.positions[4], all[4]);
    }

    [Fact]
    public void ClosedCube_OneStep_CornersAtFPlusTwoROverThree()
    {
        var cube = Fixtures.SharedCube();
        var s = Subdivide(cube, Normal);

        // 8 corners, 6 face points and 12 edge points; each of the 6 faces becomes 4 quads.
        Assert.Equal(26, s.positions!.Count);
        Assert.Equal(24, s.submeshes[0].faces.Length);
        for (int corner = 0; corner < 8; corner++)
        {
            var p = Fixtures.CubeCorners[corner];
            var faces = Fixtures.CubeFaces.Where(f => f.Contains(corner)).ToArray();
            // F is the mean of the centres of the three faces at the corner, and R below is the
            // mean of its three edge midpoints. The general rule (F + 2R + (n - 3)P) / n loses its
            // P term here because n, the number of faces at the corner, is 3.
            var f = faces.Aggregate(Vector3.Zero, (sum, face) => sum + face.Aggregate(Vector3.Zero, (c, i) => c + Fixtures.CubeCorners[i]) / 4) / 3;
            // Corners joined by an edge lie exactly one unit apart, so comparing floats with ==
            // picks out the three neighbours and leaves out the diagonals.
            var neighbours = Enumerable.Range(0, 8).Where(i => Vector3.Distance(p, Fixtures.CubeCorners[i]) == 1);
            var r = neighbours.Aggregate(Vector3.Zero, (sum, i) => sum + (p + Fixtures.CubeCorners[i]) / 2) / 3;
            Assert.True(Vector3.Distance((f + 2 * r) / 3, s.positions[corner]) < 1e-6f, $"corner {corner}: {s.positions[corner]}");
        }
        // The same rule by hand for the corner at the origin: F is 1/3 and R is 1/6 on each axis,
        // so (1/3 + 2/6) / 3 = 2/9.
        Assert.Equal(new Vector3(2f / 9), s.positions[0], new ApproxVectorComparer());
    }

    [Fact]
    public void SeamCube_EdgePointsGetTwoVertices_EachFaceKeepsItsTextureRange()
    {
        var s = Subdivide(Fixtures.SeamCube(), Normal);

        Assert.Equal(8 + 6 + 12, s.positions!.Count);
        // The 24 old vertices stay separate, face points need one vertex each, and each of the 12
        // edge points needs one for either side of its seam: 54 in all.
        Assert.Equal(24 + 6 + 2 * 12, s.vertexCount);
        // Positions run corners 0 to 7, face points 8 to 13, edge points 14 to 25.
        for (int p = 14; p < 26; p++) Assert.Equal(2, s.posIndices!.Count(pi => pi == p));
        var quads = s.submeshes[0].faces;
        for (int q = 0; q < quads.Length; q++)
        {
            // New quads follow the order of the old faces, four to each, and face f has its U
            // between f and f + 1. Quad 9 belongs to face 2 and must stay between 2 and 3, so
            // coordinates taken from across a seam can be noticed.
            int face = q / 4;
            foreach (int v in quads[q])
            {
                var uv = s.uvs0![v];
                Assert.True(uv.X >= face && uv.X <= face + 1 && uv.Y >= 0 && uv.Y <= 1, $"quad {q}, vertex {v}: {uv}");
            }
        }
    }

    /// <summary>
    /// Each new quad starts at its old corner, then takes the point of the edge leaving it, the
    /// face point and the point of the edge arriving at it. For corner 1 that is 5, 3, 4.
    /// </summary>
    [Fact]
    public void Triangle_BecomesThreeQuadsInCornerOrder()
    {
        var s = Subdivide(Fixtures.Triangle(), Normal);
        // Face point 3; edge points 4 (a to b), 5 (b to c), 6 (c to a).
        Assert.Equal([[0, 4, 3, 6], [1, 5, 3, 4], [2, 6, 3, 5]], s.submeshes[0].faces);
        Assert.Equal(7, s.positions!.Count);
    }

    [Fact]
    public void Iterations_NameTheResult_ZeroReturnsTheModel()
    {
        var box = Fixtures.SharedCube("box");
        Assert.Equal("box/s1", Subdivide(box, 1, Normal).name);
        var twice = Subdivide(box, 2, Normal);
        Assert.Equal("box/s2", twice.name);
        Assert.Equal(96, twice.submeshes[0].faces.Length);
        // With no steps to do, the caller gets the very same object back, not a copy.
        Assert.Same(box, Subdivide(box, 0, Normal));
        Assert.Same(box, Subdivide(box, -1, Normal));
    }

    [Fact]
    public void Keys_FacePointsOddEdgePointsEven()
    {
        // Shift binds tighter than xor, so this is ((5 << 6) ^ 2) = 322, doubled plus one: 645.
        // The lowest bit tells face points from edge points.
        Assert.Equal(((5u << 6 ^ 2u) << 1) | 1u, GetFacePointKey(2, 5));
        Assert.Equal(GetFacePointKey(2, 5), GetFacePointKey(new Face(2, 5)));
        // The edge index goes into two bits below the submesh: (322 << 2) ^ 3 = 1291, doubled to
        // 2582.
        Assert.Equal((((5u << 6 ^ 2u) << 2) ^ 3u) << 1, GetEdgePointKey(2, 5, 3));
        Assert.Equal(GetEdgePointKey(2, 5, 3), GetEdgePointKey(new Edge(2, 5, 3)));
        Assert.Equal(1u, GetFacePointKey(0, 0) & 1u);
        // The largest submesh, face and edge numbers together give 2^32 - 2, so the key just fits
        // in 32 bits: 23 for the face, 6 for the submesh, 2 for the edge and 1 for the kind.
        Assert.Equal(0u, GetEdgePointKey(63, (1 << 23) - 1, 3) & 1u);
        Assert.Equal((6, 23, 64, 1 << 23), (keyBitsSubmeshes, keyBitsSubmeshFaces, keyMaxSubmeshes, keyMaxSubmeshFaces));
        Assert.Equal((VertexContent)3, maskPosition);
        Assert.Equal((VertexContent)124, maskVertex);
        // Edge 4 of a pentagon aliases edge 0 of the same face number in the neighbouring submesh.
        Assert.Equal(GetEdgePointKey(0, 2, 0), GetEdgePointKey(1, 2, 4));
    }

    [Fact]
    public void MeshVertices_AddsOnePositionWithOneVertexPerPair()
    {
        var m = new MeshX { content = VertexContent.pos | VertexContent.normal | VertexContent.uv0, normalPerPosition = true };
        m.StartBuilding();
        var mv = new MeshVertices(m);
        mv.AddVertices(new Vertex { position = Vector3.One, normal = Vector3.UnitY },
            [MeshVertices.VertexKeyPair.Pair(new Vertex { uv0 = new(1, 0) }, 2), MeshVertices.VertexKeyPair.Pair(new Vertex { uv0 = new(0, 1) }, 4)]);
        mv.AddVertices(new Vertex { position = Vector3.Zero }, [MeshVertices.VertexKeyPair.Pair(new Vertex { uv0 = new(5, 5) }, 4)]);

        Assert.Equal(2, m.positions!.Count);
        Assert.Equal([0, 0, 1], m.posIndices);
        // Key 4 was added twice and the later vertex wins: it maps to 2, while vertex 1 stays in
        // the mesh without a key leading to it.
        Assert.Equal(new Dictionary<uint, int> { [2] = 0, [4] = 2 }, mv.vertexIndices);
        // Looking up by key joins the position and normal given once for the whole group with the
        // uv0 of the single pair.
        var v = mv.GetVertex(2, VertexContent.full);
        Assert.Equal((Vector3.One, Vector3.UnitY, new Vector2(1, 0)), (v.position, v.normal, v.uv0));
    }

    [Fact]
    public void KeyLimits_TooManySubmeshesOrFaces_AreRefused()
    {
        var many = Fixtures.Model(VertexContent.pos, [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 2],
            Enumerable.Range(0, 65).Select(_ => new[] { new[] { 0, 1, 2 } }).ToArray(), name: "many");
        var e = Assert.Throws<ArgumentException>(() => Subdivide(many, Normal));
        Assert.Contains("65 submeshes", e.Message);
        Assert.Contains("at most 64", e.Message);
        // The refusal comes before any preparation, so a rejected model is left unprepared.
        Assert.False(many.helpersInited);

        var engine = new EngineMesh("engine") { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], subMeshCount = 65 };
        Assert.Throws<ArgumentException>(() => CatmullClark.Subdivide(engine, 1, Normal));

        // The array holds 2^23 + 1 null faces, one above the limit. Only its length may be
        // consulted; a check that looked into the faces would fail on the nulls.
        var huge = new MeshX { name = "huge", content = VertexContent.pos, submeshes = [new Submesh(new int[(1 << 23) + 1][])] };
        e = Assert.Throws<ArgumentException>(() => CheckForVertexKeys(huge));
        Assert.Contains("8388609 faces in submesh 0", e.Message);

        // Passes by not throwing: a model within the limits is accepted.
        CheckForVertexKeys(Fixtures.Patchwork());
    }

    [Fact]
    public void ModelWithoutPositions_IsRefused()
    {
        var m = Fixtures.Model(VertexContent.pos, [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 2], [[[0, 1, 2]]]);
        // The position list is still filled; it is the content flags that decide whether a model
        // counts as having positions.
        m.content = VertexContent.uv0;
        Assert.Throws<ArgumentException>(() => Subdivide(m, Normal));
    }

    [Theory]
    [InlineData("cube", 1)]
    [InlineData("cube", 2)]
    [InlineData("seamCube", 2)]
    [InlineData("patchwork", 1)]
    [InlineData("patchwork", 2)]
    public void EngineMesh_Subdivide_EqualsConvertingSubdividingAndConvertingBack(string shape, int iterations)
    {
        var engine = shape == "patchwork" ? Fixtures.Patchwork().ConvertToMesh() : MeshShapes.GridCube(3, shape == "seamCube").ToEngineMesh();
        // Tangents and uv4 are derived from normals and uv so that these channels are carried
        // through both routes too, with values that vary along with their sources.
        engine.tangents = engine.normals.Select(n => new Vector4(n.Y, n.Z, n.X, -1)).ToArray();
        engine.uv4 = engine.uv.Select(uv => uv * 3).ToArray();
        var expected = Subdivide(MeshX.FromMesh(engine), iterations, Normal).ConvertToMesh();
        var actual = CatmullClark.Subdivide(engine, iterations, Normal);

        Assert.Equal(engine.name + "/s" + iterations, actual.name);
        Assert.Equal(expected.name, actual.name);
        Assert.Equal(expected.vertices, actual.vertices);
        Assert.Equal(expected.normals, actual.normals);
        Assert.Equal(expected.tangents, actual.tangents);
        Assert.Equal(expected.uv, actual.uv);
        Assert.Equal(expected.uv4, actual.uv4);
        Assert.Equal(expected.subMeshCount, actual.subMeshCount);
        for (int s = 0; s < expected.subMeshCount; s++) Assert.Equal(expected.GetTriangles(s), actual.GetTriangles(s));
        // 54 quads, times 4 for each step, times two triangles of three indices: 1,296 or 5,184.
        // This holds only if faces are subdivided as quads; 108 separate triangles would give 324
        // quads in the first step instead of 216.
        if (shape != "patchwork") Assert.Equal(6 * 9 * (iterations == 1 ? 4 : 16) * 2 * 3, actual.GetTriangles(0).Length);
    }

    [Fact]
    public void EngineMesh_ZeroIterations_GivesAConvertedCopy()
    {
        var engine = MeshShapes.GridCube(2, ownFaceVertices: true).ToEngineMesh();
        var copy = CatmullClark.Subdivide(engine, 0, Normal);
        // Unlike the MeshX overload, this one returns a new mesh even for zero steps, and its name
        // gets no suffix.
        Assert.NotSame(engine, copy);
        Assert.NotSame(engine.uv, copy.uv);
        Assert.Equal(engine.vertices, copy.vertices);
        Assert.Equal(engine.name, copy.name);
    }

    private sealed class ApproxVectorComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-6f;

        /// <summary>
        /// Vectors that Equals accepts must share a hash code, and no hash of the components could
        /// promise that for values merely close together. A constant does, leaving the decision to
        /// Equals.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// they share the static Scene.Current.
/// </summary>
[Collection("engine statics")]
public sealed class SceneObjectSubdivisionTests
{
    private static readonly Options Normal = new(Options.BoundaryInterpolation.normal);

    [Fact]
    public void Subdivide_SceneObject_ReplacesItsSharedMesh()
    {
        _ = new Scene();
        var obj = new GameObject("Cube");
        var filter = obj.AddComponent<MeshFilter>();
        var original = Fixtures.SharedCube("box").ConvertToMesh();
        filter.sharedMesh = original;

        CatmullClark.Subdivide(obj, 0, Normal);
        // For a scene object, zero steps leave the filter's mesh as it was, with no converted copy
        // put in its place.
        Assert.Same(original, filter.sharedMesh);

        CatmullClark.Subdivide(obj, 1, Normal);
        Assert.NotSame(original, filter.sharedMesh);
        Assert.Equal("box/s1", filter.sharedMesh!.name);
        // 24 quads, each written as two triangles of three indices.
        Assert.Equal(24 * 6, filter.sharedMesh.GetTriangles(0).Length);
    }

    [Fact]
    public void CheckMeshFilter_ReportsWhatIsMissing()
    {
        _ = new Scene();
        Assert.Contains("No game object specified", Assert.Throws<NullReferenceException>(() => CatmullClark.CheckMeshFilter(null)).Message);

        var bare = new GameObject("Bare");
        // Called through Subdivide rather than the check itself, which shows that subdividing an
        // object makes the same check.
        Assert.Equal("No MeshFilter on Bare", Assert.Throws<InvalidOperationException>(() => CatmullClark.Subdivide(bare, 1, Normal)).Message);

        var empty = new GameObject("Empty");
        empty.AddComponent<MeshFilter>();
        Assert.Equal("No mesh set to Empty", Assert.Throws<InvalidOperationException>(() => CatmullClark.CheckMeshFilter(empty)).Message);

        var destroyed = new GameObject("Gone");
        destroyed.AddComponent<MeshFilter>().sharedMesh = new EngineMesh();
        GameObject.Destroy(destroyed);
        Scene.Current!.Step(0.02f);
        // The object had a filter with a mesh, so only its destruction is left to report. The
        // reference is not null, yet the exception is the type used for null, expected once the
        // scene has stepped after Destroy.
        Assert.Throws<NullReferenceException>(() => CatmullClark.CheckMeshFilter(destroyed));
    }
}
