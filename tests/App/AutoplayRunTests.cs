using System.Text.Json;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.App;

public sealed class AutoplayRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleforge-autoplay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private JsonElement Play(string name)
    {
        string report = Path.Combine(_dir, name);
        var (code, _, err) = AppProcess.Run(TimeSpan.FromMinutes(3), "--headless", "--autoplay", "--frames", "3000", "--seed", "7",
            "--data-dir", Path.Combine(_dir, "data"), "--report", report);
        Assert.True(code == 0, err);
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement;
    }

    [Fact]
    public void SeededAutoplay_BuildsRockOnRisenGround_AndPlaysTheSameIslandEveryRun()
    {
        var a = Play("a.json");
        var b = Play("b.json");
        var magma = a.GetProperty("magma");
        Assert.True(magma.GetProperty("complete").GetInt32() > 50, magma.ToString());
        Assert.True(magma.GetProperty("numMagmaBalls").GetInt32() < 1000);
        Assert.True(a.GetProperty("ground").GetProperty("highestVertex").GetDouble() > 0.5);
        Assert.True(a.GetProperty("autoplayPresses").GetInt32() > 3);
        Assert.Equal(0, a.GetProperty("exceptions").GetInt32());
        foreach (var p in a.EnumerateObject())
        {
            if (p.Name is "realTime" or "frameCpuMs") continue;
            Assert.Equal(p.Value.GetRawText(), b.GetProperty(p.Name).GetRawText());
        }
    }
}
