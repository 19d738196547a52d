using Raylib_cs;

namespace Desktop.Graphics;

/// <summary>
/// The driver's copies of a stream that is rewritten every frame (vertices and 32-bit indices, in one vertex array).
/// Three sets are filled in turn: a driver may still be reading a queued frame's buffers (a graphics card draws well
/// after it is told to), and rewriting them would make it wait for that frame. A set grows, doubling, when a frame
/// needs more.
/// </summary>
internal sealed unsafe class StreamBuffers : IDisposable
{
    private const int Sets = 3;

    private readonly uint[] _vaos = new uint[Sets], _vbos = new uint[Sets], _ebos = new uint[Sets];
    private readonly int[] _vertexBytes = new int[Sets], _indexBytes = new int[Sets];
    private readonly int _stride;
    private readonly (uint Index, int Components, int Offset)[] _attributes;
    private int _slot;

    /// <param name="stride">Bytes per vertex.</param>
    /// <param name="attributes">Float attributes: location, component count and byte offset in a vertex.</param>
    public StreamBuffers(int stride, params (uint Index, int Components, int Offset)[] attributes)
    {
        _stride = stride;
        _attributes = attributes;
    }

    /// <summary>Copies a frame's stream into the next set and returns its vertex array, left bound.</summary>
    public uint Upload(void* vertices, int vertexBytes, uint* indices, int indexCount)
    {
        _slot = (_slot + 1) % Sets;
        int s = _slot;
        int indexBytes = indexCount * 4;
        if (_vaos[s] == 0) _vaos[s] = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vaos[s]);
        if (vertexBytes > _vertexBytes[s])
        {
            if (_vbos[s] != 0) Rlgl.UnloadVertexBuffer(_vbos[s]);
            _vertexBytes[s] = Math.Max(vertexBytes, Math.Max(1 << 16, _vertexBytes[s] * 2));
            _vbos[s] = Rlgl.LoadVertexBuffer(null, _vertexBytes[s], true);
            foreach (var (index, components, offset) in _attributes)
            {
                Rlgl.SetVertexAttribute(index, components, Gl.Float, false, _stride, offset);
                Rlgl.EnableVertexAttribute(index);
            }
        }
        if (indexBytes > _indexBytes[s])
        {
            if (_ebos[s] != 0) Rlgl.UnloadVertexBuffer(_ebos[s]);
            _indexBytes[s] = Math.Max(indexBytes, Math.Max(1 << 16, _indexBytes[s] * 2));
            _ebos[s] = Rlgl.LoadVertexBufferElement(null, _indexBytes[s], true);
        }
        if (vertexBytes > 0) Rlgl.UpdateVertexBuffer(_vbos[s], vertices, vertexBytes, 0);
        // The vertex array is bound, so binding its own index buffer to update it changes nothing else.
        if (indexBytes > 0) Rlgl.UpdateVertexBufferElements(_ebos[s], indices, indexBytes, 0);
        return _vaos[s];
    }

    public void Dispose()
    {
        for (int s = 0; s < Sets; s++)
        {
            if (_vbos[s] != 0) Rlgl.UnloadVertexBuffer(_vbos[s]);
            if (_ebos[s] != 0) Rlgl.UnloadVertexBuffer(_ebos[s]);
            if (_vaos[s] != 0) Rlgl.UnloadVertexArray(_vaos[s]);
        }
    }
}
