/*
 * Checks the files shipped with the game against the code that produces or describes them. The
 * committed icons are compared with a fresh painting, the ICO and ICNS containers are built in
 * memory and walked entry by entry, and the manual page is searched for the options found in the
 * usage text. Committed files are found through the checkout's root, so the tests have to run from
 * a build folder somewhere below it.
 */
using System.Buffers.Binary;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Isleforge.App;
using Isleforge.Engine;
using Isleforge.Game;
using Xunit;

namespace Isleforge.Tests.App;

/// <summary>What the packages ship beside the program: the icon files and the manual page.</summary>
public class PackagingTests
{
    private static readonly string Root = FindCheckout();

    [Fact]
    public void CommittedIconsAreTheCurrentDrawing()
    {
        foreach (int size in IconExport.ThemeSizes)
        {
            var committed = UiTexture.LoadPng(Icon($"isleforge-{size}.png"))!;
            var painted = AppIcon.Paint(size).ToTexture();
            // The sizes are compared first because Zip stops at the shorter sequence and would
            // ignore surplus pixels.
            Assert.Equal((size, size), (committed.Width, committed.Height));
            // A step of rounding apart at most: the same drawing, whatever the processor's arithmetic.
            int worst = committed.Pixels.Zip(painted.Pixels, (a, b) => Math.Abs(a - b)).Max();
            Assert.True(worst <= 1, $"packaging/icons/isleforge-{size}.png is not the current drawing: run packaging/make-icons.sh");
        }
        Assert.Equal(AppIcon.Svg(), File.ReadAllText(Icon("isleforge.svg")));
        var svg = XDocument.Parse(AppIcon.Svg()).Root!;
        Assert.Equal("0 0 512 512", svg.Attribute("viewBox")?.Value);
    }

    [Fact]
    public void IcoAndIcnsEntriesAreThePngsOfTheirSizes()
    {
        var png = new[] { 16, 32, 48, 64, 128, 256, 512, 1024 }.ToDictionary(s => s, IconExport.Png);
        int[] icoSizes = [16, 32, 256];
        byte[] ico = IconExport.Ico(icoSizes, png);
        Assert.Equal(icoSizes.Length, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        for (int i = 0; i < icoSizes.Length; i++)
        {
            // A 6-byte header precedes the 16-byte entries, so the third one starts at 6 + 16 * 2
            // = 38.
            var entry = ico.AsSpan(6 + 16 * i);
            // The width field is a single byte, in which 256 is written as 0; hence 256 % 256.
            Assert.Equal(icoSizes[i] % 256, entry[0]);
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(icoSizes[i], PngWidth(ico.AsSpan(offset, length)));
        }

        byte[] icns = IconExport.Icns(png);
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var found = new Dictionary<string, int>();
        // Entries follow the 8-byte file header. Each length includes the entry's own 8 bytes of
        // type and length, so the PNG is length - 8 long and adding length reaches the next entry.
        for (int at = 8; at < icns.Length;)
        {
            string type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            found[type] = PngWidth(icns.AsSpan(at + 8, length - 8));
            at += length;
        }
        Assert.Equal(new Dictionary<string, int> { ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512, ["ic10"] = 1024 }, found);
    }

    [Fact]
    public void ManualPageDescribesEveryOptionOfTheUsage()
    {
        string page = File.ReadAllText(Path.Combine(Root, "packaging", "linux", "isleforge.6")).Replace(@"\-", "-");
        // The lookbehind keeps a match from starting inside a longer word or a run of hyphens.
        var options = Regex.Matches(CommandLine.Usage, @"(?<![\w-])--[a-z][a-z-]+").Select(m => m.Value).Distinct().ToList();
        Assert.NotEmpty(options);
        // The closing lookahead stops a longer option from vouching for a shorter one that begins
        // the same way.
        Assert.All(options, o => Assert.Matches(@"\.B[IR]? [^\n]*" + Regex.Escape(o) + @"(?![a-z-])", page));
        foreach (string code in new[] { "0", "1", "2", "3", "70" }) Assert.Contains($".B {code}\n", page);
    }

    private static string Icon(string name) => Path.Combine(Root, "packaging", "icons", name);

    private static int PngWidth(ReadOnlySpan<byte> png)
    {
        Assert.True(png[..8].SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), "not a PNG");
        // The width is the first field of IHDR, after 8 bytes of signature, 4 of length and 4 of
        // type.
        return BinaryPrimitives.ReadInt32BigEndian(png[16..]);
    }

    private static string FindCheckout()
    {
        // Climbs from the test binaries until a parent holds the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Isleforge.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The tests run outside the checkout.");
    }
}
