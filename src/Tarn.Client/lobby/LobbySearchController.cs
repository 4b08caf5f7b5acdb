using System.Globalization;
using System.Text.RegularExpressions;
using Tarn.Engine;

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
        // The way back into a running match tells its own failure.
        if (RunningMatch.TakeFailure()) return;
        Notices.ShowError(nameof(LanguageKeys.lobbyjoinfail));
    }

    private void OnJoined(string lobbyId)
    {
        Notices.CloseBlocker();
        screens?.Hide(MenuScreens.Lobbies);
    }

    internal static void Block(LanguageKeys key) => UIHelper.instance?.screenBlocker?.BlockScreen(key);
}
