namespace Isleforge.Engine;

/// <summary>
/// One laid-out line of a label: where its characters are in the label's text (<see cref="Start"/>, <see cref="Length"/>),
/// its width, and its top-left corner as X to the right of the rectangle's left edge and Y down from its top edge
/// (canvas units). Lines are ranges of the text, so laying out a changed text makes no strings.
/// </summary>
public readonly record struct TextLine(int Start, int Length, float Width, float X, float Y)
{
    /// <summary>The line's characters in the text it was laid out from.</summary>
    public ReadOnlySpan<char> TextIn(ReadOnlySpan<char> text) => text.Slice(Start, Length);

    /// <summary>The line's characters in the text it was laid out from, as a string.</summary>
    public string TextIn(string text) => text.Substring(Start, Length);
}
