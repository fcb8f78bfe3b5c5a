using System.Runtime.InteropServices;
using Isleforge.Engine;

namespace Isleforge.App;

/// <summary>
/// SIGTERM, SIGINT (Ctrl-C), SIGHUP (the terminal closed) and SIGQUIT end the game cleanly: the first one asks the
/// host to stop after the current frame, which quits the game (progress flushed, a sale in progress paid), writes the
/// report and exits with 128 + the signal's number. A second signal while that is under way ends the process at once,
/// as the signal would by default; the atomic saves leave the old or the new progress even then.
/// </summary>
public sealed class TerminationSignals : IDisposable
{
    private static readonly (PosixSignal signal, int number, string name)[] Handled =
    {
        (PosixSignal.SIGTERM, 15, "SIGTERM"),
        (PosixSignal.SIGINT, 2, "SIGINT"),
        (PosixSignal.SIGHUP, 1, "SIGHUP"),
        (PosixSignal.SIGQUIT, 3, "SIGQUIT"),
    };

    private readonly List<PosixSignalRegistration> _registrations = new();

    public TerminationSignals(StopRequest stop)
    {
        foreach (var (signal, number, name) in Handled)
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (!stop.Request(number)) return; // the second one: the default action ends the process
                    context.Cancel = true;
                    Log.Info($"{name} received: saving and quitting.");
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every signal exists everywhere (Windows has no SIGHUP or SIGQUIT); those keep their default.
            }
        }
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
