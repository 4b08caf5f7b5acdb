/*
 * Opens the region panel from a booted menu with scripted HTTP and ping, then follows its rows
 * while it is shown, left and shown again. The region list is fetched on showing, and leaving both
 * clears the rows and ends the refreshing.
 */
using Tarn.Client;
using Tarn.Client.Content;
using Tarn.Engine;

namespace Tarn.Client.Tests.Settings;

public class RegionScreenTests
{
    private const string Master = "http://127.0.0.1/regions";

    [Fact]
    public void The_panel_lists_the_boot_regions_while_shown_and_stops_when_left()
    {
        using var f = new ClientFixture(frameTime: 0.25);
        var http = (ScriptedHttpClient)f.World.Http;
        var ping = (ScriptedPing)f.World.Ping;
        http.Route(Master, 200, """[{"address":"127.0.0.11","port":9,"region":"eu"},{"address":"127.0.0.12","port":9,"region":"us"}]""");
        StartupManager.masterAddress = Master;
        Scenes.Register(f.World, new ClientOptions());
        f.World.LoadScene(SceneNames.Menu);
        f.Host.Step(2);
        var screens = MenuScreens.Instance!;
        screens.Show(MenuScreens.Settings);
        f.Host.Step();
        Assert.Empty(http.Sent); // nothing is fetched before the panel is shown

        screens.Get(MenuScreens.Settings)!.FindInDescendants("Regions")!.GetComponent<Button>()!.OnClick.Invoke();
        f.Host.Step(2);
        var holder = screens.Get(MenuScreens.Regions)!.FindInDescendants("Content")!.FindInDescendants("Regions")!.FindInDescendants("Content")!;
        // Rows waiting to be destroyed are skipped, as they can still be among the children.
        List<(string, string)> Rows() => holder.Children.Where(n => !n.IsDestroyPending)
            .Select(n => n.GetComponent<RegionDisplayer>()!).Select(d => (d._regionText!.Value, d._ping!.Value)).ToList();
        // Until a ping is answered the text keeps its placeholder; a reply of 41 turns it into "41
        // ms".
        Assert.Equal([("eu", "{0} ms"), ("us", "{0} ms")], Rows());
        // The newest ping to that host is the one answered.
        ping.Reply(ping.Sent.Last(p => p.Host == "127.0.0.12"), 41);
        f.Host.Step();
        Assert.Equal([("eu", "{0} ms"), ("us", "41 ms")], Rows());

        screens.Get(MenuScreens.Regions)!.FindInDescendants("Back")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(MenuScreens.Settings, screens.Current);
        // Two refresh periods would give a refresh still running time to send a second request.
        f.Host.RunFor(2 * RegionScreen.RefreshDelay);
        Assert.Single(http.Sent);
        Assert.Empty(Rows());

        screens.Show(MenuScreens.Regions);
        f.Host.Step(2);
        // Showing the panel again fetches anew, which makes two requests in all.
        Assert.Equal(2, http.Sent.Count);
        Assert.Equal(2, Rows().Count);
    }
}
