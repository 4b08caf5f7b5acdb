using System.Globalization;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// The boot: settings and languages, the best region, the connection, sign-in, then the first
/// scene. What stops the boot (a data folder that cannot be written, a region list that cannot
/// be fetched or read or names no region, a server that cannot be reached, a refused sign-in)
/// is shown on the boot screen in the player's language, with a way to try again and to quit;
/// where trying again can help it happens by itself, each wait longer than the one before.
/// </summary>
public sealed class StartupManager : Behaviour
{
    private static readonly string Tag = LogManager.Prefix(nameof(StartupManager));

    static StartupManager() => ClientState.RegisterReset(ResetCurrent);

    /// <summary>Seconds before the automatic retries: doubling from the first, up to the last.</summary>
    public const float FirstRetryDelay = 2, LongestRetryDelay = 30;

    /// <summary>The text keys of the boot's problems (string keys of the language files).</summary>
    public const string dataFolderKey = "boot_data_folder", dataFolderHintKey = "boot_data_folder_hint",
        regionsUnreachableKey = "boot_regions_unreachable", regionsUnreadableKey = "boot_regions_unreadable",
        regionsEmptyKey = "boot_regions_empty", serverUnreachableKey = "boot_server_unreachable",
        retryingKey = "boot_retrying", retryKey = "boot_retry";

    public Text? statusText;
    /// <summary>The line under the status: what will happen next (the next try), or what to do.</summary>
    public Text? detailText;
    /// <summary>Shown with a problem: its buttons try again now and quit.</summary>
    public Node? problemPanel;
    public Button? retryButton;
    public Button? quitButton;
    public string _globalMasterAddress = "";
    public RegionController _regionController = new();
    /// <summary>A language the start asked for (a command-line choice); it wins over the stored one for this run.</summary>
    public LanguageId? languageOverride;

    /// <summary>The status line's current localization key.</summary>
    public string? StatusKey { get; private set; }

    /// <summary>What stops the boot now, if anything.</summary>
    public BootProblem Problem { get; private set; }

    /// <summary>Seconds until the next automatic try, or none.</summary>
    public float? RetryIn => _retryAt is { } at ? Math.Max(0, (float)(at - World.Time.UnscaledTime)) : null;

    /// <summary>Automatic tries since the boot last got further.</summary>
    public int Retries { get; private set; }

    /// <summary>The boot object of the loaded first scene, if any.</summary>
    public static StartupManager? Current { get; private set; }

    private ConnectionManager? _main;
    private int _search;
    private double? _retryAt;
    private int _shownSeconds = -1;
    private bool _signedIn;

    /// <summary>The region-list address the last boot used; the region screen lists from it.</summary>
    public static string masterAddress { get; internal set; } = "";

    internal static void ResetCurrent()
    {
        Current = null;
        masterAddress = "";
    }

    /// <summary>
    /// Boots again from the boot screen (the way on after a lost connection): the lobby the player
    /// was in and the match server are left, then the region list, the connection and sign-in run anew.
    /// </summary>
    public static void BootAgain()
    {
        LogManager.Log(Tag, "Booting again");
        if (!LobbyManager.Lobby.Leaved && !string.IsNullOrEmpty(LobbyManager.Lobby.ID)) LobbyManager.LeaveLobby();
        GameServerConnection.Disconnect();
        try
        {
            SceneManager.ChangeScene(SceneNames.Boot);
        }
        catch (InvalidOperationException e)
        {
            LogManager.LogError(Tag, "Cannot boot again: ", e.Message);
        }
    }

    protected override void Awake()
    {
        Current = this;
        masterAddress = _globalMasterAddress;
        LogManager.Log(Tag, "Starting Initialization");
        AuthenticationManager.Initalize();
        SettingsManager.SetSleepTimeout(IScreen.NeverSleep);
        World.Http.Expect100Continue = true;
        SettingsManager.Init();
        LocalizationManager.Init(World.Storage.DataPath + LocalizationManager.gameDataFolder);
        LocalizationManager.ChangeLanguage(languageOverride ?? SettingsManager.preferedLang);
        retryButton?.OnClick.AddListener(Retry);
        quitButton?.OnClick.AddListener(Quit);
        if (retryButton?.Node.Find("Label")?.GetComponent<Text>() is { } retryLabel) SetText(retryLabel, retryKey);
        ShowProblemPanel(false);
        _main = ConnectionManager.Instance;
        if (_main == null) LogManager.LogError(Tag, "No main connection");
        else
        {
            // The boot screen tells of a connection that fails while it is up.
            _main.notifyOnRemoteClose = false;
            _main.OnConnectionClosed += OnConnectionLost;
        }
        SetStatus(nameof(LanguageKeys.loading));
        if (!DataFolderWritable()) Fail(BootProblem.DataFolder);
    }

    protected override void Start()
    {
        if (Problem == BootProblem.None) FindRegion();
    }

    protected override void Update()
    {
        if (_retryAt is not { } at) return;
        double left = at - World.Time.UnscaledTime;
        if (left <= 0)
        {
            _retryAt = null;
            Retries++;
            Retry();
            return;
        }
        int seconds = (int)Math.Ceiling(left);
        if (seconds != _shownSeconds && detailText != null)
        {
            _shownSeconds = seconds;
            SetText(detailText, retryingKey, seconds.ToString(CultureInfo.CurrentCulture));
        }
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
        Unsubscribe();
    }

    private void Unsubscribe()
    {
        if (_main != null)
        {
            _main.OnConnected -= OnConnectionEstablished;
            _main.OnConnectionClosed -= OnConnectionLost;
            _main.notifyOnRemoteClose = true;
        }
        AccountManager.OnLoginSucced -= OnUserLoggedIn;
        AccountManager.OnLoginFailed -= OnUserLoginFailed;
        AuthenticationManager.OnAuthenticationFailed -= OnUserLoginFailed;
    }

    // The region list, then the connection to the fastest region; a newer search silences an older one.
    private void FindRegion()
    {
        if (_main == null) return;
        int search = ++_search;
        SetStatus(nameof(LanguageKeys.loading));
        _main.OnConnected -= OnConnectionEstablished;
        _main.OnConnected += OnConnectionEstablished;
        LogManager.Log(Tag, "Finding Best Region");
        try
        {
            _regionController.GetBestRegion(_globalMasterAddress, (region, isError) =>
            {
                if (search != _search || !IsAlive || _main == null) return;
                if (isError)
                {
                    Fail(BootProblem.RegionsUnreachable);
                    return;
                }
                _main.Connect(region);
            }, failure =>
            {
                if (search != _search || !IsAlive) return;
                Fail(failure switch
                {
                    RegionSearchFailure.Unreadable => BootProblem.RegionsUnreadable,
                    RegionSearchFailure.Empty => BootProblem.RegionsEmpty,
                    _ => BootProblem.RegionsUnreachable,
                });
            });
        }
        catch (InvalidOperationException e)
        {
            LogManager.LogError(Tag, e.Message);
            Fail(BootProblem.RegionsUnreachable);
        }
    }

    private void OnConnectionEstablished()
    {
        if (_main != null) _main.OnConnected -= OnConnectionEstablished;
        SetStatus(nameof(LanguageKeys.loggingin));
        AccountManager.OnLoginSucced -= OnUserLoggedIn;
        AccountManager.OnLoginFailed -= OnUserLoginFailed;
        AuthenticationManager.OnAuthenticationFailed -= OnUserLoginFailed;
        AccountManager.OnLoginSucced += OnUserLoggedIn;
        AccountManager.OnLoginFailed += OnUserLoginFailed;
        AuthenticationManager.OnAuthenticationFailed += OnUserLoginFailed;
        AuthenticationManager.Authorize();
    }

    // The connection failed to open, or closed before sign-in ended.
    private void OnConnectionLost()
    {
        if (_signedIn || !IsAlive || Problem != BootProblem.None) return;
        Fail(BootProblem.ServerUnreachable);
    }

    private void OnUserLoginFailed()
    {
        AccountManager.OnLoginSucced -= OnUserLoggedIn;
        AccountManager.OnLoginFailed -= OnUserLoginFailed;
        AuthenticationManager.OnAuthenticationFailed -= OnUserLoginFailed;
        Fail(BootProblem.LoginFailed);
    }

    private void OnUserLoggedIn(User user)
    {
        _signedIn = true;
        Unsubscribe();
        User.current = user;
        bool shown = UserData.Get(UserDataConstants.howtoplayshowed, false);
        SceneManager.ChangeScene(shown ? SceneNames.Menu : SceneNames.HowToPlay);
    }

    /// <summary>Shows a problem; the ones that trying again can mend are tried again by themselves.</summary>
    private void Fail(BootProblem problem)
    {
        Problem = problem;
        _search++;
        LogManager.LogWarning(Tag, "The boot stopped: ", problem);
        switch (problem)
        {
            case BootProblem.DataFolder: SetStatus(dataFolderKey, World.Storage.DataPath); break;
            case BootProblem.RegionsUnreachable: SetStatus(regionsUnreachableKey, _globalMasterAddress); break;
            case BootProblem.RegionsUnreadable: SetStatus(regionsUnreadableKey, _globalMasterAddress); break;
            case BootProblem.RegionsEmpty: SetStatus(regionsEmptyKey, _globalMasterAddress); break;
            case BootProblem.ServerUnreachable: SetStatus(serverUnreachableKey, _main?.serverAddress ?? ""); break;
            default: SetStatus(nameof(LanguageKeys.login_fail)); break;
        }
        ShowProblemPanel(true);
        _shownSeconds = -1;
        if (problem == BootProblem.DataFolder)
        {
            _retryAt = null;
            if (detailText != null) SetText(detailText, dataFolderHintKey);
            return;
        }
        float delay = Math.Min(LongestRetryDelay, FirstRetryDelay * MathF.Pow(2, Math.Min(Retries, 10)));
        _retryAt = World.Time.UnscaledTime + delay;
        if (detailText != null) SetText(detailText, retryingKey, ((int)Math.Ceiling(delay)).ToString(CultureInfo.CurrentCulture));
    }

    /// <summary>Tries again at once: the data folder, or the region list, the connection and sign-in.</summary>
    public void Retry()
    {
        _retryAt = null;
        var was = Problem;
        Problem = BootProblem.None;
        ShowProblemPanel(false);
        if (was == BootProblem.DataFolder && !DataFolderWritable())
        {
            Fail(BootProblem.DataFolder);
            return;
        }
        FindRegion();
    }

    public void Quit() => World.Quit();

    private void ShowProblemPanel(bool shown)
    {
        problemPanel?.SetActive(shown);
        if (!shown && detailText != null) detailText.Value = "";
    }

    private bool DataFolderWritable()
    {
        if (World.Storage.CanWrite(out var problem)) return true;
        LogManager.LogError(Tag, "The data folder ", World.Storage.DataPath, " cannot be written: ", problem);
        return false;
    }

    // Addresses and paths are set apart as isolates: in a right-to-left sentence they keep their own order.
    private void SetStatus(string key, params string[] args)
    {
        StatusKey = key;
        if (statusText != null) SetText(statusText, key, args.Select(a => (object?)(Bidi.FirstStrongIsolate + a + Bidi.PopDirectionalIsolate)).ToArray());
    }

    private static void SetText(Text text, string key, params object?[] args)
    {
        try
        {
            LocalizationManager.SetText(text, key, args);
        }
        catch (FormatException)
        {
            LocalizationManager.SetTextDirect(text, LocalizationManager.selectedLanguage, LocalizationManager.GetLocalizedText(key));
        }
    }
}
