namespace Tarnveil.Engine;

/// <summary>
/// Shaders every build has, so materials work before any content is loaded. Mesh shaders share one
/// vertex stage (texture scale/offset, skinning, fog distance, second UV set) and one lighting block.
/// </summary>
internal static class BuiltinShaders
{
    public const string UnlitColor = "Unlit/Color";
    public const string UnlitTexture = "Unlit/Texture";
    public const string Diffuse = "Diffuse";
    public const string Character = "Tarnveil/Character";
    public const string Terrain = "Tarnveil/Terrain";
    public const string ParticleAdditive = "Particles/Additive";
    public const string ParticleAlpha = "Particles/Alpha";
    public const string ShadowCaster = "Hidden/ShadowCaster";
    public const string BlitCopy = "Hidden/BlitCopy";

    public const int MaxBones = ShaderLimits.MaxBones;
    public const int MaxLights = ShaderLimits.MaxLights;

    // Compile-time switches a device may define after the version line to build a variant for a
    // draw (SKINNED, LIGHT_COUNT, SHADOWS_ON, LINEAR_FOG, HEIGHT_FOG, LIGHTMAP_ON); left undefined,
    // the same text decides at run time from the uniforms, so any device can use it as written.
    public static readonly string MeshVertex = $$"""
        #version 330
        #ifndef SKINNED
        #define SKINNED 2
        #endif
        #ifndef SHADOWS_ON
        #define SHADOWS_ON 2
        #endif
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matNormal;
        uniform mat4 boneMatrices[{{MaxBones}}];
        uniform float _Skinned;
        uniform vec4 _MainTex_ScaleOffset;
        uniform vec4 _LightmapScaleOffset;
        uniform mat4 _ShadowMatrix;
        out vec3 fragShadow;
        out vec2 fragTexCoord;
        out vec2 fragTexCoord2;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragPosition;
        out float fragDistance;
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            vec4 n = vec4(vertexNormal, 0.0);
        #if SKINNED == 2
            if (_Skinned > 0.5)
        #endif
        #if SKINNED != 0
            {
                mat4 skin = boneMatrices[int(vertexBoneIds.x)] * vertexBoneWeights.x
                    + boneMatrices[int(vertexBoneIds.y)] * vertexBoneWeights.y
                    + boneMatrices[int(vertexBoneIds.z)] * vertexBoneWeights.z
                    + boneMatrices[int(vertexBoneIds.w)] * vertexBoneWeights.w;
                p = skin * p;
                n = skin * n;
            }
        #endif
            // Coordinates arrive with v flipped for GL; scale and offset apply in ours.
            vec2 uv = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y) * _MainTex_ScaleOffset.xy + _MainTex_ScaleOffset.zw;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            vec2 uv2 = vec2(vertexTexCoord2.x, 1.0 - vertexTexCoord2.y) * _LightmapScaleOffset.xy + _LightmapScaleOffset.zw;
            fragTexCoord2 = vec2(uv2.x, 1.0 - uv2.y);
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * n));
            vec4 world = matModel * p;
            fragPosition = world.xyz;
            fragDistance = length((matView * world).xyz);
        #if SHADOWS_ON != 0
            // The map's projection is orthographic: its coordinates interpolate as they are.
            fragShadow = (_ShadowMatrix * world).xyz;
        #else
            fragShadow = vec3(0.0);
        #endif
            gl_Position = mvp * p;
        }
        """;

    // The map holds depth only: its casters need their skinned position and nothing else.
    private static readonly string CasterVertex = $$"""
        #version 330
        #ifndef SKINNED
        #define SKINNED 2
        #endif
        in vec3 vertexPosition;
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 mvp;
        uniform mat4 boneMatrices[{{MaxBones}}];
        uniform float _Skinned;
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
        #if SKINNED == 2
            if (_Skinned > 0.5)
        #endif
        #if SKINNED != 0
            {
                p = boneMatrices[int(vertexBoneIds.x)] * (p * vertexBoneWeights.x)
                    + boneMatrices[int(vertexBoneIds.y)] * (p * vertexBoneWeights.y)
                    + boneMatrices[int(vertexBoneIds.z)] * (p * vertexBoneWeights.z)
                    + boneMatrices[int(vertexBoneIds.w)] * (p * vertexBoneWeights.w);
            }
        #endif
            gl_Position = mvp * p;
        }
        """;

    private static readonly string FragmentHead = $$"""
        #version 330
        #ifndef LINEAR_FOG
        #define LINEAR_FOG 2
        #endif
        #ifndef HEIGHT_FOG
        #define HEIGHT_FOG 2
        #endif
        in vec2 fragTexCoord;
        in vec2 fragTexCoord2;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragPosition;
        in float fragDistance;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _FogColor;
        uniform vec4 _FogRange;
        uniform vec4 _FogParam;
        uniform vec4 _FogHeightColor;
        out vec4 finalColor;
        vec3 applyFog(vec3 c)
        {
            // Height fog (published by a scene): below the top it thickens down to the bottom.
        #if HEIGHT_FOG == 2
            if (_FogHeightColor.a > 0.0 && _FogParam.w > _FogParam.z)
        #endif
        #if HEIGHT_FOG != 0
            {
                float h = clamp((_FogParam.w - fragPosition.y) / (_FogParam.w - _FogParam.z), 0.0, 1.0);
                c = mix(c, _FogHeightColor.rgb, h * _FogHeightColor.a);
            }
        #endif
        #if LINEAR_FOG == 2
            if (_FogRange.z < 0.5) { return c; }
        #endif
        #if LINEAR_FOG != 0
            float f = clamp((fragDistance - _FogRange.x) / max(_FogRange.y - _FogRange.x, 0.001), 0.0, 1.0);
            c = mix(c, _FogColor.rgb, f);
        #endif
            return c;
        }
        """;

    // Lights: position w 0 = directional (xyz the direction it shines), 1 = point (a of the colour is the range).
    // With LIGHT_COUNT defined the loop has a fixed length (no per-pixel test of the count); light 0 is
    // the shadow-casting sun whenever SHADOWS_ON is 1.
    private static readonly string Lighting = $$"""
        #ifndef LIGHT_COUNT
        #define LIGHT_COUNT -1
        #endif
        #ifndef SHADOWS_ON
        #define SHADOWS_ON 2
        #endif
        #ifndef LIGHTMAP_ON
        #define LIGHTMAP_ON 2
        #endif
        uniform float _LightCount;
        uniform vec4 _LightPosition[{{MaxLights}}];
        uniform vec4 _LightColor[{{MaxLights}}];
        uniform vec4 _AmbientLight;
        uniform sampler2DShadow _ShadowMap;
        uniform vec4 _ShadowParams;
        in vec3 fragShadow;
        uniform sampler2D _Lightmap;
        uniform float _LightmapOn;
        float shadowAt(vec3 world)
        {
        #if SHADOWS_ON == 0
            return 1.0;
        #else
        #if SHADOWS_ON == 2
            if (_ShadowParams.x < 0.5) { return 1.0; }
        #endif
            vec3 c = fragShadow;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) { return 1.0; }
            // The map compares for us: filtered, one lookup weighs the 2×2 texels around the point.
            float lit = texture(_ShadowMap, vec3(c.xy, c.z - _ShadowParams.y));
            return mix(1.0, lit, _ShadowParams.z);
        #endif
        }
        vec3 lightFrom(int i, vec3 n, vec3 world)
        {
            // One formula for both kinds: a directional light is a point light at no distance that never fades.
            vec4 p = _LightPosition[i];
            vec4 c = _LightColor[i];
            vec3 to = mix(-p.xyz, p.xyz - world, p.w);
            float dist = length(to);
            float a = mix(1.0, clamp(1.0 - dist / max(c.a, 0.001), 0.0, 1.0), p.w);
            return c.rgb * max(dot(n, to / max(dist, 0.0001)), 0.0) * a * a;
        }
        vec3 lightAt(vec3 n, vec3 world)
        {
        #if LIGHTMAP_ON == 1
            return texture(_Lightmap, fragTexCoord2).rgb;
        #else
        #if LIGHTMAP_ON == 2
            if (_LightmapOn > 0.5) { return texture(_Lightmap, fragTexCoord2).rgb; }
        #endif
        #if LIGHT_COUNT == 0
            // No lights in the scene: a fixed key light, so plain scenes still read as 3D.
            return vec3(0.4 + 0.6 * max(dot(n, normalize(vec3(0.4, 0.8, -0.45))), 0.0));
        #elif LIGHT_COUNT > 0
            vec3 sum = _AmbientLight.rgb + lightFrom(0, n, world) * shadowAt(world);
            for (int i = 1; i < LIGHT_COUNT; i++) { sum += lightFrom(i, n, world); }
            return sum;
        #else
            if (_LightCount < 0.5)
            {
                return vec3(0.4 + 0.6 * max(dot(n, normalize(vec3(0.4, 0.8, -0.45))), 0.0));
            }
            vec3 sum = _AmbientLight.rgb;
            for (int i = 0; i < {{MaxLights}}; i++)
            {
                if (float(i) >= _LightCount) { break; }
                sum += lightFrom(i, n, world) * (i == 0 && _LightPosition[0].w < 0.5 ? shadowAt(world) : 1.0);
            }
            return sum;
        #endif
        #endif
        }
        """;

    private static string Pass(string fragmentBody, bool lit) =>
        "#vertex\n" + MeshVertex + "\n#fragment\n" + FragmentHead + "\n" + (lit ? Lighting + "\n" : string.Empty) + fragmentBody;

    public static readonly (string Name, string Source)[] All =
    [
        (UnlitColor, Pass("""
            void main() { vec4 c = colDiffuse * fragColor; finalColor = vec4(applyFog(c.rgb), c.a); }
            """, lit: false)),
        (UnlitTexture, Pass("""
            void main() { vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor; finalColor = vec4(applyFog(c.rgb), c.a); }
            """, lit: false)),
        (Diffuse, Pass("""
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
                finalColor = vec4(applyFog(c.rgb * lightAt(normalize(fragNormal), fragPosition)), c.a);
            }
            """, lit: true)),
        (Terrain, Pass("""
            // Ground that shows building footprints: "_Mask" covers _MaskArea.xy world units centred on
            // the origin; where it is white the grass gives way to packed earth.
            uniform sampler2D _Mask;
            uniform vec4 _MaskArea;
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
                if (_MaskArea.x > 0.0 && _MaskArea.y > 0.0)
                {
                    vec2 uv = fragPosition.xz / _MaskArea.xy + 0.5;
                    float m = texture(_Mask, uv).r * step(0.0, uv.x) * step(uv.x, 1.0) * step(0.0, uv.y) * step(uv.y, 1.0);
                    c.rgb = mix(c.rgb, vec3(0.56, 0.47, 0.34), m);
                }
                finalColor = vec4(applyFog(c.rgb * lightAt(normalize(fragNormal), fragPosition)), c.a);
            }
            """, lit: true)),
        (Character, Pass("""
            uniform vec4 _HeightColor;
            uniform vec4 _SelectionColor;
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
                vec3 rgb = c.rgb * lightAt(normalize(fragNormal), fragPosition);
                // Highlight adds its colour; selection rims the silhouette.
                rgb += _HeightColor.rgb * _HeightColor.a;
                float rim = 1.0 - abs(normalize(fragNormal).y);
                rgb = mix(rgb, _SelectionColor.rgb, _SelectionColor.a * rim * 0.6);
                finalColor = vec4(applyFog(rgb), c.a);
            }
            """, lit: true)),
        (ParticleAdditive, Pass("""
            void main() { vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor; finalColor = vec4(c.rgb * c.a, c.a); }
            """, lit: false)),
        (ParticleAlpha, Pass("""
            void main() { vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor; finalColor = vec4(applyFog(c.rgb), c.a); }
            """, lit: false)),
        (ShadowCaster, "#vertex\n" + CasterVertex + """

            #fragment
            #version 330
            void main() { }
            """),
        (BlitCopy, """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            out vec4 finalColor;
            void main() { finalColor = texture(texture0, fragTexCoord); }
            """),
    ];
}
