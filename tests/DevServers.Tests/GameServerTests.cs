/*
 * Exercises a game dev server over real loopback sockets, together with the frame scrambling it
 * speaks and the command line that starts it. Worked cases pin the scrambling first; the socket
 * tests then use the same scrambler to build requests and expected answers. A typical test starts
 * a server, connects to the port it got, sends length-prefixed frames and compares the reply.
 * In-process servers work concurrently with the test, so a test waits for an answer, a close or a
 * counter before it trusts their records. Receive timeouts turn a missing answer into a failure
 * instead of a hang.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using DevServers.Game;

namespace DevServers.Tests;

/// <summary>
/// The hex key reads from its last byte to its first: the final pair, 11, is key byte 0. Since each
/// key byte has a distinct value, a failing position shows which one was applied.
/// </summary>
public sealed class FrameScramblerTests
{
    // Key byte i is 0x11 * (i + 1); the mask is the server's default.
    static readonly FrameScrambler Scrambler = new("8877665544332211", 0xA5);

    /// <summary>
    /// The key repeats after eight bytes, so position 9 uses index 1 and gives 0x22.
    /// </summary>
    static byte KeyByte(int c) => (byte)(0x11 * (c % 8 + 1));

    /// <summary>
    /// Each row holds a payload length, the positions left as they are and the positions XORed with
    /// the mask; a position in neither list takes its key byte. Lengths 10 and 20 pass through
    /// whole, while length 14 keeps 0, 5 and 10, masks 2 and keys the other ten.
    /// </summary>
    public static TheoryData<int, int[], int[]> WorkedCases => new()
    {
        { 1, [0], [] },
        { 3, [0], [] },
        { 7, [0], [] },
        { 10, Enumerable.Range(0, 10).ToArray(), [] },
        { 20, Enumerable.Range(0, 20).ToArray(), [] },
        { 14, [0, 5, 10], [2] },
        { 21, Enumerable.Range(0, 11).Select(i => 2 * i).ToArray(), [1] },
    };

    [Theory, MemberData(nameof(WorkedCases))]
    public void Scrambling_follows_the_worked_cases(int n, int[] unchanged, int[] masked)
    {
        // The payload is all zeros, and XOR with zero yields the other operand, so the output
        // shows directly what was applied at each position.
        var bytes = new byte[n];
        Scrambler.Apply(bytes);
        for (int c = 0; c < n; c++)
        {
            // For n=14 this gives 0 at c=10, 0xA5 at c=2 and KeyByte(3) = 0x44 at c=3.
            byte expected = unchanged.Contains(c) ? (byte)0 : masked.Contains(c) ? (byte)0xA5 : KeyByte(c);
            Assert.True(expected == bytes[c], $"n={n} c={c}: expected {expected:X2}, got {bytes[c]:X2}");
        }
    }

    [Fact]
    public void Frame_of_abc_and_round_trip()
    {
        // The two length bytes come first, high byte first, and stay unscrambled. A payload of
        // three keeps position 0 and XORs positions 1 and 2 with 0x22 and 0x33, as in the worked
        // case for n=3.
        Assert.Equal(new byte[] { 0, 3, (byte)'a', (byte)('b' ^ 0x22), (byte)('c' ^ 0x33) }, Scrambler.Frame("abc"u8));
        // The fixed seed repeats the same lengths (1 to 4999) and contents on each run, so a
        // failure can be reproduced.
        var rng = new Random(1);
        for (int i = 0; i < 100; i++)
        {
            var p = new byte[rng.Next(1, 5000)];
            rng.NextBytes(p);
            var copy = p.ToArray();
            // Scrambling is an XOR that depends only on length and position, so a second pass
            // undoes the first. The tests rely on this when they decode answers with the same
            // Apply.
            Scrambler.Apply(copy);
            Scrambler.Apply(copy);
            Assert.Equal(p, copy);
        }
        Assert.Equal(new byte[] { 0, 3, 1, 2, 3 }, new FrameScrambler("", 0xA5).Frame([1, 2, 3]));
    }
}

public sealed class GameServerTests : IDisposable
{
    /// <summary>
    /// Key and mask have to equal the server's defaults, because no test here hands the server a
    /// key. If they drift apart, the decoded Received frames and login answers stop matching.
    /// </summary>
    static readonly FrameScrambler Scrambler = new("5C2D9B04F7E1A68B", 0xA5);
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);
    /// <summary>
    /// xUnit builds a new instance for each test case, so this list holds one case's resources.
    /// They are disposed in the order added, the server before its client socket.
    /// </summary>
    readonly List<IDisposable> owned = new();

    public void Dispose()
    {
        foreach (var d in owned) d.Dispose();
    }

    /// <summary>
    /// Starts a server on a port the system picks (0 asks for a free one) and returns a client
    /// connected to it. Server and socket enter the owned list before Start and Connect, so a
    /// failure in either still gets them disposed.
    /// </summary>
    Socket Connect(GameServerOptions options)
    {
        var server = new GameServer(options);
        owned.Add(server);
        int port = server.Start(0);
        Assert.NotEqual(0, port);
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 5000, NoDelay = true };
        owned.Add(s);
        s.Connect(IPAddress.Loopback, port);
        return s;
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes, or fewer when the peer closes; bounded by the socket's timeout.</summary>
    static byte[] Read(Socket s, int count)
    {
        var buf = new byte[count];
        int got = 0;
        while (got < count)
        {
            // TCP keeps no frame boundaries: one call may return part of a frame or several at
            // once, hence the loop. The timeout covers each call separately; silence throws a
            // SocketException, and only a close gives a short array.
            int n = s.Receive(buf, got, count - got, SocketFlags.None);
            if (n == 0) break;
            got += n;
        }
        return buf[..got];
    }

    static byte[] Repeat(byte[] b, int times) => Enumerable.Repeat(b, times).SelectMany(x => x).ToArray();

    [Theory]
    [InlineData(GameServerMode.Echo)]
    [InlineData(GameServerMode.Multi)]
    [InlineData(GameServerMode.Split)]
    [InlineData(GameServerMode.Zero)]
    public void Answers_carry_the_scrambled_echo(GameServerMode mode)
    {
        var s = Connect(new GameServerOptions { Mode = mode, Copies = 3, SplitDelayMs = 1 });
        var frame = Scrambler.Frame("payload of 21 bytes.."u8);
        s.Send(frame);
        // The 21-byte payload makes a 23-byte frame, so Multi expects 69 bytes and Zero expects
        // 25, starting with the two length bytes of an empty frame. Split expects the plain echo,
        // since Read joins the pieces again.
        byte[] expected = mode switch
        {
            GameServerMode.Multi => Repeat(frame, 3),
            GameServerMode.Zero => [0, 0, .. frame],
            _ => frame,
        };
        Assert.Equal(expected, Read(s, expected.Length));
    }

    [Fact]
    public void Server_unscrambles_what_it_receives()
    {
        var server = new GameServer();
        owned.Add(server);
        server.Start();
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 5000 };
        s.Connect(IPAddress.Loopback, server.Port);
        // Both frames go out in one write, so the server has to find the border between them from
        // the length prefixes.
        s.Send([.. Scrambler.Frame("one"u8), .. Scrambler.Frame("second frame"u8)]);
        // Waits for both echoes, 2+3 and 2+12 bytes, so that the server has handled both frames
        // before Received is looked at.
        Read(s, 5 + 14);
        Assert.Equal(["one"u8.ToArray(), "second frame"u8.ToArray()], server.Received.ToArray());
    }

    [Fact]
    public void Close_after_n_frames_then_end_of_stream()
    {
        var s = Connect(new GameServerOptions { Mode = GameServerMode.CloseAfter, CloseAfter = 2 });
        var frame = Scrambler.Frame("hi"u8);
        s.Send(frame);
        Assert.Equal(frame, Read(s, frame.Length));
        s.Send(frame);
        Assert.Equal(frame, Read(s, frame.Length));
        // An empty result means an orderly end of stream; a reset or a connection left open would
        // throw here instead.
        Assert.Empty(Read(s, 1));
    }

    [Fact]
    public void Reset_mode_resets_the_connection()
    {
        var s = Connect(new GameServerOptions { Mode = GameServerMode.Reset });
        s.Send(Scrambler.Frame("x"u8));
        var e = Assert.Throws<SocketException>(() => Read(s, 1));
        Assert.Equal(SocketError.ConnectionReset, e.SocketErrorCode);
    }

    [Fact]
    public void Stall_mode_never_answers()
    {
        var s = Connect(new GameServerOptions { Mode = GameServerMode.Stall });
        s.Send(Scrambler.Frame("anyone?"u8));
        // Silence is the expected result, so the wait is cut from five seconds to 200 ms to keep
        // the test short.
        s.ReceiveTimeout = 200;
        var e = Assert.Throws<SocketException>(() => Read(s, 1));
        Assert.Equal(SocketError.TimedOut, e.SocketErrorCode);
    }

    [Fact]
    public void Flood_sends_exactly_the_bounded_number_of_frames()
    {
        var s = Connect(new GameServerOptions { Mode = GameServerMode.Flood, FloodFrames = 2500 });
        var frame = Scrambler.Frame("flood!"u8);
        s.Send(frame);
        // One request sets off the whole flood: 2500 frames of 8 bytes, 20,000 bytes in all.
        Assert.Equal(Repeat(frame, 2500), Read(s, frame.Length * 2500));
        s.Send(frame); // afterwards it echoes
        Assert.Equal(frame, Read(s, frame.Length));
    }

    [Fact]
    public void Byte_flood_sends_frames_of_one_byte_until_its_time_is_up_then_echoes()
    {
        var s = Connect(new GameServerOptions { Mode = GameServerMode.ByteFlood, FloodSeconds = 0.5 });
        var frame = Scrambler.Frame("go"u8);
        s.Send(frame);
        // A one-byte payload has only position 0, which scrambling leaves alone, so the frame is
        // the length 0, 1 and the plain byte.
        var one = Scrambler.Frame([GameServerOptions.ByteFloodPayload]);
        Assert.Equal([0, 1, GameServerOptions.ByteFloodPayload], one);
        Assert.Equal(Repeat(one, 1000), Read(s, one.Length * 1000));
        // Past its time the flood stops at a whole write; the echo of the next frame follows it.
        Thread.Sleep(700);
        s.Send(frame);
        var rest = new List<byte>();
        var buffer = new byte[64 * 1024];
        // The leftover flood has no known length, so bytes are gathered until the tail equals the
        // echo. The check runs after each receive because the echo may arrive split or joined to
        // flood frames.
        while (rest.Count < frame.Length || !rest[^frame.Length..].SequenceEqual(frame))
        {
            int n = s.Receive(buffer);
            // Zero means the server closed the connection; without this check the loop would spin
            // forever.
            Assert.NotEqual(0, n);
            rest.AddRange(buffer.AsSpan(0, n));
        }
        // The first 3000 bytes read were whole 3-byte frames, so what precedes the echo must also
        // divide by 3. A remainder would mean the flood was cut inside a frame.
        Assert.Equal(0, (rest.Count - frame.Length) % one.Length);
    }

    [Fact]
    public void Stop_closes_connections_and_frees_the_port()
    {
        var server = new GameServer();
        int port = server.Start();
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 5000 };
        s.Connect(IPAddress.Loopback, port);
        // The client's Connect can return before the server has accepted the connection. Waiting
        // for the counter makes sure Dispose has a live connection to close.
        Assert.True(SpinWait.SpinUntil(() => server.Accepted == 1, Timeout));
        server.Dispose();
        // An orderly end or a reset, as the close races the connection's own teardown; never data or a timeout.
        try { Assert.Empty(Read(s, 1)); }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset) { }
        // Binding a second server to the same port number succeeds only if the first one has let
        // go of its listener.
        using var again = new GameServer();
        Assert.Equal(port, again.Start(port));
    }

    /// <summary>
    /// A valid line gives options and no error, an invalid one an error and no options. The refused
    /// cases include a mode given as a number, a port above 65535, an option without its value and
    /// login answers that are not a JSON array.
    /// </summary>
    [Theory]
    [InlineData("--port 0 --mode echo", true)]
    [InlineData("--mode closeafter --close-after 3 --key \"\" --mask 0x11", true)]
    [InlineData("--mode flood --flood 10 --ipv6", true)]
    [InlineData("--mode byteflood --flood-seconds 2.5", true)]
    [InlineData("--mode byteflood --flood-seconds -1", false)]
    [InlineData("--mode nonsense", false)]
    [InlineData("--mode 3", false)]
    [InlineData("--port 70000", false)]
    [InlineData("--key xyz", false)]
    [InlineData("--port", false)]
    [InlineData("--bogus 1", false)]
    [InlineData("--login-answers [\"$login\",\"{}\"]", true)]
    [InlineData("--login-answers {}", false)]
    public void Command_line_options(string line, bool valid)
    {
        // No shell is involved, so a bare pair of quotes is turned into the empty argument a shell
        // would pass. The split is on single spaces, which is why no value in the cases contains
        // one.
        var args = line.Split(' ').Select(a => a == "\"\"" ? "" : a).ToArray();
        var (options, _, error) = GameCommand.Parse(args);
        Assert.Equal(valid, options != null);
        Assert.Equal(valid, error == null);
    }

    [Fact]
    public async Task Command_line_server_prints_its_port_and_echoes()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "DevServers.dll");
        var psi = new ProcessStartInfo("dotnet", [dll, "game", "--port", "0", "--mode", "echo"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(psi)!;
        try
        {
            // ReadLine blocks without a timeout, so it runs on a pool thread and the wait is
            // limited to 20 seconds. If the output ends before a port line appears, the result is
            // 0 and the range check fails.
            var reading = Task.Run(() =>
            {
                string? line;
                while ((line = process.StandardOutput.ReadLine()) != null)
                    if (line.StartsWith("port ")) return int.Parse(line[5..]);
                return 0;
            });
            int port = await reading.WaitAsync(TimeSpan.FromSeconds(20));
            Assert.InRange(port, 1, 65535);
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 5000 };
            s.Connect(IPAddress.Loopback, port);
            var frame = Scrambler.Frame("from the command line"u8);
            s.Send(frame);
            Assert.Equal(frame, Read(s, frame.Length));
        }
        finally
        {
            // Nothing in the test asks the server to exit, so it is killed even after a failure.
            // That also ends its output, which releases a reader still blocked in ReadLine.
            process.Kill();
            process.WaitForExit(5000);
        }
    }

    /// <summary>
    /// Reads one frame and returns its payload as text. The length is big-endian: 0x01 0x2C is 256
    /// + 44 = 300 bytes.
    /// </summary>
    static string Text(Socket s)
    {
        var head = Read(s, 2);
        var body = Read(s, (head[0] << 8) | head[1]);
        Scrambler.Apply(body);
        return System.Text.Encoding.UTF8.GetString(body);
    }

    /// <summary>
    /// Refused logins are recorded too, with a null token, and a missing sessionId is recorded as
    /// an empty string. In the last row the raw string carries a JSON escape, which the server
    /// decodes to the control character expected in the second argument.
    /// </summary>
    [Theory]
    [InlineData("""{"cmd":"login","sessionId":"sim+session/7f3a"}""", "sim+session/7f3a", true)]
    [InlineData("""{"cmd":"login","sessionId":""}""", "", false)]
    [InlineData("""{"cmd":"login"}""", "", false)]
    [InlineData("""{"cmd":"login","sessionId":"a\u0001b"}""", "a\u0001b", false)]
    public void A_login_frame_is_answered_with_a_token_or_refused(string request, string sessionId, bool accepted)
    {
        var server = new GameServer();
        owned.Add(server);
        server.Start();
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 5000 };
        s.Connect(IPAddress.Loopback, server.Port);
        s.Send(Scrambler.Frame(System.Text.Encoding.UTF8.GetBytes(request)));
        using var answer = System.Text.Json.JsonDocument.Parse(Text(s));
        var login = Assert.Single(server.Logins);
        Assert.Equal(sessionId, login.SessionId);
        Assert.Equal(accepted ? 0 : 1, answer.RootElement.GetProperty("code").GetInt32());
        if (accepted) Assert.Equal(login.Token, answer.RootElement.GetProperty("token").GetString());
        else Assert.Equal(("用户账号错误", (string?)null), (answer.RootElement.GetProperty("msg").GetString(), login.Token));
        // Anything else is still echoed.
        s.Send(Scrambler.Frame("{not json"u8));
        Assert.Equal("{not json", Text(s));
    }

    /// <summary>
    /// A single login draws all the scripted answers, one after another. Each own-answer entry
    /// makes a separate login record with its own token, so the two tokens must match Logins in
    /// order.
    /// </summary>
    [Fact]
    public void Scripted_login_answers_come_in_order_with_the_servers_own_in_its_place()
    {
        var server = new GameServer(new GameServerOptions { LoginAnswers = ["garbage", GameServerOptions.OwnLoginAnswer, GameServerOptions.OwnLoginAnswer] });
        owned.Add(server);
        server.Start();
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 5000 };
        s.Connect(IPAddress.Loopback, server.Port);
        s.Send(Scrambler.Frame("""{"cmd":"login","sessionId":"s"}"""u8));
        Assert.Equal("garbage", Text(s));
        string[] tokens = [Token(Text(s)), Token(Text(s))];
        Assert.Equal(server.Logins.Select(l => l.Token!).ToArray(), tokens);
        s.Send(Scrambler.Frame("after"u8));
        Assert.Equal("after", Text(s));

        static string Token(string answer)
        {
            using var d = System.Text.Json.JsonDocument.Parse(answer);
            return d.RootElement.GetProperty("token").GetString()!;
        }
    }

    /// <summary>
    /// The server draws the number of frames it still echoes from a Random seeded with DropSeed, so
    /// the test predicts it with a second generator of the same seed.
    /// </summary>
    [Fact]
    public void With_a_drop_seed_each_connection_ends_a_seeded_count_of_frames_after_its_login()
    {
        var server = new GameServer(new GameServerOptions { DropSeed = 7 });
        owned.Add(server);
        server.Start();
        var expected = new Random(7);
        // Connections run one after another because the draws are matched by order; overlapping
        // them could pair a count with the wrong connection.
        for (int connection = 0; connection < 3; connection++)
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 5000 };
            s.Connect(IPAddress.Loopback, server.Port);
            s.Send(Scrambler.Frame("""{"cmd":"login","sessionId":"s"}"""u8));
            // The login answer is taken off the stream first, so that it is not counted as an
            // echo.
            Text(s);
            int echoes = 0;
            var ping = Scrambler.Frame("ping"u8);
            while (true)
            {
                s.Send(ping);
                if (Read(s, ping.Length).Length == 0) break;
                echoes++;
                Assert.True(echoes < 10, "the connection was never dropped");
            }
            // Next(1, 4) yields 1 to 3. With a draw of 2, two pings come back and the third meets
            // the end of the stream.
            Assert.Equal(expected.Next(1, 4), echoes);
        }
        Assert.Equal(3, server.Dropped);
    }
}

public sealed class GameServerQueueTests : IDisposable
{
    static readonly FrameScrambler Scrambler = new("5C2D9B04F7E1A68B", 0xA5);
    /// <summary>
    /// Stays null in the option cases, which don't call Start; Dispose allows for that.
    /// </summary>
    GameServer server = null!;
    readonly Socket s = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 5000 };

    /// <summary>A server that puts each login behind three places, one place a step; the test's socket connected to it.</summary>
    void Start(int stepMs)
    {
        server = new(new GameServerOptions { Queue = 3, QueueStepMs = stepMs, EnterSeconds = 7, Name = "本地一区" });
        server.Start();
        s.Connect(IPAddress.Loopback, server.Port);
    }

    public void Dispose()
    {
        s.Dispose();
        server?.Dispose();
    }

    void Send(string json) => s.Send(Scrambler.Frame(System.Text.Encoding.UTF8.GetBytes(json)));

    /// <summary>
    /// Reads one whole frame and parses it as JSON. Clone gives an element that stands apart from
    /// the parsed document.
    /// </summary>
    System.Text.Json.JsonElement Next()
    {
        var head = new byte[2];
        for (int got = 0; got < 2;) got += s.Receive(head, got, 2 - got, SocketFlags.None);
        var body = new byte[(head[0] << 8) | head[1]];
        for (int got = 0; got < body.Length;) got += s.Receive(body, got, body.Length - got, SocketFlags.None);
        Scrambler.Apply(body);
        return System.Text.Json.JsonDocument.Parse(body).RootElement.Clone();
    }

    /// <summary>
    /// Filled by Next(cmd) as queue answers arrive: places collects position and waitTime in order,
    /// and turn stays null until an answer with a "turn" member comes.
    /// </summary>
    readonly List<(int, long)> places = new();
    System.Text.Json.JsonElement? turn;

    /// <summary>The next answer of a kind, the queue's answers that come meanwhile noted as they arrive.</summary>
    System.Text.Json.JsonElement Next(string cmd)
    {
        while (true)
        {
            var m = Next();
            // Queue answers are kept out of this early return so that they are noted below even
            // when asked for. When another kind is wanted they are noted and skipped, and an
            // answer of any third kind fails the assertion.
            if (m.GetProperty("cmd").GetString() == cmd && cmd != "queue") return m;
            Assert.Equal(("queue", "本地一区"), (m.GetProperty("cmd").GetString(), m.GetProperty("server").GetString()));
            if (m.TryGetProperty("turn", out _)) turn = m;
            else places.Add((m.GetProperty("position").GetInt32(), m.GetProperty("waitTime").GetInt64()));
            if (cmd == "queue") return m;
        }
    }

    [Fact]
    public void A_queued_login_hears_its_place_and_wait_as_they_clear_then_its_turn_and_enters()
    {
        Start(stepMs: 40);
        Send("""{"cmd":"login","sessionId":"queued-session"}""");
        while (turn == null) Next("queue");
        // At 40 ms a step the three places take about 120 ms, yet waitTime is expected as 1 and
        // not 0 down to the last place.
        Assert.Equal([(3, 1L), (2, 1L), (1, 1L)], places);
        Assert.Equal(7, turn.Value.GetProperty("time").GetInt32());
        // Reaching the turn is not a login: the record and token appear only after the client
        // sends "enter".
        Assert.Empty(server.Logins);
        Send("""{"cmd":"enter"}""");
        var login = Next("login");
        Assert.Equal(0, login.GetProperty("code").GetInt32());
        Assert.Equal(login.GetProperty("token").GetString(), Assert.Single(server.Logins).Token);
        // Still 1 after entering, so this counts logins that were queued, not those waiting now.
        Assert.Equal(1, server.Queued);
        Send("""{"cmd":"ping"}""");
        Assert.Equal("ping", Next().GetProperty("cmd").GetString());
    }

    [Fact]
    public void Entering_or_logging_in_again_before_the_turn_changes_nothing()
    {
        Start(stepMs: 60_000); // the first place holds for a minute: the turn cannot come while the test asks
        Send("""{"cmd":"login","sessionId":"queued-session"}""");
        Assert.Equal(3, Next("queue").GetProperty("position").GetInt32());
        Send("""{"cmd":"enter"}""");
        // Code 2 marks entering too early, apart from 0 for success and 1 for a refused session.
        Assert.Equal(2, Next("login").GetProperty("code").GetInt32());
        Send("""{"cmd":"login","sessionId":"queued-session"}""");
        Assert.Equal("已在排队中", Next("login").GetProperty("msg").GetString());
        Assert.Empty(server.Logins);
        Assert.Equal(1, server.Queued);
    }

    /// <summary>
    /// The session is checked before queueing: the refusal has the same code 1 as without a queue,
    /// and the counter stays at 0.
    /// </summary>
    [Fact]
    public void A_refused_session_is_refused_at_once_without_a_queue()
    {
        Start(stepMs: 40);
        Send("""{"cmd":"login","sessionId":""}""");
        Assert.Equal(1, Next("login").GetProperty("code").GetInt32());
        Assert.Equal(0, server.Queued);
    }

    /// <summary>
    /// A negative queue length is refused, and so are a step or an enter time of zero.
    /// </summary>
    [Theory]
    [InlineData("--queue 5 --queue-step 200 --enter-time 10 --name 本地", true)]
    [InlineData("--queue -1", false)]
    [InlineData("--queue-step 0", false)]
    [InlineData("--enter-time 0", false)]
    public void Queue_options(string line, bool valid) => Assert.Equal(valid, GameCommand.Parse(line.Split(' ')).options != null);
}
