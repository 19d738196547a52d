/*
 * Checks reading and writing OBJ text, the subdivision between the two, and the command-line tool
 * that joins them. Most checks send a model through ObjWriter and ObjReader and compare it corner
 * by corner, because vertices may be numbered differently after a trip through text. Random files
 * carry their own expected corners, so the reader is measured against what each face line names.
 * The tool is run in-process with string writers, and its exit code, messages and output files are
 * checked. Files go to the temporary folder and are removed afterwards.
 */
using System.Numerics;
using MeshTopology;
using MeshTopology.Wavefront;

namespace Mesh.Tests;

public sealed class ObjTests
{
    /// <summary>
    /// Each face corner is position/texture coordinate, counted from 1. Each usemtl line starts a
    /// new run of three faces, while the group named before them stays in force for both runs.
    /// </summary>
    private const string Cube = """
        # a cube with two materials
        mtllib cube.mtl
        v 0 0 0
        v 1 0 0
        v 0 1 0
        v 1 1 0
        v 0 0 1
        v 1 0 1
        v 0 1 1
        v 1 1 1
        vt 0 0
        vt 1 0
        vt 1 1
        vt 0 1
        g sides
        usemtl red
        f 1/1 3/2 4/3 2/4
        f 5/1 6/2 8/3 7/4
        f 1/1 2/2 6/3 5/4
        usemtl blue
        f 3/1 7/2 8/3 4/4
        f 1/1 5/2 7/3 3/4
        f 2/1 4/2 8/3 6/4
        """;

    /// <summary>Every face corner's position, texture coordinate and normal, submesh by submesh.</summary>
    internal static List<(int s, Vector3 p, Vector2 uv, Vector3 n)> Corners(MeshX m)
    {
        // The list is flat, 24 entries for a cube of quads: it keeps the order of corners and
        // their submesh, but not where one face ends and the next begins.
        var list = new List<(int, Vector3, Vector2, Vector3)>();
        for (int s = 0; s < m.submeshes.Length; s++)
            foreach (var face in m.submeshes[s].faces)
                foreach (int v in face)
                {
                    // Looking up values instead of comparing indices makes two models equal even
                    // when their vertices or positions are numbered differently.
                    var x = m.GetVertex(v, VertexContent.full);
                    list.Add((s, x.position, x.uv0, x.normal));
                }
        return list;
    }

    private static string Write(MeshX m, ObjFile? names = null)
    {
        var w = new StringWriter();
        ObjWriter.Write(w, m, names);
        return w.ToString();
    }

    // Seams, boundaries, n-gons and two submeshes (the patchwork), a seam cube, a cube with one vertex per
    // position (whose last step keeps no position indices), and random models with repeated vertices and
    // edges of three faces; one and two steps, either handedness. The faces given while writing come from
    // steps that consume their input, giving back the memory each step leaves behind: on a seam cube large
    // enough that its tables span many pages, three steps must still write the same file.
    [Theory]
    [InlineData("box", 1, true)]
    [InlineData("box", 2, false)]
    [InlineData("patchwork", 1, false)]
    [InlineData("patchwork", 2, true)]
    [InlineData("seamCube", 2, false)]
    [InlineData("largeSeamCube", 3, false)]
    [InlineData("random", 1, false)]
    [InlineData("random", 2, true)]
    public void FacesGivenWhileWriting_WriteTheSameFileAsStoredFaces(string shape, int iterations, bool flip)
    {
        // The bracketed arms have no type of their own and take MeshX[] from the last arm, which
        // must therefore stay an array. The large cube starts at 6 * 4^4 = 1536 quads, and three
        // more steps make 98304.
        var models = shape switch
        {
            "patchwork" => [Fixtures.Patchwork()],
            "seamCube" => [Fixtures.SeamCube()],
            "largeSeamCube" => [CatmullClark.Subdivide(Fixtures.SeamCube(), 4, default)],
            "box" => [Fixtures.SharedCube()],
            _ => Enumerable.Range(0, 40).Select(seed => Fixtures.Random(seed)).ToArray(),
        };
        // Corner handling matters just for shapes with open borders, such as the patchwork; the
        // two cubes are closed.
        var options = new CatmullClark.Options(CatmullClark.Options.BoundaryInterpolation.fixCorners);
        var obj = new ObjOptions { flipHandedness = flip };
        foreach (var m in models)
        {
            // Missing names are covered for groups and for materials. A random model has one to
            // three submeshes, so the two names can be more or fewer than its submeshes.
            var names = new ObjFile(new MeshX(), ["left", null], [null, "stone"], ["a.mtl"]);
            // Both runs get a clone of their own, because the second one consumes its input and
            // would otherwise spoil the model for the comparison.
            var stored = CatmullClark.Subdivide(MeshData.FromModel(Fixtures.Clone(m), FaceSet.FromSubmeshes(m.submeshes)), iterations, options);
            var given = CatmullClark.Subdivide(MeshData.FromModel(Fixtures.Clone(m), FaceSet.FromSubmeshes(m.submeshes)), iterations, options, facesWhenWritten: true, consumeInput: true);
            Assert.Null(stored.pendingFaces);
            // A stored result has its faces ready and nothing pending; here they are still to be
            // produced when the writer asks for them.
            Assert.NotNull(given.pendingFaces);
            // Faces given while writing give their corners' positions too: the result keeps no index per vertex.
            Assert.Empty(given.posIndices);
            Assert.Equal(stored.VertexCount, given.VertexCount);
            var expected = new StringWriter();
            ObjWriter.Write(expected, stored, names, obj);
            var actual = new StringWriter();
            ObjWriter.Write(actual, given, names, obj);
            // Disposed only after the writer has drawn the faces from it; the text compared below
            // is already complete.
            given.pendingFaces!.Dispose();
            Assert.Equal(expected.ToString(), actual.ToString());
        }
    }

    [Fact]
    public void Read_LongFileWithCrLf_ReadsLikeLf_AndCountsLines()
    {
        // Well over one read block, so lines and CR LF pairs straddle block ends.
        var text = Write(CatmullClark.Subdivide(Fixtures.SeamCube(), 4, default));
        // The shift binds tighter than the comparison, so the text must be longer than 3 * 65536 =
        // 196608 characters.
        Assert.True(text.Length > 3 << 16, $"{text.Length} characters");
        var lf = ObjReader.Parse(text, "a.obj", "a").mesh;
        var crlf = ObjReader.Parse(text.Replace("\n", "\r\n"), "a.obj", "a").mesh;
        Assert.Equal(Corners(lf), Corners(crlf));
        // The text ends with a line break, so the bad line appended below is number lines + 1. A
        // reader that counted CR and LF separately would report about twice that.
        int lines = text.Count(c => c == '\n');
        var e = Assert.Throws<ObjFormatException>(() => ObjReader.Parse(text.Replace("\n", "\r\n") + "v x", "a.obj", "a"));
        Assert.Equal(lines + 1, e.Line);
    }

    [Fact]
    public void Read_CubeWithTwoMaterials_OneSubmeshPerRun()
    {
        var file = ObjReader.Parse(Cube, "cube.obj", "cube");
        var m = file.mesh;

        Assert.Equal("cube", m.name);
        Assert.Equal(8, m.positions!.Count);
        Assert.Equal(VertexContent.pos | VertexContent.uv0, m.content);
        // The materials split the faces 3 and 3. The group line comes once, yet both submeshes
        // carry its name.
        Assert.Equal([3, 3], m.submeshes.Select(s => s.faces.Length));
        Assert.Equal(new string?[] { "sides", "sides" }, file.groups);
        Assert.Equal(new string?[] { "red", "blue" }, file.materials);
        Assert.Equal(["cube.mtl"], file.materialLibraries);
        // Vertices are numbered as the faces first use them: the first face names positions 1, 3,
        // 4, 2 and still reads 0, 1, 2, 3. Its third corner, 4/3, is thus vertex 2 and takes the
        // third vt, (1, 1).
        Assert.Equal([0, 1, 2, 3], m.submeshes[0].faces[0]);
        Assert.Equal(new Vector2(1, 1), m.uvs0![2]);
    }

    [Fact]
    public void WriteThenRead_SubdividedCube_KeepsEveryCornerExactly()
    {
        var file = ObjReader.Parse(Cube, "cube.obj", "cube");
        var s = CatmullClark.Subdivide(file.mesh, 2, default);
        // Passing the file that was read hands its group, material and library names to the
        // writer, which the last three checks expect back.
        var text = Write(s, file);
        var back = ObjReader.Parse(text, "back.obj", "back");

        Assert.Equal(s.positions!.Count, back.mesh.positions!.Count);
        Assert.Equal(s.vertexCount, back.mesh.vertexCount);
        // Compares with exact equality, so the writer must print enough digits for each float to
        // read back as the same value.
        Assert.Equal(Corners(s), Corners(back.mesh));
        Assert.Equal(file.groups, back.groups);
        Assert.Equal(file.materials, back.materials);
        Assert.Equal(file.materialLibraries, back.materialLibraries);
    }

    [Fact]
    public void Read_NormalsNegativeIndicesAndPolygons()
    {
        // Negative indices count back from the latest entry: with five positions, -1 is the fifth,
        // -2 the fourth and -5 the first. The second group line opens a second submesh.
        const string text = """
            v 0 0 0
            v 1 0 0
            v 1.5 0 1
            v 0.5 0 2
            v -0.5 0 1
            vn 0 1 0
            f 1//1 2//1 3//1 4//1 -1//-1
            g other
            f -5//1 -1//1 -2//1
            """;
        var m = ObjReader.Parse(text, "pent.obj", "pent").mesh;

        Assert.Equal(VertexContent.pos | VertexContent.normal, m.content);
        Assert.Equal([[0, 1, 2, 3, 4]], m.submeshes[0].faces);
        Assert.Equal([[0, 4, 3]], m.submeshes[1].faces);
        Assert.All(m.normals!, n => Assert.Equal(Vector3.UnitY, n));
        // One step makes a quad for each corner of a face, so the pentagon gives 5.
        Assert.Equal(5, CatmullClark.Subdivide(m, default).submeshes[0].faces.Length);
    }

    [Fact]
    public void Read_ChannelMissingAtSomeCorners_NormalsLeftOut_TextureCoordinatesZero()
    {
        // The second corner has no normal and the third no texture coordinate. One missing normal
        // drops the whole normal channel, whereas a missing texture coordinate becomes (0, 0) at
        // that corner and the channel stays.
        var m = ObjReader.Parse("v 0 0 0\nv 1 0 0\nv 0 1 0\nvt 0.5 1\nvn 0 0 1\nf 1/1/1 2/1 3//1\n", "x.obj", "x").mesh;
        Assert.Equal(VertexContent.pos | VertexContent.uv0, m.content);
        Assert.Equal([new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero], m.uvs0);
    }

    [Fact]
    public void LeftHanded_MirrorsZAndTurnsFacesAround_WritingBackRestoresTheFile()
    {
        const string text = "v 0 0 1\nv 1 0 2\nv 1 1 3\nv 0 1 4\nvn 0 0 1\ng a\nusemtl m\nf 1//1 2//1 3//1 4//1\ng b\nf 1//1 3//1 4//1\n";
        var file = ObjReader.Parse(text, "x.obj", "x", ObjOptions.LeftHanded);
        var m = file.mesh;
        // Z changes sign, as does the normal's, while positions keep the order of the file.
        Assert.Equal([-1f, -2f, -3f, -4f], m.positions!.Select(p => p.Z));
        Assert.Equal(-Vector3.UnitZ, m.normals![0]);
        // One submesh per material: the group change does not split it.
        Assert.Single(m.submeshes);
        // Mirroring alone would turn the faces inside out, so their order is reversed too, with
        // the first corner kept in place: 1 2 3 4 becomes 1 4 3 2. Going through posIndices makes
        // the check independent of how vertices are numbered.
        Assert.Equal([-1f, -4f, -3f, -2f], m.submeshes[0].faces[0].Select(v => m.positions![m.posIndices![v]].Z));
        Assert.Equal([-1f, -4f, -3f], m.submeshes[0].faces[1].Select(v => m.positions![m.posIndices![v]].Z));

        var w = new StringWriter();
        ObjWriter.Write(w, m, file, ObjOptions.LeftHanded);
        var again = ObjReader.Parse(w.ToString(), "y.obj", "y").mesh;
        // Groups must be ignored here as well: otherwise the line "g b" would put the second face
        // in submesh 1, and its corners would differ from those written as one submesh.
        var plain = ObjReader.Parse(text, "x.obj", "x", new ObjOptions { ignoreGroups = true }).mesh;
        Assert.Equal(plain.positions, again.positions);
        Assert.Equal(Corners(plain), Corners(again));
    }

    [Theory]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2\n", 3, "a face needs at least 3 corners, this one has 2")]
    [InlineData("v 0 0\n", 1, "position has too few numbers")]
    [InlineData("v 0 0 0\nvn 0 up 0\n", 2, "'up' is not a number")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\n\nf 1 2 4\n", 5, "position index 4 in '4' is out of range: 3 defined so far")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 0 1 2\n", 4, "position index 0 in '0' is out of range")]
    [InlineData("v 0 0 0\r\nv 1 0 0\r\nv 0 1 0\r\nf 1/a 2 3\r\n", 4, "'1/a' is not a face corner")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1/1 2 3\n", 4, "texture coordinate index 1 in '1/1' is out of range: 0 defined so far")]
    [InlineData("v 0 0 0\nv nan 0 0\n", 2, "position 'nan' is not a finite number")]
    [InlineData("v 0 0 0\nv 1 0 1e39\n", 2, "position '1e39' is not a finite number")]
    [InlineData("v 0 0 0\r\nvn 0 -Infinity 0\r\n", 2, "normal '-Infinity' is not a finite number")]
    [InlineData("v 0 0 0\nvt 0 1e40\n", 2, "texture coordinate '1e40' is not a finite number")]
    public void Read_BadLine_NamesFileLineAndProblem(string text, int line, string problem)
    {
        var e = Assert.Throws<ObjFormatException>(() => ObjReader.Parse(text, "bad.obj", "bad"));
        Assert.Equal(line, e.Line);
        // Compares the start of the message only, so the text may go on after the part given here.
        Assert.StartsWith($"bad.obj:{line}: {problem}", e.Message);
    }

    /// <summary>
    /// A file of random positions, texture coordinates and normals. With <paramref name="oneEach"/> every
    /// position is used and has one vt and one vn, listed in shuffled order, so that every entry is taken
    /// once; otherwise positions repeat, some are unused, corners pick any entry and vertices split.
    /// </summary>
    private static (string text, Vector3[] v, Vector2[] vt, Vector3[] vn, List<(int v, int t, int n)> corners) RandomFile(int seed, bool oneEach)
    {
        // Seeded, so a seed gives the same file each time and a failure can be repeated.
        var random = new Random(seed);
        // Gives 40 to 79 entries of each kind, enough for the picks below that leave out the first
        // five positions.
        int count = 40 + random.Next(40);
        // Positions on a small grid repeat, unless each has its own vt and vn.
        var v = Enumerable.Range(0, count).Select(i => new Vector3(oneEach ? i : random.Next(6), random.Next(6), random.Next(3) * 0.5f)).ToArray();
        // A random permutation: position i takes the normal order[i] and, through the copy below,
        // the texture coordinate tOrder[i].
        var order = Enumerable.Range(0, count).OrderBy(_ => random.Next()).ToArray();
        var tOrder = order.ToArray();
        // One file where two positions share a vt and one vt stays unused: as many vertices as vt entries, not one each.
        if (seed == 3) tOrder[1] = tOrder[0];
        var vt = Enumerable.Range(0, count).Select(_ => new Vector2(random.NextSingle(), random.NextSingle())).ToArray();
        // Normals of any length, so that averaging them normalises something.
        var vn = Enumerable.Range(0, count).Select(_ => new Vector3(random.NextSingle(), random.NextSingle(), 1)).ToArray();
        var text = new System.Text.StringBuilder();
        // Invariant formatting keeps the decimal point a dot under any culture. The coordinates
        // are whole or half numbers and print exactly; the random ones below use R so that they
        // read back as the same float.
        foreach (var p in v) text.Append(FormattableString.Invariant($"v {p.X} {p.Y} {p.Z}\n"));
        foreach (var t in vt) text.Append(FormattableString.Invariant($"vt {t.X:R} {t.Y:R}\n"));
        foreach (var n in vn) text.Append(FormattableString.Invariant($"vn {n.X:R} {n.Y:R} {n.Z:R}\n"));
        var corners = new List<(int, int, int)>();
        // With one entry each, the first half makes triangles that wrap round, so for 40 positions
        // face 39 is 39, 0, 1 and each position is used. The second half picks at random, but a
        // position brings the same vt and vn again and adds no new vertex.
        for (int f = 0; f < 2 * count; f++)
        {
            // With one entry each, the first faces go round all positions; otherwise positions 0 to 4 stay unused.
            var face = oneEach && f < count
                ? [f, (f + 1) % count, (f + 2) % count]
                : Enumerable.Range(0, 3 + random.Next(2)).Select(_ => 5 + random.Next(count - 5)).Distinct().ToArray();
            // Removing repeated picks can leave fewer than three corners; such a face is skipped
            // before anything is written, so text and corners stay in step.
            if (face.Length < 3) continue;
            text.Append('f');
            foreach (int i in face)
            {
                int t = oneEach ? tOrder[i] : random.Next(count), n = oneEach ? order[i] : random.Next(count);
                // The file counts from 1, the corners list from 0.
                text.Append($" {i + 1}/{t + 1}/{n + 1}");
                corners.Add((i, t, n));
            }
            text.Append('\n');
        }
        return (text.ToString(), v, vt, vn, corners);
    }

    // Counted from a file or read in one go from a text whose counts are off (lines that start with a
    // no-break space, a byte order mark), every corner reads the entries its face line names.
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, false, false)]
    [InlineData(3, true, true)]
    [InlineData(4, false, true)]
    public void Read_EveryCornerTakesTheEntriesItNames(int seed, bool oneEach, bool miscounted)
    {
        var (text, v, vt, vn, corners) = RandomFile(seed, oneEach);
        // Puts a no-break space before each v, vt and vn line but the first, which has no line
        // break ahead of it. On disk the byte order mark sits before that one.
        if (miscounted) text = text.Replace("\nv", "\n\u00A0v");
        // The process id keeps test runs side by side apart, and the seed keeps the cases apart;
        // the other test that uses this name pattern has seeds 5 and 6.
        var path = Path.Combine(Path.GetTempPath(), $"objtest-{Environment.ProcessId}-{seed}.obj");
        File.WriteAllText(path, text, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: miscounted));
        try
        {
            // The same content goes through the reader of files and the parser of strings, and
            // both must give the same corners.
            foreach (var m in new[] { ObjReader.Read(path).mesh, ObjReader.Parse(text, "a.obj", "a").mesh })
            {
                // The submesh is 0 throughout, because the random text has no group or material
                // lines.
                var expected = corners.Select(c => (0, v[c.v], vt[c.t], vn[c.n])).ToList();
                Assert.Equal(expected, Corners(m));
                // Repeated positions are one, the unused ones left out.
                Assert.Equal(corners.Select(c => v[c.v]).Distinct().Count(), m.positions!.Count);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void ReadData_NormalPerPosition_SameAsAveragingAfterReading(int seed, bool oneEach)
    {
        var path = Path.Combine(Path.GetTempPath(), $"objtest-{Environment.ProcessId}-{seed}.obj");
        File.WriteAllText(path, RandomFile(seed, oneEach).text);
        try
        {
            // The expected result takes the long way: read with a normal per vertex, build the
            // topology, then average. The reader does it in one go when asked for normals per
            // position.
            var (expected, _) = ObjReader.ReadData(path);
            using var topology = Topology.Build(expected.faces, expected.posIndices, expected.positions!.Length);
            expected.MakeNormalPerPosition(topology);
            var (actual, _) = ObjReader.ReadData(path, normalPerPosition: true);

            Assert.True(actual.normalPerPosition);
            Assert.Equal(expected.normals!.Length, actual.normals!.Length);
            // Compared bit for bit. Float sums depend on the order of adding, so a reader that
            // averages in another order can fail here by a last digit.
            for (int p = 0; p < expected.normals.Length; p++)
                Assert.True(Fixtures.Same(expected.normals[p], actual.normals[p]), $"position {p}: {expected.normals[p]} and {actual.normals[p]}");
            // Averaging may change the normals alone: vertices keep their number and order, and
            // faces their corners.
            Assert.Equal(expected.posIndices, actual.posIndices);
            Assert.Equal(expected.faces.corners, actual.faces.corners);
        }
        finally
        {
            File.Delete(path);
        }
    }
}

public sealed class ToolTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test, so each has an empty folder of its own, which
    /// Dispose deletes with whatever the tool wrote.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("mesh-subdivide").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Calls the tool's entry method in this process with writers in place of the console. The
    /// tests expect code 0 for success, 1 for an input that cannot be read or subdivided, and 2 for
    /// a bad command line.
    /// </summary>
    private (int code, string output, string errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = MeshSubdivide.Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void Tool_RoundTripsAFile_AndPrintsCountsAndTimes()
    {
        var input = Path.Combine(_dir, "quad.obj");
        var output = Path.Combine(_dir, "quad-s.obj");
        File.WriteAllText(input, "v 0 0 0\nv 1 0 0\nv 1 0 1\nv 0 0 1\nvt 0 0\nvt 1 0\nvt 1 1\nvt 0 1\nf 1/1 2/2 3/3 4/4\n");

        // Two steps turn one quad into 4^2 = 16 faces on a grid of 5 by 5 = 25 positions, the
        // counts expected in the second line of output.
        var (code, text, errors) = Run(input, output, "--iterations", "2", "--boundary", "fixCorners");

        Assert.Equal(0, code);
        Assert.Equal("", errors);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The compared text stops at the opening bracket, as the times printed after it differ
        // from run to run.
        Assert.StartsWith($"read {input}: 4 positions, 4 vertices, 1 faces in 1 submesh (", lines[0]);
        Assert.StartsWith("subdivided 2 times (fixCorners): 25 positions, 25 vertices, 16 faces in 1 submesh (", lines[1]);
        Assert.StartsWith($"wrote {output} (", lines[2]);

        var expected = CatmullClark.Subdivide(ObjReader.Read(input).mesh, 2, new(CatmullClark.Options.BoundaryInterpolation.fixCorners));
        var written = ObjReader.Read(output).mesh;
        // Vertices come back in the order the faces first use them; every corner is the same.
        Assert.Equal(expected.positions, written.positions);
        Assert.Equal(ObjTests.Corners(expected), ObjTests.Corners(written));
        // With fixCorners the corner at the origin stays where it was.
        Assert.Contains(new System.Numerics.Vector3(0, 0, 0), written.positions!);
    }

    [Fact]
    public void Tool_UnreadableFile_FailsWithFileAndLine()
    {
        var input = Path.Combine(_dir, "bad.obj");
        File.WriteAllText(input, "v 0 0 0\nf 1 1 x\n");
        var (code, _, errors) = Run(input, Path.Combine(_dir, "out.obj"));
        Assert.Equal(1, code);
        Assert.Contains($"{input}:2: 'x' is not a face corner", errors);
        // A failed read must leave no output behind.
        Assert.False(File.Exists(Path.Combine(_dir, "out.obj")));
    }

    [Fact]
    public void Tool_BeyondKeyLimits_IsRefused()
    {
        var input = Path.Combine(_dir, "many.obj");
        var text = new System.Text.StringBuilder("v 0 0 0\nv 1 0 0\nv 0 0 1\n");
        // Each group line followed by a face opens a submesh, so 65 of them over the same three
        // positions give 65 submeshes, more than subdivision takes. The mesh name in the message
        // is the file name without its extension.
        for (int g = 0; g < 65; g++) text.Append($"g part{g}\nf 1 2 3\n");
        File.WriteAllText(input, text.ToString());

        var (code, _, errors) = Run(input, Path.Combine(_dir, "out.obj"));
        Assert.Equal(1, code);
        Assert.Contains("cannot subdivide: mesh 'many' has 65 submeshes", errors);
    }

    [Theory]
    [InlineData("nan.obj", "v 0 0 0\nv 1 0 0\nv 0 nan 1\nf 1 2 3\n", "nan.obj:3: position 'nan' is not a finite number")]
    [InlineData("big.obj", "v 0 0 0\nv 1 0 0\nv 0 1 1e39\nf 1 2 3\n", "big.obj:3: position '1e39' is not a finite number")]
    public void Tool_NonFiniteCoordinate_IsRefusedWithFileAndLine(string name, string text, string message)
    {
        var input = Path.Combine(_dir, name);
        File.WriteAllText(input, text);
        var (code, _, errors) = Run(input, Path.Combine(_dir, "out.obj"));
        Assert.Equal(1, code);
        // The message begins with the file name, so combining it with the folder gives the full
        // path followed by line and problem. Equality shows that nothing else is printed but the
        // trailing line break.
        Assert.Equal($"mesh-subdivide: {Path.Combine(_dir, message)}", errors.TrimEnd());
        Assert.False(File.Exists(Path.Combine(_dir, "out.obj")));
    }

    [Fact]
    public void Tool_TooManyIterations_IsRefusedBeforeTheFirstStep_NamingTheInput()
    {
        var input = Path.Combine(_dir, "cube1.obj");
        // Writes the cube by hand, adding 1 to each index because the file counts from 1. The
        // coordinates are 0 or 1, so no decimal separator can depend on the culture.
        File.WriteAllText(input, string.Concat(Fixtures.CubeCorners.Select(c => $"v {c.X} {c.Y} {c.Z}\n"))
            + string.Concat(Fixtures.CubeFaces.Select(f => "f " + string.Join(' ', f.Select(v => v + 1)) + "\n")));
        var output = Path.Combine(_dir, "out.obj");
        var (code, text, errors) = Run(input, output, "--iterations", "1000");

        Assert.Equal(1, code);
        Assert.DoesNotContain("subdivided 1000 time", text);
        // 6 quads give 24 faces before step 2, 6 * 4^(k - 1) before step k: 11 steps stay within 2^23.
        Assert.Equal($"mesh-subdivide: {input}: cannot subdivide: mesh 'cube1': 1000 steps would give submesh 0 "
            + "25165824 faces before step 12; subdivision tells at most 8388608 faces of one submesh apart (11 steps fit)",
            errors.TrimEnd());
        // The limit is worked out from the face count before any step runs, so even the steps that
        // would fit leave no file.
        Assert.False(File.Exists(output), "an output was written");
    }

    [Fact]
    public void Tool_Threads_WriteTheSameFile()
    {
        var input = Path.Combine(_dir, "seams.obj");
        ObjWriter.Write(input, Fixtures.Patchwork());
        // The first run leaves the thread option out, the second asks for four; the files must
        // match byte for byte, so the order of the output may not depend on how work is divided.
        // The patchwork's 35 face corners give 35 quads after one step and 560 after three.
        Assert.Equal(0, Run(input, Path.Combine(_dir, "one.obj"), "--iterations", "3").code);
        Assert.Equal(0, Run(input, Path.Combine(_dir, "four.obj"), "--iterations", "3", "--threads", "4").code);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_dir, "one.obj")), File.ReadAllBytes(Path.Combine(_dir, "four.obj")));
    }

    /// <summary>
    /// Covers values out of range, a missing output name, an unknown boundary and an unknown
    /// option. The boundary must be given by name: 1 is refused, although Enum.TryParse would
    /// accept a number.
    /// </summary>
    [Theory]
    [InlineData("a.obj", "b.obj", "--threads", "0")]
    [InlineData("only.obj")]
    [InlineData("a.obj", "b.obj", "--iterations", "-1")]
    [InlineData("a.obj", "b.obj", "--boundary", "smooth")]
    [InlineData("a.obj", "b.obj", "--boundary", "1")]
    [InlineData("a.obj", "b.obj", "--fast")]
    public void Tool_BadCommandLine_PrintsUsage(params string[] args)
    {
        var (code, _, errors) = Run(args);
        // Code 2, not 1, shows that the arguments themselves were refused; no input file is
        // created for these cases.
        Assert.Equal(2, code);
        Assert.Contains("usage: mesh-subdivide IN.obj OUT.obj", errors);
    }
}
