using System.Globalization;
using System.Numerics;
using System.Text;

namespace MeshTopology.Wavefront;

/// <summary>
/// Writes a model as Wavefront OBJ: one v per position, one vt per vertex (first texture coordinate set),
/// one vn per position or per vertex (where the model keeps its normals), and the faces submesh by submesh,
/// each under a g line (and a usemtl line when a material is known). Numbers are written so that they
/// read back exactly. Tangents and the other texture-coordinate sets have no place in OBJ and are left out.
/// </summary>
public static class ObjWriter
{
    public static void Write(string path, MeshX mesh, ObjFile? names = null, ObjOptions options = default)
    {
        using var writer = new StreamWriter(path, false, new UTF8Encoding(false), 1 << 16);
        Write(writer, mesh, names, options);
    }

    /// <param name="names">Group and material names and material libraries to write, as read from a file.</param>
    /// <param name="options">With <see cref="ObjOptions.flipHandedness"/>, z is mirrored and windings turned around, as reading with it does.</param>
    public static void Write(TextWriter writer, MeshX mesh, ObjFile? names = null, ObjOptions options = default) =>
        Write(writer, MeshData.FromModel(mesh, FaceSet.FromSubmeshes(mesh.submeshes)), names, options);

    internal static void Write(string path, MeshData mesh, ObjFile? names, ObjOptions options = default)
    {
        using var writer = new StreamWriter(path, false, new UTF8Encoding(false), 1 << 16);
        Write(writer, mesh, names, options);
    }

    internal static void Write(TextWriter writer, MeshData mesh, ObjFile? names, ObjOptions options)
    {
        bool flip = options.flipHandedness;
        var positions = mesh.positions ?? [];
        var uvs = mesh.content.HasUV0() ? mesh.uvs[0] : null;
        var normals = mesh.content.HasNormal() ? mesh.normals : null;
        var faces = mesh.faces;
        var line = new StringBuilder(128);
        Span<char> number = stackalloc char[32];

        var pending = mesh.pendingFaces;
        int faceCount = pending?.PendingFaceCount ?? faces.FaceCount;
        int submeshCount = pending?.SubmeshCount ?? faces.SubmeshCount;
        writer.WriteLine($"# {mesh.name}: {positions.Length} positions, {mesh.VertexCount} vertices, {faceCount} faces");
        if (names is not null)
            foreach (var lib in names.materialLibraries) writer.WriteLine("mtllib " + lib);

        foreach (var p in positions) WriteVector(writer, line, "v", flip ? p with { Z = -p.Z } : p, number);
        if (uvs is not null)
            foreach (var uv in uvs)
            {
                line.Clear().Append("vt ");
                AppendFloat(line, uv.X, number).Append(' ');
                AppendFloat(line, uv.Y, number);
                writer.WriteLine(line);
            }
        if (normals is not null)
            foreach (var n in normals) WriteVector(writer, line, "vn", flip ? n with { Z = -n.Z } : n, number);

        var corners = faces.corners;
        int[] quads = [], quadPositions = [], facePositions = [];
        for (int s = 0; s < submeshCount; s++)
        {
            string? group = names is not null && s < names.groups.Length ? names.groups[s] : null;
            string? material = names is not null && s < names.materials.Length ? names.materials[s] : null;
            writer.WriteLine("g " + (group ?? "submesh" + s.ToString(CultureInfo.InvariantCulture)));
            if (material is not null) writer.WriteLine("usemtl " + material);
            if (pending is not null)
            {
                // Each old face gives its quads just before they are written.
                for (int f = pending.FirstOldFace(s); f < pending.FirstOldFace(s + 1); f++)
                {
                    int n = pending.QuadCount(f);
                    if (quads.Length < 4 * n)
                    {
                        quads = new int[Math.Max(64, 8 * n)];
                        quadPositions = new int[quads.Length];
                    }
                    pending.FaceQuads(f, quads);
                    pending.FaceQuadPositions(f, quadPositions);
                    for (int q = 0; q < n; q++)
                        WriteFace(writer, line, mesh, quads.AsSpan(4 * q, 4), quadPositions.AsSpan(4 * q, 4), flip, uvs is not null, normals is not null);
                }
                continue;
            }
            for (int f = faces.submeshStart[s]; f < faces.submeshStart[s + 1]; f++)
            {
                int start = faces.faceStart[f], count = faces.faceStart[f + 1] - start;
                var face = corners.AsSpan(start, count);
                ReadOnlySpan<int> at = face;
                if (!mesh.verticesArePositions)
                {
                    if (facePositions.Length < count) facePositions = new int[Math.Max(16, 2 * count)];
                    var into = facePositions.AsSpan(0, count);
                    for (int k = 0; k < count; k++) into[k] = mesh.posIndices[face[k]];
                    at = into;
                }
                WriteFace(writer, line, mesh, face, at, flip, uvs is not null, normals is not null);
            }
        }
    }

    /// <param name="face">The face's vertices.</param>
    /// <param name="positions">The position of each of them.</param>
    private static void WriteFace(TextWriter writer, StringBuilder line, MeshData mesh, ReadOnlySpan<int> face, ReadOnlySpan<int> positions,
        bool flip, bool hasUv, bool hasNormal)
    {
        int count = face.Length;
        line.Clear().Append('f');
        for (int k = 0; k < count; k++)
        {
            int at = flip && k > 0 ? count - k : k;
            int v = face[at], p = positions[at];
            line.Append(' ').Append(p + 1);
            if (hasUv || hasNormal) line.Append('/');
            if (hasUv) line.Append(v + 1);
            if (hasNormal) line.Append('/').Append((mesh.normalPerPosition ? p : v) + 1);
        }
        writer.WriteLine(line);
    }

    private static void WriteVector(TextWriter writer, StringBuilder line, string keyword, Vector3 v, Span<char> number)
    {
        line.Clear().Append(keyword).Append(' ');
        AppendFloat(line, v.X, number).Append(' ');
        AppendFloat(line, v.Y, number).Append(' ');
        AppendFloat(line, v.Z, number);
        writer.WriteLine(line);
    }

    /// <summary>The shortest text that reads back as the same float.</summary>
    private static StringBuilder AppendFloat(StringBuilder line, float f, Span<char> number)
    {
        f.TryFormat(number, out int written, default, CultureInfo.InvariantCulture);
        return line.Append(number[..written]);
    }
}
