/*
 * Checks that tutorial tips stay inside the window, point at their target and carry readable text.
 * The placement tests spawn tips through the ScreenFocuser from Setup, step the host so that
 * layout runs, and hand the result to AssertInside and AssertPointsAt. The text tests spawn the
 * tips listed in HowToPlayScript.Steps in the built-in languages and measure them against their
 * bubble. Positions given to the focuser are world units with Y up, while bubble and aim are
 * canvas coordinates with Y down.
 */
using System.Numerics;
using Tarn.Client.Tests.UI;
using Tarn.Engine;

namespace Tarn.Client.Tests.Tutorial;

public class ScreenTipPlacementTests
{
    // The camera shows 72 pixels per world unit, the window's middle at the world's origin.
    private static (UiFixture f, ScreenFocuser focuser) Setup()
    {
        var f = new UiFixture();
        // An orthographic size of 5 is half the visible height, so 10 world units fill the window:
        // 720 pixels at 72 per unit.
        f.World.CreateNode("Main Camera").AddComponent(new Camera { OrthographicSize = 5 });
        f.Host.Step();
        return (f, f.Helper.screenTip!);
    }

    private static Rect Window(UiFixture f) => f.Canvas.GetComponent<Canvas>()!.CanvasRect;

    /// <summary>
    /// The half-unit slack on the four sides absorbs rounding in the layout, so a bubble lying
    /// flush with the edge passes.
    /// </summary>
    private static void AssertInside(Rect window, ScreenTip tip, string what)
    {
        var b = tip.Bubble;
        Assert.True(b.X >= window.X - 0.5f && b.Y >= window.Y - 0.5f && b.X + b.Width <= window.X + window.Width + 0.5f && b.Y + b.Height <= window.Y + window.Height + 0.5f,
            $"{what}: bubble {b} leaves the window {window}");
    }

    // The arrow is on the edge facing the target and turned toward it.
    private static void AssertPointsAt(ScreenTip tip, string what)
    {
        var aim = tip.Aim!.Value;
        var b = tip.Bubble;
        // Y grows downward here, so a smaller aim.Y means higher on screen. A normal tip sits
        // above its target and a reversed one below it.
        if (tip.Reversed) Assert.True(aim.Y < b.Y, $"{what}: a reversed tip's target must lie above it");
        else Assert.True(aim.Y > b.Y + b.Height, $"{what}: the target must lie below the bubble");
        Assert.False(aim.X > b.X && aim.X < b.X + b.Width && aim.Y > b.Y && aim.Y < b.Y + b.Height, $"{what}: the bubble covers its target");
        var arrow = tip.arrow!;
        float turn = arrow.Node.LocalRotation * MathF.PI / 180;
        // The arrow's picture points down (+Y on screen); turned, it points from its edge toward the target.
        var pointing = new Vector2(MathF.Sin(turn), MathF.Cos(turn));
        // The arrow's X is an offset from the bubble's centre, so half the width is added first.
        // Its Y is the top edge for a reversed tip and the bottom edge otherwise.
        var edge = new Vector2(b.X + b.Width / 2 + arrow.AnchoredPosition.X, tip.Reversed ? b.Y : b.Y + b.Height);
        var toward = Vector2.Normalize(aim - edge);
        // Both vectors have length one, so the dot product is the cosine of the angle between
        // them, and 0.99 allows about 8 degrees of error.
        Assert.True(Vector2.Dot(pointing, toward) > 0.99f, $"{what}: the arrow points {pointing}, the target is toward {toward}");
    }

    /// <summary>
    /// The visible world reaches 5 units up and down. A target at Y 4.5 therefore has only 0.5
    /// units, 36 pixels, above it, so its upward offset of 4 cannot be kept and the tip is expected
    /// below, reversed.
    /// </summary>
    [Theory]
    // target (world), offset, reversed: the usual places, above and below.
    [InlineData(0f, -2f, 0f, 3f, false)]
    [InlineData(0f, 2f, 0f, -3f, true)]
    [InlineData(-3f, 0f, 2.5f, -3f, true)]
    // At the edges: an offset that would leave the window goes the other way round, or beside.
    [InlineData(8.5f, 4.5f, 0f, 4f, true)]
    [InlineData(-8.5f, -4.6f, 0f, -4f, false)]
    [InlineData(8.8f, 0f, 3f, 1f, false)]
    [InlineData(-8.8f, 3.8f, -3f, 9f, true)]
    public void A_tip_stays_inside_the_window_with_its_arrow_on_the_targets_side(float tx, float ty, float ox, float oy, bool reversed)
    {
        var (f, focuser) = Setup();
        // Setup hands the fixture out in a tuple, so it is bound again here to be disposed when
        // the test ends.
        using var _ = f;
        var tip = focuser.SpawnTipAt(new Vector2(tx, ty), new Vector2(ox, oy), LanguageKeys.htp_housevote, 400, 0)!;
        f.Host.Step(2);
        Assert.Equal(reversed, tip.Reversed);
        AssertInside(Window(f), tip, "placed");
        AssertPointsAt(tip, "placed");
    }

    [Fact]
    public void A_tip_follows_its_target_through_a_resized_window_and_a_moving_target()
    {
        var (f, focuser) = Setup();
        using var _ = f;
        var target = f.World.CreateNode("House");
        target.Position = new Vector2(6, 1.3f);
        var tip = focuser.SpawnTipAt(target, new Vector2(0, 4), LanguageKeys.htp_clickHouse, 400, 40, HowToPlayManager.ContinueKey)!;
        f.Host.Step(2);
        AssertInside(Window(f), tip, "at first");
        AssertPointsAt(tip, "at first");

        // The sizes go down and up and include one 4:3 window among the 16:9 ones, so both the
        // scale and the shape of the window change under a tip that is already open.
        foreach (var (w, h) in new[] { (800, 600), (1920, 1080), (640, 360), (1280, 720) })
        {
            f.World.Screen.SetResolution(w, h, FullScreenMode.Windowed);
            f.Host.Step(2);
            AssertInside(Window(f), tip, $"at {w}x{h}");
            AssertPointsAt(tip, $"at {w}x{h}");
            // The expected point is worked out afresh from the house: world to screen pixels at
            // the new size, then to canvas units. A tip that kept its old aim after a resize would
            // miss it.
            var expected = f.Canvas.GetComponent<Canvas>()!.ScreenToCanvas(Camera.Main(f.World)!.WorldToScreen(target.Position, w, h));
            Assert.True(Vector2.Distance(expected, tip.Aim!.Value) < 0.5f, $"at {w}x{h} the tip aims at {tip.Aim}, the house is at {expected}");
        }

        target.Position = new Vector2(-2, -3);
        // A single frame is allowed, so the tip has to follow the house without lag.
        f.Host.Step();
        AssertPointsAt(tip, "moved");
    }

    [Fact]
    public void Right_to_left_the_offsets_side_is_mirrored()
    {
        var (f, focuser) = Setup();
        using var _ = f;
        var ltr = focuser.SpawnTipAt(new Vector2(0, 0), new Vector2(3, 2), LanguageKeys.htp_lobbyroles, 400, 0)!;
        f.Host.Step();
        float left = ltr.Bubble.X + ltr.Bubble.Width / 2;
        // The language has to change before the second tip is spawned, since that tip is the one
        // expected to be mirrored.
        Assert.True(LocalizationManager.ChangeLanguage(LanguageId.Arabic));
        var rtl = focuser.SpawnTipAt(new Vector2(0, 0), new Vector2(3, 2), LanguageKeys.htp_lobbyroles, 400, 0)!;
        f.Host.Step();
        Assert.True(rtl.Mirrored);
        // Mirroring is about the canvas middle at X 640: a bubble centred at 840 left to right
        // must be centred at 440 in Arabic.
        Assert.Equal(640 - (left - 640), rtl.Bubble.X + rtl.Bubble.Width / 2, 1);
    }
}

public class TutorialTipTextTests
{
    /// <summary>
    /// The cases come from the built-in language files, so a newly added one is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in LocalizationManager.BuiltInFiles()) data.Add(name);
        return data;
    }

    // Every tip of the tutorial, in every shipped language, at its width and size: its own text,
    // the hint line when it waits for the player, and the whole bubble inside a small window.
    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_tip_has_its_text_and_fits_the_window(string file)
    {
        using var f = new UiFixture();
        f.World.CreateNode("Main Camera").AddComponent(new Camera { OrthographicSize = 5 });
        f.World.Screen.SetResolution(1024, 576, FullScreenMode.Windowed);
        f.Host.Step();
        // The file name must parse to a known language, so a file without a matching one fails
        // here.
        Assert.True(LanguageNames.TryParse(file, out var language));
        Assert.True(LocalizationManager.ChangeLanguage(language));
        var focuser = f.Helper.screenTip!;
        var window = f.Canvas.GetComponent<Canvas>()!.CanvasRect;
        // Tip widths and font sizes are multiplied by two thirds before spawning, so a width of
        // 600 becomes 400.
        const float scale = 720f / 1080f;
        foreach (var tip in HowToPlayScript.Steps.SelectMany(s => s.Begin).OfType<HowToPlayCommand.ShowTip>())
        {
            var shown = focuser.SpawnTipAt(new Vector2(0, -1), tip.Offset, tip.Key, tip.Width * scale, tip.FontSize * scale, tip.Continue ? HowToPlayManager.ContinueKey : null)!;
            f.Host.Step();
            var text = shown.text!.Value;
            // A failed lookup can yield a placeholder instead of an empty string, so both
            // placeholders count as having no text.
            Assert.False(string.IsNullOrWhiteSpace(text) || text == LocalizationManager.missingtext || text == LocalizationManager.notext, $"{file}: {tip.Key} has no text");
            if (tip.Continue)
            {
                var hint = shown.hint!.Value;
                Assert.False(hint == LocalizationManager.notext || hint == LocalizationManager.missingtext || hint.Length == 0, $"{file}: no hint under {tip.Key}");
            }
            var b = shown.Bubble;
            Assert.True(b.X >= window.X - 0.5f && b.X + b.Width <= window.X + window.Width + 0.5f && b.Y >= window.Y - 0.5f && b.Y + b.Height <= window.Y + window.Height + 0.5f,
                $"{file}: {tip.Key} leaves the window ({b})");
            // The text is laid out within the bubble.
            Assert.True(shown.text.PreferredHeightFor(shown.text.RectTransform.Rect.Width) <= shown.background!.Rect.Height, $"{file}: {tip.Key} overflows");
        }
    }
}
