/*
 * Runs the project's Socket.IO client, connection manager and server against the npm
 * implementation, in one mode per run chosen by the arguments. Checks are named steps that print
 * "ok" or "FAIL"; a failing step throws StepFailed, which Main turns into exit code 1, so the
 * steps after it do not run. In the client and manager modes the steps share one connection and
 * must keep their order, since each starts from the state the previous one left. The server mode
 * has no steps: it answers events until it is stopped and leaves the checking to the npm client.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using MessageStructures;
using Newtonsoft.Json.Linq;
using Tarn.Client;
using Tarn.Engine;
using Tarn.Protocol.Json;
using Tarn.Protocol.Transport;
using Tarn.Server.Transport;

namespace Tarn.Interop;

/// <summary>
/// The .NET side of the interop checks.
///   client URL          runs our client against the npm socket.io server (interop-server.js)
///   manager HOST:PORT   runs the game's connection manager against the same server
///   faults SERVER.JS    starts npm servers of its own, kills one and freezes another under our client
///   server              runs our server for the npm socket.io-client (interop-client.js); prints "PORT n"
/// </summary>
public static class InteropMain
{
    /// <summary>
    /// Limits a single wait, not a whole step: a step that awaits several events can take longer in
    /// total.
    /// </summary>
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(5);

    public static async Task<int> Main(string[] args)
    {
        try
        {
            // The list patterns match the exact number of arguments, so a missing or extra one
            // ends in the usage text and exit code 2.
            return args switch
            {
                ["client", var url] => await RunClientAsync(new Uri(url)),
                ["manager", var authority] => RunManager(authority),
                ["faults", var script] => await RunFaultsAsync(script),
                ["server"] => await RunServerAsync(),
                _ => Usage(),
            };
        }
        catch (StepFailed)
        {
            // The failing step has already printed its message, so only the exit code is left to
            // give.
            return 1;
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Tarn.Interop client ws://HOST:PORT/socket.io/?EIO=4&transport=websocket | manager HOST:PORT | faults SERVER.JS | server");
        return 2;
    }

    private sealed class StepFailed : Exception;

    private static async Task Step(string name, Func<Task> body)
    {
        // Failed expectations, timeouts and unexpected exceptions all end up as one FAIL line and
        // a StepFailed.
        try
        {
            await body();
            Console.WriteLine("ok: " + name);
        }
        catch (Exception ex)
        {
            Console.WriteLine($"FAIL: {name}: {ex.Message}");
            throw new StepFailed();
        }
    }

    /// <summary>
    /// The text in what is built before the call, even when the condition holds, so the expression
    /// passed for it must also be valid on success.
    /// </summary>
    private static void Expect(bool condition, string what)
    {
        if (!condition)
            throw new InvalidOperationException(what);
    }

    private static async Task<int> RunClientAsync(Uri url)
    {
        // The channel is unbounded, so the event handler can write without waiting, and events
        // queue in arrival order until a step reads them.
        var events = Channel.CreateUnbounded<(string Name, string? Arg)>();
        var closes = new ConcurrentQueue<string>();
        // Continuations run asynchronously so that the waiting step does not resume inside the
        // client's Closed callback.
        var closed = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new ConcurrentQueue<string>();
        var client = new SocketIoClient();
        client.EventReceived += (name, arg) => events.Writer.TryWrite((name, arg));
        client.Error += errors.Enqueue;
        // closes records every report while closed keeps only the first, which lets the last step
        // detect a second one.
        client.Closed += reason =>
        {
            closes.Enqueue(reason);
            closed.TrySetResult(reason);
        };

        // Takes the next event whatever its name, so an unexpected event fails the step instead of
        // being skipped. Each step must therefore read all the events it causes, or the next step
        // will trip over them.
        async Task<string?> Next(string name)
        {
            var e = await events.Reader.ReadAsync().AsTask().WaitAsync(StepLimit);
            Expect(e.Name == name, $"expected event \"{name}\", got \"{e.Name}\" {e.Arg}");
            return e.Arg;
        }

        await Step("connect to the npm socket.io server", async () =>
        {
            await client.ConnectAsync(url).WaitAsync(StepLimit);
            // The MaxPayload of 10000 checked here is the limit that the oversized emit below has
            // to exceed.
            Expect(client.Handshake is { PingInterval: 200, PingTimeout: 1000, MaxPayload: 10000 }, "handshake " + client.Handshake);
        });

        await Step("server-initiated event arrives with the exact JSON text", async () =>
        {
            // Compared as text, not as parsed JSON, so key order, spacing and unescaped characters
            // must all survive.
            const string expected = "{\"text\":\"ça va 😀\",\"n\":1.5,\"list\":[1,null,true],\"nested\":{\"k\":\"v\"}}";
            string? arg = await Next("welcome");
            Expect(arg == expected, "got " + arg);
        });

        await Step("emit an event and receive its echo byte for byte", async () =>
        {
            // Written as JSON.stringify writes it, so the echo must come back identical.
            const string sent = "{\"text\":\"ça va 😀\",\"n\":1.5,\"list\":[1,null,true]}";
            Expect(client.Emit("echo", sent), "emit refused");
            string? arg = await Next("echo");
            Expect(arg == sent, "got " + arg);
        });

        await Step("the server reads our escapes and numbers", async () =>
        {
            // The escapes spell ç and, as a surrogate pair, 😀. JavaScript reads 1.0 as the number
            // 1, so the server compares values here, not text.
            Expect(client.Emit("check", "{\"esc\":\"\\u00e7\\ud83d\\ude00\",\"n\":1.0,\"big\":12345678}"), "emit refused");
            string? arg = await Next("check");
            Expect(arg is not null && JObject.Parse(arg)["ok"]?.Value<bool>() == true, "server saw " + arg);
        });

        await Step("an emit above the server's maxPayload is refused and the connection stays up", async () =>
        {
            // The payload is 20000 letters plus two quotes, 20002 characters against a limit of
            // 10000. Emit must return false, and the small echo afterwards shows that the
            // connection survived.
            Expect(!client.Emit("echo", "\"" + new string('x', 20000) + "\""), "oversized emit was sent");
            Expect(client.Emit("echo", "[]"), "emit refused");
            Expect(await Next("echo") == "[]", "no echo after the refused emit");
        });

        await Step("a burst of batched events arrives whole and in order", async () =>
        {
            const int count = 500;
            Expect(client.Emit("batch", $"{{\"count\":{count}}}"), "emit refused");
            // Each event carries two groups, the first with parts 1 and 2 and the second with part
            // 3. The batch number is in every part, so a lost, repeated or swapped batch fails at
            // the first position that differs.
            for (int i = 1; i <= count; i++)
            {
                string expected = "{\"events\":[{\"events\":[{\"type\":1,\"data\":{\"n\":" + i + ",\"part\":1}},"
                    + "{\"type\":3,\"data\":{\"n\":" + i + ",\"part\":2,\"text\":\"é\"}}]},"
                    + "{\"events\":[{\"type\":2,\"data\":{\"n\":" + i + ",\"part\":3}}]}]}";
                string? arg = await Next("game");
                Expect(arg == expected, $"batch {i}: got {arg}");
            }
        });

        await Step("heartbeat keeps the connection through several ping intervals", async () =>
        {
            // At a ping interval of 200 ms, 1200 ms has room for about six pings. Asking for three
            // pongs leaves slack for a slow machine.
            await Task.Delay(1200);
            Expect(client.IsConnected, "disconnected while idle");
            Expect(client.Emit("stats", (string?)null), "emit refused");
            string? arg = await Next("stats");
            int pongs = JObject.Parse(arg!)["pongs"]!.Value<int>();
            Expect(pongs >= 3, $"the server saw only {pongs} pongs");
        });

        await Step("server-side disconnect is reported once", async () =>
        {
            Expect(client.Emit("bye", (string?)null), "emit refused");
            string reason = await closed.Task.WaitAsync(StepLimit);
            Expect(reason == SocketIoCloseReasons.ServerDisconnect, "reason " + reason);
            // Disposing before counting means that a second close report raised during disposal
            // would be caught too.
            await client.DisposeAsync().AsTask().WaitAsync(StepLimit);
            Expect(closes.Count == 1, $"{closes.Count} close reports");
            Expect(!events.Reader.TryRead(out var extra), "event after the close: " + extra.Name);
        });

        if (errors.Count > 1)
            Console.WriteLine("client errors: " + string.Join("; ", errors));
        Console.WriteLine("our client: all steps passed");
        return 0;
    }

    private static int RunManager(string authority)
    {
        var host = new HeadlessHost(frameTime: 1.0 / 60);
        World.Current = host.World;
        LogManager.logLevel = Tarn.Client.LogLevel.Warning; // the deferred subscriptions log every event
        var notified = new List<string>();
        // Replaces the notification hook with one that only records the message, which the last
        // step compares.
        ConnectionManager.OnRemoteCloseNotify = (message, _, _) => notified.Add(message);
        var cm = host.World.CreateNode("Connection").AddComponent(new ConnectionManager { isMain = true });
        int closes = 0;
        cm.OnConnectionClosed += () => closes++;

        // Runs the host until the condition holds, for at most five seconds of real time, and
        // turns a false result into an exception so that the step fails.
        void RunUntil(Func<bool> condition, string what)
        {
            if (!host.RunUntilRealtime(condition, StepLimit.TotalSeconds))
                throw new InvalidOperationException("timed out waiting for " + what);
        }

        StepSync("a subscription made before connecting gets the first event, after OnConnected", () =>
        {
            var order = new List<string>();
            // Both handlers are attached before Connect, and the list records which ran first. The
            // wait ends at two entries, so the order check sees exactly one of each if all is
            // well.
            cm.OnConnected += () => order.Add("connected");
            cm.Subscribe("welcome", p => order.Add("welcome " + (string?)p["text"]));
            cm.Connect("ws", authority, "0");
            RunUntil(() => order.Count == 2, "the welcome event");
            Expect(order.SequenceEqual(["connected", "welcome ça va 😀"]), string.Join(", ", order));
        });

        StepSync("a record sent through the codec comes back as the same JSON value", () =>
        {
            // The text mixes accented letters, an emoji and quotes, so it exercises escaping in
            // both directions. The comparison is by JSON value, so a different but equivalent
            // escaping still passes.
            var sent = new MessageStructures.Lobby.GameLobby.Chat.Out("L", "ça 😀 \"q\"").asJson;
            JToken? echo = null;
            cm.Subscribe("echo", p => echo = p);
            cm.SendData("echo", sent);
            RunUntil(() => echo != null, "the echo");
            Expect(JToken.DeepEquals(sent, echo), "echo " + echo);
        });

        StepSync("batched deliveries pass the queued subscription one at a time, in order", () =>
        {
            const int count = 300;
            var messages = new List<(int N, int Part)>();
            int handed = 0;
            // True from the moment a payload is handed over until its delayed acknowledgement. A
            // payload that arrives in between breaks the one-at-a-time rule and throws.
            bool presenting = false;
            // Declared before it is assigned because the lambda passes itself to
            // InvokeNextQueuedEvent.
            Action<JToken> onGame = null!;
            onGame = payload =>
            {
                Expect(!presenting, "a payload was handed over before the previous one was acknowledged");
                presenting = true;
                handed++;
                var batch = JsonParser.Parser.FromToken<GameEvent<int>>(payload)!;
                foreach (var group in batch.events)
                    foreach (var message in group.events)
                        messages.Add(((int)message.data!["n"]!, (int)message.data!["part"]!));
                // The presentation ends a frame later, as an animation would.
                cm.CallDelayed(() =>
                {
                    // Cleared before the acknowledgement, so a payload handed over from within the
                    // next call does not find the flag still set.
                    presenting = false;
                    cm.InvokeNextQueuedEvent("game", onGame);
                }, 0f);
            };
            cm.SubscribeQueued("game", onGame);
            cm.SendData("batch", new JObject { ["count"] = count });
            // Waiting for the flag as well lets the last delayed acknowledgement run before the
            // step ends.
            RunUntil(() => handed == count && !presenting, "the batches");
            // Expands to (1,1), (1,2), (1,3), (2,1) and so on, 900 pairs for 300 batches.
            var expected = Enumerable.Range(1, count).SelectMany(n => new[] { (n, 1), (n, 2), (n, 3) });
            Expect(messages.SequenceEqual(expected), "messages out of order");
        });

        StepSync("a server-side disconnect shows the lost-connection notification", () =>
        {
            cm.SendData("bye", JValue.CreateNull());
            RunUntil(() => closes == 1, "the close report");
            // Comparing the whole sequence also proves that the notification was shown only once.
            Expect(notified.SequenceEqual([ConnectionManager.disconnectedKey]), "notified " + string.Join(", ", notified));
            Expect(!cm.IsConnected, "still connected");
        });

        Console.WriteLine("connection manager: all steps passed");
        return 0;
    }

    /// <summary>
    /// The body runs synchronously on the calling thread. GetResult rethrows StepFailed itself,
    /// where Wait would wrap it in an AggregateException that the catch in Main does not match.
    /// </summary>
    private static void StepSync(string name, Action body) =>
        Step(name, () =>
        {
            body();
            return Task.CompletedTask;
        }).GetAwaiter().GetResult();

    private static async Task<int> RunFaultsAsync(string script)
    {
        await Step("a killed server is reported closed", async () =>
        {
            using var node = await NodeServer.StartAsync(script);
            var (client, closed) = await ConnectAsync(node.Port);
            node.Kill();
            // Kill has already waited for the process to exit, so the printed time leaves that
            // out.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            string reason = await closed.WaitAsync(StepLimit);
            // A dead peer can show up as a closed socket or as a socket error, so both reasons
            // pass. A ping timeout does not, as it would mean that only the heartbeat noticed.
            Expect(reason is SocketIoCloseReasons.TransportClose or SocketIoCloseReasons.TransportError, "reason " + reason);
            Console.WriteLine($"   closed after {watch.ElapsedMilliseconds} ms: {reason}");
            await client.DisposeAsync();
        });

        await Step("a frozen server is detected by the heartbeat within pingInterval + pingTimeout", async () =>
        {
            using var node = await NodeServer.StartAsync(script);
            var (client, closed) = await ConnectAsync(node.Port);
            var handshake = client.Handshake!;
            await Task.Delay(500); // a few pings and pongs first
            node.Freeze();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            string reason = await closed.WaitAsync(StepLimit);
            long ms = watch.ElapsedMilliseconds;
            Expect(reason == SocketIoCloseReasons.PingTimeout, "reason " + reason);
            // With an interval of 200 and a timeout of 1000 the limit is 1200 ms, and the check
            // accepts up to 1700 ms to allow for scheduling delays.
            long limit = handshake.PingInterval + handshake.PingTimeout;
            Expect(ms <= limit + 500, $"detected after {ms} ms, more than {limit} ms");
            Console.WriteLine($"   detected after {ms} ms (limit {limit} ms)");
            await client.DisposeAsync();
        });

        Console.WriteLine("faults: all steps passed");
        return 0;
    }

    private static async Task<(SocketIoClient Client, Task<string> Closed)> ConnectAsync(int port)
    {
        var closed = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var welcome = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var client = new SocketIoClient();
        // Both handlers are attached before connecting, so neither an early welcome nor an early
        // close is missed.
        client.Closed += reason => closed.TrySetResult(reason);
        client.EventReceived += (name, _) => { if (name == "welcome") welcome.TrySetResult(); };
        await client.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket")).WaitAsync(StepLimit);
        // Once the welcome has arrived the connection is known to carry events, so a fault
        // injected afterwards hits a working session.
        await welcome.Task.WaitAsync(StepLimit);
        return (client, closed.Task);
    }

    /// <summary>An npm server of our own: started from the script, killed or frozen by its process id.</summary>
    private sealed class NodeServer : IDisposable
    {
        private readonly System.Diagnostics.Process _process;

        private NodeServer(System.Diagnostics.Process process, int port)
        {
            _process = process;
            Port = port;
        }

        public int Port { get; }

        public static async Task<NodeServer> StartAsync(string script)
        {
            var info = new System.Diagnostics.ProcessStartInfo("node", [Path.GetFullPath(script)])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = Path.GetDirectoryName(Path.GetFullPath(script))!,
            };
            var process = System.Diagnostics.Process.Start(info) ?? throw new InvalidOperationException("node did not start");
            var port = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Picks the port out of the script's output: "PORT 8123" gives 8123. Other lines are
            // ignored, as is the null that marks the end of the stream.
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line && line.StartsWith("PORT ", StringComparison.Ordinal))
                    port.TrySetResult(int.Parse(line[5..], System.Globalization.CultureInfo.InvariantCulture));
            };
            // Standard error is read and dropped, because a redirected pipe that nobody empties
            // can fill up and block the process.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            try
            {
                // The port line also serves as the sign that the server is ready. If it does not
                // come in time, no NodeServer exists to dispose of the process, so the catch block
                // has to kill it.
                return new NodeServer(process, await port.Task.WaitAsync(StepLimit));
            }
            catch
            {
                process.Kill(entireProcessTree: true);
                process.Dispose();
                throw;
            }
        }

        /// <summary>Ends the process at once (SIGKILL): no close frame, no disconnect packet.</summary>
        public void Kill()
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }

        /// <summary>Stops the process (SIGSTOP): the socket stays open and nothing more arrives on it.</summary>
        public void Freeze()
        {
            // Relies on a kill program being available, so this step needs a Unix-like system.
            using var stop = System.Diagnostics.Process.Start("kill", ["-STOP", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
            stop.WaitForExit(5000);
            if (stop.ExitCode != 0)
                throw new InvalidOperationException("could not stop the server process");
        }

        public void Dispose()
        {
            // The process may already have ended through Kill. A frozen one has not exited, and a
            // forced kill ends it even while it is stopped.
            if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
            _process.Dispose();
        }
    }

    private static async Task<int> RunServerAsync()
    {
        var server = new SocketIoServer(new SocketIoServerOptions
        {
            PingInterval = TimeSpan.FromMilliseconds(200),
            PingTimeout = TimeSpan.FromMilliseconds(1000),
        });
        // Close reasons by connection id. A disconnected client cannot ask for its own reason, so
        // a later connection fetches them through "report".
        var reasons = new ConcurrentDictionary<string, string>();
        // Written with an escape and with 1.0, so the npm client has to decode them to "ça va" and
        // 1.
        server.Connected += s => s.Emit("welcome", "{\"text\":\"\\u00e7a va\",\"n\":1.0,\"list\":[]}");
        server.Disconnected += (s, reason) =>
        {
            reasons[s.Id] = reason;
            Console.WriteLine($"disconnected {s.Id}: {reason}");
        };
        server.Error += (s, message) => Console.WriteLine($"error {s.Id}: {message}");
        server.On("echo", (s, arg) => s.Emit("echo", arg));
        // An exact text match: other spacing, key order or escaping gives ok = false, with the
        // received text in got so that the other side can show the difference.
        server.On("check", (s, arg) =>
            s.Emit("check", arg == "{\"text\":\"ça va 😀\",\"n\":1.5}" ? "{\"ok\":true}" : new JObject { ["ok"] = false, ["got"] = arg }.ToString()));
        server.On("bye", (s, _) => s.Disconnect());
        server.On("report", (s, _) => s.Emit("report", JObject.FromObject(reasons.ToDictionary())));

        var builder = WebApplication.CreateSlimBuilder();
        // Without logging providers, standard output carries only the lines printed here, which
        // keeps the PORT line easy to find.
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address is known only after
        // StartAsync.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        await using var app = builder.Build();
        app.UseSocketIo(server);
        await app.StartAsync();
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        Console.WriteLine("PORT " + address.Port);

        // Runs until the script stops it (SIGTERM), or gives up after a minute.
        var stopped = app.WaitForShutdownAsync();
        // WhenAny returns whichever task ends first. The time cap keeps the process from lingering
        // if nothing ever stops it, and that case exits with 2.
        if (await Task.WhenAny(stopped, Task.Delay(TimeSpan.FromSeconds(60))) == stopped)
            return 0;
        Console.WriteLine("server: giving up after 60 s");
        return 2;
    }
}
