using Isleforge.Engine;

namespace Isleforge.App;

/// <summary>A time-lapse as an animated PNG (browsers and image viewers play it; others show its first picture).</summary>
public sealed class AnimatedPngSink : ITimelapseSink
{
    private readonly FileStream _file;
    private readonly PngEncoder.AnimationWriter _writer;

    public AnimatedPngSink(string path, int width, int height, int fps)
    {
        _file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        _writer = PngEncoder.BeginAnimation(_file, width, height, 1.0 / fps);
    }

    public int Frames => _writer.Frames;

    public void Add(Picture frame) => _writer.Add(frame);

    public void Finish()
    {
        using (_file)
            if (_writer.Frames > 0) _writer.Finish();
    }
}
