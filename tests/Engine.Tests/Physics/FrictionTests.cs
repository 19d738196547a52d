using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Friction settings of bodies and static colliders: a contact takes the larger of its two sides.</summary>
public sealed class FrictionTests
{
    /// <summary>Height a ball reaches after being driven into a wall for a second while spinning as if rolling towards it.</summary>
    private static float ClimbHeight(float ballFriction, float wallFriction)
    {
        var scene = new Scene();
        Engine.Physics.Physics.gravity = Vector3.Zero;
        var floor = new GameObject("floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.transform.localScale = new Vector3(20, 1, 20);
        floor.AddComponent<BoxCollider>();
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(1.5f, 2, 0);
        wall.transform.localScale = new Vector3(1, 4, 10);
        wall.AddComponent<BoxCollider>().friction = wallFriction;
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(0, 0.5f, 0);
        ball.AddComponent<SphereCollider>();
        var rb = ball.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.friction = ballFriction;
        for (int i = 0; i < 50; i++)
        {
            // Towards +x, spinning about -z as a ball rolling that way.
            rb.velocity = new Vector3(8, rb.velocity.Y, 0);
            rb.angularVelocity = new Vector3(0, 0, -8);
            scene.Step(0.02f);
        }
        Engine.Physics.Physics.gravity = new Vector3(0, -9.81f, 0);
        return ball.transform.position.Y;
    }

    [Fact]
    public void SpinningBallAgainstAWall_ClimbsWithFriction_StaysDownWhenBothSidesHaveNone()
    {
        Assert.True(ClimbHeight(0.6f, 0.6f) > 1f, "with friction the spin drives the ball up the wall");
        // The larger side wins: a frictionless ball still climbs a rough wall.
        Assert.True(ClimbHeight(0f, 0.6f) > 1f);
        Assert.InRange(ClimbHeight(0f, 0f), 0.3f, 0.7f);
    }
}
