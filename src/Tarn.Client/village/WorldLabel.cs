using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// A screen label pinned to a world node: each frame it moves to where the node is seen through
/// the main camera, and it shows only while the node is active. Labels of the village live in one
/// canvas under the match's screens (<see cref="CanvasFor"/>).
/// </summary>
public sealed class WorldLabel : Behaviour
{
    public const string CanvasName = "Village Labels";
    public const int CanvasSortOrder = -10;

    public Node? target;
    /// <summary>Canvas units added after placing (y grows downwards).</summary>
    public Vector2 offset;
    private RectTransform? _rect;
    private CanvasGroup? _group;
    private Canvas? _canvas;
    private Camera? _camera;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        _group = GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();
    }

    protected override void LateUpdate()
    {
        if (_rect == null) return;
        bool shown = target is { ActiveInHierarchy: true };
        _group!.Alpha = shown ? 1 : 0;
        if (!shown) return;
        if (_camera is not { IsActiveAndEnabled: true }) _camera = CameraController.instance?.camera ?? Camera.Main(World);
        _canvas ??= Node.GetComponentInParent<Canvas>();
        if (_camera == null || _canvas == null) return;
        var screen = World.Screen;
        var pixel = _camera.WorldToScreen(target!.Position, screen.Width, screen.Height);
        _rect.AnchorMin = _rect.AnchorMax = Vector2.Zero;
        _rect.AnchoredPosition = _canvas.ScreenToCanvas(pixel) + offset;
    }

    /// <summary>The scene's canvas for village labels, made on first use.</summary>
    public static Node CanvasFor(World world)
    {
        var root = world.ActiveScene.Root;
        var found = root.Find(CanvasName);
        if (found != null && !found.IsDestroyed) return found;
        var node = world.CreateNode(CanvasName, root);
        node.AddComponent(new Canvas { SortOrder = CanvasSortOrder });
        // The canvas itself never takes the pointer; taps go through to the houses.
        node.AddComponent(new CanvasGroup { BlocksRaycasts = false });
        return node;
    }
}
