namespace Tarn.Protocol.Transport;

/// <summary>Why a connection ended, in the words Socket.IO peers use for the same causes.</summary>
public static class SocketIoCloseReasons
{
    /// <summary>Client side: the server sent a Socket.IO disconnect.</summary>
    public const string ServerDisconnect = "io server disconnect";

    /// <summary>Client side: the local code closed the connection.</summary>
    public const string ClientDisconnect = "io client disconnect";

    /// <summary>Server side: the client sent a Socket.IO disconnect.</summary>
    public const string ClientNamespaceDisconnect = "client namespace disconnect";

    /// <summary>Server side: the local code disconnected the session.</summary>
    public const string ServerNamespaceDisconnect = "server namespace disconnect";

    /// <summary>Server side: the server is stopping all sessions.</summary>
    public const string ServerShuttingDown = "server shutting down";

    /// <summary>No heartbeat in time: the client heard nothing from the server, or the server got no pong.</summary>
    public const string PingTimeout = "ping timeout";

    /// <summary>The peer closed the transport (WebSocket close or Engine.IO close packet).</summary>
    public const string TransportClose = "transport close";

    /// <summary>Server side: the client fell so far behind reading that its send queue overflowed.</summary>
    public const string SendQueueFull = "send queue full";

    /// <summary>The transport failed: reset, abort, or a message above the size limit.</summary>
    public const string TransportError = "transport error";
}
