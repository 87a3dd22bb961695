/*
 * Runs the builder's command line with a channel and a platform and checks that both reach the
 * written settings. The successful case builds the repository's own content, so a fault in that
 * content fails it too.
 */
using System.Text.Json;

namespace ContentBuilder.Tests;

public sealed class SettingsStepTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "settingsstep-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A refused command leaves no output folder, so its absence is a normal end here.
        if (Directory.Exists(root)) Directory.Delete(root, true);
    }

    [Fact]
    public void A_package_for_a_channel_and_a_platform_carries_both_in_its_settings_and_its_simulated_plugin()
    {
        var error = new StringWriter();
        int code = Builder.Run(["--out", root, "--channel", "xiaomi", "--platform", "android", ContentBuild.FindRepositoryContent()], TextWriter.Null, error);
        // Passes the builder's error output as the failure message, since an exit code alone
        // wouldn't tell what went wrong.
        Assert.True(code == 0, error.ToString());
        var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "Resources", "Setting", "GameSettingDataV2.txt"))).RootElement;
        Assert.Equal(("xiaomi", 2), (settings.GetProperty("channel").GetString(), settings.GetProperty("platformType").GetInt32()));
        var simulator = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "simulator.json"))).RootElement;
        Assert.Equal("xiaomi", simulator.GetProperty("channelId").GetString());
    }

    [Fact]
    public void An_unknown_platform_is_refused()
    {
        var error = new StringWriter();
        // The platform is checked before output is written, which the missing folder below
        // confirms.
        Assert.Equal(2, Builder.Run(["--out", root, "--platform", "symbian", "content"], TextWriter.Null, error));
        Assert.Contains("--platform takes windows, android or ios", error.ToString());
        Assert.False(Directory.Exists(root));
    }
}
