/*
 * Compares how fast three clients take in a flood of events from one Node server. RunAsync starts
 * the server, learns its port from its output and runs the three in turn; each run returns events
 * per second, and the medians are set against the npm client's. Our two runs follow the same
 * exchange: connect, send "prepare" with the count, wait for "ready", send "go", then count "tick"
 * events. The npm run is a separate process that prints its own rate. Waits are bounded, so a
 * stalled run ends in an exception.
 */
using System.Diagnostics;
using System.Globalization;
using Newtonsoft.Json.Linq;
using Tarn.Client;
using Tarn.Engine;
using Tarn.Protocol.Transport;

namespace Tarn.Bench.Net;

/// <summary>
/// Events per second received from the npm socket.io server (bench/wire/wire-server.js), in the same
/// run and from the same server: our Socket.IO client alone (events counted on its receive
/// thread), the game's connection manager (payload read, delivered on the main thread of a
/// headless world that runs frames back to back, handler reads a field), and the npm
/// socket.io-client (bench/wire/wire-client.js, which decodes every event too). Each measures from the
/// first to the last event. The order of the three turns every round; medians are reported.
/// </summary>
public static class WireReceive
{
    /// <summary>
    /// Bounds a whole run as well as the single waits inside it; starting the server has a shorter
    /// limit of its own.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    public static async Task<int> RunAsync(int events, int rounds)
    {
        var root = FindRoot();
        var modules = Path.Combine(root, "tests", "interop", "node_modules");
        // Checked before anything is started, so missing packages give a usable hint and exit code
        // 2 and not a failure inside Node.
        if (!Directory.Exists(Path.Combine(modules, "socket.io")))
        {
            Console.Error.WriteLine($"npm packages missing: run `npm ci --prefix {Path.Combine(root, "tests", "interop")}` first");
            return 2;
        }
        var wire = Path.Combine(root, "bench", "wire");
        using var server = StartNode(Path.Combine(wire, "wire-server.js"), [], modules);
        int port = await ReadPortAsync(server);
        var authority = "127.0.0.1:" + port;
        Console.WriteLine($"{events} events a round, {rounds} rounds (+1 warm-up), server at {authority}");

        var runs = new (string Name, Func<Task<double>> Run)[]
        {
            ("ours: SocketIoClient", () => OurClientAsync(authority, events)),
            ("ours: ConnectionManager", () => Task.Run(() => OurManager(authority, events))),
            ("npm socket.io-client", () => NpmClientAsync(Path.Combine(wire, "wire-client.js"), authority, events, modules)),
        };
        var rates = runs.ToDictionary(r => r.Name, _ => new List<double>());
        // Round 0 is the warm-up: it is printed but not recorded. At least one further round is
        // needed, as the median of no values throws.
        for (int round = 0; round <= rounds; round++)
        {
            var line = new List<string>();
            for (int k = 0; k < runs.Length; k++)
            {
                // Shifts the starting client by one a round, so none always has the same place:
                // round 1 runs indexes 1, 2, 0 and round 2 runs 2, 0, 1.
                var (name, run) = runs[(k + round) % runs.Length];
                double rate = await run().WaitAsync(Limit);
                if (round > 0) rates[name].Add(rate);
                line.Add($"{name} {rate / 1000:F0}k/s");
            }
            Console.WriteLine((round == 0 ? "warm-up: " : $"round {round}: ") + string.Join(", ", line));
        }

        // The key must match the name given in the table of runs above, letter for letter.
        double npm = BatchDispatch.Median(rates["npm socket.io-client"]);
        Console.WriteLine("median events per second:");
        foreach (var (name, _) in runs)
        {
            double m = BatchDispatch.Median(rates[name]);
            Console.WriteLine($"  {name,-26} {m,12:N0}   {m / npm:F2}x the npm client");
        }
        server.Kill(entireProcessTree: true);
        return 0;
    }

    private static async Task<double> OurClientAsync(string authority, int events)
    {
        int count = 0;
        long first = 0, last = 0;
        // Continuations run elsewhere, so the code awaiting these doesn't go on inside the event
        // handler and hold up the receive thread.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var client = new SocketIoClient();
        // Attached before connecting, so no early event is missed. The last stamp is written
        // before the task completes, so the awaiting code sees both stamps.
        client.EventReceived += (name, arg) =>
        {
            if (name == "ready") { ready.TrySetResult(); return; }
            if (name != "tick") return;
            count++;
            if (count == 1) first = Stopwatch.GetTimestamp();
            if (count == events)
            {
                last = Stopwatch.GetTimestamp();
                done.TrySetResult();
            }
        };
        await client.ConnectAsync(SocketIoClient.BuildUri("ws", authority));
        client.Emit("prepare", $"{{\"count\":{events}}}");
        await ready.Task.WaitAsync(Limit);
        client.Emit("go", (string?)null);
        await done.Task.WaitAsync(Limit);
        // The clock starts at the first event, so only the ones after it are timed: 100,001 events
        // in 0.5 s are 200,000 a second.
        return (events - 1) / Stopwatch.GetElapsedTime(first, last).TotalSeconds;
    }

    private static double OurManager(string authority, int events)
    {
        LogManager.logLevel = Tarn.Client.LogLevel.Warning;
        var host = new HeadlessHost();
        World.Current = host.World;
        var cm = host.World.CreateNode("Connection").AddComponent(new ConnectionManager());
        int count = 0;
        long sum = 0, first = 0, last = 0;
        bool ready = false;
        // Both handlers are called while Run steps the world's frames, on this same thread, so
        // plain locals are enough.
        cm.Subscribe("ready", _ => ready = true);
        cm.Subscribe("tick", p =>
        {
            sum += (long)p["data"]!["n"]!; // read a field, as the npm client does
            if (++count == 1) first = Stopwatch.GetTimestamp();
            if (count == events) last = Stopwatch.GetTimestamp();
        });
        cm.Connect("ws", authority, "");
        Run(host, () => cm.IsConnected, "the connection");
        cm.SendData("prepare", new JObject { ["count"] = events });
        Run(host, () => ready, "the ready answer");
        cm.SendData("go", JValue.CreateNull());
        // Tested between frames, and one frame may deliver many events. It relies on the server
        // sending exactly the requested number, since a count that jumped past it would never
        // match.
        Run(host, () => count == events, "the events");
        cm.Disconnect();
        return (events - 1) / Stopwatch.GetElapsedTime(first, last).TotalSeconds;
    }

    // Frames back to back, as a game running flat out would; each drains what the socket posted.
    private static void Run(HeadlessHost host, Func<bool> until, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!until())
        {
            if (watch.Elapsed > Limit) throw new TimeoutException("no " + what);
            host.World.Frame(1.0 / 60);
            // Gives up the processor only when nothing is waiting, so a backlog is drained without
            // pause.
            if (host.World.PendingPosts == 0) Thread.Yield();
        }
    }

    private static async Task<double> NpmClientAsync(string script, string authority, int events, string modules)
    {
        using var node = StartNode(script, [$"http://{authority}", events.ToString(CultureInfo.InvariantCulture)], modules);
        string? line;
        while ((line = await node.StandardOutput.ReadLineAsync().WaitAsync(Limit)) != null)
        {
            if (line.StartsWith("RATE ", StringComparison.Ordinal))
            {
                // Waits for the process to end, so it doesn't take processor time from the next
                // client's run.
                await node.WaitForExitAsync().WaitAsync(Limit);
                return double.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
            }
            // Leaves the loop with the line still set, so the exception carries the client's own
            // message; if the output just ends, line is null.
            if (line.StartsWith("ERROR", StringComparison.Ordinal) || line.StartsWith("TIMEOUT", StringComparison.Ordinal))
                break;
        }
        throw new InvalidOperationException("the npm client failed: " + line);
    }

    private static Process StartNode(string script, string[] args, string modules)
    {
        var info = new ProcessStartInfo("node", [script, .. args])
        {
            RedirectStandardOutput = true,
            WorkingDirectory = Path.GetDirectoryName(script)!,
        };
        // The scripts live outside the folder that holds the npm packages, so Node is told where
        // to look for them.
        info.Environment["NODE_PATH"] = modules;
        return Process.Start(info) ?? throw new InvalidOperationException("node did not start");
    }

    /// <summary>
    /// Skips other output until a line such as "PORT 50123", whose text from index 5 on is the
    /// number. The 20 seconds apply to each line read.
    /// </summary>
    private static async Task<int> ReadPortAsync(Process server)
    {
        string? line;
        while ((line = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20))) != null)
            if (line.StartsWith("PORT ", StringComparison.Ordinal))
                return int.Parse(line[5..], CultureInfo.InvariantCulture);
        throw new InvalidOperationException("the npm server did not start");
    }

    /// <summary>
    /// Climbs from the folder of the running program, not the working directory, until a folder
    /// holds the solution file; past the drive's root it throws.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tarn.sln"))) return dir.FullName;
        throw new InvalidOperationException("run from inside the repository");
    }
}
