/*
 * Turns the players' messages and lost connections into changes of the match. Receive reads the
 * envelope and hands the data to the handler for its type; the handlers are public and can also be
 * called directly. Each one calls Clock(now) before it looks at Phase, runs the common Check, then
 * its own tests, and only then changes the Player and queues answers in _out. Ready and a
 * departure can also end a showing phase early through EndPhase.
 */
using MessageStructures;
using MessageStructures.Game;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using Sorcerer = MessageStructures.Game.Roles.Sorcerer;

namespace Tarn.Server.Rules;

// The inputs of a match. Each one is checked in full before anything changes; a refused input
// writes one log line, changes nothing and answers false.
public sealed partial class Match
{
    /// <summary>One "game" message of a seat, as the text of its envelope.</summary>
    public bool Receive(int seat, string? json, TimeSpan now)
    {
        MessageBase<MessageType>? message;
        try
        {
            message = JsonParser.Parser.Parse<MessageBase<MessageType>>(json);
        }
        catch (JsonException e)
        {
            return Refuse(seat, "a message", "unreadable: " + e.Message);
        }
        // Parsing can succeed and still give no message; that is refused here because the overload
        // below throws on null.
        if (message is null)
            return Refuse(seat, "a message", "empty");
        return Receive(seat, message, now);
    }

    /// <summary>One "game" message of a seat.</summary>
    public bool Receive(int seat, MessageBase<MessageType> message, TimeSpan now)
    {
        ArgumentNullException.ThrowIfNull(message);
        // Runs before the type is looked at, so the clock advances even for a message that is then
        // refused.
        Clock(now);
        switch (message.type)
        {
            case MessageType.ReadyPing:
                return Ready(seat, now);
            case MessageType.Leave:
                return Leave(seat, now);
            case MessageType.Vote:
                // When Read fails it has already logged the refusal, and && keeps the handler from
                // running, so there is one log line and not two.
                return Read<Vote.Out>(seat, "a vote", message.data, out var vote) && CastVote(seat, vote, now);
            case MessageType.TargetSelect:
                return Read<TargetSelect.Out>(seat, "a target selection", message.data, out var target) && SelectTarget(seat, target, now);
            case MessageType.SpeakChange:
                return Read<SpeakStatus.Out>(seat, "a speaking status", message.data, out var speak) && Speak(seat, speak, now);
            default:
                return Refuse(seat, $"message type {(int)message.type}", "not a message a player sends");
        }
    }

    private bool Read<T>(int seat, string what, JToken? data, out T record) where T : class
    {
        // On false the record is null in spite of its type, so callers may use it only after true.
        record = null!;
        T? value;
        try
        {
            value = JsonParser.Parser.FromToken<T>(data);
        }
        catch (JsonException e)
        {
            return Refuse(seat, what, "unreadable: " + e.Message);
        }
        if (value is null)
            return Refuse(seat, what, "no data");
        record = value;
        return true;
    }

    // The common checks: a known seat of a running match that is still connected.
    private bool Check(int seat, string what, out Player player, bool living = true)
    {
        player = null!;
        // Has to come first, since the seat indexes _players right after; after a false answer,
        // player is null only for an unknown seat.
        if (!ValidSeat(seat))
            return Refuse(seat, what, "no such seat");
        player = _players[seat];
        if (Ended)
            return Refuse(seat, what, "the match has ended");
        if (!player.Connected)
            return Refuse(seat, what, "the player has left");
        // Ready and Gone pass living: false, because a dead player can still report ready and
        // leave.
        if (living && !player.Alive)
            return Refuse(seat, what, "the player is dead");
        return true;
    }

    /// <summary>
    /// A night choice: the house <c>user</c>, with the usage data of the role's panel. The same
    /// choice again withdraws it; another one replaces it. Answered with <c>TargetSelect.In</c>.
    /// </summary>
    public bool SelectTarget(int seat, TargetSelect.Out choice, TimeSpan now)
    {
        Clock(now);
        const string what = "a target selection";
        if (!Check(seat, what, out var p))
            return false;
        if (Phase != State.NightTargetSelect)
            return Refuse(seat, what, $"not in NightTargetSelect but {Phase}");
        int t = SeatOf(choice?.user);
        if (t < 0)
            return Refuse(seat, what, "the target is not a player of this match");
        var target = _players[t];
        if (!target.Alive)
            return Refuse(seat, what, $"the target {target} is dead");
        // Missing data becomes a JSON null, so the comparison and the echo have a token to work
        // with.
        var data = choice!.data ?? JValue.CreateNull();
        // Only the same target with equal data withdraws. An impostor who sent true for a house
        // and now sends false for it replaces the kill by the role's action.
        if (p.Choice is { } current && current.Target == t && JToken.DeepEquals(current.Data, data))
        {
            p.Choice = null;
            _out.NextStep();
            // The answer goes to the choosing seat alone, unlike a vote, which everyone sees.
            _out.Add(seat, MessageType.TargetSelect, new TargetSelect.In { user = target.Member, selected = false, data = data });
            return true;
        }
        var made = Interpret(p, target, data, out string? why);
        if (made is null)
            return Refuse(seat, what, why!);
        if (made.Kind == ChoiceKind.Kill)
        {
            // Just one living player may hold a kill at a time. Leaving out p lets the holder move
            // the kill to another house, and a withdrawn kill frees it for a fellow impostor.
            var holder = _players.FirstOrDefault(q => q != p && q.Alive && q.Choice?.Kind == ChoiceKind.Kill);
            if (holder is not null)
                return Refuse(seat, what, $"a second kill: {holder} holds the impostors' kill tonight");
        }
        // The choice is only noted here: uses left were checked by Interpret but are not spent.
        p.Choice = made;
        _out.NextStep();
        _out.Add(seat, MessageType.TargetSelect, new TargetSelect.In { user = target.Member, selected = true, data = data });
        return true;
    }

    // What a choice means for this player's role, or null with the reason it is refused.
    private static Choice? Interpret(Player p, Player target, JToken data, out string? why)
    {
        why = null;
        bool self = target == p;
        var role = RoleTable.Of(p.Role);
        // Tells that the data is a boolean, not that it is true; the value is read separately.
        bool flag = data is JValue { Type: JTokenType.Boolean };
        // True from an impostor means the kill. It is tested before the role's own rules, so an
        // impostor whose role has no action on others can still kill.
        if (p.IsImpostor && flag && (bool)data)
        {
            if (self)
                why = "a kill on oneself";
            else if (target.IsImpostor)
                why = "a kill on a fellow impostor";
            // This branch returns either way, so an impostor's boolean seen further down can only
            // be false.
            return why is null ? new Choice(target.Seat, ChoiceKind.Kill, data) : null;
        }
        if (self)
        {
            if (!flag)
                why = "a self-use carries false";
            else if (!role.SelfUse)
                why = $"{p.Role} has no action on itself";
            else if (!p.SelfUseable)
                why = $"{p.Role} has no self-use left";
            return why is null ? new Choice(target.Seat, ChoiceKind.Self, data) : null;
        }
        if (!role.ActsOnOthers)
        {
            why = $"{p.Role} has no action on another house";
            return null;
        }
        // Must come before the general rule below, which would refuse the guess object because it
        // is not empty. The guessed role and class are kept in the Choice.
        if (p.Role == RoleType.Sorcerer)
        {
            if (!TryGuess(data, out var guess))
                why = "a Sorcerer's choice carries a role guess";
            else if (p.State.UsesLeft <= 0)
                why = "the Sorcerer has no guess left";
            return why is null ? new Choice(target.Seat, ChoiceKind.Role, data, guess.roleType, guess.roleClass) : null;
        }
        // The expected data depends on the side: false from an impostor, {} from anyone else, so
        // {"x":1} is refused. A negative role.Uses means that uses are not counted for this role.
        if (p.IsImpostor ? !flag : data is not JObject { Count: 0 })
            why = p.IsImpostor ? "an impostor's role action carries false" : "a role action carries an empty object";
        else if (role.Uses >= 0 && p.State.UsesLeft <= 0)
            why = $"{p.Role} has no use left";
        return why is null ? new Choice(target.Seat, ChoiceKind.Role, data) : null;
    }

    private static bool TryGuess(JToken data, out Sorcerer.RoleGuess guess)
    {
        guess = null!;
        // Both fields must be JSON integers before the record is read, so a role given by its name
        // as a string is no guess.
        if (data is not JObject obj || obj["roleType"] is not JValue { Type: JTokenType.Integer }
            || obj["roleClass"] is not JValue { Type: JTokenType.Integer })
            return false;
        Sorcerer.RoleGuess? read;
        try
        {
            read = JsonParser.Parser.FromToken<Sorcerer.RoleGuess>(data);
        }
        catch (JsonException)
        {
            return false;
        }
        // An integer can be read into an enum without naming one of its values, so the role is
        // checked against the defined ones.
        if (read is null || !Enum.IsDefined(read.roleType) || !RoleTable.IsPlayableClass(read.roleClass))
            return false;
        // The impostor guess stands for every impostor; any other guess must name a role of its class.
        if (read.roleClass != RoleClass.impostor && !RoleTable.CanHold(read.roleType, read.roleClass))
            return false;
        guess = read;
        return true;
    }

    /// <summary>A vote for <c>user</c> (null: skip); the same vote again withdraws it. Echoed to everyone as <c>Vote.In</c>.</summary>
    public bool CastVote(int seat, Vote.Out vote, TimeSpan now)
    {
        Clock(now);
        const string what = "a vote";
        if (!Check(seat, what, out var p))
            return false;
        if (Phase is not (State.PresidentVoting or State.DayVoting))
            return Refuse(seat, what, $"no vote runs in {Phase}");
        // A missing vote is refused, whereas a vote whose user is null is a valid skip.
        if (vote is null)
            return Refuse(seat, what, "no data");
        // -1 stands for a skip and is stored in VoteFor like a seat, so a repeated skip is
        // withdrawn by the same comparison.
        int candidate = -1;
        if (vote.user is not null)
        {
            candidate = SeatOf(vote.user);
            if (candidate < 0)
                return Refuse(seat, what, "the candidate is not a player of this match");
            if (!_players[candidate].Alive)
                return Refuse(seat, what, $"the candidate {_players[candidate]} is dead");
        }
        // Voting for seat 2 twice withdraws the vote; 2 and then 4 moves it to 4. Voted has to be
        // tested too, because VoteFor keeps its old value after a withdrawal: a third vote for 2
        // counts again.
        if (p.Voted && p.VoteFor == candidate)
            p.Voted = false;
        else
        {
            p.Voted = true;
            p.VoteFor = candidate;
        }
        _out.NextStep();
        // The echo looks the same for a vote cast and a vote withdrawn, so a client has to follow
        // the toggling itself.
        ToAll(MessageType.Vote, new Vote.In { voter = p.Member, voted = candidate >= 0 ? _players[candidate].Member : null });
        return true;
    }

    /// <summary>The player has finished watching the current showing phase.</summary>
    public bool Ready(int seat, TimeSpan now)
    {
        Clock(now);
        const string what = "a ReadyPing";
        if (!Check(seat, what, out var p, living: false))
            return false;
        if (!IsShowing(Phase))
            return Refuse(seat, what, $"{Phase} waits for nobody");
        if (p.Pinged)
            return Refuse(seat, what, "already ready");
        p.Pinged = true;
        // The last ping needed ends the phase at once instead of leaving it to the clock.
        if (AllReady())
        {
            _out.NextStep();
            EndPhase(now);
        }
        return true;
    }

    /// <summary>The player starts or stops speaking; relayed to everyone except at night.</summary>
    public bool Speak(int seat, SpeakStatus.Out status, TimeSpan now)
    {
        Clock(now);
        const string what = "a speaking status";
        if (!Check(seat, what, out var p))
            return false;
        if (Phase is State.NightTransition or State.NightTargetSelect or State.NightActionShow)
            return Refuse(seat, what, "nobody speaks at night");
        // A null status gives a null user and is refused here as well, which is why status can be
        // used without a test below.
        if (status?.user != p.Member)
            return Refuse(seat, what, "it names another player");
        p.Speaking = status!.speaking;
        _out.NextStep();
        ToAll(MessageType.SpeakChange, new SpeakStatus.In { user = p.Member, speaking = status.speaking });
        return true;
    }

    /// <summary>The player leaves the match; it is answered with <c>Leave</c> and, when alive, dies.</summary>
    public bool Leave(int seat, TimeSpan now) => Gone(seat, now, left: true);

    /// <summary>The player's connection is gone (or it never joined); when alive, it dies.</summary>
    public bool Disconnect(int seat, TimeSpan now) => Gone(seat, now, left: false);

    private bool Gone(int seat, TimeSpan now, bool left)
    {
        Clock(now);
        string what = left ? "a Leave" : "a disconnect";
        // Check is asked only for an unknown seat, a player no longer held, or an ended match. A
        // player still held skips it and can therefore depart without ever having been connected.
        // After a departure both Held and Connected are false, so a second Leave is refused.
        if (!ValidSeat(seat) || !_players[seat].Held || Ended)
        {
            if (!Check(seat, what, out _, living: false))
                return false;
        }
        Depart(_players[seat], now, left);
        return true;
    }

    // The player is no longer in the match: when alive it dies, and a showing phase stops waiting for it.
    private void Depart(Player p, TimeSpan now, bool left)
    {
        int seat = p.Seat;
        // The flag and the counter change together, so a player is taken off _held only once.
        if (p.Held)
        {
            p.Held = false;
            _held--;
        }
        _out.NextStep();
        // Cleared before AllReady is asked below, so the phase does not go on waiting for the
        // player who left.
        p.Connected = false;
        p.Pinged = false;
        if (p.Alive)
        {
            // The death comes first, then the teams, then the test for the end, which has to see
            // the match without this player.
            KillNow(p, DeathReason.Disconnect);
            UpdateTeam();
            CheckEnd();
        }
        // Ended is read after CheckEnd, so a match that this death has finished does not go on to
        // another phase.
        if (!Ended && IsShowing(Phase) && AllReady())
        {
            _out.NextStep();
            EndPhase(now);
        }
        // Only a Leave is answered; after a lost connection there is nobody to tell.
        if (left)
        {
            // The answer is the last thing the leaving player is told.
            _out.Add(seat, MessageType.Leave, new JObject());
            p.Farewell = true;
        }
    }
}
