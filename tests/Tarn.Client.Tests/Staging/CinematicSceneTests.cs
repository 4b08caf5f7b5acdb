/*
 * Drives the cinematic scene through its buttons and checks what the director logs, stages and
 * ends. A test opens the scene on a fixture with 0.05-second frames, steps three frames and then
 * looks up the single CinematicController, whose p1 and p2 are the performers. From there a button
 * press starts a shot, the host runs until the action queues or the end events settle, and the
 * counts, log lines and error list are compared.
 */
using Tarn.Client.Content;
using Tarn.Engine;

namespace Tarn.Client.Tests.Staging;

public class CinematicSceneTests
{
    /// <summary>Each shot by its button: (button, the player whose performance it is).</summary>
    public static TheoryData<string, int> Shots => new()
    {
        { "Kill", 2 }, { "Blame", 2 }, { "Steal", 2 }, { "RatInspect", 2 }, { "Rat", 2 }, { "Survive", 1 },
        { "Block", 2 }, { "Clean", 2 }, { "Trap", 2 }, { "Hang", 1 }, { "Die", 1 },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_shot_stages_the_two_players_runs_once_to_its_end_and_refuses_a_second_press_meanwhile(string button, int actor)
    {
        using var f = new ClientFixture(frameTime: 0.05);
        Scenes.Register(f.World, new ClientOptions());
        f.World.LoadScene(SceneNames.Cinematic);
        f.Host.Step(3);
        var director = f.World.ActiveScene.Root.GetComponentsInChildren<CinematicController>().Single();
        var performer = actor == 1 ? director.p1! : director.p2!;
        int ended = 0;
        performer.OnEventAnimationEnded += () => ended++;

        Press(f, button);
        Assert.Contains(f.Log, l => l.Contains("staged for"));
        Assert.True(performer.actionqueue.isworking, button + " did not start");
        // The first shot has to be running still, as the line above asserts, or this press would
        // start a second shot instead of being refused.
        Press(f, button);
        Assert.Contains(f.Log, l => l.Contains("a shot is still running"));
        Assert.True(f.Host.RunUntil(() => !director.p1!.actionqueue.isworking && !director.p2!.actionqueue.isworking, 120), button + " did not end");
        f.Host.Step(5);
        Assert.Equal(1, ended);
        // The log names the performance, not the button, and the two differ only for Die and Trap.
        Assert.Contains(f.Log, l => l.Contains("shot 1: " + (button switch { "Die" => "DieFromHouse", "Trap" => "TrapAndCatch", _ => button })));
        Assert.Contains(f.Log, l => l.Contains("shot 1 ended"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_chain_plays_three_performances_in_turn_and_the_camera_and_bird_controls_answer()
    {
        using var f = new ClientFixture(frameTime: 0.05);
        Scenes.Register(f.World, new ClientOptions());
        f.World.LoadScene(SceneNames.Cinematic);
        f.Host.Step(3);
        var director = f.World.ActiveScene.Root.GetComponentsInChildren<CinematicController>().Single();
        int ended = 0;
        director.p2!.OnEventAnimationEnded += () => ended++;
        Press(f, "Chain");
        Assert.True(f.Host.RunUntil(() => ended == 3, 180), "the chain ended " + ended + " times");
        // RunUntil stops at the third end, so these extra frames give a surplus fourth one time to
        // show up.
        f.Host.Step(5);
        Assert.Equal(3, ended);

        var cam = CameraController.instance!;
        float resting = cam.camData.orthographicSize;
        Press(f, "Nest");
        // Dividing the resting size by NestZoom gives the zoom target, compared to three decimals.
        // The target is read, not the camera's current size, so no time has to pass for the
        // movement.
        Assert.Equal(resting / CinematicController.NestZoom, cam.effectData.zoomTarget, 3);
        Press(f, "Camera");
        Assert.Equal(resting, cam.effectData.zoomTarget, 3);
        Press(f, "Fly");
        f.Host.Step(2);
        Assert.Empty(f.Errors);
    }

    private static void Press(ClientFixture f, string button)
    {
        var node = f.World.ActiveScene.Root.GetComponentsInChildren<Button>().Single(b => b.Node.Name == button && b.Node.Parent?.Name == "Shots");
        node.OnClick.Invoke();
        f.Host.Step();
    }
}
