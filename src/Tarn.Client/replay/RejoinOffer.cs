using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// The menu's "Back to the match" button: shown while a running match is kept for this player,
/// and pressed by itself once the lobby connection is up when the match connection was lost.
/// </summary>
public sealed class RejoinOffer : Behaviour
{
    public Node? button;

    protected override void Start()
    {
        RunningMatch.OnChanged += Refresh;
        Refresh();
    }

    protected override void OnDestroy() => RunningMatch.OnChanged -= Refresh;

    private User? _shownFor;

    protected override void Update()
    {
        // Once the menu is fully shown: the match's start must find the scene cover at rest.
        if (RunningMatch.AutoReturn && SceneManager.State == SceneChangeState.Idle && RunningMatch.CanReturn) RunningMatch.Return();
        // The signed-in player may change under the menu (a restart, a new sign-in): the offer follows.
        if (!ReferenceEquals(_shownFor, User.current)) Refresh();
    }

    public void Press() => RunningMatch.Return();

    private void Refresh()
    {
        _shownFor = User.current;
        if (button != null) button.SetActive(RunningMatch.Current != null && !RunningMatch.Returning);
    }
}
