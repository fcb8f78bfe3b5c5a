namespace Isleforge.Engine;

/// <summary>
/// A GLSL 330 program: vertex and fragment source, compiled when first drawn in a window (never headless).
/// Every program sees the same vertex inputs (position 0, uv 1, normal 2, float colour 3, per-instance model
/// matrix 4–7) and the engine uniforms (matViewProj, viewPos, _Time, _SunDirection, _SunColor, _AmbientColor,
/// _FogColor, _FogRange). A material's floats become float uniforms, its colours and vectors vec4 uniforms and
/// its textures sampler2D uniforms, each under the property's name. A program that fails to compile is logged
/// once and drawn magenta.
/// </summary>
public sealed class Shader
{
    private static Shader? _lit, _unlit, _litColoured;

    /// <summary>Complete sources, each starting with its own #version line.</summary>
    public Shader(string name, string vertexSource, string fragmentSource)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public string Name { get; }
    public string VertexSource { get; }
    public string FragmentSource { get; }

    /// <summary>
    /// Builds a program from bodies: the #version line, the engine uniforms with the Lighting() and ApplyFog()
    /// helpers, and (for the vertex stage) the vertex inputs with WorldNormal() are put in front. Fragment bodies
    /// also get FaceSign(), +1 on front faces.
    /// </summary>
    public static Shader Create(string name, string vertexBody, string fragmentBody) =>
        new(name, ShaderSources.ComposeVertex(vertexBody), ShaderSources.ComposeFragment(fragmentBody));

    /// <summary>
    /// A program of the standard vertex stage and a fragment body that reads fragPosition and fragNormal (world),
    /// fragColor (vertex or instance colour, signed values intact) and fragTexCoord, and writes finalColor.
    /// </summary>
    public static Shader WithFragment(string name, string fragmentBody) =>
        Create(name, ShaderSources.StandardVertexBody, ShaderSources.StandardFragmentInputs + fragmentBody);

    /// <summary>A program whose fragment body reads only fragPosition (world) and writes finalColor: the vertex stage passes nothing else.</summary>
    public static Shader WithPositionOnlyFragment(string name, string fragmentBody) =>
        Create(name, ShaderSources.PositionOnlyVertexBody, "in vec3 fragPosition;\nout vec4 finalColor;\n\n" + fragmentBody);

    /// <summary>The lit default: sun light, ambient and simple fog over "_Color" × vertex colour × "_MainTex".</summary>
    public static Shader Lit => _lit ??= WithFragment("Lit", ShaderSources.LitFragmentBody);

    /// <summary>
    /// The fragment body of <see cref="LitColoured"/>, for programs with their own vertex stage: theirs starts with
    /// <see cref="LitVertexFunctions"/> and calls <c>LitVertex(world, worldNormal, colour)</c>.
    /// </summary>
    public const string LitColouredFragmentBody = ShaderSources.LitColouredFragmentBody;

    /// <summary>What a vertex stage for <see cref="LitColouredFragmentBody"/> starts with (its uniform "_Color" included).</summary>
    public const string LitVertexFunctions = ShaderSources.LitVertexFunctions;

    /// <summary>
    /// The lit default without a texture: "_Color" × vertex colour, for meshes painted by their vertices. Its light
    /// and fog are worked out per vertex, which suits models of small faces.
    /// </summary>
    public static Shader LitColoured => _litColoured ??= Create("LitColoured", ShaderSources.ColouredVertexBody, ShaderSources.LitColouredFragmentBody);

    /// <summary>"_Color" × vertex colour × "_MainTex" with fog and no lighting.</summary>
    public static Shader Unlit => _unlit ??= WithFragment("Unlit", ShaderSources.UnlitFragmentBody);

    internal static Shader Error { get; } = WithFragment("Error", ShaderSources.ErrorFragmentBody);

    internal static Shader Particle { get; } = new("Particle",
        ShaderSources.Version + ShaderSources.EngineUniforms + ShaderSources.ParticleVertex,
        ShaderSources.ComposeFragment(ShaderSources.ParticleFragment));

    public override string ToString() => $"Shader '{Name}'";
}
