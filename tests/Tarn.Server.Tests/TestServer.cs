/*
 * Starts a server whose log lines are captured in a queue, and creates the bots and raw Socket.IO
 * clients that tests run against it. StartAsync comes first, because the clients take their
 * address from Server. The factory methods put a client in _owned before it connects or signs in,
 * so DisposeAsync can close the clients, then the server, and finally append the log to a file if
 * one is configured. RawClient collects events in a locked list, which WaitAsync polls under the
 * same time limit that the bots and log waits use.
 */
using System.Collections.Concurrent;
using MessageStructures;
using MessageStructures.Lobby.GameLobby;
using Tarn.Bots;
using Tarn.Protocol.Json;
using Tarn.Protocol.Transport;
using LobbyType = MessageStructures.Lobby.Type;

namespace Tarn.Server.Tests;

/// <summary>A local server on free loopback ports with its log kept, and signed-in bots against it.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private readonly ConcurrentQueue<string> _log = new();
    private readonly List<IAsyncDisposable> _owned = new();
    private int _bots;

    private TestServer() { }

    public LocalServer Server { get; private set; } = null!;

    public IReadOnlyCollection<string> Log => _log;

    public static async Task<TestServer> StartAsync(LocalServerOptions? options = null)
    {
        var test = new TestServer();
        // The with expression copies the options, so the caller's instance keeps its own Log while
        // this server writes to the queue.
        test.Server = await LocalServer.StartAsync((options ?? new LocalServerOptions()) with { Log = test._log.Enqueue });
        return test;
    }

    /// <summary>A signed-in bot; by default it neither asks for colours nor acts as owner, so tests see only their own traffic.</summary>
    public async Task<BotPlayer> BotAsync(string? name = null, bool colorFlow = false, bool actAsOwner = false, bool leaveWhenKicked = true,
        bool joinMatches = false, string? device = null, bool playMatches = true, int? seed = null)
    {
        var bot = NewBot(name, colorFlow, actAsOwner, leaveWhenKicked, joinMatches, device, playMatches, seed);
        await bot.SignInAsync();
        return bot;
    }

    public BotPlayer NewBot(string? name = null, bool colorFlow = false, bool actAsOwner = false, bool leaveWhenKicked = true,
        bool joinMatches = false, string? device = null, bool playMatches = true, int? seed = null)
    {
        // The interlocked count gives bots distinct numbers even when they are created in
        // parallel. The first one gets 1 and is called "Tester 1" unless a name was passed.
        int n = Interlocked.Increment(ref _bots);
        var bot = new BotPlayer(new BotOptions
        {
            Server = Server.BaseUrl,
            Name = name ?? "Tester " + n,
            Device = device ?? "test-device-" + n + "-" + Guid.NewGuid().ToString("N"),
            AnswerColorFlow = colorFlow,
            ActAsOwner = actAsOwner,
            LeaveWhenKicked = leaveWhenKicked,
            JoinMatches = joinMatches,
            PlayMatches = playMatches,
            Seed = seed,
            Timeout = Limit,
        });
        // Registered before any sign-in, so a bot whose sign-in throws is still disposed with the
        // server.
        lock (_owned)
            _owned.Add(bot);
        return bot;
    }

    /// <summary>An owner in a fresh custom lobby and members that joined it, in join order.</summary>
    public async Task<(BotPlayer Owner, BotPlayer[] Members)> LobbyAsync(int members, int size = 13)
    {
        var owner = await BotAsync("Owner");
        Assert.True(await owner.CreateLobbyAsync(size));
        var joined = new BotPlayer[members];
        // Members sign in and join one after another, which makes the array index the join order.
        for (int i = 0; i < members; i++)
        {
            joined[i] = await BotAsync("Member " + (i + 1));
            Assert.True(await joined[i].JoinLobbyAsync(owner.LobbyId!));
        }
        // Every earlier member has seen the last join once the owner has.
        if (members > 0)
            await owner.WaitForAsync(m => m.Type == (int)LobbyType.ChatUpdate && m.Read<Chat.Update>()!.user == joined[^1].Member);
        return (owner, joined);
    }

    /// <summary>A raw Socket.IO client on the lobby socket, recording every event.</summary>
    public async Task<RawClient> RawAsync(int? port = null)
    {
        var raw = new RawClient();
        lock (_owned)
            _owned.Add(raw);
        await raw.Client.ConnectAsync(SocketIoClient.BuildUri("ws", $"127.0.0.1:{port ?? Server.Port}"));
        return raw;
    }

    /// <summary>Waits for a log line containing the text.</summary>
    public async Task<string> LoggedAsync(string text)
    {
        // Lines stay in the queue, so one logged before this call also matches. The oldest match
        // is returned, and the queue is searched again every 10 ms until the limit.
        var until = DateTime.UtcNow + Limit;
        while (DateTime.UtcNow < until)
        {
            var line = _log.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            if (line is not null)
                return line;
            await Task.Delay(10);
        }
        throw new TimeoutException("no log line with: " + text + "\n" + string.Join("\n", _log));
    }

    public async ValueTask DisposeAsync()
    {
        IAsyncDisposable[] owned;
        // The list is copied because an await is not allowed inside a lock.
        lock (_owned)
            owned = _owned.ToArray();
        foreach (var o in owned)
            await o.DisposeAsync();
        await Server.DisposeAsync();
        // The log is written after the server has stopped, so lines from its shutdown are
        // included. An unset or empty variable skips this.
        if (Environment.GetEnvironmentVariable("TARN_TEST_LOG") is { Length: > 0 } file)
            await File.AppendAllLinesAsync(file, _log.Prepend("==== server"));
    }
}

/// <summary>A bare Socket.IO client that keeps what it received as (event, exact JSON text).</summary>
internal sealed class RawClient : IAsyncDisposable
{
    private readonly List<(string Event, string? Json)> _events = new();

    public RawClient()
    {
        // Client is created by its property initialiser before this body runs. Subscribing here,
        // ahead of any connect, means the first event is recorded too.
        Client.EventReceived += (name, json) =>
        {
            lock (_events)
                _events.Add((name, json));
        };
    }

    public SocketIoClient Client { get; } = new();

    public int Count
    {
        // Read this before an action and pass it to WaitAsync as since, to ignore events that
        // arrived earlier.
        get { lock (_events) return _events.Count; }
    }

    public void Emit(string name, string json) => Assert.True(Client.Emit(name, json));

    public void Emit<T>(string name, Base<T> record) where T : struct => Emit(name, JsonParser.Parser.Serialize(record.asJson));

    public async Task<string> WaitAsync(string name, Func<string, bool>? match = null, int since = 0)
    {
        var until = DateTime.UtcNow + TestServer.Limit;
        while (DateTime.UtcNow < until)
        {
            // Each poll rescans from since, so an event that arrived before the call counts as
            // well. A missing payload is treated as an empty string, both for match and as the
            // result.
            lock (_events)
            {
                for (int i = since; i < _events.Count; i++)
                {
                    if (_events[i].Event == name && (match is null || match(_events[i].Json ?? "")))
                        return _events[i].Json ?? "";
                }
            }
            await Task.Delay(10);
        }
        throw new TimeoutException($"no \"{name}\" event");
    }

    public IReadOnlyList<(string Event, string? Json)> Events
    {
        // Returns a copy, so a test can enumerate it while new events keep arriving.
        get { lock (_events) return _events.ToArray(); }
    }

    public async ValueTask DisposeAsync() => await Client.DisposeAsync();
}
