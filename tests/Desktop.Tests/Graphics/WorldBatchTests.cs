using System.Numerics;
using Desktop.Graphics;
using Engine.Rendering;

namespace Desktop.Tests.Graphics;

public sealed class WorldBatchTests
{
    private static readonly DrawKey Plain = new(false, false, true, false, false, null);
    /// <summary>
    /// Differs from Plain in Rim alone, so a run that breaks between the two breaks because of the
    /// key.
    /// </summary>
    private static readonly DrawKey WithRim = Plain with { Rim = true };

    /// <summary>A quad (submesh 0) and a triangle (submesh 1) with vertices of their own, and one vertex nobody uses.</summary>
    private static Mesh TwoParts()
    {
        // Vertex 4 is the unused one and sits between the two parts, so copying everything would
        // give 8 vertices where the tests expect 7.
        var m = new Mesh("two parts")
        {
            vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1), new(5, 5, 5), new(2, 0, 0), new(3, 0, 0), new(2, 1, 0)],
            normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        };
        m.subMeshCount = 2;
        // The winding agrees with the normals: the edges 0→3 and 0→2 have the cross product +y,
        // and in the triangle below 5→7 and 5→6 give -z.
        m.SetTriangles([0, 3, 2, 0, 2, 1], 0);
        m.SetTriangles([5, 7, 6], 1);
        return m;
    }

    /// <summary>
    /// Dim is half of Base so that the two table entries can be told apart: red 0.5 gives 0.5 and
    /// 0.25.
    /// </summary>
    private static MaterialState State(float red) => new() { Base = new(red, 0, 0, 1), Dim = new(red / 2, 0, 0, 1) };

    [Fact]
    public void Submesh_IsCopiedInWorldSpace_WithItsOwnVerticesOnly()
    {
        var shape = new MeshShape(TwoParts());
        // Vertices are listed in order of first use: the indices 0, 3, 2, 0, 2, 1 give 0, 3, 2, 1.
        Assert.Equal([0, 3, 2, 1], shape.Submesh(0).Vertices);
        Assert.Equal([5, 7, 6], shape.Submesh(1).Vertices);
        Assert.Equal(7, shape.All.Vertices.Length);

        var batch = new WorldBatch();
        batch.Clear();
        // Stretched along x, turned a quarter about y (+z goes to +x), moved.
        var world = Matrix4x4.CreateScale(2, 1, 1) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        // The factors apply from left to right, so (2, 1, 0) is scaled to (4, 1, 0), turned to (0,
        // 1, -4) and moved to (10, 1, -4).
        var red = State(1);
        batch.Add(shape, shape.Submesh(0), Matrix4x4.Identity, red, Plain);
        batch.Add(shape, shape.Submesh(1), world, red, Plain);

        Assert.Equal(7, batch.VertexCount);
        // Indices are renumbered to each part's own vertex list and then shifted by the vertices
        // already in the batch: the triangle's 0, 1, 2 become 4, 5, 6 after the quad's four.
        Assert.Equal([0u, 1, 2, 0, 2, 3, 4, 5, 6], batch.Indices[..batch.IndexCount]);
        var tip = batch.Vertices[5]; // mesh vertex 7, (2, 1, 0)
        AssertNear(Vector3.Transform(new Vector3(2, 1, 0), world), tip.Position);
        // The face normal -z turns with the rotation to -x and stays a unit vector.
        AssertNear(-Vector3.UnitX, tip.Normal);
        Assert.All(batch.Vertices[..7], v => Assert.Equal(red.Slot, v.Material));
        // Both parts share key and page, so their 6 and 3 indices form a single run.
        Assert.Equal(new DrawRange(Plain, 0, 0, 9), Assert.Single(batch.Draws));
    }

    [Fact]
    public void NormalsStayUpright_UnderUnevenScale()
    {
        // A slope of 45° squashed to half its height leans less; its normal must stay perpendicular to it.
        var slope = new Mesh("slope") { vertices = [new(0, 0, 0), new(0, 1, 1), new(1, 0, 0)], normals = [Vector3.Normalize(new(0, 1, -1)), Vector3.Normalize(new(0, 1, -1)), Vector3.Normalize(new(0, 1, -1))] };
        slope.SetTriangles([0, 1, 2], 0);
        var shape = new MeshShape(slope);
        var batch = new WorldBatch();
        batch.Clear();
        batch.Add(shape, shape.Submesh(0), Matrix4x4.CreateScale(1, 0.5f, 1), State(1), Plain);
        var v = batch.Vertices;
        // The slope's edge (0, 1, 1) becomes (0, 0.5, 1). Scaling the normal the same way would
        // give (0, 0.5, -1), with a dot product of -0.75; a perpendicular one needs the direction
        // (0, 2, -1), hence the inverse scale.
        var along = v[1].Position - v[0].Position;
        Assert.True(MathF.Abs(Vector3.Dot(along, v[0].Normal)) < 1e-5f, $"normal {v[0].Normal} against the slope {along}");
        Assert.Equal(1, v[0].Normal.Length(), 4);
    }

    [Fact]
    public void Runs_BreakOnKey_AndAtTheEndOfTheOpaqueItems()
    {
        var shape = new MeshShape(TwoParts());
        var batch = new WorldBatch();
        batch.Clear();
        var a = State(1);
        var b = State(0.5f);
        batch.Add(shape, shape.Submesh(0), Matrix4x4.Identity, a, Plain);
        batch.Add(shape, shape.Submesh(0), Matrix4x4.Identity, b, Plain);   // another material: same run
        batch.Add(shape, shape.Submesh(1), Matrix4x4.Identity, a, WithRim); // another program: a new run
        batch.EndOpaque();
        batch.Add(shape, shape.Submesh(1), Matrix4x4.Identity, a, WithRim); // see-through part: its own run
        // Only runs closed by EndOpaque count here: the two quads as one and the rim triangle as
        // another. The last triangle has the same key as the one before it and still may not join
        // that run.
        Assert.Equal(2, batch.OpaqueDraws);
        Assert.Equal([(0, 12), (12, 3), (15, 3)], batch.Draws.Select(d => (d.First, d.Count)));
        Assert.NotEqual(a.Slot, b.Slot);
        // Items counts the parts added, not the three runs they were merged into.
        Assert.Equal(4, batch.Items);

        // The table holds each material's colours at its slot.
        Assert.Equal(1, batch.PageCount);
        var page = batch.Pages[0];
        Assert.Equal(b.Base, page[b.Slot * WorldBatch.ColoursPerMaterial]);
        Assert.Equal(b.Dim, page[b.Slot * WorldBatch.ColoursPerMaterial + 1]);

        // A new frame starts empty and hands out slots afresh.
        batch.Clear();
        // b comes second above and first here, so a slot kept from the earlier frame would show up
        // as something other than 0.
        batch.Add(shape, shape.Submesh(0), Matrix4x4.Identity, b, Plain);
        Assert.Equal(0, b.Slot);
        Assert.Equal(4, batch.VertexCount);
    }

    [Fact]
    public void Runs_BreakWhereTheWorldEnds_EvenForTheSameKey()
    {
        // The figures' silhouettes are drawn between the world and the figures: a figure drawn in the world's last
        // run would already stand in the depth its silhouette is tested against.
        var shape = new MeshShape(TwoParts());
        var batch = new WorldBatch();
        batch.Clear();
        var a = State(1);
        batch.Add(shape, shape.Submesh(0), Matrix4x4.Identity, a, Plain);
        batch.EndWorld();
        batch.Add(shape, shape.Submesh(1), Matrix4x4.Identity, a, Plain);
        batch.EndOpaque();
        Assert.Equal((1, 2), (batch.WorldDraws, batch.OpaqueDraws));
        Assert.Equal([(0, 6), (6, 3)], batch.Draws.Select(d => (d.First, d.Count)));

        // With no figures the two ends meet.
        batch.Clear();
        batch.Add(shape, shape.Submesh(0), Matrix4x4.Identity, a, Plain);
        batch.EndWorld();
        batch.EndOpaque();
        Assert.Equal((1, 1), (batch.WorldDraws, batch.OpaqueDraws));
    }

    [Fact]
    public void FullTable_StartsAPage_WhereMaterialsMetBeforeGetASlotAgain()
    {
        var shape = new MeshShape(TwoParts());
        var batch = new WorldBatch();
        batch.Clear();
        // One material more than a page holds, so the last one has to open the second page.
        var states = Enumerable.Range(0, WorldBatch.MaterialsPerPage + 1).Select(i => State(i / 100f)).ToArray();
        foreach (var s in states) batch.Add(shape, shape.Submesh(1), Matrix4x4.Identity, s, Plain);
        var first = states[0];
        batch.Add(shape, shape.Submesh(1), Matrix4x4.Identity, first, Plain);

        Assert.Equal(2, batch.PageCount);
        // The key is the same throughout, so only the change of page can split the run.
        Assert.Equal([0, 1], batch.Draws.Select(d => d.Page));
        Assert.Equal(WorldBatch.MaterialsPerPage * 3, batch.Draws[0].Count);
        // The first material, met again on the second page, is there too, and its last vertices name that slot.
        Assert.Equal(1, first.Page);
        Assert.Equal(first.Base, batch.Pages[1][first.Slot * WorldBatch.ColoursPerMaterial]);
        Assert.Equal(first.Slot, batch.Vertices[batch.VertexCount - 1].Material);
    }

    [Fact]
    public void Casters_GoToTheShadowStream()
    {
        var shape = new MeshShape(TwoParts());
        var batch = new WorldBatch();
        batch.Clear();
        batch.AddCaster(shape, shape.All, Matrix4x4.CreateTranslation(0, 2, 0));
        Assert.Equal(7, batch.ShadowVertexCount);
        Assert.Equal(9, batch.ShadowIndexCount);
        // Vertex 0 lies at the origin, so its shadow position is the translation itself.
        Assert.Equal(new Vector3(0, 2, 0), batch.ShadowPositions[0]);
        // A caster adds nothing to the visible stream; a part that is both seen and casting has to
        // be added to each.
        Assert.Equal(0, batch.IndexCount);
    }

    [Fact]
    public void Shape_FollowsADeformer_AndThenMakesNoCoarseCopy()
    {
        var sphere = Primitives.Sphere(0.5f, 24, 16);
        var shape = new MeshShape(sphere);
        var parts = shape.Submesh(0);
        var moved = sphere.vertices.Select(v => v * 1.5f).ToArray();
        sphere.vertices = moved;
        shape.Refresh();
        // Moving vertices leaves the triangles alone, so Refresh must keep the same index list and
        // not build a new one.
        Assert.Same(parts.Vertices, shape.Submesh(0).Vertices);
        Assert.Equal(1, shape.Changes);
        Assert.Null(shape.Far());

        // A mesh without normals gets worked-out ones.
        var bare = new Mesh("bare") { vertices = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)] };
        bare.SetTriangles([0, 1, 2], 0);
        // The edges (0, 0, 1) and (1, 0, 0) have the cross product +y, which fixes the side the
        // computed normal points to.
        AssertNear(Vector3.UnitY, new MeshShape(bare).Normals[0]);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
