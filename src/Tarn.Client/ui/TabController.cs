using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// A tab bar: the i-th child of the navigation bar that has a button opens the i-th child of
/// the content area. The open tab's button is not interactable; every other page is hidden.
/// </summary>
public sealed class TabController : Behaviour
{
    public Node? navigationBar;
    public Node? contentArea;
    public readonly List<(Button tab, Node page)> tabs = new();

    protected override void Awake()
    {
        tabs.Clear();
        if (navigationBar == null || contentArea == null) return;
        int i = 0;
        foreach (var child in navigationBar.Children)
        {
            var button = child.GetComponent<Button>();
            if (button == null) continue;
            if (i >= contentArea.Children.Count) break;
            var pair = (button, contentArea.Children[i]);
            tabs.Add(pair);
            button.OnClick.AddListener(() => Open(pair.button));
            i++;
        }
    }

    public void Open(Button clicked)
    {
        foreach (var (tab, page) in tabs)
        {
            tab.Interactable = !ReferenceEquals(tab, clicked);
            page.SetActive(false);
        }
        foreach (var (tab, page) in tabs)
            if (ReferenceEquals(tab, clicked)) page.SetActive(true);
    }
}
