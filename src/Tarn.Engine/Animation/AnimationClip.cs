namespace Tarn.Engine;

/// <summary>How a curve moves from a key to the next one.</summary>
public enum KeyInterpolation
{
    /// <summary>Straight line to the next key.</summary>
    Linear,
    /// <summary>Holds this key's value until the next key (a step).</summary>
    Constant,
    /// <summary>Eases out of this key and into the next one (flat tangents at both).</summary>
    Smooth,
}

/// <summary>A value at a time; <see cref="Interpolation"/> shapes the segment that starts here.</summary>
public readonly record struct Keyframe(float Time, float Value, KeyInterpolation Interpolation = KeyInterpolation.Linear)
{
    public static Keyframe Step(float time, float value) => new(time, value, KeyInterpolation.Constant);
    public static Keyframe Smooth(float time, float value) => new(time, value, KeyInterpolation.Smooth);
}

/// <summary>
/// Key frames of one float value, sorted by time. Before the first key the curve holds the
/// first value, after the last key the last value.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        for (int i = 0; i < keys.Length; i++)
            if (!float.IsFinite(keys[i].Time) || !float.IsFinite(keys[i].Value))
                throw new ArgumentException($"Key {i} has a time or value that is not a finite number.", nameof(keys));
        // OrderBy is stable: keys at the same time keep their authored order (an instant jump).
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Time of the last key.</summary>
    public float Duration => _keys[^1].Time;

    /// <summary>A curve that goes in a straight line from one value to another.</summary>
    public static AnimationCurve Linear(float startTime, float startValue, float endTime, float endValue) =>
        new(new Keyframe(startTime, startValue), new Keyframe(endTime, endValue));

    /// <summary>A curve that holds one value.</summary>
    public static AnimationCurve Constant(float value) => new(new Keyframe(0, value, KeyInterpolation.Constant));

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time) return keys[0].Value;
        int last = keys.Length - 1;
        if (time >= keys[last].Time) return keys[last].Value;

        // Find the segment [lo, lo + 1] with keys[lo].Time <= time < keys[lo + 1].Time.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        ref readonly var a = ref keys[lo];
        ref readonly var b = ref keys[lo + 1];
        float span = b.Time - a.Time;
        if (span <= 0) return b.Value;
        float s = (time - a.Time) / span;
        switch (a.Interpolation)
        {
            case KeyInterpolation.Constant: return a.Value;
            case KeyInterpolation.Smooth: s = s * s * (3f - 2f * s); break;
        }
        return a.Value + (b.Value - a.Value) * s;
    }
}

/// <summary>A named value (for example a sprite name) that takes effect at a time.</summary>
public readonly record struct StringKeyframe(float Time, string Value);

/// <summary>Stepped key frames of a string value, sorted by time.</summary>
public sealed class StringCurve
{
    private readonly StringKeyframe[] _keys;

    public StringCurve(params StringKeyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        for (int i = 0; i < keys.Length; i++)
        {
            if (!float.IsFinite(keys[i].Time)) throw new ArgumentException($"Key {i} has a time that is not a finite number.", nameof(keys));
            if (keys[i].Value == null) throw new ArgumentException($"Key {i} has no value.", nameof(keys));
        }
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public IReadOnlyList<StringKeyframe> Keys => _keys;

    public string Evaluate(float time)
    {
        var keys = _keys;
        int lo = 0, hi = keys.Length;
        // Last key whose time is at or before the given time; the first key before that.
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid + 1; else hi = mid;
        }
        return keys[lo == 0 ? 0 : lo - 1].Value;
    }
}

/// <summary>
/// Which property a curve drives: a node found by <see cref="Path"/> under the animator's node
/// ("" for the node itself, "a/b" for a grandchild), a component on it and a property name.
/// A target of <see cref="TransformTarget"/> (also null or "") animates the node itself:
/// "position.x", "position.y", "scale.x", "scale.y", "rotation" (degrees), "z" and "active".
/// Any component accepts "enabled"; other properties go to <see cref="IAnimatable"/>.
/// </summary>
public sealed class PropertyCurve
{
    public const string TransformTarget = "Transform";

    private PropertyCurve(string path, string? componentName, Type? componentType, string property, AnimationCurve? curve, StringCurve? strings)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentException.ThrowIfNullOrEmpty(property);
        Path = path.Trim('/');
        ComponentName = string.IsNullOrEmpty(componentName) ? null : componentName;
        ComponentType = componentType;
        Property = property;
        Curve = curve;
        Strings = strings;
        if (componentType != null && !typeof(Component).IsAssignableFrom(componentType) && !componentType.IsInterface)
            throw new ArgumentException($"{componentType.Name} is neither a component type nor an interface.", nameof(componentType));
        if (IsTransform && strings != null)
            throw new ArgumentException("Node properties take float curves only.", nameof(strings));
    }

    /// <summary>A float curve on a component named by its type name (or <see cref="TransformTarget"/>).</summary>
    public PropertyCurve(string path, string? component, string property, AnimationCurve curve)
        : this(path, component, null, property, curve ?? throw new ArgumentNullException(nameof(curve)), null) { }

    /// <summary>A float curve on the first component of (or implementing) <paramref name="componentType"/>.</summary>
    public PropertyCurve(string path, Type componentType, string property, AnimationCurve curve)
        : this(path, null, componentType ?? throw new ArgumentNullException(nameof(componentType)), property, curve ?? throw new ArgumentNullException(nameof(curve)), null) { }

    /// <summary>A stepped string curve on a component named by its type name.</summary>
    public PropertyCurve(string path, string component, string property, StringCurve curve)
        : this(path, component ?? throw new ArgumentNullException(nameof(component)), null, property, null, curve ?? throw new ArgumentNullException(nameof(curve))) { }

    /// <summary>A stepped string curve on the first component of (or implementing) <paramref name="componentType"/>.</summary>
    public PropertyCurve(string path, Type componentType, string property, StringCurve curve)
        : this(path, null, componentType ?? throw new ArgumentNullException(nameof(componentType)), property, null, curve ?? throw new ArgumentNullException(nameof(curve))) { }

    /// <summary>A curve on the transform or active flag of the node at <paramref name="path"/>.</summary>
    public static PropertyCurve Node(string path, string property, AnimationCurve curve) => new(path, TransformTarget, property, curve);

    public string Path { get; }
    public string? ComponentName { get; }
    public Type? ComponentType { get; }
    public string Property { get; }
    public AnimationCurve? Curve { get; }
    public StringCurve? Strings { get; }

    public bool IsTransform => ComponentType == null && (ComponentName == null || ComponentName == TransformTarget || ComponentName == "Node");

    public override string ToString() =>
        $"{(Path.Length == 0 ? "." : Path)}:{ComponentType?.Name ?? ComponentName ?? TransformTarget}.{Property}";
}

/// <summary>
/// A call made when the playhead passes <see cref="Time"/>: every component of the animator's
/// node (animators aside, disabled ones included) with a method named <see cref="FunctionName"/>
/// gets it called. A one-parameter method
/// receives the parameter of its type (string, float, int) or the event itself.
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName, string? stringParameter = null, float floatParameter = 0, int intParameter = 0)
    {
        if (!float.IsFinite(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time), "An event time must be zero or positive.");
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        Time = time;
        FunctionName = functionName;
        StringParameter = stringParameter;
        FloatParameter = floatParameter;
        IntParameter = intParameter;
    }

    public float Time { get; }
    public string FunctionName { get; }
    public string? StringParameter { get; }
    public float FloatParameter { get; }
    public int IntParameter { get; }

    /// <summary>Set once a warning about this event having no receiver was written.</summary>
    internal bool WarnedNoReceiver;

    public override string ToString() => $"{FunctionName}@{Time}";
}

/// <summary>A clip as data: a length, whether it loops, property curves and timed events.</summary>
public sealed class AnimationClip
{
    private readonly PropertyCurve[] _curves;
    private readonly AnimationEvent[] _events;

    public AnimationClip(string name, float length, bool loop = false,
        IEnumerable<PropertyCurve>? curves = null, IEnumerable<AnimationEvent>? events = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!float.IsFinite(length) || length < 0) throw new ArgumentOutOfRangeException(nameof(length), "A clip length must be zero or positive.");
        Name = name;
        Length = length;
        Loop = loop && length > 0;
        _curves = curves?.ToArray() ?? [];
        var evs = events?.ToArray() ?? [];
        foreach (var e in evs)
            if (e.Time > length) throw new ArgumentOutOfRangeException(nameof(events), $"Event {e} lies after the end of clip '{name}' ({length} s).");
        _events = evs.OrderBy(e => e.Time).ToArray();
    }

    public string Name { get; }
    /// <summary>Length in seconds.</summary>
    public float Length { get; }
    /// <summary>Whether the clip starts over at its end (a zero-length clip never loops).</summary>
    public bool Loop { get; }
    public IReadOnlyList<PropertyCurve> Curves => _curves;
    /// <summary>Events sorted by time (events at the same time keep their authored order).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    internal PropertyCurve[] CurveArray => _curves;
    internal AnimationEvent[] EventArray => _events;

    public override string ToString() => $"AnimationClip({Name}, {Length} s{(Loop ? ", loop" : "")})";
}
