/*
 * Checks the stone and cell views of a running level against the rules state behind them, and then
 * what the renderer collects from those views. Every test builds its own ViewFixture, acts through
 * its Board or VisualStepState, and moves time on in whole frames. Tests that need settled stones
 * call RunUntilRest before they act, because a freshly opened level may still have work in
 * progress. Timed behaviour is bracketed: one run stops just short of the expected moment and a
 * second just past it, so a changed duration fails on one side or the other.
 */
using System.Numerics;

namespace Brindle.Game.Tests.Match3.View;

public class LiveBoardTests
{
    /// <summary>
    /// No frame is run here: the fixture has only opened the level, so views must already be placed
    /// and ready when opening returns.
    /// </summary>
    [Fact]
    public void Level_build_places_every_view_at_its_cell()
    {
        using var f = new ViewFixture();
        var s = f.State;
        int stones = 0;
        for (int x = 0; x < s.width; x++)
        for (int y = 0; y < s.height; y++)
        {
            var p = new Vector2Int(x, y);
            // Compared as two presences, so both a cell without a view and a view over a hole
            // fail.
            Assert.Equal(s.GetCell(p) != null, s.GetCellScript(p) != null);
            var v = s.GetStoneScript(p);
            Assert.Equal(s.GetStone(p) != null, v != null);
            if (v == null) continue;
            stones++;
            Assert.True(v.IsReady());
            var w = f.State.view.GetCellPosition(p);
            Assert.Equal(w.X, v.Transform.Position.X, 3);
            Assert.Equal(w.Y, v.Transform.Position.Y, 3);
        }
        // Without a stone the position checks above would be skipped and the test would pass on an
        // empty board.
        Assert.True(stones > 0);
        Assert.NotEmpty(f.Presenter.Outline.Tiles);
    }

    [Fact]
    public void Accepted_swap_lowers_the_counter_at_0_4_s()
    {
        using var f = new ViewFixture();
        f.RunUntilRest();
        int before = f.Board.StepCounter;
        var (a, b) = f.AnyMove();
        var va = f.State.GetStoneScript(a);
        f.Board.SelectCell(a);
        // AnyMove returns b one step right of a or one above it, and the direction handed over
        // runs from a to b.
        f.Board.ChangeSelected(b, StepMaker.GetDirection(b, a) == StepMaker.StepDirection.unknown ? StepMaker.StepDirection.unknown : StepState.DirectionTo(a, b));
        Assert.Equal(1, f.State.moveRoutineRun);
        // The view is already registered at its new cell while it is still travelling, so a lookup
        // by cell gives the arriving stone, not the one seen there.
        Assert.Same(va, f.State.GetStoneScript(b));
        Assert.False(va!.IsReady());
        // Run rounds to whole frames: 0.38 s is 23 frames (0.383 s) and the 0.04 s below adds 2,
        // giving 25 frames or 0.417 s. The counter must drop between those two points.
        f.Run(0.38f);
        Assert.Equal(before, f.Board.StepCounter);
        f.Run(0.04f);
        Assert.Equal(before - 1, f.Board.StepCounter);
        Assert.Equal(0, f.State.moveRoutineRun);
    }

    [Fact]
    public void Refused_swap_is_back_at_rest_at_0_8_s()
    {
        using var f = new ViewFixture();
        f.RunUntilRest();
        int before = f.Board.StepCounter;
        var s = f.State;
        (Vector2Int, Vector2Int)? pick = null;
        // Looks for a horizontal pair that the rules turn down. The trial runs on a StepState
        // built from s, since calling Step on s itself would start the visible swap.
        for (int x = 0; x + 1 < s.width && pick == null; x++)
        for (int y = 0; y < s.height && pick == null; y++)
        {
            var a = new Vector2Int(x, y);
            var b = new Vector2Int(x + 1, y);
            if (s.GetStone(a) == null || s.GetStone(b) == null) continue;
            if (!new StepState(s, true).Step(a, b)) pick = (a, b);
        }
        // Value throws if the level offers no such pair, so the test depends on a level that has
        // one.
        var (from, to) = pick!.Value;
        var va = s.GetStoneScript(from);
        // True here means the swap was started, not that it makes a match. The second call comes
        // while the first still runs and must be turned away.
        Assert.True(s.Step(from, to));
        Assert.False(s.Step(from, to));
        // 25 frames, 0.417 s: the stones have been exchanged and registered back, but the return
        // leg still counts as a running routine. The next 24 frames end at 0.817 s, just past its
        // end.
        f.Run(0.42f);
        Assert.Same(va, s.GetStoneScript(from));
        Assert.Equal(1, s.moveRoutineRun);
        f.Run(0.4f);
        Assert.Equal(0, s.moveRoutineRun);
        Assert.Equal(before, f.Board.StepCounter);
        f.Run(0.5f);
        Assert.True(s.IsReady());
    }

    [Fact]
    public void Swap_between_cells_that_are_not_neighbours_is_refused()
    {
        using var f = new ViewFixture();
        // The cells are two columns apart. The counter is checked too, because a refusal must not
        // leave a routine running.
        Assert.False(f.State.Step(new Vector2Int(0, 0), new Vector2Int(2, 0)));
        Assert.Equal(0, f.State.moveRoutineRun);
    }

    [Fact]
    public void A_cell_a_stone_fell_out_of_is_free_for_the_rules_while_its_view_still_moves()
    {
        using var f = new ViewFixture();
        f.RunUntilRest();
        var s = f.State;
        var from = new Vector2Int(0, 1);
        var to = new Vector2Int(0, 0);
        // The lower cell is emptied first so that the stone above can be moved into it. No frame
        // runs after this, so the moved view has had no time to land.
        s.RemoveStone(to, false, true, true, false);
        s.MoveStone(from, to, false, true);
        s.ResetLastStoneState();
        // The rules never wait on views: the cell is free and ready as on a board without them.
        Assert.False(s.GetStoneScript(to)!.IsReady());
        Assert.True(s.IsFree(from.x, from.y));
        Assert.True(s.IsReady(to.x, to.y));
    }

    [Fact]
    public void New_stones_at_one_cell_are_staggered_by_the_emitter_delay()
    {
        using var f = new ViewFixture();
        f.RunUntilRest();
        var s = f.State;
        var p = new Vector2Int(3, 3);
        float now = s.view.Now;
        var shows = new List<float>();
        // No frame runs inside the loop, so the three stones are created at the same moment and
        // differences in showTime come from the stagger alone. With a delay of 0.1 and a speed of
        // 2 the offsets would be 0, 0.2 and 0.4.
        for (int i = 0; i < 3; i++)
        {
            s.RemoveStone(p, false, true, true, false);
            s.CreateStone(p, true);
            shows.Add(s.GetStoneScript(p)!.showTime - now);
        }
        float delay = s.board.StepMaker.emitterDelay, speed = s.view.GetStonesSpeed();
        Assert.Equal(0f, shows[0], 3);
        Assert.Equal(delay * speed, shows[1], 3);
        Assert.Equal(2 * delay * speed, shows[2], 3);
    }

    [Fact]
    public void Remove_stone_answers_the_board_state_even_without_a_view()
    {
        using var f = new ViewFixture();
        var s = f.State;
        var p = new Vector2Int(2, 2);
        var v = s.GetStoneScript(p)!;
        // The view is unhooked from the cell before it is handed back, which leaves a stone in the
        // rules state with no view. RemoveStone must take its answer from that stone.
        s.SetStoneScrip(p, null);
        f.State.view.RemoveStone(v);
        Assert.True(s.RemoveStone(p, false, true, true, false));
        Assert.Null(s.GetStone(p));
    }

    [Fact]
    public void Remove_list_delay_with_an_empty_list_does_nothing()
    {
        using var f = new ViewFixture();
        int pending = f.Board.Scheduler.Pending;
        // Pending is compared before and after, so even a callback that would do nothing when it
        // fired counts as a failure.
        f.State.RemoveListDelay(new List<Vector2Int>(), 0.3f);
        Assert.Equal(pending, f.Board.Scheduler.Pending);
    }

    [Fact]
    public void Same_seed_and_moves_give_the_same_board_with_or_without_art()
    {
        // Both runs use the fixture's default random source with seed 1 and let AnyMove choose.
        // The choice depends on the board alone, so one difference caused by art would also change
        // the moves after it.
        string Play(bool art)
        {
            using var f = new ViewFixture(art: art);
            f.RunUntilRest();
            for (int m = 0; m < 3; m++)
            {
                var (a, b) = f.AnyMove();
                f.State.Step(a, b);
                f.RunUntilRest();
            }
            return f.Hash();
        }
        Assert.Equal(Play(true), Play(false));
    }

    [Fact]
    public void Disposing_the_level_cancels_its_delayed_callbacks()
    {
        // Not a using declaration, because disposal is the act under test and the engine has to
        // keep running afterwards.
        var f = new ViewFixture();
        var (a, b) = f.AnyMove();
        f.State.Step(a, b);
        int tweensBefore = f.Engine.Tweens.ActiveCount;
        f.Dispose();
        // Runs 120 frames on the engine after disposal, giving any callback left behind the time
        // to fire on views that are gone.
        f.Run(2f);
        Assert.False(f.Presenter.View.IsAlive);
        Assert.Equal(0, f.Engine.Tweens.ActiveCount);
        Assert.True(tweensBefore >= 0);
    }
}

public class BoardDrawingTests
{
    [Fact]
    public void The_whole_board_draws_from_one_texture()
    {
        using var f = new ViewFixture();
        var camera = new Brindle.Platform.Scene.GameObject("cam").AddComponent<Brindle.Platform.Rendering.Camera2D>();
        camera.OrthographicSize = 8;
        camera.Transform.Position = f.State.view.Root.Transform.Position;
        var items = new Brindle.Platform.Rendering.SpriteCollector().Collect(f.Scene.Root, camera, 1280, 720);
        // A nearly empty list would pass the texture check below without proving anything.
        Assert.True(items.Count > 200, $"only {items.Count} sprites drawn");
        // Counts texture changes between neighbours in draw order. With none, checking the first
        // item against the atlas settles it for the whole list.
        int switches = 0;
        for (int i = 1; i < items.Count; i++)
            if (items[i].Sprite.Texture != items[i - 1].Sprite.Texture) switches++;
        Assert.Equal(0, switches);
        Assert.Equal(SpriteLibrary.AtlasTexture, items[0].Sprite.Texture);
    }

    [Fact]
    public void Stones_are_clipped_to_the_board_and_cells_are_not()
    {
        using var f = new ViewFixture();
        var camera = new Brindle.Platform.Scene.GameObject("cam").AddComponent<Brindle.Platform.Rendering.Camera2D>();
        camera.OrthographicSize = 8;
        camera.Transform.Position = f.State.view.Root.Transform.Position;
        var items = new Brindle.Platform.Rendering.SpriteCollector().Collect(f.Scene.Root, camera, 1280, 720);
        var view = f.State.view;
        var o = view.Root.Transform.Position;
        // The root sits at the centre of the board, so the clip starts half a width left and half
        // a height below it. For 8 columns at a spacing of 1 that is o.X - 4.
        float w = view.Width * BoardView.CELLS_DISTANCE, h = view.Height * BoardView.CELLS_DISTANCE;
        var stone = f.State.GetStoneScript(0, 0)!.image!;
        var cell = f.State.GetCellScript(new Vector2Int(0, 0))!;
        var stoneItem = Assert.Single(items, i => ReferenceEquals(i.Renderer, stone));
        Assert.True(stoneItem.HasClip);
        Assert.Equal(o.X - w / 2, stoneItem.Clip.X, 3);
        Assert.Equal(o.Y - h / 2, stoneItem.Clip.Y, 3);
        Assert.Equal(h, stoneItem.Clip.Height, 3);
        // A renderer belongs to the cell if the CellScript found up its parents is this one, which
        // also covers child images such as borders.
        Assert.All(items, i => Assert.False(i.HasClip && i.Renderer.GameObject.GetComponentInParent<CellScript>() == cell));
    }

    [Fact]
    public void A_view_destroyed_in_flight_lands_hides_at_rest_and_is_pooled_a_second_later()
    {
        using var f = new ViewFixture();
        f.RunUntilRest();
        var view = f.State.view;
        // This view is driven by the test and is not registered at a cell, so the rules do not
        // steer it. It borrows the definition of the stone at 0,0 to have valid data.
        var s = view.CreateStone();
        s.stone = new StepState.Stone(f.State.GetStone(0, 0)!.stoneData);
        var target = view.GetCellPosition(new Vector2Int(4, 4));
        // The first call sets the starting point three cells above the target, and the second
        // starts the fall. Destroy then arrives in mid-air and must wait for the landing.
        s.MoveTo(true, target + new Vector3(0, 3 * BoardView.CELLS_DISTANCE, 0), view);
        s.MoveTo(false, target, view, false, StepMaker.StepDirection.down);
        s.Destroy();
        f.Run(0.1f);
        Assert.True(s.isMoving);
        Assert.False(s.isRealDestroy);
        // Stops after 300 frames, 5 s, so a view that never lands fails the next check instead of
        // hanging the run.
        for (int i = 0; i < 300 && s.isMoving; i++) f.Run(ViewFixture.Frame);
        Assert.True(s.IsReady());   // landing bounce counts as ready
        f.Run(ViewFixture.Frame * 2);
        Assert.True(s.isRealDestroy);
        Assert.True(s.GameObject.ActiveSelf);
        // With the 2 frames above, these 54 end about 0.93 s after landing, and the next 9 bring
        // it to about 1.08 s. Pooling must happen in between.
        f.Run(0.9f);
        Assert.True(s.GameObject.ActiveSelf);
        f.Run(0.15f);
        Assert.False(s.GameObject.ActiveSelf);
        // Getting the same object back shows that it went into the pool and was not merely
        // switched off.
        Assert.Same(s, view.CreateStone());
    }
}
