/*
 * Turns a component type and a method name into an object that can call that method without
 * reflection on each event. For answers from a shared cache; on a miss, Create searches the class
 * hierarchy for a usable method and Build wraps it in the nested receiver that fits its parameter.
 * Invoke then casts the target, takes the matching value from the event and calls the delegate.
 * Exceptions from the called method reach the caller of Invoke.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tarn.Engine;

/// <summary>
/// Calls the method an animation event names on a component, through a delegate built once per
/// component type and name. A method with one parameter of type <see cref="AnimationEvent"/>,
/// string, float or int is preferred (in that order) over a parameterless one.
/// </summary>
internal abstract class EventReceiver
{
    /// <summary>
    /// Misses are stored too, as null, so a name without a usable method costs one search per type
    /// and not one per event.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), EventReceiver?> Cache = new();

    /// <summary>
    /// The target must be an instance of the type passed to For, since the receivers cast to it and
    /// throw InvalidCastException otherwise.
    /// </summary>
    public abstract void Invoke(Component target, AnimationEvent e);

    /// <summary>The receiver of <paramref name="function"/> on <paramref name="type"/>, or null when it has none.</summary>
    public static EventReceiver? For(Type type, string function)
    {
        if (Cache.TryGetValue((type, function), out var known)) return known;
        known = Create(type, function);
        // Two threads may both build a receiver for the same key; either one works, and TryAdd
        // keeps the first.
        Cache.TryAdd((type, function), known);
        return known;
    }

    private static readonly Type[] Preference = [typeof(AnimationEvent), typeof(string), typeof(float), typeof(int)];

    private static EventReceiver? Create(Type type, string function)
    {
        // The most derived declaration wins; overrides are found on the type that declares them.
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            MethodInfo? best = null;
            int bestRank = int.MaxValue;
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != function || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                // Lower is better: the index in Preference, or 4 for no parameters. An unlisted
                // type such as bool gives -1 and is rejected below.
                int rank;
                if (ps.Length == 0) rank = Preference.Length;
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef) rank = Array.IndexOf(Preference, ps[0].ParameterType);
                else continue;
                if (rank >= 0 && rank < bestRank) { best = m; bestRank = rank; }
            }
            // A match ends the walk, so rank only decides within one class: a derived Hit() is
            // chosen over a base Hit(string).
            if (best != null) return Build(type, best, bestRank);
        }
        return null;
    }

    private static EventReceiver Build(Type type, MethodInfo method, int rank)
    {
        Type generic = rank switch
        {
            0 => typeof(EventReceiverOf<>),
            1 => typeof(StringReceiver<>),
            2 => typeof(FloatReceiver<>),
            3 => typeof(IntReceiver<>),
            _ => typeof(PlainReceiver<>),
        };
        // Closed over the requested type, not the declaring one; a delegate taking T can still
        // bind a method inherited from a base class.
        var receiverType = generic.MakeGenericType(type);
        return (EventReceiver)Activator.CreateInstance(receiverType, method)!;
    }

    private sealed class PlainReceiver<T>(MethodInfo method) : EventReceiver where T : Component
    {
        /// <summary>
        /// An open instance delegate: the component is its first argument, so one receiver serves
        /// all instances of T.
        /// </summary>
        private readonly Action<T> _call = method.CreateDelegate<Action<T>>();
        public override void Invoke(Component target, AnimationEvent e) => _call((T)target);
    }

    private sealed class EventReceiverOf<T>(MethodInfo method) : EventReceiver where T : Component
    {
        private readonly Action<T, AnimationEvent> _call = method.CreateDelegate<Action<T, AnimationEvent>>();
        public override void Invoke(Component target, AnimationEvent e) => _call((T)target, e);
    }

    private sealed class StringReceiver<T>(MethodInfo method) : EventReceiver where T : Component
    {
        private readonly Action<T, string> _call = method.CreateDelegate<Action<T, string>>();
        /// <summary>
        /// The method gets an empty string, not null, when the event carries no string.
        /// </summary>
        public override void Invoke(Component target, AnimationEvent e) => _call((T)target, e.StringParameter ?? "");
    }

    private sealed class FloatReceiver<T>(MethodInfo method) : EventReceiver where T : Component
    {
        private readonly Action<T, float> _call = method.CreateDelegate<Action<T, float>>();
        public override void Invoke(Component target, AnimationEvent e) => _call((T)target, e.FloatParameter);
    }

    private sealed class IntReceiver<T>(MethodInfo method) : EventReceiver where T : Component
    {
        private readonly Action<T, int> _call = method.CreateDelegate<Action<T, int>>();
        public override void Invoke(Component target, AnimationEvent e) => _call((T)target, e.IntParameter);
    }
}
