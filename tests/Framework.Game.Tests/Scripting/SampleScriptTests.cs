using Engine.Core;
using Engine.Rendering;
using Framework.Game.Scripting;

namespace Framework.Game.Tests.Scripting;

public class SampleScriptTests
{
    static string ContentLua() => Path.Combine(ContentBuilder.ContentBuild.FindRepositoryContent(), "Lua");

    [Fact]
    public void SampleMain_UsesCjsonAndProtobuf_LogsAndDrawsAChineseLine()
    {
        using var fx = new ScriptHostFixture();
        string lua = ContentLua();
        fx.Seams.ReadScriptEntry = name => File.Exists(Path.Combine(lua, name)) ? File.ReadAllBytes(Path.Combine(lua, name)) : null;
        // The sample uses the real script surface; its asset load is answered (as missing: no manifest here).
        fx.Seams.BindClasses = ScriptBindings.Bind;
        Framework.Launcher.Assets.AssetManager.CreateInstance();
        var lines = new List<string>();
        Application.logMessageReceived += OnLog;
        try
        {
            var host = fx.AddHost();
            fx.Frames(2);
            fx.Loop.BroadcastPause(true);
            fx.Clock.Advance(3);
            fx.Loop.BroadcastPause(false);

            // Only the asset loads fail, for want of a manifest in this fixture; the answers still reach the script,
            // and the map without its files still calls back; the sample modules' templates (the login module's too)
            // are not there either.
            Assert.All(fx.Errors, e => Assert.True(e.Contains("gameroot", StringComparison.OrdinalIgnoreCase)
                || e.Contains("Map2d/ConfigData/", StringComparison.Ordinal)
                || e.StartsWith("OpenFunModule ", StringComparison.Ordinal) && e.EndsWith("no module template of that name", StringComparison.Ordinal), e));
            Assert.Contains("modules: ModuleA closed, ModuleS1 closed, ModuleB closed", lines);
            Assert.Contains(lines, l => l.StartsWith("login: 正在", StringComparison.Ordinal)); // the login road asks for a session
            Assert.Contains(lines, l => l.StartsWith("map: 1001 loaded, 0 x 0 tiles", StringComparison.Ordinal));
            Assert.Contains("event 1: UI/GameRoot.prefab missing", lines);
            Assert.Contains("start: protobuf 50 bytes, 旅人 level 7 with 2 items", lines);
            Assert.Contains(lines, l => l.StartsWith("start: cjson {") && l.Contains("\"name\":\"旅人\""));
            Assert.Contains("update: frame 1 dt 0.100", lines);
            Assert.Contains("pause: resumed after 3.0 s", lines);
            var renderer = (HeadlessRenderer)fx.Loop.Renderer;
            Assert.Contains("你好，世界！第 2 帧", renderer.LastFrameTexts);
            Assert.Contains(lines, l => l.StartsWith("start: app version 1.0.0"));
        }
        finally { Application.logMessageReceived -= OnLog; }

        void OnLog(string text, string stack, LogType type) => lines.Add(text);
    }
}
