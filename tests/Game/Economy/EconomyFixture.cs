using System.Numerics;
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Isleforge.Game;

namespace Isleforge.Tests.Game.Economy;

/// <summary>Headless scenes with the economy: the currency controller, a catalogue, and a volcano to hold settled balls.</summary>
internal static class EconomyFixture
{
    public static CurrencyController Currency => CurrencyController._pInstance!;

    public static UnlockManager Unlocks => UnlockManager._pInstance!;

    /// <summary>A scene with the currency (curve 1 + up.y, so upright balls are worth 2 and balls on their side 1),
    /// a catalogue and the volcano without effects; <paramref name="more"/> adds to it.</summary>
    public static HeadlessHost Create(List<UnlockItem>? items = null, List<UnlockMagma>? magmas = null, Action? more = null,
        Action? beforeLoad = null, double frameDt = 1.0 / 60.0, Action<CurrencyController>? tune = null)
    {
        var host = new HeadlessHost(new HostOptions { FixedStepsPerSecond = TestHost.StepsPerSecond, Seed = 3, InMemorySettings = true, FrameDeltaTime = frameDt });
        host.Runtime.RethrowExceptions = true;
        beforeLoad?.Invoke();
        host.Load("Economy", _ =>
        {
            DefaultScene.BuildVolcano(effects: false);
            var currency = new SceneObject("Economy").AddComponent<CurrencyController>();
            currency._currencyByUpNormal = Curve.Linear(-1f, 0f, 1f, 2f);
            tune?.Invoke(currency);
            var unlocks = new SceneObject("Unlocks").AddComponent<UnlockManager>();
            unlocks._unlockItems = items ?? Chain(5);
            unlocks._unlockMagmas = magmas ?? new List<UnlockMagma> { new(0, 500, 0, isUnlocked: true), new(1, 1000, 100) };
            more?.Invoke();
        });
        return host;
    }

    /// <summary>A chain of n items costing 100, 200, …, of the sand, grass, palms… types in order.</summary>
    public static List<UnlockItem> Chain(int n)
    {
        UnlockItem.eUnlockType[] types =
        {
            UnlockItem.eUnlockType.SAND, UnlockItem.eUnlockType.GRASS, UnlockItem.eUnlockType.PALMS, UnlockItem.eUnlockType.BUSHES,
            UnlockItem.eUnlockType.GOAT, UnlockItem.eUnlockType.TURTLE,
        };
        var list = new List<UnlockItem>();
        for (int i = 0; i < n; i++) list.Add(new UnlockItem(types[i], 100 * (i + 1)));
        return list;
    }

    /// <summary>A ball that has finished turning into rock, at a position, tilted so that its up direction has this y.</summary>
    public static MagmaBall CompleteBall(Vector3 position, float upY)
    {
        var volcano = VolcanoManager._pInstance!;
        volcano.SpawnMagma(position, Vector3.Zero, 4f, 5f, 10f);
        var ball = volcano._pActiveMagmas[^1];
        volcano.SetMagmaSettling(ball);
        volcano.SetMagmaSurfacing(ball);
        volcano.SetMagmaComplete(ball);
        ball._pRigidbody!.UseGravity = false;
        ball.Transform.Position = position;
        ball.Transform.Rotation = Rotation.Euler(MathF.Acos(Math.Clamp(upY, -1f, 1f)) * MathX.Rad2Deg, 0f, 0f);
        return ball;
    }
}
