using System.Numerics;
using Isleforge.Engine;
using Isleforge.Game;

namespace Isleforge.Bench;

/// <summary>
/// Grows a large island quickly through the game's own rules: balls are dropped at rest on top of whatever lies at
/// random spots (wider than the build radius, since buried rock recycles itself) and then freeze, settle, surface
/// and complete as in play, until the wanted number of balls has completed and nothing is left in flight. The
/// runtime steps without drawing meanwhile.
/// </summary>
public static class IslandStaging
{
    private const float SpreadRadius = 30f;
    private const int SpreadBalls = 5000;

    /// <summary>
    /// How far from the middle balls land for an island of <paramref name="balls"/>: rock within a radius levels off
    /// (what is buried recycles itself), so a larger island needs a wider one, by area.
    /// </summary>
    public static float SpreadFor(int balls) => SpreadRadius * MathF.Sqrt(Math.Max(1f, balls / (float)SpreadBalls));
    private const int DropsPerFrame = 100;
    private const int MaxFrames = 20_000;

    /// <summary>Every unlock bought, so that sand, grass, plants and animals show; call before the scene loads.</summary>
    public static void BuyEverything()
    {
        foreach (var type in Enum.GetValues<UnlockItem.eUnlockType>()) StoredSettings.SetInt(UnlockItem.SAVE_PREFIX + type, 1);
    }

    /// <summary>
    /// Steps until at least <paramref name="complete"/> balls are complete rock and none is on its way (a few may be
    /// buried meanwhile, so it tops up and waits again); returns the frames stepped.
    /// </summary>
    public static int Grow(Runtime runtime, int complete, int seed)
    {
        var volcano = VolcanoManager._pInstance ?? throw new InvalidOperationException("The island scene is not loaded.");
        var render = RenderSystem.For(runtime);
        // One frame first: the unlocks apply the bought magma capacity when they start.
        runtime.Step(1.0 / 60.0);
        render?.SkipFrame();
        volcano.SetMaxMagma(1_000_000);
        var random = new RandomSource(seed);
        float spread = SpreadFor(complete);
        int frame = 1;
        while (frame < MaxFrames)
        {
            int busy = volcano._pActiveMagmas.Count + volcano._pSettlingMagmas.Count + volcano._pSurfacingMagmas.Count;
            int done = volcano._pCompleteMagmas.Count;
            if (busy == 0 && done >= complete) break;
            // Drop while what is settled or on its way falls short, then let it all complete.
            int missing = complete + complete / 50 - done - busy;
            for (int i = 0; i < Math.Min(DropsPerFrame, missing); i++) Drop(volcano, random, spread);
            runtime.Step(1.0 / 60.0);
            render?.SkipFrame();
            frame++;
        }
        return frame;
    }

    /// <summary>An eruption of the given strength on top of the island's middle.</summary>
    public static void Erupt(float magnitude)
    {
        var volcano = VolcanoManager._pInstance!;
        var at = Physics.Raycast(new Vector3(0f, 200f, 0f), -Vector3.UnitY, out var hit, 400f, GlobalValues.Layers.MASK_STATIC_GEOMETRY) ? hit.Point : Vector3.Zero;
        volcano.StartEruption(at, -Vector3.UnitY, magnitude);
    }

    /// <summary>Steps a while longer without drawing (island life spawns meanwhile).</summary>
    public static void Wait(Runtime runtime, float seconds)
    {
        var render = RenderSystem.For(runtime);
        for (int i = 0; i < seconds * 60f; i++)
        {
            runtime.Step(1.0 / 60.0);
            render?.SkipFrame();
        }
    }

    private static void Drop(VolcanoManager volcano, RandomSource random, float spread)
    {
        var u = random.InsideUnitCircle() * spread;
        var top = new Vector3(u.X, 200f, u.Y);
        float y = Physics.Raycast(top, -Vector3.UnitY, out var hit, 400f, GlobalValues.Layers.MASK_STATIC_GEOMETRY) ? hit.Point.Y : 0f;
        var velocity = new Vector3(random.Range(-0.5f, 0.5f), 0f, random.Range(-0.5f, 0.5f));
        volcano.SpawnMagma(new Vector3(u.X, y + 0.6f, u.Y), velocity, life: 0.02f, freezeTime: 0.05f, maxVelocity: 10f);
    }
}
