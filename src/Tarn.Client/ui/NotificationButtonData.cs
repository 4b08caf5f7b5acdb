/*
 * Carries a button's press action and label key from the caller to Notification.SetupButton, which
 * hides a button given no data and leaves the template's label when the key is unknown.
 */
namespace Tarn.Client;

/// <summary>What a caller supplies for one notification button.</summary>
public interface INotificationButton
{
    Action? PressAction { get; }
    LanguageKeys buttonNameKey { get; }
}

public sealed class NotificationButtonData : INotificationButton
{
    public NotificationButtonData() { }

    public NotificationButtonData(Action? pressAction, LanguageKeys buttonNameKey = LanguageKeys.unknown)
    {
        PressAction = pressAction;
        this.buttonNameKey = buttonNameKey;
    }

    public Action? PressAction { get; set; }
    public LanguageKeys buttonNameKey { get; set; } = LanguageKeys.unknown;
}
