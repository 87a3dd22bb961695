using Framework.Launcher.Hosting;
using Engine.Core;
using Engine.Native;
using Engine.Rendering;
using Framework.Game.Login;
using Framework.Game.Scripting;
using Framework.Launcher.Login;
using Framework.Launcher.Startup;
using LuaRuntime;

namespace Framework.Game.Tests.Login;

public sealed class SPSdkManagerTests : IDisposable
{
    readonly ClientHost host = new(new HostOptions { Renderer = new HeadlessRenderer(), Input = new ScriptedInput(), Clock = new ManualClock() });
    readonly LuaState lua = new();

    public SPSdkManagerTests()
    {
        LuaModules.OpenCjson(lua);
        ScriptBindings.Bind(lua);
    }

    public void Dispose()
    {
        lua.Dispose();
        host.Dispose();
        Application.platform = RuntimePlatform.WindowsPlayer;
    }

    [Theory]
    //          channel      plugin sub  multi     channel    sub         pack
    [InlineData("corewell", "xm01", "", "corewell", "corewell", "corewell")]
    [InlineData("xiaomi", "abc", "abc_2", "xiaomi", "abc", "abc_2")]
    [InlineData("xiaomi", "abc", "x9", "xiaomi", "abc", "abc_x9")]
    [InlineData("xiaomi", "abc", "", "xiaomi", "abc", "abc")]
    [InlineData("xiaomi", "", "x9", "xiaomi", "", "x9")]
    public void Channel_queries_come_from_the_settings_on_the_own_channel_and_from_the_plugin_elsewhere(
        string channel, string pluginSub, string multi, string expChannel, string expSub, string expPack)
    {
        Application.platform = RuntimePlatform.Android;
        DeviceSimulator.Install(new DeviceSimulator.Settings { channelId = channel, subChannelId = pluginSub, mutilPackageId = multi });
        GameSetting.Channel = channel;
        GameSetting.MultiPackageId = multi;
        JavaSimulator.ClearJournal();
        var m = SPSdkManager.Instance;
        Assert.Equal((expChannel, expSub, expPack), (m.GetChannel(), m.GetSubChannel(), m.GetPackId()));
        bool own = channel == "corewell";
        Assert.Equal(own, !JavaSimulator.Journal.Any());
    }

    [Fact]
    public void A_channel_without_an_id_from_its_plugin_is_errorID_and_the_channel_table_stays_empty()
    {
        Application.platform = RuntimePlatform.Android;
        DeviceSimulator.Install(new DeviceSimulator.Settings { channelId = "" });
        GameSetting.Channel = "xiaomi";
        Assert.Equal("errorID", SPSdkManager.Instance.GetChannel());
        Assert.Equal("", SPSdkManager.GetChannelBundleId("any"));
        bool? loaded = null;
        SPSdkManager.LoadSPChannelConfig(ok => loaded = ok);
        Assert.Equal((true, ""), (loaded, SPSdkManager.GetChannelBundleId("any")));
    }

    [Fact]
    public void Scripts_receive_messages_as_json_and_see_a_java_exception_as_a_script_error()
    {
        lua.DoString("""
            local cjson = require "cjson"
            got = {}
            SPSDK.SetLuaCallback(function(json) local m = cjson.decode(json) got[#got + 1] = m.type .. ":" .. m.data.sessionId end)
            """);
        SPSDK.OnSdkCallback(ScriptMessage.Write("login", ScriptMessage.LoginData("a\"b")));
        Assert.Equal(["login:a\"b"], lua.DoString("return got[1]"));
        Assert.Equal([true], lua.DoString("return SPSDK.luaCallback ~= nil"));

        Application.platform = RuntimePlatform.Android;
        DeviceSimulator.Install();
        JavaSimulator.Register(SPSDK.SDK_JAVA_CLASS).Throws("Bind", "java.lang.RuntimeException: no binding");
        var e = Assert.Throws<LuaException>(() => lua.DoString("SPSDK.Bind()"));
        Assert.Contains("no binding", e.Message);
        Assert.Equal([true], lua.DoString("return SPSDK.UnityInitFinish == nil"));
    }
}
