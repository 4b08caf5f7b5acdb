using Tarn.Engine;

namespace Tarn.Client;

public sealed partial class GameLobbyUI
{
    /// <summary>The role editor: the palette of roles and the chosen roles by class.</summary>
    public sealed class RoleController : Behaviour
    {
        /// <summary>Builds the palette and follows the current lobby's roles and owner.</summary>
        public void Initalize() { }

        /// <summary>Empties the editor and stops following the lobby.</summary>
        public void ResetController() { }
    }
}

/// <summary>One owner stepper over an integer lobby data key.</summary>
public sealed class LobbySetting : Behaviour
{
    public string lobbyDataKey = "";
    public List<string> indexes = new();
    public int currentIndex;

    public void Init() { }
    public void UnSubscribe() { }
}

/// <summary>The quick-play countdowns and the strip of role icons.</summary>
public sealed class LobbyCountDownController : Behaviour
{
    public void Init() { }
    /// <summary>Stops and hides both counters and stops following the lobby.</summary>
    public void ResetCountDown() { }
    /// <summary>Leaving: hide and stop the long counter, cancel a pending delayed start.</summary>
    public void Stop() { }
}

/// <summary>The reference of the night order: one panel per order group.</summary>
public sealed class RoleOrderDisplayer : Behaviour
{
    public void Display() { }
}
