/*
 * Checks how the client reads its list of regions, measures their round trips, picks the fastest
 * and shows them as rows on a screen. HTTP and ping are scripted: a test routes the list at
 * Master, steps the host until the echoes are sent, then ends each echo by hand in the order it
 * wants. Time is simulated through the frame length, so delays and timeouts are tested by running
 * the host for a number of seconds. Connections are judged mainly by the address the main
 * ConnectionManager holds; one test uses a live LoopbackServer.
 */
using Tarn.Client;
using Tarn.Engine;

namespace Tarn.Client.Tests.Net;

public class RegionTests
{
    private const string Master = "http://127.0.0.1/regions";

    // Three loopback regions; nothing listens on their ports, so a connect attempt fails quietly.
    private const string ThreeRegions = """
        [{"secure":false,"address":"127.0.0.11","port":9,"region":"eu"},
         {"secure":true,"address":"127.0.0.12","port":9,"region":"us"},
         {"secure":false,"address":"127.0.0.13","port":9,"region":"asia","extra":1}]
        """;

    /// <summary>
    /// Puts into the world what the region code relies on: the main connection, a Fetcher and the
    /// routed list. With a null list nothing is routed, and the test can script its own answer
    /// before it asks.
    /// </summary>
    private sealed class Setup
    {
        public Setup(ClientFixture f, string? list = ThreeRegions)
        {
            F = f;
            Main = f.World.CreateNode("Connection").AddComponent(new ConnectionManager { isMain = true });
            f.World.CreateNode("Fetcher").AddComponent<Fetcher>();
            // This callback is static and could still hold a handler set elsewhere; the empty one
            // keeps closed connections without effect here.
            ConnectionManager.OnRemoteCloseNotify = (_, _, _) => { };
            if (list != null) Http.Route(Master, 200, list);
        }

        public ClientFixture F { get; }
        public ConnectionManager Main { get; }
        public ScriptedHttpClient Http => (ScriptedHttpClient)F.World.Http;
        public ScriptedPing Ping => (ScriptedPing)F.World.Ping;
        /// <summary>
        /// Takes the newest echo, because a host can be pinged repeatedly. It throws when the host
        /// was not pinged at all, so step the host first where the ping waits for the list.
        /// </summary>
        public PingRequest Echo(string host) => Ping.Sent.Last(r => r.Host == host);
    }

    [Fact]
    public void The_list_is_read_with_defaults_for_missing_keys_and_unknown_keys_ignored()
    {
        // The first entry has no secure, port or region and so gets false, 0 and null; its unknown
        // key holds an array, which must not upset the reader either.
        var list = RegionManager.ParseRegions("""[{"address":"a","extra":[1]},{"secure":true,"address":"b","port":3000,"region":"eu"}]""");
        Assert.Equal(2, list.Count);
        Assert.Equal((false, "a", 0, (string?)null), (list[0].secure, list[0].address, list[0].port, list[0].region));
        Assert.Equal((true, "b", 3000, "eu"), (list[1].secure, list[1].address, list[1].port, list[1].region));
        // A single object in place of an array is an error and not a list of one.
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => RegionManager.ParseRegions("""{"address":"a"}"""));
    }

    // Order in which the three echoes end, with the round-trip of each; the winner.
    [Theory]
    [InlineData("eu:80 us:35 asia:35", "us")]  // a tie goes to the result recorded first
    [InlineData("asia:35 eu:80 us:35", "asia")]
    [InlineData("eu:80 us:fail asia:90", "eu")] // a failed region loses to every answering one
    [InlineData("us:fail eu:fail asia:fail", "us")] // all failed: the first failure recorded
    public void The_best_region_is_the_first_recorded_of_the_fastest(string endings, string winner)
    {
        using var f = new ClientFixture();
        var s = new Setup(f);
        var hosts = new Dictionary<string, string> { ["eu"] = "127.0.0.11", ["us"] = "127.0.0.12", ["asia"] = "127.0.0.13" };
        Region? chosen = null;
        // The error flag is false even in the row where all three pings fail: a region is still
        // chosen there.
        new RegionController().GetBestRegion(Master, (r, error) => { Assert.False(error); chosen = r; });
        f.Host.Step();
        Assert.Equal(["127.0.0.11", "127.0.0.12", "127.0.0.13"], s.Ping.Sent.Select(p => p.Host)); // all at once, in list order

        foreach (var ending in endings.Split(' '))
        {
            // Checked before every ending, so the choice may not fall until the last of the three
            // echoes has ended, even if the fastest is already in.
            Assert.Null(chosen);
            var (name, result) = (ending.Split(':')[0], ending.Split(':')[1]);
            var echo = s.Echo(hosts[name]);
            // An ending is only scripted here; the step after it lets the client take it up.
            // Stepping after each one fixes the order in which results are recorded, and that
            // order decides ties: with us:35 before asia:35, us wins.
            if (result == "fail") s.Ping.Fail(echo, "TimedOut"); else s.Ping.Reply(echo, long.Parse(result));
            f.Host.Step();
        }

        Assert.Equal(winner, chosen?.region);
        Assert.True(f.Logged("[RegionController]: All regions pinged"));
        if (endings.Contains("eu:80")) Assert.True(f.Logged("[RegionController]: eu ping : 80"));
    }

    [Fact]
    public void The_search_waits_for_the_timeouts_and_connects_to_the_region_that_answered()
    {
        // Frames of a quarter second let the test pass the ping timeout in few steps.
        using var f = new ClientFixture(frameTime: 0.25);
        var s = new Setup(f);
        new RegionController().ConnectBestRegion(Master, s.Main);
        f.Host.Step();
        // Only one of three regions answers, so the other two have to run into their timeout
        // before the choice can be made.
        s.Ping.Reply(s.Echo("127.0.0.12"), 35);

        f.Host.RunFor(9.5);
        // After 9.5 seconds the timeout has not struck yet; the further 1.5 seconds carry the run
        // past it.
        Assert.Null(s.Main.Url); // the other two may still answer
        f.Host.RunFor(1.5);

        // The scheme follows the region's secure flag: this one is secure and gives wss, the
        // others would give ws.
        Assert.Equal("wss://127.0.0.12:9/socket.io/?EIO=4&transport=websocket", s.Main.Url);
        Assert.Equal(2, f.Log.Count(l => l == "[Region]: Pinging failed!"));
        Assert.All(s.Ping.Sent, p => Assert.True(p.IsDisposed));
        s.Main.Disconnect();
    }

    [Fact]
    public void When_every_region_fails_the_first_failure_is_still_connected()
    {
        using var f = new ClientFixture();
        var s = new Setup(f);
        new RegionController().ConnectBestRegion(Master, s.Main);
        f.Host.Step();
        foreach (var host in new[] { "127.0.0.13", "127.0.0.11", "127.0.0.12" })
        {
            s.Ping.Fail(s.Echo(host), "Unreachable");
            f.Host.Step();
        }
        Assert.Equal("ws://127.0.0.13:9/socket.io/?EIO=4&transport=websocket", s.Main.Url);
        s.Main.Disconnect();
    }

    /// <summary>
    /// A null list stands for a 503 answer, the object for text that is JSON but no list. An empty
    /// list logs no error, yet the callback stays silent there too.
    /// </summary>
    [Theory]
    [InlineData(null, "[Fetcher]: HTTP/1.1 503 Service Unavailable")]
    [InlineData("{\"not\":\"a list\"}", "[RegionManager]: The region list cannot be read: ")]
    [InlineData("[]", null)]
    public void Without_a_usable_list_nothing_is_pinged_and_nothing_is_connected(string? list, string? error)
    {
        using var f = new ClientFixture();
        var s = new Setup(f, list);
        if (list == null) s.Http.Route(Master, 503, "busy");
        bool called = false;
        new RegionController().GetBestRegion(Master, (_, _) => called = true);
        // Runs longer than the ping timeout, so that a late callback would still be caught.
        f.Host.RunFor(12);
        Assert.False(called);
        Assert.Empty(s.Ping.Sent);
        if (error != null) Assert.Contains(f.Errors, e => e.StartsWith(error));
        Assert.True(f.Logged("[RegionManager]: Fetching Regions from http://127.0.0.1/regions"));
    }

    [Fact]
    public void A_cancelled_echo_never_calls_back_and_a_new_echo_replaces_the_running_one()
    {
        using var f = new ClientFixture();
        var s = new Setup(f);
        var region = new Region { address = "127.0.0.11" };
        var calls = new List<(long, bool)>();
        region.Ping((ms, e) => calls.Add((ms, e)));
        var first = s.Echo("127.0.0.11");
        // The factor ten tells the two callbacks apart: the expected 20 is the second echo's 2 ms
        // times ten, while the first echo's reply of 1 must leave no trace.
        region.Ping((ms, e) => calls.Add((ms * 10, e)));
        var second = s.Echo("127.0.0.11");
        s.Ping.Reply(first, 1);
        s.Ping.Reply(second, 2);
        f.Host.Step(2);
        Assert.Equal([(20L, false)], calls);

        region.Ping((ms, e) => calls.Add((ms, e)));
        region.CancelPing();
        s.Ping.Reply(s.Echo("127.0.0.11"), 3);
        // Outlasts the ping timeout, so neither the scripted reply nor a timeout may call back
        // after the cancel.
        f.Host.RunFor(11);
        Assert.Single(calls);
    }

    /// <summary>
    /// Builds a fresh row for each instance. The ping text starts as the pattern "{0} ms", which
    /// the displayer fills with the round trip; it stays visible as it is until the first echo
    /// comes back.
    /// </summary>
    private static Template Row() => new("RegionRow", () =>
    {
        var row = new Node("Row");
        var name = new Node("Name").AddComponent(new Text());
        var ping = new Node("Ping").AddComponent(new Text { Value = "{0} ms" });
        row.AddChild(name.Node);
        row.AddChild(ping.Node);
        row.AddComponent(new RegionDisplayer { _regionText = name, _ping = ping });
        return row;
    });

    /// <summary>
    /// Leaves out rows already marked for destruction, since those can still be among the children.
    /// Each child must carry a RegionDisplayer, otherwise reading it throws.
    /// </summary>
    private static List<(string Name, string Ping)> Rows(Node holder) =>
        holder.Children.Where(n => !n.IsDestroyPending).Select(n => n.GetComponent<RegionDisplayer>()!)
            .Select(d => (d._regionText!.Value, d._ping!.Value)).ToList();

    [Fact]
    public void The_region_screen_shows_a_row_per_region_in_list_order()
    {
        using var f = new ClientFixture(frameTime: 0.25);
        var s = new Setup(f);
        var holder = f.World.CreateNode("Holder");
        // The refresh delay is far longer than the test runs, so it does not rebuild the rows
        // while they are compared.
        f.World.CreateNode("Regions").AddComponent(new RegionSelector
        {
            _regionMasterAddress = Master,
            _pingDelay = 2,
            _refreshDelay = 100,
            _regionHolder = holder,
            _regionDisplayer = Row(),
        });
        f.Host.Step(2);
        Assert.Equal([("eu", "{0} ms"), ("us", "{0} ms"), ("asia", "{0} ms")], Rows(holder));
        Assert.Equal(["127.0.0.11", "127.0.0.12", "127.0.0.13"], s.Ping.Sent.Select(p => p.Host));
    }

    [Fact]
    public void A_row_shows_its_latest_round_trip_and_keeps_it_when_an_echo_fails()
    {
        using var f = new ClientFixture(frameTime: 0.25);
        var s = new Setup(f);
        var row = Row().Instantiate<RegionDisplayer>(f.World.CreateNode("Holder"));
        // Initalize sends the first echo itself, which is why one is there before any step.
        row.Initalize(new Region { address = "127.0.0.11", region = "eu" }, 2);
        Assert.Single(s.Ping.Sent);

        s.Ping.Reply(s.Echo("127.0.0.11"), 41);
        f.Host.Step();
        Assert.Equal("41 ms", row._ping!.Value);

        // Echoes again one second later, then every ping delay: 1 s and 3 s.
        f.Host.RunFor(1.0);
        Assert.Equal(2, s.Ping.Sent.Count);
        // A failed echo must leave the old text alone: the row still reads 41 ms.
        s.Ping.Fail(s.Echo("127.0.0.11"), "TimedOut");
        f.Host.Step();
        Assert.Equal("41 ms", row._ping.Value);
        f.Host.RunFor(2.0);
        Assert.Equal(3, s.Ping.Sent.Count);
        s.Ping.Reply(s.Echo("127.0.0.11"), 7);
        f.Host.Step();
        Assert.Equal(("eu", "7 ms"), (row._regionText!.Value, row._ping.Value));
    }

    [Fact]
    public void The_region_screen_refreshes_the_list_and_rebuilds_every_row()
    {
        using var f = new ClientFixture(frameTime: 0.25);
        var s = new Setup(f);
        var holder = f.World.CreateNode("Holder");
        // The long ping delay keeps the rows from echoing again, so what the test sees comes from
        // the list refresh alone.
        var screen = f.World.CreateNode("Regions").AddComponent(new RegionSelector
        {
            _regionMasterAddress = Master,
            _pingDelay = 50,
            _refreshDelay = 4,
            _regionHolder = holder,
            _regionDisplayer = Row(),
        });
        f.Host.Step(2);
        // Copied, because the holder's children change with each refresh and the old rows are
        // needed for the comparison later.
        var firstRows = holder.Children.ToList();
        var firstEchoes = s.Ping.Sent.ToList();

        // Refreshes at 1 s, then every 4 s: 1, 5, 9.
        f.Host.RunFor(9.5);
        // One request when the screen opens plus the refreshes at 1, 5 and 9 seconds make four.
        Assert.Equal(4, s.Http.Sent.Count);
        Assert.All(firstRows, r => Assert.False(r.IsAlive));
        Assert.All(firstEchoes, e => Assert.True(e.IsDisposed)); // rows take their echoes with them
        // The new list is picked up by the refresh at 13 seconds, which falls within the next 4
        // seconds of running (9.5 to 13.5).
        s.Http.Route(Master, 200, """[{"address":"127.0.0.14","port":9,"region":"new"}]""");
        f.Host.RunFor(4);
        Assert.Equal([("new", "{0} ms")], Rows(holder));

        screen.Node.Destroy();
        f.Host.RunFor(10);
        // The fifth request is the one at 13 seconds. A living screen would have asked again at 17
        // and 21, within the 10 seconds run after it was destroyed.
        Assert.Equal(5, s.Http.Sent.Count);
    }

    [Fact]
    public void A_row_connects_the_main_connection_unless_it_is_connected()
    {
        using var f = new ClientFixture();
        var s = new Setup(f);
        var holder = f.World.CreateNode("Holder");
        var row = Row().Instantiate<RegionDisplayer>(holder);
        row.Initalize(new Region { address = "127.0.0.12", port = 9, secure = false, region = "us" }, 30);

        row.Connect();
        // The address is set within the Connect call, so it can be read without stepping the host.
        Assert.Equal("ws://127.0.0.12:9/socket.io/?EIO=4&transport=websocket", s.Main.Url);
        s.Main.Disconnect();
    }

    [Fact]
    public async Task A_row_refuses_to_connect_while_connected()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var f = new ClientFixture();
        var s = new Setup(f);
        s.Main.Connect(new Region { address = "127.0.0.1", port = server.Port });
        // A live server has to answer here, so the test waits for a condition and not for a fixed
        // number of frames.
        f.Until(() => s.Main.IsConnected, "the connection");
        var row = Row().Instantiate<RegionDisplayer>(f.World.CreateNode("Holder"));
        row.Initalize(new Region { address = "127.0.0.12", port = 9, region = "us" }, 30);

        row.Connect();
        Assert.Contains(f.Errors, e => e == "[RegionDisplayer]: Can't connect to the region because already connected to a server!");
        // The refused call must leave both the address and the open connection untouched.
        Assert.Equal($"ws://127.0.0.1:{server.Port}/socket.io/?EIO=4&transport=websocket", s.Main.Url);
        Assert.True(s.Main.IsConnected);
        s.Main.Disconnect();
    }
}
