using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace Isleforge.Tests.Support;

/// <summary>
/// A real HTTP server on a free loopback port for web tests. Subclass it with the routes a test class needs and use the
/// subclass as an xunit class fixture, so that one server serves a whole class and stops when the class is done.
/// </summary>
public class LocalHttpServer : IDisposable
{
    private readonly WebApplication _app;

    /// <summary>The server's root, without a trailing slash, e.g. http://127.0.0.1:45779.</summary>
    public string BaseUrl { get; }

    public LocalHttpServer(Action<WebApplication> map)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _app = builder.Build();
        map(_app);
        _app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = _app.Urls.First().TrimEnd('/');
    }

    /// <summary>The absolute address of a path on this server ("/a/b" or "a/b").</summary>
    public string Url(string path) => BaseUrl + "/" + path.TrimStart('/');

    public void Dispose()
    {
        using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        _app.StopAsync(stopping.Token).GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
        GC.SuppressFinalize(this);
    }
}
