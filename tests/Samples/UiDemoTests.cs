/*
 * Checks the sample widget gallery in two ways. One test loads the scene into a headless host,
 * clicks buttons found by their path and reads the demo's state after a step. The other runs the
 * samples program as a separate process and inspects pixels of the screenshot it saves. Files go
 * into a temporary folder that the constructor creates and Dispose deletes; xUnit makes a new
 * instance per test, so tests don't share one.
 */
using Isleforge.Samples;
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Isleforge.Tests.Samples;

public sealed class UiDemoTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// The random part keeps parallel runs apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleforge-uidemo-" + Guid.NewGuid().ToString("N"));

    public UiDemoTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed; the folder is then left
        // behind.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Gallery_ButtonsCountAndRowsPick_WhenPressedByPosition()
    {
        // The host starts empty, and the gallery is loaded into its runtime afterwards.
        using var host = TestHost.Create(build: _ => { });
        UiDemoScene.Load(host.Runtime);
        host.Step();
        var demo = host.Runtime.FindObjectOfType<UiDemo>()!;
        var plus = host.Runtime.Find("Gallery/Panel/Plus")!.GetComponent<Button>()!;

        PointerSimulator.Click(plus);
        host.Step();
        PointerSimulator.Click(plus);
        host.Step();
        Assert.Equal(2, demo.Clicks);
        Assert.Equal("Clicks: 2", demo.Counter!.Text);

        var pick = host.Runtime.Find("Gallery/List/Content/Row3/Pick")!.GetComponent<Button>()!;
        PointerSimulator.Click(pick);
        host.Step();
        Assert.Equal("Row 3", demo.PickedRow);
    }

    [Trait("Category", "Slow")]
    [WindowFact]
    public void Gallery_DrawsItsWidgets_InAWindowScreenshot()
    {
        string shot = Path.Combine(_dir, "ui.png");
        // A fixed seed and frame count make the picture repeatable, and the data folder keeps the
        // run's files inside the temporary one.
        var (code, _, err) = AppProcess.Run(AppProcess.StartInfoFor(AppProcess.SamplesDll, "ui-demo", "--frames", "60", "--seed", "1",
            "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data")), TimeSpan.FromMinutes(3));
        Assert.True(code == 0, err);
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // Samples pixels in steps of 7; an empty window would give a single colour.
        Assert.True(png.DistinctColours(step: 7) >= 8, "the screenshot looks blank");
        // The orange reset button and the dark panel behind the widgets are where the layout puts them.
        var (r, g, b, _) = png[350, 188];
        Assert.True(r > 200 && g is > 100 and < 180 && b < 90, $"expected the orange button at (350, 188), got ({r}, {g}, {b})");
        var (pr, pg, pb, _) = png[52, 400];
        var (br, bg, bb, _) = png[660, 400];
        // Compares the sums of the three channels, so the margin of 60 is 20 per channel on
        // average.
        Assert.True(pr + pg + pb < br + bg + bb - 60, "the panel should be darker than the background");
    }
}
