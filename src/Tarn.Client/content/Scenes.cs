using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>Builders of the game's scenes.</summary>
public static class Scenes
{
    public static void Register(World world, ClientOptions options)
    {
        world.SortingLayers.Set("Background", "Default", "Village", "Characters", "Foreground", "UI");
        world.RegisterScene(ClientApp.FirstScene, scene => BuildBoot(scene));
    }

    private static void BuildBoot(Scene scene)
    {
        var cam = scene.CreateNode("Main Camera");
        cam.AddComponent(new Camera { OrthographicSize = 5 });
        var canvasNode = scene.CreateNode("Canvas");
        canvasNode.AddComponent<Canvas>();
        var bg = new Node("Background");
        bg.AddComponent<RectTransform>().Stretch();
        bg.AddComponent(new Image { Color = Color.FromHex("#1B2A3A") });
        canvasNode.AddChild(bg);
        var status = new Node("Status");
        var rt = status.AddComponent<RectTransform>();
        rt.AnchorMin = new(0.5f, 0.8f); rt.AnchorMax = new(0.5f, 0.8f); rt.SizeDelta = new(800, 60);
        status.AddComponent(new Text { Value = "Loading…", FontSize = 32 });
        canvasNode.AddChild(status);
    }
}
