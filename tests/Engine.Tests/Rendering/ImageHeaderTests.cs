/*
 * Checks that ImageHeader.Read recognises whole PNG and JPEG files and explains why it refuses
 * damaged ones. Both samples are encoded once from the same 33 x 17 pixels, and Broken cuts or
 * alters copies of them. DecodeChecked must refuse the same bytes, and it also enforces a bound on
 * the pixel count.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class ImageHeaderTests
{
    /// <summary>
    /// The cast keeps the low byte. As 31 is odd, 256 bytes in a row all differ, which gives the
    /// encoders varied data.
    /// </summary>
    static byte[] Pixels(int w, int h) => Enumerable.Range(0, w * h * 4).Select(i => (byte)(i * 31)).ToArray();

    static readonly byte[] Png = ImageCodec.EncodePng(33, 17, Pixels(33, 17));
    static readonly byte[] Jpeg = ImageCodec.EncodeJpeg(33, 17, Pixels(33, 17), 80);

    [Fact]
    public void Whole_pictures_tell_their_kind_and_size()
    {
        Assert.Equal(new ImageHeader(ImageKind.Png, 33, 17), ImageHeader.Read(Png, out _));
        Assert.Equal(new ImageHeader(ImageKind.Jpeg, 33, 17), ImageHeader.Read(Jpeg, out _));
        // Bytes after the end marker do not matter.
        Assert.NotNull(ImageHeader.Read([.. Jpeg, 0, 1, 2], out _));
    }

    public static TheoryData<string, byte[], string> Broken()
    {
        // The cuts follow the formats: a PNG signature takes 8 bytes, its end chunk 12 (length,
        // type and checksum, no data), and a JPEG end marker 2.
        var data = new TheoryData<string, byte[], string>
        {
            { "text", "GIF89a not ours"u8.ToArray(), "not a PNG or JPEG" },
            { "empty", [], "not a PNG or JPEG" },
            { "PNG signature only", Png[..8], "ends before its end chunk" },
            { "PNG without its end chunk", Png[..^12], "ends before its end chunk" },
            { "JPEG without its end marker", Jpeg[..^2], "ends inside its picture data" },
            { "JPEG cut in its header", Jpeg[..30], "ends inside a segment" },
            { "JPEG cut in its picture data", Jpeg[..(Jpeg.Length * 3 / 4)], "ends inside its picture data" },
        };
        // Png is shared by the tests, so each change is made on a copy.
        var flipped = (byte[])Png.Clone();
        flipped[40] ^= 0x55; // inside the pixel data: its chunk's checksum no longer matches
        data.Add("PNG with a changed byte", flipped, "checksum");
        var wide = (byte[])Png.Clone();
        wide[16] = 0x80; // width 2^31 + 33, with its checksum still the old one
        data.Add("PNG with a changed size", wide, "checksum");
        var noFrame = Jpeg.ToArray();
        // Finds the second byte of the baseline frame marker FF C0. Only that byte changes, so the
        // segment's length still leads the reader on to the scan.
        int sof = Enumerable.Range(3, noFrame.Length - 3).First(i => noFrame[i - 1] == 0xFF && noFrame[i] == 0xC0);
        noFrame[sof] = 0xE5; // the frame becomes an application segment
        data.Add("JPEG without a frame", noFrame, "scan before its frame");
        return data;
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_or_truncated_files_are_refused_before_any_decoding(string what, byte[] bytes, string reason)
    {
        Assert.Null(ImageHeader.Read(bytes, out var error));
        Assert.Contains(reason, error);
        // The huge bound rules out the pixel limit as the cause of the refusal.
        Assert.Null(ImageCodec.DecodeChecked(bytes, long.MaxValue, out _));
        _ = what;
    }

    [Fact]
    public void A_picture_over_the_pixel_bound_is_refused_by_its_header()
    {
        // The picture has 561 pixels and the bound is inclusive: 561 passes and 560 does not.
        Assert.NotNull(ImageCodec.DecodeChecked(Png, 33 * 17, out _));
        Assert.Null(ImageCodec.DecodeChecked(Png, 33 * 17 - 1, out var error));
        Assert.Equal("the picture is 33 x 17, more than 560 pixels", error);
        Assert.Null(ImageCodec.DecodeChecked(Jpeg, 100, out _));
    }
}
