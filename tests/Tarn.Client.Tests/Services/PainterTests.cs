/*
 * Tests drawing on a screenshot through a separate layer of half the screen's size, which goes
 * into the picture on save. ReportFixture takes the screenshot, OpenPainter(0) opens the painter
 * on the first slot, and Drag plays pointer strokes that land in painter.drawingTex. Painted
 * counts what is on that layer, while the screenshot's own bytes tell whether anything reached the
 * picture. Picture rows are indexed from the top and layer points from the bottom, so some tests
 * turn one into the other.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Tests.Services;

public class PainterTests
{
    [Fact]
    public void A_drawn_pixel_of_the_half_size_layer_covers_a_two_by_two_block_of_the_picture()
    {
        var picture = new Picture(8, 6);
        picture.Fill(10, 20, 30, 255);
        var before = picture.Clone();
        var layer = new Picture(4, 3);
        // Layer column 1, row 1 counted from the bottom: picture columns 2-3, rows 2-3 from the bottom.
        layer.SetPixel(1, layer.Height - 1 - 1, 255, 0, 0, 128);

        Painter.Merge(picture, layer, 2);

        for (int y = 0; y < 6; y++)
        for (int x = 0; x < 8; x++)
        {
            // GetPixel counts rows from the top. The one layer pixel covers rows 2 and 3 from the
            // bottom, which are y 3 and y 2 in this six-row picture.
            int fromBottom = 5 - y;
            bool covered = x is 2 or 3 && fromBottom is 2 or 3;
            // Colour and alpha taken as they are, without blending.
            Assert.Equal(covered ? Color.FromBytes(255, 0, 0, 128) : before.GetPixel(x, y), picture.GetPixel(x, y));
        }
        Assert.True(picture.Version > before.Version);
    }

    [Fact]
    public void Saving_without_drawing_or_closing_after_drawing_leaves_the_picture_as_it_was()
    {
        using var f = new ReportFixture();
        f.Screenshot();
        var shot = f.Panel.screenshotSlots[0].Picture!;
        // A copy of the bytes, since shot stays the same object and a save can write into it;
        // comparing with the live array would compare it with itself.
        var original = (byte[])shot.Pixels.Clone();
        var painter = f.Panel.painter!;
        f.Panel.Open();

        f.Panel.OpenPainter(0);
        Assert.True(painter.Enabled && painter.view!.ActiveSelf);
        Assert.All(f.Panel.panels, p => Assert.False(p.ActiveSelf));
        Assert.Equal((f.World.Screen.Width / 2, f.World.Screen.Height / 2), (painter.drawingTex!.Width, painter.drawingTex.Height));
        painter.Save();
        Assert.False(painter.Enabled);
        Assert.Equal(original, shot.Pixels);
        // The panels are back and the slot holds the picture.
        Assert.All(f.Panel.panels, p => Assert.True(p.ActiveSelf));
        Assert.Same(shot, f.Panel.screenshotSlots[0].Picture);

        f.Panel.OpenPainter(0);
        Drag(f, painter, new Vector2(0.3f, 0.3f), new Vector2(0.6f, 0.5f));
        // Without this, the check after closing could pass just because the drag had missed the
        // picture.
        Assert.True(Painted(painter.drawingTex!) > 0);
        painter.closeButton!.OnClick.Invoke();
        Assert.False(painter.Enabled);
        Assert.Equal(original, shot.Pixels);
    }

    [Fact]
    public void A_drag_inside_the_picture_paints_it_on_save_and_the_eraser_takes_it_off_again()
    {
        using var f = new ReportFixture();
        f.Screenshot();
        var shot = f.Panel.screenshotSlots[0].Picture!;
        var original = (byte[])shot.Pixels.Clone();
        var painter = f.Panel.painter!;
        painter.brush.width = 6;
        painter.brushColor = new Color(1, 0, 0, 1);

        f.Panel.OpenPainter(0);
        Drag(f, painter, new Vector2(0.2f, 0.5f), new Vector2(0.8f, 0.5f));
        Assert.True(Painted(painter.drawingTex!) > 100);
        painter.SetTool(Tool.Eraser);
        // Twice the brush's width and a longer drag (0.15 to 0.85 against 0.2 to 0.8) cover the
        // stroke with its ends, so even one leftover pixel is a failure.
        painter.eraser.width = 12;
        painter.eraser.hardness = 100;
        Drag(f, painter, new Vector2(0.15f, 0.5f), new Vector2(0.85f, 0.5f));
        Assert.Equal(0, Painted(painter.drawingTex!));
        painter.Save();
        Assert.Equal(original, shot.Pixels);

        f.Panel.OpenPainter(0);
        Assert.Equal(0, Painted(painter.drawingTex!)); // a fresh layer each time it opens
        // The painter is the same object as before and the eraser was the last tool set on it, so
        // the brush is chosen again.
        painter.SetTool(Tool.Brush);
        Drag(f, painter, new Vector2(0.2f, 0.5f), new Vector2(0.8f, 0.5f));
        painter.Save();
        // The middle of the picture, on the stroke, is red now.
        Assert.Equal(Color.FromBytes(255, 0, 0, 255), shot.GetPixel(shot.Width / 2, shot.Height / 2));
        Assert.NotEqual(original, shot.Pixels);
    }

    [Fact]
    public void A_press_outside_the_picture_draws_nothing_even_when_dragged_into_it()
    {
        using var f = new ReportFixture();
        f.Screenshot();
        var painter = f.Panel.painter!;
        painter.brush.width = 10;
        f.Panel.OpenPainter(0);
        f.Host.Step();
        var r = painter.imgRect;
        var input = f.World.Input;
        // The press is 40 to the left of the picture at half its height. The moves then end 5/6 of
        // the width further right, inside it, so only the starting point can keep the layer empty.
        input.SetPointer(new Vector2(r.X - 40, r.Y + r.Height / 2));
        input.SetButton(PointerButton.Left, true);
        f.Host.Step();
        for (int i = 1; i <= 10; i++)
        {
            input.SetPointer(new Vector2(r.X - 40 + i * r.Width / 12, r.Y + r.Height / 2));
            f.Host.Step();
        }
        input.SetButton(PointerButton.Left, false);
        f.Host.Step();
        Assert.Equal(0, Painted(painter.drawingTex!));
        Assert.Equal(Vector2.Zero, painter.dragStart);
    }

    /// <summary>
    /// fx and fy are fractions of the shown picture measured downwards from its top-left, while
    /// layer rows count upwards: fy 0 gives 360 and fy 1 gives 0. Values outside 0 to 1 are cut
    /// first, so -0.5 and 2 act as 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]        // the picture's lower-left corner
    [InlineData(1f, 0f, 640f, 360f)]    // its upper-right corner: the layer's far edge
    [InlineData(-0.5f, 2f, 0f, 0f)]     // clamped to the picture
    [InlineData(0.5f, 0.5f, 320f, 180f)]
    public void The_pointer_maps_to_whole_layer_pixels_counted_from_the_pictures_bottom(float fx, float fy, float lx, float ly)
    {
        using var f = new ReportFixture();
        f.Screenshot();
        var painter = f.Panel.painter!;
        f.Panel.OpenPainter(0);
        f.Host.Step();
        var r = painter.imgRect;
        Assert.Equal(new Vector2(lx, ly), painter.LayerPoint(new Vector2(r.X + fx * r.Width, r.Y + fy * r.Height)));
    }

    /// <summary>Presses at one point of the shown picture, moves to another over some frames, releases.</summary>
    private static void Drag(ReportFixture f, Painter painter, Vector2 from, Vector2 to)
    {
        f.Host.Step();
        var r = painter.imgRect;
        Vector2 At(Vector2 p) => new(r.X + p.X * r.Width, r.Y + p.Y * r.Height);
        var input = f.World.Input;
        input.SetPointer(At(from));
        input.SetButton(PointerButton.Left, true);
        // Press, moves and release each get a frame of their own, so the painter sees a start at
        // the first point and then twelve short moves to the last.
        f.Host.Step();
        for (int i = 1; i <= 12; i++)
        {
            input.SetPointer(At(Vector2.Lerp(from, to, i / 12f)));
            f.Host.Step();
        }
        input.SetButton(PointerButton.Left, false);
        f.Host.Step();
    }

    private static int Painted(Picture layer)
    {
        int n = 0;
        // Pixels are four bytes with alpha last, so the scan starts at byte 3 and counts pixels
        // whose alpha is not zero, whatever their colour.
        for (int i = 3; i < layer.Pixels.Length; i += 4) if (layer.Pixels[i] != 0) n++;
        return n;
    }
}
