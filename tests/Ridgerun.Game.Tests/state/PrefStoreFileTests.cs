/*
 * Tests the encrypted preference store at the level of its file: what its bytes reveal, who may
 * read it, how an unusable file is set aside, and when a store is saved or collected. The file
 * tests write through temp.pref, bring the file up to date with Flush, Dispose or Reopen, then
 * inspect it or what the reopened store returns. xUnit builds a new instance of the class for each
 * test, so they do not share a folder. The lifetime test opens its store directly instead, because
 * a field of the test class would keep it reachable.
 */
using System.Text;
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests;

public class PrefStoreFileTests : IDisposable
{
    private readonly TempPrefStore temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void The_file_does_not_show_keys_or_values_as_plain_text()
    {
        temp.pref.setUsername("NicknameAyla123");
        temp.pref.setCurrentUser(new User { userName = "NicknameAyla123" });
        // Puts both writes into the file before its bytes are read; without them there, finding no
        // names would prove nothing.
        temp.store.Flush();

        var bytes = File.ReadAllBytes(temp.FilePath);
        foreach (var needle in new[] { "NicknameAyla123", "NICK_NAME", "CURRENT_USER", "userName" })
        {
            // Both encodings are searched because .NET text may be stored as UTF-8 or UTF-16, and
            // an ASCII name has different bytes in each. IndexOf gives -1 when the bytes are
            // absent.
            Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(needle)));
            Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.Unicode.GetBytes(needle)));
        }
    }

    /// <summary>
    /// The stores hold the session and the account's recovery secret under a key every copy of
    /// the game knows: only the file's owner may read them, whatever the folder and the umask.
    /// </summary>
    [SkippableFact]
    public void Only_the_owner_can_read_the_file()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        // The platform analyzer accepts this check as a guard for the Unix-only call, which it
        // does not do for Skip.If.
        if (!OperatingSystem.IsWindows()) OwnerOnly(temp);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void OwnerOnly(TempPrefStore temp)
    {
        temp.pref.setUsername("Ayla");
        temp.store.Flush();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(temp.FilePath));
        // A file written before by an older game (readable by all) is narrowed when it is opened,
        // before anything is saved again, and keeps what it held.
        temp.store.Dispose();
        // Sets mode 0644 explicitly, which the umask does not narrow, so the owner-only mode seen
        // after Reopen has to come from opening the file.
        File.SetUnixFileMode(temp.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        temp.Reopen();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(temp.FilePath));
        Assert.Equal("Ayla", temp.pref.getUsername());
    }

    /// <summary>A store without a file (a seeding race's) keeps every kind of value, and its saves write nothing.</summary>
    [Fact]
    public void A_store_in_memory_reads_back_what_was_written_and_its_saves_write_no_file()
    {
        var folder = Path.GetDirectoryName(temp.FilePath)!;
        // Sorted because the order of directory entries is not guaranteed; the listing taken after
        // Dispose must match it.
        var before = Directory.GetFileSystemEntries(folder).Order().ToArray();
        var store = EncryptedPrefStore.InMemory();
        var pref = new SharedPref(store);

        pref.setUsername("Ayla");
        pref.setCurrentUserPoint(1250);
        pref.setOurGame("{\"datas\":[]}");
        store.WriteFloat("volume", 0.25f);
        store.Flush();
        // This write comes after the Flush, so only Dispose is left to save it, and that must
        // leave no file either.
        store.WriteString("late", "after the save");

        Assert.Equal(("Ayla", 1250, "{\"datas\":[]}", 0.25f, "after the save"),
            (pref.getUsername(), pref.getCurrentUserPoint(), pref.getOurGame(), store.ReadFloat("volume", 0), store.ReadString("late", "")));
        store.Dispose();
        Assert.Equal("", store.FilePath);
        Assert.Equal(before, Directory.GetFileSystemEntries(folder).Order().ToArray());
        // A bare file name resolves against the current directory, so this looks outside the
        // temporary folder too.
        Assert.False(File.Exists(EncryptedPrefStore.DefaultFileName));
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_logged_and_the_store_starts_empty()
    {
        temp.pref.setUsername("Ayla");
        temp.store.Dispose();
        var bytes = File.ReadAllBytes(temp.FilePath);
        bytes[^3] ^= 0x40; // one flipped bit in the ciphertext
        File.WriteAllBytes(temp.FilePath, bytes);

        temp.Reopen();

        Assert.Equal("", temp.pref.getUsername());
        var aside = Assert.Single(Directory.GetFiles(temp.folder, EncryptedPrefStore.DefaultFileName + ".unreadable-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        var line = Assert.Single(temp.log.Lines, l => l.level == LogLevel.Warning);
        Assert.Contains(Path.GetFileName(aside), line.message);

        // The fresh store works and persists.
        temp.pref.setUsername("Lea");
        temp.Reopen();
        Assert.Equal("Lea", temp.pref.getUsername());
    }

    /// <summary>
    /// Covers a file with no bytes, plain text, and one that starts with RRPS and a byte 1 but ends
    /// five characters later.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a store at all")]
    [InlineData("RRPS\u0001short")]
    public void A_file_that_is_not_a_store_is_kept_aside(string content)
    {
        temp.store.Dispose();
        File.WriteAllText(temp.FilePath, content);
        temp.Reopen();
        Assert.Single(Directory.GetFiles(temp.folder, "*.unreadable-*"));
        // USA is the default map, so the store has opened empty instead of failing.
        Assert.Equal("USA", temp.pref.getCurrentMap());
    }

    [Fact]
    public void A_file_under_another_password_is_kept_aside_not_overwritten()
    {
        temp.pref.setUserid("u-1");
        // Reopen first closes the store under the right password, so the file on disk is intact
        // and only the password is wrong.
        temp.Reopen(password: "another-password");
        Assert.Equal("", temp.pref.getUserid());
        var aside = Assert.Single(Directory.GetFiles(temp.folder, "*.unreadable-*"));

        // The kept file still opens with the right password.
        using var original = EncryptedPrefStore.Open(aside, TempPrefStore.Password, TempPrefStore.Salt);
        Assert.Equal("u-1", new SharedPref(original).getUserid());
    }

    [Fact]
    public void A_temporary_file_left_by_a_dead_save_is_ignored_and_removed()
    {
        temp.pref.setUsername("Ayla");
        temp.store.Dispose();
        File.WriteAllText(EncryptedPrefStore.TempPath(temp.FilePath), "half a save");

        temp.Reopen();

        Assert.Equal("Ayla", temp.pref.getUsername());
        Assert.False(File.Exists(EncryptedPrefStore.TempPath(temp.FilePath)));
        Assert.Empty(temp.log.Lines);
    }

    [Fact]
    public void No_log_line_carries_the_password()
    {
        File.WriteAllText(temp.FilePath, "garbage");
        temp.Reopen();
        // Needed before Assert.All, which passes on an empty list.
        Assert.NotEmpty(temp.log.Lines);
        Assert.All(temp.log.Messages, m => Assert.DoesNotContain(TempPrefStore.Password, m));
    }

    [Fact]
    public void The_instance_of_an_engine_is_one_store_in_its_data_folder()
    {
        using var host = new SimulationHost();
        var pref = SharedPref.getInstance();
        Assert.Same(pref, SharedPref.getInstance());
        pref.setUsername("Ayla");
        pref.Store.Flush();
        Assert.Equal(Path.Combine(Application.persistentDataPath, EncryptedPrefStore.DefaultFileName), pref.Store.FilePath);
        Assert.True(File.Exists(pref.Store.FilePath));
        pref.Store.Dispose();
        Directory.Delete(Application.persistentDataPath, recursive: true);
    }
}

public class PrefStoreLifetimeTests
{
    [Fact]
    public void A_store_dropped_undisposed_after_its_last_save_is_collected_with_its_contents()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ridgerun-pref-life-" + Guid.NewGuid().ToString("N"));
        try
        {
            var dropped = OpenWriteAndDrop(Path.Combine(folder, EncryptedPrefStore.DefaultFileName));
            // One collection may not be enough, for instance when a finalizer still has to run, so
            // it tries up to ten times and stops once the reference is dead.
            for (int i = 0; i < 10 && dropped.IsAlive; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            Assert.False(dropped.IsAlive, "an engine's preference store outlived its engine");
            // What it wrote was saved before it went.
            using var reopened = EncryptedPrefStore.Open(Path.Combine(folder, EncryptedPrefStore.DefaultFileName), TempPrefStore.Password, TempPrefStore.Salt);
            Assert.Equal(new string('r', 100_000), reopened.ReadString("run", ""));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Kept out of line so that the local store variable lives in a frame that is gone when the
    /// caller collects; inlined, it could stay reachable and make the test fail. Only a
    /// WeakReference is returned, which does not keep the store alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference OpenWriteAndDrop(string path)
    {
        var store = EncryptedPrefStore.Open(path, TempPrefStore.Password, TempPrefStore.Salt);
        store.WriteString("run", new string('r', 100_000));
        store.Flush();
        return new WeakReference(store);
    }
}
