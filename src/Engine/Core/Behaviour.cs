using Engine.Physics;
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A component with game logic. On top of <see cref="Component"/>'s lifecycle the scene calls:
/// <list type="bullet">
/// <item><see cref="Start"/> once, after Awake, before the behaviour's first FixedUpdate or Update;</item>
/// <item><see cref="FixedUpdate"/> at every physics step (50 per second of game time, as many per frame as time demands),
/// followed by the physics step itself and its contact and trigger callbacks;</item>
/// <item><see cref="Update"/> every frame, then timed routines and tweens advance, then <see cref="LateUpdate"/>.</item>
/// </list>
/// Only overridden callbacks cost anything: the scene keeps one list per callback.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool started;
    internal bool startQueued;

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void LateUpdate() { }

    /// <summary>Two solid colliders began touching; one of them belongs to this object (or to a body this object owns).</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>A trigger of this object began overlapping <paramref name="other"/>, or this object's collider entered another's trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnTriggerExit(Collider other) { }

    // ---- Timed routines -----------------------------------------------------------------

    /// <summary>
    /// Starts a routine owned by this behaviour. Its first step runs at once; it then resumes after each
    /// wait it yields (<see cref="Wait"/>, <c>null</c> for one frame, or a nested routine). It pauses while the
    /// behaviour is inactive and ends when its object is destroyed.
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine) => RequireScene().Scheduler.Start(this, routine, null);

    /// <summary>Calls the parameterless method of this name after a delay in seconds of game time.</summary>
    public void Invoke(string methodName, float delay)
    {
        var method = FindMethod(methodName);
        RequireScene().Scheduler.Start(this, InvokeAfter(method, delay), methodName);
    }

    /// <summary>Cancels every pending <see cref="Invoke(string, float)"/> of this method name on this behaviour.</summary>
    public void CancelInvoke(string methodName) => scene?.Scheduler.StopNamed(this, methodName);

    public void CancelInvoke() => scene?.Scheduler.StopAllNamed(this);

    private IEnumerator InvokeAfter(MethodInfo method, float delay)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        method.Invoke(this, null);
    }

    private MethodInfo FindMethod(string methodName)
    {
        for (var t = GetType(); t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null) return m;
        }
        throw new MissingMethodException($"{GetType().Name} has no parameterless method '{methodName}' to invoke");
    }

    private Scene RequireScene() => scene ?? throw new InvalidOperationException($"{GetType().Name} on '{name}' is not in a scene");
}

/// <summary>Alias kept for readers used to the usual engine name.</summary>
public abstract class MonoBehaviour : Behaviour
{
}
