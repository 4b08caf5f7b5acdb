/*
 * Runs the connection manager against a loopback Socket.IO server and checks addressing,
 * subscriptions, queued delivery, sending and closing. The socket thread posts incoming events to
 * the fixture's world, and handlers run when a frame is stepped, so tests either poll with Until
 * or wait for a number of posts and then step once. Plain subscriptions deliver payloads as they
 * come, while queued ones hold back the next payload until the handler acknowledges the last
 * through InvokeNextQueuedEvent. Failed, refused and remotely closed connections share one ending:
 * a close event plus a notification.
 */
using System.Net;
using System.Net.Sockets;
using MessageStructures;
using Newtonsoft.Json.Linq;
using Tarn.Client;
using Tarn.Engine;
using Tarn.Protocol.Json;

namespace Tarn.Client.Tests.Net;

public class ConnectionManagerTests
{
    /// <summary>
    /// The main flag is set in the initializer, so it is already in place when the component is
    /// attached to its node.
    /// </summary>
    private static ConnectionManager NewMain(ClientFixture f) =>
        f.World.CreateNode("Connection").AddComponent(new ConnectionManager { isMain = true });

    private static Region Local(int port, bool secure = false) => new() { secure = secure, address = "127.0.0.1", port = port, region = "local" };

    private static ConnectionManager Connected(ClientFixture f, LoopbackServer server)
    {
        var cm = NewMain(f);
        cm.Connect(Local(server.Port));
        // Waits for both ends, because the client and the server may notice the connection at
        // different moments and callers use server.Last straight away.
        f.Until(() => cm.IsConnected && server.Last != null, "the connection");
        return cm;
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. Once the listener stops, nothing listens there, so
    /// a connection attempt is expected to fail.
    /// </summary>
    private static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    // Waits, without running a frame, until the socket thread has posted this many events.
    private static void AwaitPosts(ClientFixture f, int count) =>
        Assert.True(SpinWait.SpinUntil(() => f.World.PendingPosts >= count, TimeSpan.FromSeconds(10)), "events did not arrive");

    [Fact]
    public async Task A_region_gives_the_scheme_and_the_authority_address_port_and_explicit_strings_are_used_as_given()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var f = new ClientFixture();
        var cm = NewMain(f);

        cm.Connect(Local(server.Port));
        Assert.Equal(("ws", $"127.0.0.1:{server.Port}", server.Port.ToString()), (cm.transportRule, cm.serverAddress, cm.serverPort));
        Assert.Equal($"ws://127.0.0.1:{server.Port}/socket.io/?EIO=4&transport=websocket", cm.Url);
        f.Until(() => cm.IsConnected, "the region connection");
        Assert.True(f.Logged($"[ConnectionManager]: Connecting to: ws://127.0.0.1:{server.Port}/socket.io/?EIO=4&transport=websocket"));
        Assert.True(f.Logged($"[ConnectionManager]: Connected to127.0.0.1:{server.Port}"));

        // The port string is not part of the URL: the address alone is the authority.
        var game = f.World.CreateNode("Game").AddComponent(new ConnectionManager());
        game.Connect("ws", $"127.0.0.1:{server.Port}", "1");
        Assert.Equal($"ws://127.0.0.1:{server.Port}/socket.io/?EIO=4&transport=websocket", game.Url);
        f.Until(() => game.IsConnected, "the game-server connection");

        int closed = ClosedPort();
        var secure = f.World.CreateNode("Secure").AddComponent(new ConnectionManager());
        secure.Connect(Local(closed, secure: true));
        // The URL can be checked as soon as Connect returns, so this part needs no TLS server.
        Assert.Equal($"wss://127.0.0.1:{closed}/socket.io/?EIO=4&transport=websocket", secure.Url);
        // The region and game connections make two sessions; the secure one was aimed at the
        // closed port and adds none.
        Assert.Equal(2, server.Sessions.Count);
        cm.Disconnect();
        game.Disconnect();
        secure.Disconnect();
    }

    [Theory]
    [InlineData("ws", "127.0.0.1:3000", true)]
    [InlineData("wss", "[::1]:443", true)]
    [InlineData("ws", "localhost", true)]
    [InlineData("http", "127.0.0.1", false)]
    [InlineData("WS", "127.0.0.1", false)]
    [InlineData("ws", "", false)]
    [InlineData("ws", "127.0.0.1/admin", false)]
    [InlineData("ws", "127.0.0.1?x=1", false)]
    [InlineData("ws", "127.0.0.1#x", false)]
    [InlineData("ws", "user@127.0.0.1", false)]
    [InlineData("ws", "127.0.0.1 x", false)]
    [InlineData("ws", "127.0.0.1\\x", false)]
    [InlineData("ws", "127.0.0.1%2f", false)]
    public void Only_a_plain_host_and_port_with_ws_or_wss_forms_the_url(string scheme, string address, bool accepted)
    {
        Assert.Equal(accepted, ConnectionManager.TryBuildUri(scheme, address, out var uri, out _));
        if (accepted) Assert.Equal("/socket.io/?EIO=4&transport=websocket", uri.PathAndQuery);
    }

    [Fact]
    public void An_address_that_would_change_the_path_is_refused_and_ends_like_a_failed_connection()
    {
        using var f = new ClientFixture();
        var cm = NewMain(f);
        var notified = new List<string>();
        // The hook is static and assigned, not added to, so this replaces whatever handler was
        // there before.
        ConnectionManager.OnRemoteCloseNotify = (message, button, _) => notified.Add(message + "/" + button);
        int closes = 0;
        cm.OnConnectionClosed += () => closes++;

        // Joined as plain text, this address would make /steal the path and push /socket.io/ into
        // the query. The refusal must still reach the code waiting for an outcome, hence the
        // notification and the close event after one frame.
        cm.Connect("ws", "127.0.0.1:1/steal?", "0");
        f.Host.Step();

        Assert.Equal(["game_disconnected/restart_game"], notified);
        Assert.Equal(1, closes);
        Assert.False(cm.IsConnected);
        Assert.True(f.Logged("[ConnectionManager]: Refusing to connect to ws://127.0.0.1:1/steal?/socket.io/"));
    }

    [Fact]
    public async Task Deferred_subscriptions_deliver_after_OnConnected_and_allow_one_handler_per_event_name()
    {
        await using var server = await LoopbackServer.StartAsync();
        // The server emits as soon as the client joins, so a handler that was registered late
        // would miss these messages.
        server.Server.Connected += s =>
        {
            s.Emit("account", """{"type":0,"data":{"issucceed":true}}""");
            s.Emit("message", """{"type":2,"data":"h\u00e9"}""");
        };
        using var f = new ClientFixture();
        var cm = NewMain(f);
        var order = new List<string>();
        cm.OnConnected += () => order.Add("connected");
        // Nothing is connected yet, so these subscriptions are held back until the connection
        // opens. They must be active before the first payload is delivered, yet after OnConnected
        // has run.
        cm.Subscribe("account", p => order.Add("account " + p["type"]));
        cm.Subscribe("message", p => order.Add("message " + p["data"]));
        // A second handler for a name is rejected at once, even while the first is still waiting
        // for a connection.
        Assert.Throws<InvalidOperationException>(() => cm.Subscribe("account", p => order.Add("second")));

        LogManager.logLevel = LogLevel.All;
        cm.Connect(Local(server.Port));
        f.Until(() => order.Count == 3, "the deferred deliveries");

        Assert.Equal(["connected", "account 0", "message hé"], order);
        // At the debug level deferred subscriptions log what they receive.
        Assert.True(f.Logged("[ConnectionManager]: #New Message Recived From Server# \n key = account\n message: {"));
        cm.Disconnect();
    }

    [Fact]
    public async Task Logged_payloads_hide_credentials_and_handlers_get_them_whole()
    {
        await using var server = await LoopbackServer.StartAsync();
        const string start = """{"events":[{"events":[{"type":2,"data":{"lobbyid":"L","token":"s3cr3t-join","gameserver":{"ip":"127.0.0.1:4000"}}}]}]}""";
        server.Server.Connected += s => s.Emit("lobby", start);
        using var f = new ClientFixture();
        var cm = NewMain(f);
        string? token = null;
        // The token sits two event arrays deep, so masking has to search nested objects and not
        // just the top level. Masking must also leave the delivered payload untouched, which is
        // why the handler's value is compared with the real one.
        cm.Subscribe("lobby", p => token = (string?)p.SelectToken("events[0].events[0].data.token"));
        LogManager.logLevel = LogLevel.All; // received messages are logged at the debug level
        cm.Connect(Local(server.Port));
        f.Until(() => token != null, "the start answer");

        Assert.Equal("s3cr3t-join", token);
        Assert.True(f.Logged("\"token\": \"[hidden]\""));
        Assert.False(f.Logged("s3cr3t-join"));
        cm.Disconnect();
    }

    [Fact]
    public async Task A_handler_listens_to_one_event_name_and_unsubscribing_stops_it()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var f = new ClientFixture();
        var cm = Connected(f, server);
        var got = new List<string>();
        // Passing a local function creates a new delegate at each use, but delegates with the same
        // target and method compare equal. That is how the manager recognises the repeated handler
        // and how UnSubscribe finds it.
        void OnLobby(JToken p) => got.Add("lobby " + p);
        cm.Subscribe("lobby", OnLobby);
        // Reusing a handler under another name is ignored with a log line, unlike a second handler
        // under the same name, which throws.
        cm.Subscribe("account", OnLobby); // the same handler (same receiver and method) again
        Assert.True(f.Logged("[ConnectionManager]: Same action not added to same key Key = account Mehtod Name = "));

        // The account event goes first, so by the time the lobby event is handled it has already
        // been passed over. A single entry therefore shows that the second subscription did not
        // take.
        server.Last!.Emit("account", "1");
        server.Last!.Emit("lobby", "2");
        f.Until(() => got.Count == 1, "the lobby event");
        cm.UnSubscribe("lobby", OnLobby);
        server.Last!.Emit("lobby", "3");
        server.Last!.Emit("lobby", "4");
        // Events are posted even when nobody listens. Waiting for both posts ensures that the next
        // frame really handles them, so the missing entries are not just a matter of timing.
        AwaitPosts(f, 2);
        f.Host.Step();

        Assert.Equal(["lobby 2"], got);
        cm.Disconnect();
    }

    [Fact]
    public async Task Three_payloads_arriving_in_one_frame_while_the_handler_is_busy_are_handed_over_one_by_one()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var f = new ClientFixture();
        var cm = Connected(f, server);
        var handed = new List<int>();
        void OnGame(JToken p) => handed.Add((int)p["n"]!);
        cm.SubscribeQueued("game", OnGame);
        // The queue object is kept so that its busy flag and backlog can be inspected directly.
        var queue = cm.queuedEventHandler.queuedEvents["game"].Single();

        server.Last!.Emit("game", """{"n":1}""");
        // An idle queue hands over its first payload without being asked. This handler does not
        // acknowledge it, so the queue stays busy and the next three payloads pile up.
        f.Until(() => handed.Count == 1, "the first payload");
        for (int n = 2; n <= 4; n++) server.Last!.Emit("game", $$"""{"n":{{n}}}""");
        AwaitPosts(f, 3);
        f.Host.Step();

        Assert.Equal([1], handed);
        Assert.Equal((true, 3), (queue.isInvoking, queue.Pending));
        // An acknowledgement hands over one payload before it returns. Three of them deliver 2, 3
        // and 4; the fourth finds nothing pending and sets the queue idle.
        cm.InvokeNextQueuedEvent("game", OnGame);
        Assert.Equal([1, 2], handed);
        cm.InvokeNextQueuedEvent("game", OnGame);
        cm.InvokeNextQueuedEvent("game", OnGame);
        Assert.Equal([1, 2, 3, 4], handed);
        cm.InvokeNextQueuedEvent("game", OnGame);
        Assert.False(queue.isInvoking);
        cm.InvokeNextQueuedEvent("game", OnGame); // idle and empty: stays idle
        cm.InvokeNextQueuedEvent("lobby", OnGame); // no queue under that name: nothing
        Assert.Equal((false, 0), (queue.isInvoking, queue.Pending));

        // An idle queue must start again by itself, since no acknowledgement is outstanding that
        // could trigger the next delivery.
        server.Last!.Emit("game", """{"n":5}""");
        f.Until(() => handed.Count == 5, "the payload after the idle queue");
        Assert.Equal([1, 2, 3, 4, 5], handed);
        cm.Disconnect();
    }

    [Fact]
    public async Task An_acknowledgement_from_inside_the_handler_hands_over_the_rest_in_order_then_idles()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var f = new ClientFixture();
        var cm = Connected(f, server);
        var handed = new List<int>();
        // Declared before it is assigned because the lambda refers to itself: the acknowledgement
        // has to name the same delegate that was subscribed.
        Action<JToken> onGame = null!;
        onGame = p =>
        {
            // The payload is recorded before it is acknowledged, so the list keeps arrival order
            // even when the next payload is delivered within that call.
            handed.Add((int)p);
            cm.InvokeNextQueuedEvent("game", onGame);
        };
        cm.SubscribeQueued("game", onGame);
        var queue = cm.queuedEventHandler.queuedEvents["game"].Single();

        for (int n = 1; n <= 3; n++) server.Last!.Emit("game", n.ToString());
        AwaitPosts(f, 3);
        // One frame is enough for all three: handling 1 acknowledges and releases 2, which
        // releases 3, whose acknowledgement finds the queue empty and leaves it idle.
        f.Host.Step();
        Assert.Equal([1, 2, 3], handed);
        Assert.False(queue.isInvoking);

        server.Last!.Emit("game", "4");
        f.Until(() => handed.Count == 4, "the payload after the idle queue");
        cm.Disconnect();
    }

    [Fact]
    public async Task Unsubscribing_a_queued_handler_drops_its_pending_payloads_and_a_new_subscription_starts_empty()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var f = new ClientFixture();
        var cm = Connected(f, server);
        var handed = new List<int>();
        void OnGame(JToken p) => handed.Add((int)p);
        cm.SubscribeQueued("game", OnGame);
        // As with plain subscriptions, subscribing a second time under the name throws, and the
        // first subscription stays in force.
        Assert.Throws<InvalidOperationException>(() => cm.SubscribeQueued("game", OnGame));

        for (int n = 1; n <= 3; n++) server.Last!.Emit("game", n.ToString());
        AwaitPosts(f, 3);
        f.Host.Step();
        // Payload 1 is unacknowledged, so 2 and 3 are still pending when the handler is removed
        // below.
        Assert.Equal([1], handed);

        cm.UnSubscribeQueued("game", OnGame);
        // A late acknowledgement after unsubscribing must do nothing; in particular it must not
        // release payload 2.
        cm.InvokeNextQueuedEvent("game", OnGame);
        server.Last!.Emit("game", "4");
        AwaitPosts(f, 1);
        f.Host.Step();
        Assert.Equal([1], handed);

        cm.SubscribeQueued("game", OnGame);
        server.Last!.Emit("game", "5");
        f.Until(() => handed.Count == 2, "the payload after subscribing again");
        // Payload 5 arrives without an acknowledgement, so the new queue began idle and inherited
        // neither the busy state nor payloads 2 and 3. Payload 4 came while nobody was subscribed
        // and is lost.
        Assert.Equal([1, 5], handed);
        cm.Disconnect();
    }

    [Fact]
    public async Task Payloads_that_cannot_be_read_are_dropped_with_a_log_line_and_delivery_goes_on()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var f = new ClientFixture();
        var cm = Connected(f, server);
        var plain = new List<string>();
        var queued = new List<int>();
        // A receiver reading a record that does not fit: the codec throws.
        cm.Subscribe("account", p => plain.Add(JsonParser.Parser.FromToken<MessageBase<MessageStructures.Account.Type>>(p)!.type.ToString()));
        cm.Subscribe("lobby", p => plain.Add("lobby " + p));
        void OnGame(JToken p)
        {
            int n = JsonParser.Parser.FromToken<int>(p);
            queued.Add(n); // an exception above leaves no acknowledgement behind
        }
        cm.SubscribeQueued("game", OnGame);

        // The lobby handler would accept any token, so this payload has to fail while it is being
        // parsed, before a handler is called. The next one parses but fails inside the account
        // handler, because "nine" is not a known type.
        server.Last!.Emit("lobby", new string('[', 80) + new string(']', 80)); // deeper than the codec reads
        server.Last!.Emit("account", """{"type":"nine","data":null}""");
        server.Last!.Emit("account", """{"type":1,"data":null}""");
        // The handler throws on this text and so never acknowledges it. Payload 2 can only arrive
        // if the queue frees itself after the exception; otherwise one bad message would block the
        // name for good.
        server.Last!.Emit("game", "\"one\"");
        server.Last!.Emit("game", "2");
        server.Last!.Emit("lobby", "3");
        // The readable payloads come after the bad ones under their names, so reaching these
        // counts means that the bad ones have been dealt with.
        f.Until(() => plain.Count == 2 && queued.Count == 1, "the readable payloads");

        Assert.Equal(["logout", "lobby 3"], plain);
        Assert.Equal([2], queued);
        Assert.True(f.Logged("[ConnectionManager]: Dropped \"lobby\" event: "));
        Assert.True(f.Logged("[ConnectionManager]: Dropped \"account\" event: "));
        Assert.True(f.Logged("[QueuedEventHandler]: Dropped \"game\" event: "));
        Assert.True(cm.IsConnected);
        cm.Disconnect();
    }

    [Fact]
    public async Task Records_are_sent_as_codec_text_and_nothing_is_sent_while_not_connected()
    {
        await using var server = await LoopbackServer.StartAsync("lobby");
        using var f = new ClientFixture();
        var cm = NewMain(f);
        // Sending while disconnected drops the record and logs it instead of saving it for later.
        // The server's list below confirms this: it holds only the two records sent after
        // connecting.
        cm.SendData("lobby", new MessageStructures.Lobby.GameLobby.Chat.Out("L", "ça 😀").asJson);
        Assert.True(f.Logged("[ConnectionManager]: Not connected: \"lobby\" not sent"));

        cm.Connect(Local(server.Port));
        f.Until(() => cm.IsConnected, "the connection");
        cm.SendData("lobby", new MessageStructures.Lobby.GameLobby.Chat.Out("L", "ça 😀").asJson);
        cm.SendData("lobby", new JArray(1, JValue.CreateNull(), "é"));
        Assert.True(SpinWait.SpinUntil(() => server.Received.Count == 2, TimeSpan.FromSeconds(10)));

        Assert.Equal(
            ["""{"type":7,"data":{"lobbyid":"L","message":"\u00e7a \ud83d\ude00"}}""", """[1,null,"\u00e9"]"""],
            server.Received.Select(r => r.Arg));
        cm.Disconnect();
    }

    [Fact]
    public async Task A_remote_close_shows_the_lost_connection_notification_and_a_disconnect_does_not()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var f = new ClientFixture();
        var notified = new List<(string Message, string Button, Action Restart)>();
        ConnectionManager.OnRemoteCloseNotify = (m, b, r) => notified.Add((m, b, r));
        var cm = Connected(f, server);
        int closes = 0;
        cm.OnConnectionClosed += () => closes++;

        // The close comes from the server's side, which the client must treat as a lost
        // connection.
        server.Last!.Disconnect();
        f.Until(() => closes == 1, "the close report");
        Assert.False(cm.IsConnected);
        var shown = Assert.Single(notified);
        Assert.Equal(("game_disconnected", "restart_game"), (shown.Message, shown.Button));
        // Its button boots again (through the region list and sign-in); quitting is the notification's other button.
        Assert.Equal((Action)StartupManager.BootAgain, shown.Restart);
        Assert.False(f.World.QuitWasRequested);

        // Connecting again works; a disconnect closes without a notification and forgets the subscriptions.
        var got = new List<string>();
        // Subscribed while disconnected, so the handler first waits in the deferred list and
        // becomes active on connecting. Disconnect has to clear both collections, which are
        // checked below.
        cm.Subscribe("lobby", p => got.Add(p.ToString()));
        cm.Connect(Local(server.Port));
        f.Until(() => cm.IsConnected && server.Sessions.Count == 2, "the second connection");
        cm.Disconnect();
        // The second close is counted without stepping a frame, so Disconnect raises the event
        // before it returns.
        Assert.Equal(2, closes);
        Assert.False(cm.IsConnected);
        Assert.Empty(cm.events);
        Assert.Empty(cm.laterSubscribe);
        // This is the reason Socket.IO gives when a client takes its leave with a disconnect
        // packet, as opposed to the transport just dropping.
        Assert.True(SpinWait.SpinUntil(() => server.Disconnects.Contains("client namespace disconnect"), TimeSpan.FromSeconds(10)));
        // The extra frames give a wrongly posted notification time to show up before the count is
        // checked again.
        f.Host.Step(3);
        Assert.Single(notified);
        Assert.Empty(got);
    }

    [Fact]
    public void A_connection_that_cannot_be_opened_ends_like_a_lost_one()
    {
        using var f = new ClientFixture();
        var notified = new List<string>();
        ConnectionManager.OnRemoteCloseNotify = (m, _, _) => notified.Add(m);
        var cm = NewMain(f);
        int closes = 0;
        cm.OnConnectionClosed += () => closes++;
        // Unlike a refused address, this one is well formed and fails only when the socket is
        // opened, so the outcome arrives from the socket thread in a later frame.
        cm.Connect(Local(ClosedPort()));
        f.Until(() => closes == 1, "the failure report");
        Assert.Equal(["game_disconnected"], notified);
        Assert.True(f.Logged("[ConnectionManager]: Could not connect to ws://127.0.0.1:"));
    }

    [Fact]
    public void Only_the_first_main_connection_registers_itself_and_the_utility_manager_holds_the_game_server_connection()
    {
        using var f = new ClientFixture();
        var first = NewMain(f);
        var second = NewMain(f);
        var utility = f.World.CreateNode("Utility").AddComponent<UtilityManager>();
        // This frame settles both questions: the surplus main connection's node is destroyed, and
        // the utility manager has its game-server connection.
        f.Host.Step();

        Assert.Same(first, ConnectionManager.Instance);
        Assert.False(second.Node.IsAlive);
        Assert.NotNull(utility.GameServer);
        // The game-server connection is not a main one, so it does not compete for the shared
        // instance.
        Assert.False(utility.GameServer!.isMain);
        Assert.NotSame(first, utility.GameServer);

        // The main connection lives for the whole run.
        f.World.RegisterScene("Next", _ => { });
        // The new scene is empty, so the first connection can only be alive afterwards if it was
        // carried over, not rebuilt.
        f.World.LoadScene("Next");
        f.Host.Step();
        Assert.True(first.IsAlive);
        Assert.Same(first, ConnectionManager.Instance);
    }
}
