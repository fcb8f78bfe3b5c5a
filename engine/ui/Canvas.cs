using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// The root of a tree of interface elements, drawn over the 3D scene.
/// <para>
/// <b>Units and axes.</b> Layout is in canvas units with <b>y growing upwards</b> from the canvas's bottom-left
/// corner, as anchored positions are everywhere in the toolkit: a vertical list's content position grows as the
/// content is scrolled up. Pixels (drawing, pointer positions, <see cref="RectTransform.ScreenRect"/>) have y growing
/// downwards from the window's top-left corner; <see cref="CanvasToScreen"/> and <see cref="ScreenToCanvas"/> convert.
/// The world space of interface transforms is the root canvas's units: <c>Transform.Position</c> of an element is
/// its pivot in canvas units from the bottom-left corner, so offsets added to world positions are canvas units.
/// </para>
/// <para>
/// <b>Scale to fit.</b> A root canvas (one with no canvas above it) always covers the whole window. Its scale is
/// pixels per canvas unit, by <see cref="ScaleMode"/>; the default, <see cref="CanvasScaleMode.FitInside"/>, is
/// min(window width ÷ reference width, window height ÷ reference height), so a fixed-size panel keeps its proportions
/// and stays whole when the window is resized or made full screen; the canvas's size in units is the window size
/// divided by the scale, so on a wider window it is wider than the reference and stretched elements reach the edges.
/// </para>
/// <para>
/// <b>Order.</b> Within a canvas, later siblings draw over earlier ones and children over their parents. Root canvases
/// draw in ascending <see cref="SortOrder"/>; equal orders draw in the order the canvases were first enabled.
/// Pointer events go to the topmost element, that is in reverse draw order. A canvas below another canvas adds no
/// scaling and no sort order of its own: it draws in its place in the hierarchy, and disabling it hides its subtree
/// (a cheap way to hide a row without deactivating it). A disabled canvas, or one on an inactive object, draws
/// nothing and takes no pointer events.
/// </para>
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 _referenceResolution = new(1280, 720);
    private CanvasScaleMode _scaleMode = CanvasScaleMode.FitInside;
    private float _match = 0.5f;
    private float _constantScale = 1f;
    private int _sortOrder;
    internal int _enableSequence;

    /// <summary>The size in canvas units that the layout is authored for.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set { _referenceResolution = Vector2.Max(value, Vector2.One); UiLayout.Changed(); }
    }

    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set { _scaleMode = value; UiLayout.Changed(); }
    }

    /// <summary>For <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 follows the width, 1 the height.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set { _match = Math.Clamp(value, 0f, 1f); UiLayout.Changed(); }
    }

    /// <summary>
    /// The least pixels per canvas unit, whatever the window (0: none). It keeps text readable in small and portrait
    /// windows; the canvas then reaches past the reference size in one direction, and the layout must allow for that.
    /// </summary>
    public float MinimumScale
    {
        get => _minimumScale;
        set { _minimumScale = MathF.Max(0f, value); UiLayout.Changed(); }
    }

    private float _minimumScale;

    /// <summary>For <see cref="CanvasScaleMode.ConstantPixelSize"/>: pixels per canvas unit.</summary>
    public float ConstantScale
    {
        get => _constantScale;
        set { _constantScale = MathF.Max(1e-3f, value); UiLayout.Changed(); }
    }

    /// <summary>Root canvases draw in ascending order, so a higher order draws on top and takes pointer events first.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set { _sortOrder = value; UiSystem.For(SceneObject.Runtime)?.MarkOrderChanged(); }
    }

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>True when no ancestor carries a canvas: this canvas scales to the window.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>The topmost canvas at or above this one.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null) root = c;
            }
            return root;
        }
    }

    /// <summary>Pixels per canvas unit for the current window (a nested canvas reports its root's).</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            if (root != this) return root.ScaleFactor;
            float rw = Screen.Width / _referenceResolution.X, rh = Screen.Height / _referenceResolution.Y;
            float scale = _scaleMode switch
            {
                CanvasScaleMode.MatchWidthOrHeight => MathF.Exp(MathF.Log(rw) * (1 - _match) + MathF.Log(rh) * _match),
                CanvasScaleMode.ConstantPixelSize => _constantScale,
                _ => MathF.Min(rw, rh),
            };
            return MathF.Max(scale, _minimumScale);
        }
    }

    /// <summary>The window's size in this canvas's units.</summary>
    public Vector2 Size => new Vector2(Screen.Width, Screen.Height) / ScaleFactor;

    /// <summary>A point in canvas units (y up from the bottom-left) to window pixels (y down from the top-left).</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        float s = ScaleFactor;
        return new Vector2(canvasPoint.X * s, Screen.Height - canvasPoint.Y * s);
    }

    public Vector2 ScreenToCanvas(Vector2 pixel)
    {
        float s = ScaleFactor;
        return new Vector2(pixel.X / s, (Screen.Height - pixel.Y) / s);
    }

    protected override void Awake()
    {
        _ = RectTransform;
        UiLayout.Changed();
    }

    protected override void OnCloned(Component template) => _enableSequence = 0;

    protected override void OnEnable() => UiSystem.Ensure(SceneObject.Runtime).Register(this);

    protected override void OnDisable() => UiSystem.For(SceneObject.Runtime)?.Unregister(this);
}
