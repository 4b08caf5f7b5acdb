/*
 * Checks that villager colours can be told apart from each other and from the ground, in day and
 * in night light. The test multiplies lobby colours and ground colours by the tint each receives,
 * and DeltaE turns a pair of results into a distance by way of Lab. The limits apply to that
 * distance, so a change to the palette, the night light or the layout colours can make it fail.
 */
using Tarn.Client;
using Tarn.Client.Content;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Tests.Village;

public class ReadabilityTests
{
    /// <summary>CIE L*a*b* of an sRGB colour (D65).</summary>
    private static (double L, double a, double b) Lab(Color c)
    {
        static double Lin(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        double r = Lin(Math.Clamp(c.R, 0, 1)), g = Lin(Math.Clamp(c.G, 0, 1)), bl = Lin(Math.Clamp(c.B, 0, 1));
        // Dividing by the D65 white point brings white to about x = y = z = 1, so its L is 100 and
        // its a and b are close to 0.
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * bl) / 0.95047, y = 0.2126 * r + 0.7152 * g + 0.0722 * bl, z = (0.0193 * r + 0.1192 * g + 0.9505 * bl) / 1.08883;
        // The straight piece replaces the cube root near zero, and F(0) = 16/116 gives black an L
        // of 0.
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    private static double DeltaE(Color p, Color q)
    {
        var (l1, a1, b1) = Lab(p);
        var (l2, a2, b2) = Lab(q);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    [Fact]
    public void Every_lobby_colour_stays_distinct_from_the_others_and_from_the_ground_by_day_and_by_night()
    {
        var villager = VillageTemplates.Villager.Build();
        float response = villager.Find("Figure/Body")!.GetComponent<SpriteRenderer>()!.GlobalLightResponse;
        var settings = LightSettings.Instance;
        var night = settings.nightTint * settings.globalNightLightIntensity;
        // Figures take only part of the night tint: a response of 0 would leave them at full
        // colour, 1 would darken them as much as the ground.
        var lights = new[] { ("day", Color.White, Color.White, VillageLayout.Meadow), ("night", night, Color.Lerp(Color.White, night, response), settings.nightGround) };
        var colors = Enum.GetValues<LobbyColor>().Where(c => c != LobbyColor.Unknown).Select(c => (c, LobbyColorSetting.Instance.GetColor(c))).Where(p => p.Item2.A > 0).ToList();
        // Guards against a short palette, with which the loops below would pass after comparing
        // very little.
        Assert.True(colors.Count >= 15);

        foreach (var (name, ground, figure, meadow) in lights)
        {
            for (int i = 0; i < colors.Count; i++)
            {
                var a = colors[i].Item2 * figure;
                // Different players' villagers: clearly told apart (ΔE above 15).
                for (int j = i + 1; j < colors.Count; j++)
                {
                    double d = DeltaE(a, colors[j].Item2 * figure);
                    Assert.True(d > 15, $"{colors[i].c} and {colors[j].c} are alike at {name} (ΔE {d:F1})");
                }
                // A villager on the meadow or the path (which the night darkens in full).
                foreach (var (groundName, g) in new[] { ("meadow", meadow), ("path", VillageLayout.PathColor) })
                {
                    double d = DeltaE(a, g * ground);
                    Assert.True(d > 12, $"{colors[i].c} fades into the {groundName} at {name} (ΔE {d:F1})");
                }
            }
        }
    }
}
