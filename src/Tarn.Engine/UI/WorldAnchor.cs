using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Keeps a screen-space UI node over a point of the world: each late update its pivot is put
/// where the camera shows <see cref="Target"/> (plus <see cref="WorldOffset"/>). With
/// <see cref="ZoomReference"/> set, the node grows as the camera zooms in, so labels over a
/// house keep their size relative to it. The node must sit directly under its canvas.
/// </summary>
public sealed class WorldAnchor : Behaviour
{
    private Camera? _camera;

    public Node? Target { get; set; }
    public Vector2 WorldOffset { get; set; }
    /// <summary>The camera to project through; the main camera when unset.</summary>
    public Camera? ViewCamera { get => _camera; set => _camera = value; }
    /// <summary>Orthographic size at which the node has its own scale; 0 keeps the scale.</summary>
    public float ZoomReference { get; set; }
    /// <summary>The largest scale zooming may give.</summary>
    public float MaxZoomScale { get; set; } = 2f;

    protected override void Start() => Place();

    protected internal override void LateUpdate() => Place();

    /// <summary>Moves the node to its target now.</summary>
    public void Place()
    {
        var rt = Node.GetComponent<RectTransform>();
        var canvas = Node.Parent?.GetComponent<Canvas>();
        if (rt == null || canvas == null || Target == null) return;
        if (_camera == null || !_camera.IsAlive) _camera = Camera.Main(World);
        if (_camera == null) return;
        var screen = World.Screen;
        var pixel = _camera.WorldToScreen(Target.Position + WorldOffset, screen.Width, screen.Height);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = canvas.ScreenToCanvas(pixel);
        if (ZoomReference > 0)
        {
            float k = Math.Clamp(ZoomReference / Math.Max(1e-3f, _camera.OrthographicSize), 0.1f, MaxZoomScale);
            Node.LocalScale = new Vector2(k, k);
        }
    }
}
