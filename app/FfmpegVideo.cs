using System.Diagnostics;
using Isleforge.Engine;

namespace Isleforge.App;

/// <summary>
/// A time-lapse as a video through the system's ffmpeg: raw pictures piped in, H.264 in MP4 (or VP9 in WebM) out,
/// in the pixel format every browser plays.
/// </summary>
public sealed class FfmpegVideo : ITimelapseSink
{
    private readonly Process _ffmpeg;
    private readonly Stream _input;
    private readonly int _width, _height;

    public FfmpegVideo(string path, int width, int height, int fps)
    {
        _width = width;
        _height = height;
        bool webm = path.EndsWith(".webm", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{width}x{height}", "-r", fps.ToString(System.Globalization.CultureInfo.InvariantCulture), "-i", "-" })
            psi.ArgumentList.Add(a);
        var codec = webm
            ? new[] { "-c:v", "libvpx-vp9", "-b:v", "0", "-crf", "34", "-pix_fmt", "yuv420p" }
            : new[] { "-c:v", "libx264", "-preset", "medium", "-crf", "23", "-pix_fmt", "yuv420p", "-movflags", "+faststart" };
        foreach (var a in codec) psi.ArgumentList.Add(a);
        // After every option: a file name that starts with a dash is still a file.
        psi.ArgumentList.Add(Path.GetFullPath(path));
        _ffmpeg = Process.Start(psi) ?? throw new IOException("ffmpeg did not start");
        _ffmpeg.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) Log.Warning("ffmpeg: " + e.Data); };
        _ffmpeg.BeginErrorReadLine();
        _input = _ffmpeg.StandardInput.BaseStream;
    }

    public int Frames { get; private set; }

    /// <summary>Whether an ffmpeg is on the PATH.</summary>
    public static bool IsInstalled() => SystemTools.IsInstalled("ffmpeg");

    public void Add(Picture frame)
    {
        if (frame.Width != _width || frame.Height != _height) throw new ArgumentException("Every frame has the video's size.", nameof(frame));
        _input.Write(frame.Rgba);
        Frames++;
    }

    public void Finish()
    {
        _input.Close();
        if (!_ffmpeg.WaitForExit(120_000))
        {
            _ffmpeg.Kill();
            throw new IOException("ffmpeg did not finish within two minutes");
        }
        _ffmpeg.WaitForExit();
        if (_ffmpeg.ExitCode != 0) throw new IOException($"ffmpeg failed (exit code {_ffmpeg.ExitCode})");
    }
}
