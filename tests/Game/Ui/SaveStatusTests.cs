/*
 * Checks what the game does when its settings cannot be written: a banner gives the reason, play
 * keeps its values, a later retry saves them, and a run that ends unsaved returns a failure code.
 * Start builds the island on a temporary folder belonging to the test instance, and Dispose
 * deletes it. The tests block saving only once the host is up.
 */
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Isleforge.Game;
using Xunit;

namespace Isleforge.Tests.Game.Ui;

/// <summary>Saves made to fail by a folder standing where the settings file goes (a rename cannot replace it).</summary>
public sealed class SaveStatusTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleforge-savestatus-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Creating this path also creates its parent, which bears the settings file's name. The inner
    /// folder keeps that parent from being empty.
    /// </summary>
    private string Obstacle => Path.Combine(_dir, SettingsStore.FileName, "in-the-way");

    public void Dispose()
    {
        // A failed clean-up must not fail the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private HeadlessHost Start(int frames = 0, Action? more = null)
    {
        Input.Reset();
        var host = new HeadlessHost(new HostOptions { FixedStepsPerSecond = TestHost.StepsPerSecond, Seed = 5, DataDir = _dir, Frames = frames });
        host.Runtime.RethrowExceptions = true;
        host.Load("Island", _ =>
        {
            DefaultScene.Build(autoplay: false, effects: false);
            more?.Invoke();
        });
        // Keeps the wait between retries short, so that a retry comes soon after the obstacle is
        // gone.
        StoredSettings.Store.RetryDelay = TimeSpan.FromMilliseconds(20);
        return host;
    }

    [Fact]
    public void WhileSavesFail_TheScreenSaysWhy_ThePlayGoesOn_AndTheRetrySavesItOnceItCan()
    {
        using var host = Start();
        host.StepFrames(2);
        var banner = host.Runtime.FindObjectsOfType<SaveStatusBanner>(includeInactive: true).Single();
        Assert.False(banner._pIsShowing);

        // The file has to go first, as a directory cannot be created where a file of that name
        // exists.
        File.Delete(Path.Combine(_dir, SettingsStore.FileName));
        Directory.CreateDirectory(Obstacle);
        CurrencyController._pInstance!.SetCurrency(4242);
        Assert.True(host.StepUntil(() => banner._pIsShowing, 600), "the banner never showed");
        Assert.StartsWith(SaveStatusBanner.MESSAGE_PREFIX, banner._text!.Text);
        // More than 12 characters must follow the prefix, so the banner cannot show the prefix
        // without a reason.
        Assert.True(banner._text.Text.Length > SaveStatusBanner.MESSAGE_PREFIX.Length + 12, banner._text.Text);
        Assert.DoesNotContain('\n', banner._text.Text);
        Assert.Equal(4242, CurrencyController._pInstance._pCurrency);

        Directory.Delete(Path.Combine(_dir, SettingsStore.FileName), recursive: true);
        Assert.True(host.StepUntil(() => !banner._pIsShowing, 600), "the banner stayed after saving worked again");
        // Opens a second store on the folder, so the value is read from disk and not from the
        // running game's memory.
        Assert.Equal(4242, SettingsStore.Open(_dir).GetInt(CurrencyController.SAVE_KEY));
    }

    [Fact]
    public void ARunWhoseLastSaveFailed_EndsWithAFailureCode()
    {
        // The limit of ten frames lets Run return by itself.
        using var host = Start(frames: 10, more: () => new SceneObject("Obstacle").AddComponent<BlocksSaves>().Path = Obstacle);
        Assert.Equal(ExitCodes.Failure, host.Run());
    }

    private sealed class BlocksSaves : Component
    {
        public string Path = "";

        protected override void Start()
        {
            Directory.CreateDirectory(Path);
            // Changes a setting once the obstacle stands, so that the run has something it needs
            // to save and cannot.
            StoredSettings.SetInt("CHANGED", 1);
        }
    }
}
