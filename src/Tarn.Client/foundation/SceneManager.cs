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
