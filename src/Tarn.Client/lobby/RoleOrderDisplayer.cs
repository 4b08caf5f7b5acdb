using Tarn.Engine;

namespace Tarn.Client;

/// <summary>The reference of the night order: one panel per order group.</summary>
public sealed class RoleOrderDisplayer : Behaviour
{
    /// <summary>Where the panels go, in order.</summary>
    public Node? panelsRoot;
    /// <summary>Builds one panel (a <see cref="RoleOrderPanel"/> on its root).</summary>
    public Template? panelTemplate;
    public Template? iconTemplate;
    public readonly List<RoleOrderPanel> panels = new();

    protected override void OnEnable() => Display();

    public void Display()
    {
        foreach (var panel in panels) panel.Node.Destroy();
        panels.Clear();
        if (panelsRoot == null || panelTemplate == null) return;
        foreach (var entry in RoleOrderManager.Instance.roleOrders)
        {
            var panel = panels.FirstOrDefault(p => p.order == entry.order);
            if (panel == null)
            {
                panel = panelTemplate.Instantiate<RoleOrderPanel>(panelsRoot);
                panel.Init(entry.order, entry.translation, panels.Count + 1);
                panels.Add(panel);
            }
            panel.AddIcon(entry.roleType, entry.roleClass, iconTemplate);
        }
    }
}
