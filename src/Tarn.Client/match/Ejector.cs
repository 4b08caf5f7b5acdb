using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// The stage device that carries a hanged figure off the gallows: the figure is held on
/// <see cref="ejectHolder"/> while the "Eject" animation lifts it away, and the animation's end
/// (<see cref="Ejected"/>) reports through <see cref="onEjected"/> and lets go of what it held,
/// where the animation left it.
/// </summary>
public class Ejector : Behaviour
{
    private static readonly string Tag = LogManager.Prefix(nameof(Ejector));

    public const string EjectState = "Eject";

    public event Action? onEjected;
    public Animator? animator;
    public Node? ejectHolder;
    /// <summary>Without an "Eject" animation the figure is held this long.</summary>
    public float ejectTime = 1.5f;

    private int _pending;

    /// <summary>An ejection has started and not yet reported.</summary>
    public bool Ejecting => _pending > 0;

    public virtual void Eject(object target)
    {
        void CleanUp()
        {
            onEjected -= CleanUp;
            DetachAll();
        }
        onEjected += CleanUp;
        _pending++;
        var node = target switch
        {
            Node n => n,
            Component c => c.Node,
            _ => null,
        };
        if (node == null) LogManager.LogWarning(Tag, "Nothing to carry: ", target?.GetType().Name ?? "null");
        else if (ejectHolder != null && ejectHolder.IsAlive && node.IsAlive)
        {
            node.SetParent(ejectHolder);
            node.LocalPosition = Vector2.Zero;
        }
        if (animator != null && animator.HasState(EjectState)) animator.Play(EjectState, 0, 0);
        else CallDelayed(Ejected, ejectTime);
    }

    /// <summary>Called by the end of the "Eject" animation.</summary>
    public void Ejected()
    {
        if (_pending == 0) return;
        _pending = 0;
        onEjected?.Invoke();
    }

    // Each child keeps where the animation left it, its size included.
    private void DetachAll()
    {
        if (ejectHolder == null || !ejectHolder.IsAlive) return;
        for (int i = ejectHolder.Children.Count - 1; i >= 0; i--)
        {
            var child = ejectHolder.Children[i];
            if (!child.IsAlive) continue;
            var position = child.Position;
            var scale = child.LossyScale;
            child.SetParent(null);
            child.Position = position;
            child.LocalScale = scale;
        }
    }

    // Whoever waits for an ejection hears its end, also when the village goes away first.
    protected override void OnDestroy()
    {
        if (_pending > 0) Ejected();
        onEjected = null;
    }
}
