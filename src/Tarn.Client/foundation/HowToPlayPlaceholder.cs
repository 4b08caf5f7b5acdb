using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// The how-to-play scene until the tutorial exists: Space, Return, Escape or a click finishes
/// it, which marks it shown and opens the menu.
/// </summary>
public sealed class HowToPlayPlaceholder : Behaviour
{
    private bool _finished;

    protected override void Start() => AudioManager.PlayTutorialMusic();

    protected override void OnDestroy() => AudioManager.StopTutorialMusic();

    protected override void Update()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Return) || input.GetKeyDown(Key.Escape) || input.GetButtonDown(PointerButton.Left))
            Finish();
    }

    public void Finish()
    {
        if (_finished) return;
        _finished = true;
        UserData.Set(UserDataConstants.howtoplayshowed, true);
        SceneManager.ChangeScene(SceneNames.Menu);
    }
}
