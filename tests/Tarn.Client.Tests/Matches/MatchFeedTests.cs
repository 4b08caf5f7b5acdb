/*
 * These tests drive a MatchFeed through whole message batches and check what it tells its handler,
 * in which order, and when it asks for more. Each one builds envelopes with the small factory
 * methods, packs them with Batch, hands them to OnGameMessageRecieved and reads the result from a
 * Recorder. The Recorder finishes no performance by itself, so a test moves the queue on by
 * calling GameAnimationEnded. Two signals are kept apart throughout: a release, which asks for the
 * next batch, and a ready ping, which reports that a showing phase has nothing left to play.
 */
using MessageStructures;
using MessageStructures.Game;
using MessageStructures.Game.Roles;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Tests.Matches;

public class MatchFeedTests
{
    private static readonly Member Ada = new("g-1", "Ada", null, "eu", User.Platform.Google);
    private static readonly Member Bo = new("g-2", "Bo", null, "eu", User.Platform.Google);

    /// <summary>Writes down every call, in order; performances end only when the test says so.</summary>
    private sealed class Recorder : IMatchHandler
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Released and Pings are kept beside Calls because tests clear Calls midway; the two
        /// counters keep their totals over the whole test.
        /// </summary>
        public int Released;
        public int Pings;
        /// <summary>
        /// Runs inside the play call itself, which lets a test end a performance or throw before
        /// the feed gets control back.
        /// </summary>
        public Action? OnApply;

        public void ProcessStateChange(StateUpdate.In data) => Calls.Add("state " + data.state);
        /// <summary>
        /// A null voted member is written as "skip", so an abstention can be told from a vote in
        /// the list.
        /// </summary>
        public void ProcessVote(Vote.In data) => Calls.Add("vote " + data.voter?.username + ">" + (data.voted?.username ?? "skip"));
        public void ProcessVoteResult(Vote.Result data) => Calls.Add("result " + data.voted?.username);
        public void ProcessTargetSelect(TargetSelect.In data) => Calls.Add("target " + data.user?.username);
        public void AddDieEvent(Die data) => Calls.Add("died " + data.user?.username);
        public void UpdateUseCount(RoleUseCountUpdate data) => Calls.Add("uses " + data.remained);
        public void UpdateImpostors(ImpostorsUpdate data) => Calls.Add("team");
        public void OnSpeakStatusChangeRecieved(SpeakStatus.In data) => Calls.Add("speak " + data.user?.username);
        public void OnRelevantData(RelevantDataUpdate data) => Calls.Add("expose");
        public void RoleUseDataUpdate(RoleDataUpdate.Base data) => Calls.Add("useability");
        public void LeaveGame() => Calls.Add("leave");
        public void PrepareLog(MessageBase<MessageType> envelope) => Calls.Add("prepare " + envelope.type);
        public void ShowPreparedLog() => Calls.Add("log");
        public void OnGameEndRecieved(GameEnd data) => Calls.Add("end");
        /// <summary>
        /// The call is written down before OnApply runs, so it stays in the list even when the hook
        /// throws or re-enters the feed.
        /// </summary>
        public void ApplyRoleData(Base data) { Calls.Add("play " + data.type); OnApply?.Invoke(); }
        public void ApplyDieData(Die data) { Calls.Add("play die " + data.user?.username); OnApply?.Invoke(); }
        public void SendReadyPing() { Calls.Add("ping"); Pings++; }
        public void ReleaseNextBatch() { Calls.Add("release"); Released++; }
    }

    /// <summary>
    /// A JToken passes through untouched, which is how a test sends a malformed body such as a bare
    /// string; other records are serialized first.
    /// </summary>
    private static MessageBase<MessageType> Env(MessageType type, object? record) =>
        new(type, record is JToken t ? t : JsonParser.Parser.ToToken(record));

    /// <summary>
    /// Each array becomes one group of the batch. The batch goes through text and back, so the feed
    /// reads parsed JSON and shares no objects with the test.
    /// </summary>
    private static JToken Batch(params MessageBase<MessageType>[][] groups)
    {
        var batch = new GameEvent<MessageType>();
        foreach (var g in groups) batch.events.Add(new SubGameEvent<MessageType> { events = g.ToList() });
        return JToken.Parse(JsonParser.Parser.Serialize(batch));
    }

    /// <summary>
    /// Inside this class the name State in an expression means this method, which is why the tests
    /// spell out MessageStructures.Game.State for the enum values.
    /// </summary>
    private static MessageBase<MessageType> State(State s) => Env(MessageType.GameStateChange, new StateUpdate.In { state = s, duration = 5000 });
    /// <summary>
    /// The body is a Doctor.Heal whatever the type says; the tests using it depend on the type
    /// alone.
    /// </summary>
    private static MessageBase<MessageType> Action(RoleType type) =>
        Env(MessageType.RoleApplyData, new Base { type = type, data = JsonParser.Parser.ToToken(new Doctor.Heal { casteruser = Ada, targetuser = Bo, ishealed = true }) });
    private static MessageBase<MessageType> Death(Member who) => Env(MessageType.Die, new Die { reason = DeathReason.Kill, user = who });
    private static MessageBase<MessageType> End(bool instant) => Env(MessageType.GameEnd, new GameEnd { instant = instant, users = new() });

    [Fact]
    public void The_next_batch_is_released_after_the_last_message_and_bad_messages_drop_only_themselves()
    {
        var r = new Recorder();
        var feed = new MatchFeed(r);
        feed.OnGameMessageRecieved(Batch(
            new[] { Env(MessageType.Vote, new Vote.In { voter = Ada, voted = Bo }), Env((MessageType)77, new JObject()), Env(MessageType.Vote, new JValue("garbage")) },
            new[] { Env(MessageType.Vote, new Vote.In { voter = Bo, voted = null }) }));
        // Of four messages in two groups, the unknown type 77 and the unreadable vote vanish, the
        // other two arrive in order, and one release follows for the whole batch rather than one
        // per group.
        Assert.Equal(new[] { "vote Ada>Bo", "vote Bo>skip", "release" }, r.Calls);
        Assert.Equal(0, feed.ActionLegth);

        // A batch that is not one, and one without messages, each release the next.
        feed.OnGameMessageRecieved(new JValue(5));
        feed.OnGameMessageRecieved(Batch());
        Assert.Equal(3, r.Released);
    }

    [Fact]
    public void A_queued_event_counts_at_once_and_plays_only_in_a_showing_phase_one_at_a_time()
    {
        var r = new Recorder();
        var feed = new MatchFeed(r);
        feed.OnGameMessageRecieved(Batch(new[] { State(MessageStructures.Game.State.NightTargetSelect), Action(RoleType.Doctor), Death(Bo) }));
        // The death reaches the handler on arrival, while its staging waits: both the action and
        // the death are queued, and neither plays in this phase.
        Assert.Equal(new[] { "state NightTargetSelect", "died Bo", "release" }, r.Calls);
        Assert.Equal(2, feed.Queued);

        r.Calls.Clear();
        feed.OnGameMessageRecieved(Batch(new[] { State(MessageStructures.Game.State.NightActionShow) }));
        // The release follows the start of the performance, not its end, so later batches can
        // arrive while one is still playing.
        Assert.Equal(new[] { "state NightActionShow", "prepare RoleApplyData", "play Doctor", "release" }, r.Calls);
        Assert.True(feed.EventPlaying);

        // A state that plays events arriving mid-performance does not start a second one.
        feed.OnGameMessageRecieved(Batch(new[] { State(MessageStructures.Game.State.DayAnimation) }));
        Assert.DoesNotContain("play die Bo", r.Calls);

        r.Calls.Clear();
        feed.GameAnimationEnded();
        // The log prepared for the first event is shown when that event ends, before the next one
        // is prepared.
        Assert.Equal(new[] { "log", "prepare Die", "play die Bo" }, r.Calls);
        feed.GameAnimationEnded();
        Assert.Equal(1, r.Pings);
        Assert.False(feed.EventPlaying);

        // A second end report for the same performance changes nothing.
        feed.GameAnimationEnded();
        Assert.Equal(1, r.Pings);
    }

    /// <summary>
    /// The number is the pings expected from entering the phase with nothing queued: 1 for
    /// NightActionShow, DayAnimation and Hang, 0 for the other phases listed.
    /// </summary>
    [Theory]
    [InlineData(MessageStructures.Game.State.NightTransition, 0)]
    [InlineData(MessageStructures.Game.State.NightActionShow, 1)]
    [InlineData(MessageStructures.Game.State.DayTransition, 0)]
    [InlineData(MessageStructures.Game.State.DayAnimation, 1)]
    [InlineData(MessageStructures.Game.State.DayDiscuss, 0)]
    [InlineData(MessageStructures.Game.State.DayVoting, 0)]
    [InlineData(MessageStructures.Game.State.PresidentVoting, 0)]
    [InlineData(MessageStructures.Game.State.Hang, 1)]
    [InlineData(MessageStructures.Game.State.NightTargetSelect, 0)]
    public void An_empty_queue_pings_only_when_its_phase_plays_events(State state, int pings)
    {
        var r = new Recorder();
        var feed = new MatchFeed(r);
        feed.OnGameMessageRecieved(Batch(new[] { State(state) }));
        Assert.Equal(pings, r.Pings);

        // Whatever the phase, a ping never goes while something is queued or playing.
        feed.AddEventToPlay(Action(RoleType.Doctor), new Base { type = RoleType.Unknown });
        feed.SendReadyPing();
        Assert.Equal(pings, r.Pings);
    }

    [Fact]
    public void An_end_waits_behind_the_queue_unless_it_is_instant()
    {
        var r = new Recorder();
        var feed = new MatchFeed(r);
        // Hang starts Ada's death, so the ordinary end finds a performance running and has to wait
        // for it.
        feed.OnGameMessageRecieved(Batch(new[] { Death(Ada), State(MessageStructures.Game.State.Hang), End(instant: false) }));
        Assert.DoesNotContain("end", r.Calls);
        feed.GameAnimationEnded();
        Assert.Contains("end", r.Calls);
        Assert.True(feed.Ended);
        // The end takes the place of the ready ping when the queue runs out.
        Assert.Equal(0, r.Pings);

        var r2 = new Recorder();
        var feed2 = new MatchFeed(r2);
        feed2.OnGameMessageRecieved(Batch(new[] { Death(Ada), Death(Bo), State(MessageStructures.Game.State.DayAnimation), End(instant: true) }));
        // Ada's death is playing and Bo's is still queued when the instant end arrives. With "end"
        // as the last call, no release follows it either.
        Assert.Equal("end", r2.Calls[^1]);
        // The performance that was cut reports its end later: nothing more happens.
        feed2.GameAnimationEnded();
        Assert.DoesNotContain("play die Bo", r2.Calls);
        Assert.Equal(0, r2.Pings);
        feed2.OnGameMessageRecieved(Batch(new[] { State(MessageStructures.Game.State.NightTransition) }));
        Assert.DoesNotContain("state NightTransition", r2.Calls);
    }

    [Fact]
    public void A_performance_that_ends_at_once_or_fails_still_moves_the_queue_on()
    {
        var r = new Recorder();
        var feed = new MatchFeed(r);
        int applied = 0;
        // The first performance ends from within its own play call, the second throws, and the
        // third stays open. One batch must therefore reach all three without outside help.
        r.OnApply = () =>
        {
            applied++;
            if (applied == 1) feed.GameAnimationEnded();
            else if (applied == 2) throw new InvalidOperationException("the actor's objects are gone");
        };
        // The state comes last so that all three actions are queued before anything may play.
        feed.OnGameMessageRecieved(Batch(new[] { Action(RoleType.Doctor), Action(RoleType.Blocker), Action(RoleType.LookOut), State(MessageStructures.Game.State.NightActionShow) }));
        Assert.Equal(3, applied);
        Assert.True(feed.EventPlaying);
        feed.GameAnimationEnded();
        Assert.Equal(1, r.Pings);
        Assert.Equal(1, r.Released);
    }

    [Fact]
    public void The_server_leaving_ends_the_feed_without_counting()
    {
        var r = new Recorder();
        var feed = new MatchFeed(r);
        feed.OnGameMessageRecieved(Batch(new[] { Env(MessageType.Leave, null), State(MessageStructures.Game.State.Hang) }));
        // The exact list shows that the Hang state behind the leave message is not processed and
        // that no release is sent for this batch.
        Assert.Equal(new[] { "leave" }, r.Calls);
        Assert.True(feed.Ended);
    }
}
