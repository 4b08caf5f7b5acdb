/*
 * Checks that a match refuses bad input without side effects. Build plays a table of ten to one of
 * five points, and Bad pairs each bad input with the point where it is tried. The main test builds
 * two equal matches, gives the bad input to one, lets Continue play both on in the same way, and
 * compares messages and logs. Further tests show that a good input does alter this comparison, and
 * cover a finished match and a player who has left.
 */
using MessageStructures.Game;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using Tarn.Server.Rules;
using T = Tarn.Protocol.Vocabulary.RoleType;

namespace Tarn.Server.Tests.Rules;

public class InputTests
{
    private const RoleClass I = RoleClass.innocent;
    private const RoleClass X = RoleClass.impostor;
    private const RoleClass N = RoleClass.netural;

    /// <summary>
    /// All of these lie after a first night and day. Night is the second night's choosing,
    /// NightKillHeld the same with a kill already accepted, and Show the phase after it with seat
    /// 2's ping already in.
    /// </summary>
    public enum Point { Night, NightKillHeld, Discussion, HangVote, Show }

    // Seat 8 dies on the first night; the Doctor (2) spends its self-heal.
    private static Table Build(Point point)
    {
        // Seats follow this order: 0 Blamer, 1 Cleaner, 2 Doctor, 3 Invest, 4 LookOut, 5 Survivor,
        // 6 Sorcerer, 7 Bomber, 8 Tracker, 9 Snitch. The inputs in Bad use these numbers, so
        // another order would change what they test.
        var t = new Table((T.Blamer, X), (T.Cleaner, X), (T.Doctor, I), (T.Invest, I), (T.LookOut, I), (T.Survivor, N),
            (T.Sorcerer, I), (T.Bomber, N), (T.Tracker, I), (T.Snitch, I)).ToNight();
        t.Kill(0, 8);
        t.Self(2);
        t.EndNight();
        t.NextNight();
        switch (point)
        {
            case Point.NightKillHeld:
                Assert.True(t.Kill(0, 2));
                break;
            case Point.Discussion:
                t.EndNight();
                t.ToDiscussion();
                break;
            case Point.HangVote:
                t.EndNight();
                t.ToDiscussion();
                t.ToHangVote();
                break;
            case Point.Show:
                t.EndNight();
                Assert.True(t.Match.Ready(2, t.Now));
                break;
        }
        // The answers to the first night's choices are not checked above; this confirms the kill,
        // which the cases with a dead player depend on.
        Assert.False(t.Match.IsAlive(8));
        t.Clear();
        return t;
    }

    private static readonly Member Ghost = new("ghost", "Ghost", null, "local", User.Platform.Google);

    private static JToken GuessOf(T type, RoleClass cls) => JsonParser.Parser.ToToken(new MessageStructures.Game.Roles.Sorcerer.RoleGuess(type, cls));

    /// <summary>
    /// Each entry must make exactly one input and return the match's answer, since the test expects
    /// one log line. The data decides how a choice is read: true is a kill, false an impostor's
    /// role action or a self-use, an object another player's role action, and the Sorcerer's has to
    /// hold a guess. Many cases are a valid choice with only that data in the wrong form. Some call
    /// the match directly to send what Table's helpers cannot build.
    /// </summary>
    private static readonly Dictionary<string, (Point At, Func<Table, bool> Input)> Bad = new()
    {
        ["an action by a dead player"] = (Point.Night, t => t.Act(8, 2)),
        ["an action on a dead player"] = (Point.Night, t => t.Act(3, 8)),
        ["an action on an unknown player"] = (Point.Night, t => t.Match.SelectTarget(3, new TargetSelect.Out(Ghost, new JObject()), t.Now)),
        ["an action without a target"] = (Point.Night, t => t.Match.SelectTarget(3, new TargetSelect.Out(null, new JObject()), t.Now)),
        ["an action from an unknown seat"] = (Point.Night, t => t.Match.SelectTarget(99, new TargetSelect.Out(t.M[2], new JObject()), t.Now)),
        ["a second kill"] = (Point.NightKillHeld, t => t.Kill(1, 3)),
        ["a kill by an innocent"] = (Point.Night, t => t.Select(3, 4, new JValue(true))),
        ["an innocent's action carrying false"] = (Point.Night, t => t.Select(3, 4, new JValue(false))),
        ["an innocent's action carrying a guess"] = (Point.Night, t => t.Select(3, 4, GuessOf(T.Doctor, I))),
        ["an action without usage data"] = (Point.Night, t => t.Select(3, 4, JValue.CreateNull())),
        ["an impostor's role action carrying an object"] = (Point.Night, t => t.Select(0, 4, new JObject())),
        ["a sorcerer's choice without a guess"] = (Point.Night, t => t.Select(6, 4, new JObject())),
        ["a guess of no playable class"] = (Point.Night, t => t.Select(6, 4, GuessOf(T.Doctor, RoleClass.unknown))),
        ["a guess of a role its class cannot hold"] = (Point.Night, t => t.Select(6, 4, GuessOf(T.Cleaner, I))),
        ["a guess of the wrong shape"] = (Point.Night, t => t.Select(6, 4, JObject.Parse("{\"roleType\":\"2\",\"roleClass\":0}"))),
        ["a self-use carrying an object"] = (Point.Night, t => t.Select(5, 5, new JObject())),
        ["a self-use of a role without one"] = (Point.Night, t => t.Self(3)),
        ["a second self-heal"] = (Point.Night, t => t.Self(2)),
        ["a kill on oneself"] = (Point.Night, t => t.Kill(0, 0)),
        ["a kill on a fellow impostor"] = (Point.Night, t => t.Kill(0, 1)),
        ["a vote at night"] = (Point.Night, t => t.Vote(3, 4)),
        ["a ReadyPing while choosing"] = (Point.Night, t => t.Match.Ready(3, t.Now)),
        ["speaking at night"] = (Point.Night, t => t.Match.Speak(3, new SpeakStatus.Out(t.M[3], true), t.Now)),
        ["unreadable text"] = (Point.Night, t => t.Match.Receive(3, "{\"type\":7,", t.Now)),
        ["no text"] = (Point.Night, t => t.Match.Receive(3, (string?)null, t.Now)),
        ["an unknown message type"] = (Point.Night, t => t.Match.Receive(3, "{\"type\":99,\"data\":{}}", t.Now)),
        ["a server's message sent by a player"] = (Point.Night, t => t.Match.Receive(3, "{\"type\":1,\"data\":{\"state\":0,\"duration\":0}}", t.Now)),
        ["a target selection of the wrong shape"] = (Point.Night, t => t.Match.Receive(3, "{\"type\":7,\"data\":{\"user\":5,\"data\":{}}}", t.Now)),
        ["a vote without data"] = (Point.HangVote, t => t.Match.Receive(3, "{\"type\":5,\"data\":null}", t.Now)),
        ["an action by day"] = (Point.Discussion, t => t.Act(3, 4)),
        ["a vote outside the votes"] = (Point.Discussion, t => t.Vote(3, 4)),
        ["a ReadyPing while nobody is waited for"] = (Point.Discussion, t => t.Match.Ready(3, t.Now)),
        ["a vote for a dead player"] = (Point.HangVote, t => t.Vote(3, 8)),
        ["a vote for an unknown player"] = (Point.HangVote, t => t.Match.CastVote(3, new Vote.Out(Ghost), t.Now)),
        ["a vote by a dead player"] = (Point.HangVote, t => t.Vote(8, 3)),
        ["speaking in another's name"] = (Point.HangVote, t => t.Match.Speak(3, new SpeakStatus.Out(t.M[4], true), t.Now)),
        ["speaking by the dead"] = (Point.HangVote, t => t.Match.Speak(8, new SpeakStatus.Out(t.M[8], true), t.Now)),
        ["a second ReadyPing"] = (Point.Show, t => t.Match.Ready(2, t.Now)),
    };

    /// <summary>
    /// Only the names go to xUnit, because strings can be serialized and let each case appear as a
    /// test of its own; the delegates are looked up in Bad.
    /// </summary>
    public static TheoryData<string> BadInputs() => new(Bad.Keys);

    // The same valid play from the given point on: a few phases with choices and votes.
    private static void Continue(Table t)
    {
        for (int i = 0; i < 12 && !t.Match.Ended; i++)
        {
            // The answers are ignored: a voter or target may have died by then and the input be
            // refused, but that happens alike in both twins.
            switch (t.Match.Phase)
            {
                case State.NightTargetSelect:
                    t.Act(3, 4);
                    t.Act(9, 2);
                    t.Kill(0, 4);
                    break;
                case State.PresidentVoting:
                    t.Vote(2, 2);
                    break;
                case State.DayVoting:
                    t.Vote(2, 7);
                    t.Vote(4, 7);
                    break;
            }
            // These phases wait for pings, the others run to their deadline. From Point.Show, seat
            // 2 pings again here and is refused in both twins, which adds the same line to both
            // logs.
            if (t.Match.Phase is State.NightActionShow or State.DayAnimation or State.Hang)
                t.PingAll();
            else
                t.Wait();
        }
    }

    private static List<string> Transcript(Table t) =>
        t.Inbox.SelectMany((box, seat) => box.Select(m => $"{seat} {m.Type} {m.Data.ToString(Newtonsoft.Json.Formatting.None)}")).ToList();

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void A_bad_input_is_refused_with_a_log_line_and_changes_nothing(string name)
    {
        var (at, input) = Bad[name];
        // Both tables have the same seed, members and clock, so a later difference can only come
        // from the bad input.
        var refused = Build(at);
        var untouched = Build(at);
        int lines = refused.Log.Count;

        Assert.False(input(refused));
        // Inputs made directly on the match leave their output waiting there, so it is fetched
        // before the inboxes are checked.
        refused.Take();
        Assert.All(refused.Inbox, box => Assert.Empty(box));
        Assert.Equal(lines + 1, refused.Log.Count);
        Assert.Contains("refused", refused.Log[^1]);

        // Playing on reveals a change that does not show at once, such as a choice that was kept
        // or a random number that was drawn.
        Continue(refused);
        Continue(untouched);
        Assert.Equal(Transcript(untouched), Transcript(refused));
        // The count from before the input is also the index of the refusal: with 20 lines before,
        // it stands at 20. Once it is removed, the logs must agree line for line.
        refused.Log.RemoveAt(lines);
        Assert.Equal(untouched.Log, refused.Log);
    }

    [Fact]
    public void The_twin_matches_do_differ_when_the_input_is_good()
    {
        // The comparison above can see a change: a good choice in its place does change the play.
        var changed = Build(Point.Night);
        var untouched = Build(Point.Night);
        // Seat 4 is the one that Continue has seat 0 try to kill, so the Doctor's choice bears on
        // the play.
        Assert.True(changed.Act(2, 4));
        Continue(changed);
        Continue(untouched);
        Assert.NotEqual(Transcript(untouched), Transcript(changed));
    }

    [Fact]
    public void After_the_end_every_input_is_refused_and_time_stands_still()
    {
        var t = new Table((T.Blamer, X), (T.Doctor, I), (T.Invest, I), (T.LookOut, I));
        // The only impostor goes, which ends the match at once with a win for the innocents.
        t.Match.Disconnect(0, t.Now);
        Assert.True(t.Match.Ended);
        Assert.Equal(RoleClass.innocent, t.Match.Winner);
        t.Clear();
        int lines = t.Log.Count;

        Assert.False(t.Match.Ready(1, t.Now));
        Assert.False(t.Match.Receive(1, new ReadyPing().wrappedMessage, t.Now));
        Assert.False(t.Match.Leave(2, t.Now));
        Assert.False(t.Match.Disconnect(3, t.Now));
        Assert.False(t.Match.Advance(t.Now + TimeSpan.FromHours(1)));
        t.Take();
        Assert.All(t.Inbox, box => Assert.Empty(box));
        // Ready, Receive, Leave and Disconnect log one refusal each; Advance returns false without
        // a line, hence 4 and not 5.
        Assert.Equal(lines + 4, t.Log.Count);
    }

    [Fact]
    public void A_player_who_left_cannot_leave_again_or_act()
    {
        var t = new Table((T.Blamer, X), (T.Doctor, I), (T.Invest, I), (T.LookOut, I), (T.Tracker, I));
        Assert.True(t.Match.Leave(4, t.Now));
        t.Clear();
        Assert.False(t.Match.Leave(4, t.Now));
        Assert.False(t.Match.Disconnect(4, t.Now));
        Assert.False(t.Match.Ready(4, t.Now));
        t.Take();
        Assert.All(t.Inbox, box => Assert.Empty(box));
    }
}
