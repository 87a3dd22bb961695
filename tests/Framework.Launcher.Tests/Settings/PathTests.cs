/*
 * Checks how GameResPath turns the platform and the engine's paths into the folders and URLs the
 * launcher uses, and how it joins outside names to a root. Tests set static Application values
 * first and read the GameResPath properties afterwards. On Android the assembly folder also
 * depends on DeviceSimulator being installed and PlatformAPI.Setup having run before the first
 * read.
 */
using Engine.Core;
using Framework.Launcher.Hosting;
using Engine.Native;
using Framework.Launcher.Settings;
using Testing;

namespace Framework.Launcher.Tests.Settings;

public sealed class PathTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a host.
    /// </summary>
    readonly ClientHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void Windows_player_keeps_its_files_under_the_data_folder()
    {
        Application.platform = RuntimePlatform.WindowsPlayer;
        Application.dataPath = "C:/Game/Game_Data";
        Assert.Equal("C:/Game/Game_Data/persistentAssets", GameResPath.persistentDataPath);
        Assert.Equal("C:/Game/Game_Data/persistentAssets/gameres", GameResPath.bundleRoot);
        Assert.Equal("C:/Game/Game_Data/persistentAssets/Managed", GameResPath.dllRoot);
        Assert.Equal("C:/Game/Game_Data/persistentAssets/BackupDll", GameResPath.dllBackupRoot);
    }

    /// <summary>
    /// A Windows path needs three slashes after "file:", while "/var" brings the third itself. A
    /// path that already has the jar scheme is left unchanged. In the last row space, # and %
    /// become %20, %23 and %25; a bare # would cut the URL off as a fragment.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, "/var/app/Data/Raw", "file:///var/app/Data/Raw")]
    [InlineData(RuntimePlatform.WindowsPlayer, "C:/Game/Game_Data/StreamingAssets", "file:///C:/Game/Game_Data/StreamingAssets")]
    [InlineData(RuntimePlatform.Android, "jar:file:///data/app/base.apk!/assets", "jar:file:///data/app/base.apk!/assets")]
    [InlineData(RuntimePlatform.IPhonePlayer, "/var/my app/#1/100%", "file:///var/my%20app/%231/100%25")]
    public void Package_url_root_per_platform(RuntimePlatform platform, string packagePath, string expected)
    {
        Application.platform = platform;
        Application.streamingAssetsPath = packagePath;
        Assert.Equal(expected, GameResPath.packageResUrlRoot);
    }

    [Fact]
    public void Android_keeps_assemblies_in_the_internal_files_folder()
    {
        Application.platform = RuntimePlatform.Android;
        Application.persistentDataPath = "/sdcard/game";
        DeviceSimulator.Install(new DeviceSimulator.Settings { internalPersistencePath = "/data/data/com.game/files" });
        // Setup comes after the simulator is installed and before dllRoot is read; the next test
        // shows what a read without it gives.
        Framework.Launcher.Platform.PlatformAPI.Setup();
        Assert.Equal("/data/data/com.game/files/dlls", GameResPath.dllRoot);
        Assert.Equal("/sdcard/game", GameResPath.persistentDataPath);
    }

    [Fact]
    public void Android_without_an_answer_from_the_device_bridge_keeps_assemblies_under_the_persistent_folder()
    {
        // No bridge set up: the internal folder is unknown. A folder at the file-system root ("/dlls") would be
        // shared by every run on the machine.
        using var log = new LogCapture();
        Application.platform = RuntimePlatform.Android;
        Application.persistentDataPath = "/sdcard/game";
        DeviceSimulator.Install(new DeviceSimulator.Settings { internalPersistencePath = "/data/data/com.game/files" });
        Assert.Equal("/sdcard/game/Managed", GameResPath.dllRoot);
        Framework.Launcher.Platform.PlatformAPI.Setup();
        // The first read settles the folder for the run. The bridge could answer by now, yet the
        // path stays, so assemblies are not split between two folders.
        Assert.Equal("/sdcard/game/Managed", GameResPath.dllRoot);
        Assert.Contains(log.ErrorTexts, t => t.Contains("/sdcard/game/Managed"));
    }

    /// <summary>
    /// Some refused names would still resolve under the root, such as "a//b" and "./a": empty and
    /// dot segments are turned down as well as those that climb out. The empty name is refused too.
    /// </summary>
    [Theory]
    [InlineData("ui/main.unity3d", true)]
    [InlineData("common/allshader_12345", true)]
    [InlineData("../x", false)]
    [InlineData("a/../../x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/x", false)]
    [InlineData("a\\b", false)]
    [InlineData("a//b", false)]
    [InlineData("./a", false)]
    [InlineData("a\0b", false)]
    [InlineData("", false)]
    public void Names_from_outside_stay_under_their_root(string name, bool accepted)
    {
        var root = Path.Combine(Path.GetTempPath(), "root");
        // The expected path is joined with "/" by hand because JoinUnder uses that on every
        // system, where Path.Combine would put a backslash on Windows.
        if (accepted) Assert.Equal(root + "/" + name, GameResPath.JoinUnder(root, name));
        else Assert.Throws<UnsafePathException>(() => GameResPath.JoinUnder(root, name));
    }
}
