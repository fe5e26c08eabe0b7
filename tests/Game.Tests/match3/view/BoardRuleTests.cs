/*
 * Checks how rule and effect calls on StepState act on a live board with views: which ones change
 * stones, which only draw, and when the drawn objects end. A TextBoardFixture builds a small board
 * from rows of letters; a test calls a method on its State, runs some seconds where time matters,
 * and compares stone data with view objects. The first string is the top row while y counts up
 * from the bottom, so in a board of three rows it is y = 2.
 */
using System.Numerics;
using Brindle.Platform.Random;
using Brindle.Platform.Scene;
using Data;
using Dir = StepMaker.StepDirection;

namespace Brindle.Game.Tests.Match3.View;

public class BoardRuleTests
{
    [Fact]
    public void As_block_hit_is_applied_on_the_live_board_only()
    {
        using var f = new TextBoardFixture(new[] { "rAg" });
        var p = new Vector2Int(1, 0);
        // The answer is true on both boards, but only the live one loses the stone and its view.
        // The copy can be asked without spending the stone.
        Assert.True(f.State.TestAsBlock(p, true));
        Assert.Null(f.State.GetStone(p));
        Assert.Null(f.State.GetStoneScript(p));

        using var g = new TextBoardFixture(new[] { "rAg" });
        var copy = new StepState(g.State, true);
        Assert.True(copy.TestAsBlock(p, true));
        Assert.NotNull(copy.GetStone(p));
    }

    [Fact]
    public void Rainbow_beams_and_last_blow_flights_only_show()
    {
        using var f = new TextBoardFixture(new[] { "Qrgb" });
        var random = new ScriptedRandom(new GameRandom(5));
        // Put in before the effect calls, so an integer drawn by them or by later frames shows up
        // in IntCalls.
        f.Rules.Random = random;
        var before = LevelPreview.BoardText(f.State);
        var glow = new GameObject("glow");
        var beam = new GameObject("beam");
        var trail = new GameObject("trail");
        var list = new List<Vector2Int> { new(0, 0), new(1, 0), new(2, 0), new(3, 0) };
        var rocket = TestBoards.Stone("rocket", StoneData.Type.Bug);
        float duration = StepMaker.MedallionDuration(list.Count, false);
        int effects = f.View.Root.GetComponentsInChildren<BoardVisualLayer>(true).Count;
        f.State.AddMedallionEffect(new Vector2Int(0, 0), list, null, null, glow, beam, false, true, duration);
        f.State.AddLastBlowMoveEffect(Vector3.Zero, new Vector2Int(1, 0), trail, null, 0.3f, 7);
        // Looks just after the beam for index 3, the last of the four cells, is due, while the
        // effect objects are still there to count.
        f.Run(StepMaker.MedallionBeamArrival(3, false) + 0.02f);
        // Beams and glows were shown, but no stone was turned and nothing was drawn: that is the rules' work.
        Assert.True(f.View.Root.GetComponentsInChildren<BoardVisualLayer>(true).Count > effects);
        Assert.Empty(random.IntCalls);
        // Runs well past the effect's duration and the 0.3 second flight, so a late change to the
        // stones would still show in the text comparison.
        f.Run(duration + 3.5f);
        for (int i = 0; i < 3; i++) f.State.UpdateDelay(1f);
        Assert.Equal(before, LevelPreview.BoardText(f.State));
        Assert.Empty(random.IntCalls);
    }

    [Fact]
    public void A_goal_without_an_icon_hides_its_stone_in_place()
    {
        using var f = new TextBoardFixture(new[] { "rgb" });
        var p = new Vector2Int(0, 0);
        var view = f.State.GetStoneScript(p)!;
        var at = view.Transform.Position;
        f.State.collectList = new List<CollectTaskData> { new(f.State.GetStone(p)!.stoneData, 3) };
        Assert.True(f.State.RemoveStone(p, true, false, false, false));
        // The goal is counted down from 3 to 2 by the removal itself, before any frame has run.
        Assert.Equal(2, f.State.collectList[0].count);
        f.Run(0.5f);
        Assert.Equal(at.X, view.Transform.Position.X, 3);
        Assert.Equal(at.Y, view.Transform.Position.Y, 3);
        Assert.True(view.animator!.Has("Hide"));
        f.Run(1f);
        Assert.False(view.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_goal_with_an_icon_flies_its_stone_there()
    {
        using var f = new TextBoardFixture(new[] { "rgb" });
        var p = new Vector2Int(0, 0);
        var view = f.State.GetStoneScript(p)!;
        var def = f.State.GetStone(p)!.stoneData;
        var icon = new GameObject("icon");
        icon.Transform.Position = new Vector3(5, 6, 0);
        // The icon is found through the goal's data, so the entry must carry the same stoneData as
        // the removed stone.
        f.View.TaskUi = new List<M3GuiMediator.TaskUI> { new() { data = def, image = icon } };
        f.State.collectList = new List<CollectTaskData> { new(def, 3) };
        f.State.RemoveStone(p, true, false, false, false);
        // No frame is run here: RemoveStone itself sets the icon's position (5, 6) as the target
        // and raises the stone in the drawing order.
        Assert.True(view.isTarget);
        Assert.Equal(5f, view.newPosition.X, 3);
        Assert.Equal(6f, view.newPosition.Y, 3);
        Assert.True(view.sortingOrderUp);
    }

    [Fact]
    public void A_teleport_whose_entrance_is_the_cell_before_the_exit_has_no_jump()
    {
        using var f = new TextBoardFixture(new[] { "r", ".", "." });
        var from = new Vector2Int(0, 2);
        var to = new Vector2Int(0, 0);
        // Falling down: entrance from + (0,-1) = (0,1) equals the cell before the exit to - (0,-1) = (0,1).
        var view = f.State.GetStoneScript(from)!;
        f.State.MoveStone(from, to, true, true);
        // The state hands the view to the new cell at once, while its picture still stands at the
        // start; only newPosition already holds the exit.
        Assert.Same(view, f.State.GetStoneScript(to));
        Assert.True(view.isMoving);
        // No jump leg: the entrance leg and the exit leg run straight on as one travel.
        Assert.DoesNotContain(view.pointQueue, q => q.teleport);
        Assert.Equal(f.View.GetCellPosition(to).Y, view.newPosition.Y, 3);
        Assert.Equal(f.View.GetCellPosition(from).Y, view.Transform.Position.Y, 3);
    }

    [Fact]
    public void Two_lightning_links_only_between_right_and_lower_neighbours()
    {
        using var f = new TextBoardFixture(new[] { "rr", "rg" });
        var fx = new GameObject("fx");
        var link = new GameObject("link");
        // A full 2 by 2 square. Across, (0,1)-(1,1) and (0,0)-(1,0) are linked; down, (0,1)-(0,0)
        // and (1,1)-(1,0). Linking diagonals too would give six.
        var list = new List<Vector2Int> { new(0, 1), new(1, 1), new(0, 0), new(1, 0) };
        int before = f.View.Root.GetComponentsInChildren<BoardVisualLayer>(true).Count;
        f.State.AddLinkEffectList(list, Dir.unknown, fx, link);
        var made = f.View.Root.GetComponentsInChildren<BoardVisualLayer>(true).Count - before;
        // Four effects and four links: each cell with its right and its lower neighbour.
        Assert.Equal(4 + 4, made);
    }

    [Fact]
    public void Lightning_lives_long_or_short_and_ends_even_without_its_component()
    {
        using var f = new TextBoardFixture(new[] { "rg" });
        var plain = new GameObject("plain");
        var timed = new GameObject("timed");
        timed.AddComponent<Lightning>();
        var a = f.State.AddEffectExt(new Vector2Int(0, 0), Dir.unknown, timed, true, Vector3.Zero)!;
        var b = f.State.AddEffectExt(new Vector2Int(1, 0), Dir.unknown, timed, false, Vector3.Zero)!;
        var c = f.State.AddEffectExt(new Vector2Int(1, 0), Dir.unknown, plain, true, Vector3.Zero)!;
        // At 0.2 seconds b, made with false, is gone while a, made with true, lives on. By 0.6
        // seconds a has ended, and so has c, which has no Lightning component.
        f.Run(0.2f);
        Assert.True(a.IsAlive);
        Assert.False(b.IsAlive);
        f.Run(0.4f);
        Assert.False(a.IsAlive);
        Assert.False(c.IsAlive);
    }
}
