using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

internal enum ShapeKind
{
    Sphere,
    Box,
    Capsule,
    Hull,
}

/// <summary>
/// The Jitter shape of one collider, expressed in the frame of the body it belongs to (world units,
/// body axes). Sizes already include the object's scale; they are rewritten in place when the object
/// grows or moves inside its body.
/// </summary>
internal sealed class ColliderShape : RigidBodyShape
{
    /// <summary>Smallest extent a shape may have: Jitter rejects zero sizes, and scale tweens start at 0.</summary>
    public const float MinExtent = 1e-3f;

    public readonly Collider Collider;
    public ShapeKind Kind;

    /// <summary>Centre of the shape in the body frame.</summary>
    public JVector Center;

    /// <summary>Turn of the shape in the body frame (boxes and hulls).</summary>
    public JQuaternion Rotation = JQuaternion.Identity;

    public bool Rotated;

    /// <summary>Half edge lengths of a box.</summary>
    public JVector HalfExtents;

    /// <summary>Radius of a sphere or capsule.</summary>
    public float Radius;

    /// <summary>Half length of a capsule's core segment.</summary>
    public float HalfLength;

    /// <summary>Unit direction of a capsule's segment in the body frame.</summary>
    public JVector Axis = JVector.UnitY;

    /// <summary>Hull points, scaled, in the collider's own axes (before <see cref="Rotation"/>).</summary>
    public JVector[] Points = [];

    /// <summary>Half extents of the points' box around <see cref="HullMid"/>, for bounds and inertia.</summary>
    public JVector HullHalf;

    public JVector HullMid;

    public Rendering.Mesh? HullMesh;
    public int HullMeshVersion;
    public System.Numerics.Vector3 HullScale;

    /// <summary>Copied from the collider at each sync so that the broad-phase filter never touches components.</summary>
    public bool IsTrigger;

    /// <summary>On a moving body, or a static collider its transform has moved: may meet static colliders in triggers.</summary>
    public bool Moving;

    /// <summary>Left out of Jitter for now: a solid part wholly inside its body's sphere.</summary>
    public bool Parked;

    /// <summary>The body's container stamp when parking was last decided.</summary>
    public int ParkStamp = -1;

    /// <summary>Extra room around the box, while re-entering the broad phase after a move (see PhysicsWorld.RefreshBroadPhase).</summary>
    public float Margin;

    public ColliderShape(Collider collider) => Collider = collider;

    public override void SupportMap(in JVector direction, out JVector result)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                result = Center + JVector.NormalizeSafe(direction) * Radius;
                return;
            case ShapeKind.Capsule:
            {
                var along = JVector.Dot(direction, Axis) >= 0 ? HalfLength : -HalfLength;
                result = Center + Axis * along + JVector.NormalizeSafe(direction) * Radius;
                return;
            }
            case ShapeKind.Box:
            {
                var d = Rotated ? JVector.ConjugatedTransform(direction, Rotation) : direction;
                var local = new JVector(
                    d.X >= 0 ? HalfExtents.X : -HalfExtents.X,
                    d.Y >= 0 ? HalfExtents.Y : -HalfExtents.Y,
                    d.Z >= 0 ? HalfExtents.Z : -HalfExtents.Z);
                result = Center + (Rotated ? JVector.Transform(local, Rotation) : local);
                return;
            }
            default:
            {
                var d = Rotated ? JVector.ConjugatedTransform(direction, Rotation) : direction;
                var pts = Points;
                var best = pts[0];
                var bestDot = JVector.Dot(best, d);
                for (int i = 1; i < pts.Length; i++)
                {
                    var dot = JVector.Dot(pts[i], d);
                    if (dot > bestDot) { bestDot = dot; best = pts[i]; }
                }
                result = Center + (Rotated ? JVector.Transform(best, Rotation) : best);
                return;
            }
        }
    }

    public override void GetCenter(out JVector point)
    {
        point = Kind == ShapeKind.Hull ? Center + (Rotated ? JVector.Transform(HullMid, Rotation) : HullMid) : Center;
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var c = position + JVector.Transform(Center, orientation);
        JVector e;
        switch (Kind)
        {
            case ShapeKind.Sphere:
                e = new JVector(Radius);
                break;
            case ShapeKind.Capsule:
            {
                var a = JVector.Abs(JVector.Transform(Axis, orientation));
                e = a * HalfLength + new JVector(Radius);
                break;
            }
            case ShapeKind.Box:
                e = RotatedExtents(HalfExtents, orientation * Rotation);
                break;
            default:
            {
                var q = orientation * Rotation;
                c += JVector.Transform(HullMid, q);
                e = RotatedExtents(HullHalf, q);
                break;
            }
        }
        if (Margin > 0) e += new JVector(Margin);
        box.Min = c - e;
        box.Max = c + e;
    }

    /// <summary>Mass at unit density and inertia about the body origin, both in the body frame.</summary>
    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        JSymmetricMatrix local; // about the shape's own centre, body axes
        switch (Kind)
        {
            case ShapeKind.Sphere:
            {
                var r = Radius;
                mass = 4f / 3f * MathF.PI * r * r * r;
                var i = 0.4f * mass * r * r;
                local = new JSymmetricMatrix(i, 0, 0, i, 0, i);
                com = Center;
                break;
            }
            case ShapeKind.Capsule:
            {
                var r = Radius;
                var h = HalfLength;
                var mc = MathF.PI * r * r * 2 * h;
                var ms = 4f / 3f * MathF.PI * r * r * r;
                mass = mc + ms;
                var axial = mc * r * r / 2 + 0.4f * ms * r * r;
                var across = mc * (3 * r * r + 4 * h * h) / 12 + ms * (0.4f * r * r + h * h + 0.75f * h * r);
                var a = Axis;
                // across·I + (axial − across)·a aᵀ
                var k = axial - across;
                local = new JSymmetricMatrix(
                    across + k * a.X * a.X, k * a.X * a.Y, k * a.X * a.Z,
                    across + k * a.Y * a.Y, k * a.Y * a.Z,
                    across + k * a.Z * a.Z);
                com = Center;
                break;
            }
            default:
            {
                // Hulls are treated as their box: inertia only shapes how the body turns on impacts.
                var h = Kind == ShapeKind.Box ? HalfExtents : HullHalf;
                mass = 8 * h.X * h.Y * h.Z;
                var ix = mass / 3 * (h.Y * h.Y + h.Z * h.Z);
                var iy = mass / 3 * (h.X * h.X + h.Z * h.Z);
                var iz = mass / 3 * (h.X * h.X + h.Y * h.Y);
                local = Rotated ? RotateDiagonal(ix, iy, iz, Rotation) : new JSymmetricMatrix(ix, 0, 0, iy, 0, iz);
                com = Kind == ShapeKind.Box ? Center : Center + (Rotated ? JVector.Transform(HullMid, Rotation) : HullMid);
                break;
            }
        }
        // Parallel axis theorem: move the inertia to the body origin.
        var c = com;
        var cc = JVector.Dot(c, c);
        inertia = new JSymmetricMatrix(
            local.M11 + mass * (cc - c.X * c.X), local.M12 - mass * c.X * c.Y, local.M13 - mass * c.X * c.Z,
            local.M22 + mass * (cc - c.Y * c.Y), local.M23 - mass * c.Y * c.Z,
            local.M33 + mass * (cc - c.Z * c.Z));
    }

    private static JVector RotatedExtents(in JVector half, in JQuaternion q)
    {
        var m = JMatrix.CreateFromQuaternion(q);
        return new JVector(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M12) * half.Y + MathF.Abs(m.M13) * half.Z,
            MathF.Abs(m.M21) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M23) * half.Z,
            MathF.Abs(m.M31) * half.X + MathF.Abs(m.M32) * half.Y + MathF.Abs(m.M33) * half.Z);
    }

    private static JSymmetricMatrix RotateDiagonal(float ix, float iy, float iz, in JQuaternion q)
    {
        // R · diag · Rᵀ
        var m = JMatrix.CreateFromQuaternion(q);
        float E(float a1, float a2, float a3, float b1, float b2, float b3) => a1 * ix * b1 + a2 * iy * b2 + a3 * iz * b3;
        return new JSymmetricMatrix(
            E(m.M11, m.M12, m.M13, m.M11, m.M12, m.M13),
            E(m.M11, m.M12, m.M13, m.M21, m.M22, m.M23),
            E(m.M11, m.M12, m.M13, m.M31, m.M32, m.M33),
            E(m.M21, m.M22, m.M23, m.M21, m.M22, m.M23),
            E(m.M21, m.M22, m.M23, m.M31, m.M32, m.M33),
            E(m.M31, m.M32, m.M33, m.M31, m.M32, m.M33));
    }
}
