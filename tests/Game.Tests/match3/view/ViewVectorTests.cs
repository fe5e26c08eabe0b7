/*
 * Checks the arithmetic of the views on objects built by hand, with no board or engine running.
 * Time passes through the seconds given to PhysicsStep, Tick and Glide, so the expected values can
 * be worked out on paper. The outline tests share Grid, which turns text rows into cells, and
 * Outline, which returns the tiles a Border makes from them; the motion tests share Stone and
 * Legs. Neighbouring cells lie 1.3 units apart, which is behind many of the expected numbers.
 */
using System.Numerics;
using Brindle.Platform.Scene;
using Data;
using Dir = StepMaker.StepDirection;
using Layers = ELayers;

namespace Brindle.Game.Tests.Match3.View;

public class DepthAndOutlineTests
{
    /// <summary>
    /// Each step changes z by a fixed amount: column 3 gives -1.2 - 0.03 = -1.23, row 1 gives -1.18
    /// and sub-layer 2 gives -1.28.
    /// </summary>
    [Fact]
    public void Depth_per_column_row_sub_layer_and_flight()
    {
        var stone = BoardVisualLayer.Get(Layers.Stone);
        float z0 = stone.GetZ(new Vector3(0, 0, 0), 0);
        Assert.Equal(-1.2f, z0, 5);
        Assert.Equal(z0 - 0.01f * 3, stone.GetZ(new Vector3(3 * 1.3f, 0, 0), 0), 5);
        Assert.Equal(z0 + 0.02f, stone.GetZ(new Vector3(0, 1.3f, 0), 0), 5);
        Assert.Equal(z0 - 0.08f, stone.GetZ(Vector3.Zero, 2), 5);
        Assert.Equal(-3.0f + 0.01f, stone.GetZforFly(new Vector3(0, 1.3f, 0)), 5);
        // Band order is not the enumeration order.
        Assert.True(BoardVisualLayer.Get(Layers.LightningFx).baseZ < BoardVisualLayer.Get(Layers.StoneFx).baseZ);
        Assert.True(BoardVisualLayer.Get(Layers.LightningFx).baseZ > BoardVisualLayer.Get(Layers.Block).baseZ);
        Assert.True(BoardVisualLayer.Get(Layers.Cover).baseZ < BoardVisualLayer.Get(Layers.Fence).baseZ);
    }

    /// <summary>
    /// Text rows run from top to bottom while y grows upwards, so the last string is y = 0. Only
    /// '.' makes a cell and other characters leave null; the first row sets the width, so no row
    /// may be shorter. For ".#.", "...", ".##" the bottom row has a single cell, at (0, 0).
    /// </summary>
    private static CellScript?[,] Grid(string[] rows, bool platformAt11 = false)
    {
        int h = rows.Length, w = rows[0].Length;
        var g = new CellScript?[w, h];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            if (rows[h - 1 - y][x] != '.') continue;
            var go = new GameObject("c");
            var c = go.AddComponent<CellScript>();
            c.cell = new StepState.Cell(new CellData { movingPlatform = platformAt11 && x == 1 && y == 1 });
            g[x, y] = c;
        }
        return g;
    }

    /// <summary>
    /// A tile is a position and its u and v in the atlas. Positions are shifted by one to leave
    /// room for the frame: cell (0, 0) sits at (1, 1).
    /// </summary>
    private static List<(Vector2Int, float, float)> Outline(CellScript?[,] g)
    {
        var go = new GameObject("border");
        var b = go.AddComponent<Border>();
        b.Create(g, g.GetLength(0), g.GetLength(1));
        return b.Tiles.ToList();
    }

    [Fact]
    public void One_cell_board_gets_four_corners_and_four_sides()
    {
        var tiles = Outline(Grid(new[] { "." }));
        Assert.Equal(8, tiles.Count);
        Assert.Contains((new Vector2Int(0, 1), 0.6f, 0.75f), tiles);   // left of the cell: the frame on its right
        Assert.Contains((new Vector2Int(2, 1), 0f, 0.5f), tiles);
        Assert.Contains((new Vector2Int(1, 0), 0.4f, 0.5f), tiles);
        Assert.Contains((new Vector2Int(1, 2), 0.2f, 0.75f), tiles);
        Assert.Contains((new Vector2Int(0, 0), 0.2f, 0.5f), tiles);    // touches the cell only at its corner
    }

    [Fact]
    public void Every_outline_tile_is_cut_inside_its_own_atlas_cell_with_room_against_bleeding()
    {
        var go = new GameObject("border");
        var b = go.AddComponent<Border>();
        b.texBorder = new Brindle.Platform.Rendering.Sprite("art/atlas.png", new Brindle.Platform.Core.Rect(2, 2, 640, 512), 100);
        var g = Grid(new[] { ".#.", "...", ".##" });
        b.Create(g, 3, 3);
        var renderers = go.GetComponentsInChildren<Brindle.Platform.Rendering.SpriteRenderer>();
        Assert.Equal(b.Tiles.Count, renderers.Count);
        for (int i = 0; i < renderers.Count; i++)
        {
            var (_, u, v) = b.Tiles[i];
            var r = renderers[i].Sprite!.Rect;
            // A tile is 128 pixels square: 0.2 of 640 and 0.25 of 512. v counts upwards while the
            // picture's y counts downwards, so v = 0.75 is the top row at y 2 and v = 0.5 lies at
            // 130.
            float x0 = 2 + u * 640, y0 = 2 + (0.75f - v) * 512;
            Assert.True(r.X >= x0 + 2 && r.X + r.Width <= x0 + 128 - 2, $"tile ({u}, {v}) x {r.X}..{r.X + r.Width}");
            Assert.True(r.Y >= y0 + 2 && r.Y + r.Height <= y0 + 128 - 2, $"tile ({u}, {v}) y {r.Y}..{r.Y + r.Height}");
        }
    }

    [Fact]
    public void A_gap_between_two_cells_gets_two_straight_tiles()
    {
        var tiles = Outline(Grid(new[] { ".#." }));
        var gap = tiles.Where(t => t.Item1 == new Vector2Int(2, 1)).Select(t => (t.Item2, t.Item3)).ToList();
        // The first is the tile for the place right of a cell, the second for the place left of
        // one, as in the one-cell board; order matters here.
        Assert.Equal(new[] { (0f, 0.5f), (0.6f, 0.75f) }, gap);
    }

    [Fact]
    public void A_moving_platform_cell_counts_as_outside()
    {
        var g = Grid(new[] { "...", "...", "..." }, platformAt11: true);
        Assert.False(Border.IsCell(g, 1, 1));
        Assert.Equal(255, Border.CheckCell(g, 1, 1));
    }
}

public class CellTouchTests
{
    private static (CellScript Cell, List<string> Calls) Cell()
    {
        var calls = new List<string>();
        var c = new GameObject("cell").AddComponent<CellScript>();
        c.Init(_ => calls.Add("select"), _ => calls.Add("left"), _ => calls.Add("right"), _ => calls.Add("up"), _ => calls.Add("down"));
        return (c, calls);
    }

    /// <summary>
    /// The threshold is strict: 0.5 only selects, 0.51 also calls a direction. When both axes pass
    /// it, the horizontal call comes before the vertical one.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, "select")]
    [InlineData(0.51f, 0f, "select right")]
    [InlineData(-0.51f, 0f, "select left")]
    [InlineData(0f, 0.7f, "select up")]
    [InlineData(0.8f, -0.8f, "select right down")]
    public void Drag_from_the_press_point(float dx, float dy, string expected)
    {
        var (c, calls) = Cell();
        c.PointerDown(new Vector3(2, 3, 0));
        c.Drag(new Vector3(2 + dx, 3 + dy, 0));
        Assert.Equal(expected, string.Join(' ', calls));
    }

    [Fact]
    public void Later_drag_events_of_one_press_call_again()
    {
        var (c, calls) = Cell();
        c.PointerDown(Vector3.Zero);
        c.Drag(new Vector3(0.6f, 0, 0));
        // Measured from the press point this is 0.9; measured from the last drag, 0.3 would be too
        // short to call.
        c.Drag(new Vector3(0.9f, 0, 0));
        Assert.Equal("select right right", string.Join(' ', calls));
    }
}

public class PathAndTimingTests
{
    [Fact]
    public void Path_offsets_bend_to_the_right_of_the_way()
    {
        // Four points at the quarters of the way, without the start. The middle one is 3.9 aside
        // and its neighbours three quarters of that, 2.925.
        var p = VisualStepState.GetListPathOffset(Vector3.Zero, new Vector3(4, 0, 0), true);
        var expected = new[] { new Vector3(1, -2.925f, 0), new Vector3(2, -3.9f, 0), new Vector3(3, -2.925f, 0), new Vector3(4, 0, 0) };
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Distance(expected[i], p[i]) < 1e-4f, $"point {i}: {p[i]}");
        var right = VisualStepState.GetPathOffset(Vector3.Zero, new Vector3(2, 0, 0), 0.15f);
        var left = VisualStepState.GetPathOffset(new Vector3(2, 0, 0), Vector3.Zero, 0.15f);
        Assert.Equal(1f, right.X, 5); Assert.Equal(-0.3f, right.Y, 5);
        Assert.Equal(1f, left.X, 5); Assert.Equal(0.3f, left.Y, 5);
        // With false the bend goes to the left, by 0.08 * 10 = 0.8 at the middle point.
        var pct = VisualStepState.GetListPathOffsetPercent(Vector3.Zero, new Vector3(10, 0, 0), 0.08f, false);
        Assert.Equal(0.8f, pct[1].Y, 5);
    }

    [Fact]
    public void Rocket_and_rainbow_timings()
    {
        var end = VisualStepState.RocketEnd(new Vector2Int(8, 4), false, Dir.right);
        Assert.Equal(new Vector2Int(14, 4), end);
        // Twelve cells of 1.3 are 15.6 units, covered at 24 units a second.
        Assert.Equal(0.65f, VisualStepState.RocketFlightTime(new Vector2Int(2, 4), end), 5);
        Assert.Equal(new Vector2Int(3, 7), VisualStepState.RocketEnd(new Vector2Int(3, 3), false, Dir.up));
        Assert.Equal(2.5f, StepMaker.MedallionDuration(10, false), 5);
        Assert.Equal(1.25f, StepMaker.MedallionDuration(10, true), 5);
        Assert.Equal(new Vector3(0.65f, 0, 0), VisualStepState.LinkOffset(Dir.down));
        Assert.Equal(new Vector3(0, -0.65f, 0), VisualStepState.LinkOffset(Dir.right));
    }

    /// <summary>
    /// Of these four the 9:16 screen gets the smallest size; it grows for the wider 3:4 as well as
    /// for the narrower ones.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 10.85f)]
    [InlineData(1536, 2048, 12.5f)]
    [InlineData(1000, 2000, 12.2f)]
    [InlineData(1080, 2340, 14.0425f)]
    public void Screen_fit_sizes(int w, int h, float expected) =>
        Assert.Equal(expected, ScreenSize.GetPortraitSize(w, h), 3);

    [Fact]
    public void Hint_stays_up_until_two_seconds_after_the_last_show()
    {
        var go = new GameObject("hint");
        var bubble = new GameObject("bubble");
        bubble.SetParent(go);
        var hint = go.AddComponent<Match3Hint>();
        hint.animObjOnOff = bubble;
        hint.Show("m3/hud/hints/cant_move", 1f, TypeHint.HintBoosterError);
        hint.Tick(1.5f);
        // The second show restarts the time: 1.9 s later the bubble is up, though 3.4 s have
        // passed since the first, and at 2.1 s it is gone.
        hint.Show("m3/hud/hints/cant_move", 1f, TypeHint.HintBoosterError);
        hint.Tick(1.9f);
        Assert.True(bubble.ActiveSelf);
        hint.Tick(0.2f);
        Assert.False(bubble.ActiveSelf);
    }
}

public class StoneMotionTests
{
    private static StoneScript Stone()
    {
        var go = new GameObject("stone");
        var s = go.AddComponent<StoneScript>();
        s.compressing = Curve.DefaultCompressing();
        s.jump = Curve.DefaultJump();
        return s;
    }

    /// <summary>
    /// Steps the stone until it is ready or the time runs out. A leg is counted when motion begins
    /// and when the speed drops while the stone still moves, so speeds 1, 2, 3, 1, 2 make two legs.
    /// </summary>
    private static int Legs(StoneScript s, float maxSeconds = 5f)
    {
        int legs = 0;
        bool moving = false;
        var lastSpeed = Vector3.Zero;
        for (float t = 0; t < maxSeconds && !s.IsReady(); t += 0.02f)
        {
            float before = s.speed.Length();
            s.PhysicsStep(0.02f);
            if (s.isMoving && (!moving || (before > 0 && s.speed.Length() < before))) legs++;
            moving = s.isMoving;
        }
        return legs;
    }

    [Fact]
    public void A_three_cell_fall_is_one_accelerating_leg()
    {
        var s = Stone();
        s.Transform.Position = new Vector3(0, 3 * 1.3f, -1.2f);
        s.MoveTo(false, new Vector3(0, 2 * 1.3f, -1.2f), null, false, Dir.down);
        s.MoveTo(false, new Vector3(0, 1.3f, -1.2f), null, false, Dir.down);
        s.MoveTo(false, new Vector3(0, 0, -1.2f), null, false, Dir.down);
        // Points further along the same direction extend the current target and do not queue.
        Assert.Empty(s.pointQueue);
        Assert.Equal(1, Legs(s));
        Assert.Equal(0f, s.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_fall_then_a_diagonal_slide_is_two_legs()
    {
        var s = Stone();
        s.Transform.Position = new Vector3(0, 2.6f, -1.2f);
        s.MoveTo(false, new Vector3(0, 1.3f, -1.2f), null, false, Dir.down);
        s.MoveTo(false, new Vector3(1.3f, 0, -1.2f), null, false, Dir.down);
        // The diagonal point changes direction, so it waits until the fall has ended.
        Assert.Single(s.pointQueue);
        Assert.Equal(2, Legs(s));
    }

    [Fact]
    public void A_pooled_view_starts_clean()
    {
        var s = Stone();
        int calls = 0;
        // The target is the stone's own position, so the first step already ends the move and
        // calls back.
        s.MoveTo(false, Vector3.Zero, null, false, Dir.unknown, StoneScript.MoveParam.none, () => calls++);
        s.PhysicsStep(0.02f);
        Assert.Equal(1, calls);
        s.Destroy();
        // Switching off and on stands for a return to the pool and reuse: the old callback must be
        // gone and the destroy mark cleared.
        s.GameObject.SetActive(false);
        s.GameObject.SetActive(true);
        s.PhysicsStep(0.02f);
        Assert.Equal(1, calls);
        Assert.False(s.isDestroy);
        Assert.Null(s.EndMove);
    }
}

public class PictureGlideTests
{
    [Fact]
    public void After_a_flick_the_picture_glides_at_its_sensitivity_until_a_limit_stops_it()
    {
        var c = new GameObject("picture").AddComponent<ControlWithPointer>();
        c.sensitivity = 2f;
        c._allowDiaposonToLeft = -3f;
        c._allowDiaposonToRight = 3f;
        c._allowDiaposonToTop = -1f;
        c._allowDiaposonToBottom = 1f;
        c.DragTo(Vector3.Zero);
        // The 0.3 drag gives only the direction; the speed is the sensitivity, so half a second
        // moves 2 * 0.5 = 1 unit.
        c.DragTo(new Vector3(0.3f, 0, 0));
        c.Glide(0.5f);
        Assert.Equal(1f, c.Transform.Position.X, 4);
        c.Glide(0.5f);
        Assert.Equal(2f, c.Transform.Position.X, 4);
        // Five seconds would carry it ten units on from 2, but the right limit holds it at 3.
        c.Glide(5f);
        Assert.Equal(3f, c.Transform.Position.X, 4);
        Assert.Equal(0f, c.Transform.Position.Y, 4);
    }
}
