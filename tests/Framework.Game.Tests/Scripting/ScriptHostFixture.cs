using System.Text;
using Engine.Core;
using Framework.Game.Scripting;
using LuaRuntime;
using Framework.Launcher.Hosting;
using Testing;

namespace Framework.Game.Tests.Scripting;

/// <summary>
/// A fresh headless host whose script-host steps each record their name into <see cref="Calls"/>, the scripts from
/// <see cref="Scripts"/> (a global <c>rec(text)</c> records too) and the engine's error lines captured.
/// </summary>
sealed class ScriptHostFixture : HeadlessHost
{
    public readonly List<string> Calls = new();
    /// <summary>The texts of the error and exception messages so far.</summary>
    public new List<string> Errors => Log.ErrorTexts;
    public readonly Dictionary<string, string> Scripts = new();
    public readonly Dictionary<string, byte[]> DataTables = new();
    GameObject? root;

    /// <summary>The host's script-host seams (binding, tips, fatal errors, chunk sources).</summary>
    public ScriptHostSeams Seams => ClientHost.Get<ScriptHostSeams>();

    public ScriptHostFixture(string? main = null) : base(drawing: false)
    {
        if (main != null) Scripts["main.lua"] = main;

        void Rec(string name) => Calls.Add(name);
        ClientHost.Use(new ScriptHostModule());
        foreach (var name in new[] { "tween", "TcpParser.InitKeyMap", "NetworkManager.CreateInstance", "WWWRequest.CreateInstance",
                     "AudioRecord.CreateInstance", "GameEventHandler.CreateInstance", "PayManager.CreateInstance",
                     "PlatformAPI.Init", "SPSDK.Setup" })
            ClientHost.Steps.Replace(HostPhase.SetUp, name, () => Rec(name));
        foreach (var name in new[] { "NetworkManager.CallUpdate", "QiniuCloud.CallUpdate", "ResourceManager.CallUpdate" })
            ClientHost.Steps.Replace(HostPhase.Frame, name, () => Rec(name));
        ClientHost.Steps.Replace(HostPhase.LateFrame, "UpdateManager.CallLateUpdate", () => Rec("UpdateManager.CallLateUpdate"));
        foreach (var name in new[] { "PlatformAPI.Release", "AudioRecord.Release" })
            ClientHost.Steps.Replace(HostPhase.ShutDown, name, () => Rec(name));
        var seams = ClientHost.Get<ScriptHostSeams>();
        seams.BindClasses = s =>
        {
            Rec("bind");
            s.RegisterFunction("rec", (st, L) => { Calls.Add(LuaApi.lua_tostring(L, 1) ?? "nil"); return 0; });
        };
        seams.ShowTips = t => Rec("ShowTips(" + t + ")");
        seams.ShowFatalError = t => Rec("ShowFatalError");
        seams.ReadScriptEntry = name => Scripts.TryGetValue(name, out var s) ? Encoding.UTF8.GetBytes(s) : null;
        seams.LoadDataTable = name => DataTables.TryGetValue(name, out var b) ? b : null;
    }

    /// <summary>Creates the game root with the host, added by its type name as the launcher does.</summary>
    public LuaMain AddHost()
    {
        ComponentTypes.Register(typeof(LuaMain).Assembly);
        root = new GameObject("GameRoot");
        return (LuaMain)root.AddComponent("LuaMain")!;
    }

    public void DestroyRoot()
    {
        if (root != null) EngineObject.DestroyImmediate(root);
        root = null;
    }

    public new void Frames(int n, double dt = 0.1) => base.Frames(n, dt);

    public override void Dispose()
    {
        DestroyRoot();
        base.Dispose();
    }
}
