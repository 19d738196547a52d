using System.Globalization;
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Reads Wavefront OBJ meshes: positions (v), texture coordinates (vt), normals (vn) and polygon faces (f, fanned into
/// triangles; negative indices count from the end). Each "usemtl" starts a new submesh. Lines it does not use (o, g, s,
/// mtllib, l, p) are skipped. Missing normals are computed.
/// OBJ files are right-handed (+z towards the viewer, counter-clockwise faces); the loader negates z and reverses each
/// face so that the mesh appears as the modelling tool showed it in this engine's left-handed world.
/// </summary>
public static class ObjLoader
{
    public static Mesh Load(string path, string file) => Parse(File.ReadAllLines(file), System.IO.Path.GetFileName(path), file);

    /// <summary>A mesh from the lines of an OBJ file; <paramref name="source"/> names it in error messages.</summary>
    public static Mesh Parse(IEnumerable<string> lines, string name, string source = "<obj>")
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var outP = new List<Vector3>();
        var outN = new List<Vector3>();
        var outUv = new List<Vector2>();
        var submeshes = new List<List<int>> { new() };
        var corners = new Dictionary<(int, int, int), int>();
        bool anyUv = false, allNormals = true;
        int lineNo = 0;
        Span<Range> parts = stackalloc Range[64];
        var face = new List<int>();

        foreach (var raw in lines)
        {
            lineNo++;
            var line = raw.AsSpan().Trim();
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash].TrimEnd();
            if (line.IsEmpty) continue;
            int count = line.SplitAny(parts, " \t", StringSplitOptions.RemoveEmptyEntries);
            var key = line[parts[0]];
            if (key.SequenceEqual("v"))
                positions.Add(new Vector3(F(line, parts, 1, count), F(line, parts, 2, count), -F(line, parts, 3, count)));
            else if (key.SequenceEqual("vt"))
                uvs.Add(new Vector2(F(line, parts, 1, count), count > 2 ? F(line, parts, 2, count) : 0));
            else if (key.SequenceEqual("vn"))
                normals.Add(new Vector3(F(line, parts, 1, count), F(line, parts, 2, count), -F(line, parts, 3, count)));
            else if (key.SequenceEqual("usemtl"))
            {
                if (submeshes[^1].Count > 0) submeshes.Add([]);
            }
            else if (key.SequenceEqual("f"))
            {
                if (count < 4) throw Fail($"a face needs at least three corners");
                if (count - 1 > 62) throw Fail("a face has too many corners");
                face.Clear();
                for (int i = 1; i < count; i++) face.Add(Corner(line[parts[i]]));
                // Fan, reversed: the z flip turns counter-clockwise faces clockwise.
                for (int i = 1; i + 1 < face.Count; i++)
                {
                    submeshes[^1].Add(face[0]);
                    submeshes[^1].Add(face[i + 1]);
                    submeshes[^1].Add(face[i]);
                }
            }
        }

        if (submeshes.Count > 1 && submeshes[^1].Count == 0) submeshes.RemoveAt(submeshes.Count - 1);
        var mesh = new Mesh(name) { vertices = [.. outP] };
        if (anyUv) mesh.uv = [.. outUv];
        mesh.subMeshCount = submeshes.Count;
        for (int i = 0; i < submeshes.Count; i++) mesh.SetTriangles([.. submeshes[i]], i);
        if (allNormals && outN.Count == outP.Count && outP.Count > 0) mesh.normals = [.. outN];
        else mesh.RecalculateNormals();
        return mesh;

        int Corner(ReadOnlySpan<char> text)
        {
            Span<Range> idx = stackalloc Range[4];
            int n = text.Split(idx, '/');
            int p = Index(text[idx[0]], positions.Count, "position");
            int t = n > 1 && !text[idx[1]].IsEmpty ? Index(text[idx[1]], uvs.Count, "texture coordinate") : -1;
            int nn = n > 2 && !text[idx[2]].IsEmpty ? Index(text[idx[2]], normals.Count, "normal") : -1;
            if (nn < 0) allNormals = false;
            if (t >= 0) anyUv = true;
            if (corners.TryGetValue((p, t, nn), out var existing)) return existing;
            outP.Add(positions[p]);
            outUv.Add(t >= 0 ? uvs[t] : default);
            outN.Add(nn >= 0 ? normals[nn] : default);
            corners[(p, t, nn)] = outP.Count - 1;
            return outP.Count - 1;
        }

        int Index(ReadOnlySpan<char> text, int available, string what)
        {
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) || i == 0)
                throw Fail($"'{text}' is not a {what} index");
            int k = i > 0 ? i - 1 : available + i;
            if (k < 0 || k >= available) throw Fail($"{what} index {i} is out of range (the file has {available} so far)");
            return k;
        }

        float F(ReadOnlySpan<char> line, Span<Range> parts, int i, int count)
        {
            if (i >= count) throw Fail("too few numbers");
            if (!float.TryParse(line[parts[i]], NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                throw Fail($"'{line[parts[i]]}' is not a number");
            return f;
        }

        InvalidDataException Fail(string problem) => new($"{source}: line {lineNo}: {problem}");
    }
}
