namespace Isleforge.Engine;

/// <summary>The dragged pointer was released. Implemented by components on interface elements.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEvent e);
}
