using Tarn.Engine;

namespace Tarn.Client;

/// <summary>An ambient creature of the village: out by day, home at night.</summary>
public interface IAIEntitiy
{
    void GoHome();
    void GoForWalk();
}

/// <summary>Sends the village's creatures home when night has fallen and out again when day has come.</summary>
public sealed class GameEnviromentManager : Behaviour
{
    public readonly List<IAIEntitiy> entities = new();

    protected override void OnEnable() => GameTimeController.OnGameTimeChanged += OnGameTimeChanged;

    protected override void OnDisable() => GameTimeController.OnGameTimeChanged -= OnGameTimeChanged;

    /// <summary>Gathers every creature of the scene.</summary>
    protected override void Start()
    {
        if (entities.Count > 0) return;
        World.VisitNodes(n =>
        {
            foreach (var c in n.Components)
                if (c is IAIEntitiy e && !entities.Contains(e)) entities.Add(e);
        });
    }

    private void OnGameTimeChanged(GameTime time)
    {
        foreach (var e in entities.ToArray())
        {
            if (e is Component { IsAlive: false }) continue;
            if (time == GameTime.Day) e.GoForWalk();
            else e.GoHome();
        }
    }
}
