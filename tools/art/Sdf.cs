using System.Numerics;

namespace Art;

/// <summary>Signed distance in pixels from <paramref name="p"/> to a shape's edge: negative inside, positive outside.</summary>
internal delegate float Sdf(Vector2 p);

/// <summary>Distance-field primitives. Coordinates are image pixels, y pointing down.</summary>
internal static class Shape
{
    public static Sdf Circle(Vector2 centre, float radius) =>
        p => Vector2.Distance(p, centre) - radius;

    /// <summary>Axis-aligned box of half extents <paramref name="half"/> with corners rounded by <paramref name="radius"/>.</summary>
    public static Sdf RoundBox(Vector2 centre, Vector2 half, float radius)
    {
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        return p =>
        {
            var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        };
    }

    /// <summary>Rounded box given by its edges rather than its centre.</summary>
    public static Sdf RoundRect(float left, float top, float right, float bottom, float radius) =>
        RoundBox(new Vector2((left + right) / 2, (top + bottom) / 2), new Vector2((right - left) / 2, (bottom - top) / 2), radius);

    /// <summary>Segment from <paramref name="a"/> to <paramref name="b"/> thickened to <paramref name="radius"/>.</summary>
    public static Sdf Capsule(Vector2 a, Vector2 b, float radius) =>
        p => SegmentDistance(p, a, b) - radius;

    /// <summary>Approximate ellipse distance, exact on the axes and close elsewhere for the mild ratios used here.</summary>
    public static Sdf Ellipse(Vector2 centre, Vector2 radii) =>
        p =>
        {
            var q = p - centre;
            float k0 = (q / radii).Length();
            float k1 = (q / (radii * radii)).Length();
            return k1 < 1e-6f ? -MathF.Min(radii.X, radii.Y) : k0 * (k0 - 1f) / k1;
        };

    /// <summary>Exact distance to a simple polygon, in either winding.</summary>
    public static Sdf Polygon(params Vector2[] v)
    {
        if (v.Length < 3)
            throw new ArgumentException($"A polygon needs at least 3 points, got {v.Length}.", nameof(v));
        var points = (Vector2[])v.Clone();
        return p =>
        {
            float d = Vector2.DistanceSquared(p, points[0]);
            float sign = 1f;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i, i++)
            {
                var e = points[j] - points[i];
                var w = p - points[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
                d = MathF.Min(d, b.LengthSquared());
                bool c1 = p.Y >= points[i].Y, c2 = p.Y < points[j].Y, c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
            }
            return sign * MathF.Sqrt(d);
        };
    }

    /// <summary>Star with <paramref name="points"/> tips, the first pointing straight up, corners rounded by <paramref name="rounding"/>.</summary>
    public static Sdf Star(Vector2 centre, float outer, float inner, int points = 5, float rounding = 0f, float turn = 0f)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float angle = turn - MathF.PI / 2 + i * MathF.PI / points;
            float r = (i % 2 == 0 ? outer : inner) - rounding;
            v[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        return Polygon(v).Grow(rounding);
    }

    /// <summary>Open or closed polyline stroked to <paramref name="halfWidth"/> with round joins and caps.</summary>
    public static Sdf Stroke(IReadOnlyList<Vector2> points, float halfWidth, bool closed = false)
    {
        var pts = points.ToArray();
        if (pts.Length < 2)
            throw new ArgumentException($"A stroke needs at least 2 points, got {pts.Length}.", nameof(points));
        int segments = closed ? pts.Length : pts.Length - 1;
        return p =>
        {
            float d = float.MaxValue;
            for (int i = 0; i < segments; i++)
                d = MathF.Min(d, SegmentDistance(p, pts[i], pts[(i + 1) % pts.Length]));
            return d - halfWidth;
        };
    }

    /// <summary>Everything above the line y = <paramref name="y"/> (inside where p.Y &lt; y).</summary>
    public static Sdf Above(float y) => p => p.Y - y;

    /// <summary>Everything below the line y = <paramref name="y"/>.</summary>
    public static Sdf Below(float y) => p => y - p.Y;

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        float t = lengthSquared > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}

/// <summary>Combinators on distance fields.</summary>
internal static class SdfOps
{
    /// <summary>Grows the shape outward by <paramref name="amount"/> pixels (negative shrinks it).</summary>
    public static Sdf Grow(this Sdf s, float amount) => p => s(p) - amount;

    public static Sdf Shift(this Sdf s, float dx, float dy)
    {
        var offset = new Vector2(dx, dy);
        return p => s(p - offset);
    }

    /// <summary>Rotates the shape by <paramref name="degrees"/> (clockwise on screen) about <paramref name="pivot"/>.</summary>
    public static Sdf Rotate(this Sdf s, Vector2 pivot, float degrees)
    {
        float a = -degrees * MathF.PI / 180f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        return p =>
        {
            var q = p - pivot;
            return s(pivot + new Vector2(q.X * cos - q.Y * sin, q.X * sin + q.Y * cos));
        };
    }

    /// <summary>Mirrors the shape about the vertical line x = <paramref name="axis"/>, keeping both halves.</summary>
    public static Sdf MirrorX(this Sdf s, float axis) =>
        p => s(new Vector2(axis - MathF.Abs(p.X - axis), p.Y));

    public static Sdf Union(this Sdf a, Sdf b) => p => MathF.Min(a(p), b(p));

    public static Sdf Union(params Sdf[] shapes) => p =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(p));
        return d;
    };

    /// <summary>Union that blends the seam over <paramref name="k"/> pixels (polynomial smooth minimum).</summary>
    public static Sdf SmoothUnion(this Sdf a, Sdf b, float k) => p =>
    {
        float da = a(p), db = b(p);
        float h = Math.Clamp(0.5f + 0.5f * (db - da) / k, 0f, 1f);
        return db + (da - db) * h - k * h * (1f - h);
    };

    public static Sdf Intersect(this Sdf a, Sdf b) => p => MathF.Max(a(p), b(p));

    public static Sdf Subtract(this Sdf a, Sdf b) => p => MathF.Max(a(p), -b(p));

    /// <summary>Band of half-width <paramref name="halfWidth"/> centred on the shape's edge.</summary>
    public static Sdf Ring(this Sdf s, float halfWidth) => p => MathF.Abs(s(p)) - halfWidth;
}
