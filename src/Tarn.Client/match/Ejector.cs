using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Carries the hanged body away; this first version holds it a moment, then reports.</summary>
public class Ejector : Behaviour
{
    public event Action? onEjected;
    public Animator? animator;
    public Node? ejectHolder;
    public float ejectTime = 1.5f;

    public virtual void Eject(object target)
    {
        void CleanUp()
        {
            onEjected -= CleanUp;
            if (ejectHolder == null) return;
            for (int i = ejectHolder.Children.Count - 1; i >= 0; i--) ejectHolder.Children[i].SetParent(null);
        }
        onEjected += CleanUp;
        if (target is Node node && ejectHolder != null)
        {
            node.SetParent(ejectHolder);
            node.LocalPosition = Vector2.Zero;
        }
        if (animator != null && animator.HasState("Eject")) animator.Play("Eject");
        else CallDelayed(Ejected, ejectTime);
    }

    public void Ejected() => onEjected?.Invoke();
}
