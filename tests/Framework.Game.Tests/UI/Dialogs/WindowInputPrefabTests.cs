/*
 * Checks the text input dialog: which texts OK accepts, how typing and a preset fill the field,
 * and what the ways of cancelling answer. OpenWith opens it with handlers that write the answer
 * and whether the dialog is still open into one list, with the text added for OK. A refused text
 * puts a tip into the scene's Tips and leaves the dialog open without an answer.
 */
using Framework.Game.Tests.Assets;
using Framework.Game.Timing;
using Framework.Game.UI.Dialogs;

namespace Framework.Game.Tests.UI.Dialogs;

/// <summary>The input dialog from its template, opened through the proxy, answered by taps, typing and its timer.</summary>
public sealed class WindowInputPrefabTests : IDisposable, IClassFixture<PoolContent>
{
    readonly DialogScene s;
    readonly List<string> answers = new();

    public WindowInputPrefabTests(PoolContent content) => s = new DialogScene(content);

    public void Dispose() => s.Dispose();

    static WindowInputPrefab View => DialogScene.Controller<WindowInputPrefabController>(ProxyWindowModule.INPUT_NAME_WINDOWPREFAB)!.View!;

    static bool Open => DialogScene.IsOpen(ProxyWindowModule.INPUT_NAME_WINDOWPREFAB);

    /// <summary>
    /// Open is read when the handler runs, so an ending of ":False" shows that the dialog had
    /// closed before the answer came.
    /// </summary>
    void OpenWith(int min, int max, string preset = "", int time = 0) =>
        ProxyWindowModule.OpenInputWindow(min, max, "", "起个名字", "请输入名字", preset, text => answers.Add("ok:" + text + ":" + Open),
            () => answers.Add("cancel:" + Open), closeWinTime: time);

    [Theory]
    [InlineData(0, 0, "", null)]
    [InlineData(0, 0, "a", "输入文字长度不符合要求")]
    [InlineData(0, 12, "", null)]
    [InlineData(2, 12, "", "输入不能为空")]
    [InlineData(2, 12, "a", "输入文字太短了，不合适啊")]
    [InlineData(2, 12, "中", null)]
    [InlineData(2, 12, "abcdefghijkl", null)]
    [InlineData(2, 12, "七个中文字符串", "输入文字不能超过6个中文字符，12个英文字符")]
    [InlineData(2, 3, "😀", "输入文字不能超过1个中文字符，3个英文字符")] // a surrogate pair weighs 2 + 2
    [InlineData(1, 2, "ｱｲ", null)] // half-width katakana weighs 1
    public void OK_answers_with_a_text_inside_the_limits_and_otherwise_shows_the_tip_and_stays(int min, int max, string text, string? tip)
    {
        // The limits are weights, not character counts: a Chinese character weighs 2 and a Latin
        // letter 1. With 2 to 12, "中" just reaches the minimum, while seven Chinese characters
        // weigh 14 and are refused. The tip gives half the maximum as the Chinese limit and drops
        // the remainder, so a maximum of 3 reads as 1.
        OpenWith(min, max);
        View.NameInput!.value = text;
        s.Tap(View.OKButton!);
        if (tip == null)
        {
            Assert.Equal(["ok:" + text + ":False"], answers);
            Assert.Empty(s.Tips);
            Assert.False(Open);
        }
        else
        {
            Assert.Equal([tip], s.Tips);
            Assert.Empty(answers);
            Assert.True(Open);
            Assert.Equal(text, View.NameInput.value); // the text stays for the player to mend
        }
    }

    [Fact]
    public void The_field_takes_twenty_characters_whatever_the_maximum_and_shows_the_hint_while_empty()
    {
        // A maximum of 100 does not widen the field: of the 25 characters typed below, 20 are
        // kept.
        OpenWith(0, 100);
        var field = View.NameInput!;
        Assert.False(field.isSelected);
        Assert.Equal("请输入名字", field.label!.text);
        Assert.Equal("系统", View.TitleLabel!.text);
        Assert.Equal("起个名字", View.desLabel!.text);
        Assert.Equal(WindowInputPrefabController.OkPlace, View.OKButton!.transform.localPosition);
        Assert.False(View.DefaultButton!.gameObject.activeSelf);
        // Without a preset the field has no focus, so it needs a tap before it takes typing.
        s.Tap(field);
        s.Input.Type(new string('字', 25));
        s.Frames(2);
        Assert.Equal(new string('字', 20), field.value);
    }

    [Fact]
    public void A_preset_takes_the_focus_so_that_typing_goes_on_from_it()
    {
        OpenWith(0, 40, "旅人");
        var field = View.NameInput!;
        Assert.True(field.isSelected);
        s.Input.Type("阿力");
        s.Frames(2);
        Assert.Equal("旅人阿力", field.value);
        s.Tap(View.OKButton!);
        Assert.Equal(["ok:旅人阿力:False"], answers);
    }

    [Fact]
    public void The_count_down_answers_cancel_even_over_a_valid_text_and_cancel_and_close_answer_cancel()
    {
        OpenWith(2, 12, "旅人", time: 3);
        var label = View.CancelLabel!;
        var seen = new List<string> { label.text };
        s.Run(1);
        seen.Add(label.text);
        s.Run(1);
        seen.Add(label.text);
        Assert.Equal(["取消(3)", "取消(2)", "取消(1)"], seen);
        // At 3.1 s the time is up and the answer is cancel, though the two characters weigh 4 and
        // would pass OK.
        s.Run(1.1);
        Assert.Equal(["cancel:False"], answers);
        Assert.False(JSTimer.Instance.IsCdExist(WindowInputPrefabController.TimerName));

        OpenWith(0, 0, time: 5);
        s.Tap(View.CancelButton!);
        OpenWith(0, 0);
        s.Tap(View.CloseBtn!);
        // Six seconds outlast the 5 s count-down of the opening that Cancel answered; a fourth
        // answer would mean it had lived on.
        s.Run(6);
        Assert.Equal(["cancel:False", "cancel:False", "cancel:False"], answers);
        Assert.Empty(s.Tips);
    }
}
