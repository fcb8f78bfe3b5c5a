namespace Isleforge.Game;

/// <summary>An island at the sale's decision: what the sale pays, when, and the island's figures then.</summary>
public sealed record IslandSale(int Amount, bool Rewarded, DateTime Date, IslandFingerprint End, int Eruptions,
    EnvironmentController.eEnvironmentType Environment, int MagmaLevel, IReadOnlyList<UnlockItem.eUnlockType> Unlocks);
