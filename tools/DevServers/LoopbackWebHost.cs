using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace DevServers;

/// <summary>A Kestrel web host on 127.0.0.1 that answers every request with one handler: the HTTP dev servers' base.</summary>
public static class LoopbackWebHost
{
    /// <summary>Starts listening; port 0 takes a free one. Gives the host and its bound port.</summary>
    public static (WebApplication app, int port) Start(int port, RequestDelegate handle, Action<KestrelServerOptions>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            k.AddServerHeader = false;
            configure?.Invoke(k);
        });
        var app = builder.Build();
        app.Run(handle);
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, new Uri(address).Port);
    }

    /// <summary>Stops a host within two seconds and disposes it; nothing for none.</summary>
    public static async ValueTask StopAsync(WebApplication? app)
    {
        if (app == null) return;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { await app.StopAsync(cts.Token); } catch (OperationCanceledException) { }
        await app.DisposeAsync();
    }
}
