namespace Isleforge.Game;

/// <summary>How a replay ended: whether the rebuilt island matched the recorded one, both islands' figures, and why not.</summary>
public sealed record IslandReplayResult(bool Matched, IslandFingerprint? Expected, IslandFingerprint? Actual, string? Failure);
