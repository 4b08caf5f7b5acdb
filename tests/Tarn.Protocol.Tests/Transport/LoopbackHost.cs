using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tarn.Protocol.Transport;

namespace Tarn.Protocol.Tests.Transport;

/// <summary>Kestrel on 127.0.0.1 with an ephemeral port, configured per test.</summary>
internal sealed class LoopbackHost : IAsyncDisposable
{
    /// <summary>Upper bound for anything a test waits on; only there so a broken build fails instead of hanging.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private readonly WebApplication _app;
    private readonly ConcurrentBag<Task> _sessions = [];

    private LoopbackHost(WebApplication app) => _app = app;

    public Uri BaseUri { get; private set; } = null!;

    public Uri SocketIoUri => WsUri("/socket.io/?EIO=4&transport=websocket");

    public Uri WsUri(string pathAndQuery) => new($"ws://{BaseUri.Authority}{pathAndQuery}");

    public Uri HttpUri(string pathAndQuery) => new(BaseUri, pathAndQuery);

    public static async Task<LoopbackHost> StartAsync(Action<WebApplication, LoopbackHost> configure)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var host = new LoopbackHost(app);
        configure(app, host);
        await app.StartAsync();
        host.BaseUri = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        return host;
    }

    /// <summary>Our server behind a plain WebSocket accept, keeping each session's task so tests can wait for it to end.</summary>
    public static Task<LoopbackHost> StartServerAsync(SocketIoServer server)
        => StartAsync((app, host) => app.Map("/socket.io", b =>
        {
            b.UseWebSockets();
            b.Run(async ctx =>
            {
                using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
                var session = server.RunSessionAsync(ws, ctx.RequestAborted);
                host._sessions.Add(session);
                await session;
            });
        }));

    /// <summary>A hand-scripted peer at /socket.io that speaks the wire format directly.</summary>
    public static Task<LoopbackHost> StartScriptAsync(Func<HttpContext, WebSocket, Task> script)
        => StartAsync((app, _) => app.Map("/socket.io", b =>
        {
            b.UseWebSockets();
            b.Run(async ctx =>
            {
                using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
                await script(ctx, ws);
            });
        }));

    /// <summary>Waits until every server session started so far has fully ended.</summary>
    public Task SessionsEnded() => Task.WhenAll(_sessions).WaitAsync(Limit);

    public async ValueTask DisposeAsync()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            await _app.StopAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            // connections a test left open are cut
        }
        await _app.DisposeAsync();
    }
}

/// <summary>Plain text frames over a raw WebSocket, for scripting either side of the wire.</summary>
internal static class Wire
{
    public static Task SendAsync(WebSocket ws, string text)
        => ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The next text frame, or null when the peer closed or the connection failed.</summary>
    public static async Task<string?> ReceiveAsync(WebSocket ws)
    {
        var buffer = new byte[1 << 16];
        var ms = new MemoryStream();
        using var cts = new CancellationTokenSource(LoopbackHost.Limit);
        try
        {
            while (true)
            {
                var r = await ws.ReceiveAsync(buffer, cts.Token);
                if (r.MessageType == WebSocketMessageType.Close)
                    return null;
                ms.Write(buffer, 0, r.Count);
                if (r.EndOfMessage)
                    return Encoding.UTF8.GetString(ms.ToArray());
            }
        }
        catch (WebSocketException)
        {
            return null;
        }
    }

    /// <summary>The next text frame that is not an Engine.IO ping, answering none of them.</summary>
    public static async Task<string?> ReceiveSkippingPingsAsync(WebSocket ws)
    {
        while (true)
        {
            var text = await ReceiveAsync(ws);
            if (text != "2")
                return text;
        }
    }

    /// <summary>Server side of the two handshakes: open packet, then the answer to the client's connect.</summary>
    public static async Task AcceptAsync(WebSocket ws, int pingInterval = 25000, int pingTimeout = 20000, int maxPayload = 1000000)
    {
        await SendAsync(ws, $"0{{\"sid\":\"e1\",\"upgrades\":[],\"pingInterval\":{pingInterval},\"pingTimeout\":{pingTimeout},\"maxPayload\":{maxPayload}}}");
        var connect = await ReceiveAsync(ws);
        if (connect != "40")
            throw new InvalidOperationException("expected a connect, got " + connect);
        await SendAsync(ws, "40{\"sid\":\"s1\"}");
    }

    /// <summary>Reads until the peer closes, answering its close so it need not wait; true if the peer sent a close frame.</summary>
    public static async Task<bool> ReadToCloseAsync(WebSocket ws)
    {
        while (await ReceiveAsync(ws) is not null)
        {
        }
        if (ws.State != WebSocketState.CloseReceived)
            return ws.State == WebSocketState.Closed;
        await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        return true;
    }

    /// <summary>Waits until the peer closes or the connection drops.</summary>
    public static async Task DrainAsync(WebSocket ws)
    {
        while (await ReceiveAsync(ws) is not null)
        {
        }
    }
}
