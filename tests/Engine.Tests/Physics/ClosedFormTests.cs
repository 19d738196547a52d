/*
 * Poses random pairs of shapes and puts the same question to ShapeTests and to Jitter's
 * NarrowPhase. Make builds each shape on a body of its own, and both sides read the pose from that
 * body's data. Where the answers differ, NearTouching decides whether the pair is too close to
 * call. Seeds are fixed, so a failing pair comes up again on the next run, and counters make sure
 * that enough pairs of the wanted sort were met.
 */
using System.Numerics;
using Engine.Physics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Tests.Physics;

/// <summary>The closed-form overlap and contact tests agree with Jitter's general support-map tests.</summary>
public sealed class ClosedFormTests
{
    /// <summary>
    /// Sets the dimensions of every kind, whichever is asked for. The order of the random draws is
    /// part of the test data: adding or moving one changes all the poses after it.
    /// </summary>
    private static (ColliderShape Shape, RigidBody Body) Make(Jitter2.World world, ShapeKind kind, Random rng)
    {
        var go = GameObject.CreateTemplate("S");
        var s = new ColliderShape(go.AddComponent<SphereCollider>()) { Kind = kind };
        // Gives 0.2 up to 1.2, so no shape degenerates to zero size. The box's half extents below
        // then span 0.2 to 1.2, 0.1 to 0.6 and 0.4 to 2.4.
        float R() => 0.2f + (float)rng.NextDouble();
        s.Center = new JVector((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, 0);
        s.Radius = R();
        s.HalfExtents = new JVector(R(), R() * 0.5f, R() * 2);
        s.HalfLength = R();
        // The fixed 1 in the middle keeps the vector's length above zero, so it can be normalised.
        s.Axis = JVector.Normalize(new JVector((float)rng.NextDouble(), 1, (float)rng.NextDouble()));
        // About half the boxes get a rotation of their own on top of the body's. Other kinds skip
        // the extra draw, because the first condition fails.
        if (kind == ShapeKind.Box && rng.Next(2) == 0)
        {
            s.Rotated = true;
            s.Rotation = Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble() * 6, (float)rng.NextDouble() * 6, (float)rng.NextDouble() * 6);
        }
        var body = world.CreateRigidBody();
        // Within 2 of the origin on each axis, close enough that pairs both overlap and miss.
        body.Position = new JVector((float)rng.NextDouble() * 4 - 2, (float)rng.NextDouble() * 4 - 2, (float)rng.NextDouble() * 4 - 2);
        body.Orientation = Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble() * 6, (float)rng.NextDouble() * 6, (float)rng.NextDouble() * 6);
        body.AddShape(s, MassInertiaUpdateMode.Preserve);
        return (s, body);
    }

    [Theory]
    [InlineData("Sphere", "Sphere")]
    [InlineData("Sphere", "Box")]
    [InlineData("Box", "Sphere")]
    [InlineData("Sphere", "Capsule")]
    [InlineData("Box", "Box")]
    public void Overlap_RandomPoses_MatchesJitter(string first, string second)
    {
        var ka = Enum.Parse<ShapeKind>(first);
        var kb = Enum.Parse<ShapeKind>(second);
        var world = new Jitter2.World();
        var rng = new Random(11);
        int disagreements = 0, overlaps = 0;
        for (int i = 0; i < 2000; i++)
        {
            var (a, ba) = Make(world, ka, rng);
            var (b, bb) = Make(world, kb, rng);
            // The return value must be true for every listed pair of kinds; the overlap answer
            // itself arrives in mine.
            Assert.True(ShapeTests.TryOverlap(a, b, ba.Data, bb.Data, out var mine));
            var theirs = NarrowPhase.Overlap(a, b, ba.Data.Orientation, bb.Data.Orientation, ba.Data.Position, bb.Data.Position);
            if (mine != theirs && !NearTouching(a, b, ba, bb)) disagreements++;
            if (theirs) overlaps++;
            // Both bodies leave the world before the next pair, so they do not pile up over 2000
            // rounds.
            world.Remove(ba);
            world.Remove(bb);
        }
        Assert.Equal(0, disagreements);
        Assert.InRange(overlaps, 200, 1800); // the poses cover both answers
    }

    [Theory]
    [InlineData("Sphere", "Sphere")]
    [InlineData("Sphere", "Box")]
    [InlineData("Box", "Sphere")]
    [InlineData("Capsule", "Sphere")]
    public void Contact_RandomPoses_NormalAndDepthMatchJitter(string first, string second)
    {
        var ka = Enum.Parse<ShapeKind>(first);
        var kb = Enum.Parse<ShapeKind>(second);
        var world = new Jitter2.World();
        var rng = new Random(5);
        int compared = 0;
        for (int i = 0; i < 2000; i++)
        {
            var (a, ba) = Make(world, ka, rng);
            var (b, bb) = Make(world, kb, rng);
            Assert.True(ShapeTests.TryContact(a, b, ba.Data, bb.Data, out var touching, out var pa, out var pb, out var n));
            var hit = NarrowPhase.MprEpa(a, b, ba.Data.Orientation, bb.Data.Orientation, ba.Data.Position, bb.Data.Position,
                out var ja, out var jb, out var jn, out var jdepth);
            // Depth and normal are compared when both sides report a clear, moderate contact.
            // Below 0.02 the tolerance would be as large as the depth, and in deep overlaps
            // several directions out can be almost equally short.
            if (touching && hit && jdepth > 0.02f && jdepth < 0.5f)
            {
                compared++;
                // The contact points lie apart by the penetration, so their difference along the
                // normal is the depth, positive when the shapes overlap.
                float depth = JVector.Dot(pa - pb, n);
                Assert.InRange(depth, jdepth - 0.02f, jdepth + 0.02f);
                // A dot product of 0.98 allows about 11 degrees between the normals and also fails
                // if one points the opposite way.
                Assert.True(JVector.Dot(n, jn) > 0.98f, $"normal {n} against {jn}");
            }
            else if (touching != hit)
            {
                Assert.True(NearTouching(a, b, ba, bb), $"pair {i}: closed form says {touching}, Jitter {hit}");
            }
            world.Remove(ba);
            world.Remove(bb);
        }
        // Guards against a run in which the filter above lets almost nothing through.
        Assert.True(compared > 50, $"only {compared} pairs compared");
    }

    /// <summary>Pairs within a hair of touching may go either way.</summary>
    private static bool NearTouching(ColliderShape a, ColliderShape b, RigidBody ba, RigidBody bb)
    {
        var da = ba.Data;
        var db = bb.Data;
        // True means that the shapes are apart, and distance is then the gap between them.
        if (NarrowPhase.Distance(a, b, da.Orientation, db.Orientation, da.Position, db.Position, out _, out _, out _, out var distance))
            return distance < 0.005f;
        // Reached when there is no gap to measure; penetration depth takes its place, with the
        // same limit of 0.005 on this side of touching.
        NarrowPhase.MprEpa(a, b, da.Orientation, db.Orientation, da.Position, db.Position, out _, out _, out _, out var depth);
        return depth < 0.005f;
    }
}
