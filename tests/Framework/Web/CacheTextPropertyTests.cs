/*
 * Checks four pieces of text handling behind cached downloads: the file name made from a URL, the
 * file of saved headers, the parsing of server dates and the lifetime read from a Cache-Control
 * value. Random input is compared with a plainer way to the same answer: ByReplacements for names,
 * the general date parser for dates and BySplitting for lifetimes. Headers are written and parsed
 * back instead.
 */
using CsCheck;
using Isleforge.Framework;
using Xunit;

namespace Isleforge.Tests.Framework.Web;

/// <summary>The pure parts of a cached download: its file name and its header file.</summary>
public sealed class CacheTextPropertyTests
{
    private static readonly string CacheFolder = Path.Combine(Path.GetTempPath(), "cache");

    private static readonly Gen<string> NastyUrl = Gen.OneOf(
        Gen.String,
        Gen.String[Gen.Char["./\\:?&=%..~ \0*<>|\"'"], 0, 30],
        Gen.Select(Gen.String[Gen.Char.AlphaNumeric, 0, 10], Gen.String["../\\:"], (a, b) => "http://h/" + a + b + "/../../etc/passwd"),
        Gen.String[Gen.Char.AlphaNumeric, 150, 400]);

    [Fact]
    public void CacheFileNames_StayInsideTheCacheFolder()
    {
        NastyUrl.Sample(url =>
        {
            string name = CacheFileName.FromUrl(url);
            Assert.InRange(name.Length, 1, CacheFileName.MAX_LENGTH);
            Assert.All(name, c => Assert.True(char.IsAsciiLetterOrDigit(c) || c is '-' or '_', $"'{c}' in {name}"));
            // GetFullPath resolves any .. steps, so the parent folder shows whether the name could
            // climb out.
            string full = Path.GetFullPath(Path.Combine(CacheFolder, name));
            Assert.Equal(CacheFolder, Path.GetDirectoryName(full));
            Assert.Equal(name, CacheFileName.FromUrl(url));
            // Short names are the replacements' own (a reserved device name gets a "_" in front).
            string plain = ByReplacements(url);
            // Longer results are left out, since those names are shortened and told apart another
            // way.
            if (plain.Length is > 0 and <= CacheFileName.MAX_LENGTH) Assert.True(name == plain || name == "_" + plain, $"{name} for {url}");
        });
    }

    /// <summary>The name as the replacements in order make it, then every other character outside letters, digits, "-" and "_".</summary>
    private static string ByReplacements(string url)
    {
        // Each part becomes one underscore whatever its length, so the :// of a URL shrinks to a
        // single one. The list order matters, as an earlier replacement can use up characters of a
        // later part.
        foreach (string part in DownloadRequest.URL_FILENAME_PARTS_TO_REPLACE) url = url.Replace(part, "_", StringComparison.Ordinal);
        return new string(url.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray());
    }

    [Theory]
    [InlineData("http://example.com/a/b.png?x=1&y=2", "http_example_com_a_b_png_x_1_y_2")]
    [InlineData("http://h/../../x", "http_h_______x")]
    [InlineData("c:\\windows\\system32", "c__windows_system32")]
    [InlineData("", "_")]
    public void CacheFileNames_KeepTheirOldFormForPlainUrls(string url, string name) =>
        Assert.Equal(name, CacheFileName.FromUrl(url));

    [Fact]
    public void LongUrls_KeepTheirStart_AndDifferByTheirHash()
    {
        // The two URLs share their first 312 characters and differ only in the last, so the start
        // that a name keeps can't tell them apart.
        string a = CacheFileName.FromUrl("http://h/" + new string('a', 300) + "?v=1");
        string b = CacheFileName.FromUrl("http://h/" + new string('a', 300) + "?v=2");
        Assert.StartsWith("http_h_aaaa", a);
        Assert.NotEqual(a, b);
    }

    /// <summary>
    /// The second source is heavy in characters the file uses for its own layout, such as quotes,
    /// braces, tabs and line ends.
    /// </summary>
    private static readonly Gen<string> HeaderText = Gen.OneOf(Gen.String, Gen.String[Gen.Char["\"\\{}\t\r\n,:ab"], 0, 12]);

    [Fact]
    public void HeaderFiles_GiveBackWhatWasWritten()
    {
        Gen.Select(HeaderText, HeaderText).List[0, 6].Sample(headers =>
        {
            var pairs = headers.Select(h => new KeyValuePair<string, string>(h.Item1, h.Item2)).ToList();
            // Lists are compared in order, so repeated names and empty texts must survive too.
            Assert.Equal(pairs, HeaderInfoFile.Parse(HeaderInfoFile.Write(pairs)));
        });
    }

    [Fact]
    public void HeaderFiles_KeepTheirLayout_AndOldFilesStillRead()
    {
        // With no headers the opening brace is missing, and the round trip above can draw this
        // case too.
        Assert.Equal("\r\n}", HeaderInfoFile.Write(Array.Empty<KeyValuePair<string, string>>()));
        var pairs = new[] { new KeyValuePair<string, string>("Date", "Tue, 01 Jul 2025 10:00:00 GMT"), new("ETag", "\"x\"") };
        Assert.Equal("{\r\n\t\"Date\":\"Tue, 01 Jul 2025 10:00:00 GMT\",\r\n\t\"ETag\":\"\\\"x\\\"\"\r\n}", HeaderInfoFile.Write(pairs));

        // As older runs wrote them: no escapes, a lone backslash kept as it was, a cut-off last pair dropped.
        var old = HeaderInfoFile.Parse("{\r\n\t\"Cache-Control\":\"max-age=60\",\r\n\t\"X-Path\":\"C:\\dir\",\r\n\t\"Cut\":\"of");
        Assert.Equal(new[] { new KeyValuePair<string, string>("Cache-Control", "max-age=60"), new("X-Path", "C:\\dir") }, old);

        // The dot in the folder name is not taken for an extension; only one after the last slash
        // is replaced.
        Assert.Equal("a.b/c_headerInfo.txt", HeaderInfoFile.PathFor("a.b/c"));
        Assert.Equal("/x/Island_headerInfo.txt", HeaderInfoFile.PathFor("/x/Island.assetbundle"));
    }

    [Fact]
    public void ServerDates_ReadAsTheGeneralParserReadsThem()
    {
        const System.Globalization.DateTimeStyles styles = System.Globalization.DateTimeStyles.AdjustToUniversal
            | System.Globalization.DateTimeStyles.AssumeUniversal | System.Globalization.DateTimeStyles.AllowWhiteSpaces;
        var moment = Gen.Long[DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks].Select(t => new DateTime(t - t % TimeSpan.TicksPerSecond, DateTimeKind.Utc));
        // The fixed form, and the same text with one character changed (a wrong weekday, a month in lower case, ...).
        var text = Gen.OneOf(
            moment.Select(m => m.ToString("r")),
            Gen.Select(moment, Gen.Int[0, 28], Gen.Char["0123456789 ,:aAjJnNGMTSunMo"], (m, i, c) =>
            {
                // The text has 29 characters, so an index of 0 to 28 can hit each of them.
                var chars = m.ToString("r").ToCharArray();
                chars[i] = c;
                return new string(chars);
            }));
        Assert.True(HttpDate.TryParseFixed("Sun, 06 Nov 1994 08:49:37 GMT", out var known));
        Assert.Equal(new DateTime(1994, 11, 6, 8, 49, 37, DateTimeKind.Utc), known);
        text.Sample(s =>
        {
            bool general = DateTime.TryParseExact(s, "r", System.Globalization.CultureInfo.InvariantCulture, styles, out var expected);
            // The check runs one way: what the fixed parser accepts must match the general one,
            // while its refusals pass. The known date above makes sure it accepts something.
            if (HttpDate.TryParseFixed(s, out var fast)) Assert.True(general && fast == expected && fast.Kind == DateTimeKind.Utc, s);
        });
    }

    [Fact]
    public void CacheLifetimes_AreReadAsTheDirectivesSay()
    {
        // The directives split apart as plain strings: the reading in place must give the same lifetime.
        static TimeSpan BySplitting(string cacheControl)
        {
            TimeSpan? timeout = null;
            foreach (string part in cacheControl.Split(','))
            {
                string[] pieces = part.Split('=');
                if (pieces[0].Trim().Equals("max-age", StringComparison.OrdinalIgnoreCase))
                {
                    // A max-age with no value, or with two as in max-age=1=2, is skipped and
                    // leaves an earlier lifetime standing.
                    if (pieces.Length != 2) continue;
                    bool readable = int.TryParse(pieces[1].Trim().Trim('"'), System.Globalization.NumberStyles.AllowLeadingSign,
                        System.Globalization.CultureInfo.InvariantCulture, out int seconds);
                    // Zero and unreadable numbers become -1 second, while -5 stays -5 and a quoted
                    // 30 is 30.
                    timeout = TimeSpan.FromSeconds(readable && seconds != 0 ? seconds : -1);
                }
                // The last directive that counts wins: max-age=60,no-cache gives -1, and
                // no-cache,max-age=60 gives 60.
                if (part.Contains("no-cache", StringComparison.OrdinalIgnoreCase) || part.Contains("no-store", StringComparison.OrdinalIgnoreCase))
                    timeout = TimeSpan.FromSeconds(-1);
            }
            return timeout ?? TimeSpan.FromSeconds(-1);
        }
        // The random strings can hold commas, equals signs and quotes, so they can split a
        // directive or make a near miss of max-age.
        var directive = Gen.OneOf(Gen.Const("max-age"), Gen.Const("MAX-Age "), Gen.Const("no-cache"), Gen.Const("No-Store"), Gen.Const("public"),
            Gen.String[Gen.Char["max-ge=\" ,0179"], 0, 8]);
        var value = Gen.OneOf(Gen.Const(""), Gen.Int[-5, 100000].Select(n => "=" + n), Gen.Int[0, 99].Select(n => "= \"" + n + "\""), Gen.Const("=1=2"));
        Gen.Select(directive, value).Select(p => p.Item1 + p.Item2).List[0, 4].Select(parts => string.Join(",", parts))
            .Sample(cc => Assert.Equal(BySplitting(cc), DownloadRequest.CacheLifetime(cc)));
    }
}
