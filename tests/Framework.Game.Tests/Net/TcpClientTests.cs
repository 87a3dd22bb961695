/*
 * Runs the game's TcpClient against a local game server, from connecting and echoing payloads to
 * refusals, disconnects, queue limits and release. A NetHarness makes the servers and clients for
 * each test, and a Recorder set as the client's callback collects event codes, texts and payloads.
 * Events wait in the client's recvQueue until a frame of h.Loop hands them to the callback. A test
 * therefore acts, waits with h.Until, and often calls h.Settle before comparing, so that surplus
 * events would show. The server's mode decides how it answers.
 */
using System.Net;
using System.Net.Sockets;
using DevServers.Game;
using Engine.Core;
using Engine.Net;
using Testing;
using Framework.Game.Net;
using TcpClient = Framework.Game.Net.TcpClient;

namespace Framework.Game.Tests.Net;

public sealed class TcpClientTests : IDisposable
{
    readonly NetHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The same size and seed give the same bytes, so a test can call this again to rebuild what it
    /// expects, as the flood test does with Payload(100, 9).
    /// </summary>
    static byte[] Payload(int size, int seed)
    {
        var p = new byte[size];
        new Random(seed).NextBytes(p);
        if (size > 2) p[1] = 0; // embedded zero bytes travel too
        return p;
    }

    [Fact]
    public void Payloads_of_every_size_echo_in_order_and_the_server_reads_them_unscrambled()
    {
        var server = h.Server();
        var (client, rec) = h.Connected(server);
        Assert.True(client.isConnected());
        var sent = new[] { 1, 3, 7, 14, 21, 40, 1000, 4197, 9000, 65535 }.Select((n, i) => Payload(n, i)).ToList();
        foreach (var p in sent) client.Send(p);
        Assert.True(h.Until(() => rec.Payloads.Count == sent.Count));
        Assert.Equal(sent, rec.Payloads);
        // An echo would match even if both directions were scrambled wrongly in the same way; the
        // server's own list shows that it read the plain bytes.
        Assert.Equal(sent, server.Received.ToList());
    }

    [Fact]
    public void Many_sends_in_one_frame_leave_in_call_order()
    {
        var server = h.Server();
        var (client, rec) = h.Connected(server);
        var rng = new Random(3);
        var sent = Enumerable.Range(0, 300).Select(i => Payload(rng.Next(1, 20000), i)).ToList();
        foreach (var p in sent) client.Send(p);
        Assert.True(h.Until(() => rec.Payloads.Count == sent.Count, 30));
        Assert.Equal(sent, server.Received.ToList());
        Assert.Equal(sent, rec.Payloads);
    }

    /// <summary>
    /// copies is how many times each sent payload comes back: two sends give 2 * 3 = 6 payloads in
    /// Multi mode and 2 in the others.
    /// </summary>
    [Theory]
    [InlineData(GameServerMode.Multi, 3)]
    [InlineData(GameServerMode.Split, 1)]
    [InlineData(GameServerMode.Zero, 1)]
    public void Frames_packed_together_split_apart_or_empty_all_arrive(GameServerMode mode, int copies)
    {
        var server = h.Server(mode);
        var (client, rec) = h.Connected(server);
        var a = Payload(33, 1);
        var b = Payload(5, 2);
        client.Send(a);
        client.Send(b);
        Assert.True(h.Until(() => rec.Payloads.Count == 2 * copies));
        h.Settle(0.05);
        Assert.Equal(Enumerable.Repeat(a, copies).Concat(Enumerable.Repeat(b, copies)), rec.Payloads);
        Assert.All(rec.Codes, c => Assert.Equal((int)TcpEvent.ReceiveMessage, c));
    }

    [Fact]
    public void Unresolvable_name_arrives_as_a_connect_failure_with_its_text()
    {
        HostResolver.Current = new FuncHostResolver(_ => throw new SocketException((int)SocketError.HostNotFound));
        var (client, rec) = h.Client();
        // Null from Connect means only that the attempt was started. The lookup fails later and
        // reaches the callback as a ConnectFail event.
        Assert.Null(client.Connect("no-such-host.invalid", 1234));
        Assert.Equal("no-such-host.invalid", client.serverIp);
        Assert.Equal(1234, client.serverPort);
        Assert.True(h.Until(() => rec.Events.Count > 0));
        h.Settle(0.05);
        Assert.Equal([(int)TcpEvent.ConnectFail], rec.Codes);
        Assert.Equal(new SocketException((int)SocketError.HostNotFound).Message, rec.Text(0));
        Assert.False(client.isConnected());
    }

    // Name resolution once blocked the main thread for as long as the resolver took.
    [Fact]
    public void Host_names_resolve_on_a_worker_thread_while_the_frames_go_on()
    {
        var server = h.Server();
        using var gate = new ManualResetEventSlim();
        int mainThread = Environment.CurrentManagedThreadId, resolverThread = 0;
        HostResolver.Current = new FuncHostResolver(_ =>
        {
            resolverThread = Environment.CurrentManagedThreadId;
            // The time limit keeps a resolver called on the main thread from hanging the test for
            // good, as gate.Set comes later on that same thread. The two thread ids would then be
            // equal and the check on them would fail.
            gate.Wait(TimeSpan.FromSeconds(5));
            return [IPAddress.Loopback];
        });
        var (client, rec) = h.Client();
        Assert.Null(client.Connect("game.test", server.Port));
        Assert.False(gate.IsSet);
        h.Loop.Frame();
        Assert.Empty(rec.Events);
        Assert.False(client.isConnected());
        gate.Set();
        Assert.True(h.Until(() => rec.Events.Count > 0));
        Assert.Equal((int)TcpEvent.ConnectSuccess, rec.Events[0].code);
        Assert.NotEqual(mainThread, resolverThread);
        Assert.True(client.IsConnected());
    }

    [Fact]
    public void A_connect_superseded_while_its_name_resolves_reports_nothing()
    {
        var server = h.Server();
        using var gate = new ManualResetEventSlim();
        HostResolver.Current = new FuncHostResolver(_ => { gate.Wait(TimeSpan.FromSeconds(5)); return [IPAddress.Loopback]; });
        var (client, rec) = h.Client();
        Assert.Null(client.Connect("slow.test", server.Port));
        client.Close();
        // Close disposes the callback and drops it, so the recorder has to be set again to hear
        // from the second Connect.
        client.SetCallback(rec);
        Assert.Null(client.Connect("127.0.0.1", server.Port));
        Assert.True(h.Until(() => rec.Events.Count > 0));
        // The first lookup is let go only now, with the second connection already up. Its result
        // belongs to a closed attempt, so it must neither raise an event nor open a socket, which
        // the Accepted count of 1 confirms.
        gate.Set();
        h.Settle(0.2);
        Assert.Equal([(int)TcpEvent.ConnectSuccess], rec.Codes);
        Assert.Equal(1, server.Accepted);
    }

    [Fact]
    public void Scripts_reach_the_client_by_its_documented_names()
    {
        using var lua = new LuaRuntime.LuaState(Framework.Game.Scripting.LuaMain.StateSettings());
        lua.BindClass(typeof(TcpClient));
        lua.BindClass(typeof(TcpEvent));
        // New takes no arguments, and an explicit nil counts as one, so it is refused like a
        // number or an address.
        foreach (var call in new[] { "TcpClient.New(1)", "TcpClient.New('127.0.0.1', 80)", "TcpClient.New(nil)" })
            Assert.Contains("invalid arguments to ctor method: TcpClient.New",
                Assert.Throws<LuaRuntime.LuaException>(() => lua.DoString(call)).Message);
        // Scripts may use either spelling of IsConnected, and read the connect codes under names
        // with three n's. Lua numbers come back as doubles, hence 1.0 and 2.0.
        Assert.Equal(new object?[] { false, false, 1.0, 2.0 }, lua.DoString("""
            local c = TcpClient.New()
            local a, b = c:IsConnected(), c:isConnected()
            c:Release()
            return a, b, TcpEvent.ConnnectSuccess, TcpEvent.ConnnectFail
            """));
    }

    [Theory]
    [InlineData("127.0.0.1", 70000)]
    [InlineData("127.0.0.1", -1)]
    [InlineData(null, 80)]
    public void Bad_connect_arguments_give_a_text_not_an_exception(string? host, int port)
    {
        var (client, rec) = h.Client();
        // Arguments refused at once give their text twice, as Connect's result and as a
        // ConnectFail event on the next frame, so a script that ignores the result still hears of
        // it. 70000 and -1 lie on either side of the port range 0 to 65535.
        string? text = client.Connect(host, port);
        Assert.False(string.IsNullOrEmpty(text));
        h.Loop.Frame();
        Assert.Equal((int)TcpEvent.ConnectFail, rec.Events[0].code);
        Assert.Equal(text, rec.Text(0));
    }

    [Fact]
    public void Refused_port_gives_connect_failure_then_the_receive_exception()
    {
        var (client, rec) = h.Client();
        Assert.Null(client.Connect("127.0.0.1", NetHarness.ClosedPort()));
        // One refused connect raises two events: the failure itself, then an error from the
        // receive side saying that no connection to the server was made. A script must expect
        // both, in this order.
        Assert.True(h.Until(() => rec.Events.Count >= 2));
        h.Settle(0.1);
        Assert.Equal([(int)TcpEvent.ConnectFail, (int)TcpEvent.Exception], rec.Codes);
        Assert.NotEmpty(rec.Text(0));
        Assert.Equal("TCP Receive Error! 未与服务器建立连接", rec.Text(1));
        Assert.False(client.isConnected());
    }

    [Fact]
    public void Server_close_gives_one_disconnect_and_nothing_after()
    {
        var server = h.Server(GameServerMode.CloseAfter);
        var (client, rec) = h.Connected(server);
        client.Send("bye"u8);
        Assert.True(h.Until(() => rec.Count(TcpEvent.Disconnect) > 0));
        // The socket still calls itself connected after the server's close; the client does not.
        Assert.False(client.isConnected());
        Assert.False(client.IsConnected());
        // This leaves time for a second Disconnect or a late exception to turn up, which the exact
        // list of codes below would catch.
        h.Settle(0.3);
        Assert.Equal([(int)TcpEvent.ReceiveMessage, (int)TcpEvent.Disconnect], rec.Codes);
    }

    [Fact]
    public void Reset_by_the_server_gives_an_exception_event_with_its_text()
    {
        var server = h.Server(GameServerMode.Reset);
        var (client, rec) = h.Connected(server);
        client.Send("hello"u8);
        Assert.True(h.Until(() => rec.Events.Count > 0));
        h.Settle(0.1);
        // Linux reports the reset to the pending read; the event carries the socket's own text.
        Assert.Equal((int)TcpEvent.Exception, rec.Events[^1].code);
        Assert.NotEmpty(rec.Text(rec.Events.Count - 1));
        // A send on the broken connection does not throw; it comes back as a SendFail event.
        client.Send("more"u8);
        h.Settle(0.1);
        Assert.Equal((int)TcpEvent.SendFail, rec.Events[^1].code);
    }

    [Fact]
    public void Send_refusals_report_their_texts()
    {
        var (client, rec) = h.Client();
        client.Send("early"u8);
        // An empty payload only writes a log line and raises no event, so the single SendFail
        // belongs to the early send.
        client.Send(ReadOnlySpan<byte>.Empty);
        h.Loop.Frame();
        Assert.Equal([(int)TcpEvent.SendFail], rec.Codes);
        Assert.Equal("TCP Send Error! 没有连接到服务器", rec.Text(0));
        Assert.Contains(h.Logs, l => l.text == "TCP Send Error ! data = null");
    }

    [Fact]
    public void Oversized_payload_is_refused_and_the_stream_stays_in_step()
    {
        var server = h.Server();
        var (client, rec) = h.Connected(server);
        // 65536 is one more than the length field holds, and the 65538 in the text is that payload
        // plus two header bytes. Nothing of it goes on the wire, so "after" is the first frame the
        // server reads.
        client.Send(new byte[65536]);
        client.Send("after"u8);
        Assert.True(h.Until(() => rec.Events.Count == 2));
        Assert.Equal((int)TcpEvent.SendFail, rec.Events[0].code);
        Assert.Equal("参数错误，无法生成数据包: data -1 length 65538", rec.Text(0));
        Assert.Equal("after"u8.ToArray(), rec.Events[1].data);
        Assert.Single(server.Received);
    }

    [Fact]
    public void Callback_error_on_one_event_does_not_stop_the_next()
    {
        var server = h.Server(GameServerMode.Multi);
        var (client, rec) = h.Connected(server);
        int calls = 0;
        // calls++ makes only the first of the three events throw. The recorder still counts that
        // event, so reaching 3 shows that the other two were delivered after the error.
        rec.OnEvent = (_, _) => { if (calls++ == 0) throw new InvalidOperationException("script failed here"); };
        client.Send("abc"u8);
        Assert.True(h.Until(() => rec.Events.Count == 3));
        Assert.Contains(h.Logs, l => l.text.Contains("script failed here") && l.type == LogType.Error);
    }

    [Fact]
    public void Events_queued_before_a_callback_is_set_arrive_in_order()
    {
        var server = h.Server();
        // With no callback the events stay in recvQueue: first ConnectSuccess, then one per echoed
        // message, which gives the counts 1 and 3 awaited below.
        var (client, _) = h.Client(withCallback: false);
        Assert.Null(client.Connect("127.0.0.1", server.Port));
        Assert.True(h.Until(() => client.recvQueue.Count == 1 && client.isConnected()));
        client.Send("one"u8);
        client.Send("two"u8);
        Assert.True(h.Until(() => client.recvQueue.Count == 3));
        var rec = new Recorder();
        client.SetCallback(rec);
        // A frame delivers within its time budget, which a busy machine may spend on the first event.
        Assert.True(h.Until(() => rec.Codes.Length == 3));
        Assert.Equal([(int)TcpEvent.ConnectSuccess, 255, 255], rec.Codes);
        Assert.Equal(["one"u8.ToArray(), "two"u8.ToArray()], rec.Payloads);
    }

    [Fact]
    public void Nothing_is_delivered_after_release_and_the_queue_is_emptied()
    {
        var server = h.Server(GameServerMode.Multi);
        var (client, rec) = h.Connected(server);
        // Multi mode sends three copies, so more may be waiting or on their way when the first
        // callback releases the client. They must be dropped.
        rec.OnEvent = (_, _) => client.Release(); // released inside the first callback
        client.Send("x"u8);
        Assert.True(h.Until(() => rec.Events.Count > 0));
        h.Settle(0.2);
        Assert.Single(rec.Events);
        Assert.Equal(1, rec.Disposals); // the manager closed it
        Assert.Equal(0, client.recvQueue.Count);
        Assert.Equal(0, client.QueuedBytes);
        Assert.DoesNotContain(client, NetworkManager.Instance!.tcpList);
        Assert.NotNull(client.Connect("127.0.0.1", server.Port)); // a released client refuses to connect
    }

    [Fact]
    public void Connect_again_after_close_or_while_connected_starts_afresh()
    {
        var server = h.Server();
        var (client, first) = h.Connected(server);
        client.Close();
        Assert.Equal(1, first.Disposals);
        Assert.False(client.isConnected());
        Assert.Null(client.tcpParser);

        var second = new Recorder();
        client.SetCallback(second);
        Assert.Null(client.Connect("127.0.0.1", server.Port));
        Assert.True(h.Until(() => second.Count(TcpEvent.ConnectSuccess) == 1));
        client.Send("again"u8);
        Assert.True(h.Until(() => second.Payloads.Count == 1));

        // A second Connect on a live connection replaces it and keeps the callback; the old one reports nothing.
        Assert.Null(client.Connect("127.0.0.1", server.Port));
        Assert.True(h.Until(() => second.Count(TcpEvent.ConnectSuccess) == 2));
        client.Send("third"u8);
        Assert.True(h.Until(() => second.Payloads.Count == 2));
        h.Settle(0.1);
        // 1 is ConnectSuccess and 255 a received message. No Disconnect stands between the two
        // rounds, so replacing a live connection is silent.
        Assert.Equal([1, 255, 1, 255], second.Codes);
        Assert.Equal(3, server.Accepted);
    }

    [Fact]
    public void Flood_without_delivery_stays_bounded_and_all_arrives_later()
    {
        TcpSettings.MaxQueuedReceiveBytes = 64 * 1024;
        // 5000 frames of 100 bytes are 500,000 payload bytes, over seven times the limit of
        // 65,536, so reading must pause and later go on again for all to arrive.
        var server = h.Server(GameServerMode.Flood, o => o.FloodFrames = 5000);
        var (client, rec) = h.Connected(server);
        client.SetCallback((ITcpScriptCallback?)null);
        client.Send(Payload(100, 9));
        Assert.True(h.Until(() => client.QueuedBytes >= 64 * 1024));
        h.Settle(0.3);
        // A read that starts below the limit is still queued in full, so the queue may pass the
        // limit by up to one buffer of bytes.
        Assert.InRange(client.QueuedBytes, 64 * 1024, 64 * 1024 + TcpClient.BUFFER_SIZE);

        var rec2 = new Recorder();
        client.SetCallback(rec2);
        Assert.True(h.Until(() => rec2.Payloads.Count == 5000, 30));
        Assert.All(rec2.Payloads, p => Assert.Equal(Payload(100, 9), p));
    }

    [Fact]
    public void A_flood_of_one_byte_frames_is_held_and_delivered_in_bounded_portions()
    {
        TcpSettings.MaxDeliveredPerUpdate = 500;
        TcpSettings.MaxQueuedReceiveFrames = 4000;
        var server = h.Server(GameServerMode.ByteFlood, o => o.FloodSeconds = 30);
        var (client, rec) = h.Connected(server);
        client.Send("go"u8);
        Assert.True(h.Until(() => client.QueuedEvents >= 4000), "the flood did not fill the queue");
        // A read's worth of frames may come on top of the limit before reading pauses; bytes alone would allow millions.
        const int oneRead = TcpClient.BUFFER_SIZE / 3 + 1;
        int most = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            int before = rec.Events.Count;
            h.Loop.Frame();
            most = Math.Max(most, rec.Events.Count - before);
            // oneRead divides by 3 because a one-byte payload takes 3 bytes on the wire with its
            // two-byte length; the extra 1 covers a frame begun in an earlier read.
            Assert.InRange(client.QueuedEvents, 0, 4000 + oneRead);
            Thread.Sleep(2);
        }
        Assert.Equal(500, most);
        Assert.All(rec.Payloads, p => Assert.Equal([GameServerOptions.ByteFloodPayload], p));

        // However slow the callback, every frame delivers at least one event and the time budget bounds the rest.
        TcpSettings.DeliveryBudgetMilliseconds = 1;
        // Each callback now sleeps 2 ms against a budget of 1 ms, so the first event uses it up
        // and the frame delivers 1 event instead of up to 500.
        rec.OnEvent = (_, _) => Thread.Sleep(2);
        int start = rec.Events.Count;
        h.Loop.Frame();
        Assert.Equal(start + 1, rec.Events.Count);
        client.Release();
    }

    /// <summary>
    /// Each row gives the resolver's answer in order, whether the server listens on IPv6, and the
    /// family the client's socket must have. In the last row the second address has no say in the
    /// family.
    /// </summary>
    public static TheoryData<string, bool, AddressFamily> Families => new()
    {
        { "::1 127.0.0.1", true, AddressFamily.InterNetworkV6 },
        { "::1 127.0.0.1", false, AddressFamily.InterNetworkV6 }, // dual-mode socket falls through to IPv4
        { "127.0.0.1 ::1", false, AddressFamily.InterNetwork },
    };

    [Theory, MemberData(nameof(Families))]
    public void First_resolved_address_decides_the_socket_family(string answer, bool serverOnIPv6, AddressFamily family)
    {
        // An answer starting with ::1 needs IPv6 even when the server listens on IPv4, because the
        // client opens an IPv6 socket for it. Only the last row runs on a machine without IPv6.
        bool needsIPv6 = answer.StartsWith("::1") || serverOnIPv6;
        Assert.SkipWhen(needsIPv6 && !NetHarness.HasIPv6Loopback(), "no IPv6 loopback on this machine");
        var server = h.Server(tweak: o => o.IPv6 = serverOnIPv6);
        HostResolver.Current = new FuncHostResolver(_ => answer.Split(' ').Select(IPAddress.Parse).ToArray());
        var (client, rec) = h.Client();
        Assert.Null(client.Connect("game.test", server.Port));
        Assert.True(h.Until(() => rec.Events.Count > 0));
        Assert.Equal((int)TcpEvent.ConnectSuccess, rec.Events[0].code);
        Assert.Equal(family, client.socket!.AddressFamily);
    }

    [Fact]
    public void Close_while_frames_stream_in_is_safe()
    {
        var server = h.Server(GameServerMode.Flood, o => o.FloodFrames = 3000);
        // All rounds share one server, and many of the 3000 frames can still be on their way when
        // Close is called. Release after Close must be accepted too, and the extra frame gives
        // anything left over a chance to log an exception.
        for (int i = 0; i < 10; i++)
        {
            var (client, rec) = h.Connected(server);
            client.Send(Payload(50, i));
            Assert.True(h.Until(() => rec.Payloads.Count > 0));
            client.Close();
            client.Release();
            h.Loop.Frame();
        }
        h.Settle(0.1);
        Assert.DoesNotContain(h.Logs, l => l.type == LogType.Exception);
    }
}
