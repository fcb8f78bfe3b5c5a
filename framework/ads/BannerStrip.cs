using Isleforge.Engine;

namespace Isleforge.Framework.Ads;

/// <summary>
/// The desktop form of the bottom banner: a leaderboard (728 × 90 at the interface's reference size of 1280 × 720,
/// scaled with it), never taller than an eighth of the window and never wider than it, centred in a strip along the
/// bottom as tall as the banner. One place for the overlay that draws it and the game that keeps its strip clear.
/// </summary>
public static class BannerStrip
{
    public const float WIDTH = 728f, HEIGHT = 90f;
    public const float REFERENCE_WIDTH = 1280f, REFERENCE_HEIGHT = 720f;
    public const float MAX_SHARE_OF_HEIGHT = 1f / 8f;

    /// <summary>The banner's rectangle in window pixels (x right, y down from the top-left).</summary>
    public static Rect BannerRect(float windowWidth, float windowHeight)
    {
        if (windowWidth <= 0f || windowHeight <= 0f) return default;
        float scale = MathF.Min(windowWidth / REFERENCE_WIDTH, windowHeight / REFERENCE_HEIGHT);
        float height = MathF.Min(HEIGHT * scale, windowHeight * MAX_SHARE_OF_HEIGHT);
        float width = height * WIDTH / HEIGHT;
        if (width > windowWidth)
        {
            width = windowWidth;
            height = width * HEIGHT / WIDTH;
        }
        return new Rect((windowWidth - width) / 2f, windowHeight - height, width, height);
    }

    /// <summary>The strip's height in window pixels: the banner's.</summary>
    public static float StripHeight(float windowWidth, float windowHeight) => BannerRect(windowWidth, windowHeight).Height;
}
