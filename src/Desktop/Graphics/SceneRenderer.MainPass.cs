using System.Numerics;
using Engine;
using Engine.Rendering;
using Raylib_cs;

namespace Desktop.Graphics;

/// <summary>The picture itself: the opaque world, the silhouettes of the figures it hides, the figures, the sky behind
/// them, then the see-through draws, with the shadow map, fog and lighting of the frame.</summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>The toon or unlit program with or without texturing and shadows, for a fog mode (0 none, 1 linear,
    /// 2 exponential, 3 exponential squared), compiled on first use.</summary>
    private ShaderProgram ProgramFor(bool unlit, bool textured, bool shadows, int fog, bool rim)
    {
        shadows &= !unlit;
        rim &= !unlit;
        if (_programs.TryGetValue((unlit, textured, shadows, fog, rim), out var p)) return p;
        var defines = new List<string>();
        if (rim) defines.Add("RIM");
        if (textured) defines.Add("TEXTURED");
        if (shadows) defines.Add("SHADOWS");
        if (fog > 0) defines.Add(fog switch { 1 => "FOG_LINEAR", 2 => "FOG_EXP", _ => "FOG_EXP2" });
        var name = (unlit ? "unlit" : "toon") + (textured ? " textured" : "") + (shadows ? " shadowed" : "");
        var vertex = Shaders.WithDefines(Shaders.LitVertex, [.. defines.Where(d => d is "RIM" or "TEXTURED")]);
        if (rim) name += " rim";
        p = new ShaderProgram(name, vertex, Shaders.WithDefines(unlit ? Shaders.UnlitFragment : Shaders.ToonFragment, [.. defines]));
        p.Use();
        p.Set("uTexture", 0);
        p.Set("uShadowMap", 1);
        _programs[(unlit, textured, shadows, fog, rim)] = p;
        return p;
    }

    private void DrawMain(Camera camera, FrameView frame, Light? light, Matrix4x4 lightViewProj, bool shadows)
    {
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(Gl.CullFront);

        var lightDir = light is null ? Vector3.Normalize(new Vector3(0.3f, 1, -0.4f)) : -light.transform.forward;
        var lightColor = light is null ? Vector3.One : new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity;
        float strength = light is null || !shadows ? 0 : Math.Clamp(light.shadowStrength, 0, 1);
        var amb = _look.ambientLight;
        var fogColor = Clamp01(_look.fogColor);
        int fogMode = !_look.fog ? 0 : _look.fogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        var fog = new Vector3(_look.fogStartDistance,
            1f / MathF.Max(1e-3f, _look.fogEndDistance - _look.fogStartDistance), _look.fogDensity);
        _prepared.Clear();
        void Prepare(ShaderProgram p)
        {
            if (!_prepared.TryAdd(p, -1)) return;
            p.Set("uViewProj", frame.ViewProjection);
            p.Set("uLightViewProj", lightViewProj);
            p.Set("uCameraPos", frame.Position);
            // Undoes the projection's depth: view depth = x / (y - depth in clip space), see Perspective.
            p.Set("uViewDepth", new Vector2(-frame.Projection.M43, frame.Projection.M33));
            p.Set("uFogColor", fogColor);
            p.Set("uFog", fog);
            p.Set("uLightDir", Vector3.Normalize(lightDir));
            p.Set("uLightColor", lightColor);
            p.Set("uAmbient", new Vector3(amb.r, amb.g, amb.b));
            p.Set("uShadowStrength", strength);
            // About two texels of depth in light space, so that lit surfaces do not shadow themselves.
            p.Set("uShadowBias", 2.5f / ShadowMapSize);
        }

        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(_shadowTexs[_shadowCurrent]);
        Rlgl.ActiveTextureSlot(0);

        ShaderProgram? current = null;
        Sprite? texture = null;
        bool blending = false, twoSided = false;
        Rlgl.DisableColorBlend();
        Rlgl.EnableTexture(_textures.IdOf(null));
        var batch = _batch;
        Rlgl.EnableVertexArray(_mainVao);
        for (int i = 0; i < batch.Draws.Count; i++)
        {
            if (i == batch.WorldDraws && _silhouettes.Count > 0)
            {
                DrawSilhouettes(frame);
                Rlgl.EnableVertexArray(_mainVao);
                current = null;
                twoSided = true;
                blending = false;
            }
            if (i == batch.OpaqueDraws)
            {
                // The sky fills what the opaque meshes left, before anything see-through is laid over it.
                DrawSky(camera, frame);
                Rlgl.EnableVertexArray(_mainVao);
                current = null;
                twoSided = true;
                blending = false;
            }
            var d = batch.Draws[i];
            var k = d.Key;
            var program = ProgramFor(k.Unlit, k.Texture is not null, shadows && k.Receive, fogMode, k.Rim);
            if (program != current)
            {
                program.Use();
                Prepare(program);
                current = program;
            }
            if (_prepared[program] != d.Page)
            {
                _prepared[program] = d.Page;
                program.Set("uMaterials", batch.Pages[d.Page]);
            }
            if (k.Transparent != blending)
            {
                blending = k.Transparent;
                if (blending) { Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(BlendMode.Alpha); Rlgl.DisableDepthMask(); }
                else { Rlgl.DisableColorBlend(); Rlgl.EnableDepthMask(); }
            }
            if (k.TwoSided != twoSided)
            {
                twoSided = k.TwoSided;
                if (twoSided) Rlgl.DisableBackfaceCulling(); else { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(Gl.CullFront); }
            }
            if (k.Texture != texture)
            {
                texture = k.Texture;
                Rlgl.EnableTexture(_textures.IdOf(texture));
            }
            DrawRun(d.First, d.Count);
        }
        Rlgl.DisableVertexArray();
        if (batch.WorldDraws == batch.Draws.Count) DrawSilhouettes(frame);
        if (batch.OpaqueDraws == batch.Draws.Count) DrawSky(camera, frame);

        AfterScene?.Invoke(frame);

        // Leave the state as raylib's 2D drawing expects it.
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(Gl.CullBack);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>Draws indices [first, first + count) of the bound stream, handing the rasteriser its work every
    /// <see cref="FlushTriangles"/> triangles.</summary>
    private void DrawRun(int first, int count)
    {
        while (count > 0)
        {
            int n = Math.Min(count, (FlushTriangles - _trianglesQueued) * 3);
            Gl.DrawTriangles(first, n);
            Stats.DrawCalls++;
            Stats.Vertices += n;
            FlushWhenDue(n);
            first += n;
            count -= n;
        }
    }

    /// <summary>Triangles drawn since the rasteriser was last handed work.</summary>
    private int _trianglesQueued;

    /// <summary>
    /// Hands what is drawn so far to the rasteriser every few thousand triangles: a software one then draws the first
    /// part of the picture while the rest is still being set up on this thread, rather than all of it at the end.
    /// </summary>
    private void FlushWhenDue(int indices)
    {
        _trianglesQueued += indices / 3;
        if (_trianglesQueued < FlushTriangles) return;
        _trianglesQueued = 0;
        Gl.Flush();
    }

    /// <summary>Triangles after which the picture drawn so far goes to the rasteriser.</summary>
    private const int FlushTriangles = 3000;
}
