using System.Net;
using System.Net.Sockets;
using Engine.Core;

namespace Engine.Net;

/// <summary>
/// Name resolution: the one seam through which the HTTP client, the game's TCP connections and the CDN failure
/// report resolve host names. Tests replace <see cref="HostResolver.Current"/> so that they never reach the
/// machine's resolver.
/// </summary>
public interface IHostResolver
{
    /// <summary>The addresses of a host name; fails with <see cref="SocketException"/> when the name is unknown. It may
    /// block: callers reach it through <see cref="HostResolver.ResolveAsync"/>, which never runs it on their thread.</summary>
    Task<IPAddress[]> ResolveAsync(string host, CancellationToken token);
}

/// <summary>The machine's resolver.</summary>
public sealed class SystemHostResolver : IHostResolver
{
    public Task<IPAddress[]> ResolveAsync(string host, CancellationToken token) => Dns.GetHostAddressesAsync(host, token);
}

/// <summary>A fixed table of names; anything else is unknown. Literal addresses resolve to themselves.</summary>
public sealed class TableHostResolver : IHostResolver
{
    readonly Dictionary<string, IPAddress[]> table = new(StringComparer.OrdinalIgnoreCase);

    public TableHostResolver Add(string host, params IPAddress[] addresses)
    {
        lock (table) table[host] = addresses;
        return this;
    }

    public void Remove(string host)
    {
        lock (table) table.Remove(host);
    }

    /// <summary>How many times each name was asked for (literal addresses not counted).</summary>
    public Dictionary<string, int> Lookups { get; } = new(StringComparer.OrdinalIgnoreCase);

    public Task<IPAddress[]> ResolveAsync(string host, CancellationToken token)
    {
        if (IPAddress.TryParse(host.Trim('[', ']'), out var literal)) return Task.FromResult<IPAddress[]>([literal]);
        lock (table)
        {
            Lookups[host] = Lookups.GetValueOrDefault(host) + 1;
            if (table.TryGetValue(host, out var found)) return Task.FromResult(found);
        }
        return Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound));
    }
}

public static class HostResolver
{
    /// <summary>How long a lookup may take before it fails as timed out, unless the caller says otherwise.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The resolver of the run: the machine's unless the run set another (set it before requests start).</summary>
    public static IHostResolver Current
    {
        get => EngineRun.Current.Net.Resolver;
        set => EngineRun.Current.Net.Resolver = value;
    }

    /// <summary>
    /// Resolves a host name on a worker thread, never on the caller's, within <paramref name="timeout"/>. A literal
    /// address resolves to itself at once. Fails with <see cref="SocketException"/>: the name is unknown, or
    /// <see cref="SocketError.TimedOut"/> when the lookup took too long; with <see cref="OperationCanceledException"/>
    /// when <paramref name="token"/> is cancelled.
    /// </summary>
    public static Task<IPAddress[]> ResolveAsync(string host, TimeSpan timeout, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (IPAddress.TryParse(host.Trim('[', ']'), out var literal)) return Task.FromResult<IPAddress[]>([literal]);
        return ResolveWith(Current, host, timeout, token);
    }

    /// <summary>As <see cref="ResolveAsync"/>, through a given resolver (one a run handed over).</summary>
    internal static Task<IPAddress[]> ResolveWith(IHostResolver resolver, string host, TimeSpan timeout, CancellationToken token)
    {
        if (IPAddress.TryParse(host.Trim('[', ']'), out var literal)) return Task.FromResult<IPAddress[]>([literal]);
        return Task.Run(async () =>
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
            limit.CancelAfter(timeout);
            try { return await resolver.ResolveAsync(host, limit.Token).WaitAsync(limit.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                throw new SocketException((int)SocketError.TimedOut);
            }
        }, CancellationToken.None);
    }
}
