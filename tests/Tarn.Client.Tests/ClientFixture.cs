using Tarn.Client;
using Tarn.Engine;

namespace Tarn.Client.Tests;

/// <summary>A fresh world with the client's statics reset, and the log captured.</summary>
public sealed class ClientFixture : IDisposable
{
    private readonly Action<EngineLogLevel, string> _oldSink;
    private readonly System.Globalization.CultureInfo _culture = System.Globalization.CultureInfo.CurrentCulture;
    private readonly System.Globalization.CultureInfo _uiCulture = System.Globalization.CultureInfo.CurrentUICulture;

    public ClientFixture(double frameTime = 0.1)
    {
        ResetClient();
        Host = new HeadlessHost(frameTime: frameTime);
        World.Current = Host.World;
        UserData.Storage = Host.World.Storage;
        _oldSink = EngineLog.SetSink((level, line) => { lock (Log) { Log.Add(line); if (level == EngineLogLevel.Error) Errors.Add(line); } });
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public List<string> Log { get; } = new();
    public List<string> Errors { get; } = new();

    public void Dispose()
    {
        EngineLog.SetSink(_oldSink);
        System.Globalization.CultureInfo.CurrentCulture = _culture;
        System.Globalization.CultureInfo.CurrentUICulture = _uiCulture;
        ResetClient();
        World.Current = null;
    }

    private static void ResetClient()
    {
        ClientState.ResetAll();
        // Tests never start a browser; they see what would have been opened.
        OpenedPages.Clear();
        Browser.Launch = OpenedPages.Add;
    }

    /// <summary>Pages the code asked the browser to open.</summary>
    public static List<Uri> OpenedPages { get; } = new();

    /// <summary>Runs frames until <paramref name="condition"/> holds, waiting real time for sockets; fails the test after the limit.</summary>
    public void Until(Func<bool> condition, string what, double limitSeconds = 10)
    {
        if (!Host.RunUntilRealtime(condition, limitSeconds))
            throw new Xunit.Sdk.XunitException("Timed out waiting for " + what);
    }

    public bool Logged(string part)
    {
        lock (Log) return Log.Any(l => l.Contains(part, StringComparison.Ordinal));
    }
}
