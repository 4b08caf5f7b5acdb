/*
 * Drives the menu controller through simulated frames to check how it rotates and fades background
 * groups, then checks two ways of toggling panels. Small templates stand in for real backgrounds
 * and write their name to a list when built, so that list is the record of what the menu showed
 * and when. The rotation tests read time from the fixture's world, which advances by a fixed
 * amount per step, so the expected gaps and alphas can be worked out exactly.
 */
using Tarn.Client;
using Tarn.Engine;

namespace Tarn.Client.Tests;

public class MenuTests
{
    /// <summary>
    /// The name is recorded inside the build delegate, so an entry appears when the menu builds the
    /// group, not when the test declares it. The image starts at alpha 0.8 so that a fade which
    /// ignores the default alpha would be noticed.
    /// </summary>
    private static Template Group(string name, float duration, List<string> shown) => new(name, () =>
    {
        var root = new Node(name);
        root.AddComponent<RectTransform>();
        root.AddComponent(new AlphaGroup { spawnType = SpawnType.Canvas, duration = duration });
        var image = new Node("image");
        image.AddComponent<RectTransform>();
        image.AddComponent(new Image { Color = Color.White.WithAlpha(0.8f) });
        image.AddComponent<ImageAlphaContent>();
        root.AddChild(image);
        shown.Add(name);
        return root;
    });

    /// <summary>
    /// Hands the fixture over undisposed, so the caller must wrap it in a using block. The
    /// controller gets its holder and groups before the first frame runs.
    /// </summary>
    private static (ClientFixture f, MenuController menu) Menu(List<Template> groups, double frameTime = 0.1)
    {
        var f = new ClientFixture(frameTime);
        var node = f.World.CreateNode("menu");
        var holder = new Node("holder");
        holder.AddComponent<RectTransform>();
        node.AddChild(holder);
        var menu = node.AddComponent(new MenuController { BackgroundHolder = holder, alphaGroups = groups });
        return (f, menu);
    }

    [Fact]
    public void Backgrounds_cycle_in_order_each_waiting_its_own_duration_and_wrap_to_the_first()
    {
        var shown = new List<(string name, double at)>();
        var names = new List<string>();
        var groups = new List<Template> { Group("g0", 1.0f, names), Group("g1", 2.0f, names), Group("g2", 0.5f, names) };
        var (f, menu) = Menu(groups);
        using (f)
        {
            int seen = 0;
            // Eighty frames of 0.1 s make 8 s. The sixth group appears 1 + 2 + 0.5 + 1 + 2 = 6.5 s
            // after the first, so the run covers the wrap and the five gaps checked below.
            for (int i = 0; i < 80; i++)
            {
                f.Host.Step();
                if (names.Count > seen) { seen = names.Count; shown.Add((names[^1], f.World.Time.Time)); }
            }
            Assert.Equal(new[] { "g0", "g1", "g2", "g0", "g1", "g2" }, shown.Take(6).Select(s => s.name));
            // Gaps: g0 waits 1 s, g1 2 s, g2 0.5 s.
            var gaps = shown.Zip(shown.Skip(1), (a, b) => Math.Round(b.at - a.at, 2)).Take(5).ToArray();
            Assert.Equal(new[] { 1.0, 2.0, 0.5, 1.0, 2.0 }, gaps);
            var lastShown = shown[^1].name;
            // The digit after "g" is the group's position in the list, which must equal the stored
            // index. The default of -1 would show that nothing was stored.
            Assert.Equal(int.Parse(lastShown[1..]), UserData.Get("backgroundindex", -1));
            // Only the outgoing and incoming groups are alive under the holder.
            Assert.InRange(menu.BackgroundHolder!.Children.Count(c => c.IsAlive && !c.IsDestroyPending), 1, 2);
        }
    }

    [Fact]
    public void With_one_group_the_menu_keeps_reshowing_it()
    {
        var names = new List<string>();
        var (f, _) = Menu(new List<Template> { Group("only", 0.5f, names) });
        using (f)
        {
            // Sixteen frames are 1.6 s, which leaves room for at least three showings at 0.5 s
            // apart.
            f.Host.Step(16);
            Assert.True(names.Count >= 3);
            Assert.All(names, n => Assert.Equal("only", n));
            Assert.Equal(0, UserData.Get("backgroundindex", -1));
        }
    }

    [Fact]
    public void The_fade_reaches_full_alpha_exactly_at_the_fade_duration_and_stays()
    {
        var names = new List<string>();
        var (f, menu) = Menu(new List<Template> { Group("a", 5f, names), Group("b", 5f, names) });
        using (f)
        {
            f.Host.Step(); // Start shows the first group at alpha 0, then the first update fades it
            var image = menu.Incoming!.Node.Find("image")!.GetComponent<Image>()!;
            var alphas = new List<float>();
            // Alpha is read before stepping, so entry 0 holds the result of the first frame above
            // and entry i should be 0.08 x (i + 1) until the fade ends. The run lasts 1.5 s, well
            // inside the 5 s duration, so the second group does not interfere.
            for (int i = 0; i < 14; i++) { alphas.Add(image.Color.A); f.Host.Step(); }
            // Default alpha 0.8: the fade scales it up to 0.8 over 1 s, i.e. 10 frames of 0.1 s.
            Assert.Equal(0.08f, alphas[0], 4);
            Assert.Equal(0.4f, alphas[4], 4);
            Assert.True(alphas[8] < 0.8f);
            // Compared without a tolerance: the fade has to land on the default alpha itself, not
            // on a sum of steps close to it.
            Assert.Equal(0.8f, alphas[9]);
            Assert.All(alphas.Skip(9), a => Assert.Equal(0.8f, a));
        }
    }

    [Fact]
    public void Play_options_toggle()
    {
        var (f, menu) = Menu(new List<Template>());
        using (f)
        {
            var panel = f.World.CreateNode("options");
            panel.SetActive(false);
            menu.playOptions = panel;
            menu.OpenPlayOptions();
            Assert.True(panel.ActiveSelf);
            menu.OpenPlayOptions();
            Assert.False(panel.ActiveSelf);
        }
    }

    [Fact]
    public void Mouse_over_popup_shows_on_enter_and_hides_on_exit()
    {
        using var f = new ClientFixture();
        var caller = f.World.CreateNode("caller").AddComponent<EventTrigger>();
        var panel = f.World.CreateNode("panel");
        panel.SetActive(false);
        // Both popups share one caller, and this one's panel starts active. If it reacted to the
        // pointer as well, its panel's state could change on enter.
        var click = f.World.CreateNode("click-popup").AddComponent(new PanelPopUp { popupType = PopupType.Click, caller = caller, panel = f.World.CreateNode("other") });
        f.World.CreateNode("popup").AddComponent(new PanelPopUp { popupType = PopupType.MouseOver, caller = caller, panel = panel });
        f.Host.Step();
        var e = new PointerEventData();
        caller.RaiseEnter(e);
        Assert.True(panel.ActiveSelf);
        Assert.True(click.panel!.ActiveSelf); // the click popup added no handlers
        caller.RaiseExit(e);
        Assert.False(panel.ActiveSelf);
        // Called directly, the popup toggles its panel, so the active panel is hidden.
        click.Popup();
        Assert.False(click.panel.ActiveSelf);
    }
}
