using Engine.Core;
using Engine.UI;
using Framework.Launcher.Tests.Startup;

namespace Framework.Launcher.Tests.UI;

public sealed class DialogTextTests
{
    [Fact]
    public void The_missing_settings_dialog_breaks_its_lines_between_words_only()
    {
        using var h = new LauncherHarness(RuntimePlatform.WindowsPlayer,
            beforeStart: x => File.Delete(Path.Combine(x.Content, "Resources", "Setting", "GameSettingDataV2.txt")));
        h.Frames(2);
        var label = h.Dialog!.transform.Find("SimpleWin/simple_InfoLabel")!.gameObject.GetComponent<UILabel>()!;
        var layout = label.Layout;
        var lines = Enumerable.Range(0, layout.Lines.Count).Select(layout.LineText).ToList();
        Assert.True(lines.Count > 1, "the message fits one line; the test needs a wrapped one");
        for (int i = 1; i < lines.Count; i++)
        {
            var (end, start) = (lines[i - 1][^1], lines[i][0]);
            Assert.False(char.IsAsciiLetterOrDigit(end) && char.IsAsciiLetterOrDigit(start), $"a word is broken: \"{lines[i - 1]}\" / \"{lines[i]}\"");
            Assert.False(TextLayout.IsClosing(start), $"a line starts with closing punctuation: \"{lines[i]}\"");
        }
        if (h.Dialog.Message.Contains("GameSettingDataV2")) Assert.Contains(lines, l => l.Contains("GameSettingDataV2"));
    }
}
