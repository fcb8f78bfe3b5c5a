/*
 * Runs the game as a separate headless process with autoplay and judges it by the JSON report it
 * leaves behind. Every test goes through Run, which builds the command line, requires exit code 0
 * and returns the report's root element for the assertions. Reports and data folders sit under one
 * temporary folder per test, removed by Dispose. The name passed as data decides what a run starts
 * from: a new name gives an empty store, a repeated one continues the earlier game.
 */
using System.Text.Json;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.App;

[Trait("Category", "Slow")]
public sealed class AutoplayRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the GUID gives each test its own
    /// folder and no stored game leaks between them.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleforge-autoplay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a run that failed before creating the
        // folder, or a file still held open, does not hide the test's real result.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Standard error of the latest successful Run. The next call overwrites it, so read it before
    /// starting another run.
    /// </summary>
    private string _lastErrors = "";

    /// <summary>
    /// Plays one process to its end and returns its report. Both name and data are relative to the
    /// test's folder; a null input leaves the option out, so the game uses its own default.
    /// </summary>
    private JsonElement Run(string name, int frames, int seed, string data, bool autoplay = true, string? input = null)
    {
        string report = Path.Combine(_dir, name);
        var args = new List<string> { "--headless", "--frames", frames.ToString(), "--seed", seed.ToString(), "--data-dir", Path.Combine(_dir, data), "--report", report };
        if (autoplay) args.Add("--autoplay");
        if (input != null) args.AddRange(new[] { "--autoplay-input", input });
        var (code, _, err) = AppProcess.Run(TimeSpan.FromMinutes(5), args.ToArray());
        // The exit code is checked before the report is opened, so a failed run shows the
        // process's own error text and not a missing file.
        Assert.True(code == 0, err);
        _lastErrors = err;
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement;
    }

    [Fact]
    public async Task SeededAutoplay_BuildsRockOnRisenGround_AndPlaysTheSameIslandEveryRun()
    {
        // Each run from an empty data folder: the stored currency and unlocks would otherwise carry over. The two
        // processes run side by side.
        var runs = await Task.WhenAll(new[] { ("a.json", "data-a"), ("b.json", "data-b") }
            .Select(r => Task.Run(() => Run(r.Item1, 3000, 7, r.Item2))));
        // Task.WhenAll keeps the order of its tasks, so runs[0] is a.json whichever process
        // finishes first.
        var (a, b) = (runs[0], runs[1]);
        var magma = a.GetProperty("magma");
        Assert.True(magma.GetProperty("complete").GetInt32() > 50, magma.ToString());
        Assert.True(magma.GetProperty("numMagmaBalls").GetInt32() < 1000);
        Assert.True(a.GetProperty("ground").GetProperty("highestVertex").GetDouble() > 0.5);
        Assert.True(a.GetProperty("autoplay").GetProperty("presses").GetInt32() > 3);
        Assert.Equal(0, a.GetProperty("exceptions").GetInt32());
        foreach (var p in a.EnumerateObject())
        {
            // These two are left out of the comparison. All other top-level properties of the
            // first report must match as raw JSON text, so even 1.0 against 1 would fail.
            if (p.Name is "realTime" or "frameCpuMs") continue;
            Assert.Equal(p.Value.GetRawText(), b.GetProperty(p.Name).GetRawText());
        }
    }

    [Fact]
    public void Autoplay_SellsAndBuys_AndTheNextRunContinuesFromTheStoredGame()
    {
        var first = Run("first.json", 7000, 11, "data");
        var economy = first.GetProperty("economy");
        var unlocks = first.GetProperty("unlocks");
        Assert.Equal(0, first.GetProperty("exceptions").GetInt32());
        Assert.True(economy.GetProperty("islandsSold").GetInt32() >= 1);
        Assert.True(unlocks.GetProperty("purchasesMade").GetInt32() >= 1);
        int currency = economy.GetProperty("currency").GetInt32();
        // The closing balance must add up: starting with 100, paid 250 and spending 80 has to
        // leave 270.
        Assert.Equal(economy.GetProperty("startCurrency").GetInt64() + economy.GetProperty("paidOut").GetInt64()
            - unlocks.GetProperty("currencySpent").GetInt64(), currency);
        // The adverts started before the island: the banner is up and no request found the facade missing.
        var ads = first.GetProperty("ads");
        Assert.True(ads.GetProperty("initialised").GetBoolean());
        Assert.True(ads.GetProperty("bannerShowing").GetBoolean());
        Assert.DoesNotContain("No AdFacade instance", _lastErrors);
        Assert.DoesNotContain("not supported", _lastErrors);

        // The game's cycle reached the analytics event file, a valid JSON object a line, each event once per back-end.
        var analytics = first.GetProperty("analytics");
        Assert.Equal("data", analytics.GetProperty("attributionWait").GetString());
        // Read before the second run below, which uses the same data folder and could add events
        // of its own to the counts.
        var lines = Directory.GetFiles(Path.Combine(_dir, "data", "analytics"), "events-*.jsonl")
            .SelectMany(File.ReadAllLines).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var attribution = lines.Where(l => l.GetProperty("backend").GetString() == "attribution").Select(l => l.GetProperty("event").GetString()).ToList();
        Assert.Equal(1, attribution.Count(e => e == "session_start"));
        Assert.Equal(1, attribution.Count(e => e == "session_end"));
        Assert.Contains("eruption", attribution);
        Assert.Contains("advert_shown", attribution);
        Assert.Equal(economy.GetProperty("islandsSold").GetInt32(), attribution.Count(e => e == "island_sold"));
        // A purchase is logged under one of two event names, so both are counted together against
        // purchasesMade.
        Assert.Equal(unlocks.GetProperty("purchasesMade").GetInt32(), attribution.Count(e => e is "unlock_bought" or "magma_level_bought"));
        // The report is written after the way out, so it counts the session's end too.
        Assert.Equal(analytics.GetProperty("eventsSentPerBackend").GetProperty("AnalyticsSystem_AppsFlyer").GetInt32(), attribution.Count);

        // Same data folder but no autoplay, so nothing is sold or bought and the stored state can
        // be compared as it was loaded.
        var second = Run("second.json", 60, 11, "data", autoplay: false);
        Assert.Equal(currency, second.GetProperty("economy").GetProperty("startCurrency").GetInt32());
        Assert.Equal(unlocks.GetProperty("items").GetRawText(), second.GetProperty("unlocks").GetProperty("items").GetRawText());
        Assert.Equal(unlocks.GetProperty("magmaLevel").GetInt32(), second.GetProperty("unlocks").GetProperty("magmaLevel").GetInt32());

    }

    [Fact]
    public void AutoplayByKeys_SellsAndBuys_AndTheGameNeverSeesThePointer()
    {
        var run = Run("keys.json", 7000, 11, "data-keys", input: "keys");
        var autoplay = run.GetProperty("autoplay");
        Assert.Equal(0, run.GetProperty("exceptions").GetInt32());
        Assert.Equal("keys", autoplay.GetProperty("input").GetString());
        // Zero pointer events alone would also hold for a run that did nothing; the focus moves,
        // sale and purchase below show that the keys did the work.
        Assert.Equal(0, autoplay.GetProperty("pointerEvents").GetInt32());
        Assert.False(autoplay.GetProperty("pointerUsed").GetBoolean());
        Assert.True(autoplay.GetProperty("focusMoves").GetInt32() > 0);
        Assert.True(run.GetProperty("economy").GetProperty("islandsSold").GetInt32() >= 1);
        Assert.True(run.GetProperty("unlocks").GetProperty("purchasesMade").GetInt32() >= 1);
    }
}
