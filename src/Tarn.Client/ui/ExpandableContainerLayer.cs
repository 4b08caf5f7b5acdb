using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>One container of the layer: a header and its rows; open (<see cref="State.Selected"/>) or closed.</summary>
public sealed class ExpandableContainerLayer : Behaviour
{
    public enum State { Selected = 0, Deselected = 1 }

    public int containerId;
    public ExpandableContainerHeader? header;
    public List<ExpandableContentLayer> contents = new();
    public State _state = State.Selected;
    public float contentHeigth;
    public float headerHeigth;
    public float contentPadding;
    public float contentPopUpTime;
    public float resizeSpeed;
    /// <summary>How much of the row area is hidden (0 = fully open).</summary>
    public float contentAreaDelta;
    public Node? contentsRoot;
    public VerticalExpandableLayer? layer;

    public static event Action<ExpandableContainerLayer>? OnHeaderSelect;

    static ExpandableContainerLayer() => ClientState.RegisterReset(() => OnHeaderSelect = null);

    public RectTransform RectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    /// <summary>Height of the row area with every row shown.</summary>
    public float RawArea => (contentPadding + contentHeigth) * contents.Count;

    public float Height => headerHeigth + RawArea - contentAreaDelta;

    /// <summary>The top of a row of the given order, from the container's top.</summary>
    public float TargetY(int order) => headerHeigth - contentAreaDelta + contentHeigth * order + contentPadding * (order + 1);

    public void Select()
    {
        _state = State.Selected;
        OnHeaderSelect?.Invoke(this);
    }

    public void DeSelect() => _state = State.Deselected;

    public ExpandableContentLayer? GetContent(int id) => contents.FirstOrDefault(r => r.contentId == id);

    public ExpandableContentLayer? GetContentbyOrder(int order) => contents.FirstOrDefault(r => r.order == order);

    /// <summary>Adds a row at the top (order 0); the others move one down.</summary>
    public ExpandableContentLayer AddContent(Node obj, int id)
    {
        if (id == -1) id = contents.Count;
        foreach (var r in contents) r.order++;
        var node = new Node("Content");
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(0, contentHeigth);
        var collider = node.AddComponent(new BoxCollider2D
        {
            Size = new Vector2(RectTransform.Rect.Width, contentHeigth),
            Offset = new Vector2(0, contentHeigth / 2),
        });
        var row = node.AddComponent(new ExpandableContentLayer
        {
            contentId = id,
            order = 0,
            container = this,
            content = obj,
            collider = collider,
            popuptime = contentPopUpTime,
        });
        if (obj.Parent != null) obj.SetParent(null);
        var ort = obj.GetOrAddComponent<RectTransform>();
        node.AddChild(obj);
        ort.Stretch();
        (contentsRoot ?? Node).AddChild(node);
        row.Y = 0;
        contents.Add(row);
        return row;
    }

    public void RemoveContent(int id)
    {
        var row = GetContent(id);
        if (row != null) RemoveRow(row);
    }

    /// <summary>Removes a row; the rows below it move up one order.</summary>
    internal void RemoveRow(ExpandableContentLayer row)
    {
        if (!contents.Remove(row)) return;
        foreach (var r in contents) if (r.order > row.order) r.order--;
        row.Node.Destroy();
    }

    internal void RemoveAllContent()
    {
        foreach (var r in contents) r.Node.Destroy();
        contents.Clear();
    }

    /// <summary>One frame of opening or closing and of the rows sliding to their places.</summary>
    internal void Tick(float dt)
    {
        float raw = RawArea;
        if (_state == State.Deselected)
        {
            if (contentAreaDelta < raw) contentAreaDelta = Math.Min(raw, contentAreaDelta + (raw - contentAreaDelta) * dt * resizeSpeed);
            // Rows removed while closed: never hide more than there is.
            contentAreaDelta = Math.Min(contentAreaDelta, raw);
        }
        else if (contentAreaDelta > 0)
        {
            contentAreaDelta = Math.Max(0, contentAreaDelta - resizeSpeed * dt * contentAreaDelta);
        }

        float width = RectTransform.Rect.Width;
        foreach (var row in contents)
        {
            row.Tick(dt);
            float target = TargetY(row.order);
            if (!row.moving) row.Y += (target - row.Y) * resizeSpeed * dt;
            var rt = row.RectTransform;
            rt.SizeDelta = new Vector2(0, contentHeigth);
            if (row.collider != null)
            {
                row.collider.Size = new Vector2(width, contentHeigth);
                // Hidden behind the header (within half a unit, as the rows only approach their places): no pointer input.
                row.collider.Enabled = row.Y > headerHeigth - contentHeigth + 0.5f;
            }
        }
        if (header?.collider != null) header.collider.Size = new Vector2(width, headerHeigth);
    }
}
