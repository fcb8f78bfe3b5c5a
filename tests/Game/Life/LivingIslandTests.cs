using System.Numerics;
using Isleforge.Engine;
using Isleforge.Game;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Game.Life;

/// <summary>A whole island from the default scene's own data: eruptions raise it, life comes, a sale sinks it all.</summary>
public sealed class LivingIslandTests
{
    [Fact]
    public void SeededIsland_GrowsEveryKind_AndASaleClearsThemWithoutTheSinkingWaitingForEver()
    {
        using var host = TestHost.Create(3, _ =>
        {
            DefaultScene.Build(autoplay: false, effects: false);
            new SceneObject("Links").AddComponent<LifeLinkStandIn>();
        }, LifeFixture.StepDt);
        var volcano = VolcanoManager._pInstance!;
        var manager = SpawnablesManager._pInstance!;
        var state = GameStateController._pInstance!;
        host.Step();
        Assert.Equal(7, manager._pSpawnPools.Count);

        // Eruptions at full power around the centre build a hill that rises well out of the sea.
        var spots = new[] { new Vector3(0f, 0f, 0f), new Vector3(4f, 0f, 2f), new Vector3(-3f, 0f, -3f), new Vector3(0f, 0f, 0f), new Vector3(-2f, 0f, 4f), new Vector3(0f, 0f, 0f) };
        foreach (var spot in spots)
        {
            var ground = Physics.Raycast(spot + new Vector3(0f, 100f, 0f), -Vector3.UnitY, out var hit, 200f, GlobalValues.Layers.MASK_STATIC_GEOMETRY) ? hit.Point : spot;
            volcano.StartEruption(ground, -Vector3.UnitY, 1f);
            LifeFixture.StepSeconds(host, 5f);
        }
        LifeFixture.StepSeconds(host, 60f);

        int Alive<T>() where T : SpawnPool => manager._pSpawnPools.OfType<T>().Single()._pNumActive;
        var tropical = new Dictionary<string, int>
        {
            ["bushes"] = Alive<BushPool>(), ["jungle trees"] = Alive<JungleTreePool>(), ["palms"] = Alive<PalmTreePool>(),
            ["goats"] = Alive<GoatPool>(), ["turtles"] = Alive<TurtlePool>(), ["birds"] = Alive<NestingBirdPool>(),
        };
        foreach (var (kind, count) in tropical) Assert.True(count > 0, $"no {kind} on the tropical island: {string.Join(", ", tropical)}");
        Assert.Equal(0, Alive<WinterPinePool>());
        Assert.Equal(manager._pSpawnPools.Sum(p => p._pNumActive) * LifeWorld.DEFAULT_SELL_VALUE, manager.CalculateTotalValue());

        // Winter: the warm kinds fall, pines come up, goats and birds stay.
        LifeFixture.Links._environmentType = EnvironmentController.eEnvironmentType.SNOW;
        LifeFixture.StepSeconds(host, 30f);
        Assert.Equal(0, Alive<BushPool>() + Alive<PalmTreePool>() + Alive<JungleTreePool>() + Alive<TurtlePool>());
        Assert.True(Alive<WinterPinePool>() > 0, "pines grow in the snow");
        Assert.True(Alive<GoatPool>() + Alive<NestingBirdPool>() > 0, "goats and birds live in the snow too");

        // The sale: everything goes down with the island, and the state machine gets back to building.
        state.SetState(GameStateController.eState.SELLING);
        host.Step();
        state.SetState(GameStateController.eState.ISLAND_SINKING);
        LifeFixture.StepUntil(host, () => state._pState == GameStateController.eState.BUILDING, 60f, "the sinking ends");
        Assert.False(manager.IsAnySpawnableActive());
        foreach (var pool in manager._pSpawnPools)
        {
            LifeFixture.AssertPoolInvariants(pool);
            Assert.All(pool._pDisabled, s => Assert.False(s.GetSceneObject().ActiveSelf));
        }
    }
}
