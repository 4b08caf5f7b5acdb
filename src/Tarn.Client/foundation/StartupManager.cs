using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>The boot: settings and languages, the best region, the connection, sign-in, then the first scene.</summary>
public sealed class StartupManager : Behaviour
{
    private static readonly string Tag = LogManager.Prefix(nameof(StartupManager));

    static StartupManager() => ClientState.RegisterReset(ResetCurrent);

    public Text? statusText;
    public string _globalMasterAddress = "";
    public RegionController _regionController = new();
    /// <summary>A language the start asked for (a command-line choice); it wins over the stored one for this run.</summary>
    public LanguageId? languageOverride;

    /// <summary>The status line's current localization key.</summary>
    public string? StatusKey { get; private set; }

    /// <summary>The boot object of the loaded first scene, if any.</summary>
    public static StartupManager? Current { get; private set; }

    private ConnectionManager? _main;

    /// <summary>The region-list address the last boot used; the region screen lists from it.</summary>
    public static string masterAddress { get; internal set; } = "";

    internal static void ResetCurrent()
    {
        Current = null;
        masterAddress = "";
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
        _main = ConnectionManager.Instance;
        if (_main == null) LogManager.LogError(Tag, "No main connection");
        else _main.OnConnected += OnConnectionEstablished;
        SetStatus(nameof(LanguageKeys.loading));
    }

    protected override void Start()
    {
        if (_main == null) return;
        try
        {
            _regionController.ConnectBestRegion(_globalMasterAddress, _main);
        }
        catch (InvalidOperationException e)
        {
            LogManager.LogError(Tag, e.Message);
        }
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
        if (_main != null) _main.OnConnected -= OnConnectionEstablished;
        AccountManager.OnLoginSucced -= OnUserLoggedIn;
        AccountManager.OnLoginFailed -= OnUserLoginFailed;
    }

    private void OnConnectionEstablished()
    {
        if (_main != null) _main.OnConnected -= OnConnectionEstablished;
        SetStatus(nameof(LanguageKeys.loggingin));
        AccountManager.OnLoginSucced += OnUserLoggedIn;
        AccountManager.OnLoginFailed += OnUserLoginFailed;
        AuthenticationManager.Authorize();
    }

    private void OnUserLoginFailed()
    {
        AccountManager.OnLoginSucced -= OnUserLoggedIn;
        AccountManager.OnLoginFailed -= OnUserLoginFailed;
        SetStatus(nameof(LanguageKeys.login_fail));
    }

    private void OnUserLoggedIn(User user)
    {
        AccountManager.OnLoginSucced -= OnUserLoggedIn;
        AccountManager.OnLoginFailed -= OnUserLoginFailed;
        User.current = user;
        bool shown = UserData.Get(UserDataConstants.howtoplayshowed, false);
        SceneManager.ChangeScene(shown ? SceneNames.Menu : SceneNames.HowToPlay);
    }

    private void SetStatus(string key)
    {
        StatusKey = key;
        if (statusText != null) LocalizationManager.SetText(statusText, key);
    }
}
