namespace Isleforge.Engine;

/// <summary>A press and a release both on the element (and not turned into another element's drag). Implemented by components on interface elements.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}
