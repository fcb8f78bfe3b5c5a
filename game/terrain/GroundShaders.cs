using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// GLSL for the ground: a plain surface coloured by world height (sea-floor sand low down, dark volcanic soil
/// higher up, bare rock on steep faces). The surface function is shared with the rock-to-surface magma material, so
/// settled rock ends in the same look as the ground around it.
/// </summary>
public static class GroundShaders
{
    /// <summary>A cheap value noise and the surface colour at a world position.</summary>
    public const string SurfaceFunctions = """
        float hash21(vec2 p)
        {
            p = fract(p * vec2(123.34, 456.21));
            p += dot(p, p + 45.32);
            return fract(p.x * p.y);
        }

        float valueNoise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            float a = hash21(i), b = hash21(i + vec2(1.0, 0.0));
            float c = hash21(i + vec2(0.0, 1.0)), d = hash21(i + vec2(1.0, 1.0));
            return mix(mix(a, b, u.x), mix(c, d, u.x), u.y);
        }

        vec3 groundSurface(vec3 worldPos, vec3 normal)
        {
            float grain = valueNoise(worldPos.xz * 1.7) * 0.6 + valueNoise(worldPos.xz * 7.3) * 0.4;
            vec3 sand = vec3(0.86, 0.78, 0.58) * (0.92 + 0.12 * grain);
            vec3 soil = vec3(0.33, 0.27, 0.22) * (0.85 + 0.3 * grain);
            float up = smoothstep(0.6, 2.2, worldPos.y + (grain - 0.5) * 0.6);
            vec3 colour = mix(sand, soil, up);
            float steep = 1.0 - smoothstep(0.55, 0.85, normal.y);
            return mix(colour, vec3(0.24, 0.22, 0.21), steep * up);
        }

        """;

    private const string FragmentBody = SurfaceFunctions + """
        void main()
        {
            vec3 n = normalize(fragNormal) * FaceSign();
            vec3 lit = Lighting(groundSurface(fragPosition, n), n);
            finalColor = vec4(ApplyFog(lit, fragPosition), 1.0);
        }
        """;

    /// <summary>The plain ground surface.</summary>
    public static Shader CreateSurface() => Shader.WithFragment("GroundSurface", FragmentBody);
}
