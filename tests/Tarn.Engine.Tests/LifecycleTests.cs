/*
 * Pins down the order in which a world calls its behaviours' hooks, and when nodes join and leave
 * it. Probe components write tag, hook and frame number to a shared list, as in a.Update@1, and
 * the tests compare that list after stepping a HeadlessHost. Awake, OnEnable and OnDisable come at
 * once when a node or component changes; Start and the updates wait for a frame, and destruction
 * for its end.
 */
using Tarn.Engine;

namespace Tarn.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Frame_runs_start_before_first_update_then_late_update_and_destroys_at_frame_end()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var node = host.World.CreateNode("a");
        var probe = node.AddComponent(new Probe { Log = log, Tag = "a" });
        // Both hooks ran inside AddComponent, since the node is already in a world and no frame
        // has been stepped.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, log);

        host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start@1", "a.Update@1", "a.LateUpdate@1" }, log);

        log.Clear();
        // Destroy requested mid-update: the rest of the frame still runs, removal at its end.
        var other = host.World.CreateNode("b").AddComponent(new Probe
        {
            Log = log, Tag = "b",
            OnStart = p => node.Destroy(),
        });
        // Drops b's Awake and OnEnable, logged while it was added, so the list holds frame 2
        // alone.
        log.Clear();
        host.Step();
        // The request comes from b's Start, before a's Update, and yet a still gets both updates.
        // OnDisable precedes OnDestroy.
        Assert.Equal(new[] { "b.Start@2", "a.Update@2", "b.Update@2", "a.LateUpdate@2", "b.LateUpdate@2", "a.OnDisable", "a.OnDestroy" }, log);
        Assert.False(probe.IsAlive);
        Assert.Null(node.World);
        Assert.DoesNotContain(node, host.World.ActiveScene.Root.Children);
        Assert.True(other.IsAlive);
    }

    [Fact]
    public void Disabled_behaviours_and_inactive_nodes_are_not_updated_and_start_waits_for_enable()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var parent = host.World.CreateNode("parent");
        var child = new Node("child");
        var probe = child.AddComponent(new Probe { Log = log, Tag = "c" });
        // Disabled while the child is still outside the world, so that joining it below gives
        // Awake without OnEnable.
        probe.Enabled = false;
        parent.AddChild(child);
        Assert.Equal(new[] { "c.Awake" }, log); // awake even while disabled, no enable

        host.Step(2);
        Assert.Equal(new[] { "c.Awake" }, log);

        probe.Enabled = true;
        host.Step();
        // The frame number is 3 because the two frames stepped while disabled count too.
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start@3", "c.Update@3", "c.LateUpdate@3" }, log);

        log.Clear();
        parent.SetActive(false);
        // Deactivating the parent reaches the child's behaviour at once, with no step between.
        Assert.Equal(new[] { "c.OnDisable" }, log);
        Assert.False(child.ActiveInHierarchy);
        host.Step();
        Assert.Equal(new[] { "c.OnDisable" }, log);
        parent.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable", "c.Update@5", "c.LateUpdate@5" }, log); // Start only once
    }

    [Fact]
    public void Behaviour_created_during_update_starts_next_frame()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        bool spawned = false;
        host.World.CreateNode("spawner").AddComponent(new Probe
        {
            Log = new(),
            OnUpdate = p =>
            {
                // Update runs again in the second frame; without this guard another n would be
                // created and add its own Awake and OnEnable to the log.
                if (spawned) return;
                spawned = true;
                p.World.CreateNode("late").AddComponent(new Probe { Log = log, Tag = "n" });
            },
        });
        host.Step();
        Assert.Equal(new[] { "n.Awake", "n.OnEnable" }, log);
        host.Step();
        Assert.Equal(new[] { "n.Awake", "n.OnEnable", "n.Start@2", "n.Update@2", "n.LateUpdate@2" }, log);
    }

    [Fact]
    public void Detached_tree_comes_to_life_when_attached_and_destroying_a_parent_destroys_children()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var template = new Template("pair", () =>
        {
            var root = new Node("root");
            root.AddComponent(new Probe { Log = log, Tag = "r" });
            new Node("leaf", root).AddComponent(new Probe { Log = log, Tag = "l" });
            return root;
        });
        var built = host.World.Instantiate(template);
        // The tree is built outside any world, so nothing is logged until Instantiate attaches it.
        // The parent then gets both its hooks before the child gets one.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "l.Awake", "l.OnEnable" }, log);
        var leaf = built.Find("leaf");
        Assert.NotNull(leaf);

        log.Clear();
        built.Destroy();
        host.Step();
        Assert.Contains("r.OnDestroy", log);
        Assert.Contains("l.OnDestroy", log);
        // The tree is destroyed before its first frame, so Start never runs, though OnDestroy
        // still does.
        Assert.DoesNotContain(log, l => l.StartsWith("r.Start") || l.StartsWith("l.Start"));
        Assert.Null(leaf.World);
        Assert.Null(built.World);
    }

    [Fact]
    public void Exceptions_in_one_behaviour_do_not_stop_the_frame()
    {
        var host = new HeadlessHost();
        var errors = new List<Exception>();
        host.World.UnhandledException += errors.Add;
        var log = new List<string>();
        // The log sink outlives this test's host, so it is silenced only for the step and put back
        // in finally, even if the test fails.
        var old = EngineLog.SetSink((_, _) => { });
        try
        {
            host.World.CreateNode("bad").AddComponent(new Probe { Log = new(), OnUpdate = _ => throw new InvalidOperationException("boom") });
            host.World.CreateNode("good").AddComponent(new Probe { Log = log, Tag = "g" });
            host.Step();
        }
        finally { EngineLog.SetSink(old); }
        Assert.Single(errors);
        // The failing node was created first, so its exception comes before this update in the
        // frame.
        Assert.Contains("g.Update@1", log);
    }

    [Fact]
    public void Reparenting_under_own_descendant_is_refused()
    {
        var world = new World();
        var a = world.CreateNode("a");
        var b = new Node("b", a);
        // b is already a child of a, so this move would close a loop and cut both off from the
        // root.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
