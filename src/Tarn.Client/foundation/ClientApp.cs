using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Options the executable passes to the client.</summary>
public sealed class ClientOptions
{
    /// <summary>Address of the region list; null means the embedded local server.</summary>
    public string? MasterAddress { get; set; }
    public string? PlayerName { get; set; }
    public string? Language { get; set; }
    /// <summary>Seats the local server fills with bots; null leaves its default.</summary>
    public int? Bots { get; set; }
    public bool Headless { get; set; }
    /// <summary>The scene to start in instead of the boot screen (any case), or none.</summary>
    public string? Scene { get; set; }
}

/// <summary>Wires the game's scenes and services into a world.</summary>
public static class ClientApp
{
    /// <summary>Registers every scene and loads the first one on the next frame.</summary>
    public static void Install(World world, ClientOptions options)
    {
        World.Current = world;
        DesktopAuthenticator.CommandLineName = options.PlayerName;
        Content.Scenes.Register(world, options);
        var first = options.Scene == null ? SceneNames.Boot
            : SceneNames.Resolve(options.Scene) ?? throw new ArgumentException($"There is no scene named '{options.Scene}'.", nameof(options));
        world.LoadScene(first);
    }
}
