/*
 * Values for a backend's configured banner size, as in AdSystem_IronSource._bannerSize; BANNER is
 * the default.
 */
namespace Isleforge.Framework.Ads;

public enum EBannerSize
{
    BANNER = 0,
    LARGE = 1,
    RECTANGLE = 2,
    SMART = 3,
}
