using MessageStructures.Game;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Vocabulary;
using Tarn.Server;
using Tarn.Server.Rules;
using RulesMatch = Tarn.Server.Rules.Match;

namespace Tarn.Hostile;

/// <summary>
/// Hostile players against the match rules, without sockets: each "game" message type (and types
/// no player sends) gets its share of malformed, near-valid and out-of-phase inputs from every
/// seat, and from seats that do not exist, while the match runs through its phases. After each
/// input: nothing was thrown, and an input the rules refused changed nothing they show and told
/// nobody anything. Seat 0 plays fair and must be told of every phase change.
/// </summary>
public sealed class MatchAttack
{
    public static readonly string[] Handlers =
    [
        "game:ReadyPing", "game:Vote", "game:TargetSelect", "game:SpeakChange", "game:Leave", "game:unknown",
    ];

    private static readonly RoleSlot[] Mix =
    [
        new(RoleClass.impostor, RoleType.Cleaner), new(RoleClass.impostor, RoleType.Blamer), new(RoleClass.innocent, RoleType.Doctor),
        new(RoleClass.innocent, RoleType.Invest), new(RoleClass.innocent, RoleType.LookOut), new(RoleClass.netural, RoleType.SerialKiller),
        new(RoleClass.innocent, RoleType.Sorcerer), new(RoleClass.netural, RoleType.Survivor),
    ];

    public HostileReport Run(int perHandler, int seed)
    {
        var report = new HostileReport();
        var random = new Random(seed);
        var gen = new HostileJson(random) { MaxString = 20_000 };
        var game = new Game(random.Next());
        for (int round = 0; round < perHandler; round++)
        {
            foreach (var handler in Handlers)
            {
                if (game.Over)
                    game = new Game(random.Next());
                game.Attack(handler, gen, random, report);
            }
        }
        return report;
    }

    private sealed class Game
    {
        private readonly RulesMatch _match;
        private readonly Member[] _members;
        private TimeSpan _now = TimeSpan.FromSeconds(1);

        public Game(int seed)
        {
            var random = new Random(seed);
            _members = Enumerable.Range(0, Mix.Length).Select(i => new Member("p" + i, "P" + i, null, "Local", User.Platform.Google)).ToArray();
            var seats = Dealer.Deal(_members, Mix, random);
            _match = new RulesMatch(seats, new MatchSettings { TimeScale = 0.02 }, random, _now);
            _match.TakeOutputs();
        }

        /// <summary>Ended, or nobody but the fair player left to attack with.</summary>
        public bool Over => _match.Ended || Enumerable.Range(1, _match.PlayerCount - 1).All(s => !_match.IsConnected(s));

        private string State()
        {
            var seats = Enumerable.Range(0, _match.PlayerCount)
                .Select(s => $"{_match.IsAlive(s)}/{_match.IsConnected(s)}/{_match.RoleOf(s)}/{_match.ClassOf(s)}");
            return $"{_match.Phase} {_match.Deadline.Ticks} {_match.Day} {_match.Ended} {_match.Winner} {_match.President} " + string.Join(",", seats);
        }

        public void Attack(string handler, HostileJson gen, Random random, HostileReport report)
        {
            _now += TimeSpan.FromMilliseconds(random.Next(0, 400));
            var phase = _match.Phase;
            while (_match.Advance(_now))
            {
            }
            var told = _match.TakeOutputs();
            if (_match.Phase != phase && _match.IsConnected(0))
            {
                report.GoodRounds++;
                if (!told.Any(d => d.Seat == 0))
                {
                    report.GoodFailures++;
                    report.Fault($"the fair player was not told of {_match.Phase}");
                }
            }
            // An ended match still hears from its players: that input is out of order too.
            int seat = gen.Int(10) switch
            {
                0 => gen.Pick(new[] { -1, _match.PlayerCount, int.MaxValue, int.MinValue }),
                _ => 1 + gen.Int(_match.PlayerCount - 1),
            };
            var member = JObject.FromObject(gen.Chance(0.8) ? _members[gen.Int(_members.Length)] : new Member(gen.String(), null, null, null, User.Platform.Google));
            JToken type = handler switch
            {
                "game:ReadyPing" => (int)MessageType.ReadyPing,
                "game:Vote" => (int)MessageType.Vote,
                "game:TargetSelect" => (int)MessageType.TargetSelect,
                "game:SpeakChange" => (int)MessageType.SpeakChange,
                "game:Leave" => (int)MessageType.Leave,
                _ => gen.Chance(0.5) ? new JValue(gen.Pick(new[] { 0, 1, 2, 3, 6, 8, 9, 11, 12, 14, 15, 16, -1, 99 })) : JToken.Parse(gen.NumberText()),
            };
            JToken data = handler switch
            {
                "game:Vote" => new JObject { ["user"] = member },
                "game:TargetSelect" => new JObject { ["user"] = member, ["data"] = gen.Chance(0.5) ? JValue.CreateNull() : gen.Value() },
                "game:SpeakChange" => new JObject { ["user"] = member, ["speaking"] = gen.Chance(0.5) },
                _ => JValue.CreateNull(),
            };
            var envelope = new JObject { ["type"] = type, ["data"] = data };
            string? text = gen.Int(8) switch
            {
                0 => envelope.ToString(Newtonsoft.Json.Formatting.None),
                1 => gen.DeepText(),
                2 => gen.Text(gen.Value()),
                3 => null,
                _ => gen.Text(gen.Mutate(envelope)),
            };

            var stats = report.For(handler);
            stats.Inputs++;
            string before = State();
            bool taken;
            try
            {
                taken = _match.Receive(seat, text, _now);
            }
            catch (Exception e)
            {
                stats.Crashes++;
                report.Fault($"{handler}: {e.GetType().Name}: {e.Message} on {ServerLog.OneLine(text ?? "(null)", 200)}");
                _match.TakeOutputs();
                return;
            }
            var outputs = _match.TakeOutputs();
            if (taken)
                return;
            stats.Refused++;
            if (State() != before)
            {
                stats.StateChanges++;
                report.Fault($"{handler}: a refused input changed the match: {ServerLog.OneLine(text ?? "(null)", 200)}");
            }
            if (outputs.Count > 0)
            {
                stats.Leaks++;
                report.Fault($"{handler}: a refused input was told to seats {string.Join(",", outputs.Select(o => o.Seat))}");
            }
        }
    }
}
