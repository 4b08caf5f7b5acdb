using MessageStructures;
using MessageStructures.Lobby;
using Newtonsoft.Json.Linq;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;
using LobbyType = MessageStructures.Lobby.Type;

namespace Tarn.Client;

/// <summary>
/// The lobby room: members, colours, the role editor, the owner's steppers, the countdowns and the
/// chat; it also runs the client side of starting a match.
/// </summary>
public sealed partial class GameLobbyUI : Behaviour
{
    private static readonly string Tag = LogManager.Prefix(nameof(GameLobbyUI));

    /// <summary>Seconds the quick-play countdown asks for when the owner starts.</summary>
    public const int globalStartCountdown = 5;

    /// <summary>False while a start is pending.</summary>
    public static bool interactable = true;
    /// <summary>Set when the player comes back from a match to the same lobby.</summary>
    public static bool rejoinLobby;

    public static GameLobbyUI? Instance { get; private set; }

    public RoleController? roleController;
    public List<LobbySetting> lobbySettings = new();
    public LobbyCountDownController? countDownController;
    public RoleOrderDisplayer? roleOrderDisplayer;
    public ChatController? chat;
    public LobbyUserController? userController;
    /// <summary>The menu's panel switcher; the room is its <see cref="MenuScreens.Room"/> panel.</summary>
    public MenuScreens? screens;
    public Text? lobbyNameText;
    public Text? lobbyIdText;
    /// <summary>The friends list of the invite panel.</summary>
    public Node? friendsList;

    private ConnectionManager? _main;
    private bool _followingData;
    private bool _orderShown;

    private static Lobby<User> Lobby => LobbyManager.Lobby;

    protected override void Awake()
    {
        Instance = this;
        SettingsManager.SetSleepTimeout(IScreen.SystemSetting);
    }

    protected override void Start()
    {
        LobbyManager.OnJoinedToLobby += Joined;
        Lobby.OnUserLeaved += OnUserLeft;
        LobbyColorShower.OnColorChangeRequested += ChangeSelectedColor;
        if (userController != null) userController.OnAllUsersReady += StartGame;
        LocalizationManager.OnLanguageChanged += OnLanguageChanged;
        GameServerConnection.OnGameStarted += OnGameStarted;
        GameServerConnection.OnJoinRefused += FailJoin;
        _main = ConnectionManager.Instance;
        if (_main != null)
        {
            // Only one subscription per event may wait for the connection; the lobby transport holds it.
            if (_main.IsConnected) _main.Subscribe(VazivLobby.EventName, OnLobbyMessage);
            else _main.OnConnected += SubscribeLobbyEvent;
        }
        if (rejoinLobby) Rejoin();
    }

    protected override void OnDestroy()
    {
        LobbyManager.OnJoinedToLobby -= Joined;
        Lobby.OnUserLeaved -= OnUserLeft;
        Lobby.OnLobbyDataChanged -= RefreshHeader;
        LobbyColorShower.OnColorChangeRequested -= ChangeSelectedColor;
        if (userController != null) userController.OnAllUsersReady -= StartGame;
        LocalizationManager.OnLanguageChanged -= OnLanguageChanged;
        GameServerConnection.OnGameStarted -= OnGameStarted;
        GameServerConnection.OnJoinRefused -= FailJoin;
        if (_main != null)
        {
            _main.OnConnected -= SubscribeLobbyEvent;
            _main.UnSubscribe(VazivLobby.EventName, OnLobbyMessage);
        }
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void SubscribeLobbyEvent()
    {
        if (_main == null) return;
        _main.OnConnected -= SubscribeLobbyEvent;
        _main.Subscribe(VazivLobby.EventName, OnLobbyMessage);
    }

    static GameLobbyUI() => ClientState.RegisterReset(() =>
    {
        interactable = true;
        rejoinLobby = false;
        Instance = null;
    });

    // ---- joining, rejoining, leaving ----
    /// <summary>Opens the room and asks for a new lobby with the form's settings; nothing while a start is pending.</summary>
    public static void CreateLobby(Lobby<User>.Settings settings)
    {
        if (!interactable) return;
        MenuScreens.Instance?.Show(MenuScreens.Room);
        LobbySearchController.Block(LanguageKeys.lobby_creating);
        LobbyManager.CreateLobby(settings);
    }


    private void Rejoin()
    {
        // Cleared either way, so that a later menu load does not report the same failure again.
        rejoinLobby = false;
        if (Lobby.Leaved)
        {
            Notices.ShowError(nameof(LanguageKeys.lobbyjoinfail));
            return;
        }
        SettingsManager.SetSleepTimeout(IScreen.NeverSleep);
        ResetRoom();
        InitRoom(autoRoleCheck: false);
    }

    private void Joined(string lobbyId)
    {
        LogManager.Log(Tag, "joined to lobby");
        CloseBlocker();
        ResetRoom();
        InitRoom(autoRoleCheck: true);
        SettingsManager.SetSleepTimeout(IScreen.NeverSleep);
    }

    private void InitRoom(bool autoRoleCheck)
    {
        // The parts live in the room panel: shown first so that they are awake.
        screens?.Show(MenuScreens.Room);
        countDownController?.Init();
        roleController?.Initalize();
        userController?.Init(autoRoleCheck);
        foreach (var setting in lobbySettings) setting.Init();
        if (!_orderShown && roleOrderDisplayer != null)
        {
            _orderShown = true;
            roleOrderDisplayer.Display();
        }
        if (!_followingData)
        {
            _followingData = true;
            Lobby.OnLobbyDataChanged += RefreshHeader;
        }
        RefreshHeader();
    }

    /// <summary>Empties every part of the room and stops it following the lobby.</summary>
    public void ResetRoom()
    {
        interactable = true;
        chat?.Clear();
        roleController?.ResetController();
        userController?.ResetList();
        foreach (var setting in lobbySettings) setting.UnSubscribe();
        countDownController?.ResetCountDown();
        if (_followingData) Lobby.OnLobbyDataChanged -= RefreshHeader;
        _followingData = false;
        RefreshHeader();
    }

    private void OnUserLeft(Member member)
    {
        if (User.current == null || member != User.current.member) return;
        ResetRoom();
        screens?.Hide(MenuScreens.Room);
    }

    public void LeaveLobby()
    {
        if (!interactable) return;
        SettingsManager.SetSleepTimeout(IScreen.SystemSetting);
        // Stopped while still in the lobby, so that an owner's cancel of the countdown is still sent.
        countDownController?.Stop();
        LobbyManager.LeaveLobby();
    }

    private void OnLanguageChanged(LanguageId language) => RefreshHeader();

    private void RefreshHeader()
    {
        var inLobby = !Lobby.Leaved;
        if (lobbyNameText != null)
        {
            // The public quick-play lobby is named in the player's language, not by the server's name for it.
            if (inLobby && LobbyManager.IsGlobalLobby(Lobby.ID))
                LocalizationManager.SetText(lobbyNameText, LanguageKeys.button_quick_play);
            else
            {
                var name = inLobby ? VazivLobby.GetLobbyData(Lobby.ID, GameLobby.LobbyDataKey.name) : null;
                LocalizationManager.SetTextDirect(lobbyNameText, LocalizationManager.selectedLanguage, lobbyNameText.RichText ? RichText.Literal(name) : name ?? "");
            }
        }
        if (lobbyIdText != null)
        {
            var text = inLobby ? LocalizationManager.GetLocalizedText(LanguageKeys.lobby_id) + ": " + Lobby.ID : "";
            LocalizationManager.SetTextDirect(lobbyIdText, LocalizationManager.selectedLanguage, text);
        }
    }

    // ---- member actions ----

    public void SendReady() => LobbyManager.SendReadyPing();

    public void ChangeSelectedColor(LobbyColor color)
    {
        LogManager.Log(Tag, "change color recived");
        if (LobbyManager.IsColorAvailabe(color)) LobbyManager.SendColorChangeRequest(color);
    }

    /// <summary>Adds a role of type <see cref="RoleType.Random"/> to the class, as the palette would.</summary>
    /// <summary>Adds a random role to a class, as an add request from the palette would.</summary>
    public void AddRandomRole(RoleClass roleClass) => roleController?.OnRoleAddRequest(RoleType.Random, roleClass);

    public void SetRolesAuto() => LobbyManager.AssignAutoRoles();

    public void InvitePlayer()
    {
        if (!interactable || friendsList == null) return;
        foreach (var child in friendsList.Children.ToList()) child.Destroy();
    }

    // ---- starting ----

    public void StartGame()
    {
        if (!interactable || Lobby.Leaved || !LobbyManager.IsOwner) return;
        if (!Lobby.CanStart)
        {
            Warn(StartFailReason.UsersNotReady);
            return;
        }
        LobbyManager.GameStarting();
        interactable = false;
        UIHelper.instance?.screenBlocker?.BlockScreen(LanguageKeys.lobby_starting);
        if (LobbyManager.IsGlobalLobby(Lobby.ID))
            LobbyManager.SaveData(GameLobby.LobbyDataKey.countdown, globalStartCountdown);
        else
            (_main ?? ConnectionManager.Instance)?.SendData(VazivLobby.EventName, new StartGame(Lobby.ID).asJson);
    }

    /// <summary>The warning text of a refused start.</summary>
    public static LanguageKeys StartFailKey(StartFailReason reason) => reason switch
    {
        StartFailReason.OwnerCheck => LanguageKeys.game_start_fail_ownership,
        StartFailReason.Internal => LanguageKeys.game_start_fail_internal,
        StartFailReason.RoleCountMatch => LanguageKeys.game_start_fail_rolecount,
        StartFailReason.RoleRequirmentFail => LanguageKeys.game_start_fail_role_requirment,
        StartFailReason.UsersNotReady => LanguageKeys.game_start_fail_users_not_ready,
        _ => LanguageKeys.error,
    };

    private static void Warn(StartFailReason reason)
    {
        var key = StartFailKey(reason);
        LogManager.LogWarning(Tag, "Start refused: ", key);
        UIHelper.instance?.notificate?.Warning(key, UIHelper.Settings.notificationDuration);
    }

    private static void CloseBlocker() => UIHelper.instance?.screenBlocker?.CloseBlock();

    /// <summary>The start answers on the "lobby" event; other lobby messages are the transport's.</summary>
    internal void OnLobbyMessage(JToken payload)
    {
        if (payload is not JObject obj || obj["events"] == null) return;
        if (!WireRead.TryRead<GameEvent<LobbyType>>(payload, out var batch)) return;
        foreach (var message in batch!.events.Where(s => s != null).SelectMany(s => s.events))
        {
            if (message == null) continue;
            if (message.type == LobbyType.StartResponse && WireRead.TryRead<GameStartResult>(message.data, out var result))
                OnStartResult(result!);
            else if (message.type == LobbyType.StartFail && WireRead.TryRead<StartFailMessage>(message.data, out var fail))
                OnStartFail(fail!);
        }
    }

    private void OnStartResult(GameStartResult result)
    {
        if (result.startResponse == GameStartResponse.OK)
        {
            JoinGameServer(result);
            return;
        }
        if (result.startResponse != GameStartResponse.FAILED) return;
        CloseBlocker();
        Warn(result.reason);
        countDownController?.Stop();
        LobbyManager.SetJoinable(true);
        interactable = true;
    }

    private void OnStartFail(StartFailMessage fail)
    {
        LobbyManager.SetJoinable(true);
        CloseBlocker();
        Warn(fail.reason);
        interactable = true;
    }

    // ---- the game server handshake: run by the connection's owner, answered here ----

    private void JoinGameServer(GameStartResult result)
    {
        if (!GameServerConnection.Join(result, r => !Lobby.Leaved && Lobby.ID == r.lobbyid))
        {
            FailJoin();
            return;
        }
        LobbyManager.GameStarting();
    }

    private void OnGameStarted(StartData start)
    {
        LobbyManager.GameStarted();
        LobbyManager.startData = start;
        SettingsManager.SetSleepTimeout(IScreen.NeverSleep);
        SceneManager.ChangeScene(SceneNames.Game);
        CloseBlocker();
        interactable = true;
    }

    private void FailJoin()
    {
        CloseBlocker();
        if (!RunningMatch.TakeFailure()) Warn(StartFailReason.Internal);
        interactable = true;
    }
}
