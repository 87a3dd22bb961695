/*
 * Tests the choice of a pay method and the real-name form, first as screens on their own and then
 * as steps of a real charge. OpenPayView and OpenForm open a screen with a callback that writes
 * into a list, so a test can check both what was answered and how often. The second class starts
 * from the plugin's pay call instead and looks in the simulated Java journal to see whether the
 * payment went through. Platform, channel and version are static settings, so each test or
 * constructor sets the ones it depends on before it opens a screen or pays.
 */
using Engine.Core;
using Framework.Game.Account;
using Framework.Game.Account.Screens;
using Framework.Game.Pay;
using Framework.Launcher.Settings;
using Testing;

namespace Framework.Game.Tests.Account.Screens;

/// <summary>The pay-method choice and the real-name form on their content templates, driven by taps and typing.</summary>
public sealed class SdkPayTests : IDisposable
{
    readonly AccountHarness h = new(screens: true);
    /// <summary>
    /// One entry for each callback of the pay screen, made of the code and the state of the screen
    /// at that moment, such as "1 closed".
    /// </summary>
    readonly List<string> heard = new();

    public SdkPayTests()
    {
        // The templates must be registered before a test opens either screen on this harness.
        TestContent.RegisterUiTemplate(SdkPayView.NAME);
        TestContent.RegisterUiTemplate(SdkOfficialView.NAME);
        PayManager.CreateInstance();
    }

    public void Dispose() => h.Dispose();

    SdkPayView OpenPayView()
    {
        SdkProxyModule.OpnePaySelectView(code =>
        {
            // The screen has closed, without its slide, when the callback runs.
            heard.Add(code + (h.Stack.IsModuleOpen(SdkPayView.NAME) ? " open" : " closed"));
        });
        h.Calm();
        return h.Open<SdkPayController>(SdkPayView.NAME)!.View!;
    }

    /// <summary>(framework version, button tapped, what the caller hears, the switch "thirdPayIsAli" before and after).</summary>
    public static TheoryData<int, string, string?, bool, bool> PayChoices => new()
    {
        { 27000, "ali", "1 closed", false, true },
        { 27000, "wechat", "2 closed", true, false },
        { 27000, "back", "0 closed", true, true },
        { 26657, "wechat", "2 closed", false, false },
        { 26656, "ali", null, false, false },
        { 26656, "wechat", null, true, true },
        { 26656, "back", "0 closed", false, false },
    };

    /// <summary>
    /// The rows sit on both sides of the version limit: 26657 offers the methods and 26656 does
    /// not. The codes heard are 1 for ali, 2 for wechat and 0 for back, and null means that nothing
    /// was reported. The switch follows the method chosen, and back leaves it alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(PayChoices))]
    public void The_pay_method_screen_reports_the_choice_once_and_an_old_framework_offers_no_method(int version, string tap, string? said, bool aliBefore,
        bool aliAfter)
    {
        Application.platform = RuntimePlatform.IPhonePlayer;
        FrameworkVersion.ver = version;
        PayManager.thirdPayIsAli = aliBefore;
        var v = OpenPayView();
        Assert.Equal(version >= 26657, v.AliPayLogin_UIButton!.isEnabled && v.WechatPayLogin_UIButton!.isEnabled);
        h.Tap(tap switch { "ali" => v.AliPayLogin_UIButton!, "wechat" => v.WechatPayLogin_UIButton!, _ => v.BackBtn_UIButton! });
        h.Calm();
        // Comparing the whole list also catches a second report, which a look at the last entry
        // would miss.
        Assert.Equal(said == null ? [] : [said], heard);
        // A tap on a disabled method reports nothing and leaves the screen open; a reported choice
        // goes with a closed one.
        Assert.Equal(said != null, !h.Stack.IsModuleOpen(SdkPayView.NAME));
        Assert.Equal(aliAfter, PayManager.thirdPayIsAli);
    }

    [Fact]
    public void A_charge_of_the_publishers_ios_edition_with_the_switch_on_opens_the_choice_and_wechat_orders_in_page()
    {
        _ = h.Server;
        Application.platform = RuntimePlatform.IPhonePlayer;
        GameSetting._gameSettingData = new GameSettingData { platformType = GameSetting.PlatformType.IOS };
        GameSetting.Platform = GameSetting.PlatformType.IOS;
        (GameSetting.Channel, GameSetting.SubChannel, GameSetting.PAY_SWITCH) = ("oska", "oska", true);
        PayManager.Instance.SetupForOska();
        // Starts as true so that the tap on wechat has to turn it off; starting from false, the
        // check below would pass without any effect of the tap.
        PayManager.thirdPayIsAli = true;
        PayManager.Instance.ChargeByOrderJsonDto("gold6", 1, "s", "PO7", "101", "10001", "6",
            """{"oskaPayCallbackURL":"u","account":"a","customTitle":"t","ad_app_id":"1","active_id":"0","system_id":"1","role_name":"r"}""");
        h.Calm();
        var v = h.Open<SdkPayController>(SdkPayView.NAME)!.View!;
        h.Tap(v.WechatPayLogin_UIButton!);
        h.Calm();
        Assert.False(PayManager.thirdPayIsAli);
        // Assert.Single fails on no order or on two, and returns the one order whose pay way is
        // then compared.
        Assert.Equal("wechatH5", Assert.Single(h.Server.PublisherOrders.Orders).PayWay);
    }

    /// <summary>
    /// The lists are compared in full, so a login choice or pay screen left underneath would fail
    /// the test. The second step also shows that the real-name form closes the pay choice, not just
    /// the login screens.
    /// </summary>
    [Fact]
    public void Opening_a_pay_screen_closes_the_other_account_screens()
    {
        SdkProxyModule.OpenModule<SdkSelectLoginController>(SdkSelectLoginView.NAME);
        OpenPayView();
        Assert.Equal([SdkPayView.NAME], h.OpenScreens);
        SdkProxyModule.OpenOfficialCardView(_ => { });
        Assert.Equal([SdkOfficialView.NAME], h.OpenScreens);
    }

    SdkOfficialView OpenForm(List<bool> answers)
    {
        // The list's own Add is the callback, so its length is the number of answers and an empty
        // list means the form has not answered yet.
        SdkProxyModule.OpenOfficialCardView(answers.Add);
        h.Calm();
        return h.Open<SdkOfficialController>(SdkOfficialView.NAME)!.View!;
    }

    /// <summary>
    /// The third row keeps 1 to 6 and the final x, and loses letters, space, punctuation and the
    /// capital X. The last row shows that full-width digits do not count as digits: of three typed,
    /// the plain 3 is left.
    /// </summary>
    [Theory]
    [InlineData("12345x", "12345x")]
    [InlineData("12345X", "12345")]
    [InlineData("1a2 b3-4.5,6Xx", "123456x")]
    [InlineData("１２3", "3")]
    public void The_identity_card_field_keeps_digits_and_the_small_x_only(string typed, string kept)
    {
        var v = OpenForm([]);
        h.TypeInto(v.CardInput!, typed);
        Assert.Equal(kept, v.CardInput!.value);
        // The name field has no such filter: the capital X and the Chinese character both stay.
        h.TypeInto(v.NameInput!, "X王x");
        Assert.Equal("X王x", v.NameInput!.value);
    }

    [Fact]
    public void Back_and_cancel_close_the_form_and_answer_false()
    {
        // Back answers as cancel does: a pay that waited on the form ends unpaid instead of waiting for ever.
        var answers = new List<bool>();
        var v = OpenForm(answers);
        h.Tap(v.BackBtn!);
        h.Calm();
        Assert.False(h.Stack.IsModuleOpen(SdkOfficialView.NAME));
        Assert.Equal([false], answers);
        // Emptied so that the second half counts its own answer and not the one given by the back
        // button.
        answers.Clear();

        v = OpenForm(answers);
        h.Tap(v.CancelBtn!);
        h.Calm();
        Assert.False(h.Stack.IsModuleOpen(SdkOfficialView.NAME));
        Assert.Equal([false], answers);
    }

    /// <summary>(name, identity card number, the tip, whether the server accepted and the form answered true).</summary>
    public static TheoryData<string, string, string?, bool> Submissions => new()
    {
        { "王小明", "11010119900307123x", null, true },
        { "王小明", "110101199003071234", null, true },
        { "", "110101199003071234", "姓名不能为空", false },
        { "王小明", "12345", "身份信息不正确", false },
    };

    /// <summary>
    /// An empty name is refused on the form itself, while the short number 12345 does go to the
    /// server and is refused there. In both cases the form stays open without an answer, so the
    /// player can correct the entry.
    /// </summary>
    [Theory]
    [MemberData(nameof(Submissions))]
    public void Only_an_accepted_submission_closes_the_form_and_answers_true(string name, string card, string? tip, bool accepted)
    {
        _ = h.Server;
        h.RegisterAndLogIn("13700137000", "pw");
        var answers = new List<bool>();
        var v = OpenForm(answers);
        h.TypeInto(v.NameInput!, name);
        h.TypeInto(v.CardInput!, card);
        // Registering and logging in have already sent requests, so those are skipped when the
        // submission is counted.
        int before = h.Server.Requests.Count;
        h.Tap(v.CommitBtn!);
        h.Calm();
        Assert.Equal(tip, h.Tip);
        Assert.Equal(accepted ? [true] : [], answers);
        Assert.Equal(!accepted, h.Stack.IsModuleOpen(SdkOfficialView.NAME));
        Assert.Equal(name.Length > 0 ? 1 : 0, h.Server.Requests.Skip(before).Count(p => p == "/sdkc/account/realNameAuth.json"));
        Assert.Equal(accepted, h.Model.IsRealAuth());
        // Neither the name nor the card number may reach the log. The length checks are needed
        // because every string contains the empty one, so the row with no name would otherwise
        // fail on any log line.
        Assert.DoesNotContain(h.Lines, l => card.Length > 0 && l.Contains(card) || name.Length > 0 && l.Contains(name));
    }

    [Fact]
    public void A_click_outside_the_forms_panel_cancels_it_and_one_inside_does_nothing()
    {
        var answers = new List<bool>();
        var v = OpenForm(answers);
        var c = h.Open<SdkOfficialController>(SdkOfficialView.NAME)!;
        // The handler is called directly with the clicked object, so this is a click inside the
        // panel and not a press of the button; nothing is submitted.
        c.ClickEventHandler(v.CommitBtn!.gameObject);
        Assert.Empty(answers);
        // The toolbar lies outside the form's panel, so this click counts as a cancel and answers
        // false.
        c.ClickEventHandler(h.Toolbar.gameObject);
        h.Calm();
        Assert.Equal([false], answers);
        Assert.False(h.Stack.IsModuleOpen(SdkOfficialView.NAME));
    }
}

/// <summary>The publisher channel's pay on Android with a multi-package id: an account that is not real-name verified
/// fills in the form first, and only an accepted submission hands the record to the plugin.</summary>
public sealed class SdkRealNamePayTests : IDisposable
{
    readonly AccountHarness h = new(screens: true);

    /// <summary>
    /// The platform and the simulated device are set up before AndroidAPI.Setup, and the account is
    /// logged in before any pay. The journal is cleared last, so calls made during this preparation
    /// are not in it when a test starts.
    /// </summary>
    public SdkRealNamePayTests()
    {
        TestContent.RegisterUiTemplate(SdkOfficialView.NAME);
        Application.platform = RuntimePlatform.Android;
        Engine.Native.DeviceSimulator.Install();
        Framework.Launcher.Platform.AndroidAPI.Setup();
        GameSetting._gameSettingData = new GameSettingData { channel = "oska", platformType = GameSetting.PlatformType.Android };
        (GameSetting.Channel, GameSetting.SubChannel) = ("oska", "oska");
        GameSetting.MultiPackageId = "m2";
        _ = h.Server;
        h.RegisterAndLogIn("13500135000", "pw");
        Engine.Native.JavaSimulator.ClearJournal();
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Searched again at each read, so the same test can ask before and after the form is answered.
    /// </summary>
    bool PluginPaid => Engine.Native.JavaSimulator.Journal.Any(c => c.ClassName == Framework.Launcher.Login.SPSDK.SDK_JAVA_CLASS && c.Method == "DoPay");

    [Theory]
    [InlineData("cancel", false)]
    [InlineData("commit", true)]
    public void The_pay_waits_for_the_real_name_form_and_goes_on_only_after_an_accepted_submission(string exit, bool paid)
    {
        var answers = new List<bool>();
        Framework.Game.Login.SPSdkManager.Instance.DoPay("{}", answers.Add);
        h.Calm();
        var v = h.Open<SdkOfficialController>(SdkOfficialView.NAME)!.View!;
        // The form is open at this point and the plugin has not been called, which shows that the
        // pay waits for it.
        Assert.False(PluginPaid);
        if (exit == "commit")
        {
            h.TypeInto(v.NameInput!, "王小明");
            h.TypeInto(v.CardInput!, "11010119900307123x");
            h.Tap(v.CommitBtn!);
        }
        else h.Tap(v.CancelBtn!);
        h.Calm();
        Assert.Equal(paid, PluginPaid);
        Assert.Equal(paid ? [] : [false], answers); // a record sent waits for the plugin's answer
        Assert.False(h.Stack.IsModuleOpen(SdkOfficialView.NAME));
    }
}
