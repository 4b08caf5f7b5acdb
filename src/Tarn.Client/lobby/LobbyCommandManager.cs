/*
 * Turns a chat line already recognised as a command into a lobby operation, chosen by
 * commandString; an unknown command is only logged. Colour and ready changes take effect on the
 * owner's client alone, because LobbyManager returns early elsewhere, while a kick is carried out
 * by the client of the member it names.
 */
using ChatCommands = MessageStructures.ChatCommands;

namespace Tarn.Client;

/// <summary>Interprets the chat commands every member's client receives.</summary>
public static class LobbyCommandManager
{
    private static readonly string Tag = LogManager.Prefix(nameof(LobbyCommandManager));

    public static void OnLobbyCommandRecieved(GameLobby.LobbyCommand command)
    {
        LogManager.Log(Tag, command.fullText);
        switch (command.commandString)
        {
            case ChatCommands.changecolor:
                ChangeColor(command);
                break;
            case ChatCommands.availablecolor:
                // Only the owner picks the free colour, and this command also marks the sender
                // ready, which changecolor does not.
                if (!LobbyManager.IsOwner) break;
                LobbyManager.ChangeColor(command.sender, LobbyManager.GetAvailableColor());
                LobbyManager.ChangeUserState(command.sender, true);
                break;
            case ChatCommands.kick:
                Kick(command);
                break;
            case ChatCommands.ready:
                LobbyManager.ChangeUserState(command.sender, true);
                break;
        }
    }

    private static void ChangeColor(GameLobby.LobbyCommand command)
    {
        if (!ChatCommands.TryReadColor(command.fullText, out var color, out var digits))
        {
            LogManager.LogError(Tag, "LobbyCommand: Error when convarting color int to enum", " ", digits != null ? "not a colour: " + digits : "no number");
            return;
        }
        LogManager.Log(Tag, "LobbyCommand: ChangeColor parse succesful Result:", color);
        // A colour that is already taken is dropped here without an answer to the sender.
        if (LobbyManager.IsColorAvailabe(color)) LobbyManager.ChangeColor(command.sender, color);
    }

    private static void Kick(GameLobby.LobbyCommand command)
    {
        // Only the current owner's kick counts. The null test on the sender comes first, so a line
        // without a sender cannot equal a missing owner.
        if (!ChatCommands.IsKick(command.fullText, out var member) || command.sender == null || command.sender != LobbyManager.Lobby.Owner) return;
        if (member == null)
        {
            LogManager.LogError(Tag, "Error When kicking command processing", " unreadable member");
            return;
        }
        if (User.current != null && member!.id == User.current.ID) LobbyManager.OnKicked();
    }
}
