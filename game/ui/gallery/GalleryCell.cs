using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>One kept island in the gallery's grid: its thumbnail, the amount it was sold for and the date.</summary>
public sealed class GalleryCell : Component
{
    internal Image? _thumbnail;
    internal Label? _value, _date;
    internal Button? _button;

    /// <summary>The entry shown, or null for an empty place at the end of the last row.</summary>
    public GalleryEntry? _pEntry { get; private set; }

    // Each clone of the row listens to its own button (a handler given to the template would be the template's).
    protected override void Awake() => _button?.OnClick.Add(() => GalleryScreen._pInstance?.OnCell(this));

    internal void Show(GalleryEntry? entry, Sprite? thumbnail)
    {
        _pEntry = entry;
        SceneObject.SetActive(entry != null);
        if (entry == null) return;
        if (_thumbnail != null)
        {
            _thumbnail.Sprite = thumbnail;
            _thumbnail.Color = thumbnail != null ? Color.White : new Color(0.2f, 0.3f, 0.45f);
        }
        if (_value != null) _value.Text = MoneyText.Format(entry.Amount);
        if (_date != null) _date.Text = entry.DateText;
    }
}
