namespace Isleforge.Engine;

/// <summary>An image the GPU can sample: pixels made in code or loaded from PNG, or a render target.</summary>
public abstract class Texture
{
    private TextureFilterMode _filter = TextureFilterMode.Bilinear;
    private TextureWrapMode _wrap = TextureWrapMode.Repeat;

    public abstract int Width { get; }
    public abstract int Height { get; }

    public TextureFilterMode FilterMode
    {
        get => _filter;
        set { if (_filter != value) { _filter = value; Version++; } }
    }

    public TextureWrapMode WrapMode
    {
        get => _wrap;
        set { if (_wrap != value) { _wrap = value; Version++; } }
    }

    /// <summary>Bumped when pixels or sampling settings change; the renderer re-uploads or re-configures.</summary>
    public int Version { get; protected set; }
}
