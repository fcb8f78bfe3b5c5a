/*
 * Launches the program headless with the social demo and checks the outcome twice: in the log, for
 * what each lane was answered, and in the JSON report, for the same steps in summary. The log is
 * also searched for access tokens, which must have been masked before they were written.
 */
using System.Text.Json;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.App;

[Trait("Category", "Slow")]
public sealed class SocialDemoTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleforge-social-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Headless_BothLanesLogInReadProfileAndFriendsAndShare_WithNoTokenInTheLog()
    {
        string report = Path.Combine(_dir, "r.json");
        var (code, stdout, stderr) = AppProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--frames", "300", "--framework-demo", "social",
            "--data-dir", Path.Combine(_dir, "data"), "--report", report);
        Assert.True(code == 0, stderr);
        // Both streams are joined, so the search for leaked tokens covers everything the program
        // printed, whichever stream a line went to.
        string log = stdout + stderr;
        foreach (string lane in new[] { "Offline fake", "Web page bridge" })
        {
            Assert.Contains($"[SocialDemo] {lane}: logged in as Mara Quill (1001)", log);
            Assert.Contains($"[SocialDemo] {lane}: profile of Mara Quill: id 1001, e-mail mara.quill@example.com", log);
            Assert.Contains($"[SocialDemo] {lane}: 3 friends: 1002,1003,1005", log);
        }
        Assert.Contains("[SocialDemo] Offline fake: share answered: not posted", log);
        Assert.Contains("[SocialDemo] Web page bridge: share answered: posted", log);
        // The simulated page's tokens start with "sim-"; every answer that carried one was logged without it.
        Assert.Contains("\"accessToken\":\"<hidden>\"", log);
        Assert.DoesNotContain("sim-", log);

        var lanes = JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("socialDemo");
        // The count is checked first because the loop below would pass on an empty array.
        Assert.Equal(2, lanes.GetArrayLength());
        foreach (var lane in lanes.EnumerateArray())
        {
            Assert.True(lane.GetProperty("loggedIn").GetBoolean());
            Assert.Equal(3, lane.GetProperty("friends").GetInt32());
            // True for both lanes although one share was not posted: the flag tells that an answer
            // came, not what it was.
            Assert.True(lane.GetProperty("shareAnswered").GetBoolean());
        }
    }
}
