using Isleforge.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Isleforge.Tests.App;

/// <summary>Runs the game in a real window (under Xvfb in CI) and checks what it drew.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleforge-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Window_DrawsFrames_AndSavesANonBlankScreenshot()
    {
        if (!AppProcess.HasDisplay)
        {
            _output.WriteLine("No display: window test skipped (CI runs it under xvfb-run).");
            return;
        }
        string shot = Path.Combine(_dir, "s.png");
        var (code, _, err) = AppProcess.Run(TimeSpan.FromMinutes(3), "--frames", "120", "--seed", "1", "--screenshot", shot,
            "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(code == 0, err);
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours(step: 7) >= 8, "the screenshot looks blank");
    }
}
