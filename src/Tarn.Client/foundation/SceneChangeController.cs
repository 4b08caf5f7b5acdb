/*
 * Starts a panel's open or close animation and reports the outcome through static events. With an
 * animator, the event waits until the matching ScenePanel method is called; without one, it is
 * raised before the Animate call returns.
 */
using Tarn.Engine;

namespace Tarn.Client;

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

    /// <summary>
    /// The events are static and outlive any single panel, so a client reset drops every subscriber
    /// here.
    /// </summary>
    public static void ResetEvents()
    {
        OnScenePanelClosed = null;
        OnScenePanelOpened = null;
    }
}
