using System.Globalization;
using Isleforge.Engine;
using Isleforge.Game;

namespace Isleforge.Bench;

/// <summary>
/// The first hours' balance, played by the seeded autoplayer from a fresh save: 300,000 frames (83 minutes of game
/// at 60 frames a second) headless. Prints a row per island sold (magma level, how it was sold, what it paid, what
/// was bought while it was built), then on which island each unlock was bought, and checks the promises the
/// balance makes: the first animal within the first few islands, three kinds of life alive at once within 30,000
/// frames, the first new environment within 36,000 frames (ten minutes). `balance 30000` plays a shorter run.
/// </summary>
public static class BalanceBench
{
    private const int DefaultFrames = 300_000, KindsByFrame = 30_000, FirstAnimalByIsland = 3, FirstEnvironmentByFrame = 36_000;

    private static readonly UnlockItem.eUnlockType[] NewEnvironments =
        { UnlockItem.eUnlockType.WINTER_MODE, UnlockItem.eUnlockType.ALIEN_MODE, UnlockItem.eUnlockType.UNDERWATER_MODE };

    private static readonly UnlockItem.eUnlockType[] Animals =
        { UnlockItem.eUnlockType.GOAT, UnlockItem.eUnlockType.TURTLE, UnlockItem.eUnlockType.NESTING_BIRD };

    /// <summary>Plays and prints the run; 1 when a check fails.</summary>
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int f) ? f : DefaultFrames;
        using var host = new HeadlessHost(new HostOptions { FixedStepsPerSecond = Game.GlobalValues.Physics.STEPS_PER_SECOND, Seed = 3, InMemorySettings = true, FrameDeltaTime = 1.0 / 60.0 });
        host.Load(DefaultScene.Name, _ => DefaultScene.Build(autoplay: true, effects: false));

        var bought = new Dictionary<UnlockItem.eUnlockType, int>();
        int firstEnvironmentFrame = int.MaxValue;
        var boughtMagma = new Dictionary<int, int>();
        var since = new List<string>();
        int sold = 0, kindsAtCheck = -1;
        long paid = 0;
        Console.WriteLine(" island | frame   | magma level | sale     |    paid | currency | bought while it was built");
        for (int frame = 1; frame <= frames; frame++)
        {
            host.Step();
            var economy = CurrencyController._pInstance!;
            var unlocks = UnlockManager._pInstance!;
            foreach (var item in unlocks._pUnlockItems)
                if (item._pIsUnlocked && !bought.ContainsKey(item._pUnlockType))
                {
                    bought[item._pUnlockType] = sold + 1;
                    if (NewEnvironments.Contains(item._pUnlockType)) firstEnvironmentFrame = Math.Min(firstEnvironmentFrame, frame);
                    if (frame > 1) since.Add(UnlockNames.Of(item._pUnlockType));
                }
            for (int i = 0; i < unlocks._pUnlockMagmas.Count; i++)
                if (unlocks._pUnlockMagmas[i]._pIsUnlocked && boughtMagma.TryAdd(i, sold + 1) && frame > 1) since.Add($"magma {i + 1}");
            if (economy._pIslandsSold != sold)
            {
                Row(sold, frame, since, paid);
                sold = economy._pIslandsSold;
                paid = economy._pPaidOut;
            }
            if (frame == KindsByFrame) kindsAtCheck = SpawnablesManager._pInstance!._pMostKindsAlive;
        }

        Console.WriteLine();
        Console.WriteLine("Bought on island (the island being built when it was bought):");
        foreach (var (type, island) in bought.OrderBy(p => p.Value)) Console.WriteLine($"  {UnlockNames.Of(type),-16} {island}");
        foreach (var (level, island) in boughtMagma.OrderBy(p => p.Key)) Console.WriteLine($"  magma level {level + 1,-4} {island}");

        bool ok = true;
        int firstAnimal = Animals.Where(bought.ContainsKey).Select(a => bought[a]).DefaultIfEmpty(int.MaxValue).Min();
        Console.WriteLine();
        Console.WriteLine($"{sold} islands sold in {frames} frames, {CurrencyController._pInstance!._pPaidOut:n0} paid out");
        ok &= Check($"first animal bought on island {Show(firstAnimal)} (at most {FirstAnimalByIsland})", firstAnimal <= FirstAnimalByIsland);
        ok &= Check($"first new environment bought at frame {Show(firstEnvironmentFrame)} (within {FirstEnvironmentByFrame}, ten minutes)",
            firstEnvironmentFrame <= FirstEnvironmentByFrame);
        if (frames >= KindsByFrame)
            ok &= Check($"{kindsAtCheck} kinds of life alive at once within {KindsByFrame} frames (at least 3)", kindsAtCheck >= 3);
        int all = UnlockManager._pInstance!._pUnlockItems.Count;
        Console.WriteLine($"{bought.Count} of {all} unlocks bought");
        return ok ? 0 : 1;

        void Row(int island, int frame, List<string> boughtSince, long paidBefore)
        {
            var economy = CurrencyController._pInstance!;
            long value = economy._pPaidOut - paidBefore;
            // The autoplayer sells plainly and with the advert in turn, starting plainly.
            string sale = island % 2 == 0 ? "plain" : "rewarded";
            Console.WriteLine($" {island + 1,6} | {frame,7} | {UnlockManager._pInstance!.GetMagmaUnlockLevel(),11} | {sale,-8} | {value,7:n0} | {economy._pCurrency,8:n0} | {string.Join(", ", boughtSince)}");
            boughtSince.Clear();
        }
    }

    private static string Show(int island) => island == int.MaxValue ? "never" : island.ToString(CultureInfo.InvariantCulture);

    private static bool Check(string what, bool ok)
    {
        Console.WriteLine($"{(ok ? "PASS" : "FAIL")}: {what}");
        return ok;
    }
}
