/*
 * Kinds of asset a download can yield; an unassigned field reads NONE.
 */
namespace Isleforge.Framework;

public enum EDownloadAssetType
{
    NONE = 0,
    TEXT = 1,
    TEXTURE = 2,
    /// <summary>A scene bundle.</summary>
    ASSET_BUNDLE = 3,
}
