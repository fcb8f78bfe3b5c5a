/*
 * Tests how the build information text is parsed, which defaults replace missing or empty values,
 * and what reaches the log. QuarnBuildInfo holds static state, filled either by Initialize or from
 * a registered resource on first use, so Dispose resets it, removes the resource and restores the
 * screen size for the tests that follow.
 */
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Framework.App;

public class BuildInfoTests : IDisposable
{
    public void Dispose()
    {
        QuarnBuildInfo.Reset();
        Resources.UnregisterText(QuarnBuildInfo.RESOURCE_NAME);
        Screen.SetSize(1280, 720);
    }

    [Fact]
    public void Lines_SplitAtEveryEquals_EmptyValuesAndMissingKeysGiveDefaults_CarriageReturnsAreDropped()
    {
        // Splitting at every equals sign turns DEFINES=A=1 B into three pieces, of which the
        // second, A, is the value. VERSION has an empty value and COLOR no equals sign, so both
        // fall back to their defaults.
        QuarnBuildInfo.Initialize("VERSION=\r\nCOLOR\r\nDEFINES=A=1 B\r\n\r\nTITLE=Isle\r\nTITLE=Second\r\nBUNDLE_VERSION=1.2.3\r\nSPLIT_APK=TRUE\r\nEXPORT_FORMAT=AAB");
        Assert.Equal("0", QuarnBuildInfo._pVersion);
        Assert.Equal("#000", QuarnBuildInfo._pColour);
        Assert.Equal("A", QuarnBuildInfo._pDefines);
        Assert.Equal("Isle", QuarnBuildInfo._pTitle);              // the first entry wins, no '\r' left
        Assert.Equal("1.2.3", QuarnBuildInfo._pBundleVersion);
        Assert.Equal("Pelvor", QuarnBuildInfo._pProject);          // missing
        Assert.Equal("1985-08-26 01:20:00", QuarnBuildInfo._pBuildDate);
        Assert.True(QuarnBuildInfo._pSplitApk);
        Assert.True(QuarnBuildInfo._pWantAab);
        Assert.False(QuarnBuildInfo._pWantBitcode);
        Assert.Equal("", QuarnBuildInfo.GetVar("", "")); // the empty line is an entry with an empty value
        Assert.Equal(new Version(1, 2, 3), AppVersionFacade._pAppVersion);
        Assert.Null(BootParams.GetBootParam("lang", true));
    }

    [Fact]
    public void ScreenSize_IsReadOnce_FallingBackToTheScreenWhenNotANumber()
    {
        Screen.SetSize(1024, 600);
        QuarnBuildInfo.Initialize("WIDTH=wide\nHEIGHT=720");
        Assert.Equal(1024, QuarnBuildInfo._pWidth);
        Assert.Equal(720, QuarnBuildInfo._pHeight);
        // WIDTH was not a number, so 1024 came from the screen. That value is kept, and resizing
        // now must not change it.
        Screen.SetSize(800, 480);
        Assert.Equal(1024, QuarnBuildInfo._pWidth);
        Assert.Equal(720, QuarnBuildInfo._pHeight);
    }

    [Fact]
    public void TheResourceLoadsOnFirstUse_SecretsStayOutOfTheLog_AndNoResourceGivesDefaults()
    {
        var log = new ListLogSink();
        Log.AddSink(log);
        try
        {
            Resources.RegisterText(QuarnBuildInfo.RESOURCE_NAME, "VERSION=2.0\nCERTIFICATE=s3cr3t-pem\nCOMMIT=abc123");
            // Reset forgets what was loaded, so the next property read has to fetch the resource
            // registered above.
            QuarnBuildInfo.Reset();
            Assert.Equal("2.0", QuarnBuildInfo._pVersion);
            Assert.Equal("s3cr3t-pem", QuarnBuildInfo._pCertificate);
            Assert.Equal("abc123", QuarnBuildInfo._pCommit);
            Assert.Contains(log.Lines, l => l.message == "Quarn added value: 2.0");
            Assert.DoesNotContain(log.Lines, l => l.message.Contains("s3cr3t", StringComparison.Ordinal));

            // Initialize replaces the earlier entries instead of adding to them: the version drops
            // from 2.0 back to its default.
            QuarnBuildInfo.Initialize(null);                           // what a missing resource reads as
            Assert.Equal("0", QuarnBuildInfo._pVersion);
            Assert.Equal(new Version(0, 0), AppVersionFacade._pAppVersion);
        }
        finally { Log.RemoveSink(log); }
    }
}
