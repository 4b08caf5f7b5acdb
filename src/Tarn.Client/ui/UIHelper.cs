using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// The overlay services every screen may use: notifications, the screen blocker and the tip
/// bubble. The first one created is the instance and survives scene loads; later ones remove
/// themselves. All overlays are drawn on the main canvas of the current scene.
/// </summary>
public sealed class UIHelper : SingletonComponent<UIHelper>
{
    public static class Settings
    {
        /// <summary>Seconds that callers pass for ordinary notifications.</summary>
        public static float notificationDuration = 2f;
    }

    public static UIHelper? instance => Instance;

    public ScreenBlocker? screenBlocker;
    public Notificate? notificate;
    public ScreenFocuser? screenTip;

    protected override bool SurvivesSceneLoads => true;

    private static readonly string Tag = LogManager.Prefix(nameof(UIHelper));
    private Action<string, string, Action>? _previousRemoteClose;

    protected override void OnSingletonAwake()
    {
        screenBlocker ??= GetComponent<ScreenBlocker>();
        notificate ??= GetComponent<Notificate>();
        screenTip ??= GetComponent<ScreenFocuser>();
        // A lost connection shows its notification through this helper while it lives.
        _previousRemoteClose = ConnectionManager.OnRemoteCloseNotify;
        ConnectionManager.OnRemoteCloseNotify = ShowRemoteClose;
        // The online logic's requests for boxes are shown by this helper while it lives.
        Notices.ShowError = key =>
        {
            if (notificate == null) return;
            var k = Enum.TryParse<LanguageKeys>(key, out var parsed) ? parsed : LanguageKeys.unknown;
            if (k == LanguageKeys.unknown) LogManager.LogWarning(Tag, "No localization key ", key);
            notificate.Error(k);
        };
        Notices.ShowWarning = (text, button) =>
            notificate?.InstantiateNotificationWithText(notificate.warningNotification, text, null, new NotificationButtonData(null, ButtonKey(button)));
        Notices.ShowInfo = (text, button, seconds) =>
            notificate?.InstantiateNotificationWithText(notificate.infoNotification, text, seconds > 0 ? seconds : null, seconds > 0 ? null : new NotificationButtonData(null, ButtonKey(button)));
        Notices.CloseBlocker = () => screenBlocker?.CloseBlock();
    }

    private static LanguageKeys ButtonKey(string name) => Enum.TryParse<LanguageKeys>(name, out var k) ? k : LanguageKeys.unknown;

    private void ShowRemoteClose(string messageKey, string buttonKey, Action quit)
    {
        if (notificate == null || !IsAlive) { _previousRemoteClose?.Invoke(messageKey, buttonKey, quit); return; }
        notificate.ShowConnectionLost(messageKey, buttonKey, quit);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this) && ConnectionManager.OnRemoteCloseNotify == ShowRemoteClose && _previousRemoteClose != null)
            ConnectionManager.OnRemoteCloseNotify = _previousRemoteClose;
        if (ReferenceEquals(Instance, this)) Notices.Reset();
        base.OnDestroy();
    }

    /// <summary>
    /// The main canvas of the scene: among all active canvases in tree order (the scene, then
    /// what survives scene loads), the first one, replaced by any later one tagged "Canvas".
    /// </summary>
    public static Canvas? GetMainCanvas()
    {
        var world = Instance?.Node.World ?? World.Current;
        if (world == null) return null;
        Canvas? main = null;
        world.VisitNodes(n =>
        {
            if (!n.ActiveInHierarchy) return;
            var c = n.GetComponent<Canvas>();
            if (c == null || !c.IsActiveAndEnabled) return;
            if (main == null || n.Tag == "Canvas") main = c;
        });
        return main;
    }

    /// <summary>Creates a template on the main canvas in front of everything else on it; none when there is no canvas.</summary>
    internal static Node? SpawnOnMainCanvas(Template template)
    {
        var canvas = GetMainCanvas();
        if (canvas == null)
        {
            LogManager.LogWarning(LogManager.Prefix(nameof(UIHelper)), "No canvas to show ", template.Name, " on");
            return null;
        }
        var node = template.Instantiate(canvas.Node);
        node.SetAsLastSibling();
        return node;
    }
}

/// <summary>What a caller supplies for one notification button.</summary>
public interface INotificationButton
{
    Action? PressAction { get; }
    LanguageKeys buttonNameKey { get; }
}

public sealed class NotificationButtonData : INotificationButton
{
    public NotificationButtonData() { }

    public NotificationButtonData(Action? pressAction, LanguageKeys buttonNameKey = LanguageKeys.unknown)
    {
        PressAction = pressAction;
        this.buttonNameKey = buttonNameKey;
    }

    public Action? PressAction { get; set; }
    public LanguageKeys buttonNameKey { get; set; } = LanguageKeys.unknown;
}

/// <summary>Shows the error, warning and information message boxes.</summary>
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

    private Notification? Show(Template? template, LanguageKeys key, float? duration, INotificationButton? accept, INotificationButton? decline, object?[] args)
    {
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
        var notification = Spawn(template);
        if (notification == null) return null;
        if (notification.mainMessage != null) LocalizationManager.SetTextDirect(notification.mainMessage, bootLanguage(), text ?? "");
        Finish(notification, duration, accept, decline);
        return notification;
    }

    /// <summary>The lost-connection notice: an error with one button that quits the program.</summary>
    public Notification? ShowConnectionLost() =>
        ShowConnectionLost(ConnectionManager.disconnectedKey, ConnectionManager.restartKey, () => (Node.World ?? World.Current)?.Quit());

    /// <summary>An error with the message key and one button with the button key that runs <paramref name="press"/>; unknown key names show as unknown.</summary>
    public Notification? ShowConnectionLost(string messageKey, string buttonKey, Action press)
    {
        var message = Enum.TryParse<LanguageKeys>(messageKey, out var m) ? m : LanguageKeys.unknown;
        var button = Enum.TryParse<LanguageKeys>(buttonKey, out var b) ? b : LanguageKeys.unknown;
        if (message == LanguageKeys.unknown) LogManager.LogWarning(Tag, "No localization key ", messageKey);
        return Error(message, null, new NotificationButtonData(press, button));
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

/// <summary>
/// One shown message box: the text, two buttons and an animator whose "closing" flag plays
/// the closing animation; the end of that animation acknowledges the notification.
/// </summary>
public sealed class Notification : Behaviour
{
    public const string ClosingParameter = "closing";

    public Text? mainMessage;
    public Button? acceptButton;
    public Button? declineButton;
    public Animator? animator;

    private Routine? _timedClose;
    private bool _acked;

    public event Action? OnAcceptButtonPressed;
    public event Action? OnDeclineButtonPressed;
    public event Action? OnAcked;

    public bool IsClosing { get; private set; }

    protected override void Awake() => animator ??= GetComponent<Animator>();

    internal void SetupButton(Button? button, INotificationButton? data, Action handler)
    {
        if (button == null) return;
        button.OnClick.AddListener(handler);
        if (data == null)
        {
            button.Node.SetActive(false);
            return;
        }
        if (data.PressAction != null) button.OnClick.AddListener(data.PressAction);
        if (data.buttonNameKey != LanguageKeys.unknown)
        {
            var label = button.Node.GetComponentInChildren<Text>(includeInactive: true);
            if (label != null) LocalizationManager.SetText(label, data.buttonNameKey);
        }
    }

    /// <summary>Starts the closing animation after <paramref name="seconds"/>; destroying the notification cancels it.</summary>
    internal void CloseAfter(float seconds)
    {
        _timedClose?.Stop();
        _timedClose = CallDelayed(StartClosing, Math.Max(0, seconds));
    }

    public void StartClosing()
    {
        if (_acked) return;
        IsClosing = true;
        if (animator != null && animator.HasParameter(ClosingParameter)) animator.SetBool(ClosingParameter, true);
        else Ack();
    }

    /// <summary>Called by the closing animation at its end.</summary>
    public void ClosingAnimationEnded() => Ack();

    public void Accept()
    {
        if (_acked) return;
        OnAcceptButtonPressed?.Invoke();
        Ack();
    }

    public void Decline()
    {
        if (_acked) return;
        OnDeclineButtonPressed?.Invoke();
        Ack();
    }

    private void Ack()
    {
        // Once: a button pressed during the closing animation does not remove it twice.
        if (_acked) return;
        _acked = true;
        _timedClose?.Stop();
        OnAcked?.Invoke();
    }
}

/// <summary>
/// Covers the screen with a waiting text while a request is under way, and plays the scene
/// change panel.
/// </summary>
public sealed class ScreenBlocker : Behaviour
{
    public Template? screenBlockTemplate;
    public Template? sceneChangePanelTemplate;
    public ScreenBlock? currentBlock;
    public SceneChangeController? currentScenePanel;
    public bool blocking;

    /// <summary>Shows the block with the key's text, unless one is already shown.</summary>
    public void BlockScreen(LanguageKeys key)
    {
        if (blocking && currentBlock != null && currentBlock.IsAlive) return;
        if (screenBlockTemplate == null) { LogManager.LogWarning(LogManager.Prefix(nameof(ScreenBlocker)), "No block template"); return; }
        var node = UIHelper.SpawnOnMainCanvas(screenBlockTemplate);
        if (node == null) return;
        currentBlock = node.GetComponentInChildren<ScreenBlock>(includeInactive: true);
        blocking = true;
        if (currentBlock?.text != null) LocalizationManager.SetText(currentBlock.text, key);
    }

    /// <summary>Removes the block if any.</summary>
    public void CloseBlock()
    {
        if (currentBlock != null && currentBlock.IsAlive) RootOf(currentBlock.Node).Destroy();
        currentBlock = null;
        blocking = false;
    }

    public void ScenePanelClose() => ReplaceScenePanel(opening: false);

    public void ScenePanelOpen() => ReplaceScenePanel(opening: true);

    private void ReplaceScenePanel(bool opening)
    {
        RemoveScenePanel();
        if (sceneChangePanelTemplate == null) return;
        var node = UIHelper.SpawnOnMainCanvas(sceneChangePanelTemplate);
        if (node == null) return;
        var panel = currentScenePanel = node.GetComponentInChildren<SceneChangeController>(includeInactive: true);
        if (panel == null) { node.Destroy(); return; }
        if (opening)
        {
            void Opened()
            {
                SceneChangeController.OnScenePanelOpened -= Opened;
                _opened = null;
                if (panel.IsAlive) RootOf(panel.Node).Destroy();
                if (ReferenceEquals(currentScenePanel, panel)) currentScenePanel = null;
            }
            _opened = Opened;
            SceneChangeController.OnScenePanelOpened += Opened;
            panel.AnimatePanelOpen();
        }
        else panel.AnimatePanelClose();
    }

    private Action? _opened;

    private void RemoveScenePanel()
    {
        if (_opened != null) SceneChangeController.OnScenePanelOpened -= _opened;
        _opened = null;
        if (currentScenePanel != null && currentScenePanel.IsAlive) RootOf(currentScenePanel.Node).Destroy();
        currentScenePanel = null;
    }

    /// <summary>The created template's root: the node right under the canvas.</summary>
    internal static Node RootOf(Node node)
    {
        var n = node;
        while (n.Parent != null && n.Parent.GetComponent<Canvas>() == null) n = n.Parent;
        return n;
    }
}

/// <summary>The full-screen cover of the screen blocker with its one text.</summary>
public sealed class ScreenBlock : Behaviour
{
    public Text? text;
}
