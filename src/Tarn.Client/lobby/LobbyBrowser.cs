using System.Globalization;
using System.Text.RegularExpressions;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// The lobby list: search box, rows of the last answer, quick play. Lives on a node that stays active
/// with the menu, so that quick play from the menu's front also sees its answers.
/// </summary>
public sealed class LobbySearchController : Behaviour
{
    public const int QuickPlayLimit = 3;
    public const float QuickPlaySeconds = 40;
    // A typed pattern must not hold the frame on a pathological name.
    private static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(50);

    public static LobbySearchController? Instance { get; private set; }

    static LobbySearchController() => ClientState.RegisterReset(() => Instance = null);

    public InputField? searchBox;
    public Node? listHolder;
    public Template? rowTemplate;
    public MenuScreens? screens;
    public readonly List<LobbyStatShower> rows = new();

    /// <summary>True from a sent search until its answer.</summary>
    public bool Searching { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        LobbyManager.OnLobbyListRecieved += ListLobbys;
        LobbyManager.OnLobbyJoinFailed += OnJoinFailed;
        LobbyManager.OnJoinedToLobby += OnJoined;
        if (screens != null) screens.OnScreenChanged += OnScreenChanged;
    }

    protected override void OnDestroy()
    {
        LobbyManager.OnLobbyListRecieved -= ListLobbys;
        LobbyManager.OnLobbyJoinFailed -= OnJoinFailed;
        LobbyManager.OnJoinedToLobby -= OnJoined;
        if (screens != null) screens.OnScreenChanged -= OnScreenChanged;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // The list is fresh every time the panel opens.
    private void OnScreenChanged(string? name)
    {
        if (name == MenuScreens.Lobbies) SearchLobbys();
    }

    public void SearchLobbys()
    {
        if (Searching || !LobbyManager.SearchLobby(searchBox?.Text ?? "")) return;
        Searching = true;
        Block(LanguageKeys.lobby_searching);
    }

    public void ListLobbys(List<NewGameLobbyMetadata> lobbies)
    {
        Searching = false;
        var shown = Filter(lobbies, searchBox?.Text ?? "");
        Notices.CloseBlocker();
        foreach (var row in rows)
            if (row.IsAlive) row.Node.Destroy();
        rows.Clear();
        if (listHolder == null || rowTemplate == null) return;
        foreach (var lobby in shown)
        {
            var row = rowTemplate.Instantiate<LobbyStatShower>(listHolder);
            row.Init(lobby);
            rows.Add(row);
        }
    }

    /// <summary>
    /// The lobbies to list, in order: named lobbies with a language whose name matches the search
    /// (a case-insensitive pattern; text that is no valid pattern is matched as it is), the global
    /// ones first by descending language, then the others by ascending language.
    /// </summary>
    public static List<NewGameLobbyMetadata> Filter(IEnumerable<NewGameLobbyMetadata> lobbies, string search)
    {
        var sorted = lobbies.Where(l => !string.IsNullOrEmpty(l.language) && !string.IsNullOrEmpty(l.name)).ToList();
        sorted.Sort((a, b) => string.Compare(b.language, a.language, StringComparison.CurrentCulture));
        var pattern = Pattern(search);
        var result = new List<NewGameLobbyMetadata>(sorted.Count);
        for (int i = sorted.Count - 1; i >= 0; i--)
        {
            var lobby = sorted[i];
            if (pattern != null && !Matches(pattern, lobby.name!)) continue;
            if (lobby.global) result.Insert(0, lobby);
            else result.Add(lobby);
        }
        return result;
    }

    private static Regex? Pattern(string search)
    {
        if (string.IsNullOrEmpty(search)) return null;
        const RegexOptions options = RegexOptions.IgnoreCase | RegexOptions.CultureInvariant;
        try { return new Regex(search, options, MatchTimeout); }
        catch (ArgumentException) { return new Regex(Regex.Escape(search), options, MatchTimeout); }
    }

    private static bool Matches(Regex pattern, string name)
    {
        try { return pattern.IsMatch(name); }
        catch (RegexMatchTimeoutException) { return false; }
    }

    /// <summary>Quick play: into an open lobby of the player's language, at most 3 tries in 40 seconds.</summary>
    public void JoinAvailableLobby()
    {
        // Already in a lobby there is nothing to find and no answer would end the wait.
        if (!LobbyManager.Lobby.Leaved)
        {
            screens?.Show(MenuScreens.Room);
            return;
        }
        Block(LanguageKeys.lobby_joining);
        int wait = InputLimiter.LimitInput(LobbyManager.JoinAvailableLobby, QuickPlayLimit, QuickPlaySeconds);
        if (wait == 0) return;
        Notices.CloseBlocker();
        Notices.ShowWarning(string.Format(CultureInfo.InvariantCulture, LobbyManager.tryAgainText, wait), nameof(LanguageKeys.yes));
    }

    private void OnJoinFailed()
    {
        Notices.CloseBlocker();
        Notices.ShowError(nameof(LanguageKeys.lobbyjoinfail));
    }

    private void OnJoined(string lobbyId)
    {
        Notices.CloseBlocker();
        screens?.Hide(MenuScreens.Lobbies);
    }

    internal static void Block(LanguageKeys key) => UIHelper.instance?.screenBlocker?.BlockScreen(key);
}

/// <summary>One row of the lobby list.</summary>
public sealed class LobbyStatShower : Behaviour
{
    public NewGameLobbyMetadata? metadata;
    public Text? idText;
    public Text? nameText;
    public Text? sizeText;
    public Text? timeText;
    public Button? joinButton;
    public SelectableLanguageIcon? languageIcon;
    private float _sinceShown;

    public void Init(NewGameLobbyMetadata data)
    {
        metadata = data;
        joinButton?.Node.SetActive(CanJoin(data, User.current?.member));
        if (idText != null) idText.Value = data.id.ToString(CultureInfo.InvariantCulture);
        if (nameText != null) LocalizationManager.SetTextDirect(nameText, LocalizationManager.selectedLanguage, data.name ?? "");
        if (sizeText != null) sizeText.Value = data.usercount.ToString(CultureInfo.InvariantCulture) + "/" + data.maxusercount.ToString(CultureInfo.InvariantCulture);
        if (languageIcon != null)
        {
            languageIcon.MakeStatic();
            if (data.language != null && !data.global)
                languageIcon.Init(LanguageNames.TryParse(data.language, out var language) && language != LanguageId.Unknown ? language : 0);
        }
        ShowTime();
    }

    /// <summary>A lobby can be joined unless it is closed, private, full or has banned the player.</summary>
    public static bool CanJoin(NewGameLobbyMetadata data, Member? player) =>
        data.joinable != "false"
        && data.@private != "True"
        && !(player != null && data.bannedusers != null && data.bannedusers.Any(m => m == player))
        && data.usercount < data.maxusercount;

    /// <summary>"h:m:s", or "m:s" under an hour, without leading zeros; a start in the future counts as now.</summary>
    public static string RunningTime(TimeSpan elapsed)
    {
        if (elapsed < TimeSpan.Zero) elapsed = TimeSpan.Zero;
        int hours = (int)elapsed.TotalHours;
        return hours != 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", hours, elapsed.Minutes, elapsed.Seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1}", elapsed.Minutes, elapsed.Seconds);
    }

    public static string RunningTime(DateTime start, DateTime utcNow) =>
        RunningTime(utcNow - (start.Kind == DateTimeKind.Local ? start.ToUniversalTime() : start));

    protected override void Update()
    {
        if (metadata?.starttime == null) return;
        _sinceShown += Time.UnscaledDeltaTime;
        if (_sinceShown < 1f) return;
        ShowTime();
    }

    private void ShowTime()
    {
        _sinceShown = 0;
        if (timeText == null) return;
        timeText.Value = metadata?.starttime is { } start ? RunningTime(start, DateTime.UtcNow) : "";
    }

    public void Join()
    {
        if (metadata?.lobbyid == null) return;
        LobbySearchController.Block(LanguageKeys.lobby_joining);
        LobbyManager.JoinLobby(metadata.lobbyid);
    }
}

/// <summary>A language flag that can be selected; the list rows show one that cannot be clicked.</summary>
public sealed class SelectableLanguageIcon : Behaviour
{
    public static event Action<SelectableLanguageIcon>? OnClicked;

    static SelectableLanguageIcon() => ClientState.RegisterReset(ResetStatics);

    public LanguageId language;
    public Image? flag;
    public Node? outline;
    public Button? button;
    /// <summary>Shown instead of a flag for a language that has none.</summary>
    public Text? code;

    public bool IsSelected => outline != null && outline.ActiveSelf;

    /// <summary>Shows the flag of the language when the icon database has one; otherwise the authored image stays.</summary>
    public void Init(LanguageId value)
    {
        language = value;
        var entry = IconData.Instance.GetFlag(value);
        if (entry?.sprite != null && flag != null)
        {
            flag.Sprite = entry.sprite;
            flag.PreserveAspect = true;
            // Flags keep their own colours; the grey is only the flagless placeholder's.
            flag.Color = Color.White;
        }
        if (code != null) code.Value = entry?.sprite != null ? "" : CultureManager.ShortCode(value);
    }

    public void Click() => OnClicked?.Invoke(this);

    public void Select() => outline?.SetActive(true);

    public void DeSelect() => outline?.SetActive(false);

    /// <summary>Not clickable, drawn as when it is.</summary>
    public void MakeStatic()
    {
        if (button == null) return;
        button.Colors = button.Colors with { DisabledColor = Color.White };
        button.Interactable = false;
    }


    internal static void ResetStatics() => OnClicked = null;
}

/// <summary>The lobby creation form: name, privacy, roles shown on death, one language of the available ones.</summary>
public sealed class LobbyCreateController : Behaviour
{
    public const int LobbySize = 13;

    public InputField? nameInput;
    public Toggle? privacySwitch;
    public Toggle? showRolesSwitch;
    public Node? languageHolder;
    public Template? languageIconTemplate;
    public readonly List<SelectableLanguageIcon> languageIcons = new();

    public SelectableLanguageIcon? Selected => languageIcons.FirstOrDefault(i => i.IsSelected);

    protected override void Awake()
    {
        if (languageHolder != null && languageIconTemplate != null)
        {
            foreach (var language in LocalizationManager.AvailableLanguages)
            {
                var icon = languageIconTemplate.Instantiate<SelectableLanguageIcon>(languageHolder);
                icon.Init(language);
                icon.DeSelect();
                languageIcons.Add(icon);
            }
        }
        SelectLanguage(LocalizationManager.selectedLanguage);
        LocalizationManager.OnLanguageChanged += SelectLanguage;
        SelectableLanguageIcon.OnClicked += Select;
    }

    protected override void OnDestroy()
    {
        LocalizationManager.OnLanguageChanged -= SelectLanguage;
        SelectableLanguageIcon.OnClicked -= Select;
    }

    public void SelectLanguage(LanguageId language)
    {
        var icon = languageIcons.FirstOrDefault(i => i.language == language);
        if (icon != null) Select(icon);
    }

    /// <summary>Selects one of the form's icons and deselects the others.</summary>
    public void Select(SelectableLanguageIcon icon)
    {
        if (!languageIcons.Contains(icon)) return;
        foreach (var other in languageIcons)
            if (!ReferenceEquals(other, icon)) other.DeSelect();
        icon.Select();
    }

    /// <summary>The settings the form describes.</summary>
    public Lobby<User>.Settings Settings()
    {
        bool isprivate = privacySwitch?.IsOn ?? false;
        var name = nameInput?.Text ?? "";
        if (name.Length == 0)
            name = LocalizationManager.Format(LocalizationManager.GetLocalizedText(LanguageKeys.lobby_name_default), User.current?.username ?? "");
        return new Lobby<User>.Settings
        {
            language = LanguageNames.Lower(Selected?.language ?? LocalizationManager.selectedLanguage),
            lobbyType = isprivate ? "True" : "False",
            name = name,
            size = LobbySize,
            showrolesondie = showRolesSwitch?.IsOn ?? true,
            isprivate = isprivate,
        };
    }

    public void CreateLobby() => GameLobbyUI.CreateLobby(Settings());
}
