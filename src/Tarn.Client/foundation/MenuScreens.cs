using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// The menu scene's full-screen panels (lobby browser, lobby room, settings, regions): one is shown
/// at a time over the background, or none and the menu's front is shown.
/// </summary>
public sealed class MenuScreens : Behaviour
{
    public const string Lobbies = "Lobbies";
    public const string Room = "Room";
    public const string Settings = "Settings";
    public const string Regions = "Regions";

    public static MenuScreens? Instance { get; private set; }

    static MenuScreens() => ClientState.RegisterReset(() => Instance = null);

    public Node? front;
    private readonly Dictionary<string, Node> _screens = new(StringComparer.Ordinal);

    /// <summary>The panel shown now; null while the front is shown.</summary>
    public string? Current { get; private set; }

    public event Action<string?>? OnScreenChanged;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void Register(string name, Node panel)
    {
        _screens[name] = panel;
        panel.SetActive(false);
    }

    public Node? Get(string name) => _screens.GetValueOrDefault(name);

    /// <summary>Shows one panel and hides the front and the others.</summary>
    public void Show(string name)
    {
        if (!_screens.ContainsKey(name)) return;
        foreach (var (key, panel) in _screens) panel.SetActive(key == name);
        front?.SetActive(false);
        Current = name;
        OnScreenChanged?.Invoke(name);
    }

    /// <summary>Hides a panel; the front comes back when it was the one shown.</summary>
    public void Hide(string name)
    {
        if (_screens.TryGetValue(name, out var panel)) panel.SetActive(false);
        if (Current == name) ShowFront();
    }

    public void ShowFront()
    {
        foreach (var panel in _screens.Values) panel.SetActive(false);
        front?.SetActive(true);
        Current = null;
        OnScreenChanged?.Invoke(null);
    }

    /// <summary>Escape goes back to the front from a panel other than the room.</summary>
    protected override void Update()
    {
        if (Current == null || Current == Room || !World.Input.GetKeyDown(Key.Escape)) return;
        // Escape while typing ends the edit, not the screen.
        if (UISystem.Get(World).Events.CurrentSelected?.GetComponent<InputField>() != null) return;
        ShowFront();
    }
}
