/*
 * Tests the input script language and the runner that plays it against a live world.
 * InputScript.Parse turns text into steps and errors, which the parsing tests compare directly.
 * The others go through Run, where a ScriptRunner drives synthetic devices frame by frame while a
 * headless host steps the world. They then check the effects on the widgets, the runner's status
 * and its failure text.
 */
using Tarn.Client.Content;
using Tarn.Desktop.Scripting;
using Tarn.Engine;

namespace Tarn.Desktop.Tests;

public class ScriptTests
{
    /// <summary>
    /// Each row gives a line, the name of its StepKind, and the expected Text and Number. Waiting
    /// steps without a timeout take DefaultTimeout, while clicks and typing carry 0. Unquoted text
    /// after click-text or type runs to the end of the line, so "/addbot 5" stays whole; quotes
    /// keep outer spaces, and a backslash escapes a quote inside them.
    /// </summary>
    public static TheoryData<string, string, string, double> Steps => new()
    {
        { "wait-scene Menu", "WaitScene", "Menu", InputScript.DefaultTimeout },
        { "wait-scene Menu 30", "WaitScene", "Menu", 30 },
        { "wait-node  Front/Play 2.5", "WaitNode", "Front/Play", 2.5 },
        { "click RoomScreen/Start", "Click", "RoomScreen/Start", 0 },
        { "click-text Create lobby", "ClickText", "Create lobby", 0 },
        { "click-world House2", "ClickWorld", "House2", 0 },
        { "log-before \"match state: Hang\" \"match ended\" 300", "LogBefore", "match state: Hang", 300 },
        { "log-count \"\\\"type\\\":5\" 2 5", "LogCount", "\"type\":5", 5 },
        { "type /addbot 5", "Type", "/addbot 5", 0 },
        { "type \" two  spaces \"", "Type", " two  spaces ", 0 },
        { "log-contains \"joined \\\"the\\\" lobby\" 20", "LogContains", "joined \"the\" lobby", 20 },
        { "wait 0.5", "Wait", "", 0.5 },
        { "screenshot shots/room.png", "Screenshot", "shots/room.png", 0 },
        { "expect-scene Game", "ExpectScene", "Game", 0 },
        { "expect-window 1600 900", "ExpectWindow", "", 1600 },
        { "quit", "Quit", "", 0 },
        { "expect-quit", "ExpectQuit", "", InputScript.DefaultTimeout },
        { "expect-quit 3", "ExpectQuit", "", 3 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Parses_a_step(string line, string kind, string text, double number)
    {
        var r = InputScript.Parse(line);
        Assert.Empty(r.Errors);
        var step = Assert.Single(r.Steps);
        Assert.Equal(Enum.Parse<StepKind>(kind), step.Kind);
        Assert.Equal(text, step.Text);
        Assert.Equal(number, step.Number);
    }

    [Fact]
    public void A_drag_holds_its_path_as_fractions_of_the_node_and_refuses_others()
    {
        var step = Assert.Single(InputScript.Parse("drag PictureFrame 0.2 0.3 0.7 0.6").Steps);
        Assert.Equal((StepKind.Drag, "PictureFrame"), (step.Kind, step.Text));
        Assert.Equal((new System.Numerics.Vector2(0.2f, 0.3f), new System.Numerics.Vector2(0.7f, 0.6f)), (step.From, step.To));
        // 1.5 would lie beyond the node's edge, so the line gives an error.
        Assert.Contains("fractions between 0 and 1", InputScript.Parse("drag A 0 0 1.5 0").Errors.Single());
        Assert.Contains("drag needs PATH X1 Y1 X2 Y2", InputScript.Parse("drag A 0 0").Errors.Single());
    }

    [Fact]
    public void Keys_are_held_together_and_lines_keep_their_numbers()
    {
        var r = InputScript.Parse("# a comment\n\n  key LeftControl+a\r\nkey Return\n");
        Assert.Equal(new[] { 3, 4 }, r.Steps.Select(s => s.Line));
        Assert.Equal(new[] { Key.LeftControl, Key.A }, r.Steps[0].Keys);
        Assert.Equal(new[] { Key.Return }, r.Steps[1].Keys);
    }

    [Fact]
    public void Every_bad_line_is_reported_with_its_number()
    {
        string script = string.Join('\n',
            "# header",
            "hover Play",
            "wait soon",
            "wait-scene",
            "key Hyper",
            "key 5",
            "click \"Play",
            "click Play Settings",
            "expect-window 0 720",
            "quit now",
            "type",
            "wait-node Room 99999",
            "log-count Sending none",
            "wait 1");
        var r = InputScript.Parse(script);
        // A bad line does not stop the parser: each adds one error, in script order, counted from
        // 1 with the header included. The key '5' is refused although .NET's own enum parsing
        // accepts numbers as values.
        Assert.Equal(new[]
        {
            "line 2: unknown step 'hover'",
            "line 3: 'soon' is not a number of seconds between 0 and 3600",
            "line 4: wait-scene needs NAME [TIMEOUT]",
            "line 5: unknown key 'Hyper'",
            "line 6: unknown key '5'",
            "line 7: a quote is not closed",
            "line 8: click needs PATH",
            "line 9: expect-window needs two whole numbers above 0, not '0 720'",
            "line 10: quit takes no arguments",
            "line 11: type needs a text",
            "line 12: '99999' is not a number of seconds between 0 and 3600",
            "line 13: log-count needs a whole number of lines above 0, not 'none'",
        }, r.Errors);
        // The good last line still becomes a step after twelve bad ones.
        Assert.Equal(StepKind.Wait, Assert.Single(r.Steps).Kind);
    }

    private sealed class Host : IScriptHost
    {
        public readonly List<string> Shots = new();
        public (int Width, int Height) BackBuffer => (2560, 1440);
        public void Screenshot(string path, Action<string?> done)
        {
            Shots.Add(path);
            // Answers at once and without an error text, so a screenshot step has nothing to wait
            // for.
            done(null);
        }
    }

    /// <summary>Runs a script in a world twice the reference size, the way the window feeds it.</summary>
    private static (ScriptRunner runner, Host host) Run(World world, string script)
    {
        var host = new Host();
        var input = new SyntheticInput();
        var parsed = InputScript.Parse(script);
        // Parse also returns the good steps of a faulty script, so without this check a run could
        // silently skip lines.
        Assert.Empty(parsed.Errors);
        var runner = new ScriptRunner(parsed.Steps, input, "/out", "/out/failure.png", TextWriter.Null);
        // As the window does: the game's own quit reaches the script.
        world.QuitRequested += () => runner.GameQuit(host);
        var frames = new HeadlessHost(world);
        // The cap of 2000 frames ends the loop even if a script never finishes.
        for (int i = 0; i < 2000 && !runner.Finished; i++)
        {
            runner.Update(world, host);
            // Devices with nothing pressed, then the script over them.
            world.Input.SetButton(PointerButton.Left, false);
            foreach (var key in Enum.GetValues<Key>()) world.Input.SetKey(key, false);
            // Must follow the clearing above, which would otherwise wipe the script's presses, and
            // precede Step, which runs the frame that reads them.
            input.ApplyTo(world.Input);
            frames.Step();
        }
        runner.Dispose();
        return (runner, host);
    }

    private static World ScaledWorld(out Node canvas)
    {
        var world = new World();
        // Places are given in canvas units and doubled on this screen, so a click that ignored the
        // scale would miss its target.
        world.Screen.SetResolution(2560, 1440, FullScreenMode.Windowed);
        canvas = world.CreateNode("Canvas");
        canvas.AddComponent(new Canvas());
        return world;
    }

    [Fact]
    public void Clicks_land_through_the_canvas_scale_and_typing_reaches_the_focused_field()
    {
        var world = ScaledWorld(out var canvas);
        var panel = Widgets.Place(canvas, "Panel", 600, 300, 400, 300);
        int clicks = 0;
        Widgets.Button(panel, "Go", "Go on", 100, 200, 200, 50).OnClick.AddListener(() => clicks++);
        var field = Widgets.InputField(panel, "Name", 20, 20, 300, "");

        var (runner, host) = Run(world, "click Panel/Go\nclick-text go ON\nclick Name\ntype Ada Ş\nkey Backspace\nscreenshot a.png\nexpect-window 2560 1440");

        Assert.Null(runner.Failure);
        Assert.Equal(ScriptStatus.Passed, runner.Status);
        // One click by path and one by text; "go ON" finds the label "Go on", so the case of
        // letters does not matter.
        Assert.Equal(2, clicks);
        // The click on Name gives the field focus, then Backspace removes only the last letter
        // typed and leaves the space before it.
        Assert.Equal("Ada ", field.Text);
        Assert.Equal(new[] { Path.Combine("/out", "a.png") }, host.Shots);
    }

    /// <summary>
    /// A null failure means that the script should pass. In the third row the quit arrives while no
    /// step expects it, so the failure is charged to the click that caused it and not to the wait
    /// after it.
    /// </summary>
    [Theory]
    [InlineData("click Quit\nexpect-quit 5", null)]
    [InlineData("expect-quit 0.5", "line 1: expect-quit 0.5: after 0.5 s the game has not quit")]
    [InlineData("click Quit\nwait 1", "line 1: click Quit: the game quit")]
    public void The_games_own_quit_passes_only_where_the_script_expects_it(string script, string? failure)
    {
        var world = ScaledWorld(out var canvas);
        var panel = Widgets.Place(canvas, "Panel", 600, 300, 400, 300);
        Widgets.Button(panel, "Quit", "Quit", 100, 200, 200, 50).OnClick.AddListener(world.Quit);

        var (runner, _) = Run(world, script);

        Assert.Equal(failure, runner.Failure);
        Assert.Equal(failure == null ? ScriptStatus.Passed : ScriptStatus.Failed, runner.Status);
    }

    /// <summary>
    /// The point (400,250) is the button's centre in window pixels: (100 + 200 / 2, 100 + 50 / 2) =
    /// (200,125) in canvas units, times 2.
    /// </summary>
    [Theory]
    [InlineData("covered", "line 2: click Go: Canvas/Go is covered at (400,250) by Canvas/Blocker")]
    [InlineData("switched off", "line 2: click Go: Canvas/Go is not interactable")]
    public void A_target_that_cannot_take_the_click_fails_its_step_and_pictures_the_window(string why, string failure)
    {
        var world = ScaledWorld(out var canvas);
        int clicks = 0;
        var button = Widgets.Button(canvas, "Go", "Go", 100, 100, 200, 50);
        button.OnClick.AddListener(() => clicks++);
        // The blocker fills the 1280x720 canvas and is added after the button, so it lies on top
        // of it.
        if (why == "covered") Widgets.Panel(Widgets.Place(canvas, "Blocker", 0, 0, 1280, 720), Color.Black);
        else button.Interactable = false;

        var (runner, host) = Run(world, "wait-node Go\nclick Go\nquit");

        Assert.Equal(ScriptStatus.Failed, runner.Status);
        Assert.Equal(failure, runner.Failure);
        Assert.Equal(0, clicks);
        // The runner asks for this picture itself, at the failure path that Run gave it; the
        // script has no screenshot step.
        Assert.Equal(new[] { "/out/failure.png" }, host.Shots);
    }
}
