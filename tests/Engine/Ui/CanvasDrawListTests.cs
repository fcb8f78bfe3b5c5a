/*
 * Checks which graphics the UI system puts in its draw list, in what order and with what alpha.
 * Each test builds a small canvas tree, takes a draw list, changes the tree and takes another.
 * Draw asks for a new list each time, so a change to a group, canvas or object must show in the
 * next one without any further call.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Engine.Ui;

public class CanvasDrawListTests
{
    private static UiDrawList Draw(HeadlessHost host) => UiSystem.For(host.Runtime)!.BuildDrawList();

    private static List<string> Names(UiDrawList list) => list.Items.Select(i => i.Graphic.Name).ToList();

    [Fact]
    public void NestedGroupAlphas_Multiply_IntoEveryGraphicBelow()
    {
        using var host = TestHost.Create(build: _ => { });
        var canvas = UiBuilder.Canvas();
        var screen = UiBuilder.Stretched("screen", canvas);
        screen.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var button = UiBuilder.Element("button", screen);
        button.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.4f;
        var image = UiBuilder.Image(UiBuilder.Element("image", button), Color.White.WithAlpha(0.5f));
        var label = UiBuilder.Label(UiBuilder.Element("label", button), "x");
        var outside = UiBuilder.Image(UiBuilder.Element("outside", canvas), Color.White);

        var list = Draw(host);
        // Own alpha times both groups: 0.5 * 0.5 * 0.4 = 0.1. The label is opaque itself and gets
        // 0.5 * 0.4 = 0.2.
        Assert.Equal(0.1f, list.Find(image)!.Value.Color.A, 5);
        Assert.Equal(0.2f, list.Find(label)!.Value.Color.A, 5);
        Assert.Equal(1f, list.Find(outside)!.Value.Color.A, 5);

        // A disabled group no longer fades; an alpha of 0 still draws (as nothing) and still takes input.
        button.SceneObject.GetComponent<CanvasGroup>()!.Enabled = false;
        // Only the screen group still counts: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, Draw(host).Find(image)!.Value.Color.A, 5);
        screen.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 0;
        Assert.Equal(0f, Draw(host).Find(image)!.Value.Color.A, 5);
        Assert.Equal(0f, CanvasGroup.EffectiveAlpha(image.SceneObject), 5);
    }

    [Fact]
    public void DrawOrder_FollowsHierarchyAndSortOrder_AndSkipsWhatIsHidden()
    {
        using var host = TestHost.Create(build: _ => { });
        var top = UiBuilder.Canvas("top", sortOrder: 5);
        UiBuilder.Image(UiBuilder.Element("t", top), Color.White);
        var main = UiBuilder.Canvas("main");
        var a = UiBuilder.Image(UiBuilder.Element("a", main), Color.White);
        UiBuilder.Image(UiBuilder.Element("a1", a), Color.White);
        var b = UiBuilder.Image(UiBuilder.Element("b", main), Color.White);
        var row = UiBuilder.Element("row", main);
        var rowCanvas = row.SceneObject.AddComponent<Canvas>();
        UiBuilder.Image(UiBuilder.Element("r", row), Color.White);

        // A parent comes before its children and siblings follow their order; "t" is last although
        // built first, because its canvas has sort order 5.
        Assert.Equal(new[] { "a", "a1", "b", "r", "t" }, Names(Draw(host)));

        b.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "b", "a", "a1", "r", "t" }, Names(Draw(host)));

        // A nested canvas hides its subtree when disabled; a disabled root hides everything; inactive objects vanish.
        rowCanvas.Enabled = false;
        // Deactivating a takes its child a1 along.
        a.SceneObject.SetActive(false);
        // -1 sorts below main's order, so "t" now comes first.
        top.SortOrder = -1;
        Assert.Equal(new[] { "t", "b" }, Names(Draw(host)));
        main.Enabled = false;
        b.Enabled = false;
        Assert.Equal(new[] { "t" }, Names(Draw(host)));
        top.SceneObject.SetActive(false);
        Assert.Empty(Draw(host).Items);
    }
}
