using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Routing;

namespace Ridgerun.Server.Tests;

/// <summary>
/// Every route the server maps, asked in several spellings of its path, with and without a
/// player's token: only the routes marked open answer without one, the operators' routes need the
/// admin key, and a token opens every player route whatever the spelling.
/// </summary>
public abstract class RouteAccessTests(TestBackend backend)
{
    internal sealed record Route(string Method, string Path, bool Open, bool Operators);

    private static string Fill(string pattern) =>
        System.Text.RegularExpressions.Regex.Replace(pattern, "\\{([^}:*]+)[^}]*\\}|\\{\\*[^}]*\\}", m => m.Groups[1].Value switch
        {
            "name" when pattern.Contains("storage") => "0123456789abcdef0123456789abcdef.json",
            "name" => "getMyUser",
            _ => "no-such-thing",
        });

    internal static List<Route> Routes(TestServer server) =>
        server.Service<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>()
            .SelectMany(e => (e.Metadata.GetMetadata<Microsoft.AspNetCore.Routing.HttpMethodMetadata>()?.HttpMethods ?? ["GET", "POST"])
                .Select(method => new Route(method, "/" + Fill(e.RoutePattern.RawText!.Trim('/')),
                    e.Metadata.GetMetadata<IAllowAnonymous>() is not null,
                    e.Metadata.GetOrderedMetadata<IAuthorizeData>().Any(a => a.Policy == Access.OperatorPolicy))))
            .ToList();

    /// <summary>The path as written, upper-case, in mixed case, with a trailing slash, with letters percent-encoded.</summary>
    public static IEnumerable<string> Spellings(string path)
    {
        yield return path;
        yield return path.ToUpperInvariant();
        yield return new string(path.Select((ch, i) => i % 2 == 0 ? char.ToUpperInvariant(ch) : ch).ToArray());
        yield return path + "/";
        yield return string.Concat(path.Select(ch => ch is 'v' or 'e' or 'o' ? $"%{(int)ch:X2}" : ch.ToString()));
    }

    private static async Task<HttpStatusCode> AskAsync(HttpClient http, string method, string path, string? token)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), http.BaseAddress!.GetLeftPart(UriPartial.Authority) + path);
        if (method is "POST" or "PUT") request.Content = new StringContent("{}", Encoding.UTF8, "application/json");
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // Headers only: the push stream never ends.
        using var answer = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        return answer.StatusCode;
    }

    [SkippableFact]
    public async Task Every_spelling_of_every_route_needs_what_its_endpoint_says()
    {
        await using var server = await TestServer.StartAsync(backend, o => o.AdminKey = "route-test-admin-key");
        using var player = await server.NewPlayerAsync("Ann");
        using var http = new HttpClient(new SocketsHttpHandler()) { BaseAddress = new Uri(server.Url) };
        var routes = Routes(server);
        Assert.True(routes.Count >= 12, $"only {routes.Count} routes found");
        Assert.Contains(routes, r => r.Path == "/v1/remote-config" && !r.Open);

        var wrong = new List<string>();
        foreach (var route in routes)
            foreach (var path in Spellings(route.Path))
            {
                var anonymous = await AskAsync(http, route.Method, path, null);
                var expected = route.Operators ? HttpStatusCode.Forbidden : HttpStatusCode.Unauthorized;
                if (route.Open ? anonymous is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden : anonymous != expected)
                    wrong.Add($"{route.Method} {path} without a token: {(int)anonymous}");
                if (route.Open || route.Operators) continue;
                var signedIn = await AskAsync(http, route.Method, path, player.IdToken);
                if (signedIn is HttpStatusCode.Unauthorized or HttpStatusCode.InternalServerError)
                    wrong.Add($"{route.Method} {path} with a token: {(int)signedIn}");
            }
        Assert.Empty(wrong);
    }

    [SkippableTheory]
    [InlineData("GET", "/V1/remote-config", HttpStatusCode.Unauthorized)]
    [InlineData("GET", "/V1/STORAGE/0123456789abcdef0123456789abcdef.json", HttpStatusCode.Unauthorized)]
    [InlineData("POST", "/V1/Functions/getMyUser", HttpStatusCode.Unauthorized)]
    [InlineData("POST", "/v1/ANALYTICS", HttpStatusCode.Unauthorized)]
    [InlineData("POST", "/v1/Admin/Ban", HttpStatusCode.Forbidden)]
    [InlineData("GET", "//v1/remote-config", HttpStatusCode.NotFound)] // matches no route, so no handler runs
    [InlineData("GET", "/v1/no-such-route", HttpStatusCode.NotFound)]
    public async Task Paths_that_once_slipped_past_sign_in_are_refused(string method, string path, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var http = new HttpClient { BaseAddress = new Uri(server.Url) };
        Assert.Equal(expected, await AskAsync(http, method, path, null));
        Assert.DoesNotContain(server.Logs.Lines, line => line.StartsWith("Error"));
    }

    [SkippableTheory]
    [InlineData("GET", "/v1/ridgerun.db", null)]
    [InlineData("GET", "/v1/storage/x.y/z", null)]
    [InlineData("PUT", "/v1/storage/0123456789abcdef0123456789abcdef.json", "text/plain")]
    [InlineData("PUT", "/v1/storage/0123456789abcdef0123456789abcdef.json", "application/octet-stream")]
    public async Task A_request_no_route_takes_gets_an_error_answer_with_or_without_a_token(string method, string path, string? contentType)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var player = await server.NewPlayerAsync("Ann");
        using var http = new HttpClient { BaseAddress = new Uri(server.Url) };
        foreach (var token in new[] { null, player.IdToken })
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), path);
            if (contentType is not null) request.Content = new StringContent("{}", Encoding.UTF8, contentType);
            if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var answer = await http.SendAsync(request);
            var body = await answer.Content.ReadAsStringAsync();
            var who = token is null ? "without" : "with";
            Assert.True(answer.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.UnsupportedMediaType
                || (token is null && answer.StatusCode == HttpStatusCode.Unauthorized), $"{who} a token: {(int)answer.StatusCode}");
            Assert.True(body.Contains("\"error\""), $"{who} a token: {(int)answer.StatusCode} with the body '{body}'");
        }
    }
}

public sealed class SqliteRouteAccessTests() : RouteAccessTests(new SqliteBackend());
public sealed class PostgresRouteAccessTests() : RouteAccessTests(new PostgresBackend());
