using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The strip of unlock cells, one per catalogue item in catalogue order, built once from the single cell in the
/// scene. Showing the shop scrolls it so the last bought cell sits near the left edge with the next one beside it.
/// </summary>
public sealed class Screen_Shop_UnlockWindow : Component
{
    internal float _unlockSpacing = 400f;
    internal RectTransform? _contentWindow;

    private bool _isInitialised;
    private readonly List<Screen_Shop_UnlockItem> _unlockItems = new();

    internal IReadOnlyList<Screen_Shop_UnlockItem> _pUnlockItems => _unlockItems;

    public void Initialise()
    {
        if (_isInitialised) return;
        _isInitialised = true;
        var template = GetComponentInChildren<Screen_Shop_UnlockItem>(includeInactive: true);
        var catalogue = UnlockManager._pInstance?._pUnlockItems;
        if (template == null || catalogue == null) return;
        var templateRect = template.GetComponent<RectTransform>();
        var basePosition = templateRect?.AnchoredPosition ?? Vector2.Zero;
        for (int i = 0; i < catalogue.Count; i++)
        {
            var cell = i == 0 ? template : SceneObject.Instantiate(template, template.Transform.Parent);
            var rect = cell.GetComponent<RectTransform>();
            if (rect != null) rect.AnchoredPosition = basePosition + new Vector2(_unlockSpacing * i, 0f);
            _unlockItems.Add(cell);
        }
        if (_contentWindow != null)
        {
            _contentWindow.SizeDelta = new Vector2(basePosition.X + _unlockSpacing * catalogue.Count, 0f);
            _contentWindow.AnchoredPosition = Vector2.Zero;
        }
    }

    public void RefreshPanel(bool snapToUnlockable)
    {
        Initialise();
        var catalogue = UnlockManager._pInstance?._pUnlockItems;
        if (catalogue == null) return;
        float x = 0f;
        for (int i = 0; i < catalogue.Count && i < _unlockItems.Count; i++)
        {
            _unlockItems[i].Configure(catalogue[i]);
            if (catalogue[i]._pIsUnlocked) x = _unlockItems[i].GetComponent<RectTransform>()?.AnchoredPosition.X ?? 0f;
        }
        if (snapToUnlockable && _contentWindow != null) _contentWindow.AnchoredPosition = new Vector2(50f - x, 0f);
    }
}
