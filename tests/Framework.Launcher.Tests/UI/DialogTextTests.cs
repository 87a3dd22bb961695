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

    /// <summary>Each line break falls between words of the message: where a line ends inside a run of letters and
    /// digits of the message (no space there for the break to take), a word was broken.</summary>
    static void AssertBreaksBetweenWords(string message, List<string> lines)
    {
        int pos = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length == 0) continue;
            int at = message.IndexOf(lines[i], pos, StringComparison.Ordinal);
            Assert.True(at >= 0, $"the line \"{lines[i]}\" is not in the message");
            pos = at + lines[i].Length;
            if (i > 0) Assert.False(TextLayout.IsClosing(lines[i][0]), $"a line starts with closing punctuation: \"{lines[i]}\"");
            if (i + 1 < lines.Count && pos < message.Length)
                Assert.False(char.IsAsciiLetterOrDigit(message[pos - 1]) && char.IsAsciiLetterOrDigit(message[pos]),
                    $"a word is broken: \"{lines[i]}\" / \"{lines[i + 1]}\"");
        }
    }

    [Fact]
    public void The_dialog_breaks_its_lines_between_words_only()
    {
        using var h = new LauncherHarness(RuntimePlatform.WindowsPlayer,
            beforeStart: x => File.Delete(Path.Combine(x.Content, "Resources", "Setting", "GameSettingDataV2.txt")));
        h.Frames(2);
        AssertBreaksBetweenWords(h.Dialog!.Message, InfoLines(h.Dialog!));
        // The text that was once broken inside its file name ("GameSettingD" / "ataV2").
        const string message = "the packaged settings record Setting/GameSettingDataV2 is missing or unreadable，请重新安装游戏。";
        BuiltInDialogueViewController.OpenView(message, () => { });
        h.Frames(1);
        var lines = InfoLines(h.Dialog!);
        Assert.True(lines.Count > 1, string.Join(" / ", lines));
        AssertBreaksBetweenWords(message, lines);
        Assert.Contains(lines, l => l.Contains("GameSettingDataV2"));
    }
}
