using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// A region of a <see cref="UiTexture"/> for images to show, with optional nine-slice borders. The region and the
/// borders are in texture pixels; the region's y grows downwards from the texture's top row, as image rows do.
/// <see cref="Border"/> is (left, bottom, right, top): a sliced image keeps those margins at their size in canvas
/// units and stretches only the middle.
/// </summary>
public sealed class Sprite
{
    public Sprite(UiTexture texture, Rect? region = null, Vector4 border = default)
    {
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
    }

    public UiTexture Texture { get; }

    public Rect Region { get; }

    /// <summary>Nine-slice margins in texture pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    public float Width => Region.Width;

    public float Height => Region.Height;

    /// <summary>The texture coordinate of the region's bottom-left corner (u right, v down).</summary>
    public Vector2 UvBottomLeft => new(Region.X / Texture.Width, Region.YMax / Texture.Height);

    public Vector2 UvTopRight => new(Region.XMax / Texture.Width, Region.Y / Texture.Height);
}
