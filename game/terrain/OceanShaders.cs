using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// GLSL 330 for the sea, tinted by "_Color" (its alpha is how much of the sea floor the shallow water hides).
/// Both materials share the water: small moving waves in the normal, the sky reflected at grazing angles and the
/// sun's glint. The wake material draws foam where land lies near: a bright ring that hugs the shoreline, scaled by
/// "_WakeIntensity". How near is the shore cover ("_ShoreTex"), made by its own pass each time the wake camera has
/// taken its top-down picture of what stands above the sea ("_WakeTex", alpha 1 where land is): at every texel, how
/// many of eight samples around it see land, "_WakeSampleDist" straight and "_WakeSampleDistDiag" diagonally. So a
/// pixel of the sea reads one texel where it used to read eight. "_WakeArea" maps world x and z onto both pictures
/// (centre x, centre z, 1 / width, 1 / depth); the water turns fully opaque towards the edge of that area (a round
/// lagoon), where the open sea begins.
/// </summary>
public static class OceanShaders
{
    public const string WAKE_TEXTURE = "_WakeTex";
    public const string SHORE_TEXTURE = "_ShoreTex";
    public const string WAKE_AREA = "_WakeArea";

    private const string Water = """
        uniform vec4 _Color;

        float waveHash(vec2 p) {
            p = fract(p * vec2(127.1, 311.7));
            p += dot(p, p + 19.19);
            return fract(p.x * p.y);
        }

        float waveNoise(vec2 p) {
            vec2 i = floor(p);
            vec2 f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(waveHash(i), waveHash(i + vec2(1.0, 0.0)), u.x),
                       mix(waveHash(i + vec2(0.0, 1.0)), waveHash(i + vec2(1.0, 1.0)), u.x), u.y);
        }

        // The slope of a few travelling waves, as a normal.
        vec3 waterNormal(vec2 xz) {
            vec2 slope = vec2(0.0);
            slope += vec2(0.8, 0.6) * CheapCos(dot(xz, vec2(0.8, 0.6)) * 0.9 + _Time * 1.3) * 0.05;
            slope += vec2(-0.5, 0.87) * CheapCos(dot(xz, vec2(-0.5, 0.87)) * 1.7 + _Time * 1.9) * 0.035;
            slope += vec2(0.3, -0.95) * CheapCos(dot(xz, vec2(0.3, -0.95)) * 3.1 + _Time * 2.6) * 0.02;
            vec2 q = xz * 0.6 + vec2(_Time * 0.2, -_Time * 0.15);
            float ripple = waveNoise(q) - 0.5;
            slope += vec2(ripple, -ripple * 0.8) * 0.12;
            return normalize(vec3(-slope.x, 1.0, -slope.y));
        }

        // Powers by multiplication: the same values as pow() at a fraction of its cost per pixel. The distance to the
        // eye comes out of the same square root as the direction, and gives the fog.
        vec3 waterColour(vec3 worldPos, vec3 n, out float fresnel, out float fog) {
            vec3 toEye = viewPos - worldPos;
            float eyeDistance2 = dot(toEye, toEye);
            float inverseDistance = inversesqrt(eyeDistance2);
            toEye *= inverseDistance;
            fog = FogAmountAt(eyeDistance2 * inverseDistance);
            float facing = 1.0 - max(dot(n, toEye), 0.0);
            float facing2 = facing * facing;
            fresnel = 0.04 + 0.6 * facing2 * facing2 * facing;
            vec3 body = Lighting(_Color.rgb, n);
            vec3 colour = mix(body, _FogColor, fresnel);
            vec3 halfway = normalize(toEye - _SunDirection);
            float g = max(dot(n, halfway), 0.0);
            float g2 = g * g, g4 = g2 * g2, g8 = g4 * g4, g16 = g8 * g8, g32 = g16 * g16, g64 = g32 * g32;
            colour += _SunColor * (g64 * g64 * g32) * 0.9;
            return colour;
        }
        """;

    public const string NoWakeFragment = Water + """

        void main() {
            vec3 n = waterNormal(fragPosition.xz);
            float fresnel, fog;
            vec3 colour = waterColour(fragPosition, n, fresnel, fog);
            finalColor = vec4(mix(colour, _FogColor, fog), 1.0);
        }
        """;

    /// <summary>
    /// The shore cover: drawn over the wake area by a camera that sees the wake camera's area, it writes at every
    /// texel the share of the samples around it that see land. Two rings of four samples (the near one straight, the
    /// far one diagonal, so together they look eight ways) blur the outline's square steps into one soft band.
    /// </summary>
    public const string ShoreCoverFragment = """
        uniform sampler2D _WakeTex;
        uniform vec4 _WakeArea;
        uniform float _WakeSampleDist;
        uniform float _WakeSampleDistDiag;

        float land(vec2 xz) {
            vec2 uv = (xz - _WakeArea.xy) * _WakeArea.zw + 0.5;
            if (uv.x <= 0.0 || uv.y <= 0.0 || uv.x >= 1.0 || uv.y >= 1.0) return 0.0;
            return texture(_WakeTex, uv).a;
        }

        void main() {
            vec2 p = fragPosition.xz;
            float d = _WakeSampleDist * 0.6, e = _WakeSampleDistDiag * 1.3;
            float near = land(p + vec2(d, 0.0)) + land(p - vec2(d, 0.0)) + land(p + vec2(0.0, d)) + land(p - vec2(0.0, d));
            float far = land(p + vec2(e, e)) + land(p - vec2(e, e)) + land(p + vec2(e, -e)) + land(p - vec2(-e, e));
            finalColor = vec4((near + 0.6 * far) / 6.4);
        }
        """;

    public const string WakeFragment = Water + """
        uniform sampler2D _ShoreTex;
        uniform vec4 _WakeArea;
        uniform float _WakeIntensity;

        void main() {
            vec2 p = fragPosition.xz;
            vec3 n = waterNormal(p);

            // Foam where land lies near: the more of the shore cover's samples saw land, the closer the shore, in one
            // soft band that fades out to sea; none at all once the wake has faded.
            float foam = 0.0;
            vec2 area = (p - _WakeArea.xy) * _WakeArea.zw;
            if (_WakeIntensity > 0.0) {
                float cover = texture(_ShoreTex, area + 0.5).a;
                float breakup = 0.6 + 0.4 * waveNoise(p * 1.3 + vec2(_Time * 0.5, _Time * 0.35));
                float lap = 0.85 + 0.15 * CheapSin(_Time * 2.2 + cover * 8.0);
                foam = clamp(smoothstep(0.0, 0.55, cover) * breakup * lap * _WakeIntensity, 0.0, 0.92);
            }

            float fresnel, fog;
            vec3 colour = waterColour(fragPosition, n, fresnel, fog);
            vec3 foamColour = Lighting(vec3(0.96, 0.98, 1.0), vec3(0.0, 1.0, 0.0)) * 1.1;
            colour = mix(colour, foamColour, foam);

            // A round lagoon: shallow near the island, deep (opaque) before the edge where the open sea continues.
            float open = smoothstep(0.45, 0.97, length(area * 2.0));
            float alpha = mix(_Color.a, 1.0, max(max(open, fresnel), foam));
            finalColor = vec4(mix(colour, _FogColor, fog), alpha);
        }
        """;

    /// <summary>The open sea: opaque, tinted by "_Color".</summary>
    public static Shader CreateNoWake() => Shader.WithPositionOnlyFragment("OceanNoWake", NoWakeFragment);

    /// <summary>The sea around the island, with the shoreline wake.</summary>
    public static Shader CreateWake() => Shader.WithPositionOnlyFragment("OceanWake", WakeFragment);

    /// <summary>The pass that turns the wake camera's picture into the shore cover the wake material reads.</summary>
    public static Shader CreateShoreCover() => Shader.WithPositionOnlyFragment("ShoreCover", ShoreCoverFragment);
}
