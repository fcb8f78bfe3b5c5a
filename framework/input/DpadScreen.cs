using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// An interface screen (a panel, a dialog, an overlay) as a <see cref="DpadUI.IScreen"/>: its elements are the
/// buttons below its object, in hierarchy order, and whatever its <see cref="IDpadElementSource"/> components add
/// (not those of a screen nested below it).
/// The <see cref="DpadNavigator"/> follows its phase every frame: shown while its object is active, or as an
/// <see cref="IDpadScreenPhase"/> on the same object says.
/// </summary>
public sealed class DpadScreen : Component, DpadUI.IScreen
{
    public enum ePhase
    {
        HIDDEN,
        APPEARING,
        SHOWN,
        LEAVING,
    }

    private static readonly List<DpadScreen> All = new();

    /// <summary>Stacking depth; higher is nearer the viewer.</summary>
    public int _depth;

    /// <summary>Blocks every screen of lower depth (a dialog, an advert).</summary>
    public bool _isBlocking;

    public bool _isScrollingHorizontal;
    public bool _isScrollingVertical;

    /// <summary>The element to focus when the screen has appeared, or none (the first reachable one then).</summary>
    public Func<DpadUI.IElement?>? _initialFocus;

    /// <summary>What "back" (the gamepad's east button) does on this screen, or none.</summary>
    public Action? _onBack;

    /// <summary>Keys the screen keeps for its own shortcuts: they do not move the focus while it is the top screen.</summary>
    public Key[] _reservedKeys = Array.Empty<Key>();

    private List<DpadUI.IElement>? _elements;
    private IDpadScreenPhase? _phaseSource;
    private bool _phaseSourceResolved;

    /// <summary>Every screen that exists, active or not, in the order they were made.</summary>
    public static IReadOnlyList<DpadScreen> _pAll => All;

    /// <summary>The phase as the navigator saw it last (it notifies focus navigation of each change).</summary>
    internal ePhase _notifiedPhase = ePhase.HIDDEN;

    public ePhase _pPhase
    {
        get
        {
            if (IsDestroyed) return ePhase.HIDDEN;
            if (!_phaseSourceResolved)
            {
                _phaseSource = SceneObject.GetComponent<IDpadScreenPhase>();
                _phaseSourceResolved = true;
            }
            if (_phaseSource != null) return _phaseSource._pDpadPhase;
            return IsActiveAndEnabled ? ePhase.SHOWN : ePhase.HIDDEN;
        }
    }

    public int _pElementCount => Elements.Count;

    public DpadUI.IElement GetElement(int i) => Elements[i];

    public IReadOnlyList<DpadUI.IElement> _pElements => Elements;

    public DpadUI.IElement? _pInitialFocusElement => _initialFocus?.Invoke();

    public int _pDepth => _depth;

    public bool _pIsBlocking => _isBlocking;

    public bool _pIsScrollingHorizontal => _isScrollingHorizontal;

    public bool _pIsScrollingVertical => _isScrollingVertical;

    public bool GetBlockingElementDepth(out int depth)
    {
        depth = 0;
        return false;
    }

    public void OnElementGainedFocus(DpadUI.IElement element) { }

    public void OnElementLostFocus(DpadUI.IElement element) { }

    /// <summary>The element that stands for a widget of this screen (a button, a list entry's row), or none.</summary>
    public DpadUI.IElement? ElementFor(Component? widget)
    {
        if (widget == null) return null;
        foreach (var e in Elements)
            if (e is IDpadElement { _pWidget: { } w } && w == widget.SceneObject) return e;
        return null;
    }

    /// <summary>Collects the elements again (after the screen's widgets were rebuilt).</summary>
    public void RefreshElements()
    {
        _elements = null;
        _contentChanged = true;
    }

    /// <summary>The elements were collected again since the navigator last looked.</summary>
    internal bool _contentChanged;

    /// <summary>Moves the focus to the initial element (when it can take it), as if the screen had just appeared.</summary>
    public void FocusInitial() => _focusInitialPending = true;

    /// <summary>A <see cref="FocusInitial"/> the navigator has not carried out yet.</summary>
    internal bool _focusInitialPending;

    protected override void Awake() => All.Add(this);

    protected override void OnDestroy() => All.Remove(this);

    private List<DpadUI.IElement> Elements
    {
        get
        {
            if (_elements != null) return _elements;
            _elements = new List<DpadUI.IElement>();
            // A screen nested inside this one (a dialog inside a panel) keeps its own widgets.
            foreach (var b in SceneObject.GetComponentsInChildren<Button>(includeInactive: true))
                if (b.SceneObject.GetComponentInParent<DpadScreen>() == this && b.GetComponent<DpadSkip>() == null) _elements.Add(new DpadButtonElement(this, b));
            foreach (var source in SceneObject.GetComponentsInChildren<IDpadElementSource>(includeInactive: true))
                if (((Component)source).SceneObject.GetComponentInParent<DpadScreen>() == this) source.GetDpadElements(this, _elements);
            return _elements;
        }
    }
}
