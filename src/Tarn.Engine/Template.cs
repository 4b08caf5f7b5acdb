namespace Tarn.Engine;

/// <summary>
/// A named recipe that builds a detached node tree; instantiating it attaches a fresh copy
/// under a parent, which brings the copy to life.
/// </summary>
public sealed class Template
{
    private readonly Func<Node> _build;

    public Template(string name, Func<Node> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds the tree without attaching it (for inspection or later attachment).</summary>
    public Node Build() => _build();

    public Node Instantiate(Node parent)
    {
        var node = _build();
        parent.AddChild(node);
        return node;
    }

    public T Instantiate<T>(Node parent) where T : class
    {
        var node = Instantiate(parent);
        return node.GetComponent<T>() ?? throw new InvalidOperationException($"Template '{Name}' has no {typeof(T).Name} on its root.");
    }

    public override string ToString() => $"Template({Name})";
}
