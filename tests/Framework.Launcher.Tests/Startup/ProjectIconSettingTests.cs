/*
 * Checks that ProjectIconSetting.Setup reads Textures/ProjectIconConfig.bytes from the streaming
 * assets folder and spreads its values over GameSetting, SPSDK and its own BanhaoData. The
 * constructor points the application at a fresh temporary folder, the test writes its JSON there
 * before it calls Setup, and Dispose stops the host before it deletes the folder.
 */
using Engine.Core;
using Engine.Native;
using Framework.Launcher.Hosting;
using Framework.Launcher.Login;
using Framework.Launcher.Settings;
using Framework.Launcher.Startup;

namespace Framework.Launcher.Tests.Startup;

public sealed class ProjectIconSettingTests : IDisposable
{
    readonly string content;
    readonly ClientHost host = new();

    public ProjectIconSettingTests()
    {
        content = Directory.CreateTempSubdirectory("project-config-").FullName;
        Application.streamingAssetsPath = Path.Combine(content, "StreamingAssets");
        Application.platform = RuntimePlatform.Android;
        DeviceSimulator.Install();
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(content, true);
    }

    [Theory]
    [InlineData("""{"FrameworkVersion":0}""", 27000, true)]
    [InlineData("""{"FrameworkVersion":31000,"ChannelAreaFlag":"tw","Banhao":"B-1"}""", 31000, true)]
    [InlineData("""{}""", 27000, false)]
    public void Project_configuration_sets_what_its_keys_name(string json, int csroot, bool logsVersion)
    {
        var file = Path.Combine(content, "StreamingAssets", "Textures", "ProjectIconConfig.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        var lines = new List<string>();
        Application.logMessageReceived += (t, _, _) => lines.Add(t);
        ProjectIconSetting.Setup();
        Assert.True(ProjectIconSetting.Loaded);
        Assert.Equal(csroot, GameSetting.csrooturlid);
        // A version of 0 and an absent key both end at 27000, but a log line appears just for the
        // key that is present, so the log is what tells the first case from the third.
        Assert.Equal(logsVersion, lines.Contains("Config FrameworkVersion = " + csroot));
        if (json.Contains("tw")) Assert.Equal(("tw", "B-1"), (SPSDK.ChannelAreaFlag, ProjectIconSetting.BanhaoData));
    }
}
