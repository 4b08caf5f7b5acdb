/*
 * Covers screen captures, scene unloading and in-memory storage through observable order and
 * state. The first two tests drive a HeadlessHost frame by frame, because captures and scene
 * changes complete while a frame is stepped; the storage test needs no host.
 */
namespace Tarn.Engine.Tests;

public class CaptureAndSceneTests
{
    [Fact]
    public void A_capture_asked_for_during_a_frame_arrives_when_that_frame_ends()
    {
        var host = new HeadlessHost();
        var screen = (TestScreen)host.World.Screen;
        var order = new List<string>();
        var node = host.World.CreateNode("n");
        // The request is made during Update of frame 2, and its callback has to run before Step(2)
        // returns, after "asked".
        node.AddComponent(new Probe { OnUpdate = _ => { if (host.World.Time.FrameCount == 2) { order.Add("asked"); screen.CaptureFrame(p => order.Add($"got {p.Width}x{p.Height}")); } } });
        host.Step(2);
        Assert.Equal(new[] { "asked", "got 1280x720" }, order);
        host.Step();
        // A further frame adds no capture, so one request is answered once.
        Assert.Equal(1, screen.Captures);
    }

    [Fact]
    public void Before_a_scene_goes_its_objects_can_still_leave_it()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        Node? keeper = null;
        world.RegisterScene("A", s => keeper = s.CreateNode("keeper"));
        world.RegisterScene("B", s => s.CreateNode("b"));
        world.SceneUnloading += old =>
        {
            // The event comes while the old scene's objects are still alive, which is what lets
            // the handler move the keeper under the persistent root in time.
            Assert.Equal("A", old.Name);
            Assert.True(keeper!.IsAlive);
            keeper.DontDestroyOnLoad();
        };
        world.LoadScene("A");
        host.Step();
        world.LoadScene("B");
        host.Step();
        Assert.True(keeper!.IsAlive);
        Assert.Same(world.PersistentRoot, keeper.Parent);
    }

    [Fact]
    public void Memory_storage_moves_a_file_over_another_and_removes_a_folder_whole()
    {
        IPersistentStorage storage = new MemoryStorage();
        storage.WriteAllText("/data/a/x", "new");
        storage.WriteAllText("/data/b/y", "old");
        storage.WriteAllText("/data/a/sub/z", "deep");
        // The target already exists, so the move must replace "old" and remove the source.
        storage.MoveFile("/data/a/x", "/data/b/y");
        Assert.Equal("new", storage.ReadAllText("/data/b/y"));
        Assert.False(storage.FileExists("/data/a/x"));
        // The folder still holds sub/z here, so deletion has to reach nested files.
        storage.DeleteDirectory("/data/a");
        Assert.False(storage.FileExists("/data/a/sub/z"));
        Assert.False(storage.DirectoryExists("/data/a"));
        Assert.Throws<FileNotFoundException>(() => storage.MoveFile("/data/none", "/data/b/y"));
    }
}
