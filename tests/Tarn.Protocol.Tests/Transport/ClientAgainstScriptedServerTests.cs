/*
 * Drives SocketIoClient against a local WebSocket server whose behaviour each test writes as a
 * script. The script runs on the host while the test body acts as the client, so the two need
 * meeting points: the "ready" event tells the script that the client is connected, and the
 * recorder's Closed task tells the test that the connection ended. Most scripts finish by
 * draining, which keeps the socket open so that the client has to react to the packet and not to a
 * dropped connection. Together the tests fix the close reasons, the single close report, the ping
 * deadline, tolerance of bad packets and failed connects.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Tarn.Protocol.Transport;

namespace Tarn.Protocol.Tests.Transport;

/// <summary>Our client against a server scripted frame by frame, to stage endings and faults a real server rarely shows.</summary>
public class ClientAgainstScriptedServerTests
{
    /// <summary>Handshake, then wait for the client's "ready" so the script knows the client is connected.</summary>
    private static async Task AcceptAndAwaitReady(WebSocket ws, int pingInterval = 25000, int pingTimeout = 20000)
    {
        // The two ping values are announced to the client in the handshake, and they set how long
        // it will tolerate silence.
        await Wire.AcceptAsync(ws, pingInterval, pingTimeout);
        var ready = await Wire.ReceiveAsync(ws);
        // The prefix is two digits: 4 is an Engine.IO message and 2 a Socket.IO event. A null
        // payload leaves the array with the event name alone.
        if (ready != "42[\"ready\"]")
            throw new InvalidOperationException("expected ready, got " + ready);
    }

    private static async Task<(SocketIoClient Client, ClientRecorder Recorder)> ConnectReady(LoopbackHost host, SocketIoClientOptions? options = null)
    {
        var client = new SocketIoClient(options);
        // The recorder is attached before connecting, so that events or a close arriving straight
        // after the handshake are not missed.
        var rec = new ClientRecorder(client);
        await client.ConnectAsync(host.SocketIoUri);
        Assert.True(client.Emit("ready", (string?)null));
        return (client, rec);
    }

    public static TheoryData<string, string> Endings => new()
    {
        { "socket.io disconnect, socket left open", SocketIoCloseReasons.ServerDisconnect },
        { "socket.io disconnect, then websocket close", SocketIoCloseReasons.ServerDisconnect },
        { "engine.io close packet", SocketIoCloseReasons.TransportClose },
        { "websocket close without any disconnect", SocketIoCloseReasons.TransportClose },
        { "tcp connection aborted", SocketIoCloseReasons.TransportError },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task Every_way_the_server_ends_is_reported_exactly_once(string ending, string reason)
    {
        bool abort = ending.StartsWith("tcp");
        await using var host = await LoopbackHost.StartScriptAsync(async (ctx, ws) =>
        {
            await AcceptAndAwaitReady(ws);
            if (abort)
            {
                // Abort drops the connection without a close frame, which is what separates
                // TransportError from TransportClose. No event is sent first, since an abort could
                // discard it.
                ctx.Abort();
                return;
            }
            // Sent just before the ending, this event must still reach the client, and its payload
            // must keep the text 1.0 and not become 1.
            await Wire.SendAsync(ws, "42[\"last\",{\"n\":1.0}]");
            switch (ending)
            {
                case "socket.io disconnect, socket left open":
                    // 41 is a Socket.IO disconnect inside an Engine.IO message. In this case the
                    // socket stays open afterwards, so the packet alone has to trigger the report.
                    await Wire.SendAsync(ws, "41");
                    await Wire.DrainAsync(ws);
                    break;
                case "socket.io disconnect, then websocket close":
                    await Wire.SendAsync(ws, "41");
                    await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                    break;
                case "engine.io close packet":
                    // A lone 1 is the Engine.IO close packet. It ends the transport without a
                    // Socket.IO disconnect, hence the different reason.
                    await Wire.SendAsync(ws, "1");
                    await Wire.DrainAsync(ws);
                    break;
                default:
                    await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                    break;
            }
        });
        var (client, rec) = await ConnectReady(host);

        if (!abort)
            Assert.Equal(("last", (string?)"{\"n\":1.0}"), await rec.NextEventAsync());
        Assert.Equal(reason, await rec.Closed);
        Assert.False(client.IsConnected);

        // Closing again after the report must not report a second time.
        await client.DisposeAsync().AsTask().WaitAsync(LoopbackHost.Limit);
        Assert.Equal(1, rec.CloseCount);
        Assert.Empty(rec.Violations);
    }

    [Fact]
    public async Task A_server_that_falls_silent_is_reported_closed_after_ping_interval_plus_timeout()
    {
        const int interval = 100, timeout = 100;
        var lastPacket = new Stopwatch();
        var scriptFaults = new ConcurrentQueue<string>();
        await using var host = await LoopbackHost.StartScriptAsync(async (_, ws) =>
        {
            await AcceptAndAwaitReady(ws, interval, timeout);
            // Pings spaced within the deadline keep it alive past a single interval + timeout...
            for (int i = 0; i < 4; i++)
            {
                // The wait is 75 ms, so four pings span about 300 ms, beyond the 200 ms deadline.
                // A client that did not restart its deadline on each ping would close during this
                // loop.
                await Task.Delay(interval * 3 / 4);
                // Restarted before the send, so the measured silence starts no later than the
                // client's own wait and cannot come out shorter than it.
                lastPacket.Restart();
                await Wire.SendAsync(ws, "2");
                var pong = await Wire.ReceiveAsync(ws);
                // A wrong answer is queued and not thrown, so that the test body can assert on it
                // after the close.
                if (pong != "3")
                    scriptFaults.Enqueue("expected a pong, got " + pong);
            }
            // ...then nothing more, while the TCP connection stays up.
            await Wire.DrainAsync(ws);
        });
        var (client, rec) = await ConnectReady(host);

        string reason = await rec.Closed.WaitAsync(TimeSpan.FromMilliseconds(interval + timeout) + TimeSpan.FromSeconds(3));
        var silentFor = lastPacket.Elapsed;

        Assert.Equal(SocketIoCloseReasons.PingTimeout, reason);
        Assert.Empty(scriptFaults);
        // Not before the server's promise ran out (a little slack for timer granularity).
        Assert.True(silentFor >= TimeSpan.FromMilliseconds(interval + timeout - 10), $"closed after {silentFor.TotalMilliseconds} ms of silence");
        await client.DisposeAsync();
        Assert.Equal(1, rec.CloseCount);
    }

    [Fact]
    public async Task Closing_sends_the_socket_io_disconnect_and_engine_io_close_before_the_websocket_close()
    {
        var frames = new ConcurrentQueue<string>();
        await using var host = await LoopbackHost.StartScriptAsync(async (_, ws) =>
        {
            await AcceptAndAwaitReady(ws);
            // ReceiveAsync returns null once the client closes the WebSocket, which ends the loop
            // and lets the marker below record the close in sequence with the packets.
            while (await Wire.ReceiveAsync(ws) is { } frame)
                frames.Enqueue(frame);
            frames.Enqueue("websocket close");
            await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        });
        var (client, rec) = await ConnectReady(host);

        await client.CloseAsync().WaitAsync(LoopbackHost.Limit);
        Assert.Equal(SocketIoCloseReasons.ClientDisconnect, await rec.Closed);
        // The script adds the marker on its own task, possibly after CloseAsync has returned, so
        // the test polls before comparing the order.
        await ClientServerTests.WaitUntil(() => frames.Contains("websocket close"));
        Assert.Equal(["41", "1", "websocket close"], frames);
    }

    [Fact]
    public async Task Binary_foreign_and_malformed_packets_are_skipped_and_the_connection_survives()
    {
        await using var host = await LoopbackHost.StartScriptAsync(async (_, ws) =>
        {
            await AcceptAndAwaitReady(ws);
            await ws.SendAsync(new byte[] { 1, 2, 3 }, WebSocketMessageType.Binary, true, CancellationToken.None);
            // In 451- the 5 marks a binary event and the 1 announces one attachment, which is the
            // binary frame sent next.
            await Wire.SendAsync(ws, "451-[\"bin\",{\"_placeholder\":true,\"num\":0}]");
            await ws.SendAsync(new byte[] { 4, 5 }, WebSocketMessageType.Binary, true, CancellationToken.None);
            await Wire.SendAsync(ws, "42[\"broken\"");
            await Wire.SendAsync(ws, "4x");
            await Wire.SendAsync(ws, "9");
            // This event is for another namespace, 6 is an Engine.IO noop, and 431 acknowledges id
            // 1, which nothing here asked for. These three are dropped without an error.
            await Wire.SendAsync(ws, "42/other,[\"elsewhere\",1]");
            await Wire.SendAsync(ws, "6");
            await Wire.SendAsync(ws, "431[\"orphan ack\"]");
            await Wire.SendAsync(ws, "42[\"ok\",1]");
            // The disconnect comes last, so once Closed completes the earlier packets have been
            // handled and the checks below cannot run too soon.
            await Wire.SendAsync(ws, "41");
            await Wire.DrainAsync(ws);
        });
        var (client, rec) = await ConnectReady(host);

        Assert.Equal(("ok", (string?)"1"), await rec.NextEventAsync());
        Assert.Equal(SocketIoCloseReasons.ServerDisconnect, await rec.Closed);
        Assert.False(rec.TryTakeEvent(out _));
        // binary frame x2, binary event, broken event, bad type, bad engine.io type
        Assert.Equal(6, rec.Errors.Count);
        await client.DisposeAsync();
    }

    public static TheoryData<string, string> FailedConnects => new()
    {
        { "connect error", "not allowed" },
        { "bad handshake", "handshake" },
        { "websocket closed before the handshake", "handshake" },
        { "no handshake at all", "timeout" },
    };

    [Theory]
    [MemberData(nameof(FailedConnects))]
    public async Task A_failed_connect_throws_and_reports_no_close(string failure, string messagePart)
    {
        await using var host = await LoopbackHost.StartScriptAsync(async (_, ws) =>
        {
            switch (failure)
            {
                case "connect error":
                    await Wire.SendAsync(ws, "0{\"sid\":\"e1\",\"upgrades\":[],\"pingInterval\":25000,\"pingTimeout\":20000,\"maxPayload\":1000000}");
                    // Waits for the client's connect request, so that the refusal arrives as an
                    // answer to it.
                    await Wire.ReceiveAsync(ws);
                    await Wire.SendAsync(ws, "44{\"message\":\"not allowed\"}");
                    break;
                case "bad handshake":
                    // The sid is a number where the protocol has a string, and the ping settings
                    // are missing.
                    await Wire.SendAsync(ws, "0{\"sid\":1}");
                    break;
                case "websocket closed before the handshake":
                    await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                    return;
            }
            // The "no handshake at all" case matches nothing in the switch and comes straight
            // here, so the client sees an open but silent socket.
            await Wire.DrainAsync(ws);
        });
        // Only the silent case needs the short limit of 300 ms, since it ends by running out of
        // time. The others keep the default so that their own error comes first.
        var client = new SocketIoClient(failure == "no handshake at all"
            ? new SocketIoClientOptions { ConnectTimeout = TimeSpan.FromMilliseconds(300) }
            : null);
        var rec = new ClientRecorder(client);
        var connected = false;
        client.Connected += () => connected = true;

        var ex = await Assert.ThrowsAsync<SocketIoConnectException>(() => client.ConnectAsync(host.SocketIoUri).WaitAsync(LoopbackHost.Limit));
        Assert.Contains(messagePart, ex.Message);

        await client.DisposeAsync().AsTask().WaitAsync(LoopbackHost.Limit);
        Assert.False(connected);
        // A close is reported only for a connection that was established. Here the exception is
        // the sole signal, even after disposal.
        Assert.Equal(0, rec.CloseCount);
        Assert.False(client.Emit("x", "1"));
    }

    [Fact]
    public async Task Connecting_to_a_port_nobody_listens_on_throws()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system pick a free port, which must be read before Stop. Once the
        // listener is stopped the port should refuse connections.
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        await using var client = new SocketIoClient();
        await Assert.ThrowsAsync<SocketIoConnectException>(
            () => client.ConnectAsync(SocketIoClient.BuildUri("ws", $"127.0.0.1:{port}")).WaitAsync(LoopbackHost.Limit));
    }
}
