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

    private const string InstanceInputs = """
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec3 aNormal;
        layout(location = 2) in vec2 aUv;
        layout(location = 3) in vec4 iRow0;
        layout(location = 4) in vec4 iRow1;
        layout(location = 5) in vec4 iRow2;
        layout(location = 6) in vec4 iRow3;
        """;

    public const string LitVertex = "#version 330\n" + InstanceInputs + """

        uniform mat4 uViewProj;
        uniform mat4 uLightViewProj;
        out vec3 vWorld;
        out vec3 vNormal;
        out vec2 vUv;
        out vec4 vLight;

        void main()
        {
            mat4 model = mat4(iRow0, iRow1, iRow2, iRow3);
            vec4 world = model * vec4(aPosition, 1.0);
            mat3 m = mat3(model);
            // Rotation times scale: the inverse transpose is the matrix itself divided by each axis's squared scale.
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vNormal = m * (aNormal / max(s2, vec3(1e-8)));
            vWorld = world.xyz;
            vUv = aUv;
            vLight = uLightViewProj * world;
            gl_Position = uViewProj * world;
        }
        """;

    /// <summary>Flat toon shading: two tones split by the light, a rim, a dark silhouette edge, shadows and fog.</summary>
    public const string ToonFragment = """
        #version 330
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vLight;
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
        uniform vec3 uCameraPos;
        uniform float uShadowStrength;
        uniform float uShadowTexel;
        uniform float uReceiveShadows;
        uniform vec4 uFogColor;
        uniform vec3 uFog;         // start, end, density
        uniform int uFogMode;      // 0 off, 1 linear, 2 exponential, 3 exponential squared

        float shadowAt(vec3 n, float ndl)
        {
            vec3 p = vLight.xyz / vLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = uShadowTexel * (1.5 + 2.5 * (1.0 - ndl));
            float lit = 0.0;
            lit += step(p.z - bias, texture(uShadowMap, p.xy + vec2(-0.5, -0.5) * uShadowTexel).r);
            lit += step(p.z - bias, texture(uShadowMap, p.xy + vec2( 0.5, -0.5) * uShadowTexel).r);
            lit += step(p.z - bias, texture(uShadowMap, p.xy + vec2(-0.5,  0.5) * uShadowTexel).r);
            lit += step(p.z - bias, texture(uShadowMap, p.xy + vec2( 0.5,  0.5) * uShadowTexel).r);
            return lit * 0.25;
        }

        vec3 applyFog(vec3 c)
        {
            if (uFogMode == 0) return c;
            float d = distance(vWorld, uCameraPos);
            float f;
            if (uFogMode == 1) f = clamp((uFog.y - d) / max(uFog.y - uFog.x, 1e-4), 0.0, 1.0);
            else if (uFogMode == 2) f = exp(-uFog.z * d);
            else f = exp(-(uFog.z * d) * (uFog.z * d));
            return mix(uFogColor.rgb, c, f);
        }

        void main()
        {
            vec4 tex = texture(uTexture, vUv);
            vec3 n = normalize(vNormal);
            // OpenGL counts counter-clockwise faces as front; ours wind clockwise, so its "front" is our back side.
            if (gl_FrontFacing) n = -n;
            vec3 v = normalize(uCameraPos - vWorld);
            float ndl = dot(n, uLightDir);
            float lit = smoothstep(0.0, 0.06, ndl);
            if (uReceiveShadows > 0.5 && ndl > 0.0) lit *= mix(1.0, shadowAt(n, ndl), uShadowStrength);
            vec3 base = uBase.rgb * tex.rgb;
            vec3 dim = uDim.rgb * tex.rgb;
            vec3 c = mix(dim, base * uLightColor, lit) + base * uAmbient * 0.25;
            float fres = 1.0 - clamp(dot(n, v), 0.0, 1.0);
            // Rim on the lit side only, as a flat band.
            float rim = smoothstep(0.62, 0.68, fres) * (0.35 + 0.65 * lit);
            c = mix(c, uRim.rgb, rim * uRim.a);
            c = mix(c, uOutline.rgb, smoothstep(0.80, 0.86, fres) * uOutline.a);
            fragColor = vec4(applyFog(c), uBase.a * tex.a);
        }
        """;

    /// <summary>Colour times texture, fogged; for sprites in the world and flat effects.</summary>
    public const string UnlitFragment = """
        #version 330
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vLight;
        out vec4 fragColor;
        uniform sampler2D uTexture;
        uniform vec4 uBase;
        uniform vec3 uCameraPos;
        uniform vec4 uFogColor;
        uniform vec3 uFog;
        uniform int uFogMode;

        void main()
        {
            vec4 c = texture(uTexture, vUv) * uBase;
            if (uFogMode != 0)
            {
                float d = distance(vWorld, uCameraPos);
                float f = uFogMode == 1 ? clamp((uFog.y - d) / max(uFog.y - uFog.x, 1e-4), 0.0, 1.0)
                        : uFogMode == 2 ? exp(-uFog.z * d) : exp(-(uFog.z * d) * (uFog.z * d));
                c.rgb = mix(uFogColor.rgb, c.rgb, f);
            }
            fragColor = c;
        }
        """;

    /// <summary>Depth only, for the shadow map.</summary>
    public const string DepthVertex = "#version 330\n" + InstanceInputs + """

        uniform mat4 uLightViewProj;
        void main()
        {
            gl_Position = uLightViewProj * (mat4(iRow0, iRow1, iRow2, iRow3) * vec4(aPosition, 1.0));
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
            gl_Position = vec4(aPosition.xy, 0.999, 1.0);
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
            float t = smoothstep(-0.05, 0.55, y);
            fragColor = vec4(mix(uHorizon.rgb, uTop.rgb, t), 1.0);
        }
        """;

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
}
