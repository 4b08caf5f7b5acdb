using MessageStructures;
using MessageStructures.Game;
using MessageStructures.Game.Roles;
using Newtonsoft.Json.Linq;
using Tarn.Engine;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// The heart of a running match on the client. It creates one player per seat, takes the
/// match server's batches on "game" through the <see cref="MatchFeed"/>, turns each message
/// into the client's phase, votes, targets and deaths, stages night actions and deaths one at a
/// time, and sends the player's own choices back: votes, night targets, speaking, ready, leave.
/// </summary>
public sealed partial class GameController : Behaviour, IMatchHandler
{
    private static readonly string Tag = LogManager.Prefix(nameof(GameController));

    static GameController() => ClientState.RegisterReset(ResetStatics);

    /// <summary>The local player's role changed during the match (a steal).</summary>
    public static event Action? OnRoleChanged;

    /// <summary>Raised on every state change; cleared when a controller is created.</summary>
    public static event Action<State>? OnStateChanged;

    /// <summary>The current match state, readable by every part of the match.</summary>
    public static State state = State.DayAnimation;

    public static GameController? Instance { get; private set; }

    /// <summary>Longest a performance may run before the play queue goes on without it.</summary>
    public const float PerformanceTimeout = 90f;

    public Counter? timer;
    public Ejector? ejector;
    public bool CurrentPlayerDied;
    public readonly List<GamePlayer> players = new();
    public readonly List<GamePlayer> deadplayers = new();
    /// <summary>Every death the server told, in the order it came.</summary>
    public readonly List<Die> Deaths = new();
    public Template? deadPlayerTemplate;
    public Template? houseTemplate, characterTemplate;
    public Template? fakeHouse, fakeCharacter;
    /// <summary>Where houses and figures are placed.</summary>
    public Node? village;
    public WaypointController? waypointController;
    public GamePlayer? currentPlayer;
    public readonly GameStateContext gameState = new();
    public VoteResultManager? vrm;
    public VoteSkipButton? skipbutton;
    public GameActionLogDisplayer? gameActionLogDisplayer;
    public GameEndPanel? endPanel;
    public LobbyRolesDisplayer? rolesDisplayer;
    public PlayerRoleAnnouncer? roleAnnouncer;
    public SelfUseUIController? selfUseUIController;
    public SpeakManager? speakManager;
    /// <summary>Played once when the role announcement ends (the match screen comes in).</summary>
    public Action? canvasAnimation;
    public ChatController? chat;
    public GameStateAnimator? gameStateAnimator;
    public GameTimeController? clock;
    /// <summary>Builds the house's screen controls (vote, role panel, inspection) before its player is made.</summary>
    public Action<House>? houseControls;
    /// <summary>Picks the house template of a seat; the plain template when unset.</summary>
    public Func<int, Template?>? houseTemplateFor;
    /// <summary>Rescans the walkable area once the houses stand.</summary>
    public Action? rescanPaths;
    /// <summary>Where the match's records go: the match server's connection.</summary>
    public Action<JToken> send = GameServerConnection.Send;
    /// <summary>Shown when the match server's connection is lost mid-match, before the menu opens.</summary>
    public LanguageKeys connectionLostKey = LanguageKeys.game_disconnected;

    private MatchFeed _feed = null!;
    private ConnectionManager? _server;
    private bool _subscribed;
    private bool _leaving;
    private bool _ended;
    private float _playingFor;
    private int _playingId;
    private readonly Action<JToken> _onGame;

    public GameController() => _onGame = OnGameMessageRecieved;

    /// <summary>The order of the match: batches, the play queue, ready pings.</summary>
    public MatchFeed Feed => _feed;

    public bool EventPlaying => _feed.EventPlaying;

    /// <summary>Messages of the current batch not yet processed.</summary>
    public int ActionLegth => _feed.ActionLegth;

    /// <summary>The match has ended for this client (end shown, or left).</summary>
    public bool Ended => _ended;

    public bool IsGlobalLobby => LobbyManager.IsGlobalLobby(LobbyManager.Lobby.ID);

    // ---- lifecycle -----------------------------------------------------------------

    protected override void Awake()
    {
        Instance = this;
        OnStateChanged = null;
        state = State.DayAnimation;
        _feed = new MatchFeed(this);
    }

    protected override void Start()
    {
        // 0. Back in a running match: its record is played once the village stands.
        var back = GameServerConnection.TakeReturn();

        // 1. The match's messages, one batch at a time (a saved match being watched has no server).
        _server = offline ? null : GameServerConnection.Connection;
        if (_server != null)
        {
            _server.SubscribeQueued(CommKeys.game, _onGame);
            // A loss mid-match is the match's to tell: a notice, then the menu.
            _server.notifyOnRemoteClose = false;
            _server.OnConnectionClosed += OnServerLost;
            _subscribed = true;
        }
        else if (!offline) LogManager.LogWarning(Tag, "No match server connection: the match shows its start only");

        // 2. The camera and the chat follow the match.
        var camera = Node.Scene?.Root.FindInDescendants("Main Camera")?.GetComponent<Camera>() ?? Camera.Main(World);
        CameraController.instance?.SetCamera(camera);
        OnStateChanged += UpdateChatType;

        // 3. Fresh registries; the speaking route; the skip candidate first.
        RoleController.Reset();
        VoteController.Reset();
        if (speakManager != null) speakManager.OnSpeakStatusChanged += SpeakStatusChanged;
        HighligtManager.Instance.Reset();
        if (skipbutton != null)
        {
            skipbutton.OnVotedSkip += OnVotedSkip;
            VoteController.AddCandidate(skipbutton);
        }

        // 4. The match begins by showing each player its role.
        var start = LobbyManager.startData;
        LogManager.Log(Tag, "match starts: role ", start?.role.ToString() ?? "none", ", ", (start?.playerCount ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture), " players");
        SetState(State.DayAnimation);
        if (selfUseUIController != null)
        {
            selfUseUIController.sendTarget = (member, usage) => SendTarget(member, usage);
            selfUseUIController.Init(start?.role ?? RoleType.Unknown, start?.selfuseable ?? false, start?.remained ?? 0);
        }
        RaiseStateChanged(State.DayAnimation);
        UpdateChatType(State.DayAnimation);

        // 5. The chat is open to the living; the phase indicator waits.
        if (chat != null)
        {
            chat.chatType = ChatType.Alive;
            chat.Enable();
        }
        gameStateAnimator?.SetWaiting(true);

        // 6. The village's players; from here on what the match sends is kept for its replay.
        InitPlayers(back == null ? null : SeatUsers(back.Record));
        if (!offline) StartRecording(back);

        // 7. The impostors know each other.
        foreach (var mate in start?.imposters ?? new List<MessageStructures.Lobby.StartData.RoleExpose>())
        {
            var player = mate?.user is { } m ? GetGamePlayer(m) : null;
            if (player == null) continue;
            ColorImpostorName(player);
            if (player != currentPlayer)
                player.house.DisplayRole(RoleClass.impostor, mate!.role, RoleClass.impostor, mate.role, null);
        }

        // 8. The own role is announced; its end tells the server this client is ready. A player
        // coming back skips the announcement and is brought up to date at once.
        if (back != null)
        {
            canvasAnimation?.Invoke();
            PlayCatchUp(back);
            return;
        }
        PlayerRoleAnnouncer.OnAnnounced += OnAnnounced;
        if (roleAnnouncer != null && currentPlayer != null)
            roleAnnouncer.AnnounceRole(currentPlayer, start?.roleClass ?? RoleClass.unknown, start?.role ?? RoleType.Unknown, true, true, LanguageKeys.unknown);
        else OnAnnounced(currentPlayer!, RoleClass.unknown, RoleType.Unknown);
    }

    protected override void OnDestroy()
    {
        RoleController.Reset();
        Unsubscribe();
        OnStateChanged -= UpdateChatType;
        PlayerRoleAnnouncer.OnAnnounced -= OnAnnounced;
        if (speakManager != null) speakManager.OnSpeakStatusChanged -= SpeakStatusChanged;
        if (skipbutton != null) skipbutton.OnVotedSkip -= OnVotedSkip;
        foreach (var p in players.ToArray()) Detach(p);
        _feed.Stop();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void Unsubscribe()
    {
        if (!_subscribed || _server == null) return;
        _subscribed = false;
        _server.UnSubscribeQueued(CommKeys.game, _onGame);
        _server.OnConnectionClosed -= OnServerLost;
        _server.notifyOnRemoteClose = true;
    }

    // The match server's connection went away while the match was on (not by our own leave or
    // the end): the player is told, and goes back to the menu with nothing left subscribed.
    private void OnServerLost()
    {
        if (_leaving || _ended || !IsAlive) return;
        LogManager.LogWarning(Tag, "The match server's connection was lost");
        // Handled on the next frame: a program closing down (its own server stopping under it)
        // runs no more frames and changes no scene on its way out.
        CallDelayed(() =>
        {
            if (_leaving || _ended || World.QuitWasRequested) return;
            // A living player's seat is held for a while: the menu takes it straight back.
            if (!CurrentPlayerDied && RunningMatch.Current != null) RunningMatch.AutoReturn = true;
            else Notices.ShowError(connectionLostKey.ToString());
            LeaveGame();
        }, 0);
    }

    /// <summary>Looks the watchdog over the running performance: a stage that is gone, or one that never ends, does not stall the queue.</summary>
    protected override void Update()
    {
        if (!_feed.EventPlaying)
        {
            _playingFor = 0;
            return;
        }
        if (_playingId != _feed.Played)
        {
            _playingId = _feed.Played;
            _playingFor = 0;
        }
        _playingFor += Time.UnscaledDeltaTime;
        if (_playingFor < PerformanceTimeout) return;
        LogManager.LogWarning(Tag, "A performance did not end in ", PerformanceTimeout.ToString(System.Globalization.CultureInfo.InvariantCulture), " s; going on without it");
        _playingFor = 0;
        GameAnimationEnded();
    }

    // ---- players -------------------------------------------------------------------

    public GamePlayer? GetGamePlayer(Member? member) => member is null ? null : players.FirstOrDefault(p => p.member == member);

    public GamePlayer? GetDeadGamePlayer(Member? member) => member is null ? null : deadplayers.FirstOrDefault(p => p.member == member);

    public GamePlayer? GetPlayerFromAll(Member? member) => GetGamePlayer(member) ?? GetDeadGamePlayer(member);

    private void InitPlayers(List<User>? seats = null)
    {
        var users = seats ?? LobbyManager.Lobby.savedUsers;
        if (users.Count == 0) users = LobbyManager.Lobby.users;
        for (int i = 0; i < users.Count; i++) CreatePlayer(users[i], i);
        currentPlayer?.house.OwnUserSign?.SetActive(true);
        rescanPaths?.Invoke();
    }

    public GamePlayer CreatePlayer(User user, int id)
    {
        var parent = village ?? Node;
        var template = houseTemplateFor?.Invoke(id) ?? houseTemplate ?? throw new InvalidOperationException("No house template");
        var house = template.Instantiate<House>(parent);
        var character = (characterTemplate ?? throw new InvalidOperationException("No character template")).Instantiate<Character>(parent);
        // Seat-numbered names, so scripts and logs can tell the houses apart.
        house.Node.Name = "House" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        character.Node.Name = "Villager" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        houseControls?.Invoke(house);
        var player = new GamePlayer(this, user, character, house, id);
        VoteController.AddCandidate(player);
        RoleController.AddRoleUser(player);
        Attach(player);
        if (User.current != null && player.member == User.current.member) currentPlayer = player;
        players.Add(player);
        return player;
    }

    private void Attach(GamePlayer player)
    {
        player.OnRoleUsedOver += OnRoleUsed;
        player.OnRoleCanceledOver += OnRoleCanceled;
        player.OnVoteUsedOver += OnVoted;
        player.OnVoteCanceledOver += OnVoteCanceled;
        player.OnEventAnimationEnded += GameAnimationEnded;
        OnStateChanged += player.house.animationcontroller.OnStateChanged;
    }

    private void Detach(GamePlayer player)
    {
        player.OnRoleUsedOver -= OnRoleUsed;
        player.OnRoleCanceledOver -= OnRoleCanceled;
        player.OnVoteUsedOver -= OnVoted;
        player.OnVoteCanceledOver -= OnVoteCanceled;
        player.OnEventAnimationEnded -= GameAnimationEnded;
        OnStateChanged -= player.house.animationcontroller.OnStateChanged;
    }

    /// <summary>A player without owner, for an action whose actor the server keeps hidden.</summary>
    public GamePlayer CreateFakePlayer(LobbyColor? color = null)
    {
        var parent = village ?? Node;
        var house = (fakeHouse ?? throw new InvalidOperationException("No fake house template")).Instantiate<House>(parent);
        var character = (fakeCharacter ?? throw new InvalidOperationException("No fake character template")).Instantiate<Character>(parent);
        var fake = new GamePlayer(this, null, character, house, -1, null, color);
        fake.OnEventAnimationEnded += GameAnimationEnded;
        return fake;
    }

    // A fake that acts for a hidden actor: its own end ends the event, and then it goes.
    private GamePlayer CreateFakeActor(LobbyColor? color = null)
    {
        var fake = CreateFakePlayer(color);
        void Gone()
        {
            fake.OnEventAnimationEnded -= Gone;
            fake.Destroy();
        }
        fake.OnEventAnimationEnded += Gone;
        return fake;
    }

    // Fakes that only walk along with an actor (visitors, a caught victim): they never end the
    // event themselves and go when the actor's performance ends.
    private GamePlayer CreateExtra(GamePlayer actor, LobbyColor? color)
    {
        var extra = CreateFakePlayer(color);
        extra.OnEventAnimationEnded -= GameAnimationEnded;
        void Gone()
        {
            actor.OnEventAnimationEnded -= Gone;
            extra.Destroy();
        }
        actor.OnEventAnimationEnded += Gone;
        return extra;
    }

    private void ColorImpostorName(GamePlayer player)
    {
        if (player.house.usernameText != null)
            player.house.usernameText.Color = LobbyColorSetting.Instance.GetClassColor(RoleClass.impostor);
    }

    // ---- start and ready -------------------------------------------------------------

    private void OnAnnounced(GamePlayer player, RoleClass roleClass, RoleType type)
    {
        PlayerRoleAnnouncer.OnAnnounced -= OnAnnounced;
        canvasAnimation?.Invoke();
        SendReadyPing();
    }

    // ---- sending -------------------------------------------------------------------

    public void SendGameAction(JToken json, bool printLog)
    {
        if (printLog) LogManager.Log(Tag, "Sending ", json.ToString(Newtonsoft.Json.Formatting.None));
        send(json);
    }

    public void SendVoteRequest(Member? member) => SendGameAction(new Vote.Out(member).asJson, true);

    public void SendLeaveGame() => SendGameAction(new MessageStructures.Game.Leave().asJson, true);

    /// <summary>Tells the server this client has shown everything of the phase: only in a showing phase with nothing left to play.</summary>
    public void SendReadyPing() => _feed.SendReadyPing();

    void IMatchHandler.SendReadyPing()
    {
        if (!CatchingUp) SendGameAction(new ReadyPing().asJson, true);
    }

    private void SendTarget(Member? member, object? usageData) =>
        SendGameAction(new TargetSelect.Out(member, UsageToken(usageData)).asJson, true);

    private static JToken UsageToken(object? usage) => usage switch
    {
        null => JValue.CreateNull(),
        JToken t => t,
        bool b => new JValue(b),
        _ => JsonParser.Parser.ToToken(usage),
    };

    private void OnRoleUsed(GamePlayer player, object? usageData) => SendTarget(player.member, usageData);

    private void OnRoleCanceled(GamePlayer player, object? usageData) => SendTarget(player.member, usageData);

    public void OnVoted(GamePlayer? player) => SendVoteRequest(player?.member);

    private void OnVoteCanceled(GamePlayer player) => SendVoteRequest(player.member);

    private void OnVotedSkip() => OnVoted(null);

    // ---- leaving -------------------------------------------------------------------

    /// <summary>Back to the same lobby's room.</summary>
    public void RejoinLobby()
    {
        if (offline)
        {
            onExit?.Invoke();
            return;
        }
        _leaving = true;
        Unsubscribe();
        _feed.Stop();
        MatchExit.RejoinLobby();
    }

    /// <summary>Out of the match and the lobby, to the menu.</summary>
    public void LeaveGame()
    {
        if (offline)
        {
            onExit?.Invoke();
            return;
        }
        _leaving = true;
        Unsubscribe();
        _feed.Stop();
        MatchExit.LeaveGame();
    }

    // ---- the feed's calls ------------------------------------------------------------

    public void OnGameMessageRecieved(JToken payload)
    {
        _recorder?.Add(payload);
        _feed.OnGameMessageRecieved(payload);
    }

    /// <summary>Counts one processed message (the feed counts its own; this is for callers that finish one later).</summary>
    public void GameActionDone() => _feed.GameActionDone();

    void IMatchHandler.ReleaseNextBatch()
    {
        if (_subscribed) _server?.InvokeNextQueuedEvent(CommKeys.game, _onGame);
    }

    void IMatchHandler.LeaveGame() => LeaveGame();

    private void SetState(State value)
    {
        state = value;
        _feed.SetState(value);
    }

    public void ProcessStateChange(StateUpdate.In data)
    {
        LogManager.Log(Tag, "match state: ", data.state.ToString());
        var seconds = new StateUpdate.In { state = data.state, duration = data.duration / 1000f };
        state = data.state;
        RaiseStateChanged(data.state);
        NoteState(data.state);
        if (!CatchingUp) NotifyState(data.state);
        if (data.state == State.NightTransition) SetAllSpeakStatus(false);
        var phase = StateBase.For(data.state, timer, clock, this);
        if (phase == null)
        {
            LogManager.LogWarning(Tag, "Unknown state ", ((int)data.state).ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        phase.ProcessState(gameState, seconds);
        if (CatchingUp) return; // nobody walks; the figures are placed once the record is played
        foreach (var p in players.ToArray()) phase.ProcessPlayerStates(p);
        if (data.state == State.PresidentVoting && IsGlobalLobby) OnVoted(null);
    }

    private void NotifyState(State value)
    {
        switch (value)
        {
            case State.DayDiscuss:
                Notify(LanguageKeys.notification_discuss, UIHelper.Settings.notificationDuration);
                break;
            case State.DayVoting:
                Notify(LanguageKeys.notification_vote, UIHelper.Settings.notificationDuration);
                break;
            case State.PresidentVoting when !IsGlobalLobby:
                Notify(LanguageKeys.notification_vote, UIHelper.Settings.notificationDuration);
                break;
        }
    }

    /// <summary>An information box with a localized text.</summary>
    public static void Notify(LanguageKeys key, float seconds, params object?[] args)
    {
        if (Instance is { CatchingUp: true }) return;
        var notificate = UIHelper.instance?.notificate;
        if (notificate != null) Passing(notificate.Info(key, seconds, null, null, args));
        else LogManager.Log(Tag, "notice: ", key.ToString());
    }

    /// <summary>Height of a match notice: one line of text, no buttons.</summary>
    public const float NoticeHeight = 64;
    public const float NoticeWidth = 520;

    // A match notice only tells: one slim line that lets every tap through to the village under it.
    private static void Passing(Notification? notice)
    {
        if (notice == null) return;
        if (notice.GetComponent<CanvasGroup>() is { } group) group.BlocksRaycasts = false;
        if (notice.GetComponent<RectTransform>() is { } box) box.SizeDelta = new System.Numerics.Vector2(NoticeWidth, NoticeHeight);
        if (notice.mainMessage?.GetComponent<RectTransform>() is { } text)
        {
            text.OffsetMin = new System.Numerics.Vector2(20, 8);
            text.OffsetMax = new System.Numerics.Vector2(-20, -8);
        }
    }

    private void UpdateChatType(State value)
    {
        if (chat == null) return;
        if (CurrentPlayerDied)
        {
            if (value == State.DayTransition || value == State.NightTransition) chat.SpawnGameStateMessage(value);
            return;
        }
        bool impostor = LobbyManager.startData?.roleClass == RoleClass.impostor;
        switch (value)
        {
            case State.NightTransition when impostor:
                chat.chatType = ChatType.Imposter;
                chat.SpawnGameStateMessage(value);
                break;
            case State.NightTransition:
                chat.Disable();
                break;
            case State.DayTransition when impostor:
                chat.chatType = ChatType.Alive;
                chat.SpawnGameStateMessage(value);
                break;
            case State.DayTransition:
                chat.Enable();
                break;
        }
    }

    public void ProcessVote(Vote.In data)
    {
        if (data.voter is not null)
        {
            var voter = GetGamePlayer(data.voter);
            if (voter == null)
            {
                LogManager.LogWarning(Tag, "A vote from someone who is not a living player: ", data.voter.ToString());
                return;
            }
            ICandidate? candidate = data.voted is null ? skipbutton : GetGamePlayer(data.voted);
            if (candidate == null)
            {
                LogManager.LogWarning(Tag, "A vote for someone who is not a living player: ", data.voted?.ToString() ?? "skip");
                return;
            }
            var previous = VoteController.GetVoted(voter);
            bool cast = VoteController.Vote(voter, candidate);
            if (User.current != null && data.voter.id == User.current.member.id)
            {
                if (previous is GamePlayer was) was.house.voteUI?.ShowCancelAction(false);
                if (cast)
                {
                    foreach (var c in VoteController.voting.candidates) HighligtManager.Instance.LowLight(c.candidate.highlightObject);
                    HighligtManager.Instance.HighlightSingle(candidate.highlightObject);
                    if (candidate is GamePlayer chosen) chosen.house.voteUI?.ShowCancelAction(true);
                }
            }
            return;
        }
        if (data.voted is null) return;
        var named = GetGamePlayer(data.voted);
        if (named == null)
        {
            LogManager.LogWarning(Tag, "A vote for someone who is not a living player: ", data.voted.ToString());
            return;
        }
        VoteController.Vote(named);
    }

    public void ProcessVoteResult(Vote.Result data)
    {
        if (vrm == null)
        {
            LogManager.LogWarning(Tag, "A vote result outside a vote");
            VoteController.StopVoting();
            return;
        }
        vrm.ProcessVoteResult(data);
    }

    public void ProcessTargetSelect(TargetSelect.In data)
    {
        var target = GetGamePlayer(data.user);
        if (target == null)
        {
            LogManager.LogWarning(Tag, "A target that is not a living player: ", data.user?.ToString() ?? "none");
            return;
        }
        target.ShowRoleUseData(data);
        selfUseUIController?.SetSelected(data.selected);
    }

    public void AddDieEvent(Die data)
    {
        var player = GetGamePlayer(data.user);
        if (player == null)
        {
            LogManager.LogWarning(Tag, "A death of someone who is not a living player: ", data.user?.ToString() ?? "none");
            return;
        }
        Deaths.Add(data);
        players.Remove(player);
        if (!deadplayers.Contains(player)) deadplayers.Add(player);
        if (player == currentPlayer)
        {
            LogManager.Log(Tag, "the local player died: ", data.reason.ToString());
            CurrentPlayerDied = true;
            // A dead player's seat is not held: there is nothing to come back to.
            RunningMatch.Forget();
            if (chat != null)
            {
                chat.chatType = ChatType.Dead;
                chat.Enable();
            }
        }
    }

    public void UpdateUseCount(RoleUseCountUpdate data)
    {
        if (LobbyManager.startData?.roleClass != RoleClass.impostor && !CurrentPlayerDied) RoleController.Enabled = data.remained > 0;
        selfUseUIController?.UpdateUseable(data.useable, data.remained);
    }

    public void UpdateImpostors(ImpostorsUpdate data)
    {
        foreach (var m in data.impostors ?? new List<Member>())
        {
            var player = GetGamePlayer(m);
            if (player != null) ColorImpostorName(player);
        }
    }

    // The marks are not shown at night, when nobody talks.
    private static bool Silent(State value) => value is State.NightTransition or State.NightActionShow or State.NightTargetSelect;

    private void SpeakStatusChanged(bool speaking)
    {
        if (CurrentPlayerDied || Silent(state)) return;
        SendSpeakStatusChange(speaking);
    }

    private void SendSpeakStatusChange(bool speaking) =>
        SendGameAction(new SpeakStatus.Out(User.current?.member, speaking).asJson, false);

    public void OnSpeakStatusChangeRecieved(SpeakStatus.In data)
    {
        if (Silent(state)) return;
        var player = GetPlayerFromAll(data.user);
        if (player == null)
        {
            LogManager.LogWarning(Tag, "Speaking of someone who is not a player: ", data.user?.ToString() ?? "none");
            return;
        }
        player.character.SetSpeakStatus(data.speaking);
    }

    public void SetAllSpeakStatus(bool speaking)
    {
        foreach (var p in players) p.character.SetSpeakStatus(speaking);
        foreach (var p in deadplayers) p.character.SetSpeakStatus(speaking);
    }

    public void OnRelevantData(RelevantDataUpdate data)
    {
        if (!ShowRolesOnDie()) return;
        foreach (var item in data.data ?? new List<RelevantData>())
        {
            var player = GetPlayerFromAll(item?.user);
            if (player == null)
            {
                LogManager.LogWarning(Tag, "Exposed data of someone who is not a player: ", item?.user?.ToString() ?? "none");
                continue;
            }
            player.UpdateRelevantData(item!.data);
        }
    }

    private static bool ShowRolesOnDie() => LobbyManager.GetData<bool?>(LobbyDataKeys.showrolesondie) == true;

    public void RoleUseDataUpdate(RoleDataUpdate.Base data)
    {
        var player = GetGamePlayer(data.member);
        if (player == null)
        {
            LogManager.LogWarning(Tag, "A role panel update for someone who is not a living player: ", data.member?.ToString() ?? "none");
            return;
        }
        player.house.roleUI?.DataUpdate(data.data);
    }

    // ---- the play queue ------------------------------------------------------------

    public void PrepareLog(MessageBase<MessageType> envelope) => gameActionLogDisplayer?.Preapare(envelope);

    public void ShowPreparedLog() => gameActionLogDisplayer?.ShowPreparedData();

    /// <summary>The end of a performance: its log entry shows and the next event plays.</summary>
    public void GameAnimationEnded() => _feed.GameAnimationEnded();

    public void OnGameEndRecieved(GameEnd data)
    {
        LogManager.Log(Tag, "match ended: winner ", data.winnerClass.ToString(), data.win ? ", won" : ", lost");
        _ended = true;
        Unsubscribe();
        endPanel?.ShowPanel(data);
        if (!offline)
        {
            RunningMatch.Forget();
            SaveReplay(data);
            LobbyManager.GameEnded();
            LobbyManager.SetJoinable(true);
            GameServerConnection.Disconnect();
        }
        SettingsManager.SetSleepTimeout(IScreen.SystemSetting);
        OnMatchEnded?.Invoke(data);
    }

    /// <summary>The end has been shown (for the match screen's controls).</summary>
    public event Action<GameEnd>? OnMatchEnded;

    public void ApplyDieData(Die data)
    {
        var player = GetDeadGamePlayer(data.user);
        if (player == null)
        {
            LogManager.LogError(Tag, "A died Player is not found in the game");
            LogManager.LogError(Tag, string.Format(System.Globalization.CultureInfo.InvariantCulture, "Died player id {0} platfrom {1}", data.user?.id, data.user?.platform));
            GameAnimationEnded();
            return;
        }
        void Died()
        {
            player.OnEventAnimationEnded -= Died;
            if (player == currentPlayer) SpawnGhost(player);
            VoteController.StopVoting();
            RemovePlayer(player);
        }
        if (CatchingUp)
        {
            DieAtOnce(player);
            return;
        }
        // The general end (the next event) comes first; the clean-up right after it.
        player.OnEventAnimationEnded += Died;
        LogManager.Log(Tag, "staging death: ", data.reason.ToString(), " of seat ", player.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Stage(player, () => player.Die(ejector, waypointController, data));
    }

    private void SpawnGhost(GamePlayer player)
    {
        if (deadPlayerTemplate == null || village == null) return;
        var ghost = deadPlayerTemplate.Instantiate<Character>(village);
        ghost.Node.Position = player.character.Node.Position;
        ghost.Init(player.owner, LobbyManager.GetUserColor(player.member!) ?? LobbyColor.Unknown);
        ghost.SetAsDead();
    }

    public void RemovePlayer(GamePlayer player)
    {
        if (player == currentPlayer) OnCurrentPlayerDied();
        VoteController.RemoveCandidate(player);
        RoleController.RemoveRoleUser(player);
        Detach(player);
        players.Remove(player);
        if (!deadplayers.Contains(player)) deadplayers.Add(player);
    }

    public void RemovePlayer(Member member)
    {
        foreach (var p in players.Where(p => p.member == member).ToArray()) RemovePlayer(p);
    }

    public void OnCurrentPlayerDied()
    {
        CurrentPlayerDied = true;
        if (chat != null) chat.chatType = ChatType.Dead;
        VoteController.settings.EnableVoteUI = false;
        RoleController.Enabled = false;
        RoleController.VoteEnabled = false;
        selfUseUIController?.Disable();
    }

    // Runs a performance on its actor; the watchdog looks after one that never ends.
    private static void Stage(GamePlayer actor, Action perform)
    {
        if (LogManager.logLevel <= LogLevel.Info) LogManager.Log(Tag, "staging on ", actor.ToString());
        perform();
    }

    public void ApplyRoleData(Base data)
    {
        var record = GameRecords.RoleRecord(data);
        if (record == null)
        {
            if (data.type != RoleType.Unknown) LogManager.LogWarning(Tag, "A ", data.type.ToString(), " action that cannot be read");
            GameAnimationEnded();
            return;
        }
        if (CatchingUp)
        {
            // Only what changes this player's own state is applied; the log entry shows either way.
            if (record is Stealer.RoleData { roleType: { } stolen } took) TakeStolenRole(took, stolen);
            else GameAnimationEnded();
            return;
        }
        switch (record)
        {
            case Impostor.Kill kill:
                Perform(kill.caster, kill.target, (actor, target) => actor.KillPlayer(target));
                break;
            case Doctor.Heal heal:
                Perform(heal.casteruser, heal.targetuser, (actor, target) => actor.HealHouse(target.house, heal.ishealed));
                break;
            case Blocker.Block block:
                Perform(block.casteruser, block.targetuser, (actor, target) => actor.BlockHouse(target, block.isblocked));
                break;
            case LookOut.RoleOut look:
                Perform(look.casteruser, look.targetuser, (actor, target) =>
                {
                    // A visitor the match does not know is left out; the known ones are shown.
                    var visitors = new List<GamePlayer>();
                    foreach (var v in look.visitedplayers ?? new List<Member>())
                    {
                        if (GetPlayerFromAll(v) == null)
                        {
                            LogManager.LogWarning(Tag, "A LookOut visitor who is not a player of this match: ", v?.ToString() ?? "none");
                            continue;
                        }
                        visitors.Add(CreateExtra(actor, LobbyManager.GetUserColor(v!)));
                    }
                    actor.LookOutHouse(target, visitors);
                });
                break;
            case Inspector.RoleInfo info:
                Perform(info.casteruser, info.targetuser, (actor, target) =>
                    actor.InspectHouse(target.house, info.leftRoleType, info.leftRoleClass, info.rightRoleType, info.rightRoleClass));
                break;
            case Trapper.TrapOut trap:
                if (trap.trappeduser is not null)
                {
                    var trapped = GetGamePlayer(trap.trappeduser);
                    var at = GetGamePlayer(trap.targetuser);
                    if (trapped == null || at == null) Skip("trapped visitor or trapped house");
                    else Stage(trapped, () => trapped.GetTrapped(at));
                }
                else
                {
                    Perform(trap.casteruser, trap.targetuser, (actor, target) =>
                        actor.PlaceTrap(target, trap.istrapped ? CreateExtra(actor, null) : null));
                }
                break;
            case Cleaner.RoleData clean:
                Perform(clean.casteruser, clean.targetuser, (actor, target) => actor.Clean(target));
                break;
            case Survivor.RoleData survive:
                var survivor = survive.casteruser is null ? null : GetGamePlayer(survive.casteruser);
                if (survivor == null) Skip("survivor");
                else Stage(survivor, () => survivor.Survive(survive.iskilled, survive.remained));
                break;
            case SerialKiller.RoleData serial:
                Perform(serial.casteruser, serial.targetuser, (actor, target) => actor.KillPlayer(target));
                break;
            case Bomber.RoleData bomb when !bomb.exploded:
                Perform(bomb.casteruser, bomb.targetuser, (actor, target) => actor.PlaceBomb(target));
                break;
            case Bomber.RoleData bomb:
                Explode(bomb);
                break;
            case Stealer.RoleData steal when steal.roleType is { } newRole:
                TakeStolenRole(steal, newRole);
                break;
            case Stealer.RoleData steal:
                Perform(steal.casteruser, steal.targetuser, (actor, target) => actor.Steal(target));
                break;
            case Rat.RoleData rat when rat.nightaction:
                Perform(rat.casteruser, rat.targetuser, (actor, target) => actor.RatInspect(target));
                break;
            case Rat.RoleData rat:
                Perform(rat.casteruser, rat.targetuser, (actor, target) =>
                    actor.Rat(target, rat.roleType, rat.roleClass, waypointController, gameActionLogDisplayer));
                break;
            case Provoker.RoleData provoke:
                Perform(provoke.casteruser, provoke.targetuser, (actor, target) => actor.Provoke(target));
                break;
            case Blamer.RoleData blame:
                Perform(blame.casteruser, blame.targetuser, (actor, target) => actor.Blame(target));
                break;
            case Tracer.RoleData trace:
                Perform(trace.casteruser, trace.targetuser, (actor, target) =>
                {
                    actor.TracePlayer(target);
                    var visited = GetPlayerFromAll(trace.visiteduser);
                    if (visited != null) actor.SpawnFootPrints(visited, target);
                });
                break;
            case Haunter.RoleData haunt when haunt.isKill:
                var haunted = GetGamePlayer(haunt.targetuser);
                if (haunted == null) Skip("haunted player");
                else Stage(haunted, haunted.KilledByHaunter);
                break;
            case Haunter.RoleData haunt:
                Perform(haunt.casteruser, haunt.targetuser, (actor, target) => actor.HauntPlayer(target));
                break;
            case Sorcerer.RoleData sorcerer when sorcerer.casteruser is null:
                var victim = GetGamePlayer(sorcerer.targetuser);
                if (victim == null) Skip("sorcerer's target");
                else Stage(victim, victim.GetKilledBySorcerer);
                break;
            case Sorcerer.RoleData sorcerer:
                Perform(sorcerer.casteruser, sorcerer.targetuser, (actor, target) => actor.SorcererKill(target, sorcerer.isKilled));
                break;
            default:
                GameAnimationEnded();
                break;
        }
    }

    // The actor named, or a fake one when the server hides it; actor and target living players
    // of the match (a record naming a dead or unknown one stages nothing).
    private void Perform(Member? caster, Member? targetMember, Action<GamePlayer, GamePlayer> perform)
    {
        var target = GetGamePlayer(targetMember);
        if (target == null)
        {
            Skip("target");
            return;
        }
        GamePlayer actor;
        if (caster is null) actor = CreateFakeActor();
        else
        {
            var named = GetGamePlayer(caster);
            if (named == null)
            {
                Skip("actor");
                return;
            }
            actor = named;
        }
        Stage(actor, () => perform(actor, target));
    }

    private void Skip(string who)
    {
        LogManager.LogWarning(Tag, "A night action whose ", who, " is not a living player of this match: nothing is staged");
        GameAnimationEnded();
    }

    private void Explode(Bomber.RoleData bomb)
    {
        var exploded = new List<GamePlayer>();
        var members = bomb.explodedplayers ?? new List<Member>();
        for (int i = members.Count - 1; i >= 0; i--)
        {
            var p = GetPlayerFromAll(members[i]);
            if (p != null) exploded.Add(p);
        }
        var caster = bomb.casteruser is null ? null : GetGamePlayer(bomb.casteruser);
        if (caster != null)
        {
            Stage(caster, () => caster.ExplodeHouses(exploded));
            return;
        }
        if (bomb.casteruser is not null)
        {
            Skip("bomber");
            return;
        }
        AudioManager.Play(AudioManager.AudioType.SFX, AudioClipType.bomberexplode);
        if (exploded.Count == 0)
        {
            GameAnimationEnded();
            return;
        }
        exploded[0].house.animationcontroller.InformWhenAnimationEnded(GameAnimationEnded);
        foreach (var p in exploded) p.house.animationcontroller.Explode();
    }

    private void TakeStolenRole(Stealer.RoleData steal, RoleType newRole)
    {
        var start = LobbyManager.startData;
        if (start != null)
        {
            start.role = newRole;
            if (steal.roleClass is { } cls) start.roleClass = cls;
        }
        OnRoleChanged?.Invoke();
        selfUseUIController?.Init(newRole, steal.selfuseable, steal.remained);
        var classColor = LobbyColorSetting.Instance.GetClassColor(start?.roleClass ?? RoleClass.unknown);
        var name = LocalizationManager.GetLocalizedText(IconData.Instance.GetIcon(newRole)?.getName() ?? "unknown");
        Notify(LanguageKeys.yourrole, UIHelper.Settings.notificationDuration, "<color=" + classColor.ToHex(withAlpha: true) + ">" + name + "</color>");
        GameAnimationEnded();
    }

    internal static void RaiseRoleChanged() => OnRoleChanged?.Invoke();

    internal static void RaiseStateChanged(State value) => OnStateChanged?.Invoke(value);

    /// <summary>Forgets the static state (between matches and tests).</summary>
    public static void ResetStatics()
    {
        OnRoleChanged = null;
        OnFullRecordSaved = null;
        OnStateChanged = null;
        state = State.DayAnimation;
        Instance = null;
    }
}
