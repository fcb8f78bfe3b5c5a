using CsCheck;
using Isleforge.Framework;
using Xunit;

namespace Isleforge.Tests.Framework.Web;

public sealed class UrlBuilderTests
{
    [Fact]
    public void PiecesJoinInOrder()
    {
        Assert.Equal("s://h/a/b?k=v&x=y",
            new UrlBuilder().AppendScheme("s").AppendAuthority("h", null, -1).AppendPath("a/b").AppendQuery("k", "v", false).AppendQuery("x", "y", false).ToString());
        Assert.Equal("s://u@h:81", new UrlBuilder().AppendScheme("s").AppendAuthority("h", "u", 81).ToString());
        Assert.Equal("s:/a/c", new UrlBuilder().AppendScheme("s").AppendPath("/a").AppendPath("/c").ToString());
        Assert.Equal("s://h/p?q=a%26b%3Dc", new UrlBuilder("s://h").AppendPath("p").AppendQuery("q", "a&b=c", true).ToString());
        Assert.Equal("s://h/p?a=1&b=2", new UrlBuilder("s://h/p?a=1").AppendQuery("b", "2").ToString());
    }

    [Theory]
    [InlineData("", UrlBuilder.EPart.NULL)]
    [InlineData("mailto:x", UrlBuilder.EPart.SCHEME)]
    [InlineData("s://h", UrlBuilder.EPart.AUTH)]
    [InlineData("s://h/a", UrlBuilder.EPart.PATH)]
    [InlineData("s://h/a?b=c", UrlBuilder.EPart.QUERY)]
    [InlineData("/?x", UrlBuilder.EPart.QUERY)]
    public void AWholeUrl_CarriesOnFromWhatItEndsWith(string url, UrlBuilder.EPart last) =>
        Assert.Equal(last, new UrlBuilder(url)._pLastPart);

    [Fact]
    public void MisuseRaisesItsError_AndLeavesTheBuilderAsItWas()
    {
        var b = new UrlBuilder("s://h/p?k=v");
        var e = Assert.Throws<UrlBuilderException>(() => b.AppendScheme("t"));
        Assert.Equal("Invalid call. _lastPart = QUERY", e.Message);
        Assert.Throws<UrlBuilderException>(() => new UrlBuilder("s://h").AppendQuery("k", "v"));

        var path = new UrlBuilder("s://h/a");
        Assert.Throws<UrlBuilderException>(() => path.AppendPath(""));
        Assert.Equal(("s://h/a", UrlBuilder.EPart.PATH), (path.ToString(), path._pLastPart));

        var set = new UrlBuilder("s://h/a");
        Assert.Equal("Invalid slash placement: 1", Assert.Throws<UrlBuilderException>(() => set.SetUrl("a/b")).Message);
        Assert.Equal("Invalid slash placement: 0", Assert.Throws<UrlBuilderException>(() => set.SetUrl("/b")).Message);
        Assert.Equal(("s://h/a", UrlBuilder.EPart.PATH), (set.ToString(), set._pLastPart));
    }

    [Theory]
    [InlineData(0, "http://h:0/p")]
    [InlineData(65535, "http://h:65535/p")]
    [InlineData(-1, "http://h/p")]
    public void ThePort_IsWrittenFromZero_AndReadsBack(int port, string url)
    {
        Assert.Equal(url, new UrlBuilder().AppendScheme("http").AppendAuthority("h", null, port).AppendPath("p").ToString());
        if (port >= 0) Assert.Equal(port, new Uri(url).Port);
    }

    private static readonly Gen<string> Word = Gen.String[Gen.Char.AlphaNumeric, 1, 8];

    [Fact]
    public void BuiltUrls_ReadBackAsTheyWereBuilt()
    {
        // Any text as query keys and values: escaped, each comes back whole, "&", "=", "?" and "#" included.
        var gen = Gen.Select(Gen.OneOf("http", "https"), Word, Word.List[1, 4], Gen.Select(Gen.String, Gen.String).List[0, 4], Gen.Int[-1, 65535]);
        gen.Sample((scheme, host, segments, query, port) =>
        {
            var b = new UrlBuilder().AppendScheme(scheme).AppendAuthority(host, null, port);
            foreach (var s in segments) b.AppendPath(s);
            foreach (var (k, v) in query) b.AppendQuery(k, v, true);
            string url = b.ToString();
            Assert.Equal(b._pLastPart, new UrlBuilder(url)._pLastPart);

            var uri = new Uri(url);
            Assert.Equal("/" + string.Join('/', segments), uri.AbsolutePath);
            if (port >= 0) Assert.Equal(port, uri.Port);
            var pairs = uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries)
                .Select(p => p.Split('=')).Select(p => (Uri.UnescapeDataString(p[0]), Uri.UnescapeDataString(p[1]))).ToList();
            Assert.Equal(query, pairs);
        });
    }
}
