using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// Keeps every villager of a preview walking: each goes from its meeting spot to another
/// player's door and back, pausing a little, for as long as the scene lasts. Used by the
/// village preview and its benchmark; a match never runs it.
/// </summary>
public sealed class VillageStroll : Behaviour
{
    public List<GamePlayer> players = new();
    public int seed = 7;
    /// <summary>Seconds a villager waits before setting out again.</summary>
    public float pause = 0.6f;
    private Random _random = null!;
    private float[] _resume = Array.Empty<float>();
    private bool[] _home = Array.Empty<bool>();
    private readonly List<Action<Entity>> _handlers = new();

    protected override void Start()
    {
        _random = new Random(seed);
        _resume = new float[players.Count];
        _home = new bool[players.Count];
        for (int i = 0; i < players.Count; i++)
        {
            int index = i;
            Action<Entity> arrived = _ => _resume[index] = (float)Time.Time + pause * (float)(0.5 + _random.NextDouble());
            _handlers.Add(arrived);
            players[i].character.OnMoveEnded += arrived;
            _resume[i] = (float)(_random.NextDouble() * 0.8);
        }
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < _handlers.Count && i < players.Count; i++)
            if (players[i].character.IsAlive) players[i].character.OnMoveEnded -= _handlers[i];
        _handlers.Clear();
    }

    protected override void Update()
    {
        float now = (float)Time.Time;
        for (int i = 0; i < players.Count; i++)
        {
            if (_resume[i] < 0 || now < _resume[i]) continue;
            var p = players[i];
            if (!p.character.IsAlive || p.character.IsMoving) continue;
            _resume[i] = -1;
            Vector2 goal;
            if (_home[i] || players.Count < 2) goal = p.house.waypointController.WorldPoint(WaypointEnum.MeetPoint);
            else
            {
                int other = (i + 1 + _random.Next(players.Count - 1)) % players.Count;
                goal = players[other].house.waypointController.WorldPoint(WaypointEnum.DoorFront);
            }
            _home[i] = !_home[i];
            p.character.GoToPosition(goal.X, goal.Y);
            if (!p.character.IsMoving) _resume[i] = now + pause;
        }
    }
}
