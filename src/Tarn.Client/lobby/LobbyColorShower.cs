using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>One wearable colour of the room: a swatch, a cross while someone wears it; a click asks for it.</summary>
public sealed class LobbyColorShower : Behaviour
{
    public LobbyColor color;
    public Image? swatch;
    public Node? cross;

    public static event Action<LobbyColor>? OnColorChangeRequested;

    static LobbyColorShower() => ClientState.RegisterReset(ResetEvents);

    public void Init(LobbyColor color)
    {
        this.color = color;
        if (swatch != null) swatch.Color = LobbyColorSetting.Instance.GetColor(color);
        SetTaken(false);
    }

    public bool Taken => cross is { ActiveSelf: true };

    public void SetTaken(bool taken) => cross?.SetActive(taken);

    public void Click() => OnColorChangeRequested?.Invoke(color);

    internal static void ResetEvents() => OnColorChangeRequested = null;
}
