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
