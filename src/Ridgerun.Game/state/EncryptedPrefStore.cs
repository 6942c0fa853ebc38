using System.Runtime.CompilerServices;
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The device's encrypted key-value store: one file, read once into memory. Reads and writes
/// work on the in-memory map; every write schedules a save on a worker thread, which writes the
/// whole map to a temporary file, flushes it to disk and renames it over the store file, so a
/// process killed at any moment leaves the old or the new contents. Saves coalesce: a burst of
/// writes costs one file write. <see cref="Flush"/> (also run at process exit) waits for the
/// latest values to be on disk. A file that cannot be decrypted or read is kept aside under a
/// new name and the store starts empty.
/// </summary>
public sealed class EncryptedPrefStore : IDisposable
{
    public const string DefaultFileName = "prefs.dat";

    private readonly string path;
    private readonly byte[] key;
    private readonly ILogSink? log;
    private readonly Dictionary<string, PrefValue> map;
    private readonly Lock mapGate = new();
    private readonly Lock fileGate = new();
    private long version, savedVersion;
    private int saveQueued;
    private bool disposed;

    public string FilePath => path;

    private EncryptedPrefStore(string path, byte[] key, ILogSink? log, Dictionary<string, PrefValue> map)
    {
        this.path = path;
        this.key = key;
        this.log = log;
        this.map = map;
        if (!inMemory) lock (OpenStores) OpenStores.Add(this, null);
    }

    // The stores saved at process exit, held weakly: a store its engine dropped undisposed (a
    // headless engine of the backend's seeding) is collected with its contents instead of living
    // on in the exit event. A store with a save pending is held by that save until it is written.
    private static readonly ConditionalWeakTable<EncryptedPrefStore, object?> OpenStores = new();

    static EncryptedPrefStore() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        List<EncryptedPrefStore> stores;
        lock (OpenStores) stores = OpenStores.Select(e => e.Key).ToList();
        foreach (var store in stores) store.OnProcessExit();
    };

    /// <summary>
    /// A store with no file: values live in memory only and nothing is ever written (an engine
    /// that is thrown away after one use, such as a seeding race of the backend).
    /// </summary>
    public static EncryptedPrefStore InMemory() => new("", [], null, new Dictionary<string, PrefValue>());

    private bool inMemory => path.Length == 0;

    /// <summary>Opens (or starts) the store file; <paramref name="log"/> receives the store's own diagnostics.</summary>
    public static EncryptedPrefStore Open(string filePath, string password, string salt, ILogSink? log = null)
    {
        if (string.IsNullOrEmpty(password) || string.IsNullOrEmpty(salt))
            throw new ArgumentException("the preference store needs a password and a salt");
        var full = Path.GetFullPath(filePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var key = PrefFileFormat.DeriveKey(password, salt);

        // A temporary file left by a process that died mid-save never replaced the store: drop it.
        TryDelete(TempPath(full));

        var map = new Dictionary<string, PrefValue>();
        if (File.Exists(full))
        {
            NarrowToOwner(full, log);
            try
            {
                map = PrefFileFormat.Decode(File.ReadAllBytes(full), key);
            }
            catch (InvalidDataException e)
            {
                var aside = KeepAside(full);
                log?.Write(new LogLine(LogLevel.Warning,
                    $"Preference store {Path.GetFileName(full)} could not be read ({e.Message}); kept it as {Path.GetFileName(aside)} and started empty"));
                map = new Dictionary<string, PrefValue>();
            }
        }
        return new EncryptedPrefStore(full, key, log, map);
    }

    // ---- values

    public string ReadString(string name, string defaultValue) =>
        TryGet(name, out var v) && v.kind == PrefKind.Text ? v.text! : defaultValue;

    public int ReadInt(string name, int defaultValue) =>
        TryGet(name, out var v) && v.kind == PrefKind.Int ? v.integer : defaultValue;

    public float ReadFloat(string name, float defaultValue) =>
        TryGet(name, out var v) && v.kind == PrefKind.Float ? v.real : defaultValue;

    public bool HasKey(string name) => TryGet(name, out _);

    public void WriteString(string name, string? value) => Put(name, PrefValue.Of(value ?? ""));
    public void WriteInt(string name, int value) => Put(name, PrefValue.Of(value));
    public void WriteFloat(string name, float value) => Put(name, PrefValue.Of(value));

    private bool TryGet(string name, out PrefValue value)
    {
        lock (mapGate) return map.TryGetValue(name, out value);
    }

    private void Put(string name, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (mapGate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (map.TryGetValue(name, out var old) && old == value) return;
            map[name] = value;
            version++;
        }
        if (inMemory) return;
        if (Interlocked.Exchange(ref saveQueued, 1) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(static s => ((EncryptedPrefStore)s!).SaveQueued(), this);
    }

    // ---- saving

    private void SaveQueued()
    {
        // Cleared before the snapshot: a write after this point queues another save.
        Volatile.Write(ref saveQueued, 0);
        try { Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write(new LogLine(LogLevel.Warning, $"Preference store could not be saved ({e.GetType().Name}: {e.Message}); will retry on the next change"));
        }
    }

    /// <summary>Waits until every value written so far is in the file.</summary>
    public void Flush() => Save();

    private void Save()
    {
        if (inMemory) return;
        lock (fileGate)
        {
            KeyValuePair<string, PrefValue>[] snapshot;
            long snapshotVersion;
            lock (mapGate)
            {
                if (version == savedVersion) return;
                snapshot = map.ToArray();
                snapshotVersion = version;
            }
            var bytes = PrefFileFormat.Encode(snapshot, key);
            var temp = TempPath(path);
            using (var fs = new FileStream(temp, OwnerOnly))
            {
                // Also a temporary file left over by a crash, created before with another mode.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fs.SafeFileHandle, OwnerReadWrite);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            savedVersion = snapshotVersion;
        }
    }

    private void OnProcessExit()
    {
        try { Save(); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        lock (OpenStores) OpenStores.Remove(this);
        Save();
        lock (mapGate) disposed = true;
    }

    // ---- files

    // The stores hold the session and the recovery secret, under a key every copy of the game
    // knows: only the owner may read them, wherever the data folder is.
    private const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private static readonly FileStreamOptions OwnerOnly = OwnerOnlyOptions();

    /// <summary>A file an older game left readable by others (one seldom saved again, the recovery secret's) is made the owner's at open.</summary>
    private static void NarrowToOwner(string path, ILogSink? log)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if ((File.GetUnixFileMode(path) & ~OwnerReadWrite) != 0) File.SetUnixFileMode(path, OwnerReadWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write(new LogLine(LogLevel.Warning, $"Preference store {Path.GetFileName(path)} could not be made private ({e.GetType().Name})"));
        }
    }

    private static FileStreamOptions OwnerOnlyOptions()
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 1 };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerReadWrite;
        return options;
    }

    internal static string TempPath(string path) => path + ".tmp";

    private static string KeepAside(string path)
    {
        var aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMddTHHmmssZ}-{Guid.NewGuid().ToString("N")[..6]}";
        File.Move(path, aside);
        return aside;
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
