using Tarn.Engine;

namespace Tarn.Client;

/// <summary>A slider that works as an on/off switch; its animator shows the state.</summary>
public sealed class SliderToggle : Behaviour
{
    public Slider? slider;
    public bool ToggleValue { get; set; }

    protected override void Awake() => slider ??= GetComponent<Slider>();

    /// <summary>Inverts the state and plays the slider's normal state (off) or pressed state (on).</summary>
    public void Toggle()
    {
        ToggleValue = !ToggleValue;
        var animator = slider?.Animator;
        if (slider == null || animator == null) return;
        animator.Play(ToggleValue ? slider.AnimationTriggers.PressedTrigger : slider.AnimationTriggers.NormalTrigger);
    }
}
