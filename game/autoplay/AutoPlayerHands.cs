using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// How the autoplayer presses things: what it does is the autoplayer's, how a press reaches the game is the
/// hands'. An action may take several frames (walking the focus to a button, steering the cursor, holding a
/// charge); while one is under way the autoplayer only lets it run.
/// </summary>
internal abstract class AutoPlayerHands
{
    private Action? _onDone;

    protected AutoPlayerHands(RandomSource random) => Random = random;

    protected RandomSource Random { get; }

    /// <summary>An action is under way.</summary>
    public bool _pIsBusy { get; private set; }

    public abstract string _pName { get; }

    /// <summary>Presses and releases made so far (pointer, key or pad).</summary>
    public int _pPresses { get; protected set; }

    /// <summary>Starts pressing a widget; false when it cannot be pressed now (nothing happens then).</summary>
    public abstract bool TryClick(Component? widget, Action? onDone);

    /// <summary>Presses the shop strip's cell of an item, scrolling the strip to it first.</summary>
    public virtual bool TryClickShopItem(Screen_Shop_UnlockWindow window, UnlockItem item, Action? onDone) =>
        TryClick(window.ShowCell(item), onDone);

    /// <summary>Steps back off the current screen (a press on its background, Escape or the pad's back button).</summary>
    public abstract bool TryBack(Component? background, Action? onDone);

    /// <summary>
    /// Charges the volcano at a spot of the island for <paramref name="holdTime"/> seconds (drawn once the spot is
    /// known to be reachable), then erupts.
    /// </summary>
    public abstract bool TryErupt(Vector3 spot, Func<float> holdTime, Action? onDone);

    /// <summary>Runs the action under way for one frame.</summary>
    public void Step(float dt)
    {
        if (!_pIsBusy) return;
        if (!Continue(dt)) return;
        _pIsBusy = false;
        var done = _onDone;
        _onDone = null;
        done?.Invoke();
    }

    /// <summary>Begins an action (the first frame's input has been given).</summary>
    protected void Begin(Action? onDone)
    {
        _pIsBusy = true;
        _onDone = onDone;
    }

    /// <summary>One frame of the action under way; true when it has finished.</summary>
    protected abstract bool Continue(float dt);
}
