using Tarn.Engine;

namespace Tarn.Client;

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
