/*
 * Turns a set of named preference values into one encrypted, authenticated byte array and back. A
 * caller gets a key from DeriveKey and hands it to Encode or Decode, which mirror each other:
 * whatever one writes, the other must read in the same order and with the same types. Decode
 * checks the header, then authenticates and decrypts, and only then parses entries, reporting a
 * refusal at any of these stages as InvalidDataException. The only state kept between calls is the
 * cache of derived keys.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Ridgerun.Game;

/// <summary>A stored preference value: text, 32-bit int or 32-bit float.</summary>
internal readonly record struct PrefValue(PrefKind kind, string? text, int integer, float real)
{
    /// <summary>
    /// The fields a kind does not use are always null or 0, so record equality depends on the kind
    /// and its own value.
    /// </summary>
    public static PrefValue Of(string text) => new(PrefKind.Text, text, 0, 0);
    public static PrefValue Of(int value) => new(PrefKind.Int, null, value, 0);
    public static PrefValue Of(float value) => new(PrefKind.Float, null, 0, value);
}

/// <summary>
/// These numbers are written to the file as the kind byte, so renumbering them would make existing
/// files unreadable or misread. 0 is no kind, and Decode refuses it.
/// </summary>
internal enum PrefKind : byte { Text = 1, Int = 2, Float = 3 }

/// <summary>
/// The preference file: "RRPS", format byte 1, a 12-byte nonce, a 16-byte tag and the
/// AES-256-GCM ciphertext of the entries. The header is authenticated too. The key comes from
/// PBKDF2-SHA256 over the password and salt settings.
/// </summary>
internal static class PrefFileFormat
{
    private static readonly byte[] Magic = "RRPS"u8.ToArray();
    private const byte Version = 1;
    /// <summary>
    /// Offsets follow from these sizes: header 0-4, nonce 5-16, tag 17-32, ciphertext from 33.
    /// </summary>
    private const int HeaderSize = 5, NonceSize = 12, TagSize = 16;
    internal const int Pbkdf2Iterations = 100_000;

    /// <summary>
    /// Callers receive the cached array itself, so clearing or changing a returned key would spoil
    /// it for later calls.
    /// </summary>
    private static readonly ConcurrentDictionary<(string, string), byte[]> keys = new();

    /// <summary>The derived key, worked out once per password and salt in a process.</summary>
    internal static byte[] DeriveKey(string password, string salt) =>
        keys.GetOrAdd((password, salt), k =>
            Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(k.Item1), Encoding.UTF8.GetBytes(k.Item2), Pbkdf2Iterations, HashAlgorithmName.SHA256, 32));

    internal static byte[] Encode(IReadOnlyCollection<KeyValuePair<string, PrefValue>> entries, byte[] key)
    {
        var plain = new MemoryStream();
        using (var w = new BinaryWriter(plain, Encoding.UTF8, leaveOpen: true))
        {
            // The count leads because entries have no end marker. One entry "a" = int 7 takes 4 +
            // 2 + 1 + 4 = 11 bytes, giving a 44-byte file.
            w.Write(entries.Count);
            foreach (var (name, value) in entries)
            {
                w.Write(name);
                w.Write((byte)value.kind);
                switch (value.kind)
                {
                    case PrefKind.Text: w.Write(value.text ?? ""); break;
                    case PrefKind.Int: w.Write(value.integer); break;
                    case PrefKind.Float: w.Write(value.real); break;
                }
            }
        }
        // A view of the stream's own buffer, cut to the written length, so the later clearing
        // wipes that buffer and not a copy.
        var plainBytes = plain.GetBuffer().AsSpan(0, (int)plain.Length);

        var file = new byte[HeaderSize + NonceSize + TagSize + plainBytes.Length];
        Magic.CopyTo(file, 0);
        file[4] = Version;
        var nonce = file.AsSpan(HeaderSize, NonceSize);
        // GCM needs a fresh nonce for each encryption under the same key, and it must be filled in
        // before Encrypt reads it.
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plainBytes, file.AsSpan(HeaderSize + NonceSize + TagSize), file.AsSpan(HeaderSize + NonceSize, TagSize), file.AsSpan(0, HeaderSize));
        CryptographicOperations.ZeroMemory(plainBytes);
        return file;
    }

    /// <summary>The entries of a file; <see cref="InvalidDataException"/> when it is not ours, damaged or under another key.</summary>
    internal static Dictionary<string, PrefValue> Decode(ReadOnlySpan<byte> file, byte[] key)
    {
        // The length test comes first, as the slices below need at least 33 bytes.
        if (file.Length < HeaderSize + NonceSize + TagSize || !file[..4].SequenceEqual(Magic))
            throw new InvalidDataException("not a preference file");
        if (file[4] != Version) throw new InvalidDataException($"unknown preference file format {file[4]}");

        var plain = new byte[file.Length - HeaderSize - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(file.Slice(HeaderSize, NonceSize), file[(HeaderSize + NonceSize + TagSize)..], file.Slice(HeaderSize + NonceSize, TagSize), plain, file[..HeaderSize]);
        }
        catch (CryptographicException e)
        {
            throw new InvalidDataException("preference file does not authenticate (damaged, or another password)", e);
        }

        try
        {
            using var r = new BinaryReader(new MemoryStream(plain), Encoding.UTF8);
            int count = r.ReadInt32();
            if (count < 0) throw new InvalidDataException("negative entry count");
            var entries = new Dictionary<string, PrefValue>(count);
            for (int i = 0; i < count; i++)
            {
                var name = r.ReadString();
                // A repeated name keeps its last value.
                entries[name] = (PrefKind)r.ReadByte() switch
                {
                    PrefKind.Text => PrefValue.Of(r.ReadString()),
                    PrefKind.Int => PrefValue.Of(r.ReadInt32()),
                    PrefKind.Float => PrefValue.Of(r.ReadSingle()),
                    var k => throw new InvalidDataException($"unknown value kind {(byte)k}"),
                };
            }
            // Leftover bytes mean the count and the entries disagree.
            if (r.BaseStream.Position != plain.Length) throw new InvalidDataException("trailing bytes after the entries");
            return entries;
        }
        catch (EndOfStreamException e) { throw new InvalidDataException("preference entries end early", e); }
        finally { CryptographicOperations.ZeroMemory(plain); }
    }
}
