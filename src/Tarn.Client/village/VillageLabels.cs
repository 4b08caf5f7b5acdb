using Tarn.Engine;

namespace Tarn.Client;

/// <summary>The screen canvas under the match's screens that holds the village's name labels.</summary>
public static class VillageLabels
{
    public const string CanvasName = "Village Labels";
    public const int CanvasSortOrder = -10;

    /// <summary>The scene's label canvas, made on first use.</summary>
    public static Node CanvasFor(World world)
    {
        var root = world.ActiveScene.Root;
        var found = root.Find(CanvasName);
        if (found != null && !found.IsDestroyed) return found;
        var node = world.CreateNode(CanvasName, root);
        node.AddComponent(new Canvas { SortOrder = CanvasSortOrder });
        // The labels never take the pointer; taps go through to the houses.
        node.AddComponent(new CanvasGroup { BlocksRaycasts = false });
        return node;
    }
}
