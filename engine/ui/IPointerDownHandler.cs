namespace Isleforge.Engine;

/// <summary>A pointer went down on the element (or a child that has no handler of its own). Implemented by components on interface elements.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}
