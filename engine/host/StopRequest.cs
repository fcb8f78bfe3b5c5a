namespace Isleforge.Engine;

/// <summary>
/// A request, from any thread, that a host end its run cleanly after the current frame: the termination signals
/// set it. The first request wins; <see cref="ExitCode"/> is the signal's conventional code.
/// </summary>
public sealed class StopRequest
{
    private int _signal;

    public bool IsRequested => Volatile.Read(ref _signal) != 0;

    /// <summary>The number of the signal that asked, or 0.</summary>
    public int Signal => Volatile.Read(ref _signal);

    /// <summary>Asks for a stop; false if one was asked for already.</summary>
    public bool Request(int signal) => Interlocked.CompareExchange(ref _signal, signal, 0) == 0;

    public int ExitCode => IsRequested ? ExitCodes.ForSignal(Signal) : ExitCodes.Ok;
}
