using System.Buffers;
using System.Globalization;
using System.Numerics;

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
/// A file is first counted (statements and face corners), so that every table is made once at its size.
/// </remarks>
public static class ObjReader
{
    /// <summary>Characters read at a time: small enough to stay out of the large-object heap.</summary>
    private const int BlockChars = 1 << 14;

    public static ObjFile Read(string path, ObjOptions options = default)
    {
        var (data, names) = ReadData(path, options);
        names.mesh = data.ToModel();
        return names;
    }

    /// <summary>The file in packed form, with its names in an <see cref="ObjFile"/> whose model is empty.</summary>
    /// <param name="normalPerPosition">
    /// Give the normals one per position (as a subdivision step takes them), averaged over the position's
    /// vertices like <see cref="MeshData.MakeNormalPerPosition"/>, instead of one per vertex.
    /// </param>
    internal static (MeshData data, ObjFile names) ReadData(string path, ObjOptions options = default, bool normalPerPosition = false)
    {
        var sizes = Sizes.Count(path);
        using var reader = new StreamReader(path, System.Text.Encoding.UTF8, true, BlockChars);
        return ReadData(reader, path, Path.GetFileNameWithoutExtension(path), options, sizes, normalPerPosition);
    }

    /// <param name="text">The whole file.</param>
    /// <param name="fileName">Name used in error messages.</param>
    /// <param name="meshName">Name of the model.</param>
    public static ObjFile Parse(string text, string fileName, string meshName, ObjOptions options = default) =>
        Read(new StringReader(text), fileName, meshName, options);

    /// <summary>Reads the file in blocks, line by line, without holding its whole text.</summary>
    public static ObjFile Read(TextReader reader, string fileName, string meshName, ObjOptions options = default)
    {
        var (data, names) = ReadData(reader, fileName, meshName, options, default, normalPerPosition: false);
        names.mesh = data.ToModel();
        return names;
    }

    private static (MeshData data, ObjFile names) ReadData(TextReader reader, string fileName, string meshName, ObjOptions options,
        Sizes sizes, bool normalPerPosition)
    {
        var state = new Parser(fileName, options, sizes);
        try
        {
            int lineNumber = 0;
            var buffer = new char[BlockChars];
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
            return state.Finish(meshName, normalPerPosition);
        }
        finally
        {
            state.ReturnTables();
        }
    }

    /// <summary>
    /// How many statements of each kind a file holds and how many face corners: the sizes to make the
    /// tables at. Only a guide: a table that turns out too small grows.
    /// </summary>
    private readonly struct Sizes(int positions, int texCoords, int normals, int faces, int corners)
    {
        public readonly int positions = positions, texCoords = texCoords, normals = normals, faces = faces, corners = corners;

        /// <summary>Whether the file was counted; tables of a text read once grow from small.</summary>
        public readonly bool counted = true;

        /// <summary>
        /// Counts the lines of a file by their first word, over its bytes, and for face lines the blanks
        /// before the comment: every corner follows one, so they are at least the corners.
        /// </summary>
        public static Sizes Count(string path)
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            var block = new byte[1 << 15];
            int v = 0, vt = 0, vn = 0, f = 0, corners = 0;
            int filled = 0;
            bool first = true;
            while (true)
            {
                int read = file.Read(block, filled, block.Length - filled);
                filled += read;
                var bytes = block.AsSpan(0, filled);
                if (first && bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
                first = false;
                int start = 0;
                while (true)
                {
                    int end = bytes[start..].IndexOfAny((byte)'\n', (byte)'\r');
                    if (end < 0 && read > 0) break;
                    var line = end < 0 ? bytes[start..] : bytes.Slice(start, end);
                    line = line.TrimStart(" \t"u8);
                    if (line.Length >= 2 && (line[1] == ' ' || line[1] == '\t'))
                    {
                        if (line[0] == 'v') v++;
                        else if (line[0] == 'f')
                        {
                            f++;
                            int hash = line.IndexOf((byte)'#');
                            var rest = hash < 0 ? line : line[..hash];
                            corners += rest.Count((byte)' ') + rest.Count((byte)'\t');
                        }
                    }
                    else if (line.Length >= 3 && line[0] == 'v' && (line[2] == ' ' || line[2] == '\t'))
                    {
                        if (line[1] == 't') vt++;
                        else if (line[1] == 'n') vn++;
                    }
                    if (end < 0) break;
                    start += end + 1;
                }
                if (read == 0) break;
                // The unfinished line moves to the front; a line longer than the block makes it grow.
                int consumed = filled - bytes.Length + start;
                if (consumed == 0 && filled == block.Length) Array.Resize(ref block, 2 * block.Length);
                else
                {
                    block.AsSpan(consumed, filled - consumed).CopyTo(block);
                    filled -= consumed;
                }
            }
            return new Sizes(v, vt, vn, f, corners);
        }
    }

    /// <summary>A table that is made at its expected size and grows only when that was too small.</summary>
    private struct Table<T>
    {
        public T[] items;
        public int count;

        public Table(int capacity) => items = GC.AllocateUninitializedArray<T>(Math.Max(capacity, 16));

        public void Add(T item)
        {
            if (count == items.Length) Array.Resize(ref items, 2 * count);
            items[count++] = item;
        }

        public readonly Span<T> Span => items.AsSpan(0, count);

        /// <summary>The items in an array of their count: the table itself when it has that size.</summary>
        public readonly T[] Exact() => items.Length == count ? items : items.AsSpan(0, count).ToArray();
    }

    /// <summary>
    /// An index table that lives only while the file is read. Made at its counted size it comes from the
    /// shared pool and goes back to it, so that the tables of a subdivision step that follows reuse its memory;
    /// growing from small it is an ordinary array.
    /// </summary>
    private struct TempTable
    {
        public int[] items;
        public int count;
        private readonly bool _pooled;

        public TempTable(int capacity, bool pooled)
        {
            _pooled = pooled;
            items = pooled ? ArrayPool<int>.Shared.Rent(Math.Max(capacity, 16)) : new int[Math.Max(capacity, 16)];
        }

        public void Add(int item)
        {
            if (count == items.Length) Grow();
            items[count++] = item;
        }

        private void Grow()
        {
            var larger = _pooled ? ArrayPool<int>.Shared.Rent(2 * count) : new int[2 * count];
            items.AsSpan(0, count).CopyTo(larger);
            if (_pooled) ArrayPool<int>.Shared.Return(items);
            items = larger;
        }

        public readonly Span<int> Span => items.AsSpan(0, count);

        public void Return()
        {
            if (_pooled && items is { Length: > 0 }) ArrayPool<int>.Shared.Return(items);
            items = [];
            count = 0;
        }
    }

    private sealed class Parser(string fileName, ObjOptions options, Sizes sizes)
    {
        private Table<Vector3> _v = new(sizes.positions);
        private Table<Vector2> _vt = new(sizes.texCoords);
        private Table<Vector3> _vn = new(sizes.normals);

        // Per corner: index of v, vt, vn (vt -1 when absent). The vt table is started by the first corner
        // that has one; the vn table is kept only while every corner has one.
        private TempTable _cornerV = new(sizes.corners, sizes.counted);
        private TempTable _cornerT, _cornerN = new(sizes.normals > 0 ? sizes.corners : 0, sizes.counted);
        private bool _anyHasT, _allHaveN = true;

        /// <summary>First corner of each face, then the corner count once reading ends.</summary>
        private Table<int> _faceStart = new(sizes.faces + 1);

        private readonly List<(string? group, string? material, int firstFace)> _runs = [];
        private string? _group, _material;
        private readonly List<string> _libraries = [];
        private int _line;

        // Tables of the vertices while they are told apart, from the shared pool.
        private int[]? _firstAt, _posOf, _nextAt;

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
                _runs.Add((_group, _material, _faceStart.count));
            int first = _cornerV.count;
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
                _cornerV.Add(Resolve(vPart, _v.count, "position", token));
                int t = tPart.IsEmpty ? -1 : Resolve(tPart, _vt.count, "texture coordinate", token);
                int n = nPart.IsEmpty ? -1 : Resolve(nPart, _vn.count, "normal", token);
                if (t >= 0 && !_anyHasT)
                {
                    // The corners before this one had none.
                    _anyHasT = true;
                    _cornerT = new TempTable(Math.Max(sizes.corners, _cornerV.count), sizes.counted);
                    for (int c = 0; c + 1 < _cornerV.count; c++) _cornerT.Add(-1);
                }
                if (_anyHasT) _cornerT.Add(t);
                if (n < 0 && _allHaveN)
                {
                    // Normals are left out from here on: their table is no longer needed.
                    _allHaveN = false;
                    _cornerN.Return();
                }
                if (_allHaveN) _cornerN.Add(n);
            }
            if (_cornerV.count - first < 3) throw Error($"a face needs at least 3 corners, this one has {_cornerV.count - first}");
            if (options.flipHandedness)
            {
                // Mirroring turns the winding around: the first corner stays, the others go in reverse.
                _cornerV.Span[(first + 1)..].Reverse();
                if (_anyHasT) _cornerT.Span[(first + 1)..].Reverse();
                if (_allHaveN) _cornerN.Span[(first + 1)..].Reverse();
            }
        }

        /// <summary>
        /// The entry <paramref name="map"/>[i] at every place i, or the default where it is -1. When the map
        /// takes every entry of the table once, the table's own array is rearranged into the result and the
        /// map is used up; otherwise the entries are copied into a new array.
        /// </summary>
        private static T[] Rearranged<T>(ref Table<T> table, Span<int> map)
        {
            int count = map.Length;
            if (count != table.count || !TakesEachOnce(map))
            {
                var result = GC.AllocateUninitializedArray<T>(count);
                for (int i = 0; i < count; i++) result[i] = map[i] >= 0 ? table.items[map[i]] : default!;
                return result;
            }
            var items = table.Exact();
            // Along each cycle, every place takes the entry of the place it maps to; done places are marked ~.
            for (int i = 0; i < count; i++)
            {
                if (map[i] < 0) continue;
                T first = items[i];
                for (int j = i; ;)
                {
                    int k = map[j];
                    map[j] = ~k;
                    if (k == i)
                    {
                        items[j] = first;
                        break;
                    }
                    items[j] = items[k];
                    j = k;
                }
            }
            return items;
        }

        /// <summary>Whether the map names each of 0 to its length - 1 exactly once.</summary>
        private static bool TakesEachOnce(ReadOnlySpan<int> map)
        {
            var seen = ArrayPool<bool>.Shared.Rent(map.Length);
            try
            {
                var marks = seen.AsSpan(0, map.Length);
                marks.Clear();
                foreach (int k in map)
                {
                    if ((uint)k >= (uint)marks.Length || marks[k]) return false;
                    marks[k] = true;
                }
                return true;
            }
            finally
            {
                ArrayPool<bool>.Shared.Return(seen);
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

        private static int[] Rent(int n) => ArrayPool<int>.Shared.Rent(Math.Max(n, 16));

        /// <summary>Gives the pooled tables back, whether reading ended or failed.</summary>
        public void ReturnTables()
        {
            _cornerV.Return();
            _cornerT.Return();
            _cornerN.Return();
            foreach (var table in new[] { _firstAt, _posOf, _nextAt })
                if (table is not null) ArrayPool<int>.Shared.Return(table);
            _firstAt = _posOf = _nextAt = null;
        }

        public (MeshData, ObjFile) Finish(string meshName, bool normalPerPosition)
        {
            int faceCount = _faceStart.count, cornerCount = _cornerV.count;
            bool hasT = faceCount > 0 && _anyHasT;
            bool hasN = faceCount > 0 && _allHaveN;
            var cornerV = _cornerV.Span;
            var cornerT = hasT ? _cornerT.Span : default;
            var cornerN = hasN ? _cornerN.Span : default;

            // Weld the referenced positions in file order: every v entry's position, or -1 when unused.
            int vCount = _v.count;
            _posOf = Rent(vCount);
            var posOf = _posOf.AsSpan(0, vCount);
            posOf.Fill(-1);
            int referenced = 0;
            foreach (int v in cornerV)
            {
                if (posOf[v] >= 0) continue;
                posOf[v] = 0;
                referenced++;
            }
            Vector3[] positions;
            if (referenced == vCount)
            {
                // Every entry is used: no two equal ones leave the entries themselves as the positions.
                positions = Welding.Weld(_v.Exact(), _posOf, mayShare: true);
            }
            else
            {
                var used = GC.AllocateUninitializedArray<Vector3>(referenced);
                for (int v = 0, u = 0; v < vCount; v++)
                    if (posOf[v] >= 0) used[u++] = _v.items[v];
                var welded = Rent(referenced);
                positions = Welding.Weld(used, welded, mayShare: true);
                for (int v = 0, u = 0; v < vCount; v++)
                    if (posOf[v] >= 0) posOf[v] = welded[u++];
                ArrayPool<int>.Shared.Return(welded);
            }
            int positionCount = positions.Length;

            // One vertex per distinct corner, in order of first use. The corner that makes a vertex stands for
            // it: each position chains the corners that stand for its vertices, told apart by their vt and vn.
            var corners = GC.AllocateUninitializedArray<int>(cornerCount);
            _firstAt = Rent(positionCount);
            var firstAt = _firstAt.AsSpan(0, positionCount);
            firstAt.Fill(-1);
            bool split = hasT || hasN;
            _nextAt = split ? Rent(cornerCount) : null;
            var nextAt = split ? _nextAt.AsSpan(0, cornerCount) : default;
            int vertexCount = 0;
            for (int c = 0; c < cornerCount; c++)
            {
                int p = posOf[cornerV[c]];
                int r = firstAt[p];
                if (!split)
                {
                    if (r < 0) firstAt[p] = c;
                    corners[c] = r < 0 ? vertexCount++ : corners[r];
                    continue;
                }
                int t = hasT ? cornerT[c] : -1, n = hasN ? cornerN[c] : -1, last = -1;
                while (r >= 0 && ((hasT && cornerT[r] != t) || (hasN && cornerN[r] != n)))
                {
                    last = r;
                    r = nextAt[r];
                }
                if (r >= 0)
                {
                    corners[c] = corners[r];
                    continue;
                }
                corners[c] = vertexCount++;
                nextAt[c] = -1;
                if (last < 0) firstAt[p] = c;
                else nextAt[last] = c;
            }
            // Vertex v first appears after vertices 0 to v - 1: at the corner that made it.
            var posIndices = GC.AllocateUninitializedArray<int>(vertexCount);
            for (int c = 0, v = 0; v < vertexCount; c++)
                if (corners[c] == v) posIndices[v++] = posOf[cornerV[c]];

            // Per vertex (or position), the entry it takes: where every entry is taken once, as when vertex
            // i uses vt i, the entries are moved into place instead of copied.
            var map = Rent(Math.Max(vertexCount, positionCount));
            Vector2[]? uvs = null;
            if (hasT)
            {
                var mapT = map.AsSpan(0, vertexCount);
                for (int c = 0, v = 0; v < vertexCount; c++)
                    if (corners[c] == v) mapT[v++] = cornerT[c];
                uvs = Rearranged(ref _vt, mapT);
            }
            Vector3[]? normals = null;
            if (hasN && normalPerPosition && vertexCount == positionCount)
            {
                // One vertex per position: its average is its own normal, normalised.
                var mapN = map.AsSpan(0, positionCount);
                for (int p = 0; p < positionCount; p++) mapN[p] = cornerN[firstAt[p]];
                normals = Rearranged(ref _vn, mapN);
                Span<int> own = stackalloc int[1];
                for (int p = 0; p < positionCount; p++)
                {
                    own[0] = p;
                    normals[p] = MeshData.AveragedNormal(normals, own);
                }
            }
            else if (hasN && normalPerPosition)
            {
                // The average of each position's vertex normals, the vertices in order.
                normals = GC.AllocateUninitializedArray<Vector3>(positionCount);
                Span<int> ids = stackalloc int[16];
                for (int p = 0; p < positionCount; p++)
                {
                    int k = 0;
                    for (int r = firstAt[p]; r >= 0; r = nextAt[r])
                    {
                        if (k == ids.Length)
                        {
                            var larger = new int[2 * k];
                            ids.CopyTo(larger);
                            ids = larger;
                        }
                        ids[k++] = cornerN[r];
                    }
                    normals[p] = MeshData.AveragedNormal(_vn.items, ids[..k]);
                }
            }
            else if (hasN)
            {
                var mapN = map.AsSpan(0, vertexCount);
                for (int c = 0, v = 0; v < vertexCount; c++)
                    if (corners[c] == v) mapN[v++] = cornerN[c];
                normals = Rearranged(ref _vn, mapN);
            }
            ArrayPool<int>.Shared.Return(map);

            // Submeshes: one per run of faces, in file order.
            var submeshStart = new int[_runs.Count + 1];
            for (int r = 0; r < _runs.Count; r++) submeshStart[r] = _runs[r].firstFace;
            submeshStart[_runs.Count] = faceCount;
            _faceStart.Add(cornerCount);
            var faceStart = _faceStart.Exact();

            var data = new MeshData
            {
                name = meshName,
                content = VertexContent.pos | (hasN ? VertexContent.normal : 0) | (hasT ? VertexContent.uv0 : 0),
                normalPerPosition = hasN && normalPerPosition,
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
