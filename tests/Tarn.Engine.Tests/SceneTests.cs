/*
 * Tests how a World switches between registered scenes and how it runs work posted from other
 * threads. Scenes are registered by name with a builder, LoadScene requests one, and a host step
 * carries the change through; posted actions likewise wait for a step.
 */
using Tarn.Engine;

namespace Tarn.Engine.Tests;

public class SceneTests
{
    [Fact]
    public void Loading_a_scene_replaces_its_objects_and_keeps_survivors()
    {
        var host = new HeadlessHost();
        var world = host.World;
        var log = new List<string>();
        world.RegisterScene("One", s => s.CreateNode("one").AddComponent(new Probe { Log = log, Tag = "one" }));
        world.RegisterScene("Two", s => s.CreateNode("two").AddComponent(new Probe { Log = log, Tag = "two" }));
        var loaded = new List<string>();
        world.SceneLoaded += s => loaded.Add(s.Name);

        world.LoadScene("One");
        host.Step();
        var survivor = world.CreateNode("survivor");
        survivor.AddComponent(new Probe { Log = log, Tag = "keep" });
        // The survivor was created while scene One was active, so without this call it would go
        // away with that scene.
        survivor.DontDestroyOnLoad();
        host.Step();
        Assert.Equal("One", world.ActiveScene.Name);

        // Clearing here leaves just the entries of the switch. Two steps have run, so the next is
        // frame 3, in which the survivor updates and the new scene's probe already starts.
        log.Clear();
        world.LoadScene("Two");
        host.Step();
        Assert.Equal(new[] { "One", "Two" }, loaded);
        Assert.Equal("Two", world.ActiveScene.Name);
        Assert.Contains("one.OnDestroy", log);
        Assert.DoesNotContain("keep.OnDestroy", log);
        Assert.Contains("keep.Update@3", log);
        Assert.Contains("two.Start@3", log);
        Assert.True(survivor.IsAlive);
        Assert.Null(world.ActiveScene.Root.Find("one"));
        Assert.NotNull(world.ActiveScene.Root.Find("two"));
    }

    [Fact]
    public void Unknown_scene_names_are_refused()
    {
        var world = new World();
        // The name is checked in the call itself, with no frame stepped.
        Assert.Throws<ArgumentException>(() => world.LoadScene("Nowhere"));
    }

    [Fact]
    public async Task Main_thread_posts_run_in_order_at_the_start_of_the_next_frame()
    {
        var host = new HeadlessHost();
        var seen = new List<int>();
        var threads = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < 100; i++) host.World.Post(() => seen.Add(t * 1000 + i));
        })).ToArray();
        await Task.WhenAll(threads);
        // Posting only queues. The list is still empty after the producers finish, and one Step
        // runs the 4 * 100 actions, so this plain List is filled during Step and not by the
        // producer threads.
        Assert.Empty(seen);
        host.Step();
        Assert.Equal(400, seen.Count);
        for (int t = 0; t < 4; t++)
        {
            var mine = seen.Where(v => v / 1000 == t).ToList();
            Assert.Equal(mine.OrderBy(v => v), mine); // each producer's order kept
        }
    }
}
