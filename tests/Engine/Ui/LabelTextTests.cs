using Isleforge.Engine;
using Isleforge.Game;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Engine.Ui;

public class LabelTextTests
{
    [Theory]
    [InlineData(0, "$0")]
    [InlineData(12345, "$12,345")]
    [InlineData(-1500, "$-1,500")]
    [InlineData(int.MinValue, "$-2,147,483,648")]
    public void MoneyShownFromCharacters_ReadsAsTheFormattedString(int amount, string expected)
    {
        using var host = TestHost.Create();
        var label = new SceneObject("l").AddComponent<Label>();
        MoneyText.Show(label, amount);
        Assert.Equal(expected, label.Text);
        Assert.Equal(expected, MoneyText.Format(amount));
        label.Text = "plain";
        Assert.Equal("plain", label.Text);
        MoneyText.Show(label, amount);
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void ChangingAmount_AllocatesNothingUntilTheTextIsRead()
    {
        using var host = TestHost.Create();
        var label = new SceneObject("l").AddComponent<Label>();
        MoneyText.Show(label, 1);
        _ = label.Text;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) MoneyText.Show(label, 1000 + i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("$1,999", label.Text);
        // Showing what is already shown keeps the string that was read.
        var shown = label.Text;
        MoneyText.Show(label, 1999);
        Assert.Same(shown, label.Text);
    }

    [Fact]
    public void Layout_IsKeptWhileNothingChanges_AndRedoneWhenTheTextOrTheRectangleDoes()
    {
        using var host = TestHost.Create();
        var label = new SceneObject("l").AddComponent<Label>();
        label.RectTransform.SizeDelta = new System.Numerics.Vector2(200, 50);
        label.Wrap = true;
        label.FontSize = 10;
        label.Text = "one two three";
        var first = label.LayoutLines();
        Assert.Same(first, label.LayoutLines());
        Assert.Single(first);

        // The same characters again, from a span: the string read is kept, and so is the layout.
        label.SetText("one two three");
        Assert.Same(first, label.LayoutLines());

        MoneyText.Show(label, 5);
        Assert.Equal("$5", label.LayoutLines()[0].Text);

        label.Text = "one two three";
        Assert.Single(label.LayoutLines());
        label.RectTransform.SizeDelta = new System.Numerics.Vector2(30, 50);
        Assert.Equal(new[] { "one", "two", "three" }, label.LayoutLines().Select(l => l.Text));
    }
}
