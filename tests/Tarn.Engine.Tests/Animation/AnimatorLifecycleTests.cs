/*
 * Exercises what happens to an Animator when its surroundings change: receivers that throw, nodes
 * destroyed or deactivated from inside a clip, disabling, rebinding, and 200 animators running at
 * once. The tests build a headless world through Kit, attach small Behaviour classes whose method
 * names match the clip events, advance the world by whole frames and then compare logs. Most runs
 * use frames of 1/8 s, so RunFor(1) is eight frames and an event at 0.1 s falls in the first.
 * Several tests also read AnimatorSystem.Count, which shows whether an animator is still being
 * driven.
 */
namespace Tarn.Engine.Tests.Animation;

public class AnimatorLifecycleTests
{
    [Fact]
    public void Every_component_with_the_named_method_receives_the_event_with_its_parameter_and_the_animator_raises_it_too()
    {
        var host = Kit.Host();
        // Each event has a time of its own, so the log order follows the clip. The last one names
        // a method that none of the components has.
        var clip = new AnimationClip("Talk", 1f, events:
        [
            new AnimationEvent(0.1f, "ScreenCovered"),
            new AnimationEvent(0.2f, "Mark", "hello"),
            new AnimationEvent(0.3f, "Count", intParameter: 42),
            new AnimationEvent(0.4f, "Amount", floatParameter: 1.5f),
            new AnimationEvent(0.5f, "Whole"),
            new AnimationEvent(0.6f, "Both", "x"),
            new AnimationEvent(0.7f, "Hidden"),
            new AnimationEvent(0.8f, "Secret"),
            new AnimationEvent(0.9f, "NobodyHasThis"),
        ]);
        var node = host.World.CreateNode("Talker");
        var log = new List<string>();
        // All three components share one list, so the log also records the order across
        // components. The two Recorders explain the pairs in the expected result, while Secret
        // appears once because only DerivedReceiver has it, through its base class.
        node.AddComponent(new Recorder { Log = log });
        node.AddComponent(new DerivedReceiver { Log = log });
        node.AddComponent(new Recorder { Log = log, Enabled = false }); // disabled components receive events too
        var animator = node.AddComponent(new Animator { Controller = Kit.Single(clip) });
        var raised = new List<string>();
        animator.AnimationEventRaised += e => raised.Add(e.FunctionName);

        host.RunFor(1);

        Assert.Equal(
            [
                "ScreenCovered", "ScreenCovered",
                "Mark:hello", "Mark:hello",
                "Count:42", "Count:42",
                "Amount:1.5", "Amount:1.5",
                "Whole:Whole@0.5", "Whole:Whole@0.5",
                "Both:x", "Both:x",
                "Hidden", "Hidden",
                "Secret:DerivedReceiver",
            ], log);
        // The animator's own event is raised once per clip event, however many components receive
        // it. NobodyHasThis is therefore in this list although it left nothing in the log.
        Assert.Equal(clip.Events.Select(e => e.FunctionName), raised);
    }

    /// <summary>
    /// Receives the "Kill" clip event and destroys a node while the animator is still in the middle
    /// of raising events.
    /// </summary>
    private sealed class Destroyer : Behaviour
    {
        /// <summary>
        /// Null means the component destroys the node it sits on.
        /// </summary>
        public Node? Victim;
        public void Kill() => (Victim ?? Node).Destroy();
    }

    /// <summary>
    /// Has a method of the same name as Destroyer and sits after it on the same node, so it shows
    /// whether delivery of one event goes on once an earlier receiver has destroyed the node.
    /// </summary>
    private sealed class Witness : Behaviour
    {
        public readonly List<string> Seen = new();
        public void Kill() => Seen.Add("Kill");
    }

    [Fact]
    public void Destroying_nodes_from_an_event_stops_their_animators_without_breaking_the_others()
    {
        var host = Kit.Host();
        // Three events share the time 0.1, so their order in the list decides: E1 comes before the
        // kill and E2 after it, all within frame 1. E3 at 0.5 belongs to frame 4.
        var clip = new AnimationClip("Doom", 1f, events: [Kit.Ev(0.1f, 1), new AnimationEvent(0.1f, "Kill"), Kit.Ev(0.1f, 2), Kit.Ev(0.5f, 3)]);
        var plain = new AnimationClip("Plain", 1f, events: [Kit.Ev(0.1f, 1), Kit.Ev(0.5f, 3)]);

        // First: destroys itself. Second: destroys the third, which comes later in the frame. Fourth: untouched.
        var nodes = new Node[4];
        var recorders = new Recorder[4];
        var destroyers = new Destroyer?[4];
        for (int i = 0; i < 4; i++)
        {
            nodes[i] = host.World.CreateNode("N" + i);
            recorders[i] = nodes[i].AddComponent<Recorder>();
            // The first two nodes get a Destroyer and the clip with the Kill event; the last two
            // play the plain clip and can only be affected from outside.
            if (i < 2) destroyers[i] = nodes[i].AddComponent<Destroyer>();
            nodes[i].AddComponent(new Animator { Controller = Kit.Single(i < 2 ? clip : plain) });
        }
        // Node 0 keeps a null victim and so destroys itself. Node 1 must be given its target
        // before the run, or it would destroy itself too.
        destroyers[1]!.Victim = nodes[2];
        var witness = nodes[0].AddComponent<Witness>();
        var raised = new List<string>();
        nodes[0].GetComponent<Animator>()!.AnimationEventRaised += e => raised.Add(e.FunctionName);
        var errors = new List<Exception>();
        host.World.UnhandledException += errors.Add;
        var system = host.World.GetLateSystem<AnimatorSystem>();
        // Animators are counted as soon as they are added, before any frame has run.
        Assert.Equal(4, system.Count);

        host.RunFor(1);

        // The event that destroyed the node still reaches its other receivers; the next ones never fire.
        Assert.Equal(["E1"], recorders[0].Log);
        Assert.Equal(["Kill"], witness.Seen);
        Assert.Equal(["E", "Kill"], raised);
        // Node 1 killed another node, not itself, so its own E2 and E3 still arrive.
        Assert.Equal(["E1", "E2", "E3"], recorders[1].Log);
        // Node 2 has an event at 0.1 as well, but node 1 is handled earlier in that same frame and
        // destroys it before its turn.
        Assert.Empty(recorders[2].Log);
        Assert.Equal(["E1", "E3"], recorders[3].Log);
        Assert.False(nodes[0].IsAlive);
        Assert.False(nodes[2].IsAlive);
        // Of the four animators, those of nodes 0 and 2 went away with their nodes.
        Assert.Equal(2, system.Count);
        Assert.Empty(errors);
    }

    /// <summary>
    /// Fails on each numbered event and puts the number in the message, so the test can tell which
    /// call was reported.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        public void E(int n) => throw new InvalidOperationException("boom " + n);
    }

    [Fact]
    public void A_receiver_that_throws_is_reported_and_the_other_receivers_and_events_still_run()
    {
        var host = Kit.Host();
        var node = host.World.CreateNode("N");
        // Added before the Recorder so that its exception comes first; the Recorder's log then
        // proves that delivery went on afterwards.
        node.AddComponent<Thrower>();
        var recorder = node.AddComponent<Recorder>();
        var animator = node.AddComponent(new Animator { Controller = Kit.Single(new AnimationClip("C", 0.5f, events: [Kit.Ev(0.1f, 1), Kit.Ev(0.2f, 2)])) });
        var errors = new List<Exception>();
        host.World.UnhandledException += errors.Add;
        // A subscriber to the end report may throw as well, and that exception must reach the
        // world's handler in the same way.
        animator.ClipEnded += (_, _) => throw new InvalidOperationException("end");

        host.RunFor(1);

        Assert.Equal(["E1", "E2"], recorder.Log);
        // Frames 1 and 2 raise the two events and frame 4 ends the 0.5 s clip. The clip does not
        // loop, so "end" is reported once in the eight frames.
        Assert.Equal(["boom 1", "boom 2", "end"], errors.Select(e => e.Message));
    }

    [Fact]
    public void A_disabled_animator_holds_its_state_and_carries_on_when_enabled_again()
    {
        var host = Kit.Host();
        var (node, _, animator) = Kit.Animated(host, Kit.Single(new AnimationClip("C", 2f, loop: true)));
        host.RunFor(0.5);

        animator.Enabled = false;
        host.RunFor(1);
        // The first 0.5 s of a 2 s loop gives 0.25. Had the disabled second counted, this would
        // read 0.75.
        Assert.Equal(0.25f, animator.GetCurrentState().NormalizedTime);

        animator.Enabled = true;
        host.RunFor(0.5);
        // Another 0.5 s adds 0.25 to the held value, so enabling resumes the state and does not
        // restart it.
        Assert.Equal(0.5f, animator.GetCurrentState().NormalizedTime);

        node.SetActive(false);
        host.RunFor(1);
        Assert.Equal(0.5f, animator.GetCurrentState().NormalizedTime);
        // An animator on an inactive node leaves the system altogether, and its state can still be
        // read.
        Assert.Equal(0, host.World.GetLateSystem<AnimatorSystem>().Count);
    }

    [Fact]
    public void A_clip_that_deactivates_its_own_node_stops_its_animator_there()
    {
        var host = Kit.Host();
        // The step curve holds 1 until 0.5 s and then writes 0, which turns the node off in frame
        // 4. The event at 0.75 would be due in frame 6.
        var clip = new AnimationClip("Hide", 1f,
            curves: [PropertyCurve.Node("", "active", new AnimationCurve(Keyframe.Step(0, 1), Keyframe.Step(0.5f, 0)))],
            events: [Kit.Ev(0.75f, 1)]);
        var (node, recorder, animator) = Kit.Animated(host, Kit.Single(clip));

        host.RunFor(2);

        Assert.False(node.ActiveSelf);
        Assert.Empty(recorder.Log);
        // Time stops at the frame that hid the node, although the run went on for 2 s.
        Assert.Equal(0.5f, animator.GetCurrentState().NormalizedTime);
        Assert.Equal(0, host.World.GetLateSystem<AnimatorSystem>().Count);
    }

    [Fact]
    public void A_default_state_that_hides_its_node_from_the_start_leaves_the_animator_idle()
    {
        var host = Kit.Host();
        // The default state's pose is applied when the animator is added, so this constant 0 hides
        // the node before the first frame. The event at time 0 waits for a frame and so is not
        // raised.
        var clip = new AnimationClip("Hidden", 1f,
            curves: [PropertyCurve.Node("", "active", AnimationCurve.Constant(0))],
            events: [Kit.Ev(0f, 1)]);
        var (node, recorder, animator) = Kit.Animated(host, Kit.Single(clip));

        host.RunFor(1);

        Assert.False(node.ActiveSelf);
        Assert.Equal(0, host.World.GetLateSystem<AnimatorSystem>().Count);
        Assert.Empty(recorder.Log);
        Assert.Equal(0f, animator.GetCurrentState().NormalizedTime);
    }

    [Fact]
    public void Rebind_returns_to_the_default_state_and_parameter_defaults()
    {
        var host = Kit.Host();
        var controller = new AnimatorController().AddBool("open", true).AddFloat("speed", 2).AddInt("State", 1);
        var layer = controller.AddLayer("Base");
        layer.AddState("Closed");
        layer.AddState("Opened");
        // Naming the second state as default lets the test tell a return to the default from a
        // return to the first state added.
        layer.DefaultState = "Opened";
        var (_, _, animator) = Kit.Animated(host, controller);
        Assert.Equal("Opened", animator.GetCurrentState().Name);
        Assert.True(animator.GetBool("open"));
        Assert.Equal(2f, animator.GetFloat("speed"));
        Assert.Equal(1, animator.GetInteger("State"));

        // State, bool, float and int are all moved away from their defaults, so a value that
        // Rebind left alone would show up below.
        animator.Play("Closed");
        animator.SetBool("open", false);
        animator.SetFloat("speed", 0);
        animator.SetInteger("State", 7);
        animator.Rebind();

        // No frame is stepped after Rebind, so the reset has to be visible immediately.
        Assert.Equal("Opened", animator.GetCurrentState().Name);
        Assert.True(animator.GetBool("open"));
        Assert.Equal(2f, animator.GetFloat("speed"));
        Assert.Equal(1, animator.GetInteger("State"));
        Assert.Equal(["open", "speed", "State"], animator.Parameters.Select(p => p.Name));
    }

    [Fact]
    public void Steady_frames_of_many_animators_allocate_nothing()
    {
        var host = Kit.Host(1.0 / 60);
        // The clip covers several kinds of write: a smooth float, a step on a child, a component
        // float and a string. Its events are received by Counter, as Recorder has no Pulse or
        // Tick.
        var loop = new AnimationClip("Idle", 0.5f, loop: true,
            curves:
            [
                PropertyCurve.Node("", "position.y", new AnimationCurve(new Keyframe(0, 0), Keyframe.Smooth(0.25f, 1), new Keyframe(0.5f, 0))),
                PropertyCurve.Node("Body", "scale.x", new AnimationCurve(Keyframe.Step(0, 1), Keyframe.Step(0.3f, 2))),
                new PropertyCurve("", nameof(Recorder), "alpha", AnimationCurve.Linear(0, 0, 0.5f, 1)),
                new PropertyCurve("", nameof(Recorder), "sprite", new StringCurve(new(0, "a"), new(0.25f, "b"))),
            ],
            events: [new AnimationEvent(0.1f, "Pulse"), new AnimationEvent(0.4f, "Tick", intParameter: 3)]);
        var once = new AnimationClip("Wave", 0.3f, curves: [PropertyCurve.Node("", "rotation", AnimationCurve.Linear(0, 0, 0.3f, 30))],
            events: [new AnimationEvent(0.3f, "Pulse")]);
        var controller = new AnimatorController().AddTrigger("wave").AddFloat("pace", 1);
        var baseLayer = controller.AddLayer("Base");
        baseLayer.AddState("Idle", loop).SpeedParameter = "pace";
        // Exit time 1 with no condition sends Wave back to Idle when its 0.3 s are over, so each
        // trigger causes two transitions.
        baseLayer.AddState("Wave", once).AddTransition(new AnimatorTransition("Idle") { ExitTime = 1 });
        baseLayer.AddAnyStateTransition("Wave", AnimatorCondition.Trigger("wave"));
        controller.AddLayer("Overlay").AddState("Spin", new AnimationClip("Spin", 0.7f, loop: true, curves: [PropertyCurve.Node("", "z", AnimationCurve.Linear(0, 0, 0.7f, 1))]));

        var animators = new List<Animator>();
        var counters = new List<Counter>();
        for (int i = 0; i < 200; i++)
        {
            var node = host.World.CreateNode("Actor" + i);
            host.World.CreateNode("Body", node);
            node.AddComponent<Recorder>().Log = new List<string>(0);
            counters.Add(node.AddComponent<Counter>());
            var animator = node.AddComponent(new Animator { Controller = controller });
            // The delegate is created here during setup, which keeps its allocation out of the
            // measured frames.
            animator.ClipEnded += counters[^1].OnEnd;
            animators.Add(animator);
        }
        // Wave every so often so transitions and state entries are part of the measured frames.
        var waver = host.World.CreateNode("Waver").AddComponent(new Waver { Targets = animators });

        host.Step(120); // warm up: caches, first state entries, JIT
        // The counter covers the current thread only, so allocations made by other threads do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(240);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against an empty measurement: zero bytes would mean little if no event, parameter
        // or end report had been delivered.
        Assert.True(counters.All(c => c.Pulses > 0 && c.Ticks > 0 && c.Ends > 0));
        // Waves fall on frames 50 and 100 during the warm-up, so more than two proves that at
        // least one took place in the measured frames.
        Assert.True(waver.Waves > 2);
    }

    private sealed class Counter : Behaviour
    {
        public int Pulses, Ticks, Ends;
        public void Pulse() => Pulses++;
        /// <summary>
        /// Adds the event's parameter and does not count calls, so each Tick event contributes 3
        /// and a lost parameter would leave the sum at 0.
        /// </summary>
        public void Tick(int n) => Ticks += n;
        public void OnEnd(int layer, string state) => Ends++;
    }

    private sealed class Waver : Behaviour
    {
        public List<Animator> Targets = new();
        public int Waves;
        protected internal override void Update()
        {
            // Triggers on each 50th frame, which at 1/60 s is about 0.83 s apart and leaves the
            // 0.3 s Wave time to finish.
            if (Time.FrameCount % 50 != 0) return;
            Waves++;
            for (int i = 0; i < Targets.Count; i++) Targets[i].SetTrigger("wave");
        }
    }
}
