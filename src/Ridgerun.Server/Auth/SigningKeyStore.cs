using System.Security.Cryptography;

namespace Ridgerun.Server;

/// <summary>
/// Finds the token signing key: the setting when given, else a random key kept in the data
/// folder (created on first start, readable by its owner only). The key never reaches a log.
/// </summary>
internal static class SigningKeyStore
{
    internal const string FileName = "signing-key";
    private const int KeyBytes = 32;

    public static byte[] Load(BackendOptions options)
    {
        if (options.SigningKey is { Length: > 0 } configured)
        {
            byte[] key;
            try { key = Convert.FromBase64String(configured); }
            catch (FormatException) { throw new InvalidOperationException("The SigningKey setting is not base64 text."); }
            if (key.Length < KeyBytes) throw new InvalidOperationException($"The SigningKey setting must hold at least {KeyBytes} bytes.");
            return key;
        }
        return LoadOrCreateFile(Path.Combine(options.ResolvedDataDirectory, FileName));
    }

    private static byte[] LoadOrCreateFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (!File.Exists(path))
        {
            var fresh = RandomNumberGenerator.GetBytes(KeyBytes);
            try
            {
                var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var stream = new FileStream(path, create))
                using (var writer = new StreamWriter(stream))
                    writer.Write(Convert.ToBase64String(fresh));
                return fresh;
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another server on the same folder created it first: use theirs.
            }
        }
        var text = File.ReadAllText(path).Trim();
        for (var wait = 0; text.Length == 0 && wait < 40; wait++)
        {
            Thread.Sleep(50); // the other server is still writing it
            text = File.ReadAllText(path).Trim();
        }
        byte[] key;
        try { key = Convert.FromBase64String(text); }
        catch (FormatException) { throw new InvalidOperationException($"The key file {path} is not base64 text."); }
        if (key.Length < KeyBytes) throw new InvalidOperationException($"The key file {path} is too short.");
        return key;
    }
}
