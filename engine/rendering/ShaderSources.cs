namespace Isleforge.Engine;

/// <summary>
/// GLSL 330 pieces shared by every program the renderer builds. Custom shaders get the same attribute layout and
/// the same engine uniforms, so a material's shader can be swapped without touching the meshes that use it.
/// </summary>
internal static class ShaderSources
{
    public const string Version = "#version 330\n";

    /// <summary>Uniforms the renderer sets for every program once per camera pass.</summary>
    public const string EngineUniforms = """
        uniform mat4 matViewProj;
        uniform vec3 viewPos;
        uniform float _Time;
        uniform vec3 _SunDirection;
        uniform vec3 _SunColor;
        uniform vec3 _AmbientColor;
        uniform vec3 _GroundAmbientColor;
        uniform vec3 _FogColor;
        uniform vec2 _FogRange;

        // Sun plus a hemisphere of ambient light: the sky's from above, the ground's dimmer bounce from below.
        // Occlusion (1 open, 0 shut in) takes the ambient away fully and the sun by half.
        vec3 LightingOccluded(vec3 albedo, vec3 normal, float occlusion)
        {
            float diffuse = max(dot(normal, -_SunDirection), 0.0);
            vec3 ambient = mix(_GroundAmbientColor, _AmbientColor, normal.y * 0.5 + 0.5);
            return albedo * (ambient * occlusion + _SunColor * diffuse * (0.5 + 0.5 * occlusion));
        }

        vec3 Lighting(vec3 albedo, vec3 normal) { return LightingOccluded(albedo, normal, 1.0); }

        // How much of the fog covers a point at a distance from the eye: 0 near, 1 at the far end of the range, 0
        // everywhere without fog.
        float FogAmountAt(float eyeDistance)
        {
            if (_FogRange.y <= _FogRange.x) return 0.0;
            return clamp((eyeDistance - _FogRange.x) / (_FogRange.y - _FogRange.x), 0.0, 1.0);
        }

        float FogAmount(vec3 worldPosition) { return FogAmountAt(distance(worldPosition, viewPos)); }

        // cos and sin to within 0.0011: a parabola over each half turn, refined once. A software rasteriser works
        // the built-in ones out per pixel at several times the cost; for waves and pulses the difference cannot be seen.
        float CheapCos(float x)
        {
            float t = x * 0.15915494 + 0.25;
            t -= floor(t + 0.5);
            float y = t * (8.0 - 16.0 * abs(t));
            return y + 0.225 * y * (abs(y) - 1.0);
        }

        float CheapSin(float x) { return CheapCos(x - 1.5707963); }

        vec3 ApplyFog(vec3 color, vec3 worldPosition) { return mix(color, _FogColor, FogAmount(worldPosition)); }

        """;

    /// <summary>
    /// Front faces wind clockwise on screen (the left-handed world's convention) while GL's front-facing flag
    /// follows its counter-clockwise default, so fragment code asks FaceSign() instead of gl_FrontFacing.
    /// </summary>
    public const string FragmentHelpers = """
        float FaceSign() { return gl_FrontFacing ? -1.0 : 1.0; }

        """;

    /// <summary>
    /// Vertex inputs. The model matrix arrives per instance (every draw is instanced, one instance or many);
    /// vertexColor is either the mesh's float colours or the renderer's instance colour.
    /// </summary>
    public const string VertexInputs = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in mat4 instanceTransform;

        // The inverse transpose of a rotation-and-scale matrix, without inverting: column i over its squared length.
        // Not normalised: the fragment stage normalises what it interpolates anyway.
        vec3 WorldNormal(vec3 n)
        {
            mat3 m = mat3(instanceTransform);
            vec3 lengthsSquared = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            return m * (n / max(lengthsSquared, vec3(1e-12)));
        }

        """;

    public const string StandardVertexBody = """
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = WorldNormal(vertexNormal);
            fragColor = vertexColor;
            fragTexCoord = vertexTexCoord;
            gl_Position = matViewProj * world;
        }
        """;

    /// <summary>For flat surfaces facing up (the sea): only the world position goes on.</summary>
    public const string PositionOnlyVertexBody = """
        out vec3 fragPosition;

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            gl_Position = matViewProj * world;
        }
        """;

    public const string StandardFragmentInputs = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        out vec4 finalColor;

        """;

    public const string LitFragmentBody = """
        uniform vec4 _Color;
        uniform sampler2D _MainTex;

        void main()
        {
            vec4 albedo = _Color * fragColor * texture(_MainTex, fragTexCoord);
            vec3 lit = Lighting(albedo.rgb, normalize(fragNormal) * FaceSign());
            finalColor = vec4(ApplyFog(lit, fragPosition), albedo.a);
        }
        """;

    public const string UnlitFragmentBody = """
        uniform vec4 _Color;
        uniform sampler2D _MainTex;

        void main()
        {
            vec4 c = _Color * fragColor * texture(_MainTex, fragTexCoord);
            finalColor = vec4(ApplyFog(c.rgb, fragPosition), c.a);
        }
        """;

    /// <summary>
    /// For untextured lit meshes of small faces (models painted by their vertices): light, colour and fog are worked
    /// out per vertex, for either side of the face, and a fragment only picks its side. <c>LitVertex</c> writes them
    /// for a vertex at a world position with a world normal and its colour.
    /// </summary>
    public const string LitVertexFunctions = """
        uniform vec4 _Color;
        out vec4 fragLitFront;
        out vec3 fragLitBack;

        void LitVertex(vec3 world, vec3 normal, vec4 colour)
        {
            vec4 albedo = _Color * colour;
            vec3 n = normalize(normal);
            float fog = FogAmount(world);
            fragLitFront = vec4(mix(Lighting(albedo.rgb, n), _FogColor, fog), albedo.a);
            fragLitBack = mix(Lighting(albedo.rgb, -n), _FogColor, fog);
        }

        """;

    /// <summary>The vertex stage for untextured lit meshes: light and colour per vertex, no coordinates.</summary>
    public const string ColouredVertexBody = LitVertexFunctions + """
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            LitVertex(world.xyz, WorldNormal(vertexNormal), vertexColor);
            gl_Position = matViewProj * world;
        }
        """;

    public const string LitColouredFragmentBody = """
        in vec4 fragLitFront;
        in vec3 fragLitBack;
        out vec4 finalColor;

        void main()
        {
            finalColor = FaceSign() > 0.0 ? fragLitFront : vec4(fragLitBack, fragLitFront.a);
        }
        """;

    /// <summary>What a program that failed to compile is replaced with: loud magenta.</summary>
    public const string ErrorFragmentBody = """
        void main() { finalColor = vec4(1.0, 0.0, 1.0, 1.0); }
        """;

    /// <summary>Camera-facing quads: corner per vertex, centre and size and colour per particle.</summary>
    public const string ParticleVertex = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 3) in vec4 particleColor;
        layout(location = 4) in vec4 particleCenterSize;
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        out vec4 fragColor;
        out vec2 fragCorner;
        out vec3 fragPosition;

        void main()
        {
            vec3 world = particleCenterSize.xyz + (cameraRight * vertexPosition.x + cameraUp * vertexPosition.y) * particleCenterSize.w;
            fragColor = particleColor;
            fragCorner = vertexPosition.xy * 2.0;
            fragPosition = world;
            gl_Position = matViewProj * vec4(world, 1.0);
        }
        """;

    public const string ParticleFragment = """
        in vec4 fragColor;
        in vec2 fragCorner;
        in vec3 fragPosition;
        out vec4 finalColor;

        void main()
        {
            // A soft round puff without a texture.
            float r = dot(fragCorner, fragCorner);
            if (r > 1.0) discard;
            float a = fragColor.a * (1.0 - r) * (1.0 - r);
            finalColor = vec4(ApplyFog(fragColor.rgb, fragPosition), a);
        }
        """;

    public static string ComposeVertex(string body) => Version + EngineUniforms + VertexInputs + body;

    public static string ComposeFragment(string body) => Version + EngineUniforms + FragmentHelpers + body;
}
