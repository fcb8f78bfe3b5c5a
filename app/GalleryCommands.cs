using System.Globalization;
using Isleforge.Engine;
using Isleforge.Game;

namespace Isleforge.App;

/// <summary>
/// The gallery from the command line: <c>--gallery</c> lists the kept islands, <c>--replay ID --headless</c> rebuilds
/// one as fast as it can and says whether it ended as recorded. Neither opens the data folder's settings: they read
/// the gallery alone and keep their own settings in memory, so the stored progress is never touched.
/// </summary>
public static class GalleryCommands
{
    public static int List(CommandLine cl)
    {
        var store = OpenStore(cl, out int code);
        if (store == null) return code;
        foreach (var e in store.List())
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{e.Id}  {e.DateText}  {e.Amount}"));
        return ExitCodes.Ok;
    }

    public static int ReplayHeadless(CommandLine cl)
    {
        var store = OpenStore(cl, out int code);
        if (store == null) return code;
        var log = ReadLog(store, cl.ReplayId!);
        if (log == null) return ExitCodes.Usage;
        var result = IslandReplayer.RebuildHeadless(log);
        Console.WriteLine(Describe(cl.ReplayId!, result));
        return result.Matched ? ExitCodes.Ok : ExitCodes.Failure;
    }

    public static string Describe(string id, IslandReplayResult r) => r.Matched
        ? $"{id}: match ({r.Actual})"
        : $"{id}: MISMATCH: {r.Failure}";

    internal static IslandLog? ReadLog(GalleryStore store, string id)
    {
        if (store.Find(id) == null)
        {
            Console.Error.WriteLine($"isleforge: there is no island '{id}' in {store.Folder} (see --gallery).");
            return null;
        }
        var log = store.ReadLog(id, out string? problem);
        if (log == null) Console.Error.WriteLine($"isleforge: the island {id} cannot be replayed: {problem}.");
        return log;
    }

    internal static GalleryStore? OpenStore(CommandLine cl, out int code)
    {
        code = ExitCodes.Ok;
        try
        {
            return GalleryStore.ForDataFolder(DataPaths.DataFolder(cl.DataDir));
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"isleforge: {e.Message}");
            code = GameLauncher.ExitCodeFor(e.Problem);
            return null;
        }
    }
}
