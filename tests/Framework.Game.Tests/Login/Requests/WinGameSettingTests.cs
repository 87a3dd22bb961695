/*
 * Checks how a Windows build takes over the settings in a phone's record through
 * WinGameSetting.Setup, and how WinGameSettingData turns into text and back. Packaged comes first
 * in a test: it writes a settings file under the temporary resource root and has GameSetting load
 * it, which decides the kind of build being played. Setup then hands a record over, counting
 * successes in finished and collecting messages in errors, while Settings takes a snapshot that
 * shows whether anything changed.
 */
using Framework.Game.Net;
using Engine.IO;
using Framework.Game.Login.Requests;
using Framework.Launcher.Settings;
using Testing;

namespace Framework.Game.Tests.Login.Requests;

public sealed class WinGameSettingTests : IDisposable
{
    /// <summary>
    /// Root of both the packaged settings and the default record, so that a default record passes
    /// the check on its root.
    /// </summary>
    const string H = "https://h.example";
    readonly HeadlessHost h = new(drawing: false);
    readonly List<string> errors = new();
    /// <summary>
    /// A count instead of a flag, so that a callback run twice fails the test.
    /// </summary>
    int finished;

    /// <summary>
    /// Has to happen before Packaged runs, because GameSetting.Setup then finds the file written to
    /// the temporary folder.
    /// </summary>
    public WinGameSettingTests() => Resources.Root = h.Temp.P("Resources");

    public void Dispose() => h.Dispose();

    /// <summary>Packages a settings record for a platform (1 Windows, 2 Android, 3 iOS) and reads it.</summary>
    void Packaged(int platformType, string channel = "corewell", string httpRoot = H, string resdir = "R")
    {
        var file = h.Temp.P("Resources", "Setting", "GameSettingDataV2.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // With two dollar signs, single braces are plain JSON and only double braces insert a
        // value. The values go in unescaped, so an argument must not hold quotes or backslashes.
        File.WriteAllText(file, $$"""{"channel":"{{channel}}","platformType":{{platformType}},"domainType":"dev","httpRoot":"{{httpRoot}}","resdir":"{{resdir}}"}""");
        GameSetting.Setup();
    }

    void Setup(WinGameSettingData? data) => WinGameSetting.Setup(data, () => finished++, errors.Add);

    /// <summary>
    /// The defaults match the packaged channel and root, so the record is accepted, but differ in
    /// platform, domain and folder, so that a takeover shows in the settings.
    /// </summary>
    static WinGameSettingData Record(string channel = "corewell", int platform = 3, string httpRoot = H, string resDir = "R2") => new()
    {
        Channel = channel, SubChannel = channel, PlatformType = (GameSetting.PlatformType)platform, DomainType = "release", HttpRoot = httpRoot, ResDir = resDir,
    };

    /// <summary>
    /// Joins the settings into one text, so a single comparison before and after covers all eight
    /// of them.
    /// </summary>
    static string Settings() => string.Join("|", GameSetting.Platform, GameSetting.PlatformForOska, GameSetting.DomainName, GameSetting.ResDir,
        GameSetting.PlatformHttpRoot, GameSetting.Channel, GameSetting.SubChannel, GameSetting.HttpRoot);

    /// <summary>
    /// On an Android build neither callback runs and the settings stay as they were; the log line
    /// is the only sign of the call.
    /// </summary>
    [Fact]
    public void A_phone_build_only_logs()
    {
        Packaged(2);
        string before = Settings();
        Setup(Record());
        Assert.Equal(0, finished);
        Assert.Empty(errors);
        Assert.Equal(before, Settings());
        Assert.Contains("WinGameSetting Setup", h.Lines);
    }

    /// <summary>
    /// The platform number is taken over as it stands, even 7, which has no named value here; the
    /// second platform setting then becomes Win.
    /// </summary>
    [Theory]
    [InlineData(3, GameSetting.PlatformType.IOS, GameSetting.PlatformTypeForOska.IOS)]
    [InlineData(2, GameSetting.PlatformType.Android, GameSetting.PlatformTypeForOska.Android)]
    [InlineData(7, (GameSetting.PlatformType)7, GameSetting.PlatformTypeForOska.Win)]
    public void A_windows_build_takes_the_phones_settings_over(int platform, GameSetting.PlatformType expected, GameSetting.PlatformTypeForOska oska)
    {
        Packaged(1);
        Setup(Record(platform: platform));
        Assert.Equal(1, finished);
        Assert.Empty(errors);
        Assert.Equal(expected, GameSetting.Platform);
        Assert.Equal(oska, GameSetting.PlatformForOska);
        Assert.Equal("release", GameSetting.DomainName);
        Assert.Equal("R2", GameSetting.ResDir);
        // The last folder is android for every row, including the one whose platform is iOS.
        Assert.Equal(H + "/R2/android", GameSetting.PlatformHttpRoot);
        Assert.Equal(H, GameSetting.HttpRoot);
        Assert.Equal("corewell", GameSetting.Channel);
        Assert.Equal(platform, (int)WinGameSetting.Data.PlatformType);
    }

    /// <summary>
    /// Each row spoils one thing in a record that would otherwise fit: the channel, the root, or
    /// the folder, which may not be empty, climb upwards or contain a separator. The last row is no
    /// record at all.
    /// </summary>
    public static TheoryData<WinGameSettingData?> Refused => new()
    {
        Record(channel: "oska"),
        Record(httpRoot: "https://evil.example"),
        Record(httpRoot: ""),
        Record(resDir: "../up"),
        Record(resDir: "a/b"),
        Record(resDir: ".."),
        Record(resDir: ""),
        null!,
    };

    /// <summary>
    /// A refusal gives exactly one message and no success. The snapshot and the identity check on
    /// Data show that nothing was written before the record was found unfit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_record_that_does_not_fit_is_refused_and_changes_nothing(WinGameSettingData? data)
    {
        Packaged(1);
        string before = Settings();
        var stored = WinGameSetting.Data;
        Setup(data);
        Assert.Equal(["请使用正确的移动端进行扫码"], errors);
        Assert.Equal(0, finished);
        Assert.Equal(before, Settings());
        Assert.Same(stored, WinGameSetting.Data);
    }

    /// <summary>
    /// The list entry ends in a slash and the record's root does not, yet they match, and the
    /// resulting address has no doubled slash.
    /// </summary>
    [Fact]
    public void A_root_from_the_deployment_list_is_accepted()
    {
        Packaged(1);
        DeploymentSettings.Current.QrHttpRoots.Add("https://cdn2.example/");
        Setup(Record(httpRoot: "https://cdn2.example"));
        Assert.Equal(1, finished);
        Assert.Equal("https://cdn2.example/R2/android", GameSetting.PlatformHttpRoot);
    }

    /// <summary>
    /// The field values make the base64 text contain "+" and "/", which the two Contains checks
    /// confirm. The pattern leaves only letters, digits and "%", so padding has to be escaped as
    /// well.
    /// </summary>
    [Fact]
    public void The_text_form_round_trips_every_field()
    {
        Packaged(2);
        var data = new WinGameSettingData
        {
            Channel = "青云", SubChannel = "sub ~~~", PlatformType = GameSetting.PlatformType.IOS, DomainType = "???>", HttpRoot = "https://h/x?y", ResDir = "R",
        };
        string text = data.ToBase64UrlSafeJson();
        Assert.Matches("^[A-Za-z0-9%]+$", text);
        Assert.Contains("%2b", text);
        Assert.Contains("%2f", text);
        var back = WinGameSettingData.CreateFromBase64UrlSafeJson(text)!;
        Assert.Equal(JsHelperText(data), JsHelperText(back));
        // This field was not set above; it reads back as an empty text, not null.
        Assert.Equal("", back.ChannelAreaFlag);
        // Standard percent-encoding (upper-case digits) reads the same.
        Assert.Equal(JsHelperText(data), JsHelperText(WinGameSettingData.CreateFromBase64UrlSafeJson(Uri.EscapeDataString(UrlEscape.Unescape(text)))!));
    }

    /// <summary>
    /// Comparing the JSON text compares the written fields by value, without relying on the class's
    /// own equality.
    /// </summary>
    static string JsHelperText(WinGameSettingData d) => Framework.Game.Json.JsHelper.ToJson(d);

    /// <summary>
    /// Each row fails differently: broken escapes, a length that is not a multiple of four, and
    /// four characters outside the base64 alphabet. All must surface as the same exception type.
    /// </summary>
    [Theory]
    [InlineData("%%%")]
    [InlineData("abc")]
    [InlineData("@@@@")]
    public void Text_that_is_not_escaped_base64_raises_one_typed_error(string text)
        => Assert.Throws<WinGameSettingFormatException>(() => WinGameSettingData.CreateFromBase64UrlSafeJson(text));

    /// <summary>
    /// Here the escaping and the base64 are valid and only the decoded content is wrong, which
    /// gives null instead of the exception above.
    /// </summary>
    [Theory]
    [InlineData("hello")]
    [InlineData("[1,2]")]
    [InlineData("""{"PlatformType":"x"}""")]
    public void Bytes_that_are_not_a_record_give_none(string decoded)
    {
        Packaged(2);
        Assert.Null(WinGameSettingData.CreateFromBase64UrlSafeJson(UrlEscape.Escape(Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(decoded)))));
    }

    [Fact]
    public void A_phone_builds_record_holds_its_http_root_without_the_two_platform_folders()
    {
        Packaged(3, channel: "oska", httpRoot: "https://h", resdir: "R");
        Assert.Equal("https://h/R/ios", GameSetting.PlatformHttpRoot);
        var data = WinGameSettingData.CreateOriginWinGameSettingData();
        Assert.Equal("https://h", data.HttpRoot);
        Assert.Equal("R", data.ResDir);
        Assert.Equal(GameSetting.PlatformType.IOS, data.PlatformType);
        Assert.Equal("oska", data.Channel);
        Assert.Same(WinGameSetting.Data, WinGameSetting.Data);
    }

    /// <summary>
    /// The packaged platform is Windows, but the record says Android. The file names no
    /// sub-channel, and the record fills it with the channel.
    /// </summary>
    [Fact]
    public void A_windows_builds_record_is_the_packaged_record_as_android()
    {
        Packaged(1, channel: "corewell", httpRoot: H, resdir: "RW");
        var data = WinGameSettingData.CreateOriginWinGameSettingData();
        Assert.Equal(("corewell", "corewell", GameSetting.PlatformType.Android, "dev", H, "RW"),
            (data.Channel, data.SubChannel, data.PlatformType, data.DomainType, data.HttpRoot, data.ResDir));
    }
}
