/*
 * Turns the program's arguments into one immutable settings record, or into a single line of error
 * text when they cannot be used. The parser walks the arguments once, replacing its working record
 * with a changed copy for each option, and then checks the rules that span several options, so
 * their order on the command line does not matter there. It stops at the first problem it finds.
 * Small helpers parse bounded numbers in the invariant culture and word the errors alike. Nullable
 * properties left at null, and counts left at 0, mean the option was not given; where the default
 * is itself a valid choice, a separate flag records that it was given.
 */
using System.Globalization;
using Isleforge.Framework.Ads;

namespace Isleforge.App;

/// <summary>The parsed command line. <see cref="TryParse"/> reports bad input as an error text instead of throwing.</summary>
public sealed record CommandLine
{
    public bool Headless { get; init; }
    /// <summary>
    /// 0 means no limit was given; the parser accepts only 1 and up, so the checks can rely on 0 as
    /// "absent".
    /// </summary>
    public int Frames { get; init; }
    /// <summary>
    /// Seconds per frame, above 0 and at most 1 when parsed. An explicit value can equal this
    /// default, so FrameDeltaGiven is what tells a chosen fixed step from an untouched one.
    /// </summary>
    public double FrameDeltaTime { get; init; } = 1.0 / 60.0;
    public bool FrameDeltaGiven { get; init; }
    public int DrawLast { get; init; }
    public int Seed { get; init; }
    /// <summary>
    /// Every int, 0 included, is a valid seed, so only this flag separates "--seed 0" from no seed
    /// at all.
    /// </summary>
    public bool SeedGiven { get; init; }
    public string? DataDir { get; init; }
    public string? ReportPath { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Has meaning only together with WindowModeGiven: false is both the default and what
    /// --windowed sets.
    /// </summary>
    public bool Fullscreen { get; init; }
    /// <summary>--windowed, --fullscreen or --resolution was given: it wins over the stored choice for this run.</summary>
    public bool WindowModeGiven { get; init; }
    public bool ResolutionGiven { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Help { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>
    /// Stored in lower case by the parser, so readers may compare it exactly with pointer, keys or
    /// gamepad.
    /// </summary>
    public string AutoplayInput { get; init; } = "pointer";
    /// <summary>
    /// Checked without regard to case but kept as typed, so "Snow" stays "Snow" and readers have to
    /// ignore case as well. ShowScreen follows the same rule.
    /// </summary>
    public string? Environment { get; init; }
    public string? ShowScreen { get; init; }
    public string? SettingsSoakDir { get; init; }
    public string? SaveTracePath { get; init; }
    /// <summary>
    /// A multiplier above 0 and at most 100; 1 leaves the capacities as they are.
    /// </summary>
    public float MagmaFactor { get; init; } = 1f;
    public bool Version { get; init; }
    public double SlowStartup { get; init; }
    public int CrashAfter { get; init; }
    public LocalAdNetworkBehaviour Ads { get; init; } = LocalAdNetworkBehaviour.Default;
    public bool FakeAds { get; init; }
    /// <summary>
    /// The raw text, already known to be accepted by AdvertPreview.TryParse but not converted; a
    /// reader calls that method again to get the advert type.
    /// </summary>
    public string? Advert { get; init; }
    /// <summary>
    /// Null and empty differ: null means the option was absent, while an empty text is an explicit
    /// choice of the device clock.
    /// </summary>
    public string? TimeServer { get; init; }
    public string? SceneBundle { get; init; }
    public (string Scene, string File)? ExportScene { get; init; }
    public string? ExportIconsDir { get; init; }
    public string? FrameworkDemo { get; init; }
    public bool Gallery { get; init; }
    public string? ReplayId { get; init; }
    public (string Id, string File)? ExportTimelapse { get; init; }
    public int TimelapseSpeed { get; init; } = 4;
    public (int Width, int Height) TimelapseSize { get; init; } = (960, 540);
    /// <summary>
    /// Lets a reader tell an explicit 960x540 from the default, which matters because the help text
    /// promises a smaller default for an animated PNG.
    /// </summary>
    public bool TimelapseSizeGiven { get; init; }

    /// <summary>
    /// Written by hand and not derived from the parser: a new option, a changed default or a
    /// changed set of accepted names has to be updated here as well. The closing quotes set the
    /// indentation that is stripped from each line, so moving them shifts the whole text.
    /// </summary>
    public const string Usage = """
        Usage: isleforge [options]

          --headless             run without a window, sound or GPU (needs --frames)
          --frames N             stop after N frames
          --frame-dt SECONDS     fixed frame delta (default 0.0166667; window runs use the clock without it)
          --draw-last N          with a window and --frames: draw only the last N frames, stepping the ones
                                 before at the fixed frame delta (quick screenshots of a grown island)
          --seed S               seed of the random source (default: from the clock)
          --data-dir DIR         keep stored settings in DIR instead of the user's data folder
          --report FILE          write a JSON summary of the run to FILE at exit
          --screenshot FILE      save the last frame as a PNG (window only)
          --windowed             run in a window (default: as last chosen in the menu)
          --fullscreen           run full screen, for this run
          --resolution WxH       window size for this run (default: as last chosen, else 1280x720)
          --autoplay             let a seeded player play the game
          --autoplay-input HOW   how it presses: pointer (default), keys or gamepad (focus navigation only)
          --environment NAME     start in an environment (tropical, snow, alien, underwater); for demos
          --screen NAME          go to a screen (building, selling, shop, menu, sinking, gallery) and stay; with
                                 --autoplay, once the player gets there by itself; for screenshots
          --ads LIST             how the local advert network behaves, e.g. fill=0.7,latency=1.5,fail=show;
                                 failures: show, load, never-closes, reward-after-close, no-reward
                                 (default: fill=1,latency=1)
          --time-server URL      take the time from this web server's Date header (HTTPS unless the URL says
                                 otherwise; default: the TIME_SERVER setting, empty: the device clock)
          --scene-bundle FILE    start the island from a scene bundle (falls back to the built-in island)
          --export-scene NAME FILE  write the built-in scene NAME (Island) as a scene bundle, then exit
          --gallery              list the islands kept in the gallery, one a line (id, date, value), then exit
          --replay ID            rebuild a kept island from its log and watch it (with --headless: rebuild it
                                 as fast as possible and print whether it ended as recorded; exit 1 if not)
          --export-timelapse ID FILE  draw a kept island's replay off screen into FILE (.mp4 or .webm through
                                 ffmpeg, where installed; .png as an animated PNG), then exit; needs a display
          --speed N              time-lapse speed: 1, 4 (default) or 16 times
          --size WxH             time-lapse picture size (default 960x540; 384x216 for an animated PNG)
          --version              print the version and the source revision, then exit
          --help                 show this text

        Developer options:
          --slow-startup SECONDS add a start-up job that takes this long (to see the loading screen)
          --crash-after N        fail inside the engine at frame N (to test the crash file)
          --settings-soak DIR    save settings to DIR in a loop until killed (crash-safety tests)
          --fake-ads             serve adverts with the development fake and its viewer instead of the network
          --advert NAME          show an interstitial or a rewarded advert over the game and hold it (screenshots)
          --export-icons DIR     write the program's icon (PNGs, SVG, .ico, .icns) into DIR, then exit
          --framework-demo NAME  a framework gallery instead of the game: social (log in, profile, friends, share)
          --save-trace FILE      append a line to FILE for every save of progress (crash harness)
          --magma-factor F       scale every magma level's capacity by F, for short islands

        Exit codes: 0 done, 1 something could not be saved or written, 2 bad options or an unusable data folder,
        3 the data folder is in use by another copy, 70 a crash, 128 + N ended by signal N (143 for SIGTERM).
        """;

    /// <summary>
    /// Returns true with the parsed record and a null error, or false with an error text and a
    /// record that holds only defaults. Options are matched exactly and in their written case. When
    /// one is repeated the last value wins, so "--frames 10 --frames 20" gives 20.
    /// </summary>
    public static bool TryParse(string[] args, out CommandLine result, out string? error)
    {
        var c = new CommandLine();
        error = null;
        // Gives the out parameter a value for the early returns. Each "with" below makes a new
        // record and rebinds only c, so result keeps pointing at the untouched defaults until the
        // end of the method.
        result = c;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the current option's value by moving the loop's own index, so the loop does
            // not see the value as an option. For "--frames 60" at index 0 it returns "60" and
            // leaves i at 1, and the loop goes on at 2. At the end of the arguments it returns
            // null and leaves i alone.
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": c = c with { Headless = true }; break;
                case "--windowed": c = c with { Fullscreen = false, WindowModeGiven = true }; break;
                case "--fullscreen": c = c with { Fullscreen = true, WindowModeGiven = true }; break;
                // Only sets a flag; parsing goes on, so a bad option further along still makes the
                // whole call fail.
                case "--help" or "-h": c = c with { Help = true }; break;
                case "--autoplay": c = c with { Autoplay = true }; break;
                case "--version": c = c with { Version = true }; break;
                case "--fake-ads": c = c with { FakeAds = true }; break;
                case "--gallery": c = c with { Gallery = true }; break;
                case "--replay":
                {
                    string? v = Next();
                    // A value beginning with two dashes counts as missing. Without this, "--replay
                    // --headless" would take "--headless" as the id and silently lose that option.
                    if (string.IsNullOrWhiteSpace(v) || v.StartsWith("--", StringComparison.Ordinal)) return Fail(a, "an island's id (see --gallery)", out error);
                    c = c with { ReplayId = v };
                    break;
                }
                case "--export-timelapse":
                {
                    // The two calls run from left to right, which fixes the order as id, then
                    // file. With one argument left, the id takes it and file becomes null, which
                    // the next check reports.
                    string? id = Next(), file = Next();
                    if (string.IsNullOrWhiteSpace(id) || string.IsNullOrWhiteSpace(file) || id.StartsWith("--", StringComparison.Ordinal) || file.StartsWith("--", StringComparison.Ordinal))
                        return Fail(a, "an island's id and a file", out error);
                    c = c with { ExportTimelapse = (id, file) };
                    break;
                }
                case "--speed":
                    // The range check alone would let 8 through; the pattern after it narrows the
                    // range to the three speeds. A missing value arrives as null, which TryInt
                    // refuses, so it gets the same message.
                    if (!TryInt(Next(), 1, 16, out int speed) || speed is not (1 or 4 or 16)) return Fail(a, "1, 4 or 16", out error);
                    c = c with { TimelapseSpeed = speed };
                    break;
                case "--size":
                {
                    string? v = Next();
                    var parts = v?.Split('x', 'X');
                    // "960x540" splits into two parts and passes; "960" and "960x540x2" fail on
                    // the part count, and a missing value leaves parts null, which the pattern
                    // also refuses. Both sides must be even because the video export encodes as
                    // yuv420p, which stores colour at half the width and half the height: 961x540
                    // is refused.
                    if (parts is not { Length: 2 } || !TryInt(parts[0], 16, 3840, out int w) || !TryInt(parts[1], 16, 2160, out int h) || w % 2 != 0 || h % 2 != 0)
                        return Fail(a, "an even size such as 960x540, at most 3840x2160", out error);
                    c = c with { TimelapseSize = (w, h), TimelapseSizeGiven = true };
                    break;
                }
                case "--ads":
                {
                    string? v = Next();
                    if (v == null || v.StartsWith("--", StringComparison.Ordinal)) return Fail(a, "a list such as fill=0.7,latency=1.5,fail=show", out error);
                    // The list's own parser supplies the reason, and the line below adds the
                    // option's name in front and the full stop after it.
                    if (!LocalAdNetworkBehaviour.TryParse(v, out var ads, out string? adsError))
                    {
                        error = $"--ads: {adsError}.";
                        return false;
                    }
                    c = c with { Ads = ads };
                    break;
                }
                case "--frames":
                    if (!TryInt(Next(), 1, int.MaxValue, out int frames)) return Fail(a, "a whole number of frames of at least 1", out error);
                    c = c with { Frames = frames };
                    break;
                case "--draw-last":
                    if (!TryInt(Next(), 1, int.MaxValue, out int drawn)) return Fail(a, "a whole number of frames of at least 1", out error);
                    c = c with { DrawLast = drawn };
                    break;
                case "--magma-factor":
                {
                    string? v = Next();
                    // The range is written as a negated "inside" test on purpose of NaN: float
                    // parsing accepts "NaN" and every comparison with it is false, so it is
                    // refused here, whereas testing for "outside" would let it pass.
                    if (v == null || !float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float factor) || !(factor > 0 && factor <= 100))
                        return Fail(a, "a factor above 0 and at most 100", out error);
                    c = c with { MagmaFactor = factor };
                    break;
                }
                case "--crash-after":
                    if (!TryInt(Next(), 1, int.MaxValue, out int crashFrame)) return Fail(a, "a frame number of at least 1", out error);
                    c = c with { CrashAfter = crashFrame };
                    break;
                case "--seed":
                    // The bounds span the whole int range, so what fails is text that is not a
                    // whole number or does not fit, such as 2147483648. Negative seeds work, since
                    // a single leading dash is not taken for an option.
                    if (!TryInt(Next(), int.MinValue, int.MaxValue, out int seed)) return Fail(a, "a whole number", out error);
                    c = c with { Seed = seed, SeedGiven = true };
                    break;
                case "--frame-dt":
                {
                    if (!TrySeconds(Next(), 1, out double dt)) return Fail(a, "a number of seconds above 0 and at most 1", out error);
                    c = c with { FrameDeltaTime = dt, FrameDeltaGiven = true };
                    break;
                }
                case "--slow-startup":
                {
                    if (!TrySeconds(Next(), 600, out double seconds)) return Fail(a, "a number of seconds above 0 and at most 600", out error);
                    c = c with { SlowStartup = seconds };
                    break;
                }
                case "--data-dir":
                case "--report":
                case "--screenshot":
                case "--environment":
                case "--screen":
                case "--autoplay-input":
                case "--settings-soak":
                case "--save-trace":
                case "--framework-demo":
                case "--advert":
                {
                    string? v = Next();
                    // Shared by options that take one non-blank text. The inner switch only picks
                    // the wording of the error; an option without its own arm there is described
                    // as expecting a path.
                    if (string.IsNullOrWhiteSpace(v) || v.StartsWith("--", StringComparison.Ordinal)) return Fail(a, a switch { "--environment" => "an environment name", "--screen" => "a screen name", "--autoplay-input" => "pointer, keys or gamepad", "--framework-demo" => "a demo name", "--advert" => "an advert type", _ => "a path" }, out error);
                    // Must stay in step with the case labels above: a label added there without an
                    // arm here would fall to the last arm and overwrite Environment.
                    c = a switch
                    {
                        "--data-dir" => c with { DataDir = v },
                        "--report" => c with { ReportPath = v },
                        "--screenshot" => c with { ScreenshotPath = v },
                        "--settings-soak" => c with { SettingsSoakDir = v },
                        "--save-trace" => c with { SaveTracePath = v },
                        "--screen" => c with { ShowScreen = v },
                        "--autoplay-input" => c with { AutoplayInput = v.ToLowerInvariant() },
                        "--advert" => c with { Advert = v },
                        "--framework-demo" => c with { FrameworkDemo = v },
                        _ => c with { Environment = v },
                    };
                    break;
                }
                case "--time-server":
                {
                    // An empty address is allowed: it means the device clock.
                    string? v = Next();
                    if (v == null || v.StartsWith("--", StringComparison.Ordinal)) return Fail(a, "a web address (or \"\" for the device clock)", out error);
                    c = c with { TimeServer = v };
                    break;
                }
                case "--scene-bundle":
                {
                    string? v = Next();
                    if (string.IsNullOrWhiteSpace(v) || v.StartsWith("--", StringComparison.Ordinal)) return Fail(a, "a path", out error);
                    c = c with { SceneBundle = v };
                    break;
                }
                case "--export-scene":
                {
                    string? scene = Next(), file = Next();
                    // Checks only that both texts are present; whether a scene of that name exists
                    // is not decided here.
                    if (string.IsNullOrWhiteSpace(scene) || string.IsNullOrWhiteSpace(file) || file.StartsWith("--", StringComparison.Ordinal))
                        return Fail(a, "a scene name and a file", out error);
                    c = c with { ExportScene = (scene, file) };
                    break;
                }
                case "--export-icons":
                {
                    string? v = Next();
                    if (string.IsNullOrWhiteSpace(v) || v.StartsWith("--", StringComparison.Ordinal)) return Fail(a, "a folder", out error);
                    c = c with { ExportIconsDir = v };
                    break;
                }
                case "--resolution":
                {
                    string? v = Next();
                    var parts = v?.Split('x', 'X');
                    // Each side may be 64 to 16384 and, unlike --size, may be odd, as no video is
                    // encoded from it.
                    if (parts is not { Length: 2 } || !TryInt(parts[0], 64, 16384, out int w) || !TryInt(parts[1], 64, 16384, out int h))
                        return Fail(a, "a size such as 1280x720", out error);
                    c = c with { Width = w, Height = h, ResolutionGiven = true };
                    break;
                }
                default:
                    // Also reached by a stray value: in "--frames 10 20" the 10 is consumed by its
                    // option and the 20 is reported as unknown.
                    error = $"Unknown option '{a}'.";
                    return false;
            }
        }
        // Gallery work that ends by itself and so needs no frame count. A replay counts only when
        // headless, where it is rebuilt as fast as possible; in a window it is watched.
        bool galleryCommand = c.Gallery || c.ExportTimelapse != null || (c.ReplayId != null && c.Headless);
        // Frames is 0 only when --frames was absent. The exempt options do one job and exit. A
        // headless --export-timelapse is let through here too, so that it reaches the more exact
        // message further down instead of being told to add --frames.
        if (c.Headless && c.Frames == 0 && !c.Help && !c.Version && c.ExportScene == null && c.ExportIconsDir == null && !galleryCommand)
        {
            error = "--headless needs --frames N: a headless run has no window to close.";
            return false;
        }
        // Picking out the last N frames takes a known total, so a frame limit is required along
        // with the window.
        if (c.DrawLast > 0 && (c.Headless || c.Frames == 0))
        {
            error = "--draw-last needs a window and --frames N.";
            return false;
        }
        if (c.Headless && c.ScreenshotPath != null)
        {
            error = "--screenshot needs a window; it cannot be used with --headless.";
            return false;
        }
        // Compared in exact case, unlike the environment and screen names: "Social" is refused.
        if (c.FrameworkDemo is not (null or "social"))
        {
            error = $"Unknown framework demo '{c.FrameworkDemo}': use social.";
            return false;
        }
        // The lower-cased copy serves the comparison only. The accepted names are repeated in the
        // error text and in Usage, so a new environment has to be added in all three places.
        if (c.Environment != null && !new[] { "tropical", "snow", "alien", "underwater" }.Contains(c.Environment.ToLowerInvariant()))
        {
            error = $"Unknown environment '{c.Environment}': use tropical, snow, alien or underwater.";
            return false;
        }
        // The value was lower-cased when it was read, so "Keys" passes this exact comparison.
        if (c.AutoplayInput is not ("pointer" or "keys" or "gamepad"))
        {
            error = $"Unknown autoplay input '{c.AutoplayInput}': use pointer, keys or gamepad.";
            return false;
        }
        if (c.ShowScreen != null && !new[] { "building", "selling", "shop", "menu", "sinking", "gallery" }.Contains(c.ShowScreen.ToLowerInvariant()))
        {
            error = $"Unknown screen '{c.ShowScreen}': use building, selling, shop, menu, sinking or gallery.";
            return false;
        }
        // Leaves the list of names to AdvertPreview, so that both places accept the same ones; the
        // converted type is dropped and only the text is kept.
        if (c.Advert != null && !AdvertPreview.TryParse(c.Advert, out _))
        {
            error = $"Unknown advert '{c.Advert}': use interstitial or rewarded.";
            return false;
        }
        if (c.ExportTimelapse != null && c.Headless)
        {
            error = "--export-timelapse draws the replay: it needs a display (or Xvfb), not --headless.";
            return false;
        }
        // Counts how many of the three were given. For example, --gallery with --replay makes 1 +
        // 0 + 1 = 2 and is refused, while none or one passes.
        if ((c.ReplayId != null ? 1 : 0) + (c.ExportTimelapse != null ? 1 : 0) + (c.Gallery ? 1 : 0) > 1)
        {
            error = "--gallery, --replay and --export-timelapse each run alone: give one of them.";
            return false;
        }
        // The only place where parsed values reach the caller, after every check has passed. A new
        // rule belongs above this line.
        result = c;
        return true;
    }

    /// <summary>
    /// Both bounds are inclusive. Null, blank text, fractions, digit grouping and numbers too big
    /// for an int return false; a leading sign and surrounding spaces are accepted. Use the value
    /// only on true: "20" with bounds 1 and 16 returns false yet leaves 20 in it.
    /// </summary>
    private static bool TryInt(string? s, int min, int max, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>
    /// Zero is excluded and the maximum included. The decimal sign is a point whatever the system's
    /// language, and "1e-2" is accepted. NaN fails the first comparison and infinity the second, so
    /// a true result is a finite, positive number.
    /// </summary>
    private static bool TrySeconds(string? s, double max, out double value) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value > 0 && value <= max;

    /// <summary>
    /// Returns false every time, so a caller can set the error and leave in one statement. Expected
    /// has to read on from "expects" and carry no full stop: "--speed" with "1, 4 or 16" gives
    /// "--speed expects 1, 4 or 16."
    /// </summary>
    private static bool Fail(string option, string expected, out string? error)
    {
        error = $"{option} expects {expected}.";
        return false;
    }
}
