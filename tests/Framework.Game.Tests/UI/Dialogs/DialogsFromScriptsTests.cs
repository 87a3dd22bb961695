/*
 * Plays small text scripts against dialogs that Lua opens, to check the whole path from script
 * call to handler. Each row gives the module, the Lua line that opens it, the player's steps and
 * the expected answers. The test runs the prelude and then the line in one Lua state, since the
 * line uses the prelude's globals, and turns each step into taps, typing or clock time on a
 * DialogScene. What was heard is then joined into one string: tips, relogins, and last the answers
 * the Lua handlers stored.
 */
using Framework.Game.Scripting;
using Framework.Game.Tests.Assets;
using LuaRuntime;

namespace Framework.Game.Tests.UI.Dialogs;

/// <summary>
/// Each dialog opened by a script line as the game's scripts open it (through the reflection library, Lua functions
/// as handlers), answered by taps and typing on its template's buttons and by a manual clock: the handler that
/// answers, and none on the paths that answer nothing.
/// </summary>
public sealed class DialogsFromScriptsTests : IClassFixture<PoolContent>
{
    readonly PoolContent content;

    public DialogsFromScriptsTests(PoolContent content) => this.content = content;

    /// <summary>
    /// A joins its arguments into one entry of answers, so ok("旅人") is stored as "ok 旅人". It counts
    /// them with select("#", ...), which includes nil arguments, and the extra parentheses around
    /// select keep just one value for tostring.
    /// </summary>
    const string Prelude = """
        P = reflection.findtype("Framework.Game.UI.Dialogs.ProxyWindowModule")
        M = reflection.findtype("Framework.Game.UI.UIModuleManager").Instance
        Ext = reflection.findtype("Framework.Launcher.UI.GameObjectExt")
        answers = {}
        function A(...) local t = {} for i = 1, select("#", ...) do t[i] = tostring((select(i, ...))) end answers[#answers + 1] = table.concat(t, " ") end
        function ok(...) A("ok", ...) end
        function cancel(...) A("cancel", ...) end
        """;

    /// <summary>
    /// An empty expectation means that no handler, tip or relogin may be heard. Booleans show which
    /// side wrote them: "cancel true" comes from Lua's tostring, "relogin True" from a C# bool.
    /// Waits run slightly past the countdown they test, such as 3.2 s for a 3 s one.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // dialog module, the script line, what the player does, the answers
        { "WindowInputPrefab", """P.OpenInputWindow(2, 12, "", "起个名字", "名字", "", ok, cancel)""",
            "tap ContentFrame/NameInput; type 旅人; tap ContentFrame/OKButton", "ok 旅人" },
        { "WindowInputPrefab", """P.OpenInputWindow(2, 12, "", "", "", "", ok, cancel, 3, nil, nil, 3)""",
            "tap ContentFrame/NameInput; type 旅人; wait 3.2", "cancel" },
        { "WindowInputPrefab", """P.OpenInputWindow(2, 12, "", "", "", "", ok, cancel)""",
            "tap ContentFrame/OKButton; tap ContentFrame/CloseBtn", "tip 输入不能为空|cancel" },
        { "WindowOptSavePrefab", """P.OpenOptSaveWindow("今天不再提示？", "", ok, cancel)""",
            "tap ContentFrame/SelectToggle; tap ContentFrame/CancelButton", "cancel true" },
        { "WindowOptSavePrefab", """P.OpenOptSaveWindow("今天不再提示？", "", ok, cancel, 3, nil, nil, nil, 0, 550600, false)""",
            "tap ContentFrame/SelectToggle; tap CloseBtn", "" },
        { "WindowWithRewardPrefab", """P.OpenRewardWindow("领取奖励", "", ok, cancel, 3, nil, nil, { 1001, 1002 })""",
            "tap ContentFrame/BtnGrid/OKButton", "ok" },
        { "WindowWithRewardPrefab", """P.OpenRewardWindow("领取奖励", "", ok, cancel, 3, nil, nil, { 1001 }, 2)""",
            "wait 2.2", "cancel" },
        { "QueueWindowPrefab", """P.OpenQueueWindow("晨风一区", 3, 60):SetCloseTime(5, function() A("enter") end)""",
            "tap Bg/ChangeServerBtn", "enter" },
        { "QueueWindowPrefab", """P.OpenQueueWindow("晨风一区", 3, 60)""",
            "wait 2; tap CloseBtn", "relogin True" },
        { "DivorceWindowPrefab", """P.OpenDivorceWindow("同意吗？", "", ok, cancel)""",
            "wait 30.3", "" },
        { "DivorceWindowPrefab", """P.OpenDivorceWindow("同意吗？", "", ok, cancel, 3, nil, nil, 10)""",
            "tap ContentFrame/OKButton; tap ContentFrame/CancelButton; wait 12", "ok" },
        { "MarryWindowPrefab", """Ext.GetMissingComponent(M:OpenFunModule("MarryWindowPrefab", 550600, true, false), reflection.findtype("Framework.Game.UI.Dialogs.MarryWindowPrefabController"))""",
            "tap Content/ProposeMarriage/OkBtn; tap Content/CloseBtn", "" },
        { "NumberConfirmView", """P.OpenNumberConfirmWindow("出售确认", "无法找回", "输入验证码", function() A("sold") end)""",
            "tap ContentBg/NumInput; type the code; tap ContentBg/ButtonGroup/confirmBtn", "sold" },
        { "NumberConfirmView", """P.OpenNumberConfirmWindow("出售确认", "无法找回", "输入验证码", function() A("sold") end)""",
            "tap ContentBg/NumInput; type the code; tap ContentBg/ButtonGroup/cancelBtn", "" },
        { "SellConfirmView", """Ext.GetMissingComponent(M:OpenFunModule("SellConfirmView", 550600, true, false), reflection.findtype("Framework.Game.UI.Dialogs.SellConfirmViewController"))""",
            "tap ContentBg/ButtonGroup/YesBtn", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_dialog_opened_by_a_script_line_answers_the_players_taps(string module, string line, string play, string expected)
    {
        using var s = new DialogScene(content);
        using var lua = new LuaState(LuaMain.StateSettings());
        lua.DoString(Prelude);
        lua.DoString(line);
        // The root is looked up once and reused by the tap and type steps, so a step that closes
        // the dialog can be followed by nothing but a wait.
        var root = DialogScene.Modules.GetModuleByName(module)!;
        Assert.NotNull(root);
        foreach (var step in play.Split("; "))
        {
            // The split is at the first space: "tap ContentFrame/NameInput" gives the verb "tap"
            // and a path below the dialog root. A step without a space would throw.
            var (verb, arg) = (step[..step.IndexOf(' ')], step[(step.IndexOf(' ') + 1)..]);
            switch (verb)
            {
                case "tap": s.Tap(root.transform.Find(arg)!.gameObject.GetComponent<Engine.UI.BoxCollider>()!); break;
                case "wait": s.Run(double.Parse(arg, System.Globalization.CultureInfo.InvariantCulture)); break;
                case "type":
                    // "the code" stands for the digits the dialog drew at random, read from its
                    // label at this moment because no table row could know them.
                    s.Input.Type(arg == "the code" ? root.transform.Find("ContentBg/RandomLabel")!.gameObject.GetComponent<Engine.UI.UILabel>()!.text : arg);
                    s.Frames(2);
                    break;
            }
        }
        var answers = lua.DoString("return table.concat(answers, '|')")[0] as string;
        // Tips and relogins are placed before the script's answers whatever their real order, so
        // the expected string "tip 输入不能为空|cancel" says nothing about timing between the two
        // groups.
        var heard = s.Tips.Select(t => "tip " + t).Concat(s.Relogins.Select(r => "relogin " + r));
        Assert.Equal(expected, string.Join("|", heard.Concat(answers!.Length > 0 ? [answers] : Array.Empty<string>())));
        // An accepted divorce question stays open: OK came early and the 12 s wait ends well
        // before the 30 s cool down that would close it. In the other rows the dialog must be
        // gone.
        bool stays = module == "DivorceWindowPrefab" && expected == "ok";
        Assert.Equal(stays, DialogScene.IsOpen(module));
        Assert.Empty(s.Errors);
    }
}
