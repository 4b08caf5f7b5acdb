namespace Tarn.Engine;

public enum AnimatorUpdateMode
{
    /// <summary>Advances with scaled game time (a time scale of 0 freezes it).</summary>
    Scaled,
    /// <summary>Advances with real time whatever the time scale.</summary>
    Unscaled,
}

/// <summary>Where a layer's playhead is.</summary>
/// <param name="Name">The state's name.</param>
/// <param name="NormalizedTime">Position over the clip length; the whole part counts finished loops. A state without length is at 1.</param>
/// <param name="Length">The clip length in seconds (0 without a clip).</param>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop, float Speed)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its node: each frame, after LateUpdate, every
/// layer's playhead moves on, the clip's curves are written, events whose time the playhead
/// passed are raised in order, clip ends are reported and transitions are taken.
/// Entering a state (default state, <see cref="Play"/>, transition) writes its pose at once;
/// events at the start time fire on the next advance. The state and parameters are kept while
/// the animator is disabled; <see cref="Rebind"/> starts over.
/// </summary>
public sealed class Animator : Component
{
    private const double Epsilon = 1e-6;
    /// <summary>Loop passes handled in one frame at most, so a tiny looping clip cannot stall a frame.</summary>
    private const int MaxPassesPerFrame = 1000;

    private AnimatorController? _controller;
    private CompiledController? _compiled;
    private Layer[] _layers = [];
    private float[] _floats = [];
    private int[] _ints = [];
    private bool[] _bools = [];
    private bool _poseDirty;
    private float _speed = 1;
    private AnimatorSystem? _system;
    private HashSet<string>? _warned;
    internal int SystemSlot = -1;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            value?.Freeze();
            _controller = value;
            Build();
        }
    }

    /// <summary>Multiplies the speed of every layer; 0 holds the playheads.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "An animator speed must be zero or positive.");
            _speed = value;
        }
    }

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Scaled;

    /// <summary>Raised for every animation event, after the node's components were called.</summary>
    public event Action<AnimationEvent>? AnimationEventRaised;

    /// <summary>(layer, state name): a non-looping clip reached its end (once per play), or a looping clip finished a loop.</summary>
    public event Action<int, string>? ClipEnded;

    public int LayerCount => Built() ? _layers.Length : 0;

    public IReadOnlyList<AnimatorParameter> Parameters => (IReadOnlyList<AnimatorParameter>?)_controller?.Parameters ?? [];

    // ---- lifecycle -----------------------------------------------------------------

    protected override void OnEnable()
    {
        // Join first: entering the default states may deactivate this very node, which leaves again.
        _system ??= World.GetLateSystem<AnimatorSystem>();
        _system.Add(this);
        Built();
    }

    protected override void OnDisable() => _system?.Remove(this);

    /// <summary>Back to the controller's start: parameter defaults, every layer in its default state.</summary>
    public void Rebind() => Build();

    private bool Built()
    {
        if (_layers.Length == 0 && _controller != null && (object?)Node != null) Build();
        return _layers.Length > 0;
    }

    private void Build()
    {
        foreach (var old in _layers) old.Epoch++; // stops an advance that is under way
        _layers = [];
        _compiled = null;
        if (_controller == null || (object?)Node == null) return;

        var compiled = _controller.Compiled;
        _compiled = compiled;
        var ps = _controller.Parameters;
        _floats = new float[ps.Count];
        _ints = new int[ps.Count];
        _bools = new bool[ps.Count];
        for (int i = 0; i < ps.Count; i++)
        {
            _floats[i] = ps[i].DefaultFloat;
            _ints[i] = ps[i].DefaultInt;
            _bools[i] = ps[i].Type == AnimatorParameterType.Bool && ps[i].DefaultBool;
        }
        var layers = new Layer[compiled.Layers.Length];
        for (int l = 0; l < layers.Length; l++) layers[l] = new Layer(compiled.Layers[l]);
        _layers = layers;
        for (int l = 0; l < layers.Length; l++) Enter(l, layers[l].Data.DefaultState, 0);
    }

    // ---- parameters ----------------------------------------------------------------

    public bool HasParameter(string name) => _controller?.Compiled.ParameterIndex.ContainsKey(name) ?? false;

    public void SetBool(string name, bool value)
    {
        int i = Parameter(name, AnimatorParameterType.Bool);
        if (i >= 0) _bools[i] = value;
    }

    public bool GetBool(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Bool, AnimatorParameterType.Trigger);
        return i >= 0 && _bools[i];
    }

    public void SetFloat(string name, float value)
    {
        int i = Parameter(name, AnimatorParameterType.Float);
        if (i >= 0) _floats[i] = value;
    }

    public float GetFloat(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Float);
        return i >= 0 ? _floats[i] : 0;
    }

    public void SetInteger(string name, int value)
    {
        int i = Parameter(name, AnimatorParameterType.Int);
        if (i >= 0) _ints[i] = value;
    }

    public int GetInteger(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Int);
        return i >= 0 ? _ints[i] : 0;
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Trigger);
        if (i >= 0) _bools[i] = true;
    }

    public void ResetTrigger(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Trigger);
        if (i >= 0) _bools[i] = false;
    }

    private int Parameter(string name, AnimatorParameterType type, AnimatorParameterType alsoAllowed = (AnimatorParameterType)(-1))
    {
        if (!Built()) { WarnOnce(name, $"Animator on '{NodeName}' has no controller; parameter '{name}' is ignored."); return -1; }
        if (!_compiled!.ParameterIndex.TryGetValue(name, out int i))
        {
            WarnOnce(name, $"Animator on '{NodeName}': controller '{_controller!.Name}' has no parameter '{name}'.");
            return -1;
        }
        var actual = _compiled.ParameterTypes[i];
        if (actual != type && actual != alsoAllowed)
        {
            WarnOnce(name, $"Animator on '{NodeName}': parameter '{name}' is a {actual}, not a {type}.");
            return -1;
        }
        return i;
    }

    private void WarnOnce(string key, string message)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key)) EngineLog.LogWarning(message);
    }

    private string NodeName => (object?)Node == null ? "(no node)" : Node.Name;

    // ---- states and layers ---------------------------------------------------------

    /// <summary>
    /// Switches <paramref name="layer"/> to the named state. With a normalized time the state
    /// starts there (restarting it if it is the current one); without, a state already playing
    /// carries on and another starts at 0. Returns false (and logs) when the layer has no such state.
    /// </summary>
    public bool Play(string stateName, int layer = 0, float? normalizedTime = null)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (!Built()) { EngineLog.LogWarning($"Animator on '{NodeName}' has no controller; cannot play '{stateName}'."); return false; }
        var l = LayerAt(layer);
        int state = l.Data.IndexOf(stateName);
        if (state < 0)
        {
            EngineLog.LogWarning($"Animator on '{NodeName}': layer '{l.Data.Name}' has no state '{stateName}'.");
            return false;
        }
        if (normalizedTime == null && state == l.State) return true;
        float n = normalizedTime ?? 0;
        if (!float.IsFinite(n) || n < 0) throw new ArgumentOutOfRangeException(nameof(normalizedTime), "A normalized time must be zero or positive.");
        Enter(layer, state, n);
        return true;
    }

    public bool HasState(string stateName, int layer = 0) => Built() && LayerAt(layer).Data.IndexOf(stateName) >= 0;

    public string GetLayerName(int layer) => Built() ? LayerAt(layer).Data.Name : throw NoController();

    public int GetLayerIndex(string layerName)
    {
        if (!Built()) return -1;
        for (int i = 0; i < _layers.Length; i++) if (_layers[i].Data.Name == layerName) return i;
        return -1;
    }

    public float GetLayerWeight(int layer) => Built() ? LayerAt(layer).Weight : throw NoController();

    /// <summary>0 stops the layer from writing properties (it keeps running); above 0 it writes them.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (!Built()) throw NoController();
        if (!float.IsFinite(weight) || weight < 0 || weight > 1) throw new ArgumentOutOfRangeException(nameof(weight), "A layer weight lies between 0 and 1.");
        LayerAt(layer).Weight = weight;
        _poseDirty = true;
    }

    public AnimatorStateInfo GetCurrentState(int layer = 0)
    {
        if (!Built()) throw NoController();
        var l = LayerAt(layer);
        var s = l.Data.States[l.State];
        return new AnimatorStateInfo(s.Name, NormalizedTime(l, s), s.Length, s.Loop, s.Speed);
    }

    private Layer LayerAt(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length)
            throw new ArgumentOutOfRangeException(nameof(layer), $"Animator on '{NodeName}' has {_layers.Length} layer(s); there is no layer {layer}.");
        return _layers[layer];
    }

    private InvalidOperationException NoController() => new($"Animator on '{NodeName}' has no controller.");

    private static float NormalizedTime(Layer l, CompiledState s) =>
        s.Length > 0 ? (float)(l.Loops + l.Time / s.Length) : 1f;

    private void Enter(int layerIndex, int state, float normalizedTime)
    {
        var l = _layers[layerIndex];
        var s = l.Data.States[state];
        l.State = state;
        l.Epoch++;
        l.EndReported = false;
        l.Loops = 0;
        l.Time = 0;
        if (s.Length > 0)
        {
            if (s.Loop)
            {
                double whole = Math.Floor(normalizedTime);
                l.Loops = (int)Math.Min(whole, int.MaxValue);
                l.Time = (normalizedTime - whole) * s.Length;
            }
            else
            {
                l.Time = Math.Min(normalizedTime, 1f) * (double)s.Length;
            }
        }
        l.NextEvent = FirstEventAtOrAfter(s.Events, l.Time);

        var bindings = l.Bindings[state];
        if (bindings == null && s.Curves.Length > 0) bindings = l.Bindings[state] = new PropertyBinding[s.Curves.Length];
        if (bindings != null)
            for (int i = 0; i < bindings.Length; i++) bindings[i].Resolve(Node, s.Curves[i], NodeName);

        ApplyLayer(l);
        _poseDirty = true;
    }

    private static int FirstEventAtOrAfter(AnimationEvent[] events, double time)
    {
        int i = 0;
        while (i < events.Length && events[i].Time < time - Epsilon) i++;
        return i;
    }

    private void ApplyLayer(Layer l)
    {
        if (l.Weight <= 0) return;
        var bindings = l.Bindings[l.State];
        if (bindings == null) return;
        float t = (float)l.Time;
        var s = l.Data.States[l.State];
        if (s.OffsetParameter >= 0 && s.Loop && s.Length > 0)
        {
            double shifted = l.Time + _floats[s.OffsetParameter] * (double)s.Length;
            t = (float)(shifted - Math.Floor(shifted / s.Length) * s.Length);
        }
        for (int i = 0; i < bindings.Length; i++) bindings[i].Apply(t, NodeName);
    }

    // ---- the frame -----------------------------------------------------------------

    /// <summary>True while this animator may go on raising events this frame.</summary>
    private bool Runnable
    {
        get
        {
            if (!IsActiveAndEnabled || IsDestroyed) return false;
            for (var n = Node; n != null; n = n.Parent) if (n.IsDestroyed) return false;
            return true;
        }
    }

    /// <summary>Moves every layer on by <paramref name="deltaSeconds"/> (before <see cref="Speed"/>).</summary>
    internal void Advance(float deltaSeconds)
    {
        var layers = _layers;
        if (layers.Length == 0 || !Runnable) return;
        double delta = deltaSeconds * (double)_speed;
        for (int i = 0; i < layers.Length; i++)
        {
            AdvanceLayer(i, layers[i], delta);
            if (!ReferenceEquals(layers, _layers) || !Runnable) return;
        }
        if (_poseDirty)
        {
            _poseDirty = false;
            for (int i = 0; i < layers.Length; i++) ApplyLayer(layers[i]);
        }
    }

    private void AdvanceLayer(int index, Layer l, double delta)
    {
        var s = l.Data.States[l.State];
        int epoch = l.Epoch;
        if (s.SpeedParameter >= 0) delta *= Math.Max(0f, _floats[s.SpeedParameter]);
        delta *= s.Speed;

        if (s.Clip != null)
        {
            double length = s.Length;
            double before = l.Time;
            if (!s.Loop)
            {
                double t = Math.Min(before + delta, length);
                if (length - t <= Epsilon) t = length;
                l.Time = t;
                if (t != before) ApplyLayer(l);
                if (!RaiseEventsUpTo(l, s, epoch, t)) return;
                if (t >= length && !l.EndReported)
                {
                    l.EndReported = true;
                    RaiseClipEnded(index, s.Name);
                    if (!StillCurrent(l, epoch)) return;
                }
            }
            else
            {
                double ahead = before + delta;
                double passes = Math.Floor((ahead + Epsilon) / length);
                double after = Math.Max(0, ahead - passes * length);
                int ends = (int)Math.Min(passes, MaxPassesPerFrame);
                l.Time = after;
                l.Loops = (int)Math.Min(l.Loops + passes, int.MaxValue);
                if (after != before || ends > 0) ApplyLayer(l);
                for (int p = 0; p < ends; p++)
                {
                    if (!RaiseEventsUpTo(l, s, epoch, length)) return;
                    RaiseClipEnded(index, s.Name);
                    if (!StillCurrent(l, epoch)) return;
                    l.NextEvent = 0;
                }
                if (!RaiseEventsUpTo(l, s, epoch, after)) return;
            }
        }

        TryTransitions(index, l, s);
    }

    private bool StillCurrent(Layer l, int epoch) => l.Epoch == epoch && Runnable;

    private bool RaiseEventsUpTo(Layer l, CompiledState s, int epoch, double time)
    {
        var events = s.Events;
        while (l.NextEvent < events.Length && events[l.NextEvent].Time <= time + Epsilon)
        {
            var e = events[l.NextEvent++];
            RaiseEvent(e);
            if (!StillCurrent(l, epoch)) return false;
        }
        return true;
    }

    private void RaiseEvent(AnimationEvent e)
    {
        bool received = false;
        var components = Node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || c is Animator) continue;
            var receiver = EventReceiver.For(c.GetType(), e.FunctionName);
            if (receiver == null) continue;
            received = true;
            // Every receiver gets this event even if one of them destroys the node; later events stop.
            try { receiver.Invoke(c, e); }
            catch (Exception ex) { Report(ex); }
        }
        var handler = AnimationEventRaised;
        if (handler != null)
        {
            received = true;
            try { handler(e); }
            catch (Exception ex) { Report(ex); }
        }
        if (!received && !e.WarnedNoReceiver)
        {
            e.WarnedNoReceiver = true;
            EngineLog.LogWarning($"Animation event '{e.FunctionName}' on '{NodeName}' has no receiver.");
        }
    }

    private void RaiseClipEnded(int layer, string state)
    {
        var handler = ClipEnded;
        if (handler == null) return;
        try { handler(layer, state); }
        catch (Exception ex) { Report(ex); }
    }

    private void Report(Exception e)
    {
        if (Node.World is { } world) world.Report(e);
        else EngineLog.Exception(e);
    }

    private void TryTransitions(int index, Layer l, CompiledState s)
    {
        var any = l.Data.AnyState;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (t.To == l.State && !t.CanTransitionToSelf) continue;
            if (Holds(t, l, s)) { Take(index, t); return; }
        }
        var own = s.Transitions;
        for (int i = 0; i < own.Length; i++)
            if (Holds(own[i], l, s)) { Take(index, own[i]); return; }
    }

    private bool Holds(CompiledTransition t, Layer l, CompiledState s)
    {
        if (!float.IsNaN(t.ExitTime))
        {
            double n = NormalizedTime(l, s);
            if (s.Loop && t.ExitTime < 1) n -= Math.Floor(n);
            if (n + Epsilon < t.ExitTime) return false;
        }
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Length; i++)
        {
            ref readonly var c = ref conditions[i];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => _bools[c.Parameter],
                AnimatorConditionMode.IfNot => !_bools[c.Parameter],
                AnimatorConditionMode.Greater => Number(c) > c.Threshold,
                AnimatorConditionMode.Less => Number(c) < c.Threshold,
                AnimatorConditionMode.Equal => _ints[c.Parameter] == (int)c.Threshold,
                AnimatorConditionMode.NotEqual => _ints[c.Parameter] != (int)c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private float Number(in CompiledCondition c) => c.Type == AnimatorParameterType.Int ? _ints[c.Parameter] : _floats[c.Parameter];

    private void Take(int index, CompiledTransition t)
    {
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Length; i++)
            if (conditions[i].Type == AnimatorParameterType.Trigger) _bools[conditions[i].Parameter] = false;
        Enter(index, t.To, t.Offset);
    }

    /// <summary>The running part of one layer.</summary>
    private sealed class Layer(CompiledLayer data)
    {
        public readonly CompiledLayer Data = data;
        public readonly PropertyBinding[]?[] Bindings = new PropertyBinding[]?[data.States.Length];
        public float Weight = data.Weight;
        public int State;
        /// <summary>Seconds into the current pass of the clip.</summary>
        public double Time;
        /// <summary>Finished passes of a looping state.</summary>
        public int Loops;
        /// <summary>First event of the current pass not yet raised.</summary>
        public int NextEvent;
        public bool EndReported;
        /// <summary>Counts state entries, so an advance notices when a callback switched the state.</summary>
        public int Epoch;
    }
}
