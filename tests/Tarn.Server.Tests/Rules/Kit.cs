/*
 * Supplies the shared tools of the rules tests. Kit makes members, role lists and deals, and
 * checks the closing message that connected clients received. Table wraps one match with a fixed
 * seed and a clock moved by hand, so that a play can be repeated exactly. Its phase methods lead
 * from ToNight through EndNight, ToDiscussion and ToHangVote and assert the phases they pass; its
 * input methods send a choice and then Take the output into Inbox, from which Records and the
 * other readers decode it.
 */
using MessageStructures;
using MessageStructures.Game;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using Tarn.Server.Rules;
using Roles = MessageStructures.Game.Roles;

namespace Tarn.Server.Tests.Rules;

internal static class Kit
{
    private const RoleClass I = RoleClass.innocent;
    private const RoleClass X = RoleClass.impostor;
    private const RoleClass N = RoleClass.netural;

    public static Member[] Members(int count) =>
        Enumerable.Range(0, count).Select(i => new Member($"id{i}", $"P{i}", null, "local", User.Platform.Google)).ToArray();

    /// <summary>
    /// The lists have 8, 10, 11, 9 and 12 slots. In "shared", impostors and neutrals hold roles
    /// that innocents hold in other lists, such as an impostor Doctor; in "random", seven of the
    /// nine slots leave the role open.
    /// </summary>
    public static readonly Dictionary<string, RoleSlot[]> NamedMixes = new()
    {
        ["classic"] = Slots((X, RoleType.Cleaner), (X, RoleType.Blamer), (I, RoleType.Doctor), (I, RoleType.Invest),
            (I, RoleType.LookOut), (I, RoleType.Blocker), (I, RoleType.Tracker), (N, RoleType.Survivor)),
        ["killers"] = Slots((N, RoleType.SerialKiller), (N, RoleType.Bomber), (X, RoleType.Cleaner), (I, RoleType.Doctor),
            (I, RoleType.Trapper), (I, RoleType.Sorcerer), (I, RoleType.Snitch), (N, RoleType.Haunter), (I, RoleType.Insane), (I, RoleType.Provoker)),
        ["shared"] = Slots((X, RoleType.Doctor), (X, RoleType.Sorcerer), (X, RoleType.Snitch), (N, RoleType.Blocker), (N, RoleType.Tracker),
            (I, RoleType.LookOut), (I, RoleType.Provoker), (I, RoleType.Invest), (N, RoleType.Stealer), (I, RoleType.Trapper), (I, RoleType.Insane)),
        ["random"] = Slots((X, RoleType.Random), (X, RoleType.Random), (N, RoleType.Random), (I, RoleType.Random), (I, RoleType.Random),
            (I, RoleType.Random), (I, RoleType.Random), (N, RoleType.Stealer), (N, RoleType.Haunter)),
        ["twelve"] = Slots((X, RoleType.Cleaner), (X, RoleType.Blamer), (X, RoleType.Random), (N, RoleType.SerialKiller), (N, RoleType.Survivor),
            (I, RoleType.Doctor), (I, RoleType.Invest), (I, RoleType.LookOut), (I, RoleType.Blocker), (I, RoleType.Tracker), (I, RoleType.Snitch),
            (I, RoleType.Trapper)),
    };

    /// <summary>
    /// The class comes first here and the role second, the reverse of the pairs that Table takes.
    /// </summary>
    public static RoleSlot[] Slots(params (RoleClass Class, RoleType Type)[] slots) => slots.Select(s => new RoleSlot(s.Class, s.Type)).ToArray();

    public static List<SeatSetup> Deal(RoleSlot[] slots, int seed) => Dealer.Deal(Members(slots.Length), slots, new Random(seed));

    /// <summary>A random role list that can start a match: every slot valid for its class.</summary>
    public static RoleSlot[] RandomSlots(Random random, int players)
    {
        // Each slot is valid for its class, but the list as a whole can still fail Dealer.Check,
        // which returns null for a good one. The whole list is then drawn anew, so players must be
        // a number for which some list passes.
        while (true)
        {
            var slots = new RoleSlot[players];
            for (int i = 0; i < players; i++)
            {
                // Of the ten values, 0 and 1 give an impostor, 2 and 3 a neutral and 4 to 9 an
                // innocent: about 20, 20 and 60 percent.
                var cls = random.Next(10) switch { < 2 => X, < 4 => N, _ => I };
                var candidates = RoleTable.CandidatesFor(cls);
                slots[i] = new RoleSlot(cls, random.Next(6) == 0 ? RoleType.Random : candidates[random.Next(candidates.Count)].Type);
            }
            if (Dealer.Check(slots, players) is null)
                return slots;
        }
    }

    /// <summary>Every connected player was sent one GameEnd that agrees with the match and names every player's real role.</summary>
    public static void AssertEndSeen(MatchDriver driver)
    {
        var match = driver.Match;
        for (int seat = 0; seat < match.PlayerCount; seat++)
        {
            var client = driver.Clients[seat];
            // A disconnected seat need not have received the end, but the others' lists must still
            // contain it.
            if (!match.IsConnected(seat))
                continue;
            var end = client.End;
            Assert.NotNull(end);
            Assert.Equal(match.Winner, end!.winnerClass);
            Assert.Equal(match.HasWon(seat), end.win);
            Assert.Equal(match.PlayerCount, end.users!.Count);
            // The list is in seat order, so the index serves as the seat number.
            for (int other = 0; other < match.PlayerCount; other++)
            {
                Assert.True(end.users[other].user == driver.Members[other]);
                Assert.Equal(match.RoleOf(other), end.users[other].role);
                Assert.Equal(match.ClassOf(other), end.users[other].roleclass);
                Assert.Equal(match.HasWon(other), end.users[other].winned);
            }
        }
    }
}

/// <summary>A scripted match: seats get their roles in order, everything each seat is sent is kept.</summary>
internal sealed class Table
{
    public Table(params (RoleType Role, RoleClass Class)[] roles) : this(new MatchSettings(), roles) { }

    public Table(MatchSettings settings, params (RoleType Role, RoleClass Class)[] roles)
    {
        M = Kit.Members(roles.Length);
        // M must be filled before this, since the setups read it. Log and Now already have their
        // values, as field initializers run before the constructor's body.
        Match = new Match(roles.Select((r, i) => new SeatSetup(M[i], r.Role, r.Class)).ToList(), settings, new Random(Seed), Now, Log.Add);
        Inbox = Enumerable.Range(0, roles.Length).Select(_ => new List<(MessageType, JToken)>()).ToArray();
    }

    /// <summary>
    /// With a fixed seed, two tables given the same roles and inputs play alike, and tests that
    /// compare twin matches rest on that.
    /// </summary>
    public const int Seed = 4242;
    public readonly Member[] M;
    public readonly Match Match;
    public readonly List<string> Log = new();
    public readonly List<(MessageType Type, JToken Data)>[] Inbox;
    /// <summary>
    /// This is handed to the match with each call in place of the real time; within Table only Wait
    /// moves it.
    /// </summary>
    public TimeSpan Now = TimeSpan.FromSeconds(100);

    public void Take()
    {
        // A delivery holds groups of messages for one seat; the grouping is dropped and only the
        // order is kept.
        foreach (var d in Match.TakeOutputs())
        {
            foreach (var group in d.Batch.events)
            {
                foreach (var m in group.events)
                    Inbox[d.Seat].Add((m.type, m.data!));
            }
        }
    }

    public void Clear()
    {
        // Output still waiting in the match would otherwise turn up in the emptied inboxes at the
        // next Take.
        Take();
        foreach (var box in Inbox)
            box.Clear();
    }

    public void PingAll()
    {
        // The dead ping too, as only the connection is asked about. The answers are ignored, so a
        // seat that has already pinged does not fail the test.
        for (int s = 0; s < M.Length; s++)
        {
            if (Match.IsConnected(s))
                Match.Ready(s, Now);
        }
        Take();
    }

    /// <summary>Waits out the current phase.</summary>
    public void Wait()
    {
        // The clock jumps exactly to the deadline, and Advance must count that as reached.
        Now = Match.Deadline;
        Assert.True(Match.Advance(Now));
        Take();
    }

    /// <summary>From the start to the first night's choices.</summary>
    public Table ToNight()
    {
        Assert.Equal(State.DayAnimation, Match.Phase);
        PingAll();
        Assert.Equal(State.NightTransition, Match.Phase);
        Wait();
        Assert.Equal(State.NightTargetSelect, Match.Phase);
        Clear();
        return this;
    }

    /// <summary>Ends the choosing; the night's records are then in the inbox.</summary>
    public void EndNight()
    {
        Assert.Equal(State.NightTargetSelect, Match.Phase);
        Wait();
        Assert.Equal(State.NightActionShow, Match.Phase);
    }

    /// <summary>From the night's show to the day's discussion, or to the end.</summary>
    public void ToDiscussion()
    {
        PingAll();
        // The night can decide the match. The method then returns without reaching the discussion,
        // so a caller that plays on must know that the match still runs or look at Match.Ended.
        if (Match.Ended)
            return;
        Assert.Equal(State.DayTransition, Match.Phase);
        Wait();
        Assert.Equal(State.DayAnimation, Match.Phase);
        PingAll();
        Assert.Equal(State.DayDiscuss, Match.Phase);
    }

    /// <summary>From the discussion to the hang vote, with these president votes.</summary>
    public void ToHangVote(params (int Voter, int? Candidate)[] presidentVotes)
    {
        Wait();
        Assert.Equal(State.PresidentVoting, Match.Phase);
        foreach (var (voter, candidate) in presidentVotes)
            Assert.True(Vote(voter, candidate));
        Wait();
        Assert.Equal(State.DayVoting, Match.Phase);
    }

    /// <summary>From the night's show through a day without a hanging to the next night's choices.</summary>
    public void NextNight()
    {
        ToDiscussion();
        ToHangVote();
        // No hang vote is cast, so the deadline leads straight to the next night. The inboxes keep
        // the day's messages, unlike after ToNight.
        Wait();
        Assert.Equal(State.NightTransition, Match.Phase);
        Wait();
        Assert.Equal(State.NightTargetSelect, Match.Phase);
    }

    public bool Select(int seat, int target, JToken data)
    {
        bool ok = Match.SelectTarget(seat, new TargetSelect.Out(M[target], data), Now);
        Take();
        return ok;
    }

    /// <summary>
    /// The data has to fit the class: false for an impostor, an empty object for the rest. An
    /// innocent Sorcerer needs Guess instead, as an empty object is refused there.
    /// </summary>
    public bool Act(int seat, int target) =>
        Select(seat, target, Match.ClassOf(seat) == RoleClass.impostor ? new JValue(false) : new JObject());

    public bool Kill(int seat, int target) => Select(seat, target, new JValue(true));

    public bool Self(int seat) => Select(seat, seat, new JValue(false));

    public bool Guess(int seat, int target, RoleType type, RoleClass cls) =>
        Select(seat, target, JsonParser.Parser.ToToken(new Roles.Sorcerer.RoleGuess(type, cls)));

    public bool Vote(int seat, int? candidate)
    {
        // A null candidate sends a vote that names nobody.
        bool ok = Match.CastVote(seat, new Vote.Out(candidate is int c ? M[c] : null), Now);
        Take();
        return ok;
    }

    public List<JToken> Of(int seat, MessageType type) => Inbox[seat].Where(m => m.Type == type).Select(m => m.Data).ToList();

    public List<T> Records<T>(int seat, MessageType type) => Of(seat, type).Select(t => JsonParser.Parser.FromToken<T>(t)!).ToList();

    /// <summary>
    /// These records are only the outer frame; Acts and Kills decode the inner data in a second
    /// step, once type and iskilldata tell which shape it has.
    /// </summary>
    public List<Roles.Base> Actions(int seat) => Records<Roles.Base>(seat, MessageType.RoleApplyData);

    /// <summary>The night-action records of one role type sent to a seat (kills excluded).</summary>
    public List<T> Acts<T>(int seat, RoleType type) =>
        Actions(seat).Where(a => a.type == type && !a.iskilldata).Select(a => JsonParser.Parser.FromToken<T>(a.data)!).ToList();

    public List<Roles.Impostor.Kill> Kills(int seat) =>
        Actions(seat).Where(a => a.iskilldata).Select(a => JsonParser.Parser.FromToken<Roles.Impostor.Kill>(a.data)!).ToList();

    public List<Die> Deaths(int seat) => Records<Die>(seat, MessageType.Die);

    /// <summary>
    /// The result is -1 for a member who is not at this table.
    /// </summary>
    public int SeatOf(Member? m) => Array.FindIndex(M, x => x == m);
}
