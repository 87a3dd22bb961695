using System.Text.RegularExpressions;
using Testing;

namespace Integration;

/// <summary>
/// The sample in a window of a display of the test's own, played with the pointer and the keyboard as a player would
/// (xdotool: each click a press and a release in one go, so both fall in one frame): the sample's confirmation, the
/// reward dialog's OK, the town menu opening the quest board, the board's Accept, and the QR-code login on Q moved on
/// by the single sign-on server's controls with the session id as the client shows it; and typing into the chat
/// field, two Backspaces in one frame included.
/// </summary>
public sealed partial class SampleClickTests : IDisposable
{
    readonly LocalServers servers = new();
    readonly string persistent = Directory.CreateTempSubdirectory("sample-click-").FullName;

    public void Dispose()
    {
        servers.Dispose();
        try { Directory.Delete(persistent, true); } catch (IOException) { }
    }

    [GeneratedRegex(@"Position: (\d+),(\d+)")]
    private static partial Regex WindowPosition();

    [Fact]
    public async Task Clicks_answer_the_dialogs_open_and_close_the_quest_board_and_a_key_starts_the_qr_login()
    {
        using var display = VirtualDisplay.TryStart();
        Assert.SkipWhen(display == null, "no Xvfb or xdotool");
        var sso = servers.Sso();
        var issued = new List<string>();
        sso.OnQrSession = sid => { lock (issued) issued.Add(sid); };

        using var client = ClientProcess.StartRunning(new Dictionary<string, string> { ["DISPLAY"] = display!.Name },
            "--frames", "5000", "--persistent", persistent, "--sso-server", sso.BaseUrl);
        void Expect(string line, int seconds = 40) =>
            Assert.True(client.WaitFor(l => l.Contains(line, StringComparison.Ordinal), TimeSpan.FromSeconds(seconds)),
                $"no \"{line}\":\n" + string.Join("\n", client.Lines.TakeLast(30).Select(l => l.line)));

        // The sample's confirmation opens at its 150th frame, over the town and its reward dialog.
        Expect("dialog: opened", 120);
        var m = WindowPosition().Match(display.Xdotool("search", "--sync", "--name", "^Game$", "getwindowgeometry"));
        Assert.True(m.Success, "the window was not found");
        int x0 = int.Parse(m.Groups[1].Value), y0 = int.Parse(m.Groups[2].Value);
        void Click(int x, int y) => display.Xdotool("mousemove", (x0 + x).ToString(), (y0 + y).ToString(), "sleep", "0.15", "click", "1");

        Click(376, 320); // the confirmation's "不必了"
        Expect("dialog: went without an escort");
        Click(480, 370); // the reward's "确定 OK"
        Expect("town: ModuleS1 closed");
        Click(120, 322); // the town menu's "任务 Quests"
        Expect("town: ModuleB opened");
        Click(520, 460); // the board's "接受 Accept"
        Expect("town: accepted ");
        Expect("town: ModuleB closed");

        display.Xdotool("key", "q");
        Expect("qr: 等待扫码");
        Expect("qr: the code reads back as the session id");
        string sid;
        lock (issued) sid = Assert.Single(issued);
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        // The id as it stands, "+" and "/" unescaped, and no token: the server's own phone scans.
        Assert.Equal("ok", await http.GetStringAsync($"{sso.BaseUrl}/_control/qr/scan?sid={sid}"));
        Expect("qr: 已扫码");
        Assert.Equal("ok", await http.GetStringAsync($"{sso.BaseUrl}/_control/qr/confirm?sid={sid}&extra=hi"));
        Expect("qr: 已确认登录");
        Assert.DoesNotContain(client.Lines, l => l.line.Contains(sid, StringComparison.Ordinal));
    }

    [Fact]
    public void Keys_pressed_twice_within_one_frame_each_reach_the_chat_field()
    {
        using var display = VirtualDisplay.TryStart();
        Assert.SkipWhen(display == null, "no Xvfb or xdotool");
        var sso = servers.Sso();
        using var client = ClientProcess.StartRunning(new Dictionary<string, string> { ["DISPLAY"] = display!.Name },
            "--frames", "5000", "--persistent", persistent, "--sso-server", sso.BaseUrl);
        void Expect(string line, int seconds = 60) =>
            Assert.True(client.WaitFor(l => l.Contains(line, StringComparison.Ordinal), TimeSpan.FromSeconds(seconds)),
                $"no \"{line}\":\n" + string.Join("\n", client.Lines.TakeLast(30).Select(l => l.line)));

        // The chat takes the pointer once the town screens have closed, when the thumb stick shows.
        Expect("joystick: ready", 120);
        var m = WindowPosition().Match(display.Xdotool("search", "--sync", "--name", "^Game$", "getwindowgeometry"));
        Assert.True(m.Success, "the window was not found");
        int x0 = int.Parse(m.Groups[1].Value), y0 = int.Parse(m.Groups[2].Value);
        display.Xdotool("mousemove", (x0 + 718).ToString(), (y0 + 447).ToString(), "sleep", "0.15", "click", "1");
        display.Xdotool("sleep", "0.3", "type", "--delay", "80", "abcd");
        // Two Backspaces a millisecond apart land in one frame; each takes a character.
        display.Xdotool("sleep", "0.3", "key", "--delay", "1", "BackSpace", "BackSpace");
        display.Xdotool("sleep", "0.3", "key", "Return");
        Expect("chat: sent message 1, 2 characters");
    }
}
