using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// Moves one input focus between the interactive elements of the screens that are shown, for play with a
/// directional pad (arrow keys, a gamepad) instead of a pointer. The application supplies its screens and elements
/// through <see cref="IScreen"/> and <see cref="IElement"/> and tells this object when screens appear, leave or
/// change their layout; it works out which screens block the ones beneath, keeps the focus on an element that can be
/// reached, and on a direction press picks the best element in that direction by geometry.
/// <para>
/// Elements become focusable once their screen has finished appearing and stop being focusable as soon as it starts
/// to leave; a blocking screen blocks from the moment it starts to appear until it has gone. Rectangles are in window
/// pixels, in the same space as the directions given to <see cref="ChangeFocus"/>.
/// </para>
/// </summary>
public sealed class DpadUI
{
    public const float CLOSE_ANGLE_MAX_DEFAULT = 10f;
    public const float ALLOW_ANGLE_MAX_DEFAULT = 60f;

    public interface IScreen
    {
        int _pElementCount { get; }

        IElement GetElement(int i);

        /// <summary>The element to focus once the screen has appeared, or none.</summary>
        IElement? _pInitialFocusElement { get; }

        /// <summary>Stacking depth; higher is nearer the viewer.</summary>
        int _pDepth { get; }

        /// <summary>The screen blocks every screen of lower depth.</summary>
        bool _pIsBlocking { get; }

        bool _pIsScrollingHorizontal { get; }

        bool _pIsScrollingVertical { get; }

        /// <summary>True, with a depth, when the screen blocks its own elements beneath that depth (a pop-up inside it).</summary>
        bool GetBlockingElementDepth(out int depth);

        void OnElementGainedFocus(IElement element);

        void OnElementLostFocus(IElement element);
    }

    public interface IElement
    {
        IScreen _pScreen { get; }

        /// <summary>The rectangle in window pixels as of the last <see cref="RefreshRect"/>.</summary>
        Rect _pRect { get; }

        /// <summary>Depth within its screen.</summary>
        int _pDepth { get; }

        /// <summary>Shown and interactive.</summary>
        bool _pIsVisible { get; }

        void RefreshRect();

        void OnGainedFocus();

        void OnLostFocus();
    }

    private readonly string _instanceId;
    private readonly List<IScreen?> _activeScreens = new();
    private readonly List<IElement> _activeElements = new();
    private IElement? _focusElem;
    private int? _blockingScreenDepth;
    private int? _blockingElementDepth;

    public DpadUI(string name) => _instanceId = name;

    /// <summary>Raised on every focus change with the old and the new element.</summary>
    public event Action<IElement?, IElement?>? _pOnFocusElementChanged;

    /// <summary>The focused element; setting it focuses the element (or none) directly, without any check.</summary>
    public IElement? _pFocusElement
    {
        get => _focusElem;
        set => SetFocusElementInt(value);
    }

    public int _pActiveScreenCount => _activeScreens.Count;

    /// <summary>Screens that are appearing, shown or leaving, in the order they were shown.</summary>
    public IReadOnlyList<IScreen?> _pActiveScreens => _activeScreens;

    /// <summary>Elements that may take the focus, in activation order.</summary>
    public IReadOnlyList<IElement> _pActiveElements => _activeElements;

    private string LogTag => "[DpadUI:" + _instanceId + "] ";

    // ---- Screen lifecycle ------------------------------------------------------------------------------------

    public void OnShowScreen(IScreen screen)
    {
        if (!_activeScreens.Contains(screen)) _activeScreens.Add(screen);
        RefreshBlockingDepth();
        EnsureValidFocusElement(null);
    }

    public void OnShowScreenComplete(IScreen screen)
    {
        for (int i = 0; i < screen._pElementCount; i++) ActivateElement(screen.GetElement(i));
        EnsureValidFocusElement(screen._pInitialFocusElement);
    }

    public void OnExitScreen(IScreen screen)
    {
        RemoveElementsOf(screen);
        EnsureValidFocusElement(null);
    }

    public void OnExitScreenComplete(IScreen screen)
    {
        _activeScreens.Remove(screen);
        RefreshBlockingDepth();
        EnsureValidFocusElement(null);
    }

    /// <summary>
    /// The screen's layout moved; when <paramref name="hasContentChanged"/> its element set changed too, and
    /// <paramref name="newElements"/> (when given) lists the elements added.
    /// </summary>
    public void OnScreenLayoutChanged(IScreen screen, bool hasContentChanged, IReadOnlyList<IElement>? newElements)
    {
        if (hasContentChanged)
        {
            if (newElements != null)
                foreach (var e in newElements) ActivateElement(e);
            else
            {
                RemoveElementsOf(screen);
                for (int i = 0; i < screen._pElementCount; i++) ActivateElement(screen.GetElement(i));
            }
        }
        for (int i = 0; i < screen._pElementCount; i++) screen.GetElement(i).RefreshRect();
        RefreshBlockingDepth();
        EnsureValidFocusElement(null);
    }

    // ---- Navigation ------------------------------------------------------------------------------------------

    /// <summary>A direction press, in the pixel space of the element rectangles (need not be unit length).</summary>
    public void ChangeFocus(Vector2 dir)
    {
        if (_focusElem == null)
        {
            Log.Warning(LogTag + "Cannot change focus because no current focus");
            return;
        }
        var best = GetBestLinkedElement(_focusElem, dir, CLOSE_ANGLE_MAX_DEFAULT, ALLOW_ANGLE_MAX_DEFAULT);
        if (best != null) SetFocusElementInt(best);
    }

    /// <summary>
    /// The best targetable element in a direction from <paramref name="from"/>: candidates within
    /// <paramref name="closeAngle"/> degrees beat any merely within <paramref name="allowAngle"/>; among equals the
    /// nearest by gap wins, and the earlier in the list on a tie. None when nothing lies within the allowed angle.
    /// </summary>
    public IElement? GetBestLinkedElement(IElement from, Vector2 dir, float closeAngle, float allowAngle)
    {
        // A zero direction points nowhere; normalising it would give NaN, which passes every angle test.
        if (dir.LengthSquared() == 0f) return null;
        dir = Vector2.Normalize(dir);
        float cosClose = MathF.Cos(closeAngle * MathF.PI / 180f);
        float cosAllow = MathF.Cos(allowAngle * MathF.PI / 180f);

        IElement? best = null;
        bool bestClose = false;
        float bestDist = 0f;
        foreach (var e in _activeElements)
        {
            if (e == from || !IsElementTargetable(e)) continue;
            var (direction, distance) = GetLinkVector(from._pRect, e._pRect);
            float p = Vector2.Dot(direction, dir);
            if (p < cosAllow) continue;
            bool close = p >= cosClose;
            if (best == null || (close && !bestClose) || (close == bestClose && distance < bestDist))
            {
                best = e;
                bestClose = close;
                bestDist = distance;
            }
        }
        return best;
    }

    /// <summary>
    /// The gap from rectangle <paramref name="f"/> to rectangle <paramref name="c"/> along each axis (0 where they
    /// overlap on it): its unit direction and its length. Rectangles that overlap on both axes link from centre to
    /// centre (the zero vector when the centres coincide).
    /// </summary>
    public static (Vector2 direction, float distance) GetLinkVector(Rect f, Rect c)
    {
        var gap = new Vector2(Gap(f.X, f.XMax, c.X, c.XMax), Gap(f.Y, f.YMax, c.Y, c.YMax));
        float distance = gap.Length();
        if (distance > 0f) return (gap / distance, distance);
        var d = c.Center - f.Center;
        return (d.LengthSquared() > 0f ? Vector2.Normalize(d) : Vector2.Zero, 0f);
    }

    private static float Gap(float fMin, float fMax, float cMin, float cMax)
    {
        if (fMax <= cMin) return cMin - fMax;   // f wholly before c
        if (fMin >= cMax) return cMax - fMin;   // f wholly after c
        return 0f;
    }

    // ---- Focus rules -----------------------------------------------------------------------------------------

    public bool IsElementTargetable(IElement? element)
    {
        if (element == null || !element._pIsVisible) return false;
        int screenDepth = element._pScreen._pDepth;
        if (_blockingScreenDepth is { } bsd)
        {
            if (screenDepth < bsd) return false;
            if (_blockingElementDepth is { } bed && screenDepth == bsd && element._pDepth < bed) return false;
        }
        var r = element._pRect;
        if (!element._pScreen._pIsScrollingHorizontal && (r.XMax < 0 || r.X > Screen.Width)) return false;
        if (!element._pScreen._pIsScrollingVertical && (r.YMax < 0 || r.Y > Screen.Height)) return false;
        return true;
    }

    private void EnsureValidFocusElement(IElement? preferred)
    {
        if (_focusElem != null && _activeElements.Contains(_focusElem) && IsElementTargetable(_focusElem)) return;
        if (preferred != null && _activeElements.Contains(preferred) && IsElementTargetable(preferred))
        {
            SetFocusElementInt(preferred);
            return;
        }
        SetFocusElementInt(_activeElements.FirstOrDefault(IsElementTargetable));
    }

    private void RefreshBlockingDepth()
    {
        _blockingScreenDepth = null;
        _blockingElementDepth = null;
        foreach (var screen in _activeScreens)
        {
            if (screen == null)
            {
                Log.Error(LogTag + "Expected screen to have IScreen");
                continue;
            }
            int depth = screen._pDepth;
            if (screen._pIsBlocking)
            {
                if (_blockingScreenDepth == null || depth > _blockingScreenDepth)
                {
                    _blockingScreenDepth = depth;
                    _blockingElementDepth = null;
                }
            }
            else if ((_blockingScreenDepth == null || depth >= _blockingScreenDepth) && screen.GetBlockingElementDepth(out int d))
            {
                if (_blockingScreenDepth == null || _blockingScreenDepth < depth || _blockingElementDepth == null || _blockingElementDepth < d)
                {
                    _blockingScreenDepth = depth;
                    _blockingElementDepth = d;
                }
            }
        }
    }

    private void ActivateElement(IElement element)
    {
        if (!_activeElements.Contains(element)) _activeElements.Add(element);
        element.RefreshRect();
    }

    private void RemoveElementsOf(IScreen screen) => _activeElements.RemoveAll(e => e._pScreen == screen);

    private void SetFocusElementInt(IElement? element)
    {
        if (element == _focusElem) return;
        var old = _focusElem;
        _focusElem = element;
        if (old != null)
        {
            old.OnLostFocus();
            old._pScreen?.OnElementLostFocus(old);
        }
        if (element != null)
        {
            element.OnGainedFocus();
            element._pScreen?.OnElementGainedFocus(element);
        }
        _pOnFocusElementChanged?.Invoke(old, element);
    }
}
