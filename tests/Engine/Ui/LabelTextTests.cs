/*
 * Checks that a label shows the same text whether it is given a string or a run of characters, and
 * that repeated amounts and unchanged layouts cost no extra work. Each test creates a TestHost
 * before it attaches a Label to a SceneObject. The allocation tests warm the label up, take the
 * thread's byte count, run a loop and compare. The layout test swaps the static TextLayout.Measure
 * for a counting version, so it must put the old one back.
 */
using Isleforge.Engine;
using Isleforge.Game;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Engine.Ui;

public class LabelTextTests
{
    /// <summary>
    /// The minus sign follows the dollar sign. int.MinValue is included because its magnitude,
    /// 2,147,483,648, does not fit in an int, so formatting that simply negated the amount would
    /// overflow.
    /// </summary>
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
        // Going from amount to string and back shows that neither way of setting the text leaves
        // the other's stale value behind.
        label.Text = "plain";
        Assert.Equal("plain", label.Text);
        MoneyText.Show(label, amount);
        Assert.Equal(expected, label.Text);
        MoneyText.Show(label, "Sold for ", amount, " in all");
        Assert.Equal($"Sold for {expected} in all", label.Text);
    }

    [Fact]
    public void ChangingAmount_AllocatesNothingUntilTheTextIsRead()
    {
        using var host = TestHost.Create();
        var label = new SceneObject("l").AddComponent<Label>();
        MoneyText.Show(label, 1);
        // One show and one read happen before the baseline, which keeps first-use allocations out
        // of the measurement.
        _ = label.Text;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Text is not read inside the loop, as building a string there would count. The last
        // amount is 1000 + 999 = 1999.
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
        int measured = 0;
        var saved = TextLayout.Measure;
        TextLayout.Measure = (font, text, size) => { measured++; return TextLayout.HeadlessMeasure(font, text, size); };
        try
        {
            var label = new SceneObject("l").AddComponent<Label>();
            label.RectTransform.SizeDelta = new System.Numerics.Vector2(200, 50);
            label.Wrap = true;
            label.FontSize = 10;
            label.Text = "one two three";
            // At 5.5 units a character, the 13 characters take 71.5 of the 200 units, so they stay
            // on one line.
            Assert.Single(label.LayoutLines());
            int laidOut = measured;
            label.LayoutLines();
            // The same characters again, as another string or from a span: still the same layout.
            label.Text = new string("one two three".AsSpan());
            label.SetText("one two three");
            label.LayoutLines();
            Assert.Equal(laidOut, measured);

            MoneyText.Show(label, 5);
            Assert.Equal("$5", label.LineText(label.LayoutLines()[0]).ToString());

            label.Text = "one two three";
            Assert.Single(label.LayoutLines());
            // At 30 units "one two" (38.5) no longer fits but "three" (27.5) does, which puts each
            // word on its own line.
            label.RectTransform.SizeDelta = new System.Numerics.Vector2(30, 50);
            Assert.Equal(new[] { "one", "two", "three" }, label.LayoutLines().Select(l => label.LineText(l).ToString()));
        }
        finally { TextLayout.Measure = saved; }
    }

    [Fact]
    public void AChangingAmount_IsLaidOutAgain_WithoutAllocating()
    {
        using var host = TestHost.Create();
        var label = new SceneObject("l").AddComponent<Label>();
        label.RectTransform.SizeDelta = new System.Numerics.Vector2(60, 50);
        label.Wrap = true;
        label.FontSize = 10;
        // The first layout makes the label's line storage; later ones reuse it.
        label.SetText("$1 and $2");
        label.LayoutLines();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            MoneyText.Show(label, 1000 + i);
            label.LayoutLines();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var line = Assert.Single(label.LayoutLines());
        Assert.Equal("$1,999", label.LineText(line).ToString());
        // Six characters at 0.55 × 10 units each make 33.
        Assert.Equal(6 * TextLayout.HeadlessAdvance * 10, line.Width);
    }
}
