using Engine.Physics;
using Engine.Rendering;

namespace Game.Characters;

/// <summary>
/// The rolling ball shared by the player and the bots: every physics step its controller (the drag for the player,
/// the steering for a bot) hands it a heading and a base speed, and it sets the rigid body's velocity and spin as a
/// ball rolling that way, at a speed that grows with the character's size, pressed onto the platform while it
/// stands on one.
/// </summary>
public sealed class CharRoller : Behaviour
{
    /// <summary>Physics steps the footing holds after the last platform contact ended: a ball crossing the seam between
    /// two floor pieces may touch neither for a step.</summary>
    private const int FootingGraceSteps = 3;

    /// <summary>Platforms touched now. Counting them (rather than one flag) keeps the footing when the ball rolls from
    /// one floor piece onto the next: the first contact ends while the second goes on.</summary>
    private readonly List<GameObject> _platforms = [];
    private int _stepsSinceFooting = FootingGraceSteps + 1;

    internal Rigidbody? rigidbody;

    /// <summary>The character's scale (x of the local scale) when it started.</summary>
    public float initialScale { get; private set; } = 1f;

    /// <summary>True while the character stands on a body tagged "Platform" (or did a moment ago, across a seam).</summary>
    public bool isOnPlatform
    {
        get => TouchingPlatform() || _stepsSinceFooting <= FootingGraceSteps;
    }

    protected override void Start()
    {
        rigidbody = GetComponent<Rigidbody>();
        initialScale = transform.localScale.X;
        // The player keeps sight of its own ball, and of its rivals, behind the walls that hide them.
        if (GetComponent<Renderer>() is { } body) body.silhouetteWhenHidden = true;
    }

    /// <summary>max(1, scale / starting scale / 1.4): the speed stays at base until the character has grown by 1.4.</summary>
    public float SpeedFactor => Math.Clamp(transform.localScale.X / initialScale / 1.4f, 1f, 1000f);

    /// <summary>Ground speed for a base speed at the current size.</summary>
    public float GroundSpeed(float moveSpeed) => SpeedFactor * moveSpeed;

    /// <summary>Rolls along <paramref name="heading"/> (degrees, 0 = +z, 90 = +x): velocity k × speed along it, vertical
    /// speed 0 on a platform and otherwise falling faster by <paramref name="gravity"/> every step; spin about the
    /// horizontal axis across the motion, the vertical spin left to the physics.</summary>
    public void Roll(float heading, float moveSpeed, float gravity)
    {
        _stepsSinceFooting = _platforms.Count > 0 ? 0 : _stepsSinceFooting + 1;
        if (!rigidbody.Exists()) return;
        var v = rigidbody.velocity;
        var w = rigidbody.angularVelocity;
        var dir = MathUtil.AngularPos(heading);
        float c = dir.X, s = dir.Y;
        float speed = GroundSpeed(moveSpeed);
        // Pressed onto the platform while touching one; a ball that an edge lifted off the floor for a moment is
        // pulled back at once (its footing holds meanwhile, see isOnPlatform).
        bool touching = TouchingPlatform();
        rigidbody.velocity = new Vector3(speed * s, touching ? 0 : v.Y - gravity, speed * c);
        rigidbody.angularVelocity = new Vector3(speed * c, w.Y, -(speed * s));
    }

    private bool TouchingPlatform()
    {
        _platforms.RemoveAll(p => !p.Exists() || p.IsPendingDestroy);
        return _platforms.Count > 0;
    }

    /// <summary>Outside play: straight down at <paramref name="gravity"/>.</summary>
    public void Hold(float gravity)
    {
        _stepsSinceFooting = _platforms.Count > 0 ? 0 : _stepsSinceFooting + 1;
        if (rigidbody.Exists() && !rigidbody.isKinematic) rigidbody.velocity = new Vector3(0, -gravity, 0);
    }

    /// <summary>Keeps the footing count while the motion is left to the physics (a knocked bot).</summary>
    public void Coast() => _stepsSinceFooting = _platforms.Count > 0 ? 0 : _stepsSinceFooting + 1;

    protected override void OnCollisionEnter(Collision collision)
    {
        var b = collision.gameObject;
        if (b.CompareTag("Platform") && !_platforms.Contains(b))
        {
            _platforms.Add(b);
            _stepsSinceFooting = 0;
        }
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (collision.gameObject.CompareTag("Platform")) _platforms.Remove(collision.gameObject);
    }
}
