/*
 * Answers ray and sphere queries against the current scene's physics world. The static class
 * resolves that world on each access and forwards to it, while the world's own methods do the
 * search. Both searches work in two stages: the dynamic tree collects candidates by bounding box
 * into a shared list, then each candidate passes the collider and trigger filter before an exact
 * shape test. Ties and result order are settled by the collider's `seq`, so they don't depend on
 * the order in which the tree yields proxies.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>Scene-wide physics settings and queries, acting on <see cref="Scene.Current"/>.</summary>
public static class Physics
{
    /// <summary>Acceleration of bodies that use gravity, in units per second squared; (0, -9.81, 0) by default.</summary>
    public static Vector3 gravity
    {
        get => Current.gravity;
        set => Current.gravity = value;
    }

    /// <summary>Whether queries report triggers unless they say otherwise (true, as in the usual engines).</summary>
    public static bool queriesHitTriggers
    {
        get => Current.queriesHitTriggers;
        set => Current.queriesHitTriggers = value;
    }

    private static PhysicsWorld Current =>
        PhysicsWorld.Of(Scene.Current ?? throw new InvalidOperationException("no scene is current"));

    /// <summary>Casts a ray against the colliders as of the last physics step.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Current.Raycast(origin, direction, out _, maxDistance, triggers);

    /// <summary>Casts a ray against the colliders as of the last physics step; the nearest hit comes back.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Current.Raycast(origin, direction, out hitInfo, maxDistance, triggers);

    /// <summary>Colliders overlapping a sphere in world space, in registration order.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Current.OverlapSphere(center, radius, triggers);
}

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Scratch list shared by both queries to avoid an allocation per call. Each query clears it
    /// before use and again afterwards, so queries must not overlap in time on one world.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _queryHits = [];

    /// <summary>
    /// An explicit Collide or Ignore overrides the world's setting; only UseGlobal consults it.
    /// </summary>
    private bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers;

    /// <summary>
    /// Collider state is read at query time, so a collider disabled since the last step is skipped
    /// even if its shape is still in the tree. The body check also lets callers dereference
    /// `RigidBody` afterwards.
    /// </summary>
    private static bool Queryable(ColliderShape s, bool triggers) =>
        s.RigidBody is not null && (triggers || !s.IsTrigger) && s.Collider.registered && s.Collider.isActiveAndEnabled;

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ThrowIfEnded();
        hit = default;
        var len = direction.Length();
        // A near-zero direction can't be normalised, so it counts as a miss, with `hit` left at
        // its default.
        if (len < 1e-12f || maxDistance <= 0) return false;
        // With a unit direction, lambda is a distance in world units: direction (0, 0, 5) becomes
        // (0, 0, 1), and a surface 2 units away gives 2, not 0.4.
        JVector dir = direction / len;
        bool withTriggers = HitsTriggers(triggers);
        _queryHits.Clear();
        _world.DynamicTree.Query(_queryHits, origin, dir);
        float best = maxDistance;
        ColliderShape? bestShape = null;
        JVector bestNormal = default;
        foreach (var proxy in _queryHits)
        {
            if (proxy is not ColliderShape s || !Queryable(s, withTriggers)) continue;
            if (!s.RayCast(origin, dir, out var n, out var lambda)) continue;
            // A hit exactly at `maxDistance` counts. At equal distance the lower `seq` wins: 4
            // with seq 7, then 4 with seq 3, keeps seq 3.
            if (lambda <= best && (bestShape is null || lambda < best || s.Collider.seq < bestShape.Collider.seq))
            {
                best = lambda;
                bestShape = s;
                bestNormal = n;
            }
        }
        _queryHits.Clear();
        if (bestShape is null) return false;
        hit.collider = bestShape.Collider;
        hit.distance = best;
        hit.point = origin + (Vector3)dir * best;
        hit.normal = Vector3.Normalize(bestNormal);
        return true;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ThrowIfEnded();
        bool withTriggers = HitsTriggers(triggers);
        // A zero or negative radius becomes 0.001, so the query acts almost as a point test.
        var r = MathF.Max(radius, ColliderShape.MinExtent);
        var box = new JBoundingBox(center - new Vector3(r), center + new Vector3(r));
        _queryHits.Clear();
        _world.DynamicTree.Query(_queryHits, box);
        var sphere = SupportPrimitives.CreateSphere(r);
        var found = new List<Collider>();
        foreach (var proxy in _queryHits)
        {
            if (proxy is not ColliderShape s || !Queryable(s, withTriggers)) continue;
            ref var d = ref s.RigidBody.Data;
            // Shapes are stored in their body's frame, hence the body's pose here. The box query
            // also admits shapes near the box's corners, which this test rejects.
            if (NarrowPhase.Overlap(sphere, s, JQuaternion.Identity, d.Orientation, (JVector)center, d.Position) && !found.Contains(s.Collider))
                found.Add(s.Collider);
        }
        _queryHits.Clear();
        found.Sort(static (a, b) => a.seq.CompareTo(b.seq));
        return found.ToArray();
    }
}
