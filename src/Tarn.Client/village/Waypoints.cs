using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>The named spots around a house or in the village.</summary>
public enum WaypointEnum
{
    InspectPoints = 0,
    HouseInside = 1,
    DoorFront = 2,
    WatchPoint = 3,
    TrapPoint = 4,
    HouseFront = 5,
    HangPoint = 6,
    KillPoint = 7,
    MeetPoint = 8,
    DiePoint = 9,
    LookoutPoint = 10,
    RabbitNestFront = 11,
    RabbitNestInside = 12,
    BombPoint = 13,
    BlamePoint = 14,
    ProvokePoint = 15,
    RatInspect = 16,
    TracePaintPoint = 17,
    TraceCirclePoint = 18,
    CandlePlacePoint = 19,
}

/// <summary>A named offset from its holder's position; mirrored in x when the holder is.</summary>
public sealed class Waypoint
{
    private Vector2 _offset;

    public Waypoint() { }

    public Waypoint(WaypointEnum name, float x, float y)
    {
        wpEnum = name;
        _offset = new Vector2(x, y);
    }

    public WaypointEnum wpEnum;
    /// <summary>Marker colour for inspecting the points.</summary>
    public Color color = new(1, 0, 0, 1);
    public bool flip;

    public Vector2 position
    {
        get => flip ? new Vector2(-_offset.X, _offset.Y) : _offset;
        set => _offset = flip ? new Vector2(-value.X, value.Y) : value;
    }
}

/// <summary>The waypoints of a house or of the village, as offsets from the holder.</summary>
public sealed class WaypointController : Behaviour
{
    public List<Waypoint> waypoints = new();

    protected override void Start()
    {
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer == null) return;
        foreach (var w in waypoints) w.flip = renderer.FlipX;
    }

    /// <summary>The first waypoint of that name; a missing one is an error that ends the caller's step.</summary>
    public Waypoint GetFirstPoint(WaypointEnum name)
    {
        foreach (var w in waypoints) if (w.wpEnum == name) return w;
        throw new KeyNotFoundException("Unknown waypoint requested: " + name);
    }

    public bool TryGetFirstPoint(WaypointEnum name, out Waypoint point)
    {
        foreach (var w in waypoints)
            if (w.wpEnum == name) { point = w; return true; }
        point = null!;
        return false;
    }

    public List<Waypoint> GetAllPoints(WaypointEnum name)
    {
        var list = new List<Waypoint>();
        foreach (var w in waypoints) if (w.wpEnum == name) list.Add(w);
        return list;
    }

    public bool SetWayPoint(WaypointEnum name, Vector2 position)
    {
        foreach (var w in waypoints)
        {
            if (w.wpEnum != name) continue;
            w.position = position;
            return true;
        }
        return false;
    }

    /// <summary>The world point of a waypoint: the holder's position plus its offset.</summary>
    public Vector2 WorldPoint(WaypointEnum name) => Node.Position + GetFirstPoint(name).position;

    public void Add(Waypoint waypoint) => waypoints.Add(waypoint);
    public void Remove(Waypoint waypoint) => waypoints.Remove(waypoint);
}
