/*
 * Runs short Lua snippets against the script bindings and checks which member names answer. xUnit
 * builds the class anew for each case, so a case has its own ClientHost, and NewState gives it a
 * separate Lua state with three classes bound. Those bound by type are read as Lua globals, while
 * the rest are looked up by full type name through reflection.findtype. A wrong spelling shows up
 * as nil, which reaches C# as null.
 */
using Framework.Launcher.Hosting;
using Framework.Game.Scripting;
using LuaRuntime;

namespace Framework.Game.Tests.Scripting;

/// <summary>
/// The scripts reach the framework by its documented names, misspellings included, while the C# names are spelled
/// right: each documented name answers, and the C# name is not part of the script surface.
/// </summary>
public sealed class ScriptSurfaceTests : IDisposable
{
    // The settings and asset names the scripts read belong to a run.
    readonly ClientHost host = new();

    public void Dispose() => host.Dispose();

    static LuaState NewState()
    {
        var lua = new LuaState(LuaMain.StateSettings());
        lua.BindClass(typeof(Framework.Game.Net.TcpEvent));
        lua.BindClass(typeof(Framework.Game.Platform.AudioRecord));
        lua.BindClass(typeof(Framework.Launcher.Update.AssetUpdate));
        return lua;
    }

    /// <summary>
    /// Has to be a const, because attribute arguments accept only compile-time strings.
    /// </summary>
    const string Launcher = "Framework.Launcher.";

    /// <summary>
    /// Rows that return type(...) prove only that the name resolves, without calling it. The bundle
    /// row calls GetBundleName and expects nil for a path with no slash.
    /// </summary>
    [Theory]
    [InlineData("return TcpEvent.ConnnectSuccess, TcpEvent.ConnnectFail, TcpEvent.ConnectSuccess", 1.0, 2.0, null)]
    [InlineData("return type(AudioRecord.CreateInsatnce), AudioRecord.CreateInstance", "function", null, null)]
    [InlineData("return type(reflection.findtype('Framework.Game.World.HotkeyHandler').CreateInsatnce)", "function", null, null)]
    [InlineData("return type(reflection.findtype('" + Launcher + "Scripting.LuaScript').CreataFrom)", "function", null, null)]
    [InlineData("local G = reflection.findtype('" + Launcher + "Settings.GameSetting') return type(G.GetMutilPackageId), type(G.MutilPackageId), G.MultiPackageId", "function", "string", null)]
    [InlineData("return type(reflection.findtype('" + Launcher + "Login.SPSDK').GetMutilPackageId)", "function", null, null)]
    [InlineData("return type(reflection.findtype('" + Launcher + "Platform.AndroidAPI').GetPermisson)", "function", null, null)]
    [InlineData("return type(reflection.findtype('" + Launcher + "Platform.IosAPI').GetKeychainDarta)", "function", null, null)]
    [InlineData("return reflection.findtype('" + Launcher + "Startup.GameLauncher').andriodUpdateFileName", "andriodUpdateInfo.json", null, null)]
    [InlineData("local A = reflection.findtype('" + Launcher + "Assets.AssetManager') return A.GetBundleName('UI/Login/LoginView.prefab', 10), A.GetBundleName('Texture/role_1_mask.png'), A.GetBundleName('noslash')", "ui/loginview", "texture/role_mat", null)]
    public void Documented_names_answer(string code, object? a, object? b, object? c)
    {
        using var lua = NewState();
        var r = lua.DoString(code);
        // Missing results are padded with null, so a row with one result still compares as three;
        // a returned nil and an absent result therefore look the same.
        Assert.Equal(new[] { a, b, c }, new[] { r.ElementAtOrDefault(0), r.ElementAtOrDefault(1), r.ElementAtOrDefault(2) });
    }

    [Fact]
    public void Instance_members_keep_their_documented_names()
    {
        using var lua = NewState();
        lua["task"] = new Framework.Launcher.Timing.FrameTimers.TimerTask();
        lua["request"] = new Framework.Launcher.Net.Request("GET", "http://127.0.0.1/");
        // Rounding to three decimals hides single-precision error: 0.1f * 1000 + 0.5 floors to
        // 100, and 100 / 1000 equals the double 0.1.
        Assert.Equal(new object?[] { 0.1, null, "nil" }, lua.DoString(
            "return math.floor(task.updateFrequence * 1000 + 0.5) / 1000, task.updateFrequency, type(request._dataReceiveHander)"));
    }
}
