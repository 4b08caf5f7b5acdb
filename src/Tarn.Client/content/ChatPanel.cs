using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>The chat panel shared by the lobby room and the match screen.</summary>
public static class ChatPanel
{
    /// <summary>Builds the panel stretched over <paramref name="parent"/>; answers its controller.</summary>
    public static ChatController Build(Node parent)
    {
        var node = new Node("ChatPanel");
        node.AddComponent<RectTransform>().Stretch();
        parent.AddChild(node);
        return node.AddComponent<ChatController>();
    }
}
