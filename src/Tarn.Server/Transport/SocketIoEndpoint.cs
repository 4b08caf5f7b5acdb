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
    public static IApplicationBuilder UseSocketIo(this IApplicationBuilder app, SocketIoServer server, string path = "/socket.io")
    {
        ArgumentNullException.ThrowIfNull(server);
        return app.Map(path.TrimEnd('/'), branch =>
        {
            branch.UseWebSockets();
            branch.Run(context => HandleAsync(context, server));
        });
    }

    private static async Task HandleAsync(HttpContext context, SocketIoServer server)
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
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        await server.RunSessionAsync(socket, context.RequestAborted);
    }

    private static Task RejectAsync(HttpContext context, int code, string message)
    {
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync($"{{\"code\":{code},\"message\":\"{message}\"}}");
    }
}
