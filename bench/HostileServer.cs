/*
 * Runs a small web server inside the harness's own process. The constructor maps the routes,
 * starts the server and waits until it listens, so BaseUrl holds a usable address as soon as the
 * object exists. Callers build request addresses with Url and read what was posted from Batches.
 * Request handlers fill that queue on server threads while the harness may be reading it, which is
 * why it is a concurrent one.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Isleforge.Bench;

/// <summary>
/// The peers the hostile-data harness's game copies talk to, on a free loopback port: a time server answering any
/// "Date" asked for (<c>/date?value=</c>), an analytics collector that records every batch it takes (<c>/collect</c>),
/// and a small social graph (<c>/graph/…</c>).
/// </summary>
public sealed class HostileServer : IDisposable
{
    /// <summary>
    /// EventIds and EventTexts run in parallel: index i of both is the same event. BodyHash covers
    /// the event texts joined by line feeds, not the request's bytes, so two batches with different
    /// ids but identical events hash alike.
    /// </summary>
    public sealed record Batch(string Id, string[] EventIds, string[] EventTexts, string BodyHash);

    private readonly WebApplication _app;

    public ConcurrentQueue<Batch> Batches { get; } = new();

    public string BaseUrl { get; }

    public HostileServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, which is known only once the server has
        // started.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _app = builder.Build();
        _app.MapGet("/date", (HttpContext c) =>
        {
            if (c.Request.Query.TryGetValue("value", out var v)) c.Response.Headers.Date = v.ToString();
            return "time";
        });
        _app.MapPost("/collect", async (HttpContext c) =>
        {
            using var body = new MemoryStream();
            await c.Request.Body.CopyToAsync(body);
            using var doc = JsonDocument.Parse(body.ToArray());
            var events = doc.RootElement.GetProperty("events").EnumerateArray().ToList();
            var ids = events.Select(e => e.GetProperty("id").GetString() ?? "").ToArray();
            var texts = events.Select(e => e.GetRawText()).ToArray();
            string hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join("\n", texts))));
            Batches.Enqueue(new Batch(doc.RootElement.GetProperty("batch").GetString() ?? "", ids, texts, hash));
            return Results.Ok();
        });
        _app.MapPost("/graph/auth/login", () => Results.Content("""{"access_token":"bench-token"}""", "application/json"));
        _app.MapPost("/graph/auth/refresh", () => Results.Content("""{"access_token":"bench-token"}""", "application/json"));
        _app.MapGet("/graph/me", () => Results.Content("""{"id":"7","name":"Ada Quill","first_name":"Ada","last_name":"Quill"}""", "application/json"));
        _app.MapGet("/graph/me/friends", () => Results.Content("""{"data":[{"id":"8","name":"Bo"}]}""", "application/json"));
        _app.StartAsync().GetAwaiter().GetResult();
        // Read after the start, when Urls holds the port really bound instead of 0.
        BaseUrl = _app.Urls.First().TrimEnd('/');
    }

    public string Url(string path) => BaseUrl + "/" + path.TrimStart('/');

    public void Dispose()
    {
        // Requests still running get five seconds to finish before the stop ceases to be graceful.
        using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        _app.StopAsync(stopping.Token).GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
    }
}
