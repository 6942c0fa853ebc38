/*
 * Gives preference tests a store, its facade and a log over one private temporary folder. The
 * constructor opens the store, and Reopen stands for a restart by closing and opening the same
 * file. Dispose closes the store before deleting the folder.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests;

/// <summary>A preference store in a fresh temporary folder, removed afterwards.</summary>
internal sealed class TempPrefStore : IDisposable
{
    public const string Password = "test-password";
    public const string Salt = "test-salt0";

    public readonly string folder = Path.Combine(Path.GetTempPath(), "ridgerun-pref-test-" + Guid.NewGuid().ToString("N"));
    public readonly CapturingLogSink log = new();
    public string FilePath => Path.Combine(folder, EncryptedPrefStore.DefaultFileName);
    public EncryptedPrefStore store;
    public SharedPref pref;

    public TempPrefStore()
    {
        store = EncryptedPrefStore.Open(FilePath, Password, Salt, log);
        pref = new SharedPref(store);
    }

    /// <summary>Closes the store (everything saved) and opens the file again.</summary>
    public void Reopen(string password = Password)
    {
        store.Dispose();
        store = EncryptedPrefStore.Open(FilePath, password, Salt, log);
        // The old facade still wraps the closed store, so callers must read pref again after
        // Reopen.
        pref = new SharedPref(store);
    }

    public void Dispose()
    {
        store.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
