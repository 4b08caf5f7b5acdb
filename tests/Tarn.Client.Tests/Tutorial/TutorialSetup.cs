/*
 * Runs the tutorial scene without a window so that tests can play it. The constructor builds the
 * fixture, sets the language before the scene loads, then steps two frames and reads the manager
 * singleton. Tests move time on with the run methods and act through taps and key presses, which
 * write to the world's input and step the host themselves. Disposing it disposes the fixture.
 */
using System.Numerics;
using Tarn.Client.Content;
using Tarn.Engine;

namespace Tarn.Client.Tests.Tutorial;

/// <summary>The how-to-play scene in a headless world, with the pointer and keys the player would use.</summary>
internal sealed class TutorialSetup : IDisposable
{
    public TutorialSetup(LanguageId? language = null)
    {
        F = new ClientFixture(frameTime: 0.05);
        LocalizationManager.Init(LocalizationManager.DefaultLanguagesPath);
        if (language != null) LocalizationManager.ChangeLanguage(language.Value);
        Scenes.Register(F.World, new ClientOptions());
        F.World.LoadScene(SceneNames.HowToPlay);
        F.Host.Step(2);
        Manager = HowToPlayManager.Instance!;
    }

    public ClientFixture F { get; }
    public HowToPlayManager Manager { get; }
    public World World => F.World;
    public int Step => Manager.queue.Current;

    public GamePlayer Player(int seat) => Manager.players[seat];

    public void Run(double seconds) => F.Host.RunFor(seconds);

    public bool RunUntil(Func<bool> condition, double seconds = 30) => F.Host.RunUntil(condition, seconds);

    /// <summary>Runs until the step <paramref name="number"/> is the one waiting.</summary>
    public void UntilStep(int number, double seconds = 40)
    {
        // The wait also ends on a later step, so a skipped step fails at once in the equality
        // check below instead of using up the time limit.
        if (!RunUntil(() => Step >= number, seconds))
            throw new Xunit.Sdk.XunitException($"step {number} never came (at step {Step})");
        Assert.Equal(number, Step);
    }

    public void Press(Key key)
    {
        // Down and up each get a frame of their own; without the step between them no frame would
        // see the key held.
        World.Input.SetKey(key, true);
        F.Host.Step();
        World.Input.SetKey(key, false);
        F.Host.Step();
    }

    /// <summary>A tap (press and release) at a window point.</summary>
    public void Tap(Vector2 pixel)
    {
        World.Input.SetPointer(pixel);
        F.Host.Step();
        World.Input.SetButton(PointerButton.Left, true);
        F.Host.Step();
        World.Input.SetButton(PointerButton.Left, false);
        F.Host.Step();
    }

    public void TapHouse(int seat)
    {
        var house = Player(seat).house;
        var collider = house.Node.GetComponent<Collider2D>()!;
        var camera = Camera.Main(World)!;
        // The collider's offset is local to the house, so it goes through the house's world matrix
        // first and then from world to window pixels.
        Tap(camera.WorldToScreen(Vector2.Transform(collider.Offset, house.Node.WorldMatrix), World.Screen.Width, World.Screen.Height));
    }

    public void TapUi(Node node)
    {
        var rt = node.GetComponent<RectTransform>()!;
        Tap(rt.Canvas!.CanvasToScreen(rt.VisualRect.Center));
    }

    /// <summary>
    /// A tip that is still referenced but no longer alive counts as no tip.
    /// </summary>
    public ScreenTip? Tip => UIHelper.instance?.screenTip?.currentTip is { IsAlive: true } tip ? tip : null;

    public void Dispose() => F.Dispose();
}
