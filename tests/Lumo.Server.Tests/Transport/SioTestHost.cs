/*
 * Runs a SioServer inside a real web application so that transport tests can connect over a
 * socket. StartAsync builds the logger factory and the server, lets the caller configure it,
 * starts listening and reads the bound address back, from which SocketUri is derived. The caller
 * must dispose the host asynchronously: the application stops first, and the logger factory goes
 * last because the server logs through it.
 */
using Lumo.Server.Transport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lumo.Server.Tests.Transport;

/// <summary>A real Kestrel server on a free loopback port, logging to the test captures, serving <see cref="SioServer"/> at "/socket.io/".</summary>
internal sealed class SioTestHost : IAsyncDisposable
{
    private readonly WebApplication m_App;
    private readonly ILoggerFactory m_Logging;

    private SioTestHost(WebApplication app, SioServer server, ILoggerFactory logging, Uri baseUri)
    {
        m_App = app;
        Server = server;
        m_Logging = logging;
        BaseUri = baseUri;
    }

    public SioServer Server { get; }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public Uri BaseUri { get; }

    /// <summary>The WebSocket address a client connects to.</summary>
    public Uri SocketUri => new($"ws://{BaseUri.Authority}/socket.io/?EIO=4&transport=websocket");

    public static async Task<SioTestHost> StartAsync(SioOptions? options = null, Action<SioServer>? configure = null)
    {
        // What the server logs reaches the live ServerLogCaptures.
        var logging = LoggerFactory.Create(b => TestLog.Attach(b.SetMinimumLevel(LogLevel.Trace)));
        var server = new SioServer(options ?? new SioOptions(), logging);
        // Runs before listening starts, so handlers such as Connected are in place when the first
        // client arrives.
        configure?.Invoke(server);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 makes the system pick a free port, so hosts can run side by side; the real number
        // is known only after the application has started.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.WebHost.UseSockets(SioServer.LimitReadAhead);
        var app = builder.Build();
        // Must come before the request reaches the handler, or the upgrade to a WebSocket could
        // not be accepted.
        app.UseWebSockets();
        app.Map("/socket.io/", server.HandleAsync);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new SioTestHost(app, server, logging, new Uri(address.TrimEnd('/') + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        await m_App.StopAsync();
        await m_App.DisposeAsync();
        m_Logging.Dispose();
    }
}
