using MessageStructures.Game;
using MessageStructures.Game.Roles;
using MessageStructures.Lobby;
using Tarn.Engine;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// The how-to-play scene's director: a miniature match of three players, the local one a
/// Doctor, played offline through one night and one day by the match's own parts (houses,
/// figures, announcer, roles row, clock and phases, role use, voting, action log, end panel),
/// with tips that point at what matters. The order is the <see cref="HowToPlayScript"/>'s; this
/// behaviour feeds it what happens in the scene and carries out what it asks. Nothing is sent
/// to or received from a server.
/// </summary>
public sealed class HowToPlayManager : Behaviour
{
    private static readonly string Tag = LogManager.Prefix(nameof(HowToPlayManager));

    static HowToPlayManager() => ClientState.RegisterReset(ResetStatics);

    /// <summary>The tutorial's match state changed; the houses and the phase indicator listen.</summary>
    public static event Action<State>? OnStateChanged;

    public static State state = State.NightTransition;

    public static HowToPlayManager? Instance { get; private set; }

    /// <summary>The language file's line under a tip that waits for the player.</summary>
    public const string ContinueKey = "htp_continue";

    /// <summary>The language file's text of the way out of the tutorial.</summary>
    public const string LeaveKey = "htp_leave";

    /// <summary>Longest a step may wait for the scene (an announcement, a performance, the clock) before it is ended.</summary>
    public const float StepTimeout = 60f;

    /// <summary>Raised by the skip input: a click or tap released, Space or Return pressed; at most once a frame.</summary>
    public event Action? OnSkipButtonPressed;

    /// <summary>The three players by seat: 0 the local player, 1 and 2 scripted.</summary>
    public readonly List<GamePlayer> players = new();
    public GamePlayer? currentPlayer;
    /// <summary>The clock widget, shared with the state classes.</summary>
    public Counter? timer;
    /// <summary>The steps, one at a time.</summary>
    public readonly HowToPlayScript queue = new();
    public readonly GameStateContext gameState = new();

    public PlayerRoleAnnouncer? roleAnnouncer;
    public LobbyRolesDisplayer? rolesDisplayer;
    public GameActionLogDisplayer? gameActionLogDisplayer;
    public GameEndPanel? endPanel;
    public Ejector? ejector;
    public WaypointController? waypointController;
    public GameTimeController? clock;
    /// <summary>The match screen comes in (after the role announcement).</summary>
    public Action? canvasAnimation;
    /// <summary>The phase bar the clock tips point at.</summary>
    public RectTransform? clockTarget;

    /// <summary>Where houses and figures are placed, and their templates (the house varied by seat).</summary>
    public Node? village;
    public Func<int, Template?>? houseTemplateFor;
    public Template? characterTemplate;
    /// <summary>Builds a house's screen controls (vote, role panel) before its player is made.</summary>
    public Action<House>? houseControls;
    /// <summary>Called once the houses stand (paths to the doors, the walkable area scanned again).</summary>
    public Action<IReadOnlyList<GamePlayer>>? housesStand;

    /// <summary>Tip widths and font sizes of the step list are given for a 1080-line screen; this turns them into canvas units.</summary>
    public float tipScale = 720f / 1080f;

    private StartData? _startDataBefore;
    private bool _leaving;
    private bool _pumping;
    private bool _started;

    private double Now => World.Time.Time;

    // ---- lifecycle -----------------------------------------------------------------

    protected override void Awake()
    {
        Instance = this;
        OnStateChanged = null;
        state = State.NightTransition;
    }

    protected override void Start()
    {
        // 1. The tutorial's tune, unless music plays already.
        AudioManager.PlayTutorialMusic();

        // 2. Seen from now on, even if left at once.
        OnSkipButtonPressed = null;
        UserData.Set(UserDataConstants.howtoplayshowed, true);

        // The server's texts (its welcome) wait for the menu: the tips keep the screen.
        if (UIHelper.instance?.notificate is { } notificate) notificate.holdServerTexts = HoldsServerTexts;

        // 3. The camera, and fresh registries.
        var camera = Node.Scene?.Root.FindInDescendants("Main Camera")?.GetComponent<Camera>() ?? Camera.Main(World);
        CameraController.instance?.SetCamera(camera);
        RoleController.Reset();
        VoteController.Reset();
        HighligtManager.Instance.Reset();

        // 4. The local player is the Doctor.
        _startDataBefore = LobbyManager.startData;
        LobbyManager.startData = new StartData { role = RoleType.Doctor, roleClass = RoleClass.innocent, playerCount = HowToPlayScript.Cast.Count };

        // 5. The roles in play.
        rolesDisplayer?.DisplayRoles(new Dictionary<RoleClass, List<LobbyRoleData>>
        {
            [RoleClass.innocent] = new() { new LobbyRoleData { type = RoleType.Doctor, count = 1 }, new LobbyRoleData { type = RoleType.Invest, count = 1 } },
            [RoleClass.netural] = new() { new LobbyRoleData { type = RoleType.SerialKiller, count = 1 } },
        });

        // 6. Dusk of the match's first day; the players; the clock.
        state = State.NightTransition;
        GameController.state = state;
        for (int i = 0; i < HowToPlayScript.Cast.Count; i++) CreatePlayer(i);
        currentPlayer?.house.OwnUserSign?.SetActive(true);
        housesStand?.Invoke(players);
        if (timer != null) timer.OnTimeEnded += OnClockEnded;
        timer?.StartCount(5);
        PlayerRoleAnnouncer.OnOpened += OnAnnouncerOpened;

        // 7. The steps.
        _started = true;
        queue.OnStepBegan += StepBegan;
        queue.Start(Now);
        Pump();
    }

    protected override void OnDestroy()
    {
        queue.OnStepBegan -= StepBegan;
        PlayerRoleAnnouncer.OnOpened -= OnAnnouncerOpened;
        if (timer != null) timer.OnTimeEnded -= OnClockEnded;
        foreach (var p in players) Detach(p);
        UIHelper.instance?.screenTip?.Close();
        RoleController.Reset();
        VoteController.Reset();
        HighligtManager.Instance.Reset();
        if (_started) LobbyManager.startData = _startDataBefore;
        if (UIHelper.instance?.notificate is { } notificate && notificate.holdServerTexts == HoldsServerTexts) notificate.holdServerTexts = null;
        AudioManager.StopTutorialMusic();
        // A performance's sound still ringing goes with the scene.
        AudioManager.Players.GetValueOrDefault(AudioManager.AudioType.SFX)?.source?.Stop();
        OnSkipButtonPressed = null;
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
            OnStateChanged = null;
        }
    }

    private bool HoldsServerTexts() => IsAlive;

    /// <summary>Leaves the tutorial for the menu (its exit, at any time).</summary>
    public void LeaveGame()
    {
        if (_leaving) return;
        _leaving = true;
        LogManager.Log(Tag, "leaving the tutorial at step ", queue.Current);
        SceneManager.ChangeScene(SceneNames.Menu);
    }

    /// <summary>Ends the current step and starts the next.</summary>
    public void EndAction()
    {
        queue.EndCurrent(Now);
        Pump();
    }

    protected override void Update()
    {
        if (!_started || _leaving) return;
        var input = World.Input;
        // Tested once a frame: however many presses a frame holds, they make one skip.
        if ((input.GetButtonUp(PointerButton.Left) && !OverControl()) || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Return))
        {
            OnSkipButtonPressed?.Invoke();
            queue.Skip(Now);
        }
        queue.Advance(Now);
        Watch();
        Pump();
    }

    // A click on a button (the way out, the bug report, a house's role button) is that button's, not a skip.
    private bool OverControl()
    {
        var hit = EventSystem.Of(World).RaycastUI(World.Input.PointerPosition);
        return hit.Node?.GetComponentInParent<Selectable>() != null;
    }

    // A step that waits for the scene and never hears from it is ended, so the tutorial goes on.
    private void Watch()
    {
        if (!queue.Waiting || queue.CurrentStep is not { } step) return;
        if (step.Wait is HowToPlayWait.Skip or HowToPlayWait.RoleUsed or HowToPlayWait.Voted or HowToPlayWait.Seconds) return;
        if (Now - queue.BeganAt < StepTimeout) return;
        LogManager.LogWarning(Tag, "step ", step.Number, " waited ", StepTimeout, " s for ", step.Wait.ToString(), "; going on without it");
        queue.EndCurrent(Now);
    }

    private void StepBegan(int number) => LogManager.Log(Tag, "tutorial step ", number);

    // ---- players -------------------------------------------------------------------

    private void CreatePlayer(int seat)
    {
        var (name, color, _, _, _) = HowToPlayScript.Cast[seat];
        var parent = village ?? Node;
        var template = houseTemplateFor?.Invoke(seat) ?? throw new InvalidOperationException("No house template");
        var house = template.Instantiate<House>(parent);
        var character = (characterTemplate ?? throw new InvalidOperationException("No character template")).Instantiate<Character>(parent);
        house.Node.Name = "House" + seat.ToString(System.Globalization.CultureInfo.InvariantCulture);
        character.Node.Name = "Villager" + seat.ToString(System.Globalization.CultureInfo.InvariantCulture);
        houseControls?.Invoke(house);
        // Only the local player has a user; the others are the house's name and colour.
        var owner = seat == HowToPlayScript.Local ? User.current ?? OfflineUser() : null;
        var player = new GamePlayer(null, owner, character, house, seat, HowToPlayScript.Cast.Count, color);
        house.InitForHTP(name, color);
        VoteController.AddCandidate(player);
        RoleController.AddRoleUser(player);
        Attach(player);
        if (seat == HowToPlayScript.Local) currentPlayer = player;
        players.Add(player);
    }

    // The player of a tutorial opened without signing in.
    private static User OfflineUser() => new(new Member("tutorial", HowToPlayScript.Cast[HowToPlayScript.Local].name, null, null, User.Platform.Google), 0, 0);

    private void Attach(GamePlayer player)
    {
        player.OnRoleUsedOver += OnRoleUsed;
        player.OnVoteUsedOver += OnVoted;
        player.OnEventAnimationEnded += player.id switch
        {
            HowToPlayScript.Local => OnLocalPerformanceEnded,
            HowToPlayScript.Helper => OnHelperPerformanceEnded,
            _ => OnCulpritPerformanceEnded,
        };
        OnStateChanged += player.house.animationcontroller.OnStateChanged;
        OnStateChanged += player.house.ProcessStatChange;
    }

    private void Detach(GamePlayer player)
    {
        player.OnRoleUsedOver -= OnRoleUsed;
        player.OnVoteUsedOver -= OnVoted;
        player.OnEventAnimationEnded -= OnLocalPerformanceEnded;
        player.OnEventAnimationEnded -= OnHelperPerformanceEnded;
        player.OnEventAnimationEnded -= OnCulpritPerformanceEnded;
        OnStateChanged -= player.house.animationcontroller.OnStateChanged;
        OnStateChanged -= player.house.ProcessStatChange;
    }

    // ---- what the scene tells the steps ----------------------------------------------------

    private void OnRoleUsed(GamePlayer player, object? usage) => Tell(q => q.RoleUsed(player.id, Now));

    private void OnVoted(GamePlayer player) => Tell(q => q.Voted(player.id, Now));

    private void OnLocalPerformanceEnded() => Tell(q => q.PerformanceEnded(HowToPlayScript.Local, Now));

    private void OnHelperPerformanceEnded() => Tell(q => q.PerformanceEnded(HowToPlayScript.Helper, Now));

    private void OnCulpritPerformanceEnded() => Tell(q => q.PerformanceEnded(HowToPlayScript.Culprit, Now));

    private void OnAnnouncerOpened() => Tell(q => q.AnnouncerOpened(Now));

    private void OnClockEnded() => Tell(q => q.ClockEnded(Now));

    private void Tell(Func<HowToPlayScript, bool> input)
    {
        if (!_started || _leaving) return;
        input(queue);
        Pump();
    }

    // ---- what the steps ask of the scene -----------------------------------------------------

    // Carries out the steps' commands in order; a command that starts something ending at once
    // adds its consequences to the same round instead of running them inside another command.
    private void Pump()
    {
        if (_pumping) return;
        _pumping = true;
        try
        {
            for (var commands = queue.TakeCommands(); commands.Count > 0; commands = queue.TakeCommands())
            {
                foreach (var command in commands)
                {
                    try
                    {
                        Execute(command);
                    }
                    catch (Exception e)
                    {
                        LogManager.LogError(Tag, "step ", queue.Current, " could not ", command.ToString(), ": ", e);
                    }
                }
            }
        }
        finally
        {
            _pumping = false;
        }
    }

    private void Execute(HowToPlayCommand command)
    {
        switch (command)
        {
            case HowToPlayCommand.SetState s:
                ProcessStateChange(s.State, s.Seconds, s.PlayerEffects);
                break;
            case HowToPlayCommand.Announce a:
                if (roleAnnouncer == null) queue.AnnouncerOpened(Now);
                else roleAnnouncer.AnnounceRole(players[a.Seat], a.Class, a.Role, true, false, LanguageKeys.unknown);
                break;
            case HowToPlayCommand.ContinueAnnouncement:
                roleAnnouncer?.Continue();
                break;
            case HowToPlayCommand.ShowTip t:
                ShowTip(t);
                break;
            case HowToPlayCommand.CloseTip:
                UIHelper.instance?.screenTip?.Close();
                break;
            case HowToPlayCommand.PlayCanvasAnimation:
                canvasAnimation?.Invoke();
                break;
            case HowToPlayCommand.RestartTimer r:
                timer?.StartCount((int)r.Seconds);
                break;
            case HowToPlayCommand.ShowAction a:
                players[a.Seat].house.roleUI?.InitCurrentAction(a.Role, a.Class, false);
                break;
            case HowToPlayCommand.HideAction h:
                players[h.Seat].house.roleUI?.ShowCurrentActionData(false);
                break;
            case HowToPlayCommand.Heal h:
                players[h.Caster].HealHouse(players[h.Target].house, h.Healed);
                break;
            case HowToPlayCommand.LogHeal l:
                LogHeal(l);
                break;
            case HowToPlayCommand.SetLogOpen o:
                gameActionLogDisplayer?.SetOpen(o.Open);
                break;
            case HowToPlayCommand.StartVoting:
                VoteController.StartVoting();
                RoleController.StartVoteUsage();
                break;
            case HowToPlayCommand.CastVote v:
                CastVote(players[v.Voter], players[v.Candidate]);
                break;
            case HowToPlayCommand.StopVoting:
                VoteController.StopVoting();
                break;
            case HowToPlayCommand.Hang h:
                Hang(players[h.Seat], h.Role, h.Class);
                break;
            case HowToPlayCommand.LogDeath d:
                var entry = gameActionLogDisplayer?.DisplayDieData(new Die { reason = DeathReason.Hang, role = d.Role, roleclass = d.Class });
                Tint(entry?.caster, d.Seat);
                break;
            case HowToPlayCommand.ShowEndPanel e:
                ShowEndPanel(e.Winner, e.Win);
                break;
        }
    }

    /// <summary>
    /// Sets the match state, tells the listeners, and, for the states the tutorial plays, runs
    /// the state's class with that many seconds (the clock restarts with them).
    /// </summary>
    public void ProcessStateChange(State value, float seconds, bool playerEffects = false)
    {
        LogManager.Log(Tag, "tutorial state: ", value.ToString());
        state = value;
        GameController.state = value;
        OnStateChanged?.Invoke(value);
        if (value is not (State.DayTransition or State.NightTransition or State.NightTargetSelect or State.NightActionShow or State.DayDiscuss)) return;
        var phase = StateBase.For(value, timer, clock, null);
        if (phase == null) return;
        phase.ProcessState(gameState, new StateUpdate.In { state = value, duration = seconds });
        if (playerEffects) foreach (var p in players) phase.ProcessPlayerStates(p);
        // The own house is no target, also for a player who is not signed in.
        if (value == State.NightTargetSelect && currentPlayer != null)
        {
            currentPlayer.SetActionUse(false);
            HighligtManager.Instance.LowLight(currentPlayer.house);
        }
    }

    private void ShowTip(HowToPlayCommand.ShowTip t)
    {
        var focuser = UIHelper.instance?.screenTip;
        if (focuser == null) return;
        float width = t.Width * tipScale, font = t.FontSize * tipScale;
        string? hint = t.Continue ? ContinueKey : null;
        if (t.Target == HowToPlayTarget.House)
        {
            focuser.SpawnTipAt(players[t.Seat].house.Node, t.Offset, t.Key, width, font, hint);
            return;
        }
        var element = TipTarget(t.Target);
        if (element != null) focuser.SpawnTipAt(element, t.Offset, t.Key, width, font, hint);
        else LogManager.LogWarning(Tag, "Nothing on screen for the tip at ", t.Target.ToString());
    }

    // The element a tip points at: the announcement, the middle of the roles row, the phase bar, the newest log entry.
    private RectTransform? TipTarget(HowToPlayTarget target) => target switch
    {
        HowToPlayTarget.Announcer => roleAnnouncer?.Node.GetComponent<RectTransform>(),
        HowToPlayTarget.RoleList => rolesDisplayer is { icons.Count: > 0 } row
            ? row.icons[row.icons.Count / 2].Node.GetComponent<RectTransform>()
            : rolesDisplayer?.Node.GetComponent<RectTransform>(),
        HowToPlayTarget.Clock => clockTarget ?? timer?.Node.GetComponent<RectTransform>(),
        HowToPlayTarget.ActionLog => gameActionLogDisplayer is { logs.Count: > 0 } log
            ? log.logs[^1].Node.GetComponent<RectTransform>()
            : gameActionLogDisplayer?.Node.GetComponent<RectTransform>(),
        _ => null,
    };

    private void LogHeal(HowToPlayCommand.LogHeal l)
    {
        var record = new Doctor.Heal { ishealed = l.Healed };
        var entry = gameActionLogDisplayer?.DisplayRoleData(new Base { type = RoleType.Doctor, data = JsonParser.Parser.ToToken(record) });
        Tint(entry?.caster, l.Caster);
        Tint(entry?.target, l.Target);
    }

    // A log swatch in the colour of a seat of the cast.
    private static void Tint(Image? swatch, int seat)
    {
        if (swatch != null) swatch.Color = LobbyColorSetting.Instance.GetColor(HowToPlayScript.Cast[seat].color);
    }

    // A vote as the server would confirm it; the local player's own vote also marks the house.
    private void CastVote(GamePlayer voter, GamePlayer candidate)
    {
        var previous = VoteController.GetVoted(voter);
        if (!VoteController.Vote(voter, candidate) || voter != currentPlayer) return;
        if (previous is GamePlayer was) was.house.voteUI?.ShowCancelAction(false);
        foreach (var c in VoteController.voting.candidates) HighligtManager.Instance.LowLight(c.candidate.highlightObject);
        HighligtManager.Instance.HighlightSingle(candidate.highlightObject);
        candidate.house.voteUI?.ShowCancelAction(true);
    }

    private void Hang(GamePlayer player, RoleType role, RoleClass roleClass)
    {
        // By day the name may hang over the figure: it goes back under the house first.
        var label = player.house.UsernameAndSignHolder;
        var anchor = player.house.usernameTransform;
        if (label != null && anchor != null && anchor.IsAlive)
        {
            label.SetParent(anchor);
            label.LocalPosition = System.Numerics.Vector2.Zero;
        }
        player.Die(ejector, waypointController, new Die { reason = DeathReason.Hang, role = role, roleclass = roleClass });
    }

    private void ShowEndPanel(RoleClass winner, bool win)
    {
        if (endPanel == null) return;
        var rows = HowToPlayScript.Cast.Select(c => new EndData { username = c.name, role = c.role, roleclass = c.roleClass, color = c.color, winned = c.won }).ToList();
        LogManager.Log(Tag, "tutorial end panel: ", string.Join(", ", rows.Select(r => r.username)));
        endPanel.ShowPanel(winner, win, rows);
    }

    /// <summary>Forgets the static state (between tests).</summary>
    public static void ResetStatics()
    {
        OnStateChanged = null;
        state = State.NightTransition;
        Instance = null;
    }
}
