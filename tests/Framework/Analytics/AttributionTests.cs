/*
 * Checks analytics from the start of the attribution SDK to the events on disk: how long start-up
 * waits for conversion data, how values reach the file, how callback messages are logged and
 * raised, and how the daily event file copes with failed writes. Two tests build their host
 * through Scene, which joins the analytics component to a local SDK writing into an
 * AnalyticsEventFile. The file tests drive AnalyticsEventFile directly, with a clock lambda over a
 * local variable, so assigning that variable moves the day or lets the retry delay pass. The log
 * sink and temporary folder belong to one test instance and go in Dispose.
 */
using System.Text.Json;
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Framework.Analytics;

public sealed class AttributionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the folder starts empty; the tests that
    /// count files or read the first line rely on that.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("isleforge-analytics-").FullName;
    private readonly ListLogSink _log = new();

    /// <summary>
    /// The sink is registered with the static Log, so it must come off again in Dispose or it would
    /// go on collecting lines from later tests.
    /// </summary>
    public AttributionTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        // Recursive, because the tests leave event files behind, and one leaves a symbolic link;
        // deleting removes the link, not its target.
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Builds the two objects, fills in the component's settings and steps one frame. The caller
    /// owns the returned host and event file and has to dispose both.
    /// </summary>
    private (HeadlessHost host, AnalyticsSystem_AppsFlyer system, LocalAppsFlyerSdk sdk, AnalyticsEventFile events) Scene(
        float waitSecs, float delaySecs, LocalAppsFlyerSdk.Answer answer)
    {
        // Assigned inside the build lambda, which has to run before Create returns because the
        // fields are set straight after.
        AnalyticsSystem_AppsFlyer system = null!;
        var host = TestHost.Create(build: _ =>
        {
            system = new SceneObject("AppsFlyer").AddComponent<AnalyticsSystem_AppsFlyer>();
            new SceneObject(AnalyticsSystem_AppsFlyer.APPS_FLYER_TRACKER_CALLBACKS_NAME).AddComponent<TavikAppsFlyerTrackerCallbacks>();
        });
        var events = new AnalyticsEventFile(_folder);
        var sdk = new LocalAppsFlyerSdk(events) { ConversionDelaySecs = delaySecs, ConversionAnswer = answer };
        // Set between the build and the first step, so whatever the component does in that frame
        // already meets the local SDK, the key and the wait limit.
        system._sdk = sdk;
        system._appsFlyerKey = "placeholder-key";
        system._initWaitForConversionDataSecs = waitSecs;
        host.Step();
        return (host, system, sdk, events);
    }

    /// <summary>
    /// The expected frame is the shorter of wait and delay times 60: a 1 s answer under a 5 s limit
    /// gives 60, and so does a 1 s limit before a 3 s answer. An error answer ends the wait just as
    /// data does, and None leaves the limit to decide.
    /// </summary>
    [Theory]
    // wait, answer delay, answer, frame (at 60 fps) of the completion, outcome
    [InlineData(0f, 0.5f, LocalAppsFlyerSdk.Answer.ConversionData, 0, "no wait")]
    [InlineData(5f, 1f, LocalAppsFlyerSdk.Answer.ConversionData, 60, "data")]
    [InlineData(5f, 1f, LocalAppsFlyerSdk.Answer.Error, 60, "data")]
    [InlineData(1f, 3f, LocalAppsFlyerSdk.Answer.ConversionData, 60, "timed out")]
    [InlineData(1f, 0f, LocalAppsFlyerSdk.Answer.None, 60, "timed out")]
    public void TheStartWaitsForConversionDataUpToItsLimit(float wait, float delay, LocalAppsFlyerSdk.Answer answer, int frame, string outcome)
    {
        var (host, system, _, events) = Scene(wait, delay, answer);
        using var _ = host;
        using var __ = events;
        // The callback copies the frame count at the moment it runs. A completion inside
        // Initialise gives 0; one inside the 60th step gives 59, since frames goes up only after
        // the step, hence the margin of one below.
        int completedAt = -1, frames = 0;
        Assert.True(system.Initialise(() => completedAt = frames));
        // 400 frames lie beyond the longest limit, 5 s or 300 frames, so a lost completion ends
        // the loop instead of hanging the test.
        while (completedAt < 0 && frames < 400)
        {
            host.Step();
            frames++;
        }
        Assert.InRange(completedAt, frame - 1, frame + 1);
        Assert.Equal(outcome, system._pWaitOutcome);
    }

    [Fact]
    public void TheSdkGetsTheBundleIdAndTextValues()
    {
        var (host, system, sdk, events) = Scene(0f, 0f, LocalAppsFlyerSdk.Answer.None);
        using var _ = host;
        using var __ = events;
        system.Initialise(null);
        Assert.Equal("", sdk.AppId);
        Assert.True(sdk.HasKey);
        // On this path values arrive as JSON strings: 1200 becomes "1200" and true becomes "true".
        // GetString throws on a JSON number or Boolean, so the assertions pin the type too.
        system.CustomEvent("island_sold", new Dictionary<string, object?> { ["value"] = 1200, ["rewarded"] = true, ["none"] = null });
        // Read while the event file is still open, so the line must be on disk when CustomEvent
        // returns. Index 0 also requires that initialising wrote no event first.
        var line = JsonDocument.Parse(File.ReadAllLines(events.PathFor(DateTime.UtcNow))[0]).RootElement;
        Assert.Equal("island_sold", line.GetProperty("event").GetString());
        Assert.Equal("1200", line.GetProperty("values").GetProperty("value").GetString());
        Assert.Equal("true", line.GetProperty("values").GetProperty("rewarded").GetString());
        Assert.Equal("", line.GetProperty("values").GetProperty("none").GetString());
        Assert.DoesNotContain(_log.Lines, l => l.message.Contains("placeholder-key"));
    }

    [Fact]
    public void EveryMessageIsLoggedAndRaisedAsItsEvent()
    {
        using var host = TestHost.Create();
        var callbacks = new SceneObject("AppsFlyerTrackerCallbacks").AddComponent<TavikAppsFlyerTrackerCallbacks>();
        host.Step();
        Assert.Contains(_log.Lines, l => l.message == "AppsFlyerTrackerCallbacks on Start");

        var raised = new List<string>();
        // The events are static and outlive the test, so the delegates are kept in variables for
        // the finally block to remove the same ones.
        Action<string> conversion = a => raised.Add("conversion " + a), billing = a => raised.Add("billing " + a);
        Action success = () => raised.Add("success");
        TavikAppsFlyerTrackerCallbacks._pOnReceiveConversionData += conversion;
        TavikAppsFlyerTrackerCallbacks._pOnInAppBillingFailure += billing;
        TavikAppsFlyerTrackerCallbacks._pOnInAppBillingSuccess += success;
        try
        {
            // Message name to full log text, compared exactly, double spaces and odd spellings
            // included.
            var expected = new Dictionary<string, string>
            {
                ["didReceiveConversionData"] = "AppsFlyerTrackerCallbacks:: got conversion data = x",
                ["didReceiveConversionDataWithError"] = "AppsFlyerTrackerCallbacks:: got conversion data error = x",
                ["didFinishValidateReceipt"] = "AppsFlyerTrackerCallbacks:: got didFinishValidateReceipt  = x",
                ["didFinishValidateReceiptWithError"] = "AppsFlyerTrackerCallbacks:: got idFinishValidateReceiptWithError error = x",
                ["onAppOpenAttribution"] = "AppsFlyerTrackerCallbacks:: got onAppOpenAttribution  = x",
                ["onAppOpenAttributionFailure"] = "AppsFlyerTrackerCallbacks:: got onAppOpenAttributionFailure error = x",
                ["onInAppBillingSuccess"] = "AppsFlyerTrackerCallbacks:: got onInAppBillingSuccess succcess",
                ["onInAppBillingFailure"] = "AppsFlyerTrackerCallbacks:: got onInAppBillingFailure error = x",
                ["onInviteLinkGenerated"] = "AppsFlyerTrackerCallbacks:: generated userInviteLink x",
            };
            // Both sides are sorted and compared whole, so a message added to MessageNames without
            // a row here fails the test.
            Assert.Equal(expected.Keys.Order(), TavikAppsFlyerTrackerCallbacks.MessageNames.Order());
            foreach (var (operation, text) in expected)
            {
                Assert.True(callbacks.ReceiveMessage(operation, "x"));
                Assert.Equal(text, _log.Lines[^1].message);
            }
            Assert.False(callbacks.ReceiveMessage("noSuchMessage", "x"));
            // Three of the messages have a handler here. The success event carries no text, and
            // the unknown name returned false and raised nothing.
            Assert.Equal(new[] { "conversion x", "success", "billing x" }, raised);
        }
        finally
        {
            TavikAppsFlyerTrackerCallbacks._pOnReceiveConversionData -= conversion;
            TavikAppsFlyerTrackerCallbacks._pOnInAppBillingFailure -= billing;
            TavikAppsFlyerTrackerCallbacks._pOnInAppBillingSuccess -= success;
        }
    }

    [Fact]
    public void TheEventFileHoldsOneJsonObjectALineAndKeepsTheNewestDays()
    {
        var day = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);
        using var events = new AnalyticsEventFile(_folder, () => day);
        for (int i = 0; i < 8; i++)
        {
            // The day moves before the write, so i = 0 lands on 2 December and i = 7 on 9
            // December: eight files, of which KeepFiles remain.
            day = day.AddDays(1);
            // Written directly, values keep their JSON types, unlike the text values that come
            // through the SDK.
            events.Write("social", "e" + i, new Dictionary<string, object?> { ["n"] = i, ["f"] = 0.5, ["s"] = "quote \" and \\", ["b"] = false, ["z"] = null });
        }
        var files = Directory.GetFiles(_folder, "events-*.jsonl").Order().ToArray();
        Assert.Equal(AnalyticsEventFile.KeepFiles, files.Length);
        Assert.EndsWith("events-2026-12-09.jsonl", files[^1]);
        // Parsing the whole file as one document works only because that day holds a single line.
        var line = JsonDocument.Parse(File.ReadAllText(files[^1])).RootElement;
        Assert.Equal("2026-12-09T12:00:00.000Z", line.GetProperty("time").GetString());
        Assert.Equal("social", line.GetProperty("backend").GetString());
        Assert.Equal("e7", line.GetProperty("event").GetString());
        var values = line.GetProperty("values");
        Assert.Equal(7, values.GetProperty("n").GetInt32());
        Assert.Equal("quote \" and \\", values.GetProperty("s").GetString());
        Assert.Equal(JsonValueKind.False, values.GetProperty("b").ValueKind);
        Assert.Equal(JsonValueKind.Null, values.GetProperty("z").ValueKind);
        Assert.False(string.IsNullOrEmpty(line.GetProperty("id").GetString()));
    }

    [Fact]
    public void AFailedWriteIsRetriedAndTheSessionKeepsItsEvents()
    {
        var now = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);
        var events = new AnalyticsEventFile(_folder, () => now);
        // Succeeds, so the failure below strikes when the file changes to the next day.
        events.Write("social", "before", null);
        // The next day's file cannot be written (a folder stands in its place, as a full disk refuses it).
        now = now.AddDays(1);
        string path = events.PathFor(now);
        Directory.CreateDirectory(path);
        events.Write("social", "during-1", null);
        events.Write("social", "during-2", null);
        Assert.Equal(2, events.EventsUnwritten);
        // Two events failed but only one warning is allowed.
        Assert.Single(_log.Lines, l => l.message.Contains("trying again"));

        Directory.Delete(path);
        // One second is too soon: the path is free again, yet both events stay held. At 2.5 s the
        // retry delay has passed.
        now = now.AddSeconds(1);
        events.Retry();
        Assert.Equal(2, events.EventsUnwritten);
        now = now.AddSeconds(1.5);
        events.Retry();
        events.Write("social", "after", null);
        events.Dispose();
        Assert.Equal(0, events.EventsUnwritten);
        var names = File.ReadLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToList();
        // Held events keep their order and go ahead of the later one; "before" is in the previous
        // day's file.
        Assert.Equal(["during-1", "during-2", "after"], names);
    }

    [Fact]
    public void ADiskStillFullAtTheEnd_IsAWarning_NeverAnException()
    {
        var day = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);
        var events = new AnalyticsEventFile(_folder, () => day);
        // On Linux /dev/full opens normally and refuses writes with a disk-full error, so the
        // failure comes at the write, not at the open.
        File.CreateSymbolicLink(events.PathFor(day), "/dev/full");
        events.Write("attribution", "session_end", null);
        events.Dispose();
        Assert.Contains(_log.Lines, l => l.level == LogLevel.Warning && l.message.StartsWith("1 analytics events could not be written"));
    }

    [Fact]
    public void ALineCutShortByAFailedWriteDamagesOnlyItself()
    {
        var day = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);
        using (var first = new AnalyticsEventFile(_folder, () => day)) first.Write("social", "whole", null);
        var events = new AnalyticsEventFile(_folder, () => day);
        // The fragment has no line break. The next write has to begin a new line, or "next" would
        // be joined to it and the file would hold two lines instead of three.
        File.AppendAllText(events.PathFor(day), "{\"id\":\"cut");
        events.Write("social", "next", null);
        events.Dispose();
        var lines = File.ReadAllLines(events.PathFor(day));
        Assert.Equal(3, lines.Length);
        Assert.Equal("next", JsonDocument.Parse(lines[2]).RootElement.GetProperty("event").GetString());
    }
}
