/*
 * Sampling outside coordinates 0 to 1: textures start at Repeat, render textures at Clamp.
 */
namespace Isleforge.Engine;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}
