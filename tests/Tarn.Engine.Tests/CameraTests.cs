/*
 * Checks which camera Camera.Main picks for a world: it has to be enabled and on an active node,
 * the greatest Depth wins, and it is null when none qualifies. One world is taken through the
 * changes in order, so an assertion relies on the state left by the steps before it.
 */
using Tarn.Engine;

namespace Tarn.Engine.Tests;

public class CameraTests
{
    [Fact]
    public void The_main_camera_follows_cameras_being_enabled_deactivated_destroyed_and_outranked()
    {
        var host = new HeadlessHost();
        var world = host.World;
        Assert.Null(Camera.Main(world));

        var parent = world.CreateNode("rig");
        var first = world.CreateNode("first", parent).AddComponent(new Camera { Depth = 1 });
        Assert.Same(first, Camera.Main(world));

        first.Enabled = false;
        Assert.Null(Camera.Main(world));
        first.Enabled = true;
        parent.SetActive(false);
        Assert.Null(Camera.Main(world));
        parent.SetActive(true);
        Assert.Same(first, Camera.Main(world));

        // A camera made on an inactive node does not count until its node is shown.
        var hidden = world.CreateNode("hidden");
        hidden.SetActive(false);
        var late = hidden.AddComponent(new Camera { Depth = 5 });
        Assert.Same(first, Camera.Main(world));
        hidden.SetActive(true);
        Assert.Same(late, Camera.Main(world));

        // Equal depth: the first in tree order.
        late.Depth = 1;
        Assert.Same(first, Camera.Main(world));

        // With depths equal, first is the current choice, so removing it must hand over to late.
        // The step is needed because destruction waits for the frame's end.
        first.Node.Destroy();
        host.Step();
        Assert.Same(late, Camera.Main(world));
        late.Destroy();
        host.Step();
        Assert.Null(Camera.Main(world));
    }
}
