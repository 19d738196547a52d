using System.Numerics;

namespace Engine.Effects;

/// <summary>One live particle as the front-end draws it: world position, size in world units and colour.</summary>
public readonly record struct ParticleView(Vector3 position, float size, Color color);

/// <summary>
/// A burst of particles: <see cref="Play"/> emits <see cref="burstCount"/> particles at once from the object's position,
/// in directions within <see cref="spreadAngle"/> of its up axis; each flies, falls with <see cref="gravity"/>, shrinks
/// and fades from its start to its end size and colour, and dies after its lifetime.
/// <para>Particles are simulated here, every frame in game time, so the front-end only draws <see cref="particles"/>.
/// By default they move with the object (local space) and take its world scale, so an effect at scale 0 shows nothing.</para>
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    /// <summary>Particles emitted by one <see cref="Play"/>.</summary>
    public int burstCount = 20;

    /// <summary>Starting speed range, world units per second (at scale 1).</summary>
    public float minSpeed = 2f;
    public float maxSpeed = 5f;

    /// <summary>Lifetime range in seconds of game time.</summary>
    public float minLifetime = 0.4f;
    public float maxLifetime = 0.8f;

    /// <summary>Size in world units (at scale 1) at birth and at death.</summary>
    public float startSize = 0.3f;
    public float endSize;

    /// <summary>Colour at birth and at death.</summary>
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);

    /// <summary>Downward acceleration, world units per second squared (at scale 1).</summary>
    public float gravity;

    /// <summary>Half-angle in degrees of the cone of directions around the object's up axis: 0 straight up, 180 every direction.</summary>
    public float spreadAngle = 180f;

    /// <summary>Plays once when the object awakes.</summary>
    public bool playOnAwake;

    /// <summary>Particles stay where they were emitted when the object moves (world space), instead of moving with it.</summary>
    public bool worldSpace;

    private struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
    }

    private readonly List<Particle> _particles = [];
    private readonly List<ParticleView> _views = [];
    private Random? _random;
    private bool _playing;

    /// <summary>True from <see cref="Play"/> while particles live, until <see cref="Stop"/>.</summary>
    public bool isPlaying => _playing && _particles.Count > 0;

    public int particleCount => _particles.Count;

    /// <summary>The live particles in world space, as of the last simulation step.</summary>
    public IReadOnlyList<ParticleView> particles => _views;

    protected internal override void Awake()
    {
        if (playOnAwake) Play(withChildren: false);
    }

    protected internal override void OnCloned()
    {
        _particles.Clear();
        _views.Clear();
        _playing = false;
        _random = null;
    }

    /// <summary>Emits a burst, here and (with <paramref name="withChildren"/>) in the effects among the object's descendants.</summary>
    public void Play(bool withChildren = true)
    {
        if (withChildren)
        {
            foreach (var e in GetComponentsInChildren<ParticleEffect>())
                if (!ReferenceEquals(e, this)) e.Play(withChildren: false);
        }
        _random ??= new Random(InstanceId);
        _playing = true;
        var rotation = transform.rotation;
        var scale = ScaleFactor();
        var origin = worldSpace ? transform.position : Vector3.Zero;
        var cosSpread = MathF.Cos(Math.Clamp(spreadAngle, 0f, 180f) * MathX.Deg2Rad);
        for (int i = 0; i < burstCount; i++)
        {
            // Uniform over the spherical cap around +y.
            var cos = 1f - Next() * (1f - cosSpread);
            var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            var phi = Next() * 2f * MathF.PI;
            var dir = new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
            var speed = minSpeed + (maxSpeed - minSpeed) * Next();
            var velocity = dir * speed;
            if (worldSpace) velocity = Vector3.Transform(velocity, rotation) * scale;
            _particles.Add(new Particle
            {
                position = origin,
                velocity = velocity,
                lifetime = MathF.Max(1e-3f, minLifetime + (maxLifetime - minLifetime) * Next()),
            });
        }
        RefreshViews();
    }

    /// <summary>Stops the effect; with <paramref name="clear"/> its particles vanish at once, otherwise they finish their lives.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        _particles.Clear();
        _views.Clear();
    }

    protected internal override void Update()
    {
        if (_particles.Count == 0) return;
        var dt = scene?.time.deltaTime ?? 0f;
        // Gravity acts downwards in the world, so in local space it follows the object's rotation.
        var down = worldSpace
            ? new Vector3(0, -gravity * ScaleFactor(), 0)
            : Vector3.Transform(new Vector3(0, -gravity, 0), Quaternion.Inverse(transform.rotation));
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles.RemoveAt(i);
                continue;
            }
            p.velocity += down * dt;
            p.position += p.velocity * dt;
            _particles[i] = p;
        }
        RefreshViews();
    }

    private void RefreshViews()
    {
        _views.Clear();
        var scale = ScaleFactor();
        foreach (var p in _particles)
        {
            var k = p.age / p.lifetime;
            var world = worldSpace ? p.position : transform.TransformPoint(p.position);
            var size = (startSize + (endSize - startSize) * k) * scale;
            var color = new Color(
                startColor.r + (endColor.r - startColor.r) * k,
                startColor.g + (endColor.g - startColor.g) * k,
                startColor.b + (endColor.b - startColor.b) * k,
                startColor.a + (endColor.a - startColor.a) * k);
            _views.Add(new ParticleView(world, size, color));
        }
    }

    private float ScaleFactor()
    {
        var s = transform.lossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    private float Next() => (float)_random!.NextDouble();
}
