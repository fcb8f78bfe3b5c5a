using System.Numerics;

namespace Isleforge.Engine;

/// <summary>Shorthands for building interfaces in code: elements with their rectangle, graphics and widgets.</summary>
public static class UiBuilder
{
    /// <summary>A root canvas object with the given reference resolution.</summary>
    public static Canvas Canvas(string name = "Canvas", float referenceWidth = 1280, float referenceHeight = 720, int sortOrder = 0)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(referenceWidth, referenceHeight);
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty element under a parent element (centred, 100 × 100 until placed).</summary>
    public static RectTransform Element(string name, Component parent)
    {
        var obj = new SceneObject(name, parent.Transform);
        return obj.AddComponent<RectTransform>();
    }

    /// <summary>An element pinned to <paramref name="anchor"/> of its parent (anchors and pivot at the same point).</summary>
    public static RectTransform Element(string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = Element(name, parent);
        rt.Place(anchor, position, size);
        return rt;
    }

    /// <summary>An element covering its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Stretched(string name, Component parent, float inset = 0)
    {
        var rt = Element(name, parent);
        rt.Stretch(inset, inset, inset, inset);
        return rt;
    }

    public static Image Image(RectTransform element, Color color, Sprite? sprite = null, ImageType type = ImageType.Simple)
    {
        var img = element.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        img.Type = type;
        return img;
    }

    public static Label Label(RectTransform element, string text, float fontSize = 24, Color? color = null, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var label = element.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? Color.White;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A button: a rounded panel image with a centred label child, running <paramref name="onClick"/> on clicks.</summary>
    public static Button Button(RectTransform element, string text, Action? onClick = null, Color? color = null, float fontSize = 24)
    {
        Image(element, color ?? new Color(0.22f, 0.45f, 0.85f), UiSprites.RoundedRect(12), ImageType.Sliced);
        var button = element.SceneObject.AddComponent<Button>();
        if (onClick != null) button.OnClick.Add(onClick);
        Label(Stretched("Label", element, 4), text, fontSize);
        return button;
    }
}
