using System.Security.Cryptography;
using Framework.Launcher.Services;
using System.Text;
using Engine.Core;
using Engine.IO;

namespace Framework.Launcher.Update;

/// <summary>
/// The detached signatures of the manifests that name downloaded code ("dllVersion_N.json", "scriptVersion.json"):
/// a file of the same name with ".sig" appended, holding the Base64 text of an ECDSA P-256 signature (SHA-256,
/// IEEE P1363 form) over the manifest's exact bytes. The client verifies it with the public key of the settings
/// before it trusts any digest in the manifest.
/// </summary>
public static class UpdateSigning
{
    /// <summary>The update public key of a run, read on first use; the run's composition makes it.</summary>
    public sealed class Key
    {
        public string? publicKeyPem;
        public bool loaded;
    }
    static Key S => HostServices.SettingsOf<Key>();

    public const string SignatureSuffix = ".sig";

    /// <summary>Environment variable with the public key (PEM text, or the path of a PEM file).</summary>
    public const string PublicKeyVariable = "GAME_UPDATE_PUBLIC_KEY";

    /// <summary>Built-in resource with the public key's PEM text (written by the content build).</summary>
    public const string PublicKeyResource = "Setting/UpdatePublicKey";

    /// <summary>The public key (SubjectPublicKeyInfo PEM); by default from <see cref="PublicKeyVariable"/> or the
    /// built-in resource. None: every signed manifest is refused.</summary>
    public static string? PublicKeyPem
    {
        get
        {
            if (!S.loaded) { S.publicKeyPem = LoadDefault(); S.loaded = true; }
            return S.publicKeyPem;
        }
        set { S.publicKeyPem = value; S.loaded = true; }
    }

    static string? LoadDefault()
    {
        var text = Environment.GetEnvironmentVariable(PublicKeyVariable);
        if (!string.IsNullOrWhiteSpace(text))
        {
            if (!text.Contains("-----BEGIN", StringComparison.Ordinal) && File.Exists(text))
            {
                try { return File.ReadAllText(text); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogError("the update public key file cannot be read: " + e.Message); return null; }
            }
            return text;
        }
        var asset = Resources.Load<TextAsset>(PublicKeyResource);
        return asset?.text;
    }

    /// <summary>Null when <paramref name="signatureText"/> is a valid signature of <paramref name="data"/> under the
    /// configured key, else the reason.</summary>
    public static string? Verify(byte[] data, string? signatureText) => Verify(data, signatureText, PublicKeyPem);

    public static string? Verify(byte[] data, string? signatureText, string? publicKeyPem)
    {
        if (string.IsNullOrWhiteSpace(publicKeyPem)) return "no update public key is configured";
        if (string.IsNullOrWhiteSpace(signatureText)) return "the signature is missing";
        byte[] signature;
        try { signature = Convert.FromBase64String(signatureText.Trim()); }
        catch (FormatException) { return "the signature is not Base64 text"; }
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(publicKeyPem);
            if (key.KeySize != 256) return "the update public key is not a P-256 key";
            return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
                ? null : "the signature does not match";
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            return "the update public key is unusable: " + e.Message;
        }
    }

    /// <summary>The signature text of <paramref name="data"/> (tooling: the content build).</summary>
    public static string Sign(byte[] data, string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        if (key.KeySize != 256) throw new ArgumentException("the signing key is not a P-256 key");
        return Convert.ToBase64String(key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    /// <summary>A new key pair as PEM texts (private PKCS#8, public SubjectPublicKeyInfo).</summary>
    public static (string privatePem, string publicPem) CreateKey()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }

    /// <summary>The public key PEM of a private key PEM.</summary>
    public static string PublicOf(string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        return key.ExportSubjectPublicKeyInfoPem();
    }

    internal static string Utf8(byte[] b) => new UTF8Encoding(false).GetString(b);
}
