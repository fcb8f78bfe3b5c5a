/*
 * Checks that a sold island can be rebuilt from its log alone. PlayIslands runs a seeded autoplay
 * game and collects each log with its sale; the tests share that one run through Played. Logs go
 * through ToBytes and FromBytes before replay, so the encoding is tested along with the
 * simulation. The round trip also gives the tampering test a copy to alter without spoiling the
 * shared run.
 */
using Isleforge.Engine;
using Isleforge.Game;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Game.Gallery;

public sealed class IslandReplayTests
{
    /// <summary>The logs of the islands a seeded player sells in a headless game of small islands.</summary>
    private static List<(IslandLog log, IslandSale sale)> PlayIslands(int frames, int seed)
    {
        var sold = new List<(IslandLog, IslandSale)>();
        using var host = TestHost.Create(seed, _ => DefaultScene.Build(autoplay: true));
        // Before the first start applies a capacity.
        UnlockManager._pInstance!.ScaleMagmaLevels(0.15f);
        // Subscribed before any frame is stepped, so no sale is missed and the list keeps the
        // order of the sales.
        IslandRecorder._pInstance!.IslandSold += (log, sale) => sold.Add((log, sale));
        host.StepFrames(frames);
        host.Runtime.Shutdown();
        return sold;
    }

    /// <summary>
    /// Static because xUnit makes a new instance per test; the 9000 frames are played once, on
    /// first use.
    /// </summary>
    private static readonly Lazy<List<(IslandLog log, IslandSale sale)>> Played = new(() => PlayIslands(9000, 5));

    [Fact]
    public void EverySoldIsland_StoredAndReadBack_IsRebuiltExactly()
    {
        var islands = Played.Value;
        // The first island starts with the scene; the later ones after a sinking, from recycled state.
        Assert.True(islands.Count >= 2, $"{islands.Count} islands sold");
        foreach (var (log, sale) in islands)
        {
            // Rules out an island without settled balls, which would prove little by matching.
            Assert.True(sale.End.SettledBalls > 0);
            var read = IslandLog.FromBytes(log.ToBytes());
            var result = IslandReplayer.RebuildHeadless(read);
            Assert.True(result.Matched, result.Failure);
            // Compares with the fingerprint from the sale event, besides the replayer's own
            // verdict.
            Assert.Equal(sale.End, result.Actual);
        }
    }

    public static TheoryData<string> Tamperings => new() { "release moved", "other rules", "cut short" };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void ALogThatDoesNotFitTheRules_StopsWithAMismatch(string tampering)
    {
        var log = IslandLog.FromBytes(Played.Value[^1].log.ToBytes());
        switch (tampering)
        {
            case "release moved":
                // The log must hold a release: FindIndex gives -1 otherwise, and the indexer below
                // throws.
                int i = log.Inputs.FindIndex(x => x.Kind == IslandInput.eKind.RELEASE);
                // Tilts the direction slightly and keeps it at unit length: straight down (0, -1,
                // 0) becomes about (0.05, -0.999, 0), a turn of nearly 3 degrees.
                log.Inputs[i] = log.Inputs[i] with { Direction = System.Numerics.Vector3.Normalize(log.Inputs[i].Direction + new System.Numerics.Vector3(0.05f, 0f, 0f)) };
                break;
            case "other rules":
                log.RulesVersion = IslandLog.RULES_VERSION + 1;
                break;
            case "cut short":
                log.Inputs.RemoveAll(x => x.Kind == IslandInput.eKind.SALE);
                break;
        }
        var result = IslandReplayer.RebuildHeadless(log);
        Assert.False(result.Matched);
        // The replayer must report the mismatch as a result with a reason, not by throwing.
        Assert.False(string.IsNullOrEmpty(result.Failure));
    }

    [Fact]
    public void ADamagedLog_IsRefusedWithAReason()
    {
        var bytes = Played.Value[0].log.ToBytes();
        // Assert.Throws takes only the exact type, so an end-of-stream exception escaping from the
        // reader would fail here.
        Assert.Throws<InvalidDataException>(() => IslandLog.FromBytes(bytes[..(bytes.Length / 2)]));
        Assert.Throws<InvalidDataException>(() => IslandLog.FromBytes(System.Text.Encoding.UTF8.GetBytes("not a log")));
    }
}
