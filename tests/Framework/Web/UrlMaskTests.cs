using Isleforge.Framework;
using Xunit;

namespace Isleforge.Tests.Framework.Web;

public sealed class UrlMaskTests
{
    [Theory]
    [InlineData("http://user:secret@graph.example:8080/api", "http://***@graph.example:8080/api")]
    [InlineData("https://time.example/?token=abc", "https://time.example/?token=***")]
    [InlineData("https://a.example/p?x=1&y&z=&=v#frag", "https://a.example/p?x=***&***&z=***&=***#***")]
    [InlineData("user:pw@host.example/x?k=v", "***@host.example/x?k=***")]
    [InlineData("https://host.example/mail@box", "https://host.example/mail@box")]
    [InlineData("http://a@b@host.example", "http://***@host.example")]
    [InlineData("http://127.0.0.1:0/collect", "http://127.0.0.1:0/collect")]
    [InlineData("not an address ?secret", "not an address ?***")]
    [InlineData("", "")]
    public void UserInfoAndQueryValuesAreHidden(string address, string logged) => Assert.Equal(logged, UrlMask.Mask(address));
}
