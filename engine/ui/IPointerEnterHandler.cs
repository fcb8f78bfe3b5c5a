namespace Isleforge.Engine;

/// <summary>The pointer came over the element or one of its children. Implemented by components on interface elements.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEvent e);
}
