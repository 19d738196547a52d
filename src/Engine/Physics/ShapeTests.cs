using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Closed-form overlap and contact tests for the pairs this game meets most (spheres against spheres, boxes
/// and capsules; boxes against boxes for overlaps). They give the same answers as Jitter's general
/// support-map tests at a small fraction of the cost; other pairs go to Jitter.
/// </summary>
internal static class ShapeTests
{
    /// <summary>A shape placed in the world.</summary>
    private struct Placed
    {
        public ShapeKind Kind;
        public JVector Center;
        public JQuaternion Rotation;
        public JVector Half;
        public float Radius;
        public float HalfLength;
        public JVector Axis;
    }

    private static Placed Place(ColliderShape s, in RigidBodyData d)
    {
        Placed p;
        p.Kind = s.Kind;
        p.Center = d.Position + JVector.Transform(s.Center, d.Orientation);
        p.Rotation = s.Rotated ? d.Orientation * s.Rotation : d.Orientation;
        p.Half = s.HalfExtents;
        p.Radius = s.Radius;
        p.HalfLength = s.HalfLength;
        p.Axis = s.Kind == ShapeKind.Capsule ? JVector.Transform(s.Axis, d.Orientation) : JVector.UnitY;
        return p;
    }

    /// <summary>Overlap of two shapes; false when this pair has no closed form here.</summary>
    public static bool TryOverlap(ColliderShape a, ColliderShape b, in RigidBodyData da, in RigidBodyData db, out bool overlap)
    {
        overlap = false;
        var ka = a.Kind;
        var kb = b.Kind;
        if (ka == ShapeKind.Hull || kb == ShapeKind.Hull) return false;
        if (ka == ShapeKind.Capsule && kb != ShapeKind.Sphere || kb == ShapeKind.Capsule && ka != ShapeKind.Sphere) return false;
        var pa = Place(a, da);
        var pb = Place(b, db);
        if (ka == ShapeKind.Box && kb == ShapeKind.Box)
        {
            overlap = BoxesOverlap(pa, pb);
            return true;
        }
        if (ka != ShapeKind.Sphere) (pa, pb) = (pb, pa);
        // pa is a sphere now.
        overlap = pb.Kind switch
        {
            ShapeKind.Sphere => (pb.Center - pa.Center).LengthSquared() <= Sq(pa.Radius + pb.Radius),
            ShapeKind.Capsule => (ClosestOnSegment(pb, pa.Center) - pa.Center).LengthSquared() <= Sq(pa.Radius + pb.Radius),
            _ => (ClosestOnBox(pb, pa.Center, out _) - pa.Center).LengthSquared() <= Sq(pa.Radius),
        };
        return true;
    }

    /// <summary>
    /// Contact of two solid shapes, in Jitter's convention: <paramref name="pointA"/> is the point of A deepest
    /// in B, <paramref name="pointB"/> the point of B deepest in A, and the normal points from A into B.
    /// False when this pair has no closed form here.
    /// </summary>
    public static bool TryContact(ColliderShape a, ColliderShape b, in RigidBodyData da, in RigidBodyData db,
        out bool touching, out JVector pointA, out JVector pointB, out JVector normal)
    {
        touching = false;
        pointA = pointB = normal = default;
        bool aSphere = a.Kind == ShapeKind.Sphere, bSphere = b.Kind == ShapeKind.Sphere;
        if (!aSphere && !bSphere) return false;
        var other = aSphere ? b.Kind : a.Kind;
        if (other == ShapeKind.Hull) return false;
        var sphere = aSphere ? Place(a, da) : Place(b, db);
        var shape = aSphere ? Place(b, db) : Place(a, da);

        // Closest point of the other shape's core (its centre, segment, or the box itself) to the sphere's centre.
        JVector core;
        float coreRadius;
        bool inside = false;
        switch (other)
        {
            case ShapeKind.Sphere: core = shape.Center; coreRadius = shape.Radius; break;
            case ShapeKind.Capsule: core = ClosestOnSegment(shape, sphere.Center); coreRadius = shape.Radius; break;
            default: core = ClosestOnBox(shape, sphere.Center, out inside); coreRadius = 0; break;
        }
        JVector toSphere; // unit, from the other shape towards the sphere
        JVector surface; // the other shape's point nearest the sphere
        if (inside)
        {
            // The sphere's centre is inside the box: leave through the nearest face.
            toSphere = NearestFaceNormal(shape, sphere.Center, out surface);
        }
        else
        {
            var d = sphere.Center - core;
            float dist = d.Length();
            if (dist > sphere.Radius + coreRadius) return true;
            toSphere = dist > 1e-6f ? d * (1f / dist) : JVector.UnitY;
            surface = core + toSphere * coreRadius;
        }
        var deepestOfSphere = sphere.Center - toSphere * sphere.Radius;
        touching = true;
        if (aSphere)
        {
            pointA = deepestOfSphere;
            pointB = surface;
            normal = -toSphere;
        }
        else
        {
            pointA = surface;
            pointB = deepestOfSphere;
            normal = toSphere;
        }
        return true;
    }

    private static float Sq(float x) => x * x;

    private static JVector ClosestOnSegment(in Placed capsule, in JVector p)
    {
        var t = Math.Clamp(JVector.Dot(p - capsule.Center, capsule.Axis), -capsule.HalfLength, capsule.HalfLength);
        return capsule.Center + capsule.Axis * t;
    }

    private static JVector ClosestOnBox(in Placed box, in JVector p, out bool inside)
    {
        var local = JVector.ConjugatedTransform(p - box.Center, box.Rotation);
        var h = box.Half;
        var c = new JVector(Math.Clamp(local.X, -h.X, h.X), Math.Clamp(local.Y, -h.Y, h.Y), Math.Clamp(local.Z, -h.Z, h.Z));
        inside = c == local;
        return box.Center + JVector.Transform(c, box.Rotation);
    }

    private static JVector NearestFaceNormal(in Placed box, in JVector p, out JVector surface)
    {
        var local = JVector.ConjugatedTransform(p - box.Center, box.Rotation);
        var h = box.Half;
        float dx = h.X - MathF.Abs(local.X), dy = h.Y - MathF.Abs(local.Y), dz = h.Z - MathF.Abs(local.Z);
        JVector n;
        if (dx <= dy && dx <= dz) { n = new JVector(local.X >= 0 ? 1 : -1, 0, 0); local.X = n.X * h.X; }
        else if (dy <= dz) { n = new JVector(0, local.Y >= 0 ? 1 : -1, 0); local.Y = n.Y * h.Y; }
        else { n = new JVector(0, 0, local.Z >= 0 ? 1 : -1); local.Z = n.Z * h.Z; }
        surface = box.Center + JVector.Transform(local, box.Rotation);
        return JVector.Transform(n, box.Rotation);
    }

    /// <summary>Separating-axis test of two oriented boxes (15 axes).</summary>
    private static bool BoxesOverlap(in Placed a, in Placed b)
    {
        var ma = JMatrix.CreateFromQuaternion(a.Rotation);
        var mb = JMatrix.CreateFromQuaternion(b.Rotation);
        Span<JVector> ua = [new(ma.M11, ma.M21, ma.M31), new(ma.M12, ma.M22, ma.M32), new(ma.M13, ma.M23, ma.M33)];
        Span<JVector> ub = [new(mb.M11, mb.M21, mb.M31), new(mb.M12, mb.M22, mb.M32), new(mb.M13, mb.M23, mb.M33)];
        Span<float> ea = [a.Half.X, a.Half.Y, a.Half.Z];
        Span<float> eb = [b.Half.X, b.Half.Y, b.Half.Z];
        var d = b.Center - a.Center;
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        const float eps = 1e-6f;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = JVector.Dot(ua[i], ub[j]);
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + eps;
            }
        Span<float> t = [JVector.Dot(d, ua[0]), JVector.Dot(d, ua[1]), JVector.Dot(d, ua[2])];
        for (int i = 0; i < 3; i++)
        {
            float rb = eb[0] * absR[i * 3] + eb[1] * absR[i * 3 + 1] + eb[2] * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ea[i] + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea[0] * absR[j] + ea[1] * absR[3 + j] + ea[2] * absR[6 + j];
            float tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + eb[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ea[i1] * absR[i2 * 3 + j] + ea[i2] * absR[i1 * 3 + j];
                float rb = eb[j1] * absR[i * 3 + j2] + eb[j2] * absR[i * 3 + j1];
                float tl = MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]);
                if (tl > ra + rb) return false;
            }
        }
        return true;
    }
}
