/*
 * Times a whole frame of a world full of animated nodes. Setup builds one controller, shared by
 * all animators, and runs the world warm; Frame then steps it by a sixtieth of a second and fires
 * the wave trigger on every 50th call. Look is the component the curves and events act on.
 */
using BenchmarkDotNet.Attributes;
using Tarn.Engine;

namespace Tarn.Bench;

/// <summary>
/// One whole engine frame with 2,000 animated nodes: each animator runs a looping clip with
/// transform, component and sprite curves and events on one layer and a second looping layer,
/// and now and then a trigger sends every animator through a one-shot state and back.
/// </summary>
[MemoryDiagnoser]
public class AnimatorFrameBench
{
    private World _world = null!;
    private readonly List<Animator> _animators = new();
    /// <summary>
    /// Counts on from the warm-up, so the first trigger under measurement comes on call 30, at
    /// frame 150.
    /// </summary>
    private int _frame;

    [Params(2000)]
    public int Nodes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        // The names used by curves and events must stay in step with the Body child made below and
        // with Look's property names and its Pulse and Tick methods.
        var idle = new AnimationClip("Idle", 0.5f, loop: true,
            curves:
            [
                PropertyCurve.Node("", "position.y", new AnimationCurve(new Keyframe(0, 0), Keyframe.Smooth(0.25f, 1), new Keyframe(0.5f, 0))),
                PropertyCurve.Node("Body", "scale.x", new AnimationCurve(Keyframe.Step(0, 1), Keyframe.Step(0.3f, 2))),
                new PropertyCurve("", nameof(Look), "alpha", AnimationCurve.Linear(0, 0, 0.5f, 1)),
                new PropertyCurve("", nameof(Look), "sprite", new StringCurve(new(0, "a"), new(0.25f, "b"))),
            ],
            events: [new AnimationEvent(0.1f, "Pulse"), new AnimationEvent(0.4f, "Tick", intParameter: 1)]);
        var wave = new AnimationClip("Wave", 0.3f, curves: [PropertyCurve.Node("", "rotation", AnimationCurve.Linear(0, 0, 0.3f, 30))],
            events: [new AnimationEvent(0.3f, "Pulse")]);
        var controller = new AnimatorController("Actor").AddTrigger("wave");
        var layer = controller.AddLayer("Base");
        layer.AddState("Idle", idle);
        layer.AddState("Wave", wave).AddTransition(new AnimatorTransition("Idle") { ExitTime = 1 });
        // Reachable from any state, so the trigger works wherever the base layer is.
        layer.AddAnyStateTransition("Wave", AnimatorCondition.Trigger("wave"));
        controller.AddLayer("Overlay").AddState("Spin", new AnimationClip("Spin", 0.7f, loop: true,
            curves: [PropertyCurve.Node("", "z", AnimationCurve.Linear(0, 0, 0.7f, 1))]));

        for (int i = 0; i < Nodes; i++)
        {
            var node = _world.CreateNode("Actor" + i);
            _world.CreateNode("Body", node);
            node.AddComponent<Look>();
            _animators.Add(node.AddComponent(new Animator { Controller = controller }));
        }
        // Two seconds of world time, four passes of the 0.5 s idle clip, with triggers at frames
        // 50 and 100, so the one-shot path is warm too.
        for (int i = 0; i < 120; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        if (++_frame % 50 == 0)
            for (int i = 0; i < _animators.Count; i++) _animators[i].SetTrigger("wave");
        _world.Frame(1.0 / 60);
    }

    public sealed class Look : Behaviour, IAnimatable
    {
        public float Alpha;
        public string Sprite = "";
        public int Pulses;

        /// <summary>
        /// Accepts just the name used by the clip's curve; false reports that nothing was set.
        /// </summary>
        public bool SetAnimatedFloat(string property, float value)
        {
            if (property != "alpha") return false;
            Alpha = value;
            return true;
        }

        public bool SetAnimatedString(string property, string value)
        {
            if (property != "sprite") return false;
            Sprite = value;
            return true;
        }

        public void Pulse() => Pulses++;
        public void Tick(int n) => Pulses += n;
    }
}
