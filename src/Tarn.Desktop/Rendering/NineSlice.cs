namespace Tarn.Desktop.Rendering;

/// <summary>A source rectangle in sprite pixels and where it lands, both with y down.</summary>
internal readonly record struct Piece(float SrcX, float SrcY, float SrcW, float SrcH, float DstX, float DstY, float DstW, float DstH);

/// <summary>Splits a sprite into the pieces of sliced and tiled drawing.</summary>
internal static class NineSlice
{
    /// <summary>
    /// The nine pieces of a sliced sprite filling a destination of <paramref name="dstW"/> by
    /// <paramref name="dstH"/>: corners keep their size (<paramref name="borderScale"/> destination
    /// units per sprite pixel), edges stretch along one axis, the centre along both. When the
    /// destination is smaller than two borders, the borders shrink in proportion.
    /// Pieces of zero size are left out. Border is left, bottom, right, top in pixels.
    /// </summary>
    public static int Slice(int spriteW, int spriteH, (int L, int B, int R, int T) border, float dstW, float dstH, float borderScale, Span<Piece> into)
    {
        float l = Math.Clamp(border.L, 0, spriteW), r = Math.Clamp(border.R, 0, spriteW - l);
        float t = Math.Clamp(border.T, 0, spriteH), b = Math.Clamp(border.B, 0, spriteH - t);
        float dl = l * borderScale, dr = r * borderScale, dt = t * borderScale, db = b * borderScale;
        if (dl + dr > dstW && dl + dr > 0) { float k = dstW / (dl + dr); dl *= k; dr *= k; }
        if (dt + db > dstH && dt + db > 0) { float k = dstH / (dt + db); dt *= k; db *= k; }

        Span<float> sx = stackalloc float[] { 0, l, spriteW - r, spriteW };
        Span<float> sy = stackalloc float[] { 0, t, spriteH - b, spriteH };
        Span<float> dx = stackalloc float[] { 0, dl, dstW - dr, dstW };
        Span<float> dy = stackalloc float[] { 0, dt, dstH - db, dstH };
        int n = 0;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                float sw = sx[col + 1] - sx[col], sh = sy[row + 1] - sy[row];
                float dw = dx[col + 1] - dx[col], dh = dy[row + 1] - dy[row];
                if (sw <= 0 || sh <= 0 || dw <= 0 || dh <= 0) continue;
                into[n++] = new Piece(sx[col], sy[row], sw, sh, dx[col], dy[row], dw, dh);
            }
        }
        return n;
    }

    /// <summary>
    /// Tiles of a sprite <paramref name="tileW"/> by <paramref name="tileH"/> destination units repeated
    /// from the top-left over the destination; the last column and row are cut, not squeezed.
    /// Returns how many were written, at most <paramref name="into"/>'s length.
    /// </summary>
    public static int Tile(int spriteW, int spriteH, float tileW, float tileH, float dstW, float dstH, Span<Piece> into)
    {
        if (tileW <= 0 || tileH <= 0 || dstW <= 0 || dstH <= 0) return 0;
        int n = 0;
        for (float y = 0; y < dstH - 1e-4f && n < into.Length; y += tileH)
        {
            float h = Math.Min(tileH, dstH - y);
            for (float x = 0; x < dstW - 1e-4f && n < into.Length; x += tileW)
            {
                float w = Math.Min(tileW, dstW - x);
                into[n++] = new Piece(0, 0, spriteW * (w / tileW), spriteH * (h / tileH), x, y, w, h);
            }
        }
        return n;
    }
}
