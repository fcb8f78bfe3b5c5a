using Isleforge.Engine;
using System.Collections.Concurrent;
using Isleforge.Tests.Support;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Isleforge.Tests.Framework.Web;

/// <summary>
/// The local server of the web tests: the responses that matter to downloads and the time service. Routes that
/// misbehave a set number of times take the count and a key in the query (?fail=2&amp;key=k), so tests do not share
/// their counters.
/// </summary>
public sealed class WebTestServer : LocalHttpServer
{
    public const int LargeBodyBytes = 32 * 1024 * 1024;

    private static readonly ConcurrentDictionary<string, int> Hits = new();

    public WebTestServer() : base(Map) { }

    /// <summary>How often a path (with its query) was asked for.</summary>
    public int HitsOf(string pathAndQuery) => Hits.TryGetValue(pathAndQuery, out int n) ? n : 0;

    public static byte[] Png(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4) rgba[i] = rgba[i + 3] = 255;
        return PngEncoder.Encode(width, height, rgba);
    }

    private static int Count(HttpContext c) => Hits.AddOrUpdate(c.Request.Path + c.Request.QueryString, 1, (_, n) => n + 1);

    private static int Fails(HttpContext c) => int.TryParse(c.Request.Query["fail"], out int n) ? n : 0;

    private static void Map(WebApplication app)
    {
        app.MapGet("/plain", (HttpContext c) => { Count(c); return "hello"; });
        // Cache-Control as given (?cc=...), and the Date header moved back by ?ago= seconds.
        app.MapGet("/cached/{name}", (HttpContext c) =>
        {
            Count(c);
            if (c.Request.Query.TryGetValue("cc", out var cc)) c.Response.Headers.CacheControl = cc.ToString();
            if (int.TryParse(c.Request.Query["ago"], out int ago)) c.Response.Headers.Date = DateTime.UtcNow.AddSeconds(-ago).ToString("r");
            return "copy of " + c.Request.RouteValues["name"];
        });
        app.MapGet("/date", (HttpContext c) =>
        {
            Count(c);
            if (c.Request.Query.TryGetValue("value", out var v)) c.Response.Headers.Date = v.ToString();
            return "time";
        });
        app.MapGet("/quote", (HttpContext c) =>
        {
            Count(c);
            c.Response.Headers.ETag = "\"v1-abc\"";
            c.Response.Headers["X-Note"] = "say \"hi\" \\ bye";
            c.Response.Headers.CacheControl = "max-age=600";
            return "quoted";
        });
        // Ten pieces 40 ms apart: slower in total than a short time-out, but never still for long.
        app.MapGet("/slow", async (HttpContext c) =>
        {
            Count(c);
            c.Response.ContentLength = 10;
            for (int i = 0; i < 10; i++)
            {
                await c.Response.Body.WriteAsync(new[] { (byte)('0' + i) });
                await c.Response.Body.FlushAsync();
                await Task.Delay(40);
            }
        });
        // Half the body, then nothing for two seconds (the first ?fail= times), else the whole body at once.
        app.MapGet("/stall", async (HttpContext c) =>
        {
            int n = Count(c);
            c.Response.ContentLength = 8;
            await c.Response.Body.WriteAsync("abcd"u8.ToArray());
            await c.Response.Body.FlushAsync();
            if (n <= Fails(c))
            {
                try { await Task.Delay(2000, c.RequestAborted); } catch (TaskCanceledException) { }
                c.Abort();
                return;
            }
            await c.Response.Body.WriteAsync("efgh"u8.ToArray());
        });
        app.MapGet("/missing", (HttpContext c) => { Count(c); return Results.NotFound(); });
        app.MapGet("/flaky", (HttpContext c) => Count(c) <= Fails(c) ? Results.StatusCode(500) : Results.Text("recovered"));
        app.MapGet("/truncated", async (HttpContext c) =>
        {
            int n = Count(c);
            c.Response.ContentLength = 100;
            await c.Response.Body.WriteAsync(new byte[n <= Fails(c) ? 50 : 100]);
            if (n <= Fails(c))
            {
                await c.Response.Body.FlushAsync();
                c.Abort();
            }
        });
        app.MapGet("/redirect", (HttpContext c) => { Count(c); return Results.Redirect("/plain"); });
        app.MapGet("/large", async (HttpContext c) =>
        {
            Count(c);
            c.Response.ContentLength = LargeBodyBytes;
            var chunk = new byte[64 * 1024];
            for (int sent = 0; sent < LargeBodyBytes; sent += chunk.Length) await c.Response.Body.WriteAsync(chunk);
        });
        app.MapGet("/image/{size}.png", (HttpContext c) =>
        {
            Count(c);
            int size = int.Parse((string)c.Request.RouteValues["size"]!);
            return Results.Bytes(Png(size, size), "image/png");
        });
        app.MapGet("/scene/{name}.assetbundle", (HttpContext c) =>
        {
            Count(c);
            return Results.Text("{ \"format\": \"isleforge-scene-bundle\", \"version\": 1, \"scene\": \"" + c.Request.RouteValues["name"] + "\", \"objects\": {} }");
        });
        app.MapPost("/echo", async (HttpContext c) =>
        {
            Count(c);
            string body = await new StreamReader(c.Request.Body).ReadToEndAsync();
            return c.Request.ContentType + "|" + c.Request.Headers["X-Test"] + "|" + body;
        });
    }
}
