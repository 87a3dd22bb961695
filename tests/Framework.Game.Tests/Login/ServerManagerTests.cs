/*
 * Checks how the server manager derives the open id from the session id, and that its stored login
 * data lasts no longer than one headless run.
 */
using Framework.Game.Login;
using Testing;

namespace Framework.Game.Tests.Login;

public sealed class ServerManagerTests
{
    [Theory]
    [InlineData("abc|def|g", "abc")]
    [InlineData("abc", "abc")]
    [InlineData("|x", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void The_open_id_is_the_session_id_up_to_its_first_bar(string? sid, string openId)
    {
        using var host = new HeadlessHost(drawing: false);
        ServerManager.Instance.sid = sid;
        Assert.Equal(openId, ServerManager.Instance.GetOpenId());
    }

    [Fact]
    public void Each_run_has_a_session_store_of_its_own()
    {
        // The first host is disposed at the end of this statement, so the password is written in
        // one run and read in the next.
        using (new HeadlessHost(drawing: false)) ServerManager.Instance.password = "0123456789abcdef0123456789abcdef";
        using var next = new HeadlessHost(drawing: false);
        Assert.Equal(("", ""), (ServerManager.Instance.password, ServerManager.Instance.sid));
    }
}
