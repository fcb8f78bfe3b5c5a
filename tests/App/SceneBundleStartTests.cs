/*
 * Tests the start-up mostly by launching the program through AppProcess and reading back its JSON
 * report. Two tests export the Island scene to a bundle and start from it, once unchanged in a
 * launched run and once with an edited price on an in-process host; the third points the program
 * at a local web server for its time. RunApp is the shared path for launched runs that need a
 * report. xUnit builds a new instance for each test, so the temporary folder and _lastErrors
 * belong to one test, while the web server is shared by the class.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Isleforge.App;
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Game;
using Isleforge.Tests.Support;
using Isleforge.Tests.Framework.Web;
using Xunit;

namespace Isleforge.Tests.App;

/// <summary>The start-up's web side through the program: the island from a scene bundle, and the time server.</summary>
[Trait("Category", "Slow")]
public sealed class SceneBundleStartTests : IClassFixture<WebTestServer>, IDisposable
{
    private readonly WebTestServer _server;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleforge-bundle-" + Guid.NewGuid().ToString("N"));

    public SceneBundleStartTests(WebTestServer server) => _server = server;

    public void Dispose()
    {
        // The in-process island's game events wait in the program-wide analytics queue; later start-ups must not inherit them.
        AnalyticsFacade.ClearQueue();
        // DirectoryNotFoundException is an IOException too, so a test that failed before anything
        // was written under _dir ends without a second error.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Standard error of the latest RunApp call that exited with 0. Each call overwrites it, so it
    /// has to be read before the next run.
    /// </summary>
    private string _lastErrors = "";

    private JsonElement RunApp(params string[] extra)
    {
        // Each run from a fresh data folder: what one run stores (the first start's advert answer, say) changes the next.
        string run = Guid.NewGuid().ToString("N");
        string report = Path.Combine(_dir, run + ".json");
        var args = new List<string> { "--data-dir", Path.Combine(_dir, "data-" + run), "--report", report };
        args.AddRange(extra);
        var (code, _, err) = AppProcess.Run(TimeSpan.FromMinutes(3), args.ToArray());
        // The program's error output becomes the assertion message, so a failed launch explains
        // itself in the test log.
        Assert.True(code == 0, err);
        _lastErrors = err;
        // The returned element reads from its JsonDocument, so disposing the document here would
        // make the callers' GetProperty calls throw.
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement;
    }

    [Fact]
    public void TheExportedIsland_PlaysTheSameAsTheBuiltInOne()
    {
        string bundle = Path.Combine(_dir, "island.assetbundle");
        var (code, stdout, err) = AppProcess.Run(TimeSpan.FromMinutes(1), "--export-scene", "Island", bundle);
        Assert.True(code == 0, err);
        Assert.Contains(bundle, stdout);
        // Designer values only, each with its meaning and range; run-time state stays out.
        string text = File.ReadAllText(bundle);
        foreach (var state in new[] { "\"_state\"", "\"_isAnimating\"", "\"_isOn\"" }) Assert.DoesNotContain(state, text);
        Assert.Contains("// Units per second at which a sold island sinks. Range: > 0, at most 100.\n", text);

        // Both runs get the same seed and frame count, which leaves the source of the scene as the
        // difference between them. The sections are compared as raw text, so even a last digit
        // that changed on the way through the bundle fails the test.
        string[] run = { "--headless", "--autoplay", "--frames", "900", "--seed", "7" };
        var plain = RunApp(run);
        var fromBundle = RunApp(run.Append("--scene-bundle").Append(bundle).ToArray());
        foreach (var section in new[] { "magma", "ground", "economy", "unlocks", "life", "fixedSteps" })
            Assert.Equal(plain.GetProperty(section).GetRawText(), fromBundle.GetProperty(section).GetRawText());

        var load = fromBundle.GetProperty("sceneLoading").GetProperty("loads")[0];
        Assert.Equal("bundle", load.GetProperty("source").GetString());
        // Single also fails when the job is missing or listed twice.
        var job = fromBundle.GetProperty("startup").GetProperty("jobs").EnumerateArray().Single(j => j.GetProperty("name").GetString() == "SceneLoader");
        Assert.Equal("FINISHED", job.GetProperty("state").GetString());
    }

    [Fact]
    public void APriceChangedInTheBundle_ShowsInTheShop()
    {
        string bundle = Path.Combine(_dir, "island.assetbundle");
        Assert.Equal(0, AppProcess.Run(TimeSpan.FromMinutes(1), "--export-scene", "Island", bundle).code);
        // The exported bundle carries // comments, which the parser rejects by default. Skipping
        // them means the file written back has none, so this also loads a bundle without comments.
        var json = JsonNode.Parse(File.ReadAllText(bundle), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        var items = json["objects"]!["Unlocks"]!["components"]!["UnlockManager"]!["_unlockItems"]!.AsArray();
        items.First(i => (string?)i!["_unlockType"] == "PALMS")!["_cost"] = 4321;
        File.WriteAllText(bundle, json.ToJsonString());

        AnalyticsFacade.ClearQueue();
        using var host = TestHost.Create();
        BootScene.Load(host.Runtime, _ => DefaultScene.Build(), new BootScene.Options(SceneBundle: bundle));
        // The boot scene does its work as frames are stepped, so the controller's instance is
        // awaited before the state can be set.
        Assert.True(host.StepUntil(() => GameStateController._pInstance != null, 60));
        host.StepFrames(2);
        GameStateController._pInstance!.SetState(GameStateController.eState.SHOP);
        host.StepFrames(5);
        // Labels in hidden panels are left out, so the new price has to be on show and not merely
        // loaded. MoneyText formats the expected text, which keeps the test independent of how
        // money is written.
        var texts = host.Runtime.FindObjectsOfType<Label>().Where(l => l.IsActiveAndEnabled).Select(l => l.Text).ToList();
        Assert.Contains(MoneyText.Format(4321), texts);
        Assert.Equal("bundle", SceneLoaderSource(host));
    }

    /// <summary>
    /// Reads the in-process report, which is nested dictionaries rather than JSON, and returns the
    /// source of the most recent scene load.
    /// </summary>
    private static string? SceneLoaderSource(HeadlessHost host)
    {
        var report = host.BuildReport();
        var loads = (List<Dictionary<string, object?>>)((Dictionary<string, object?>)report["sceneLoading"]!)["loads"]!;
        return (string?)loads.Last()["source"];
    }

    [Fact]
    public void TheTimeServer_GivesTheReportItsTime_AndGarbageFallsBackToTheDevice()
    {
        // Forty days ahead, so the device's own clock could not pass for the server's: on 1 March
        // this gives 10 April, 00:00:07 UTC. Whole seconds are used because the "r" format drops
        // fractions.
        var date = DateTime.UtcNow.Date.AddDays(40).AddSeconds(7);
        string url = _server.Url("/date?value=" + Uri.EscapeDataString(date.ToString("r", CultureInfo.InvariantCulture)));
        var good = RunApp("--headless", "--frames", "300", "--time-server", url).GetProperty("internetTime");
        Assert.Equal("server", good.GetProperty("source").GetString());
        Assert.Equal(date.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture), good.GetProperty("serverTime").GetString());
        Assert.InRange(good.GetProperty("offsetSeconds").GetDouble(), (date - DateTime.UtcNow).TotalSeconds - 120, (date - DateTime.UtcNow).TotalSeconds + 2);

        // An unreadable date must not stop the start-up: RunApp already demands exit code 0, and
        // the checks below want the device as source, a warning, a finished start-up and a game in
        // BUILDING.
        var bad = RunApp("--headless", "--frames", "300", "--time-server", _server.Url("/date?value=soon"));
        Assert.Equal("device", bad.GetProperty("internetTime").GetProperty("source").GetString());
        Assert.Contains("[warning] [InternetTime] GetInternetTime: Error: unreadable date header 'soon'", _lastErrors);
        Assert.True(bad.GetProperty("startup").GetProperty("finished").GetBoolean());
        Assert.Equal(GameStateController.eState.BUILDING.ToString(), bad.GetProperty("gameState").GetString());
    }
}
