using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// A shape the pointer can hit. In the world it is in the node's local units and is ray-cast
/// through the main camera, sorted by the sorting layer and order of the renderer that draws
/// the node; on a node with a <see cref="RectTransform"/> it is in canvas units around the
/// rectangle's pivot and takes part in the UI ray-cast like a graphic.
/// </summary>
public abstract class Collider2D : Behaviour
{
    public Vector2 Offset { get; set; }

    internal int Sequence;

    protected override void OnEnable() => UISystem.Get(World).AddCollider(this);
    protected override void OnDisable() => UISystem.Find(Node.World)?.RemoveCollider(this);

    /// <summary>Whether a point given in the shape's own space (before the offset) lies inside.</summary>
    protected abstract bool ContainsLocal(Vector2 local);

    /// <summary>Whether a world point is inside (for colliders in the world).</summary>
    public bool OverlapPoint(Vector2 world)
    {
        if (!Matrix3x2.Invert(Node.WorldMatrix, out var inverse)) return false;
        return ContainsLocal(Vector2.Transform(world, inverse) - Offset);
    }

    /// <summary>Whether a canvas point is inside (for colliders on UI nodes).</summary>
    public bool OverlapCanvasPoint(Vector2 canvasPoint)
    {
        var rt = Node.GetComponent<RectTransform>();
        if (rt == null) return false;
        var local = rt.VisualToLayout(canvasPoint) - rt.PivotPoint - Offset;
        return ContainsLocal(local);
    }

    /// <summary>True for a collider on a UI node.</summary>
    public bool IsOnCanvas => Node.GetComponent<RectTransform>() != null;
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    protected override bool ContainsLocal(Vector2 local) =>
        MathF.Abs(local.X) <= Size.X / 2 && MathF.Abs(local.Y) <= Size.Y / 2;
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    protected override bool ContainsLocal(Vector2 local) => local.LengthSquared() <= Radius * Radius;
}
