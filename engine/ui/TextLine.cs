namespace Isleforge.Engine;

/// <summary>One laid-out line of a label: its text, its width, and its top-left corner as X to the right of the rectangle's left edge and Y down from its top edge (canvas units).</summary>
public readonly record struct TextLine(string Text, float Width, float X, float Y);
