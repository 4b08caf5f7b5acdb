/*
 * Connects one animation curve to the node or component value it drives. Resolve does the slow
 * lookups, following the path to a node and then picking a node property or a component, and
 * records the outcome as a Kind plus the object to write to. Apply only switches on that Kind,
 * evaluates the curve and writes the value. A curve that cannot be bound ends as None, which Apply
 * skips, with a warning.
 */
namespace Tarn.Engine;

/// <summary>
/// PositionX to Active write to the Node, while Enabled, Float and String write to the Component.
/// None is zero, so a default binding does nothing.
/// </summary>
internal enum BindingKind : byte
{
    None,
    PositionX,
    PositionY,
    ScaleX,
    ScaleY,
    Rotation,
    Z,
    Active,
    Enabled,
    Float,
    String,
}

/// <summary>A curve resolved to the object it drives; resolved when a state is entered, applied every frame.</summary>
internal struct PropertyBinding
{
    /// <summary>
    /// Apply changes Kind and Warned, so call it on the stored struct; on a copy, a refused
    /// property would be tried again and warned about each frame.
    /// </summary>
    public BindingKind Kind;
    public PropertyCurve Curve;
    public Node? Node;
    public Component? Component;
    public IAnimatable? Target;
    /// <summary>A warning about this curve was already written; keeps the log to one line per curve.</summary>
    public bool Warned;

    public void Resolve(Node root, PropertyCurve curve, string owner)
    {
        // Clears what an earlier Resolve left, so an early return below cannot leave an old target
        // bound. Warned is kept, so resolving again does not repeat the warning.
        Curve = curve;
        Kind = BindingKind.None;
        Node = null;
        Component = null;
        Target = null;

        var node = FindPath(root, curve.Path);
        if (node == null) { Warn(owner, "finds no node at that path"); return; }

        if (curve.IsTransform)
        {
            Kind = curve.Property switch
            {
                "position.x" => BindingKind.PositionX,
                "position.y" => BindingKind.PositionY,
                "scale.x" => BindingKind.ScaleX,
                "scale.y" => BindingKind.ScaleY,
                "rotation" => BindingKind.Rotation,
                "z" => BindingKind.Z,
                "active" => BindingKind.Active,
                _ => BindingKind.None,
            };
            if (Kind == BindingKind.None) Warn(owner, "names no property of a node");
            else Node = node;
            return;
        }

        var component = FindComponent(node, curve);
        if (component == null) { Warn(owner, "finds no such component"); return; }
        // Checked before IAnimatable, so components that do not implement it can still be switched
        // on and off. A curve named "enabled" without a float curve goes on to the string case
        // below.
        if (curve.Property == "enabled" && curve.Curve != null)
        {
            Kind = BindingKind.Enabled;
            Component = component;
            return;
        }
        if (component is not IAnimatable animatable) { Warn(owner, $"targets {component.GetType().Name}, which cannot be animated"); return; }
        Kind = curve.Curve != null ? BindingKind.Float : BindingKind.String;
        Component = component;
        Target = animatable;
    }

    public void Apply(float time, string owner)
    {
        switch (Kind)
        {
            case BindingKind.None:
                return;
            case BindingKind.Float:
                // The target may be destroyed after Resolve; the binding then stays as it is and
                // writes nothing.
                if (Component!.IsDestroyed) return;
                if (!Target!.SetAnimatedFloat(Curve.Property, Curve.Curve!.Evaluate(time)))
                {
                    // A refused property turns the binding off until the next Resolve, so later
                    // frames return at once.
                    Kind = BindingKind.None;
                    Warn(owner, $"names no property of {Component.GetType().Name}");
                }
                return;
            case BindingKind.String:
                if (Component!.IsDestroyed) return;
                if (!Target!.SetAnimatedString(Curve.Property, Curve.Strings!.Evaluate(time)))
                {
                    Kind = BindingKind.None;
                    Warn(owner, $"names no string property of {Component.GetType().Name}");
                }
                return;
            case BindingKind.Enabled:
                // The curve is read as a switch: 0.6 enables, while exactly 0.5 disables.
                if (!Component!.IsDestroyed) Component.Enabled = Curve.Curve!.Evaluate(time) > 0.5f;
                return;
        }

        // Only node kinds get this far, and Resolve sets Node for each of them.
        var node = Node!;
        if (node.IsDestroyed) return;
        float v = Curve.Curve!.Evaluate(time);
        switch (Kind)
        {
            case BindingKind.PositionX: node.LocalPosition.X = v; break;
            case BindingKind.PositionY: node.LocalPosition.Y = v; break;
            case BindingKind.ScaleX: node.LocalScale.X = v; break;
            case BindingKind.ScaleY: node.LocalScale.Y = v; break;
            case BindingKind.Rotation: node.LocalRotation = v; break;
            case BindingKind.Z: node.Z = v; break;
            case BindingKind.Active: node.SetActive(v > 0.5f); break;
        }
    }

    private void Warn(string owner, string problem)
    {
        if (Warned) return;
        Warned = true;
        EngineLog.LogWarning($"Animator '{owner}': curve {Curve} {problem}; it is not applied.");
    }

    /// <summary>Follows a "a/b/c" path of child names without allocating.</summary>
    internal static Node? FindPath(Node root, string path)
    {
        // An empty path means the root itself.
        if (path.Length == 0) return root;
        var current = root;
        int start = 0;
        while (true)
        {
            // For "a/b" the first pass looks for "a" and moves start to 2; the second finds no
            // slash, looks for "b" and returns it.
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            Node? next = null;
            var children = current.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                // Names match exactly, including case, and the first live child wins. There is no
                // backtracking: if two siblings are called "a" and only the second has a "b",
                // "a/b" finds nothing.
                if (!child.IsDestroyed && segment.SequenceEqual(child.Name)) { next = child; break; }
            }
            if (next == null) return null;
            current = next;
            if (slash < 0) return current;
            start = slash + 1;
        }
    }

    /// <summary>
    /// Returns the first live match in the node's component order. A ComponentType also accepts
    /// derived types and takes precedence; ComponentName is needed only without it.
    /// </summary>
    private static Component? FindComponent(Node node, PropertyCurve curve)
    {
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (curve.ComponentType != null ? curve.ComponentType.IsInstanceOfType(c) : NameMatches(c.GetType(), curve.ComponentName!))
                return c;
        }
        return null;
    }

    /// <summary>
    /// Shared by all bindings. Negative answers are kept as well, so the reflection in
    /// ComputeNameMatch is not repeated for a known pair.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), bool> NameMatchCache = new();

    /// <summary>The type, one of its base types or one of its interfaces carries the name.</summary>
    private static bool NameMatches(Type type, string name)
    {
        if (NameMatchCache.TryGetValue((type, name), out var known)) return known;
        known = ComputeNameMatch(type, name);
        NameMatchCache.TryAdd((type, name), known);
        return known;
    }

    private static bool ComputeNameMatch(Type type, string name)
    {
        // Stops before Component, so the name "Component" does not match every component through
        // its base class.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            if (t.Name == name || t.FullName == name) return true;
        // GetInterfaces includes inherited interfaces, so one pass over the starting type is
        // enough.
        foreach (var i in type.GetInterfaces())
            if (i.Name == name || i.FullName == name) return true;
        return false;
    }
}
