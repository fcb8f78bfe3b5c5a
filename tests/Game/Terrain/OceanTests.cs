using System.Numerics;
using Isleforge.Engine;
using Isleforge.Game;
using Xunit;
using static Isleforge.Game.GameStateController;

namespace Isleforge.Tests.Game.Terrain;

public class OceanTests
{
    private static OceanController Ocean => OceanController._pInstance!;

    private static GameStateController State => _pInstance!;

    /// <summary>
    /// The volcano, the ground, the game state and an ocean (tuned by <paramref name="tune"/>) with both sea materials
    /// and the shore cover's.
    /// </summary>
    private static HeadlessHost Sea(out Material wake, out Material open, Action<OceanController>? tune = null)
    {
        var w = new Material(new Shader("wake", "", ""), "wake");
        var o = new Material(new Shader("open", "", ""), "open");
        var cover = new Material(new Shader("cover", "", ""), "cover");
        var host = Island.VolcanoAndGround(supply: 100, more: () =>
        {
            new SceneObject("state").AddComponent<GameStateController>();
            var ocean = new SceneObject("ocean").AddComponent<OceanController>();
            ocean._oceanWakeMaterial = w;
            ocean._oceanNoWakeMaterial = o;
            ocean._shoreCoverMaterial = cover;
            tune?.Invoke(ocean);
        });
        wake = w;
        open = o;
        return host;
    }

    // The sample distances go to the shore cover too, which draws with them.
    private static (float distance, float diagonal, float intensity) Sent(Material m)
    {
        var cover = Ocean._shoreCoverMaterial!;
        Assert.Equal((m.GetFloat("_WakeSampleDist"), m.GetFloat("_WakeSampleDistDiag")), (cover.GetFloat("_WakeSampleDist"), cover.GetFloat("_WakeSampleDistDiag")));
        return (m.GetFloat("_WakeSampleDist"), m.GetFloat("_WakeSampleDistDiag"), m.GetFloat("_WakeIntensity"));
    }

    [Fact]
    public void Sale_WithTheDefaultValues_HoldsTheWakeWhileMagmaSinks_FadesItInASecond_ThenRestoresItInASecond()
    {
        using var host = Sea(out var wake, out _);
        Assert.Equal((1f, 0.7f, 1f), Sent(wake));
        host.Step();
        // A ball hovering at the sea level sinks at one unit a second once the sale begins.
        Island.SpawnBall(new Vector3(3f, 1f, 3f), gravity: false);
        host.StepFrames(5);
        State.SetState(eState.SELLING);
        host.StepFrames(5);
        State.SetState(eState.ISLAND_SINKING);
        var volcano = Island.Volcano;
        Assert.True(volcano._pIsIslandSinking);

        int sinkingFrames = 0;
        while (volcano._pIsIslandSinking)
        {
            host.Step();
            Assert.Equal(eState.ISLAND_SINKING, State._pState);
            if (volcano._pIsIslandSinking) Assert.Equal((1f, 0.7f, 1f), Sent(wake));
            Assert.True(++sinkingFrames < 200, "the magma never sank");
        }
        Assert.InRange(sinkingFrames, 90, 100);

        int fadeFrames = 0;
        while (!Ocean._pIsWakeSettled)
        {
            host.Step();
            fadeFrames++;
            Assert.Equal(1f, Sent(wake).distance);
        }
        Assert.InRange(fadeFrames, 74, 77);
        Assert.Equal(0f, Sent(wake).intensity);

        // The settled wake lets the sale finish; building brings the wake back at its speed.
        host.StepFrames(2);
        Assert.Equal(eState.BUILDING, State._pState);
        host.StepFrames(36);
        Assert.InRange(Sent(wake).intensity, 0.45f, 0.53f);
        host.StepFrames(40);
        Assert.Equal((1f, 0.7f, 1f), Sent(wake));
    }

    [Fact]
    public void WakeValues_AreWrittenOnlyWhenTheyChange_WhileTheColourIsWrittenEveryFrame()
    {
        using var host = Sea(out var wake, out var open, ocean =>
        {
            ocean._wakeDistanceSinking = 3f;
            ocean._wakeDistanceTransitionSpeed = 2f;
            ocean._colorSummer = new Color(0.1f, 0.5f, 0.6f, 0.7f);
        });
        host.Step();
        var summer = new Color(0.1f, 0.5f, 0.6f, 0.7f);
        Assert.Equal(summer, open.GetColor("_Color"));

        // Values the controller did not write survive while nothing changes; the colour does not.
        wake.SetFloat("_WakeSampleDist", 7f);
        Ocean._shoreCoverMaterial!.SetFloat("_WakeSampleDist", 7f);
        wake.SetFloat("_WakeIntensity", 5f);
        wake.SetColor("_Color", Color.Red);
        open.SetColor("_Color", Color.Red);
        host.StepFrames(10);
        Assert.Equal((7f, 0.7f, 5f), Sent(wake));
        Assert.Equal(summer, wake.GetColor("_Color"));
        Assert.Equal(summer, open.GetColor("_Color"));

        // Sinking with no magma: the distance heads for 3 at 2 a second, the intensity for 0 at 1 a second.
        State.SetState(eState.ISLAND_SINKING);
        host.StepFrames(38);
        var (distance, diagonal, intensity) = Sent(wake);
        Assert.InRange(distance, 1.98f, 2.04f);
        Assert.Equal(distance * 0.7f, diagonal, 5);
        Assert.InRange(intensity, 0.48f, 0.51f);
        Assert.Equal(distance, Ocean._wakeDistance);
    }
}
