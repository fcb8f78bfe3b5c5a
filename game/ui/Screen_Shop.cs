/*
 * Adds only a static instance to the fading screen base, set on waking and cleared on destruction
 * if still its own.
 */
namespace Isleforge.Game;

/// <summary>The shop screen (still empty).</summary>
public sealed class Screen_Shop : Screen_Base
{
    private static Screen_Shop? _instance;

    public static Screen_Shop? _pInstance => _instance;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
