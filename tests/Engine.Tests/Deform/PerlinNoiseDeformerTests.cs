/*
 * Checks the noise function by itself, then the deformer that pushes mesh vertices with it. The
 * deformer test makes two copies of one template, steps the scene so that they deform, and
 * compares the result with the shared sphere's rest vertices. A later run shows that the shape
 * drifts and that the mesh version rises with it.
 */
using System.Numerics;
using Engine.Deform;
using Engine.Rendering;

namespace Engine.Tests.Deform;

public sealed class PerlinNoiseDeformerTests
{
    [Fact]
    public void Noise_IsSmoothBoundedAndZeroOnTheLattice()
    {
        Assert.Equal(0f, PerlinNoise.Noise(3, 4, 5), 5);
        float max = 0;
        for (int i = 0; i < 2000; i++)
        {
            var p = new Vector3(i * 0.173f, i * 0.091f, i * 0.057f);
            var n = PerlinNoise.Noise(p);
            max = MathF.Max(max, MathF.Abs(n));
            Assert.InRange(n, -1.01f, 1.01f);
            // A change under 0.01 over a distance of 0.001 rules out jumps, including at borders
            // between lattice cells.
            Assert.True(MathF.Abs(PerlinNoise.Noise(p + new Vector3(0.001f, 0, 0)) - n) < 0.01f);
        }
        // Noise that stayed near zero would pass the checks above, so some sample must be clearly
        // larger.
        Assert.True(max > 0.3f);
    }

    [Fact]
    public void Deformer_DisplacesItsOwnCopyAlongNormals_DriftsWithTime_AndBumpsTheVersion()
    {
        var scene = new Scene();
        var shared = Primitives.Sphere();
        var template = GameObject.CreateTemplate("bot");
        template.AddComponent<MeshFilter>().sharedMesh = shared;
        var d0 = template.AddComponent<PerlinNoiseDeformer>();
        d0.offsetSpeed = new Vector4(0.5f, -0.3f, 0.8f, 0);
        d0.magnitude = 0.1f;
        var a = GameObject.Instantiate(template);
        var b = GameObject.Instantiate(template);
        scene.Step(1f / 60);

        var mesh = a.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.NotSame(shared, mesh);
        Assert.NotSame(mesh, b.GetComponent<MeshFilter>()!.sharedMesh);
        var rest = shared.vertices;
        // Cloned to keep the first frame's positions for the drift check, even if the deformer
        // writes into the same array later.
        var v1 = (Vector3[])mesh.vertices.Clone();
        int version = mesh.Version;
        for (int i = 0; i < rest.Length; i++)
        {
            // The displacement from rest. The sphere is centred on its origin, so a rest position
            // also gives the direction of its normal, and a push along it has a zero cross
            // product.
            var push = v1[i] - rest[i];
            Assert.True(push.Length() <= 0.1f + 1e-5f);
            // Along the sphere's normal (radial).
            Assert.True(Vector3.Cross(push, rest[i]).Length() < 1e-4f);
        }
        Assert.Contains(Enumerable.Range(0, rest.Length), i => (v1[i] - rest[i]).Length() > 0.01f);
        // Shared positions (the seam) move together.
        for (int i = 0; i < rest.Length; i++)
            for (int j = i + 1; j < rest.Length; j++)
                if (rest[i] == rest[j]) Assert.Equal(v1[i], v1[j]);

        scene.Run(0.5f);
        Assert.True(mesh.Version > version);
        Assert.Contains(Enumerable.Range(0, rest.Length), i => (mesh.vertices[i] - v1[i]).Length() > 1e-3f);
        Assert.Equal(rest, shared.vertices);
    }
}
