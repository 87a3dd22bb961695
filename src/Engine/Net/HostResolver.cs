using System.Net;
using Engine.Core;

namespace Engine.Net;

/// <summary>Name resolution used by the HTTP client. Tests replace <see cref="HostResolver.Current"/> so that they never
/// reach the machine's resolver.</summary>
public interface IHostResolver
{
    /// <summary>The addresses of a host name; raises <see cref="System.Net.Sockets.SocketException"/> when the name is unknown.</summary>
    IPAddress[] Resolve(string host);
}

/// <summary>The machine's resolver.</summary>
public sealed class SystemHostResolver : IHostResolver
{
    public IPAddress[] Resolve(string host) => Dns.GetHostAddresses(host);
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

    public IPAddress[] Resolve(string host)
    {
        if (IPAddress.TryParse(host.Trim('[', ']'), out var literal)) return [literal];
        lock (table)
        {
            Lookups[host] = Lookups.GetValueOrDefault(host) + 1;
            if (table.TryGetValue(host, out var found)) return found;
        }
        throw new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.HostNotFound);
    }
}

public static class HostResolver
{
    /// <summary>The resolver every request of the run connects through; set it before requests start.</summary>
    public static IHostResolver Current
    {
        get => EngineRun.Current.Net.Resolver;
        set => EngineRun.Current.Net.Resolver = value;
    }
}
