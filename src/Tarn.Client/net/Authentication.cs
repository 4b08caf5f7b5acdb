/*
 * Signs the player in and keeps the result. AuthenticationManager.Initalize must run first to make
 * the authenticator; Authorize then calls its Authenticate, whose callback calls GetAuthToken,
 * whose callback sends the code on "account". DesktopAuthenticator gets that code by posting the
 * player's name and device id to the lobby server from a pool thread, and returns to the main
 * thread through World.Post. The server's reply on "account" reaches AccountManager, which sets
 * user and Authorized and raises the login events. A failure before the code is sent goes through
 * OnAuthFail instead and leaves AccountManager untouched.
 */
using MessageStructures.Account;
using Newtonsoft.Json.Linq;
using Tarn.Engine;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>A platform's sign-in: authenticate the player, then hand out a one-time server code.</summary>
public abstract class AuthenticationBase
{
    public delegate void OnAuthenticated();
    public delegate void OnDataRecieved(string data);
    public delegate void OnAuthFailure();

    /// <summary>Raised when the platform sign-in fails.</summary>
    public OnAuthFailure? OnAuthFail;

    /// <summary>
    /// Calls back only on success; a failure is reported through OnAuthFail instead. GetAuthToken
    /// follows the same contract, and AuthenticationManager calls it only from this callback.
    /// </summary>
    public abstract void Authenticate(OnAuthenticated onAuthenticated);
    public abstract void Initalize();
    public abstract void GetAuthToken(OnDataRecieved onDataRecieved);
    public virtual void CancelAuthentication() { }
}

/// <summary>The sign-in front: runs the platform sign-in and sends its code on "account".</summary>
public static class AuthenticationManager
{
    private const string Tag = "[AuthenticationManager]: ";

    static AuthenticationManager() => ClientState.RegisterReset(Reset);

    public static User.Platform platform { get; private set; }
    public static AuthenticationBase? authenticator { get; private set; }

    /// <summary>Makes the platform's authenticator; the desktop stand-in unless a test installs another.</summary>
    public static Func<AuthenticationBase> CreateAuthenticator { get; set; } = () => new DesktopAuthenticator();

    public static void Initalize()
    {
        LogManager.Log(Tag, "Initalizing...");
        platform = User.Platform.Google;
        authenticator = CreateAuthenticator();
        // Set before Initalize so that a failure reported during initialization already has a
        // receiver. Plain assignment makes this the sole handler, replacing any earlier one.
        authenticator.OnAuthFail = OnAuthFail;
        authenticator.Initalize();
    }

    /// <summary>
    /// Needs Initalize first; without an authenticator it only logs and returns, and OnAuthFail is
    /// not called.
    /// </summary>
    public static void Authorize()
    {
        LogManager.Log(Tag, "Authorizing User...");
        if (authenticator == null)
        {
            LogManager.LogError(Tag, "Not initialized");
            return;
        }
        authenticator.Authenticate(OnAuthenticated);
    }

    /// <summary>
    /// The null check covers a Reset that dropped the authenticator before the callback came.
    /// </summary>
    private static void OnAuthenticated() => authenticator?.GetAuthToken(OnTokenRecieved);

    private static void OnTokenRecieved(string code)
    {
        LogManager.Log(Tag, "Authentication Token Recieved!");
        // The code is wrapped as a Google sign-in whichever authenticator CreateAuthenticator
        // made, in line with the platform set in Initalize.
        var record = new Authenticate.Base(User.Platform.Google, new Authenticate.GoogleAuth(code).wrappedMessage);
        SendData(JsonParser.Parser.ToToken(record));
    }

    public static void SendData(JToken json)
    {
        var main = ConnectionManager.Instance;
        if (main == null)
        {
            LogManager.LogError(Tag, "No main connection");
            return;
        }
        // ConnectionManager sends only while connected; otherwise it logs a warning and the code
        // is dropped, with no call to OnAuthFail.
        main.SendData("account", json);
    }

    public static void OnAuthFail()
    {
        Notices.ShowError(nameof(LanguageKeys.login_fail));
        LogManager.LogError(Tag, "Authentication Failed!");
    }

    public static void OnDisable() => authenticator?.CancelAuthentication();

    internal static void Reset()
    {
        // Cancel comes before the reference is dropped, because afterwards OnDisable could no
        // longer reach the running request. Its late result would otherwise still call back after
        // the reset.
        authenticator?.CancelAuthentication();
        authenticator = null;
        CreateAuthenticator = () => new DesktopAuthenticator();
        DesktopAuthenticator.CommandLineName = null;
    }
}

/// <summary>
/// The desktop's stand-in for the games sign-in: a local profile (name, device id kept in the data
/// folder) exchanged at the lobby server's sign-in service for a one-time code.
/// </summary>
public sealed class DesktopAuthenticator : AuthenticationBase
{
    private static readonly string Tag = LogManager.Prefix(nameof(DesktopAuthenticator));
    /// <summary>
    /// Appended directly to the storage's DataPath, hence the leading slash.
    /// </summary>
    public const string deviceFile = "/device.id";
    /// <summary>
    /// One client shared by all requests. Its ten-second timeout surfaces as an
    /// OperationCanceledException, which GetAuthToken must tell apart from its own cancellation.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>The name given on the command line; wins over the stored one.</summary>
    public static string? CommandLineName { get; set; }

    private CancellationTokenSource? _cancel;

    /// <summary>
    /// Takes the first usable name in order: command line, stored setting, operating system user,
    /// then "Player". A command-line name of only spaces is skipped, so "  " with a stored "Red"
    /// gives "Red".
    /// </summary>
    public string PlayerName =>
        !string.IsNullOrWhiteSpace(CommandLineName) ? CommandLineName!
        : UserData.Get<string?>(UserDataConstants.playerName, null) is { Length: > 0 } stored ? stored
        : Environment.UserName is { Length: > 0 } user ? user : "Player";

    public override void Initalize() { }

    /// <summary>
    /// Does no network work: it only makes sure a device id can be read or written, and runs the
    /// callback before returning. File errors become OnAuthFail; other exceptions reach the caller.
    /// </summary>
    public override void Authenticate(OnAuthenticated onAuthenticated)
    {
        LogManager.Log(Tag, "Authenticating...");
        string device;
        try
        {
            device = DeviceId();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.LogError(Tag, "Authenticating failed", " Status:", e.Message);
            OnAuthFail?.Invoke();
            return;
        }
        _device = device;
        onAuthenticated();
    }

    /// <summary>
    /// Null until Authenticate has succeeded; GetAuthToken fails while it is null, which enforces
    /// the order of the two calls.
    /// </summary>
    private string? _device;

    public override void GetAuthToken(OnDataRecieved onDataRecieved)
    {
        LogManager.Log(Tag, "Retrieving Authentication Token...");
        var main = ConnectionManager.Instance;
        // Captured here so that the background task has a world to post its result to.
        var world = World.Current;
        if (main == null || world == null || _device == null)
        {
            LogManager.LogError(Tag, "Authenticating failed", " Status:", "no connection");
            OnAuthFail?.Invoke();
            return;
        }
        // The sign-in request mirrors the socket's security and uses the same authority: "wss"
        // with host:7000 gives https, host:7000 and the path /signin.
        var scheme = main.transportRule == "wss" ? "https" : "http";
        if (!Uri.TryCreate(scheme + "://" + main.serverAddress + "/signin", UriKind.Absolute, out var url))
        {
            LogManager.LogError(Tag, "Authenticating failed", " Status:", "bad server address");
            OnAuthFail?.Invoke();
            return;
        }
        var body = JsonParser.Parser.Serialize(new JObject { ["name"] = PlayerName, ["device"] = _device });
        // A new request cancels the one before it, so at most the latest can call back. The local
        // variable ties the task to its own source, as the field may be replaced while it runs.
        _cancel?.Cancel();
        var cancel = _cancel = new CancellationTokenSource();
        _ = Task.Run(async () =>
        {
            string? code = null, error = null;
            try
            {
                using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
                using var answer = await Http.PostAsync(url, content, cancel.Token).ConfigureAwait(false);
                var text = await answer.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
                if (!answer.IsSuccessStatusCode) error = "HTTP " + (int)answer.StatusCode;
                else code = JObject.Parse(text)["code"]?.Value<string>();
                // A successful status with a missing or empty code is still an error, so the
                // callback below gets a non-empty code whenever error is null.
                if (error == null && string.IsNullOrEmpty(code)) error = "no code in the answer";
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                // Only this request's own cancellation ends silently, with neither callback run. A
                // timeout fails the filter and falls to the next handler as an error.
                return;
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or Newtonsoft.Json.JsonException or InvalidCastException)
            {
                // Covers network failures, timeouts, a body that is not valid JSON and a "code"
                // that is not a simple value. An exception of another type would end the task
                // without either callback.
                error = e.Message;
            }
            world.Post(() =>
            {
                // Tested again on the main thread, because a cancel may arrive after the result
                // was posted but before it runs.
                if (cancel.IsCancellationRequested) return;
                if (error != null)
                {
                    LogManager.LogError(Tag, "Authenticating failed", " Status:", error);
                    OnAuthFail?.Invoke();
                }
                else onDataRecieved(code!);
            });
        });
    }

    public override void CancelAuthentication() => _cancel?.Cancel();

    /// <summary>The device id of this data folder, made once.</summary>
    public static string DeviceId()
    {
        // A stored id counts when it has 1 to 128 characters after trimming. A file holding only a
        // line break trims to 0, so a new 32-digit id overwrites it. Write errors go up to
        // Authenticate, which reports them.
        var storage = UserData.Storage;
        var path = storage.DataPath + deviceFile;
        if (storage.FileExists(path))
        {
            var stored = storage.ReadAllText(path).Trim();
            if (stored.Length is > 0 and <= 128) return stored;
        }
        var id = Guid.NewGuid().ToString("N");
        storage.WriteAllText(path, id);
        return id;
    }
}

/// <summary>Reads the account answers and the server's announcements.</summary>
public sealed class AccountManager : Behaviour
{
    private static readonly string Tag = LogManager.Prefix(nameof(AccountManager));

    static AccountManager() => ClientState.RegisterReset(Reset);

    public static User? user { get; private set; }
    public static bool Authorized { get; private set; }
    public static event Action<User>? OnLoginSucced;
    public static event Action? OnLoginFailed;

    private ConnectionManager? _connection;

    protected override void Start()
    {
        _connection = ConnectionManager.Instance;
        if (_connection == null)
        {
            LogManager.LogError(Tag, "No main connection");
            return;
        }
        // If the connection is not open yet, both subscriptions wait and take effect when it
        // opens. While one waits, a different handler for the same event name makes Subscribe
        // throw.
        _connection.Subscribe("account", OnAccount);
        _connection.Subscribe("message", OnMessage);
    }

    protected override void OnDestroy()
    {
        _connection?.UnSubscribe("account", OnAccount);
        _connection?.UnSubscribe("message", OnMessage);
    }

    public static void OnAccount(JToken payload)
    {
        if (!WireRead.TryRead<MessageStructures.MessageBase<MessageStructures.Account.Type>>(payload, out var envelope))
        {
            LogManager.LogWarning(Tag, "Unreadable account message");
            return;
        }
        // Other account message types are ignored here without a log entry.
        if (envelope!.type != MessageStructures.Account.Type.auth) return;
        if (!WireRead.TryRead<Authenticate.In>(envelope.data, out var answer)) return;
        if (answer!.issucceed)
        {
            WireRead.TryRead<Authenticate.LoginData>(answer.data, out var login);
            if (login?.user == null)
            {
                LogManager.LogError(Tag, "Login answer without a user");
                Authorized = false;
                OnLoginFailed?.Invoke();
                return;
            }
            user = new User(login.user, login.coin, login.money);
            // Both fields are set before OnLoginSucced runs, so a listener may read them directly.
            Authorized = true;
            LogManager.Log(Tag, "User is authorized Username:", user.username);
            OnLoginSucced?.Invoke(user);
        }
        else
        {
            Authorized = false;
            OnLoginFailed?.Invoke();
        }
    }

    public static void OnMessage(JToken payload)
    {
        // The type is read as an int because it is compared with the numeric
        // Notification.MessageType; other messages are skipped silently.
        if (!WireRead.TryRead<MessageStructures.MessageBase<int>>(payload, out var envelope) || envelope!.type != MessageStructures.Account.Notification.MessageType) return;
        if (!WireRead.TryRead<MessageStructures.Account.Notification>(envelope.data, out var notification)) return;
        var text = ChooseMessage(notification?.messages, LocalizationManager.selectedLanguage);
        if (text != null) Notices.ShowInfo(text, nameof(LanguageKeys.unknown), 0);
    }

    /// <summary>The announcement text for a language: its last entry, else the first English one, else the first.</summary>
    public static string? ChooseMessage(IReadOnlyList<Message>? messages, LanguageId language)
    {
        if (messages == null || messages.Count == 0) return null;
        var name = language.ToString().ToLowerInvariant();
        Message? chosen = null;
        foreach (var m in messages) if (m.language == name) chosen = m;
        // Indexing the first entry cannot fail, since an empty list has returned above. With no
        // entry for the language or for "english", the first text is shown.
        chosen ??= messages.FirstOrDefault(m => m.language == "english") ?? messages[0];
        return chosen.message;
    }

    internal static void Reset()
    {
        user = null;
        Authorized = false;
        // Setting the events to null drops their listeners, so they must subscribe again after a
        // reset.
        OnLoginSucced = null;
        OnLoginFailed = null;
    }
}
