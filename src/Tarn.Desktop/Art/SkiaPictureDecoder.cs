using SkiaSharp;
using Tarn.Engine;

namespace Tarn.Desktop;

/// <summary>Decodes PNG, JPEG and the other formats Skia reads into RGBA pictures, rows from the top.</summary>
internal sealed class SkiaPictureDecoder : IPictureDecoder
{
    /// <summary>Pictures larger than this on a side are refused rather than decoded.</summary>
    public const int MaxSide = 4096;

    public Picture Decode(byte[] data)
    {
        using var codec = SKCodec.Create(new SKMemoryStream(data)) ?? throw new FormatException("not a picture this game reads");
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxSide || info.Height > MaxSide)
            throw new FormatException($"picture of {info.Width}x{info.Height} is outside 1..{MaxSide} pixels a side");
        var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(target);
        var result = codec.GetPixels(target, bitmap.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            throw new FormatException("picture could not be decoded: " + result);
        return new Picture(info.Width, info.Height, bitmap.Bytes);
    }
}
