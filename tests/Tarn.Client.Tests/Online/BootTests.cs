/*
 * Boots the client against a local server and checks sign-in, the first scene, language settings
 * and the choice of announcements. The online tests set up stored data first and then boot through
 * the OnlineSetup driver, since the boot reads those settings on its way. The remaining tests call
 * the settings, device id or announcement code directly and need no server.
 */
using Tarn.Server;

namespace Tarn.Client.Tests.Online;

public class BootTests
{
    [Theory]
    [InlineData(false, "HTP")]
    [InlineData(true, "Menu")]
    public async Task The_boot_signs_in_and_opens_the_tutorial_until_it_was_shown(bool shown, string scene)
    {
        using var f = new ClientFixture();
        await using var s = await OnlineSetup.StartAsync(f);
        // Must be stored before the boot, which uses it to choose between HTP and Menu.
        if (shown) UserData.Set(UserDataConstants.howtoplayshowed, true);
        s.Boot("Ada");

        Assert.True(scene == s.Driver.ActiveScene, string.Join("\n", f.Log));
        Assert.True(AccountManager.Authorized);
        Assert.Equal("Ada", User.current?.username);
        // Both names have to refer to the same object, so a change made through one is seen
        // through the other.
        Assert.Same(AccountManager.user, User.current);
        Assert.True(f.Logged("[StartupManager]: Starting Initialization"));
        Assert.True(f.Logged("Scene loaded: " + scene));
        Assert.True(f.Logged("[AuthenticationManager]: Authentication Token Recieved!"));
        // The log may not mention sign-in credentials: "ticket" is matched in any case, "code"
        // only in lower case.
        Assert.DoesNotContain(f.Log, l => l.Contains("ticket", StringComparison.OrdinalIgnoreCase) || l.Contains("code", StringComparison.Ordinal));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public async Task A_language_asked_for_at_start_is_used_for_the_run_and_the_stored_one_stays()
    {
        using var f = new ClientFixture();
        await using var s = await OnlineSetup.StartAsync(f);
        UserData.Set(UserDataConstants.howtoplayshowed, true);
        Assert.True(s.Driver.Boot(new ClientOptions { MasterAddress = s.Server.RegionListUrl.ToString(), PlayerName = "Ada", Language = "ar" }), "boot did not end");

        Assert.Equal(LanguageId.Arabic, LocalizationManager.selectedLanguage);
        // The stored value still equals the preferred language and neither is Arabic, so the start
        // option changes only the language selected for this run.
        Assert.Equal(SettingsManager.preferedLang, (LanguageId)UserData.Get(UserDataConstants.preferedLang, -1));
        Assert.NotEqual(LanguageId.Arabic, SettingsManager.preferedLang);
    }

    [Fact]
    public async Task The_device_id_is_kept_so_a_second_boot_is_the_same_account()
    {
        using var f = new ClientFixture();
        var first = DesktopAuthenticator.DeviceId();
        // The second call has to return the id the first one settled on and not draw a new one.
        Assert.Equal(first, DesktopAuthenticator.DeviceId());
        Assert.Matches("^[0-9a-f]{32}$", first);
        await Task.CompletedTask;
    }

    [Fact]
    public async Task A_refused_sign_in_stops_at_login_fail()
    {
        using var f = new ClientFixture();
        // Codes expire at once, so the lobby server refuses every sign-in.
        await using var s = await OnlineSetup.StartAsync(f, new LocalServerOptions { Port = 0, SignInCodeLifetime = TimeSpan.FromMilliseconds(1) });
        s.Boot();

        // The status key stays on the screen and the boot scene stays open, so the player sees why
        // the start stopped.
        Assert.Equal(nameof(LanguageKeys.login_fail), StartupManager.Current?.StatusKey);
        Assert.Equal(SceneNames.Boot, s.Driver.ActiveScene);
        Assert.False(AccountManager.Authorized);
        Assert.Null(User.current);
    }

    [Fact]
    public void A_first_start_stores_the_system_language_and_defaults()
    {
        using var f = new ClientFixture();
        ((Tarn.Engine.TestScreen)f.World.Screen).SystemLanguage = System.Globalization.CultureInfo.GetCultureInfo("tr-TR");
        SettingsManager.Init();
        Assert.Equal(LanguageId.Turkish, SettingsManager.preferedLang);
        // The fallbacks passed to Get here and below are the opposite of what is expected, so a
        // key that was not stored would fail the test.
        Assert.False(UserData.Get(UserDataConstants.isFirst, true));
        Assert.Equal((int)LanguageId.Turkish, UserData.Get(UserDataConstants.preferedLang, -1));
        Assert.True(UserData.Get(UserDataConstants.autoTranslate, false));

        SettingsManager.ChangeLanguage(LanguageId.German);
        // The system language is still Turkish, so getting German back shows that a stored choice
        // wins over the system.
        SettingsManager.Init();
        Assert.Equal(LanguageId.German, SettingsManager.preferedLang);

        // Clearing the preferences makes the next Init a first start again, so it takes the system
        // language, now French.
        SettingsManager.ResetPreferences();
        ((Tarn.Engine.TestScreen)f.World.Screen).SystemLanguage = System.Globalization.CultureInfo.GetCultureInfo("fr-FR");
        SettingsManager.Init();
        Assert.Equal(LanguageId.French, SettingsManager.preferedLang);
    }

    /// <summary>
    /// The player's language comes first, then English, then the first entry of the list; no
    /// entries give null. Of several entries in the chosen language the last one wins, hence
    /// "turkish#2".
    /// </summary>
    [Theory]
    [InlineData("german", "turkish,english", "english")]
    [InlineData("turkish", "turkish,english", "turkish")]
    [InlineData("turkish", "turkish,english,turkish", "turkish#2")]
    [InlineData("german", "french,spanish", "french")]
    [InlineData("german", "", null)]
    public void An_announcement_is_shown_in_the_players_language(string language, string entries, string? expected)
    {
        var messages = new List<MessageStructures.Account.Message>();
        var seen = new Dictionary<string, int>();
        foreach (var entry in entries.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            seen[entry] = seen.GetValueOrDefault(entry) + 1;
            // Repeated languages get a number to tell them apart: the second "turkish" carries the
            // text "turkish#2".
            messages.Add(new() { language = entry, message = seen[entry] == 1 ? entry : entry + "#" + seen[entry] });
        }
        var lang = Enum.Parse<LanguageId>(language, ignoreCase: true);
        Assert.Equal(expected, AccountManager.ChooseMessage(messages, lang));
    }
}
