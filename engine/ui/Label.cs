namespace Isleforge.Engine;

/// <summary>
/// A text label: the text in its rectangle at a font size in canvas units, coloured, aligned and optionally wrapped.
/// Labels take no pointer events by default (<see cref="Graphic.RaycastTarget"/> false), so text laid over a button
/// or a touch area lets presses through to it.
/// </summary>
public sealed class Label : Graphic
{
    private string? _text = "";
    // Text set from characters (SetText) waits here until something reads it as a string.
    private char[] _chars = Array.Empty<char>();
    private int _charCount;

    public string Text
    {
        get => _text ??= new string(_chars, 0, _charCount);
        set => _text = value ?? "";
    }

    /// <summary>
    /// Shows characters formatted into a span (a number, an amount). Nothing changes when they are the text shown
    /// already, and the string is made only when the text is next read (drawing reads it), so game code refreshing a
    /// label every frame, headless or behind a hidden screen, allocates nothing.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        var shown = _text != null ? _text.AsSpan() : _chars.AsSpan(0, _charCount);
        if (text.SequenceEqual(shown)) return;
        if (_chars.Length < text.Length) _chars = new char[Math.Max(16, text.Length)];
        text.CopyTo(_chars);
        _charCount = text.Length;
        _text = null;
    }

    /// <summary>The font size in canvas units (the height of a line's glyph box).</summary>
    public float FontSize = 24f;

    public TextAlignment Alignment = TextAlignment.UpperLeft;

    /// <summary>Breaks lines at spaces to fit the rectangle's width; without it lines run past the edge.</summary>
    public bool Wrap;

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing = 1.2f;

    public UiFont Font = UiFont.Default;

    public Label() => RaycastTarget = false;

    // The last layout and what it was made from: a label drawn unchanged frame after frame lays out once.
    private IReadOnlyList<TextLine> _lines = Array.Empty<TextLine>();
    private string? _laidOutText;
    private (UiFont Font, float Size, float Spacing, float Width, float Height, TextAlignment Alignment, bool Wrap, object Measure) _laidOut;

    /// <summary>The lines as they are drawn now, offsets from the rectangle's top-left corner.</summary>
    public IReadOnlyList<TextLine> LayoutLines()
    {
        var r = RectTransform.Rect;
        string text = Text ?? "";
        var key = (Font, FontSize, LineSpacing, r.Width, r.Height, Alignment, Wrap, (object)TextLayout.Measure);
        // The text by reference: reading it again gives the same string until it changes.
        if (!ReferenceEquals(text, _laidOutText) || key != _laidOut)
        {
            _lines = TextLayout.Layout(text, Font, FontSize, LineSpacing, r.Width, r.Height, Alignment, Wrap);
            _laidOutText = text;
            _laidOut = key;
        }
        return _lines;
    }

    /// <summary>The width the text needs on one line, in canvas units.</summary>
    public float PreferredWidth => TextLayout.Measure(Font, Text ?? "", FontSize);
}
