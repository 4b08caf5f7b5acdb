using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// Where bug reports go and the key they carry: user data settings, else the environment,
/// else what the program that started the game handed over (its own local server). The key is
/// a secret: it travels only in the request header and is never logged or shown.
/// </summary>
public static class ReportSettings
{
    static ReportSettings() => ClientState.RegisterReset(Reset);

    /// <summary>User data key of the relay's base address.</summary>
    public const string relayAddressKey = "relayAddress";
    /// <summary>User data key of the relay key.</summary>
    public const string relayKeyKey = "relayKey";

    /// <summary>The base address given by the program for this run (its local server), or none.</summary>
    public static string? RunRelayAddress { get; set; }

    /// <summary>A key given by the program for this run (its local server made one), or none.</summary>
    public static string? RunRelayKey { get; set; }

    /// <summary>The relay's base address ending with a slash, or empty when none is configured.</summary>
    public static string RelayAddress
    {
        get
        {
            var address = FirstSet(Stored(relayAddressKey), Environment.GetEnvironmentVariable("TARN_RELAY_URL"), RunRelayAddress);
            if (address == null) return "";
            return address.EndsWith('/') ? address : address + "/";
        }
    }

    /// <summary>The relay key, or none.</summary>
    public static string? RelayKey => FirstSet(Stored(relayKeyKey), Environment.GetEnvironmentVariable("TARN_RELAY_KEY"), RunRelayKey);

    /// <summary>User data keys whose values are secrets; a name ending in one of <see cref="SecretSuffixes"/> counts too.</summary>
    public static readonly string[] SecretKeys = { UserDataConstants.translationKey, relayKeyKey, UserDataConstants.deviceId };

    public static readonly string[] SecretSuffixes = { "key", "token", "secret", "password" };

    public const string Mask = "(hidden)";

    /// <summary>Whether a user data key holds a secret that must never leave the device in a report.</summary>
    public static bool IsSecret(string key)
    {
        foreach (var s in SecretKeys) if (string.Equals(s, key, StringComparison.OrdinalIgnoreCase)) return true;
        foreach (var s in SecretSuffixes) if (key.EndsWith(s, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static string? Stored(string key)
    {
        try { return UserData.Get<string?>(key, null); }
        catch (InvalidOperationException) { return null; }
    }

    private static string? FirstSet(params string?[] values)
    {
        foreach (var v in values) if (!string.IsNullOrWhiteSpace(v)) return v.Trim();
        return null;
    }

    /// <summary>Forgets what the program handed over (between tests).</summary>
    public static void Reset()
    {
        RunRelayAddress = null;
        RunRelayKey = null;
    }
}
