/*
 * Builds a repeatable load of moving sprites and boils measured frame times down to three figures.
 * Install registers the sprites, the sorting layers and the scene, then loads it; each sprite node
 * carries a Bouncer that moves it on update and turns it back at the view's edges. Summarise does
 * not touch the scene and works only on the times its caller collected.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Desktop;

/// <summary>A scene of many small sprites bouncing around the view, for measuring draw speed.</summary>
internal static class BenchScene
{
    public const string Name = "BenchSprites";
    private const float PixelsPerUnit = 16f;
    // 720 pixels tall at 16 pixels per unit.
    private const float HalfHeight = 22.5f;
    private const float HalfWidth = 40f;

    private static readonly string[] Sprites = { "bench-a", "bench-b", "bench-c", "bench-d" };

    private sealed class Bouncer : Behaviour
    {
        public Vector2 Velocity;

        protected override void Update()
        {
            float dt = Time.DeltaTime;
            var p = Node.LocalPosition + Velocity * dt;
            // The clamp puts the sprite back on the edge, so a shorter next step cannot find it
            // still outside and flip the velocity again. With x 39.9, velocity 8 and dt 0.05, 40.3
            // becomes 40 and the velocity -8.
            if (p.X < -HalfWidth || p.X > HalfWidth) { Velocity.X = -Velocity.X; p.X = Math.Clamp(p.X, -HalfWidth, HalfWidth); }
            if (p.Y < -HalfHeight || p.Y > HalfHeight) { Velocity.Y = -Velocity.Y; p.Y = Math.Clamp(p.Y, -HalfHeight, HalfHeight); }
            Node.LocalPosition = p;
        }
    }

    public static void Install(World world, int count)
    {
        foreach (var s in Sprites) SpriteCatalog.Register(new SpriteInfo(s, 16, 16, PixelsPerUnit));
        world.SortingLayers.Set("Back", "Default", "Front");
        world.RegisterScene(Name, scene =>
        {
            var cam = scene.CreateNode("Camera");
            cam.AddComponent(new Camera { OrthographicSize = HalfHeight, BackgroundColor = Color.FromHex("#20303F") });
            // The fixed seed gives the same scene for the same count; adding or removing a random
            // call shifts the values drawn after it.
            var random = new Random(7);
            string[] layers = { "Back", "Default", "Front" };
            for (int i = 0; i < count; i++)
            {
                var n = scene.CreateNode("Sprite " + i);
                n.LocalPosition = new Vector2((float)(random.NextDouble() * 2 - 1) * HalfWidth, (float)(random.NextDouble() * 2 - 1) * HalfHeight);
                // Four sprites against three layers repeat their pairing every 12 nodes; node 5
                // gets bench-b in Front.
                n.AddComponent(new SpriteRenderer
                {
                    Sprite = Sprites[i % Sprites.Length],
                    SortingLayer = layers[i % layers.Length],
                    SortingOrder = random.Next(-10, 10),
                    Color = new Color(0.6f + 0.4f * (float)random.NextDouble(), 0.6f + 0.4f * (float)random.NextDouble(), 1f),
                });
                float angle = (float)(random.NextDouble() * Math.PI * 2);
                n.AddComponent(new Bouncer
                {
                    Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (4 + 8 * (float)random.NextDouble()),
                });
            }
        });
        world.LoadScene(Name);
    }

    /// <summary>Median, mean and 95th percentile of frame times in seconds.</summary>
    public static (double median, double mean, double p95) Summarise(IReadOnlyList<double> frameTimes)
    {
        if (frameTimes.Count == 0) return (double.NaN, double.NaN, double.NaN);
        // Sorting a copy leaves the caller's list in its order.
        var sorted = new double[frameTimes.Count];
        for (int i = 0; i < sorted.Length; i++) sorted[i] = frameTimes[i];
        Array.Sort(sorted);
        double median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        double sum = 0;
        foreach (var t in sorted) sum += t;
        // Nearest rank: 30 times give ceil(28.5) - 1, index 28; 10 times give index 9, the
        // slowest.
        double p95 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.95) - 1)];
        return (median, sum / sorted.Length, p95);
    }
}
