using System.Net;
using Engine.Net;

namespace Testing;

/// <summary>A resolver that answers by a function of the name (it may block, or throw as an unknown name does).</summary>
public sealed class FuncHostResolver(Func<string, IPAddress[]> resolve) : IHostResolver
{
    public Task<IPAddress[]> ResolveAsync(string host, CancellationToken token) => Task.FromResult(resolve(host));
}
