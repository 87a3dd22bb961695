using Framework.Launcher.Hosting;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.IO;
using Engine.Pools;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// Spawning an instance of a template from a pool and despawning it again, against instantiating the same template
/// and destroying the copy, 10,000 cycles per invocation inside a running frame loop with one frame after every 100
/// cycles (the frame flushes the destroyed copies, as in a game that spawns and destroys effects every frame); times
/// and allocations are per cycle. The pool's remaining bytes per cycle come from the engine's activation of the
/// reused object, which collects its components in a new list.
/// </summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    const int Cycles = 10_000;
    const int CyclesPerFrame = 100;
    const string TemplatePath = "Bench/PooledThing";
    readonly ManualClock clock = new();
    EngineLoop? loop;
    ClientHost? host;
    Transform template = null!;
    SpawnPool pool = null!;
    PrefabPool prefabPool = null!;

    sealed class Spin : MonoBehaviour
    {
        public float angle;
        protected override void Update() => angle += Time.deltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new ClientHost(new HostOptions { Renderer = new HeadlessRenderer(), Input = new ScriptedInput(), Clock = clock });
        loop = host.Loop;
        Resources.RegisterTemplate(TemplatePath, () =>
        {
            var go = new GameObject("PooledThing");
            go.AddComponent<Spin>();
            new GameObject("Body").transform.SetParent(go.transform, false);
            new GameObject("Shadow").transform.SetParent(go.transform, false);
            return go;
        });
        template = Resources.Load<GameObject>(TemplatePath)!.transform;
        pool = PoolManager.Pools.Create("Bench");
        prefabPool = new PrefabPool(template, TemplatePath);
        pool.CreatePrefabPool(prefabPool);
        pool.Despawn(pool.Spawn(prefabPool));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        loop = null;
    }

    void Flush()
    {
        clock.Advance(1 / 60.0);
        loop!.Frame();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Cycles)]
    public void InstantiateAndDestroy()
    {
        for (int i = 0; i < Cycles; i++)
        {
            var copy = EngineObject.Instantiate(template);
            EngineObject.Destroy(copy.gameObject);
            if ((i + 1) % CyclesPerFrame == 0) Flush();
        }
    }

    [Benchmark(OperationsPerInvoke = Cycles)]
    public void SpawnAndDespawn()
    {
        for (int i = 0; i < Cycles; i++)
        {
            var t = pool.Spawn(prefabPool);
            pool.Despawn(t);
            if ((i + 1) % CyclesPerFrame == 0) Flush();
        }
    }
}
