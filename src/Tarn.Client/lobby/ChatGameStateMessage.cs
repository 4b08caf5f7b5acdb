using MessageStructures.Game;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>A match state and the sprite that marks it in the chat.</summary>
public sealed class StateSpritePair
{
    public State state;
    public string? sprite;
}

/// <summary>A day or night marker in the chat list.</summary>
public sealed class ChatGameStateMessage : Behaviour
{
    public List<StateSpritePair> stateSprites = new();
    public Image? image;

    /// <summary>Shows the sprite paired with a state; false when the state has none.</summary>
    public bool Show(State state)
    {
        var pair = stateSprites.FirstOrDefault(p => p.state == state);
        if (pair == null) return false;
        if (image != null) image.Sprite = pair.sprite;
        return true;
    }
}
