using Tarn.Engine;

namespace Tarn.Client;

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
