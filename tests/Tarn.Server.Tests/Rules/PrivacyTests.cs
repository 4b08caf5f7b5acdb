using MessageStructures.Game;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using Tarn.Server.Rules;
using Roles = MessageStructures.Game.Roles;
using T = Tarn.Protocol.Vocabulary.RoleType;

namespace Tarn.Server.Tests.Rules;

public class PrivacyTests
{
    private const RoleClass I = RoleClass.innocent;
    private const RoleClass X = RoleClass.impostor;
    private const RoleClass N = RoleClass.netural;

    public static TheoryData<string, int, bool> Matches()
    {
        var data = new TheoryData<string, int, bool>();
        foreach (var mix in Kit.NamedMixes.Keys)
        {
            for (int seed = 100; seed < 106; seed++)
                data.Add(mix, seed, seed % 2 == 0);
        }
        return data;
    }

    /// <summary>Over whole matches, every player is told exactly what docs/rules.md lets it know, in order.</summary>
    [Theory]
    [MemberData(nameof(Matches))]
    public void No_player_learns_what_it_may_not(string mix, int seed, bool showRoles)
    {
        var seats = Kit.Deal(Kit.NamedMixes[mix], seed);
        var watch = new PrivacyWatch(seats, showRoles);
        var driver = new MatchDriver(seats, new MatchSettings { ShowRolesOnDie = showRoles }, seed, watch: watch.See);
        driver.Run();

        Assert.True(driver.Match.Ended);
        watch.AssertClean();
    }

    public static TheoryData<T, RoleClass, bool, int> Starts() => new()
    {
        { T.Doctor, I, true, 0 },
        { T.Survivor, N, true, RoleTable.SurvivorVests },
        { T.Bomber, N, true, 0 },
        { T.Snitch, I, false, RoleTable.SnitchReveals },
        { T.Sorcerer, I, false, RoleTable.SorcererGuesses },
        { T.Stealer, N, false, 1 },
        { T.Blocker, I, false, 0 },
        { T.Cleaner, X, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_start_tells_each_player_its_own_role_and_uses(T role, RoleClass cls, bool selfUse, int uses)
    {
        var t = new Table((role, cls), (T.Blamer, X), (T.Invest, I), (T.LookOut, I), (T.Doctor, I));
        var start = t.Match.StartDataFor(0);
        Assert.Equal((role, cls, selfUse, uses), (start.role, start.roleClass, start.selfuseable, start.remained));
        Assert.Equal((0, 5), (start.number, start.playerCount));
        Assert.Equal((120f, 20f), (start.dayTime, start.nightActionTime));
        if (cls == X)
            Assert.Equal(new[] { (1, T.Blamer) }, start.imposters!.Select(e => (t.SeatOf(e.user), e.role)));
        else
            Assert.Empty(start.imposters!);
        Assert.Empty(t.Match.TakeOutputs());
    }

    [Fact]
    public void A_choice_is_answered_to_the_chooser_alone()
    {
        var t = new Table((T.Blamer, X), (T.Doctor, I), (T.Invest, I), (T.LookOut, I)).ToNight();
        Assert.True(t.Act(2, 1));
        Assert.True(t.Act(2, 3));
        Assert.True(t.Act(2, 3));
        var answers = t.Records<TargetSelect.In>(2, MessageType.TargetSelect);
        Assert.Equal(new[] { (1, true), (3, true), (3, false) }, answers.Select(a => (t.SeatOf(a.user), a.selected)));
        Assert.All(answers, a => Assert.True(JToken.DeepEquals(new JObject(), a.data)));
        foreach (int seat in new[] { 0, 1, 3 })
            Assert.Empty(t.Inbox[seat]);
        // The withdrawn choice does nothing in the night.
        t.EndNight();
        Assert.Empty(t.Actions(2));
    }

    [Fact]
    public void Votes_are_shown_to_everyone_the_dead_included()
    {
        var t = new Table((T.Blamer, X), (T.Doctor, I), (T.Invest, I), (T.LookOut, I), (T.Survivor, N)).ToNight();
        t.Kill(0, 4);
        t.EndNight();
        t.ToDiscussion();
        t.ToHangVote();
        t.Clear();
        Assert.True(t.Vote(1, 2));
        Assert.True(t.Vote(1, null));
        Assert.True(t.Vote(1, null));
        for (int seat = 0; seat < 5; seat++)
        {
            var votes = t.Records<Vote.In>(seat, MessageType.Vote);
            Assert.Equal(new[] { (1, 2), (1, -1), (1, -1) }, votes.Select(v => (t.SeatOf(v.voter), t.SeatOf(v.voted))));
        }
        Assert.False(t.Vote(4, 1));
    }

    [Fact]
    public void A_disconnected_player_is_sent_nothing_and_a_leaving_one_is_answered_last()
    {
        var t = new Table((T.Blamer, X), (T.Doctor, I), (T.Invest, I), (T.LookOut, I), (T.Tracker, I), (T.Survivor, N));
        t.Match.Disconnect(4, t.Now);
        Assert.True(t.Match.Leave(5, t.Now));
        t.Take();
        Assert.Empty(t.Inbox[4]);
        Assert.Equal(MessageType.Leave, t.Inbox[5][^1].Type);
        foreach (int seat in new[] { 0, 1, 2, 3 })
        {
            Assert.Equal(new[] { (4, DeathReason.Disconnect), (5, DeathReason.Disconnect) },
                t.Deaths(seat).Select(d => (t.SeatOf(d.user), d.reason)));
        }
        t.Clear();
        t.ToNight();
        t.EndNight();
        t.PingAll();
        Assert.Empty(t.Inbox[4]);
        Assert.Empty(t.Inbox[5]);
        Assert.NotEmpty(t.Inbox[0]);
    }

    [Fact]
    public void Speaking_is_relayed_to_everyone_by_day_and_refused_at_night()
    {
        var t = new Table((T.Blamer, X), (T.Doctor, I), (T.Invest, I), (T.LookOut, I));
        Assert.True(t.Match.Speak(2, new SpeakStatus.Out(t.M[2], true), t.Now));
        Assert.False(t.Match.Speak(2, new SpeakStatus.Out(t.M[3], true), t.Now));
        t.Take();
        for (int seat = 0; seat < 4; seat++)
        {
            var s = Assert.Single(t.Records<SpeakStatus.In>(seat, MessageType.SpeakChange));
            Assert.True(s.user == t.M[2] && s.speaking);
        }
        t.Clear();
        t.ToNight();
        Assert.False(t.Match.Speak(2, new SpeakStatus.Out(t.M[2], false), t.Now));
        t.Take();
        Assert.All(t.Inbox, box => Assert.Empty(box));
    }

    public enum Killer { Impostors, SerialKiller, Stealer, Sorcerer }

    public enum Save { None, Heal, Vest }

    public static TheoryData<Killer, Save> Attacks()
    {
        var data = new TheoryData<Killer, Save>();
        foreach (var killer in Enum.GetValues<Killer>())
        {
            foreach (var save in Enum.GetValues<Save>())
                data.Add(killer, save);
        }
        return data;
    }

    // The attacks a seat was sent: who it names as the attacker and whose house it hit.
    private static List<(T Type, bool Kill, int Caster, int Target)> AttacksSeen(Table t, int seat) =>
        t.Actions(seat).Select(a =>
        {
            var d = a.data!;
            if (a.iskilldata)
                return (a.type, true, t.SeatOf(Parse<Roles.Impostor.Kill>(d).caster), t.SeatOf(Parse<Roles.Impostor.Kill>(d).target));
            if (a.type == T.Stealer && Parse<Roles.Stealer.RoleData>(d).roleType is not null)
                return (T.Unknown, false, -2, -2); // the role a successful Stealer took, not an attack
            return a.type switch
            {
                T.SerialKiller or T.Stealer or T.Sorcerer =>
                    (a.type, false, t.SeatOf(Parse<Roles.SerialKiller.RoleData>(d).casteruser), t.SeatOf(Parse<Roles.SerialKiller.RoleData>(d).targetuser)),
                _ => (T.Unknown, false, -2, -2),
            };
        }).Where(a => a.Item4 != -2).ToList();

    private static TRecord Parse<TRecord>(Newtonsoft.Json.Linq.JToken? token) => JsonParser.Parser.FromToken<TRecord>(token)!;

    /// <summary>
    /// A kill is staged for everyone with the attacker hidden, except from those who may know it;
    /// a failed attack reaches only its victim, and the village sees at most the heal.
    /// </summary>
    [Theory]
    [MemberData(nameof(Attacks))]
    public void An_attack_is_seen_as_each_player_may_know_it(Killer killer, Save save)
    {
        const int victim = 6, doctor = 5;
        var t = new Table((T.Blamer, X), (T.Cleaner, X), (T.SerialKiller, N), (T.Stealer, N), (T.Sorcerer, I), (T.Doctor, I),
            (T.Survivor, N), (T.LookOut, I), (T.Invest, I)).ToNight();
        // The seat that attacks, those who may know who it was, and what the others are sent.
        var (attacker, knowers, type, kill) = killer switch
        {
            Killer.Impostors => (1, new[] { 0, 1 }, T.Unknown, true),
            Killer.SerialKiller => (2, new[] { 2 }, T.SerialKiller, false),
            Killer.Stealer => (3, new[] { 3 }, T.Stealer, false),
            _ => (4, new[] { 4 }, T.Sorcerer, false),
        };
        Assert.True(killer switch
        {
            Killer.Impostors => t.Kill(1, victim),
            Killer.Sorcerer => t.Guess(4, victim, T.Survivor, N),
            _ => t.Act(attacker, victim),
        });
        if (save == Save.Heal)
            Assert.True(t.Act(doctor, victim));
        if (save == Save.Vest)
            Assert.True(t.Self(victim));
        t.EndNight();

        bool died = save == Save.None;
        for (int seat = 0; seat < 9; seat++)
        {
            var seen = AttacksSeen(t, seat);
            if (knowers.Contains(seat))
            {
                var named = Assert.Single(seen);
                Assert.Equal((attacker, victim), (named.Caster, named.Target));
                continue;
            }
            // The victim feels an attack at home; a spell that did not kill is nobody's to see.
            bool shown = died || (seat == victim && killer != Killer.Sorcerer);
            if (!shown)
            {
                Assert.Empty(seen);
                continue;
            }
            Assert.Equal((type, kill, -1, victim), Assert.Single(seen));
            var record = Assert.Single(t.Actions(seat), a => a.iskilldata == kill && a.type == type);
            if (killer == Killer.Stealer)
                Assert.Null(Parse<Roles.Stealer.RoleData>(record.data).roleType);
            if (killer == Killer.Sorcerer)
                Assert.True(Parse<Roles.Sorcerer.RoleData>(record.data).isKilled);
        }

        // The village sees the heal that saved, never the vest.
        for (int seat = 0; seat < 9; seat++)
        {
            var heals = t.Acts<Roles.Doctor.Heal>(seat, T.Doctor);
            if (save != Save.Heal)
                Assert.Empty(heals);
            else if (seat != doctor)
                Assert.True(Assert.Single(heals) is { casteruser: null, ishealed: true } h && h.targetuser == t.M[victim]);
            if (seat != victim)
                Assert.Empty(t.Acts<Roles.Survivor.RoleData>(seat, T.Survivor));
        }
        t.PingAll();
        Assert.Equal(died, !t.Match.IsAlive(victim));
    }
}
