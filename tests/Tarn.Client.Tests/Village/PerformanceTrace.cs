using System.Globalization;
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Tests.Village;

/// <summary>
/// Writes down what a performance shows, in order: where figures arrive (the named point they
/// reach), the clips that end on figures and houses, the sounds asked for, the camera's target
/// and zoom, and every end report. Players are named "p{seat}", fakes "v{n}" in the order they
/// are watched, fake houses "fake", the village's own points "village".
/// </summary>
internal sealed class PerformanceTrace : IDisposable
{
    private readonly ClientFixture _f;
    private readonly Dictionary<GamePlayer, string> _names = new();
    private readonly List<(WaypointController holder, string name)> _holders = new();
    private readonly Action<GamePlayer, AudioClipType> _sound;
    private readonly List<Action> _unsubscribe = new();
    private string? _lastCamera;
    private readonly List<Watched> _clips = new();

    /// <summary>An animator whose clip starts are written down, with the state each layer showed last.</summary>
    private sealed class Watched
    {
        public Watched(Animator animator, string name, bool house)
        {
            Animator = animator;
            Name = name;
            House = house;
        }

        public Animator Animator { get; }
        public string Name { get; }
        public bool House { get; }
        public Dictionary<int, (string name, float time)> Last { get; } = new();
    }

    public List<string> Lines { get; } = new();
    public List<(double time, string line)> Timed { get; } = new();

    public PerformanceTrace(VillageSetup v) : this(v.F, v.Village.Players, v.Village.Waypoints) { }

    /// <summary>Traces <paramref name="players"/>; a fake player is followed from its first sound on, unless watched before.</summary>
    public PerformanceTrace(ClientFixture f, IEnumerable<GamePlayer> players, WaypointController? village)
    {
        _f = f;
        foreach (var p in players) Watch(p, "p" + p.id);
        if (village != null) _holders.Add((village, "village"));
        _sound = (p, type) =>
        {
            if (!_names.ContainsKey(p) && p.IsFake) Watch(p);
            Add(NameOf(p) + " sound " + type);
        };
        GamePlayer.OnSoundRequested += _sound;
        f.World.ActiveScene.CreateNode("Trace Probe").AddComponent(new Probe { trace = this });
    }

    /// <summary>Follows a fake player as "v{n}".</summary>
    public GamePlayer Watch(GamePlayer p, string? name = null)
    {
        name ??= "v" + _names.Keys.Count(k => k.IsFake);
        _names[p] = name;
        _holders.Add((p.house.waypointController, p.IsFake ? "fake" : name));
        var animator = p.character.GetComponent<Animator>();
        if (animator != null) _clips.Add(new Watched(animator, name, false));
        if (!p.IsFake && p.house.animator != null) _clips.Add(new Watched(p.house.animator, name, true));
        Action<Entity> arrived = e => Add(name + " at " + PointName(e.Node.Position));
        p.character.OnMoveEnded += arrived;
        _unsubscribe.Add(() => p.character.OnMoveEnded -= arrived);
        Action ended = () => Add(name + " end");
        p.OnEventAnimationEnded += ended;
        _unsubscribe.Add(() => p.OnEventAnimationEnded -= ended);
        return p;
    }

    private string NameOf(GamePlayer p) => _names.TryGetValue(p, out var n) ? n : p.ToString();

    private static bool IsSkill(string state) => state is not ("idle" or "walk" or "none");

    private static bool IsHouseMark(string state) => state is not ("none" or "dooropen" or "doorclose" or "normal" or "gone" or "out");

    private string PointName(Vector2 at)
    {
        string best = "nowhere";
        float bestDistance = 0.06f;
        foreach (var (holder, name) in _holders)
        {
            if (!holder.IsAlive) continue;
            foreach (var w in holder.waypoints)
            {
                float d = Vector2.Distance(holder.Node.Position + w.position, at);
                if (d < bestDistance) { bestDistance = d; best = w.wpEnum + " " + name; }
            }
        }
        return best;
    }

    private void Add(string line)
    {
        Lines.Add(line);
        Timed.Add((_f.World.Time.Time, line));
    }

    /// <summary>Writes down the clips that started since the last frame: figure skills on layer 0, house marks on every layer.</summary>
    private void SampleClips()
    {
        foreach (var w in _clips)
        {
            if (!w.Animator.IsAlive || w.Animator.Controller == null) continue;
            int layers = w.House ? w.Animator.LayerCount : Math.Min(1, w.Animator.LayerCount);
            for (int layer = 0; layer < layers; layer++)
            {
                var state = w.Animator.GetCurrentState(layer);
                // A new clip, or the same one played again from its start.
                bool changed = !w.Last.TryGetValue(layer, out var last) || last.name != state.Name || (!state.Loop && state.NormalizedTime < last.time);
                w.Last[layer] = (state.Name, state.NormalizedTime);
                if (!changed) continue;
                if (w.House ? IsHouseMark(state.Name) : IsSkill(state.Name))
                    Add(w.House ? "house " + state.Name + " " + w.Name : w.Name + " clip " + state.Name);
            }
        }
    }

    private void SampleCamera()
    {
        var cam = CameraController.instance;
        if (cam?.camera == null || !cam.IsAlive) return;
        var target = cam.effectData.target;
        string who = target == null || ReferenceEquals(target, cam.camData.startPositionTarget) ? "home" : target.Name;
        float factor = cam.effectData.zoomTarget == 0 ? 1 : cam.camData.orthographicSize / cam.effectData.zoomTarget;
        var line = "cam " + who + " x" + factor.ToString("0.0", CultureInfo.InvariantCulture);
        if (line == _lastCamera) return;
        _lastCamera = line;
        Add(line);
    }

    /// <summary>
    /// Fails unless the trace holds every expected line in this order (other lines may come
    /// between) and none of the absent ones. Lines are separated by ';'.
    /// </summary>
    public void Expect(string inOrder, string? absent = null)
    {
        int at = 0;
        foreach (var want in Split(inOrder))
        {
            int found = Lines.FindIndex(at, l => l == want);
            Assert.True(found >= 0, $"expected \"{want}\" after line {at} in:\n  {string.Join("\n  ", Lines)}");
            at = found + 1;
        }
        foreach (var not in Split(absent))
            Assert.True(!Lines.Contains(not), $"did not expect \"{not}\" in:\n  {string.Join("\n  ", Lines)}");
    }

    public int Count(string line) => Lines.Count(l => l == line);

    private static IEnumerable<string> Split(string? lines) =>
        (lines ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public void Dispose()
    {
        GamePlayer.OnSoundRequested -= _sound;
        foreach (var u in _unsubscribe) u();
    }

    private sealed class Probe : Behaviour
    {
        public PerformanceTrace? trace;
        protected override void LateUpdate()
        {
            trace?.SampleClips();
            trace?.SampleCamera();
        }
    }
}
