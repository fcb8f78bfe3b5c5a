/*
 * Serves a small scripted graph API through ASP.NET Core for tests that need real HTTP. Replies
 * depend on the request alone: the login scope picks a token or a refusal, and the bearer token
 * picks what the profile, friends and refresh routes answer. No session is kept, so a token works
 * without an earlier login. Requests are noted in Seen, a concurrent queue because handlers and
 * test code can touch it at the same time.
 */
using System.Collections.Concurrent;
using Isleforge.Tests.Support;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Isleforge.Tests.Framework.Social;

/// <summary>
/// A social graph server on loopback: logins hand out tokens ("expire" in the scope gives one that has expired),
/// the profile and friends paths answer a valid token, and further paths answer errors, garbage or nothing in time.
/// </summary>
public sealed class GraphServer : LocalHttpServer
{
    public const string GoodToken = "tok-good-1";
    public const string ExpiredToken = "tok-expired-1";
    public const string RefreshedToken = "tok-refreshed-2";

    /// <summary>Every request: method, path and query, Authorization header, and for logins the form.</summary>
    public ConcurrentQueue<string> Seen { get; }

    public GraphServer() : this(new ConcurrentQueue<string>()) { }

    /// <summary>
    /// The queue has to exist before the base constructor runs, since the mapping delegate passed
    /// to it captures the queue. Seen then exposes that same instance.
    /// </summary>
    private GraphServer(ConcurrentQueue<string> seen) : base(app => Map(app, seen)) => Seen = seen;

    private static IResult Json(string json, int status = 200) => Results.Content(json, "application/json", null, status);

    /// <summary>
    /// Gives the text after the seven characters of "Bearer ", or null when the header is missing
    /// or uses another scheme.
    /// </summary>
    private static string? Bearer(HttpContext c) =>
        c.Request.Headers.Authorization.ToString() is var h && h.StartsWith("Bearer ", StringComparison.Ordinal) ? h[7..] : null;

    private static void Map(WebApplication app, ConcurrentQueue<string> seen)
    {
        // Runs ahead of the handlers, so a request that matches no route is recorded as well.
        app.Use(async (c, next) =>
        {
            seen.Enqueue($"{c.Request.Method} {c.Request.Path}{c.Request.QueryString} auth={c.Request.Headers.Authorization}");
            await next(c);
        });
        app.MapPost("/graph/auth/login", async (HttpContext c) =>
        {
            var form = await c.Request.ReadFormAsync();
            string scope = form["scope"].ToString();
            // A login leaves two entries: the request line from the middleware, then this one with
            // its form values.
            seen.Enqueue($"login kind={form["kind"]} scope={scope}");
            // Tested before "expire", so a scope holding both words is refused.
            if (scope.Contains("refused", StringComparison.Ordinal)) return Json("""{"error":{"message":"login refused","code":200}}""", 403);
            return Json($$"""{"access_token":"{{(scope.Contains("expire", StringComparison.Ordinal) ? ExpiredToken : GoodToken)}}"}""");
        });
        // Takes the good or the expired token, but not one already refreshed, which gets status
        // 401. The error here is a plain string, unlike the object with a message used by the
        // login and profile routes.
        app.MapPost("/graph/auth/refresh", (HttpContext c) =>
            Bearer(c) is GoodToken or ExpiredToken ? Json($$"""{"access_token":"{{RefreshedToken}}"}""") : Json("""{"error":"unknown token"}""", 401));
        app.MapGet("/graph/me", (HttpContext c) => Bearer(c) switch
        {
            GoodToken or RefreshedToken => Json("""{"id":"42","name":"Ada Quill","first_name":"Ada","last_name":"Quill","extra":1}"""),
            ExpiredToken => Json("""{"error":{"message":"Error validating access token: Session has expired","type":"OAuthException","code":190}}""", 401),
            _ => Json("""{"error":{"message":"An active access token must be used","code":2500}}""", 400),
        });
        // Two of the four entries have no usable id, so a reader that filters properly ends up
        // with 1 and 3.
        app.MapGet("/graph/me/friends", (HttpContext c) => Bearer(c) is GoodToken or RefreshedToken
            ? Json("""{"data":[{"id":"1","name":"Bo"},{"id":""},{"name":"no id"},{"id":"3","name":"Cy"}],"paging":{}}""")
            : Json("""{"error":"not logged in"}""", 401));
        app.MapGet("/broken/me", () => Results.Text("upstream exploded", "text/plain", null, 500));
        app.MapGet("/garbage/me", () => Results.Text("<html>not json</html>", "text/html"));
        // A client that waits out the three seconds gets an empty object with status 200.
        app.MapGet("/slow/me", async (HttpContext c) =>
        {
            // Ends when the client gives up, so the server stops at once.
            try { await Task.Delay(TimeSpan.FromSeconds(3), c.RequestAborted); }
            catch (OperationCanceledException) { }
            return Json("{}");
        });
    }
}
