/*
 * Runs the game twice headless with one seed and compares the two JSON reports property by
 * property, as raw text, so that a number written differently also counts as a difference.
 */
using System.Text.Json;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.App;

[Trait("Category", "Slow")]
public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleforge-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private JsonElement RunAndReadReport(string name, int seed)
    {
        // Only the report's name differs between runs; the data folder is shared, so the second
        // run starts with whatever the first left there.
        string report = Path.Combine(_dir, name);
        var (code, _, err) = AppProcess.Run(TimeSpan.FromMinutes(3), "--headless", "--frames", "600", "--seed", seed.ToString(),
            "--data-dir", Path.Combine(_dir, "data"), "--report", report);
        Assert.True(code == 0, err);
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement;
    }

    [Fact]
    public void SameSeed_GivesTheSameCounts()
    {
        var a = RunAndReadReport("a.json", 1);
        var b = RunAndReadReport("b.json", 1);
        Assert.Equal(600, a.GetProperty("frames").GetInt32());
        // Five fixed steps go to four frames: 600 * 5 / 4 = 750.
        Assert.Equal(750, a.GetProperty("fixedSteps").GetInt32());
        foreach (var p in a.EnumerateObject())
        {
            // These two hold measured time, which differs between runs.
            if (p.Name is "realTime" or "frameCpuMs") continue;
            Assert.Equal(p.Value.GetRawText(), b.GetProperty(p.Name).GetRawText());
        }
        Assert.True(a.GetProperty("frameCpuMs").GetProperty("p95").GetDouble() >= 0);
    }
}
