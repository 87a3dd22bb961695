using Engine.Core;
using Engine.UI;
using Framework.Launcher.Tests.Startup;
using Framework.Launcher.UI;

namespace Framework.Launcher.Tests.UI;

public sealed class DialogTextTests
{
    static List<string> InfoLines(BuiltInDialogueViewController dialog)
    {
        var label = dialog.transform.Find("SimpleWin/simple_InfoLabel")!.gameObject.GetComponent<UILabel>()!;
        var layout = label.Layout;
        return Enumerable.Range(0, layout.Lines.Count).Select(layout.LineText).ToList();
    }

    static void AssertBreaksBetweenWords(List<string> lines)
    {
        for (int i = 1; i < lines.Count; i++)
        {
            if (lines[i - 1].Length == 0 || lines[i].Length == 0) continue;
            var (end, start) = (lines[i - 1][^1], lines[i][0]);
            Assert.False(char.IsAsciiLetterOrDigit(end) && char.IsAsciiLetterOrDigit(start), $"a word is broken: \"{lines[i - 1]}\" / \"{lines[i]}\"");
            Assert.False(TextLayout.IsClosing(start), $"a line starts with closing punctuation: \"{lines[i]}\"");
        }
    }

    [Fact]
    public void The_dialog_breaks_its_lines_between_words_only()
    {
        using var h = new LauncherHarness(RuntimePlatform.WindowsPlayer,
            beforeStart: x => File.Delete(Path.Combine(x.Content, "Resources", "Setting", "GameSettingDataV2.txt")));
        h.Frames(2);
        AssertBreaksBetweenWords(InfoLines(h.Dialog!));
        // The text that was once broken inside its file name ("GameSettingD" / "ataV2").
        BuiltInDialogueViewController.OpenView("the packaged settings record Setting/GameSettingDataV2 is missing or unreadable，请重新安装游戏。", () => { });
        h.Frames(1);
        var lines = InfoLines(h.Dialog!);
        Assert.True(lines.Count > 1, string.Join(" / ", lines));
        AssertBreaksBetweenWords(lines);
        Assert.Contains(lines, l => l.Contains("GameSettingDataV2"));
    }
}
