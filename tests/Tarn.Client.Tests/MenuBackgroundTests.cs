/*
 * Checks the main menu's painted backgrounds from three sides: what the templates build, how a
 * view is sized to the window, and how alpha is combined. The tests attach nodes to a fixture's
 * world and step its host where layout or child components need a frame, whereas alpha changes are
 * asserted straight after the call.
 */
using System.Numerics;
using Tarn.Client;
using Tarn.Client.Content;
using Tarn.Engine;

namespace Tarn.Client.Tests;

public class MenuBackgroundTests
{
    [Fact]
    public void The_menu_cycles_the_village_at_dusk_night_and_dawn_each_a_painting_that_covers_the_screen()
    {
        Assert.Equal(new[] { "Dusk", "Night", "Dawn" }, Templates.MenuBackgrounds.Select(t => t.Name));
        using var f = new ClientFixture();
        var canvas = f.World.CreateNode("canvas");
        canvas.AddComponent(new Canvas());
        canvas.AddComponent<RectTransform>();
        // Templates and light values are paired by position, so the enum's value order must follow
        // dusk, night, dawn. Zip stops at the shorter list.
        foreach (var (template, light) in Templates.MenuBackgrounds.Zip(Enum.GetValues<MenuLight>()))
        {
            var root = template.Build();
            canvas.AddChild(root);
            var painting = root.Find("View/Painting")!.GetComponent<Image>()!;
            Assert.Equal(MenuSprites.View(light), painting.Sprite);
            Assert.NotNull(SpriteCatalog.Get(painting.Sprite));
            // Everything in it fades with the group.
            var group = root.GetComponent<AlphaGroup>()!;
            group.ChangeAlpha(0);
            Assert.All(root.GetComponentsInChildren<Image>(), i => Assert.Equal(0f, i.Color.A));
            group.ResetAlpha();
            Assert.Equal(1f, painting.Color.A);
        }
        f.Host.Step();
        // Index 1 is the night painting because the roots were added in template order.
        var night = canvas.Children[1];
        Assert.True(night.GetComponentsInChildren<FlickerAlphaContent>().Count > 30, "stars, fireflies and window glows twinkle at night");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    [InlineData(2560, 1080)]
    public void The_painting_keeps_its_shape_and_covers_any_window(int width, int height)
    {
        using var f = new ClientFixture();
        var parent = f.World.CreateNode("screen");
        var prt = parent.AddComponent<RectTransform>();
        prt.SizeDelta = new Vector2(width, height);
        var view = new Node("view");
        var rt = view.AddComponent<RectTransform>();
        view.AddComponent(new CoverFitter { aspect = 16f / 9f });
        parent.AddChild(view);
        f.Host.Step();
        var size = rt.Size;
        Assert.Equal(16f / 9f, size.X / size.Y, 3);
        Assert.True(size.X >= width - 0.01f && size.Y >= height - 0.01f);
        // One side must match the window exactly. At 1280x800 the height decides and the width
        // grows to about 1422; at 2560x1080 the width decides and the height grows to 1440.
        Assert.True(Math.Abs(size.X - width) < 0.01f || Math.Abs(size.Y - height) < 0.01f, "no larger than it must be");
    }

    [Fact]
    public void A_twinkling_light_is_its_group_share_times_its_own_flicker()
    {
        using var f = new ClientFixture();
        var node = f.World.CreateNode("glow");
        node.AddComponent<RectTransform>();
        var image = node.AddComponent(new Image { Color = Color.White.WithAlpha(0.8f) });
        var glow = node.AddComponent<FlickerAlphaContent>();
        glow.ChangeAlpha(0.5f);
        glow.Flicker = 0.5f;
        // The image's own alpha is a factor too: 0.8 x 0.5 x 0.5 = 0.2. Resetting the group share
        // to 1 leaves the flicker in place, giving 0.8 x 0.5 = 0.4.
        Assert.Equal(0.2f, image.Color.A, 4);
        glow.ResetAlpha();
        Assert.Equal(0.4f, image.Color.A, 4);
        glow.Disable();
        Assert.Equal(0f, image.Color.A);
    }
}
