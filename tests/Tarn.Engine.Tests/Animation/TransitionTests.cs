/*
 * Tests how an animator moves between states: by bool, number and trigger conditions, by exit
 * time, and from any state. Each test builds a controller with a few named states, sets parameters
 * on the animator and steps the world, because a transition is taken during a frame and not when
 * the parameter is set. Entering a state applies its starting pose in that frame, but its events
 * wait for the next one. The last test covers the checks made when a controller is frozen.
 */
namespace Tarn.Engine.Tests.Animation;

public class TransitionTests
{
    /// <summary>A screen cover: "coverStart" plays the covering clip, "coverEnd" the uncovering one; the clips report when they are done.</summary>
    private static AnimatorController Cover()
    {
        // The event sits at the very end of the clip, so by the time it is raised alpha has
        // reached 1. The uncovering clip mirrors this and ends at 0.
        var covering = new AnimationClip("Cover", 0.5f,
            curves: [new PropertyCurve("", nameof(Recorder), "alpha", AnimationCurve.Linear(0, 0, 0.5f, 1))],
            events: [new AnimationEvent(0.5f, "ScreenCovered")]);
        var uncovering = new AnimationClip("Uncover", 0.5f,
            curves: [new PropertyCurve("", nameof(Recorder), "alpha", AnimationCurve.Linear(0, 1, 0.5f, 0))],
            events: [new AnimationEvent(0.5f, "ScreenOpened")]);
        var controller = new AnimatorController("Cover").AddBool("coverStart").AddBool("coverEnd");
        var layer = controller.AddLayer("Base");
        // Only Idle tests coverStart, so the parameter can stay true for the whole run without
        // starting the cover again.
        layer.AddState("Idle").AddTransition("Cover", AnimatorCondition.Bool("coverStart", true));
        layer.AddState("Cover", covering).AddTransition("Uncover", AnimatorCondition.Bool("coverEnd", true));
        layer.AddState("Uncover", uncovering);
        return controller;
    }

    [Fact]
    public void Bool_parameters_drive_a_cover_in_and_out_and_its_clips_report_covered_and_opened_once()
    {
        var host = Kit.Host();
        var (_, recorder, animator) = Kit.Animated(host, Cover());
        // With both parameters false nothing may happen, however many frames pass.
        host.Step(3);
        Assert.Equal("Idle", animator.GetCurrentState().Name);
        Assert.Equal(0f, recorder.Alpha);

        animator.SetBool("coverStart", true);
        host.Step();
        Assert.Equal("Cover", animator.GetCurrentState().Name);
        // Waits up to 2 s for the event, so the test does not depend on the exact frame in which
        // it comes.
        Assert.True(host.RunUntil(() => recorder.Log.Contains("ScreenCovered"), 2));
        Assert.Equal(1f, recorder.Alpha);

        host.RunFor(1); // holds at the end while coverEnd is false
        Assert.Equal("Cover", animator.GetCurrentState().Name);
        Assert.Equal(["ScreenCovered"], recorder.Log);

        animator.SetBool("coverEnd", true);
        host.Step();
        Assert.Equal("Uncover", animator.GetCurrentState().Name);
        Assert.True(host.RunUntil(() => recorder.Log.Contains("ScreenOpened"), 2));
        Assert.Equal(0f, recorder.Alpha);
        host.RunFor(1);
        Assert.Equal(["ScreenCovered", "ScreenOpened"], recorder.Log);
    }

    /// <summary>
    /// Each row holds the parameter type, the condition, the action that sets the value, and
    /// whether the transition should be taken. Greater and Less are strict: a value equal to the
    /// threshold does not pass. Rows come in pairs around that edge.
    /// </summary>
    public static TheoryData<AnimatorParameterType, AnimatorCondition, Action<Animator>, bool> Conditions() => new()
    {
        { AnimatorParameterType.Bool, AnimatorCondition.Bool("p", true), a => a.SetBool("p", true), true },
        { AnimatorParameterType.Bool, AnimatorCondition.Bool("p", true), a => a.SetBool("p", false), false },
        { AnimatorParameterType.Bool, AnimatorCondition.Bool("p", false), a => a.SetBool("p", false), true },
        { AnimatorParameterType.Bool, AnimatorCondition.Bool("p", false), a => a.SetBool("p", true), false },
        { AnimatorParameterType.Float, AnimatorCondition.Greater("p", 0.5f), a => a.SetFloat("p", 0.6f), true },
        { AnimatorParameterType.Float, AnimatorCondition.Greater("p", 0.5f), a => a.SetFloat("p", 0.5f), false },
        { AnimatorParameterType.Float, AnimatorCondition.Less("p", 0.5f), a => a.SetFloat("p", 0.4f), true },
        { AnimatorParameterType.Float, AnimatorCondition.Less("p", 0.5f), a => a.SetFloat("p", 0.5f), false },
        { AnimatorParameterType.Int, AnimatorCondition.Equal("p", 2), a => a.SetInteger("p", 2), true },
        { AnimatorParameterType.Int, AnimatorCondition.Equal("p", 2), a => a.SetInteger("p", 1), false },
        { AnimatorParameterType.Int, AnimatorCondition.NotEqual("p", 2), a => a.SetInteger("p", 1), true },
        { AnimatorParameterType.Int, AnimatorCondition.NotEqual("p", 2), a => a.SetInteger("p", 2), false },
        { AnimatorParameterType.Int, AnimatorCondition.Greater("p", 2), a => a.SetInteger("p", 3), true },
        { AnimatorParameterType.Int, AnimatorCondition.Greater("p", 2), a => a.SetInteger("p", 2), false },
        { AnimatorParameterType.Int, AnimatorCondition.Less("p", 2), a => a.SetInteger("p", 1), true },
        { AnimatorParameterType.Int, AnimatorCondition.Less("p", 2), a => a.SetInteger("p", 2), false },
        { AnimatorParameterType.Trigger, AnimatorCondition.Trigger("p"), a => a.SetTrigger("p"), true },
        { AnimatorParameterType.Trigger, AnimatorCondition.Trigger("p"), a => { a.SetTrigger("p"); a.ResetTrigger("p"); }, false },
        // a parameter of the wrong type is refused, so nothing changes
        { AnimatorParameterType.Int, AnimatorCondition.Equal("p", 0), a => a.SetFloat("p", 5f), true },
        { AnimatorParameterType.Bool, AnimatorCondition.Bool("p", true), a => a.SetInteger("p", 1), false },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void A_transition_is_taken_exactly_when_its_condition_holds(AnimatorParameterType type, AnimatorCondition condition, Action<Animator> set, bool expected)
    {
        var host = Kit.Host();
        // Bool and int conditions that hold at their defaults are tested from a start that ignores them.
        var controller = new AnimatorController().AddParameter(new AnimatorParameter("p", type)).AddBool("armed");
        var layer = controller.AddLayer("Base");
        // Both conditions in the list must hold, so the tested one decides only once "armed" is
        // true.
        layer.AddState("From").AddTransition(new AnimatorTransition("To", [condition, AnimatorCondition.Bool("armed", true)]));
        layer.AddState("To");
        var (_, _, animator) = Kit.Animated(host, controller);

        set(animator);
        // Armed after the row's action and before the single step, so the condition is judged on
        // the final value.
        animator.SetBool("armed", true);
        host.Step();

        Assert.Equal(expected ? "To" : "From", animator.GetCurrentState().Name);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_that_tests_it()
    {
        var host = Kit.Host();
        var controller = new AnimatorController().AddTrigger("go");
        var layer = controller.AddLayer("Base");
        layer.AddState("A").AddTransition("B", AnimatorCondition.Trigger("go"));
        layer.AddState("B").AddTransition("A", AnimatorCondition.Trigger("go"));
        var (_, _, animator) = Kit.Animated(host, controller);

        animator.SetTrigger("go");
        // A trigger can be read as a bool until a transition uses it up.
        Assert.True(animator.GetBool("go"));
        host.Step(3);

        Assert.Equal("B", animator.GetCurrentState().Name);
        // The flag is what proves the trigger was consumed. Ending in B alone would not, as
        // switching back and forth for three frames also ends there.
        Assert.False(animator.GetBool("go"));
        animator.SetTrigger("go");
        host.Step();
        Assert.Equal("A", animator.GetCurrentState().Name);
    }

    /// <summary>
    /// A frame is 1/8 of the clip, so exit time 0.75 means frame 6. In a loop, an exit time below 1
    /// comes round in each pass: a condition that turns true in frame 9 has missed 0.5 and waits
    /// for 1.5, which is frame 12. An exit time of 2 counts whole passes and gives frame 16.
    /// </summary>
    [Theory]
    // loop, exit time, frame (1/8 s over a 1 s clip) at which the condition becomes true, frame of the switch
    [InlineData(false, 0.75f, 1, 6)]
    [InlineData(false, 1f, 1, 8)]
    [InlineData(false, 0.5f, 10, 10)] // condition late: switch as soon as it holds
    [InlineData(true, 0.5f, 6, 6)]    // later in the same loop: at once
    [InlineData(true, 0.5f, 9, 12)]   // early in the second loop: wait for that loop's exit point
    [InlineData(true, 0.5f, 3, 4)]
    [InlineData(true, 2f, 1, 16)]     // two whole loops
    public void Exit_time_holds_a_transition_until_the_state_reached_that_normalized_time(bool loop, float exitTime, int conditionFrame, int expectedFrame)
    {
        var host = Kit.Host();
        var controller = new AnimatorController().AddBool("ready");
        var layer = controller.AddLayer("Base");
        layer.AddState("Play", new AnimationClip("Play", 1f, loop))
            .AddTransition(new AnimatorTransition("Next", AnimatorCondition.Bool("ready", true)) { ExitTime = exitTime });
        layer.AddState("Next");
        var (_, _, animator) = Kit.Animated(host, controller);

        // -1 stands for "not switched yet" and also ends up in the assertion if the switch never
        // comes within 24 frames, which is 3 s.
        int switched = -1;
        for (int frame = 1; frame <= 24 && switched < 0; frame++)
        {
            // Set before the step, so the frame with this number is the first that can see the
            // condition.
            if (frame == conditionFrame) animator.SetBool("ready", true);
            host.Step();
            if (animator.GetCurrentState().Name == "Next") switched = frame;
        }

        Assert.Equal(expectedFrame, switched);
    }

    [Fact]
    public void A_clip_chained_by_exit_time_starts_in_the_frame_the_first_one_ends_and_its_start_event_fires_next_frame()
    {
        var host = Kit.Host();
        var controller = new AnimatorController();
        var layer = controller.AddLayer("Base");
        // The event, the end report and the transition all fall on 0.25 s, in frame 2. The log
        // shows the first two in that order, before anything from the next state.
        layer.AddState("Open", new AnimationClip("Open", 0.25f, events: [new AnimationEvent(0.25f, "Mark", "opened")]))
            .AddTransition(new AnimatorTransition("Shown") { ExitTime = 1 });
        layer.AddState("Shown", new AnimationClip("Shown", 1f, loop: true, events: [new AnimationEvent(0f, "Mark", "shown")]));
        var (_, recorder, animator) = Kit.Animated(host, controller);
        Kit.LogEnds(animator, recorder);

        host.Step(2);
        Assert.Equal(["Mark:opened", "End:Open"], recorder.Log);
        // The switch has been made, yet the start event of Shown is not in the log above; it comes
        // with the next step, when that state first advances.
        Assert.Equal("Shown", animator.GetCurrentState().Name);
        host.Step();
        Assert.Equal(["Mark:opened", "End:Open", "Mark:shown"], recorder.Log);
    }

    /// <summary>
    /// "On" stays true for all four frames. Without self-transitions the start event is raised in
    /// frame 2 only; with them each frame restarts the state, so frames 2, 3 and 4 each raise it,
    /// which makes 3.
    /// </summary>
    [Theory]
    // Frame 1 enters "On"; each later frame raises its start event, then may restart it.
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void An_any_state_transition_restarts_its_own_target_only_when_allowed(bool canTransitionToSelf, int expectedStarts)
    {
        var host = Kit.Host();
        var controller = new AnimatorController().AddBool("on");
        var layer = controller.AddLayer("Base");
        layer.AddState("Off");
        layer.AddState("On", new AnimationClip("On", 1f, events: [new AnimationEvent(0f, "Mark", "start")]));
        layer.AddAnyStateTransition(new AnimatorTransition("On", AnimatorCondition.Bool("on", true)) { CanTransitionToSelf = canTransitionToSelf });
        var (_, recorder, animator) = Kit.Animated(host, controller);

        animator.SetBool("on", true);
        host.Step(4);

        Assert.Equal("On", animator.GetCurrentState().Name);
        Assert.Equal(expectedStarts, recorder.Log.Count(l => l == "Mark:start"));
    }

    [Fact]
    public void A_transition_into_a_state_starts_it_at_the_transition_offset()
    {
        var host = Kit.Host();
        var controller = new AnimatorController().AddInt("State");
        var layer = controller.AddLayer("Base");
        layer.AddState("Small");
        layer.AddState("Big", new AnimationClip("Big", 1f, curves: [PropertyCurve.Node("", "scale.x", AnimationCurve.Linear(0, 1, 1, 3))]));
        // The offset is in normalized time, so 0.5 starts the 1 s clip in its middle, where the
        // scale from 1 to 3 is 2.
        layer.AddAnyStateTransition(new AnimatorTransition("Big", AnimatorCondition.Equal("State", 1)) { Offset = 0.5f });
        var (node, _, animator) = Kit.Animated(host, controller);

        animator.SetInteger("State", 1);
        host.Step();

        Assert.Equal("Big", animator.GetCurrentState().Name);
        // Exactly 0.5: the frame that takes the transition adds no playing time to the new state.
        Assert.Equal(0.5f, animator.GetCurrentState().NormalizedTime);
        Assert.Equal(2f, node.LocalScale.X, 5);
    }

    [Fact]
    public void A_controller_naming_a_missing_state_or_parameter_is_refused_when_first_used()
    {
        var missingState = new AnimatorController();
        // Adding a transition to an unknown state is accepted here, since states may be added in
        // any order; names are checked when the controller is frozen.
        missingState.AddLayer("Base").AddState("A").AddTransition("Nowhere");
        var missingParameter = new AnimatorController();
        missingParameter.AddLayer("Base").AddState("A").AddTransition("A", AnimatorCondition.Bool("ghost", true));
        var wrongType = new AnimatorController().AddFloat("f");
        // The parameter exists but is a float, and Equal is refused for that type.
        wrongType.AddLayer("Base").AddState("A").AddTransition("A", AnimatorCondition.Equal("f", 1));

        // The message has to contain the offending name, so that whoever builds a controller can
        // find the mistake.
        Assert.Contains("Nowhere", Assert.Throws<InvalidOperationException>(missingState.Freeze).Message);
        Assert.Contains("ghost", Assert.Throws<InvalidOperationException>(missingParameter.Freeze).Message);
        Assert.Contains("'f'", Assert.Throws<InvalidOperationException>(wrongType.Freeze).Message);

        var used = AnimatorController.ForClips(new AnimationClip("A", 1));
        used.Freeze();
        // Once frozen, the controller takes no more parameters, and the layers it holds take no
        // more states.
        Assert.Throws<InvalidOperationException>(() => used.AddBool("late"));
        Assert.Throws<InvalidOperationException>(() => used.Layers[0].AddState("late"));
    }
}
