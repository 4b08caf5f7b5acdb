/*
 * Drives a server with many in-process bots, measures it, and turns the outcome into a printed
 * report and an exit code. A mode method starts a ServerProcess, which launches the child, learns
 * its address from its first "listening on" line and reads its CPU and memory from /proc, so the
 * driver needs Linux. The bots then sign in against that address through one shared HttpClient. In
 * relay mode each chat line carries its sender's index and send timestamp; sender and receiver
 * share a process, so one clock gives the latency. Timer callbacks and chat handlers run
 * concurrently and share counters and a time window, which are touched through Interlocked and
 * Volatile.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Tarn.Bots;

namespace Tarn.Load;

/// <summary>
/// Load driver of bot connections over loopback.
///   relay [--players N] [--lobby M] [--seconds S] [--only ours|npm]
///       N players in lobbies of M, each chatting once a second for S seconds, against our server
///       and then against the npm socket.io relay; prints relay latency p50/p99, server CPU and peak memory.
///   connections [--players N] [--hold S]
///       N players signed in to our server at once, held for S seconds, then served a request each.
/// Every run is bounded in count and time and stops by itself.
/// </summary>
public static class LoadMain
{
    /// <summary>
    /// Exit code 0 means the run met its target, 1 that it fell short, and 2 that the arguments
    /// were not understood. With no arguments the mode is empty, so the usage text is printed.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        var mode = args.FirstOrDefault() ?? "";
        var options = ParseOptions(args.Skip(1).ToArray());
        if (options is null || mode is not ("relay" or "connections"))
        {
            Console.Error.WriteLine("usage: Tarn.Load relay [--players 2000] [--lobby 12] [--seconds 30] [--only ours|npm]");
            Console.Error.WriteLine("       Tarn.Load connections [--players 10000] [--hold 10]");
            return 2;
        }
        // The pool adds threads slowly once its minimum is in use, and that delay would show up as
        // latency in timer callbacks and chat handlers. On 8 processors the minimum becomes 32.
        ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
        var root = FindRoot();
        return mode == "relay" ? await RelayAsync(root, options) : await ConnectionsAsync(root, options);
    }

    /// <summary>
    /// Reads "--name value" pairs, so "--players 500" becomes players = 500. Returns null when a
    /// name lacks the dashes or an argument is left without a partner. A repeated name keeps its
    /// last value, and unknown names are stored without complaint.
    /// </summary>
    private static Dictionary<string, string>? ParseOptions(string[] args)
    {
        var map = new Dictionary<string, string>();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
                return null;
            map[args[i][2..]] = args[i + 1];
        }
        return args.Length % 2 == 0 ? map : null;
    }

    /// <summary>
    /// Clamps to 1..max, so "--players 0" runs one player and a lobby of 50 becomes 12. The
    /// fallback applies only when the option is absent; text that is not a number throws.
    /// </summary>
    private static int Int(Dictionary<string, string> o, string key, int fallback, int max)
        => Math.Clamp(o.TryGetValue(key, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback, 1, max);

    /// <summary>
    /// Walks up from the directory of the binary until it meets Tarn.sln, so the driver can be
    /// started from any working directory.
    /// </summary>
    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tarn.sln")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Tarn.sln not found above " + AppContext.BaseDirectory);
    }

    // ---- the relay comparison

    private static async Task<int> RelayAsync(string root, Dictionary<string, string> o)
    {
        int players = Int(o, "players", 2000, 20000), lobby = Int(o, "lobby", 12, 12), seconds = Int(o, "seconds", 30, 600);
        var only = o.GetValueOrDefault("only");
        Console.WriteLine($"relay load: {players} players in lobbies of {lobby}, one chat line a second each, {seconds} s measured");
        var results = new List<RelayResult>();
        // The server is started as an argument and disposed inside RelayRunAsync, so the first one
        // has stopped before the second starts and the two never compete for the machine.
        if (only is null or "ours")
            results.Add(await RelayRunAsync("ours (Tarn.Server)", await ServerProcess.StartOursAsync(root), players, lobby, seconds));
        if (only is null or "npm")
            results.Add(await RelayRunAsync("npm socket.io 4.8.1", await ServerProcess.StartNpmAsync(root), players, lobby, seconds));

        Console.WriteLine();
        Console.WriteLine("| server | players | delivered | p50 ms | p99 ms | max ms | server CPU (cores) | server peak RSS MB |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var r in results)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Name} | {r.Players} | {r.Delivered}/{r.Expected} | {r.P50:0.00} | {r.P99:0.00} | {r.Max:0.00} | {r.Cores:0.00} | {r.PeakMb:0} |"));
        // Tolerates one lost delivery in a thousand. With 2000 players in lobbies of 12 for 30 s
        // about 659,000 deliveries are expected, so up to roughly 659 may be missing.
        bool complete = results.All(r => r.Delivered >= r.Expected * 0.999);
        return complete ? 0 : 1;
    }

    /// <summary>
    /// Times are in milliseconds and are NaN when nothing was delivered. Expected counts one
    /// delivery per other lobby member for each line sent inside the window.
    /// </summary>
    private sealed record RelayResult(string Name, int Players, long Delivered, long Expected, double P50, double P99, double Max, double Cores, double PeakMb);

    private static async Task<RelayResult> RelayRunAsync(string name, ServerProcess server, int players, int lobbySize, int seconds)
    {
        // This method takes ownership of the server. Being declared first, it is disposed last,
        // after the bots and the HTTP client.
        await using var _ = server;
        Console.WriteLine($"-- {name} on {server.BaseUrl}");
        using var http = NewHttp();
        var bots = Enumerable.Range(0, players).Select(i => NewBot(server.BaseUrl, http, i)).ToArray();
        var sw = Stopwatch.StartNew();
        await ForEachAsync(bots, 128, b => b.SignInAsync());
        Console.WriteLine($"   {players} signed in in {sw.Elapsed.TotalSeconds:0.0} s");

        sw.Restart();
        // Chunk keeps the order and may leave a short last group: 2000 players by 12 give 167
        // groups, the last with 8 members.
        var groups = bots.Chunk(lobbySize).ToArray();
        await ForEachAsync(groups, 32, async group =>
        {
            // The first member must create the lobby before the others can join, because they need
            // its LobbyId. A refusal throws and ends the run, since the expected counts rely on
            // full groups.
            if (!await group[0].CreateLobbyAsync(13))
                throw new InvalidOperationException("create refused");
            foreach (var member in group.Skip(1))
            {
                if (!await member.JoinLobbyAsync(group[0].LobbyId!))
                    throw new InvalidOperationException("join refused");
            }
        });
        Console.WriteLine($"   {groups.Length} lobbies filled in {sw.Elapsed.TotalSeconds:0.0} s");

        // Latencies of lines sent inside the measured window, as seen by every other member.
        var samples = new long[(long)players * (lobbySize - 1) * (seconds + 2) + 1024];
        long count = 0, sent = 0, expected = 0;
        // Both ends start at long.MaxValue, so no timestamp falls inside the window until
        // windowStart is written. From then on it stays open until windowEnd is written.
        long windowStart = long.MaxValue, windowEnd = long.MaxValue;
        // Index i / lobbySize finds the same group that Chunk made. With 2000 players, player 1999
        // is in group 166, which has 8 members, so each of that player's lines should reach 7
        // others.
        var othersOf = Enumerable.Range(0, players).Select(i => groups[i / lobbySize].Length - 1).ToArray();
        for (int i = 0; i < players; i++)
        {
            // A for loop has a single variable shared by all closures, so each handler needs its
            // own copy.
            int self = i;
            bots[i].ChatReceived += (_, text) =>
            {
                // Taken before parsing so that parsing time is not counted as latency.
                long now = Stopwatch.GetTimestamp();
                int colon = text.IndexOf(':');
                // Accepts lines such as "L17:123456", where the colon is at 3, the sender is 17
                // and the send time 123456. A colon below 2 covers both a missing colon (-1) and a
                // missing number. The sender's own echo is skipped because expected counts only
                // the others. The window is tested on the send time, not the arrival time.
                if (colon < 2 || text[0] != 'L' || !int.TryParse(text.AsSpan(1, colon - 1), out int from) || from == self
                    || !long.TryParse(text.AsSpan(colon + 1), out long at) || at < Volatile.Read(ref windowStart) || at >= Volatile.Read(ref windowEnd))
                    return;
                // The increment hands each handler a slot of its own, so the array needs no lock.
                // Count may run past the array; samples beyond its end are dropped.
                long slot = Interlocked.Increment(ref count) - 1;
                if (slot < samples.Length)
                    samples[slot] = now - at;
            };
        }

        // The fixed seed gives every run the same start offsets. They fall within 0 to 999 ms,
        // which spreads the lines over each second instead of sending them in one burst.
        var random = new Random(7);
        // The list also keeps the timers referenced; an unreferenced Timer can be garbage
        // collected and stop firing.
        var timers = new List<Timer>(players);
        for (int i = 0; i < players; i++)
        {
            var bot = bots[i];
            int index = i;
            timers.Add(new Timer(_ =>
            {
                // Stamped before the send, so time spent inside Chat is part of the latency.
                long at = Stopwatch.GetTimestamp();
                try
                {
                    bot.Chat("L" + index.ToString(CultureInfo.InvariantCulture) + ":" + at.ToString(CultureInfo.InvariantCulture));
                }
                catch (Exception e) when (e is BotException or InvalidOperationException)
                {
                    // A line that failed to send is left out of both sent and expected, so it does
                    // not count as a lost delivery.
                    return;
                }
                // Applies the same half-open window to the same stamp as the receivers do, which
                // keeps expected and delivered comparable.
                if (at >= Volatile.Read(ref windowStart) && at < Volatile.Read(ref windowEnd))
                {
                    Interlocked.Increment(ref sent);
                    Interlocked.Add(ref expected, othersOf[index]);
                }
            }, null, random.Next(1000), 1000));
        }

        await Task.Delay(3000); // warm-up, not measured
        double cpuStart = server.CpuSeconds();
        // The driver's own CPU use is reported too, because an overloaded driver would add to the
        // measured latencies.
        var driverStart = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Volatile.Write(ref windowStart, Stopwatch.GetTimestamp());
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        // Closes the window while the timers keep sending, so the last measured lines are
        // delivered under the same load as the rest.
        Volatile.Write(ref windowEnd, Stopwatch.GetTimestamp());
        double cpu = server.CpuSeconds() - cpuStart;
        // CPU seconds per wall second: 45 CPU seconds over 30 s is 1.5 cores.
        double cores = cpu / wall.Elapsed.TotalSeconds;
        double driverCores = (Process.GetCurrentProcess().TotalProcessorTime - driverStart).TotalSeconds / wall.Elapsed.TotalSeconds;
        await Task.Delay(2000); // late deliveries of the window still count
        // DisposeAsync waits for a callback that is still running, so the counters are final and
        // no bot is asked to chat after its disposal below.
        foreach (var t in timers)
            await t.DisposeAsync();
        // Must be read while the server is alive, as its /proc entry goes with it. The peak covers
        // the whole life of the process, including sign-in and warm-up.
        double peak = server.PeakRssMb();

        long n = Math.Min(Interlocked.Read(ref count), samples.Length);
        // Copies only the filled part; the unused zero slots would otherwise sort to the front and
        // pull the percentiles down.
        var sorted = samples.AsSpan(0, (int)n).ToArray();
        Array.Sort(sorted);
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        // Picks by rank from the sorted samples: with n = 1000, P(0.99) reads index 990. The Min
        // keeps the index inside the array, and n = 0 has no sample to read.
        double P(double q) => n == 0 ? double.NaN : Ms(sorted[Math.Min((long)(q * n), n - 1)]);
        var result = new RelayResult(name, players, n, Interlocked.Read(ref expected), P(0.50), P(0.99), n == 0 ? double.NaN : Ms(sorted[^1]), cores, peak);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"   sent {Interlocked.Read(ref sent)} lines, {n} deliveries; p50 {result.P50:0.00} ms, p99 {result.P99:0.00} ms; server {cores:0.00} cores, peak {peak:0} MB; driver {driverCores:0.00} cores"));

        await ForEachAsync(bots, 256, async b => await b.DisposeAsync());
        return result;
    }

    // ---- many connected players

    private static async Task<int> ConnectionsAsync(string root, Dictionary<string, string> o)
    {
        int players = Int(o, "players", 10000, 15000), hold = Int(o, "hold", 10, 300);
        Console.WriteLine($"connections: {players} players signed in to our server at once, held {hold} s");
        await using var server = await ServerProcess.StartOursAsync(root);
        using var http = NewHttp();
        var bots = Enumerable.Range(0, players).Select(i => NewBot(server.BaseUrl, http, i)).ToArray();
        var sw = Stopwatch.StartNew();
        int failed = 0;
        // Unlike the relay run, a failed sign-in is counted and the others go on, so the report
        // can say how many got in.
        await ForEachAsync(bots, 200, async b =>
        {
            try
            {
                await b.SignInAsync();
            }
            catch (Exception e) when (e is BotException or Tarn.Protocol.Transport.SocketIoConnectException or HttpRequestException or OperationCanceledException)
            {
                Interlocked.Increment(ref failed);
            }
        });
        Console.WriteLine($"   {players - failed} of {players} signed in in {sw.Elapsed.TotalSeconds:0.0} s; server RSS {server.RssMb():0} MB");

        double cpuStart = server.CpuSeconds();
        var wall = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(hold));
        double idleCores = (server.CpuSeconds() - cpuStart) / wall.Elapsed.TotalSeconds;
        // Counted after the hold, so connections dropped while idle show up here.
        int connected = bots.Count(b => b.IsConnected);

        // Each still-connected player gets an answer to one request.
        sw.Restart();
        int answered = 0;
        await ForEachAsync(bots.Where(b => b.IsConnected).ToArray(), 200, async b =>
        {
            try
            {
                await b.ListLobbiesAsync();
                Interlocked.Increment(ref answered);
            }
            catch (BotException)
            {
                // counted as unanswered
            }
        });
        Console.WriteLine($"   after {hold} s: {connected} still connected, server {idleCores:0.00} cores while holding");
        Console.WriteLine($"   {answered} of {connected} answered a lobby list request in {sw.Elapsed.TotalSeconds:0.0} s");
        Console.WriteLine($"   server peak RSS {server.PeakRssMb():0} MB");
        await ForEachAsync(bots, 256, async b => await b.DisposeAsync());
        // One player who fails to sign in, drops out or gets no answer fails the run; there is no
        // tolerance as in the relay run.
        bool ok = failed == 0 && connected == players && answered == players;
        Console.WriteLine(ok ? $"connections: {players} players held and served" : "connections: FAILED");
        return ok ? 0 : 1;
    }

    // ---- helpers

    private static HttpClient NewHttp() => new(new SocketsHttpHandler { MaxConnectionsPerServer = 64, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        // Waiting for one of the pooled connections uses up this time as well, and far more bots
        // than connections can be signing in at once.
        Timeout = TimeSpan.FromSeconds(60),
    };

    /// <summary>
    /// The index keeps bots distinct: 17 gives the name "Load 17" and the device "load-17". The
    /// HttpClient stays the caller's and must outlive the bots' use of it.
    /// </summary>
    private static BotPlayer NewBot(Uri server, HttpClient http, int index)
    {
        var bot = new BotPlayer(new BotOptions
        {
            Server = server,
            Name = "Load " + index.ToString(CultureInfo.InvariantCulture),
            Device = "load-" + index.ToString(CultureInfo.InvariantCulture),
            Http = http,
            AnswerColorFlow = false,
            ActAsOwner = false,
            JoinMatches = false,
            KeepMessages = false,
            Timeout = TimeSpan.FromSeconds(60),
        });
        return bot;
    }

    /// <summary>
    /// Completes when every body has finished. If one throws, no further items are started, those
    /// in flight run to their end because the token is not passed on, and the exception then
    /// reaches the caller.
    /// </summary>
    private static async Task ForEachAsync<T>(IReadOnlyList<T> items, int parallel, Func<T, Task> body)
        => await Parallel.ForEachAsync(items, new ParallelOptions { MaxDegreeOfParallelism = parallel }, async (item, _) => await body(item));
}

/// <summary>A server under load, started as its own process so its CPU and memory can be read from /proc.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    public Uri BaseUrl { get; }

    /// <summary>
    /// Needs an existing Release build and does not make one. Port 0 is passed, so the address
    /// actually used is known only from the line the server prints.
    /// </summary>
    public static Task<ServerProcess> StartOursAsync(string root)
    {
        var dll = Path.Combine(root, "src", "Tarn.Server", "bin", "Release", "net10.0", "Tarn.Server.dll");
        if (!File.Exists(dll))
            throw new FileNotFoundException("build Tarn.sln -c Release first", dll);
        var info = new ProcessStartInfo("dotnet") { ArgumentList = { dll, "--port", "0", "--max-per-address", "0" } };
        return StartAsync(info);
    }

    public static async Task<ServerProcess> StartNpmAsync(string root)
    {
        var interop = Path.Combine(root, "tests", "interop");
        // Packages are installed only when node_modules is absent, so later runs start without
        // that step.
        if (!Directory.Exists(Path.Combine(interop, "node_modules")))
        {
            using var npm = Process.Start(new ProcessStartInfo("npm") { ArgumentList = { "ci", "--no-audit", "--no-fund" }, WorkingDirectory = interop })!;
            await npm.WaitForExitAsync();
        }
        var info = new ProcessStartInfo("node") { ArgumentList = { Path.Combine(root, "bench", "load", "relay.js") } };
        // relay.js lies outside tests/interop, so Node's search through parent directories would
        // not find the packages installed there.
        info.Environment["NODE_PATH"] = Path.Combine(interop, "node_modules");
        return await StartAsync(info);
    }

    private static async Task<ServerProcess> StartAsync(ProcessStartInfo info)
    {
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        // Redirecting the output streams requires the shell to be off.
        info.UseShellExecute = false;
        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + info.FileName);
        // Without this option the awaiting code could continue on the thread that delivers the
        // server's output and hold up further reading.
        var ready = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            // Takes the first word after the prefix as the address. TrySetResult ignores any later
            // line of the same form.
            if (e.Data is { } line && line.StartsWith("listening on ", StringComparison.Ordinal))
                ready.TrySetResult(new Uri(line["listening on ".Length..].Split(' ')[0]));
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrEmpty(e.Data))
                Console.Error.WriteLine("   server: " + e.Data);
        };
        // Reading begins after the handlers are attached, so the address line cannot be missed.
        // Both streams are drained for the whole run, since a full pipe would block the server.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Throws TimeoutException when no address has been printed within 30 s.
        var url = await ready.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // Keeps the load on this machine. The host must be a literal IP address; a name such as
        // localhost makes Parse throw.
        if (!IPAddress.IsLoopback(IPAddress.Parse(url.Host)))
            throw new InvalidOperationException("the server is not on loopback: " + url);
        return new ServerProcess(process, url);
    }

    /// <summary>User and system CPU time of the server so far, in seconds.</summary>
    public double CpuSeconds()
    {
        var stat = File.ReadAllText($"/proc/{_process.Id}/stat");
        // The process name, in parentheses, may itself contain spaces or brackets, so splitting
        // starts after the last ')'. Index 0 is then field 3 of the stat line, which puts user
        // time (field 14) at 11 and system time (field 15) at 12. With 250 and 50 ticks the result
        // is 3.0 s.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0; // USER_HZ
    }

    /// <summary>
    /// The kernel tracks this high-water mark itself, so a short spike is caught without sampling.
    /// </summary>
    public double PeakRssMb() => StatusKb("VmHWM:") / 1024.0;

    public double RssMb() => StatusKb("VmRSS:") / 1024.0;

    /// <summary>
    /// A line "VmRSS: 204800 kB" yields 204800, which the callers turn into 200 MB. Returns 0 when
    /// the key is absent.
    /// </summary>
    private long StatusKb(string key)
    {
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
        {
            if (line.StartsWith(key, StringComparison.Ordinal))
                return long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        return 0;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            // SIGTERM lets the server shut down by itself, whereas Process.Kill ends it at once.
            using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]);
            await kill!.WaitForExitAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await _process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                // Reached when the server is still running 10 s after the signal; its child
                // processes are ended with it.
                _process.Kill(entireProcessTree: true);
            }
        }
        // Only releases the handle; it would not stop a running process, so it comes after the
        // shutdown above.
        _process.Dispose();
    }
}
