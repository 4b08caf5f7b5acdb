/*
 * Paints role badges, icons and language flags into bitmaps and checks that they can be told
 * apart. Paint turns a sprite name into a pixel digest and a colour flag, and both tests compare
 * those results over the enum values. Badges must be grey so that they can be tinted, while flags
 * must have colour.
 */
using System.Security.Cryptography;
using SkiaSharp;
using Tarn.Client;
using Tarn.Client.Content;
using Tarn.Desktop.Art;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Desktop.Tests;

public class IconPainterTests
{
    private static readonly SpritePainters Painters = new();

    /// <summary>The sprite as painted: a digest of its pixels, and whether any pixel has colour (not grey).</summary>
    private static (string digest, bool coloured) Paint(string name)
    {
        // The icon sprites must be registered before the catalog is asked for one by name.
        IconSprites.Register();
        var sprite = SpriteCatalog.Get(name)!;
        Assert.True(Painters.Has(name), name);
        // This format stores red, green, blue and alpha in that byte order, which the loop below
        // relies on.
        using var bitmap = new SKBitmap(new SKImageInfo(sprite.Width, sprite.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            Painters.Paint(canvas, sprite);
        }
        var pixels = bitmap.Bytes;
        bool coloured = false;
        int opaque = 0;
        for (int i = 0; i < pixels.Length; i += 4)
        {
            if (pixels[i + 3] > 0) opaque++;
            if (pixels[i + 3] > 0 && (pixels[i] != pixels[i + 1] || pixels[i + 1] != pixels[i + 2])) coloured = true;
        }
        // A pixel takes four bytes, so an eighth of the byte count is half the pixels. More than
        // half must have some alpha.
        Assert.True(opaque > pixels.Length / 8, $"{name} is mostly empty");
        return (Convert.ToHexString(SHA256.HashData(pixels)), coloured);
    }

    [Fact]
    public void Every_role_and_icon_has_its_own_grey_badge()
    {
        // Flags are filtered out here because they are coloured on purpose and have their own
        // test.
        var names = Enum.GetValues<RoleType>().Select(IconSprites.Role)
            .Concat(Enum.GetValues<IconType>().Where(t => !IconSprites.IsFlag(t)).Select(IconSprites.Icon)).ToList();
        var painted = names.Select(Paint).ToList();
        Assert.All(painted.Zip(names), p => Assert.False(p.First.coloured, $"{p.Second} must stay grey so it can be tinted"));
        // A random slot and an unknown role share the question mark; the unknown one is faded.
        Assert.Equal(names.Count, painted.Select(p => p.digest).Distinct().Count());
    }

    [Fact]
    public void Every_language_has_its_own_coloured_flag()
    {
        var flags = Enum.GetValues<IconType>().Where(IconSprites.IsFlag).Select(IconSprites.Icon).ToList();
        var painted = flags.Select(Paint).ToList();
        Assert.All(painted, p => Assert.True(p.coloured));
        // Equal digests mean equal pixels, so a lower distinct count shows that two languages
        // share a picture.
        Assert.Equal(flags.Count, painted.Select(p => p.digest).Distinct().Count());
    }
}
