/*
 * Checks where requests made through Notices end up in the menu scene: while UIHelper is alive
 * they become Notification boxes, and once its node is destroyed they are written to the log.
 */
using Tarn.Client;
using Tarn.Client.Content;
using Tarn.Engine;

namespace Tarn.Client.Tests.UI;

public class NoticesWiringTests
{
    private static List<Notification> Shown(World world)
    {
        var found = new List<Notification>();
        world.VisitNodes(n => { var c = n.GetComponent<Notification>(); if (c != null && c.IsAlive) found.Add(c); });
        return found;
    }

    [Fact]
    public void Requests_from_the_online_logic_become_boxes_while_the_helper_lives_and_logs_after()
    {
        using var f = new ClientFixture(frameTime: 0.05);
        Scenes.Register(f.World, new ClientOptions());
        f.World.LoadScene(SceneNames.Menu);
        f.Host.Step(2);
        Assert.NotNull(UIHelper.instance);

        Notices.ShowInfo("Welcome to the village", "unknown", 2f);
        Notices.ShowError("login_fail");
        f.Host.Step();
        Assert.Equal(2, Shown(f.World).Count);

        // The timed info box goes away by itself; the error stays until closed.
        f.Host.RunFor(4);
        Assert.Single(Shown(f.World));

        UIHelper.instance!.Node.Destroy();
        f.Host.Step();
        // The earlier ShowError used the same key, so the log is emptied first; the entry found
        // below can then only come from the request made without a helper.
        f.Log.Clear();
        Notices.ShowError("login_fail");
        Assert.Contains(f.Log, l => l.Contains("login_fail"));
    }
}
