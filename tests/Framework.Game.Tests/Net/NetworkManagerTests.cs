/*
 * Checks how the network manager takes in, updates and drops its TCP clients. A new client waits
 * in addList until a frame moves it to tcpList, and a released one waits in delList until a frame
 * removes it. NetHarness creates the manager and updates it from a frame hook, so nothing moves
 * until the test steps a frame.
 */
using Engine.Core;
using Framework.Game.Net;

namespace Framework.Game.Tests.Net;

public sealed class NetworkManagerTests : IDisposable
{
    readonly NetHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void Second_create_logs_and_keeps_the_first()
    {
        var first = NetworkManager.Instance;
        NetworkManager.CreateInstance();
        Assert.Same(first, NetworkManager.Instance);
        Assert.Contains(h.Logs, l => l.text == "NetworkManager.Instance already exist" && l.type == LogType.Error);
        Assert.Equal("NetworkManager", first!.gameObject.name);
    }

    [Fact]
    public void Client_made_before_the_first_frame_is_updated_in_the_first_frame()
    {
        var (client, rec) = h.Client();
        Assert.Contains(client, NetworkManager.Instance!.addList);
        // Queued before any frame has run: the same update must move the client to tcpList and
        // deliver its event.
        client.AddReceiveMsg(TcpEvent.ConnectSuccess, null, 0);
        h.Loop.Frame();
        Assert.Equal([(int)TcpEvent.ConnectSuccess], rec.Codes);
        Assert.Contains(client, NetworkManager.Instance.tcpList);
        Assert.Empty(NetworkManager.Instance.addList);
    }

    [Fact]
    public void Double_release_closes_once_and_queued_events_are_dropped()
    {
        var (client, rec) = h.Client();
        h.Loop.Frame();
        // The event is still queued when the client is released, so the following frames must
        // discard it and not deliver it. The second Release adds no second entry to delList, and
        // the callback is disposed once.
        client.AddReceiveMsg(TcpEvent.ReceiveMessage, TcpCacheBuffer.Get(10), 10);
        client.Release();
        client.Release();
        Assert.Single(NetworkManager.Instance!.delList);
        h.Loop.Frame();
        h.Loop.Frame();
        Assert.Empty(rec.Events);
        Assert.Equal(1, rec.Disposals);
        Assert.Equal(0, client.recvQueue.Count);
        Assert.DoesNotContain(client, NetworkManager.Instance.tcpList);
    }

    [Fact]
    public void Client_needs_the_manager_and_the_manager_closes_its_clients_when_destroyed()
    {
        var (client, rec) = h.Client();
        var manager = NetworkManager.Instance!;
        // No frame has run, so the client is still in addList; destroying the manager must close
        // waiting clients too.
        EngineObject.DestroyImmediate(manager.gameObject);
        Assert.Null(NetworkManager.Instance);
        Assert.Equal(1, rec.Disposals);
        Assert.Empty(manager.addList);
        var e = Assert.Throws<InvalidOperationException>(() => new TcpClient());
        Assert.Contains("NetworkManager", e.Message);
    }
}
