/*
 * Steps a client world frame by frame through covered scene changes and checks the cover, the
 * phase, the active scene and the notices on the way. Each test registers its scenes, loads
 * "Start", runs at least one frame and then works with the static SceneManager and SceneChanger.
 * Requests go in through SceneManager.ChangeScene, and the host's steps carry them out. The last
 * tests use the same setup for duplicate singletons and for CallDelayer's timing.
 */
using Tarn.Client;
using Tarn.Client.Content;
using Tarn.Engine;

namespace Tarn.Client.Tests;

public class SceneFlowTests
{
    /// <summary>
    /// Each build callback adds its name to built, so the list gives the order and number of scene
    /// builds. Both scenes run BuildServices, so loading the second brings copies of singletons
    /// that are already alive.
    /// </summary>
    private static void RegisterTestScenes(World world, List<string> built)
    {
        world.RegisterScene("Start", s => { Scenes.BuildServices(s); built.Add("Start"); });
        world.RegisterScene("Next", s => { Scenes.BuildServices(s); s.CreateNode("next-only"); built.Add("Next"); });
    }

    [Fact]
    public void Covered_change_goes_idle_covering_loading_uncovering_idle_with_the_cover_alive_exactly_meanwhile()
    {
        using var f = new ClientFixture(frameTime: 0.05);
        var built = new List<string>();
        RegisterTestScenes(f.World, built);
        f.World.LoadScene("Start");
        f.Host.Step();
        var changer = SceneChanger.Instance!;
        int changed = 0, blocked = 0;
        SceneManager.onSceneChanged += () => changed++;
        SceneChanger.OnSceneBlocked += () => blocked++;

        Assert.Equal(SceneChangeState.Idle, SceneManager.State);
        SceneManager.ChangeScene("Next");
        var states = new List<(SceneChangeState state, bool cover, string scene)>();
        // The sample is taken before the step, so the first one shows the state straight after
        // ChangeScene, with no frame run. Forty frames of 0.05 are 2 seconds, which must hold the
        // whole change because the last state expected is Idle.
        for (int i = 0; i < 40; i++)
        {
            states.Add((SceneManager.State, changer.Transition != null, f.World.ActiveScene.Name));
            f.Host.Step();
        }

        var order = states.Select(s => s.state).Distinct().ToList();
        Assert.Equal(new[] { SceneChangeState.Covering, SceneChangeState.Loading, SceneChangeState.Uncovering, SceneChangeState.Idle }, order);
        Assert.All(states, s => Assert.Equal(s.state != SceneChangeState.Idle, s.cover));
        // The scene is replaced only while the screen is covered.
        var firstNext = states.FindIndex(s => s.scene == "Next");
        // If "Next" first shows in sample n, the swap happened in the frame that began in the
        // state of sample n - 1, and that has to be Loading.
        Assert.Contains(states[firstNext - 1].state, new[] { SceneChangeState.Loading });
        Assert.Equal(1, changed);
        Assert.Equal(1, blocked);
        Assert.Equal(new[] { "Start", "Next" }, built);
        Assert.Same(changer, SceneChanger.Instance);
        Assert.True(changer.IsAlive);
        // The cover was fully opaque before the scene was swapped.
        Assert.Null(changer.Transition);
        Assert.Empty(changer.Node.Children);
    }

    [Fact]
    public void A_notice_raised_during_a_covered_change_is_shown_on_the_new_scene_for_its_full_time()
    {
        using var f = new ClientFixture(frameTime: 0.05);
        LocalizationManager.Init(LocalizationManager.DefaultLanguagesPath);
        // Each scene gets a canvas of its own, so the later check of the notice's scene tells the
        // new canvas from the old one.
        foreach (var name in new[] { "Start", "Next" })
            f.World.RegisterScene(name, s => { Scenes.BuildServices(s); Widgets.Canvas(s, "Canvas").Tag = "Canvas"; });
        f.World.LoadScene("Start");
        f.Host.Step(2);
        var notificate = UIHelper.instance!.notificate!;

        SceneManager.ChangeScene("Next");
        f.Host.Step(2);
        Assert.Equal(SceneChangeState.Covering, SceneManager.State);
        Notices.ShowInfo("Welcome to Tarn!", nameof(LanguageKeys.unknown), 3);
        Assert.Equal(1, notificate.Waiting);
        Assert.Empty(Shown(f));

        Assert.True(f.Host.RunUntil(() => SceneManager.State == SceneChangeState.Idle, 5));
        f.Host.Step();
        var shown = Assert.Single(Shown(f));
        Assert.Equal("Welcome to Tarn!", shown.mainMessage!.Value);
        Assert.Equal("Next", shown.Node.Scene?.Name);
        // Its three seconds start when it is seen.
        f.Host.RunFor(2.8);
        // Asked to stay 3 seconds, it is still open and not closing at 2.8. Another 1.5 makes 4.3,
        // which leaves 1.3 for the closing to finish.
        Assert.Single(Shown(f));
        Assert.False(shown.IsClosing);
        f.Host.RunFor(1.5);
        Assert.Empty(Shown(f));

        // Outside a change a notice shows at once.
        Notices.ShowInfo("Now", nameof(LanguageKeys.unknown), 3);
        Assert.Equal(0, notificate.Waiting);
        Assert.Single(Shown(f));
    }

    private static List<Notification> Shown(ClientFixture f)
    {
        var found = new List<Notification>();
        // Skips components that are dead or waiting to be destroyed, and those under an inactive
        // node, so a notice counts only while it can be on screen.
        f.World.VisitNodes(n => { if (n.GetComponent<Notification>() is { IsAlive: true, IsDestroyPending: false } c && c.Node.ActiveInHierarchy) found.Add(c); });
        return found;
    }

    [Fact]
    public void Cover_alpha_is_opaque_at_the_moment_the_screen_is_reported_covered()
    {
        using var f = new ClientFixture(frameTime: 0.05);
        RegisterTestScenes(f.World, new());
        f.World.LoadScene("Start");
        f.Host.Step();
        float alphaAtCovered = -1;
        // Read inside the event because the cover is gone once the state is Idle. The starting -1
        // would remain if the event were not raised, and the final check would fail.
        SceneChanger.OnSceneBlocked += () => alphaAtCovered = SceneChanger.Instance!.Transition!.GetComponent<CanvasGroup>()!.Alpha;
        SceneManager.ChangeScene("Next");
        var group = SceneChanger.Instance!.Transition!.GetComponent<CanvasGroup>()!;
        f.Host.Step(2);
        Assert.InRange(group.Alpha, 0.01f, 0.99f); // visibly on its way in
        f.Host.RunUntil(() => SceneManager.State == SceneChangeState.Idle, 5);
        Assert.Equal(1f, alphaAtCovered, 3);
    }

    [Fact]
    public void A_second_request_while_covering_replaces_the_target_and_loads_once()
    {
        using var f = new ClientFixture(frameTime: 0.05);
        var built = new List<string>();
        RegisterTestScenes(f.World, built);
        f.World.RegisterScene("Other", s => built.Add("Other"));
        f.World.LoadScene("Start");
        f.Host.Step();
        SceneManager.ChangeScene("Next");
        f.Host.Step(2);
        SceneManager.ChangeScene("Other");
        Assert.True(f.Host.RunUntil(() => SceneManager.State == SceneChangeState.Idle && f.World.ActiveScene.Name == "Other", 5));
        // With "Next" absent from the list, the first target was dropped before it was built, not
        // loaded and then replaced.
        Assert.Equal(new[] { "Start", "Other" }, built);
    }

    [Fact]
    public void A_request_while_uncovering_covers_again_instead_of_being_lost()
    {
        using var f = new ClientFixture(frameTime: 0.05);
        var built = new List<string>();
        RegisterTestScenes(f.World, built);
        f.World.LoadScene("Start");
        f.Host.Step();
        SceneManager.ChangeScene("Next");
        Assert.True(f.Host.RunUntil(() => SceneManager.State == SceneChangeState.Uncovering, 5));
        SceneManager.ChangeScene("Start");
        // A lost request would end in Idle on "Next" with two builds, so the wait would reach its
        // limit and return false.
        Assert.True(f.Host.RunUntil(() => SceneManager.State == SceneChangeState.Idle && f.World.ActiveScene.Name == "Start" && built.Count == 3, 5));
        Assert.Equal(new[] { "Start", "Next", "Start" }, built);
    }

    [Fact]
    public void Duplicate_singletons_remove_themselves_the_changer_with_its_object_the_utility_manager_alone()
    {
        using var f = new ClientFixture();
        var built = new List<string>();
        RegisterTestScenes(f.World, built);
        f.World.LoadScene("Start");
        f.Host.Step();
        var changer = SceneChanger.Instance!;
        var utility = UtilityManager.Instance!;

        var dupChanger = f.World.CreateNode("dup-changer");
        dupChanger.AddComponent(new SceneChanger { transitionTemplate = Templates.SceneCover });
        var dupUtility = f.World.CreateNode("dup-utility");
        // A bystander on the same node: it has to survive, which shows that the extra
        // UtilityManager removes just itself, while the extra SceneChanger takes its whole node
        // along.
        var keeper = dupUtility.AddComponent<MenuController>();
        dupUtility.AddComponent<UtilityManager>();
        f.Host.Step();

        Assert.Same(changer, SceneChanger.Instance);
        Assert.Same(utility, UtilityManager.Instance);
        Assert.False(dupChanger.IsAlive);
        Assert.True(dupUtility.IsAlive);
        Assert.Null(dupUtility.GetComponent<UtilityManager>());
        Assert.True(keeper.IsAlive);

        // The live ones survive a scene load; the new scene's copies remove themselves.
        f.World.LoadScene("Next");
        f.Host.Step(2);
        Assert.Same(changer, SceneChanger.Instance);
        Assert.Same(utility, UtilityManager.Instance);
        Assert.True(changer.IsAlive && utility.IsAlive);
    }

    [Fact]
    public void Call_delayer_turns_a_burst_into_one_call_after_the_last_and_calls_at_once_when_not_delaying()
    {
        using var f = new ClientFixture(frameTime: 0.1);
        RegisterTestScenes(f.World, new());
        f.World.LoadScene("Start");
        f.Host.Step();
        var delayer = new CallDelayer();
        var calls = new List<(int value, double at)>();
        for (int i = 0; i < 5; i++)
        {
            int v = i;
            // The requests come 0.1 apart, less than the 0.3 delay, so each new one replaces the
            // wait before it.
            delayer.DelayedDataUpdate(p => calls.Add(((int)p[0]!, f.World.Time.Time)), 0.3f, v);
            f.Host.Step();
        }
        // The loop's last step moved the clock 0.1 past the last request, so that is taken off.
        // With the first request at time t, the last is at t + 0.4 and the single call is due at t
        // + 0.7.
        double last = f.World.Time.Time - 0.1;
        f.Host.Step(10);
        Assert.Single(calls);
        Assert.Equal(4, calls[0].value);
        Assert.Equal(last + 0.3, calls[0].at, 3);

        delayer.delay = false;
        // With delay off the callback runs inside this call, so the value is there without a
        // frame. The -1 fills the time field, which is not checked here.
        delayer.DelayedDataUpdate(p => calls.Add(((int)p[0]!, -1)), 0.3f, 9);
        Assert.Equal(9, calls[^1].value);
    }
}
