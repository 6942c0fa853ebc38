using System.Globalization;

namespace Ridgerun;

/// <summary>The command line of the game.</summary>
internal sealed record GameOptions
{
    public bool headless { get; init; }
    public int width { get; init; } = 1280;
    public int height { get; init; } = 720;
    /// <summary>Write a PNG of the window to this file after <see cref="screenshotAfter"/> seconds, then quit.</summary>
    public string? screenshot { get; init; }
    public float screenshotAfter { get; init; } = 3f;
    /// <summary>Open this registered scene directly.</summary>
    public string? scene { get; init; }
    /// <summary>Frames per second to aim for; 0 runs unpaced (and without vsync).</summary>
    public int fps { get; init; } = 60;
    /// <summary>Draws the measured frame rate in the window's top left corner (<c>--fps</c> with no number).</summary>
    public bool showFps { get; init; }
    /// <summary>Draws without multisampling (for slow, software-rendered displays).</summary>
    public bool noMsaa { get; init; }
    public bool help { get; init; }
    /// <summary>Write every synthesised sound as a WAV file into this folder, then quit.</summary>
    public string? renderSounds { get; init; }
    /// <summary>The game's data folder (preference store); the user's data directory when absent.</summary>
    public string? dataDir { get; init; }
    /// <summary>Test drive: the map code and track number to drive (see <see cref="DriveMode"/>).</summary>
    public (string map, int track)? drive { get; init; }
    /// <summary>Race: the map code and track number to race on (see <see cref="RaceMode"/>).</summary>
    public (string map, int track)? race { get; init; }
    public int car { get; init; } = 1;
    /// <summary>After a headless race, store its run as rival 1, 2 or 3 of the next race (0: all three).</summary>
    public int? saveAsRival { get; init; }
    /// <summary>Whether --car was given (a race keeps the stored car otherwise).</summary>
    public bool carGiven { get; init; }
    public bool autopilot { get; init; }
    public int seed { get; init; } = 1;
    /// <summary>Start the test drive from the spawn point at or before this x.</summary>
    public float at { get; init; }
    /// <summary>A standalone backend to use instead of the embedded one.</summary>
    public string? server { get; init; }
    /// <summary>The build variant, "PROD" or "DEV"; the settings file decides when absent.</summary>
    public string? env { get; init; }

    public const string Usage =
        """
        usage: Ridgerun [options]
          --headless                 run without a window
          --size WxH                 window size in pixels (default 1280x720)
          --scene NAME               open a registered scene directly
          --screenshot FILE          write a PNG of the window after a few seconds, then quit
          --screenshot-after SECONDS seconds of frames before the screenshot (default 3)
          --fps N                    target frame rate (default 60; 0 = as fast as possible)
          --fps                      (no number) show the measured frame rate in the top left corner
          --no-msaa                  no multisampled edges (faster on software-rendered displays)
          --render-sounds DIR        write the game's sounds as WAV files into DIR, then quit
          --data DIR                 keep the game's data (preferences) in DIR
          --drive MAP TRACK          test drive: one car on one track (MAP is USA, JP or UK)
          --race MAP TRACK           race against the stored rivals (RIVAL_1 ... RIVAL_3) on a track
          --save-as-rival SLOT       after a headless race, store its run as rival 1, 2 or 3 (0: all three)
          --car N                    the car of the test drive or race, 1 to 10 (default 1; a race keeps the stored car)
          --autopilot                let the autopilot drive (with no race or drive: the game plays itself)
          --seed N                   the autopilot's seed (default 1)
          --at X                     start the test drive from the spawn point at or before x = X
          --server URL               use the backend at URL instead of starting one in the game
          --env DEV|PROD             build variant (DEV logs every backend answer)
          --help                     show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
                // No value starts with "--": that is the next option, and the value was left out.
                if (args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"{a} needs a value before {args[i + 1]}");
                return args[++i];
            }
            o = a switch
            {
                "--headless" => o with { headless = true },
                "--size" => ParseSize(Value(), o),
                "--screenshot" => o with { screenshot = Value() },
                "--screenshot-after" => o with { screenshotAfter = ParseSeconds(Value()) },
                "--scene" => o with { scene = Value() },
                // With a number: the target frame rate; on its own: the on-screen counter.
                "--fps" when i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) => o with { showFps = true },
                "--fps" => o with { fps = ParseInt(Value(), "--fps", 0, 1000) },
                "--no-msaa" => o with { noMsaa = true },
                "--render-sounds" => o with { renderSounds = Value() },
                "--data" => o with { dataDir = Value() },
                "--drive" => o with { drive = (Value().ToUpperInvariant(), ParseInt(Value(), "--drive TRACK", 1, 99)) },
                "--race" => o with { race = (Value().ToUpperInvariant(), ParseInt(Value(), "--race TRACK", 1, 99)) },
                "--car" => o with { car = ParseInt(Value(), "--car", 1, 10), carGiven = true },
                "--autopilot" => o with { autopilot = true },
                "--save-as-rival" => o with { saveAsRival = ParseInt(Value(), "--save-as-rival", 0, 3) },
                "--seed" => o with { seed = ParseInt(Value(), "--seed", 0, int.MaxValue) },
                "--at" => o with { at = ParseInt(Value(), "--at", 0, 100000) },
                "--server" => o with { server = ParseServerUrl(Value()) },
                "--env" => o with { env = ParseEnv(Value()) },
                "--help" or "-h" => o with { help = true },
                _ => throw new ArgumentException($"unknown option {a}"),
            };
        }
        return o;
    }

    private static string ParseServerUrl(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"--server wants an http or https address, such as http://127.0.0.1:5080 (got '{text}')");
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }

    private static string ParseEnv(string text) => text.ToUpperInvariant() switch
    {
        "DEV" => "DEV",
        "PROD" => "PROD",
        _ => throw new ArgumentException($"--env wants DEV or PROD (got '{text}')"),
    };

    private static GameOptions ParseSize(string text, GameOptions o)
    {
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length != 2) throw new ArgumentException($"--size wants WxH, such as 1280x720 (got '{text}')");
        return o with { width = ParseInt(parts[0], "--size", 64, 16384), height = ParseInt(parts[1], "--size", 64, 16384) };
    }

    private static int ParseInt(string text, string option, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new ArgumentException($"{option} wants a whole number from {min} to {max} (got '{text}')");
        return v;
    }

    private static float ParseSeconds(string text)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < 0 || v > 3600)
            throw new ArgumentException($"--screenshot-after wants seconds from 0 to 3600 (got '{text}')");
        return v;
    }
}
