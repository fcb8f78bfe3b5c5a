using Isleforge.Engine;
using Isleforge.Framework.Ads;

namespace Isleforge.Game;

/// <summary>
/// The game's own adverts for the local advert network: the shop's unlocks and the four environments, each with its
/// shop icon. The personalised pick advertises what this player can buy next.
/// </summary>
public static class HouseAdverts
{
    private static readonly (UnlockItem.eUnlockType type, string title, string text, Color accent)[] Copy =
    {
        (UnlockItem.eUnlockType.TROPICAL_MODE, "Tropical Isles", "Warm seas, white sand and a volcano all of your own.", new Color(0.2f, 0.62f, 0.9f)),
        (UnlockItem.eUnlockType.WINTER_MODE, "Winter Isles", "Raise a frozen island out of an icy sea and plant winter pines.", new Color(0.55f, 0.72f, 0.9f)),
        (UnlockItem.eUnlockType.ALIEN_MODE, "Alien Worlds", "Strange skies, glowing rock: an island from another planet.", new Color(0.42f, 0.25f, 0.7f)),
        (UnlockItem.eUnlockType.UNDERWATER_MODE, "The Deep", "Build on the sea floor, far below the waves.", new Color(0.08f, 0.35f, 0.55f)),
        (UnlockItem.eUnlockType.PALMS, "Palm Trees", "Palms sway on the sloping shores of your island.", new Color(0.3f, 0.7f, 0.35f)),
        (UnlockItem.eUnlockType.JUNGLE_TREES, "Jungle", "Grow a jungle on the high ground.", new Color(0.15f, 0.55f, 0.25f)),
        (UnlockItem.eUnlockType.GOAT, "Mountain Goats", "Goats hop from rock to rock. Mind the magma!", new Color(0.75f, 0.6f, 0.4f)),
        (UnlockItem.eUnlockType.TURTLE, "Sea Turtles", "Turtles come ashore on your beaches.", new Color(0.2f, 0.6f, 0.55f)),
        (UnlockItem.eUnlockType.NESTING_BIRD, "Nesting Birds", "Sea birds nest on the cliffs of a tall island.", new Color(0.9f, 0.75f, 0.3f)),
        (UnlockItem.eUnlockType.SAND, "Golden Sand", "Beaches that earn more for every island you sell.", new Color(0.95f, 0.8f, 0.45f)),
    };

    private static readonly Dictionary<UnlockItem.eUnlockType, HouseAdvert> ByType = new();

    public static HouseAdvert For(UnlockItem.eUnlockType type)
    {
        lock (ByType)
        {
            if (ByType.TryGetValue(type, out var advert)) return advert;
            int i = Array.FindIndex(Copy, c => c.type == type);
            // Painted when first shown: the adverts are made while the program starts, and shown much later.
            advert = i >= 0
                ? HouseAdvert.Painted(Copy[i].title, Copy[i].text, () => UiArt.For(type), Copy[i].accent)
                : HouseAdvert.Painted("Isleforge", "Grow an island, sell it, grow a bigger one.", () => UiArt.For(type), UiArt.GoldDark);
            ByType[type] = advert;
            return advert;
        }
    }

    public static List<HouseAdvert> All() => Copy.Select(c => For(c.type)).ToList();

    /// <summary>The game itself, for a player who owns everything the other adverts offer.</summary>
    public static readonly HouseAdvert Game = HouseAdvert.Painted("Isleforge", "Grow an island, sell it, grow a bigger one.",
        () => UiArt.For(UnlockItem.eUnlockType.TROPICAL_MODE), UiArt.GoldDark);

    /// <summary>Whether an advert still offers this player something: what it advertises is not bought yet.</summary>
    public static bool IsOnOffer(HouseAdvert advert)
    {
        if (advert == Game) return true;
        var unlocks = UnlockManager._pInstance;
        if (unlocks == null) return true;
        foreach (var c in Copy)
            if (For(c.type) == advert) return unlocks.GetUnlockItemForType(c.type) is not { _pIsUnlocked: true };
        return true;
    }

    /// <summary>An advert for the unlock this player can buy next, if there is one.</summary>
    public static HouseAdvert? ForThisPlayer()
    {
        var next = UnlockManager._pInstance?.GetUnlockableItem();
        return next == null ? null : For(next._pUnlockType);
    }
}
