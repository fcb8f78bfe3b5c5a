namespace Isleforge.Engine;

/// <summary>
/// The layout's change counter. Every input to rectangle layout (a rectangle's anchors, pivot, position or size,
/// a canvas setting, the window size, the hierarchy) bumps it; a rectangle whose last check saw the current value
/// is known to be up to date without looking at its parents, so an unchanged interface costs nothing to lay out.
/// </summary>
internal static class UiLayout
{
    static UiLayout() => Screen.Resized += Changed;

    public static int Stamp { get; private set; }

    public static void Changed() => Stamp++;
}
