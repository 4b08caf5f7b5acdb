/*
 * Turns "account" and "message" events from the main connection into login state and on-screen
 * notices. Start subscribes the two static handlers and OnDestroy removes them, so the main
 * connection must exist by the time Start runs. OnAccount stores the outcome in the static user
 * and Authorized before it raises an event, so listeners already read the new state. OnMessage
 * picks one text by language and shows it.
 */
using MessageStructures.Account;
using Newtonsoft.Json.Linq;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Reads the account answers and the server's announcements.</summary>
public sealed class AccountManager : Behaviour
{
    private static readonly string Tag = LogManager.Prefix(nameof(AccountManager));

    static AccountManager() => ClientState.RegisterReset(Reset);

    public static User? user { get; private set; }
    public static bool Authorized { get; private set; }
    public static event Action<User>? OnLoginSucced;
    public static event Action? OnLoginFailed;

    /// <summary>
    /// Kept from Start so that OnDestroy unsubscribes from the same connection even if
    /// ConnectionManager.Instance has since changed or become null.
    /// </summary>
    private ConnectionManager? _connection;

    protected override void Start()
    {
        _connection = ConnectionManager.Instance;
        if (_connection == null)
        {
            LogManager.LogError(Tag, "No main connection");
            return;
        }
        _connection.Subscribe("account", OnAccount);
        _connection.Subscribe("message", OnMessage);
    }

    protected override void OnDestroy()
    {
        _connection?.UnSubscribe("account", OnAccount);
        _connection?.UnSubscribe("message", OnMessage);
    }

    /// <summary>
    /// Unwraps the payload in layers: envelope, auth answer, login data. A message of another type,
    /// or an auth answer that cannot be read, changes no state and raises no event.
    /// </summary>
    public static void OnAccount(JToken payload)
    {
        if (!WireRead.TryRead<MessageStructures.MessageBase<MessageStructures.Account.Type>>(payload, out var envelope))
        {
            LogManager.LogWarning(Tag, "Unreadable account message");
            return;
        }
        if (envelope!.type != MessageStructures.Account.Type.auth) return;
        if (!WireRead.TryRead<Authenticate.In>(envelope.data, out var answer)) return;
        if (answer!.issucceed)
        {
            WireRead.TryRead<Authenticate.LoginData>(answer.data, out var login);
            // A success answer that yields no user counts as a failed login: Authorized drops and
            // OnLoginFailed fires, while user keeps its earlier value.
            if (login?.user == null)
            {
                LogManager.LogError(Tag, "Login answer without a user");
                Authorized = false;
                OnLoginFailed?.Invoke();
                return;
            }
            user = new User(login.user, login.coin, login.money);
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
        // The loop does not stop at a match, so a later entry overwrites an earlier one: for
        // language x, the entries english A, x B, x C give C. The comparison is case-sensitive
        // against the lowercased enum name.
        foreach (var m in messages) if (m.language == name) chosen = m;
        chosen ??= messages.FirstOrDefault(m => m.language == "english") ?? messages[0];
        return chosen.message;
    }

    internal static void Reset()
    {
        user = null;
        Authorized = false;
        OnLoginSucced = null;
        OnLoginFailed = null;
    }
}
