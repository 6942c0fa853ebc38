namespace Ridgerun.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel level, string message);

public interface ILogSink
{
    void Write(LogLine line);
}

/// <summary>One line per message, to every sink of the running engine (standard error, the log file, test capture).</summary>
public static class Debug
{
    public static void Log(object? message) => Write(LogLevel.Info, message);
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);
    public static void LogError(object? message) => Write(LogLevel.Error, message);
    public static void LogException(Exception e) => Write(LogLevel.Error, e.GetType().Name + ": " + e.Message);

    private static void Write(LogLevel level, object? message)
    {
        var text = (message?.ToString() ?? "Null").Replace('\r', ' ').Replace('\n', ' ');
        var ctx = EngineContext.CurrentOrNull;
        // Before an engine runs there is no log file yet: only what matters reaches the terminal.
        if (ctx is null) { if (level != LogLevel.Info) Console.Error.WriteLine(Format(new LogLine(level, text))); return; }
        ctx.log.Write(new LogLine(level, text));
    }

    internal static string Format(LogLine l) =>
        $"{DateTime.UtcNow:HH:mm:ss.fff} {(l.level == LogLevel.Info ? "INFO" : l.level == LogLevel.Warning ? "WARN" : "ERROR")} {l.message}";
}

/// <summary>Fans log lines out to several sinks; thread safe.</summary>
public sealed class LogHub : ILogSink
{
    private readonly List<ILogSink> sinks = new();
    private readonly Lock gate = new();

    public void Add(ILogSink sink) { lock (gate) sinks.Add(sink); }
    public void Remove(ILogSink sink) { lock (gate) sinks.Remove(sink); }

    public void Write(LogLine line)
    {
        lock (gate) foreach (var s in sinks) s.Write(line);
    }
}

/// <summary>Writes lines of at least <paramref name="minimum"/> to standard error (the terminal).</summary>
public sealed class StderrLogSink(LogLevel minimum = LogLevel.Info) : ILogSink
{
    public void Write(LogLine line)
    {
        if (line.level >= minimum) Console.Error.WriteLine(Debug.Format(line));
    }
}

/// <summary>
/// Appends log lines to a file; failures to write are swallowed so logging never breaks the game.
/// Lines written once it is closed are dropped: background work (the embedded backend's seeding)
/// can still log while the game quits.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter? writer;
    private readonly Lock gate = new();
    private bool closed;

    public FileLogSink(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (IOException) { writer = null; }
        catch (UnauthorizedAccessException) { writer = null; }
    }

    public void Write(LogLine line)
    {
        lock (gate)
        {
            if (closed) return;
            try { writer?.WriteLine(Debug.Format(line)); } catch (IOException) { }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            closed = true;
            writer?.Dispose();
        }
    }
}

/// <summary>Keeps every line in memory; tests read them.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogLine> lines = new();
    public IReadOnlyList<LogLine> Lines { get { lock (lines) return lines.ToArray(); } }
    public IEnumerable<string> Messages => Lines.Select(l => l.message);
    public void Write(LogLine line) { lock (lines) lines.Add(line); }
    public void Clear() { lock (lines) lines.Clear(); }
}
