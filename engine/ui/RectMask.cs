namespace Isleforge.Engine;

/// <summary>
/// Clips the element's descendants (and its own graphic) to its rectangle: nothing outside is drawn, and nothing
/// outside takes pointer events. The clip is the rectangle's bounds in window pixels (a rotated mask clips to its
/// bounding box); nested masks intersect.
/// </summary>
public sealed class RectMask : Component
{
    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The clipping rectangle in window pixels.</summary>
    public Rect ClipRect => RectTransform.ScreenRect;
}
