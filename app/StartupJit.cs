using System.Runtime;
using Isleforge.Engine;

namespace Isleforge.App;

/// <summary>
/// The runtime's start-up profile: the methods compiled from the start to the island's first frame are recorded in
/// the data folder, and the next start compiles them on a worker thread ahead of their first call, so the main
/// thread waits less for the compiler. The file is only a hint: a missing, old or damaged one costs nothing but
/// that speed.
/// </summary>
internal static class StartupJit
{
    public const string FILE_NAME = "startup.jitprofile";

    /// <summary>Starts recording, and compiling what the last start recorded; not for a run that keeps nothing on disk.</summary>
    public static void Start(string? dataDir, bool inMemory)
    {
        if (inMemory) return;
        try
        {
            ProfileOptimization.SetProfileRoot(DataPaths.DataFolder(dataDir));
            ProfileOptimization.StartProfile(FILE_NAME);
        }
        catch (DataFolderException)
        {
            // No data folder: the program starts without the profile.
        }
    }

    /// <summary>Ends the recording (which writes it) at the first step after the scene has become the active one.</summary>
    public static void StopOnceActive(WindowHost window, string sceneName)
    {
        bool stopped = false;
        window.BeforeStep += _ =>
        {
            if (stopped || window.Runtime.ActiveScene.Name != sceneName) return;
            stopped = true;
            ProfileOptimization.StartProfile(null);
        };
    }
}
