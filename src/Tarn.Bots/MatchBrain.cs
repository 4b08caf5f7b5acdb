using MessageStructures;
using MessageStructures.Game;
using MessageStructures.Lobby;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using GameMessageType = MessageStructures.Game.MessageType;

namespace Tarn.Bots;

/// <summary>
/// How a bot plays a match, knowing only what it is sent: it says it is ready in every showing
/// phase, picks a random valid target at night within its role's uses, votes at random by day and
/// sometimes talks. It never sends anything when it is silent.
/// </summary>
public sealed class MatchBrain
{
    // Guesses a Sorcerer may make: a role of the village or a neutral, or "an impostor".
    private static readonly (RoleType Type, RoleClass Class)[] Guesses =
    [
        (RoleType.Doctor, RoleClass.innocent), (RoleType.Blocker, RoleClass.innocent), (RoleType.Insane, RoleClass.innocent),
        (RoleType.LookOut, RoleClass.innocent), (RoleType.Invest, RoleClass.innocent), (RoleType.Trapper, RoleClass.innocent),
        (RoleType.Snitch, RoleClass.innocent), (RoleType.Provoker, RoleClass.innocent), (RoleType.Tracker, RoleClass.innocent),
        (RoleType.Sorcerer, RoleClass.innocent), (RoleType.Survivor, RoleClass.netural), (RoleType.SerialKiller, RoleClass.netural),
        (RoleType.Bomber, RoleClass.netural), (RoleType.Stealer, RoleClass.netural), (RoleType.Haunter, RoleClass.netural),
        (RoleType.Unknown, RoleClass.impostor),
    ];

    private readonly Random _random;
    private readonly Member[] _members;
    private readonly HashSet<int> _dead = new();
    private readonly HashSet<int> _team = new();
    private readonly List<string> _send = new();
    private bool _roleUseable = true;
    // A phase was entered and not yet answered.
    private bool _entered;

    /// <param name="members">The players in seat order (the lobby's member order at the start).</param>
    public MatchBrain(StartData start, IReadOnlyList<Member> members, Random random, bool silent = false)
    {
        ArgumentNullException.ThrowIfNull(start);
        Seat = start.number;
        Role = start.role;
        Class = start.roleClass;
        SelfUseable = start.selfuseable;
        _members = members.ToArray();
        _random = random;
        Silent = silent;
        foreach (var mate in start.imposters ?? new List<StartData.RoleExpose>())
            _team.Add(SeatOf(mate.user));
        // The match opens by showing the role; the bot has seen it at once.
        _entered = true;
    }

    public int Seat { get; }
    public bool Silent { get; }
    public RoleType Role { get; private set; }
    public RoleClass Class { get; private set; }
    public bool SelfUseable { get; private set; }
    public State Phase { get; private set; } = State.DayAnimation;
    public bool Ended { get; private set; }

    /// <summary>
    /// Envelope texts to send on "game", in order; taking them empties the list. Call it after each
    /// delivery: the bot answers the phase the match is in by then, not phases already gone by.
    /// </summary>
    public List<string> TakeSends()
    {
        if (_entered && !Ended)
            Act(Phase);
        _entered = false;
        var sends = _send.ToList();
        _send.Clear();
        return sends;
    }

    /// <summary>One received "game" message.</summary>
    public void Handle(int type, JToken? data)
    {
        switch ((GameMessageType)type)
        {
            case GameMessageType.GameStateChange when Int(data, "state") is int state:
                Phase = (State)state;
                _entered = true;
                break;
            case GameMessageType.Die:
                _dead.Add(SeatOf(Read<Member>(data?["user"])));
                break;
            case GameMessageType.GameEnd:
                Ended = true;
                break;
            case GameMessageType.ImpostorUpdate:
                _team.Clear();
                foreach (var m in Read<ImpostorsUpdate>(data)?.impostors ?? new List<Member>())
                    _team.Add(SeatOf(m));
                break;
            case GameMessageType.UseCountupdate when Read<RoleUseCountUpdate>(data) is { } count:
                SelfUseable = count.useable;
                _roleUseable = count.remained > 0;
                break;
            case GameMessageType.RoleUseDataUpdate when Read<RoleDataUpdate.Base>(data)?.data is { } change:
                if (Read<RoleDataUpdate.UseabilityChange>(change) is { } u && u.roleType == Role)
                    _roleUseable = u.useable;
                break;
            case GameMessageType.RoleApplyData when Int(data, "type") == (int)RoleType.Stealer:
                // The Stealer alone is told the role it took.
                if (data!["data"] is JObject steal && steal["roleType"] is JValue { Type: JTokenType.Integer } newRole
                    && SeatOf(Read<Member>(steal["casteruser"])) == Seat)
                {
                    Role = (RoleType)(int)(long)newRole;
                    Class = (RoleClass)(int)steal["roleClass"]!;
                    SelfUseable = (bool?)steal["selfuseable"] ?? false;
                    _roleUseable = true; // the use count of the new role follows
                }
                break;
        }
    }

    private static int? Int(JToken? token, string key) =>
        token is JObject o && o[key] is JValue { Type: JTokenType.Integer } v ? (int)(long)v : null;

    private static T? Read<T>(JToken? token) => token is null ? default : JsonParser.Parser.FromToken<T>(token);

    private int SeatOf(Member? member) => Array.FindIndex(_members, m => m == member);

    private bool Dead => _dead.Contains(Seat);

    private void Act(State state)
    {
        switch (state)
        {
            case State.NightTransition:
            case State.NightActionShow:
            case State.DayAnimation:
            case State.Hang:
                Ping();
                break;
            case State.NightTargetSelect:
                if (!Dead && Pick() is { } pick)
                    Send(new TargetSelect.Out(_members[pick.Target], pick.Data));
                break;
            case State.PresidentVoting:
            case State.DayVoting:
                if (!Dead && _random.Next(6) != 0)
                {
                    var candidates = Enumerable.Range(0, _members.Length).Where(s => !_dead.Contains(s)).ToList();
                    Send(new Vote.Out(_members[candidates[_random.Next(candidates.Count)]]));
                }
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

    private void Ping() => Send(new ReadyPing());

    private (int Target, JToken Data)? Pick()
    {
        var others = Enumerable.Range(0, _members.Length).Where(s => s != Seat && !_dead.Contains(s)).ToList();
        if (Class == RoleClass.impostor)
        {
            // The shared kill goes to someone outside the team; the role action anywhere while it lasts.
            var victims = others.Where(s => !_team.Contains(s)).ToList();
            bool kill = victims.Count > 0 && (!_roleUseable || _random.Next(2) == 0);
            if (kill)
                return (victims[_random.Next(victims.Count)], new JValue(true));
            if (!_roleUseable || others.Count == 0)
                return null;
            int target = others[_random.Next(others.Count)];
            return (target, Role == RoleType.Sorcerer ? Guess() : new JValue(false));
        }
        if (SelfUseable && (Role == RoleType.Survivor || _random.Next(4) == 0))
            return (Seat, new JValue(false)); // a self-use carries false
        if (Role == RoleType.Survivor || !_roleUseable || others.Count == 0)
            return null;
        int pick = others[_random.Next(others.Count)];
        return (pick, Role == RoleType.Sorcerer ? Guess() : new JObject());
    }

    private JToken Guess()
    {
        var (type, cls) = Guesses[_random.Next(Guesses.Length)];
        return JsonParser.Parser.ToToken(new MessageStructures.Game.Roles.Sorcerer.RoleGuess(type, cls));
    }

    private void Send<T>(Base<T> record) where T : struct
    {
        if (!Silent)
            _send.Add(JsonParser.Parser.Serialize(record.wrappedMessage));
    }
}
