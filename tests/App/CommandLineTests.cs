/*
 * Checks the command line at two levels. The parser tests call CommandLine.TryParse directly and
 * look at the parsed values or the error text. The slow tests start the real executable and check
 * that a refused start ends with exit code 2 and a readable message on standard error.
 */
using Isleforge.App;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.App;

public class CommandLineTests
{
    [Fact]
    public void ParsesTheDocumentedOptions()
    {
        // The value -3 shows that a leading dash does not by itself make a value an option, while
        // "--report --headless" is refused below. Gamepad is given with a capital and must come
        // back in lower case.
        Assert.True(CommandLine.TryParse(new[] { "--headless", "--frames", "600", "--seed", "-3", "--report", "r.json",
            "--data-dir", "d", "--frame-dt", "0.02", "--resolution", "800x600", "--fullscreen", "--screen", "shop",
            "--ads", "fill=0.7,latency=1.5,fail=never-closes", "--fake-ads", "--autoplay-input", "Gamepad" }, out var c, out _));
        Assert.True(c.Headless);
        Assert.Equal(600, c.Frames);
        Assert.Equal(-3, c.Seed);
        Assert.True(c.SeedGiven);
        Assert.Equal("r.json", c.ReportPath);
        Assert.Equal("d", c.DataDir);
        Assert.Equal(0.02, c.FrameDeltaTime);
        Assert.Equal((800, 600), (c.Width, c.Height));
        Assert.True(c.Fullscreen);
        Assert.Equal("shop", c.ShowScreen);
        Assert.Equal("fill=0.7,latency=1.5,fail=never-closes", c.Ads.ToString());
        Assert.True(c.FakeAds);
        Assert.Equal("gamepad", c.AutoplayInput);

        // The gallery's commands run alone: a headless replay and a listing need no frame count.
        Assert.True(CommandLine.TryParse(new[] { "--replay", "20270101-000000-000", "--headless" }, out var replay, out _));
        Assert.Equal("20270101-000000-000", replay.ReplayId);
        // This option takes two values, the recording's id and the output file; the rejected rows
        // below include one with the file left out.
        Assert.True(CommandLine.TryParse(new[] { "--export-timelapse", "20270101-000000-000", "out.webm", "--speed", "16", "--size", "640x360" }, out var export, out _));
        Assert.Equal((("20270101-000000-000", "out.webm"), 16, (640, 360)), (export.ExportTimelapse!.Value, export.TimelapseSpeed, export.TimelapseSize));
    }

    /// <summary>
    /// Each row is one whole command line, gathered into the args array. The rows cover unknown
    /// options, missing or unreadable values, values out of range and options that are refused in
    /// that combination, such as --gallery with --replay.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "1.5")]
    [InlineData("--resolution", "800")]
    [InlineData("--frame-dt", "0")]
    [InlineData("--report", "--headless")]
    [InlineData("--headless")]
    [InlineData("--environment", "lava")]
    [InlineData("--screen", "options")]
    [InlineData("--draw-last", "30")]
    [InlineData("--headless", "--frames", "60", "--draw-last", "30")]
    [InlineData("--ads", "fill=2")]
    [InlineData("--ads", "fail=often")]
    [InlineData("--magma-factor", "0")]
    [InlineData("--framework-demo", "ads")]
    [InlineData("--autoplay-input", "mouse")]
    [InlineData("--replay")]
    [InlineData("--export-timelapse", "20270101-000000-000")]
    [InlineData("--export-timelapse", "20270101-000000-000", "out.mp4", "--headless")]
    [InlineData("--speed", "3")]
    [InlineData("--size", "961x540")]
    [InlineData("--gallery", "--replay", "20270101-000000-000")]
    public void RejectsMalformedInputWithAMessage(params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out string? error));
        // Only the presence of a message is required here; the executable test below checks
        // wording.
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Trait("Category", "Slow")]
    [Fact]
    public void TheExecutable_ExitsWith2AndTheUsageOnBadArguments()
    {
        var (code, _, err) = AppProcess.Run(TimeSpan.FromMinutes(1), "--frames", "x");
        Assert.Equal(2, code);
        Assert.Contains("--frames expects", err);
        Assert.Contains("Usage: isleforge", err);
    }

    [Trait("Category", "Slow")]
    [Fact]
    public void WithoutADisplay_TheWindowedGame_SaysSoInOneLineAndExitsWith2()
    {
        // On other systems the test returns at once and counts as passed, since DISPLAY is what
        // decides whether a window can open only on Linux.
        if (!OperatingSystem.IsLinux()) return;
        var psi = AppProcess.StartInfo("--frames", "5");
        // Changes the child's environment only; the test process keeps its own DISPLAY.
        psi.Environment.Remove("DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        // The streams are read before waiting, because a child blocked on a full error pipe would
        // never exit.
        string err = p.StandardError.ReadToEnd(), stdout = p.StandardOutput.ReadToEnd();
        // ExitCode throws while the process is still running, so the exit has to be confirmed
        // first.
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(2, p.ExitCode);
        // Trim drops the line ending, and the exact match then rules out a stack trace or usage
        // text around the message.
        Assert.Equal("no display: run with --headless, or set DISPLAY", err.Trim());
        Assert.Equal("", stdout);
    }
}
