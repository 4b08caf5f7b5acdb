/*
 * Builds the list of installed font faces and picks from it the ones text is drawn with.
 * SystemFaces asks fc-list and parses its answer, or matches known file names in font folders when
 * that gives no faces. Choose then turns such a list into a FontPlan by looking up preferred
 * families in order. Where several faces would do, the earlier one in the list wins, so the order
 * of the list matters. Nothing is kept between calls: each SystemFaces call asks the system again.
 */
using System.Diagnostics;
using System.Globalization;

namespace Tarn.Desktop.Text;

/// <summary>One face fontconfig knows: a file, the face's index inside it, its families and style.</summary>
internal sealed record FontFace(string File, int Index, IReadOnlyList<string> Families, string Style)
{
    public bool IsCollection => File.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) || File.EndsWith(".otc", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Compares whole names without regard to case: "noto sans" finds "Noto Sans" but not "Noto
    /// Sans Mono".
    /// </summary>
    public bool HasFamily(string family)
    {
        foreach (var f in Families) if (string.Equals(f, family, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Upright normal weight: "Regular", "Book" or "Normal" among the style names.</summary>
    public bool IsRegular
    {
        // Each comma-separated part must match whole and in this case: "Book,Roman" passes,
        // "Regular Italic" does not. An empty style gives false and is left to IsPlainStyle.
        get
        {
            foreach (var part in Style.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                if (part is "Regular" or "Book" or "Normal" or "Roman") return true;
            return false;
        }
    }
}

/// <summary>The fonts text is drawn with: a primary face, then fallbacks tried glyph by glyph.</summary>
internal sealed record FontPlan(FontFace? Primary, IReadOnlyList<FontFace> Fallbacks)
{
    /// <summary>
    /// Primary comes first, then the fallbacks in the order Choose added them; a plan without a
    /// primary starts at the fallbacks.
    /// </summary>
    public IEnumerable<FontFace> All
    {
        get
        {
            if (Primary != null) yield return Primary;
            foreach (var f in Fallbacks) yield return f;
        }
    }
}

/// <summary>Finds the system's fonts through fontconfig and picks ours.</summary>
internal static class FontDiscovery
{
    /// <summary>The fc-list output format <see cref="ParseFcList"/> reads.</summary>
    public const string FcListFormat = "%{file}\\t%{index}\\t%{family}\\t%{style}\\n";

    /// <summary>
    /// In order of preference: Choose stops at the first family that Find accepts.
    /// </summary>
    private static readonly string[] PrimaryFamilies = { "Noto Sans", "DejaVu Sans", "Liberation Sans", "FreeSans" };

    /// <summary>Per script, the families to try in order; the first found joins the fallbacks.</summary>
    private static readonly string[][] FallbackFamilies =
    {
        new[] { "Noto Sans", "DejaVu Sans" },                       // Latin, Cyrillic, Greek
        new[] { "DejaVu Sans" },                                    // wide symbol coverage
        new[] { "Noto Sans CJK SC", "Noto Sans CJK JP", "Noto Sans CJK TC", "Noto Sans CJK KR", "WenQuanYi Zen Hei", "Droid Sans Fallback" },
        new[] { "Noto Sans Arabic", "Noto Naskh Arabic", "Noto Kufi Arabic" },
        new[] { "Noto Sans Hebrew", "Noto Serif Hebrew" },
        new[] { "Noto Sans Thai", "Noto Sans Thai Looped", "Noto Looped Thai" },
        new[] { "Noto Sans Devanagari" },
        new[] { "Noto Sans Bengali" },
        new[] { "Noto Sans Armenian" },
        new[] { "Noto Sans Georgian" },
    };

    /// <summary>Reads lines of <see cref="FcListFormat"/>; malformed lines are skipped.</summary>
    public static List<FontFace> ParseFcList(string output)
    {
        var faces = new List<FontFace>();
        // The newline ending the last record leaves an empty final piece, which the field count
        // below drops.
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            var parts = line.Split('\t');
            if (parts.Length < 4 || parts[0].Length == 0) continue;
            // An unreadable or negative index does not cost the face: it is kept as face 0 of its
            // file.
            if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) || index < 0) index = 0;
            var families = parts[2].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            // Keeps Families from being empty, which Choose relies on when it reads Families[0].
            if (families.Length == 0) continue;
            faces.Add(new FontFace(parts[0], index, families, parts[3]));
        }
        return faces;
    }

    /// <summary>Chooses the primary face and the fallbacks, each face at most once.</summary>
    public static FontPlan Choose(IReadOnlyList<FontFace> faces)
    {
        FontFace? primary = null;
        foreach (var family in PrimaryFamilies)
        {
            primary = Find(faces, family);
            if (primary != null) break;
        }
        // Reached only when no preferred family has a face that Find accepts.
        if (primary == null)
        {
            // Any upright sans, then anything at all, beats drawing no text.
            foreach (var f in faces)
                if (f.IsRegular && !f.IsCollection && f.Families[0].Contains("Sans", StringComparison.OrdinalIgnoreCase)) { primary = f; break; }
            if (primary == null)
                foreach (var f in faces)
                    if (IsUsableFile(f.File)) { primary = f; break; }
        }

        // With Noto Sans and DejaVu Sans installed, Noto Sans is primary. The first row finds it
        // again and adds nothing, and the second row adds DejaVu Sans. With DejaVu Sans alone,
        // both rows find the primary and add nothing.
        var fallbacks = new List<FontFace>();
        foreach (var script in FallbackFamilies)
        {
            foreach (var family in script)
            {
                var f = Find(faces, family);
                if (f == null) continue;
                // Record equality compares the Families lists by reference, so in practice this
                // recognises the same entry of the list, not a separately parsed twin.
                if (f != primary && !fallbacks.Contains(f)) fallbacks.Add(f);
                // Ends the row even if the face was already in the plan, because the script is
                // then covered.
                break;
            }
        }
        // A null primary comes with no fallbacks: Find accepts only usable files, and any usable
        // file would have become the primary above.
        return new FontPlan(primary, fallbacks);
    }

    /// <summary>
    /// Returns the first usable regular face of the family. Failing that, the first usable match
    /// counts only if its style is empty, so a family installed only in Bold gives null and the
    /// caller moves on to its next family.
    /// </summary>
    private static FontFace? Find(IReadOnlyList<FontFace> faces, string family)
    {
        FontFace? any = null;
        foreach (var f in faces)
        {
            if (!f.HasFamily(family) || !IsUsableFile(f.File)) continue;
            if (f.IsRegular) return f;
            any ??= f;
        }
        return any == null || !IsPlainStyle(any) ? null : any;
    }

    /// <summary>A face whose style says nothing about weight or slant (some fonts leave it out).</summary>
    private static bool IsPlainStyle(FontFace f) => f.Style.Length == 0;

    /// <summary>
    /// Judges by extension alone, in any letter case; the file is not opened.
    /// </summary>
    private static bool IsUsableFile(string file)
    {
        var ext = Path.GetExtension(file).ToLowerInvariant();
        return ext is ".ttf" or ".otf" or ".ttc" or ".otc";
    }

    /// <summary>Asks fc-list; without fontconfig, scans the usual font folders by file name.</summary>
    public static List<FontFace> SystemFaces()
    {
        var output = RunFcList();
        if (output != null)
        {
            var faces = ParseFcList(output);
            // An answer without a single parsed face is treated like no answer, and the folders
            // are scanned.
            if (faces.Count > 0) return faces;
        }
        return ScanFolders(DefaultFolders());
    }

    /// <summary>
    /// Returns null when fc-list cannot be started, exits with a code other than zero or is stopped
    /// by the time limit, which sends SystemFaces to the folder scan.
    /// </summary>
    private static string? RunFcList()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-list")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("--format");
            // The constant spells tab and newline as a backslash and a letter; they become the
            // real characters here, the ones ParseFcList splits on.
            psi.ArgumentList.Add(FcListFormat.Replace("\\t", "\t").Replace("\\n", "\n"));
            using var p = Process.Start(psi);
            if (p == null) return null;
            p.ErrorDataReceived += (_, _) => { };
            // Error output is drained and dropped in the background. Left unread, a full pipe
            // could block fc-list while ReadToEnd waits for it.
            p.BeginErrorReadLine();
            // Read before waiting for the exit, since fc-list could not finish while its output
            // pipe was full.
            var text = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(10_000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 ? text : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// System folders come before the user's, so when both hold the same known font, the system
    /// copy is listed first and Find picks it.
    /// </summary>
    public static IEnumerable<string> DefaultFolders()
    {
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
        }
    }

    /// <summary>File names of common fonts to the family they hold (face 0 of a collection).</summary>
    private static readonly (string file, string family)[] KnownFiles =
    {
        ("NotoSans-Regular.ttf", "Noto Sans"),
        ("DejaVuSans.ttf", "DejaVu Sans"),
        ("LiberationSans-Regular.ttf", "Liberation Sans"),
        ("NotoSansCJK-Regular.ttc", "Noto Sans CJK JP"),
        ("NotoSansArabic-Regular.ttf", "Noto Sans Arabic"),
        ("NotoNaskhArabic-Regular.ttf", "Noto Naskh Arabic"),
        ("NotoSansHebrew-Regular.ttf", "Noto Sans Hebrew"),
        ("NotoSansThai-Regular.ttf", "Noto Sans Thai"),
        ("NotoSansDevanagari-Regular.ttf", "Noto Sans Devanagari"),
    };

    /// <summary>
    /// Family and style come from KnownFiles, not from the font itself. "Regular" makes Find accept
    /// the face at once. NotoSansCJK-Regular.ttc, for example, is listed as "Noto Sans CJK JP", so
    /// in the CJK row the SC name finds nothing and the JP name matches.
    /// </summary>
    public static List<FontFace> ScanFolders(IEnumerable<string> folders)
    {
        var faces = new List<FontFace>();
        foreach (var folder in folders)
        {
            // Missing folders are normal here, as the default ones are listed without checking
            // that they exist.
            if (!Directory.Exists(folder)) continue;
            IEnumerable<string> files;
            try { files = Directory.EnumerateFiles(folder, "*.*", SearchOption.AllDirectories); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var file in files)
            {
                var name = Path.GetFileName(file);
                foreach (var (known, family) in KnownFiles)
                    if (string.Equals(name, known, StringComparison.OrdinalIgnoreCase)) faces.Add(new FontFace(file, 0, new[] { family }, "Regular"));
            }
        }
        return faces;
    }
}
