using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>Builders of the lobby room's parts: role editor, steppers, countdowns, night order.</summary>
public static class LobbyRoomParts
{
    /// <summary>The role editor filling <paramref name="parent"/>.</summary>
    public static GameLobbyUI.RoleController RoleEditor(Node parent) => Part(parent, "RoleEditor").AddComponent<GameLobbyUI.RoleController>();

    /// <summary>The owner's steppers, stacked in <paramref name="parent"/>.</summary>
    public static List<LobbySetting> Steppers(Node parent) => new();

    /// <summary>The countdown view filling <paramref name="parent"/>.</summary>
    public static LobbyCountDownController CountDown(Node parent) => Part(parent, "CountDown").AddComponent<LobbyCountDownController>();

    /// <summary>The night order reference filling <paramref name="parent"/>.</summary>
    public static RoleOrderDisplayer RoleOrder(Node parent) => Part(parent, "RoleOrder").AddComponent<RoleOrderDisplayer>();

    private static Node Part(Node parent, string name)
    {
        var node = new Node(name);
        node.AddComponent<RectTransform>().Stretch();
        parent.AddChild(node);
        return node;
    }
}
