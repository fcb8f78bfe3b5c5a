/*
 * Turns pointer callbacks into text entries, so that a test can check who received which event,
 * and in what order, by comparing one list.
 */
using Isleforge.Engine;

namespace Isleforge.Tests.Engine.Ui;

/// <summary>Logs every pointer event it receives as "name.kind" into a shared list.</summary>
public sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler,
    IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Replaceable, so that several recorders can share one list and keep their events in a common
    /// order.
    /// </summary>
    public List<string> Log = new();

    public void OnPointerDown(PointerEvent e) => Log.Add($"{Name}.down");
    public void OnPointerUp(PointerEvent e) => Log.Add($"{Name}.up");
    public void OnPointerClick(PointerEvent e) => Log.Add($"{Name}.click");
    public void OnBeginDrag(PointerEvent e) => Log.Add($"{Name}.beginDrag");
    public void OnDrag(PointerEvent e) => Log.Add($"{Name}.drag");
    public void OnEndDrag(PointerEvent e) => Log.Add($"{Name}.endDrag");
}
