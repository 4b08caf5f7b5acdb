using System.Globalization;
using MessageStructures.Game;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// A control panel over an empty village, for staging the match's presentation without a
/// server: players with houses in chosen colours, any role's performance by any player on any
/// other, deaths of every reason, match states, chat lines, a log sample and the end panel.
/// Players are addressed by their index in <see cref="fakePlayers"/>. Escape shows or hides the panel.
/// </summary>
public sealed class GameplayFaker : Behaviour
{
    private static readonly string Tag = LogManager.Prefix(nameof(GameplayFaker));

    public static readonly string[] DeathReasons = Enum.GetNames<DeathReason>();

    public readonly List<GamePlayer> fakePlayers = new();
    /// <summary>The house of a seat (houses vary by seat) and the figure of a player.</summary>
    public Func<int, Template>? houseTemplate;
    public Template? characterTemplate;
    public GameController? game;
    public WaypointController? waypoints;
    public Ejector? ejector;
    public PathGrid? grid;
    /// <summary>Redraws what depends on where the houses stand (the paths to their doors).</summary>
    public Action<IReadOnlyList<GamePlayer>>? relayout;
    /// <summary>Gives a fresh house its screen controls (inspection display) before its player is made.</summary>
    public Action<House>? prepareHouse;
    public Node? panel;
    /// <summary>Shows a role's icon for each new player, in order.</summary>
    public Action<RoleType, int>? addIcon;
    public ChatController? chat;
    public GameActionLogDisplayer? gameActionLogDisplayer;
    public GameEndPanel? endPanel;
    /// <summary>The chat's holder, shown with the first line.</summary>
    public Node? chatHolder;
    public Text? status;

    public InputField? usernameInput, casterInput, targetInput, dyingInput, extraInput, chatTextInput, chatUserInput, countInput;
    public Toggle? boolParam1, boolParam2, boolParam3;
    public Dropdown? roleDropdown, newRoleDropdown, colorDropdown, firstTypeDropdown, firstClassDropdown, secondTypeDropdown, secondClassDropdown,
        deathReasonDropdown, dyingTypeDropdown, dyingClassDropdown, stateDropdown, chatColorDropdown;

    /// <summary>Roles the new players took, by index.</summary>
    public readonly List<RoleType> roles = new();
    private readonly Random _random = new(2024);
    private readonly HashSet<GamePlayer> _performing = new();
    private readonly HashSet<GamePlayer> _dead = new();
    private int _performances;

    /// <summary>Performances started from the panel that have not ended yet.</summary>
    public int Performing => _performing.Count;

    /// <summary>Every performance started from the panel reports here once it has ended.</summary>
    public event Action<GamePlayer>? OnPerformanceEnded;

    protected override void Start()
    {
        if (LocalizationManager.languagesPath == null) LocalizationManager.Init(World.Storage.DataPath + LocalizationManager.gameDataFolder);
        Fill(roleDropdown, Enum.GetNames<RoleType>());
        Fill(newRoleDropdown, Enum.GetNames<RoleType>());
        Fill(colorDropdown, Enum.GetNames<LobbyColor>());
        Fill(chatColorDropdown, Enum.GetNames<LobbyColor>());
        Fill(firstTypeDropdown, Enum.GetNames<RoleType>());
        Fill(secondTypeDropdown, Enum.GetNames<RoleType>());
        Fill(dyingTypeDropdown, Enum.GetNames<RoleType>());
        Fill(firstClassDropdown, Enum.GetNames<RoleClass>());
        Fill(secondClassDropdown, Enum.GetNames<RoleClass>());
        Fill(dyingClassDropdown, Enum.GetNames<RoleClass>());
        Fill(deathReasonDropdown, DeathReasons);
        Fill(stateDropdown, Enum.GetNames<State>());
        GamePlayer.OnSoundRequested += ShowSound;
    }

    protected override void OnDestroy() => GamePlayer.OnSoundRequested -= ShowSound;

    private static void Fill(Dropdown? dropdown, string[] names)
    {
        if (dropdown == null || dropdown.Options.Count == names.Length) return;
        int keep = dropdown.Value;
        dropdown.ClearOptions();
        dropdown.AddOptions(names);
        dropdown.SetValueWithoutNotify(Math.Clamp(keep, 0, names.Length - 1));
    }

    protected override void Update()
    {
        if (World.Input.GetKeyUp(Key.Escape))
        {
            // Escape closes an open end panel first, else shows or hides the panel.
            if (endPanel != null && endPanel.Node.ActiveSelf) HideEndPanel();
            else panel?.SetActive(!panel.ActiveSelf);
        }
        _watch?.Invoke();
    }

    // ---- players ---------------------------------------------------------------------

    /// <summary>A player with the chosen role (random for Unknown or Random), colour and typed name.</summary>
    public GamePlayer? CreatePlayer() =>
        CreatePlayer(usernameInput?.Text, (RoleType)(newRoleDropdown?.Value ?? 0), (LobbyColor)(colorDropdown?.Value ?? 0));

    public GamePlayer? CreatePlayer(string? username, RoleType role, LobbyColor color)
    {
        var player = Spawn(username, role, color);
        Layout();
        return player;
    }

    private GamePlayer? Spawn(string? username, RoleType role, LobbyColor color)
    {
        if (houseTemplate == null || characterTemplate == null || game == null)
        {
            LogManager.LogError(Tag, "no templates to make a player with");
            return null;
        }
        if (role is RoleType.Unknown or RoleType.Random) role = (RoleType)_random.Next(2, 17);
        int index = fakePlayers.Count;
        string name = string.IsNullOrWhiteSpace(username) ? "Player " + index.ToString(CultureInfo.InvariantCulture) : username.Trim();
        var parent = game.village ?? Node;
        var house = houseTemplate(index).Instantiate<House>(parent);
        house.Node.Name = "House" + index.ToString(CultureInfo.InvariantCulture);
        var character = characterTemplate.Instantiate<Character>(parent);
        character.Node.Name = "Villager" + index.ToString(CultureInfo.InvariantCulture);
        prepareHouse?.Invoke(house);
        var user = new User(new Member("staged-" + index.ToString(CultureInfo.InvariantCulture), name, null, "local", User.Platform.Steam), 0, 0);
        var player = new GamePlayer(game, user, character, house, index, index + 1, color);
        player.OnEventAnimationEnded += () => Ended(player);
        fakePlayers.Add(player);
        roles.Add(role);
        game.players.Add(player);
        addIcon?.Invoke(role, index);
        return player;
    }

    /// <summary>Players in every colour still free that shows, up to <paramref name="count"/>.</summary>
    public void CreateRandom(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var free = Enum.GetValues<LobbyColor>()
                .Where(c => c != LobbyColor.Unknown && LobbyColorSetting.Instance.GetColor(c).A > 0 && fakePlayers.All(p => p.character.color != c))
                .ToList();
            if (free.Count == 0) break;
            Spawn(null, RoleType.Random, free[_random.Next(free.Count)]);
        }
        Layout();
    }

    public void CreateRandom() => CreateRandom(Index(countInput, 1));

    /// <summary>Places every player on the ring for the current count and rebuilds the walkable area.</summary>
    public void Layout()
    {
        int n = fakePlayers.Count;
        for (int i = 0; i < n; i++) fakePlayers[i].SetPositions(7, 4, -0.7f, i, n);
        relayout?.Invoke(fakePlayers);
        grid?.Scan();
    }

    // ---- performances ----------------------------------------------------------------

    private GamePlayer? Player(int index) => index >= 0 && index < fakePlayers.Count ? fakePlayers[index] : null;

    private static int Index(InputField? input, int fallback) =>
        input != null && int.TryParse(input.Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : fallback;

    /// <summary>The extra players' indexes as typed ("1 6 4", "1,6,4"); unknown ones are left out.</summary>
    public List<GamePlayer> ExtraPlayers()
    {
        var list = new List<GamePlayer>();
        foreach (var part in (extraInput?.Text ?? "").Split(new[] { ' ', ',', ';' }, StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && Player(i) is { } p) list.Add(p);
        return list;
    }

    private bool On(Toggle? t) => t != null && t.IsOn;

    /// <summary>The chosen role's performance by the caster on the target, as the panel is set.</summary>
    public bool PerformRole() =>
        PerformRole((RoleType)(roleDropdown?.Value ?? 0), Index(casterInput, 0), Index(targetInput, 1), ExtraPlayers(),
            On(boolParam1), On(boolParam2), On(boolParam3));

    /// <summary>
    /// One role's performance: <paramref name="first"/> is the outcome switch (healed, blocked,
    /// exploded, the night inspection, killed...), <paramref name="second"/> the hidden Sorcerer,
    /// <paramref name="hidden"/> a killer the village is not told (a fake figure acts).
    /// </summary>
    public bool PerformRole(RoleType role, int casterIndex, int targetIndex, List<GamePlayer> extra, bool first, bool second, bool hidden)
    {
        var caster = Player(casterIndex);
        var target = Player(targetIndex);
        if (target == null || (caster == null && !hidden && role != RoleType.Random))
        {
            Status("no player " + (target == null ? targetIndex : casterIndex).ToString(CultureInfo.InvariantCulture));
            return false;
        }
        int number = ++_performances;
        // Shown as the match shows it: night actions while the night is shown, the reveal by day.
        bool byDay = role == RoleType.Snitch && !first;
        GameController.state = byDay ? State.DayAnimation : State.NightActionShow;
        GamePlayer actor = caster ?? target;
        if (hidden && role is RoleType.SerialKiller or RoleType.Stealer or RoleType.Unknown)
        {
            actor = Fake(null);
            Status("a hidden killer → " + Who(target));
        }
        else Status(role + ": " + Who(actor) + " → " + Who(target));
        LogManager.Log(Tag, "performance ", number, ": ", role, " starts");

        switch (role)
        {
            case RoleType.Doctor: Begin(actor).HealHouse(target.house, first); break;
            case RoleType.Blocker: Begin(actor).BlockHouse(target, first); break;
            case RoleType.LookOut:
                var visitors = extra.Select(p => Fake(p.character.color)).ToList();
                for (int i = 0; i < visitors.Count; i++) ReportArrival(visitors[i], number, "visitor " + i.ToString(CultureInfo.InvariantCulture));
                Begin(actor).LookOutHouse(target, visitors);
                GoneWith(actor, visitors);
                break;
            case RoleType.Invest:
                if (target.house.inspectionDisplayer is { } shown) WhenShown(shown, number);
                Begin(actor).InspectHouse(target.house, (RoleType)(firstTypeDropdown?.Value ?? 2), (RoleClass)(firstClassDropdown?.Value ?? 0),
                    (RoleType)(secondTypeDropdown?.Value ?? 8), (RoleClass)(secondClassDropdown?.Value ?? 1));
                break;
            case RoleType.Trapper:
                GamePlayer? victim = extra.Count > 0 ? Fake(extra[0].character.color) : null;
                Begin(actor).PlaceTrap(target, victim);
                if (victim != null) GoneWith(actor, new List<GamePlayer> { victim });
                break;
            case RoleType.Cleaner: Begin(actor).Clean(target); break;
            case RoleType.Survivor: Begin(actor).Survive(first); break;
            case RoleType.SerialKiller:
            case RoleType.Unknown:
                Begin(actor).KillPlayer(target);
                break;
            case RoleType.Bomber:
                if (first)
                {
                    var exploded = new List<GamePlayer> { target };
                    exploded.AddRange(extra.Where(p => p != target));
                    Begin(actor).ExplodeHouses(exploded);
                }
                else Begin(actor).PlaceBomb(target);
                break;
            case RoleType.Stealer: Begin(actor).Steal(target); break;
            case RoleType.Snitch:
                if (first) Begin(actor).RatInspect(target);
                else
                {
                    // By day everyone stands at their meeting spot; once told, they are back home.
                    foreach (var p in fakePlayers) p.character.Node.Position = p.house.waypointController.WorldPoint(WaypointEnum.MeetPoint);
                    void Home()
                    {
                        actor.OnEventAnimationEnded -= Home;
                        foreach (var p in fakePlayers)
                            if (p.house.IsAlive && !p.actionqueue.isworking) p.character.Node.Position = p.house.waypointController.WorldPoint(WaypointEnum.HouseInside);
                    }
                    actor.OnEventAnimationEnded += Home;
                    Begin(actor).Rat(target, (RoleType)(firstTypeDropdown?.Value ?? 2), (RoleClass)(firstClassDropdown?.Value ?? 0), waypoints, gameActionLogDisplayer);
                }
                break;
            case RoleType.Provoker: Begin(actor).Provoke(target); break;
            case RoleType.Blamer: Begin(actor).Blame(target); break;
            case RoleType.Tracker:
                if (first) Begin(actor).TracePlayer(target);
                else
                {
                    actor.SpawnFootPrints(actor, target);
                    Status("a trail " + Who(actor) + " → " + Who(target));
                    ShowTrails();
                }
                break;
            case RoleType.Haunter:
                if (first) Begin(target).KilledByHaunter();
                else Begin(actor).HauntPlayer(target);
                break;
            case RoleType.Sorcerer:
                if (second) Begin(target).GetKilledBySorcerer();
                else Begin(actor).SorcererKill(target, first);
                break;
            case RoleType.Random:
                var from = extra.Count > 0 ? extra[0] : actor;
                target.SpawnFootPrints(from, target);
                Status("a trail " + Who(from) + " → " + Who(target));
                ShowTrails();
                break;
            default:
                Status(role + " has no performance");
                return false;
        }
        return true;
    }

    /// <summary>The trails show at once here (in a match they wait for the day).</summary>
    private void ShowTrails() => CallDelayed(() =>
    {
        foreach (var fader in (game?.village ?? Node).GetComponentsInChildren<LineRendererAlphaChanger>(includeInactive: true))
            fader.OnStateChanged(State.DayTransition);
    }, 0);

    private GamePlayer Begin(GamePlayer actor)
    {
        _performing.Add(actor);
        _numbers[actor] = _performances;
        return actor;
    }

    private readonly Dictionary<GamePlayer, int> _numbers = new();

    private void Ended(GamePlayer player)
    {
        if (!_performing.Remove(player)) return;
        if (_numbers.Remove(player, out var n)) LogManager.Log(Tag, "performance ", n, ": ended");
        OnPerformanceEnded?.Invoke(player);
    }

    /// <summary>Game time runs this many times faster (1 is normal).</summary>
    public void SetSpeed(float scale)
    {
        World.Time.TimeScale = Math.Clamp(scale, 0.1f, 20f);
        Status("speed x" + World.Time.TimeScale.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A fake figure (a hidden actor or a visitor) that goes when its performance, or its host's, ends.</summary>
    private GamePlayer Fake(LobbyColor? color)
    {
        var fake = game!.CreateFakePlayer(color);
        // Staged here, not by the match's play queue.
        fake.OnEventAnimationEnded -= game.GameAnimationEnded;
        void Gone()
        {
            fake.OnEventAnimationEnded -= Gone;
            if (_performing.Contains(fake)) Ended(fake);
            fake.Destroy();
        }
        fake.OnEventAnimationEnded += Gone;
        return fake;
    }

    /// <summary>Logs a figure's first arrival (for recording the moment it reaches the door).</summary>
    private static void ReportArrival(GamePlayer who, int number, string what)
    {
        void Arrived(Entity e)
        {
            who.character.OnMoveEnded -= Arrived;
            LogManager.Log(Tag, "performance ", number, ": ", what, " arrived");
        }
        who.character.OnMoveEnded += Arrived;
    }

    /// <summary>Logs when an inspection's two roles show on a house.</summary>
    private void WhenShown(InspectionDisplayer display, int number)
    {
        bool was = display.Shown && display.Node.ActiveSelf;
        _watch = () =>
        {
            bool now = display.IsAlive && display.Shown && display.Node.ActiveSelf;
            if (now && !was)
            {
                LogManager.Log(Tag, "performance ", number, ": roles shown");
                _watch = null;
            }
            was = now;
        };
    }

    private Action? _watch;

    private static void GoneWith(GamePlayer host, List<GamePlayer> fakes)
    {
        void Gone()
        {
            host.OnEventAnimationEnded -= Gone;
            foreach (var f in fakes) f.Destroy();
        }
        host.OnEventAnimationEnded += Gone;
    }

    private static string Who(GamePlayer p) => p.IsFake ? "someone" : p.owner?.username ?? p.id.ToString(CultureInfo.InvariantCulture);

    // ---- deaths, states, chat ---------------------------------------------------------

    /// <summary>One second from now the chosen player dies with the chosen reason and role.</summary>
    public bool Die() =>
        Die(Index(dyingInput, 0), (DeathReason)(deathReasonDropdown?.Value ?? 1), (RoleType)(dyingTypeDropdown?.Value ?? 2), (RoleClass)(dyingClassDropdown?.Value ?? 0));

    public bool Die(int index, DeathReason reason, RoleType role, RoleClass roleClass)
    {
        var player = Player(index);
        if (player == null)
        {
            Status("no player " + index.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        Status(Who(player) + " dies: " + reason);
        int number = ++_performances;
        LogManager.Log(Tag, "performance ", number, ": death ", reason, " starts");
        CallDelayed(() =>
        {
            if (!player.house.IsAlive) return;
            _dead.Add(player);
            Begin(player);
            _numbers[player] = number;
            player.Die(ejector, waypoints, new Die { user = player.member, reason = reason, role = role, roleclass = roleClass });
        }, 1f);
        return true;
    }

    /// <summary>Tells the match a state began; the houses' inside marks show at night-target time and hide for the night's show.</summary>
    public void ChangeState() => ChangeState((State)(stateDropdown?.Value ?? 0));

    public void ChangeState(State value)
    {
        GameController.state = value;
        GameController.RaiseStateChanged(value);
        // As in a match: at dusk everyone goes in and the sky darkens; at dawn they come out to their spots.
        if (value == State.NightTransition)
        {
            GameTimeController.instance?.MakeNight();
            foreach (var p in fakePlayers) if (!p.actionqueue.isworking && p.house.IsAlive && !_dead.Contains(p)) p.GetInHouse(p.house);
        }
        else if (value == State.DayTransition)
        {
            GameTimeController.instance?.MakeDay();
            foreach (var p in fakePlayers) if (!p.actionqueue.isworking && p.house.IsAlive && !_dead.Contains(p)) p.DayMeetPoint(p.house);
        }
        foreach (var p in fakePlayers)
        {
            if (p.house.insideIndicator == null) continue;
            if (value == State.NightTargetSelect) p.house.insideIndicator.ChangeAlpha(1);
            else if (value == State.NightActionShow) p.house.insideIndicator.ChangeAlpha(0);
        }
        Status("state: " + value);
    }

    /// <summary>Appends the typed line to the chat as a received line of the living.</summary>
    public void SendText()
    {
        var name = string.IsNullOrWhiteSpace(chatUserInput?.Text) ? "Someone" : chatUserInput!.Text.Trim();
        var text = chatTextInput?.Text ?? "";
        if (string.IsNullOrWhiteSpace(text) || chat == null) return;
        var color = (LobbyColor)(chatColorDropdown?.Value ?? 0);
        chatHolder?.SetActive(true);
        chat.AddText(color, ChatController.DisplayText(new Member("chat-" + name, name, null, null, User.Platform.Steam), text), ChatType.Alive, name);
    }

    /// <summary>The lobby colour a staged player wears (the log and the end panel ask for it).</summary>
    public LobbyColor? ColorOf(Member member)
    {
        foreach (var p in fakePlayers) if (p.member == member) return p.character.color;
        return null;
    }

    /// <summary>
    /// A sample of the action log: a random death (reason 0 to 2, role 0 to 16, class 0 to 3),
    /// a random block, heal or inspection result, then player 0 watching players 1, 6 and 4.
    /// </summary>
    public void LogSample()
    {
        if (gameActionLogDisplayer == null || fakePlayers.Count < 2) return;
        Member M(int i) => fakePlayers[Math.Min(i, fakePlayers.Count - 1)].member!;
        var die = new Die { user = M(_random.Next(fakePlayers.Count)), reason = (DeathReason)_random.Next(0, 3), role = (RoleType)_random.Next(0, 17), roleclass = (RoleClass)_random.Next(0, 4) };
        Log(MessageType.Die, die);
        var caster = M(_random.Next(fakePlayers.Count));
        var target = M(_random.Next(fakePlayers.Count));
        bool applied = _random.Next(2) == 0;
        switch (_random.Next(3))
        {
            case 0: LogRole(RoleType.Blocker, new MessageStructures.Game.Roles.Blocker.Block { casteruser = caster, targetuser = target, isblocked = applied }); break;
            case 1: LogRole(RoleType.Doctor, new MessageStructures.Game.Roles.Doctor.Heal { casteruser = caster, targetuser = target, ishealed = applied }); break;
            default:
                LogRole(RoleType.Invest, new MessageStructures.Game.Roles.Inspector.RoleInfo
                {
                    casteruser = caster, targetuser = target,
                    leftRoleType = (RoleType)_random.Next(2, 17), leftRoleClass = RoleClass.innocent,
                    rightRoleType = (RoleType)_random.Next(2, 17), rightRoleClass = RoleClass.impostor,
                });
                break;
        }
        LogRole(RoleType.LookOut, new MessageStructures.Game.Roles.LookOut.RoleOut { casteruser = M(0), targetuser = M(2), visitedplayers = new List<Member> { M(1), M(6), M(4) } });
        gameActionLogDisplayer.SetOpen(true);
        Status("a log sample");
    }

    private void LogRole(RoleType type, object record) =>
        Log(MessageType.RoleApplyData, new MessageStructures.Game.Roles.Base { type = type, data = Tarn.Protocol.Json.JsonParser.Parser.ToToken(record) });

    private void Log(MessageType type, object record)
    {
        var envelope = new MessageStructures.MessageBase<MessageType>(type, Tarn.Protocol.Json.JsonParser.Parser.ToToken(record));
        gameActionLogDisplayer!.Preapare(envelope);
        gameActionLogDisplayer.ShowPreparedData();
    }

    /// <summary>The end panel, the impostors' colour on top, with ten fixed result rows added one after another.</summary>
    public void ShowEndPanel()
    {
        if (endPanel == null) return;
        (string name, RoleType role, RoleClass cls, LobbyColor color, bool won)[] rows =
        {
            ("Mira", RoleType.Doctor, RoleClass.innocent, LobbyColor.White, false), ("Tobias", RoleType.Blamer, RoleClass.impostor, LobbyColor.Orange, true),
            ("Ayşe", RoleType.Survivor, RoleClass.netural, LobbyColor.Purple, true), ("李雷", RoleType.Cleaner, RoleClass.impostor, LobbyColor.Green, true),
            ("Kaito", RoleType.Invest, RoleClass.innocent, LobbyColor.Blue, false), ("Oluwaseun", RoleType.SerialKiller, RoleClass.netural, LobbyColor.Red, false),
            ("Zoë", RoleType.LookOut, RoleClass.innocent, LobbyColor.Yellow, false), ("ليلى", RoleType.Trapper, RoleClass.innocent, LobbyColor.Lime, false),
            ("Ingrid", RoleType.Bomber, RoleClass.impostor, LobbyColor.Cyan, true), ("Нина", RoleType.Snitch, RoleClass.innocent, LobbyColor.Pink, false),
        };
        endPanel.ShowPanel(RoleClass.impostor, true, rows.Select(r => new EndData { username = r.name, role = r.role, roleclass = r.cls, color = r.color, winned = r.won }).ToList());
        Status("the end panel");
    }

    /// <summary>Closes the end panel again (a staging has no lobby to return to).</summary>
    public void HideEndPanel() => endPanel?.Node.SetActive(false);

    private void ShowSound(GamePlayer p, AudioClipType type)
    {
        LogManager.Log(Tag, "performance ", _numbers.TryGetValue(p, out var n) ? n : _performances, ": sound ", type);
        if (status != null) status.Value = _statusLine + "   (sound: " + type + ")";
    }

    private string _statusLine = "";

    private void Status(string line)
    {
        _statusLine = line;
        LogManager.Log(Tag, line);
        if (status != null) status.Value = line;
    }
}
