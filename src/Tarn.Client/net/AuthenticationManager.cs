/*
 * Drives the sign-in from start to the sent code, and decides who hears of a failure. Initalize
 * creates the authenticator and must come before Authorize; from there the callbacks lead through
 * OnAuthenticated and OnTokenRecieved to SendData. Reset cancels a running request and clears the
 * static state, including the failure listeners.
 */
using MessageStructures.Account;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;

namespace Tarn.Client;

/// <summary>The sign-in front: runs the platform sign-in and sends its code on "account".</summary>
public static class AuthenticationManager
{
    private const string Tag = "[AuthenticationManager]: ";

    static AuthenticationManager() => ClientState.RegisterReset(Reset);

    public static User.Platform platform { get; private set; }

    /// <summary>Raised when the platform sign-in fails; with a listener (the boot screen) no notification is shown.</summary>
    public static event Action? OnAuthenticationFailed;
    public static AuthenticationBase? authenticator { get; private set; }

    /// <summary>Makes the platform's authenticator; the desktop stand-in unless a test installs another.</summary>
    public static Func<AuthenticationBase> CreateAuthenticator { get; set; } = () => new DesktopAuthenticator();

    public static void Initalize()
    {
        LogManager.Log(Tag, "Initalizing...");
        platform = User.Platform.Google;
        authenticator = CreateAuthenticator();
        // Hooked up before Initalize, so a failure raised while initializing is not lost.
        authenticator.OnAuthFail = OnAuthFail;
        authenticator.Initalize();
    }

    public static void Authorize()
    {
        LogManager.Log(Tag, "Authorizing User...");
        if (authenticator == null)
        {
            LogManager.LogError(Tag, "Not initialized");
            // Returns without raising OnAuthenticationFailed, so a waiting listener hears nothing
            // in this case.
            return;
        }
        authenticator.Authenticate(OnAuthenticated);
    }

    private static void OnAuthenticated() => authenticator?.GetAuthToken(OnTokenRecieved);

    private static void OnTokenRecieved(string code)
    {
        LogManager.Log(Tag, "Authentication Token Recieved!");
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
        // Dropped with a warning by ConnectionManager if the socket is not open at this moment;
        // nothing is queued for later.
        main.SendData("account", json);
    }

    public static void OnAuthFail()
    {
        LogManager.LogError(Tag, "Authentication Failed!");
        // Either the listeners or the notice, not both: one subscribed listener is enough to
        // suppress login_fail, so that listener has to tell the player itself.
        if (OnAuthenticationFailed != null) OnAuthenticationFailed();
        else Notices.ShowError(nameof(LanguageKeys.login_fail));
    }

    public static void OnDisable() => authenticator?.CancelAuthentication();

    internal static void Reset()
    {
        authenticator?.CancelAuthentication();
        authenticator = null;
        // With the listeners gone, later failures show the login_fail notice again until someone
        // subscribes.
        OnAuthenticationFailed = null;
        CreateAuthenticator = () => new DesktopAuthenticator();
        DesktopAuthenticator.CommandLineName = null;
    }
}
