using System.Diagnostics;
using Isleforge.Engine;
using Isleforge.Game;
using Isleforge.Tests.Support;
using Raylib_cs;
using Xunit;
using Xunit.Abstractions;

namespace Isleforge.Tests.App;

/// <summary>
/// Presses that begin and end between two frames, sent as real X input to the game's window (under Xvfb in CI):
/// each must turn the camera, at 5 frames a second and at 60.
/// </summary>
[Trait("Category", "Slow")]
public sealed class QuickPressWindowTests
{
    private const uint KeysymE = 0x65, KeysymF12 = 0xFFC9;

    [WindowFact(NeedsXTest = true)]
    public void ClicksAndKeyTapsShorterThanAFrame_EachTurnTheCamera()
    {
        using var x = XTestInput.Open() ?? throw new InvalidOperationException("the X test extension went away");
        using var host = new WindowHost(new HostOptions { Seed = 1, InMemorySettings = true, Width = 960, Height = 540, VSync = false, Antialiasing = false });
        host.Runtime.RethrowExceptions = true;
        Assert.True(WindowEventHooks.Installed, "the window's input callbacks were not installed");
        DefaultScene.Load(host.Runtime);
        for (int i = 0; i < 300 && Screen_Building._pInstance?._pCanInteract != true; i++) host.RunFrame(1 / 30.0);
        var screen = Screen_Building._pInstance!;
        var camera = CameraController._pInstance!;
        var button = PointerSimulator.CenterOf(screen._turnRightButton!);
        var window = Raylib.GetWindowPosition();
        x.MoveTo((int)(window.X + button.X), (int)(window.Y + button.Y));
        Frames(host, 2, 60);

        int Turns(Action press, int fps, int count)
        {
            int turns = 0;
            for (int i = 0; i < count; i++)
            {
                float before = camera._pTargetAngle;
                press();
                // The frame that polls the events, then the one that handles them.
                Frames(host, 2, fps);
                if (MathX.Remainder(before - 90f, 360f) == camera._pTargetAngle) turns++;
                Frames(host, 1, fps);
            }
            return turns;
        }

        foreach (int fps in new[] { 5, 60 })
        {
            Assert.Equal(6, Turns(x.Tap, fps, 6));
            Assert.Equal(3, Turns(() => x.TapKey(KeysymE), fps, 3));
        }
        // A 50 ms click at 60 frames a second: held across about three frames.
        Assert.Equal(12, Turns(() =>
        {
            x.Button(true);
            Frames(host, 3, 60);
            x.Button(false);
        }, 60, 12));
    }

    [WindowFact(NeedsXTest = true)]
    public void F12_SavesThePictureAtTheWindowsSize_InThePicturesFolder_AndSaysSo_InTheStoredWindowSize_AndNothingElse()
    {
        using var x = XTestInput.Open() ?? throw new InvalidOperationException("the X test extension went away");
        var pictures = Directory.CreateTempSubdirectory("isleforge-pictures");
        string? before = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", pictures.FullName);
        // The window library's own screenshot key is F12 too: it must not also drop a file in the working folder.
        string workingBefore = Environment.CurrentDirectory;
        var working = pictures.CreateSubdirectory("working");
        Environment.CurrentDirectory = working.FullName;
        try
        {
            // The size chosen in the menu last time wins over the default one.
            string data = Path.Combine(pictures.FullName, "data");
            var store = SettingsStore.Open(data);
            store.SetString(WindowSettings.WINDOW_SIZE_KEY, "800x600");
            store.Save();
            using var host = new WindowHost(new HostOptions
            {
                Seed = 1, DataDir = data, Width = 640, Height = 360, UseStoredWindowSize = true, VSync = false, Antialiasing = false,
            });
            Assert.Equal((800, 600), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            host.Runtime.RethrowExceptions = true;
            DefaultScene.Load(host.Runtime);
            Frames(host, 30, 60);
            var photo = host.Runtime.FindObjectsOfType<PhotoMode>().Single();
            var window = Raylib.GetWindowPosition();
            x.MoveTo((int)window.X + 400, (int)window.Y + 300);
            // Held across frames, as a player presses it, so that the window library sees it too.
            x.Key(KeysymF12, down: true);
            Frames(host, 3, 60);
            x.Key(KeysymF12, down: false);
            Frames(host, 4, 60);

            string saved = photo._pLastSaved ?? throw new Xunit.Sdk.XunitException("no picture was saved");
            Assert.Equal(Path.Combine(pictures.FullName, PhotoMode.FOLDER), Path.GetDirectoryName(saved));
            Assert.Matches(@"^island-\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d\.png$", Path.GetFileName(saved));
            var png = PngImage.Load(saved);
            Assert.Equal((800, 600), (png.Width, png.Height));
            Assert.Contains(Path.GetFileName(saved), photo._confirmation!._pShowing);
            Assert.Empty(working.GetFiles());
        }
        finally
        {
            Environment.CurrentDirectory = workingBefore;
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", before);
            pictures.Delete(true);
        }
    }

    /// <summary>Runs frames paced to a rate: each frame steps by 1/fps and takes at least that long.</summary>
    private static void Frames(WindowHost host, int count, int fps)
    {
        for (int i = 0; i < count; i++)
        {
            var clock = Stopwatch.StartNew();
            host.RunFrame(1.0 / fps);
            int rest = 1000 / fps - (int)clock.ElapsedMilliseconds;
            if (rest > 0) Thread.Sleep(rest);
        }
    }
}
