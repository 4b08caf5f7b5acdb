using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// The boot screen until the online start-up is wired in: shows the status line, then opens
/// the menu through the covered scene change.
/// </summary>
public sealed class BootScreen : Behaviour
{
    private static readonly string Tag = LogManager.Prefix(nameof(BootScreen));

    public Text? statusText;
    public float menuDelay = 1.5f;
    public string nextScene = "Menu";

    protected override void Awake() => LogManager.Log(Tag, "Starting Initialization");

    protected override void Start()
    {
        if (statusText != null) statusText.Value = "Loading…";
        CallDelayed(() => SceneManager.ChangeScene(nextScene), menuDelay);
    }
}
