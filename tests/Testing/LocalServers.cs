using System.Net;
using System.Net.Sockets;
using DevServers.Account;
using DevServers.Cdn;
using DevServers.Game;
using DevServers.Pay;
using DevServers.ShortUrl;
using DevServers.Sso;
using DevServers.Web;
using DevServers.Storage;

namespace Testing;

/// <summary>Local game servers and CDNs on loopback ports chosen at run time, stopped on disposal.</summary>
public sealed class LocalServers : IDisposable
{
    readonly List<IDisposable> started = new();

    /// <summary>The servers answer on thread-pool threads of the test process, where tests that run in parallel block
    /// threads waiting for client processes: the pool keeps enough threads ready that the servers answer at once.</summary>
    public LocalServers()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        if (workers < MinPoolThreads || io < MinPoolThreads)
            ThreadPool.SetMinThreads(Math.Max(workers, MinPoolThreads), Math.Max(io, MinPoolThreads));
    }

    const int MinPoolThreads = 64;

    /// <summary>A game TCP server in a mode, started on a free loopback port.</summary>
    public GameServer Game(GameServerMode mode = GameServerMode.Echo, Action<GameServerOptions>? tweak = null)
    {
        var options = new GameServerOptions { Mode = mode };
        tweak?.Invoke(options);
        return Started(new GameServer(options), s => s.Start(0));
    }

    /// <summary>A CDN serving a folder, started on a free loopback port.</summary>
    public CdnServer Cdn(string folder) => Started(new CdnServer(folder), s => s.Start(0));

    /// <summary>A single sign-on server, started on a free loopback port.</summary>
    public SsoServer Sso(SsoOptions? options = null) => Started(new SsoServer(options), s => s.Start(0));

    /// <summary>The publisher's account server, started on a free loopback port.</summary>
    public AccountServer Account(AccountOptions? options = null) => Started(new AccountServer(options), s => s.Start(0));

    /// <summary>The QQ open platform's authorization page, started on a free loopback port; hand it to the account
    /// server through <see cref="AccountOptions.Qq"/>.</summary>
    public QqOpenPlatform Qq() => Started(new QqOpenPlatform(), s => s.Start(0));

    /// <summary>A web server of pages (the sample's and those a test puts), started on a free loopback port.</summary>
    public WebPageServer Web() => Started(new WebPageServer(), s => s.Start(0));

    /// <summary>A pay server (with the publisher's order path), started on a free loopback port.</summary>
    public PayServer Pay() => Started(new PayServer(), s => s.Start(0));

    /// <summary>A cloud storage service, started on a free loopback port.</summary>
    public StorageServer Storage(StorageOptions? options = null) => Started(new StorageServer(options), s => s.Start(0));

    /// <summary>A URL-shortening service, started on a free loopback port.</summary>
    public ShortUrlServer ShortUrl() => Started(new ShortUrlServer(), s => s.Start(0));

    /// <summary>Starts a server and keeps it to be stopped on disposal.</summary>
    T Started<T>(T server, Func<T, int> start) where T : IDisposable
    {
        start(server);
        lock (started) started.Add(server);
        return server;
    }

    /// <summary>A loopback port nothing listens on.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static bool HasIPv6Loopback()
    {
        if (!Socket.OSSupportsIPv6) return false;
        try
        {
            using var s = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
            s.Bind(new IPEndPoint(IPAddress.IPv6Loopback, 0));
            return true;
        }
        catch (SocketException) { return false; }
    }

    public void Dispose()
    {
        lock (started)
        {
            for (int i = started.Count - 1; i >= 0; i--) started[i].Dispose();
            started.Clear();
        }
    }
}
