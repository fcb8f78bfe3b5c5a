namespace Isleforge.Engine;

/// <summary>
/// A GLSL 330 program: vertex and fragment source, compiled when first drawn in a window (never headless).
/// </summary>
public sealed class Shader
{
    public Shader(string name, string vertexSource, string fragmentSource)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public string Name { get; }
    public string VertexSource { get; }
    public string FragmentSource { get; }

    /// <summary>The lit default: sun light, ambient and simple fog over the "_Color" property and vertex colours.</summary>
    public static Shader Lit => throw new NotImplementedException();
}
