/*
 * Compares the OpenAPI document of a running server with the copy in the repository, and checks
 * what it says of functions, error answers and nullable fields. Each test starts its own server on
 * SQLite. Most fetch the text through `ServedAsync`, which brings it to one form, and then walk
 * the parsed JSON. With `RIDGERUN_WRITE_OPENAPI` set to 1, the first test writes the repository's
 * copy before comparing.
 */
using System.Text.Json.Nodes;

namespace Ridgerun.Server.Tests;

/// <summary>
/// docs/openapi.json is the document the server serves. After changing a route, write it anew with
/// <c>RIDGERUN_WRITE_OPENAPI=1 dotnet test tests/Ridgerun.Server.Tests --filter ApiDocumentTests</c>.
/// </summary>
public class ApiDocumentTests
{
    /// <summary>
    /// Points into the source tree and not the build output, so writing it anew changes the file
    /// under version control.
    /// </summary>
    private static string CheckedIn => Path.Combine(RepositoryRoot(), "docs", "openapi.json");

    private static async Task<string> ServedAsync(TestServer server)
    {
        using var client = server.NewClient();
        // Fetched without a token, so these tests also require that the document is open to
        // callers who have not signed in.
        var (status, body) = await client.SendAsync(HttpMethod.Get, "openapi/v1.json", withToken: false);
        Assert.Equal(System.Net.HttpStatusCode.OK, status);
        // Line feeds only and exactly one at the end, so the text does not depend on the platform
        // that served it.
        return body.ReplaceLineEndings("\n").TrimEnd() + "\n";
    }

    [Fact]
    public async Task The_checked_in_document_is_the_one_the_server_serves()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        var served = await ServedAsync(server);
        // Writing comes before the checks, so a run with the variable set creates a missing file
        // and then compares it with what was just served.
        if (Environment.GetEnvironmentVariable("RIDGERUN_WRITE_OPENAPI") == "1") await File.WriteAllTextAsync(CheckedIn, served);

        Assert.True(File.Exists(CheckedIn), "docs/openapi.json is missing");
        // The file's line endings are evened out because a checkout may turn them into CRLF. Its
        // end is not: a file without the final newline, or with two, counts as different.
        // `Assert.True` is used for its message, which tells how to write the file anew.
        Assert.True(served == (await File.ReadAllTextAsync(CheckedIn)).ReplaceLineEndings("\n"),
            "docs/openapi.json differs from the served document; write it anew with RIDGERUN_WRITE_OPENAPI=1 dotnet test tests/Ridgerun.Server.Tests --filter ApiDocumentTests");
    }

    [Theory]
    [InlineData(true, System.Net.HttpStatusCode.OK)]
    [InlineData(false, System.Net.HttpStatusCode.NotFound)]
    public async Task The_document_is_served_only_while_it_is_on(bool enabled, System.Net.HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend(), o => o.ApiDocument.Enabled = enabled);
        using var player = await server.SignedInClientAsync();

        // Signed in, so a path no route takes is a plain 404.
        Assert.Equal(expected, (await player.SendAsync(HttpMethod.Get, "openapi/v1.json")).Status);
        // The rest of the server answers either way.
        Assert.Equal(System.Net.HttpStatusCode.OK, (await player.SendAsync(HttpMethod.Get, "v1/remote-config")).Status);
    }

    [Fact]
    public async Task Every_remote_function_has_its_path_with_its_request_and_answer()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        var document = JsonNode.Parse(await ServedAsync(server))!;
        // Taken from the running server, so a newly registered function is checked without any
        // change here.
        var registry = server.Service<FunctionRegistry>();

        foreach (var function in registry.All)
        {
            // The `?` lets a missing path come out as null, so the next line can fail with the
            // function's name. Further down, a missing node ends the test with a null reference
            // instead.
            var operation = document["paths"]!["/v1/functions/" + function.Name]?["post"];
            Assert.True(operation is not null, function.Name + " has no path");
            var request = (string?)operation!["requestBody"]!["content"]!["application/json"]!["schema"]!["$ref"];
            // The request body refers to a schema named "CallOf" plus the request type, while the
            // answer's schema has the response type's bare name, such as
            // `#/components/schemas/GameFinishResponse`.
            Assert.Equal("#/components/schemas/CallOf" + function.RequestType.Name, request);
            Assert.Equal("#/components/schemas/" + function.ResponseType.Name, (string?)operation["x-result-schema"]!["$ref"]);
            // Every response type must document a `status` property, so one without it fails here.
            Assert.NotNull(document["components"]!["schemas"]![function.ResponseType.Name]!["properties"]!["status"]);
            Assert.NotNull(operation["security"]);
        }
    }

    /// <summary>A failing readiness check answers 503 with its report, and the document says so (a fuzzer checks answers against it).</summary>
    [Theory]
    [InlineData("/v1/health/ready", "get", "503", "HealthReport")]
    [InlineData("/v1/health/ready", "get", "429", "ErrorBody")]
    [InlineData("/v1/health/live", "get", "503", "ErrorBody")]
    public async Task A_routes_own_answer_to_a_code_is_documented_before_the_common_error_answer(string path, string method, string code, string schema)
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        var document = JsonNode.Parse(await ServedAsync(server))!;

        // The cases pin the choice per route and code: 503 is a `HealthReport` on the ready route
        // but an `ErrorBody` on the live one, and the ready route's 429 is an `ErrorBody` too.
        Assert.Equal("#/components/schemas/" + schema, (string?)document["paths"]![path]![method]!["responses"]![code]!["content"]!["application/json"]!["schema"]!["$ref"]);
    }

    /// <summary>A refused race report answers <c>playerPool: null</c>; a non-null field stays non-null.</summary>
    [Theory]
    [InlineData("GameFinishResponse", "playerPool", true)]
    [InlineData("GameFinishResponse", "earnedGem", false)]
    [InlineData("GetUserResponse", "user", true)]
    public async Task Nullable_record_fields_are_documented_as_nullable(string record, string field, bool nullable)
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        var document = JsonNode.Parse(await ServedAsync(server))!;

        var type = document["components"]!["schemas"]![record]!["properties"]![field]!["type"]!;
        // JSON Schema allows `type` to be one name or a list of names. A nullable string may read
        // `["null", "string"]` and a plain one `"string"`, so both become a list before the search
        // for "null".
        var types = type is JsonArray list ? list.Select(t => (string?)t).ToList() : [(string?)type];
        Assert.Equal(nullable, types.Contains("null"));
    }

    [Fact]
    public async Task One_address_gets_the_document_a_few_times_a_minute()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        using var http = new HttpClient();

        // Sent together, so that they fall within one minute, and from one client, so that they
        // share an address.
        var answers = await Task.WhenAll(Enumerable.Range(0, RateLimits.DocumentsPerMinute + 5)
            .Select(_ => http.GetAsync(server.Url + "/openapi/v1.json")));

        // Both counts are exact, so the test needs a server that nobody has asked for the document
        // yet. The five requests above the limit must get 429 and not some other error.
        Assert.Equal(RateLimits.DocumentsPerMinute, answers.Count(a => a.StatusCode == System.Net.HttpStatusCode.OK));
        Assert.Equal(5, answers.Count(a => a.StatusCode == System.Net.HttpStatusCode.TooManyRequests));
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder to the first one holding the solution file, so it
        // does not depend on the working directory or the depth of the build output. `Parent` is
        // null above the drive's root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ridgerun.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository root (Ridgerun.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
