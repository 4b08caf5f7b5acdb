/*
 * Exercises the settings panel of a booted menu: resolution and mode choosers, language buttons,
 * volume sliders, switches, reset, credits and links. The nested Open helper creates the world,
 * lets a test prepare stored values, reads the settings, installs the languages and only then
 * loads the menu and shows the panel. Tests act through the same click and pointer events as a
 * player and compare the widgets with the screen, the audio players and UserData. Whatever has to
 * hold at start-up must therefore go into the beforeBoot callback, not after the constructor.
 */
using Tarn.Client;
using Tarn.Client.Content;
using Tarn.Engine;

namespace Tarn.Client.Tests.Settings;

public class SettingsScreenTests
{
    /// <summary>The menu of a booted game (settings read, languages installed) with the settings panel open.</summary>
    private sealed class Open : IDisposable
    {
        /// <summary>
        /// Runs beforeBoot when the world exists but nothing has been read yet, so stored values,
        /// language files or a platform set there are what the boot sees.
        /// </summary>
        public Open(Action<ClientFixture>? beforeBoot = null)
        {
            F = new ClientFixture(frameTime: 0.05);
            beforeBoot?.Invoke(F);
            SettingsManager.Init();
            LocalizationManager.Init(LocalizationManager.DefaultLanguagesPath);
            // Fixes the language, because the tests compare English texts.
            LocalizationManager.ChangeLanguage(LanguageId.English);
            Scenes.Register(F.World, new ClientOptions());
            F.World.LoadScene(SceneNames.Menu);
            F.Host.Step(2);
            Screens.Show(MenuScreens.Settings);
            F.Host.Step(2);
            Panel = Screens.Get(MenuScreens.Settings)!;
            Controller = Panel.GetComponent<SettingsController>()!;
        }

        public ClientFixture F { get; }
        public MenuScreens Screens => MenuScreens.Instance!;
        public Node Panel { get; }
        public SettingsController Controller { get; }

        /// <summary>
        /// Throws with the missing name, so a renamed node fails with a clear message and not with
        /// a null reference.
        /// </summary>
        public Node Find(string name) => Panel.FindInDescendants(name) ?? throw new Xunit.Sdk.XunitException("No " + name);
        public void Click(string name) => Find(name).GetComponent<Button>()!.OnClick.Invoke();
        /// <summary>
        /// Switches react to a pointer click on their EventTrigger, whereas Click goes through a
        /// Button.
        /// </summary>
        public void ClickSwitch(string name) => Find(name).GetComponent<EventTrigger>()!.RaiseClick(new PointerEventData());

        /// <summary>
        /// A rebuild leaves the old buttons pending destruction for a while. Leaving those out
        /// gives the new set even before a frame has been stepped.
        /// </summary>
        public List<LanguageIconButton> LanguageButtons() =>
            Controller.languageButtonHolder!.Children.Where(n => !n.IsDestroyPending)
                .Select(n => n.GetComponent<LanguageIconButton>()!).ToList();

        /// <summary>
        /// Searches the whole world, not just the settings panel, and passes over notifications
        /// that are already on their way out.
        /// </summary>
        public List<Notification> Notifications()
        {
            var found = new List<Notification>();
            F.World.VisitNodes(n => { if (n.GetComponent<Notification>() is { IsAlive: true, IsDestroyPending: false } c) found.Add(c); });
            return found;
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// The same size is listed at 60 and at 144 Hz, so the refresh rate has to decide between the
    /// two.
    /// </summary>
    private static readonly Resolution[] Supported = { new(1280, 720, 60), new(1920, 1080, 60), new(1920, 1080, 144) };

    /// <summary>
    /// A mode matches when its size is equal and its rate differs by at most 1. So 143 passes over
    /// 60 (83 away) and takes 144, while 58 is 2 away from 60 and comes back unchanged, as does a
    /// size that is not listed.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 60, 1920, 1080, 60)]
    [InlineData(1920, 1080, 59, 1920, 1080, 60)]   // 59 Hz is the supported 60 Hz mode
    [InlineData(1920, 1080, 61, 1920, 1080, 60)]
    [InlineData(1920, 1080, 143, 1920, 1080, 144)]
    [InlineData(1920, 1080, 58, 1920, 1080, 58)]   // no match: the current one itself
    [InlineData(1366, 768, 60, 1366, 768, 60)]
    public void The_choice_is_the_first_supported_entry_of_the_current_size_within_one_hertz(int w, int h, int hz, int ew, int eh, int ehz)
    {
        Assert.Equal(new Resolution(ew, eh, ehz), SettingsController.ChooseResolution(Supported, new Resolution(w, h, hz)));
    }

    [Fact]
    public void The_choosers_list_the_resolutions_and_modes_select_the_current_ones_and_apply_to_the_screen()
    {
        using var o = new Open();
        var resolution = o.Find("Resolution").GetComponent<Dropdown>()!;
        var mode = o.Find("ScreenMode").GetComponent<Dropdown>()!;
        Assert.True(o.Find("Display").ActiveSelf); // the desktop shows the window settings
        // These entries come from the fixture's screen, not from the Supported list above.
        Assert.Equal(["1280 x 720 60Hz", "1600 x 900 60Hz", "1920 x 1080 60Hz"], resolution.Options.Select(x => x.Text));
        Assert.Equal(["Fullscreen", "Borderless", "Maximized window", "Windowed"], mode.Options.Select(x => x.Text));
        // The mode chooser's index is used directly as the FullScreenMode number, so its options
        // must stay in the order of that enum.
        Assert.Equal((0, (int)FullScreenMode.Windowed), (resolution.Value, mode.Value));

        resolution.Value = 2;
        mode.Value = (int)FullScreenMode.FullScreenWindow;
        o.Click("Apply");
        var screen = o.F.World.Screen;
        Assert.Equal((1920, 1080, FullScreenMode.FullScreenWindow), (screen.Width, screen.Height, screen.FullScreenMode));
        Assert.Equal((2, (int)FullScreenMode.FullScreenWindow), (resolution.Value, mode.Value));
        // A borderless window counts as full screen for the switch.
        Assert.True(o.Find("FullScreen").GetComponent<SliderToggle>()!.ToggleValue);

        // A size the screen does not list is listed too, so that applying keeps it.
        SettingsManager.ChangeResolution(new Resolution(1366, 768, 60), FullScreenMode.Windowed);
        // The resolution was changed without going through the panel, so the choosers have to be
        // rebuilt to learn of it.
        o.Controller.BuildResolutionChoosers();
        // Three sizes are listed by the screen, at 0 to 2, so the added one sits last at index 3
        // and is selected.
        Assert.Equal(("1366 x 768 60Hz", 3), (resolution.Options[^1].Text, resolution.Value));
        o.Click("Apply");
        Assert.Equal((1366, 768), (screen.Width, screen.Height));

        // From a plain window the switch goes to the borderless mode, not to exclusive full
        // screen.
        o.ClickSwitch("FullScreen");
        Assert.Equal((FullScreenMode.FullScreenWindow, 1f), (screen.FullScreenMode, o.Find("FullScreen").GetComponent<Slider>()!.Value));
    }

    [Fact]
    public void The_window_settings_stay_hidden_where_the_platform_has_no_window()
    {
        // Set before boot, so the panel is already built for a platform without a window.
        using var o = new Open(_ => PlatformSpesificSetting.runningPlatform = RuntimePlatform.Android);
        Assert.False(o.Find("Display").ActiveSelf);
    }

    [Fact]
    public void Language_buttons_are_rebuilt_with_the_outline_on_the_new_language()
    {
        using var o = new Open();
        var buttons = o.LanguageButtons();
        Assert.Equal(LocalizationManager.AvailableLanguages, buttons.Select(b => b.language));
        Assert.Equal([LanguageId.English], buttons.Where(b => b.outline!.ActiveSelf).Select(b => b.language));
        Assert.Equal("flag-turkish", buttons.Single(b => b.language == LanguageId.Turkish).flag!.Sprite);
        Assert.Equal("flag-arabic", buttons.Single(b => b.language == LanguageId.Arabic).flag!.Sprite);

        buttons.Single(b => b.language == LanguageId.Turkish).button!.OnClick.Invoke();
        o.F.Host.Step();
        // The old button objects are destroyed and not reused, so references taken before a
        // language change are dead and have to be fetched again.
        Assert.All(buttons, b => Assert.False(b.IsAlive));
        var rebuilt = o.LanguageButtons();
        Assert.Equal(LocalizationManager.AvailableLanguages, rebuilt.Select(b => b.language));
        Assert.Equal([LanguageId.Turkish], rebuilt.Where(b => b.outline!.ActiveSelf).Select(b => b.language));
        // The fallback of -1 tells a missing entry from a stored language.
        Assert.Equal((int)LanguageId.Turkish, UserData.Get(UserDataConstants.preferedLang, -1));
        var mode = o.Find("ScreenMode").GetComponent<Dropdown>()!;
        Assert.Equal(LocalizationManager.GetLocalizedText(LanguageKeys.settings_windowed), mode.CaptionText!.Value);
        // Guards the line above: it would also pass if the lookup had simply returned the English
        // word.
        Assert.NotEqual("Windowed", mode.CaptionText.Value);

        // Right to left: the mode caption and the items of its open list.
        o.LanguageButtons().Single(b => b.language == LanguageId.Arabic).OnClick();
        Assert.True(mode.CaptionText.RightToLeft);
        // The list is opened first so that its items can be inspected; there is one text for each
        // of the four modes.
        mode.Show();
        var items = mode.ListContent!.GetComponentsInChildren<Text>();
        Assert.Equal(4, items.Count);
        Assert.All(items, t => Assert.Equal((true, TextAlignment.Right), (t.RightToLeft, t.Alignment)));
        Assert.Empty(o.F.Errors);
    }

    [Fact]
    public void Every_row_has_a_word_for_it_and_the_rows_follow_the_flags_without_a_gap()
    {
        using var o = new Open();
        o.F.Host.Step(2);
        Assert.Equal("Glow and light effects", o.Find("PostProcessingLabel").GetComponent<Text>()!.Value);
        Assert.Equal("Game servers", o.Find("Regions").GetComponentInChildren<Text>()!.Value);
        float flagsBottom = o.Find("Languages").GetComponent<RectTransform>()!.VisualRect.Bottom;
        float musicTop = o.Find("MusicLabel").GetComponent<RectTransform>()!.VisualRect.Y;
        // Y grows downwards here, so a negative gap would mean that the music row overlaps the
        // flags, and more than 20 would be a hole.
        Assert.InRange(musicTop - flagsBottom, 0, 20);
    }

    [Fact]
    public void Right_to_left_the_whole_screen_changes_sides_and_back()
    {
        using var o = new Open();
        o.F.Host.Step(2);
        // Reads the position anew on each call, so the same helper serves before and after the
        // layout changes.
        float X(string name) => o.Find(name).GetComponent<RectTransform>()!.VisualRect.Center.X;
        float middle = o.Panel.GetComponent<RectTransform>()!.VisualRect.Center.X;
        Rect Arrow(string dropdown) => o.Find(dropdown).FindInDescendants("Arrow")!.GetComponent<RectTransform>()!.VisualRect;
        Rect Caption(string dropdown) => o.Find(dropdown).GetComponent<Dropdown>()!.CaptionText!.RectTransform.VisualRect;
        // The English positions are stored now, to be compared once the language has gone to
        // Arabic and back.
        var english = new[] { "Back", "General", "Display", "Music", "FullScreen", "FullScreenLabel" }.ToDictionary(n => n, X);
        Assert.True(english["Back"] < middle && english["General"] < middle && english["Display"] > middle);
        Assert.True(english["FullScreen"] > english["FullScreenLabel"]);

        o.LanguageButtons().Single(b => b.language == LanguageId.Arabic).OnClick();
        o.F.Host.Step(2);

        Assert.True(X("Back") > middle, "Back stays left");
        Assert.True(X("General") > middle && X("Display") < middle, "the columns stay");
        Assert.True(X("FullScreen") < X("FullScreenLabel"), "a switch stays right of its label");
        // Mirrored, the arrow's right edge must end where the caption begins, with one unit of
        // tolerance.
        foreach (var dropdown in new[] { "Resolution", "ScreenMode" })
            Assert.True(Arrow(dropdown).Right <= Caption(dropdown).X + 1, dropdown + ": the arrow stays right");
        // The sliders must also fill from the right, which moving them to the other side would not
        // do.
        Assert.All(new[] { "Music", "Effects" }, n => Assert.Equal(SliderDirection.RightToLeft, o.Find(n).GetComponent<Slider>()!.Direction));
        Assert.Equal(TextAlignment.Right, o.Find("MusicLabel").GetComponent<Text>()!.Alignment);

        o.LanguageButtons().Single(b => b.language == LanguageId.English).OnClick();
        o.F.Host.Step(2);
        // Positions are compared to one decimal place, so rounding in the layout does not fail the
        // test.
        foreach (var (name, x) in english) Assert.Equal(x, X(name), 1);
        Assert.Equal(SliderDirection.LeftToRight, o.Find("Music").GetComponent<Slider>()!.Direction);
        Assert.Empty(o.F.Errors);
    }

    [Fact]
    public void A_language_whose_file_failed_to_load_gets_no_button()
    {
        using var o = new Open(f =>
        {
            var folder = f.World.Storage.DataPath + "/GameData/Languages";
            f.World.Storage.CreateDirectory(folder);
            // The JSON breaks off after the first key, so it cannot be parsed and the language
            // gets no button.
            f.World.Storage.WriteAllText(folder + "/ukrainian.json", "{\"yes\": ");
            // One word is enough for a language to be offered, as long as the file parses.
            f.World.Storage.WriteAllText(folder + "/icelandic.json", "{\"yes\":\"Já\"}");
        });
        var languages = o.LanguageButtons().Select(b => b.language).ToList();
        Assert.DoesNotContain(LanguageId.Ukrainian, languages);
        Assert.Contains(LanguageId.Icelandic, languages);
        // Distinct changes nothing only if no language is listed twice.
        Assert.Equal(languages.Distinct(), languages);
    }

    [Fact]
    public void Volumes_follow_the_sliders_are_stored_on_release_and_read_by_a_new_player()
    {
        using var o = new Open(f =>
        {
            // Marks a returning player. On a first start the defaults would be written and the
            // stored volume of 0.25 would be lost.
            UserData.Set(UserDataConstants.isFirst, false);
            UserData.Set(UserDataConstants.sfxVolume, 0.25f);
        });
        var music = o.Find("Music").GetComponent<Slider>()!;
        var effects = o.Find("Effects").GetComponent<Slider>()!;
        // The music volume was not stored and shows its default of 1; the effects slider shows the
        // stored 0.25.
        Assert.Equal((1f, 0.25f), (music.Value, effects.Value));

        // Setting the value stands for dragging: the player's volume follows at once, but storing
        // waits for the release.
        music.Value = 0.4f;
        Assert.Equal(0.4f, AudioManager.GetPlayer(AudioManager.AudioType.Music)!.volume);
        Assert.Equal(-1f, UserData.Get(UserDataConstants.musicVolume, -1f)); // nothing stored while dragging

        music.Node.GetComponent<EventTrigger>()!.RaiseUp(new PointerEventData());
        UserData.data = null; // read back from the file
        // Drops the existing players, so the next GetPlayer has to take its volume from the stored
        // settings.
        AudioManager.Reset();
        Assert.Equal(0.4f, UserData.Get(UserDataConstants.musicVolume, -1f));
        Assert.Equal(0.4f, AudioManager.GetPlayer(AudioManager.AudioType.Music)!.volume);
        Assert.Equal(0.25f, AudioManager.GetPlayer(AudioManager.AudioType.SFX)!.volume);
    }

    [Fact]
    public void Switches_show_the_stored_state_and_store_each_change()
    {
        using var o = new Open(f =>
        {
            UserData.Set(UserDataConstants.isFirst, false);
            UserData.Set(UserDataConstants.autoTranslate, false);
            UserData.Set(UserDataConstants.postProcessing, false);
        });
        // Nothing has been clicked yet, so the stored choice was applied during boot and not by
        // the switch.
        Assert.False(PostProcessProfile.Instance.BloomOn); // the stored choice holds from the start
        var translate = o.Find("AutoTranslate").GetComponent<SliderToggle>()!;
        var glow = o.Find("PostProcessing").GetComponent<SliderToggle>()!;
        // Each switch keeps a logical value and a slider position, and the two must agree, before
        // and after a click.
        Assert.Equal((false, 0f, false, 0f), (translate.ToggleValue, translate.slider!.Value, glow.ToggleValue, glow.slider!.Value));

        o.ClickSwitch("AutoTranslate");
        o.ClickSwitch("PostProcessing");
        Assert.Equal((true, 1f, true, 1f), (translate.ToggleValue, translate.slider.Value, glow.ToggleValue, glow.slider.Value));
        // The fallback is the opposite of what is expected, so a change that was not stored fails
        // here.
        Assert.True(UserData.Get(UserDataConstants.autoTranslate, false));
        Assert.True(UserData.Get(UserDataConstants.postProcessing, false));
        Assert.True(PostProcessProfile.Instance.BloomOn);
    }

    [Fact]
    public void How_to_play_opens_the_tutorial_but_not_during_a_match()
    {
        // The block disposes the first world before the second one is created.
        using (var o = new Open())
        {
            o.Click("HowToPlay");
            Assert.Equal("HTP", SceneManager.targetScene);
        }
        using var f = new ClientFixture();
        SettingsController? inMatch = null;
        // The controller stands alone in a scene registered under the game scene's name, with no
        // match set up, so being in that scene is enough to refuse the tutorial.
        f.World.RegisterScene(SceneNames.Game, scene => inMatch = scene.CreateNode("Settings").AddComponent<SettingsController>());
        f.World.LoadScene(SceneNames.Game);
        f.Host.Step();
        inMatch!.OpenHowToPlay();
        Assert.Null(SceneManager.targetScene);
        Assert.Equal(SceneChangeState.Idle, SceneManager.State);
    }

    [Fact]
    public void Reset_asks_first_and_on_yes_the_next_start_is_a_first_start()
    {
        // German is neither the language fixed at boot nor the Turkish chosen below, so finding it
        // after the reset proves that it was taken from the screen.
        using var o = new Open(f => f.World.Screen = new TestScreen { SystemLanguage = System.Globalization.CultureInfo.GetCultureInfo("de-DE") });
        SettingsManager.ChangeLanguage(LanguageId.Turkish);
        UserData.Set(UserDataConstants.musicVolume, 0.3f);
        UserData.Set(UserDataConstants.howtoplayshowed, true);

        o.Click("Reset");
        o.F.Host.Step();
        var ask = Assert.Single(o.Notifications());
        ask.declineButton!.OnClick.Invoke();
        // Declining keeps the flag false. The fallback of true would expose an entry that had been
        // wiped.
        Assert.False(UserData.Get(UserDataConstants.isFirst, true));

        o.Click("Reset");
        o.F.Host.Step();
        o.Notifications().Single().acceptButton!.OnClick.Invoke();
        // This holds whether the reset stores true or removes the entry, since the fallback is
        // true as well.
        Assert.True(UserData.Get(UserDataConstants.isFirst, true));
        Assert.False(UserData.Get(UserDataConstants.howtoplayshowed, false));

        // A second Init plays the next start: it takes the screen's language, restores the music
        // volume to 1 and clears the first-start flag again.
        SettingsManager.Init();
        Assert.Equal(LanguageId.German, SettingsManager.preferedLang);
        Assert.Equal((int)LanguageId.German, UserData.Get(UserDataConstants.preferedLang, -1));
        Assert.Equal(1f, UserData.Get(UserDataConstants.musicVolume, -1f));
        Assert.False(UserData.Get(UserDataConstants.isFirst, true));
    }

    [Fact]
    public void The_credits_scroll_up_by_themselves_and_start_at_the_top_when_the_screen_opens_again()
    {
        using var o = new Open();
        var content = o.Find("Credits").GetComponent<ScrollRect>()!.Content!;
        // Twenty frames of 0.05 make one second, enough for the credits to move by more than 5
        // units.
        o.F.Host.Step(20);
        Assert.True(content.AnchoredPosition.Y < -5, $"credits at {content.AnchoredPosition.Y}");
        o.Screens.ShowFront();
        o.Screens.Show(MenuScreens.Settings);
        // Checked without stepping a frame, so showing the screen must itself put the credits back
        // to the top.
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
    }

    /// <summary>
    /// Only the http and https cases are opened. Other schemes, text without a scheme and an empty
    /// address are ignored without an exception.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/translate", true)]
    [InlineData("http://127.0.0.1:8080/x?y=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("example.org; rm -rf ~", false)]
    [InlineData("", false)]
    public void Links_open_only_web_addresses(string url, bool opened)
    {
        using var f = new ClientFixture();
        var link = f.World.CreateNode("Link").AddComponent(new LanguageIconButton { browserUrl = url });
        link.OnClick();
        // The fixture records opened pages, so no browser starts. The expected Uri is built only
        // for the accepted cases, as the constructor would throw on an empty address.
        Assert.Equal(opened ? [new Uri(url)] : [], ClientFixture.OpenedPages);
    }
}
