using MessageStructures;
using MessageStructures.Lobby;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using Tarn.Server;
using Tarn.Server.Accounts;
using Tarn.Server.Lobbies;
using Tarn.Server.Rules;
using LobbyType = MessageStructures.Lobby.Type;

namespace Tarn.Hostile;

/// <summary>
/// Hostile clients against the lobby rules, without sockets: every handler ("account" and each
/// "lobby" request type, and types nobody sends) gets its share of malformed, near-valid and
/// out-of-order inputs from connections in every state (not signed in, member, owner, in a match).
/// After each input: nothing was thrown, and an input the rules refused changed no state and told
/// nobody else anything. A well-behaved owner and member chat and write data throughout.
/// </summary>
public sealed class LobbyAttack
{
    public static readonly string[] Handlers =
    [
        "account", "lobby:StartGame", "lobby:CreateLobby", "lobby:JoinLobby", "lobby:LeaveLobby", "lobby:LobbyData",
        "lobby:Chat", "lobby:Owner", "lobby:LobbyRequest", "lobby:FindAvailableLobby", "lobby:unknown",
    ];

    private static readonly LobbyType[] Requests =
    [
        LobbyType.StartGame, LobbyType.CreateLobby, LobbyType.JoinLobby, LobbyType.LeaveLobby, LobbyType.LobbyData,
        LobbyType.Chat, LobbyType.Owner, LobbyType.LobbyRequest, LobbyType.FindAvailableLobby,
    ];

    /// <summary>Inputs between two rebuilds of the world, so state stays small and every state is met again.</summary>
    public int InputsPerWorld { get; init; } = 1000;

    /// <summary>Inputs between two rounds of the well-behaved client.</summary>
    public int InputsPerGoodRound { get; init; } = 50;

    public HostileReport Run(int perHandler, int seed)
    {
        var report = new HostileReport();
        var random = new Random(seed);
        var gen = new HostileJson(random) { MaxString = 20_000 };
        World? world = null;
        int sinceWorld = 0;
        for (int round = 0; round < perHandler; round++)
        {
            foreach (var handler in Handlers)
            {
                if (world is null || sinceWorld >= InputsPerWorld)
                {
                    world = new World(random.Next());
                    sinceWorld = 0;
                }
                sinceWorld++;
                world.Attack(handler, gen, random, report);
                if (sinceWorld % InputsPerGoodRound == 0)
                    world.GoodRound(report);
            }
        }
        return report;
    }

    private sealed class World
    {
        private readonly Dictionary<string, Account> _codes = new(StringComparer.Ordinal);
        private readonly Matches _matches = new();
        private readonly List<string> _log = new();
        private readonly LobbyRules _rules;
        private readonly Random _chance;
        private readonly List<string> _attackers = new();
        private TimeSpan _now = TimeSpan.FromSeconds(1);
        private int _next;
        private int _good;
        private readonly string _owner, _member, _goodLobby;

        public World(int seed)
        {
            _chance = new Random(seed);
            var options = new LocalServerOptions
            {
                RequestBurst = 1e9, RequestPerSecond = 1e9, ChatBurst = 1e9, ChatPerSecond = 1e9,
                SignInBurst = 1e9, SignInPerSecond = 1e9, MaxFailedSignIns = int.MaxValue, QuickPlayMinPlayers = 2,
                // Countdowns short enough to run out several times in a world.
                QuickPlayLongCountdown = TimeSpan.FromSeconds(4), QuickPlayStartCountdown = TimeSpan.FromSeconds(1),
            };
            _rules = new LobbyRules(options, new ServerLog(line =>
                {
                    if (line.Contains(" failed: ", StringComparison.Ordinal))
                        _log.Add(line);
                }), _matches,
                code => code is not null && _codes.Remove(code, out var a) ? a : null, randomBytes: _chance.NextBytes) { SeatsBots = true };

            _owner = Player();
            _member = Player();
            _goodLobby = Create(_owner);
            Send(_member, LobbyType.JoinLobby, new JObject { ["lobbyid"] = _goodLobby });

            // Attackers in every state: not signed in, alone, a member of the good lobby, in quick play, in a running match.
            var stranger = "c" + ++_next;
            _rules.Connect(stranger, _now);
            _attackers.Add(stranger);
            var loner = Player();
            Create(loner);
            _attackers.Add(loner);
            var inside = Player();
            Send(inside, LobbyType.JoinLobby, new JObject { ["lobbyid"] = _goodLobby });
            _attackers.Add(inside);
            var quick = Player();
            var quick2 = Player();
            Send(quick, LobbyType.FindAvailableLobby, new JObject { ["language"] = "english" });
            Send(quick2, LobbyType.FindAvailableLobby, new JObject { ["language"] = "english" });
            _attackers.Add(quick);
            var host = Player();
            var playing = Create(host);
            var others = new[] { Player(), Player() };
            foreach (var o in others)
                Send(o, LobbyType.JoinLobby, new JObject { ["lobbyid"] = playing });
            var all = new[] { host }.Concat(others).ToArray();
            Send(host, LobbyType.LobbyData, new JObject
            {
                ["lobbyid"] = playing,
                ["datas"] = new JObject
                {
                    ["roles"] = """{"impostor":[{"type":8,"count":1}],"innocent":[{"type":2,"count":2}]}""",
                    ["readystates"] = JsonParser.Parser.Serialize(all.Select(c => new LobbyUserReady(MemberOf(c), true)).ToList()),
                },
            });
            Send(host, LobbyType.StartGame, new JObject { ["lobbyid"] = playing });
            _attackers.Add(host);
            _attackers.Add(others[0]);
            _rules.TakeOutputs();
        }

        private string Player()
        {
            string id = "c" + ++_next;
            _rules.Connect(id, _now);
            var code = "code-" + id;
            _codes[code] = new Account("acc-" + id, "Player " + _next, "dev-" + id);
            _rules.Receive(id, CommKeys.account, SignIn(code), _now);
            return id;
        }

        private static string SignIn(string code) => new JObject
        {
            ["platform"] = (int)User.Platform.Google,
            ["data"] = new JObject { ["type"] = 0, ["data"] = new JObject { ["ticket"] = code } },
        }.ToString(Newtonsoft.Json.Formatting.None);

        private static Member MemberOf(string connection) => new("acc-" + connection, null, null, null, User.Platform.Google);

        private string Create(string owner)
        {
            Send(owner, LobbyType.CreateLobby, new JObject { ["size"] = 13 });
            return _rules.LobbyOf(owner)!;
        }

        private void Send(string connection, LobbyType type, JToken data) =>
            _rules.Receive(connection, CommKeys.lobby, Envelope((int)type, data).ToString(Newtonsoft.Json.Formatting.None), _now);

        private static JObject Envelope(JToken type, JToken data) => new() { ["type"] = type, ["data"] = data };

        private string SomeLobbyId(HostileJson gen, string attacker)
        {
            var lobbies = _rules.Snapshot();
            return gen.Int(8) switch
            {
                0 => _goodLobby,
                1 or 2 or 3 or 4 => _rules.LobbyOf(attacker) ?? _goodLobby,
                5 when lobbies.Count > 0 => gen.Pick(lobbies).Id,
                6 => gen.String(),
                _ => "nosuchlby",
            };
        }

        private JToken SomeMember(HostileJson gen)
        {
            var pick = gen.Int(4) switch
            {
                0 => MemberOf(_owner),
                1 => MemberOf(_member),
                2 => MemberOf(gen.Pick(_attackers)),
                _ => new Member(gen.String(), gen.String(), null, null, User.Platform.Google),
            };
            return JObject.FromObject(pick);
        }

        // Values the server reads, each near-valid before it is spoiled: the roles it deals, the ready
        // marks it checks, the bans it enforces, the countdown it runs.
        private JObject DataValues(HostileJson gen)
        {
            var members = new JArray(SomeMember(gen), SomeMember(gen));
            var near = new Dictionary<string, JToken>
            {
                ["roles"] = JObject.Parse("""{"impostor":[{"type":8,"count":1}],"innocent":[{"type":2,"count":2}],"netural":[{"type":11,"count":0}]}"""),
                ["readystates"] = new JArray(members.Select(m => new JObject { ["user"] = m.DeepClone(), ["ready"] = true })),
                ["lobbycolors"] = new JArray(members.Select(m => new JObject { ["user"] = m.DeepClone(), ["color"] = 3 })),
                ["bannedusers"] = members,
                ["votingduration"] = 5,
                ["roleuseduration"] = 2,
                ["showrolesondie"] = true,
            };
            var datas = new JObject();
            int keys = 1 + gen.Int(3);
            for (int k = 0; k < keys; k++)
            {
                var key = gen.Pick(new[] { "roles", "readystates", "lobbycolors", "bannedusers", "countdown", "name", "joinable", "isglobal",
                    "votingduration", "roleuseduration", "showrolesondie", "language", "x" });
                datas[key] = key switch
                {
                    "countdown" => gen.Chance(0.5) ? gen.NumberText() : gen.Int(5).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    _ when near.TryGetValue(key, out var value) => gen.Chance(0.7) ? gen.Text(gen.Mutate(value)) : value.ToString(Newtonsoft.Json.Formatting.None),
                    _ => gen.Chance(0.5) ? gen.Text(gen.Value()) : gen.String(),
                };
            }
            return datas;
        }

        /// <summary>A near-valid record of the handler's kind, from this attacker.</summary>
        private JToken Template(LobbyType type, HostileJson gen, string attacker)
        {
            var lobbyId = SomeLobbyId(gen, attacker);
            return type switch
            {
                LobbyType.CreateLobby => new JObject { ["size"] = gen.Int(20) - 3 },
                LobbyType.JoinLobby or LobbyType.LeaveLobby or LobbyType.StartGame => new JObject { ["lobbyid"] = lobbyId },
                LobbyType.LobbyData => new JObject
                {
                    ["lobbyid"] = lobbyId,
                    ["datas"] = DataValues(gen),
                },
                LobbyType.Chat => new JObject
                {
                    ["lobbyid"] = lobbyId,
                    ["message"] = gen.Int(5) switch
                    {
                        0 => ChatCommands.KickLine(Tarn.Protocol.Json.JsonParser.Parser.FromToken<Member>(SomeMember(gen))!),
                        1 => "/addbot " + gen.NumberText(),
                        2 => "{\"ctype\":" + gen.NumberText() + ",\"lang\":\"english\",\"message\":\"x\"}",
                        3 => gen.String(),
                        _ => "hello",
                    },
                },
                LobbyType.Owner => new JObject { ["lobbyid"] = lobbyId, ["owner"] = SomeMember(gen) },
                LobbyType.LobbyRequest => JValue.CreateNull(),
                LobbyType.FindAvailableLobby => new JObject { ["language"] = gen.Chance(0.5) ? "english" : gen.String() },
                _ => gen.Value(),
            };
        }

        public void Attack(string handler, HostileJson gen, Random random, HostileReport report)
        {
            _now += TimeSpan.FromMilliseconds(random.Next(0, 200));
            long faultsBefore = _rules.Faults;
            try
            {
                _rules.Advance(_now);
            }
            catch (Exception e)
            {
                report.For("countdowns").Crashes++;
                report.Fault($"countdown: {e.GetType().Name}: {e.Message}");
            }
            if (_rules.Faults > faultsBefore)
            {
                report.For("countdowns").Crashes++;
                report.Fault("a countdown failed (see the log)");
            }
            Retire(_rules.TakeOutputs());

            var attacker = gen.Pick(_attackers);
            string eventName;
            string? text;
            if (handler == "account")
            {
                eventName = CommKeys.account;
                var template = JObject.Parse(SignIn(gen.Chance(0.5) ? gen.String() : "code-guess"));
                text = gen.Chance(0.1) ? null : gen.Text(gen.Chance(0.8) ? gen.Mutate(template) : gen.Value());
            }
            else
            {
                eventName = CommKeys.lobby;
                JToken type;
                LobbyType kind;
                if (handler == "lobby:unknown")
                {
                    kind = (LobbyType)(-1);
                    type = gen.Chance(0.5) ? new JValue(gen.Pick(new[] { 1, 2, 10, 12, 99, -1, int.MaxValue })) : JToken.Parse(gen.NumberText());
                }
                else
                {
                    kind = Enum.Parse<LobbyType>(handler["lobby:".Length..]);
                    type = new JValue((int)kind);
                }
                // A start is tried on a lobby whose owner has just written spoiled roles with every member
                // ready, so the start's own checks are reached; a quick-play countdown reads them too.
                if (kind == LobbyType.StartGame && gen.Chance(0.5) && _rules.LobbyOf(attacker) is { } own)
                    Prepare(attacker, own, gen);
                var envelope = Envelope(type, Template(kind, gen, attacker));
                text = gen.Int(20) switch
                {
                    0 => null,
                    1 => gen.DeepText(),
                    2 => gen.Text(gen.Value()),
                    // The envelope as it stands: its values are already hostile inside.
                    < 10 => envelope.ToString(Newtonsoft.Json.Formatting.None),
                    _ => gen.Text(gen.Mutate(envelope)),
                };
            }

            var stats = report.For(handler);
            stats.Inputs++;
            long refusalsBefore = _rules.Refusals;
            faultsBefore = _rules.Faults;
            string before = _rules.StateText();
            try
            {
                _rules.Receive(attacker, eventName, text, _now);
                // A fault caught inside the rules kept the server up, but it is a fault all the same.
                if (_rules.Faults > faultsBefore)
                    throw new InvalidOperationException("a handler failed and its fault was caught: " + _log.LastOrDefault());
            }
            catch (Exception e)
            {
                stats.Crashes++;
                report.Fault($"{handler}: {e.GetType().Name}: {e.Message} on {Preview(text)}");
                _rules.TakeOutputs();
                return;
            }
            var outbox = _rules.TakeOutputs();
            if (_rules.Refusals > refusalsBefore)
            {
                stats.Refused++;
                if (_rules.StateText() != before)
                {
                    stats.StateChanges++;
                    report.Fault($"{handler}: a refused input changed the state: {Preview(text)}");
                }
                if (outbox.Sends.Any(s => s.Connection != attacker))
                {
                    stats.Leaks++;
                    report.Fault($"{handler}: a refused input was told to another connection: {Preview(text)}");
                }
            }
            foreach (var send in outbox.Sends.Where(s => s.Build is not null))
                _ = send.Body; // a listing is written when sent: it must write
            Retire(outbox);
        }

        private void Prepare(string owner, string lobbyId, HostileJson gen)
        {
            var roles = JObject.Parse("""{"impostor":[{"type":8,"count":1}],"innocent":[{"type":2,"count":2}]}""");
            var members = _rules.StateText().Split('\n').Where(l => l.StartsWith("C ", StringComparison.Ordinal) && l.EndsWith(" " + lobbyId + " False", StringComparison.Ordinal))
                .Select(l => l.Split(' ')[1]).ToList();
            Send(owner, LobbyType.LobbyData, new JObject
            {
                ["lobbyid"] = lobbyId,
                ["datas"] = new JObject
                {
                    ["roles"] = gen.Text(gen.Mutate(roles)),
                    ["readystates"] = JsonParser.Parser.Serialize(members.Select(c => new LobbyUserReady(MemberOf(c), true)).ToList()),
                },
            });
            Retire(_rules.TakeOutputs());
        }

        // Connections the rules let go are closed as the host would, and replaced.
        private void Retire(LobbyOutbox outbox)
        {
            foreach (var id in outbox.Closes)
            {
                _rules.Disconnect(id, "closed", _now);
                int at = _attackers.IndexOf(id);
                if (at >= 0)
                {
                    var fresh = "c" + ++_next;
                    _rules.Connect(fresh, _now);
                    _attackers[at] = fresh;
                }
            }
            if (outbox.Closes.Count > 0)
                _rules.TakeOutputs();
        }

        /// <summary>The owner says something and writes a value; both good clients must be told.</summary>
        public void GoodRound(HostileReport report)
        {
            report.GoodRounds++;
            int n = ++_good;
            var line = "good " + n;
            Send(_owner, LobbyType.Chat, new JObject { ["lobbyid"] = _goodLobby, ["message"] = line });
            var chat = _rules.TakeOutputs();
            Send(_owner, LobbyType.LobbyData, new JObject { ["lobbyid"] = _goodLobby, ["datas"] = new JObject { ["good"] = n.ToString(System.Globalization.CultureInfo.InvariantCulture) } });
            var data = _rules.TakeOutputs();
            bool served = true;
            foreach (var who in new[] { _owner, _member })
            {
                served &= chat.To(who, CommKeys.lobby).Any(t => t.Contains(line, StringComparison.Ordinal));
                served &= data.To(who, CommKeys.lobby).Any(t => t.Contains($"\"good\":\"{n}\"", StringComparison.Ordinal));
            }
            if (!served)
            {
                report.GoodFailures++;
                report.Fault($"the well-behaved owner was not served in round {n}");
            }
            Retire(chat);
            Retire(data);
        }

        private static string Preview(string? text) => text is null ? "(null)" : ServerLog.OneLine(text, 200);
    }

    /// <summary>Opens every match it is asked for; while one runs, channel 1 is open to all and the rest to nobody.</summary>
    private sealed class Matches : IMatchHost
    {
        private readonly Dictionary<string, List<Member>> _open = new(StringComparer.Ordinal);

        public MessageStructures.GameServerStat Address { get; } = new() { ip = "127.0.0.1:1", port = "1", transportRule = "ws" };

        public IReadOnlyList<string> Open(string lobbyId, List<SeatSetup> seats, MatchSettings settings, int seed)
        {
            _open[lobbyId] = seats.Select(s => s.Member).ToList();
            return seats.Select((_, i) => "t" + i).ToList();
        }

        public IReadOnlyList<Member>? ChatReaders(string lobbyId, Member? sender, int channel) =>
            _open.TryGetValue(lobbyId, out var members) ? (channel == 1 ? members : []) : null;

        public string? Rejoin(string lobbyId, Member member) => null;
    }
}
