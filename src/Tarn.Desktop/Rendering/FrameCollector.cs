using System.Numerics;
using Tarn.Engine;

namespace Tarn.Desktop.Rendering;

/// <summary>A world renderer ready to draw, with its node's world transform.</summary>
internal struct WorldItem
{
    public Renderer Renderer;
    public Vector2 Position;
    public Matrix3x2 WorldMatrix;
    /// <summary>Sum of rotations up the tree, degrees counter-clockwise.</summary>
    public float Rotation;
    /// <summary>Product of scales up the tree.</summary>
    public Vector2 Scale;
}

/// <summary>A point light and where it is.</summary>
internal struct LightItem
{
    public Light2D Light;
    public Vector2 Position;
}

/// <summary>
/// One walk over the live tree per frame: the main camera, the global tint, point lights,
/// canvases and the world renderers in draw order. Pure logic, no GL; lists are reused.
/// </summary>
internal sealed class FrameCollector
{
    private struct SortEntry
    {
        public int Layer;
        public int Order;
        public float Z;
        public int Seq;
        /// <summary>Index of the enclosing group's entry, or -1 at the top.</summary>
        public int Group;
        /// <summary>Index into the collected items, or -1 for a group entry.</summary>
        public int Item;
    }

    private readonly List<WorldItem> _collected = new();
    private readonly List<SortEntry> _entries = new();
    private readonly List<List<int>> _childLists = new();
    private readonly Dictionary<int, int> _groupChildList = new();
    private readonly List<Component> _scratch = new();
    private readonly Comparison<int> _compare;
    private readonly List<(Canvas canvas, int seq)> _canvasSeq = new();
    private SortingLayers? _layers;
    private int _seq;
    private int _listsUsed;

    public FrameCollector()
    {
        _compare = CompareEntries;
    }

    /// <summary>World renderers back to front.</summary>
    public List<WorldItem> Items { get; } = new();
    public List<LightItem> PointLights { get; } = new();
    /// <summary>Screen-space canvases, lowest sort order first.</summary>
    public List<Canvas> Canvases { get; } = new();
    public Camera? Camera { get; private set; }
    public Vector2 CameraPosition { get; private set; }
    /// <summary>Colour times intensity of the first active global light; white without one.</summary>
    public Color GlobalTint { get; private set; } = Color.White;

    public void Collect(World world)
    {
        _collected.Clear();
        _entries.Clear();
        _canvasSeq.Clear();
        Items.Clear();
        PointLights.Clear();
        Canvases.Clear();
        _groupChildList.Clear();
        for (int i = 0; i < _listsUsed; i++) _childLists[i].Clear();
        _listsUsed = 0;
        _layers = world.SortingLayers;
        _seq = 0;
        Camera = null;
        Light2D? global = null;

        Walk(world.ActiveScene.Root, Matrix3x2.Identity, 0, Vector2.One, -1, ref global);
        Walk(world.PersistentRoot, Matrix3x2.Identity, 0, Vector2.One, -1, ref global);

        GlobalTint = global == null
            ? Color.White
            : new Color(Math.Clamp(global.Color.R * global.Intensity, 0, 1), Math.Clamp(global.Color.G * global.Intensity, 0, 1),
                Math.Clamp(global.Color.B * global.Intensity, 0, 1));

        // Children of each group (and of the top) sort among themselves; groups then expand in place.
        var top = ChildList(-1);
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            (e.Group < 0 ? top : ChildList(e.Group)).Add(i);
        }
        for (int i = 0; i < _listsUsed; i++) _childLists[i].Sort(_compare);
        Emit(top);

        // Stable by traversal order among equal sort orders.
        _canvasSeq.Sort(static (a, b) => a.canvas.SortOrder != b.canvas.SortOrder ? a.canvas.SortOrder.CompareTo(b.canvas.SortOrder) : a.seq.CompareTo(b.seq));
        for (int i = 0; i < _canvasSeq.Count; i++) Canvases.Add(_canvasSeq[i].canvas);
    }

    private void Walk(Node node, Matrix3x2 parentWorld, float parentRotation, Vector2 parentScale, int group, ref Light2D? global)
    {
        if (!node.ActiveInHierarchy) return;
        var world = node.LocalMatrix * parentWorld;
        float rotation = parentRotation + node.LocalRotation;
        var scale = parentScale * node.LocalScale;
        var comps = node.Components;

        // A group on this node also gathers the renderers on this node.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is SortingGroup sg && sg.IsActiveAndEnabled)
            {
                _entries.Add(new SortEntry
                {
                    Layer = _layers!.IndexOf(sg.SortingLayer), Order = sg.SortingOrder, Z = node.Z, Seq = _seq++, Group = group, Item = -1,
                });
                group = _entries.Count - 1;
                break;
            }
        }

        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case SpriteRenderer or LineRenderer or ParticleSystem:
                {
                    var r = (Renderer)c;
                    _collected.Add(new WorldItem { Renderer = r, Position = world.Translation, WorldMatrix = world, Rotation = rotation, Scale = scale });
                    _entries.Add(new SortEntry
                    {
                        Layer = _layers!.IndexOf(r.SortingLayer), Order = r.SortingOrder, Z = node.Z, Seq = _seq++, Group = group,
                        Item = _collected.Count - 1,
                    });
                    break;
                }
                case Camera cam:
                    if (Camera == null || cam.Depth > Camera.Depth) { Camera = cam; CameraPosition = world.Translation; }
                    break;
                case Light2D light:
                    if (light.Type == LightType.Global) global ??= light;
                    else PointLights.Add(new LightItem { Light = light, Position = world.Translation });
                    break;
                case Canvas canvas:
                    _canvasSeq.Add((canvas, _seq++));
                    break;
            }
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], world, rotation, scale, group, ref global);
    }

    private List<int> ChildList(int groupEntry)
    {
        if (_groupChildList.TryGetValue(groupEntry, out var idx)) return _childLists[idx];
        if (_listsUsed == _childLists.Count) _childLists.Add(new List<int>());
        _groupChildList[groupEntry] = _listsUsed;
        return _childLists[_listsUsed++];
    }

    private void Emit(List<int> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var e = _entries[list[i]];
            if (e.Item >= 0) Items.Add(_collected[e.Item]);
            else if (_groupChildList.TryGetValue(list[i], out var idx)) Emit(_childLists[idx]);
        }
    }

    private int CompareEntries(int ia, int ib)
    {
        var a = _entries[ia];
        var b = _entries[ib];
        if (a.Layer != b.Layer) return a.Layer.CompareTo(b.Layer);
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        // Farther (larger z) first, as seen by a camera looking down +z.
        if (a.Z != b.Z) return b.Z.CompareTo(a.Z);
        return a.Seq.CompareTo(b.Seq);
    }
}
