using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// A scene-graph node: name, active flag, parent and children, a 2D transform and components.
/// A node built without a world is detached; attaching it under a live node brings the whole
/// subtree to life (Awake, OnEnable, Start queued).
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public Node(string name = "Node") { Name = name; }

    public Node(string name, Node parent) : this(name) { parent.AddChild(this); }

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public World? World { get; internal set; }
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Position relative to the parent, in world units.</summary>
    public Vector2 LocalPosition;
    /// <summary>Rotation relative to the parent, in degrees, counter-clockwise.</summary>
    public float LocalRotation;
    public Vector2 LocalScale = Vector2.One;
    /// <summary>Depth hint carried for the backends; sorting uses layers and orders.</summary>
    public float Z;

    /// <summary>The scene this node belongs to (none while detached or in the persistent root).</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Set when Destroy was requested; the node is removed at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True once this node or one above it was asked to be destroyed.</summary>
    public bool IsDestroyPending
    {
        get
        {
            for (var n = this; n != null; n = n.Parent) if (n.IsDestroyed) return true;
            return false;
        }
    }

    /// <summary>True when the node is part of a world and not destroyed.</summary>
    public bool IsAlive => World != null && !IsDestroyed;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Arbitrary tag for world colliders and queries.</summary>
    public string Tag { get; set; } = "";

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(LocalScale) *
        Matrix3x2.CreateRotation(LocalRotation * (MathF.PI / 180f)) *
        Matrix3x2.CreateTranslation(LocalPosition);

    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p != null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    public Vector2 Position
    {
        get => Parent == null ? LocalPosition : Vector2.Transform(LocalPosition, Parent.WorldMatrix);
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
            LocalPosition = Vector2.Transform(value, inv);
        }
    }

    public Vector2 LossyScale
    {
        get
        {
            var s = LocalScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p.LocalScale;
            return s;
        }
    }

    public float RotationDegrees
    {
        get
        {
            var r = LocalRotation;
            for (var p = Parent; p != null; p = p.Parent) r += p.LocalRotation;
            return r;
        }
    }

    // ---- hierarchy ---------------------------------------------------------------

    public Node AddChild(Node child)
    {
        child.SetParent(this);
        return child;
    }

    /// <summary>Moves this node under <paramref name="parent"/> (or to the root of its scene when null).</summary>
    public void SetParent(Node? parent)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        if (parent == null && World != null && Parent != null)
        {
            parent = Scene?.Root ?? World.ActiveScene.Root;
        }
        if (parent != null && parent.World == null && World != null)
            throw new InvalidOperationException($"Live node '{Name}' cannot move under detached node '{parent.Name}'.");
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (parent?.World is { } world) Attach(world, parent.Scene);
        RefreshActive();
    }

    private void Attach(World world, Scene? scene)
    {
        World = world;
        Scene = scene;
        for (int i = 0; i < _children.Count; i++) _children[i].Attach(world, scene);
    }

    public Node? Find(string path)
    {
        Node? current = this;
        foreach (var part in path.Split('/'))
        {
            if (current == null) return null;
            Node? next = null;
            for (int i = 0; i < current._children.Count; i++)
                if (current._children[i].Name == part) { next = current._children[i]; break; }
            current = next;
        }
        return current;
    }

    public Node? FindInDescendants(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.Name == name) return c;
            var d = c.FindInDescendants(name);
            if (d != null) return d;
        }
        return null;
    }

    public int SiblingIndex
    {
        get => Parent?._children.IndexOf(this) ?? 0;
        set
        {
            if (Parent == null) return;
            var list = Parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    // ---- activity ----------------------------------------------------------------

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool now = World != null && _activeSelf && (Parent == null ? World.IsRoot(this) : Parent.ActiveInHierarchy);
        if (now == ActiveInHierarchy)
        {
            // children may still differ (e.g. after attach)
            for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
            return;
        }
        ActiveInHierarchy = now;
        if (now)
        {
            for (int i = 0; i < _components.Count; i++) _components[i].NodeActivated();
            for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
        }
        else
        {
            for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
            for (int i = 0; i < _components.Count; i++) _components[i].NodeDeactivated();
        }
    }

    // ---- components --------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a prepared component (fields may be set before it comes to life).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Node != null) throw new InvalidOperationException("Component already belongs to a node.");
        component.Node = this;
        _components.Add(component);
        if (ActiveInHierarchy) component.NodeActivated();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && World != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i].GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        if (!includeInactive && !ActiveInHierarchy && World != null) return into;
        GetComponents(into);
        for (int i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(includeInactive, into);
        return into;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);
    internal void RemoveChild(Node c) => _children.Remove(c);
    internal void ClearParent() { Parent = null; }

    // ---- destruction -------------------------------------------------------------

    /// <summary>Requests destruction of this node and its subtree at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (World == null)
        {
            // Detached trees are simply dropped.
            IsDestroyed = true;
            Parent?._children.Remove(this);
            Parent = null;
            return;
        }
        World.QueueDestroy(this);
    }

    /// <summary>Moves this root node into the world's persistent root that scene loads never clear.</summary>
    public void DontDestroyOnLoad()
    {
        if (World == null) throw new InvalidOperationException($"'{Name}' is not in a world.");
        World.MakePersistent(this);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        for (int i = 0; i < _children.Count; i++) _children[i].SetSceneRecursive(scene);
    }

    public string Path => Parent == null || Parent.Parent == null && World != null && World.IsRoot(Parent) ? Name : Parent.Path + "/" + Name;

    public override string ToString() => $"Node({Name})";
}
