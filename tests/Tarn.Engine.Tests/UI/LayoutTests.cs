/*
 * Checks how layout groups size and place their children: a vertical stack that grows with its
 * texts, a row that shares spare width, and a grid. Each test builds boxes under a UiKit canvas,
 * adds a group component and runs a frame, since the groups do their work during the step. The
 * resulting rectangles are then compared with sums worked out by hand.
 */
using System.Numerics;

namespace Tarn.Engine.Tests.UI;

public class LayoutTests
{
    [Fact]
    public void A_vertical_group_with_a_size_fitter_stacks_wrapped_texts_and_grows_to_fit()
    {
        var kit = new UiKit();
        // The height of 10 is only a start value: the size fitter replaces it with the preferred
        // height of the group.
        var list = UiKit.Box(kit.Canvas, "List", 0, 0, 220, 10);
        list.AddComponent(new VerticalLayoutGroup
        {
            Padding = new RectOffset(10, 10, 8, 12),
            Spacing = 4,
            ChildForceExpandHeight = false,
        });
        list.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        // 200 units of room at size 20: one, two and three lines of 24 units (a letter is 10, a space 5).
        string[] lines = { "short", "a line long enough to wrap", "words that take up three whole lines here" };
        // The second text breaks after "to" (190 units; "wrap" would make 235). The third gives
        // "words that take up" (165), "three whole lines" (160) and "here", as "here" would bring
        // the second line to 205.
        var texts = lines.Select((t, i) =>
        {
            var n = new Node("Line" + i);
            n.AddComponent<RectTransform>();
            var text = n.AddComponent(new Text { Value = t, FontSize = 20 });
            list.AddChild(n);
            return text;
        }).ToList();

        kit.Step();

        var rects = texts.Select(t => t.RectTransform.Rect).ToList();
        Assert.Equal(new[] { 1, 2, 3 }, texts.Select(t => t.Layout.Lines.Count));
        Assert.All(rects, r => { Assert.Equal(10, r.X); Assert.Equal(200, r.Width); });
        Assert.Equal(new[] { 24f, 48f, 72f }, rects.Select(r => r.Height));
        // Each row starts at the previous top plus its height plus the spacing: 8, 8 + 24 + 4 =
        // 36, 36 + 48 + 4 = 88.
        Assert.Equal(new[] { 8f, 36f, 88f }, rects.Select(r => r.Y));
        Assert.Equal(8 + 24 + 4 + 48 + 4 + 72 + 12, list.GetComponent<RectTransform>()!.Rect.Height);

        // Text changes are picked up the next frame.
        texts[0].Value = lines[2];
        kit.Step();
        Assert.Equal(8 + 72 + 4 + 48 + 4 + 72 + 12, list.GetComponent<RectTransform>()!.Rect.Height);
    }

    [Fact]
    public void A_horizontal_group_shares_spare_room_by_flexible_size()
    {
        var kit = new UiKit();
        var row = UiKit.Box(kit.Canvas, "Row", 0, 0, 400, 50);
        row.AddComponent(new HorizontalLayoutGroup { Spacing = 10, ChildForceExpandWidth = false });
        var fixedChild = UiKit.Box(row, "Fixed", 0, 0, 10, 10);
        fixedChild.AddComponent(new LayoutElement { PreferredWidth = 100 });
        var grow = UiKit.Box(row, "Grow", 0, 0, 10, 10);
        grow.AddComponent(new LayoutElement { PreferredWidth = 50, FlexibleWidth = 1 });
        var ignored = UiKit.Box(row, "Ignored", 300, 5, 7, 7);
        ignored.AddComponent(new LayoutElement { IgnoreLayout = true });

        kit.Step();

        Assert.Equal(new Rect(0, 0, 100, 50), fixedChild.GetComponent<RectTransform>()!.Rect);
        // Preferred widths and one gap use 100 + 50 + 10 of the 400 units. The 240 left over go to
        // the only flexible child: 50 + 240 = 290, starting at 100 + 10. The ignored child takes
        // neither width nor a gap and keeps its own rectangle.
        Assert.Equal(new Rect(110, 0, 290, 50), grow.GetComponent<RectTransform>()!.Rect);
        Assert.Equal(new Rect(300, 5, 7, 7), ignored.GetComponent<RectTransform>()!.Rect);
    }

    /// <summary>
    /// Five cells in three columns fill two rows, with a pitch of 60 (50 + 10). LowerRight starts
    /// at column 2, row 1, which is (120, 60): the corner belongs to the block of cells, not to the
    /// 190×300 box around it.
    /// </summary>
    [Theory]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, 0, 0, 60, 0)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, 0, 0, 0, 60)]
    [InlineData(GridCorner.LowerRight, GridAxis.Horizontal, 120, 60, 60, 60)]
    public void A_grid_fills_cells_from_its_start_corner_along_its_start_axis(GridCorner corner, GridAxis axis,
        float firstX, float firstY, float secondX, float secondY)
    {
        var kit = new UiKit();
        var grid = UiKit.Box(kit.Canvas, "Grid", 0, 0, 190, 300);
        grid.AddComponent(new GridLayoutGroup
        {
            CellSize = new Vector2(50, 50),
            Spacing = new Vector2(10, 10),
            StartCorner = corner,
            StartAxis = axis,
            Constraint = GridConstraint.FixedColumnCount,
            ConstraintCount = 3,
        });
        var cells = Enumerable.Range(0, 5).Select(i => UiKit.Box(grid, "C" + i, 0, 0, 1, 1).GetComponent<RectTransform>()!).ToList();

        kit.Step();

        Assert.Equal(new Vector2(firstX, firstY), cells[0].Rect.Min);
        Assert.Equal(new Vector2(secondX, secondY), cells[1].Rect.Min);
        Assert.All(cells, c => Assert.Equal(new Vector2(50, 50), c.Rect.Size));
    }
}
