using MessageStructures.Game;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>An animator flag and the match state it stands for.</summary>
public sealed class StateAnimPair
{
    public string name = "";
    public State state;
    /// <summary>The picture the indicator shows for the flag, when it draws one.</summary>
    public string? sprite;
}

/// <summary>
/// The phase indicator: one animator flag per phase, and the hourglass (waiting) look that
/// comes two seconds after the phase countdown ran out, until the next phase.
/// </summary>
public sealed class GameStateAnimator : Behaviour
{
    private static readonly string Tag = LogManager.Prefix(nameof(GameStateAnimator));

    /// <summary>Seconds after the countdown's end before the waiting look shows.</summary>
    public const float HourglassDelay = 2f;

    public string hourglassKey = "waiting";
    public Animator? animator;
    public List<StateAnimPair> animpairs = new();
    public Counter? timer;
    /// <summary>The picture of the phase, for an indicator without an animator.</summary>
    public Image? indicator;
    /// <summary>Listen to the tutorial's state event instead of the match's.</summary>
    public bool ishtp;
    private Routine? _hourglass;

    /// <summary>The flag last set, for views that do not animate.</summary>
    public string? CurrentFlag { get; private set; }
    public bool Waiting { get; private set; }

    public event Action? OnLookChanged;

    protected override void OnEnable()
    {
        if (ishtp) HowToPlayManager.OnStateChanged += OnState;
        else GameController.OnStateChanged += OnState;
        if (timer != null) timer.OnTimeEnded += OnTimeEnded;
    }

    protected override void OnDisable()
    {
        GameController.OnStateChanged -= OnState;
        HowToPlayManager.OnStateChanged -= OnState;
        if (timer != null) timer.OnTimeEnded -= OnTimeEnded;
    }

    public void OnState(State state)
    {
        LogManager.Log(Tag, "settings game state animation");
        SetWaiting(false);
        StopRoutine(_hourglass);
        _hourglass = null;
        var pair = animpairs.FirstOrDefault(p => p.state == state);
        if (pair != null) SetState(pair.name);
    }

    private void OnTimeEnded()
    {
        StopRoutine(_hourglass);
        _hourglass = CallDelayed(() => SetWaiting(true), HourglassDelay);
    }

    public void SetWaiting(bool waiting)
    {
        Waiting = waiting;
        if (animator != null && animator.HasParameter(hourglassKey)) animator.SetBool(hourglassKey, waiting);
        if (indicator != null) indicator.Color = indicator.Color.WithAlpha(waiting ? 0.45f : 1f);
        OnLookChanged?.Invoke();
    }

    /// <summary>Every flag off, then this one on.</summary>
    public void SetState(string name)
    {
        CurrentFlag = name;
        if (animator != null)
        {
            foreach (var p in animator.Parameters)
            {
                if (p.Type == AnimatorParameterType.Bool && p.Name != hourglassKey) animator.SetBool(p.Name, false);
            }
            if (animator.HasParameter(name)) animator.SetBool(name, true);
        }
        var sprite = animpairs.FirstOrDefault(p => p.name == name)?.sprite;
        if (indicator != null && sprite != null) indicator.Sprite = sprite;
        OnLookChanged?.Invoke();
    }
}
