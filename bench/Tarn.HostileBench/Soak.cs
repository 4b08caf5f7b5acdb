using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using MessageStructures;
using Newtonsoft.Json.Linq;
using Tarn.Bots;
using Tarn.Protocol.Transport;

namespace Tarn.HostileBench;

/// <summary>
/// The server as its own process under idle sessions up to its connection cap, owners that stop
/// reading while they rewrite their lobby data, and floods of chat, garbage and connections, with a
/// fair pair of players chatting throughout. Its memory (VmRSS, VmHWM) and descriptors are sampled
/// from /proc every 100 ms.
/// </summary>
internal static class Soak
{
    public static async Task<int> RunAsync(int cap, int holdSeconds)
    {
        var root = FindRoot();
        await using var server = await ServerChild.StartAsync(root, cap);
        Console.WriteLine($"soak: server pid {server.Pid}, connection cap {cap}; machine load {File.ReadAllText("/proc/loadavg").Trim()}");
        await Task.Delay(500);
        var baseline = server.Sample();
        Console.WriteLine($"baseline: {baseline}");
        await using var fair = await FairPair.StartAsync(server.BaseUrl);

        var idle = await IdleToCapAsync(server, cap, holdSeconds);
        var slow = await SlowReadersAsync(server, 20, TimeSpan.FromSeconds(20));
        var flood = await FloodsAsync(server, TimeSpan.FromSeconds(10));
        await Task.Delay(TimeSpan.FromSeconds(5));
        var end = server.Sample();

        Console.WriteLine();
        Console.WriteLine(idle);
        Console.WriteLine(slow);
        Console.WriteLine(flood);
        Console.WriteLine($"after the soak: {end}");
        Console.WriteLine($"peak over the run: RSS {server.PeakRss / 1048576.0:0} MB (VmHWM {end.HwmKb / 1024.0:0} MB), descriptors {server.PeakFds}");
        Console.WriteLine($"log: {server.LogLines} lines in all");
        Console.WriteLine($"fair pair: {fair.Summary()}");

        int fdBound = cap + 2 * 2048 + 1024;
        bool bounded = server.PeakFds <= fdBound && end.Fds <= baseline.Fds + 64 && server.PeakRss < 2L * 1024 * 1024 * 1024;
        Console.WriteLine(bounded
            ? $"bounded: descriptors peaked at {server.PeakFds} (bound {fdBound}) and came back to {end.Fds} (baseline {baseline.Fds}); memory peaked at {server.PeakRss / 1048576.0:0} MB"
            : $"NOT bounded: descriptors {server.PeakFds} (bound {fdBound}), {end.Fds} at the end (baseline {baseline.Fds}); memory {server.PeakRss / 1048576.0:0} MB");
        return bounded && fair.Failures == 0 && idle.Refused > 0 && slow.Closed == slow.Clients ? 0 : 1;
    }

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tarn.sln")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("run from inside the repository");
    }

    // ---- idle sessions up to the cap

    private sealed record IdleResult(int Opened, int Refused, int LeftAfterDeadline, Sample Held, Sample After)
    {
        public override string ToString() =>
            $"idle sessions: {Opened} opened, {Refused} refused past the cap; held: {Held}; " +
            $"{LeftAfterDeadline} still open after the sign-in deadline; then: {After}";
    }

    private static async Task<IdleResult> IdleToCapAsync(ServerChild server, int cap, int holdSeconds)
    {
        Console.WriteLine($"idle: opening sessions that never sign in, up to the cap of {cap}");
        var clients = new List<SocketIoClient>();
        int refused = 0;
        var uri = SocketIoClient.BuildUri("ws", "127.0.0.1:" + server.Port);
        while (refused < 50)
        {
            var batch = Enumerable.Range(0, 50).Select(async _ =>
            {
                var client = new SocketIoClient();
                try
                {
                    await client.ConnectAsync(uri);
                    return client;
                }
                catch (SocketIoConnectException)
                {
                    await client.DisposeAsync();
                    return null;
                }
            }).ToList();
            foreach (var result in await Task.WhenAll(batch))
            {
                if (result is null)
                    refused++;
                else
                    clients.Add(result);
            }
            if (clients.Count > cap + 100)
                break;
        }
        Console.WriteLine($"idle: {clients.Count} open, {refused} refused; holding {holdSeconds} s");
        await Task.Delay(TimeSpan.FromSeconds(holdSeconds));
        var held = server.Sample();
        // Sessions that never sign in are let go at the server's deadline (30 s after they connected).
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(45);
        while (clients.Any(c => c.IsConnected) && DateTime.UtcNow < until)
            await Task.Delay(500);
        int left = clients.Count(c => c.IsConnected);
        foreach (var c in clients)
            await c.DisposeAsync();
        await Task.Delay(2000);
        return new IdleResult(clients.Count, refused, left, held, server.Sample());
    }

    // ---- owners that stop reading

    private sealed record SlowResult(int Clients, int Closed, long Writes, Sample During, Sample After)
    {
        public override string ToString() =>
            $"slow readers: {Clients} owners rewrote their lobby data {Writes} times without reading; {Closed} were closed by the server; " +
            $"during: {During}; then: {After}";
    }

    private static async Task<SlowResult> SlowReadersAsync(ServerChild server, int count, TimeSpan length)
    {
        Console.WriteLine($"slow readers: {count} owners that stop reading and rewrite 60 KB of lobby data ten times a second");
        using var http = new HttpClient();
        long writes = 0;
        int closed = 0;
        var peak = new Sample(0, 0, 0);
        var sampler = Task.Run(async () =>
        {
            var until = DateTime.UtcNow + length;
            while (DateTime.UtcNow < until)
            {
                var s = server.Sample();
                if (s.RssKb > peak.RssKb)
                    peak = s;
                await Task.Delay(200);
            }
        });
        var owners = Enumerable.Range(0, count).Select(async i =>
        {
            using var ws = new ClientWebSocket();
            try
            {
                var code = await SignInCodeAsync(http, server.BaseUrl, "slow-" + i);
                await ws.ConnectAsync(new Uri($"ws://127.0.0.1:{server.Port}/socket.io/?EIO=4&transport=websocket"), CancellationToken.None);
                await ReceiveAsync(ws); // open
                await SendAsync(ws, "40");
                await ReceiveAsync(ws); // connect answer
                await SendAsync(ws, "42" + new JArray("account", new JObject { ["platform"] = 1, ["data"] = new JObject { ["type"] = 0, ["data"] = new JObject { ["ticket"] = code } } }).ToString(Newtonsoft.Json.Formatting.None));
                await SendAsync(ws, "42" + new JArray("lobby", new JObject { ["type"] = 3, ["data"] = new JObject { ["size"] = 13 } }).ToString(Newtonsoft.Json.Formatting.None));
                string? lobbyId = null;
                while (lobbyId is null)
                {
                    var frame = await ReceiveAsync(ws) ?? throw new IOException("closed before the lobby");
                    if (frame.StartsWith("42", StringComparison.Ordinal) && JArray.Parse(frame[2..]) is [_, JObject { } m] && (int?)m["type"] == 3)
                        lobbyId = (string?)m["data"]?["lobbyid"];
                }
                // From here on nothing is read.
                var filler = new Random(i);
                var until = DateTime.UtcNow + length;
                while (DateTime.UtcNow < until && ws.State == WebSocketState.Open)
                {
                    var datas = new JObject();
                    for (int k = 0; k < 4; k++)
                        datas["big" + k] = new string((char)('a' + filler.Next(26)), 15_000);
                    using var send = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    await ws.SendAsync(Encoding.UTF8.GetBytes("42" + new JArray("lobby", new JObject { ["type"] = 6, ["data"] = new JObject { ["lobbyid"] = lobbyId, ["datas"] = datas } }).ToString(Newtonsoft.Json.Formatting.None)),
                        WebSocketMessageType.Text, true, send.Token);
                    Interlocked.Increment(ref writes);
                    await Task.Delay(110);
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
            {
                // the server let it go
            }
            // The server closes a reader that fell behind: its socket is aborted or answers the close.
            if (ws.State != WebSocketState.Open || await ClosedSoonAsync(ws))
                Interlocked.Increment(ref closed);
        }).ToList();
        await Task.WhenAll(owners);
        await sampler;
        await Task.Delay(2000);
        return new SlowResult(count, closed, writes, peak, server.Sample());
    }

    // Reading again, a reader the server let go finds the close (or a broken socket) behind what was queued.
    private static async Task<bool> ClosedSoonAsync(ClientWebSocket ws)
    {
        var buffer = new byte[1 << 16];
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            while (true)
            {
                var r = await ws.ReceiveAsync(buffer, limit.Token);
                if (r.MessageType == WebSocketMessageType.Close)
                    return true;
            }
        }
        catch (WebSocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    // ---- floods

    private sealed record FloodResult(long Chats, long Garbage, long Churn, long LogLines, Sample During, Sample After)
    {
        public override string ToString() =>
            $"floods: {Chats} chat lines, {Garbage} garbage game messages, {Churn} connects; the server wrote {LogLines} log lines meanwhile; " +
            $"during: {During}; then: {After}";
    }

    private static async Task<FloodResult> FloodsAsync(ServerChild server, TimeSpan length)
    {
        Console.WriteLine($"floods: 20 chatters, 10 garbage senders and connection churn for {length.TotalSeconds:0} s");
        long chats = 0, garbage = 0, churn = 0;
        long logBefore = server.LogLines;
        var peak = new Sample(0, 0, 0);
        var until = DateTime.UtcNow + length;
        var chatters = new List<BotPlayer>();
        for (int i = 0; i < 20; i++)
        {
            var bot = new BotPlayer(new BotOptions { Server = server.BaseUrl, Name = "Flood " + i, AnswerColorFlow = false, ActAsOwner = false, KeepMessages = false });
            await bot.SignInAsync();
            await bot.CreateLobbyAsync();
            chatters.Add(bot);
        }
        var tasks = new List<Task>();
        tasks.AddRange(chatters.Select(bot => Task.Run(async () =>
        {
            while (DateTime.UtcNow < until)
            {
                for (int k = 0; k < 50; k++)
                {
                    bot.Chat("flood " + k);
                    Interlocked.Increment(ref chats);
                }
                await Task.Delay(1);
            }
        })));
        tasks.AddRange(Enumerable.Range(0, 10).Select(_ => Task.Run(async () =>
        {
            await using var client = new SocketIoClient();
            await client.ConnectAsync(SocketIoClient.BuildUri("ws", "127.0.0.1:" + server.MatchPort));
            while (DateTime.UtcNow < until && client.IsConnected)
            {
                for (int k = 0; k < 50; k++)
                {
                    client.Emit(CommKeys.game, "{\"type\":" + k + ",\"data\":{\"x\":[1,2,3]}}");
                    Interlocked.Increment(ref garbage);
                }
                await Task.Delay(1);
            }
        })));
        tasks.AddRange(Enumerable.Range(0, 10).Select(_ => Task.Run(async () =>
        {
            while (DateTime.UtcNow < until)
            {
                var client = new SocketIoClient();
                try
                {
                    await client.ConnectAsync(SocketIoClient.BuildUri("ws", "127.0.0.1:" + server.Port));
                }
                catch (SocketIoConnectException)
                {
                }
                await client.DisposeAsync();
                Interlocked.Increment(ref churn);
            }
        })));
        tasks.Add(Task.Run(async () =>
        {
            while (DateTime.UtcNow < until)
            {
                var s = server.Sample();
                if (s.RssKb > peak.RssKb)
                    peak = s;
                await Task.Delay(200);
            }
        }));
        await Task.WhenAll(tasks);
        long lines = server.LogLines - logBefore;
        foreach (var bot in chatters)
            await bot.DisposeAsync();
        await Task.Delay(2000);
        return new FloodResult(chats, garbage, churn, lines, peak, server.Sample());
    }

    private static async Task<string> SignInCodeAsync(HttpClient http, Uri server, string device)
    {
        using var content = new StringContent(new JObject { ["name"] = device, ["device"] = device }.ToString(), Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(new Uri(server, "/signin"), content);
        return (string)JObject.Parse(await response.Content.ReadAsStringAsync())["code"]!;
    }

    private static Task SendAsync(ClientWebSocket ws, string text) =>
        ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    private static async Task<string?> ReceiveAsync(ClientWebSocket ws)
    {
        var buffer = new byte[1 << 16];
        var text = new MemoryStream();
        while (true)
        {
            var r = await ws.ReceiveAsync(buffer, CancellationToken.None);
            if (r.MessageType == WebSocketMessageType.Close)
                return null;
            text.Write(buffer, 0, r.Count);
            if (r.EndOfMessage)
                return Encoding.UTF8.GetString(text.ToArray());
        }
    }
}

/// <summary>Memory and descriptors of the server at one moment.</summary>
internal readonly record struct Sample(long RssKb, long HwmKb, int Fds)
{
    public override string ToString() => $"RSS {RssKb / 1024.0:0} MB, {Fds} descriptors";
}

/// <summary>Tarn.Server as a child process, sampled from /proc.</summary>
internal sealed class ServerChild : IAsyncDisposable
{
    private readonly Process _process;
    private long _lines;
    private long _peakRss;
    private int _peakFds;
    private readonly Timer _sampler;

    private ServerChild(Process process)
    {
        _process = process;
        _sampler = new Timer(_ => Sample(), null, 100, 100);
    }

    public int Pid => _process.Id;
    public Uri BaseUrl { get; private set; } = null!;
    public int Port { get; private set; }
    public int MatchPort { get; private set; }
    public long LogLines => Interlocked.Read(ref _lines);
    public long PeakRss => Interlocked.Read(ref _peakRss) * 1024;
    public int PeakFds => Volatile.Read(ref _peakFds);

    public static async Task<ServerChild> StartAsync(string root, int cap)
    {
        var dll = Path.Combine(root, "src", "Tarn.Server", "bin", "Release", "net10.0", "Tarn.Server.dll");
        if (!File.Exists(dll))
            throw new FileNotFoundException("build Tarn.sln -c Release first", dll);
        var info = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { dll, "--port", "0", "--max-connections", cap.ToString(CultureInfo.InvariantCulture), "--max-per-address", "0" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the server");
        var child = new ServerChild(process);
        var ready = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
                return;
            Interlocked.Increment(ref child._lines);
            if (line.StartsWith("listening on ", StringComparison.Ordinal))
                ready.TrySetResult(line);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrEmpty(e.Data))
                Console.Error.WriteLine("   server: " + e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // "listening on http://127.0.0.1:P (match server on port Q)"
        var words = (await ready.Task.WaitAsync(TimeSpan.FromSeconds(30))).Split(' ');
        child.BaseUrl = new Uri(words[2]);
        child.Port = child.BaseUrl.Port;
        child.MatchPort = int.Parse(words[^1].TrimEnd(')'), CultureInfo.InvariantCulture);
        return child;
    }

    public Sample Sample()
    {
        try
        {
            long rss = 0, hwm = 0;
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    rss = Kb(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    hwm = Kb(line);
            }
            int fds = Directory.GetFiles($"/proc/{_process.Id}/fd").Length;
            if (rss > Interlocked.Read(ref _peakRss))
                Interlocked.Exchange(ref _peakRss, rss);
            if (fds > Volatile.Read(ref _peakFds))
                Volatile.Write(ref _peakFds, fds);
            return new Sample(rss, hwm, fds);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
    }

    private static long Kb(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    public async ValueTask DisposeAsync()
    {
        await _sampler.DisposeAsync();
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }
}

/// <summary>An owner and a member who chat every half second and time each line's way round.</summary>
internal sealed class FairPair : IAsyncDisposable
{
    private readonly BotPlayer _owner, _member;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<double> _millis = new();
    private Task _loop = Task.CompletedTask;

    private FairPair(BotPlayer owner, BotPlayer member)
    {
        _owner = owner;
        _member = member;
    }

    public int Failures { get; private set; }

    public static async Task<FairPair> StartAsync(Uri server)
    {
        var owner = new BotPlayer(new BotOptions { Server = server, Name = "Fair owner", Timeout = TimeSpan.FromSeconds(5) });
        var member = new BotPlayer(new BotOptions { Server = server, Name = "Fair member", Timeout = TimeSpan.FromSeconds(5) });
        await owner.SignInAsync();
        await member.SignInAsync();
        await owner.CreateLobbyAsync();
        await member.JoinLobbyAsync(owner.LobbyId!);
        var pair = new FairPair(owner, member);
        pair._loop = Task.Run(pair.LoopAsync);
        return pair;
    }

    private async Task LoopAsync()
    {
        int n = 0;
        while (!_stop.IsCancellationRequested)
        {
            var line = "fair " + ++n;
            int since = _member.Mark();
            var clock = Stopwatch.StartNew();
            _owner.Chat(line);
            try
            {
                await _member.WaitForAsync(m => m.Event == CommKeys.lobby && m.Type == 7 && m.Data?["message"]?.ToString() == line, since);
                lock (_millis)
                    _millis.Add(clock.Elapsed.TotalMilliseconds);
            }
            catch (BotException)
            {
                Failures++;
            }
            try
            {
                await Task.Delay(500, _stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }
    }

    public string Summary()
    {
        lock (_millis)
        {
            if (_millis.Count == 0)
                return $"no line went round, {Failures} lost";
            var sorted = _millis.Order().ToArray();
            return $"{sorted.Length} lines went round (median {sorted[sorted.Length / 2]:0.0} ms, max {sorted[^1]:0.0} ms), {Failures} lost";
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _loop;
        await _owner.DisposeAsync();
        await _member.DisposeAsync();
    }
}
