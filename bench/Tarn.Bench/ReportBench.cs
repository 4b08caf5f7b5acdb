using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tarn.Client;
using Tarn.Desktop;
using Tarn.Engine;

namespace Tarn.Bench;

/// <summary>
/// The bug report's picture work at 1280×720: one frame of painting (a stroke segment on the
/// half-size layer), saving (the merge into the screenshot), the slot's thumbnail and the JPEG
/// that is sent. Median milliseconds of many runs each, with their targets.
/// </summary>
public static class ReportBench
{
    public static int Run(int rounds)
    {
        var screenshot = new Picture(1280, 720);
        var random = new Random(7);
        random.NextBytes(screenshot.Pixels);
        var layer = new Picture(640, 360);
        var stroke = new Stroke { start = new Vector2(300, 180), end = new Vector2(318, 188), width = 12, hardness = 50, color = new Color(1, 0.2f, 0.2f, 1) };
        for (int i = 0; i < 40; i++)
            Painter.DrawStroke(layer, stroke with { start = new Vector2(20 + i * 15, 60 + i * 6), end = new Vector2(35 + i * 15, 66 + i * 6) });
        var encoder = new SkiaPictureEncoder();

        bool ok = true;
        ok &= Report("paint one frame's stroke (width 12)", 0.5, rounds * 20, () => Painter.DrawStroke(layer, stroke));
        ok &= Report("save: merge the layer into the screenshot", 10, rounds, () => Painter.Merge(screenshot.Clone(), layer, 2));
        ok &= Report("slot thumbnail of the screenshot", 10, rounds, () => ScreenshotSlot.Thumbnail(screenshot, ScreenshotSlot.ThumbnailWidth));
        ok &= Report("JPEG of the screenshot (quality 88)", 60, Math.Max(5, rounds / 4), () => encoder.EncodeJpeg(screenshot, UsageExample.JpegQuality));
        return ok ? 0 : 1;
    }

    private static bool Report(string what, double targetMs, int runs, Action action)
    {
        action(); // warm up
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            long start = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        double median = times[runs / 2];
        bool met = median <= targetMs;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "report-bench: {0}: median {1:F3} ms over {2} runs (target {3} ms){4}",
            what, median, runs, targetMs, met ? "" : " MISSED"));
        return met;
    }
}
