using System.Numerics;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// One Jitter body and what it stands for: a <see cref="Rigidbody"/> with the shapes of its compound, or a
/// static collider on its own. The Jitter body's tag points back at the owning object.
/// </summary>
internal sealed class BodyEntry
{
    public BodyEntry(RigidBody body, Rigidbody? rigidbody, Collider? staticCollider, int seq)
    {
        Body = body;
        Rigidbody = rigidbody;
        StaticCollider = staticCollider;
        Transform = rigidbody?.transform ?? staticCollider!.transform;
        Seq = seq;
        body.Tag = Transform.gameObject;
    }

    public readonly RigidBody Body;

    /// <summary>The component behind a moving body; null for a static collider's body.</summary>
    public readonly Rigidbody? Rigidbody;

    public readonly Collider? StaticCollider;

    /// <summary>The transform whose pose is the body's pose.</summary>
    public readonly Transform Transform;

    /// <summary>Order of registration; sorts events and identifies the body in pair keys.</summary>
    public readonly int Seq;

    public readonly List<ColliderShape> Shapes = new(1);

    public bool Alive = true;

    /// <summary>The solid sphere on the body's own object; parts wholly inside it are left out of Jitter.</summary>
    public ColliderShape? Container;

    /// <summary>Bumped whenever <see cref="Container"/> changes or changes size, so that parts decide parking again.</summary>
    public int ContainerStamp;

    /// <summary>Mass and inertia must be recomputed from the shapes before the next step.</summary>
    public bool MassDirty;

    /// <summary>The transform's change counter after the physics world last read or wrote it.</summary>
    public int SyncedVersion = -1;

    /// <summary>Teleported, resized or moved kinematically in the current step.</summary>
    public bool MovedThisStep;

    /// <summary>Driven towards <see cref="Rigidbody.MovePosition"/> targets in the current step.</summary>
    public bool KinematicMove;

    public bool IsStatic => Rigidbody is null;

    public GameObject GameObject => Transform.gameObject;

    public Vector3 Position => Body.Position;
}
