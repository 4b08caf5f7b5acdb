namespace Tarn.Client.Content;

/// <summary>
/// Every sprite set of the game, registered once at start so the desktop paints (or loads from
/// its cache) one atlas with all of them instead of a new one each time a screen adds a set.
/// </summary>
public static class GameSprites
{
    public static void RegisterAll()
    {
        UiSprites.Register();
        IconSprites.Register();
        ChatSprites.Register();
        MenuSprites.Register();
        VillageSprites.Register();
        CreatureSprites.Register();
        MatchLogSprites.Register();
        ReportSprites.Register();
    }
}
