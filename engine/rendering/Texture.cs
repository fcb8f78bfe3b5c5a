namespace Isleforge.Engine;

/// <summary>An image the GPU can sample: pixels made in code or loaded from PNG, or a render target.</summary>
public abstract class Texture
{
    public abstract int Width { get; }
    public abstract int Height { get; }
}
