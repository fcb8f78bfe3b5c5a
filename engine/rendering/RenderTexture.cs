namespace Isleforge.Engine;

/// <summary>
/// An off-screen colour target (with its own depth buffer) that a camera renders into and materials sample.
/// Texture coordinate (0, 0) is the bottom-left of what the camera saw.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height)
    {
        if (width < 1 || height < 1 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"A render texture is 1 to 8192 pixels on a side, not {width}×{height}.");
        Width = width;
        Height = height;
        WrapMode = TextureWrapMode.Clamp;
    }

    public override int Width { get; }
    public override int Height { get; }
}
