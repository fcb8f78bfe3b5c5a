using Isleforge.Engine;

namespace Isleforge.App;

/// <summary>Where a time-lapse's pictures go, one after another.</summary>
public interface ITimelapseSink
{
    int Frames { get; }

    void Add(Picture frame);

    /// <summary>Ends the file; throws <see cref="IOException"/> when it could not be made.</summary>
    void Finish();
}
