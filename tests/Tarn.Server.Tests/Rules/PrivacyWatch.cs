using MessageStructures.Game;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Vocabulary;
using Tarn.Server.Rules;
using T = Tarn.Protocol.Vocabulary.RoleType;

namespace Tarn.Server.Tests.Rules;

/// <summary>
/// Watches everything the players of a whole match are sent and collects every fault against
/// what docs/rules.md says each may be told: no actor named to a player that may not know it,
/// every night death staged for every player, no hidden kill shown on a house that lived, and
/// each night's records in the order the actions took effect.
/// </summary>
internal sealed class PrivacyWatch
{
    private readonly List<SeatSetup> _seats;
    private readonly bool _showRoles;
    private readonly List<State>[] _states;
    // Per seat: the step of its last action record since the last phase change, the houses it
    // saw attacked this night, and the houses it saw killed by a hidden hand that must die.
    private readonly RoleOrder[] _last;
    private readonly HashSet<int>[] _staged;
    private readonly HashSet<int>[] _owed;

    public PrivacyWatch(List<SeatSetup> seats, bool showRoles)
    {
        _seats = seats;
        _showRoles = showRoles;
        _states = seats.Select(_ => new List<State>()).ToArray();
        _last = new RoleOrder[seats.Count];
        _staged = seats.Select(_ => new HashSet<int>()).ToArray();
        _owed = seats.Select(_ => new HashSet<int>()).ToArray();
    }

    public List<string> Faults { get; } = new();

    public void AssertClean()
    {
        Assert.Empty(Faults);
        Assert.Empty(_owed.SelectMany(o => o));
        // Everyone lived through the same phases.
        Assert.All(_states, s => Assert.Equal(_states[0], s));
    }

    private int SeatOf(JToken? m) => m is null || m.Type == JTokenType.Null ? -1 : _seats.FindIndex(s => s.Member.id == (string)m["id"]!);

    /// <summary>One message, before the player handles it.</summary>
    public void See(RandomClient c, MessageType type, JToken data)
    {
        string at = $"seat {c.Seat} ({c.Role}/{c.Class}) in {c.Phase}: {type} {data.ToString(Newtonsoft.Json.Formatting.None)}";
        switch (type)
        {
            case MessageType.GameStateChange:
                var next = (State)(int)data["state"]!;
                _states[c.Seat].Add(next);
                _last[c.Seat] = RoleOrder.Immune;
                if (next == State.NightTargetSelect)
                    _staged[c.Seat].Clear();
                if (next == State.DayTransition)
                    Settle(c.Seat, at);
                break;
            case MessageType.GameEnd:
                Settle(c.Seat, at);
                break;
            case MessageType.Die:
                if (!_showRoles && (int)data["role"]! != (int)T.Unknown && c.Class != RoleClass.impostor)
                    Faults.Add("a dead player's role shown in a lobby that hides roles: " + at);
                if (c.Phase == State.NightActionShow && (DeathReason)(int)data["reason"]! is DeathReason.Kill or DeathReason.Sorcerer)
                {
                    int dead = SeatOf(data["user"]);
                    if (!_staged[c.Seat].Contains(dead))
                        Faults.Add("a night death that was not staged: " + at);
                    _owed[c.Seat].Remove(dead);
                }
                break;
            case MessageType.RoleApplyData:
                SeeAction(c, data, at);
                break;
            case MessageType.SpeakChange when MatchChat.IsNight(c.Phase):
                Faults.Add("speaking relayed at night: " + at);
                break;
            case MessageType.RoleExpose when !_showRoles:
                Faults.Add("a role exposed in a lobby that hides roles: " + at);
                break;
            case MessageType.ImpostorUpdate when c.Class != RoleClass.impostor:
                Faults.Add("the impostor team told to a non-impostor: " + at);
                break;
            case MessageType.TargetSelect:
                // Only ever an answer about this player's own choice: never to someone who sent none.
                if (c.Phase != State.NightTargetSelect)
                    Faults.Add("a target answer outside the night: " + at);
                break;
        }
    }

    private void Settle(int seat, string at)
    {
        if (_owed[seat].Count > 0)
            Faults.Add($"a kill shown on {string.Join(", ", _owed[seat])} that did not kill: " + at);
        _owed[seat].Clear();
    }

    private void SeeAction(RandomClient c, JToken data, string at)
    {
        var inner = data["data"]!;
        bool kill = (bool)data["iskilldata"]!;
        if (OrderOf(data) is { } order)
        {
            if (order < _last[c.Seat])
                Faults.Add($"an action of step {order} after one of step {_last[c.Seat]}: " + at);
            _last[c.Seat] = order;
        }
        if (Attacked(data) is { } attack)
        {
            int victim = SeatOf(attack.Target);
            _staged[c.Seat].Add(victim);
            if ((attack.Hidden && victim != c.Seat) || attack.Killed)
                _owed[c.Seat].Add(victim);
        }
        if (!kill && (int)data["type"]! == (int)T.Bomber && (bool)inner["exploded"]!)
            _staged[c.Seat].UnionWith(inner["explodedplayers"]!.Select(m => SeatOf(m)));
        if (kill)
        {
            int killer = SeatOf(inner["caster"]);
            if (killer >= 0 && !(c.InTeam(c.Seat) && c.InTeam(killer)))
                Faults.Add("a killer named to a non-impostor: " + at);
            if (killer < 0 && (int)data["type"]! != (int)T.Unknown)
                Faults.Add("a hidden kill names the killer's role: " + at);
        }
        else
        {
            int caster = SeatOf(inner["casteruser"]);
            if (caster >= 0 && caster != c.Seat)
                Faults.Add("another player's action named: " + at);
            if ((int)data["type"]! == (int)T.Stealer && inner["roleType"]!.Type != JTokenType.Null && caster != c.Seat)
                Faults.Add("a stolen role told to another: " + at);
        }
    }

    // The step at which a record's action took effect; a caught visitor's record is told at the
    // visitor's own step, which the record does not carry.
    private static RoleOrder? OrderOf(JToken record)
    {
        if ((bool)record["iskilldata"]!)
            return RoleOrder.RegularKiller;
        var type = (T)(int)record["type"]!;
        var inner = record["data"]!;
        return type switch
        {
            T.Bomber => (bool)inner["exploded"]! ? RoleOrder.LateKiller : RoleOrder.PostKill,
            T.Stealer when inner["roleType"]!.Type != JTokenType.Null => RoleOrder.Last,
            T.Trapper when inner["trappeduser"]!.Type != JTokenType.Null && inner["casteruser"]!.Type == JTokenType.Null => null,
            _ => RoleTable.Of(type).Order,
        };
    }

    // An attack on one house as a record shows it: whose house, whether the attacker is hidden,
    // and whether the record itself says the attack killed.
    private static (JToken Target, bool Hidden, bool Killed)? Attacked(JToken record)
    {
        var inner = record["data"]!;
        if ((bool)record["iskilldata"]!)
            return (inner["target"]!, inner["caster"]!.Type == JTokenType.Null, false);
        bool hidden = inner["casteruser"]?.Type is null or JTokenType.Null;
        return (T)(int)record["type"]! switch
        {
            T.SerialKiller => (inner["targetuser"]!, hidden, false),
            T.Stealer when inner["roleType"]!.Type == JTokenType.Null => (inner["targetuser"]!, hidden, false),
            T.Sorcerer when (bool)inner["isKilled"]! => (inner["targetuser"]!, hidden, true),
            _ => null,
        };
    }
}
