using Tarn.Engine;

namespace Tarn.Client;

/// <summary>The main menu: cycles its background groups with a fade, and the play options.</summary>
public sealed class MenuController : Behaviour
{
    private static readonly string Tag = LogManager.Prefix(nameof(MenuController));
    public const string BackgroundIndexKey = "backgroundindex";

    public Node? BackgroundHolder;
    public AlphaGroup? background;
    public AlphaGroup? foreGround;
    public List<Template> alphaGroups = new();
    public float fadeDuration = 1f;
    public float currentFade;
    public Node? playOptions;

    /// <summary>Raised when the menu wants its music; the audio layer plays it.</summary>
    public static event Action? OnMenuMusicRequested;

    static MenuController() => ClientState.RegisterReset(() => OnMenuMusicRequested = null);

    protected override void Start()
    {
        LogManager.Log(Tag, "Menu Controller Starting");
        UserData.Set(BackgroundIndexKey, 0);
        if (alphaGroups.Count > 0) Show(alphaGroups[0]);
        currentFade = 0;
        OnMenuMusicRequested?.Invoke();
    }

    private void Show(Template group)
    {
        background?.Node.Destroy();
        foreGround?.BeforeBackgroundChange();
        background = foreGround;

        var node = group.Build();
        var incoming = node.GetComponent<AlphaGroup>() ?? throw new InvalidOperationException($"Background '{group.Name}' has no AlphaGroup.");
        var holder = BackgroundHolder ?? Node;
        (incoming.spawnType == SpawnType.Canvas ? holder : World.ActiveScene.Root).AddChild(node);
        foreGround = incoming;
        incoming.SpawnSubGroups(holder);
        incoming.Initalize();
        incoming.ChangeAlpha(0);
        currentFade = 0;
        CallDelayed(ChangeBackground, incoming.duration);
    }

    protected override void Update()
    {
        if (currentFade >= fadeDuration) return;
        currentFade += Time.DeltaTime;
        // Float steps may land a hair short of the end: count that as the end.
        float p = fadeDuration - currentFade <= 1e-5f ? 1f : Math.Clamp(currentFade / fadeDuration, 0f, 1f);
        foreGround?.ChangeAlpha(p);
    }

    public void ChangeBackground()
    {
        if (alphaGroups.Count == 0) return;
        int index = UserData.Get(BackgroundIndexKey, 0);
        int next = index + 1;
        if (next > alphaGroups.Count - 1) next = 0;
        Show(alphaGroups[next]);
        UserData.Set(BackgroundIndexKey, next);
    }

    /// <summary>Toggles the play-options panel.</summary>
    public void OpenPlayOptions()
    {
        if (playOptions == null) return;
        playOptions.SetActive(!playOptions.ActiveSelf);
    }

    public void QuitGame() => World.Quit();

    /// <summary>The group fading in now (for tests and the draw order).</summary>
    public AlphaGroup? Incoming => foreGround;
}
