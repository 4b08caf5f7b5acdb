using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>Wires the game's scenes and services into a world: the one place that starts from the builders.</summary>
public static class ClientApp
{
    /// <summary>Registers every scene and loads the first one on the next frame.</summary>
    public static void Install(World world, ClientOptions options)
    {
        World.Current = world;
        if (options.LogLevel is { } level) LogManager.logLevel = level;
        DesktopAuthenticator.CommandLineName = options.PlayerName;
        GameSprites.RegisterAll();
        LightSettings.Install();
        Scenes.Register(world, options);
        var first = options.Scene == null ? SceneNames.Boot
            : SceneNames.Resolve(options.Scene) ?? throw new ArgumentException($"There is no scene named '{options.Scene}'.", nameof(options));
        world.LoadScene(first);
    }
}
