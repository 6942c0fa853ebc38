using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Ridgerun.Server;

/// <summary>
/// What a stream sends for one message, as the game reads it:
/// <c>{"from": "/topics/T", "notification": {"title", "body"}, "link": "https://...", "data": {"k": "v"}}</c>.
/// </summary>
internal static partial class PushPayload
{
    public const int MaxTitle = 200, MaxBody = 2000, MaxDataEntries = 20, MaxDataText = 500;

    /// <summary>Topic names: tournament ids and other plain names.</summary>
    public const string TopicPattern = "^[A-Za-z0-9_.~-]{1,100}$", TokenPattern = "^[\\x21-\\x7e]{8,4096}$";

    [GeneratedRegex(TopicPattern, RegexOptions.CultureInvariant)]
    public static partial Regex Topic();

    /// <summary>Registration tokens: printable ASCII without blanks.</summary>
    [GeneratedRegex(TokenPattern, RegexOptions.CultureInvariant)]
    public static partial Regex Token();

    public static string From(string? topic) => topic is null ? "" : "/topics/" + topic;

    public static string Build(string from, string? title, string? body, string? link, IReadOnlyDictionary<string, string>? data)
    {
        var o = new JsonObject { ["from"] = from };
        if (title is not null || body is not null) o["notification"] = new JsonObject { ["title"] = title ?? "", ["body"] = body ?? "" };
        if (link is not null) o["link"] = link;
        var d = new JsonObject();
        foreach (var (k, v) in data ?? new Dictionary<string, string>()) d[k] = v;
        o["data"] = d;
        return o.ToJsonString();
    }
}
