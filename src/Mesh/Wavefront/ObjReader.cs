using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace MeshTopology.Wavefront;

/// <summary>
/// Reads Wavefront OBJ: positions (v), texture coordinates (vt), normals (vn) and polygon faces (f) with
/// 1-based or negative (relative) indices. Each run of faces under one group (g) and material (usemtl)
/// becomes a submesh. Other statements are skipped.
/// </summary>
/// <remarks>
/// Positions are the referenced v entries welded by exact equality, in file order; a vertex is each distinct
/// (position, vt, vn) corner, in order of first use. Normals are kept only when every face corner has one;
/// texture coordinates when any corner has one, the others reading (0, 0). Every number must be finite.
/// </remarks>
public static class ObjReader
{
    public static ObjFile Read(string path, ObjOptions options = default)
    {
        using var reader = new StreamReader(path, System.Text.Encoding.UTF8, true, 1 << 16);
        return Read(reader, path, Path.GetFileNameWithoutExtension(path), options);
    }

    /// <summary>The file in packed form, with its names in an <see cref="ObjFile"/> whose model is empty.</summary>
    internal static (MeshData data, ObjFile names) ReadData(string path, ObjOptions options = default)
    {
        using var reader = new StreamReader(path, System.Text.Encoding.UTF8, true, 1 << 16);
        return ReadData(reader, path, Path.GetFileNameWithoutExtension(path), options);
    }

    /// <param name="text">The whole file.</param>
    /// <param name="fileName">Name used in error messages.</param>
    /// <param name="meshName">Name of the model.</param>
    public static ObjFile Parse(string text, string fileName, string meshName, ObjOptions options = default) =>
        Read(new StringReader(text), fileName, meshName, options);

    /// <summary>Reads the file in blocks, line by line, without holding its whole text.</summary>
    public static ObjFile Read(TextReader reader, string fileName, string meshName, ObjOptions options = default)
    {
        var (data, names) = ReadData(reader, fileName, meshName, options);
        names.mesh = data.ToModel();
        return names;
    }

    private static (MeshData data, ObjFile names) ReadData(TextReader reader, string fileName, string meshName, ObjOptions options)
    {
        var state = new Parser(fileName, options);
        int lineNumber = 0;
        var buffer = new char[1 << 16];
        int filled = 0;
        bool lastWasCr = false;
        while (true)
        {
            int read = reader.Read(buffer, filled, buffer.Length - filled);
            filled += read;
            var text = buffer.AsSpan(0, filled);
            int start = 0;
            while (true)
            {
                int end = text[start..].IndexOfAny('\n', '\r');
                if (end < 0) break;
                end += start;
                // A CR LF pair ends one line: the LF right after a CR ends nothing.
                bool skip = lastWasCr && end == start && text[end] == '\n';
                lastWasCr = text[end] == '\r';
                if (!skip) state.Line(text[start..end], ++lineNumber);
                start = end + 1;
            }
            if (read == 0)
            {
                if (start < filled) state.Line(text[start..filled], ++lineNumber);
                break;
            }
            if (start == 0 && filled == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
            else
            {
                text[start..].CopyTo(buffer);
                filled -= start;
            }
        }
        return state.Finish(meshName);
    }

    private sealed class Parser(string fileName, ObjOptions options)
    {
        private readonly List<Vector3> _v = [];
        private readonly List<Vector2> _vt = [];
        private readonly List<Vector3> _vn = [];

        // Per corner: index of v, vt, vn (vt and vn -1 when absent); per face: its first corner.
        private readonly List<int> _cornerV = [], _cornerT = [], _cornerN = [];
        private readonly List<int> _faceStart = [];
        private bool _anyHasT, _allHaveN = true;

        private readonly List<(string? group, string? material, int firstFace)> _runs = [];
        private string? _group, _material;
        private readonly List<string> _libraries = [];
        private int _line;

        public void Line(ReadOnlySpan<char> line, int number)
        {
            _line = number;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.IsEmpty) return;
            int space = line.IndexOfAny(' ', '\t');
            var keyword = space < 0 ? line : line[..space];
            var args = space < 0 ? [] : line[(space + 1)..].TrimStart();
            switch (keyword)
            {
                case "v":
                    _v.Add(Handed(ReadVector3(args, "position")));
                    break;
                case "vt":
                    _vt.Add(ReadTexCoord(args));
                    break;
                case "vn":
                    _vn.Add(Handed(ReadVector3(args, "normal")));
                    break;
                case "f":
                    ReadFace(args);
                    break;
                case "g":
                    if (!options.ignoreGroups) _group = args.IsEmpty ? null : args.ToString();
                    break;
                case "usemtl":
                    _material = args.IsEmpty ? null : args.ToString();
                    break;
                case "mtllib":
                    _libraries.Add(args.ToString());
                    break;
            }
        }

        private ObjFormatException Error(string problem) => new(fileName, _line, problem);

        private float ReadFloat(ref ReadOnlySpan<char> args, string what)
        {
            var token = NextToken(ref args);
            if (token.IsEmpty) throw Error($"{what} has too few numbers");
            if (!float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out float value))
                throw Error($"'{token}' is not a number");
            // Overflowing text such as 1e39 reads as infinity.
            if (!float.IsFinite(value)) throw Error($"{what} '{token}' is not a finite number");
            return value;
        }

        private Vector3 Handed(Vector3 v) => options.flipHandedness ? v with { Z = -v.Z } : v;

        private Vector3 ReadVector3(ReadOnlySpan<char> args, string what) =>
            new(ReadFloat(ref args, what), ReadFloat(ref args, what), ReadFloat(ref args, what));

        private Vector2 ReadTexCoord(ReadOnlySpan<char> args)
        {
            float u = ReadFloat(ref args, "texture coordinate");
            float v = args.IsEmpty ? 0f : ReadFloat(ref args, "texture coordinate");
            return new Vector2(u, v);
        }

        private static ReadOnlySpan<char> NextToken(ref ReadOnlySpan<char> args)
        {
            args = args.TrimStart();
            int end = args.IndexOfAny(' ', '\t');
            var token = end < 0 ? args : args[..end];
            args = end < 0 ? [] : args[end..];
            return token;
        }

        private void ReadFace(ReadOnlySpan<char> args)
        {
            if (_runs.Count == 0 || _runs[^1].group != _group || _runs[^1].material != _material)
                _runs.Add((_group, _material, _faceStart.Count));
            int first = _cornerV.Count;
            _faceStart.Add(first);
            while (true)
            {
                var token = NextToken(ref args);
                if (token.IsEmpty) break;
                int slash = token.IndexOf('/');
                var vPart = slash < 0 ? token : token[..slash];
                scoped ReadOnlySpan<char> tPart = default;
                scoped ReadOnlySpan<char> nPart = default;
                if (slash >= 0)
                {
                    var after = token[(slash + 1)..];
                    int slash2 = after.IndexOf('/');
                    tPart = slash2 < 0 ? after : after[..slash2];
                    if (slash2 >= 0) nPart = after[(slash2 + 1)..];
                }
                _cornerV.Add(Resolve(vPart, _v.Count, "position", token));
                int t = tPart.IsEmpty ? -1 : Resolve(tPart, _vt.Count, "texture coordinate", token);
                int n = nPart.IsEmpty ? -1 : Resolve(nPart, _vn.Count, "normal", token);
                _cornerT.Add(t);
                _cornerN.Add(n);
                _anyHasT |= t >= 0;
                _allHaveN &= n >= 0;
            }
            if (_cornerV.Count - first < 3) throw Error($"a face needs at least 3 corners, this one has {_cornerV.Count - first}");
            if (options.flipHandedness)
            {
                // Mirroring turns the winding around: the first corner stays, the others go in reverse.
                CollectionsMarshal.AsSpan(_cornerV)[(first + 1)..].Reverse();
                CollectionsMarshal.AsSpan(_cornerT)[(first + 1)..].Reverse();
                CollectionsMarshal.AsSpan(_cornerN)[(first + 1)..].Reverse();
            }
        }

        /// <summary>The corner count every face has, or 0 when they differ.</summary>
        private static int UniformSize(int[] faceStart)
        {
            if (faceStart.Length < 2) return 0;
            int size = faceStart[1] - faceStart[0];
            for (int f = 1; f + 1 < faceStart.Length; f++)
                if (faceStart[f + 1] - faceStart[f] != size) return 0;
            return size;
        }

        /// <summary>A 1-based or negative (counted back from the last one so far) index, as a 0-based index.</summary>
        private int Resolve(ReadOnlySpan<char> part, int count, string what, ReadOnlySpan<char> corner)
        {
            if (!int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
                throw Error($"'{corner}' is not a face corner (v, v/vt, v//vn or v/vt/vn)");
            int index = i > 0 ? i - 1 : count + i;
            if (i == 0 || index < 0 || index >= count)
                throw Error($"{what} index {i} in '{corner}' is out of range: {count} defined so far");
            return index;
        }

        public (MeshData, ObjFile) Finish(string meshName)
        {
            int faceCount = _faceStart.Count, cornerCount = _cornerV.Count;
            bool hasT = faceCount > 0 && _anyHasT;
            bool hasN = faceCount > 0 && _allHaveN;

            // Weld the referenced positions in file order.
            var referenced = new bool[_v.Count];
            foreach (int v in _cornerV) referenced[v] = true;
            var used = new List<Vector3>();
            var usedIndex = new int[_v.Count];
            for (int v = 0; v < _v.Count; v++)
            {
                if (!referenced[v]) continue;
                usedIndex[v] = used.Count;
                used.Add(_v[v]);
            }
            var welded = new int[used.Count];
            var positions = Welding.Weld(CollectionsMarshal.AsSpan(used), welded);

            // One vertex per distinct corner, in order of first use: each position chains its vertices,
            // which are told apart by their vt and vn.
            var corners = GC.AllocateUninitializedArray<int>(cornerCount);
            var firstAt = new int[positions.Length];
            firstAt.AsSpan().Fill(-1);
            // Per vertex: position, vt, vn and the next vertex at the same position; at most one per corner.
            var vertexPos = GC.AllocateUninitializedArray<int>(cornerCount);
            var vertexT = GC.AllocateUninitializedArray<int>(cornerCount);
            var vertexN = GC.AllocateUninitializedArray<int>(cornerCount);
            var nextAt = GC.AllocateUninitializedArray<int>(cornerCount);
            var cornerV = CollectionsMarshal.AsSpan(_cornerV);
            var cornerT = CollectionsMarshal.AsSpan(_cornerT);
            var cornerN = CollectionsMarshal.AsSpan(_cornerN);
            int vertexCount = 0;
            for (int c = 0; c < cornerCount; c++)
            {
                int p = welded[usedIndex[cornerV[c]]];
                int t = hasT ? cornerT[c] : -1, n = hasN ? cornerN[c] : -1;
                int vertex = firstAt[p], last = -1;
                while (vertex >= 0 && (vertexT[vertex] != t || vertexN[vertex] != n))
                {
                    last = vertex;
                    vertex = nextAt[vertex];
                }
                if (vertex < 0)
                {
                    vertex = vertexCount++;
                    vertexPos[vertex] = p;
                    vertexT[vertex] = t;
                    vertexN[vertex] = n;
                    nextAt[vertex] = -1;
                    if (last < 0) firstAt[p] = vertex;
                    else nextAt[last] = vertex;
                }
                corners[c] = vertex;
            }
            var posIndices = vertexPos.AsSpan(0, vertexCount).ToArray();
            Vector2[]? uvs = null;
            if (hasT)
            {
                uvs = GC.AllocateUninitializedArray<Vector2>(vertexCount);
                for (int v = 0; v < vertexCount; v++) uvs[v] = vertexT[v] >= 0 ? _vt[vertexT[v]] : default;
            }
            Vector3[]? normals = null;
            if (hasN)
            {
                normals = GC.AllocateUninitializedArray<Vector3>(vertexCount);
                for (int v = 0; v < vertexCount; v++) normals[v] = _vn[vertexN[v]];
            }

            // Submeshes: one per run of faces, in file order.
            var submeshStart = new int[_runs.Count + 1];
            for (int r = 0; r < _runs.Count; r++) submeshStart[r] = _runs[r].firstFace;
            submeshStart[_runs.Count] = faceCount;
            var faceStart = new int[faceCount + 1];
            _faceStart.CopyTo(faceStart);
            faceStart[faceCount] = cornerCount;

            var data = new MeshData
            {
                name = meshName,
                content = VertexContent.pos | (hasN ? VertexContent.normal : 0) | (hasT ? VertexContent.uv0 : 0),
                positions = positions,
                posIndices = posIndices,
                normals = normals,
                faces = new FaceSet(submeshStart, faceStart, corners, UniformSize(faceStart)),
            };
            if (hasT) data.uvs[0] = uvs;
            return (data, new ObjFile(new MeshX(),
                _runs.Select(r => r.group).ToArray(), _runs.Select(r => r.material).ToArray(), [.. _libraries]));
        }
    }
}
