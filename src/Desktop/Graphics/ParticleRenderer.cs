/*
 * Gathers the scene's live particles into one float array each frame, copies it to a vertex buffer
 * and draws them all as instances of a single quad. The constructor builds the quad, shader and
 * dot texture, then hooks `Draw` to the scene renderer's `AfterScene` event, which drives it until
 * `Dispose` unhooks it. The array and the instance buffer are kept between frames and only ever
 * grow. Construction, drawing and disposal all issue graphics calls, so they need the graphics
 * context to be current.
 */
using System.Numerics;
using Raylib_cs;

namespace Desktop.Graphics;

/// <summary>
/// Draws the live particles of the scene's effects as soft round billboards facing the camera, blended over the scene
/// and hidden by what stands in front of them.
/// </summary>
internal sealed unsafe class ParticleRenderer : IDisposable
{
    private readonly SceneRenderer _scene;
    private readonly ShaderProgram _shader;
    private readonly uint _vao, _quadVbo, _uvVbo, _indexVbo;
    private readonly Texture2D _dot;
    /// <summary>
    /// Stays 0 until the first frame that has a particle to draw; `Draw` then creates it and
    /// replaces it when it is too small.
    /// </summary>
    private uint _instanceVbo;
    /// <summary>
    /// Size of the instance buffer in bytes, not in particles.
    /// </summary>
    private int _capacity;
    /// <summary>
    /// Twelve floats per particle: position and size, four zeros, then colour. It starts with room
    /// for 256.
    /// </summary>
    private float[] _data = new float[12 * 256];

    public ParticleRenderer(SceneRenderer scene)
    {
        _scene = scene;
        _shader = new ShaderProgram("particle", Shaders.BillboardVertex, Shaders.BillboardFragment);
        _shader.Use();
        _shader.Set("uTexture", 0);
        Rlgl.DisableShader();

        ReadOnlySpan<float> quad = [-0.5f, -0.5f, 0, 0.5f, -0.5f, 0, 0.5f, 0.5f, 0, -0.5f, 0.5f, 0];
        ReadOnlySpan<float> uvs = [0, 0, 1, 0, 1, 1, 0, 1];
        ReadOnlySpan<ushort> idx = [0, 1, 2, 0, 2, 3];
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (float* p = quad) _quadVbo = Rlgl.LoadVertexBuffer(p, quad.Length * 4, false);
        Rlgl.SetVertexAttribute(Shaders.PositionAttrib, 3, Gl.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(Shaders.PositionAttrib);
        fixed (float* p = uvs) _uvVbo = Rlgl.LoadVertexBuffer(p, uvs.Length * 4, false);
        Rlgl.SetVertexAttribute(Shaders.UvAttrib, 2, Gl.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(Shaders.UvAttrib);
        fixed (ushort* p = idx) _indexVbo = Rlgl.LoadVertexBufferElement(p, idx.Length * 2, false);
        Rlgl.DisableVertexArray();

        // White at both ends, so that only the alpha fades towards the rim and the particle's tint
        // is not darkened there.
        var img = Raylib.GenImageGradientRadial(64, 64, 0.35f, Raylib_cs.Color.White, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)0));
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
        scene.AfterScene += Draw;
    }

    private void Draw(SceneRenderer.FrameView frame)
    {
        int n = 0;
        foreach (var effect in _scene.Particles)
            foreach (var p in effect.particles)
            {
                if (p.size <= 0 || p.color.a <= 0) continue;
                // One doubling is enough, as n grows by one: the 257th particle needs 3084 floats,
                // and 3072 become 6144.
                if ((n + 1) * 12 > _data.Length) Array.Resize(ref _data, _data.Length * 2);
                int o = n * 12;
                _data[o] = p.position.X; _data[o + 1] = p.position.Y; _data[o + 2] = p.position.Z; _data[o + 3] = p.size;
                _data[o + 4] = 0; _data[o + 5] = 0; _data[o + 6] = 0; _data[o + 7] = 0;
                _data[o + 8] = Math.Clamp(p.color.r, 0, 1); _data[o + 9] = Math.Clamp(p.color.g, 0, 1);
                _data[o + 10] = Math.Clamp(p.color.b, 0, 1); _data[o + 11] = Math.Clamp(p.color.a, 0, 1);
                n++;
            }
        if (n == 0) return;

        int bytes = n * 48;
        // At least doubling keeps reallocations rare: after 300 particles (14400 bytes), a 301st
        // makes the buffer 28800 bytes.
        if (bytes > _capacity)
        {
            if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
            _capacity = Math.Max(bytes, _capacity * 2);
            _instanceVbo = Rlgl.LoadVertexBuffer(null, _capacity, true);
        }
        fixed (float* p = _data) Rlgl.UpdateVertexBuffer(_instanceVbo, p, bytes, 0);

        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthTest();
        // Particles are still tested against the scene's depth but write none, so they do not cut
        // holes in one another.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _shader.Use();
        _shader.Set("uViewProj", frame.ViewProjection);
        _shader.Set("uRight", frame.Right);
        _shader.Set("uUp", frame.Up);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_dot.Id);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(_instanceVbo);
        (uint Attr, int Offset)[] attrs = [(3, 0), (4, 16), (Shaders.InstanceColorAttrib, 32)];
        // Set on every draw, because the attributes refer to the buffer bound now, which may have
        // been replaced above. Divisor 1 advances them once per instance, so a quad's four corners
        // share one record.
        foreach (var (attr, offset) in attrs)
        {
            Rlgl.SetVertexAttribute(attr, 4, Gl.Float, false, 48, offset);
            Rlgl.EnableVertexAttribute(attr);
            Rlgl.SetVertexAttributeDivisor(attr, 1);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, 6, null, n);
        Rlgl.DisableVertexArray();
        // Depth writes must be back on, or later drawing and depth clears would leave the depth
        // buffer unchanged.
        Rlgl.EnableDepthMask();
        _scene.Stats.DrawCalls++;
        _scene.Stats.Particles = n;
    }

    public void Dispose()
    {
        // Unhooked first, so that no later event draws with the released buffers.
        _scene.AfterScene -= Draw;
        Rlgl.UnloadVertexBuffer(_quadVbo);
        Rlgl.UnloadVertexBuffer(_uvVbo);
        Rlgl.UnloadVertexBuffer(_indexVbo);
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        Rlgl.UnloadVertexArray(_vao);
        Raylib.UnloadTexture(_dot);
        _shader.Dispose();
    }
}
