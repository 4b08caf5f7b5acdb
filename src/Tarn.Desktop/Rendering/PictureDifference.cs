using Tarn.Engine;

namespace Tarn.Desktop.Rendering;

/// <summary>How far two pictures of the same size are apart, pixel by pixel (largest channel difference, alpha ignored).</summary>
internal readonly record struct PictureDifference(long Pixels, long Differ, long DifferMuch, int Largest)
{
    /// <summary>A difference above this many levels (of 255) is more than rounding.</summary>
    public const int RoundingLevels = 3;
    /// <summary>The share of pixels that may differ by more than rounding before two pictures count as different.</summary>
    public const double AllowedShare = 0.0005;

    public bool Same => DifferMuch <= Pixels * AllowedShare;

    public static PictureDifference Of(Picture a, Picture b)
    {
        if (a.Width != b.Width || a.Height != b.Height) throw new ArgumentException("the pictures differ in size");
        var pa = a.Pixels;
        var pb = b.Pixels;
        long differ = 0, much = 0;
        int largest = 0;
        for (int i = 0; i < pa.Length; i += 4)
        {
            int d = Math.Max(Math.Abs(pa[i] - pb[i]), Math.Max(Math.Abs(pa[i + 1] - pb[i + 1]), Math.Abs(pa[i + 2] - pb[i + 2])));
            if (d == 0) continue;
            differ++;
            if (d > RoundingLevels) much++;
            if (d > largest) largest = d;
        }
        return new PictureDifference((long)a.Width * a.Height, differ, much, largest);
    }

    public override string ToString() =>
        FormattableString.Invariant($"{Differ} of {Pixels} pixels differ ({100.0 * Differ / Pixels:F2}%), {DifferMuch} by more than {RoundingLevels} levels ({100.0 * DifferMuch / Pixels:F3}%), at most by {Largest}");
}
