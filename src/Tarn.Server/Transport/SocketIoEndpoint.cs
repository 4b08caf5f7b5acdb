using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tarn.Protocol.Transport;

namespace Tarn.Server.Transport;

/// <summary>Serves a <see cref="SocketIoServer"/> over Kestrel WebSockets at a path such as "/socket.io/".</summary>
public static class SocketIoEndpoint
{
    /// <summary>
    /// Handles requests under <paramref name="path"/>: a WebSocket request with EIO=4 and
    /// transport=websocket becomes a session; anything else (polling, other protocol versions,
    /// an upgrade of an unknown polling session) is answered 400 with an Engine.IO error body.
    /// </summary>
    /// <param name="gate">Counts the sessions; past its caps a request is answered 503 and no socket is taken.</param>
    public static IApplicationBuilder UseSocketIo(this IApplicationBuilder app, SocketIoServer server, string path = "/socket.io",
        ConnectionGate? gate = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        return app.Map(path.TrimEnd('/'), branch =>
        {
            branch.UseWebSockets();
            branch.Run(context => HandleAsync(context, server, gate));
        });
    }

    private static async Task HandleAsync(HttpContext context, SocketIoServer server, ConnectionGate? gate)
    {
        var query = context.Request.Query;
        if (query["EIO"] != "4")
        {
            await RejectAsync(context, 5, "Unsupported protocol version");
            return;
        }
        if (query["transport"] != "websocket")
        {
            await RejectAsync(context, 0, "Transport unknown");
            return;
        }
        if (!string.IsNullOrEmpty(query["sid"]))
        {
            await RejectAsync(context, 1, "Session ID unknown");
            return;
        }
        if (!context.WebSockets.IsWebSocketRequest)
        {
            await RejectAsync(context, 3, "Bad request");
            return;
        }
        var address = context.Connection.RemoteIpAddress;
        if (gate is not null && !gate.TryEnter(address, out var why))
        {
            // Refused before the upgrade: the client hears why, and the connection does not stay open.
            context.Response.Headers.Connection = "close";
            context.Response.Headers.RetryAfter = "5";
            await RejectAsync(context, 3, "Server busy: " + why, StatusCodes.Status503ServiceUnavailable);
            return;
        }
        try
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            await server.RunSessionAsync(socket, context.RequestAborted);
        }
        finally
        {
            gate?.Leave(address);
        }
    }

    private static Task RejectAsync(HttpContext context, int code, string message, int status = StatusCodes.Status400BadRequest)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(Newtonsoft.Json.JsonConvert.SerializeObject(new { code, message }));
    }
}
