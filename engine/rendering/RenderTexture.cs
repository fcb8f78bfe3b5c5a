namespace Isleforge.Engine;

/// <summary>An off-screen colour target that a camera renders into and materials sample.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public override int Width { get; }
    public override int Height { get; }
}
