namespace Desktop.Graphics;

/// <summary>
/// The GLSL 3.30 programs of the renderer. Matrices arrive as the engine writes them (row vectors); a world matrix per
/// instance comes in four attributes, one row each, which <c>mat4(r0, r1, r2, r3)</c> turns into the column form.
/// </summary>
internal static class Shaders
{
    public const int PositionAttrib = 0;
    public const int NormalAttrib = 1;
    public const int UvAttrib = 2;

    /// <summary>First of the four attributes that carry an instance's world matrix.</summary>
    public const int InstanceAttrib = 3;

    /// <summary>The instance's colour tint (particles and per-object tints).</summary>
    public const int InstanceColorAttrib = 7;

    /// <summary>Copies of a mesh drawn by one call with <c>UNIFORM_INSTANCES</c>: their matrices are a uniform array.</summary>
    public const int UniformInstanceCount = 64;

    /// <summary>The per-vertex copy number of a mesh replicated for <c>UNIFORM_INSTANCES</c>.</summary>
    public const int CopyAttrib = 3;

    // Either a world matrix per instance in four attributes (hardware instancing), or, with UNIFORM_INSTANCES, a mesh
    // replicated in one buffer whose vertices name their copy's matrix in a uniform array: a software rasteriser runs
    // its whole pipeline once per hardware instance, so small meshes are far cheaper drawn the second way.
    private const string InstanceInputs = """
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec3 aNormal;
        layout(location = 2) in vec2 aUv;
        #ifdef UNIFORM_INSTANCES
        layout(location = 3) in float aCopy;
        uniform mat4 uModels[64];
        #define MODEL_MATRIX (uModels[int(aCopy + 0.5)])
        #else
        layout(location = 3) in vec4 iRow0;
        layout(location = 4) in vec4 iRow1;
        layout(location = 5) in vec4 iRow2;
        layout(location = 6) in vec4 iRow3;
        #define MODEL_MATRIX (mat4(iRow0, iRow1, iRow2, iRow3))
        #endif
        """;

    // What the vertex stage hands on is kept small: a software rasteriser sets up every one of these values for every
    // triangle, which costs more than the shading. The light's side (dot of normal and light) is worked out per vertex
    // unless the material has a rim (RIM), which needs the normal and the view per pixel.
    public const string LitVertex = "#version 330\n" + InstanceInputs + """

        uniform mat4 uViewProj;
        uniform mat4 uLightViewProj;
        uniform vec3 uCameraPos;
        uniform vec3 uCameraForward;
        uniform vec3 uLightDir;
        out vec4 vLightDepth;      // xyz: place in the shadow map, w: depth along the view axis
        #ifdef RIM
        out vec3 vNormal;
        out vec3 vToCamera;
        #else
        out float vShade;          // dot of the normal and the direction towards the light
        #endif
        #ifdef TEXTURED
        out vec2 vUv;
        #endif

        void main()
        {
            mat4 model = MODEL_MATRIX;
            vec4 world = model * vec4(aPosition, 1.0);
            mat3 m = mat3(model);
            // Rotation times scale: the inverse transpose is the matrix itself divided by each axis's squared scale.
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vec3 n = normalize(m * (aNormal / max(s2, vec3(1e-8))));
        #ifdef RIM
            vNormal = n;
            vToCamera = uCameraPos - world.xyz;
        #else
            vShade = dot(n, uLightDir);
        #endif
        #ifdef TEXTURED
            vUv = aUv;
        #endif
            // The light's projection is orthographic: no division by w. Depth along the view axis varies linearly over
            // a triangle, so fog needs nothing per pixel but a ramp.
            vLightDepth = vec4((uLightViewProj * world).xyz * 0.5 + 0.5, dot(world.xyz - uCameraPos, uCameraForward));
            gl_Position = uViewProj * world;
        }
        """;

    // Fog by view depth, chosen at compile time (FOG_LINEAR, FOG_EXP, FOG_EXP2 or none): a software rasteriser runs
    // every branch of a run-time choice.
    private const string FogFunction = """
        uniform vec4 uFogColor;
        uniform vec3 uFog;         // start, 1 / (end - start), density

        vec3 applyFog(vec3 c, float d)
        {
        #if defined(FOG_LINEAR)
            return mix(c, uFogColor.rgb, clamp((d - uFog.x) * uFog.y, 0.0, 1.0));
        #elif defined(FOG_EXP)
            return mix(uFogColor.rgb, c, exp(-uFog.z * d));
        #elif defined(FOG_EXP2)
            return mix(uFogColor.rgb, c, exp(-(uFog.z * d) * (uFog.z * d)));
        #else
            return c;
        #endif
        }
        """;

    /// <summary>Flat toon shading: two tones split by the light, shadows and fog; with RIM also a rim and a dark silhouette edge.</summary>
    public const string ToonFragment = """
        #version 330
        in vec4 vLightDepth;
        #ifdef RIM
        in vec3 vNormal;
        in vec3 vToCamera;
        #else
        in float vShade;
        #endif
        #ifdef TEXTURED
        in vec2 vUv;
        #endif
        out vec4 fragColor;

        uniform sampler2D uTexture;
        uniform sampler2D uShadowMap;
        uniform vec4 uBase;        // lit colour
        uniform vec4 uDim;         // colour of the side turned away from the light
        uniform vec4 uRim;         // rim colour, alpha = strength
        uniform vec4 uOutline;     // silhouette edge colour, alpha = strength
        uniform vec3 uLightDir;    // towards the light
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform float uShadowStrength;
        uniform float uShadowBias;
        """ + FogFunction + """

        void main()
        {
        #ifdef TEXTURED
            vec4 tex = texture(uTexture, vUv);
        #else
            vec4 tex = vec4(1.0);
        #endif
        #ifdef RIM
            vec3 n = normalize(vNormal);
            // OpenGL counts counter-clockwise faces as front; ours wind clockwise, so its "front" is our back side.
            if (gl_FrontFacing) n = -n;
            float ndl = dot(n, uLightDir);
        #else
            float ndl = gl_FrontFacing ? -vShade : vShade;
        #endif
            float lit = clamp(ndl * 16.0, 0.0, 1.0);
        #ifdef SHADOWS
            // One tap: hard-edged shadows suit the flat look and keep the software rasteriser's work down.
            float occluded = step(texture(uShadowMap, vLightDepth.xy).r, vLightDepth.z - uShadowBias) * step(vLightDepth.z, 1.0);
            lit *= 1.0 - occluded * uShadowStrength;
        #endif
            vec3 base = uBase.rgb * tex.rgb;
            vec3 c = mix(uDim.rgb * tex.rgb, base * uLightColor, lit) + base * uAmbient * 0.25;
        #ifdef RIM
            float fres = 1.0 - clamp(dot(n, normalize(vToCamera)), 0.0, 1.0);
            // Rim on the lit side, as a flat band; a darker edge right at the silhouette.
            c = mix(c, uRim.rgb, clamp((fres - 0.62) * 16.0, 0.0, 1.0) * (0.35 + 0.65 * lit) * uRim.a);
            c = mix(c, uOutline.rgb, clamp((fres - 0.8) * 16.0, 0.0, 1.0) * uOutline.a);
        #endif
            fragColor = vec4(applyFog(c, vLightDepth.w), uBase.a * tex.a);
        }
        """;

    /// <summary>Colour times texture, fogged; for sprites in the world and flat effects.</summary>
    public const string UnlitFragment = """
        #version 330
        in vec4 vLightDepth;
        #ifdef RIM
        in vec3 vNormal;
        in vec3 vToCamera;
        #else
        in float vShade;
        #endif
        #ifdef TEXTURED
        in vec2 vUv;
        #endif
        out vec4 fragColor;
        uniform sampler2D uTexture;
        uniform vec4 uBase;
        """ + FogFunction + """

        void main()
        {
        #ifdef TEXTURED
            vec4 c = texture(uTexture, vUv) * uBase;
        #else
            vec4 c = uBase;
        #endif
            fragColor = vec4(applyFog(c.rgb, vLightDepth.w), c.a);
        }
        """;

    /// <summary>Depth only, for the shadow map.</summary>
    public const string DepthVertex = "#version 330\n" + InstanceInputs + """

        uniform mat4 uLightViewProj;
        void main()
        {
            gl_Position = uLightViewProj * (MODEL_MATRIX * vec4(aPosition, 1.0));
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 fragColor;
        void main() { fragColor = vec4(1.0); }
        """;

    /// <summary>The sky: a full-screen triangle whose view rays blend the horizon colour into the top colour.</summary>
    public const string SkyVertex = """
        #version 330
        layout(location = 0) in vec3 aPosition;
        uniform vec3 uRight;
        uniform vec3 uUp;
        uniform vec3 uForward;
        out vec3 vRay;
        void main()
        {
            // uRight and uUp are already scaled by the half-extents of the view at distance 1.
            vRay = uForward + uRight * aPosition.x + uUp * aPosition.y;
            // On the far plane: drawn after the opaque meshes, the depth test leaves only the pixels they do not cover.
            gl_Position = vec4(aPosition.xy, 1.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 vRay;
        out vec4 fragColor;
        uniform vec4 uTop;
        uniform vec4 uHorizon;
        void main()
        {
            float y = normalize(vRay).y;
            // Below -0.05 only the horizon colour shows (the renderer then clears to it instead: SkyIsFlat).
            float t = smoothstep(-0.05, 0.55, y);
            fragColor = vec4(mix(uHorizon.rgb, uTop.rgb, t), 1.0);
        }
        """;

    /// <summary>A program's source with preprocessor switches inserted after its version line.</summary>
    public static string WithDefines(string source, params string[] defines)
    {
        if (defines.Length == 0) return source;
        int eol = source.IndexOf('\n');
        return source[..(eol + 1)] + string.Concat(defines.Select(d => $"#define {d}\n")) + source[(eol + 1)..];
    }

    /// <summary>Camera-facing quads with a per-instance colour (particles).</summary>
    public const string BillboardVertex = """
        #version 330
        layout(location = 0) in vec3 aPosition;
        layout(location = 2) in vec2 aUv;
        layout(location = 3) in vec4 iCenterSize;   // xyz centre, w size
        layout(location = 4) in vec4 iRotation;     // x rotation in radians
        layout(location = 7) in vec4 iColor;
        uniform mat4 uViewProj;
        uniform vec3 uRight;
        uniform vec3 uUp;
        out vec2 vUv;
        out vec4 vColor;
        out vec3 vWorld;
        void main()
        {
            float c = cos(iRotation.x), s = sin(iRotation.x);
            vec2 q = vec2(c * aPosition.x - s * aPosition.y, s * aPosition.x + c * aPosition.y) * iCenterSize.w;
            vec3 world = iCenterSize.xyz + uRight * q.x + uUp * q.y;
            vUv = aUv;
            vColor = iColor;
            vWorld = world;
            gl_Position = uViewProj * vec4(world, 1.0);
        }
        """;

    public const string BillboardFragment = """
        #version 330
        in vec2 vUv;
        in vec4 vColor;
        in vec3 vWorld;
        out vec4 fragColor;
        uniform sampler2D uTexture;
        void main()
        {
            vec4 c = texture(uTexture, vUv) * vColor;
            if (c.a < 0.01) discard;
            fragColor = c;
        }
        """;

    /// <summary>raylib's 2D vertex layout (position, texture coordinate, colour) for a plain copy of a texture.</summary>
    public const string CopyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 vUv;
        void main()
        {
            vUv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string CopyFragment = """
        #version 330
        in vec2 vUv;
        out vec4 fragColor;
        uniform sampler2D texture0;
        void main() { fragColor = texture(texture0, vUv); }
        """;
}
