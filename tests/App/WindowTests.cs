using Isleforge.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Isleforge.Tests.App;

/// <summary>Runs the game in a real window (under Xvfb in CI) and checks what it drew.</summary>
[Trait("Category", "Slow")]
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

    [WindowFact]
    public void Window_DrawsFrames_AndSavesANonBlankScreenshot()
    {
        string shot = Path.Combine(_dir, "s.png");
        string report = Path.Combine(_dir, "report.json");
        // The start-up and the island's first seconds step undrawn; the last second is drawn with the island up.
        var (code, _, err) = AppProcess.Run(TimeSpan.FromMinutes(3), "--frames", "240", "--draw-last", "60", "--seed", "1",
            "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"), "--report", report);
        Assert.True(code == 0, err);
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours(step: 7) >= 8, "the screenshot looks blank");

        // The report tells how the window drew: frame times and triangles of the drawn frames, and on what.
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        var window = json.RootElement.GetProperty("window");
        Assert.Equal(60, window.GetProperty("drawnFrames").GetInt32());
        Assert.True(window.GetProperty("drawMs").GetProperty("p95").GetDouble() > 0);
        Assert.True(window.GetProperty("fps").GetDouble() > 0);
        Assert.True(window.GetProperty("trianglesMean").GetInt64() > 100);
        Assert.False(string.IsNullOrEmpty(window.GetProperty("glRenderer").GetString()));

        // What was compiled up to the island is kept for the next start to compile ahead.
        Assert.True(new FileInfo(Path.Combine(_dir, "data", "startup.jitprofile")).Length > 0, "no start-up profile was written");
    }
}
