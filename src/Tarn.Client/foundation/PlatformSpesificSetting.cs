using Tarn.Engine;

namespace Tarn.Client;

/// <summary>The platforms a build runs on.</summary>
public enum RuntimePlatform
{
    Desktop = 0,
    Android = 1,
}

/// <summary>Screen elements that only some platforms show.</summary>
public sealed class PlatformSpesificSetting
{
    /// <summary>The platform of this build.</summary>
    public static RuntimePlatform runningPlatform = RuntimePlatform.Desktop;

    static PlatformSpesificSetting() => ClientState.RegisterReset(() => runningPlatform = RuntimePlatform.Desktop);

    public string name = "";
    public List<RuntimePlatform> runtimePlatforms = new();
    public List<Node> settingObjects = new();
}
