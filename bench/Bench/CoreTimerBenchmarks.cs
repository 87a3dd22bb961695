using BenchmarkDotNet.Attributes;
using Engine.Core;
using Framework.Launcher.Hosting;
using Framework.Launcher.Timing;

namespace Bench;

/// <summary>One frame of 1,000 live named timers and 1,000 count-downs (no allocation in steady state),
/// against a bare loop over the same number of floats.</summary>
public class CoreTimerBenchmarks
{
    ClientHost? host;
    CSTimer timer = null!;
    float[] times = new float[2000];
    int fired;

    [GlobalSetup]
    public void Setup()
    {
        host = new ClientHost(new HostOptions { Clock = new ManualClock() });
        timer = new GameObject("bench-timers").AddComponent<CSTimer>();
        for (int i = 0; i < 1000; i++)
        {
            timer.SetupTimer("timer" + i, () => fired++, 0.05f + i % 10 * 0.01f);
            timer.SetupCoolDown("cd" + i, 1e9f, _ => fired++, null, 0.1f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Baseline = true)]
    public float BareLoop()
    {
        float sum = 0;
        for (int i = 0; i < times.Length; i++) sum += times[i] += 0.016f;
        return sum;
    }

    [Benchmark]
    public int TickOneFrame()
    {
        timer.Tick(0.016f, 0.016f);
        return fired;
    }
}
