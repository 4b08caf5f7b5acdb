/*
 * Tests how the desktop program finds fonts, takes single faces out of font collections and
 * measures their line height. FontDiscoveryTests feeds fc-list text or a temporary folder to
 * FontDiscovery and compares the plan it chooses, a primary face and its fallbacks.
 * TtcExtractorTests builds tiny font files byte by byte, with Collection and Sfnt as writers and
 * Tables as the reader that checks extracted faces. One test there uses the fonts installed on the
 * machine and fails if no CJK collection is among them.
 */
using System.Buffers.Binary;
using System.Text;
using FontStashSharp;
using Tarn.Desktop.Text;

namespace Tarn.Desktop.Tests;

public class FontDiscoveryTests
{
    // Shaped like `fc-list --format` with FontDiscovery.FcListFormat on a Debian machine.
    private const string Debian =
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf\t0\tNoto Sans\tBold\n" +
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf\t0\tNoto Sans\tRegular\n" +
        "/usr/share/fonts/truetype/noto/NotoSans-Italic.ttf\t0\tNoto Sans\tItalic\n" +
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf\t0\tDejaVu Sans\tBook\n" +
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf\t0\tDejaVu Sans\tBold\n" +
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc\t2\tNoto Sans CJK SC,Noto Sans CJK SC Bold\tBold\n" +
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc\t0\tNoto Sans CJK JP\tRegular\n" +
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc\t2\tNoto Sans CJK SC\tRegular\n" +
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc\t7\tNoto Sans Mono CJK SC\tRegular\n" +
        "/usr/share/fonts/truetype/noto/NotoNaskhArabic-Regular.ttf\t0\tNoto Naskh Arabic\tRegular\n" +
        "/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf\t0\tNoto Sans Arabic\tRegular\n" +
        "/usr/share/fonts/truetype/noto/NotoSansHebrew-Regular.ttf\t0\tNoto Sans Hebrew\tRegular\n" +
        "/usr/share/fonts/truetype/noto/NotoSansThai-Regular.ttf\t0\tNoto Sans Thai\tRegular\n" +
        "/usr/share/fonts/X11/misc/6x13.pcf.gz\t0\tFixed\tRegular\n" +
        "garbage line without tabs\n" +
        "\n";

    /// <summary>
    /// Shortens a face to file name and index, such as "NotoSansCJK-Regular.ttc#2", because faces
    /// of one collection differ only by index. A missing face becomes "none".
    /// </summary>
    private static string Describe(FontFace? f) => f == null ? "none" : $"{Path.GetFileName(f.File)}#{f.Index}";

    [Fact]
    public void Parses_files_indices_families_and_styles()
    {
        // The Windows line ends check that no "\r" stays stuck to the style, the last field. The
        // 14 faces are the lines with tabs; the garbage line and the blank one are dropped. The
        // bitmap font still counts here, since it is Choose that passes over it.
        var faces = FontDiscovery.ParseFcList(Debian.Replace("\n", "\r\n"));
        Assert.Equal(14, faces.Count);
        // Faces keep the order of the input, so index 5 is the sixth line. Its family field holds
        // two names parted by a comma.
        var cjkBold = faces[5];
        Assert.Equal("/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc", cjkBold.File);
        Assert.Equal(2, cjkBold.Index);
        Assert.Equal(new[] { "Noto Sans CJK SC", "Noto Sans CJK SC Bold" }, cjkBold.Families);
        Assert.True(cjkBold.IsCollection);
        Assert.False(cjkBold.IsRegular);
        Assert.True(faces[3].IsRegular); // "Book"
    }

    [Fact]
    public void Picks_regular_noto_sans_first_then_one_regular_face_per_script()
    {
        // The listing puts less suitable faces first on purpose: bold before regular, the JP face
        // before SC, and Naskh Arabic before Sans Arabic. The expected plan shows that choice goes
        // by family and style, not by position, and that the mono CJK face is not added as well.
        var plan = FontDiscovery.Choose(FontDiscovery.ParseFcList(Debian));
        Assert.Equal("NotoSans-Regular.ttf#0", Describe(plan.Primary));
        Assert.Equal(
            new[] { "DejaVuSans.ttf#0", "NotoSansCJK-Regular.ttc#2", "NotoSansArabic-Regular.ttf#0", "NotoSansHebrew-Regular.ttf#0", "NotoSansThai-Regular.ttf#0" },
            plan.Fallbacks.Select(Describe));
    }

    /// <summary>
    /// The columns are the fc-list text, the primary face and the fallbacks joined by commas, where
    /// an empty string means no fallbacks.
    /// </summary>
    public static TheoryData<string, string, string> Choices => new()
    {
        // only DejaVu: it is primary and nothing repeats it
        { "/f/DejaVuSans.ttf\t0\tDejaVu Sans\tBook\n", "DejaVuSans.ttf#0", "" },
        // no preferred family: an upright sans of any name
        { "/f/Other-Bold.ttf\t0\tOther Sans\tBold\n/f/Other.ttf\t0\tOther Sans\tRegular\n", "Other.ttf#0", "" },
        // CJK only as a collection: JP face when SC is missing, used as a fallback
        { "/f/NotoSans-Regular.ttf\t0\tNoto Sans\tRegular\n/f/CJK.ttc\t0\tNoto Sans CJK JP\tRegular\n", "NotoSans-Regular.ttf#0", "CJK.ttc#0" },
        // bitmap fonts are not usable
        { "/f/6x13.pcf.gz\t0\tFixed\tRegular\n", "none", "" },
        // nothing at all
        { "", "none", "" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Chooses(string fcList, string primary, string fallbacks)
    {
        var plan = FontDiscovery.Choose(FontDiscovery.ParseFcList(fcList));
        Assert.Equal(primary, Describe(plan.Primary));
        Assert.Equal(fallbacks, string.Join(",", plan.Fallbacks.Select(Describe)));
    }

    [Fact]
    public void Without_fontconfig_known_file_names_are_found_in_the_font_folders()
    {
        var dir = Directory.CreateTempSubdirectory("tarn-fonts-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "truetype", "dejavu"));
            // One zero byte is no valid font, so the scan has to find the file by its name alone,
            // two folders below the root it is given.
            File.WriteAllBytes(Path.Combine(dir.FullName, "truetype", "dejavu", "DejaVuSans.ttf"), new byte[] { 0 });
            File.WriteAllBytes(Path.Combine(dir.FullName, "unrelated.ttf"), new byte[] { 0 });
            // The second folder does not exist and must be skipped without an exception.
            var plan = FontDiscovery.Choose(FontDiscovery.ScanFolders(new[] { dir.FullName, "/no/such/folder" }));
            Assert.Equal("DejaVuSans.ttf#0", Describe(plan.Primary));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void A_plan_without_fonts_draws_no_text_and_says_what_to_install()
    {
        // Console.Error is shared by the whole process, so the finally block puts the old writer
        // back even when the assertion fails.
        var stderr = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            // The plan does name a face, but its file is missing, so Create has to cope with a
            // failed load and not just with an empty plan.
            var text = TextRenderer.Create(new FontPlan(new FontFace("/no/such/font.ttf", 0, new[] { "Noto Sans" }, "Regular"), Array.Empty<FontFace>()));
            Assert.False(text.Available);
        }
        finally { Console.SetError(stderr); }
        Assert.Contains("no font found: install fonts-noto-core or fonts-dejavu-core", captured.ToString());
    }
}

public class TtcExtractorTests
{
    private static byte[] Table(string text) => Encoding.ASCII.GetBytes(text);

    /// <summary>A collection of two faces sharing the 'glyf' table, each with its own 'name'.</summary>
    private static byte[] Collection()
    {
        var shared = Table("SHAREDGLYPHS"); // 12 bytes
        var name0 = Table("face-zero");      // 9 bytes, padded to 12
        var name1 = Table("face-one!!");     // 10 bytes, padded to 12
        // The header takes 12 bytes plus a 4-byte offset per face, 20 in all, and a directory
        // takes 12 bytes plus 16 per table, 44 in all. The directories therefore start at 20 and
        // 64 and the data at 108, with the tables at 108, 120 and 132 and the end at 144.
        int header = 12 + 4 * 2;
        int dirSize = 12 + 16 * 2;
        int dir0 = header, dir1 = header + dirSize;
        int data = dir1 + dirSize;
        int offShared = data, offName0 = data + 12, offName1 = data + 24;
        var b = new byte[data + 36];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x74746366);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 2);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), (uint)dir0);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), (uint)dir1);
        // Writes one face's directory: 12 bytes of header, then the records at 12 and 28. Both
        // faces give the same offset for glyf, which is what makes the table shared. The checksums
        // 111 and 222 are not computed from the data; they are marks that let a test see whether a
        // value was carried over.
        void Dir(int at, int nameOff, int nameLen)
        {
            var s = b.AsSpan();
            BinaryPrimitives.WriteUInt32BigEndian(s[at..], 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(s[(at + 4)..], 2);
            Rec(at + 12, "glyf", 111, offShared, shared.Length);
            Rec(at + 28, "name", 222, nameOff, nameLen);
        }
        // A record holds the tag, checksum, offset and length, 4 bytes each. The offset counts
        // from the start of the whole collection, not from the face's directory, and the length
        // leaves out the padding.
        void Rec(int at, string tag, uint sum, int off, int len)
        {
            var s = b.AsSpan();
            Encoding.ASCII.GetBytes(tag).CopyTo(s[at..]);
            BinaryPrimitives.WriteUInt32BigEndian(s[(at + 4)..], sum);
            BinaryPrimitives.WriteUInt32BigEndian(s[(at + 8)..], (uint)off);
            BinaryPrimitives.WriteUInt32BigEndian(s[(at + 12)..], (uint)len);
        }
        Dir(dir0, offName0, name0.Length);
        Dir(dir1, offName1, name1.Length);
        shared.CopyTo(b, offShared);
        name0.CopyTo(b, offName0);
        name1.CopyTo(b, offName1);
        return b;
    }

    /// <summary>
    /// Reads a single font back into its tables by tag. Offsets count from the start of the font,
    /// and Slice throws if one points past the end, so an extracted face that kept its old
    /// collection offsets would fail here or show the wrong text.
    /// </summary>
    private static Dictionary<string, (uint sum, string data, int offset)> Tables(byte[] font)
    {
        var s = font.AsSpan();
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(s));
        int n = BinaryPrimitives.ReadUInt16BigEndian(s[4..]);
        var result = new Dictionary<string, (uint, string, int)>();
        for (int i = 0; i < n; i++)
        {
            var r = s.Slice(12 + 16 * i, 16);
            string tag = Encoding.ASCII.GetString(r[..4]);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(r[8..]);
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(r[12..]);
            result[tag] = (BinaryPrimitives.ReadUInt32BigEndian(r[4..]), Encoding.ASCII.GetString(s.Slice(off, len)), off);
        }
        return result;
    }

    [Fact]
    public void Extracts_each_face_with_its_own_tables_at_aligned_offsets()
    {
        var ttc = Collection();
        Assert.True(TtcExtractor.IsCollection(ttc));
        Assert.Equal(2, TtcExtractor.FaceCount(ttc));
        for (int face = 0; face < 2; face++)
        {
            var font = TtcExtractor.Extract(ttc, face);
            Assert.False(TtcExtractor.IsCollection(font));
            var tables = Tables(font);
            Assert.Equal("SHAREDGLYPHS", tables["glyf"].data);
            Assert.Equal(face == 0 ? "face-zero" : "face-one!!", tables["name"].data);
            Assert.Equal(111u, tables["glyf"].sum);
            // The 9 bytes of "face-zero" and the 10 of "face-one!!" are no multiples of four, so
            // these two checks hold only if the extractor pads its tables.
            Assert.All(tables.Values, t => Assert.Equal(0, t.offset % 4));
            Assert.Equal(0, font.Length % 4);
        }
    }

    [Fact]
    public void Refuses_missing_faces_and_truncated_files()
    {
        var ttc = Collection();
        // With two faces, 2 is the first index past the end.
        Assert.Throws<InvalidDataException>(() => TtcExtractor.Extract(ttc, 2));
        Assert.Throws<InvalidDataException>(() => TtcExtractor.Extract(ttc, -1));
        // Sixty bytes keep the 20-byte header and all of the first directory's records but cut off
        // the second directory, which starts at 64.
        Assert.Throws<InvalidDataException>(() => TtcExtractor.Extract(ttc[..60], 1));
        // Twelve bytes of a plain font header with no tables. A plain font counts as its own face
        // 0 and comes back as the same array, while any other index is refused.
        var plain = new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
        Assert.Same(plain, TtcExtractor.Extract(plain, 0));
        Assert.Throws<InvalidDataException>(() => TtcExtractor.Extract(plain, 1));
    }

    [Fact]
    public void A_face_taken_from_the_system_cjk_collection_measures_ideographs()
    {
        var plan = FontDiscovery.Choose(FontDiscovery.SystemFaces());
        var cjk = plan.All.FirstOrDefault(f => f.IsCollection && f.Families[0].Contains("CJK", StringComparison.Ordinal));
        Assert.True(cjk != null, "no CJK font collection on this machine: install fonts-noto-cjk (test.sh does)");

        var bytes = File.ReadAllBytes(cjk!.File);
        var face = TtcExtractor.Extract(bytes, cjk.Index);
        var system = new FontSystem();
        system.AddFont(face);
        // Ideographs and kana are one em wide: four of them at a 32 pixel em.
        var font = system.GetFont(32 * FontTables.LineHeightInEms(face));
        // The font size was scaled by the line height in ems so that one em comes to 32 pixels.
        // Four characters should then measure 128, and the 5 percent leeway allows 121.6 to 134.4.
        var size = font.MeasureString("漢字かな");
        Assert.InRange(size.X, 4 * 32 * 0.95f, 4 * 32 * 1.05f);
    }

    [Fact]
    public void Line_height_in_ems_comes_from_head_and_hhea()
    {
        // The test fills in just the fields the result needs: 2048 units per em in head, and in
        // hhea an ascent of 1900 and a descent of -500. The descent is negative, so the height is
        // 1900 + 500 = 2400 units, or about 1.17 ems.
        var head = new byte[54];
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 2048);
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 1900);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -500);
        var font = Sfnt(("cmap", new byte[8]), ("head", head), ("hhea", hhea));
        Assert.Equal(2400f / 2048f, FontTables.LineHeightInEms(font), 5);
        // A height of 1 em is the fallback when hhea is missing, when the data is a collection and
        // not a single face, and when it is too short to hold a header.
        Assert.Equal(1f, FontTables.LineHeightInEms(Sfnt(("head", head))));
        Assert.Equal(1f, FontTables.LineHeightInEms(Collection()));
        Assert.Equal(1f, FontTables.LineHeightInEms(new byte[3]));
    }

    /// <summary>
    /// Writes a plain font from the given tables, in the order given, and leaves the checksums at
    /// zero. Adding 3 and clearing the two lowest bits rounds a length up to a multiple of four, so
    /// the 54 bytes of head take 56. With cmap, head and hhea the data starts at 60, the tables lie
    /// at 60, 68 and 124, and the font is 160 bytes long.
    /// </summary>
    private static byte[] Sfnt(params (string tag, byte[] data)[] tables)
    {
        int offset = 12 + 16 * tables.Length;
        var b = new byte[offset + tables.Sum(t => (t.data.Length + 3) & ~3)];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), (ushort)tables.Length);
        for (int i = 0; i < tables.Length; i++)
        {
            int rec = 12 + 16 * i;
            Encoding.ASCII.GetBytes(tables[i].tag).CopyTo(b, rec);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(rec + 8), (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(rec + 12), (uint)tables[i].data.Length);
            tables[i].data.CopyTo(b, offset);
            offset += (tables[i].data.Length + 3) & ~3;
        }
        return b;
    }
}
