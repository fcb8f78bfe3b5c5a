using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// GLSL for the island's plants: lit like everything else, and swaying in the breeze. The sway grows with a
/// vertex's height in the plant's own space, so trunk and crown bend together from the foot, and its phase
/// follows the plant's place on the island, so neighbours do not move in step.
/// </summary>
public static class LifeShaders
{
    public const string SwayVertexBody = Shader.LitVertexFunctions + """
        uniform float _SwayAmount;
        uniform float _SwaySpeed;

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 origin = instanceTransform[3].xyz;
            float height = max(vertexPosition.y, 0.0);
            float phase = dot(origin.xz, vec2(0.37, 0.61));
            float gust = sin(_Time * _SwaySpeed + phase) + 0.35 * sin(_Time * _SwaySpeed * 2.3 + phase * 1.7);
            float bend = _SwayAmount * height * height * gust;
            world.xz += vec2(bend, bend * 0.6);
            LitVertex(world.xyz, WorldNormal(vertexNormal), vertexColor);
            gl_Position = matViewProj * world;
        }
        """;

    /// <summary>Painted by their vertices, so no texture: the engine's untextured lit look, lit per vertex.</summary>
    public const string LitFragmentBody = Shader.LitColouredFragmentBody;

    /// <summary>The plants' material: the lit look with a gentle sway.</summary>
    public static Material CreatePlantMaterial()
    {
        var material = new Material(Shader.Create("LifeSway", SwayVertexBody, LitFragmentBody), "IslandPlants") { Color = Color.White };
        material.SetFloat("_SwayAmount", 0.006f);
        material.SetFloat("_SwaySpeed", 1.3f);
        return material;
    }

    /// <summary>A soft dark blob on the ground under a plant or an animal: the texture coordinates span the square.</summary>
    public const string ContactShadowFragment = """
        uniform vec4 _Color;

        void main()
        {
            float r = length(fragTexCoord * 2.0 - 1.0);
            float a = _Color.a * (1.0 - smoothstep(0.3, 1.0, r));
            finalColor = vec4(ApplyFog(_Color.rgb, fragPosition), a);
        }
        """;

    /// <summary>The contact shadows' material: drawn after the opaque world, blended over it.</summary>
    public static Material CreateShadowMaterial() =>
        new(Shader.WithFragment("ContactShadow", ContactShadowFragment), "ContactShadow")
        {
            Color = new Color(0.05f, 0.06f, 0.08f, 0.42f),
            Transparent = true,
        };
}
