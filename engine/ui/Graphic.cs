namespace Isleforge.Engine;

/// <summary>
/// Something an interface element draws in its rectangle: the base of <see cref="Image"/> and <see cref="Label"/>.
/// Only enabled graphics on active objects in an enabled canvas draw, and only they can take pointer events.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rectTransform;

    /// <summary>The colour multiplied into the graphic; its alpha is multiplied by the canvas groups above.</summary>
    public Color Color = Color.White;

    /// <summary>Whether the graphic takes pointer events; when false they pass through to what lies beneath.</summary>
    public bool RaycastTarget = true;

    /// <summary>A tint set by a button or slider for its hover, press and disabled looks.</summary>
    internal Color StateTint = Color.White;

    internal void SetStateTint(Color tint) => StateTint = tint;

    /// <summary>The alpha of <see cref="Color"/>.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public RectTransform RectTransform =>
        _rectTransform is { IsDestroyed: false } rt ? rt
            : _rectTransform = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected override void Awake() => _ = RectTransform;

    protected override void OnCloned(Component template) => _rectTransform = null;

    /// <summary>Builds the triangles to draw, in the element's own units, with the final colour.</summary>
    internal virtual void Populate(UiMesh mesh, Color color) { }

    /// <summary>The texture the triangles sample, or null for plain colour.</summary>
    internal virtual UiTexture? MainTexture => null;
}
