/*
 * Pins down the byte container and the two digest helpers. The container tests cover sharing of
 * the caller's array, text and Base64 conversion, and the flag that makes UnCompress act once
 * until Compress is called. The digest tests compare MD5 and CRC32 results with known values, and
 * separate absent arguments, which throw, from missing files, which are logged and give an empty
 * result.
 */
using Testing;
using System.Text;
using Framework.Launcher.Compression;
using Framework.Launcher.Hashing;
using Framework.Launcher.IO;

namespace Framework.Launcher.Tests.IO;

public class ByteArrayTests
{
    [Fact]
    public void Shares_the_callers_array_and_converts_both_ways()
    {
        var raw = Encoding.UTF8.GetBytes("héllo 世界");
        var b = new ByteArray(raw);
        // Changing the source array after construction must show through the container, which
        // holds the same array and not a copy.
        raw[0] = (byte)'H';
        Assert.Same(raw, b.bytes);
        Assert.Equal("Héllo 世界", b.ToUTF8String());
        Assert.Equal(raw, ByteArray.CreateFromBase64(b.ToBase64String()).bytes);
        Assert.Equal("中文 ok", ByteArray.CreateFromUtf8("中文 ok").ToUTF8String());
        // The byte order mark is kept as the first character of the decoded text, not stripped.
        Assert.Equal('\uFEFF', new ByteArray(new byte[] { 0xEF, 0xBB, 0xBF, 0x41 }).ToUTF8String()[0]);
        Assert.Equal("\uFFFD", new ByteArray(new byte[] { 0xFF }).ToUTF8String());
        // The bits of FB FF split into 62, 63 and 60, which the standard alphabet writes as +, /
        // and 8, with one = of padding.
        Assert.Equal("+/8=", new ByteArray(new byte[] { 0xFB, 0xFF }).ToBase64String());
    }

    [Fact]
    public void Without_bytes_conversions_raise_and_bad_base64_raises()
    {
        var b = new ByteArray(null);
        Assert.Throws<InvalidOperationException>(() => b.Length);
        Assert.Throws<InvalidOperationException>(() => b.ToUTF8String());
        Assert.Null(b.ToTexture2D());
        Assert.Throws<FormatException>(() => ByteArray.CreateFromBase64("not base64!"));
    }

    [Fact]
    public void UnCompress_inflates_once_until_Compress()
    {
        var plain = Encoding.UTF8.GetBytes(new string('x', 500));
        var b = new ByteArray(ZipLibUtils.Compress(plain));
        b.UnCompress();
        // The second call must do nothing; inflating the plain text again would fail. Compress
        // below clears that state, so the later UnCompress works again.
        b.UnCompress();
        Assert.Equal(plain, b.bytes);
        b.Compress();
        Assert.NotEqual(plain.Length, b.Length);
        b.UnCompress();
        Assert.Equal(plain, b.bytes);
    }

    [Fact]
    public void A_failed_UnCompress_keeps_the_bytes_and_the_flag()
    {
        var junk = new byte[] { 1, 2, 3, 4 };
        var b = new ByteArray(junk);
        // The failure leaves the original array in place but still marks the container as
        // inflated, which is why the next call returns quietly instead of throwing again.
        Assert.Throws<InvalidDataException>(b.UnCompress);
        Assert.Same(junk, b.bytes);
        b.UnCompress(); // flag stays set: no second attempt
        Assert.Same(junk, b.bytes);
    }
}

public class DigestTests
{
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("中文", "A7BAC2239FCDCB3A067903D8077C4A07")]
    public void Bytes_are_upper_case_and_texts_lower_case(string text, string digest)
    {
        // Letter case depends on the entry point: HashBytes gives upper case, HashString lower
        // case, for the same digest.
        Assert.Equal(digest, MD5Hashing.HashBytes(Encoding.UTF8.GetBytes(text)));
        Assert.Equal(digest, MD5Hashing.HashBytes(ByteArray.CreateFromUtf8(text)));
        Assert.Equal(digest.ToLowerInvariant(), MD5Hashing.HashString(text));
        Assert.Equal(digest.ToLowerInvariant(), MD5Hashing.HashString(Encoding.UTF8, text));
    }

    [Fact]
    public void HashFile_streams_the_file_and_gives_empty_text_with_one_error_when_missing()
    {
        using var log = new HeadlessHost();
        // File.WriteAllText does not create folders, so the folder has to exist first.
        Directory.CreateDirectory(log.Folder);
        string path = Path.Combine(log.Folder, "f.bin");
        File.WriteAllText(path, "abc");
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", MD5Hashing.HashFile(path));
        Assert.Equal(0x352441C2u, CRC32Hashing.HashFile(path));
        Assert.Equal("", MD5Hashing.HashFile(path + ".missing"));
        Assert.Equal(0u, CRC32Hashing.HashFile(path + ".missing"));
        // One error per missing file: one from the MD5 call and one from the CRC32 call.
        Assert.Equal(2, log.Errors.Length);
    }

    [Fact]
    public void Absent_inputs_raise_and_crc32_matches_the_check_value()
    {
        Assert.Throws<ArgumentNullException>(() => MD5Hashing.HashBytes((byte[])null!));
        Assert.Throws<ArgumentNullException>(() => MD5Hashing.HashString(null!));
        Assert.Equal(0xCBF43926u, CRC32Hashing.HashString("123456789"));
    }
}
