using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Built-in shapes, loaded as meshes by the resource paths "Builtin/Cube", "Builtin/Sphere", "Builtin/Cylinder",
/// "Builtin/Cone", "Builtin/Capsule", "Builtin/Plane" and "Builtin/Quad".
/// Sizes follow the usual engine primitives: the cube is 1 unit on each side and the sphere 1 unit across, centred
/// on the origin; the cylinder and the capsule are 2 units tall and 1 across along +y; the cone is 1 tall with its
/// base (1 across) at y = -0.5 and its tip at y = +0.5; the plane is 10 × 10 in x and z facing +y; the quad is 1 × 1 in
/// x and y facing -z (towards a camera looking along +z).
/// Triangles wind clockwise seen from the front, so <see cref="Mesh.RecalculateNormals"/> points outwards.
/// </summary>
public static class Primitives
{
    public const string Prefix = "Builtin/";

    /// <summary>The resource path's shape (a new mesh each call), or null when the path names none.</summary>
    public static Mesh? Resolve(string path)
    {
        if (!path.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        return path[Prefix.Length..] switch
        {
            "Cube" => Cube(),
            "Sphere" => Sphere(),
            "Cylinder" => Cylinder(),
            "Cone" => Cone(),
            "Capsule" => Capsule(),
            "Plane" => Plane(),
            "Quad" => Quad(),
            _ => null,
        };
    }

    /// <summary>The names that <see cref="Resolve"/> knows, without the prefix.</summary>
    public static IReadOnlyList<string> Names { get; } = ["Cube", "Sphere", "Cylinder", "Cone", "Capsule", "Plane", "Quad"];

    /// <summary>A unit cube with flat faces (four vertices per face).</summary>
    public static Mesh Cube()
    {
        var b = new Builder("Cube");
        // Each face: outward normal, and two axes spanning it with u × v = normal.
        Face(b, Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(b, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(b, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(b, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(b, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(b, -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return b.Build();

        static void Face(Builder b, Vector3 n, Vector3 u, Vector3 v)
        {
            var c = n * 0.5f;
            int i0 = b.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
            int i1 = b.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
            int i2 = b.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
            int i3 = b.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
            b.Quad(i0, i3, i2, i1);
        }
    }

    /// <summary>A sphere of radius <paramref name="radius"/> with smooth normals.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 18, int rings = 12)
    {
        var b = new Builder("Sphere");
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                b.Add(n * radius, n, new Vector2((float)s / segments, 1 - (float)r / rings));
            }
        }
        Grid(b, 0, segments, rings);
        return b.Build();
    }

    /// <summary>A closed cylinder along +y, <paramref name="height"/> tall.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        var b = new Builder("Cylinder");
        float h = height / 2;
        int start = b.Count;
        for (int r = 0; r <= 1; r++)
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
                b.Add(new Vector3(n.X * radius, r == 0 ? h : -h, n.Z * radius), n, new Vector2((float)s / segments, 1 - r));
            }
        Grid(b, start, segments, 1);
        Cap(b, radius, h, segments, top: true);
        Cap(b, radius, -h, segments, top: false);
        return b.Build();
    }

    /// <summary>A cone along +y: base at -height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        var b = new Builder("Cone");
        float h = height / 2;
        // The side normal leans up by the slope's angle.
        float slope = radius / height;
        for (int s = 0; s < segments; s++)
        {
            float t0 = 2 * MathF.PI * s / segments, t1 = 2 * MathF.PI * (s + 1) / segments, tm = (t0 + t1) / 2;
            var n0 = Vector3.Normalize(new Vector3(MathF.Sin(t0), slope, MathF.Cos(t0)));
            var n1 = Vector3.Normalize(new Vector3(MathF.Sin(t1), slope, MathF.Cos(t1)));
            var nm = Vector3.Normalize(new Vector3(MathF.Sin(tm), slope, MathF.Cos(tm)));
            int tip = b.Add(new Vector3(0, h, 0), nm, new Vector2((s + 0.5f) / segments, 1));
            int a = b.Add(new Vector3(MathF.Sin(t0) * radius, -h, MathF.Cos(t0) * radius), n0, new Vector2((float)s / segments, 0));
            int c = b.Add(new Vector3(MathF.Sin(t1) * radius, -h, MathF.Cos(t1) * radius), n1, new Vector2((float)(s + 1) / segments, 0));
            b.Tri(tip, a, c);
        }
        Cap(b, radius, -h, segments, top: false);
        return b.Build();
    }

    /// <summary>A capsule along +y, <paramref name="height"/> tall including its round ends.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        var b = new Builder("Capsule");
        float half = Math.Max(0, height / 2 - radius);
        int rows = 0;
        // Top hemisphere rings down to the equator, then the bottom one from its equator: the straight part is the band between.
        for (int r = 0; r <= capRings; r++, rows++) Ring(b, MathF.PI / 2 * r / capRings, half);
        for (int r = 0; r <= capRings; r++, rows++) Ring(b, MathF.PI / 2 + MathF.PI / 2 * r / capRings, -half);
        Grid(b, 0, segments, rows - 1);
        return b.Build();

        void Ring(Builder b, float phi, float yOffset)
        {
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                var p = n * radius + new Vector3(0, yOffset, 0);
                b.Add(p, n, new Vector2((float)s / segments, (p.Y + height / 2) / height));
            }
        }
    }

    /// <summary>A flat square in x and z facing +y, <paramref name="size"/> units on a side, in a grid of cells.</summary>
    public static Mesh Plane(float size = 10f, int cells = 10)
    {
        var b = new Builder("Plane");
        for (int r = 0; r <= cells; r++)
            for (int c = 0; c <= cells; c++)
            {
                // Rows run from +z to -z.
                float u = (float)c / cells, v = 1 - (float)r / cells;
                b.Add(new Vector3((u - 0.5f) * size, 0, (v - 0.5f) * size), Vector3.UnitY, new Vector2(u, v));
            }
        Grid(b, 0, cells, cells, flat: true);
        return b.Build();
    }

    /// <summary>A 1 × 1 square in x and y facing -z.</summary>
    public static Mesh Quad()
    {
        var b = new Builder("Quad");
        var n = -Vector3.UnitZ;
        int i0 = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        int i1 = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        int i2 = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        int i3 = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        b.Quad(i0, i1, i2, i3);
        return b.Build();
    }

    // Rows of (segments + 1) vertices from top to bottom, each row going round in increasing angle about +y
    // (from +z towards +x), or for a flat grid from -x to +x.
    private static void Grid(Builder b, int start, int segments, int rows, bool flat = false)
    {
        int stride = segments + 1;
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * stride + s, c = a + stride;
                if (flat) b.Quad(a, a + 1, c + 1, c);
                else b.Quad(a, c, c + 1, a + 1);
            }
    }

    private static void Cap(Builder b, float radius, float y, int segments, bool top)
    {
        var n = top ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.Count;
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2 * MathF.PI * s / segments;
            float x = MathF.Sin(theta), z = MathF.Cos(theta);
            b.Add(new Vector3(x * radius, y, z * radius), n, new Vector2(0.5f + x * 0.5f, 0.5f + z * 0.5f));
        }
        for (int s = 0; s < segments; s++)
        {
            if (top) b.Tri(centre, first + s, first + s + 1);
            else b.Tri(centre, first + s + 1, first + s);
        }
    }

    private sealed class Builder(string name)
    {
        private readonly List<Vector3> _p = [];
        private readonly List<Vector3> _n = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<int> _tris = [];

        public int Count => _p.Count;

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            _p.Add(p);
            _n.Add(n);
            _uv.Add(uv);
            return _p.Count - 1;
        }

        public void Tri(int a, int b, int c) { _tris.Add(a); _tris.Add(b); _tris.Add(c); }

        /// <summary>Corners in clockwise order seen from the front.</summary>
        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        public Mesh Build() => new(name)
        {
            vertices = [.. _p],
            normals = [.. _n],
            uv = [.. _uv],
            triangles = [.. _tris],
        };
    }
}
