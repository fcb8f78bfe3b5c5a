namespace Isleforge.Engine;

/// <summary>
/// The store's values as they stood at the end of one frame: what the writer puts on disk, off the main thread.
/// <see cref="Generation"/> counts the store's changes, so a later snapshot always holds the later values.
/// </summary>
internal sealed record SettingsSnapshot(long Generation, KeyValuePair<string, SettingsStore.Entry>[] Values, long TakenAt);
