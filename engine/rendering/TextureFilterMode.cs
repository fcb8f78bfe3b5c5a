/*
 * How a texture is sampled between pixels; textures start Bilinear, and changing it bumps Version.
 */
namespace Isleforge.Engine;

public enum TextureFilterMode
{
    Point,
    Bilinear,
}
