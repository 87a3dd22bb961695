using DevServers.Game;
using DevServers.Sso;
using Testing;

namespace Integration;

/// <summary>The client process against local servers that answer badly: its memory and its frames stay its own.</summary>
public sealed class HostileServerTests : IDisposable
{
    readonly LocalServers servers = new();
    readonly TempFolder temp = new("hostile-");

    public void Dispose()
    {
        servers.Dispose();
        temp.Dispose();
    }

    const long PeakLimit = 300L * 1024 * 1024;

    [Theory]
    [InlineData(SsoFault.Huge)]
    [InlineData(SsoFault.Endless)]
    public void A_huge_or_endless_login_answer_leaves_the_client_small_and_the_login_failed(SsoFault fault)
    {
        var sso = servers.Sso();
        // 200 MB, nearly all of it the answer's "msg".
        sso.SetFault("/sdkc/account/login.json", fault, bytes: SsoFaultRule.DefaultHugeBytes);
        var (code, output, peak) = ClientProcess.RunMeasured(TimeSpan.FromMinutes(2), null,
            "--headless", "--frames", "300", "--persistent", temp.P(fault.ToString()), "--sso-server", sso.BaseUrl);
        Assert.True(code == 0, output);
        Assert.Contains("login: 单点登录失败，没有拿到会话", output);
        Assert.Contains("larger than the cap of 1048576 bytes", output);
        Assert.True(peak > 0 && peak < PeakLimit, $"peak resident memory {peak / (1024 * 1024)} MB");
    }

    [Fact]
    public void A_flood_of_one_byte_game_frames_leaves_the_frames_going()
    {
        var sso = servers.Sso();
        var game = servers.Game(GameServerMode.ByteFlood);
        var (code, output, peak) = ClientProcess.RunMeasured(TimeSpan.FromMinutes(2), new Dictionary<string, string> { ["GAME_SERVER"] = "127.0.0.1:" + game.Port },
            "--headless", "--frames", "900", "--persistent", temp.P("flood"), "--sso-server", sso.BaseUrl);
        Assert.True(code == 0, output);
        Assert.Contains("client: 900 frames", output);
        // The flood ran while the frames went on: a frame takes its share and leaves the rest to the next ones.
        Assert.True(game.FloodSent > 100_000, $"only {game.FloodSent} frames flooded");
        Assert.True(peak < PeakLimit, $"peak resident memory {peak / (1024 * 1024)} MB");
    }
}
