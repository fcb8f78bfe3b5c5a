namespace Isleforge.Engine;

/// <summary>The process's exit codes.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>Something the run had to write could not be written: progress, the report, a screenshot, the log.</summary>
    public const int Failure = 1;

    /// <summary>Bad options, or a data folder that cannot be used.</summary>
    public const int Usage = 2;

    /// <summary>Another copy of the game holds the data folder.</summary>
    public const int InUse = 3;

    /// <summary>
    /// The code of a finished run: a failure when something it had to write (<paramref name="wroteAll"/>, and the
    /// last save of progress) was not written, else the stopping signal's code, else 0.
    /// </summary>
    public static int ForRun(StopRequest stop, bool wroteAll)
    {
        if (StoredSettings.SaveError is { } error)
        {
            Log.Error($"Progress could not be saved: {error}.");
            return Failure;
        }
        return wroteAll ? stop.ExitCode : Failure;
    }

    /// <summary>The shell's convention for a run ended by a signal: 128 + its number (143 for SIGTERM).</summary>
    public static int ForSignal(int signal) => 128 + signal;
}
