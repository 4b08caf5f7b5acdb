/*
 * Checks how CameraController moves and zooms a camera: following an object, returning home,
 * stacked zooms, changing cameras and the single-instance rule. Setup gives a camera of size 5 at
 * the origin and hands it to a controller. The tests then give orders and run the host, since the
 * glide happens over frames. Arrivals are counted through the controller's static events.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Tests.Village;

public class CameraTests
{
    private static (CameraController controller, Camera camera) Setup(ClientFixture f)
    {
        var cam = f.World.CreateNode("Main Camera").AddComponent(new Camera { OrthographicSize = 5 });
        var controller = f.World.CreateNode("Camera Controller").AddComponent<CameraController>();
        controller.SetCamera(cam);
        return (controller, cam);
    }

    [Fact]
    public void Following_glides_to_the_object_reports_arrival_once_and_returns_home_on_release()
    {
        using var f = new ClientFixture(frameTime: 1.0 / 30);
        var (c, cam) = Setup(f);
        var target = f.World.CreateNode("Target");
        target.Position = new Vector2(4, 2);
        int arrived = 0, zoomed = 0;
        CameraController.OnCameraReachedTarget += () => arrived++;
        CameraController.OnZoomTargetReached += () => zoomed++;
        c.FollowObject(target, 3);
        c.Zoom(1.7f);
        // Zoom divides the size, so a factor of 1.7 aims at 5 / 1.7, about 2.94; a larger factor
        // shows less of the world.
        Assert.Equal(5 / 1.7f, c.effectData.zoomTarget, 4);
        Assert.True(f.Host.RunUntil(() => arrived > 0, 20));
        Assert.Equal(new Vector2(4, 2), cam.Node.Position);
        // Three more seconds on the target would expose an arrival that is raised again in later
        // frames.
        f.Host.RunFor(3);
        Assert.Equal(1, arrived);
        Assert.Equal(1, zoomed);
        Assert.Equal(5 / 1.7f, cam.OrthographicSize, 4);

        c.StopFollowing();
        c.UnZoom();
        // The way home ends with the same event, which makes this the second arrival.
        Assert.True(f.Host.RunUntil(() => arrived == 2, 20));
        Assert.Equal(Vector2.Zero, cam.Node.Position);
        Assert.True(f.Host.RunUntil(() => cam.OrthographicSize == 5, 20));
    }

    [Fact]
    public void Following_the_object_the_camera_sits_on_reports_arrival_at_once()
    {
        using var f = new ClientFixture();
        var (c, cam) = Setup(f);
        var here = f.World.CreateNode("Here");
        int arrived = 0;
        CameraController.OnCameraReachedTarget += () => arrived++;
        c.FollowObject(here, 3);
        // Camera and object are both at the origin. No frame has run since the call, so the event
        // must come from inside FollowObject.
        Assert.Equal(1, arrived);
    }

    [Fact]
    public void Two_zooms_divide_twice_and_setting_the_held_camera_again_changes_nothing()
    {
        using var f = new ClientFixture();
        var (c, cam) = Setup(f);
        c.FollowObject(f.World.CreateNode("Here"), 3);
        c.Zoom(1.7f);
        c.Zoom(1.7f);
        // The second zoom divides the pending target, not the resting size: 5 / 1.7 / 1.7 is about
        // 1.73.
        Assert.Equal(5 / 1.7f / 1.7f, c.effectData.zoomTarget, 4);
        var home = c.camData.startPositionTarget;
        c.SetCamera(cam);
        // The same home object shows that the zoomed or moved view was not recorded as the new
        // resting view.
        Assert.Same(home, c.camData.startPositionTarget);

        // Another camera: the first one gets its resting view back.
        f.Host.RunFor(1);
        Assert.NotEqual(5, cam.OrthographicSize);
        var other = f.World.CreateNode("Other").AddComponent(new Camera { OrthographicSize = 3 });
        c.SetCamera(other);
        Assert.Equal(5, cam.OrthographicSize);
        Assert.Same(other, c.camera);
    }

    [Fact]
    public void A_second_controller_removes_itself()
    {
        using var f = new ClientFixture();
        var (c, _) = Setup(f);
        var second = f.World.CreateNode("Second").AddComponent<CameraController>();
        // The extra controller is gone after this frame, and the static instance still points to
        // the first.
        f.Host.Step();
        Assert.Same(c, CameraController.instance);
        Assert.False(second.IsAlive);
    }
}
