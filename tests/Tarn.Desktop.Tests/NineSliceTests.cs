/*
 * Tests how a sprite is cut into pieces, either up to nine around a border or as repeated tiles.
 * In each Piece the first four numbers are the source rectangle in sprite pixels and the last four
 * the destination. The tests compare single pieces and also sum the destination areas, which shows
 * that the target is filled.
 */
using System.Globalization;
using Tarn.Desktop.Rendering;
using Tarn.Desktop.Text;
using Tarn.Engine;

namespace Tarn.Desktop.Tests;

public class NineSliceTests
{
    private static Piece[] Slice(int w, int h, (int, int, int, int) border, float dw, float dh, float scale)
    {
        var pieces = new Piece[9];
        int n = NineSlice.Slice(w, h, border, dw, dh, scale, pieces);
        return pieces[..n];
    }

    [Fact]
    public void Corners_keep_their_size_and_the_rest_stretches()
    {
        // 30x20 sprite, border left 4, bottom 3, right 6, top 5; drawn at 100x50 with 2 units per pixel.
        var p = Slice(30, 20, (4, 3, 6, 5), 100, 50, 2);
        Assert.Equal(9, p.Length);
        Assert.Equal(new Piece(0, 0, 4, 5, 0, 0, 8, 10), p[0]);          // top-left
        // Source width is 30 - 4 - 6 = 20; destination width is 100 - 8 - 12 = 80.
        Assert.Equal(new Piece(4, 0, 20, 5, 8, 0, 80, 10), p[1]);        // top edge
        Assert.Equal(new Piece(24, 0, 6, 5, 88, 0, 12, 10), p[2]);       // top-right
        Assert.Equal(new Piece(4, 5, 20, 12, 8, 10, 80, 34), p[4]);      // centre
        Assert.Equal(new Piece(24, 17, 6, 3, 88, 44, 12, 6), p[8]);      // bottom-right
        Assert.Equal(100 * 50, p.Sum(x => x.DstW * x.DstH), 3);
    }

    [Fact]
    public void Borders_shrink_when_the_destination_is_too_small_and_empty_pieces_drop()
    {
        var p = Slice(20, 20, (10, 0, 10, 0), 10, 30, 1);
        // The two 10-wide borders share a width of 10 and get 5 each; the centre column and the
        // top and bottom rows are empty.
        Assert.Equal(2, p.Length);
        Assert.Equal(5, p[0].DstW, 3);
        Assert.Equal(5, p[1].DstX, 3);
        Assert.Equal(10 * 30, p.Sum(x => x.DstW * x.DstH), 3);
    }

    [Fact]
    public void Tiles_repeat_and_the_last_ones_are_cut()
    {
        var pieces = new Piece[16];
        int n = NineSlice.Tile(10, 10, 4, 4, 10, 6, pieces);
        // Three columns (4, 4, 2) by two rows (4, 2).
        Assert.Equal(6, n);
        Assert.Equal(new Piece(0, 0, 10, 10, 0, 0, 4, 4), pieces[0]);
        Assert.Equal(new Piece(0, 0, 5, 10, 8, 0, 2, 4), pieces[2]);
        Assert.Equal(new Piece(0, 0, 5, 5, 8, 4, 2, 2), pieces[5]);
        // A full span ends the tiling early.
        Assert.Equal(4, NineSlice.Tile(10, 10, 1, 1, 100, 100, pieces.AsSpan(0, 4)));
    }
}
