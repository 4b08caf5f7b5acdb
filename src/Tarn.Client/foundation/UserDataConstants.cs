namespace Tarn.Client;

/// <summary>Keys of the player's settings in the user data store.</summary>
public static class UserDataConstants
{
    public const string isFirst = "isFirst";
    public const string preferedLang = "preferedLang";
    public const string musicVolume = "Musicvolume";
    public const string sfxVolume = "SFXvolume";
    public const string backgroundindex = "backgroundindex";
    public const string autoTranslate = "autoTranslate";
    public const string postProcessing = "postProcessing";
    public const string howtoplayshowed = "howtoplayshowed";
    /// <summary>The key of the machine translation service (desktop setting; never logged).</summary>
    public const string translationKey = "translationKey";
    /// <summary>The desktop profile: the player's name and the device id the sign-in stand-in uses.</summary>
    public const string playerName = "playerName";
    public const string deviceId = "deviceId";
}
