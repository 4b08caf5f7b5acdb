using System.Diagnostics;
using System.Globalization;
using Tarn.Client.Content;
using Tarn.Desktop.Rendering;
using Tarn.Desktop.Text;
using Tarn.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Tarn.Bench;

/// <summary>
/// A chat-like scroll view of rich-text lines, laid out with the desktop's real fonts and
/// shaping, and drawn through the desktop's canvas walk and text renderer into a counting
/// target (everything but the graphics device). Each measured frame scrolls the list, runs a
/// world frame (layout, scroll view) and draws.
/// </summary>
public static class ChatListBench
{
    private sealed class CountingTarget : IUiTarget
    {
        public long Glyphs, Images, Clips;
        public void SetClip(Rect clip) => Clips++;
        public void Image(Image image, RectTransform rt, Rect pixels, float scale, float alpha) => Images++;
        public void Solid(Rect pixels, Color color) { }
        public void RawImage(RawImage image, Rect pixels, float alpha) => Images++;
        public void Glyph(int page, in GlyphEntry glyph, int x, int y, XnaColor color) => Glyphs++;
    }

    public static int Run(int lines, int frames)
    {
        var text = TextRenderer.FromSystem();
        if (!text.Available) { Console.Error.WriteLine("no fonts: install fonts-noto-core and fonts-noto-cjk"); return 1; }
        var host = new HeadlessHost(frameTime: 1.0 / 60);
        var world = host.World;
        UISystem.Get(world).TextMeasurer = text.Shaper;
        var canvas = world.CreateNode("Canvas");
        canvas.AddComponent(new Canvas());
        var (scroll, content) = Widgets.ScrollView(canvas, "Chat", 20, 20, 600, 680);
        for (int i = 0; i < lines; i++) Widgets.ListLine(content, "Line" + i.ToString(CultureInfo.InvariantCulture), Gallery.ChatLine(i), 20);

        var collector = new FrameCollector();
        var walker = new UiWalker(text);
        var target = new CountingTarget();
        void DrawFrame()
        {
            collector.Collect(world);
            walker.Draw(collector.Canvases, world.Screen.Width, world.Screen.Height, target);
        }

        var first = Stopwatch.StartNew();
        host.Step();
        DrawFrame();
        double firstMs = first.Elapsed.TotalMilliseconds;
        int shapedFirst = text.Shaper.ShapeCount;

        for (int i = 0; i < 60; i++) { Scroll(scroll, i); host.Step(); DrawFrame(); }

        var times = new double[frames];
        var layoutTimes = new double[frames];
        long glyphsBefore = target.Glyphs;
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        int shapedBefore = text.Shaper.ShapeCount;
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            Scroll(scroll, 60 + i);
            watch.Restart();
            host.Step();
            layoutTimes[i] = watch.Elapsed.TotalMilliseconds;
            DrawFrame();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        Array.Sort(times);
        Array.Sort(layoutTimes);
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(c, "chat-list: {0} rich-text lines, content {1:F0} units tall; first layout and draw {2:F1} ms ({3} texts shaped)",
            lines, content.GetComponent<RectTransform>()!.Rect.Height, firstMs, shapedFirst));
        Console.WriteLine(string.Format(c, "chat-list: {0} frames: median {1:F3} ms/frame, p95 {2:F3} ms, max {3:F3} ms; {4:F0} glyphs and {5:F1} bytes allocated per frame; {6} texts shaped after the first layout",
            frames, times[frames / 2], times[frames * 95 / 100], times[^1], (target.Glyphs - glyphsBefore) / (double)frames, allocated / (double)frames,
            text.Shaper.ShapeCount - shapedBefore));
        Console.WriteLine(string.Format(c, "chat-list: of which the world frame (layout, scroll view) median {0:F3} ms", layoutTimes[frames / 2]));
        return 0;
    }

    /// <summary>Moves the view back and forth over the whole list, so every frame draws different lines.</summary>
    private static void Scroll(ScrollRect scroll, int frame) =>
        scroll.VerticalNormalizedPosition = 0.5f + 0.5f * MathF.Sin(frame * 0.02f);
}
