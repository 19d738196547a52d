using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Rendering;

namespace LevelGen;

/// <summary>
/// Builds a mesh out of transformed primitives, one submesh per material, and writes it as Wavefront OBJ.
/// Geometry is built in the engine's left-handed world; the file stores it right-handed (z negated, faces reversed),
/// which is what the engine's OBJ loader turns back.
/// </summary>
internal sealed class MeshBuilder(string name)
{
    private readonly List<Vector3> _p = [];
    private readonly List<Vector3> _n = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<(string Material, List<int> Tris)> _subs = [];

    public string Name { get; } = name;

    public IEnumerable<string> Materials => _subs.Select(s => s.Material);

    /// <summary>Adds a primitive mesh placed by scale, then Euler rotation (degrees), then translation.</summary>
    public MeshBuilder Add(string material, Mesh mesh, Vector3 position, Vector3 scale, Vector3 euler = default)
    {
        var sub = _subs.FirstOrDefault(s => s.Material == material).Tris;
        if (sub is null) { sub = []; _subs.Add((material, sub)); }
        var rot = Engine.MathX.Euler(euler);
        int baseIndex = _p.Count;
        var v = mesh.vertices;
        var n = mesh.normals;
        var uv = mesh.uv;
        for (int i = 0; i < v.Length; i++)
        {
            _p.Add(Vector3.Transform(v[i] * scale, rot) + position);
            // Normals follow the inverse transpose of the scale.
            var nn = i < n.Length ? n[i] : Vector3.UnitY;
            var ns = new Vector3(nn.X / scale.X, nn.Y / scale.Y, nn.Z / scale.Z);
            _n.Add(Vector3.Normalize(Vector3.Transform(ns, rot)));
            _uv.Add(i < uv.Length ? uv[i] : Vector2.Zero);
        }
        foreach (var t in mesh.GetTriangles(0)) sub.Add(baseIndex + t);
        return this;
    }

    /// <summary>Shifts every vertex so that the bounds are centred on the origin.</summary>
    public void Recentre()
    {
        var (min, max) = Bounds();
        var c = (min + max) * 0.5f;
        for (int i = 0; i < _p.Count; i++) _p[i] -= c;
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in _p) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    public string ToObj()
    {
        var sb = new StringBuilder();
        sb.Append("# ").Append(Name).Append(", written by tools/levelgen\n");
        foreach (var p in _p) sb.Append("v ").Append(F(p.X)).Append(' ').Append(F(p.Y)).Append(' ').Append(F(-p.Z)).Append('\n');
        foreach (var t in _uv) sb.Append("vt ").Append(F(t.X)).Append(' ').Append(F(t.Y)).Append('\n');
        foreach (var n in _n) sb.Append("vn ").Append(F(n.X)).Append(' ').Append(F(n.Y)).Append(' ').Append(F(-n.Z)).Append('\n');
        foreach (var (material, tris) in _subs)
        {
            sb.Append("usemtl ").Append(material).Append('\n');
            for (int i = 0; i + 2 < tris.Count; i += 3)
            {
                // Reversed: the loader reverses again after negating z.
                sb.Append("f ").Append(Corner(tris[i + 2])).Append(' ').Append(Corner(tris[i + 1])).Append(' ').Append(Corner(tris[i])).Append('\n');
            }
        }
        return sb.ToString();
    }

    private static string Corner(int i)
    {
        var k = (i + 1).ToString(CultureInfo.InvariantCulture);
        return k + "/" + k + "/" + k;
    }

    internal static string F(float v)
    {
        var r = MathF.Round(v, 4);
        if (r == 0) r = 0; // no "-0"
        return r.ToString("0.####", CultureInfo.InvariantCulture);
    }
}
