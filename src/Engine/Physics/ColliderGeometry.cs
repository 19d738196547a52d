using System.Numerics;
using Engine.Rendering;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>A collider's shape measured in some frame (a body's, or the world's): centre, turn and scaled sizes.</summary>
internal struct ShapeGeometry
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 HalfExtents;
    public float Radius;
    public float HalfLength;
    public Vector3 Axis;
    public Vector3 HullScale;
    public Vector3 HullMid;
    public Vector3 HullHalf;
    public Mesh? Mesh;
    public int MeshVersion;
}

/// <summary>Measures colliders from their transforms and keeps the Jitter shapes in step with them.</summary>
internal static class ColliderGeometry
{
    private const float PositionTolerance = 1e-5f;
    private const float SizeTolerance = 1e-5f;
    private const float TurnTolerance = 1e-6f;
    private const float IdentityTolerance = 2e-7f;

    /// <summary>Measures a collider in world space.</summary>
    public static void MeasureWorld(Collider c, out ShapeGeometry g)
    {
        var t = c.transform;
        var scale = Vector3.Abs(t.lossyScale);
        g = default;
        g.Kind = c.Kind;
        g.Rotation = t.rotation;
        g.Center = t.position + Vector3.Transform(c.center * scale, g.Rotation);
        c.MeasureSize(scale, ref g);
    }

    /// <summary>
    /// Finds the body a collider belongs to (the nearest active <see cref="Rigidbody"/> on its object or above)
    /// and measures the collider in that body's frame: world units along the body's axes. Without a body the
    /// collider is its own frame. The pose is composed from local values, so a body far from the origin does
    /// not add rounding noise to its parts.
    /// </summary>
    public static Rigidbody? MeasureInBody(Collider c, out ShapeGeometry g)
    {
        var t = c.transform;
        var p = Vector3.Zero;
        var r = Quaternion.Identity;
        var s = Vector3.One;
        Rigidbody? body = null;
        Transform frame = t;
        if (!c.shapeDirty && c.owner is { Rigidbody: { } known, Alive: true } e && (t == e.Transform || t.parent == e.Transform))
        {
            // Still on, or directly below, the body it belonged to at the last step: the usual case of every
            // absorbed object, measured without looking for bodies up the hierarchy. Bodies added or removed on
            // the way mark their colliders dirty.
            body = known;
            frame = e.Transform;
            if (t != frame)
            {
                p = t.localPosition;
                r = t.localRotation;
                s = t.localScale;
            }
        }
        else
        {
            for (var a = t; a is not null; a = a.parent)
            {
                var rb = a.gameObject.GetComponent<Rigidbody>();
                if (rb is not null && rb.entry is not null && rb.isActiveAndEnabled)
                {
                    body = rb;
                    frame = a;
                    break;
                }
                if (a.parent is null) break;
                // Pose of the collider relative to a's parent.
                p = a.localPosition + Vector3.Transform(a.localScale * p, a.localRotation);
                r = a.localRotation * r;
                s = a.localScale * s;
            }
        }
        g = default;
        g.Kind = c.Kind;
        Vector3 scale;
        if (body is null)
        {
            scale = Vector3.Abs(t.lossyScale);
            g.Rotation = Quaternion.Identity;
            g.Center = c.center * scale;
        }
        else
        {
            var fs = frame.lossyScale;
            scale = Vector3.Abs(fs * s);
            g.Rotation = Quaternion.Normalize(r);
            g.Center = fs * p + Vector3.Transform(c.center * scale, g.Rotation);
        }
        c.MeasureSize(scale, ref g);
        return body;
    }

    /// <summary>World-space bounds of a shape measured in world space.</summary>
    public static Bounds Bounds(in ShapeGeometry g)
    {
        switch (g.Kind)
        {
            case ShapeKind.Sphere:
                return new Bounds(g.Center, new Vector3(g.Radius));
            case ShapeKind.Capsule:
                return new Bounds(g.Center, Vector3.Abs(g.Axis) * g.HalfLength + new Vector3(g.Radius));
            case ShapeKind.Box:
                return new Bounds(g.Center, RotatedExtents(g.HalfExtents, g.Rotation));
            default:
                return new Bounds(g.Center + Vector3.Transform(g.HullMid, g.Rotation), RotatedExtents(g.HullHalf, g.Rotation));
        }
    }

    private static Vector3 RotatedExtents(Vector3 half, Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Row-vector convention: row i is the image of axis i.
        return new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
    }

    /// <summary>Copies a measurement into a shape; false when nothing changed beyond rounding.</summary>
    public static bool Apply(ColliderShape s, in ShapeGeometry g, bool force)
    {
        bool rotated = !NearIdentity(g.Rotation);
        if (!force && s.Kind == g.Kind && Near(s.Center, g.Center, PositionTolerance) && SameSize(s, g)
            && (!rotated && !s.Rotated || rotated && s.Rotated && SameTurn(s.Rotation, g.Rotation)))
            return false;

        s.Kind = g.Kind;
        s.Center = g.Center;
        s.Rotated = rotated;
        s.Rotation = rotated ? g.Rotation : JQuaternion.Identity;
        s.HalfExtents = g.HalfExtents;
        s.Radius = g.Radius;
        s.HalfLength = g.HalfLength;
        s.Axis = g.Axis;
        if (g.Kind == ShapeKind.Hull)
        {
            s.HullMid = g.HullMid;
            s.HullHalf = g.HullHalf;
            if (force || s.HullMesh != g.Mesh || s.HullMeshVersion != g.MeshVersion || !Near(s.HullScale, g.HullScale, SizeTolerance))
            {
                s.Points = HullPoints(g.Mesh, g.HullScale);
                s.HullMesh = g.Mesh;
                s.HullMeshVersion = g.MeshVersion;
                s.HullScale = g.HullScale;
            }
        }
        return true;
    }

    /// <summary>Whether shape <paramref name="s"/> lies wholly inside sphere <paramref name="sphere"/> (both in one body frame).</summary>
    public static bool Inside(ColliderShape s, ColliderShape sphere)
    {
        // A little room: the sphere is measured before or after the part within the same step.
        var c = sphere.Center;
        float r = sphere.Radius * 0.98f;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                return (s.Center - c).Length() + s.Radius <= r;
            case ShapeKind.Capsule:
            {
                var a = s.Axis * s.HalfLength;
                return MathF.Max((s.Center + a - c).Length(), (s.Center - a - c).Length()) + s.Radius <= r;
            }
            default:
            {
                var h = s.Kind == ShapeKind.Box ? s.HalfExtents : s.HullHalf;
                var mid = s.Kind == ShapeKind.Box ? s.Center : s.Center + (s.Rotated ? JVector.Transform(s.HullMid, s.Rotation) : s.HullMid);
                var d = mid - c;
                float r2 = r * r;
                for (int i = 0; i < 8; i++)
                {
                    var corner = new JVector((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
                    if (s.Rotated) corner = JVector.Transform(corner, s.Rotation);
                    if ((d + corner).LengthSquared() > r2) return false;
                }
                return true;
            }
        }
    }

    private static bool SameSize(ColliderShape s, in ShapeGeometry g) => g.Kind switch
    {
        ShapeKind.Sphere => MathF.Abs(s.Radius - g.Radius) <= SizeTolerance,
        ShapeKind.Capsule => MathF.Abs(s.Radius - g.Radius) <= SizeTolerance && MathF.Abs(s.HalfLength - g.HalfLength) <= SizeTolerance
            && Near(s.Axis, g.Axis, TurnTolerance * 10),
        ShapeKind.Box => Near(s.HalfExtents, g.HalfExtents, SizeTolerance),
        _ => s.HullMesh == g.Mesh && s.HullMeshVersion == g.MeshVersion && Near(s.HullScale, g.HullScale, SizeTolerance),
    };

    private static bool Near(in JVector a, Vector3 b, float tol) =>
        MathF.Abs(a.X - b.X) <= tol && MathF.Abs(a.Y - b.Y) <= tol && MathF.Abs(a.Z - b.Z) <= tol;

    private static bool Near(Vector3 a, Vector3 b, float tol) =>
        MathF.Abs(a.X - b.X) <= tol && MathF.Abs(a.Y - b.Y) <= tol && MathF.Abs(a.Z - b.Z) <= tol;

    private static bool NearIdentity(Quaternion q) => MathF.Abs(q.W) >= 1f - IdentityTolerance;

    private static bool SameTurn(in JQuaternion a, Quaternion b)
    {
        var dot = a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
        return MathF.Abs(dot) >= 1f - TurnTolerance;
    }

    private static JVector[] HullPoints(Mesh? mesh, Vector3 scale)
    {
        if (mesh is null || mesh.vertexCount == 0) return [new JVector(0)];
        var unique = new HashSet<Vector3>(mesh.vertices);
        var points = new JVector[unique.Count];
        int i = 0;
        foreach (var v in unique) points[i++] = v * scale;
        return points;
    }
}
