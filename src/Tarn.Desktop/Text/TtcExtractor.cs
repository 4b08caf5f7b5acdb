using System.Buffers.Binary;

namespace Tarn.Desktop.Text;

/// <summary>
/// Copies one face out of a TrueType/OpenType collection (.ttc) into a standalone font file,
/// since the rasterizer reads only the first table directory of a file.
/// </summary>
internal static class TtcExtractor
{
    private const uint TtcTag = 0x74746366; // "ttcf"

    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == TtcTag;

    public static int FaceCount(ReadOnlySpan<byte> data) =>
        IsCollection(data) ? checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[8..])) : 1;

    /// <summary>The face at <paramref name="index"/> as a font file of its own; a plain font is returned unchanged for index 0.</summary>
    public static byte[] Extract(byte[] data, int index)
    {
        if (!IsCollection(data))
        {
            if (index != 0) throw new InvalidDataException($"Not a font collection, so there is no face {index}.");
            return data;
        }
        var span = data.AsSpan();
        uint count = ReadU32(span, 8);
        if (index < 0 || index >= count) throw new InvalidDataException($"The collection has {count} faces, not face {index}.");
        int dir = checked((int)ReadU32(span, 12 + 4 * index));
        int numTables = ReadU16(span, dir + 4);
        if (numTables == 0 || numTables > 512) throw new InvalidDataException($"Face {index} has an implausible table count {numTables}.");

        int headerSize = 12 + 16 * numTables;
        long total = headerSize;
        var tables = new (uint tag, uint checksum, int offset, int length)[numTables];
        for (int t = 0; t < numTables; t++)
        {
            int rec = dir + 12 + 16 * t;
            uint tag = ReadU32(span, rec);
            uint sum = ReadU32(span, rec + 4);
            long off = ReadU32(span, rec + 8);
            long len = ReadU32(span, rec + 12);
            if (off + len > data.Length) throw new InvalidDataException($"Table {TagName(tag)} of face {index} runs past the end of the file.");
            tables[t] = (tag, sum, (int)off, (int)len);
            total += Align4(len);
        }

        var result = new byte[checked((int)total)];
        var o = result.AsSpan();
        // The face's own offset table (version and binary-search fields) is kept as it is.
        span.Slice(dir, 12).CopyTo(o);
        int cursor = headerSize;
        for (int t = 0; t < numTables; t++)
        {
            var (tag, sum, off, len) = tables[t];
            int rec = 12 + 16 * t;
            BinaryPrimitives.WriteUInt32BigEndian(o[rec..], tag);
            BinaryPrimitives.WriteUInt32BigEndian(o[(rec + 4)..], sum);
            BinaryPrimitives.WriteUInt32BigEndian(o[(rec + 8)..], (uint)cursor);
            BinaryPrimitives.WriteUInt32BigEndian(o[(rec + 12)..], (uint)len);
            span.Slice(off, len).CopyTo(o[cursor..]);
            cursor += (int)Align4(len);
        }
        return result;
    }

    private static long Align4(long v) => (v + 3) & ~3L;

    private static uint ReadU32(ReadOnlySpan<byte> s, int at) =>
        at < 0 || at + 4 > s.Length ? throw new InvalidDataException("Font collection is truncated.") : BinaryPrimitives.ReadUInt32BigEndian(s[at..]);

    private static int ReadU16(ReadOnlySpan<byte> s, int at) =>
        at < 0 || at + 2 > s.Length ? throw new InvalidDataException("Font collection is truncated.") : BinaryPrimitives.ReadUInt16BigEndian(s[at..]);

    private static string TagName(uint tag) =>
        new(new[] { (char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF) });
}

/// <summary>Reads the few metrics text sizing needs from a font file's tables.</summary>
internal static class FontTables
{
    /// <summary>
    /// Line height (hhea ascender minus descender) in ems. The rasterizer sizes a font by that
    /// height; our sizes are ems, so they are multiplied by this. 1 when the tables are missing.
    /// </summary>
    public static float LineHeightInEms(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12 || TtcExtractor.IsCollection(font)) return 1f;
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        int head = -1, hhea = -1;
        for (int t = 0; t < numTables; t++)
        {
            int rec = 12 + 16 * t;
            if (rec + 16 > font.Length) return 1f;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(font[rec..]);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(font[(rec + 8)..]);
            if (tag == 0x68656164) head = off;      // "head"
            else if (tag == 0x68686561) hhea = off; // "hhea"
        }
        if (head < 0 || hhea < 0 || head + 20 > font.Length || hhea + 8 > font.Length) return 1f;
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(font[(head + 18)..]);
        int ascender = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 4)..]);
        int descender = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 6)..]);
        if (unitsPerEm <= 0 || ascender - descender <= 0) return 1f;
        return (ascender - descender) / (float)unitsPerEm;
    }
}
