/*
 * Checks what follows the match clock or its states: window glows, torches, shadows, the night
 * tint, the footprint trail and themes, along with the colour fader. The nested Clock owns a world
 * whose GameTimeController fades a global light between 1 by day and 0.2 at night. Components are
 * added to nodes of that world and started with one step. Tests look at them halfway through the
 * fade, after 10 frames, and again when it is complete, because some react to the light all along
 * and others only at its end. Trail and theme tests need no clock and raise the change themselves.
 */
using MessageStructures.Game;
using Tarn.Client;
using Tarn.Engine;

namespace Tarn.Client.Tests.Village;

public class DayNightTests
{
    /// <summary>A world with the match clock on a global light, at full day.</summary>
    private sealed class Clock : IDisposable
    {
        public readonly ClientFixture F = new(frameTime: 0.1);
        public readonly GameTimeController Time;
        public readonly Light2D Global;

        public Clock()
        {
            var node = F.World.CreateNode("clock");
            Global = node.AddComponent(new Light2D { Type = LightType.Global, Intensity = 1 });
            // The light covers 0.8 at 0.4 per second, so a full fade takes 2 s, or 20 frames of
            // 0.1 s. The frame counts in the tests depend on these values.
            Time = node.AddComponent(new GameTimeController { globalLight = Global, nightLight = 0.2f, dayLight = 1f, changeSpeed = 0.4f });
        }

        public T Add<T>(T component) where T : Component => F.World.CreateNode(typeof(T).Name).AddComponent(component);

        /// <summary>Runs until the light has faded all the way (2 s at these settings).</summary>
        public void Night() { Time.MakeNight(); F.Host.RunFor(2.2); }
        /// <summary>
        /// The extra 0.2 s makes sure that the end of the fade is reached and its handlers have
        /// run.
        /// </summary>
        public void Day() { Time.MakeDay(); F.Host.RunFor(2.2); }

        public void Dispose() => F.Dispose();
    }

    private static readonly Color Dark = new(0.1f, 0.1f, 0.3f, 0.5f);
    private static readonly Color Bright = new(1f, 0.9f, 0.5f, 1f);

    [Fact]
    public void A_window_glow_follows_the_light_and_its_icons_turn_back_and_forth()
    {
        using var c = new Clock();
        var sprite = c.Add(new SpriteRenderer());
        var iconNode = c.F.World.CreateNode("icons");
        var glow = sprite.Node.AddComponent(new DayNightSpriteChanger { spriteRenderer = sprite, icons = iconNode, night = Dark, day = Bright, rotateAngle = 180 });
        c.F.Host.Step();

        c.Time.MakeNight();
        c.F.Host.Step(10); // half way: intensity 0.6, daylight share 0.5
        // Halfway between the two colours: red is (0.1 + 1) / 2 = 0.55 and alpha is (0.5 + 1) / 2
        // = 0.75. The icons have made half of their 180 degrees.
        Assert.Equal(0.55f, sprite.Color.R, 2);
        Assert.Equal(0.75f, sprite.Color.A, 2);
        Assert.Equal(90f, iconNode.LocalRotation, 1);
        c.F.Host.RunFor(1.2);
        Assert.Equal(Dark, sprite.Color);
        // The angle changes sign when the turn is complete, so the next fade turns the icons back
        // instead of further round.
        Assert.Equal(-180f, glow.rotateAngle);

        // After DisableLight the clock no longer reaches the glow, and a whole fade to day leaves
        // it dark. Calling OnDay directly still works.
        glow.DisableLight();
        c.Day();
        Assert.Equal(Dark, sprite.Color);
        glow.OnDay();
        Assert.Equal(Bright, sprite.Color);
    }

    [Fact]
    public void An_instant_changer_ignores_the_fade_and_jumps_when_it_completes()
    {
        using var c = new Clock();
        var image = c.F.World.CreateNode("bg").AddComponent(new Image { Color = Bright });
        image.Node.AddComponent(new DayNightSpriteChanger { background = image, night = Dark, day = Bright, instant = true });
        c.F.Host.Step();
        c.Time.MakeNight();
        c.F.Host.Step(10);
        // Halfway through the fade the colour is still untouched; it changes in one go when the
        // night is complete.
        Assert.Equal(Bright, image.Color);
        c.F.Host.RunFor(1.2);
        Assert.Equal(Dark, image.Color);
        c.Day();
        Assert.Equal(Bright, image.Color);
    }

    [Fact]
    public void A_torch_lights_with_the_night_flickers_only_at_night_and_goes_out_for_good()
    {
        using var c = new Clock();
        var light = c.Add(new Light2D { Intensity = 0 });
        // The limits are relative to the torch's lightVal. With a value of 1 the flicker runs from
        // 0.7 to 1.2.
        var setting = new VotiveSetting { votiveLights = true, votiveSpeed = 1f, minVotiveIntensity = -0.3f, maxVotiveIntensity = 0.2f };
        var torch = light.Node.AddComponent(new NightLight { doorLight = light, lightVal = 1f, overrideSettings = true, oSettings = setting, random = new Random(5) });
        c.F.Host.Step();
        c.Time.MakeNight();
        c.F.Host.Step(10);
        // During the fade the torch brightens as the daylight goes: half the way gives half of
        // lightVal. It does not count as night until the fade is over, so there is no flicker yet.
        Assert.Equal(0.5f, light.Intensity, 2);
        Assert.False(torch.isNight);
        c.F.Host.RunFor(1.2);
        Assert.True(torch.isNight);

        var seen = new List<float>();
        // Sixty frames are 6 s, time enough for the intensity to wander by more than 0.1. The
        // range check allows 0.1 of slack at both ends.
        for (int i = 0; i < 60; i++) { c.F.Host.Step(); seen.Add(light.Intensity); }
        Assert.True(seen.Max() - seen.Min() > 0.1f, "it flickers at night");
        Assert.All(seen, v => Assert.InRange(v, 0.7f - 0.1f, 1.2f + 0.1f));

        c.Day();
        Assert.Equal(0f, light.Intensity, 3);
        float day = light.Intensity;
        c.F.Host.Step(10);
        // Compared without tolerance, since by day the flicker must not touch the light at all.
        Assert.Equal(day, light.Intensity);

        // An unregistered torch ignores the next night and also reports that it is no longer
        // working.
        torch.UnregisterLight();
        c.Night();
        Assert.Equal(0f, light.Intensity);
        Assert.False(torch.working);
    }

    [Fact]
    public void A_torch_lit_only_at_night_stays_dark_through_the_fade()
    {
        using var c = new Clock();
        var light = c.Add(new Light2D { Intensity = 0 });
        // Flicker is switched off here, so the intensity can be compared with exactly 0.8.
        light.Node.AddComponent(new NightLight { doorLight = light, lightVal = 0.8f, lightonNight = true, overrideSettings = true, oSettings = new VotiveSetting { votiveLights = false } });
        c.F.Host.Step();
        c.Time.MakeNight();
        c.F.Host.Step(15);
        // After 1.5 s the fade is three quarters done, where a torch that follows the light would
        // be at 0.6. This one waits for the end and then jumps to its full value.
        Assert.Equal(0f, light.Intensity);
        c.F.Host.RunFor(1);
        Assert.Equal(0.8f, light.Intensity);
        c.Day();
        Assert.Equal(0f, light.Intensity);
    }

    [Fact]
    public void Day_and_night_shadows_fade_with_the_light()
    {
        using var c = new Clock();
        // The starting alpha of 0.4 plays no part in the result: the shadow takes its alpha from
        // the daylight share.
        var day = c.Add(new SpriteRenderer { Color = Color.Black.WithAlpha(0.4f) });
        day.Node.AddComponent(new SpriteShadow());
        var night = c.Add(new SpriteRenderer { Color = Color.Black.WithAlpha(0.4f) });
        night.Node.AddComponent(new SpriteShadow { isNightShadow = true });
        c.F.Host.Step();
        c.Time.MakeNight();
        c.F.Host.Step(10);
        // A day shadow uses the share of daylight and a night shadow the rest, so both are at 0.5
        // halfway. At full night they stand at 0 and 1.
        Assert.Equal((0.5f, 0.5f), (MathF.Round(day.Color.A, 2), MathF.Round(night.Color.A, 2)));
        c.F.Host.RunFor(1.2);
        Assert.Equal((0f, 1f), (day.Color.A, night.Color.A));
        Assert.Equal(0f, night.Color.R);
    }

    [Fact]
    public void The_night_turns_the_light_and_the_ground_blue_and_the_day_brings_both_back()
    {
        using var c = new Clock();
        var meadow = Color.FromHex("#8CC46A");
        var camera = c.Add(new Camera { BackgroundColor = meadow });
        var tint = c.Time.Node.AddComponent(new NightTint { globalLight = c.Global, camera = camera });
        c.F.Host.Step();
        c.Night();
        // The tint's own alpha is left out: the light and the ground end up opaque.
        Assert.Equal(tint.night.WithAlpha(1), c.Global.Color);
        Assert.Equal(tint.nightGround.WithAlpha(1), camera.BackgroundColor);
        // What the window shows: the ground under the night light is blue first, and dark.
        var shown = camera.BackgroundColor * c.Global.Color * c.Global.Intensity;
        // The light is down to 0.2 at night, which keeps the product dark. The order of the
        // channels is what makes it look blue.
        Assert.True(shown.B > shown.G && shown.G > shown.R && shown.B < 0.5f, $"night ground {shown}");
        c.Day();
        Assert.Equal(Color.White, c.Global.Color);
        // The day colour of the ground comes from the camera as it was set up, so a scene with
        // another ground gets its own colour back.
        Assert.Equal(meadow, camera.BackgroundColor);
    }

    [Fact]
    public void A_fader_restarts_from_the_current_colour_never_overshoots_and_an_instant_change_keeps_its_progress()
    {
        using var f = new ClientFixture(frameTime: 0.1);
        var sprite = f.World.CreateNode("s").AddComponent(new SpriteRenderer { Color = Color.White });
        // A speed of 2 per second advances the fade by 0.2 in each frame of 0.1 s.
        var fader = sprite.Node.AddComponent(new SpriteController { colorChangeSpeed = 2f });
        fader.ChangeAlpha(0);
        f.Host.Step(2); // 40 %
        Assert.Equal(0.6f, sprite.Color.A, 3);
        fader.ChangeAlpha(1); // from 0.6 again, not from 0
        Assert.Equal(0f, fader.perc);
        f.Host.Step(1);
        // One frame covers a fifth of the way from 0.6 to 1: 0.6 + 0.2 × 0.4 = 0.68. Starting from
        // 0 would give 0.2.
        Assert.Equal(0.68f, sprite.Color.A, 3);
        fader.ChangeColor(Color.Red, instant: true);
        Assert.Equal(Color.Red, sprite.Color);
        // An instant change sets the colour but leaves the progress at the 0.2 of the interrupted
        // fade.
        Assert.Equal(0.2f, fader.perc, 3);
        fader.ChangeColor(Color.Blue);
        // Eight frames would add up to 1.6. Progress stops at 1, so the colour lands exactly on
        // blue and does not run past it.
        f.Host.Step(8);
        Assert.Equal(Color.Blue, sprite.Color);
        Assert.Equal(1f, fader.perc);
    }

    [Fact]
    public void The_footprint_trail_starts_unseen_shows_by_day_fades_at_night_and_goes_when_the_night_is_shown()
    {
        using var f = new ClientFixture(frameTime: 0.1);
        var node = f.World.CreateNode("trail");
        var line = node.AddComponent(new LineRenderer());
        line.ColorKeys.Clear();
        line.ColorKeys.Add(new ColorKey(0, Color.Red.WithAlpha(0.75f)));
        line.ColorKeys.Add(new ColorKey(1, Color.Red.WithAlpha(0.5f)));
        node.AddComponent(new LineRendererAlphaChanger { colorChangeSpeed = 1f });
        // Adding the component is enough to hide the line; no frame has run yet. The alphas of
        // 0.75 and 0.5 must be remembered before they are replaced, as the day brings them back.
        Assert.All(line.ColorKeys, k => Assert.Equal(0.001f, k.Color.A));
        // The test compares this log text literally, odd spacing included, so rewording the
        // message breaks it.
        Assert.Contains(f.Log, l => l.Contains("lrAlphaZero[1].alpha = 0.001  - lrAlphaZero[1].time = 1"));
        f.Host.Step();

        GameController.RaiseStateChanged(State.DayTransition);
        // At a speed of 1 the fade takes 1 s, and 11 frames go just past its end.
        f.Host.Step(11);
        Assert.Equal(new[] { 0.75f, 0.5f }, line.ColorKeys.Select(k => MathF.Round(k.Color.A, 3)));
        // Only the alpha is animated; the red of the key is unchanged.
        Assert.Equal(Color.Red.WithAlpha(1), line.ColorKeys[0].Color.WithAlpha(1));
        Assert.Contains(f.Log, l => l.Contains("Calling inherited SetGradientAlphaKeys"));

        GameController.RaiseStateChanged(State.NightTransition);
        f.Host.Step(11);
        Assert.All(line.ColorKeys, k => Assert.Equal(0.001f, k.Color.A, 4));
        GameController.RaiseStateChanged(State.NightActionShow);
        f.Host.Step();
        // Showing the night's actions destroys the whole node, not just the line.
        Assert.False(node.IsAlive);
    }

    [Fact]
    public void Themes_switch_the_objects_alive_and_a_late_object_waits_for_the_next_change()
    {
        using var f = new ClientFixture();
        // The theme is static and is set before any themed object exists, which is what makes the
        // object below a late one.
        ThemeManager.SetTheme(Theme.Winter);
        Assert.Equal(Theme.Winter, ThemeManager.CurrentTheme);

        var snow = f.World.CreateNode("snow");
        var summer = f.World.CreateNode("summer");
        var image = f.World.CreateNode("sign").AddComponent(new Image { Sprite = "summer-sign" });
        var sprite = f.World.CreateNode("tree").AddComponent(new SpriteRenderer { Sprite = "tree" });
        var themed = f.World.CreateNode("themed").AddComponent(new ThemeObject
        {
            themeDatas =
            {
                new ThemeData { theme = Theme.Winter, themeActionType = ThemeActionType.SceneObject, themeObject = snow },
                new ThemeData { theme = Theme.Normal, themeActionType = ThemeActionType.SceneObject, themeObject = summer },
                new ThemeData { theme = Theme.Winter, themeActionType = ThemeActionType.Image, image = image, sprite = "winter-sign" },
                new ThemeData { theme = Theme.Winter, themeActionType = ThemeActionType.Sprite, spriteRenderer = sprite, sprite = "snowy-tree" },
            },
        });
        f.Host.Step();
        // Started after the change: nothing applied yet.
        Assert.True(snow.ActiveSelf && summer.ActiveSelf);
        Assert.Equal("summer-sign", image.Sprite);

        // The switcher toggles from its own currentTheme, so it has to start at Winter to make
        // Normal the first result.
        var switcher = themed.Node.AddComponent(new ThemeSwitcher { currentTheme = Theme.Winter });
        switcher.SwitchTheme();
        Assert.Equal(Theme.Normal, ThemeManager.CurrentTheme);
        // A scene object is active only while its theme is the current one, so one change both
        // hides the snow and shows the summer node.
        Assert.Equal((false, true), (snow.ActiveSelf, summer.ActiveSelf));
        switcher.SwitchTheme();
        Assert.Equal((true, false), (snow.ActiveSelf, summer.ActiveSelf));
        Assert.Equal(("winter-sign", "snowy-tree"), (image.Sprite, sprite.Sprite));
        // Turning back hides scene objects only; sprites stay until replaced.
        themed.Node.AddComponent(new ThemeController()).ChangeTheme(Theme.Normal);
        // The data has no image entry for Normal, so nothing replaces the winter sign.
        Assert.Equal("winter-sign", image.Sprite);
    }
}
