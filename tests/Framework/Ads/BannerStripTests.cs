using Isleforge.Framework.Ads;
using Xunit;

namespace Isleforge.Tests.Framework.Ads;

public sealed class BannerStripTests
{
    // A leaderboard scaled with the interface, at most an eighth of the window's height and never wider than the window.
    [Theory]
    [InlineData(1280, 720, 728, 90)]
    [InlineData(1920, 1080, 1092, 135)]
    [InlineData(2560, 1440, 1456, 180)]
    [InlineData(800, 600, 455, 56.25)]
    [InlineData(720, 1280, 409.5, 50.625)]
    public void TheBanner_IsALeaderboardCentredAlongTheBottom(int width, int height, double bannerWidth, double bannerHeight)
    {
        var rect = BannerStrip.BannerRect(width, height);
        Assert.Equal(bannerWidth, rect.Width, 1);
        Assert.Equal(bannerHeight, rect.Height, 1);
        Assert.True(rect.Height <= height / 8f + 1e-3f);
        Assert.Equal(height, rect.YMax, 3);
        Assert.Equal(width / 2f, rect.Center.X, 3);
    }
}
