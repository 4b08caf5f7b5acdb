using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// Turns the held speaking key into the player's speaking status: pressed, the player speaks;
/// released, the player stops. Changes are limited to six a second. The key is the space bar,
/// which types a space instead while a text field has the focus.
/// </summary>
public sealed class SpeakManager : Behaviour
{
    public const Key SpeakKey = Key.Space;

    public bool speaking;
    public event Action<bool>? OnSpeakStatusChanged;
    private readonly Action<bool> _speaking;

    public SpeakManager() => _speaking = Speaking;

    protected override void Update()
    {
        var input = World.Input;
        if (!speaking && input.GetKey(SpeakKey) && !Typing())
        {
            speaking = true;
            InputLimiter.LimitInput(_speaking, 6, 1, true);
        }
        else if (speaking && !input.GetKey(SpeakKey))
        {
            speaking = false;
            InputLimiter.LimitInput(_speaking, 6, 1, false);
        }
    }

    private bool Typing() => EventSystem.Of(World).CurrentSelected?.GetComponent<InputField>() != null;

    /// <summary>The speaking status changes (the key, or an on-screen control).</summary>
    public void Speaking(bool value) => OnSpeakStatusChanged?.Invoke(value);
}
