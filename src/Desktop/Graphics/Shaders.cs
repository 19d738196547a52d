namespace Desktop.Graphics;

/// <summary>
/// The GLSL 3.30 programs of the renderer. Matrices arrive as the engine writes them (row vectors), turned into the
/// column form by the upload. Meshes come already in world space (see <see cref="WorldBatch"/>), each vertex naming its
/// material's slot in a table of colours.
/// </summary>
internal static class Shaders
{
    public const int PositionAttrib = 0;
    public const int NormalAttrib = 1;
    public const int UvAttrib = 2;

    /// <summary>The vertex's slot in the material table.</summary>
    public const int MaterialAttrib = 3;

    /// <summary>The instance's colour tint (particles).</summary>
    public const int InstanceColorAttrib = 7;

    // The material table: per slot the lit colour, the shaded one, the rim (alpha = strength) and the silhouette edge
    // (alpha = strength). A slot is constant over a triangle, so it shares one output with the light's side: slot × 4
    // + 1 + side (the side lies in [-1, 1]) interpolates as the side does and gives both back.
    private static readonly string MaterialTable = $$"""
        uniform vec4 uMaterials[{{WorldBatch.MaterialsPerPage * WorldBatch.ColoursPerMaterial}}];

        float slotOf(float v) { return floor(v * 0.25 + 0.25); }
        int materialOf(float v) { return int(slotOf(v)) * {{WorldBatch.ColoursPerMaterial}}; }
        float sideOf(float v) { return v - slotOf(v) * 4.0 - 1.0; }

        """;

    // What the vertex stage hands on is kept small: a software rasteriser sets up every one of these values for every
    // triangle, which costs more than the shading. The light's side (dot of normal and light) is worked out per vertex,
    // and so is, for materials with a rim (RIM), how squarely the surface faces the camera: both vary smoothly over the
    // small triangles of curved meshes and hardly at all over the large flat ones.
    public const string LitVertex = """
        #version 330
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec3 aNormal;
        layout(location = 2) in vec2 aUv;
        layout(location = 3) in float aMaterial;
        uniform mat4 uViewProj;
        uniform mat4 uLightViewProj;
        uniform vec3 uCameraPos;
        uniform vec3 uLightDir;
        out vec4 vLight;           // xyz: place in the shadow map, w: material slot and light side (see materialOf)
        #ifdef RIM
        out float vFacing;         // dot of the normal and the direction towards the camera
        #endif
        #ifdef TEXTURED
        out vec2 vUv;
        #endif

        void main()
        {
            vec4 world = vec4(aPosition, 1.0);
        #ifdef RIM
            vFacing = dot(aNormal, normalize(uCameraPos - aPosition));
        #endif
            float side = clamp(dot(aNormal, uLightDir), -1.0, 1.0);
        #ifdef TEXTURED
            vUv = aUv;
        #endif
            // The light's projection is orthographic: no division by w.
            vLight = vec4((uLightViewProj * world).xyz * 0.5 + 0.5, aMaterial * 4.0 + 1.0 + side);
            gl_Position = uViewProj * world;
        }
        """;

    // Fog by view depth, chosen at compile time (FOG_LINEAR, FOG_EXP, FOG_EXP2 or none): a software rasteriser runs
    // every branch of a run-time choice. The depth comes from the pixel's own depth value rather than from the vertex
    // stage: every value handed on costs the rasteriser's setup of each triangle.
    private const string FogFunction = """
        uniform vec4 uFogColor;
        uniform vec3 uFog;         // start, 1 / (end - start), density
        uniform vec2 uViewDepth;   // 2 far near / (far - near), (far + near) / (far - near)

        vec3 applyFog(vec3 c)
        {
        #if defined(FOG_LINEAR) || defined(FOG_EXP) || defined(FOG_EXP2)
            float d = uViewDepth.x / (uViewDepth.y - (gl_FragCoord.z * 2.0 - 1.0));
        #endif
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
    public static readonly string ToonFragment = """
        #version 330
        in vec4 vLight;
        #ifdef RIM
        in float vFacing;
        #endif
        #ifdef TEXTURED
        in vec2 vUv;
        #endif
        out vec4 fragColor;

        uniform sampler2D uTexture;
        uniform sampler2D uShadowMap;
        uniform vec3 uLightDir;    // towards the light
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform float uShadowStrength;
        uniform float uShadowBias;
        """ + MaterialTable + FogFunction + """

        void main()
        {
        #ifdef TEXTURED
            vec4 tex = texture(uTexture, vUv);
        #else
            vec4 tex = vec4(1.0);
        #endif
            int m = materialOf(vLight.w);
            // OpenGL counts counter-clockwise faces as front; ours wind clockwise, so its "front" is our back side,
            // whose normal points the other way.
            float flip = gl_FrontFacing ? -1.0 : 1.0;
            float ndl = sideOf(vLight.w) * flip;
            vec4 mBase = uMaterials[m];
            vec4 mDim = uMaterials[m + 1];
            float lit = clamp(ndl * 16.0, 0.0, 1.0);
        #ifdef SHADOWS
            // One tap: hard-edged shadows suit the flat look and keep the software rasteriser's work down.
            float occluded = step(texture(uShadowMap, vLight.xy).r, vLight.z - uShadowBias) * step(vLight.z, 1.0);
            lit *= 1.0 - occluded * uShadowStrength;
        #endif
            vec3 base = mBase.rgb * tex.rgb;
            vec3 c = mix(mDim.rgb * tex.rgb, base * uLightColor, lit) + base * uAmbient * 0.25;
        #ifdef RIM
            vec4 mRim = uMaterials[m + 2];
            vec4 mOutline = uMaterials[m + 3];
            float fres = 1.0 - clamp(vFacing * flip, 0.0, 1.0);
            // Rim on the lit side, as a flat band; a darker edge right at the silhouette.
            c = mix(c, mRim.rgb, clamp((fres - 0.62) * 16.0, 0.0, 1.0) * (0.35 + 0.65 * lit) * mRim.a);
            c = mix(c, mOutline.rgb, clamp((fres - 0.8) * 16.0, 0.0, 1.0) * mOutline.a);
        #endif
            fragColor = vec4(applyFog(c), mBase.a * tex.a);
        }
        """;

    /// <summary>Colour times texture, fogged; for sprites in the world and flat effects.</summary>
    public static readonly string UnlitFragment = """
        #version 330
        in vec4 vLight;
        #ifdef RIM
        in float vFacing;
        #endif
        #ifdef TEXTURED
        in vec2 vUv;
        #endif
        out vec4 fragColor;
        uniform sampler2D uTexture;
        """ + MaterialTable + FogFunction + """

        void main()
        {
            vec4 mBase = uMaterials[materialOf(vLight.w)];
        #ifdef TEXTURED
            vec4 c = texture(uTexture, vUv) * mBase;
        #else
            vec4 c = mBase;
        #endif
            fragColor = vec4(applyFog(c.rgb), c.a);
        }
        """;

    /// <summary>Depth only, for the shadow map.</summary>
    public const string DepthVertex = """
        #version 330
        layout(location = 0) in vec3 aPosition;
        uniform mat4 uLightViewProj;
        void main()
        {
            gl_Position = uLightViewProj * vec4(aPosition, 1.0);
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

    /// <summary>A figure's silhouette: a camera-facing square around a ball (centre and radius in aSphere), in
    /// the figure's colour (alpha: how strongly it shows) and its shaded colour for the outline.</summary>
    public const string SilhouetteVertex = """
        #version 330
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec4 aSphere;
        layout(location = 2) in vec4 aColor;
        layout(location = 3) in vec4 aEdge;
        uniform mat4 uViewProj;
        out vec3 vWorld;
        flat out vec4 vSphere;
        flat out vec4 vColor;
        flat out vec3 vEdge;
        void main()
        {
            vWorld = aPosition;
            vSphere = aSphere;
            vColor = aColor;
            vEdge = aEdge.rgb;
            gl_Position = uViewProj * vec4(aPosition, 1.0);
        }
        """;

    /// <summary>
    /// The ball itself, traced per pixel inside its square: a round outline whatever the mesh, and the depth of the
    /// ball's near side, moved towards the camera by a share of its radius (uDepthMargin). Drawn with the depth test
    /// reversed, it shows only where the scene is nearer than that: where a wall hides the figure, but not where the
    /// floor it stands on or a wall it leans on meets it. A see-through fill, stronger at the outline; the outline is
    /// smoothed over a pixel, since a traced edge gets no multisampling.
    /// </summary>
    public const string SilhouetteFragment = """
        #version 330
        in vec3 vWorld;
        flat in vec4 vSphere;
        flat in vec4 vColor;
        flat in vec3 vEdge;
        out vec4 fragColor;
        uniform vec3 uCameraPos;
        uniform vec3 uForward;
        uniform vec2 uViewDepth;   // 2 far near / (far - near), (far + near) / (far - near)
        uniform float uDepthMargin;
        const float FillAlpha = 0.38;
        const float EdgeAlpha = 0.8;
        void main()
        {
            vec3 dir = normalize(vWorld - uCameraPos);
            vec3 toCamera = uCameraPos - vSphere.xyz;
            float r = vSphere.w;
            float along = dot(toCamera, dir);
            float miss2 = max(dot(toCamera, toCamera) - along * along, 0.0);   // squared distance of the ray from the centre
            float inside = r - sqrt(miss2);
            float cover = clamp(inside / max(fwidth(inside), 1e-6), 0.0, 1.0);
            if (inside <= 0.0) discard;
            float facing = sqrt(max(r * r - miss2, 0.0)) / r;   // 1 at the middle, 0 at the outline
            float depth = dot(dir, uForward) * (-along - facing * r) - uDepthMargin * r;
            gl_FragDepth = 0.5 * (uViewDepth.y - uViewDepth.x / depth) + 0.5;
            float edge = 1.0 - smoothstep(0.42, 0.52, facing);
            fragColor = vec4(mix(vColor.rgb, vEdge, edge), mix(FillAlpha, EdgeAlpha, edge) * vColor.a * cover);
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

    /// <summary>
    /// The picture's copy into the window with edges smoothed after the fact (fast approximate anti-aliasing), where
    /// the driver offers no multisampling at a fair cost: where the four diagonal neighbours differ in brightness, the
    /// pixel is replaced by two filtered samples along the edge they show. The neighbours are read unfiltered and the
    /// edge taps are two, since on the software rasteriser every filtered read of every pixel counts.
    /// </summary>
    public const string SmoothCopyFragment = """
        #version 330
        in vec2 vUv;
        out vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 uTexel;   // one pixel of the picture, in texture coordinates
        const float ReduceMin = 1.0 / 128.0;
        const float ReduceMul = 1.0 / 8.0;
        const float SpanMax = 8.0;
        // Low thresholds: the levels' pastel colours differ little in brightness.
        const float EdgeMin = 1.0 / 48.0;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            ivec2 last = textureSize(texture0, 0) - 1;
            ivec2 p = clamp(ivec2(vUv / uTexel), ivec2(0), last);
            vec3 centre = texelFetch(texture0, p, 0).rgb;
            float lM = luma(centre);
            float lNW = luma(texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), last), 0).rgb);
            float lNE = luma(texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), last), 0).rgb);
            float lSW = luma(texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), last), 0).rgb);
            float lSE = luma(texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), last), 0).rgb);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            if (lMax - lMin < max(EdgeMin, lMax * 0.0625)) { fragColor = vec4(centre, 1.0); return; }
            // Texture rows run bottom-up, so "north" is +y here.
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.25 * ReduceMul, ReduceMin);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-SpanMax), vec2(SpanMax)) * uTexel;
            vec3 a = 0.5 * (texture(texture0, vUv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, vUv + dir * (2.0 / 3.0 - 0.5)).rgb);
            fragColor = vec4(a, 1.0);
        }
        """;
}
