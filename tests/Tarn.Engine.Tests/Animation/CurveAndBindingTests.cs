/*
 * Covers the two halves of property animation: how a curve turns a time into a value, and how a
 * clip finds the node or component that takes the value. The curve tests call Evaluate directly.
 * The others build small node trees, run a clip on the root and read the driven properties back.
 * Targets are named by a child path, a component and a property, and the last test adds layers
 * that compete for the same property.
 */
namespace Tarn.Engine.Tests.Animation;

public class CurveAndBindingTests
{
    /// <summary>
    /// Each key sets how the curve runs from itself to the next key, so one curve can mix linear,
    /// held and eased stretches. Before the first key and after the last it returns the value of
    /// that end key.
    /// </summary>
    private static readonly AnimationCurve Mixed = new(
        new Keyframe(0, 0),                  // linear to 10 at t=1
        Keyframe.Step(1, 10),                // holds 10 until t=2
        Keyframe.Smooth(2, 20),              // eases to 40 at t=3
        new Keyframe(3, 40),
        new Keyframe(3, -5),                 // same time: jumps to -5
        new Keyframe(4, 5));

    /// <summary>
    /// At 2.25 the eased stretch gives 20 + 20 × 0.15625 = 23.125. At exactly 3 two keys share the
    /// time and the later one applies, so the result is -5; from there 3.5 is halfway to 5 and
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(1.5f, 10f)]
    [InlineData(1.999f, 10f)]
    [InlineData(2f, 20f)]
    [InlineData(2.25f, 23.125f)] // smoothstep(0.25) = 0.15625
    [InlineData(2.5f, 30f)]
    [InlineData(3f, -5f)]
    [InlineData(3.5f, 0f)]
    [InlineData(4f, 5f)]
    [InlineData(9f, 5f)]
    public void A_curve_interpolates_linearly_steps_and_eases_per_key(float time, float expected)
    {
        Assert.Equal(expected, Mixed.Evaluate(time), 4);
    }

    [Fact]
    public void Keys_given_out_of_order_are_sorted_and_strings_step()
    {
        // Without sorting, the key at 1 would come before the key at 0; sorted, 0.5 is halfway
        // between 0 and 10.
        var curve = new AnimationCurve(new Keyframe(1, 10), new Keyframe(0, 0));
        Assert.Equal(5f, curve.Evaluate(0.5f), 5);
        var names = new StringCurve(new(0.5f, "open"), new(0f, "closed"));
        // Text cannot be blended, so it changes exactly at a key's time. A time before the first
        // key gives that key's value, here "closed" at -1.
        Assert.Equal(["closed", "closed", "open", "open"], new[] { -1f, 0.49f, 0.5f, 2f }.Select(names.Evaluate));
    }

    /// <summary>
    /// An empty component that serves as a target for the "enabled" curve.
    /// </summary>
    private sealed class Glow : Behaviour { }

    /// <summary>
    /// The rows show that null, "Node" and TransformTarget all address the node itself, and that a
    /// component can be found by its class name or by the interface name IAnimatable. An empty path
    /// means the animator's own node.
    /// </summary>
    [Theory]
    // path, component, property, curve at the sampled time of 0.5, what to read back
    [InlineData("", PropertyCurve.TransformTarget, "position.x", "self.x")]
    [InlineData("", null, "position.y", "self.y")]
    [InlineData("Body", "Node", "scale.x", "body.sx")]
    [InlineData("Body", PropertyCurve.TransformTarget, "scale.y", "body.sy")]
    [InlineData("Body/Arm", PropertyCurve.TransformTarget, "rotation", "arm.rot")]
    [InlineData("Body/Arm", PropertyCurve.TransformTarget, "z", "arm.z")]
    [InlineData("Body/Arm", nameof(Recorder), "alpha", "arm.alpha")]
    [InlineData("Body/Arm", "IAnimatable", "alpha", "arm.alpha")]
    public void Curves_drive_node_transforms_and_animatable_components_along_child_paths(string path, string? component, string property, string read)
    {
        var host = Kit.Host();
        var clip = new AnimationClip("Move", 1f, curves: [new PropertyCurve(path, component, property, AnimationCurve.Linear(0, 0, 1, 8))]);
        var root = host.World.CreateNode("Root");
        var body = host.World.CreateNode("Body", root);
        var arm = host.World.CreateNode("Arm", body);
        // The Recorder sits on the deepest node only, so the alpha rows pass only if the path
        // Body/Arm is followed.
        var armRecorder = arm.AddComponent<Recorder>();
        var animator = root.AddComponent(new Animator { Controller = Kit.Single(clip) });

        host.RunFor(0.5);

        // Maps the row's label to the one property it should have driven; an unknown label throws,
        // so a mistyped row cannot pass.
        float value = read switch
        {
            "self.x" => root.LocalPosition.X,
            "self.y" => root.LocalPosition.Y,
            "body.sx" => body.LocalScale.X,
            "body.sy" => body.LocalScale.Y,
            "arm.rot" => arm.LocalRotation,
            "arm.z" => arm.Z,
            "arm.alpha" => armRecorder.Alpha,
            _ => throw new ArgumentOutOfRangeException(nameof(read)),
        };
        // All rows share the curve from 0 to 8 over 1 s, which is 4 at 0.5 s.
        Assert.Equal(4f, value, 5);
        Assert.Equal(0.5f, animator.GetCurrentState().NormalizedTime);
    }

    [Fact]
    public void Step_curves_switch_a_child_active_and_a_component_enabled()
    {
        var host = Kit.Host();
        var clip = new AnimationClip("Blink", 1f, curves:
        [
            PropertyCurve.Node("Light", "active", new AnimationCurve(Keyframe.Step(0, 1), Keyframe.Step(0.5f, 0))),
            new PropertyCurve("Light", typeof(Glow), "enabled", new AnimationCurve(Keyframe.Step(0, 0), Keyframe.Step(0.25f, 1))),
        ]);
        var root = host.World.CreateNode("Root");
        var light = host.World.CreateNode("Light", root);
        var glow = light.AddComponent<Glow>();
        root.AddComponent(new Animator { Controller = Kit.Single(clip) });

        Assert.True(light.ActiveSelf);
        // No frame has run yet: adding the animator already applied the pose at time 0, where this
        // curve is 0.
        Assert.False(glow.Enabled);
        host.RunFor(0.25);
        Assert.True(glow.Enabled);
        Assert.True(light.ActiveSelf);
        // Reaches 0.5 s, the time of the second key of the "active" curve.
        host.RunFor(0.25);
        Assert.False(light.ActiveSelf);
    }

    [Fact]
    public void Curves_whose_target_is_missing_are_skipped_and_the_others_still_play()
    {
        var host = Kit.Host();
        // The first four curves each fail in a different way: no such child, no such component, a
        // property that Recorder refuses by returning false, and a property that nodes do not
        // have. The last one is valid and shows that the rest of the clip still plays.
        var clip = new AnimationClip("Partly", 1f, curves:
        [
            PropertyCurve.Node("Nobody", "position.x", AnimationCurve.Linear(0, 0, 1, 1)),
            new PropertyCurve("", "Missing", "alpha", AnimationCurve.Linear(0, 0, 1, 1)),
            new PropertyCurve("", nameof(Recorder), "unknown", AnimationCurve.Linear(0, 0, 1, 1)),
            PropertyCurve.Node("", "colour", AnimationCurve.Linear(0, 0, 1, 1)),
            new PropertyCurve("", nameof(Recorder), "alpha", AnimationCurve.Linear(0, 0, 1, 1)),
        ]);
        var (_, recorder, animator) = Kit.Animated(host, Kit.Single(clip));

        host.RunFor(0.5);

        Assert.Equal(0.5f, recorder.Alpha, 5);
        Assert.Equal(0.5f, animator.GetCurrentState().NormalizedTime);
    }

    [Fact]
    public void Layers_play_side_by_side_the_later_layer_wins_a_shared_property_and_weight_zero_mutes_a_layer()
    {
        var host = Kit.Host();
        var controller = new AnimatorController();
        controller.AddLayer("Door").AddState("Open", new AnimationClip("Open", 1f, curves:
        [
            PropertyCurve.Node("", "position.x", AnimationCurve.Linear(0, 0, 1, 1)),
            PropertyCurve.Node("", "rotation", AnimationCurve.Constant(90)),
        ]));
        var marks = controller.AddLayer("Marks");
        // A state without a clip is the layer's start, so at first the Marks layer writes nothing
        // and the rotation of 90 from Door stands.
        marks.AddState("None");
        marks.AddState("Trap", new AnimationClip("Trap", 0.5f, curves: [PropertyCurve.Node("", "rotation", AnimationCurve.Constant(45))]));
        var (node, recorder, animator) = Kit.Animated(host, controller);
        Kit.LogEnds(animator, recorder);
        host.Step();
        Assert.Equal(90f, node.LocalRotation);

        Assert.True(animator.Play("Trap", 1));
        host.RunFor(0.5);
        Assert.Equal(45f, node.LocalRotation);
        // Door has run for five frames, one before Play and four after it, which makes 0.625 s.
        // Playing a state on layer 1 did not disturb it.
        Assert.Equal(0.625f, node.LocalPosition.X, 5);
        Assert.Equal(["End1:Trap"], recorder.Log);

        animator.SetLayerWeight(1, 0);
        host.Step();
        Assert.Equal(90f, node.LocalRotation);
        // Weight zero stops the layer's writes but leaves its current state in place.
        Assert.Equal("Trap", animator.GetCurrentState(1).Name);
        Assert.Equal(1, animator.GetLayerIndex("Marks"));
        // Trap exists on layer 1 only, so asking layer 0 for it is refused with false.
        Assert.False(animator.Play("Trap", 0));
    }
}
