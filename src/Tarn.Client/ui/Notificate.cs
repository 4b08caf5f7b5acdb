using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// Shows the error, warning and information message boxes. One asked for while a covered scene
/// change runs is shown once the new scene is uncovered (null is returned meanwhile).
/// </summary>
public sealed class Notificate : Behaviour
{
    private static readonly string Tag = LogManager.Prefix(nameof(Notificate));

    static Notificate() => ClientState.RegisterReset(() => bootLanguage = () => LocalizationManager.selectedLanguage);

    public Template? errorNotification;
    public Template? warningNotification;
    public Template? infoNotification;

    /// <summary>
    /// The language whose font shows literal texts: the language read at boot. The settings
    /// service points this at its stored preference; until then it is the selected language.
    /// </summary>
    public static Func<LanguageId> bootLanguage = () => LocalizationManager.selectedLanguage;

    public Notification? Error(LanguageKeys key, float? duration = null, INotificationButton? accept = null, INotificationButton? decline = null, params object?[] args) =>
        Show(errorNotification, key, duration, accept, decline, args);

    public Notification? Warning(LanguageKeys key, float? duration = null, INotificationButton? accept = null, INotificationButton? decline = null, params object?[] args) =>
        Show(warningNotification, key, duration, accept, decline, args);

    public Notification? Info(LanguageKeys key, float? duration = null, INotificationButton? accept = null, INotificationButton? decline = null, params object?[] args) =>
        Show(infoNotification, key, duration, accept, decline, args);

    // A notice asked for during a covered scene change would land on the scene being replaced (and
    // go with it): it waits until the new scene is uncovered and is then shown for its full time.
    private readonly List<Action> _afterSceneChange = new();

    /// <summary>Notices waiting for the scene change under way to end.</summary>
    public int Waiting => _afterSceneChange.Count;

    private bool WaitForSceneChange(Action show)
    {
        if (SceneManager.State == SceneChangeState.Idle) return false;
        _afterSceneChange.Add(show);
        return true;
    }

    /// <summary>
    /// While this answers true, the server's texts (announcements, warnings) wait and are shown
    /// once it no longer does: a screen that must stay clear (the tutorial) holds them.
    /// </summary>
    public Func<bool>? holdServerTexts;

    private readonly List<Action> _held = new();

    private bool Holding => holdServerTexts?.Invoke() == true;

    protected override void Update()
    {
        if (SceneManager.State != SceneChangeState.Idle) return;
        if (_afterSceneChange.Count > 0)
        {
            var waiting = _afterSceneChange.ToArray();
            _afterSceneChange.Clear();
            foreach (var show in waiting) show();
        }
        if (_held.Count > 0 && !Holding)
        {
            var held = _held.ToArray();
            _held.Clear();
            foreach (var show in held) show();
        }
    }

    private Notification? Show(Template? template, LanguageKeys key, float? duration, INotificationButton? accept, INotificationButton? decline, object?[] args)
    {
        if (WaitForSceneChange(() => Show(template, key, duration, accept, decline, args))) return null;
        var notification = Spawn(template);
        if (notification == null) return null;
        if (notification.mainMessage != null)
        {
            try { LocalizationManager.SetText(notification.mainMessage, key, args); }
            catch (FormatException e)
            {
                // A language file with broken placeholders still shows its text.
                LogManager.LogError(Tag, "Text of ", LocalizationManager.KeyName(key), " cannot be formatted: ", e.Message);
                LocalizationManager.SetTextDirect(notification.mainMessage, LocalizationManager.selectedLanguage, LocalizationManager.GetLocalizedText(key));
            }
        }
        Finish(notification, duration, accept, decline);
        return notification;
    }

    /// <summary>Shows a template with a text as it is (no lookup, no formatting) in the font of the language read at boot.</summary>
    public Notification? InstantiateNotificationWithText(Template? template, string text, float? duration = null, INotificationButton? accept = null, INotificationButton? decline = null)
    {
        if (Holding)
        {
            _held.Add(() => InstantiateNotificationWithText(template, text, duration, accept, decline));
            return null;
        }
        if (WaitForSceneChange(() => InstantiateNotificationWithText(template, text, duration, accept, decline))) return null;
        var notification = Spawn(template);
        if (notification == null) return null;
        if (notification.mainMessage != null) LocalizationManager.SetTextDirect(notification.mainMessage, bootLanguage(), text ?? "");
        Finish(notification, duration, accept, decline);
        return notification;
    }

    /// <summary>The lost-connection notice: an error that offers to restart the game (boot again) or to quit.</summary>
    public Notification? ShowConnectionLost() =>
        ShowConnectionLost(ConnectionManager.disconnectedKey, ConnectionManager.restartKey, StartupManager.BootAgain);

    /// <summary>
    /// An error with the message key, a button with the button key that runs <paramref name="press"/>
    /// and a button that quits the program; unknown key names show as unknown.
    /// </summary>
    public Notification? ShowConnectionLost(string messageKey, string buttonKey, Action press)
    {
        var message = Enum.TryParse<LanguageKeys>(messageKey, out var m) ? m : LanguageKeys.unknown;
        var button = Enum.TryParse<LanguageKeys>(buttonKey, out var b) ? b : LanguageKeys.unknown;
        if (message == LanguageKeys.unknown) LogManager.LogWarning(Tag, "No localization key ", messageKey);
        var world = Node.World;
        return Error(message, null, new NotificationButtonData(press, button),
            new NotificationButtonData(() => (world ?? World.Current)?.Quit(), LanguageKeys.game_quit));
    }

    private static Notification? Spawn(Template? template)
    {
        if (template == null)
        {
            LogManager.LogWarning(Tag, "No notification template");
            return null;
        }
        var root = UIHelper.SpawnOnMainCanvas(template);
        if (root == null) return null;
        var notification = root.GetComponentInChildren<Notification>(includeInactive: true);
        if (notification == null)
        {
            LogManager.LogError(Tag, "Template ", template.Name, " has no Notification");
            root.Destroy();
            return null;
        }
        // The whole created template goes when the notification is acknowledged.
        notification.OnAcked += () => { if (root.IsAlive) root.Destroy(); };
        return notification;
    }

    private static void Finish(Notification notification, float? duration, INotificationButton? accept, INotificationButton? decline)
    {
        notification.SetupButton(notification.acceptButton, accept, notification.Accept);
        notification.SetupButton(notification.declineButton, decline, notification.Decline);
        if (duration is { } seconds) notification.CloseAfter(seconds);
    }
}
