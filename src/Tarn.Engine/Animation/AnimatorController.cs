namespace Tarn.Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A named parameter of a controller with its starting value.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultFloat = 0, int DefaultInt = 0, bool DefaultBool = false);

public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set (the transition consumes it).</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    /// <summary>A float or int is greater than the threshold.</summary>
    Greater,
    /// <summary>A float or int is less than the threshold.</summary>
    Less,
    /// <summary>An int equals the threshold.</summary>
    Equal,
    /// <summary>An int differs from the threshold.</summary>
    NotEqual,
}

/// <summary>One test on a parameter; a transition needs all of its conditions to hold.</summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0)
{
    public static AnimatorCondition Bool(string parameter, bool value) => new(parameter, value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot);
    public static AnimatorCondition Trigger(string parameter) => new(parameter, AnimatorConditionMode.If);
    public static AnimatorCondition Greater(string parameter, float threshold) => new(parameter, AnimatorConditionMode.Greater, threshold);
    public static AnimatorCondition Less(string parameter, float threshold) => new(parameter, AnimatorConditionMode.Less, threshold);
    public static AnimatorCondition Equal(string parameter, int value) => new(parameter, AnimatorConditionMode.Equal, value);
    public static AnimatorCondition NotEqual(string parameter, int value) => new(parameter, AnimatorConditionMode.NotEqual, value);
}

/// <summary>
/// A switch to <see cref="To"/> when every condition holds and, with <see cref="ExitTime"/>, once
/// the current state's normalized time reached it (below 1 on a looping state: that point of
/// any loop). From a state, or from any state when it is added to the layer itself.
/// The switch is immediate; the new state starts at the normalized time <see cref="Offset"/>.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string to, params AnimatorCondition[] conditions)
    {
        ArgumentException.ThrowIfNullOrEmpty(to);
        To = to;
        Conditions = conditions?.ToArray() ?? [];
    }

    public string To { get; }
    public IReadOnlyList<AnimatorCondition> Conditions { get; }
    public float? ExitTime { get; init; }
    public float Offset { get; init; }
    /// <summary>For a transition from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; init; }
}

/// <summary>A named state playing a clip (or none) at a speed, optionally multiplied by a float parameter.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();
    private readonly AnimatorLayer _layer;

    internal AnimatorState(AnimatorLayer layer, string name, AnimationClip? clip)
    {
        _layer = layer;
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; }
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    private float _speed = 1;
    public float Speed
    {
        get => _speed;
        set
        {
            _layer.Controller.ThrowIfFrozen();
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "A state speed must be zero or positive.");
            _speed = value;
        }
    }

    private string? _speedParameter;
    /// <summary>A float parameter that multiplies <see cref="Speed"/>.</summary>
    public string? SpeedParameter
    {
        get => _speedParameter;
        set { _layer.Controller.ThrowIfFrozen(); _speedParameter = value; }
    }

    private string? _cycleOffsetParameter;
    /// <summary>
    /// A float parameter (0..1) that shifts where a looping clip is sampled, read every frame: two
    /// animators playing the same loop with different offsets move out of step.
    /// </summary>
    public string? CycleOffsetParameter
    {
        get => _cycleOffsetParameter;
        set { _layer.Controller.ThrowIfFrozen(); _cycleOffsetParameter = value; }
    }

    public AnimatorState AddTransition(AnimatorTransition transition)
    {
        _layer.Controller.ThrowIfFrozen();
        _transitions.Add(transition ?? throw new ArgumentNullException(nameof(transition)));
        return this;
    }

    /// <summary>Adds a transition to <paramref name="to"/> under the given conditions.</summary>
    public AnimatorState AddTransition(string to, params AnimatorCondition[] conditions) => AddTransition(new AnimatorTransition(to, conditions));

    public override string ToString() => $"AnimatorState({Name})";
}

/// <summary>
/// A state machine of the controller. Layers run side by side; where two write the same
/// property, the later layer wins. A layer of weight 0 still runs but writes no properties.
/// </summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();
    private readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);
    private string? _defaultState;
    private float _weight = 1;

    internal AnimatorLayer(AnimatorController controller, string name)
    {
        Controller = controller;
        Name = name;
    }

    internal AnimatorController Controller { get; }
    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    /// <summary>The state a fresh animator starts in; the first added state unless set.</summary>
    public string? DefaultState
    {
        get => _defaultState ?? (_states.Count > 0 ? _states[0].Name : null);
        set { Controller.ThrowIfFrozen(); _defaultState = value; }
    }

    /// <summary>Starting weight: 0 keeps the layer from writing properties, anything above writes them.</summary>
    public float Weight
    {
        get => _weight;
        set
        {
            Controller.ThrowIfFrozen();
            if (!float.IsFinite(value) || value < 0 || value > 1) throw new ArgumentOutOfRangeException(nameof(value), "A layer weight lies between 0 and 1.");
            _weight = value;
        }
    }

    /// <summary>Adds a state; a state without a clip does nothing and is at its end at once.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1)
    {
        Controller.ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_stateIndex.ContainsKey(name)) throw new ArgumentException($"Layer '{Name}' already has a state '{name}'.", nameof(name));
        var state = new AnimatorState(this, name, clip) { Speed = speed };
        _stateIndex[name] = _states.Count;
        _states.Add(state);
        return state;
    }

    public AnimatorState? GetState(string name) => _stateIndex.TryGetValue(name, out var i) ? _states[i] : null;

    /// <summary>Adds a transition that is checked whatever state the layer is in, before the state's own.</summary>
    public AnimatorLayer AddAnyStateTransition(AnimatorTransition transition)
    {
        Controller.ThrowIfFrozen();
        _anyState.Add(transition ?? throw new ArgumentNullException(nameof(transition)));
        return this;
    }

    public AnimatorLayer AddAnyStateTransition(string to, params AnimatorCondition[] conditions) => AddAnyStateTransition(new AnimatorTransition(to, conditions));

    internal int IndexOf(string name) => _stateIndex.TryGetValue(name, out var i) ? i : -1;

    public override string ToString() => $"AnimatorLayer({Name})";
}

/// <summary>
/// The state machines and parameters an <see cref="Animator"/> runs, as shared data.
/// Built by code; the first animator that uses it checks and freezes it, after which it can
/// no longer change.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimatorLayer> _layers = new();
    private readonly object _freezeGate = new();
    private volatile bool _frozen;

    public AnimatorController(string name = "Controller")
    {
        Name = name;
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorLayer> Layers => _layers;
    public bool IsFrozen => _frozen;

    /// <summary>A controller of one layer with one state per clip, named after the clip; the first is the default.</summary>
    public static AnimatorController ForClips(params AnimationClip[] clips)
    {
        if (clips == null || clips.Length == 0) throw new ArgumentException("At least one clip is needed.", nameof(clips));
        var controller = new AnimatorController(clips[0].Name);
        var layer = controller.AddLayer("Base");
        foreach (var clip in clips) layer.AddState(clip.Name, clip);
        return controller;
    }

    public AnimatorLayer AddLayer(string name)
    {
        ThrowIfFrozen();
        var layer = new AnimatorLayer(this, name);
        _layers.Add(layer);
        return layer;
    }

    public AnimatorController AddParameter(AnimatorParameter parameter)
    {
        ThrowIfFrozen();
        ArgumentNullException.ThrowIfNull(parameter);
        ArgumentException.ThrowIfNullOrEmpty(parameter.Name);
        if (_parameterIndex.ContainsKey(parameter.Name)) throw new ArgumentException($"Controller '{Name}' already has a parameter '{parameter.Name}'.", nameof(parameter));
        _parameterIndex[parameter.Name] = _parameters.Count;
        _parameters.Add(parameter);
        return this;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(new AnimatorParameter(name, AnimatorParameterType.Bool, DefaultBool: defaultValue));
    public AnimatorController AddFloat(string name, float defaultValue = 0) => AddParameter(new AnimatorParameter(name, AnimatorParameterType.Float, DefaultFloat: defaultValue));
    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(new AnimatorParameter(name, AnimatorParameterType.Int, DefaultInt: defaultValue));
    public AnimatorController AddTrigger(string name) => AddParameter(new AnimatorParameter(name, AnimatorParameterType.Trigger));

    internal int ParameterIndex(string name) => _parameterIndex.TryGetValue(name, out var i) ? i : -1;

    internal void ThrowIfFrozen()
    {
        if (_frozen) throw new InvalidOperationException($"Controller '{Name}' is in use and can no longer change.");
    }

    /// <summary>Checks every name and freezes the controller; an animator does this when it first uses it.</summary>
    public void Freeze() => _ = Compiled;

    private volatile CompiledController? _compiled;

    internal CompiledController Compiled
    {
        get
        {
            var c = _compiled;
            if (c != null) return c;
            lock (_freezeGate)
            {
                if (_compiled == null)
                {
                    _compiled = new CompiledController(this);
                    _frozen = true;
                }
                return _compiled;
            }
        }
    }

    public override string ToString() => $"AnimatorController({Name})";
}
