/*
 * Checks that Space or Escape on the how-to-play scene sets the stored `howtoplayshowed` flag and
 * leads on to the menu. The test steps the frames itself, so the flag can be read just before and
 * just after the key press.
 */
using Tarn.Client;
using Tarn.Client.Content;
using Tarn.Engine;

namespace Tarn.Client.Tests;

public class HowToPlayPlaceholderTests
{
    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Escape)]
    public void A_key_finishes_it_marks_it_shown_and_opens_the_menu(Key key)
    {
        using var f = new ClientFixture(frameTime: 0.05);
        Scenes.Register(f.World, new ClientOptions());
        f.World.LoadScene(SceneNames.HowToPlay);
        f.Host.Step(2);
        Assert.False(UserData.Get("howtoplayshowed", false));

        f.World.Input.SetKey(key, true);
        f.Host.Step();
        f.World.Input.SetKey(key, false);
        Assert.True(UserData.Get("howtoplayshowed", false));
        // Waiting for `Idle` as well as the scene name makes sure the change has finished.
        Assert.True(f.Host.RunUntil(() => f.World.ActiveScene.Name == SceneNames.Menu && SceneManager.State == SceneChangeState.Idle, 5));
    }
}
