using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using Mesh = Engine.Rendering.Mesh;

namespace Desktop.Graphics;

/// <summary>
/// A mesh uploaded to the graphics card: one vertex array per chunk of at most 65 535 vertices (the index type is 16-bit)
/// and, per submesh, the index ranges in each chunk. Positions and normals are re-sent when the mesh changes size-preserving
/// (a deformer), everything is rebuilt when its layout changes.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private const int MaxChunkVertices = 65535;

    public sealed class Chunk
    {
        public uint Vao;
        public uint PositionVbo, NormalVbo, UvVbo, IndexVbo, CopyVbo;
        public int[] SourceVertex = [];           // chunk vertex → mesh vertex
        public (int Offset, int Count)[] Submeshes = [];

        /// <summary>Every submesh's indices together: they follow one another in the index buffer.</summary>
        public (int Offset, int Count) All
        {
            get
            {
                int offset = int.MaxValue, count = 0;
                foreach (var (o, c) in Submeshes)
                {
                    if (c == 0) continue;
                    offset = Math.Min(offset, o);
                    count += c;
                }
                return count == 0 ? (0, 0) : (offset, count);
            }
        }
    }

    private readonly List<Chunk> _chunks = [];

    public GpuMesh(Mesh mesh) => Upload(mesh);

    private GpuMesh()
    {
    }

    /// <summary>With <see cref="Replicated"/>: how many copies of the mesh its buffers hold.</summary>
    public int Copies { get; private set; } = 1;

    /// <summary>The mesh repeated <see cref="Copies"/> times in one buffer, each vertex tagged with its copy, for drawing
    /// many instances with one call (see <see cref="Shaders.UniformInstanceCount"/>); null when not worth it.</summary>
    public GpuMesh? Replicated { get; private set; }

    private bool _replicatedTried;

    public GpuMesh? ReplicatedFor(Mesh mesh)
    {
        if (Changes > 0 || _chunks.Count != 1) return null;
        if (!_replicatedTried)
        {
            _replicatedTried = true;
            int copies = Math.Min(Shaders.UniformInstanceCount, MaxChunkVertices / Math.Max(1, mesh.vertexCount));
            if (copies >= 4) Replicated = Replicate(mesh, copies);
        }
        return Replicated;
    }

    private static GpuMesh Replicate(Mesh mesh, int copies)
    {
        int n = mesh.vertexCount;
        var normals = NormalsOf(mesh);
        var uvs = mesh.uv.Length == n ? mesh.uv : new Vector2[n];
        var pos = new Vector3[n * copies];
        var nor = new Vector3[n * copies];
        var uv = new Vector2[n * copies];
        var copy = new float[n * copies];
        for (int k = 0; k < copies; k++)
        {
            Array.Copy(mesh.vertices, 0, pos, k * n, n);
            Array.Copy(normals, 0, nor, k * n, n);
            Array.Copy(uvs, 0, uv, k * n, n);
            Array.Fill(copy, k, k * n, n);
        }
        var indices = new List<ushort>();
        var ranges = new (int, int)[mesh.subMeshCount + 1];
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            ranges[s] = (indices.Count, t.Length * copies);
            for (int k = 0; k < copies; k++)
                foreach (var i in t) indices.Add((ushort)(i + k * n));
        }
        // Then all submeshes copy by copy, so that the first n copies of the whole mesh are one range (shadows).
        int allStart = indices.Count;
        for (int k = 0; k < copies; k++)
            for (int s = 0; s < mesh.subMeshCount; s++)
                foreach (var i in mesh.GetTriangles(s)) indices.Add((ushort)(i + k * n));
        ranges[mesh.subMeshCount] = (allStart, indices.Count - allStart);
        var all = new int[pos.Length];
        for (int i = 0; i < all.Length; i++) all[i] = i;
        var chunk = Build(pos, nor, uv, all, indices.ToArray(), ranges);
        Rlgl.EnableVertexArray(chunk.Vao);
        fixed (float* c = copy) chunk.CopyVbo = Rlgl.LoadVertexBuffer(c, copy.Length * 4, false);
        Rlgl.SetVertexAttribute(Shaders.CopyAttrib, 1, Gl.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(Shaders.CopyAttrib);
        Rlgl.DisableVertexArray();
        var g = new GpuMesh { Copies = copies, VertexCount = pos.Length, SubmeshCount = mesh.subMeshCount, Version = mesh.Version };
        g._chunks.Add(chunk);
        return g;
    }

    public int Version { get; private set; }

    public int VertexCount { get; private set; }

    public int SubmeshCount { get; private set; }

    /// <summary>Frame number when a renderer last drew it, for releasing meshes nobody draws.</summary>
    public long LastUsedFrame;

    /// <summary>Times the mesh changed after it was first uploaded (a deformer's work); such meshes get no coarse copy.</summary>
    public int Changes { get; private set; }

    /// <summary>The coarse copy for drawing it small (see <see cref="MeshLod"/>), once asked for; null when there is none.</summary>
    public GpuMesh? Far { get; private set; }

    private bool _farTried;

    /// <summary>The coarse copy's mesh, once made.</summary>
    public Mesh? FarMesh { get; private set; }

    /// <summary>The coarse copy of a mesh that does not change, made on first use with <paramref name="cellsAcross"/>
    /// clusters across its bounds (see <see cref="MeshLod.Build"/>).</summary>
    public GpuMesh? FarFor(Mesh mesh, int cellsAcross = MeshLod.DefaultCells)
    {
        if (Changes > 0) return null;
        if (!_farTried)
        {
            _farTried = true;
            FarMesh = MeshLod.Build(mesh, cellsAcross);
            if (FarMesh is not null) Far = new GpuMesh(FarMesh);
        }
        return Far;
    }

    public IReadOnlyList<Chunk> Chunks => _chunks;

    /// <summary>Brings the card's copy up to date with the mesh.</summary>
    public void Refresh(Mesh mesh)
    {
        if (mesh.Version == Version) return;
        Changes++;
        Far?.Dispose();
        Far = null;
        FarMesh = null;
        Replicated?.Dispose();
        Replicated = null;
        bool sameLayout = mesh.vertexCount == VertexCount && mesh.subMeshCount == SubmeshCount && _layoutKey == LayoutKey(mesh);
        if (!sameLayout)
        {
            Release();
            Upload(mesh);
            return;
        }
        var normals = NormalsOf(mesh);
        foreach (var c in _chunks)
        {
            var pos = Gather(mesh.vertices, c.SourceVertex);
            var nor = Gather(normals, c.SourceVertex);
            // Fresh buffers rather than rewriting the ones the last frame may still be drawing from (a software
            // rasteriser would wait for it); the driver frees the old ones once they are no longer in use.
            Rlgl.EnableVertexArray(c.Vao);
            Rlgl.UnloadVertexBuffer(c.PositionVbo);
            Rlgl.UnloadVertexBuffer(c.NormalVbo);
            fixed (Vector3* p = pos) c.PositionVbo = Rlgl.LoadVertexBuffer(p, Math.Max(1, pos.Length) * 12, true);
            Rlgl.SetVertexAttribute(Shaders.PositionAttrib, 3, Gl.Float, false, 0, 0);
            fixed (Vector3* n = nor) c.NormalVbo = Rlgl.LoadVertexBuffer(n, Math.Max(1, nor.Length) * 12, true);
            Rlgl.SetVertexAttribute(Shaders.NormalAttrib, 3, Gl.Float, false, 0, 0);
            Rlgl.DisableVertexArray();
        }
        Version = mesh.Version;
    }

    private long _layoutKey;

    // Triangle lists are usually untouched by deformers; their total length and first entries tell a rebuild apart.
    private static long LayoutKey(Mesh mesh)
    {
        long key = mesh.uv.Length;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            key = key * 31 + t.Length;
            if (t.Length > 2) key = key * 31 + t[0] * 7 + t[^1];
        }
        return key;
    }

    private void Upload(Mesh mesh)
    {
        Version = mesh.Version;
        VertexCount = mesh.vertexCount;
        SubmeshCount = mesh.subMeshCount;
        _layoutKey = LayoutKey(mesh);
        var normals = NormalsOf(mesh);
        var uvs = mesh.uv.Length == mesh.vertexCount ? mesh.uv : new Vector2[mesh.vertexCount];

        if (mesh.vertexCount <= MaxChunkVertices)
        {
            var identity = new int[mesh.vertexCount];
            for (int i = 0; i < identity.Length; i++) identity[i] = i;
            var indices = new List<ushort>();
            var ranges = new (int, int)[mesh.subMeshCount];
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                var t = mesh.GetTriangles(s);
                ranges[s] = (indices.Count, t.Length);
                foreach (var i in t) indices.Add((ushort)i);
            }
            _chunks.Add(Build(mesh.vertices, normals, uvs, identity, indices.ToArray(), ranges));
            return;
        }

        // Large meshes: fill chunks triangle by triangle, remapping vertices into each chunk.
        var map = new Dictionary<int, ushort>();
        var source = new List<int>();
        var idx = new List<ushort>();
        var subRanges = new List<(int, int)>[mesh.subMeshCount];
        for (int s = 0; s < mesh.subMeshCount; s++) subRanges[s] = [];
        void Flush()
        {
            if (idx.Count == 0) return;
            var ranges = new (int, int)[mesh.subMeshCount];
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                int off = 0, count = 0;
                foreach (var r in subRanges[s]) { if (count == 0) off = r.Item1; count += r.Item2; }
                ranges[s] = (off, count);
                subRanges[s].Clear();
            }
            _chunks.Add(Build(mesh.vertices, normals, uvs, source.ToArray(), idx.ToArray(), ranges));
            map.Clear();
            source.Clear();
            idx.Clear();
        }
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            int start = idx.Count;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                if (source.Count + 3 > MaxChunkVertices)
                {
                    subRanges[s].Add((start, idx.Count - start));
                    Flush();
                    start = 0;
                }
                for (int k = 0; k < 3; k++)
                {
                    if (!map.TryGetValue(t[i + k], out var local))
                    {
                        local = (ushort)source.Count;
                        map[t[i + k]] = local;
                        source.Add(t[i + k]);
                    }
                    idx.Add(local);
                }
            }
            subRanges[s].Add((start, idx.Count - start));
        }
        Flush();
    }

    private static Vector3[] NormalsOf(Mesh mesh)
    {
        if (mesh.normals.Length == mesh.vertexCount) return mesh.normals;
        var copy = Engine.Rendering.MeshUtility.Copy(mesh);
        copy.RecalculateNormals();
        return copy.normals;
    }

    private static T[] Gather<T>(T[] all, int[] which)
    {
        var r = new T[which.Length];
        for (int i = 0; i < which.Length; i++) r[i] = all[which[i]];
        return r;
    }

    private static Chunk Build(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] source, ushort[] indices, (int, int)[] ranges)
    {
        var c = new Chunk { SourceVertex = source, Submeshes = ranges };
        var pos = Gather(positions, source);
        var nor = Gather(normals, source);
        var uv = Gather(uvs, source);
        c.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(c.Vao);
        fixed (Vector3* p = pos) c.PositionVbo = Rlgl.LoadVertexBuffer(p, Math.Max(1, pos.Length) * 12, true);
        Rlgl.SetVertexAttribute(Shaders.PositionAttrib, 3, Gl.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(Shaders.PositionAttrib);
        fixed (Vector3* n = nor) c.NormalVbo = Rlgl.LoadVertexBuffer(n, Math.Max(1, nor.Length) * 12, true);
        Rlgl.SetVertexAttribute(Shaders.NormalAttrib, 3, Gl.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(Shaders.NormalAttrib);
        fixed (Vector2* u = uv) c.UvVbo = Rlgl.LoadVertexBuffer(u, Math.Max(1, uv.Length) * 8, false);
        Rlgl.SetVertexAttribute(Shaders.UvAttrib, 2, Gl.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(Shaders.UvAttrib);
        fixed (ushort* i = indices) c.IndexVbo = Rlgl.LoadVertexBufferElement(i, Math.Max(1, indices.Length) * 2, false);
        Rlgl.DisableVertexArray();
        return c;
    }

    private void Release()
    {
        foreach (var c in _chunks)
        {
            Rlgl.UnloadVertexBuffer(c.PositionVbo);
            Rlgl.UnloadVertexBuffer(c.NormalVbo);
            Rlgl.UnloadVertexBuffer(c.UvVbo);
            Rlgl.UnloadVertexBuffer(c.IndexVbo);
            if (c.CopyVbo != 0) Rlgl.UnloadVertexBuffer(c.CopyVbo);
            Rlgl.UnloadVertexArray(c.Vao);
        }
        _chunks.Clear();
    }

    public void Dispose()
    {
        Release();
        Far?.Dispose();
        Far = null;
        Replicated?.Dispose();
        Replicated = null;
    }
}

/// <summary>OpenGL enumerants that rlgl takes as plain integers.</summary>
internal static class Gl
{
    public const int Float = 0x1406;
    public const int UnsignedByte = 0x1401;
    public const int CullFront = 0;
    public const int CullBack = 1;

    private static bool s_noFlush;

    /// <summary>glFlush: starts the driver on the commands given so far. raylib does not offer it; where the GL library
    /// cannot be found by that name it does nothing, which costs only the overlap it buys.</summary>
    public static void Flush()
    {
        if (s_noFlush) return;
        try
        {
            GlFlush();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_noFlush = true;
        }
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFlush")]
    private static extern void GlFlush();
}
