using MessageStructures;
using MessageStructures.Game;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tarn.Client;

/// <summary>What the match feed asks of the match screen, one call per effect.</summary>
public interface IMatchHandler
{
    void ProcessStateChange(StateUpdate.In data);
    void ProcessVote(Vote.In data);
    void ProcessVoteResult(Vote.Result data);
    void ProcessTargetSelect(TargetSelect.In data);
    /// <summary>A death has arrived; it is staged later from the play queue.</summary>
    void AddDieEvent(Die data);
    void UpdateUseCount(RoleUseCountUpdate data);
    void UpdateImpostors(ImpostorsUpdate data);
    void OnSpeakStatusChangeRecieved(SpeakStatus.In data);
    void OnRelevantData(RelevantDataUpdate data);
    void RoleUseDataUpdate(RoleDataUpdate.Base data);
    /// <summary>The server ends the player's match.</summary>
    void LeaveGame();

    /// <summary>The event about to be staged becomes the action log's prepared entry.</summary>
    void PrepareLog(MessageBase<MessageType> envelope);
    /// <summary>The staged event has ended: the prepared entry is shown.</summary>
    void ShowPreparedLog();
    void OnGameEndRecieved(GameEnd data);
    void ApplyRoleData(MessageStructures.Game.Roles.Base data);
    void ApplyDieData(Die data);

    void SendReadyPing();
    /// <summary>Every message of the current batch is done: the next batch may come.</summary>
    void ReleaseNextBatch();
}

/// <summary>
/// The order of a running match on the client, without the scene: a batch of server messages
/// comes in, each message is read and handed on in order, and the next batch is released once
/// every message of this one is done; staged events (night actions, deaths, a queued end) wait
/// in the play queue and are played one at a time, each after the previous one's end; when the
/// queue runs empty in a showing phase, the server is told the client is ready.
/// </summary>
public sealed class MatchFeed
{
    private static readonly string Tag = LogManager.Prefix("GameController");

    private readonly IMatchHandler _handler;
    private readonly Queue<Staged> _events = new();
    private int _playing;

    private readonly record struct Staged(MessageBase<MessageType> Envelope, object Record);

    public MatchFeed(IMatchHandler handler) => _handler = handler;

    /// <summary>The match state as the server last announced it; the match starts showing roles.</summary>
    public State state { get; private set; } = State.DayAnimation;

    /// <summary>Messages of the current batch not yet processed.</summary>
    public int ActionLegth { get; private set; }

    /// <summary>An event of the play queue is being performed.</summary>
    public bool EventPlaying { get; private set; }

    /// <summary>Events waiting in the play queue.</summary>
    public int Queued => _events.Count;

    /// <summary>The end has been shown, or the match was left: nothing more is played or sent.</summary>
    public bool Ended { get; private set; }

    /// <summary>How many performances have started; a performance's end is accepted once.</summary>
    public int Played => _playing;

    public static bool IsShowing(State state) =>
        state is State.NightTransition or State.NightActionShow or State.DayAnimation or State.Hang;

    /// <summary>Sets the state without a server announcement (the scene's start).</summary>
    public void SetState(State value) => state = value;

    /// <summary>One "game" batch. Unreadable batches and messages are logged and skipped; the count still reaches zero.</summary>
    public void OnGameMessageRecieved(JToken payload)
    {
        if (Ended) return;
        var batch = GameRecords.Batch(payload);
        if (batch == null)
        {
            LogManager.LogWarning(Tag, "Dropped an unreadable game batch: ", new JsonText(payload));
            _handler.ReleaseNextBatch();
            return;
        }
        int total = 0;
        foreach (var group in batch.events) total += group?.events.Count ?? 0;
        ActionLegth = total;
        if (total == 0)
        {
            // Nothing in it would ever count down: take the next one.
            _handler.ReleaseNextBatch();
            return;
        }
        foreach (var group in batch.events)
        {
            if (group == null) continue;
            foreach (var message in group.events)
            {
                if (Ended) return;
                Dispatch(message);
            }
        }
    }

    private void Dispatch(MessageBase<MessageType>? message)
    {
        if (message == null)
        {
            LogManager.LogWarning(Tag, "Dropped an empty message");
            GameActionDone();
            return;
        }
        if (message.type != MessageType.SpeakChange && LogManager.logLevel <= LogLevel.Info)
        {
            LogManager.Log(Tag, "Processing new message:", message.type.ToString());
            LogManager.Log(Tag, new JsonText(message.data));
        }
        bool counts = true;
        try
        {
            switch (message.type)
            {
                case MessageType.Init:
                case MessageType.Disconnect:
                case MessageType.ReadyPing:
                    break;
                case MessageType.GameStateChange:
                    if (Read(message, GameRecords.StateUpdate) is { } change) StateChange(change);
                    break;
                case MessageType.GameEnd:
                    // An instant end is not counted: the match is over and nothing more is released.
                    if (Read(message, GameRecords.GameEnd) is { } end) counts = !GameEnd(message, end);
                    break;
                case MessageType.Vote:
                    if (Read(message, GameRecords.VoteIn) is { } vote) _handler.ProcessVote(vote);
                    break;
                case MessageType.VoteResult:
                    if (Read(message, GameRecords.VoteResult) is { } result) _handler.ProcessVoteResult(result);
                    break;
                case MessageType.TargetSelect:
                    if (Read(message, GameRecords.TargetSelectIn) is { } target) _handler.ProcessTargetSelect(target);
                    break;
                case MessageType.RoleApplyData:
                    if (Read(message, GameRecords.RoleApply) is { } action) AddEventToPlay(message, action);
                    break;
                case MessageType.Die:
                    if (Read(message, GameRecords.Die) is { } die)
                    {
                        _handler.AddDieEvent(die);
                        AddEventToPlay(message, die);
                    }
                    break;
                case MessageType.Leave:
                    counts = false;
                    Ended = true;
                    _handler.LeaveGame();
                    break;
                case MessageType.UseCountupdate:
                    if (Read(message, GameRecords.UseCount) is { } count) _handler.UpdateUseCount(count);
                    break;
                case MessageType.ImpostorUpdate:
                    if (Read(message, GameRecords.Impostors) is { } team) _handler.UpdateImpostors(team);
                    break;
                case MessageType.SpeakChange:
                    if (Read(message, GameRecords.SpeakStatus) is { } speak) _handler.OnSpeakStatusChangeRecieved(speak);
                    break;
                case MessageType.RoleExpose:
                    if (Read(message, GameRecords.RelevantDataUpdate) is { } exposed) _handler.OnRelevantData(exposed);
                    break;
                case MessageType.RoleUseDataUpdate:
                    if (Read(message, GameRecords.RoleDataUpdate) is { } use) _handler.RoleUseDataUpdate(use);
                    break;
                default:
                    LogManager.LogWarning(Tag, "Undefined message type recieved! ", ((int)message.type).ToString(System.Globalization.CultureInfo.InvariantCulture), " ", new JsonText(message.data));
                    break;
            }
        }
        catch (Exception e)
        {
            // One message that fails drops itself only; the batch still completes.
            LogManager.LogError(Tag, "A ", message.type.ToString(), " message failed: ", e);
        }
        if (counts) GameActionDone();
    }

    private static T? Read<T>(MessageBase<MessageType> message, Func<JToken?, T?> read) where T : class
    {
        var record = read(message.data);
        if (record == null) LogManager.LogWarning(Tag, "Dropped an unreadable ", message.type.ToString(), " message: ", new JsonText(message.data));
        return record;
    }

    /// <summary>Counts one processed message; the last one releases the next batch.</summary>
    public void GameActionDone()
    {
        ActionLegth--;
        if (LogManager.logLevel <= LogLevel.Info) LogManager.Log(Tag, "Action Length Changed ", ActionLegth);
        if (ActionLegth != 0) return;
        LogManager.Log(Tag, "A Game Action is DONE");
        _handler.ReleaseNextBatch();
    }

    private void StateChange(StateUpdate.In change)
    {
        state = change.state;
        _handler.ProcessStateChange(change);
        if (change.state is State.NightActionShow or State.DayAnimation or State.Hang) PlayEvents();
    }

    // Answers whether the end was shown at once.
    private bool GameEnd(MessageBase<MessageType> envelope, GameEnd end)
    {
        if (end.instant)
        {
            Finish(end);
            return true;
        }
        AddEventToPlay(envelope, end);
        if (!EventPlaying) PlayEvents();
        return false;
    }

    private void Finish(GameEnd end)
    {
        Ended = true;
        _events.Clear();
        EventPlaying = false;
        _handler.OnGameEndRecieved(end);
    }

    public void AddEventToPlay(MessageBase<MessageType> envelope, object record) => _events.Enqueue(new Staged(envelope, record));

    /// <summary>Plays the next queued event, or, with none left, tells the server the client is ready.</summary>
    public void PlayEvents()
    {
        if (Ended) return;
        if (EventPlaying)
            return; // the running performance plays the rest when it ends
        if (_events.Count == 0)
        {
            SendReadyPing();
            return;
        }
        EventPlaying = true;
        var next = _events.Dequeue();
        _playing++;
        ApplyEvent(next);
    }

    private void ApplyEvent(Staged staged)
    {
        _handler.PrepareLog(staged.Envelope);
        int played = _playing;
        try
        {
            switch (staged.Record)
            {
                case GameEnd end:
                    Finish(end);
                    return;
                case MessageStructures.Game.Roles.Base action:
                    _handler.ApplyRoleData(action);
                    break;
                case Die die:
                    _handler.ApplyDieData(die);
                    break;
                default:
                    GameAnimationEnded();
                    break;
            }
        }
        catch (Exception e)
        {
            LogManager.LogError(Tag, "Staging a ", staged.Envelope.type.ToString(), " failed: ", e);
            // The queue must not stall on it: end it unless its end came already.
            if (EventPlaying && played == _playing) GameAnimationEnded();
        }
    }

    /// <summary>The running performance has ended: its log entry is shown and the next event plays.</summary>
    public void GameAnimationEnded()
    {
        if (Ended) return;
        if (!EventPlaying)
        {
            LogManager.LogWarning(Tag, "A performance ended while none was playing");
            return;
        }
        EventPlaying = false;
        _handler.ShowPreparedLog();
        PlayEvents();
    }

    /// <summary>Tells the server the client is ready, only in a showing phase and with nothing left to play.</summary>
    public void SendReadyPing()
    {
        if (Ended || EventPlaying || _events.Count > 0 || !IsShowing(state)) return;
        _handler.SendReadyPing();
    }

    /// <summary>The match is over for this client (left or disconnected): nothing more is played.</summary>
    public void Stop()
    {
        Ended = true;
        _events.Clear();
        EventPlaying = false;
    }

    /// <summary>A JSON value for the log, written only when the line is.</summary>
    private sealed class JsonText(JToken? token)
    {
        public override string ToString() => token?.ToString(Formatting.None) ?? "null";
    }
}
