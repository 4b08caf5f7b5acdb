/*
 * Runs a real SocketIoClient against a real SocketIoServer and checks what each side reports about
 * the same connection. A test registers its handlers and recorders first, then starts the host and
 * connects, so that nothing raised during the connect is missed. ClientRecorder watches the client
 * and ServerRecorder the server. Waits are bounded by LoopbackHost.Limit, and counts of endings
 * are read only after the host's sessions have ended, when a second report would have shown up.
 */
using System.Collections.Concurrent;
using System.Text;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Transport;

namespace Tarn.Protocol.Tests.Transport;

/// <summary>Our client against our server over loopback.</summary>
public class ClientServerTests
{
    private sealed class ServerRecorder
    {
        public readonly ConcurrentQueue<SocketIoServerSession> Connected = new();
        public readonly ConcurrentQueue<(SocketIoServerSession Session, string Reason)> Disconnected = new();
        public readonly ConcurrentQueue<string> Errors = new();
        /// <summary>
        /// Set by the first connection only; later ones are still found in the Connected queue.
        /// </summary>
        public readonly TaskCompletionSource<SocketIoServerSession> FirstConnected = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource<string> FirstDisconnected = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public ServerRecorder(SocketIoServer server)
        {
            server.Connected += s =>
            {
                Connected.Enqueue(s);
                FirstConnected.TrySetResult(s);
            };
            server.Disconnected += (s, reason) =>
            {
                Disconnected.Enqueue((s, reason));
                FirstDisconnected.TrySetResult(reason);
            };
            server.Error += (_, message) => Errors.Enqueue(message);
        }
    }

    /// <summary>
    /// The handler passes the argument's JSON text straight back, so a difference seen by the
    /// client comes from the transport or codec.
    /// </summary>
    private static SocketIoServer EchoServer(SocketIoServerOptions? options = null)
    {
        var server = new SocketIoServer(options);
        server.On("echo", (session, arg) => session.Emit("echo", arg));
        return server;
    }

    internal static async Task WaitUntil(Func<bool> condition)
    {
        // When the limit passes, the token cancels Task.Delay, and the test fails with a
        // cancellation exception instead of polling on.
        using var cts = new CancellationTokenSource(LoopbackHost.Limit);
        while (!condition())
            await Task.Delay(10, cts.Token);
    }

    [Fact]
    public async Task Json_arguments_arrive_byte_exact_in_both_directions()
    {
        var server = EchoServer();
        var seen = new ConcurrentQueue<string?>();
        server.On("keep", (_, arg) => seen.Enqueue(arg));
        // Holds ç both as an escape and as a raw letter, plus 1.0, so parsing and rewriting the
        // JSON anywhere on the way would change the text.
        const string welcome = "{\"hello\":\"\\u00e7a va\",\"v\":1.0,\"raw\":\"ç\"}";
        // Emitting from inside Connected checks that the client raises its own Connected before
        // this event; the recorder would note a violation otherwise.
        server.Connected += s => s.Emit("welcome", welcome);
        var sr = new ServerRecorder(server);
        await using var host = await LoopbackHost.StartServerAsync(server);
        await using var client = new SocketIoClient();
        var rec = new ClientRecorder(client);

        await client.ConnectAsync(host.SocketIoUri);
        var session = await sr.FirstConnected.Task.WaitAsync(LoopbackHost.Limit);
        // A session has two ids: Id matches the client's Id, and EngineId matches the sid in the
        // Engine.IO handshake.
        Assert.Equal(session.Id, client.Id);
        Assert.Equal(session.EngineId, client.Handshake!.Sid);
        Assert.Equal(("welcome", (string?)welcome), await rec.NextEventAsync());

        string[] args =
        [
            "{\"name\":\"\\u00e7\\u00f6\\u015f\",\"n\":1.0,\"e\":1E+2}",
            "{ \"spaced\" : [ 1.50 , -0.0 ] }",
            "[\"\\ud83d\\ude00\",\"😀\",12345678901234567890123]",
            "\"\\\\ \\/ \\\" \\n\"",
            "null",
        ];
        // "keep" goes out before "echo", so once the echo is back the server has already stored
        // the same argument in seen.
        foreach (var arg in args)
        {
            Assert.True(client.Emit("keep", arg));
            Assert.True(client.Emit("echo", arg));
            Assert.Equal(("echo", (string?)arg), await rec.NextEventAsync());
        }
        // A null string means no argument at all, unlike the text "null" in the array above, which
        // is an argument and comes back as that text. The cast picks the string overload.
        Assert.True(client.Emit("echo", (string?)null));
        Assert.Equal(("echo", (string?)null), await rec.NextEventAsync());
        Assert.Equal(args, seen);

        // A token is written compactly with non-ASCII escaped.
        Assert.True(client.Emit("echo", new JObject { ["s"] = "ç", ["n"] = 2 }));
        Assert.Equal(("echo", (string?)"{\"s\":\"\\u00e7\",\"n\":2}"), await rec.NextEventAsync());

        Assert.Empty(rec.Errors);
        Assert.Empty(rec.Violations);
        Assert.Empty(sr.Errors);
        Assert.Single(server.Sessions);
    }

    [Fact]
    public async Task Many_events_keep_their_order_in_both_directions()
    {
        const int count = 2000;
        var server = new SocketIoServer();
        // A plain List is enough only because the handler runs for one event at a time;
        // overlapping handlers could lose or reorder entries.
        var received = new List<int>();
        server.On("up", (session, arg) =>
        {
            received.Add(int.Parse(arg!));
            session.Emit("down", arg);
        });
        await using var host = await LoopbackHost.StartServerAsync(server);
        await using var client = new SocketIoClient();
        var rec = new ClientRecorder(client);
        await client.ConnectAsync(host.SocketIoUri);

        // All 2000 events are sent before any reply is read, so replies pile up in the recorder's
        // unbounded channel while sending goes on.
        for (int i = 0; i < count; i++)
            Assert.True(client.Emit("up", i.ToString()));
        for (int i = 0; i < count; i++)
            Assert.Equal(("down", (string?)i.ToString()), await rec.NextEventAsync());
        // Read after the last "down" has arrived, by which time the handler has added every
        // number.
        Assert.Equal(Enumerable.Range(0, count), received);
        Assert.Empty(rec.Violations);
    }

    [Fact]
    public async Task Heartbeat_keeps_an_idle_connection_alive_over_many_intervals()
    {
        var server = EchoServer(new SocketIoServerOptions { PingInterval = TimeSpan.FromMilliseconds(40), PingTimeout = TimeSpan.FromSeconds(2) });
        var sr = new ServerRecorder(server);
        await using var host = await LoopbackHost.StartServerAsync(server);
        await using var client = new SocketIoClient();
        var rec = new ClientRecorder(client);
        await client.ConnectAsync(host.SocketIoUri);
        Assert.Equal(40, client.Handshake!.PingInterval);
        var session = await sr.FirstConnected.Task.WaitAsync(LoopbackHost.Limit);

        // Eight pongs at one ping every 40 ms mean roughly 8 × 40 = 320 ms in which only the
        // heartbeat uses the connection.
        await WaitUntil(() => session.PongsReceived >= 8);

        Assert.True(client.IsConnected);
        Assert.True(session.IsConnected);
        Assert.Equal(0, rec.CloseCount);
        Assert.True(client.Emit("echo", "1"));
        Assert.Equal(("echo", (string?)"1"), await rec.NextEventAsync());
    }

    [Fact]
    public async Task Client_close_is_reported_once_on_each_side()
    {
        var server = EchoServer();
        var sr = new ServerRecorder(server);
        await using var host = await LoopbackHost.StartServerAsync(server);
        // Not declared with await using, because the explicit DisposeAsync below is part of what
        // is tested.
        var client = new SocketIoClient();
        var rec = new ClientRecorder(client);
        await client.ConnectAsync(host.SocketIoUri);

        await client.CloseAsync();
        // The same ending has a different name on each side: the client sees its own disconnect,
        // the server sees the client leaving the namespace.
        Assert.Equal(SocketIoCloseReasons.ClientDisconnect, await rec.Closed);
        Assert.Equal(SocketIoCloseReasons.ClientNamespaceDisconnect, await sr.FirstDisconnected.Task.WaitAsync(LoopbackHost.Limit));
        Assert.False(client.IsConnected);
        Assert.False(client.Emit("echo", "1"));

        // Closing and disposing a client that is already closed must not raise Closed again, which
        // the count below confirms.
        client.Close();
        await client.DisposeAsync();
        await host.SessionsEnded();
        Assert.Equal(1, rec.CloseCount);
        Assert.Single(sr.Disconnected);
        Assert.Empty(server.Sessions);
        Assert.Empty(rec.Violations);
    }

    [Fact]
    public async Task Server_disconnect_is_reported_once_on_each_side_after_pending_events()
    {
        var server = new SocketIoServer();
        server.On("leave", (session, _) =>
        {
            session.Emit("last", "1");
            // "last" was accepted before the disconnect and must still be delivered; from here on
            // Emit returns false.
            session.Disconnect();
            Assert.False(session.Emit("after", "2"));
        });
        var sr = new ServerRecorder(server);
        await using var host = await LoopbackHost.StartServerAsync(server);
        var client = new SocketIoClient();
        var rec = new ClientRecorder(client);
        await client.ConnectAsync(host.SocketIoUri);

        client.Emit("leave", (string?)null);
        Assert.Equal(("last", (string?)"1"), await rec.NextEventAsync());
        Assert.Equal(SocketIoCloseReasons.ServerDisconnect, await rec.Closed);
        Assert.Equal(SocketIoCloseReasons.ServerNamespaceDisconnect, await sr.FirstDisconnected.Task.WaitAsync(LoopbackHost.Limit));

        await client.DisposeAsync();
        await host.SessionsEnded();
        Assert.Equal(1, rec.CloseCount);
        Assert.Single(sr.Disconnected);
        // "last" was taken above, so an empty channel shows that "after" never reached the client.
        Assert.False(rec.TryTakeEvent(out _));
        Assert.Empty(rec.Violations);
        Assert.Empty(sr.Errors);
    }

    [Fact]
    public async Task Emits_above_the_servers_max_payload_are_refused_and_the_connection_stays_up()
    {
        const int limit = 1000;
        var server = EchoServer(new SocketIoServerOptions { MaxPayload = limit });
        var sizes = new ConcurrentQueue<int>();
        server.On("big", (_, arg) => sizes.Enqueue(arg!.Length));
        await using var host = await LoopbackHost.StartServerAsync(server);
        await using var client = new SocketIoClient();
        var rec = new ClientRecorder(client);
        await client.ConnectAsync(host.SocketIoUri);
        Assert.Equal(limit, client.Handshake!.MaxPayload);

        // The limit counts UTF-8 bytes of the whole frame, so pad with two-byte letters.
        static string Arg(int pad) => "\"" + new string('ç', 10) + new string('x', pad) + "\"";
        // Builds the same two layers a real emit has. With pad 0 the frame is 32 bytes: 42["big",
        // takes 9, the argument 2 quotes and 20 bytes for ten ç, and the closing bracket 1.
        static int FrameBytes(string arg) => Encoding.UTF8.GetByteCount(EngineIoPacket.Message(SocketIoPacket.Event("big", arg).Encode()).Encode());
        // Each x adds one byte, so the pad is 1000 - 32 = 968 and the frame is exactly 1000 bytes.
        string atLimit = Arg(limit - FrameBytes(Arg(0)));
        Assert.Equal(limit, FrameBytes(atLimit));
        // One x more gives 1001 bytes but only 991 characters, so a check that counted characters
        // would wrongly let it through.
        string overLimit = Arg(limit - FrameBytes(Arg(0)) + 1);

        // The client itself refuses the emit, using the limit from the handshake: it returns false
        // and raises Error, and the connection is left alone.
        Assert.False(client.Emit("big", overLimit));
        Assert.Contains(rec.Errors, e => e.Contains("limit"));
        Assert.True(client.Emit("big", atLimit));
        Assert.True(client.Emit("echo", "\"still here\""));
        Assert.Equal(("echo", (string?)"\"still here\""), await rec.NextEventAsync());
        // The echo was sent after the accepted "big", so its reply proves that one was handled. A
        // single entry, 980 characters long, shows the oversized one never arrived.
        Assert.Equal([atLimit.Length], sizes);
        Assert.True(client.IsConnected);
        Assert.Equal(0, rec.CloseCount);
    }
}
