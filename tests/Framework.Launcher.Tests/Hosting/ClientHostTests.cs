using Engine.Core;
using Framework.Launcher.Hosting;

namespace Framework.Launcher.Tests.Hosting;

/// <summary>The running host belongs to the flow that created it, with its engine run; hosts of other flows run beside
/// it and never see its services.</summary>
public sealed class ClientHostTests
{
    sealed class Counter : IDisposable
    {
        public int Disposals;
        public void Dispose() => Disposals++;
    }

    [Fact]
    public async Task Hosts_of_two_flows_run_at_once_and_the_work_each_starts_sees_its_own()
    {
        using var mine = new ClientHost();
        using var started = new SemaphoreSlim(0);
        using var release = new SemaphoreSlim(0);
        ClientHost? theirs = null;
        Task<(bool, RuntimePlatform)> other;
        // Work this flow starts carries its host: the other flow starts without it, as another test's would.
        using (ExecutionContext.SuppressFlow())
            other = Task.Run(async () =>
            {
                using var h = new ClientHost(new HostOptions { Engine = new EngineRunOptions { Platform = RuntimePlatform.Android } });
                theirs = h;
                started.Release();
                await release.WaitAsync();
                return (ClientHost.Current == h, Application.platform);
            });
        Assert.True(await started.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Same(mine, ClientHost.Current);
        Assert.Equal(RuntimePlatform.WindowsPlayer, Application.platform);
        mine.Register(() => new Counter());
        theirs!.Register(() => new Counter());
        Assert.NotSame(mine.Get<Counter>(), theirs.Get<Counter>());

        ClientHost? onThread = null;
        var thread = new Thread(() => onThread = ClientHost.CurrentOrNull);
        thread.Start();
        thread.Join();
        Assert.Same(mine, onThread);
        Assert.Same(mine, await Task.Run(() => ClientHost.Current));

        release.Release();
        Assert.Equal((true, RuntimePlatform.Android), await other);
    }

    [Fact]
    public async Task A_flow_runs_one_host_and_a_host_disposed_from_another_flow_ends_with_its_run()
    {
        var host = new ClientHost();
        host.Register(() => new Counter());
        var counter = host.Get<Counter>();
        var root = new GameObject("root");
        Assert.Throws<InvalidOperationException>(() => new ClientHost());
        // Work the host started carries it: a host made there would be a second one of the flow.
        await Assert.ThrowsAsync<InvalidOperationException>(() => Task.Run(() => new ClientHost()));

        await Task.Run(host.Dispose);
        Assert.Equal(1, counter.Disposals);
        Assert.False(root.IsAlive);
        Assert.Null(ClientHost.CurrentOrNull);
        using var next = new ClientHost();
        Assert.Same(next, ClientHost.Current);
        Assert.Empty(SceneManager.AllRootObjects());
    }
}
