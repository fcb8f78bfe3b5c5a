using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The stored "bought" flag of an unlock or a magma level: 1 once bought, absent before. Any other value is not one the
/// game writes, so it is dropped as a damaged entry (a warning, the file kept as it was) and the item reads as not
/// bought; the copy lets a player or support put the purchase back.
/// </summary>
public static class StoredUnlock
{
    public static bool IsBought(string key)
    {
        if (!StoredSettings.HasKey(key)) return false;
        if (!StoredSettings.Store.IsText(key) && StoredSettings.GetFloat(key) == 1f) return true;
        StoredSettings.DropDamaged(key, "1 (bought)");
        return false;
    }
}
