namespace Tarn.Client;

/// <summary>
/// The names scenes are registered and loaded under. The builders that go with them are
/// registered in the content's <c>Scenes.Register</c>.
/// </summary>
public static class SceneNames
{
    /// <summary>The boot screen, loaded first.</summary>
    public const string Boot = "Boot";
    public const string Menu = "Menu";
    public const string HowToPlay = "HTP";
    public const string Game = "Game";
    /// <summary>The Game scene playing a saved match (<see cref="ReplayPlayer.Pending"/>).</summary>
    public const string Replay = "Replay";
    /// <summary>Developer scenes: every widget, one language's texts, the chat panel with sample lines.</summary>
    public const string Gallery = "Gallery";
    public const string Languages = "Languages";
    public const string ChatPreview = "ChatPreview";
    /// <summary>The village with a full ring of strolling players, for looking at it and measuring it.</summary>
    public const string Village = "Village";
    /// <summary>Every sprite and every clip, for reviewing the art; and the village preview at night.</summary>
    public const string Art = "Art";
    public const string VillageNight = "VillageNight";
    /// <summary>The action log filled with every kind of entry, and the end panel of a full match.</summary>
    public const string ActionLog = "ActionLog";
    public const string EndPanel = "EndPanel";
    /// <summary>Staging without a server: any role's performance on any player, deaths, states, chat, log and end panel; and fixed shots for recording.</summary>
    public const string Staging = "Staging";
    public const string Cinematic = "Cinematic";

    /// <summary>The scenes a start can name.</summary>
    public static readonly IReadOnlyList<string> All = new[] { Boot, Menu, HowToPlay, Game, Gallery, Languages, ChatPreview, Village, Art, VillageNight, ActionLog, EndPanel, Staging, Cinematic };

    /// <summary>The registered name of a scene given in any case, or none.</summary>
    public static string? Resolve(string name) =>
        All.FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
}
