namespace Tarn.Engine;

/// <summary>
/// Advances the world's enabled animators once a frame, after LateUpdate. Animators join when
/// enabled and leave when disabled or destroyed; one that joins during the step waits for the
/// next frame.
/// </summary>
public sealed class AnimatorSystem : IFrameSystem
{
    private readonly List<Animator?> _animators = new();
    private int _holes;

    /// <summary>Animators currently advanced.</summary>
    public int Count => _animators.Count - _holes;

    internal void Add(Animator animator)
    {
        if (animator.SystemSlot >= 0) return;
        animator.SystemSlot = _animators.Count;
        _animators.Add(animator);
    }

    internal void Remove(Animator animator)
    {
        int slot = animator.SystemSlot;
        if (slot < 0) return;
        _animators[slot] = null;
        animator.SystemSlot = -1;
        _holes++;
    }

    public void Tick(World world)
    {
        if (_holes > 0) Compact();
        float scaled = world.Time.DeltaTime;
        float unscaled = world.Time.UnscaledDeltaTime;
        int count = _animators.Count;
        for (int i = 0; i < count; i++)
        {
            var animator = _animators[i];
            if (animator == null) continue;
            try { animator.Advance(animator.UpdateMode == AnimatorUpdateMode.Scaled ? scaled : unscaled); }
            catch (Exception e) { world.Report(e); }
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _animators.Count; r++)
        {
            var a = _animators[r];
            if (a == null) continue;
            a.SystemSlot = w;
            _animators[w++] = a;
        }
        _animators.RemoveRange(w, _animators.Count - w);
        _holes = 0;
    }
}
