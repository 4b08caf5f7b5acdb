/*
 * Turns an editable controller into flat arrays in which parameters and states are referred to by
 * position instead of by name. The constructor runs once, under the lock in
 * AnimatorController.Compiled: it fills the parameter tables, then compiles each layer, its states
 * and its transitions against them. A broken reference throws InvalidOperationException, and since
 * the controller is marked frozen only after construction succeeds, a failed one can still be
 * corrected and compiled again. The resulting arrays are handed out directly, so writing to an
 * element would change it for every animator holding this object.
 */
namespace Tarn.Engine;

/// <summary>A controller with every name resolved to an index, shared by the animators that run it.</summary>
internal sealed class CompiledController
{
    public CompiledController(AnimatorController source)
    {
        Source = source;
        var ps = source.Parameters;
        ParameterNames = new string[ps.Count];
        ParameterTypes = new AnimatorParameterType[ps.Count];
        ParameterIndex = new Dictionary<string, int>(ps.Count, StringComparer.Ordinal);
        for (int i = 0; i < ps.Count; i++)
        {
            ParameterNames[i] = ps[i].Name;
            ParameterTypes[i] = ps[i].Type;
            // AddParameter rejects duplicate names, so no entry is overwritten here and position i
            // matches the source list.
            ParameterIndex[ps[i].Name] = i;
        }

        if (source.Layers.Count == 0) throw new InvalidOperationException($"Controller '{source.Name}' has no layers.");
        Layers = new CompiledLayer[source.Layers.Count];
        // Layers come last because CompileLayer looks parameters up in the tables filled above.
        // Source order is kept, which matters as later layers win over earlier ones.
        for (int l = 0; l < Layers.Length; l++) Layers[l] = CompileLayer(source.Layers[l]);
    }

    public AnimatorController Source { get; }
    public string[] ParameterNames { get; }
    public AnimatorParameterType[] ParameterTypes { get; }
    public Dictionary<string, int> ParameterIndex { get; }
    public CompiledLayer[] Layers { get; }

    /// <summary>
    /// Resolves one layer in source order, so a state's index here equals the one layer.IndexOf
    /// returns, and transition targets can be used directly as positions in the states array.
    /// </summary>
    private CompiledLayer CompileLayer(AnimatorLayer layer)
    {
        if (layer.States.Count == 0) throw new InvalidOperationException($"Layer '{layer.Name}' of controller '{Source.Name}' has no states.");
        // With at least one state present, DefaultState falls back to the first state's name and
        // is not null; only a name set explicitly can fail the lookup.
        int defaultIndex = layer.IndexOf(layer.DefaultState!);
        if (defaultIndex < 0) throw new InvalidOperationException($"Layer '{layer.Name}' has no default state '{layer.DefaultState}'.");

        var states = new CompiledState[layer.States.Count];
        var index = new Dictionary<string, int>(states.Length, StringComparer.Ordinal);
        for (int i = 0; i < states.Length; i++)
        {
            var s = layer.States[i];
            // Stays -1 when the state names no speed parameter. A name that is given must resolve
            // to a float, and the missing case is tested first so that ParameterTypes is not
            // indexed with -1.
            int speedParameter = -1;
            if (s.SpeedParameter != null)
            {
                speedParameter = Parameter(s.SpeedParameter);
                if (speedParameter < 0 || ParameterTypes[speedParameter] != AnimatorParameterType.Float)
                    throw new InvalidOperationException($"State '{s.Name}' uses '{s.SpeedParameter}' as its speed, which is not a float parameter of '{Source.Name}'.");
            }
            int offsetParameter = -1;
            if (s.CycleOffsetParameter != null)
            {
                offsetParameter = Parameter(s.CycleOffsetParameter);
                if (offsetParameter < 0 || ParameterTypes[offsetParameter] != AnimatorParameterType.Float)
                    throw new InvalidOperationException($"State '{s.Name}' uses '{s.CycleOffsetParameter}' as its cycle offset, which is not a float parameter of '{Source.Name}'.");
            }
            states[i] = new CompiledState(s.Name, s.Clip, s.Speed, speedParameter) { OffsetParameter = offsetParameter };
            index[s.Name] = i;
        }
        for (int i = 0; i < states.Length; i++)
            states[i].Transitions = CompileTransitions(layer, layer.States[i].Name, layer.States[i].Transitions);
        var any = CompileTransitions(layer, "any state", layer.AnyStateTransitions);
        return new CompiledLayer(layer.Name, layer.Weight, defaultIndex, states, any, index);
    }

    /// <summary>
    /// Resolves a transition list in its given order. The from text is used only in error messages,
    /// which is why the any-state list can pass a plain label.
    /// </summary>
    private CompiledTransition[] CompileTransitions(AnimatorLayer layer, string from, IReadOnlyList<AnimatorTransition> source)
    {
        var result = new CompiledTransition[source.Count];
        for (int i = 0; i < result.Length; i++)
        {
            var t = source[i];
            int to = layer.IndexOf(t.To);
            if (to < 0) throw new InvalidOperationException($"A transition from {from} in layer '{layer.Name}' leads to '{t.To}', which is not a state of that layer.");
            // An explicit NaN is refused here, which leaves NaN free to mean "no exit time" in the
            // compiled form. Values above 1 are accepted.
            if (t.ExitTime is { } exit && (!float.IsFinite(exit) || exit < 0))
                throw new InvalidOperationException($"A transition from {from} to '{t.To}' has an exit time that is not zero or positive.");
            if (!float.IsFinite(t.Offset) || t.Offset < 0)
                throw new InvalidOperationException($"A transition from {from} to '{t.To}' has an offset that is not zero or positive.");
            var conditions = new CompiledCondition[t.Conditions.Count];
            for (int c = 0; c < conditions.Length; c++)
            {
                var cond = t.Conditions[c];
                int p = Parameter(cond.Parameter);
                if (p < 0) throw new InvalidOperationException($"A transition from {from} to '{t.To}' tests '{cond.Parameter}', which is not a parameter of '{Source.Name}'.");
                var type = ParameterTypes[p];
                // Pairs each mode with the types it can test: Greater on an Int passes, while
                // Equal on a Float or IfNot on a Trigger is refused. An undefined mode value fits
                // nothing.
                bool fits = cond.Mode switch
                {
                    AnimatorConditionMode.If => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
                    AnimatorConditionMode.IfNot => type is AnimatorParameterType.Bool,
                    AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
                    AnimatorConditionMode.Equal or AnimatorConditionMode.NotEqual => type is AnimatorParameterType.Int,
                    _ => false,
                };
                if (!fits) throw new InvalidOperationException($"A transition from {from} to '{t.To}' tests {type} parameter '{cond.Parameter}' with {cond.Mode}.");
                conditions[c] = new CompiledCondition(p, type, cond.Mode, cond.Threshold);
            }
            // NaN makes ordered comparisons false, so code reading ExitTime has to test for it
            // with float.IsNaN.
            result[i] = new CompiledTransition(to, conditions, t.ExitTime ?? float.NaN, t.Offset, t.CanTransitionToSelf);
        }
        return result;
    }

    private int Parameter(string name) => ParameterIndex.TryGetValue(name, out var i) ? i : -1;
}

internal sealed class CompiledLayer(string name, float weight, int defaultState, CompiledState[] states, CompiledTransition[] anyState, Dictionary<string, int> stateIndex)
{
    public readonly string Name = name;
    public readonly float Weight = weight;
    public readonly int DefaultState = defaultState;
    public readonly CompiledState[] States = states;
    public readonly CompiledTransition[] AnyState = anyState;
    /// <summary>
    /// Returns -1 for a name the layer does not have; callers must check before indexing States.
    /// </summary>
    public int IndexOf(string state) => stateIndex.TryGetValue(state, out var i) ? i : -1;
}

internal sealed class CompiledState(string name, AnimationClip? clip, float speed, int speedParameter)
{
    public readonly string Name = name;
    public readonly AnimationClip? Clip = clip;
    public readonly float Speed = speed;
    /// <summary>
    /// Index of a float parameter, or -1 when Speed is used alone.
    /// </summary>
    public readonly int SpeedParameter = speedParameter;
    /// <summary>Index of the cycle offset parameter, or -1.</summary>
    public int OffsetParameter { get; init; } = -1;
    /// <summary>
    /// Without a clip the length is 0, looping is off and the event and curve arrays are empty, so
    /// only Clip itself can be null.
    /// </summary>
    public readonly float Length = clip?.Length ?? 0;
    public readonly bool Loop = clip?.Loop ?? false;
    public readonly AnimationEvent[] Events = clip?.EventArray ?? [];
    public readonly PropertyCurve[] Curves = clip?.CurveArray ?? [];
    /// <summary>
    /// Empty until CompileLayer assigns it in a second pass, after the state has been constructed.
    /// </summary>
    public CompiledTransition[] Transitions = [];
}

internal sealed class CompiledTransition(int to, CompiledCondition[] conditions, float exitTime, float offset, bool canTransitionToSelf)
{
    /// <summary>
    /// Position in the States array of the same layer, checked during compilation; a transition
    /// cannot cross layers.
    /// </summary>
    public readonly int To = to;
    public readonly CompiledCondition[] Conditions = conditions;
    /// <summary>NaN when the transition has no exit time.</summary>
    public readonly float ExitTime = exitTime;
    public readonly float Offset = offset;
    public readonly bool CanTransitionToSelf = canTransitionToSelf;
}

/// <summary>
/// Parameter is an index into ParameterTypes, and Type repeats the entry found there. Mode has
/// already been checked against Type.
/// </summary>
internal readonly record struct CompiledCondition(int Parameter, AnimatorParameterType Type, AnimatorConditionMode Mode, float Threshold);
