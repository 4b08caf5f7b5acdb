/*
 * Plays one looping clip on two animators that share a controller and differ only in the value of
 * their offset parameter, then checks that a parameter of the wrong type is refused.
 */
namespace Tarn.Engine.Tests.Animation;

public class CycleOffsetTests
{
    [Fact]
    public void A_cycle_offset_parameter_shifts_where_a_loop_is_sampled_so_two_animators_move_out_of_step()
    {
        var clip = new AnimationClip("sway", 1f, true, new[] { new PropertyCurve("", typeof(Recorder), "alpha", AnimationCurve.Linear(0, 0, 1, 1)) }, Array.Empty<AnimationEvent>());
        var controller = new AnimatorController("trees").AddFloat("offset");
        controller.AddLayer("Base").AddState("sway", clip).CycleOffsetParameter = "offset";
        var host = Kit.Host();
        var (_, a, _) = Kit.Animated(host, controller, "a");
        var (_, b, animB) = Kit.Animated(host, controller, "b");
        animB.SetFloat("offset", 0.5f);
        host.Step(2); // a quarter of the loop
        Assert.Equal(0.25f, a.Alpha, 3);
        Assert.Equal(0.75f, b.Alpha, 3);
        host.Step(4);
        Assert.Equal(0.75f, a.Alpha, 3);
        // After six frames the position is 0.75; adding the offset of 0.5 gives 1.25, which wraps
        // round to 0.25.
        Assert.Equal(0.25f, b.Alpha, 3);

        var bad = new AnimatorController("bad").AddBool("flag");
        bad.AddLayer("Base").AddState("sway", clip).CycleOffsetParameter = "flag";
        // The refusal comes from AddComponent itself, before any frame.
        Assert.Throws<InvalidOperationException>(() => new HeadlessHost().World.CreateNode("n").AddComponent(new Animator { Controller = bad }));
    }
}
