using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// One shown message box: the text, two buttons and an animator whose "closing" flag plays
/// the closing animation; the end of that animation acknowledges the notification.
/// </summary>
public sealed class Notification : Behaviour
{
    public const string ClosingParameter = "closing";

    public Text? mainMessage;
    public Button? acceptButton;
    public Button? declineButton;
    public Animator? animator;

    private Routine? _timedClose;
    private bool _acked;

    public event Action? OnAcceptButtonPressed;
    public event Action? OnDeclineButtonPressed;
    public event Action? OnAcked;

    public bool IsClosing { get; private set; }

    protected override void Awake() => animator ??= GetComponent<Animator>();

    internal void SetupButton(Button? button, INotificationButton? data, Action handler)
    {
        if (button == null) return;
        button.OnClick.AddListener(handler);
        if (data == null)
        {
            button.Node.SetActive(false);
            return;
        }
        if (data.PressAction != null) button.OnClick.AddListener(data.PressAction);
        if (data.buttonNameKey != LanguageKeys.unknown)
        {
            var label = button.Node.GetComponentInChildren<Text>(includeInactive: true);
            if (label != null) LocalizationManager.SetText(label, data.buttonNameKey);
        }
    }

    /// <summary>Starts the closing animation after <paramref name="seconds"/>; destroying the notification cancels it.</summary>
    internal void CloseAfter(float seconds)
    {
        _timedClose?.Stop();
        _timedClose = CallDelayed(StartClosing, Math.Max(0, seconds));
    }

    public void StartClosing()
    {
        if (_acked) return;
        IsClosing = true;
        if (animator != null && animator.HasParameter(ClosingParameter)) animator.SetBool(ClosingParameter, true);
        else Ack();
    }

    /// <summary>Called by the closing animation at its end.</summary>
    public void ClosingAnimationEnded() => Ack();

    public void Accept()
    {
        if (_acked) return;
        OnAcceptButtonPressed?.Invoke();
        Ack();
    }

    public void Decline()
    {
        if (_acked) return;
        OnDeclineButtonPressed?.Invoke();
        Ack();
    }

    private void Ack()
    {
        // Once: a button pressed during the closing animation does not remove it twice.
        if (_acked) return;
        _acked = true;
        _timedClose?.Stop();
        OnAcked?.Invoke();
    }
}
