/*
 * Gives the direct calls and the event bus the same ten Sink methods to reach, so that the two
 * benchmarks differ only in the route. Setup must run first, since it fills the delegate array and
 * registers the listeners. Both routes add to the same Sum fields.
 */
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Framework.Game.Events;
using Framework.Launcher.Hosting;

namespace Bench;

/// <summary>Sending an event with two arguments to 10 listeners through the bus, against calling the same 10
/// delegates directly; an unchanged send allocates nothing.</summary>
[MemoryDiagnoser]
public class EventBusBenchmarks
{
    static readonly GameEvents.Event<int, string> Event = new("bench-event-2");
    readonly Action<int, string>[] direct = new Action<int, string>[10];
    readonly Sink[] sinks = Enumerable.Range(0, 10).Select(_ => new Sink()).ToArray();

    sealed class Sink
    {
        public int Sum;
        /// <summary>
        /// With the benchmarks' arguments 1 and "ab" a call adds 1 + 2 = 3, so one operation adds
        /// 30 over the ten sinks.
        /// </summary>
        public void On(int x, string s) => Sum += x + s.Length;
    }

    ClientHost? host;

    [GlobalSetup]
    public void Setup()
    {
        host = new ClientHost(new HostOptions { Clock = new ManualClock() });
        for (int i = 0; i < sinks.Length; i++)
        {
            direct[i] = sinks[i].On;
            GameEventCenter.AddListener<int, string>(Event, sinks[i].On);
        }
        // One send before measurement keeps first-call work, such as compilation, out of the timed
        // sends.
        GameEventCenter.SendEvent(Event, 0, "");
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Baseline = true)]
    public void DirectCalls()
    {
        var list = direct;
        for (int i = 0; i < list.Length; i++) list[i](1, "ab");
    }

    [Benchmark]
    public void SendToTenListeners() => GameEventCenter.SendEvent(Event, 1, "ab");
}
