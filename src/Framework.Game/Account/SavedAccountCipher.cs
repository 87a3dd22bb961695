using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Engine.Core;
using Engine.IO;
using Framework.Launcher.Logging;

namespace Framework.Game.Account;

/// <summary>
/// Enciphers the bearer fields of the saved accounts (session id and account session, which log the player in) with
/// a key of this installation: 32 random bytes in <see cref="KeyFileName"/> in the persistent folder, created on first
/// use and, on POSIX, readable by its user only (mode 600). Each field is sealed with AES-GCM under a fresh nonce and
/// bound to its account's uid and its field name, so a field copied into another record does not open. The text form
/// is <see cref="Prefix"/> and unpadded base64url, which holds neither "&amp;" nor "|" and so keeps the record layout.
/// </summary>
public sealed class SavedAccountCipher
{
    public const string KeyFileName = "sdkaccount.key";
    public const string Prefix = "e1.";
    const int KeySize = 32, NonceSize = 12, TagSize = 16;
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    readonly byte[] key;

    SavedAccountCipher(byte[] key) => this.key = key;

    /// <summary>The cipher of the installation whose persistent folder is <paramref name="folder"/> (the engine's
    /// persistent folder by default); the key is created there on first use. A key file that is not a key is replaced
    /// by a new one, so the accounts sealed with it no longer open and are dropped as damaged.</summary>
    public static SavedAccountCipher ForInstallation(string? folder = null)
    {
        string path = Path.Combine(folder ?? Application.persistentDataPath, KeyFileName);
        byte[]? key = null;
        try
        {
            if (File.Exists(path)) key = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError("saved accounts: the installation key cannot be read (" + e.GetType().Name + "); a new one is made");
        }
        if (key is { Length: KeySize })
        {
            OwnerOnlyAccess(path);
            return new SavedAccountCipher(key);
        }
        if (key != null) GameDebug.LogError("saved accounts: the installation key is damaged; a new one is made and the saved accounts are dropped");
        key = RandomNumberGenerator.GetBytes(KeySize);
        AtomicFile.WriteAllBytes(path, key, OwnerOnly);
        return new SavedAccountCipher(key);
    }

    /// <summary>Makes a file readable and writable by its user only (POSIX; elsewhere the folder's rights hold).</summary>
    public static void OwnerOnlyAccess(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return;
        if ((File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
    }

    /// <summary>The sealed text of <paramref name="plain"/>, bound to <paramref name="uid"/> and <paramref name="field"/>.
    /// An empty text stays empty: it carries nothing.</summary>
    public string Seal(string plain, string uid, string field)
    {
        if (string.IsNullOrEmpty(plain)) return "";
        byte[] data = Encoding.UTF8.GetBytes(plain);
        byte[] box = new byte[NonceSize + data.Length + TagSize];
        var nonce = box.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var gcm = new AesGcm(key, TagSize);
        gcm.Encrypt(nonce, data, box.AsSpan(NonceSize, data.Length), box.AsSpan(NonceSize + data.Length), Context(uid, field));
        return Prefix + Base64Url.EncodeToString(box);
    }

    /// <summary>The plain text of a sealed field, the empty text for an empty one, or none when it does not open (not
    /// sealed, damaged, another installation's key, or moved from another record or field).</summary>
    public string? Open(string text, string uid, string field)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (!text.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        byte[] box;
        try { box = Base64Url.DecodeFromChars(text.AsSpan(Prefix.Length)); }
        catch (FormatException) { return null; }
        if (box.Length < NonceSize + TagSize) return null;
        int n = box.Length - NonceSize - TagSize;
        byte[] plain = new byte[n];
        try
        {
            using var gcm = new AesGcm(key, TagSize);
            gcm.Decrypt(box.AsSpan(0, NonceSize), box.AsSpan(NonceSize, n), box.AsSpan(NonceSize + n), plain, Context(uid, field));
        }
        catch (AuthenticationTagMismatchException) { return null; }
        return Encoding.UTF8.GetString(plain);
    }

    static byte[] Context(string uid, string field) => Encoding.UTF8.GetBytes("sdkloginsession\n" + uid + "\n" + field);
}
