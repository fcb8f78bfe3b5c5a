using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// GLSL 330 for magma balls. Every vertex of a ball carries the same colour (see <see cref="MagmaBall"/>):
/// magma-to-rock reads red as heat (glowing magma at 1, cold dark rock at 0) and green, blue, alpha as the ball's
/// smoothed velocity in [−1, 1], which stretches the ball slightly along its motion; rock-to-surface reads red as
/// the blend from that rock look into the ground surface.
/// </summary>
public static class MagmaShaders
{
    // Both materials share the vertex stage, apart from the stretch along the velocity.
    private const string VertexOutputs = """
        out vec3 fragPosition;
        out vec3 fragLocal;
        out vec3 fragNormal;
        out vec4 fragColor;
        """;

    public const string MagmaToRockVertex = VertexOutputs + """

        void main() {
            vec3 n = WorldNormal(vertexNormal);
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // Stretch along the velocity: the leading side forward, the trailing side back.
            vec3 velocity = vertexColor.gba;
            world.xyz += velocity * dot(n, velocity) * 0.22;
            fragPosition = world.xyz;
            fragLocal = vertexPosition;
            fragNormal = n;
            fragColor = vertexColor;
            gl_Position = matViewProj * world;
        }
        """;

    public const string RockToSurfaceVertex = VertexOutputs + """

        void main() {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragLocal = vertexPosition;
            fragNormal = WorldNormal(vertexNormal);
            fragColor = vertexColor;
            gl_Position = matViewProj * world;
        }
        """;

    private const string FragmentHeader = """
        in vec3 fragPosition;
        in vec3 fragLocal;
        in vec3 fragNormal;
        in vec4 fragColor;
        out vec4 finalColor;
        """;

    // Cold rock: dark and grainy, with a crack pattern in the ball's own space so it stays put as the ball turns.
    private const string RockFunctions = """

        float cracks(vec3 p) {
            float a = valueNoise(p.xz * 5.0 + p.y * 3.1);
            float b = valueNoise(p.zy * 4.3 - p.x * 2.7);
            return 1.0 - smoothstep(0.0, 0.12, abs(a - b));
        }

        vec3 rockColour(vec3 local, vec3 world) {
            float grain = valueNoise(local.xz * 9.0 + local.y * 4.0 + world.xz * 0.3);
            return vec3(0.17, 0.15, 0.14) * (0.8 + 0.4 * grain);
        }

        """;

    public const string MagmaToRockFragment = FragmentHeader + GroundShaders.SurfaceFunctions + RockFunctions + """

        void main() {
            vec3 n = normalize(fragNormal);
            float heat = clamp(fragColor.r, 0.0, 1.0);
            float crack = cracks(fragLocal);
            // The crust darkens first; the cracks glow on until the rock is nearly cold.
            float glow = clamp(heat * 1.6 - (1.0 - crack) * 0.7, 0.0, 1.0);
            glow = max(glow, smoothstep(0.55, 1.0, heat));
            vec3 hot = mix(vec3(0.85, 0.12, 0.02), vec3(1.0, 0.72, 0.22), heat * heat);
            vec3 colour = mix(Lighting(rockColour(fragLocal, fragPosition), n), hot * (1.2 + heat), glow);
            finalColor = vec4(ApplyFog(colour, fragPosition), 1.0);
        }
        """;

    public const string RockToSurfaceFragment = FragmentHeader + GroundShaders.SurfaceFunctions + RockFunctions + """

        void main() {
            vec3 n = normalize(fragNormal);
            float blend = clamp(fragColor.r, 0.0, 1.0);
            // Blended fully, the rock shades exactly like the ground around it.
            vec3 albedo = mix(rockColour(fragLocal, fragPosition), groundSurface(fragPosition, n), blend);
            finalColor = vec4(shadeSurface(albedo, fragPosition, n), 1.0);
        }
        """;

    public static Shader CreateMagmaToRock() => Shader.Create("MagmaToRock", MagmaToRockVertex, MagmaToRockFragment);

    /// <summary>Blends into the ground surface: give its material the ground's settings (the environment does).</summary>
    public static Shader CreateRockToSurface() => Shader.Create("RockToSurface", RockToSurfaceVertex, RockToSurfaceFragment);
}
