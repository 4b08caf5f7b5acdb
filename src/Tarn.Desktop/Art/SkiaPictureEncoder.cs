/*
 * Turns a picture's unpremultiplied RGBA pixels into JPEG bytes, throwing
 * InvalidOperationException when Skia cannot read or encode them.
 */
using SkiaSharp;
using Tarn.Engine;

namespace Tarn.Desktop;

/// <summary>Encodes RGBA pictures as JPEG (bug report screenshots).</summary>
internal sealed class SkiaPictureEncoder : IPictureEncoder
{
    public byte[] EncodeJpeg(Picture picture, int quality)
    {
        var info = new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var image = SKImage.FromPixelCopy(info, picture.Pixels) ?? throw new InvalidOperationException("the picture could not be read");
        // Out-of-range quality is clamped, not refused: 0 becomes 1 and 150 becomes 100.
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100))
            ?? throw new InvalidOperationException("the picture could not be encoded as JPEG");
        return data.ToArray();
    }
}
