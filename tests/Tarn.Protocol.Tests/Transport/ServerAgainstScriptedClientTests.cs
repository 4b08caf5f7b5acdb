/*
 * Drives SocketIoServer with a raw ClientWebSocket, so that a test controls each frame and can
 * send what a proper client would not. OpenAsync performs the WebSocket upgrade only; ConnectAsync
 * then reads the open packet and joins the root namespace, and tests that need something odd
 * before that point read and write those frames by hand. Probe is attached before the host starts
 * and records the server's view. Most tests run the server behind LoopbackHost's plain accept,
 * while the two endpoint tests go through UseSocketIo to cover its request checks.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using Tarn.Protocol.Transport;
using Tarn.Server.Transport;

namespace Tarn.Protocol.Tests.Transport;

/// <summary>Our server against a client scripted frame by frame.</summary>
public class ServerAgainstScriptedClientTests
{
    private sealed class Probe
    {
        /// <summary>
        /// A single queue for connects, errors and notes, so a test can compare the whole sequence
        /// in order. Disconnects are kept out of it and counted separately.
        /// </summary>
        public readonly ConcurrentQueue<string> Log = new();
        public readonly TaskCompletionSource<string> Disconnected = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _disconnects;

        public Probe(SocketIoServer server)
        {
            server.Connected += s => Log.Enqueue("connected");
            server.Disconnected += (_, reason) =>
            {
                // Counted before the task completes, so a test woken by Disconnected already sees
                // at least 1.
                Interlocked.Increment(ref _disconnects);
                Disconnected.TrySetResult(reason);
            };
            // Logs a fixed word and not the message, so tests can count errors without depending
            // on their wording.
            server.Error += (_, message) => Log.Enqueue("error");
            // The argument is raw JSON, so the string late is logged as note "late", quotes
            // included.
            server.On("note", (_, arg) => Log.Enqueue("note " + arg));
        }

        public int DisconnectCount => Volatile.Read(ref _disconnects);
    }

    private static async Task<ClientWebSocket> OpenAsync(LoopbackHost host)
    {
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(host.SocketIoUri, CancellationToken.None);
        return ws;
    }

    /// <summary>Reads the open packet and completes the Socket.IO connect; returns the handshake.</summary>
    private static async Task<EngineIoHandshake> ConnectAsync(ClientWebSocket ws)
    {
        // The open packet is the first frame the server sends, before the client has written
        // anything.
        var open = EngineIoPacket.Parse((await Wire.ReceiveAsync(ws))!);
        Assert.Equal(EngineIoPacketType.Open, open.Type);
        await Wire.SendAsync(ws, "40");
        // Two layers are peeled off: the reply 40{"sid":...} is an Engine.IO message holding
        // 0{"sid":...}, a Socket.IO connect. Pings are skipped because a short interval can put
        // one ahead of the reply.
        var answer = SocketIoPacket.Parse(EngineIoPacket.Parse((await Wire.ReceiveSkippingPingsAsync(ws))!).Data);
        Assert.Equal(SocketIoPacketType.Connect, answer.Type);
        Assert.False(string.IsNullOrEmpty(answer.Sid));
        return EngineIoHandshake.Parse(open.Data);
    }

    [Fact]
    public async Task Open_handshake_announces_the_configured_heartbeat_and_limit()
    {
        var server = new SocketIoServer(new SocketIoServerOptions
            { PingInterval = TimeSpan.FromSeconds(3), PingTimeout = TimeSpan.FromSeconds(2), MaxPayload = 5000 });
        var connected = new TaskCompletionSource<SocketIoServerSession>();
        server.Connected += s => connected.TrySetResult(s);
        await using var host = await LoopbackHost.StartServerAsync(server);
        using var ws = await OpenAsync(host);

        var h = await ConnectAsync(ws);
        var session = await connected.Task.WaitAsync(LoopbackHost.Limit);
        // The time spans are announced in milliseconds, so 3 s becomes 3000, and the list of
        // upgrades is empty.
        Assert.Equal(new EngineIoHandshake(session.EngineId, [], 3000, 2000, 5000), h);
        // The id in the open packet and the id of the Socket.IO session are separate values and
        // must not be mixed up.
        Assert.NotEqual(session.EngineId, session.Id);

        var defaults = new SocketIoServerOptions();
        Assert.Equal((25000, 20000, 1000000),
            ((int)defaults.PingInterval.TotalMilliseconds, (int)defaults.PingTimeout.TotalMilliseconds, defaults.MaxPayload));
    }

    [Fact]
    public async Task Unknown_namespaces_get_a_connect_error_and_events_before_connecting_are_ignored()
    {
        var server = new SocketIoServer();
        var probe = new Probe(server);
        await using var host = await LoopbackHost.StartServerAsync(server);
        using var ws = await OpenAsync(host);
        await Wire.ReceiveAsync(ws); // open

        // Sent before any connect, this event is dropped without an error; the log compared at the
        // end has no trace of it.
        await Wire.SendAsync(ws, "42[\"note\",\"early\"]");
        await Wire.SendAsync(ws, "40/admin,");
        // The prefix 44 is an Engine.IO message holding a Socket.IO connect error. The refusal
        // leaves the socket open, so the root connect below still works.
        Assert.Equal("44/admin,{\"message\":\"Invalid namespace\"}", await Wire.ReceiveSkippingPingsAsync(ws));
        await Wire.SendAsync(ws, "40{\"token\":\"abc\"}");
        var answer = SocketIoPacket.Parse(EngineIoPacket.Parse((await Wire.ReceiveSkippingPingsAsync(ws))!).Data);
        Assert.Equal(SocketIoPacketType.Connect, answer.Type);
        // The payload of the connect is kept on the session as its JSON text.
        Assert.Equal("{\"token\":\"abc\"}", Assert.Single(server.Sessions).Auth);
        // The client never joined /admin, so this must not reach the handler registered for the
        // same event name.
        await Wire.SendAsync(ws, "42/admin,[\"note\",\"other namespace\"]");
        await Wire.SendAsync(ws, "42[\"note\",\"late\"]");

        // Frames are handled in the order sent, so once "late" is logged the earlier ones have
        // been dealt with and the full log can be compared.
        await ClientServerTests.WaitUntil(() => probe.Log.Contains("note \"late\""));
        Assert.Equal(["connected", "note \"late\""], probe.Log);
    }

    [Fact]
    public async Task Binary_and_malformed_packets_are_skipped_and_the_session_survives()
    {
        var server = new SocketIoServer();
        var probe = new Probe(server);
        await using var host = await LoopbackHost.StartServerAsync(server);
        using var ws = await OpenAsync(host);
        await ConnectAsync(ws);

        // Five frames come before the good one, but only four errors are expected: for the raw
        // binary frame, the binary event, the trailing comma and the x. An event without a handler
        // is not an error.
        await ws.SendAsync(new byte[] { 1, 2 }, WebSocketMessageType.Binary, true, CancellationToken.None);
        await Wire.SendAsync(ws, "451-[\"note\",{\"_placeholder\":true,\"num\":0}]");
        await Wire.SendAsync(ws, "42[\"note\",]");
        await Wire.SendAsync(ws, "x");
        await Wire.SendAsync(ws, "42[\"unhandled\",1]");
        await Wire.SendAsync(ws, "42[\"note\",1.0]");

        await ClientServerTests.WaitUntil(() => probe.Log.Contains("note 1.0"));
        Assert.Equal(["connected", "error", "error", "error", "error", "note 1.0"], probe.Log);
        Assert.True(Assert.Single(server.Sessions).IsConnected);
    }

    [Fact]
    public async Task A_client_that_never_pongs_is_closed_for_ping_timeout()
    {
        // A ping goes out after 50 ms and its pong is due within 100 ms, so the server gives up
        // after a fraction of a second.
        var server = new SocketIoServer(new SocketIoServerOptions
            { PingInterval = TimeSpan.FromMilliseconds(50), PingTimeout = TimeSpan.FromMilliseconds(100) });
        var probe = new Probe(server);
        await using var host = await LoopbackHost.StartServerAsync(server);
        using var ws = await OpenAsync(host);
        await Wire.ReceiveAsync(ws); // open
        await Wire.SendAsync(ws, "40");
        var frames = new List<string>();
        // Keeps reading so the server is never blocked, but answers no ping. The loop ends when
        // the server closes the socket and ReceiveAsync returns null.
        while (await Wire.ReceiveAsync(ws) is { } frame)
            frames.Add(frame);

        Assert.Equal(SocketIoCloseReasons.PingTimeout, await probe.Disconnected.Task.WaitAsync(LoopbackHost.Limit));
        Assert.Contains("2", frames);
        // Shows that the session was fully connected first, so the timeout ended a live session
        // and not a half-finished connect.
        Assert.Contains(frames, f => f.StartsWith("40{"));
        // A second report could still come while the session winds down, so the count is read
        // after it has ended.
        await host.SessionsEnded();
        Assert.Equal(1, probe.DisconnectCount);
        Assert.Empty(server.Sessions);
    }

    /// <summary>
    /// The first text of a row selects the branch in the test's switch and must match a case label
    /// exactly; any other text falls to the default branch, which sends the oversized message.
    /// </summary>
    public static TheoryData<string, string> ClientEndings => new()
    {
        { "socket.io disconnect, socket left open", SocketIoCloseReasons.ClientNamespaceDisconnect },
        { "engine.io close packet", SocketIoCloseReasons.TransportClose },
        { "websocket close without any disconnect", SocketIoCloseReasons.TransportClose },
        { "tcp connection aborted", SocketIoCloseReasons.TransportError },
        { "message above max payload", SocketIoCloseReasons.TransportError },
    };

    [Theory]
    [MemberData(nameof(ClientEndings))]
    public async Task Every_way_a_client_ends_is_reported_exactly_once(string ending, string reason)
    {
        var server = new SocketIoServer(new SocketIoServerOptions { MaxPayload = 100 });
        var probe = new Probe(server);
        await using var host = await LoopbackHost.StartServerAsync(server);
        using var ws = await OpenAsync(host);
        await ConnectAsync(ws);

        switch (ending)
        {
            case "socket.io disconnect, socket left open":
                await Wire.SendAsync(ws, "41");
                break;
            case "engine.io close packet":
                await Wire.SendAsync(ws, "1");
                break;
            case "websocket close without any disconnect":
                // Sends the close frame without waiting for the server's, which is left for
                // ReadToCloseAsync below to read.
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                break;
            case "tcp connection aborted":
                ws.Abort();
                break;
            default:
                // The frame is 11 + 100 + 2 = 113 bytes against a limit of 100.
                await Wire.SendAsync(ws, "42[\"note\",\"" + new string('x', 100) + "\"]");
                break;
        }

        Assert.Equal(reason, await probe.Disconnected.Task.WaitAsync(LoopbackHost.Limit));
        // After Abort the client's socket can no longer be read. In the other cases the server has
        // to finish with a close frame of its own, even when the client left its socket open.
        if (ws.State != WebSocketState.Aborted)
        {
            Assert.True(await Wire.ReadToCloseAsync(ws));
            if (ending == "message above max payload")
                Assert.Equal(WebSocketCloseStatus.MessageTooBig, ws.CloseStatus);
        }
        await host.SessionsEnded();
        Assert.Equal(1, probe.DisconnectCount);
        // The oversized message must be stopped before it reaches the handler.
        Assert.DoesNotContain(probe.Log, l => l.StartsWith("note"));
    }

    /// <summary>
    /// All rows are sent as plain GETs, yet only the last gets code 3, so the query is judged
    /// before the upgrade. A missing or different EIO gives 5, a missing or different transport 0,
    /// and a sid 1.
    /// </summary>
    [Theory]
    [InlineData("/socket.io/?EIO=4&transport=polling", 0)]
    [InlineData("/socket.io/?EIO=3&transport=websocket", 5)]
    [InlineData("/socket.io/?transport=websocket", 5)]
    [InlineData("/socket.io/?EIO=4", 0)]
    [InlineData("/socket.io/?EIO=4&transport=websocket&sid=abc", 1)]
    [InlineData("/socket.io/?EIO=4&transport=websocket", 3)] // a plain GET, not a WebSocket upgrade
    public async Task Endpoint_answers_400_to_anything_but_an_engine_io_4_websocket(string pathAndQuery, int code)
    {
        await using var host = await LoopbackHost.StartAsync((app, _) => app.UseSocketIo(new SocketIoServer()));
        using var http = new HttpClient();

        var response = await http.GetAsync(host.HttpUri(pathAndQuery));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains($"\"code\":{code}", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Endpoint_serves_our_client_and_refuses_a_websocket_of_another_protocol_version()
    {
        var server = new SocketIoServer();
        server.On("echo", (s, arg) => s.Emit("echo", arg));
        await using var host = await LoopbackHost.StartAsync((app, _) => app.UseSocketIo(server));

        // The block disposes the client before the second socket is tried.
        await using (var client = new SocketIoClient())
        {
            var rec = new ClientRecorder(client);
            await client.ConnectAsync(host.SocketIoUri);
            client.Emit("echo", "[1.0]");
            Assert.Equal(("echo", (string?)"[1.0]"), await rec.NextEventAsync());
        }

        using var old = new ClientWebSocket();
        // Without this option the socket does not keep the HTTP status of a refused upgrade, and
        // the last assertion would have nothing to check.
        old.Options.CollectHttpResponseDetails = true;
        await Assert.ThrowsAsync<WebSocketException>(() => old.ConnectAsync(host.WsUri("/socket.io/?EIO=3&transport=websocket"), CancellationToken.None));
        Assert.Equal(HttpStatusCode.BadRequest, old.HttpStatusCode);
    }

    [Fact]
    public async Task A_client_that_stops_reading_is_let_go_with_a_close_code_once_its_queue_passes_the_bound()
    {
        // Each argument below has 50,002 characters, so four of them already come to 200,008 and
        // pass the bound. More than that can be accepted, because messages leave the queue while
        // the socket buffers still have room.
        var server = new SocketIoServer(new SocketIoServerOptions { MaxQueuedChars = 200_000, CloseTimeout = TimeSpan.FromSeconds(5) });
        var probe = new Probe(server);
        var connected = new TaskCompletionSource<SocketIoServerSession>();
        server.Connected += s => connected.TrySetResult(s);
        await using var host = await LoopbackHost.StartServerAsync(server);
        using var ws = await OpenAsync(host);
        await ConnectAsync(ws);
        var session = await connected.Task.WaitAsync(LoopbackHost.Limit);

        // The client reads nothing: the socket buffers fill, then the queue, and the next message is refused.
        var big = "\"" + new string('x', 50_000) + "\"";
        int accepted = 0;
        // The cap of 2000 ends the loop even if Emit never refuses.
        while (accepted < 2000 && session.Emit("big", big))
            accepted++;
        // At least one message was accepted, and the loop stopped because of a refusal and not
        // because of the cap.
        Assert.InRange(accepted, 1, 1999);
        Assert.False(session.IsConnected);
        // The refusal ends the session at once and empties the queue, so messages still waiting
        // there are dropped.
        Assert.Equal(0, session.QueuedChars);

        // Reading again, it gets what was already on its way and then the reason.
        while (await Wire.ReceiveAsync(ws) is not null)
        {
        }
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, ws.CloseStatus);
        Assert.Equal("send queue full", ws.CloseStatusDescription);
        // Answers the server's close frame so that the closing handshake can complete.
        await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        Assert.Equal(SocketIoCloseReasons.SendQueueFull, await probe.Disconnected.Task.WaitAsync(LoopbackHost.Limit));
    }
}
