using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// GLSL 330 for the ground surface, coloured by world height in bands that the environment sets: bare rock and
/// soil everywhere, sand low down and grass higher up (each only while its surface is bought), and snow that creeps
/// down from the top of its range as the snow amount grows. Each band is full inside its height range and fades
/// out just beyond it (sand reaches up onto the beach above the sea), with jittered edges and steep faces left bare.
/// The surface functions are shared with the rock-to-surface magma material, so settled rock ends in exactly the
/// look of the ground around it.
/// </summary>
public static class GroundShaders
{
    /// <summary>
    /// Uniforms and functions of the surface look: groundSurface() gives the albedo at a world position, and
    /// shadeSurface() lights it with the sun, the ripples cast under water and the glow of the rock's veins.
    /// </summary>
    public const string SurfaceFunctions = """
        uniform vec4 _SnowSettings;   // height min, height max, 1, snow amount 0–1
        uniform vec4 _SandSettings;   // height min, height max, 1, on or off
        uniform vec4 _GrassSettings;  // height min, height max, 1, on or off
        uniform vec4 _RockColor;
        uniform vec4 _SandColor;
        uniform vec4 _GrassColor;
        uniform vec4 _SurfaceEffects; // x ripples of light under water, y glowing veins

        float hash21(vec2 p) {
            p = fract(p * vec2(123.34, 456.21));
            p += dot(p, p + 45.32);
            return fract(p.x * p.y);
        }

        float valueNoise(vec2 p) {
            vec2 i = floor(p);
            vec2 f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            float a = hash21(i), b = hash21(i + vec2(1.0, 0.0));
            float c = hash21(i + vec2(0.0, 1.0)), d = hash21(i + vec2(1.0, 1.0));
            return mix(mix(a, b, u.x), mix(c, d, u.x), u.y);
        }

        // 1 inside [range.x, range.y], fading to 0 over `below` under it and `above` over it; the lower edge reads
        // the true height, so the flat sea floor at the bottom of a band shows it evenly.
        float heightBand(vec2 range, float y, float h, float below, float above) {
            return smoothstep(range.x - below, range.x, y) * (1.0 - smoothstep(range.y, range.y + above, h));
        }

        vec3 groundSurface(vec3 worldPos, vec3 normal) {
            // One octave of grain: the rock's bumps and the baked occlusion carry the fine detail now.
            float grain = valueNoise(worldPos.xz * 2.1);
            float h = worldPos.y + (grain - 0.5) * 0.8;
            float flatness = smoothstep(0.5, 0.85, normal.y);

            vec3 rock = _RockColor.rgb * (0.78 + 0.4 * grain);
            rock = mix(rock * 0.72, rock, flatness);
            vec3 colour = rock;

            float sand = _SandSettings.w * heightBand(_SandSettings.xy, worldPos.y, h, 0.6, 1.3) * mix(0.35, 1.0, flatness);
            colour = mix(colour, _SandColor.rgb * (0.9 + 0.16 * grain), sand);

            float tuft = valueNoise(worldPos.xz * 0.45);
            vec3 grassTone = mix(_GrassColor.rgb * 0.78, _GrassColor.rgb * 1.12, tuft) * (0.88 + 0.24 * grain);
            float grass = _GrassSettings.w * heightBand(_GrassSettings.xy, h, h + (tuft - 0.5) * 1.2, 1.6, 1.6) * flatness;
            colour = mix(colour, grassTone, grass);

            // The snow line sinks from the top of the range to its bottom as the amount goes from 0 to 1.
            float amount = _SnowSettings.w;
            float snowLine = mix(_SnowSettings.y, _SnowSettings.x, amount);
            float snow = smoothstep(snowLine - 0.4, snowLine + 1.0, h) * smoothstep(0.0, 0.15, amount);
            snow *= mix(0.45, 1.0, smoothstep(0.35, 0.75, normal.y));
            colour = mix(colour, vec3(0.93, 0.95, 0.98) * (0.95 + 0.08 * grain), clamp(snow, 0.0, 1.0));
            return colour;
        }

        // The light of the rippling water surface above, cast on the ground: a web of bright lines.
        float rippleWeb(vec3 worldPos) {
            vec2 q = worldPos.xz * 0.32;
            float a = valueNoise(q + vec2(_Time * 0.31, _Time * 0.17));
            float b = valueNoise(q * 1.7 - vec2(_Time * 0.23, -_Time * 0.29));
            float web = clamp(1.0 - abs(a - b) * 3.0, 0.0, 1.0);
            float web2 = web * web;
            return web2 * web2 * web2;
        }

        // Veins of glowing rock, pulsing slowly.
        vec3 glowingVeins(vec3 worldPos) {
            float v = valueNoise(worldPos.xz * 0.55 + worldPos.y * 0.4);
            float vein = 1.0 - smoothstep(0.0, 0.05, abs(v - 0.5));
            float pulse = 0.75 + 0.25 * CheapSin(_Time * 1.7 + worldPos.x * 0.3 + worldPos.z * 0.2);
            return vec3(0.25, 0.95, 0.80) * vein * pulse;
        }

        // The effects of the environment on lit ground: ripples of light (x) and glowing veins (y).
        vec3 surfaceEffects(vec3 colour, vec3 albedo, vec3 worldPos, vec3 normal) {
            if (_SurfaceEffects.x > 0.0) colour += albedo * _SunColor * rippleWeb(worldPos) * _SurfaceEffects.x * max(normal.y, 0.0);
            if (_SurfaceEffects.y > 0.0) colour += glowingVeins(worldPos) * _SurfaceEffects.y;
            return colour;
        }

        vec3 shadeSurface(vec3 albedo, vec3 worldPos, vec3 normal, float occlusion) {
            vec3 colour = LightingOccluded(albedo, normal, occlusion);
            return ApplyFog(surfaceEffects(colour, albedo, worldPos, normal), worldPos);
        }
        """;

    /// <summary>
    /// The island's surface meshes are in world space with world normals and the baked occlusion in the red vertex
    /// colour; the vertex stage lowers them by the sinking offset (never below the sea floor).
    /// </summary>
    public const string VertexBody = """
        uniform float _SinkOffset;
        out vec3 fragPosition;
        out vec3 fragColour;
        out vec3 fragRippleTint;

        """ + SurfaceFunctions + """

        // The surface is finely sampled (every half unit), so its colour and light are worked out per vertex and
        // the fragments only add the environment's moving effects and the fog.
        void main() {
            vec3 p = vertexPosition;
            p.y = max(0.0, p.y - _SinkOffset);
            vec3 albedo = groundSurface(p, vertexNormal);
            fragColour = LightingOccluded(albedo, vertexNormal, vertexColor.r);
            fragRippleTint = albedo * _SunColor * _SurfaceEffects.x * max(vertexNormal.y, 0.0);
            fragPosition = p;
            gl_Position = matViewProj * vec4(p, 1.0);
        }
        """;

    /// <summary>
    /// The fragment stage with the environment's moving effects. A software rasteriser works out both sides of a
    /// branch for every pixel, so each program is built with only the effects it draws: <c>RIPPLES</c> and
    /// <c>VEINS</c> are constants put in front of it (see <see cref="SurfaceFor"/>).
    /// </summary>
    public const string FragmentBody = """
        in vec3 fragPosition;
        in vec3 fragColour;
        in vec3 fragRippleTint;
        out vec4 finalColor;

        """ + SurfaceFunctions + """

        void main() {
            vec3 colour = fragColour;
            if (RIPPLES && _SurfaceEffects.x > 0.0) colour += fragRippleTint * rippleWeb(fragPosition);
            if (VEINS && _SurfaceEffects.y > 0.0) colour += glowingVeins(fragPosition) * _SurfaceEffects.y;
            finalColor = vec4(ApplyFog(colour, fragPosition), 1.0);
        }
        """;

    /// <summary>The island's outline for the wake camera: where it stands, nothing more.</summary>
    public static Shader CreateSilhouette() => Shader.Create("IslandSilhouette", """
        uniform float _SinkOffset;

        void main() {
            vec3 p = vertexPosition;
            p.y = max(0.0, p.y - _SinkOffset);
            gl_Position = matViewProj * vec4(p, 1.0);
        }
        """, """
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """);

    /// <summary>
    /// Without the environment's moving effects (ripples, veins) nothing is left to do per pixel: the fog goes on per
    /// vertex too, and a fragment only writes its colour.
    /// </summary>
    public const string PlainVertexBody = """
        uniform float _SinkOffset;
        out vec3 fragColour;

        """ + SurfaceFunctions + """

        void main() {
            vec3 p = vertexPosition;
            p.y = max(0.0, p.y - _SinkOffset);
            vec3 albedo = groundSurface(p, vertexNormal);
            fragColour = ApplyFog(LightingOccluded(albedo, vertexNormal, vertexColor.r), p);
            gl_Position = matViewProj * vec4(p, 1.0);
        }
        """;

    public const string PlainFragmentBody = """
        in vec3 fragColour;
        out vec4 finalColor;

        void main() { finalColor = vec4(fragColour, 1.0); }
        """;

    private static Shader? _withEffects, _ripples, _veins, _plain;

    /// <summary>The ground surface; its band settings and palette come from the environment.</summary>
    public static Shader CreateSurface() => SurfaceFor(Vector4.One);

    /// <summary>
    /// The surface's program for the environment's effects ("_SurfaceEffects"): with the ripples, the veins or both
    /// (while one environment turns into another), the plain one when they are off.
    /// </summary>
    public static Shader SurfaceFor(Vector4 effects) => (effects.X > 0f, effects.Y > 0f) switch
    {
        (true, true) => _withEffects ??= WithEffects("GroundSurface", ripples: true, veins: true),
        (true, false) => _ripples ??= WithEffects("GroundSurfaceRipples", ripples: true, veins: false),
        (false, true) => _veins ??= WithEffects("GroundSurfaceVeins", ripples: false, veins: true),
        _ => _plain ??= Shader.Create("GroundSurfacePlain", PlainVertexBody, PlainFragmentBody),
    };

    private static Shader WithEffects(string name, bool ripples, bool veins) => Shader.Create(name, VertexBody,
        $"const bool RIPPLES = {(ripples ? "true" : "false")};\nconst bool VEINS = {(veins ? "true" : "false")};\n" + FragmentBody);
}
