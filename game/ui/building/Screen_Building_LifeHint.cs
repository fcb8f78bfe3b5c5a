using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The first islands' hint that plants and animals come from the shop: shown until the player has bought the first
/// of them, fading like the tutorial hint.
/// </summary>
public sealed class Screen_Building_LifeHint : Component
{
    private static readonly UnlockItem.eUnlockType[] Life =
    {
        UnlockItem.eUnlockType.PALMS, UnlockItem.eUnlockType.BUSHES, UnlockItem.eUnlockType.JUNGLE_TREES, UnlockItem.eUnlockType.WINTER_PINE,
        UnlockItem.eUnlockType.GOAT, UnlockItem.eUnlockType.TURTLE, UnlockItem.eUnlockType.NESTING_BIRD,
    };

    private Label? _text;

    protected override void Awake()
    {
        _text = GetComponent<Label>();
        if (_text != null) _text.Alpha = 0f;
    }

    /// <summary>No plant or animal bought yet.</summary>
    internal static bool _pWanted
    {
        get
        {
            var unlocks = UnlockManager._pInstance;
            if (unlocks == null) return false;
            foreach (var type in Life)
                if (unlocks.GetUnlockItemForType(type) is { _pIsUnlocked: true }) return false;
            return true;
        }
    }

    protected override void Update()
    {
        if (_text == null) return;
        _text.Alpha = MathX.MoveTowards(_text.Alpha, _pWanted ? 1f : 0f, GameTime.DeltaTime);
    }
}
