/*
 * Sends malformed JSON to a started test server over its function route and its upload route, and
 * checks that the refusals leave no trace. Function bodies are generated from the serializer's
 * metadata for the request types, while bad runs are mostly text edits of a good run's JSON. A
 * test first opens a ghost slot, then sends its bodies; two of them compare a text snapshot from
 * before with one from after. Opening the slot changes the data itself, so it has to come before
 * the first snapshot. The tests sit in an abstract class, and the sealed classes at the end run
 * them once per database.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Dapper;
using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

/// <summary>
/// Hostile bodies on every remote function and on uploads: each gets a clear refusal (a JSON
/// error, or a rule refusal of the record), never a server fault, and the caller's data stays as it was.
/// </summary>
public abstract class MalformedInputTests(TestBackend backend)
{
    /// <summary>
    /// Brackets are balanced, Deep(2) being "[[]]", so the text is well-formed JSON and only its
    /// depth or its type can get it refused.
    /// </summary>
    private static string Deep(int depth) => new string('[', depth) + new string(']', depth);

    /// <summary>Bodies of the function route that no function may take as a valid call, built from its request record's fields.</summary>
    internal static IEnumerable<(string kind, string body)> BadFunctionBodies(Type request)
    {
        // A fixed seed gives the same 300 bytes on each run, so a failure can be repeated.
        var random = new Random(14);
        var bytes = new byte[300];
        random.NextBytes(bytes);
        // Latin1 maps each byte to the one character of the same value, so the bytes survive the
        // trip through a string and back when the test encodes the body.
        yield return ("random bytes", Encoding.Latin1.GetString(bytes));
        yield return ("truncated", "{\"data\":{\"userId\":\"x");
        yield return ("data not an object", "{\"data\":\"call\"}");
        yield return ("deep nesting in an unknown field", "{\"data\":{\"extra\":" + Deep(5000) + "}}");
        // The names come from the JSON metadata, so a field added to a request record is covered
        // here without an edit.
        var fields = BackendJsonContext.Default.GetTypeInfo(request)!.Properties;
        foreach (var f in fields)
        {
            // Unwrapped first because int? is not a primitive type: it would fall through to 7
            // below, which is a valid value for it.
            var t = Nullable.GetUnderlyingType(f.PropertyType) ?? f.PropertyType;
            // A string field gets the number 12, a bool the text "no", a number the text "two",
            // and an object or list the bare number 7.
            string wrong = t == typeof(string) ? "12" : t == typeof(bool) ? "\"no\"" : t.IsPrimitive ? "\"two\"" : "7";
            yield return ($"wrong type in {f.Name}", $"{{\"data\":{{\"{f.Name}\":{wrong}}}}}");
            yield return ($"deep nesting in {f.Name}", $"{{\"data\":{{\"{f.Name}\":{Deep(5000)}}}}}");
            if (t == typeof(int) || t == typeof(long))
            {
                // 23 digits, past the largest long (about 9.2e18), so it overflows both integer
                // types.
                yield return ($"huge number in {f.Name}", $"{{\"data\":{{\"{f.Name}\":99999999999999999999999}}}}");
                yield return ($"fraction in {f.Name}", $"{{\"data\":{{\"{f.Name}\":1e300}}}}");
                yield return ($"NaN in {f.Name}", $"{{\"data\":{{\"{f.Name}\":NaN}}}}");
            }
        }
    }

    [SkippableFact]
    public async Task Every_remote_function_refuses_hostile_bodies_and_changes_nothing()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.NewPlayerAsync("Steady");
        await client.RaceAsync(0, needSave: 1); // an open slot and some balance to keep
        var before = await SnapshotAsync(server, client);

        var faults = new List<string>();
        var registry = server.Service<FunctionRegistry>();
        int tried = 0;
        foreach (var function in FunctionDispatchTests.AllFunctions)
            foreach (var (kind, body) in BadFunctionBodies(registry.Find(function)!.RequestType))
            {
                tried++;
                // Encoded as Latin1 to match how the random bytes were turned into text; UTF-8
                // would write two bytes for each one above 127.
                var content = new ByteArrayContent(Encoding.Latin1.GetBytes(body));
                content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
                var (status, answer) = await client.SendRawAsync(HttpMethod.Post, "v1/functions/" + function, content);
                var text = Encoding.UTF8.GetString(answer);
                // Mismatches are gathered rather than asserted at once, so one run lists them for
                // the whole set of functions. A refusal must also carry error.status, and " at "
                // in its text is taken as a sign of a leaked stack trace.
                if (status is not (HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge))
                    faults.Add($"{function}, {kind}: {(int)status} {text[..Math.Min(200, text.Length)]}");
                else if (JsonNode.Parse(text)?["error"]?["status"] is null || text.Contains(" at "))
                    faults.Add($"{function}, {kind}: not a plain JSON error: {text[..Math.Min(200, text.Length)]}");
            }

        Assert.Empty(faults);
        // Keeps the test from passing on an empty or shrunken list. A request with one string and
        // two int fields gives 4 + 2 + 2 × 5 = 16 calls.
        Assert.True(tried > 200, $"only {tried} hostile calls");
        Assert.Equal(before, await SnapshotAsync(server, client));
        // An error the server logged but still answered with a refusal would slip past the status
        // check, so the log is searched too.
        Assert.DoesNotContain(server.Logs.Lines, l => l.StartsWith("Error") || l.StartsWith("Critical"));
    }

    public static TheoryData<string, string> BadRuns()
    {
        // Replace returns the text unchanged when its pattern is missing, so the patterns below
        // must match what GhostRuns.Json writes, digits and commas included. Of the two large
        // numbers, -1e400 is beyond even a double, while 1e300 fits a double but not a float.
        string Valid(Func<string, string> edit) => edit(GhostRuns.Json(30));
        return new()
        {
            { "NaN in a position", Valid(j => j.Replace("\"x\":0.75,", "\"x\":NaN,")) },
            { "NaN as a text", Valid(j => j.Replace("\"a\":-12.5", "\"a\":\"NaN\"")) },
            { "infinity by overflow", Valid(j => j.Replace("\"a\":-12.5", "\"a\":-1e400")) },
            { "huge number", Valid(j => j.Replace("\"a\":-12.5", "\"a\":1e300")) },
            { "huge tick", Valid(j => j.Replace("\"tick\":3,", "\"tick\":99999999999999,")) },
            { "wrong type", Valid(j => j.Replace("\"tick\":2,", "\"tick\":\"two\",")) },
            { "samples not a list", "{\"datas\":{\"tick\":1},\"savePeriot\":0.1,\"mapId\":\"USA\",\"carId\":1,\"userName\":\"Ann\",\"countryCode\":\"FR\"}" },
            { "deep nesting", "{\"datas\":" + Deep(5000) + "}" },
            { "not JSON", "\u0001\u0002garbage" },
            { "empty", "" },
        };
    }

    [SkippableTheory]
    [MemberData(nameof(BadRuns))]
    public async Task A_hostile_upload_is_refused_and_the_slot_stays_open(string kind, string run)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.NewPlayerAsync("Uploader");
        var slot = (await client.ReportAsync(0, needSave: 1)).playerPool!;
        var before = await SnapshotAsync(server, client);

        var status = await client.UploadAsync(slot.fileName + ".json", run);

        Assert.True(status == HttpStatusCode.BadRequest, $"{kind}: {status}");
        Assert.Equal(before, await SnapshotAsync(server, client));
        // Nothing of the refused run was kept: publishing still wants an upload, and a good one still goes in.
        Assert.Equal(GhostPoolFunctions.NotUploaded, (await client.CallOkAsync<SavePlayerPoolResponse>("savePlayerPool", new SavePlayerPoolRequest(slot))).message);
        // Must stay last: this upload fills the slot, after which neither the snapshot nor the
        // NotUploaded answer would hold.
        Assert.Equal(HttpStatusCode.OK, await client.UploadAsync(slot.fileName + ".json", SteadyRuns.Json("USA", 2)));
    }

    [SkippableFact]
    public async Task Random_bytes_as_an_upload_are_refused()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.NewPlayerAsync("Noise");
        var slot = (await client.ReportAsync(0, needSave: 1)).playerPool!;
        var random = new Random(3);
        for (int i = 0; i < 10; i++)
        {
            // The upper bound is exclusive, so lengths run from 1 to 4999; the empty body is a
            // case of BadRuns.
            var bytes = new byte[random.Next(1, 5000)];
            random.NextBytes(bytes);
            Assert.Equal(HttpStatusCode.BadRequest, await client.UploadAsync(slot.fileName + ".json", bytes));
        }
        Assert.Equal(GhostPoolFunctions.NotUploaded, (await client.CallOkAsync<SavePlayerPoolResponse>("savePlayerPool", new SavePlayerPoolRequest(slot))).message);
    }

    /// <summary>The caller's player record and the state of every ghost slot, as text.</summary>
    private static async Task<string> SnapshotAsync(TestServer server, ApiClient client)
    {
        var me = JsonMapper.ToJson(await client.MeAsync());
        // Covers the slots of all players, ordered by file name so that equal data gives equal
        // text. A slot without content shows -1, which keeps it apart from one holding empty
        // content (0). Content is compared by its length alone.
        var pools = await server.Db.ReadAsync(async c => string.Join(";", await c.QueryAsync<string>(
            "SELECT file_name || ':' || state || ':' || COALESCE(LENGTH(content), -1) FROM player_pools ORDER BY file_name")));
        return me + "|" + pools;
    }
}

/// <summary>
/// xUnit does not run an abstract class, so the inherited tests run only through these two; another
/// database needs a class of its own here.
/// </summary>
public sealed class SqliteMalformedInputTests() : MalformedInputTests(new SqliteBackend());
public sealed class PostgresMalformedInputTests() : MalformedInputTests(new PostgresBackend());
