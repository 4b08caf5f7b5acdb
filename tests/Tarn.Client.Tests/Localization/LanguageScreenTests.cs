/*
 * Checks the language screen from its start option to the finished layout, and `BestFitSizes`,
 * which gives a row of labels one common size. `LanguageScreen.LanguageOf` turns a code or a name
 * into a language, with English as the fallback. The screen test passes the code through
 * `ClientOptions`, loads the scene, steps a few frames and then finds nodes by name to read their
 * text, position and alignment.
 */
using Tarn.Client;
using Tarn.Client.Content;
using Tarn.Engine;

namespace Tarn.Client.Tests.Localization;

public class LanguageScreenTests
{
    /// <summary>
    /// Case does not matter ("AR"), a region may follow the code ("ja-JP"), and a full name works
    /// too ("korean"). The whole string has to match: "../russian" gives English although it
    /// contains a language name.
    /// </summary>
    [Theory]
    [InlineData(null, LanguageId.English)]
    [InlineData("", LanguageId.English)]
    [InlineData("tr", LanguageId.Turkish)]
    [InlineData("AR", LanguageId.Arabic)]
    [InlineData("zh", LanguageId.Chinese)]
    [InlineData("zh-CHS", LanguageId.Chinese)]
    [InlineData("zh-TW", LanguageId.ChineseTraditional)]
    [InlineData("ja-JP", LanguageId.Japanese)]
    [InlineData("korean", LanguageId.Korean)]
    [InlineData("xx-nothing", LanguageId.English)]
    [InlineData("../russian", LanguageId.English)]
    public void A_start_names_its_language_by_code_or_name(string? code, LanguageId expected)
    {
        using var f = new ClientFixture();
        Assert.Equal(expected, LanguageScreen.LanguageOf(code));
    }

    [Theory]
    [InlineData("tr", "Lobi Oluştur", false)]
    [InlineData("ar", "إنشاء غرفة", true)]
    public void The_screen_shows_the_chosen_language_with_its_direction(string code, string title, bool rtl)
    {
        using var f = new ClientFixture();
        Scenes.Register(f.World, new ClientOptions { Language = code });
        f.World.LoadScene(SceneNames.Languages);
        f.Host.Step(3);
        var root = f.World.ActiveScene.Root;
        var titleText = root.FindInDescendants("Title")!.GetComponent<Text>()!;
        Assert.Equal((title, rtl), (titleText.Value, titleText.RightToLeft));
        Assert.Equal(LocalizationManager.GetLocalizedText(LanguageKeys.lobby_players),
            root.FindInDescendants("lobby_players")!.GetComponentInChildren<Text>()!.Value);

        var play = root.FindInDescendants("game_play")!.GetComponent<RectTransform>()!;
        var quit = root.FindInDescendants("game_quit")!.GetComponent<RectTransform>()!;
        // The button row is mirrored: play stands right of quit for a right-to-left language, and
        // not for the others.
        Assert.Equal(rtl, play.AnchoredPosition.X > quit.AnchoredPosition.X);
        var labels = root.FindInDescendants("Buttons")!.GetComponentsInChildren<Text>();
        // One distinct value means that the buttons share a size, whatever that size is.
        Assert.Single(labels.Select(t => t.FontSize).Distinct());

        var dropdown = root.FindInDescendants("Roles")!.GetComponent<Dropdown>()!;
        Assert.True(dropdown.IsExpanded);
        var options = dropdown.ListContent!.GetComponentsInChildren<Text>();
        Assert.Equal(7, options.Count);
        Assert.Equal(LocalizationManager.GetLocalizedText("doctor"), options[0].Value);
        Assert.All(options, t => Assert.Equal(rtl ? TextAlignment.Right : TextAlignment.Left, t.Alignment));
        // The equalizer must hold just the options of the open list, in the same order, or some
        // option would keep a size of its own.
        Assert.Equal(options, dropdown.Node.GetComponent<TextFontSizeEqualizer>()!.texts);
        Assert.Empty(f.Errors);
    }
}

public class BestFitSizesTests
{
    [Fact]
    public void Texts_take_the_size_the_tightest_fits_at_again_after_a_language_change()
    {
        using var f = new ClientFixture();
        // Loads the built-in files; without them the change to German below would fail and raise
        // no event.
        LocalizationManager.Init(f.World.Storage.DataPath + "/GameData/");
        var canvas = f.World.CreateNode("Canvas");
        canvas.AddComponent(new Canvas());
        var bar = Widgets.Place(canvas, "Bar", 0, 0, 400, 40);
        var sizes = bar.AddComponent(new BestFitSizes { fse = bar.AddComponent<TextFontSizeEqualizer>() });
        Text Label(string name, float x, string value)
        {
            var text = Widgets.Place(bar, name, x, 0, 100, 40).AddComponent(new Text { Value = value, Wrap = false, BestFit = true, MinSize = 6, MaxSize = 22 });
            sizes.Add(text);
            return text;
        }
        var small = Label("Short", 0, "ok");
        var wide = Label("Long", 200, "a label far too long for its box");
        f.Host.Step();
        // Best fit is off after the frame, since a label that still fitted itself could drift from
        // the shared size.
        Assert.False(small.BestFit);
        Assert.Equal(small.FontSize, wide.FontSize);
        // The upper bound lies below the `MaxSize` of 22, so the long label must really have
        // shrunk, and the short one with it.
        Assert.InRange(wide.FontSize, 6, 21);
        // The box is 100 wide; the extra 0.01 leaves room for rounding.
        Assert.True(wide.PreferredWidth <= 100.01f);

        // Both labels now fit at 22. Reaching it shows that the sizes are measured afresh up to
        // `MaxSize` and not from the smaller size found before.
        wide.Value = "ok";
        LocalizationManager.ChangeLanguage(LanguageId.German);
        f.Host.Step();
        Assert.Equal((22f, 22f), (small.FontSize, wide.FontSize));
    }
}
