/*
 * Checks QR encoding and decoding by round trips, against the command-line tools zbarimg and
 * qrencode, and on input that must fail. A texture from Encode has to come back as the same text
 * from Decode and, through a PNG file, from Zbar; qrencode covers the opposite direction. Run
 * starts both tools, so they must be installed where the tests run. Further tests cover centre
 * cropping of raw pixels and camera pictures, and laying a logo over a code.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Native;
using Engine.Rendering;
using Framework.Game.Platform;
using Testing;
using static Framework.Game.Platform.ZiradidQRCodeUtil;

namespace Framework.Game.Tests.Platform;

public sealed class ZiradidQRCodeUtilTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has its own host, ended by
    /// Dispose.
    /// </summary>
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    const string Chinese = "扫码登录 QR 你好，世界";
    const string Latin1 = "café crème, 12 €";

    public static TheoryData<string, ErrorCorrectionType> RoundTrips()
    {
        var data = new TheoryData<string, ErrorCorrectionType>();
        // Pairs each text with each level, so plain ASCII, URL punctuation, Chinese and accented
        // letters are all tried at every strength of error correction.
        foreach (var text in new[] { "hello", "sid=Ab+9/xY==&t=1", Chinese, "café crème ñ" })
            foreach (var level in Enum.GetValues<ErrorCorrectionType>()) data.Add(text, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void A_code_decodes_to_its_text_at_every_level_here_and_in_another_reader(string text, ErrorCorrectionType level)
    {
        var texture = Encode(text, 256, 256, level);
        Assert.Equal((256, 256), (texture.width, texture.height));
        Assert.Equal(text, Decode(texture)?.Text);
        Assert.Equal(text, Zbar(texture));

        // The cast carries only the number across, so both enums must give a level the same value.
        var second = ZXingUtils.EncodeQR(text, 200, (ZXingUtils.ErrorCorrectionType)level, "UTF-8");
        Assert.Equal(text, ZXingUtils.DecodeQR(second)?.Text);
    }

    /// <summary>What zbarimg (Debian's zbar-tools) reads from the texture saved as PNG.</summary>
    string Zbar(Texture2D texture)
    {
        var file = host.Temp.P("code-" + Guid.NewGuid().ToString("N") + ".png");
        // The PNG goes through a file because zbarimg reads pictures from disk; the GUID keeps two
        // calls from sharing a name.
        File.WriteAllBytes(file, texture.EncodeToPNG());
        // With --raw the tool prints the bare text and a closing newline, which has to go before
        // the comparison.
        return Run("zbarimg", "-q", "--raw", file).TrimEnd('\n');
    }

    static string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList hands over each argument whole, so characters such as "?" or a space in a
        // text need no quoting.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException(tool + " did not start");
        // Both streams are drained while the tool runs. A full pipe that nobody reads would block
        // the tool, and the wait below would run out.
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        // Waits at most 20 seconds, so a hanging tool fails the test instead of stopping the run.
        Assert.True(p.WaitForExit(20_000), tool + " did not end");
        return output.Result;
    }

    [Theory]
    [InlineData("https://example.test/login?sid=42")]
    [InlineData(Chinese)]
    public void A_code_made_by_another_encoder_decodes_here(string text)
    {
        var file = host.Temp.P("qrencode.png");
        // Draws each module 6 pixels wide with a quiet zone of 4 modules.
        Run("qrencode", "-s", "6", "-m", "4", "-o", file, text);
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(File.ReadAllBytes(file)));
        Assert.Equal(text, ZXingUtils.DecodeQR(texture)?.Text);
        // Only the ASCII text is also put to Decode; the Chinese one is checked through ZXingUtils
        // alone.
        if (text.All(c => c < 0x80)) Assert.Equal(text, Decode(texture)?.Text);
    }

    [Fact]
    public void The_short_encode_is_level_l_and_a_text_beyond_iso_8859_1_keeps_its_characters()
    {
        // Equal pixels show that the overload with one size means a square at level L.
        Assert.Equal(Encode("pixel for pixel", 256, 256, ErrorCorrectionType.L).Pixels, Encode("pixel for pixel", 256).Pixels);
        Assert.Equal(Latin1, Decode(Encode(Latin1, 300))?.Text); // "€" is beyond ISO-8859-1: the text goes as UTF-8
        Assert.Equal(ErrorCorrectionLevelList[(int)ErrorCorrectionType.H], LevelOf(ErrorCorrectionType.H));
        // 9 is no index of a level here, and LevelOf answers the first list entry instead of
        // throwing.
        Assert.Equal(ErrorCorrectionLevelList[0], LevelOf((ErrorCorrectionType)9));
        // 2000 characters of three UTF-8 bytes make 6000 bytes, while the largest QR code holds
        // 1273 bytes at level H.
        Assert.ThrowsAny<Exception>(() => Encode(new string('字', 2000), 256, 256, ErrorCorrectionType.H));
    }

    [Fact]
    public void Decoding_a_picture_without_a_code_or_no_picture_answers_null()
    {
        Assert.Null(Decode((Texture2D?)null));
        // A painted picture and, below, an untouched texture: finding no code is an ordinary null
        // answer, not an exception.
        Assert.Null(Decode(new Texture2D(64, 64, TestPicture.Paint(64, 64))));
        Assert.Null(ZXingUtils.DecodeQR(new Texture2D(32, 32)));
    }

    [Fact]
    public void Raw_pixels_decode_through_one_shared_texture_and_a_centre_crop_starts_where_it_should()
    {
        // The start index is row × width + column: (480 − 300) / 2 = 90 rows and (640 − 300) / 2 =
        // 170 columns give 90 × 640 + 170 = 57,770.
        Assert.Equal(57_770, CropStart(640, 480, 300, 300));
        var code = Encode("centre", 200);
        // The code in the middle of a white 640 × 480 picture, rows from the bottom.
        var picture = Enumerable.Repeat(new Color32(255, 255, 255, 255), 640 * 480).ToArray();
        var pixels = code.GetPixels32();
        // Copies row by row to row (480 − 200) / 2 = 140 and column (640 − 200) / 2 = 220. The 300
        // × 300 crop then holds the whole code with 50 white pixels on each side.
        for (int r = 0; r < 200; r++) Array.Copy(pixels, r * 200, picture, (140 + r) * 640 + 220, 200);
        Assert.Equal("centre", Decode(picture, 640, 480, 300, 300)?.Text);
        var shared = Texture;
        Assert.Equal((300, 300), (shared!.width, shared.height));
        Assert.Equal("centre", Decode(pixels, 200, 200)?.Text);
        // The 200 × 200 decode must reuse the object that held the 300 × 300 crop, not make a
        // second texture.
        Assert.Same(shared, Texture);

        // A crop wider than the picture is out of range; the two calls below fail because width ×
        // height differs from the array length, such as 640 × 479 against 640 × 480 pixels.
        Assert.Throws<ArgumentOutOfRangeException>(() => Decode(picture, 640, 480, 641, 300));
        Assert.Throws<ArgumentException>(() => Decode(picture, 640, 479, 300, 300));
        Assert.Throws<ArgumentException>(() => Decode(pixels, 10, 10));
    }

    [Fact]
    public void A_camera_picture_of_a_code_decodes_from_its_centre()
    {
        // The simulated camera finds its image by name under baseFolder, so the file is written
        // before the simulator is installed.
        File.WriteAllBytes(host.Temp.P("qr.png"), Encode("from the camera", 240).EncodeToPNG());
        var settings = new DeviceSimulator.Settings { baseFolder = host.Root };
        settings.cameras = [new() { name = "Back", image = "qr.png" }];
        DeviceSimulator.Install(settings);
        var camera = WebCamTextureHelper.GetNewWebCamTexture(320, 320, true, 0)!;
        camera.Play();
        Assert.Equal("from the camera", Decode(camera, 300, 300)?.Text);
    }

    [Fact]
    public void A_logo_lies_over_the_centre_with_transparent_pixels_white()
    {
        var back = new Texture2D(5, 4, Enumerable.Repeat((byte)0, 5 * 4 * 4).ToArray());
        var front = new Texture2D(2, 1, TextureFormat.RGBA32, false);
        // Alpha 0 must come out as white and alpha 40 as the same colour made opaque, so the logo
        // is not blended with what lies below.
        front.SetPixels32([new Color32(10, 20, 30, 0), new Color32(10, 20, 30, 40)]);
        var combined = ZXingHelper.CombineQRTexture(back, front)!;
        var px = combined.GetPixels32();
        // Offsets floor((5 − 2) / 2) = 1 and floor((4 − 1) / 2) = 1.
        Assert.Equal(new Color32(255, 255, 255, 255), px[1 * 5 + 1]);
        Assert.Equal(new Color32(10, 20, 30, 255), px[1 * 5 + 2]);
        Assert.Equal(new Color32(0, 0, 0, 0), px[0]);
        // A logo larger than its background (5 × 4 over 2 × 1) gives null, as does a missing logo.
        Assert.Null(ZXingHelper.CombineQRTexture(front, back));
        Assert.Null(ZXingHelper.CombineQRTexture(back, null));
    }
}
