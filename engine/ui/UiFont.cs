using System.Diagnostics;

namespace Isleforge.Engine;

/// <summary>
/// A TrueType font for labels, found by fontconfig (or at Debian's DejaVu path) the first time a window draws with
/// it; when none is found the window library's built-in font is used. Headless runs never look it up: their text is
/// measured with a fixed advance per character (see <see cref="TextLayout"/>).
/// </summary>
public sealed class UiFont
{
    private readonly string _pattern;
    private readonly string _fallbackPath;
    private string? _path;
    private bool _resolved;
    private readonly object _lock = new();

    private UiFont(string name, string pattern, string fallbackPath)
    {
        Name = name;
        _pattern = pattern;
        _fallbackPath = fallbackPath;
    }

    public static UiFont Default { get; } = new("Sans", "sans", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");

    public static UiFont Bold { get; } = new("Sans Bold", "sans:bold", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");

    public string Name { get; }

    /// <summary>The font file, or null for the built-in font. Runs fontconfig once per font; safe from any thread.</summary>
    public string? ResolvePath()
    {
        lock (_lock)
        {
            if (_resolved) return _path;
            string? found = _pattern.Length > 0 ? AskFontconfig(_pattern) : null;
            if (found == null && File.Exists(_fallbackPath)) found = _fallbackPath;
            if (found == null) Log.Warning($"No TrueType file for font '{Name}'; labels use the built-in font.");
            _path = found;
            _resolved = true;
            return _path;
        }
    }

    /// <summary>
    /// Looks the interface fonts up on a worker thread, so that a window's first text does not wait for fontconfig
    /// (a process start each). A label that needs a font before then waits for its lookup.
    /// </summary>
    public static void ResolveAhead()
    {
        foreach (var font in new[] { Default, Bold }) Task.Run(() => font.ResolvePath());
    }

    private static string? AskFontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(2000)) return null;
            string ext = Path.GetExtension(output).ToLowerInvariant();
            return p.ExitCode == 0 && (ext == ".ttf" || ext == ".otf") && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public override string ToString() => Name;
}
