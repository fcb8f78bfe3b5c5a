namespace Isleforge.Engine;

/// <summary>The dragged pointer moved. Implemented by components on interface elements.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}
