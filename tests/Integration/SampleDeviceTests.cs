using Testing;

namespace Integration;

/// <summary>
/// The sample's device features on the simulated phones and the desktop, each a whole client run headless against
/// the local storage server: the picked photos at the asked paths and sizes, the screenshot of a fifth of the
/// screen, the QR code read back, and the upload fetched back with the same bytes.
/// </summary>
public sealed class SampleDeviceTests : IDisposable
{
    readonly LocalServers servers = new();
    readonly TempFolder temp = new("sample-devices-");

    public void Dispose()
    {
        servers.Dispose();
        temp.Dispose();
    }

    string Run(string platform)
    {
        var storage = servers.Storage();
        var (code, output) = ClientProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--frames", "240", "--platform", platform,
            "--persistent", temp.P(platform), "--storage-server", storage.BaseUrl);
        Assert.True(code == 0, output);
        Assert.Contains(storage.Requests, r => r == "POST / 200");
        Assert.Contains(storage.Requests, r => r == "GET /sample/photo.jpg 200");
        return output;
    }

    [Theory]
    [InlineData("android", "640 x 480", "640 x 480")]
    [InlineData("ios", "800 x 600", "2048 x 1536")]
    public void A_phone_picks_photos_captures_reads_its_qr_code_and_fetches_its_upload_back(string platform, string compressed, string cropped)
    {
        var output = Run(platform);
        Assert.Contains("devices: qr: the code reads back as its text", output);
        Assert.Contains("devices: photo: compress COMPRESS_SUCC, " + compressed, output);
        Assert.Contains("devices: photo: crop CROP_SUCC, " + cropped, output);
        Assert.Contains("devices: screenshot: 192 x 120 of a 960 x 600 screen", output);
        Assert.Contains("devices: upload: sample/photo.jpg stored", output);
        Assert.Matches(@"devices: download: sample/photo\.jpg the same \d+ bytes", output);
        Assert.True(File.Exists(temp.P(platform, "photo_crop.jpg")));
    }

    [Fact]
    public void On_the_desktop_the_picker_answers_not_supported_at_once()
    {
        var (code, output) = ClientProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--frames", "30", "--persistent", temp.P("windows"));
        Assert.True(code == 0, output);
        Assert.Contains("devices: photo picker NotSupported", output);
    }
}
