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
    // Counts changes of the text, so that a layout knows whether it still fits what is shown.
    private int _textVersion;

    public string Text
    {
        get => _text ??= new string(_chars, 0, _charCount);
        set
        {
            value ??= "";
            if (!value.AsSpan().SequenceEqual(TextSpan)) _textVersion++;
            _text = value;
        }
    }

    /// <summary>The text's characters, read without making a string.</summary>
    public ReadOnlySpan<char> TextSpan => _text != null ? _text.AsSpan() : _chars.AsSpan(0, _charCount);

    /// <summary>
    /// Shows characters formatted into a span (a number, an amount). Nothing changes when they are the text shown
    /// already, and a string is made only if something reads <see cref="Text"/> (drawing does not), so a number
    /// that changes on screen every frame allocates nothing.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(TextSpan)) return;
        if (_chars.Length < text.Length) _chars = new char[Math.Max(16, text.Length)];
        text.CopyTo(_chars);
        _charCount = text.Length;
        _text = null;
        _textVersion++;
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

    // The last layout and what it was made from: a label drawn unchanged frame after frame lays out once, and one
    // whose text changes lays out again into the same list.
    private readonly List<TextLine> _lines = new();
    private (int Text, UiFont Font, float Size, float Spacing, float Width, float Height, TextAlignment Alignment, bool Wrap, object Measure) _laidOut = (-1, UiFont.Default, 0, 0, 0, 0, default, false, TextLayout.Measure);

    /// <summary>
    /// The lines as they are drawn now, offsets from the rectangle's top-left corner; each line's characters are
    /// <see cref="LineText"/>. The list is the label's own and is rewritten when the layout changes.
    /// </summary>
    public IReadOnlyList<TextLine> LayoutLines()
    {
        var r = RectTransform.Rect;
        var key = (_textVersion, Font, FontSize, LineSpacing, r.Width, r.Height, Alignment, Wrap, (object)TextLayout.Measure);
        if (key != _laidOut)
        {
            TextLayout.Layout(TextSpan, Font, FontSize, LineSpacing, r.Width, r.Height, Alignment, Wrap, _lines);
            _laidOut = key;
        }
        return _lines;
    }

    /// <summary>A line's characters, for a line of the current <see cref="LayoutLines"/>.</summary>
    public ReadOnlySpan<char> LineText(in TextLine line) => line.TextIn(TextSpan);

    /// <summary>The width the text needs on one line, in canvas units.</summary>
    public float PreferredWidth => TextLayout.Measure(Font, TextSpan, FontSize);
}
