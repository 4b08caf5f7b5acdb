using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Where a covered scene change is.</summary>
public enum SceneChangeState
{
    Idle,
    Covering,
    Loading,
    Uncovering,
}

/// <summary>
/// The program's front for scene changes: every change goes through the cover. The front drives
/// the <see cref="SceneChanger"/>; the changer only owns the cover and reports back through
/// <see cref="SceneChanger.OnSceneBlocked"/>, so a change runs one way: cover, load, uncover.
/// </summary>
public static class SceneManager
{
    private static readonly string Tag = LogManager.Prefix(nameof(SceneManager));
    private static World? _hookedWorld;
    private static bool _loading;

    static SceneManager() => ClientState.RegisterReset(Reset);

    /// <summary>The scene to load once the screen is covered.</summary>
    public static string? targetScene;

    /// <summary>Raised after every scene load that went through this front.</summary>
    public static event Action? onSceneChanged;

    /// <summary>Where the change is: loading while the engine loads, otherwise where the cover is.</summary>
    public static SceneChangeState State => _loading ? SceneChangeState.Loading : SceneChanger.Instance?.CoverState ?? SceneChangeState.Idle;

    /// <summary>Requests a covered change to the named scene.</summary>
    public static void ChangeScene(string scene)
    {
        var changer = SceneChanger.Instance ?? throw new InvalidOperationException("No SceneChanger is alive.");
        HookSceneLoaded(changer.World);
        targetScene = scene;
        changer.BlockScreen();
        // Attach once: a second request while covering only replaces the target.
        SceneChanger.OnSceneBlocked -= ChangeSceneImmediate;
        SceneChanger.OnSceneBlocked += ChangeSceneImmediate;
    }

    /// <summary>The name of the scene being shown.</summary>
    public static string ActiveSceneName => World.Current?.ActiveScene.Name ?? "";

    private static void ChangeSceneImmediate()
    {
        SceneChanger.OnSceneBlocked -= ChangeSceneImmediate;
        if (targetScene == null || _hookedWorld == null) return;
        LogManager.Log(Tag, "Loading scene ", targetScene);
        _loading = true;
        _hookedWorld.LoadScene(targetScene);
    }

    private static void HookSceneLoaded(World world)
    {
        if (_hookedWorld == world) return;
        if (_hookedWorld != null) _hookedWorld.SceneLoaded -= OnEngineSceneLoaded;
        _hookedWorld = world;
        world.SceneLoaded += OnEngineSceneLoaded;
    }

    private static void OnEngineSceneLoaded(Scene scene)
    {
        EngineLog.Log(Tag + "Scene loaded: " + scene.Name);
        _loading = false;
        onSceneChanged?.Invoke();
        SceneChanger.Instance?.UnBlockScene();
    }

    /// <summary>Forgets subscriptions and state.</summary>
    private static void Reset()
    {
        if (_hookedWorld != null) _hookedWorld.SceneLoaded -= OnEngineSceneLoaded;
        _hookedWorld = null;
        _loading = false;
        targetScene = null;
        onSceneChanged = null;
    }
}

/// <summary>Owns the cover that hides the screen while a scene loads; lives for the whole run. It knows nothing of what is loaded.</summary>
public sealed class SceneChanger : SingletonComponent<SceneChanger>
{
    public Template? transitionTemplate;
    private SceneTransition? _transition;

    static SceneChanger() => ClientState.RegisterReset(() => OnSceneBlocked = null);

    /// <summary>Raised when the cover has fully hidden the screen.</summary>
    public static event Action? OnSceneBlocked;

    protected override bool SurvivesSceneLoads => true;
    protected override bool DestroyWholeDuplicate => true;

    /// <summary>The live cover, if any.</summary>
    public SceneTransition? Transition => _transition;

    /// <summary>Where the cover is: <see cref="SceneChangeState.Idle"/> without one.</summary>
    public SceneChangeState CoverState { get; private set; } = SceneChangeState.Idle;

    /// <summary>Starts covering, unless a cover is already on the way in.</summary>
    public void BlockScreen()
    {
        if (_transition != null && _transition.IsAlive)
        {
            // A cover on its way out would never report covered again: send it back in.
            if (CoverState == SceneChangeState.Uncovering)
            {
                CoverState = SceneChangeState.Covering;
                _transition.OnSceneCovered -= SceneBlocked;
                _transition.OnSceneCovered += SceneBlocked;
                _transition.StartCovering();
            }
            return;
        }
        if (transitionTemplate == null) throw new InvalidOperationException("SceneChanger has no transition template.");
        var node = transitionTemplate.Instantiate(Node);
        _transition = node.GetComponent<SceneTransition>() ?? throw new InvalidOperationException("The transition template has no SceneTransition.");
        CoverState = SceneChangeState.Covering;
        _transition.OnSceneCovered += SceneBlocked;
        _transition.OnSceneOpened += SceneUnBlocked;
        _transition.StartCovering();
    }

    /// <summary>Starts uncovering.</summary>
    public void UnBlockScene()
    {
        if (_transition == null || !_transition.IsAlive) { CoverState = SceneChangeState.Idle; return; }
        CoverState = SceneChangeState.Uncovering;
        _transition.StartUncovering();
    }

    private void SceneBlocked()
    {
        // The cover stays subscribed only until it has covered once.
        if (_transition != null) _transition.OnSceneCovered -= SceneBlocked;
        OnSceneBlocked?.Invoke();
    }

    private void SceneUnBlocked()
    {
        if (_transition == null) return;
        _transition.OnSceneOpened -= SceneUnBlocked;
        _transition.Node.Destroy();
        _transition = null;
        CoverState = SceneChangeState.Idle;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == null) OnSceneBlocked = null;
    }
}

/// <summary>
/// The cover: two boolean parameters of its animator play covering and uncovering; the
/// animation calls <see cref="ScreenCovered"/> and <see cref="ScreenOpened"/>.
/// </summary>
public sealed class SceneTransition : Behaviour
{
    public Animator? animator;
    public string coverStartString = "coverStart";
    public string coverEndString = "coverEnd";

    public event Action? OnSceneCovered;
    public event Action? OnSceneOpened;

    protected override void Awake() => animator ??= GetComponent<Animator>();

    internal void StartCovering()
    {
        if (animator == null) { CallDelayed(ScreenCovered, 0); return; }
        animator.SetBool(coverEndString, false);
        animator.SetBool(coverStartString, false);
        animator.SetBool(coverStartString, true);
    }

    internal void StartUncovering()
    {
        if (animator == null) { CallDelayed(ScreenOpened, 0); return; }
        animator.SetBool(coverStartString, false);
        animator.SetBool(coverEndString, false);
        animator.SetBool(coverEndString, true);
    }

    /// <summary>Called by the animation when the screen is fully hidden.</summary>
    public void ScreenCovered() => OnSceneCovered?.Invoke();

    /// <summary>Called by the animation when the screen is fully visible again.</summary>
    public void ScreenOpened() => OnSceneOpened?.Invoke();
}

/// <summary>A full-screen panel the screen blocker opens and closes with its animation.</summary>
public sealed class SceneChangeController : Behaviour
{
    public Animator? animator;

    public static event Action? OnScenePanelClosed;
    public static event Action? OnScenePanelOpened;

    protected override void Awake() => animator ??= GetComponent<Animator>();

    public void AnimatePanelOpen()
    {
        if (animator == null) { ScenePanelOpened(); return; }
        animator.Play("SceneOpen");
    }

    public void AnimatePanelClose()
    {
        if (animator == null) { ScenePanelClosed(); return; }
        animator.Play("SceneClose");
    }

    public void ScenePanelOpened() => OnScenePanelOpened?.Invoke();
    public void ScenePanelClosed() => OnScenePanelClosed?.Invoke();

    static SceneChangeController() => ClientState.RegisterReset(ResetEvents);

    public static void ResetEvents()
    {
        OnScenePanelClosed = null;
        OnScenePanelOpened = null;
    }
}
