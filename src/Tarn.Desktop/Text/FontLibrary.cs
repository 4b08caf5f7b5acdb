using HarfBuzzSharp;
using SkiaSharp;
using Tarn.Engine;
using HbFont = HarfBuzzSharp.Font;
using HbFace = HarfBuzzSharp.Face;

namespace Tarn.Desktop.Text;

/// <summary>One opened face: the shaper's font and the rasterizer's typeface, with its metrics in ems.</summary>
internal sealed class LoadedFace : IDisposable
{
    private readonly Dictionary<int, uint> _glyphs = new();

    public LoadedFace(int id, FontFace face, Blob blob)
    {
        Id = id;
        Face = face;
        Blob = blob;
        HbFace = new HbFace(blob, face.Index);
        UnitsPerEm = Math.Max(1, HbFace.UnitsPerEm);
        HbFont = new HbFont(HbFace);
        HbFont.SetScale(UnitsPerEm, UnitsPerEm);
        HbFont.SetFunctionsOpenType();
        Typeface = SKTypeface.FromFile(face.File, face.Index)
            ?? throw new InvalidDataException($"the rasterizer cannot open {face.File}#{face.Index}");
        if (HbFont.TryGetHorizontalFontExtents(out var e))
        {
            Ascent = e.Ascender / (float)UnitsPerEm;
            Descent = -e.Descender / (float)UnitsPerEm;
            LineGap = e.LineGap / (float)UnitsPerEm;
        }
        else { Ascent = 0.9f; Descent = 0.25f; }
    }

    public int Id { get; }
    public FontFace Face { get; }
    public Blob Blob { get; }
    public HbFace HbFace { get; }
    public HbFont HbFont { get; }
    public SKTypeface Typeface { get; }
    public int UnitsPerEm { get; }
    public float Ascent { get; }
    public float Descent { get; }
    public float LineGap { get; }

    /// <summary>The face's glyph for a code point, 0 when it has none.</summary>
    public uint GlyphOf(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var g)) return g;
        if (!HbFont.TryGetNominalGlyph(codepoint, out g)) g = 0;
        _glyphs[codepoint] = g;
        return g;
    }

    public bool Has(int codepoint) => GlyphOf(codepoint) != 0;

    public override string ToString() => $"{Face.Families[0]} ({Path.GetFileName(Face.File)}#{Face.Index})";

    public void Dispose()
    {
        HbFont.Dispose();
        HbFace.Dispose();
        Blob.Dispose();
        Typeface.Dispose();
    }
}

/// <summary>
/// The faces text is drawn with. A label asking for a family gets that family's face first,
/// then the default chain (the primary face and the per-script fallbacks); every character
/// takes the first face of its chain that has a glyph for it.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private readonly List<LoadedFace> _faces = new();
    private readonly Dictionary<(string file, int index), LoadedFace?> _byFile = new();
    private readonly IReadOnlyList<FontFace> _system;
    private readonly Dictionary<string, int> _chainOfFamily = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<LoadedFace[]> _chains = new();
    private readonly Dictionary<(int chain, int cp), LoadedFace?> _pick = new();

    public FontLibrary(FontPlan plan, IReadOnlyList<FontFace>? systemFaces = null)
    {
        _system = systemFaces ?? Array.Empty<FontFace>();
        var chain = new List<LoadedFace>();
        var wide = new List<LoadedFace>();
        foreach (var face in plan.All)
        {
            var loaded = Open(face);
            if (loaded == null || chain.Contains(loaded) || wide.Contains(loaded)) continue;
            // A face that covers many scripts a little (its Arabic, its Hebrew) comes after the faces made for them.
            if (chain.Count > 0 && WideCoverage.Contains(face.Families[0])) wide.Add(loaded);
            else chain.Add(loaded);
        }
        chain.AddRange(wide);
        _chains.Add(chain.ToArray());
    }

    private static readonly HashSet<string> WideCoverage = new(StringComparer.OrdinalIgnoreCase) { "DejaVu Sans", "FreeSans" };

    public bool Available => _chains[0].Length > 0;

    /// <summary>The faces of the default chain, primary first.</summary>
    public IReadOnlyList<LoadedFace> DefaultChain => _chains[0];

    public LoadedFace? Primary => _chains[0].Length > 0 ? _chains[0][0] : null;

    public LoadedFace Face(int id) => _faces[id];

    private LoadedFace? Open(FontFace face)
    {
        if (_byFile.TryGetValue((face.File, face.Index), out var known)) return known;
        LoadedFace? loaded = null;
        try
        {
            var blob = Blob.FromFile(face.File);
            if (blob.Length == 0) throw new InvalidDataException("empty or unreadable file");
            loaded = new LoadedFace(_faces.Count, face, blob);
            _faces.Add(loaded);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            EngineLog.LogWarning($"font {face.File}#{face.Index} skipped: {e.Message}");
        }
        _byFile[(face.File, face.Index)] = loaded;
        return loaded;
    }

    /// <summary>The chain for a family (0, the default chain, when none is asked for or it is not installed).</summary>
    public int ChainFor(string? family)
    {
        if (string.IsNullOrEmpty(family)) return 0;
        if (_chainOfFamily.TryGetValue(family, out var id)) return id;
        id = 0;
        FontFace? match = null;
        foreach (var f in _system)
        {
            if (!f.HasFamily(family)) continue;
            if (f.IsRegular) { match = f; break; }
            match ??= f;
        }
        var loaded = match != null ? Open(match) : null;
        if (loaded != null && (_chains[0].Length == 0 || !ReferenceEquals(_chains[0][0], loaded)))
        {
            var chain = new List<LoadedFace> { loaded };
            foreach (var f in _chains[0]) if (!ReferenceEquals(f, loaded)) chain.Add(f);
            id = _chains.Count;
            _chains.Add(chain.ToArray());
        }
        _chainOfFamily[family] = id;
        return id;
    }

    /// <summary>The first face of the chain with a glyph for the code point; the chain's first face when none has one.</summary>
    public LoadedFace? FaceFor(int chain, int codepoint)
    {
        var faces = _chains[chain];
        if (faces.Length == 0) return null;
        if (_pick.TryGetValue((chain, codepoint), out var known)) return known;
        LoadedFace? found = null;
        foreach (var f in faces) if (f.Has(codepoint)) { found = f; break; }
        found ??= faces[0];
        _pick[(chain, codepoint)] = found;
        return found;
    }

    /// <summary>Whether any face of the chain draws the code point.</summary>
    public bool Covers(int chain, int codepoint)
    {
        foreach (var f in _chains[chain]) if (f.Has(codepoint)) return true;
        return false;
    }

    public void Dispose()
    {
        foreach (var f in _faces) f.Dispose();
        _faces.Clear();
    }
}
