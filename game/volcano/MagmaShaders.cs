using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// GLSL for magma balls. Every vertex of a ball carries the same colour (see <see cref="MagmaBall"/>), passed as
/// the instance colour with signed values intact: magma-to-rock reads red as heat (glowing magma at 1, cold dark
/// rock at 0) and green, blue, alpha as the ball's smoothed velocity in [−1, 1], which stretches the ball a little
/// along its motion; rock-to-surface reads red as the blend from that rock look into the ground surface.
/// </summary>
public static class MagmaShaders
{
    private const string VertexOutputs = """
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragLocal;

        """;

    public const string MagmaToRockVertex = VertexOutputs + """
        void main()
        {
            vec3 n = WorldNormal(vertexNormal);
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // The leading side moves forward and the trailing side back: a slight stretch along the velocity.
            vec3 velocity = vertexColor.gba;
            world.xyz += velocity * dot(n, velocity) * 0.22;
            fragPosition = world.xyz;
            fragNormal = n;
            fragColor = vertexColor;
            fragLocal = vertexPosition;
            gl_Position = matViewProj * world;
        }
        """;

    public const string RockToSurfaceVertex = VertexOutputs + """
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = WorldNormal(vertexNormal);
            fragColor = vertexColor;
            fragLocal = vertexPosition;
            gl_Position = matViewProj * world;
        }
        """;

    // Cold rock: dark and grainy, with cracks in the ball's own space so that they stay put as it turns.
    private const string FragmentCommon = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragLocal;
        out vec4 finalColor;

        """ + GroundShaders.SurfaceFunctions + """
        float cracks(vec3 p)
        {
            float a = valueNoise(p.xz * 5.0 + p.y * 3.1);
            float b = valueNoise(p.zy * 4.3 - p.x * 2.7);
            return 1.0 - smoothstep(0.0, 0.12, abs(a - b));
        }

        vec3 rockColour(vec3 local, vec3 world)
        {
            float grain = valueNoise(local.xz * 9.0 + local.y * 4.0 + world.xz * 0.3);
            return vec3(0.17, 0.15, 0.14) * (0.8 + 0.4 * grain);
        }

        """;

    public const string MagmaToRockFragment = FragmentCommon + """
        void main()
        {
            vec3 n = normalize(fragNormal) * FaceSign();
            float heat = clamp(fragColor.r, 0.0, 1.0);
            // Molten through and through while it flies; then a crust forms and darkens, and the cracks glow on,
            // red rather than yellow, until the rock is nearly cold.
            float surface = smoothstep(0.6, 1.0, heat);
            float veins = cracks(fragLocal) * smoothstep(0.04, 0.45, heat);
            float glow = max(surface, veins);
            // Mottled melt, brighter where the sun falls: molten, not a flat disc.
            float mottle = valueNoise(fragLocal.xz * 6.0 + fragLocal.y * 5.0);
            float sun = max(dot(n, -_SunDirection), 0.0);
            vec3 hot = mix(vec3(0.62, 0.07, 0.01), vec3(1.0, 0.46, 0.08), heat * heat) * (0.72 + 0.22 * mottle + 0.2 * sun);
            // A rim of brighter melt where the surface turns away: the ball reads round without a light.
            float rim = 1.0 - abs(dot(n, normalize(viewPos - fragPosition)));
            hot += vec3(0.25, 0.12, 0.02) * rim * rim * surface;
            vec3 colour = mix(Lighting(rockColour(fragLocal, fragPosition), n), hot, glow);
            finalColor = vec4(ApplyFog(colour, fragPosition), 1.0);
        }
        """;

    public const string RockToSurfaceFragment = FragmentCommon + """
        void main()
        {
            vec3 n = normalize(fragNormal) * FaceSign();
            float blend = clamp(fragColor.r, 0.0, 1.0);
            // Blended fully, the rock shades exactly like the ground around it.
            vec3 albedo = mix(rockColour(fragLocal, fragPosition), groundSurface(fragPosition, n), blend);
            finalColor = vec4(shadeSurface(albedo, fragPosition, n, 1.0), 1.0);
        }
        """;

    public static Shader CreateMagmaToRock() => Shader.Create("MagmaToRock", MagmaToRockVertex, MagmaToRockFragment);

    /// <summary>Blends into the ground surface: its material needs the ground's settings (the environment sends them).</summary>
    public static Shader CreateRockToSurface() => Shader.Create("RockToSurface", RockToSurfaceVertex, RockToSurfaceFragment);
}
