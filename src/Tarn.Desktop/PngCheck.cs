/*
 * Decodes a PNG to RGBA and calls it blank when all its pixels have one colour. Run passes Inspect
 * to Check, which reads the file, prints the verdict to standard output or error and turns it into
 * an exit code. Check takes the inspection as an argument, so it knows nothing of images.
 */
using StbImageSharp;

namespace Tarn.Desktop;

/// <summary>Tells a drawn screenshot from a blank one.</summary>
internal static class PngCheck
{
    public readonly record struct Report(bool Ok, string Message);

    /// <summary>Counts distinct colours (capped) of a PNG; it passes with more than one.</summary>
    public static Report Inspect(byte[] png)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            // Bytes that do not decode become a failed report, so the caller needs no exception
            // handling for them.
            return new Report(false, $"not a readable PNG: {e.Message}");
        }
        if (image.Width <= 0 || image.Height <= 0) return new Report(false, "image has no pixels");

        // Bounds the memory used by the set. Once it holds 65536 colours it stops growing and the
        // message says "65536+", while the count of differing pixels still covers the whole image.
        const int Cap = 1 << 16;
        var seen = new HashSet<uint>();
        var data = image.Data;
        uint first = Pixel(data, 0);
        int differing = 0;
        for (int i = 0; i + 3 < data.Length; i += 4)
        {
            uint p = Pixel(data, i);
            if (p != first) differing++;
            if (seen.Count < Cap) seen.Add(p);
        }
        string colours = seen.Count >= Cap ? $"{Cap}+" : seen.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        int total = image.Width * image.Height;
        string summary = $"{image.Width}x{image.Height}, {colours} distinct colours, {differing} of {total} pixels differ from the first (#{first:X8})";
        // A 4x4 image with one odd pixel has 2 colours and 1 of 16 pixels differing, so it passes.
        // Alpha is part of the colour and counts too.
        bool ok = seen.Count > 1 && differing > 0;
        return new Report(ok, ok ? "not blank: " + summary : "blank: " + summary);
    }

    public static int Run(string path) => Check(path, bytes => { var r = Inspect(bytes); return (r.Ok, r.Message); });

    /// <summary>Reads a file and prints what <paramref name="inspect"/> says of it: 0 when it passes, 1 otherwise or when it cannot be read.</summary>
    internal static int Check(string path, Func<byte[], (bool ok, string message)> inspect)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{path}: cannot read: {e.Message}");
            return 1;
        }
        var (ok, message) = inspect(bytes);
        (ok ? Console.Out : Console.Error).WriteLine($"{path}: {message}");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Packs four bytes as RRGGBBAA, so opaque red prints as FF0000FF.
    /// </summary>
    private static uint Pixel(byte[] d, int i) => (uint)(d[i] << 24 | d[i + 1] << 16 | d[i + 2] << 8 | d[i + 3]);
}
