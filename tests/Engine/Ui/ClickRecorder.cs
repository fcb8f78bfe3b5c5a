using Isleforge.Engine;

namespace Isleforge.Tests.Engine.Ui;

/// <summary>Logs presses, releases and clicks as "name.kind" (and takes no drags, so a surrounding list can).</summary>
public sealed class ClickRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Log = new();

    public void OnPointerDown(PointerEvent e) => Log.Add($"{Name}.down");
    public void OnPointerUp(PointerEvent e) => Log.Add($"{Name}.up");
    public void OnPointerClick(PointerEvent e) => Log.Add($"{Name}.click");
}
