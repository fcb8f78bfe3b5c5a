using Isleforge.Tests.Support;
using Microsoft.AspNetCore.Builder;
using Xunit;

namespace Isleforge.Tests.Framework.Web;

public sealed class LocalHttpServerTests
{
    [Fact]
    public async Task ServesItsRoutesOnLoopbackAndStops()
    {
        string url;
        using (var server = new LocalHttpServer(app => app.MapGet("/hello", () => "hello")))
        {
            url = server.Url("hello");
            Assert.StartsWith("http://127.0.0.1:", url);
            using var client = new HttpClient();
            Assert.Equal("hello", await client.GetStringAsync(url));
        }
        using var after = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => after.GetStringAsync(url));
    }
}
