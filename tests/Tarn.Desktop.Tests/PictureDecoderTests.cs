/*
 * Tests the Skia picture decoder and encoder by round trips through real image bytes. A small PNG
 * is checked byte for byte because it is lossless, while a JPEG is checked only for its marker,
 * size and approximate colour.
 */
using SkiaSharp;
using Tarn.Desktop;

namespace Tarn.Desktop.Tests;

public class PictureDecoderTests
{
    [Fact]
    public void Png_decodes_to_rgba_rows_from_the_top_and_garbage_is_refused()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(3, 2, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bitmap.Erase(new SKColor(10, 20, 30, 255));
        bitmap.SetPixel(0, 0, new SKColor(255, 0, 0, 255));
        bitmap.SetPixel(2, 1, new SKColor(0, 0, 255, 128));
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);

        var picture = new SkiaPictureDecoder().Decode(png.ToArray());

        Assert.Equal((3, 2), (picture.Width, picture.Height));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, picture.Pixels[..4]);
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, picture.Pixels[4..8]);
        // Pixel (2,1) is the last one. Blue stays 255 beside alpha 128, so colours are not
        // premultiplied.
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, picture.Pixels[^4..]);
        Assert.Throws<FormatException>(() => new SkiaPictureDecoder().Decode(new byte[] { 1, 2, 3, 4, 5 }));
    }

    [Fact]
    public void A_screenshot_encodes_as_a_jpeg_that_decodes_to_its_size_and_colours()
    {
        var picture = new Tarn.Engine.Picture(64, 32);
        picture.Fill(200, 120, 40, 255);
        var jpeg = new SkiaPictureEncoder().EncodeJpeg(picture, 90);
        // FF D8 is the marker that starts a JPEG stream.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpeg[..2]);
        var back = new SkiaPictureDecoder().Decode(jpeg);
        Assert.Equal((64, 32), (back.Width, back.Height));
        var c = back.GetPixel(10, 10);
        // Channels come back as fractions, hence the 255; the range of 10 either way allows for
        // lossy compression.
        Assert.InRange(c.R * 255, 190, 210);
        Assert.InRange(c.B * 255, 30, 50);
    }
}
