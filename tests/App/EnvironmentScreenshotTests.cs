using System.Diagnostics;
using Isleforge.Engine;
using Isleforge.Game;
using Isleforge.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Isleforge.Tests.App;

/// <summary>Plays the same island in each environment in a real window (under Xvfb in CI) and compares the pictures.</summary>
[Trait("Category", "Slow")]
public sealed class EnvironmentScreenshotTests : IDisposable
{
    private static readonly string[] Environments = { "tropical", "snow", "alien", "underwater" };

    private readonly ITestOutputHelper _output;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleforge-environments-" + Guid.NewGuid().ToString("N"));

    public EnvironmentScreenshotTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public async Task EachEnvironment_DrawsAnIsland_ThatLooksUnlikeTheOthers()
    {
        // The four runs at once (each window is its own process), each from a save where everything is bought, so
        // that sand, grass, plants and animals show.
        var runs = Environments.Select(e =>
        {
            string shot = Path.Combine(_dir, e + ".png");
            string data = Path.Combine(_dir, "data-" + e);
            SaveWithEverythingBought(data);
            // A grown island, so that each environment's ground shows; only the compared frame and a few before it
            // are drawn, the rest steps as fast as the game can.
            var process = Process.Start(AppProcess.StartInfo("--autoplay", "--environment", e, "--frames", "6000", "--draw-last", "20",
                "--seed", "7", "--screenshot", shot, "--data-dir", data))!;
            var output = Task.WhenAll(process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
            return (e, shot, process, output);
        }).ToList();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(8));
        foreach (var (e, _, process, output) in runs)
        {
            try { await process.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException)
            {
                foreach (var r in runs) if (!r.process.HasExited) r.process.Kill(entireProcessTree: true);
                Assert.Fail($"the {e} run did not finish in time");
            }
            string[] texts = await output;
            Assert.True(process.ExitCode == 0, $"{e}: {texts[1]}");
            process.Dispose();
        }

        var images = runs.ToDictionary(r => r.e, r => PngImage.Load(r.shot));
        foreach (var (e, png) in images)
        {
            Assert.Equal((1280, 720), (png.Width, png.Height));
            Assert.True(png.DistinctColours(step: 7) >= 40, $"the {e} screenshot looks blank");
        }
        for (int i = 0; i < Environments.Length; i++)
            for (int j = i + 1; j < Environments.Length; j++)
            {
                float d = BlockDifference(images[Environments[i]], images[Environments[j]]);
                _output.WriteLine($"{Environments[i]} vs {Environments[j]}: {d:F1}");
                Assert.True(d >= 12f, $"{Environments[i]} and {Environments[j]} look alike (mean block difference {d:F1} of 255)");
            }
    }

    private static void SaveWithEverythingBought(string folder)
    {
        var store = SettingsStore.Open(folder);
        foreach (var type in Enum.GetValues<UnlockItem.eUnlockType>()) store.SetInt(UnlockItem.SAVE_PREFIX + type, 1);
        Assert.True(store.Save());
    }

    // The mean absolute difference of 16 × 16 pixel block averages, over the three colour channels (0 to 255).
    private static float BlockDifference(PngImage a, PngImage b)
    {
        const int block = 16;
        double sum = 0;
        int cells = 0;
        for (int by = 0; by + block <= a.Height; by += block)
            for (int bx = 0; bx + block <= a.Width; bx += block)
            {
                var (ma, mb) = (Mean(a, bx, by, block), Mean(b, bx, by, block));
                sum += (Math.Abs(ma.r - mb.r) + Math.Abs(ma.g - mb.g) + Math.Abs(ma.b - mb.b)) / 3.0;
                cells++;
            }
        return (float)(sum / cells);
    }

    private static (double r, double g, double b) Mean(PngImage image, int x0, int y0, int size)
    {
        double r = 0, g = 0, b = 0;
        for (int y = y0; y < y0 + size; y++)
            for (int x = x0; x < x0 + size; x++)
            {
                var p = image[x, y];
                r += p.r;
                g += p.g;
                b += p.b;
            }
        int n = size * size;
        return (r / n, g / n, b / n);
    }
}
