using Engine.Core;
using Engine.IO;
using Engine.Rendering;
using Framework.Launcher.Assets;
using Framework.Launcher.Hosting;

namespace Framework.Game.Tests.UI;

/// <summary>
/// A headless frame loop on a manual clock with the asset manager reading registered templates (the editor's
/// local-asset mode), the engine's log captured; <see cref="Template"/> registers a UI template under its path.
/// </summary>
sealed class UISceneFixture : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly ClientHost Host;
    public EngineLoop Loop => Host.Loop;
    public readonly List<(LogType type, string text)> Log = new();

    public UISceneFixture()
    {
        Host = new ClientHost(new HostOptions { Renderer = new HeadlessRenderer(), Input = new ScriptedInput(), Clock = Clock });
        AssetManager.ResLoadMode = AssetManager.LoadMode.EditorLocal;
        AssetManager.CreateInstance();
        Application.logMessageReceived += OnLog;
    }

    void OnLog(string text, string stack, LogType type) => Log.Add((type, text));

    public IEnumerable<string> Errors => Log.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    /// <summary>Registers a template under its asset path, built by <paramref name="build"/> the first time it is loaded.</summary>
    public void Template(string path, Func<GameObject> build) => Resources.RegisterTemplate(path, build);

    /// <summary>The template "UI/Item.prefab": an object with a destroy recorder and panels of depth 3 and 6.</summary>
    public const string Item = "UI/Item.prefab";

    public void RegisterItem() => Template(Item, () =>
    {
        var go = new GameObject("Item");
        go.AddComponent<DestroyRecorder>();
        go.AddComponent<Engine.UI.UIPanel>().depth = 3;
        var inner = new GameObject("Inner");
        inner.transform.SetParent(go.transform, false);
        inner.AddComponent<Engine.UI.UIPanel>().depth = 6;
        return go;
    });

    public void Frames(int n = 1, double dt = 0.1)
    {
        for (int i = 0; i < n; i++) { Clock.Advance(dt); Loop.Frame(); }
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}

/// <summary>Records its object's name into a list when it is destroyed.</summary>
sealed class DestroyRecorder : MonoBehaviour
{
    public List<string>? sink;
    protected override void OnDestroy() => sink?.Add(gameObject.name);
}
