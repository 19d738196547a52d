/*
 * Plays particle bursts in a stepped scene and compares the particles with values worked out by
 * hand. The Effect helper removes the randomness of speed and lifetime by making each minimum
 * equal its maximum; tests then override what they need before calling Play. The cases cover
 * flight and fading, gravity, local against world space, a prewarmed copy at zero scale, and
 * playing a hierarchy.
 */
using System.Numerics;
using Engine.Effects;

namespace Engine.Tests.Effects;

public sealed class ParticleEffectTests : IDisposable
{
    private readonly Scene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static ParticleEffect Effect(GameObject go, int count = 12)
    {
        var e = go.AddComponent<ParticleEffect>();
        e.burstCount = count;
        e.minLifetime = e.maxLifetime = 0.5f;
        e.minSpeed = e.maxSpeed = 4f;
        e.startSize = 0.4f;
        e.endSize = 0f;
        return e;
    }

    [Fact]
    public void Burst_FliesOutShrinksAndFades_ThenEnds()
    {
        var go = new GameObject("Coin vfx");
        go.transform.position = new Vector3(2, 1, 0);
        var e = Effect(go);
        Assert.False(e.isPlaying);
        e.Play();
        Assert.True(e.isPlaying);
        Assert.Equal(12, e.particles.Count);
        // Frames of 1/64 s are exact in binary, so 16 of them make 0.25 s without rounding. That
        // is half the 0.5 s lifetime: distance 4 * 0.25 = 1, size halfway from 0.4 to 0, alpha
        // 0.5.
        _scene.Run(0.25f, 1f / 64f);
        Assert.All(e.particles, p =>
        {
            Assert.InRange(Vector3.Distance(p.position, go.transform.position), 0.99f, 1.01f);
            Assert.InRange(p.size, 0.19f, 0.21f);
            Assert.InRange(p.color.a, 0.49f, 0.51f);
        });
        // Brings the total to about 0.55 s, past the lifetime of 0.5 s.
        _scene.Run(0.3f, 1f / 64f);
        Assert.False(e.isPlaying);
        Assert.Empty(e.particles);
    }

    [Fact]
    public void Gravity_PullsStraightUpParticlesBack()
    {
        var e = Effect(new GameObject("Puf"), count: 1);
        // No spread leaves the burst pointing straight up, so height alone describes the motion.
        e.spreadAngle = 0;
        e.gravity = 10f;
        // Outlasts the half second simulated below, so the particle is still there to be measured.
        e.minLifetime = e.maxLifetime = 2f;
        e.Play();
        _scene.Run(0.5f, 1f / 64f);
        // 4 * 0.5 - 10 * 0.5^2 / 2
        Assert.InRange(e.particles[0].position.Y, 0.7f, 0.8f);
    }

    [Fact]
    public void LocalParticles_MoveWithTheirObject_WorldParticlesStay()
    {
        var local = Effect(new GameObject("local"), count: 1);
        var world = Effect(new GameObject("world"), count: 1);
        world.worldSpace = true;
        // With zero speed, any change of position has to come from the object. Play runs at the
        // origin and the objects move afterwards, so only the local particle is carried along.
        foreach (var e in new[] { local, world }) { e.minSpeed = e.maxSpeed = 0; e.Play(); }
        local.transform.position = world.transform.position = new Vector3(5, 0, 0);
        _scene.Step(1f / 60f);
        Assert.Equal(new Vector3(5, 0, 0), local.particles[0].position);
        Assert.Equal(Vector3.Zero, world.particles[0].position);
    }

    [Fact]
    public void PrewarmAtScaleZero_ShowsNothing_AndIsHarmless()
    {
        var template = GameObject.CreateTemplate("Hit");
        var e = template.AddComponent<ParticleEffect>();
        e.playOnAwake = true;
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        using var log = Log.Capture();

        var copy = GameObject.Instantiate(template, camera.transform);
        copy.transform.localPosition = new Vector3(0, 0, 10);
        // Particles may be alive at this scale, but their reported size must be zero.
        copy.transform.localScale = Vector3.Zero;
        // Still alive after the first run of 0.05 s, gone after the second brings the total to
        // 0.15 s.
        GameObject.Destroy(copy, 0.1f);
        var fx = copy.GetComponent<ParticleEffect>()!;
        _scene.Run(0.05f);
        Assert.All(fx.particles, p => Assert.Equal(0f, p.size));
        _scene.Run(0.1f);
        Assert.False(copy.Exists());
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Play_WithChildren_PlaysTheEffectsBelow()
    {
        var root = Effect(new GameObject("Hit"), count: 3);
        var child = Effect(new GameObject("Smoke"), count: 5);
        child.transform.SetParent(root.transform);
        // Played on the root alone; the child's five particles show that the call reaches effects
        // further down.
        root.Play();
        Assert.Equal((3, 5), (root.particleCount, child.particleCount));
        root.Stop(clear: true);
        Assert.False(root.isPlaying);
        Assert.Equal(0, root.particleCount);
    }
}
