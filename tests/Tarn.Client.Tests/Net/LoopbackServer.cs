/*
 * Runs a real Socket.IO server inside the test process, so that client code can connect over
 * loopback. StartAsync builds the web app, hooks up recording, starts listening and only then
 * reads the port. Server callbacks fill the concurrent queues while the test reads them from its
 * own thread.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tarn.Protocol.Transport;
using Tarn.Server.Transport;

namespace Tarn.Client.Tests.Net;

/// <summary>Our Socket.IO server on 127.0.0.1 with an ephemeral port; records what clients send.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LoopbackServer(WebApplication app, SocketIoServer server)
    {
        _app = app;
        Server = server;
        server.Connected += s => Sessions.Enqueue(s);
        server.Disconnected += (s, reason) => Disconnects.Enqueue(reason);
    }

    public SocketIoServer Server { get; }
    /// <summary>
    /// Stays 0 until the app listens; StartAsync fills it before handing the instance out.
    /// </summary>
    public int Port { get; private set; }
    public ConcurrentQueue<SocketIoServerSession> Sessions { get; } = new();
    public ConcurrentQueue<string> Disconnects { get; } = new();
    public ConcurrentQueue<(string Name, string? Arg)> Received { get; } = new();

    /// <summary>
    /// The session that connected most recently, or null before the first one.
    /// </summary>
    public SocketIoServerSession? Last => Sessions.LastOrDefault();

    public static async Task<LoopbackServer> StartAsync(params string[] recordedEvents)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers running side by side do not collide.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new SocketIoServer();
        var host = new LoopbackServer(app, server);
        // Handlers are registered before the app starts, so no early event goes unrecorded.
        foreach (var name in recordedEvents)
            server.On(name, (_, arg) => host.Received.Enqueue((name, arg)));
        app.UseSocketIo(server);
        await app.StartAsync();
        // The chosen port is known only after the start, when the addresses feature holds the
        // bound address.
        host.Port = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
        return host;
    }

    public async ValueTask DisposeAsync()
    {
        // Connections still open may delay the stop for two seconds at most; after that the app is
        // disposed anyway.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { await _app.StopAsync(cts.Token); }
        catch (OperationCanceledException) { }
        await _app.DisposeAsync();
    }
}
