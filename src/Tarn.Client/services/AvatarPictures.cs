using System.Runtime.CompilerServices;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Fetched avatar pictures as the interface shows them: cut to a circle, made once per picture.</summary>
public static class AvatarPictures
{
    private static readonly ConditionalWeakTable<Picture, Picture> Rounded = new();

    /// <summary>A copy of the picture's centre square with everything outside its circle clear (the rim softened).</summary>
    public static Picture Round(Picture source) => Rounded.GetValue(source, Cut);

    private static Picture Cut(Picture source)
    {
        int side = Math.Min(source.Width, source.Height);
        int ox = (source.Width - side) / 2, oy = (source.Height - side) / 2;
        var round = new Picture(side, side);
        float c = (side - 1) / 2f, r = side / 2f;
        for (int y = 0; y < side; y++)
        {
            Buffer.BlockCopy(source.Pixels, ((oy + y) * source.Width + ox) * 4, round.Pixels, y * side * 4, side * 4);
            for (int x = 0; x < side; x++)
            {
                float dx = x - c, dy = y - c;
                float cover = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                int i = (y * side + x) * 4 + 3;
                round.Pixels[i] = (byte)(round.Pixels[i] * cover);
            }
        }
        round.Apply();
        return round;
    }
}
