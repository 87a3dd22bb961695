using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.IO;
using Engine.Rendering;
using Engine.UI;
using Framework.Game.UI;
using Framework.Launcher.Assets;
using Framework.Launcher.Hosting;

namespace Bench;

/// <summary>
/// Opening and closing a module 1,000 times through the module manager, the closed module kept by the module pool
/// and taken back on the next open (re-parenting, depth stacking, cache bookkeeping), against instantiating and
/// destroying its template directly. The module: a root panel, an inner panel and 20 sprites.
/// </summary>
[MemoryDiagnoser]
public class ModuleManagerBenchmarks
{
    const int Rounds = 1000;
    const string Name = "UI/BenchModule.prefab";
    readonly ManualClock clock = new();
    ClientHost? host;
    GameObject? template, parent;

    [GlobalSetup]
    public void Setup()
    {
        host = new ClientHost(new HostOptions { Renderer = new HeadlessRenderer(), Input = new ScriptedInput(), Clock = clock });
        AssetManager.ResLoadMode = AssetManager.LoadMode.EditorLocal;
        AssetManager.CreateInstance();
        var root = new GameObject(GameRoot.NAME);
        parent = new GameObject(GameRoot.ModuleRootName);
        parent.transform.SetParent(root.transform, false);
        new GameObject(GameRoot.TipsRootName).transform.SetParent(parent.transform, false);
        root.AddComponent<LayerManager>();
        Resources.RegisterTemplate(Name, Build);
        template = Build();
        template.SetActive(false);
        UIModulePool.Instance.KeepTimeOf = _ => 600;
        ModuleOpenClose(); // the first open loads the template; from then on the pool answers
    }

    static GameObject Build()
    {
        var go = new GameObject("BenchModule");
        go.AddComponent<UIPanel>().depth = 0;
        var inner = new GameObject("Inner");
        inner.transform.SetParent(go.transform, false);
        inner.AddComponent<UIPanel>().depth = 2;
        for (int i = 0; i < 20; i++)
        {
            var s = new GameObject("Sprite" + i).AddComponent<UISprite>();
            s.transform.SetParent(i < 10 ? go.transform : inner.transform, false);
            s.width = 40;
            s.height = 20;
        }
        return go;
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(OperationsPerInvoke = Rounds)]
    public void ModuleOpenClose()
    {
        var m = UIModuleManager.Instance;
        for (int i = 0; i < Rounds; i++)
        {
            m.OpenFunModule(Name, UILayerType.DefaultModule, false, false, false);
            m.CloseModule(Name, true);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Rounds)]
    public void InstantiateDestroy()
    {
        for (int i = 0; i < Rounds; i++)
        {
            var go = EngineObject.Instantiate(template!, parent!.transform);
            go.SetActive(true);
            EngineObject.DestroyImmediate(go);
        }
    }
}
