/*
 * Checks how an animator moves along a clip: when it reports the end, which events a frame raises,
 * and how Play, time scale and speeds affect the position. The tests play one clip, usually
 * through Kit.Single, step the world with a chosen frame time, and compare the recorded order or
 * the normalized time. Normalized time is the position divided by the clip length; it stops at 1
 * for a single play and goes on counting past 1 for a loop. Where events and end reports are
 * compared, both go into the same Recorder log so that their relative order is visible.
 */
namespace Tarn.Engine.Tests.Animation;

public class ClipTimelineTests
{
    /// <summary>
    /// In the row with a 0.1 s loop and 0.25 s frames, frame 1 passes the ends at 0.1 and 0.2, and
    /// frame 2 those at 0.3, 0.4 and 0.5. An end that falls exactly on a frame's time belongs to
    /// that frame. A clip of length zero ends in its first frame, once.
    /// </summary>
    [Theory]
    // length, loop, frame time, seconds run, frames at which the end is reported
    [InlineData(1.0f, false, 0.125, 3.0, new[] { 8 })]
    [InlineData(0.5f, true, 0.125, 2.0, new[] { 4, 8, 12, 16 })]
    [InlineData(0.75f, true, 0.25, 2.0, new[] { 3, 6 })]
    // one frame jumps over two whole loops: two reports in that frame
    [InlineData(0.1f, true, 0.25, 0.5, new[] { 1, 1, 2, 2, 2 })]
    [InlineData(0f, false, 0.125, 1.0, new[] { 1 })]
    public void Clip_end_is_reported_once_for_a_single_play_and_once_per_loop(float length, bool loop, double frameTime, double seconds, int[] expectedFrames)
    {
        var host = Kit.Host(frameTime);
        var (_, _, animator) = Kit.Animated(host, Kit.Single(new AnimationClip("Clip", length, loop)));
        // Holds one entry per report, not per frame, so a frame that completes two loops appears
        // twice.
        var frames = new List<int>();
        animator.ClipEnded += (layer, state) =>
        {
            Assert.Equal(0, layer);
            Assert.Equal("Clip", state);
            frames.Add(host.World.Time.FrameCount);
        };

        host.RunFor(seconds);

        // Compares the whole sequence, so a missing, extra or late report fails the test.
        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void Replaying_a_finished_clip_reports_its_end_again_but_play_without_a_time_keeps_the_current_state()
    {
        var host = Kit.Host();
        var (_, recorder, animator) = Kit.Animated(host, Kit.Single(new AnimationClip("Once", 0.5f)));
        Kit.LogEnds(animator, recorder);
        host.RunFor(1);
        Assert.Equal(["End:Once"], recorder.Log);
        // The world ran for twice the clip's length, but a clip that does not loop holds at 1.
        Assert.Equal(1f, animator.GetCurrentState().NormalizedTime);

        Assert.True(animator.Play("Once")); // already current: carries on, stays at its end
        host.RunFor(1);
        Assert.Equal(["End:Once"], recorder.Log);

        Assert.True(animator.Play("Once", 0, 0f)); // explicit time: restarts
        // The restart shows at once, before the next frame, and also arms the end report again.
        Assert.Equal(0f, animator.GetCurrentState().NormalizedTime);
        host.RunFor(1);
        Assert.Equal(["End:Once", "End:Once"], recorder.Log);
    }

    [Fact]
    public void Events_fire_in_order_once_per_pass_when_a_frame_jumps_over_several_and_over_the_loop_boundary()
    {
        // Frames of 0.32 s over a 0.5 s loop: frame 1 covers [0, 0.32], frame 2 (0.32, 0.5] and
        // [0, 0.14], frame 3 (0.14, 0.46].
        var host = Kit.Host(0.32);
        // The events are given out of order on purpose; the clip has to raise them by time.
        var clip = new AnimationClip("Loop", 0.5f, loop: true, events:
            [Kit.Ev(0.45f, 3), Kit.Ev(0f, 0), Kit.Ev(0.2f, 2), Kit.Ev(0.1f, 1)]);
        var (_, recorder, animator) = Kit.Animated(host, Kit.Single(clip));
        Kit.LogEnds(animator, recorder);

        host.Step();
        // The first frame includes its starting point, so the event at exactly 0 is raised.
        Assert.Equal(["E0", "E1", "E2"], recorder.Log);
        host.Step();
        // The position reaches 0.64 s. The rest of the first pass comes first (E3, then the end
        // report), followed by the new pass up to 0.14 s, which holds E0 and E1.
        Assert.Equal(["E0", "E1", "E2", "E3", "End:Loop", "E0", "E1"], recorder.Log);
        host.Step();
        // The position is now 0.46 s into the second pass, just after E3 at 0.45 and before the
        // loop end, so there is no second end report yet.
        Assert.Equal(["E0", "E1", "E2", "E3", "End:Loop", "E0", "E1", "E2", "E3"], recorder.Log);
    }

    [Fact]
    public void Events_at_the_start_and_at_the_end_of_a_single_play_fire_once_and_the_end_event_precedes_the_end_report()
    {
        var host = Kit.Host();
        var clip = new AnimationClip("Cover", 0.5f, events: [new AnimationEvent(0.5f, "ScreenCovered"), new AnimationEvent(0f, "Mark", "start")]);
        var (_, recorder, animator) = Kit.Animated(host, Kit.Single(clip));
        Kit.LogEnds(animator, recorder);

        host.Step();
        Assert.Equal(["Mark:start"], recorder.Log);
        // Runs far beyond the 0.5 s clip to show that neither the events nor the end report repeat
        // while it holds its last pose.
        host.RunFor(2);
        Assert.Equal(["Mark:start", "ScreenCovered", "End:Cover"], recorder.Log);
    }

    [Fact]
    public void A_clip_that_loops_several_times_in_one_frame_raises_each_event_once_per_pass()
    {
        var host = Kit.Host(0.25);
        var clip = new AnimationClip("Fast", 0.1f, loop: true, events: [Kit.Ev(0.02f, 7)]);
        var (_, recorder, animator) = Kit.Animated(host, Kit.Single(clip));
        Kit.LogEnds(animator, recorder);

        host.Step();

        // The event falls at 0.02, 0.12 and 0.22 s and the loop ends at 0.1 and 0.2 s. The passes
        // are played out one after another, not grouped by kind.
        Assert.Equal(["E7", "End:Fast", "E7", "End:Fast", "E7"], recorder.Log);
        // 0.25 s over a 0.1 s clip is 2.5 passes, and the whole loops are kept in the value.
        Assert.Equal(2.5f, animator.GetCurrentState().NormalizedTime, 4);
    }

    [Fact]
    public void Play_from_half_way_sets_the_mid_pose_at_once_and_raises_only_the_later_events()
    {
        var host = Kit.Host();
        var clip = new AnimationClip("Slide", 1f,
            curves:
            [
                PropertyCurve.Node("", "position.x", AnimationCurve.Linear(0, 0, 1, 10)),
                new PropertyCurve("", nameof(Recorder), "alpha", new AnimationCurve(Keyframe.Step(0, 0), Keyframe.Step(0.5f, 1), Keyframe.Step(0.8f, 2))),
                new PropertyCurve("", typeof(Recorder), "sprite", new StringCurve(new(0, "a"), new(0.5f, "b"), new(0.9f, "c"))),
            ],
            events: [Kit.Ev(0.25f, 1), Kit.Ev(0.5f, 2), Kit.Ev(0.75f, 3)]);
        var controller = new AnimatorController();
        var layer = controller.AddLayer("Base");
        layer.AddState("Idle");
        layer.AddState("Slide", clip);
        var (node, recorder, animator) = Kit.Animated(host, controller);
        // Settles the animator in Idle first, so the following Play is a real change of state.
        host.Step();

        Assert.True(animator.Play("Slide", 0, 0.5f));

        // No frame has run since Play, so these values come from the call itself: halfway from 0
        // to 10 is 5, and keys at exactly 0.5 already apply.
        Assert.Equal(5f, node.LocalPosition.X, 5);
        Assert.Equal(1f, recorder.Alpha);
        Assert.Equal("b", recorder.Sprite);
        Assert.Equal(0.5f, animator.GetCurrentState().NormalizedTime);
        // Play sets the pose but raises nothing; the event at exactly 0.5 waits for the next
        // frame.
        Assert.Empty(recorder.Log);

        host.RunFor(1);
        // E1 at 0.25 lies before the starting point and is skipped, while E2 sits on it and
        // counts.
        Assert.Equal(["E2", "E3"], recorder.Log);
        Assert.Equal(10f, node.LocalPosition.X, 5);
        Assert.Equal(2f, recorder.Alpha);
        Assert.Equal("c", recorder.Sprite);
    }

    [Theory]
    // update mode, frames at time scale 0, expected normalized time of a 1 s clip
    [InlineData(AnimatorUpdateMode.Scaled, 4, 0f)]
    [InlineData(AnimatorUpdateMode.Unscaled, 4, 0.5f)]
    public void Time_scale_zero_freezes_a_scaled_animator_but_not_an_unscaled_one(AnimatorUpdateMode mode, int frames, float expected)
    {
        var host = Kit.Host();
        host.World.Time.TimeScale = 0;
        var clip = new AnimationClip("Fade", 1f, curves: [new PropertyCurve("", nameof(Recorder), "alpha", AnimationCurve.Linear(0, 0, 1, 1))]);
        var (_, recorder, animator) = Kit.Animated(host, Kit.Single(clip));
        // Set before the first frame, so all the steps run in the chosen mode. Unscaled, four
        // frames of 1/8 s give 0.5 of the 1 s clip.
        animator.UpdateMode = mode;

        host.Step(frames);

        Assert.Equal(expected, animator.GetCurrentState().NormalizedTime, 5);
        Assert.Equal(expected, recorder.Alpha, 5);
    }

    /// <summary>
    /// The expected value is seconds × the three factors / 2, so 1 s at animator speed 0.5 gives
    /// 0.25. With the parameter at -3 the result is 0: the clip does not run backwards past its
    /// start.
    /// </summary>
    [Theory]
    // animator speed, state speed, speed parameter value (null: none), seconds, expected normalized time of a 2 s clip
    [InlineData(1f, 1f, null, 0.5, 0.25f)]
    [InlineData(0.5f, 1f, null, 1.0, 0.25f)]
    [InlineData(1f, 2f, null, 0.5, 0.5f)]
    [InlineData(1f, 1f, 0.5f, 1.0, 0.25f)]
    [InlineData(2f, 1f, 0f, 1.0, 0f)]
    [InlineData(1f, 1f, -3f, 1.0, 0f)]
    public void Animator_speed_state_speed_and_speed_parameter_multiply(float animatorSpeed, float stateSpeed, float? parameter, double seconds, float expected)
    {
        var host = Kit.Host();
        var controller = new AnimatorController().AddFloat("mult", 1);
        var state = controller.AddLayer("Base").AddState("Run", new AnimationClip("Run", 2f), stateSpeed);
        // Without this link the state ignores "mult", so the rows with null test the other two
        // factors alone.
        if (parameter != null) state.SpeedParameter = "mult";
        var (_, _, animator) = Kit.Animated(host, controller);
        animator.Speed = animatorSpeed;
        if (parameter != null) animator.SetFloat("mult", parameter.Value);

        host.RunFor(seconds);

        Assert.Equal(expected, animator.GetCurrentState().NormalizedTime, 5);
    }
}
