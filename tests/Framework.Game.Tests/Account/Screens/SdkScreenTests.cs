/*
 * Checks the confirmation screens' resend button and what happens to requests that are answered
 * late. Screens lists each confirmation with the name of its count-down and the path of its
 * button, and Open turns such a path into a ready screen through Phoned or Bind, whose InitData
 * call leaves the count-down running. The tests then move time by hand with h.Frames(count,
 * seconds), so 200 frames of 0.5 s make up the full 100 seconds. Tests that send a request touch
 * h.Server first, and the late-answer tests close the screen while a slowed request is still under
 * way.
 */
using DevServers.Sso;
using Engine.Core;
using Engine.UI;
using Framework.Game.Account;
using Framework.Game.Account.Screens;
using static Framework.Game.Account.SdkAccountDto.AccountDto;

namespace Framework.Game.Tests.Account.Screens;

/// <summary>The verification-code cool-down of the four confirmation screens.</summary>
public sealed class SdkScreenTests : IDisposable
{
    readonly AccountHarness h = new(screens: true);

    public void Dispose() => h.Dispose();

    const string Phone = "13500135000";

    /// <summary>
    /// The count-down name is the key under which the tests ask Timers for the task, so it must
    /// match the name the screen uses. A confirmation added here also needs an arm in Open, since
    /// any other path goes to Bind.
    /// </summary>
    public static TheoryData<string, string, string> Screens => new()
    {
        // the confirmation, its count-down, the path of its resend button
        { SdkRegisterConfirmView.NAME, "SdkRegisterCode", "ReSendBtn" },
        { SdkBindConfirmView.NAME, "SdkBindCode", "ReSendCodeBtn" },
        { SdkFindPasswordConfirmView.NAME, "SdkFindPasswordCode", "ReSendBtn" },
        { SdkModifyPasswordConfirmView.NAME, "SdkModifyPasswordCode", "GetCodeBtn" },
    };

    /// <summary>The confirmation screen opened for <see cref="Phone"/>, its cool-down started.</summary>
    static MonoBehaviour Open(string path) => path switch
    {
        SdkRegisterConfirmView.NAME => Phoned<SdkRegisterConfirmController>(path),
        SdkFindPasswordConfirmView.NAME => Phoned<SdkFindPasswordConfirmController>(path),
        SdkModifyPasswordConfirmView.NAME => Phoned<SdkModifyPasswordConfirmController>(path),
        _ => Bind(path),
    };

    /// <summary>
    /// The interface constraint is what allows one helper for three screens: each takes the phone
    /// number alone in InitData.
    /// </summary>
    static T Phoned<T>(string path) where T : MonoBehaviour, ISdkPhoneCodeScreen, new()
    {
        var c = SdkProxyModule.OpenModule<T>(path)!;
        c.InitData(Phone);
        return c;
    }

    /// <summary>
    /// Kept apart from Phoned because this InitData also wants a title and the account type to
    /// bind.
    /// </summary>
    static SdkBindConfirmController Bind(string path)
    {
        var c = SdkProxyModule.OpenModule<SdkBindConfirmController>(path)!;
        c.InitData("账号绑定", Phone, AccountType.phone);
        return c;
    }

    (UIButton button, BoxCollider box, UILabel label) Resend(MonoBehaviour screen, string buttonPath)
    {
        // Button and collider sit on the same object and the text on its child "Label"; if one is
        // missing, the test stops with a NullReferenceException.
        var t = screen.transform.Find(buttonPath)!;
        return (t.gameObject.GetComponent<UIButton>()!, t.gameObject.GetComponent<BoxCollider>()!, t.Find("Label")!.gameObject.GetComponent<UILabel>()!);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_resend_button_is_off_for_100_seconds_of_unscaled_time_counting_down_whole_seconds(string path, string countDown, string buttonPath)
    {
        var screen = Open(path);
        var (button, box, label) = Resend(screen, buttonPath);
        // No frame has run since opening, so the button must be switched off by InitData itself
        // and not by the first tick.
        Assert.Equal(("100秒", false, UIButton.State.Disabled), (label.text, box.enabled, button.state));
        Time.timeScale = 0; // the count-down runs on unscaled time
        var seen = new List<string>();
        // 200 steps of 0.5 s are exactly 100 s. A whole second spans two steps, so a text is noted
        // only when it differs from the last one.
        for (int i = 0; i < 200; i++)
        {
            h.Frames(1, 0.5);
            if (seen.Count == 0 || seen[^1] != label.text) seen.Add(label.text);
        }
        // The seconds are rounded up: after the first step 99.5 s remain and the label still says
        // 100秒. The list therefore runs from 100秒 to 1秒 and goes straight to the resend text,
        // without a 0秒.
        Assert.Equal(Enumerable.Range(0, 100).Select(s => (100 - s) + "秒").Append("重发验证码"), seen);
        Assert.Equal((true, UIButton.State.Normal), (box.enabled, button.state));
        // A finished task may be gone or still be listed as no longer valid; both count as
        // stopped.
        Assert.True(h.Stack.Timers!.GetCdTask(countDown) is null or { isValid: false });
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Closing_the_screen_stops_its_count_down_and_reopening_starts_a_new_one(string path, string countDown, string buttonPath)
    {
        var screen = Open(path);
        // Ten seconds in, the count-down is well under way, so a leftover one would show about 90
        // s after reopening.
        h.Frames(20, 0.5);
        h.Stack.CloseModule(path);
        h.Frames(1);
        // Uses the engine object's conversion to bool, which turns false once the object is
        // destroyed although the reference is not null.
        Assert.False(screen);
        Assert.True(h.Stack.Timers!.GetCdTask(countDown) is null or { isValid: false });
        var again = Open(path);
        Assert.Equal(SdkAccountModel.CODE_LIMIT_SEC, h.Stack.Timers.GetRemainTime(countDown));
        h.Frames(1, 0.5);
        Assert.Equal("100秒", Resend(again, buttonPath).label.text);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_resend_that_is_answered_starts_the_count_down_again_and_a_failed_one_does_not(string path, string countDown, string buttonPath)
    {
        _ = h.Server;
        var screen = Open(path);
        var (_, _, label) = Resend(screen, buttonPath);
        // Lets the first count-down run out, as the button takes no tap before that.
        h.Frames(200, 0.5);
        Assert.Equal("重发验证码", label.text);

        h.Server.SetFault("/sdkc/account/phoneVerifyCode.json", SsoFault.Answer, body: """{"code":9,"msg":"发送过于频繁"}""");
        h.Tap(screen.transform.Find(buttonPath)!.gameObject.GetComponent<UIButton>()!);
        h.Calm();
        Assert.Equal(("发送过于频繁", "重发验证码"), (h.Tip, label.text));
        // Confirms the tip box away before the resend button is tapped again.
        h.Tap(h.Box.View!.commitBtn!);

        h.Server.SetFault("/sdkc/account/phoneVerifyCode.json", SsoFault.None);
        h.Tap(screen.transform.Find(buttonPath)!.gameObject.GetComponent<UIButton>()!);
        // Stops at the first change of the label, so the new count-down is caught at its start;
        // that is why 100秒 and a remainder of 99 to 100 can be expected.
        h.RunUntil(() => label.text != "重发验证码");
        Assert.Equal(Phone, h.Server.LastValues("/sdkc/account/phoneVerifyCode.json")!["phone"]);
        Assert.Equal("100秒", label.text);
        Assert.InRange(h.Stack.Timers!.GetRemainTime(countDown), 99, 100);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_resend_answered_after_its_screen_closed_starts_no_count_down(string path, string countDown, string buttonPath)
    {
        _ = h.Server;
        var screen = Open(path);
        h.Frames(200, 0.5);
        // The 300 ms delay keeps the answer back until CloseModule has run, so the callback meets
        // a closed screen.
        h.Server.SetFault("/sdkc/account/phoneVerifyCode.json", SsoFault.Slow, delayMs: 300);
        h.Tap(screen.transform.Find(buttonPath)!.gameObject.GetComponent<UIButton>()!);
        h.Stack.CloseModule(path);
        h.Calm();
        Assert.NotNull(h.Server.CodeFor(Phone)); // the server did send the code
        Assert.True(h.Stack.Timers!.GetCdTask(countDown) is null or { isValid: false });
        Assert.Empty(h.OpenScreens);
        Assert.DoesNotContain("重发验证码成功", h.Lines);
    }

    [Theory]
    [InlineData(SdkRegisterConfirmView.NAME, "/sdkc/account/register.json")]
    [InlineData(SdkFindPasswordConfirmView.NAME, "/sdkc/account/findPassword.json")]
    public void A_confirmation_answered_after_its_screen_closed_opens_no_screen(string path, string request)
    {
        _ = h.Server;
        // Recovery needs an account that exists, while registration needs the number to be still
        // free.
        if (path == SdkFindPasswordConfirmView.NAME) h.RegisterAndLogIn(Phone, "old pw");
        // The code is requested through the service because the screen that would normally ask for
        // it is skipped. It must be a real one here, since the server is to accept the
        // confirmation.
        SdkService.RequestPhoneCode(Phone, _ => { });
        h.Settle();
        // Both controllers expose a view derived from SdkCodeConfirmView, so the typing below can
        // be shared.
        SdkCodeConfirmView view = Open(path) switch
        {
            SdkRegisterConfirmController r => r.View!,
            var f => ((SdkFindPasswordConfirmController)f).View!,
        };
        h.TypeInto(view.CodeInput!, h.Server.CodeFor(Phone)!);
        h.TypeInto(view.FirstPassword!, "new pw");
        h.TypeInto(view.PasswordInput2!, "new pw");
        h.Server.SetFault(request, SsoFault.Slow, delayMs: 300);
        h.Tap(view.ConfirmButton!);
        h.Stack.CloseModule(path);
        h.Calm();
        // The server sees the MD5 hash of the typed password; finding it last in the list proves
        // that the confirmation arrived although the screen was closed.
        Assert.Equal(Framework.Launcher.Hashing.MD5Hashing.HashString("new pw"), h.Server.PasswordsSeen[^1]);
        Assert.Empty(h.OpenScreens);
        // The account exists now whatever became of the screen: the scripts still hear of a registration.
        Assert.Equal(path == SdkRegisterConfirmView.NAME, h.Messages.Contains("""{"type":"oskaRegisterResult","code":"0","data":{}}"""));
        Assert.DoesNotContain("找回密码成功", h.Lines);
    }
}
