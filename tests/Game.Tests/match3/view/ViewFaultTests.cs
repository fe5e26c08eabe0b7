/*
 * Covers what a player would see go wrong: fence and shore images, stones that fail to land,
 * overlapping stones, input on moving stones, markers, hints and the message for a level that will
 * not open. The three classes use different set-ups: single cells on a TextBoardFixture, a bare
 * StoneScript stepped by hand, a LevelPreview, and whole levels in a ViewFixture. The play tests
 * make moves and look at the views after each frame, because a fault may last only a moment.
 * Overlap and MovingMoves find the situations of interest, and Describe words the failure
 * messages.
 */
using System.Numerics;
using Brindle.Platform.Content;
using Brindle.Platform.Scene;
using Data;
using Dir = StepMaker.StepDirection;

namespace Brindle.Game.Tests.Match3.View;

/// <summary>Faults seen in the window: fences lying across stones, shores never drawn, a ghost stone.</summary>
public class ViewFaultTests
{
    [Fact]
    public void Side_fences_stand_upright_along_their_edge_and_upper_and_lower_lie_flat()
    {
        using var f = new TextBoardFixture(new[] { "rg" });
        var c = f.State.GetCellScript(0, 0)!;
        var fence = new FenceData { stateImage = "fence" };
        var cell = f.State.GetCell(0, 0)!;
        (cell.fenceLData, cell.fenceRData, cell.fenceUData, cell.fenceDData) = (fence, fence, fence, fence);
        c.UpdateImage();
        // left, right, upper, lower: the image (wide and flat) turned a quarter for the sides
        var turns = c.fence.Select(r => ((r!.Transform.Rotation % 180f) + 180f) % 180f).ToArray();
        // Rotations are reduced to the range 0 to 180, since a flat image looks flat again after
        // half a turn. So -90 and 270 both become 90, and 180 becomes 0.
        Assert.Equal(new[] { 90f, 90f, 0f, 0f }, turns);
    }

    /// <summary>
    /// The number counts the sides that follow it, listed in the order down, left, up, right. All
    /// subsets of four sides are present: 1 + 4 + 6 + 4 + 1 = 16.
    /// </summary>
    public static TheoryData<string> Shores => new()
    {
        "0", "1_down", "1_left", "1_up", "1_right", "2_down_left", "2_down_up", "2_down_right", "2_left_up", "2_left_right",
        "2_up_right", "3_down_left_up", "3_down_left_right", "3_down_up_right", "3_left_up_right", "4_down_left_up_right",
    };

    [Theory]
    [MemberData(nameof(Shores))]
    public void Every_water_shore_shape_has_its_drawn_sprite(string shape)
    {
        var content = ContentStore.Locate();
        var all = new LevelAllData(content);
        // The cast gives null for another data type, so the check below catches a wrong definition
        // as well as a missing one.
        var water = all.Load("Stuff/water") as StuffData;
        Assert.NotNull(water);
        using var f = new TextBoardFixture(new[] { "r" });
        var cell = f.State.GetCell(0, 0)!;
        cell.stuffData = water;
        // The shape is written straight into the cell, so one cell can stand for every case
        // without building its neighbours.
        cell.borderArrayName = shape;
        var c = f.State.GetCellScript(0, 0)!;
        string? name = c.GetBordersImage();
        Assert.Equal("art_m3_water_" + shape, name);
        // The name is looked up in a loaded library because the fixture's own library is empty.
        Assert.NotNull(SpriteLibrary.Load(content).Get(name));
    }

    /// <summary>
    /// Makes a stone view with no board, scene or pool behind it. The curves have to be filled in
    /// here, and the caller moves it with PhysicsStep.
    /// </summary>
    private static StoneScript Stone()
    {
        var go = new GameObject("stone");
        var s = go.AddComponent<StoneScript>();
        s.compressing = Curve.DefaultCompressing();
        s.jump = Curve.DefaultJump();
        return s;
    }

    [Theory]
    [InlineData(1)]   // the same target while the leg runs
    [InlineData(2)]   // the same target after a turn was queued
    public void A_stone_sent_twice_to_one_target_lands_and_hides_when_destroyed(int legs)
    {
        var s = Stone();
        s.Transform.Position = new Vector3(0, 2.6f, -1.2f);
        // With one leg the target is straight below the start at height 2.6. With two, the stone
        // is first sent down to 0,0 and then on to 1.3,0, so the final target is already queued
        // when it is sent again.
        var target = legs == 1 ? new Vector3(0, 0, -1.2f) : new Vector3(1.3f, 0, -1.2f);
        if (legs == 2) s.MoveTo(false, new Vector3(0, 0, -1.2f), null, false, Dir.down);
        s.MoveTo(false, target, null, false, Dir.down);
        s.MoveTo(false, target, null, false, Dir.down);
        s.Destroy();
        // 500 steps of 0.02 s give the stone 10 s to land and hide. A stone stuck on its repeated
        // target runs out the loop and fails below.
        for (int i = 0; i < 500 && !s.isRealDestroy; i++) s.PhysicsStep(0.02f);
        Assert.True(s.IsReady(), "the view never stopped moving");
        Assert.True(s.isRealDestroy, "the destroyed view never hid");
        Assert.Equal(target.X, s.Transform.Position.X, 1);
        Assert.Equal(target.Y, s.Transform.Position.Y, 1);
    }
}

/// <summary>
/// Checks that a failed opening leaves a readable message on screen instead of throwing, both for
/// an unknown name and for one containing a parent path.
/// </summary>
public class LevelPreviewFailureTests
{
    [Theory]
    [InlineData("no-such-level")]
    [InlineData("../q-m3-1")]
    public void A_level_that_does_not_open_says_so_in_the_window(string name)
    {
        var engine = new Brindle.Platform.Core.Engine(ContentStore.Locate(), new Brindle.Platform.Core.ManualClock());
        using var preview = LevelPreview.Open(engine, name);
        engine.Frame(1f / 60f);

        Assert.False(preview.Opened);
        var lines = preview.Message!.Text.Split('\n');
        // The first line names the level exactly as it was asked for. The cause follows on later
        // lines, so a single line means no reason was given.
        Assert.Equal($"Level '{name}' could not be opened", lines[0]);
        Assert.True(lines.Length > 1, "no reason is given");
        Assert.True(preview.Message.GameObject.ActiveInHierarchy);
    }
}

/// <summary>The views as the player sees them in play: no overlap in a column, no swap of a moving stone, markers shown.</summary>
public class PlayedViewTests
{
    /// <summary>
    /// All four directions are needed because the moving stone must be the one swiped: a to b and b
    /// to a are different cases in MovingMoves.
    /// </summary>
    private static readonly Vector2Int[] Sides = { new(1, 0), new(-1, 0), new(0, 1), new(0, -1) };

    /// <summary>The first pair of stone views of one column drawn over each other, or null.</summary>
    private static string? Overlap(VisualStepState s)
    {
        // Collects only views that must keep their distance. Hidden, destroyed, swapping, raised,
        // not yet shown and sideways-moving ones are left out, as they may cross another stone in
        // normal play.
        var views = new List<StoneScript>();
        float now = s.view.Now;
        foreach (var v in s.stoneViews)
            // (a view sliding off sideways leaves the column at a corner of the one below)
            if (v != null && v.GameObject.ActiveInHierarchy && !v.isDestroy && !v.moveSwap && !v.sortingOrderUp && v.showTime <= now
                && !(v.isMoving && MathF.Abs(v.moveDirection.X) > 0.01f)) views.Add(v);
        // Above the top row the board's mask hides the stones that are entering.
        float top = s.view.GetCellPosition(new Vector2Int(0, s.height - 1)).Y + BoardView.CELLS_DISTANCE - 0.1f;
        for (int i = 0; i < views.Count; i++)
        for (int j = i + 1; j < views.Count; j++)
        {
            var a = views[i].Transform.Position;
            var b = views[j].Transform.Position;
            // One stone of the pair being above the mask line is enough to skip it, since the
            // overlap would be out of sight.
            if (MathF.Max(a.Y, b.Y) >= top) continue;
            // Two landed stones squash together a little in their landing bounce; moving ones never touch.
            float slack = views[i].isMoving || views[j].isMoving ? 0.05f : 0.15f;
            // Nearly equal X means the same column. With a spacing of 1, two landed stones fail
            // when closer than 0.85, but a pair with a moving stone fails already below 0.95.
            if (MathF.Abs(a.X - b.X) < 0.05f && MathF.Abs(a.Y - b.Y) < BoardView.CELLS_DISTANCE - slack)
                return $"{Describe(s, views[i])} and {Describe(s, views[j])}";
        }
        return null;
    }

    /// <summary>
    /// Finds the cell by reference, so "?" means that no cell holds this view any more.
    /// </summary>
    private static string Describe(VisualStepState s, StoneScript v)
    {
        string cell = "?";
        for (int x = 0; x < s.width; x++) for (int y = 0; y < s.height; y++) if (ReferenceEquals(s.stoneViews[x, y], v)) cell = $"{x},{y}";
        return $"{v.GameObject.Name}@{cell} y={v.Transform.Position.Y:0.00} to={v.newPosition.Y:0.00} moving={v.isMoving} dir={v.moveDirection.Y:0.0} show={v.showTime:0.00} q={v.pointQueue.Count}";
    }

    [Theory]
    [InlineData("q-m3-1", 1)]
    [InlineData("q-m3-2", 2)]
    [InlineData("q-m3-5", 8)]
    public void Falling_stones_of_one_column_never_overlap(string level, int seed)
    {
        using var f = new ViewFixture(level, seed: seed);
        f.RunUntilRest();
        for (int move = 0; move < 6; move++)
        {
            if (f.Board.endGame) break;
            var (a, b) = f.AnyMove();
            Assert.True(f.State.Step(a, b));
            // Ends once both rules and views have settled, or after 600 frames (10 s). The check
            // runs after each single frame because an overlap can be gone by the next one.
            for (int frame = 0; frame < 600 && !(f.Board.IsAtRest && f.State.IsReady()); frame++)
            {
                f.Engine.Frame(ViewFixture.Frame);
                var overlap = Overlap(f.State);
                Assert.True(overlap == null, $"move {move}, frame {frame}: {overlap}");
            }
        }
    }

    [Fact]
    public void A_swipe_on_a_stone_still_seen_falling_is_ignored_and_the_same_swipe_at_rest_is_taken()
    {
        using var f = new ViewFixture("q-m3-1", seed: 4);
        f.RunUntilRest();
        (Vector2Int From, Vector2Int To)? tried = null;
        // Tries up to 8 moves, since the wanted moment depends on how stones happen to fall: rules
        // at rest, views still moving, and a valid swap among them.
        for (int move = 0; move < 8 && tried == null && !f.Board.endGame; move++)
        {
            var (a0, b0) = f.AnyMove();
            Assert.True(f.State.Step(a0, b0));
            for (int frame = 0; frame < 600 && tried == null; frame++)
            {
                f.Engine.Frame(ViewFixture.Frame);
                // The board is at rest and takes input, its views still move.
                if (!f.Board.IsAtRest || !f.Board.GetBoardReady() || f.State.IsReady()) continue;
                // The first pair found is used and the loop left at once. MovingMoves reads the
                // live board as it goes, so it must not be resumed after the swipe and the wait
                // have changed what it reads.
                foreach (var m in MovingMoves(f.State))
                {
                    int moves = f.Board.StepCounter;
                    string board = f.Hash();
                    Swipe(f, m.From, m.To);
                    f.RunUntilRest();
                    // Compared after everything has settled, so a swipe that was stored and played
                    // later would fail too.
                    Assert.Equal(moves, f.Board.StepCounter);
                    Assert.Equal(board, f.Hash());
                    tried = m;
                    break;
                }
            }
            if (tried == null) f.RunUntilRest();
        }
        Assert.True(tried != null, "no moment with a swap on a moving stone was found");
        // Landed, the same swipe is a move.
        int before = f.Board.StepCounter;
        // The board was shown to be unchanged, so the same pair is still a valid move and only the
        // motion of the stone differs.
        Swipe(f, tried!.Value.From, tried.Value.To);
        f.RunUntilRest();
        Assert.Equal(before - 1, f.Board.StepCounter);
    }

    /// <summary>
    /// Goes through the cell's pointer handlers, as a player's input does, rather than State.Step,
    /// which would bypass the handling under test. The drag covers one full cell spacing.
    /// </summary>
    private static void Swipe(ViewFixture f, Vector2Int from, Vector2Int to)
    {
        var cell = f.State.GetCellScript(from)!;
        var start = f.State.view.GetCellPosition(from);
        var d = to - from;
        cell.PointerDown(start);
        cell.Drag(start + new Vector3(d.x, d.y, 0) * BoardView.CELLS_DISTANCE);
    }

    private static IEnumerable<(Vector2Int From, Vector2Int To)> MovingMoves(VisualStepState s)
    {
        for (int x = 0; x < s.width; x++)
        for (int y = 0; y < s.height; y++)
        {
            var a = new Vector2Int(x, y);
            // Keeps only cells whose view exists and is moving for a reason other than a swap.
            if (s.GetStoneScript(a) is not { } v || v.IsReady() || v.moveSwap) continue;
            foreach (var d in Sides)
            {
                var b = a + d;
                if (s.GetStone(a) == null || s.GetStone(b) == null) continue;
                // Tried on a StepState built from s, so that searching does not start a swap on
                // the live board.
                if (new StepState(s, true).Step(a, b)) yield return (a, b);
            }
        }
    }

    [Fact]
    public void A_tap_shows_the_selection_marker_until_the_selection_ends()
    {
        using var f = new ViewFixture("q-m3-1", seed: 4);
        f.RunUntilRest();
        var p = new Vector2Int(2, 2);
        var cell = f.State.GetCellScript(p)!;
        cell.PointerDown(f.State.view.GetCellPosition(p));
        // One frame lets the marker follow the selection before it is checked.
        f.Engine.Frame(ViewFixture.Frame);

        var marker = f.Presenter.Markers.Selection;
        Assert.True(marker.GameObject.ActiveInHierarchy);
        Assert.NotNull(marker.Sprite);
        var at = f.State.view.GetCellPosition(p);
        Assert.Equal((at.X, at.Y), (marker.Transform.Position.X, marker.Transform.Position.Y));
        // Runs past SelectTime by 0.2 s, 12 frames, so that rounding to frames cannot stop short
        // of the end.
        f.Run(Board.SelectTime + 0.2f);
        Assert.False(marker.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_idle_hint_glows_on_the_figure_and_nudges_the_stone_to_move()
    {
        using var f = new ViewFixture("q-m3-1", seed: 4);
        f.RunUntilRest();
        var (a, b) = f.AnyMove();
        Assert.True(f.State.Step(a, b));
        var help = f.Board.MoveHelper;
        float nudgeSeen = 0;
        int shown = 0;
        // 1200 frames, 20 s, leave room for the move to settle and the idle wait to pass. Frames
        // where the hint is not due are skipped.
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            f.Engine.Frame(ViewFixture.Frame);
            // Due, and the player idle on a board at rest.
            if (!help.IsShowing || !f.Board.IsAtRest || !f.Board.GetBoardReady() || !f.State.IsReady()) continue;
            shown++;
            var glows = f.Presenter.Markers.Glows.Where(g => g.GameObject.ActiveInHierarchy).ToList();
            Assert.True(glows.Count >= 3, $"{glows.Count} glows for the hinted figure");
            Assert.All(glows, g => Assert.NotNull(g.Sprite));
            // The nudge is read from the image's offset within its stone, so the stone's own
            // position on the board plays no part.
            var image = f.State.GetStoneScript(help.helpStone!.Value)!.image!.Transform.LocalPosition;
            // Adding both axes catches a lean in any direction, and the maximum is kept because
            // the offset may be near zero in a given frame.
            nudgeSeen = MathF.Max(nudgeSeen, MathF.Abs(image.X) + MathF.Abs(image.Y));
        }
        // More than 60 frames must have passed the filter, or the checks inside the loop would
        // have proved little.
        Assert.True(shown > 60, $"no idle hint came: stone {help.helpStone} counter {help.counterMoveHelp} showing {help.IsShowing} active {help.IsActive} rest {f.Board.IsAtRest} ready {f.Board.GetBoardReady()} views {f.State.IsReady()} {string.Join("; ", f.State.stoneViews.Cast<StoneScript?>().Where(v => v != null && !v.IsReady()).Select(v => Describe(f.State, v!) + $" target={v!.newPosition.Y:0.00} x={v.Transform.Position.X:0.00}"))}");
        Assert.True(nudgeSeen > 0.05f, "the stone to move never leaned towards its target");
        // A move ends the hint: nothing glows any more.
        var (c, d) = f.AnyMove();
        Assert.True(f.State.Step(c, d));
        // A single frame has to be enough to clear the glows.
        f.Engine.Frame(ViewFixture.Frame);
        Assert.DoesNotContain(f.Presenter.Markers.Glows, g => g.GameObject.ActiveInHierarchy);
    }
}
