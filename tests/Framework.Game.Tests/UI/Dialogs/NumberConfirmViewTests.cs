/*
 * Tests the dialog that asks the player to copy a random four-digit code before an action runs,
 * and the simpler sell confirmation. OpenIt opens it through the proxy with an action that records
 * whether the dialog was still open, and Confirm fills the field and taps the confirm button. The
 * manual clock carries tests across the code's 180 s validity and the short delay before the mask
 * accepts taps. Each test gets its own scene and actions list.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Framework.Game.Tests.Assets;
using Framework.Game.Timing;
using Framework.Game.UI;
using Framework.Game.UI.Dialogs;

namespace Framework.Game.Tests.UI.Dialogs;

/// <summary>The number confirmation and the sell confirmation from their templates.</summary>
public sealed class NumberConfirmViewTests : IDisposable, IClassFixture<PoolContent>
{
    readonly DialogScene s;
    readonly List<string> actions = new();

    public NumberConfirmViewTests(PoolContent content) => s = new DialogScene(content);

    public void Dispose() => s.Dispose();

    static NumberConfirmViewController Dialog => DialogScene.Controller<NumberConfirmViewController>(NumberConfirmView.NAME)!;

    static bool Open => DialogScene.IsOpen(NumberConfirmView.NAME);

    static string Code => Dialog.View!.RandomLabel!.text;

    void OpenIt() => ProxyWindowModule.OpenNumberConfirmWindow("出售确认", "出售后无法找回", "请输入验证码",
        () => actions.Add("sold:" + (Open ? "open" : "closed")));

    /// <summary>
    /// The text is set straight on the field, without focus or key input; typing through the input,
    /// with its filter, has its own test.
    /// </summary>
    void Confirm(string typed)
    {
        Dialog.View!.NumInput!.value = typed;
        s.Tap(Dialog.View.confirmBtn!);
    }

    [Fact]
    public void Each_code_is_the_engines_draw_from_1000_to_9998()
    {
        // Seeding twice with the same value lets the test draw the expected sequence first and
        // then have the dialog repeat it. The upper bound of Range is exclusive, hence 9998. Each
        // opening must use exactly one draw, or the lists drift apart.
        RandomNumbers.InitState(12);
        var expected = Enumerable.Range(0, 300).Select(_ => RandomNumbers.Range(1000, 9999).ToString()).ToList();
        RandomNumbers.InitState(12);
        var shown = new List<string>();
        for (int i = 0; i < 300; i++)
        {
            OpenIt();
            shown.Add(Code);
        }
        Assert.Equal(expected, shown);
        Assert.All(shown, c => Assert.InRange(int.Parse(c), 1000, 9998));
        Assert.Equal(("出售确认", "出售后无法找回", "请输入验证码"), (Dialog.View!.titleLbl!.text, Dialog.View.descriptionLabel!.text, Dialog.View.detailLabel!.text));
    }

    /// <summary>
    /// The 181 s rows show the order of the checks: a wrong code gets the mismatch tip even after
    /// expiry, and the timeout tip appears when the text matches but the 180 s are over.
    /// </summary>
    [Theory]
    [InlineData(0, "", "请输入验证码")]
    [InlineData(0, "wrong", "验证码输入错误")]
    [InlineData(0, "right", "")]
    [InlineData(181, "wrong", "验证码输入错误")]
    [InlineData(181, "right", "验证码已超时，请重新输入")]
    public void Confirming_compares_the_typed_text_with_the_code_while_it_is_valid(int after, string typed, string tip)
    {
        OpenIt();
        string code = Code;
        s.Run(after, 0.5);
        // The wrong text is "1000" unless that happens to be the code, in which case "1001" is
        // typed, so it can't match by chance.
        Confirm(typed switch { "right" => code, "wrong" => code == "1000" ? "1001" : "1000", _ => "" });
        Assert.Equal(tip, string.Join(",", s.Tips));
        if (tip.Length == 0)
        {
            Assert.Equal(["sold:open"], actions); // the action runs before the dialog closes
            Assert.False(Open);
            return;
        }
        Assert.Empty(actions);
        Assert.True(Open);
        if (tip != "验证码已超时，请重新输入") return;
        // A new code, valid for another 180 s: typing it confirms.
        Assert.True(Dialog.mUseable);
        // 179 s stays just inside the new validity period. Code is read again here because the
        // timeout replaced the earlier one.
        s.Run(179, 0.5);
        Confirm(Code);
        Assert.Equal(["sold:open"], actions);
    }

    [Fact]
    public void The_field_takes_four_digits()
    {
        OpenIt();
        var field = Dialog.View!.NumInput!;
        s.Tap(field);
        // The letter is dropped and input stops at four characters, so "12a3456" leaves "1234".
        s.Input.Type("12a3456");
        s.Frames(2);
        Assert.Equal("1234", field.value);
    }

    [Fact]
    public void Cancel_close_and_a_late_tap_on_the_mask_close_it_without_the_action()
    {
        OpenIt();
        s.Tap(Dialog.View!.cancelBtn!);
        OpenIt();
        s.Tap(Dialog.View!.CloseBtn!);
        Assert.False(Open);
        s.Frames(1);
        Assert.False(JSTimer.Instance.IsCdExist(NumberConfirmViewController.TimerName));

        OpenIt();
        var corner = new Vector2(20, 20); // on the mask, away from the dialog
        UICamera.currentCamera!.Tap(corner);
        s.Frames(1);
        Assert.True(Open); // within the first 0.3 s
        // Six frames of 0.05 s, added to the frame after the first tap, carry the dialog past the
        // 0.3 s in which mask taps are ignored.
        s.Run(0.3);
        UICamera.currentCamera!.Tap(corner);
        s.Frames(1);
        Assert.False(Open);
        Assert.Empty(actions);
    }

    [Fact]
    public void The_sell_confirmation_closes_on_yes_and_on_close()
    {
        // The buttons are given as selectors because each pass opens the dialog anew and must take
        // the button from that opening's view.
        foreach (var button in new Func<SellConfirmView, UIButton>[] { v => v.YesBtn!, v => v.CloseBtn! })
        {
            var c = DialogScene.Modules.OpenFunModule<SellConfirmViewController>(SellConfirmView.NAME, UILayerType.Dialogue, true, false)!;
            s.Tap(button(c.View!));
            Assert.False(DialogScene.IsOpen(SellConfirmView.NAME));
        }
        Assert.Empty(s.Errors);
    }
}
