/*
 * Checks how the desktop program adapts to its system: the language it picks and the keys it maps.
 * Language tests call DesktopScreen with explicit locales, cultures and an environment lookup, so
 * the machine's own settings do not decide the result. The key test compares DesktopInput.KeyMap
 * with the whole Key enum, so a new engine key needs a map entry.
 */
using System.Globalization;
using Tarn.Desktop.Rendering;
using Tarn.Desktop.Text;
using Tarn.Engine;

namespace Tarn.Desktop.Tests;

public class DesktopPlatformTests
{
    [Theory]
    [InlineData("tr_TR.UTF-8", "tr-TR")]
    [InlineData("de_DE@euro", "de-DE")]
    [InlineData("pt_BR", "pt-BR")]
    [InlineData("ja", "ja")]
    [InlineData("C.UTF-8", null)]
    [InlineData("POSIX", null)]
    [InlineData("", null)]
    [InlineData("zz_QQ", null)]
    public void Posix_locales_map_to_cultures(string locale, string? culture) =>
        Assert.Equal(culture, DesktopScreen.FromPosixLocale(locale)?.Name);

    [Fact]
    public void The_system_language_prefers_the_ui_culture_then_the_environment()
    {
        // LC_MESSAGES is set but "C" names no language, so detection has to go on to LANG and
        // arrive at fr-FR.
        var env = new Dictionary<string, string> { ["LANG"] = "fr_FR.UTF-8", ["LC_MESSAGES"] = "C" };
        Assert.Equal("es-ES", DesktopScreen.DetectLanguage(CultureInfo.GetCultureInfo("es-ES"), k => env.GetValueOrDefault(k)).Name);
        Assert.Equal("fr-FR", DesktopScreen.DetectLanguage(CultureInfo.InvariantCulture, k => env.GetValueOrDefault(k)).Name);
        Assert.Equal("en-US", DesktopScreen.DetectLanguage(CultureInfo.InvariantCulture, _ => null).Name);
    }

    [Fact]
    public void Every_engine_key_comes_from_some_window_key_and_no_window_key_twice()
    {
        var mapped = DesktopInput.KeyMap.Select(m => m.key).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k)).ToList();
        Assert.Empty(missing);
        var windowKeys = DesktopInput.KeyMap.Select(m => m.xna).ToList();
        // Two window keys may lead to one engine key, but a window key listed twice would be
        // ambiguous.
        Assert.Equal(windowKeys.Count, windowKeys.Distinct().Count());
    }
}
