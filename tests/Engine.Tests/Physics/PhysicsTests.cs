/*
 * Exercises the physics world end to end, from scripted motion through contact and trigger
 * callbacks to queries and bounds. A test creates its Scene before any object, because the
 * GameObject constructors and Kit helpers take no scene to join. It then advances time, with Steps
 * for an exact number of 0.02 s steps or Run for a span of seconds, and compares transforms and
 * the EventLog lists with figures worked out from sizes and speeds. Tests share no fields, so
 * shapes, positions and expected ranges within one test depend on each other and must be changed
 * together.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class PhysicsTests
{
    [Fact]
    public void Ball_DrivenByVelocityOnPlatform_RollsAlongTheTopWithoutLeavingIt()
    {
        // The platform spans z from -10 to 190, far beyond the 24 units covered in 3 s, so the
        // ball can't roll off an end. It starts 0.1 above its resting height of 0.5 + 0.5 = 1.
        var scene = new Scene();
        Kit.Platform(new Vector3(10, 1, 200), new Vector3(0, 0, 90));
        var ball = Kit.Ball(new Vector3(0, 1.1f, 0));
        var roller = ball.AddComponent<Roller>();

        scene.Steps(150); // 3 s

        var p = ball.transform.position;
        Assert.True(roller.onPlatform);
        // Roller writes a vertical velocity of 0 while touching, so nothing presses the ball down
        // on purpose; one enter and no exit show that the contact still lasts across steps without
        // flickering.
        Assert.Equal(1, roller.platformEnters);
        Assert.Equal(0, roller.platformExits);
        Assert.InRange(p.Y, 0.97f, 1.03f); // resting on the top face at y = 0.5
        Assert.InRange(p.Z, 22.5f, 24.5f); // 8 units per second for 3 s, less the drop
        Assert.InRange(MathF.Abs(p.X), 0f, 0.05f);
        // Rolling forward turns the ball about +x: its up axis leans.
        Assert.True(Vector3.Dot(ball.transform.up, Vector3.UnitY) < 0.99f);
    }

    [Fact]
    public void Ball_ScaledFromZeroThenUpWhileResting_ShapeGrowsAndLiftsIt()
    {
        var scene = new Scene();
        using var log = Log.Capture();
        Kit.Platform(new Vector3(10, 1, 10), Vector3.Zero);
        var ball = Kit.Ball(new Vector3(0, 1, 0));
        // Without gravity the ball waits at y = 1 while its sphere has no size, so it is at
        // resting height when the scale returns to one.
        ball.GetComponent<Rigidbody>()!.useGravity = false;
        ball.transform.localScale = Vector3.Zero; // as a scale tween starting at 0
        scene.Steps(5);
        ball.GetComponent<Rigidbody>()!.useGravity = true;
        ball.transform.localScale = Vector3.One;
        scene.Steps(25);

        ball.transform.localScale = new Vector3(2);
        scene.Steps(50);

        Assert.Empty(log.Errors);
        // Scale 2 turns the radius 0.5 into 1, so the centre rests at 0.5 + 1 = 1.5 and the bounds
        // are 2 wide.
        Assert.InRange(ball.transform.position.Y, 1.45f, 1.55f);
        Assert.InRange(ball.GetComponent<Collider>()!.bounds.size.X, 1.99f, 2.01f);
    }

    /// <summary>
    /// The same events are expected whether the moving zone has a kinematic body or only a collider
    /// moved through its transform.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TriggerZone_MovedThroughStaticTriggers_ReportsEnterAndLeaveForEach(bool kinematicBody)
    {
        var scene = new Scene();
        var zone = new GameObject("Zone");
        var sphere = zone.AddComponent<SphereCollider>();
        sphere.radius = 1;
        sphere.isTrigger = true;
        if (kinematicBody) zone.AddComponent<Rigidbody>().isKinematic = true;
        // At 5 units per second the zone, radius 1, overlaps a prop of half size 0.5 from 1.5
        // before its centre to 1.5 after. Prop1 at z = 5 is therefore entered at 3.5 and left at
        // 6.5, and Twin at 3.7 and 6.7, which fixes the interleaved order expected below. Four
        // seconds carry the zone to 20, past the last exit at 16.5.
        zone.AddComponent<Mover>().velocity = new Vector3(0, 0, 5);
        var zoneLog = zone.AddComponent<EventLog>();
        var props = new List<EventLog>();
        for (int i = 1; i <= 3; i++)
            props.Add(Kit.TriggerBox(new Vector3(0, 0, 5 * i), Vector3.One, $"Prop{i}").AddComponent<EventLog>());
        // Two static triggers overlapping each other never report anything.
        var twin = Kit.TriggerBox(new Vector3(0, 0, 5.2f), Vector3.One, "Twin").AddComponent<EventLog>();

        scene.Run(4f);

        Assert.Equal(
            ["trigger enter Prop1", "trigger enter Twin", "trigger exit Prop1", "trigger exit Twin",
             "trigger enter Prop2", "trigger exit Prop2", "trigger enter Prop3", "trigger exit Prop3"],
            zoneLog.events);
        foreach (var p in props) Assert.Equal(["trigger enter Zone", "trigger exit Zone"], p.events);
        Assert.Equal(["trigger enter Zone", "trigger exit Zone"], twin.events);
    }

    /// <summary>
    /// The wall's near face is at 5 - 0.5 = 4.5. A solid prop reaches 1 + 0.25 ahead of the ball's
    /// centre and stops it at 3.25; a trigger prop passes into the wall, and the ball's own radius
    /// of 0.5 stops it at 4.
    /// </summary>
    [Theory]
    [InlineData(false, 3.25f)]
    [InlineData(true, 4.0f)]
    public void ChildCollider_ParentedUnderBody_MovesWithItAndCollidesOnlyWhenSolid(bool trigger, float stopX)
    {
        var scene = new Scene();
        Kit.Platform(new Vector3(1, 4, 4), new Vector3(5, 0, 0), "Wall");
        var ball = Kit.Ball(Vector3.Zero, gravity: false);
        ball.AddComponent<Driver>().velocity = new Vector3(5, 0, 0);
        var ballLog = ball.AddComponent<EventLog>();
        // Frozen rotation keeps the prop straight ahead on +x; if the ball turned, the prop would
        // swing round and the stopping distances would no longer hold.
        ball.GetComponent<Rigidbody>()!.constraints = RigidbodyConstraints.FreezeRotation;

        // A prop on its own, a static trigger, then absorbed: made a child and turned solid (or not).
        var prop = Kit.TriggerBox(new Vector3(1, 0, 3), new Vector3(0.5f), "Prop");
        var propLog = prop.AddComponent<EventLog>();
        // These steps let the prop exist as a separate static trigger first, so the lines below
        // test a change of owner and not just a child present from the start.
        scene.Steps(2);
        prop.transform.SetParent(ball.transform);
        // Set after SetParent, because a local position is measured from the current parent.
        prop.transform.localPosition = new Vector3(1, 0, 0);
        prop.GetComponent<Collider>()!.isTrigger = trigger;

        scene.Steps(100);

        Assert.InRange(ball.transform.position.X, stopX - 0.05f, stopX + 0.05f);
        Assert.InRange(prop.transform.position.X - ball.transform.position.X, 0.99f, 1.01f);
        Assert.Equal(ball.GetComponent<Rigidbody>(), prop.GetComponent<Collider>()!.attachedRigidbody);
        if (trigger)
        {
            // The ball's own sphere meets the wall; the trigger part reports to its object and to the body's.
            Assert.Equal(["trigger enter Wall"], propLog.events);
            // Sorted because the two arrive at different times: the prop reaches the wall with the
            // ball at 3.25, before the sphere touches it at 4.
            Assert.Equal(["enter Wall", "trigger enter Wall"], ballLog.events.Order());
        }
        else
        {
            // The part's contact reaches both the part's object and the body's object, once each.
            Assert.Equal(["enter Wall"], propLog.events);
            Assert.Equal(["enter Wall"], ballLog.events);
            // The body's object is told which of its colliders was hit: the child's, not the
            // sphere on the ball itself.
            Assert.Same(prop.GetComponent<Collider>(), ballLog.collisions[0].thisCollider);
        }
    }

    [Fact]
    public void ChildCollider_InsideTheBodysSphereThenPushedOut_CollidesOnceItPokesOut()
    {
        var scene = new Scene();
        Kit.Platform(new Vector3(1, 4, 4), new Vector3(5, 0, 0), "Wall");
        var ball = Kit.Ball(Vector3.Zero, gravity: false);
        ball.AddComponent<Driver>().velocity = new Vector3(5, 0, 0);
        ball.GetComponent<Rigidbody>()!.constraints = RigidbodyConstraints.FreezeRotation;
        var part = new GameObject("Part");
        part.transform.SetParent(ball.transform);
        part.transform.localPosition = Vector3.Zero;
        // A cube of side 0.4 has its corners about 0.35 from the centre, inside the sphere's
        // radius of 0.5, so it can't touch anything before the sphere does.
        part.AddComponent<BoxCollider>().size = new Vector3(0.4f);
        scene.Steps(30);
        Assert.InRange(ball.transform.position.X, 2.95f, 3.05f); // the hidden part changes nothing

        // With the ball at x = 3 the part now spans 3.8 to 4.2, still clear of the wall at 4.5, so
        // it meets the wall by moving and does not start inside it.
        part.transform.localPosition = new Vector3(1, 0, 0);
        scene.Steps(60);

        Assert.InRange(ball.transform.position.X, 3.25f, 3.35f); // wall face at 4.5, less the part at 1 and its half size 0.2
    }

    [Fact]
    public void ContactBegin_BallLandsOnPlatform_ReportsPointNormalAndSides()
    {
        var scene = new Scene();
        var platform = Kit.Platform(new Vector3(10, 1, 10), new Vector3(0, -0.5f, 0));
        var platformLog = platform.AddComponent<EventLog>();
        var ball = Kit.Ball(new Vector3(1, 2, -2));
        var ballLog = ball.AddComponent<EventLog>();

        scene.Run(2f);

        Assert.Equal(["enter Platform"], ballLog.events);
        Assert.Equal(["enter Ball"], platformLog.events);
        // Both sides record the same contact from their own view: `collider` and `rigidbody`
        // describe the other object, `thisCollider` the receiver's. The platform has no Rigidbody,
        // so the ball sees null there, while the platform sees the ball's body.
        var onBall = ballLog.collisions[0];
        Assert.Same(ball.GetComponent<Collider>(), onBall.thisCollider);
        Assert.Same(platform.GetComponent<Collider>(), onBall.collider);
        Assert.Null(onBall.rigidbody);
        Assert.True(onBall.contactCount >= 1);
        var c = onBall.GetContact(0);
        Assert.InRange(c.point.X, 0.9f, 1.1f);
        Assert.InRange(c.point.Y, -0.05f, 0.05f);
        Assert.InRange(c.point.Z, -2.1f, -1.9f);
        Assert.True(Vector3.Dot(c.normal, Vector3.UnitY) > 0.99f, $"normal {c.normal} should point up, towards the ball");
        var onPlatform = platformLog.collisions[0];
        Assert.Same(ball.GetComponent<Rigidbody>(), onPlatform.rigidbody);
        // The normal points towards the object that receives the callback, so the platform gets
        // the opposite of the ball's.
        Assert.True(Vector3.Dot(onPlatform.GetContact(0).normal, -Vector3.UnitY) > 0.99f);
    }

    /// <summary>
    /// Ways to end a pair from one side. Destroy and Deactivate take the whole object away, while
    /// DisableCollider leaves its behaviours running and able to hear the exit. Public because a
    /// public test method takes it as a parameter.
    /// </summary>
    public enum Removal { Destroy, Deactivate, DisableCollider }

    [Theory]
    [InlineData(Removal.Destroy)]
    [InlineData(Removal.Deactivate)]
    [InlineData(Removal.DisableCollider)]
    public void RemovingTheOtherSide_WhileTouchingAndOverlapping_SendsExitsToTheSurvivorOnly(Removal how)
    {
        var scene = new Scene();
        var platform = Kit.Platform(new Vector3(10, 1, 10), new Vector3(0, -0.5f, 0));
        var platformLog = platform.AddComponent<EventLog>();
        // The zone spans y from -0.5 to 1.5, so the ball resting at 0.5 is inside it and touches
        // the platform at the same time.
        var zone = Kit.TriggerBox(new Vector3(0, 0.5f, 0), new Vector3(2), "Zone");
        var zoneLog = zone.AddComponent<EventLog>();
        var ball = Kit.Ball(new Vector3(0, 0.6f, 0));
        var ballLog = ball.AddComponent<EventLog>();
        scene.Steps(20);
        Assert.Equal(["enter Platform", "trigger enter Zone"], ballLog.events.Order());
        // Cleared before the removals, so exits sent during the removal calls would be counted
        // too.
        ballLog.events.Clear();

        foreach (var go in new[] { platform, zone })
        {
            switch (how)
            {
                case Removal.Destroy: GameObject.Destroy(go); break;
                case Removal.Deactivate: go.SetActive(false); break;
                case Removal.DisableCollider: go.GetComponent<Collider>()!.enabled = false; break;
            }
        }
        // Cleared after the removals, so the exits expected of a disabled collider's object have
        // to be delivered by the steps that follow, not inside the setter.
        platformLog.events.Clear();
        zoneLog.events.Clear();
        scene.Steps(20);

        // Not sorted, unlike the enters above: the collision exit has to come before the trigger
        // exit.
        Assert.Equal(["exit Platform", "trigger exit Zone"], ballLog.events);
        if (how == Removal.DisableCollider)
        {
            // Still alive and enabled: its behaviours learn that the pair ended.
            Assert.Equal(["exit Ball"], platformLog.events);
            Assert.Equal(["trigger exit Ball"], zoneLog.events);
        }
        else
        {
            Assert.Empty(platformLog.events);
            Assert.Empty(zoneLog.events);
        }
        Assert.True(ball.transform.position.Y < 0, "with the platform gone the ball falls");
    }

    [Fact]
    public void DestroyingTheBody_WhileTouching_PartnerGetsExitAndTheBodyNothing()
    {
        var scene = new Scene();
        var platform = Kit.Platform(new Vector3(10, 1, 10), new Vector3(0, -0.5f, 0));
        var platformLog = platform.AddComponent<EventLog>();
        var ball = Kit.Ball(new Vector3(0, 0.6f, 0));
        var ballLog = ball.AddComponent<EventLog>();
        scene.Steps(10);

        GameObject.Destroy(ball);
        // The log object can still be read after its GameObject is destroyed; clearing it leaves
        // only what might arrive later, which must be nothing.
        ballLog.events.Clear();
        scene.Steps(5);

        Assert.Equal(["enter Ball", "exit Ball"], platformLog.events);
        Assert.Empty(ballLog.events);
        // Only the platform's collider may remain; a higher count would mean the destroyed ball
        // was still registered.
        Assert.Equal(1, PhysicsWorld.Of(scene).colliderCount);
        Assert.Equal(0, PhysicsWorld.Of(scene).bodyCount);
    }

    [Fact]
    public void Trigger_DestroysItsOwnObjectInsideItsCallback_IsSafeAndTheRestOfItsBehavioursGetNothing()
    {
        var scene = new Scene();
        using var log = Log.Capture();
        Kit.Platform(new Vector3(4, 1, 40), new Vector3(0, -0.5f, 15));
        var ball = Kit.Ball(new Vector3(0, 0.5f, 0));
        ball.AddComponent<Roller>();
        var ballLog = ball.AddComponent<EventLog>();
        var coins = new List<(GameObject Coin, SelfDestroyer Destroyer, EventLog After)>();
        for (int i = 1; i <= 4; i++)
        {
            var coin = Kit.TriggerBox(new Vector3(0, 0.5f, 2.5f * i), new Vector3(0.5f), $"Coin{i}");
            // SelfDestroyer is added before EventLog, so its callback runs first and the log
            // behind it must stay empty. Swapping the two would let the log record an enter.
            coins.Add((coin, coin.AddComponent<SelfDestroyer>(), coin.AddComponent<EventLog>()));
        }

        scene.Run(2f);

        Assert.Empty(log.Errors);
        foreach (var (coin, destroyer, after) in coins)
        {
            Assert.False(coin.Exists());
            Assert.Equal(1, destroyer.calls);
            Assert.Empty(after.events);
        }
        // Leaves out the platform contact. The ball still gets an exit for a coin that destroyed
        // itself during the enter, so enters and exits stay paired.
        var coinEvents = ballLog.events.Where(e => e.Contains("Coin")).ToList();
        Assert.Equal(
            ["trigger enter Coin1", "trigger exit Coin1", "trigger enter Coin2", "trigger exit Coin2",
             "trigger enter Coin3", "trigger exit Coin3", "trigger enter Coin4", "trigger exit Coin4"],
            coinEvents);
    }

    [Fact]
    public void Knock_VelocityChange_IgnoresMass()
    {
        var scene = new Scene();
        var light = Kit.Ball(new Vector3(-5, 0, 0), gravity: false).GetComponent<Rigidbody>()!;
        var heavy = Kit.Ball(new Vector3(5, 0, 0), gravity: false).GetComponent<Rigidbody>()!;
        heavy.mass = 50;
        scene.Steps(1);

        light.AddForce(new Vector3(10, 0, 0), ForceMode.VelocityChange);
        heavy.AddForce(new Vector3(10, 0, 0), ForceMode.VelocityChange);
        // An impulse is divided by mass, so 50 on a mass of 50 gives 1 unit per second along z.
        // The velocity change along x gives 10 to both balls, or 10 units over the 50 steps of
        // 0.02 s.
        heavy.AddForce(new Vector3(0, 0, 50), ForceMode.Impulse);
        scene.Steps(50);

        Assert.InRange(light.transform.position.X, -5 + 9.8f, -5 + 10.2f);
        Assert.InRange(heavy.transform.position.X, 5 + 9.8f, 5 + 10.2f);
        Assert.InRange(heavy.velocity.Z, 0.98f, 1.02f);
    }

    [Fact]
    public void Constraints_FrozenThenReleased_BodyHoldsThenFallsAndTurns()
    {
        var scene = new Scene();
        var body = Kit.Ball(new Vector3(0, 10, 0)).GetComponent<Rigidbody>()!;
        body.constraints = RigidbodyConstraints.FreezeAll;
        // Set after the freeze, so the constraint has to hold against a spin given later as well
        // as against gravity.
        body.angularVelocity = new Vector3(0, 3, 0);
        scene.Steps(25);
        Assert.InRange(body.transform.position.Y, 9.99f, 10.01f);
        Assert.True(Quaternion.Dot(body.transform.rotation, Quaternion.Identity) > 0.9999f);

        body.constraints = RigidbodyConstraints.None;
        // Given again so the result does not depend on whether the frozen body kept the first
        // spin. Half a second at 3 radians per second is about 1.5 radians, well past the 0.99
        // limit.
        body.angularVelocity = new Vector3(0, 3, 0);
        scene.Steps(25);

        Assert.True(body.transform.position.Y < 9f);
        Assert.True(Quaternion.Dot(body.transform.rotation, Quaternion.Identity) < 0.99f);
    }

    [Fact]
    public void Kinematic_MovePosition_PushesADynamicBodyAside()
    {
        var scene = new Scene();
        var pusher = new GameObject("Pusher");
        pusher.AddComponent<BoxCollider>().size = new Vector3(1, 1, 4);
        var rb = pusher.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var ball = Kit.Ball(new Vector3(1.2f, 0, 0), gravity: false);
        for (int i = 1; i <= 50; i++)
        {
            // One target per step, 0.04 further each time, which is 2 units per second and ends at
            // x = 2.
            rb.MovePosition(new Vector3(0.04f * i, 0, 0));
            scene.Steps(1);
        }

        Assert.InRange(pusher.transform.position.X, 1.99f, 2.01f);
        // The pusher's face ends at 2 + 0.5 = 2.5, so a ball that started at 1.2 must have been
        // pushed ahead of it.
        Assert.True(ball.transform.position.X > 2.45f, $"ball at {ball.transform.position}");

        // Given a velocity of its own, a kinematic body carries its transform along.
        rb.velocity = new Vector3(0, 0, 1);
        scene.Steps(50);
        Assert.InRange(pusher.transform.position.Z, 0.98f, 1.02f);
    }

    [Fact]
    public void Raycast_DownOntoPlatform_HitsItsTopAndSkipsTriggersWhenAsked()
    {
        var scene = new Scene();
        var platform = Kit.Platform(new Vector3(10, 1, 10), new Vector3(0, -0.5f, 0));
        Kit.TriggerBox(new Vector3(0, 2, 0), new Vector3(2), "Cloud");
        scene.Steps(1);

        // Written in full because plain `Physics` would mean the enclosing test namespace. With
        // triggers ignored the ray runs from y = 5 to the platform's top at 0, a distance of 5.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(1, 5, 1), -Vector3.UnitY, out var hit, 20, QueryTriggerInteraction.Ignore));
        Assert.Same(platform.GetComponent<Collider>(), hit.collider);
        Assert.InRange(hit.distance, 4.99f, 5.01f);
        Assert.True(Vector3.Dot(hit.normal, Vector3.UnitY) > 0.99f);
        // Without the last argument triggers count, so the ray meets the Cloud, whose top is at y
        // = 3, before the platform.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(1, 5, 1), -Vector3.UnitY, out hit, 20));
        Assert.Equal("Cloud", hit.collider.gameObject.name);
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(1, 5, 1), Vector3.UnitY, 20));
        // The sphere reaches down to y = -0.3, into the platform, but only to x = 3.5, clear of
        // the Cloud's side at 1.
        Assert.Equal(["Platform"], Engine.Physics.Physics.OverlapSphere(new Vector3(4, 0.2f, 4), 0.5f).Select(c => c.gameObject.name));
    }

    [Fact]
    public void Collider_Bounds_FollowRotationScaleAndCentre()
    {
        var scene = new Scene();
        var go = new GameObject("Box");
        go.transform.position = new Vector3(1, 2, 3);
        go.transform.eulerAngles = new Vector3(0, 90, 0);
        go.transform.localScale = new Vector3(2, 1, 1);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(1, 2, 3);
        box.center = new Vector3(0, 0, 1);

        // Read without running a step, so the bounds must follow the transform and the box
        // settings directly. The last argument of the asserts below is a number of decimal places.
        var b = box.bounds;

        // Local x (2 long after scaling) now runs along world z; local z (3 long) along world x.
        Assert.Equal(3, b.size.X, 3);
        Assert.Equal(2, b.size.Y, 3);
        Assert.Equal(2, b.size.Z, 3);
        Assert.Equal(2, b.center.X, 3); // the centre offset (0, 0, 1) turned onto +x
        Assert.Equal(3, b.center.Z, 3);
    }

    [Fact]
    public void SameScene_RunTwice_GivesTheSameResult()
    {
        // Static, so it captures nothing and the two runs can share only what the engine itself
        // keeps between scenes.
        static (Vector3, Vector3) RunOnce()
        {
            var scene = new Scene();
            Kit.Platform(new Vector3(20, 1, 60), new Vector3(0, -0.5f, 20));
            var a = Kit.Ball(new Vector3(-0.3f, 0.5f, 0), name: "A");
            a.AddComponent<Roller>();
            var b = Kit.Ball(new Vector3(0.3f, 0.5f, 10), name: "B");
            var r = b.AddComponent<Roller>();
            // The balls roll towards each other with centres 0.6 apart in x, less than their
            // combined radii of 1, so they collide off centre and any difference in solving would
            // spread into the positions.
            r.heading = -Vector3.UnitZ;
            r.speed = 4;
            for (int i = 0; i < 20; i++)
                Kit.TriggerBox(new Vector3(i % 3 - 1, 0.5f, i), new Vector3(0.4f), $"P{i}");
            scene.Run(3f);
            return (a.transform.position, b.transform.position);
        }

        // Compares the floats exactly, with no tolerance, since the claim is an identical result
        // and not a close one.
        Assert.Equal(RunOnce(), RunOnce());
    }
}
