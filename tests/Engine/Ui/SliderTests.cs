/*
 * Checks how a Slider maps its value to a fill and a pointer position to a value, and how a
 * Button's state shows in its drawn colour. Both tests drive the pointer in screen pixels at the
 * reference size, where a pixel is a unit, and step the host before reading the result.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Engine.Ui;

public class SliderTests
{
    [Fact]
    public void Slider_ShowsItsValue_AndFollowsPressAndDrag_WhenInteractable()
    {
        using var host = TestHost.Create(build: _ => { });
        var canvas = UiBuilder.Canvas();
        // A 400-unit track from x = 100 to 500, centred at y = 360 px.
        var track = UiBuilder.Element("track", canvas, new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(400, 40));
        UiBuilder.Image(track, Color.Gray);
        var slider = track.SceneObject.AddComponent<Slider>();
        var fill = UiBuilder.Stretched("fill", track);
        UiBuilder.Image(fill, Color.White);
        slider.FillRect = fill;
        // Collects each notification in order, so that extra or missing ones show up as well as
        // wrong values.
        var changes = new List<float>();
        slider.OnValueChanged.Add(changes.Add);

        slider.Value = 0.3f;
        // 0.3 of the 400-unit track is 120 wide.
        Assert.Equal(new Rect(100, 340, 120, 40), fill.ScreenRect);
        slider.Value = 7;
        // 7 is clamped, and listeners are told 1, not 7.
        Assert.Equal(1f, slider.Value);

        PointerSimulator.Press(new Vector2(200, 360));
        host.Step();
        // (200 - 100) / 400 = 0.25; the later move to x = 400 gives 0.75.
        Assert.Equal(0.25f, slider.Value, 4);
        PointerSimulator.MoveTo(new Vector2(400, 300));   // off the track vertically still drags
        host.Step();
        PointerSimulator.Release();
        host.Step();
        Assert.Equal(0.75f, slider.Value, 4);
        Assert.Equal(new[] { 0.3f, 1f, 0.25f, 0.75f }, changes);

        slider.Interactable = false;
        // Would set 0.05 if the slider still reacted.
        PointerSimulator.Click(new Vector2(120, 360));
        host.Step();
        Assert.Equal(0.75f, slider.Value, 4);
        slider.SetValueWithoutNotify(0.5f);
        // The silent setter adds no entry but still moves the fill, to 100 + 0.5 * 400 = 300.
        Assert.Equal(4, changes.Count);
        Assert.Equal(300, fill.ScreenRect.XMax, 3);
    }

    [Fact]
    public void Button_LooksHoveredAndPressed_ThroughItsTint()
    {
        using var host = TestHost.Create(build: _ => { });
        var canvas = UiBuilder.Canvas();
        var button = UiBuilder.Button(UiBuilder.Element("b", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80)), "B");
        var image = button.GetComponent<Image>()!;
        var list = UiSystem.For(host.Runtime)!;
        // Rebuilds the draw list on each call, so it reads the colour as drawn now.
        Color Tint() => list.BuildDrawList().Find(image)!.Value.Color;
        var normal = Tint();

        PointerSimulator.MoveTo(new Vector2(640, 360));
        host.Step();
        Assert.Equal(ButtonState.Highlighted, button.State);
        Assert.Equal(image.Color * button.HighlightedColor, Tint());
        PointerSimulator.Press(new Vector2(640, 360));
        host.Step();
        Assert.Equal(image.Color * button.PressedColor, Tint());
        // Released away from the button, which would otherwise end up highlighted rather than
        // normal.
        PointerSimulator.Release(new Vector2(10, 10));
        host.Step();
        Assert.Equal(ButtonState.Normal, button.State);
        Assert.Equal(normal, Tint());
    }
}
