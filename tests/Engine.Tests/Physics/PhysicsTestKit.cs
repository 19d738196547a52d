using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Writes every contact and trigger callback its object receives, as "enter Platform" and so on.</summary>
public sealed class EventLog : Behaviour
{
    [NotSerialized] public readonly List<string> events = [];
    [NotSerialized] public readonly List<Seen> collisions = [];

    /// <summary>What a contact begin told: collisions are reused after the callback, so handlers copy what they keep.</summary>
    public sealed record Seen(Collider collider, Collider thisCollider, Rigidbody? rigidbody, ContactPoint[] contacts)
    {
        public int contactCount => contacts.Length;
        public ContactPoint GetContact(int i) => contacts[i];
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        events.Add($"enter {collision.gameObject.name}");
        collisions.Add(new Seen(collision.collider, collision.thisCollider, collision.rigidbody, [.. collision.contacts]));
    }

    protected internal override void OnCollisionExit(Collision collision) => events.Add($"exit {collision.gameObject.name}");

    protected internal override void OnTriggerEnter(Collider other) => events.Add($"trigger enter {other.gameObject.name}");

    protected internal override void OnTriggerExit(Collider other) => events.Add($"trigger exit {other.gameObject.name}");
}

/// <summary>Rolls like the game's characters: velocity set every physics step, pressed onto the platform while touching it.</summary>
public sealed class Roller : Behaviour
{
    public float speed = 8;
    public Vector3 heading = Vector3.UnitZ;
    [NotSerialized] public bool onPlatform;
    [NotSerialized] public int platformEnters;
    [NotSerialized] public int platformExits;
    private Rigidbody? _body;

    protected internal override void Start() => _body = GetComponent<Rigidbody>();

    protected internal override void FixedUpdate()
    {
        var v = _body!.velocity;
        var y = onPlatform ? 0 : v.Y - 3;
        _body.velocity = new Vector3(heading.X * speed, y, heading.Z * speed);
        var w = _body.angularVelocity;
        _body.angularVelocity = new Vector3(heading.Z * speed, w.Y, -heading.X * speed);
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (!collision.gameObject.CompareTag("Platform")) return;
        onPlatform = true;
        platformEnters++;
    }

    protected internal override void OnCollisionExit(Collision collision)
    {
        if (!collision.gameObject.CompareTag("Platform")) return;
        onPlatform = false;
        platformExits++;
    }
}

/// <summary>Holds its body at a constant velocity, every physics step.</summary>
public sealed class Driver : Behaviour
{
    public Vector3 velocity;

    protected internal override void FixedUpdate() => GetComponent<Rigidbody>()!.velocity = velocity;
}

/// <summary>Moves its object at a constant velocity through its transform every frame, like a zone that follows a character.</summary>
public sealed class Mover : Behaviour
{
    public Vector3 velocity;

    protected internal override void Update() => transform.position += velocity * scene!.time.deltaTime;
}

/// <summary>Destroys its own object in its first trigger callback.</summary>
public sealed class SelfDestroyer : Behaviour
{
    [NotSerialized] public int calls;

    protected internal override void OnTriggerEnter(Collider other)
    {
        calls++;
        GameObject.Destroy(gameObject);
    }
}

internal static class Kit
{
    public static GameObject Platform(Vector3 size, Vector3 position, string name = "Platform")
    {
        var go = new GameObject(name) { tag = "Platform" };
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    public static GameObject Ball(Vector3 position, float radius = 0.5f, string name = "Ball", bool gravity = true)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = radius;
        go.AddComponent<Rigidbody>().useGravity = gravity;
        return go;
    }

    public static GameObject TriggerBox(Vector3 position, Vector3 size, string name)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        return go;
    }

    /// <summary>Runs physics steps only (one 50 Hz step per frame).</summary>
    public static void Steps(this Scene scene, int count)
    {
        for (int i = 0; i < count; i++) scene.Step(0.02f);
    }
}
