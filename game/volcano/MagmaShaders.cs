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
    private const string Header = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matViewProjection;
        out vec3 fragWorld;
        out vec3 fragLocal;
        out vec3 fragNormal;
        out vec4 fragColor;
        """;

    public const string MagmaToRockVertex = Header + """

        void main() {
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            // Stretch along the velocity: the leading side forward, the trailing side back.
            vec3 velocity = vertexColor.gba;
            world.xyz += velocity * dot(n, velocity) * 0.22;
            fragWorld = world.xyz;
            fragLocal = vertexPosition;
            fragNormal = n;
            fragColor = vertexColor;
            gl_Position = matViewProjection * world;
        }
        """;

    public const string RockToSurfaceVertex = Header + """

        void main() {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragLocal = vertexPosition;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentHeader = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragLocal;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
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

        vec3 lit(vec3 albedo, vec3 n) {
            float diffuse = max(dot(n, -sunDirection), 0.0);
            return albedo * (ambientColor + sunColor * diffuse);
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
            vec3 colour = mix(lit(rockColour(fragLocal, fragWorld), n), hot * (1.2 + heat), glow);
            finalColor = vec4(colour, 1.0);
        }
        """;

    public const string RockToSurfaceFragment = FragmentHeader + GroundShaders.SurfaceFunctions + RockFunctions + """

        void main() {
            vec3 n = normalize(fragNormal);
            float blend = clamp(fragColor.r, 0.0, 1.0);
            vec3 albedo = mix(rockColour(fragLocal, fragWorld), groundSurface(fragWorld, n), blend);
            finalColor = vec4(lit(albedo, n), 1.0);
        }
        """;

    public static Shader CreateMagmaToRock() => new("MagmaToRock", MagmaToRockVertex, MagmaToRockFragment);

    public static Shader CreateRockToSurface() => new("RockToSurface", RockToSurfaceVertex, RockToSurfaceFragment);
}
