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
        SceneManager.Reset();
        SceneChanger.ResetInstance();
        UtilityManager.ResetInstance();
        LocalizationManager.Reset();
        LogManager.logLevel = LogLevel.All;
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
        SceneManager.Reset();
        SceneChanger.ResetInstance();
        UtilityManager.ResetInstance();
        LocalizationManager.Reset();
        System.Globalization.CultureInfo.CurrentCulture = _culture;
        System.Globalization.CultureInfo.CurrentUICulture = _uiCulture;
        World.Current = null;
    }
}
