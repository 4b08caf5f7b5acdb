using System.Net.WebSockets;
using System.Text;
using MessageStructures;
using MessageStructures.Game;
using Newtonsoft.Json.Linq;
using Tarn.Bots;
using Tarn.Protocol.Json;
using Tarn.Protocol.Transport;
using Tarn.Protocol.Vocabulary;
using Tarn.Server;

namespace Tarn.Hostile;

/// <summary>
/// Hostile clients against a whole server on loopback: malformed "gamejoin" and "game" messages on
/// the match server, lobby and sign-in messages from a connection that never signs in, and raw
/// frames that are not Engine.IO or Socket.IO at all. Between the batches well-behaved bots create
/// a lobby, start a match and are let in by the match server. Checks: no hostile join is let in,
/// the attacker opens or ends no match and no lobby, and the bots are served every round.
/// </summary>
public sealed class SocketAttack
{
    public static readonly string[] Handlers = ["socket:gamejoin", "socket:game", "socket:lobby", "socket:account", "socket:frames"];

    /// <summary>Hostile inputs between two rounds of the well-behaved bots.</summary>
    public int InputsPerGoodRound { get; init; } = 2000;

    public async Task<HostileReport> RunAsync(int perHandler, int seed, Action<string>? log = null)
    {
        var report = new HostileReport();
        var random = new Random(seed);
        var gen = new HostileJson(random) { MaxString = 20_000 };
        await using var server = await LocalServer.StartAsync(new LocalServerOptions
        {
            MatchTimeScale = 1,
            MatchJoinTimeout = TimeSpan.FromSeconds(5),
            MaxConnectionsPerAddress = 0,
            Log = log,
        });
        await using var attacker = new Attacker(server);
        int done = 0;
        await GoodRoundAsync(server, report);
        while (done < perHandler)
        {
            int batch = Math.Min(InputsPerGoodRound, perHandler - done);
            var lobbies = Shape(server);
            long open = server.Matches.OpenMatches, ended = server.Matches.EndedMatches;
            foreach (var handler in Handlers)
                await attacker.BatchAsync(handler, batch, gen, report);
            if (Shape(server) != lobbies)
            {
                report.For("socket:lobby").StateChanges++;
                report.Fault("the lobbies changed while only the attacker spoke");
            }
            if (server.Matches.OpenMatches != open || server.Matches.EndedMatches != ended)
            {
                report.For("socket:game").StateChanges++;
                report.Fault("a match opened or ended while only the attacker spoke");
            }
            done += batch;
            await GoodRoundAsync(server, report);
        }
        // Faults the servers caught kept them up, but each one is a fault all the same.
        if (server.Lobbies.Faults + server.Matches.Faults > 0)
        {
            report.For("socket:game").Crashes += server.Lobbies.Faults + server.Matches.Faults;
            report.Fault($"the servers caught {server.Lobbies.Faults} lobby and {server.Matches.Faults} match faults");
        }
        return report;
    }

    private static string Shape(LocalServer server) => string.Join(";", server.Lobbies.Snapshot().Select(l => $"{l.Id}:{l.Members}:{l.IsGlobal}"));

    /// <summary>Three bots make a lobby, start its match and are let in; then they go.</summary>
    private static async Task GoodRoundAsync(LocalServer server, HostileReport report)
    {
        report.GoodRounds++;
        var bots = Enumerable.Range(0, 3).Select(i => new BotPlayer(new BotOptions
        {
            Server = server.BaseUrl,
            Name = "Fair " + i,
            AnswerColorFlow = false,
            ActAsOwner = false,
            PlayMatches = false,
            Timeout = TimeSpan.FromSeconds(20),
        })).ToArray();
        try
        {
            foreach (var bot in bots)
                await bot.SignInAsync();
            if (!await bots[0].CreateLobbyAsync(13))
                throw new BotException("no lobby");
            foreach (var bot in bots.Skip(1))
            {
                if (!await bot.JoinLobbyAsync(bots[0].LobbyId!))
                    throw new BotException("no join");
            }
            await bots[0].WaitForAsync(m => m.Event == CommKeys.lobby && m.Type == (int)MessageStructures.Lobby.Type.ChatUpdate
                && m.Read<MessageStructures.Lobby.GameLobby.Chat.Update>()?.user == bots[2].Member);
            bots[0].SetData(new Dictionary<string, string>
            {
                ["roles"] = """{"impostor":[{"type":8,"count":1}],"innocent":[{"type":2,"count":2}]}""",
                ["readystates"] = JsonParser.Parser.Serialize(bots.Select(b => new LobbyUserReady(b.Member, true)).ToList()),
            });
            await bots[0].WaitForAsync(m => m.Event == CommKeys.lobby && m.Type == (int)MessageStructures.Lobby.Type.LobbyData
                && m.Data?["data"]?["readystates"] is not null);
            bots[0].RequestStart();
            foreach (var bot in bots)
                await bot.WaitForMatchStartAsync();
        }
        catch (Exception e) when (e is BotException or SocketIoConnectException or HttpRequestException or OperationCanceledException)
        {
            report.GoodFailures++;
            report.Fault("the well-behaved bots were not served: " + e.Message);
        }
        finally
        {
            foreach (var bot in bots)
                await bot.DisposeAsync();
        }
        // The round's lobby and match are gone before the attacker speaks again.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while ((server.Lobbies.Snapshot().Count > 0 || server.Matches.OpenMatches > 0) && DateTime.UtcNow < until)
            await Task.Delay(10);
    }

    private sealed class Attacker : IAsyncDisposable
    {
        private readonly LocalServer _server;
        private SocketIoClient? _match;
        private SocketIoClient? _lobby;
        private int _joinAnswers;
        private int _letIn;

        public Attacker(LocalServer server) => _server = server;

        private async Task<SocketIoClient> OpenAsync(int port, bool match)
        {
            var client = new SocketIoClient();
            if (match)
            {
                client.EventReceived += (name, json) =>
                {
                    if (name != CommKeys.gamejoin || json is null)
                        return;
                    Interlocked.Increment(ref _joinAnswers);
                    if (json.Contains("\"joined\":true", StringComparison.Ordinal))
                        Interlocked.Increment(ref _letIn);
                };
            }
            await client.ConnectAsync(SocketIoClient.BuildUri("ws", "127.0.0.1:" + port));
            return client;
        }

        private async Task<SocketIoClient> MatchAsync()
        {
            if (_match is not { IsConnected: true })
            {
                if (_match is not null)
                    await _match.DisposeAsync();
                _match = await OpenAsync(_server.MatchPort, match: true);
            }
            return _match;
        }

        private async Task<SocketIoClient> LobbyAsync()
        {
            if (_lobby is not { IsConnected: true })
            {
                if (_lobby is not null)
                    await _lobby.DisposeAsync();
                _lobby = await OpenAsync(_server.Port, match: false);
            }
            return _lobby;
        }

        public async Task BatchAsync(string handler, int count, HostileJson gen, HostileReport report)
        {
            var stats = report.For(handler);
            switch (handler)
            {
                case "socket:gamejoin":
                {
                    var client = await MatchAsync();
                    int answersBefore = Volatile.Read(ref _joinAnswers);
                    for (int i = 0; i < count; i++)
                    {
                        var join = new JObject
                        {
                            ["lobbyid"] = gen.Chance(0.5) ? gen.String() : "AAAAAAAA",
                            ["user"] = gen.Chance(0.5) ? JObject.FromObject(new Member("1", "x", null, null, User.Platform.Google)) : gen.Value(),
                            ["token"] = gen.Chance(0.7) ? Convert.ToBase64String(Guid.NewGuid().ToByteArray()) : gen.Value(),
                        };
                        var text = gen.Chance(0.8) ? gen.Text(gen.Mutate(join)) : join.ToString(Newtonsoft.Json.Formatting.None);
                        TryEmit(client, CommKeys.gamejoin, text);
                        stats.Inputs++;
                    }
                    // Every join that reads as a join is answered, and none of them lets the attacker in.
                    await SyncAsync(client);
                    stats.Refused += Volatile.Read(ref _joinAnswers) - answersBefore;
                    if (Volatile.Read(ref _letIn) > 0)
                    {
                        stats.StateChanges++;
                        report.Fault("a hostile join was let in");
                    }
                    break;
                }
                case "socket:game":
                {
                    var client = await MatchAsync();
                    for (int i = 0; i < count; i++)
                    {
                        var message = new JObject { ["type"] = gen.Int(18) - 1, ["data"] = gen.Value() };
                        var text = gen.Text(gen.Chance(0.7) ? gen.Mutate(message) : message);
                        TryEmit(client, CommKeys.game, text);
                        stats.Inputs++;
                    }
                    await SyncAsync(client);
                    break;
                }
                case "socket:lobby":
                case "socket:account":
                {
                    var client = await LobbyAsync();
                    var eventName = handler == "socket:lobby" ? CommKeys.lobby : CommKeys.account;
                    for (int i = 0; i < count; i++)
                    {
                        var record = new JObject { ["type"] = gen.Int(14) - 1, ["data"] = gen.Value() };
                        var text = gen.Text(gen.Chance(0.7) ? gen.Mutate(record) : record);
                        TryEmit(client, eventName, text);
                        stats.Inputs++;
                    }
                    await Task.Delay(20);
                    break;
                }
                case "socket:frames":
                    stats.Inputs += await FramesAsync(count, gen);
                    break;
            }
        }

        // Text that is not one JSON value never reaches a handler (the Socket.IO reader drops it, see
        // socket:frames); the client refuses to send it.
        private static bool TryEmit(SocketIoClient client, string eventName, string text)
        {
            try
            {
                return client.Emit(eventName, text);
            }
            catch (ArgumentException)
            {
                return false;
            }
        }

        // A join answered after the batch shows the server has read every message before it.
        // (answers come in order, so once they stop coming, the last one was the sync's).
        private async Task SyncAsync(SocketIoClient client)
        {
            int before = Volatile.Read(ref _joinAnswers);
            client.Emit(CommKeys.gamejoin, "{\"lobbyid\":\"sync\",\"user\":null,\"token\":\"sync\"}");
            await WaitUntilAsync(() => Volatile.Read(ref _joinAnswers) > before || !client.IsConnected);
            int seen;
            do
            {
                seen = Volatile.Read(ref _joinAnswers);
                await Task.Delay(50);
            }
            while (Volatile.Read(ref _joinAnswers) != seen);
        }

        /// <summary>Raw WebSocket frames that are not the protocol: garbage, wrong packet types, broken Socket.IO, binary.</summary>
        private async Task<int> FramesAsync(int count, HostileJson gen)
        {
            int sent = 0;
            ClientWebSocket? ws = null;
            try
            {
                for (int i = 0; i < count; i++)
                {
                    if (ws is not { State: WebSocketState.Open })
                    {
                        ws?.Dispose();
                        ws = new ClientWebSocket();
                        var port = gen.Chance(0.5) ? _server.Port : _server.MatchPort;
                        await ws.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket"), CancellationToken.None);
                        if (gen.Chance(0.7))
                            await SendAsync(ws, "40");
                    }
                    string frame = gen.Int(8) switch
                    {
                        0 => gen.String(),
                        1 => gen.Pick(new[] { "0", "1", "2", "3", "5", "6", "9", "41", "42", "43", "44", "45", "46", "49" }) + gen.String(),
                        2 => "42" + gen.Text(gen.Value()),
                        3 => "42[" + gen.Text(gen.Value()) + "]",
                        4 => "42/nsp," + gen.Text(gen.Value()),
                        5 => "451-[\"lobby\",{\"_placeholder\":true,\"num\":0}]",
                        6 => "42" + gen.DeepText(),
                        _ => "4" + gen.Int(10) + gen.NumberText() + "[\"lobby\"]",
                    };
                    if (gen.Chance(0.05))
                        await ws.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Binary, true, CancellationToken.None);
                    else
                        await SendAsync(ws, frame);
                    sent++;
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException)
            {
                // the server closed a socket that broke its rules; the rest of the batch is dropped
            }
            finally
            {
                ws?.Abort();
                ws?.Dispose();
            }
            return sent;
        }

        private static Task SendAsync(ClientWebSocket ws, string text) =>
            ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

        private static async Task WaitUntilAsync(Func<bool> done)
        {
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            while (!done() && DateTime.UtcNow < until)
                await Task.Delay(5);
        }

        public async ValueTask DisposeAsync()
        {
            if (_match is not null)
                await _match.DisposeAsync();
            if (_lobby is not null)
                await _lobby.DisposeAsync();
        }
    }
}
