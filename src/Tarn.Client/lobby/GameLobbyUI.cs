using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// The lobby room: members, colours, the role editor, the owner's steppers, the countdowns and the
/// chat; it also runs the client side of starting a match.
/// </summary>
public sealed partial class GameLobbyUI : Behaviour
{
    /// <summary>False while a start is pending.</summary>
    public static bool interactable = true;
    /// <summary>Set when the player comes back from a match to the same lobby.</summary>
    public static bool rejoinLobby;

    public static GameLobbyUI? Instance { get; private set; }

    public RoleController? roleController;
    public List<LobbySetting> lobbySettings = new();
    public LobbyCountDownController? countDownController;
    public RoleOrderDisplayer? roleOrderDisplayer;
    public ChatController? chat;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    internal static void ResetStatics()
    {
        interactable = true;
        rejoinLobby = false;
        Instance = null;
    }
}
