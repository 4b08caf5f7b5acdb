using MessageStructures.Game;
using Newtonsoft.Json.Linq;
using Tarn.Engine;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// Plays a saved match in the Game scene as it was seen: its batches reach the match controller
/// at their recorded times, on game time, so the speed (½× to 8×) and the pause act on everything
/// the match shows. A showing phase waits for its staging as the server waited for the player.
/// "Next phase" plays everything up to the next phase at once. With the match server's full
/// record, everyone's role can be shown from the start.
/// </summary>
public sealed class ReplayPlayer : Behaviour
{
    private static readonly string Tag = LogManager.Prefix(nameof(ReplayPlayer));

    public static readonly float[] Speeds = { 0.5f, 1f, 2f, 4f, 8f };

    /// <summary>The match the Replay scene plays when it loads.</summary>
    public static ReplayFile? Pending { get; set; }

    static ReplayPlayer() => ClientState.RegisterReset(() =>
    {
        Pending = null;
        Uninstall();
    });

    public GameController? game;
    public Text? speedText;
    public Text? pauseText;
    public Text? timeText;
    public Button? everyoneButton;

    private ReplayFile? _file;
    private int _next;
    private double _clock;
    private int _speed = 1;
    private bool _everyoneShown;
    private static User? _realUser;
    private static bool _installed;

    public ReplayFile? File => _file;
    public bool Paused { get; private set; }
    public float Speed => Speeds[_speed];
    /// <summary>Milliseconds of the match played so far.</summary>
    public double Clock => _clock;
    /// <summary>Batches delivered so far.</summary>
    public int Delivered => _next;
    public bool Finished => _file == null || _next >= _file.stream.Count;
    public bool EveryoneShown => _everyoneShown;

    /// <summary>
    /// Puts the saved match where the match controller looks when it starts (its lobby's players
    /// and data, the start data, the player who saw it), until <see cref="Uninstall"/>.
    /// </summary>
    public static void Install(ReplayFile file)
    {
        if (!LobbyManager.Lobby.Leaved) LobbyManager.LeaveLobby();
        var lobby = LobbyManager.Lobby;
        lobby.ID = "replay:" + (file.lobbyid ?? "");
        lobby.Leaved = true;
        lobby.users.Clear();
        lobby.users.AddRange(file.seats.Select(m => new User(m, 0, 0)));
        lobby.savedUsers = lobby.users.ToList();
        lobby.Data.Clear();
        foreach (var (key, value) in file.lobby) lobby.Data.Add(new LobbyData(key, value));
        LobbyManager.startData = JsonParser.Parser.FromToken<MessageStructures.Lobby.StartData>(JsonParser.Parser.ToToken(file.start));
        // The match is seen through the eyes of the player who saved it.
        if (!_installed) _realUser = User.current;
        if (User.current == null || User.current.member != file.self) User.current = new User(file.self!, 0, 0);
        _installed = true;
    }

    /// <summary>Forgets the saved match's lobby and gives the signed-in player back.</summary>
    public static void Uninstall()
    {
        if (!_installed) return;
        _installed = false;
        var lobby = LobbyManager.Lobby;
        lobby.users.Clear();
        lobby.savedUsers.Clear();
        lobby.Data.Clear();
        lobby.ID = "";
        lobby.Leaved = true;
        LobbyManager.startData = null;
        User.current = _realUser;
        _realUser = null;
    }

    protected override void Awake()
    {
        _file = Pending;
        Pending = null;
        if (game != null)
        {
            game.offline = true;
            game.send = _ => { };
            game.onExit = Exit;
        }
    }

    protected override void Start()
    {
        World.Time.TimeScale = Speed;
        // Everyone's roles are known only with the server's full record.
        if (everyoneButton != null) everyoneButton.Interactable = _file?.full != null;
        ShowSpeed();
        if (_file == null) LogManager.LogWarning(Tag, "no saved match to play");
        else LogManager.Log(Tag, "replay starts: ", _file.stream.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), " batches");
    }

    protected override void OnDestroy()
    {
        World.Time.TimeScale = 1f;
        Uninstall();
    }

    protected override void Update()
    {
        if (_file == null || game == null) return;
        if (_skipWhenStaged && !game.EventPlaying && game.Feed.Queued == 0) SkipNow();
        if (Paused || _skipWhenStaged) return;
        _clock += Time.DeltaTime * 1000.0;
        while (_next < _file.stream.Count && _file.stream[_next].at <= _clock)
        {
            // The server waited for this player's staging before the next phase: so does the replay.
            if (Staging() && StartsPhase(_next))
            {
                _clock = _file.stream[_next].at;
                break;
            }
            Deliver(_next++);
        }
        if (timeText != null) timeText.Value = Minutes(_clock) + " / " + Minutes(_file.Length);
    }

    private bool Staging() => game != null && MatchFeed.IsShowing(GameController.state) && (game.EventPlaying || game.Feed.Queued > 0);

    private bool StartsPhase(int index) => _file!.stream[index].batch!.events
        .Any(g => g?.events.Any(m => m?.type == MessageType.GameStateChange) == true);

    private void Deliver(int index) => game!.OnGameMessageRecieved(JsonParser.Parser.ToToken(_file!.stream[index].batch));

    private static string Minutes(double ms)
    {
        var t = TimeSpan.FromMilliseconds(Math.Max(0, ms));
        return ((int)t.TotalMinutes).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + t.Seconds.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }

    public void TogglePause()
    {
        Paused = !Paused;
        World.Time.TimeScale = Paused ? 0f : Speed;
        if (pauseText != null) LocalizationManager.SetText(pauseText, Paused ? LanguageKeys.replay_play : LanguageKeys.replay_pause);
    }

    public void Faster() => SetSpeed(_speed + 1);

    public void Slower() => SetSpeed(_speed - 1);

    public void SetSpeed(int index)
    {
        _speed = Math.Clamp(index, 0, Speeds.Length - 1);
        if (!Paused) World.Time.TimeScale = Speed;
        ShowSpeed();
    }

    private void ShowSpeed()
    {
        if (speedText != null) speedText.Value = Speed == 0.5f ? "½×" : Speed.ToString(System.Globalization.CultureInfo.InvariantCulture) + "×";
    }

    private bool _skipWhenStaged;

    /// <summary>
    /// Plays at once everything up to the start of the next phase; answers whether there is one.
    /// What is being staged now first plays out quickly, so that no performance is cut in two.
    /// </summary>
    public bool NextPhase()
    {
        if (_file == null || game == null || game.Ended) return false;
        if (game.EventPlaying || game.Feed.Queued > 0)
        {
            _skipWhenStaged = true;
            World.Time.TimeScale = SkipSpeed;
            return true;
        }
        return SkipNow();
    }

    private const float SkipSpeed = 16f;

    private bool SkipNow()
    {
        _skipWhenStaged = false;
        World.Time.TimeScale = Paused ? 0f : Speed;
        if (_file == null || game == null) return false;
        int end = _next;
        while (end < _file.stream.Count && !StartsPhase(end)) end++;
        if (end >= _file.stream.Count) return false;
        LogManager.Log(Tag, "skipping to the next phase");
        var batches = new List<JToken>();
        for (int i = _next; i <= end; i++) batches.Add(JsonParser.Parser.ToToken(_file.stream[i].batch));
        _next = end + 1;
        _clock = _file.stream[end].at;
        game.PlayAtOnce(batches);
        return true;
    }

    /// <summary>With the full record: every player's role on its house, from now on.</summary>
    public bool ShowEveryone()
    {
        if (_file?.full == null || game == null) return false;
        foreach (var seat in _file.full.seats)
        {
            var player = game.GetPlayerFromAll(seat.user);
            if (player == null || player == game.currentPlayer) continue;
            player.house.DisplayRole(seat.roleclass, seat.role, seat.roleclass, seat.role, null);
        }
        _everyoneShown = true;
        if (everyoneButton != null) everyoneButton.Interactable = false;
        return true;
    }

    public void Exit()
    {
        World.Time.TimeScale = 1f;
        ReplayScreensRequest.OpenListOnMenu = true;
        SceneManager.ChangeScene(SceneNames.Menu);
    }
}

/// <summary>The menu opens the replay list when it loads after a replay.</summary>
public static class ReplayScreensRequest
{
    static ReplayScreensRequest() => ClientState.RegisterReset(() => OpenListOnMenu = false);

    public static bool OpenListOnMenu { get; set; }
}
