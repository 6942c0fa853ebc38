using System.Reflection;

namespace Ridgerun.Server;

/// <summary>
/// The standalone program's command line: its help text, and a check that every setting it names
/// is one the backend has, so that a misspelt one (<c>--dat</c>, <c>--Rules:GiftAmont</c>) stops the
/// start instead of being left out unnoticed.
/// </summary>
internal static class CommandLine
{
    internal static readonly Dictionary<string, string> Switches = new(StringComparer.OrdinalIgnoreCase)
    {
        ["--urls"] = nameof(BackendOptions.Urls),
        ["--data"] = nameof(BackendOptions.DataDirectory),
        ["--db"] = nameof(BackendOptions.ConnectionString),
    };

    public const string Usage = """
        usage: Ridgerun.Server [options]
          --urls URLS           where to listen (default http://127.0.0.1:0, a free port)
          --data DIR            folder of the SQLite file and the generated signing key
          --db CONNECTION       PostgreSQL connection string (replaces the SQLite file)
          --Section:Key VALUE   any setting, e.g. --Rules:GiftAmount 30, --RateLimit:CallsPerSecond 50;
                                a list as one value: --Rules:RaceRewards 50,40,30,20
          --help                show this text
        Settings also come from environment variables RIDGERUN_<Key> (RIDGERUN_Rules__GiftAmount);
        put secrets (RIDGERUN_SigningKey, RIDGERUN_AdminKey) there. All settings: docs/backend.md.
        """;

    public static bool WantsHelp(string[] args) => args.Any(a => a is "--help" or "-h" or "-?" or "/?");

    /// <summary>Throws <see cref="ArgumentException"/> for an argument that names no setting or lacks its value.</summary>
    public static void Check(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            var prefix = arg.StartsWith("--", StringComparison.Ordinal) ? 2 : arg.StartsWith('/') ? 1 : 0;
            if (prefix == 0) throw new ArgumentException($"Unexpected argument '{arg}' (see --help).");
            var eq = arg.IndexOf('=');
            var name = eq >= 0 ? arg[..eq] : arg;
            if (eq < 0 && ++i >= args.Length) throw new ArgumentException($"{name} needs a value (see --help).");
            var key = Switches.TryGetValue(name, out var mapped) ? mapped : name[prefix..];
            if (!Names(typeof(BackendOptions), key.Split(':')))
                throw new ArgumentException($"Unknown setting {name} (see --help and docs/backend.md).");
        }
    }

    /// <summary>Whether the path of section names leads to a value of <paramref name="type"/> (list items by index).</summary>
    private static bool Names(Type type, ReadOnlySpan<string> path)
    {
        if (path.Length == 0) return IsValue(type);
        if (type.IsArray) return path.Length == 1 && int.TryParse(path[0], out _) && IsValue(type.GetElementType()!);
        if (!type.IsClass || type.Namespace != typeof(BackendOptions).Namespace) return false;
        var property = type.GetProperty(path[0], BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
        return property is { CanWrite: true } && Names(property.PropertyType, path[1..]);
    }

    /// <summary>Types a text from the command line can set: plain values and lists of them (one comma-separated text).</summary>
    private static bool IsValue(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) ||
        (Nullable.GetUnderlyingType(type) is { } inner && IsValue(inner)) ||
        (type.IsArray && IsValue(type.GetElementType()!));
}
