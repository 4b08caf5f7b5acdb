/*
 * Builds the world that UI tests run in, on top of ClientFixture, whose host and world it passes
 * through. The constructor loads the texts before it creates the canvas and the UIHelper, then
 * steps once so that a test begins with these already running.
 */
using System.Numerics;
using Tarn.Client;
using Tarn.Client.Content;
using Tarn.Engine;

namespace Tarn.Client.Tests.UI;

/// <summary>A client world with English loaded, a main canvas and the overlay services.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture(double frameTime = 0.02)
    {
        Client = new ClientFixture(frameTime);
        LocalizationManager.Init(World.Storage.DataPath + "/GameData/");
        // Collected so that a test can inspect them afterwards.
        World.UnhandledException += e => Exceptions.Add(e);
        Canvas = World.CreateNode("Canvas");
        Canvas.Tag = "Canvas";
        Canvas.AddComponent(new Canvas());
        var services = World.CreateNode("Services");
        Helper = Templates.AddUIHelper(services);
        Host.Step();
    }

    public ClientFixture Client { get; }
    public HeadlessHost Host => Client.Host;
    public World World => Client.World;
    public Node Canvas { get; }
    public UIHelper Helper { get; }
    public List<Exception> Exceptions { get; } = new();

    /// <summary>
    /// Press and release fall in separate frames, so that the input code sees both states of the
    /// button.
    /// </summary>
    public void Click(Vector2 p)
    {
        World.Input.SetPointer(p);
        World.Input.SetButton(PointerButton.Left, true);
        Host.Step();
        World.Input.SetButton(PointerButton.Left, false);
        Host.Step();
    }

    public void Dispose()
    {
        Client.Dispose();
    }
}
