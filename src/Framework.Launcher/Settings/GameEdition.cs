using System.Reflection;
using System.Text;

namespace Framework.Launcher.Settings;

/// <summary>
/// The edition of the game assembly: the assembly metadata value "GameEdition", of a fixed length, so that the CDN
/// build can mark the next version's copy of the assembly in place ("next 8") and a restarted client shows which code
/// it runs. The packaged assembly carries <see cref="Packaged"/>.
/// </summary>
public static class GameEdition
{
    public const string Key = "GameEdition";

    /// <summary>The stamp's length in UTF-8 bytes (the value is padded with blanks).</summary>
    public const int Length = 40;

    public const string Packaged = "packaged                                ";

    /// <summary>The edition of an assembly ("packaged", "next 8"), or "unmarked".</summary>
    public static string Of(Assembly assembly) =>
        assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(m => m.Key == Key)?.Value?.Trim() is { Length: > 0 } v ? v : "unmarked";

    /// <summary>A copy of the assembly's bytes with its packaged stamp replaced by <paramref name="edition"/>; null
    /// when the bytes hold no packaged stamp (or the edition is too long for it).</summary>
    public static byte[]? Stamp(byte[] assembly, string edition)
    {
        var text = Encoding.UTF8.GetBytes(edition);
        if (text.Length > Length) return null;
        // The metadata value is a length-prefixed UTF-8 string in the attribute blob.
        var packaged = new byte[Length + 1];
        packaged[0] = Length;
        Encoding.UTF8.GetBytes(Packaged, packaged.AsSpan(1));
        int at = assembly.AsSpan().IndexOf(packaged);
        if (at < 0) return null;
        var copy = (byte[])assembly.Clone();
        var value = copy.AsSpan(at + 1, Length);
        value.Fill((byte)' ');
        text.CopyTo(value);
        return copy;
    }
}
