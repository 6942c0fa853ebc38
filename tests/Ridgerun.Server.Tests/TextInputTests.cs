/*
 * Checks at three levels which texts the backend refuses. The abstract class sends bad and good
 * texts to a running server and looks at the answers, the stored rows and the log; its two
 * subclasses repeat that on each database. The other two classes need no server: one applies the
 * rule to strings in memory, the other inspects raw JSON bytes and compares the full inspection
 * with the cheaper look taken before it.
 */
using System.Net;
using Dapper;

namespace Ridgerun.Server.Tests;

/// <summary>Texts with NUL, control characters or unpaired surrogates are refused with 400 wherever they come in; all other texts pass as sent.</summary>
public abstract class TextInputTests(TestBackend backend)
{
    // {uid} is the caller's uid; {t} the bad text, as a JSON escape.
    private static readonly (string Route, string Body)[] Routes =
    [
        ("v1/functions/getTournament", """{"data":{"userId":"{uid}","tournamentId":"w1{t}"}}"""),
        ("v1/functions/getRivals", """{"data":{"userId":"{uid}","mapName":"USA{t}","trackId":1,"point":0}}"""),
        ("v1/functions/deletePlayerPool", """{"data":{"userId":"{uid}","fileName":"{t}","mapName":"USA","trackId":1}}"""),
        ("v1/functions/sendMessage", """{"data":{"userId":"{uid}","message":"hello {t}","userName":"Ann","countryCode":"DE","version":"1"}}"""),
        ("v1/functions/saveToken", """{"data":{"userId":"{uid}","token":"0123456789abcdef{t}"}}"""),
        ("v1/functions/updateNickname", """{"data":{"userId":"{uid}","nickName":"Ann{t}","cc":"DE"}}"""),
        ("v1/analytics", """{"events":[{"name":"START_ENGINE","param":{"USER_NAME":"Ann{t}"},"time":0}]}"""),
        ("v1/analytics", """{"events":[{"name":"GO_HOME","param":{"K{t}":"v"}}]}"""),
        ("v1/push/subscribe", """{"token":"0123456789abcdef","topic":"w1{t}"}"""),
        ("v1/auth/token", """{"refreshToken":"abc{t}"}"""),
    ];

    /// <summary>
    /// The doubled backslashes keep these as JSON escapes, so the request goes out as plain ASCII
    /// and the bad character appears only when the server decodes it. In the third, the x after the
    /// low surrogate shows that a following character does not make it a pair.
    /// </summary>
    private static readonly string[] BadTexts = ["\\u0000", "\\ud800", "\\udc00x", "\\u0007", "\\u001b[2J", "\\u0085"];

    /// <summary>
    /// SkippableFact is needed because StartAsync calls Skip.If when the database is unavailable;
    /// under a plain Fact that skip would count as a failure.
    /// </summary>
    [SkippableFact]
    public async Task Every_route_refuses_every_bad_text_with_400_and_stores_nothing()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var player = await server.NewPlayerAsync("Ann");
        // Misses are gathered rather than asserted one at a time, so a single run names each
        // failing pair among the 60 requests (ten bodies, six texts).
        var wrong = new List<string>();
        foreach (var (route, template) in Routes)
            foreach (var bad in BadTexts)
            {
                // A 400 alone is not enough: the body must also name INVALID_ARGUMENT, so a
                // request turned down in some other form is listed as wrong.
                var (status, body) = await player.SendAsync(HttpMethod.Post, route, template.Replace("{uid}", player.Uid).Replace("{t}", bad));
                if (status != HttpStatusCode.BadRequest || !body.Contains("INVALID_ARGUMENT")) wrong.Add($"{route} with {bad}: {(int)status}");
            }
        Assert.Empty(wrong);
        // The database is fresh and the player's setup is expected to leave these tables empty, so
        // a count other than zero means that a refused request was stored after all. The nickname,
        // which lives in the player's row, is checked separately below.
        foreach (var table in new[] { "contact_messages", "analytics_events", "push_subscriptions", "push_tokens" })
            Assert.Equal(0L, await server.Db.ReadAsync(c => c.ExecuteScalarAsync<long>($"SELECT COUNT(*) FROM {table}")));
        Assert.Equal("Ann", (await player.MeAsync()).userName);
        Assert.DoesNotContain(server.Logs.Lines, line => line.StartsWith("Error"));
    }

    [SkippableFact]
    public async Task Texts_with_tabs_line_breaks_and_other_scripts_pass_unchanged()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var player = await server.NewPlayerAsync("Ann");
        var json = """{"data":{"userId":"{uid}","message":"Caf\u00e9 \u65e5\u672c \ud83c\udfce is\ttoo\r\nslow","userName":"Ann","countryCode":"DE","version":"1"}}""";

        var (status, body) = await player.SendAsync(HttpMethod.Post, "v1/functions/sendMessage", json.Replace("{uid}", player.Uid));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("\\u0022status\\u0022:1", body.Replace("\\\"", "\\u0022"));
        // No WHERE is needed, as the message just sent is the only one in this fresh database.
        var stored = await server.Db.ReadAsync(c => c.ExecuteScalarAsync<string>("SELECT message FROM contact_messages"));
        Assert.Equal("Caf\u00e9 \u65e5\u672c \U0001F3CE is\ttoo\r\nslow", stored);
    }
}

/// <summary>
/// xUnit does not run the abstract class itself, so a database kind is tested only if it has a
/// subclass like these.
/// </summary>
public sealed class SqliteTextInputTests() : TextInputTests(new SqliteBackend());
public sealed class PostgresTextInputTests() : TextInputTests(new PostgresBackend());

public sealed class TextRuleTests
{
    // A plain table: theory data would carry the unpaired surrogates through a serialiser that mends them.
    private static readonly (string Text, string? Problem)[] Cases =
    [
        ("plain", null), ("emoji \U0001F3CE", null), ("tab\tline\r\n", null),
        ("nul \0", "NUL"), ("bell \u0007", "a control character"), ("next line \u0085", "a control character"),
        ("high \ud800 alone", "an unpaired surrogate"), ("low \udc00", "an unpaired surrogate"),
        ("ends high \ud83c", "an unpaired surrogate"), ("swapped \udc00\ud800", "an unpaired surrogate"),
    ];

    [Fact]
    public void The_rule_of_a_text() =>
        Assert.All(Cases, c => Assert.Equal(c.Problem, TextInput.Problem(c.Text)));
}

/// <summary>The inspection itself, on raw bytes: texts sent unescaped are judged as escaped ones are.</summary>
public sealed class TextInspectionTests
{
    /// <summary>
    /// A single backslash in these strings puts the raw character into the JSON, a double one
    /// leaves an escape for the parser. Unpaired surrogates appear only escaped, because
    /// UTF8.GetBytes would replace a raw one with U+FFFD. The name of a property is judged as its
    /// value is.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"Ann\",\"pos\":[1,2]}", null)]
    [InlineData("{\"name\":\"A~ n\"}", null)]
    [InlineData("{\"name\":\"Ann\u007f\"}", "a control character")]
    [InlineData("{\"name\":\"Ann\u0085\"}", "a control character")]
    [InlineData("{\"na\u0085me\":1}", "a control character")]
    [InlineData("{\"name\":\"Caf\u00e9 \u65e5\"}", null)]
    [InlineData("{\"name\":\"\\u0000\"}", "NUL")]
    [InlineData("{\"name\":\"\\ud800\"}", "an unpaired surrogate")]
    public void Raw_and_escaped_texts_get_the_same_verdict(string json, string? problem)
    {
        // The cast gives null for any verdict but Refused, so the Fine check is needed too:
        // without it, a verdict that is neither would pass wherever no problem is expected.
        var verdict = TextInput.Inspect(System.Text.Encoding.UTF8.GetBytes(json));
        Assert.Equal(problem, (verdict as TextInput.Verdict.Refused)?.Problem);
        Assert.Equal(problem is null, verdict is TextInput.Verdict.Fine);
        if (problem is not null) Assert.True(TextInput.MayHoldRefusedText(System.Text.Encoding.UTF8.GetBytes(json)), "a refused text passed as harmless");
    }

    /// <summary>
    /// The cheap look the upload takes first never lets a refused text by: over texts with characters
    /// of every kind put in at random (escapes, controls raw and escaped, C1 controls, DEL, surrogates,
    /// other non-ASCII, broken UTF-8), whatever the inspection refuses the look flags, and a plain
    /// ghost run is not flagged.
    /// </summary>
    [Fact]
    public void Only_bodies_the_cheap_look_flags_can_hold_a_refused_text()
    {
        string[] pieces = ["\\u0000", "\\u001f", "\\u007f", "\\u0085", "\\ud800", "\\udc00", "\\ud83d\\ude00", "\\n", "\\\"", "\\/",
            "\u007f", "\u0085", "\u009f", "\u00a0", "\u00e9", "\u0100", "\u65e5", "\U0001F600", "\t", "\n", "\u0001", "~", " "];
        // The fixed seed gives the same bodies on each run of a given runtime, so a failure can be
        // repeated.
        var random = new Random(21);
        int refused = 0, flagged = 0;
        for (int i = 0; i < 5_000; i++)
        {
            var text = new System.Text.StringBuilder("{\"name\":\"");
            // Adds none to three parts, each with a one in three chance of being special and
            // otherwise "ab", so many bodies stay harmless.
            for (int n = random.Next(0, 4); n > 0; n--) text.Append(random.Next(3) == 0 ? pieces[random.Next(pieces.Length)] : "ab");
            text.Append("\",\"pos\":[1.5,2]}");
            var bytes = System.Text.Encoding.UTF8.GetBytes(text.ToString()).ToList();
            // About one body in twenty gets a byte from 0x80 to 0xFF, which can also land outside
            // the string, among the braces and names.
            if (random.Next(20) == 0) bytes.Insert(random.Next(bytes.Count), (byte)random.Next(0x80, 0x100)); // broken UTF-8 now and then
            var body = bytes.ToArray();
            // Only one direction is required: refused implies flagged. A flagged body that the
            // inspection then accepts is allowed and merely costs the inspection.
            bool mayHold = TextInput.MayHoldRefusedText(body);
            if (TextInput.Inspect(body) is TextInput.Verdict.Refused verdict)
            {
                refused++;
                Assert.True(mayHold, $"refused ({verdict.Problem}) but not flagged: {text}");
            }
            if (mayHold) flagged++;
        }
        // Without this floor the loop could pass while hardly any body was refused, and the
        // implication above would have been tested on almost nothing.
        Assert.InRange(refused, 500, 5_000); // the table reaches the refusals it is about
        Assert.InRange(flagged, refused, 5_000);
        var run = System.Text.Encoding.UTF8.GetBytes(Ridgerun.Game.JsonMapper.ToJson(GhostRuns.Run(1200)));
        Assert.False(TextInput.MayHoldRefusedText(run), "a plain run is flagged: every upload would be inspected token by token");
    }
}
