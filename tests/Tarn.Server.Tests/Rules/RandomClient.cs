using System.Diagnostics;
using MessageStructures;
using MessageStructures.Game;
using MessageStructures.Lobby;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using Tarn.Server.Rules;

namespace Tarn.Server.Tests.Rules;

/// <summary>
/// A player that acts at random like a client would: it reads only what it is sent, answers
/// showing phases with ReadyPing, picks valid-looking random targets and votes, and sometimes
/// moves or withdraws them. A silent player never says it is ready.
/// </summary>
public sealed class RandomClient
{
    private static readonly (RoleType Type, RoleClass Class)[] Guesses = RoleTable.Dealable
        .SelectMany(r => new[] { RoleClass.innocent, RoleClass.netural }.Where(c => RoleTable.CanHold(r.Type, c)).Select(c => (r.Type, c)))
        .Append((RoleType.Unknown, RoleClass.impostor))
        .ToArray();

    private readonly Random _random;
    private readonly Member[] _members;
    private readonly HashSet<int> _dead = new();
    private readonly HashSet<int> _team = new();
    private readonly List<string> _send = new();
    private (int Target, JToken Data)? _choice;
    private int? _vote;

    public RandomClient(int seat, StartData start, IReadOnlyList<Member> members, Random random, bool silent = false)
    {
        Seat = seat;
        Role = start.role;
        Class = start.roleClass;
        SelfUseable = start.selfuseable;
        _members = members.ToArray();
        _random = random;
        Silent = silent;
        foreach (var mate in start.imposters ?? new List<StartData.RoleExpose>())
            _team.Add(SeatOf(mate.user));
        // The role announcement ends with a ReadyPing.
        Ping();
    }

    public int Seat { get; }
    public bool Silent { get; }
    public RoleType Role { get; private set; }
    public RoleClass Class { get; private set; }
    public bool SelfUseable { get; private set; }
    public State Phase { get; private set; } = State.DayAnimation;
    public GameEnd? End { get; private set; }
    public bool Left { get; private set; }
    public int Messages { get; private set; }

    /// <summary>The envelopes this player wants to send, as texts; taking them empties the list.</summary>
    public List<string> TakeSends()
    {
        var sends = _send.ToList();
        _send.Clear();
        return sends;
    }

    private int SeatOf(Member? member) => Array.FindIndex(_members, m => m == member);

    private bool Dead => _dead.Contains(Seat);

    /// <summary>Sees every message before this player handles it.</summary>
    public Action<RandomClient, MessageType, JToken>? Watch { get; set; }

    public bool IsDead(int seat) => _dead.Contains(seat);

    public bool InTeam(int seat) => _team.Contains(seat) || (seat == Seat && Class == RoleClass.impostor);

    public void Receive(GameEvent<MessageType> batch)
    {
        foreach (var group in batch.events)
        {
            foreach (var message in group.events)
            {
                Messages++;
                Watch?.Invoke(this, message.type, message.data!);
                Handle(message.type, message.data!);
            }
        }
    }

    private void Handle(MessageType type, JToken data)
    {
        switch (type)
        {
            case MessageType.GameStateChange:
                Enter((State)(int)data["state"]!);
                break;
            case MessageType.Die:
                _dead.Add(SeatOf(Read<Member>(data["user"])));
                break;
            case MessageType.GameEnd:
                End = JsonParser.Parser.FromToken<GameEnd>(data);
                break;
            case MessageType.Leave:
                Left = true;
                break;
            case MessageType.ImpostorUpdate:
                _team.Clear();
                foreach (var m in data["impostors"]!)
                    _team.Add(SeatOf(Read<Member>(m)));
                break;
            case MessageType.UseCountupdate:
                SelfUseable = (bool)data["useable"]!;
                break;
            case MessageType.RoleApplyData when (int)data["type"]! == (int)RoleType.Stealer:
                var steal = data["data"]!;
                if (steal["roleType"] is JValue { Type: JTokenType.Integer } newRole)
                {
                    Role = (RoleType)(int)newRole;
                    Class = (RoleClass)(int)steal["roleClass"]!;
                    SelfUseable = (bool)steal["selfuseable"]!;
                }
                break;
        }
    }

    private static T? Read<T>(JToken? token) => JsonParser.Parser.FromToken<T>(token);

    private void Enter(State state)
    {
        Phase = state;
        switch (state)
        {
            case State.NightActionShow:
            case State.DayAnimation:
            case State.Hang:
                Ping();
                break;
            case State.NightTargetSelect:
                _choice = null;
                if (!Dead)
                    ChooseTargets();
                break;
            case State.PresidentVoting:
            case State.DayVoting:
                _vote = null;
                if (!Dead)
                    Votes();
                break;
            case State.DayDiscuss:
                if (!Dead && _random.Next(4) == 0)
                {
                    Send(new SpeakStatus.Out(_members[Seat], true));
                    Send(new SpeakStatus.Out(_members[Seat], false));
                }
                break;
        }
    }

    private void Ping()
    {
        if (!Silent)
            Send(new ReadyPing());
    }

    private List<int> LivingOthers() =>
        Enumerable.Range(0, _members.Length).Where(s => s != Seat && !_dead.Contains(s)).ToList();

    private void ChooseTargets()
    {
        int tries = 1 + (_random.Next(4) == 0 ? 1 : 0) + (_random.Next(6) == 0 ? 1 : 0);
        for (int i = 0; i < tries; i++)
        {
            if (_random.Next(5) == 0)
                continue;
            var pick = Pick();
            if (pick is null)
                continue;
            _choice = pick;
            Send(new TargetSelect.Out(_members[pick.Value.Target], pick.Value.Data));
        }
        // Sometimes the last choice is withdrawn by sending it again.
        if (_choice is { } last && _random.Next(8) == 0)
            Send(new TargetSelect.Out(_members[last.Target], last.Data));
    }

    private (int Target, JToken Data)? Pick()
    {
        var others = LivingOthers();
        bool self = SelfUseable && (Role == RoleType.Survivor || _random.Next(4) == 0);
        if (self)
            return (Seat, new JValue(false));
        if (others.Count == 0 || Role == RoleType.Survivor)
            return null;
        int target = others[_random.Next(others.Count)];
        if (Class == RoleClass.impostor)
        {
            bool kill = _random.Next(2) == 0;
            if (kill && _team.Contains(target))
                kill = false;
            if (Role == RoleType.Sorcerer && !kill)
                return (target, Guess());
            return (target, new JValue(kill));
        }
        if (Role == RoleType.Sorcerer)
            return (target, Guess());
        return (target, new JObject());
    }

    private JToken Guess()
    {
        var (type, cls) = Guesses[_random.Next(Guesses.Length)];
        return JsonParser.Parser.ToToken(new MessageStructures.Game.Roles.Sorcerer.RoleGuess(type, cls));
    }

    private void Votes()
    {
        int count = 1 + _random.Next(3);
        for (int i = 0; i < count; i++)
        {
            if (_random.Next(6) == 0)
                continue;
            var others = LivingOthers();
            others.Add(Seat);
            int? candidate = _random.Next(5) == 0 ? null : others[_random.Next(others.Count)];
            _vote = candidate;
            Send(new Vote.Out(candidate is int c ? _members[c] : null));
        }
    }

    private void Send<T>(Base<T> record) where T : struct => _send.Add(JsonParser.Parser.Serialize(record.wrappedMessage));
}

/// <summary>Runs a match with one <see cref="RandomClient"/> per seat until it ends, on a clock that jumps to each deadline.</summary>
public sealed class MatchDriver
{
    public MatchDriver(IReadOnlyList<SeatSetup> seats, MatchSettings settings, int seed, Func<int, bool>? silent = null, Action<string>? log = null,
        Action<RandomClient, MessageType, JToken>? watch = null)
    {
        Members = seats.Select(s => s.Member).ToArray();
        Match = new Match(seats, settings, new Random(seed), Now, log);
        var random = new Random(seed ^ 0x5EED);
        Clients = Enumerable.Range(0, seats.Count)
            .Select(s => new RandomClient(s, Match.StartDataFor(s), Members, new Random(random.Next()), silent?.Invoke(s) ?? false) { Watch = watch })
            .ToArray();
    }

    public Member[] Members { get; }
    public Match Match { get; }
    public RandomClient[] Clients { get; }
    public TimeSpan Now { get; set; } = TimeSpan.FromSeconds(1000);
    public int Steps { get; private set; }

    /// <summary>Time spent inside the match and in writing its batches as texts, when <see cref="Serialize"/> is on.</summary>
    public Stopwatch ServerTime { get; } = new();

    /// <summary>Write every batch as the text that would be emitted, as a server does.</summary>
    public bool Serialize { get; init; }

    public long BytesSent { get; private set; }

    /// <summary>Called before each round of inputs; a test may disconnect seats or stop clients here.</summary>
    public Action<MatchDriver>? BeforeInputs { get; init; }

    /// <summary>Delivers, lets the clients answer, and advances time when nobody has anything to say; until the end, or until <paramref name="until"/> holds.</summary>
    public void Run(int maxSteps = 100_000, Func<MatchDriver, bool>? until = null)
    {
        Deliver();
        while (!Match.Ended && Steps < maxSteps && until?.Invoke(this) != true)
        {
            Steps++;
            BeforeInputs?.Invoke(this);
            bool any = false;
            foreach (var client in Clients)
            {
                if (client.Left)
                    continue;
                foreach (var json in client.TakeSends())
                {
                    any = true;
                    ServerTime.Start();
                    Match.Receive(client.Seat, json, Now);
                    ServerTime.Stop();
                    Deliver();
                }
            }
            if (!any && !Match.Ended)
            {
                if (Match.Deadline > Now)
                    Now = Match.Deadline;
                ServerTime.Start();
                Match.Advance(Now);
                ServerTime.Stop();
                Deliver();
            }
        }
    }

    public void Deliver()
    {
        ServerTime.Start();
        var deliveries = Match.TakeOutputs();
        if (Serialize)
        {
            foreach (var d in deliveries)
                BytesSent += JsonParser.Parser.Serialize(d.Batch).Length;
        }
        ServerTime.Stop();
        foreach (var d in deliveries)
            Clients[d.Seat].Receive(d.Batch);
    }
}
