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

    /// <summary>Over whole matches, no player is ever sent what only others may know.</summary>
    [Theory]
    [MemberData(nameof(Matches))]
    public void No_player_learns_what_it_may_not(string mix, int seed, bool showRoles)
    {
        var seats = Kit.Deal(Kit.NamedMixes[mix], seed);
        var faults = new List<string>();
        var states = seats.Select(_ => new List<State>()).ToArray();
        var driver = new MatchDriver(seats, new MatchSettings { ShowRolesOnDie = showRoles }, seed, watch: (c, type, data) =>
        {
            string at = $"seat {c.Seat} ({c.Role}/{c.Class}) in {c.Phase}: {type} {data.ToString(Newtonsoft.Json.Formatting.None)}";
            int SeatOf(JToken? m) => m is null || m.Type == JTokenType.Null ? -1 : seats.FindIndex(s => s.Member.id == (string)m["id"]!);
            switch (type)
            {
                case MessageType.GameStateChange:
                    states[c.Seat].Add((State)(int)data["state"]!);
                    break;
                case MessageType.RoleApplyData:
                    var inner = data["data"]!;
                    if ((bool)data["iskilldata"]!)
                    {
                        int killer = SeatOf(inner["caster"]);
                        if (killer >= 0 && !(c.InTeam(c.Seat) && c.InTeam(killer)))
                            faults.Add("a killer named to a non-impostor: " + at);
                        if (killer < 0 && (int)data["type"]! != (int)T.Unknown)
                            faults.Add("a hidden kill names the killer's role: " + at);
                    }
                    else
                    {
                        int caster = SeatOf(inner["casteruser"]);
                        if (caster >= 0 && caster != c.Seat)
                            faults.Add("another player's action named: " + at);
                        if ((int)data["type"]! == (int)T.Stealer && inner["roleType"]!.Type != JTokenType.Null && caster != c.Seat)
                            faults.Add("a stolen role told to another: " + at);
                    }
                    break;
                case MessageType.SpeakChange when MatchChat.IsNight(c.Phase):
                    faults.Add("speaking relayed at night: " + at);
                    break;
                case MessageType.RoleExpose when !showRoles:
                    faults.Add("a role exposed in a lobby that hides roles: " + at);
                    break;
                case MessageType.Die when !showRoles && (int)data["role"]! != (int)T.Unknown && c.Class != X:
                    faults.Add("a dead player's role shown in a lobby that hides roles: " + at);
                    break;
                case MessageType.ImpostorUpdate when c.Class != X:
                    faults.Add("the impostor team told to a non-impostor: " + at);
                    break;
                case MessageType.TargetSelect:
                    // Only ever an answer about this player's own choice: never to someone who sent none.
                    if (c.Phase != State.NightTargetSelect)
                        faults.Add("a target answer outside the night: " + at);
                    break;
            }
        });
        driver.Run();

        Assert.True(driver.Match.Ended);
        Assert.Empty(faults);
        // Everyone lived through the same phases.
        Assert.All(states, s => Assert.Equal(states[0], s));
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

    [Fact]
    public void Only_the_impostors_hear_of_the_kill_and_its_killer()
    {
        var t = new Table((T.Blamer, X), (T.Cleaner, X), (T.Doctor, I), (T.Invest, I), (T.LookOut, I), (T.Tracker, I), (T.Survivor, N)).ToNight();
        t.Kill(1, 3);
        t.EndNight();
        foreach (int seat in new[] { 0, 1 })
        {
            var kill = Assert.Single(t.Actions(seat));
            Assert.True(kill.iskilldata);
            Assert.Equal(T.Cleaner, kill.type);
            Assert.True(JsonParser.Parser.FromToken<Roles.Impostor.Kill>(kill.data)!.caster == t.M[1]);
        }
        var felt = Assert.Single(t.Actions(3));
        Assert.Equal(T.Unknown, felt.type);
        Assert.Null(JsonParser.Parser.FromToken<Roles.Impostor.Kill>(felt.data)!.caster);
        foreach (int seat in new[] { 2, 4, 5, 6 })
            Assert.Empty(t.Actions(seat));
    }
}
