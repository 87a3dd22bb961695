/*
 * Checks how GameSetting and DeploymentSettings get their values from the packaged record, the
 * device plugin, the downloaded StaticConfig and built-in defaults. The constructor gives each
 * test its own content folder and an Android platform with the device simulator. A test then
 * writes a record or sets GameSetting fields directly, calls Setup or SetupServerUrlConfig, and
 * reads the static results. Records must be written before Setup, which reads them.
 */
using Engine.Core;
using Engine.IO;
using Engine.Native;
using Framework.Launcher.Hosting;
using Framework.Launcher.Login;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Tests.Settings;

public sealed class SettingsTests : IDisposable
{
    readonly string content;
    /// <summary>
    /// Not readonly, because two tests dispose the host halfway and go on with a new one.
    /// </summary>
    ClientHost host = new();

    /// <summary>
    /// The host is made by its field initializer before this body runs, so the static paths and
    /// platform below are set with the host already in place.
    /// </summary>
    public SettingsTests()
    {
        content = Directory.CreateTempSubdirectory("settings-").FullName;
        Resources.Root = Path.Combine(content, "Resources");
        Application.streamingAssetsPath = Path.Combine(content, "StreamingAssets");
        Application.platform = RuntimePlatform.Android;
        DeviceSimulator.Install();
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(content, true);
    }

    /// <summary>
    /// Writes the record where Resources looks for "Setting/GameSettingDataV2". The folder is made
    /// only here, so a test that skips this call runs with no record at all.
    /// </summary>
    void Record(string json)
    {
        var file = Path.Combine(content, "Resources", "Setting", "GameSettingDataV2.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>
    /// The running platform is Android in all rows, so the answer comes from the record. Code 7 is
    /// not a known one and falls back to Win, the same as code 1.
    /// </summary>
    [Theory]
    [InlineData(2, GameSetting.PlatformTypeForOska.Android)]
    [InlineData(3, GameSetting.PlatformTypeForOska.IOS)]
    [InlineData(1, GameSetting.PlatformTypeForOska.Win)]
    [InlineData(7, GameSetting.PlatformTypeForOska.Win)]
    public void Platform_codes_follow_the_record(int platformType, GameSetting.PlatformTypeForOska expected)
    {
        Record($$"""{"channel":"corewell","platformType":{{platformType}},"httpRoot":"H","resdir":"R"}""");
        GameSetting.Setup();
        Assert.Equal(expected, GameSetting.PlatformForOska);
    }

    /// <summary>
    /// Both rows record platform type 3. On "oska" that gives the ios folder; on "corewell" the
    /// recorded type is ignored and the folder is android.
    /// </summary>
    [Theory]
    [InlineData("oska", "H/R/ios")]
    [InlineData("corewell", "H/R/android")]
    public void Platform_http_root_uses_the_platform_folder_only_on_the_publisher_channel(string channel, string expected)
    {
        Record($$"""{"channel":"{{channel}}","platformType":3,"httpRoot":"H","resdir":"R"}""");
        GameSetting.Setup();
        Assert.Equal(expected, GameSetting.PlatformHttpRoot);
    }

    [Fact]
    public void The_default_channel_makes_no_plugin_calls_and_other_channels_take_the_plugin_values()
    {
        Record("""{"channel":"corewell","platformType":2}""");
        // Clears calls journalled so far, so the check below sees only those made by Setup. It
        // rules out the three id getters and leaves other plugin calls free.
        JavaSimulator.ClearJournal();
        GameSetting.Setup();
        Assert.Equal("corewell", GameSetting.SubChannel);
        Assert.Equal("", GameSetting.MultiPackageId);
        Assert.DoesNotContain(JavaSimulator.Journal, c => c.Method is "GetChannelId" or "GetSubChannelId" or "GetMutilPackageId");

        host.Dispose();
        host = new ClientHost();
        // With a new host the root, platform and simulator are set again before Setup. The empty
        // channel id is deliberate: GetChannel turns it into "errorID", while an empty package id
        // stays empty.
        Resources.Root = Path.Combine(content, "Resources");
        Application.platform = RuntimePlatform.Android;
        DeviceSimulator.Install(new DeviceSimulator.Settings { channelId = "", subChannelId = "sub7", mutilPackageId = "" });
        Record("""{"channel":"xiaomi","platformType":2}""");
        GameSetting.Setup();
        Assert.Equal("sub7", GameSetting.SubChannel);
        Assert.Equal("", GameSetting.MultiPackageId);
        Assert.Equal("errorID", GameSetting.GetChannel());
    }

    [Fact]
    public void Without_a_plugin_the_text_getters_answer_empty()
    {
        // Leaving Android takes the plugin away. The text getters then answer "" and not null, so
        // callers can use them unchecked, and GetGameId still gives a number.
        Application.platform = RuntimePlatform.WindowsPlayer;
        Assert.Equal(("", "", "", "", ""), (SPSDK.GetChannelId(), SPSDK.GetSubChannelId(), SPSDK.GetMultiPackageId(), SPSDK.GetGameId(), SPSDK.GetAppName()));
        Assert.Equal(6, GameSetting.GetGameId());
    }

    [Fact]
    public void Game_name_falls_back_to_the_record_and_then_to_the_default_text()
    {
        // Before Setup the name is empty; the default text appears only once a record with a blank
        // name has been loaded.
        Assert.Equal("", GameSetting.GameName);
        Record("""{"channel":"corewell","gamename":""}""");
        GameSetting.Setup();
        Assert.Equal("游戏", GameSetting.GameName);
    }

    [Fact]
    public void A_missing_record_keeps_the_defaults_and_origin_platform_says_why_it_cannot_answer()
    {
        // No record was written, so Setup finds nothing and returns without throwing. Reading
        // OriginPlatform is what fails, with a message naming the property.
        GameSetting.Setup();
        Assert.Null(GameSetting._gameSettingData);
        Assert.Equal("", GameSetting.Channel);
        var e = Assert.Throws<SettingsNotLoadedException>(() => GameSetting.OriginPlatform);
        Assert.Contains("OriginPlatform", e.Message);
    }

    [Fact]
    public void Static_configuration_builds_the_cdn_roots_and_leaves_pay_alone_off_the_publisher_channel()
    {
        GameSetting.Channel = "corewell";
        GameSetting.ResDir = "R";
        // The empty slave address is skipped, leaving two roots built as address, ResDir and
        // platform folder; the first becomes CDN_SERVER. The account server and pay switch are
        // supplied on purpose to show that this channel ignores them.
        GameSetting.SetupServerUrlConfig(new StaticConfig { masterCdnUrl = "http://m", slaveCdnUrl = "", srcCdnUrl = "https://s", oskaSdkUrl = "http://acc", paySwitch = "1" });
        Assert.Equal(["http://m/R/android", "https://s/R/android"], GameSetting.CDN_SERVER_LIST);
        Assert.Equal("http://m/R/android", GameSetting.CDN_SERVER);
        Assert.False(GameSetting.PAY_SWITCH);
        Assert.NotEqual("http://acc", GameSetting.OSKASDK_SERVER);
        // Two separate lists, so changing one cannot alter the other.
        Assert.NotSame(GameSetting.CDN_SERVER_LIST, GameSetting.PlatformResPathList);
    }

    /// <summary>
    /// Plain http is accepted only for the loopback address. An empty value counts as not given:
    /// the packaged server stays and nothing is logged, unlike the other refused rows.
    /// </summary>
    [Theory]
    [InlineData("https://acc.example/v1", true)]
    [InlineData("http://127.0.0.1:5000/v1", true)]
    [InlineData("http://acc.example/v1", false)]
    [InlineData("ftp://acc.example/v1", false)]
    [InlineData("not a url", false)]
    [InlineData("", false)]
    public void The_publisher_channel_takes_a_downloaded_account_server_only_over_https(string url, bool taken)
    {
        GameSetting.Channel = "oska";
        // Read before the call, which may overwrite it.
        string packaged = GameSetting.OSKASDK_SERVER;
        using var log = new Testing.LogCapture();
        GameSetting.SetupServerUrlConfig(new StaticConfig { masterCdnUrl = "http://m", oskaSdkUrl = url });
        Assert.Equal(taken ? url : packaged, GameSetting.OSKASDK_SERVER);
        var refused = log.ErrorTexts.Where(e => e.Contains("account server")).ToList();
        Assert.Equal(taken || url == "" ? 0 : 1, refused.Count);
        // The refusal must not repeat the path of the address in the log.
        if (refused.Count == 1) Assert.DoesNotContain("/v1", refused[0]);
    }

    /// <summary>
    /// "0" turns payment off and other non-empty text, even "yes", turns it on. An empty value
    /// keeps the earlier state, which is why that row starts from true.
    /// </summary>
    [Theory]
    [InlineData("0", true, false)]
    [InlineData("1", false, true)]
    [InlineData("yes", false, true)]
    [InlineData("", true, true)]
    public void The_publisher_channel_takes_the_pay_switch(string paySwitch, bool before, bool after)
    {
        GameSetting.Channel = "oska";
        GameSetting.PAY_SWITCH = before;
        GameSetting.SetupServerUrlConfig(new StaticConfig { masterCdnUrl = "http://m", paySwitch = paySwitch });
        Assert.Equal(after, GameSetting.PAY_SWITCH);
    }

    [Fact]
    public void Cdn_roots_that_are_not_http_urls_are_refused()
    {
        GameSetting.Channel = "corewell";
        GameSetting.ResDir = "R";
        GameSetting.SetupServerUrlConfig(new StaticConfig { masterCdnUrl = "http://m", slaveCdnUrl = "file:///etc", srcCdnUrl = "javascript:x" });
        // Addresses with other schemes are dropped without leaving an empty slot, so the list
        // holds just the master root.
        Assert.Equal(["http://m/R/android"], GameSetting.CDN_SERVER_LIST);
    }

    /// <summary>The keys shared with the servers have no built-in value: the sample's deployment settings file, which
    /// the content build packages, holds them (the local servers use the same); an unreadable file is logged by
    /// position only, never with its text.</summary>
    [Fact]
    public void Shared_keys_come_only_from_the_packaged_deployment_settings()
    {
        var builtIn = new DeploymentSettings();
        Assert.Equal(("", "", ""), (builtIn.AccountSmsSalt, builtIn.SsoGmTokenPath, builtIn.CrashReportAppKey));

        var built = Path.Combine(content, "built");
        new ContentBuilder.ContentBuild(ContentBuilder.ContentBuild.FindRepositoryContent(), built, TextWriter.Null) { SkipFonts = true }.Build();
        Resources.Root = Path.Combine(built, "Resources");
        var d = DeploymentSettings.Current;
        // Compared with the local servers' own option defaults, so a key changed on one side alone
        // fails here.
        Assert.Equal((new DevServers.Account.AccountOptions().SmsSalt, new DevServers.Sso.SsoOptions().GmTokenPath), (d.AccountSmsSalt, d.SsoGmTokenPath));
        Assert.Matches("^[0-9A-F]{8}$", d.CrashReportAppKey);

        host.Dispose();
        host = new ClientHost();
        Resources.Root = Path.Combine(content, "Resources");
        var file = Path.Combine(content, "Resources", "Setting", "DeploymentSettings.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The JSON breaks off after a complete salt entry. The salt must still read as empty,
        // which shows that no values are kept from a file that fails to parse.
        File.WriteAllText(file, """{"AccountSmsSalt":"S4ltS4lt",""");
        var errors = new List<string>();
        void OnLog(string t, string _, LogType type) { if (type == LogType.Error) errors.Add(t); }
        Application.logMessageReceived += OnLog;
        // The log event is static, so the handler is removed even when the assertion fails;
        // otherwise it would go on collecting errors from later tests.
        try { Assert.Equal("", DeploymentSettings.Current.AccountSmsSalt); }
        finally { Application.logMessageReceived -= OnLog; }
        var line = Assert.Single(errors);
        Assert.StartsWith("Setting/DeploymentSettings is not valid JSON (line 1", line);
        Assert.DoesNotContain("S4ltS4lt", line);

        // Require answers null for an empty value and otherwise returns the value itself.
        Assert.Null(DeploymentSettings.Require("", nameof(DeploymentSettings.AccountSmsSalt), "a test"));
        Assert.Equal("v", DeploymentSettings.Require("v", nameof(DeploymentSettings.AccountSmsSalt), "a test"));
    }
}
