namespace Engine;

/// <summary>
/// A scene-wide service stepped with the frame: physics, tweens, UI input, the camera rig.
/// Systems run in ascending <see cref="Order"/> within each phase.
/// </summary>
public abstract class SceneSystem
{
    public Scene Scene { get; internal set; } = null!;

    public virtual int Order => 0;

    protected internal virtual void Attached() { }

    /// <summary>After every FixedUpdate of a physics step.</summary>
    protected internal virtual void FixedStep(float dt) { }

    /// <summary>Before the behaviours' Update.</summary>
    protected internal virtual void PreUpdate(float dt) { }

    /// <summary>After the behaviours' Update and the timed routines.</summary>
    protected internal virtual void Update(float dt) { }

    /// <summary>After the behaviours' LateUpdate.</summary>
    protected internal virtual void LateUpdate(float dt) { }

    /// <summary>An object tree has just been removed from the scene.</summary>
    protected internal virtual void ObjectDestroyed(GameObject root) { }

    /// <summary>The scene has ended and its objects are gone: release what the system holds.</summary>
    protected internal virtual void SceneEnded() { }
}
