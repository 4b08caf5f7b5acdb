/*
 * Checks path finding at two levels. The grid tests draw a small map as text, turn it into a
 * GridGraph through Parse, and call FindPath with a tag mask, then inspect the points or the error
 * left in a WalkPath. The seeker tests build a headless world with scene components and ask
 * through Seeker.StartPath, which hands back its result before it returns. Positions are world
 * units, with y growing upward.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Engine.Tests;

public class PathFindingTests
{
    /// <summary>
    /// A grid drawn as rows, top row first: '#' blocked, '.' free, a digit a free node with that tag,
    /// 'S' and 'G' the free start and goal. Node size 1, so node (x, y) is centred at (x + 0.5, y + 0.5).
    /// </summary>
    private static (GridGraph graph, Vector2 start, Vector2 goal) Parse(params string[] rows)
    {
        // The first row sets the width, so a shorter later row would throw on indexing and the
        // excess of a longer one would be ignored.
        int depth = rows.Length, width = rows[0].Length;
        // Centring the grid at half its size puts its lower left corner at the origin, which is
        // what makes the x + 0.5, y + 0.5 centres below hold.
        var graph = new GridGraph(new Vector2(width / 2f, depth / 2f), width, depth, 1f);
        // A map without 'S' or 'G' yields (0, 0) for that point, so such a caller must discard it
        // and supply its own.
        Vector2 s = default, g = default;
        for (int r = 0; r < depth; r++)
        {
            // Text runs downward while y runs upward: in a three-row map, row 0 becomes y = 2, so
            // an 'S' at its left end starts at (0.5, 2.5).
            int y = depth - 1 - r;
            for (int x = 0; x < width; x++)
            {
                char c = rows[r][x];
                var centre = new Vector2(x + 0.5f, y + 0.5f);
                if (c == '#') graph.SetWalkable(x, y, false);
                else if (char.IsDigit(c)) graph.SetTag(x, y, c - '0');
                else if (c == 'S') s = centre;
                else if (c == 'G') g = centre;
            }
        }
        return (graph, s, g);
    }

    /// <summary>
    /// Columns are the case name, the map, the mask and whether a path is expected. Bit n of the
    /// mask admits tag n, so ~(1u &lt;&lt; 2) closes tag 2 alone. In "corner not cut" the two free
    /// nodes touch just at a corner between blocked ones, which does not count as a way through.
    /// </summary>
    public static TheoryData<string, string[], uint, bool> Grids => new()
    {
        { "open field", new[] { "S....", ".....", "....G" }, ~0u, true },
        { "wall with a gap", new[] { "S.#..", "..#..", "....G" }, ~0u, true },
        { "wall closed", new[] { "S.#..", "..#..", "..#.G" }, ~0u, false },
        { "corner not cut", new[] { "S#", "#G" }, ~0u, false },
        { "goal walled in", new[] { "S....", "..###", "..#G#", "..###" }, ~0u, false },
        { "tag 2 closed to the agent", new[] { "S.2..", "..2..", "..2.G" }, ~(1u << 2), false },
        { "tag 2 open to the agent", new[] { "S.2..", "..2..", "..2.G" }, ~0u, true },
        { "detour around a tag", new[] { "S.2..", "..2..", "....G" }, ~(1u << 2), true },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void Grid_answers_a_path_through_passable_nodes_or_an_error(string name, string[] rows, uint mask, bool found)
    {
        var (graph, s, g) = Parse(rows);
        var path = new WalkPath();
        Assert.Equal(found, graph.FindPath(s, g, mask, path));
        Assert.Equal(!found, path.error);
        if (!found)
        {
            Assert.Empty(path.vectorPath);
            Assert.False(string.IsNullOrEmpty(path.errorLog), name);
            return;
        }
        Assert.Equal(s, path.vectorPath[0]);
        Assert.Equal(g, path.vectorPath[^1]);
        // Every straight run stays on nodes the agent may cross.
        for (int i = 1; i < path.vectorPath.Count; i++)
            Assert.True(graph.InSight(path.vectorPath[i - 1], path.vectorPath[i], mask), $"{name}: segment {i} crosses a closed node");
    }

    [Fact]
    public void Open_field_path_is_one_straight_segment_and_a_gap_bends_it()
    {
        var (open, s, g) = Parse("S....", ".....", "....G");
        var path = new WalkPath();
        open.FindPath(s, g, ~0u, path);
        // Two points means start and goal alone, with no nodes listed along the straight run.
        Assert.Equal(2, path.vectorPath.Count);

        var (walled, s2, g2) = Parse("S.#..", "..#..", "....G");
        // The same WalkPath is passed again, so the points of the first search must be replaced,
        // not added to.
        walled.FindPath(s2, g2, ~0u, path);
        Assert.True(path.vectorPath.Count >= 3);
        // The gap is node (2, 0), centred at (2.5, 0.5). The X tolerance of 1.01 also accepts a
        // bend at the neighbouring centres 1.5 and 3.5.
        Assert.Contains(path.vectorPath, p => p.Y < 1.5f && MathF.Abs(p.X - 2.5f) < 1.01f);
    }

    [Fact]
    public void Points_inside_blocked_nodes_walk_from_and_to_the_nearest_passable_node()
    {
        // A house: the start stands inside, the goal is inside another one.
        var (graph, _, _) = Parse(".......", ".##.##.", ".......");
        // Both points are centres of blocked nodes, (1, 1) and (5, 1), yet the path must keep them
        // as its exact ends.
        var from = new Vector2(1.5f, 1.5f);
        var to = new Vector2(5.5f, 1.5f);
        var path = new WalkPath();
        Assert.True(graph.FindPath(from, to, ~0u, path));
        Assert.Equal(from, path.vectorPath[0]);
        Assert.Equal(to, path.vectorPath[^1]);
        Assert.True(path.vectorPath.Count >= 3);
    }

    [Fact]
    public void Seeker_answers_from_the_scene_grid_after_a_rescan_and_keeps_its_last_good_path()
    {
        var host = new HeadlessHost();
        var grid = host.World.CreateNode("Grid").AddComponent(new PathGrid { Center = Vector2.Zero, Width = 40, Depth = 40, NodeSize = 0.5f });
        var wall = host.World.CreateNode("Wall");
        wall.LocalPosition = new Vector2(0, 0);
        // The grid spans -10 to 10 on both axes. This area covers x from -5 to 5 over that full
        // height, so it cuts the left side off from the right.
        var area = wall.AddComponent(new PathArea { Shape = PathAreaShape.Box, Size = new Vector2(10, 20) });
        var seeker = host.World.CreateNode("Walker").AddComponent<Seeker>();
        host.Step();

        WalkPath? got = null;
        var good = seeker.StartPath(new Vector2(-3, 0), new Vector2(-4, 2), p => got = p);
        Assert.False(good.error);
        Assert.Same(good, got);
        var goodPoints = good.vectorPath.ToArray();

        var blocked = seeker.StartPath(new Vector2(-7, 0), new Vector2(7, 0), null);
        Assert.True(blocked.error);
        // The failed request must leave the earlier path's points untouched, as a walker may still
        // be following them.
        Assert.Equal(goodPoints, good.vectorPath);

        // At height 16 the area ends at y = 8 and -8, opening a strip 2 units high at both edges.
        // Scan makes the grid take up the new size, and a point beyond 7.5 shows the path went
        // round.
        area.Size = new Vector2(10, 16);
        grid.Scan();
        var around = seeker.StartPath(new Vector2(-7, 0), new Vector2(7, 0), null);
        Assert.False(around.error);
        Assert.Contains(around.vectorPath, p => MathF.Abs(p.Y) > 7.5f);
    }

    [Fact]
    public void Seeker_without_a_grid_walks_straight()
    {
        var host = new HeadlessHost();
        var seeker = host.World.CreateNode("Walker").AddComponent<Seeker>();
        var path = seeker.StartPath(new Vector2(1, 2), new Vector2(3, 4), null);
        Assert.Equal(new[] { new Vector2(1, 2), new Vector2(3, 4) }, path.vectorPath);
    }
}
