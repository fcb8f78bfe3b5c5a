using Xunit;

namespace Isleforge.Tests.Support;

/// <summary>
/// A test that opens a window or drives the app's window: without a display it is reported as skipped (never as
/// passed), so a run without one can be told apart from a full run by its summary. CI runs it under xvfb-run.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>The test injects input through the X server's test extension, so it also needs that extension.</summary>
    public bool NeedsXTest { get; set; }

    public override string? Skip
    {
        get => base.Skip ?? (!AppProcess.HasDisplay ? "no display: run under xvfb-run to include this window test"
            : NeedsXTest && !XTestInput.Available ? "the display has no X test extension" : null);
        set => base.Skip = value;
    }
}
