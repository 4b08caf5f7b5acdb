namespace Tarn.Client;

/// <summary>The how-to-play scene until the tutorial exists: finishing it marks it shown and opens the menu.</summary>
public sealed class HowToPlayPlaceholder : Tarn.Engine.Behaviour
{
    public void Finish()
    {
        UserData.Set(UserDataConstants.howtoplayshowed, true);
        SceneManager.ChangeScene(StartupManager.MenuScene);
    }
}
