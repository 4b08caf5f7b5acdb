/*
 * Fills a scroll view with a chosen number of chat lines and keeps it moving, so that layout and
 * drawing have work while frames are measured. Install registers the scene and loads it; inside
 * it, Scroller sets the scroll position on update.
 */
using System.Globalization;
using Tarn.Client.Content;
using Tarn.Engine;

namespace Tarn.Desktop;

/// <summary>A chat-like scroll view of rich-text lines that scrolls back and forth, for measuring UI layout and drawing.</summary>
internal static class ChatBenchScene
{
    public const string Name = "BenchChat";

    private sealed class Scroller : Behaviour
    {
        public ScrollRect? Scroll;
        private int _frame;

        protected override void Update()
        {
            if (Scroll == null) return;
            // Counting updates instead of time gives the same positions at any frame rate. The
            // position starts at 0.5, stays within 0 to 1 and completes a sweep in about 314
            // updates.
            Scroll.VerticalNormalizedPosition = 0.5f + 0.5f * MathF.Sin(_frame++ * 0.02f);
        }
    }

    public static void Install(World world, int lines)
    {
        world.RegisterScene(Name, scene =>
        {
            scene.CreateNode("Camera").AddComponent(new Camera { BackgroundColor = Palette.Night });
            var canvas = scene.CreateNode("Canvas");
            canvas.AddComponent(new Canvas());
            var (scroll, content) = Widgets.ScrollView(canvas, "Chat", 20, 20, 600, 680);
            for (int i = 0; i < lines; i++) Widgets.ListLine(content, "Line" + i.ToString(CultureInfo.InvariantCulture), Gallery.ChatLine(i), 20);
            scene.CreateNode("Scroller").AddComponent(new Scroller { Scroll = scroll });
        });
        world.LoadScene(Name);
    }
}
