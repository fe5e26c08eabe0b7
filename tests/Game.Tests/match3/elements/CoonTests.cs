/*
 * Tests raccoons that walk down a trail one cell at a time. The level is built from a list of cell
 * layers to which a test may add an obstacle or a cover. A step is asked for with UpdateCoons, and
 * the scheduler must then be moved past the walk time, or the next call finds the raccoon still
 * busy. The goal counts down from 1 to 0 when the raccoon reaches the finish.
 */
namespace Brindle.Game.Tests.Match3.Elements;

public class CoonTests
{
    // A straight trail down column 2: start at the top, finish four cells below.
    private static (int, int, string, string)[] Trail(params (int X, int Y, string Key, string Value)[] more)
    {
        var cells = new List<(int, int, string, string)>
        {
            (2, 8, "decorDataSO", "trail-end"),
            (2, 7, "decorDataSO", "trail"), (2, 6, "decorDataSO", "trail"), (2, 5, "decorDataSO", "trail"),
            (2, 4, "decorDataSO", "trail"), (2, 4, "stuffDataSO", "trail-finish"),
        };
        cells.AddRange(more);
        return cells.ToArray();
    }

    private static ElementRig Rig(params (int, int, string, string)[] more) =>
        new(ElementRig.Quiet, cells: Trail(more), goals: new[] { ("m3_target_coon", 1) });

    // Calls the raccoons' step as the end of a turn does, letting game time pass between calls.
    private static List<Vector2Int> Walk(ElementRig rig, int calls)
    {
        // The position is noted right after the call, before time is advanced, so an entry shows
        // the cell the raccoon was sent to by that call.
        var seen = new List<Vector2Int>();
        for (int i = 0; i < calls; i++)
        {
            rig.Elements.Coons.UpdateCoons();
            seen.Add(rig.Elements.Coons.coons[0].cellPosition);
            rig.Board.Scheduler.Advance(CoonManager.WalkTime + 0.01f);
        }
        return seen;
    }

    [Fact]
    public void A_trail_of_five_cells_gives_four_walks_and_one_goal()
    {
        using var rig = Rig();
        var coons = rig.Elements.Coons;
        Assert.Equal(P(2, 8), coons.posStart);
        Assert.Equal(P(2, 4), coons.posFinish);
        Assert.Equal("coon-block", rig.State.GetStone(2, 8)!.stoneData!.name);
        var stoneBelow = rig.State.GetStone(2, 7)!.stoneData;

        // While a walk takes time, the next call waits for it.
        Assert.True(coons.UpdateCoons());
        // Called again with no time passed, the step reports work going on but moves nothing, so
        // the raccoon is at (2, 7) and not at (2, 6).
        Assert.True(coons.UpdateCoons());
        Assert.Equal(P(2, 7), coons.coons[0].cellPosition);
        rig.Board.Scheduler.Advance(CoonManager.WalkTime + 0.01f);

        // Three more walks lead from (2, 7) to the finish; the two extra calls show that it stays
        // there.
        Assert.Equal(new[] { P(2, 6), P(2, 5), P(2, 4), P(2, 4), P(2, 4) }, Walk(rig, 5));
        Assert.False(coons.UpdateCoons());
        Assert.Equal(0, rig.State.collectList![0].count);
        Assert.True(coons.coons[0].finish);
        // The stone of each cell entered lands behind the raccoon; the cells it left are open again.
        Assert.Equal(stoneBelow, rig.State.GetStone(2, 8)!.stoneData);
        Assert.Null(rig.State.GetCell(2, 8)!.blockData);
        Assert.Null(rig.State.GetStone(2, 5));
        Assert.True(coons.IsCoonInPos(P(2, 4)));
        Assert.False(coons.IsCoonInPos(P(2, 8)));
    }

    /// <summary>
    /// All three obstacles lie between (2, 7) and (2, 6). The crate and the cover fill the lower
    /// cell, while the fence belongs to the upper one and closes the side the raccoon would leave
    /// by.
    /// </summary>
    [Theory]
    [InlineData(6, "blockDataSO", "crate-1")]
    [InlineData(6, "coverDataSO", "cover-single")]
    [InlineData(7, "fenceDDataSO", "fence")]
    public void Something_closed_in_the_way_stops_the_raccoon_one_cell_short(int y, string key, string value)
    {
        using var rig = Rig((2, y, key, value));
        Assert.Equal(new[] { P(2, 7), P(2, 7), P(2, 7) }, Walk(rig, 3));
        Assert.False(rig.Elements.Coons.coons[0].stateRun);
        Assert.Equal(1, rig.State.collectList![0].count);
    }

    [Fact]
    public void A_raccoon_under_a_cover_waits_hidden_until_the_cover_is_gone()
    {
        using var rig = Rig((2, 8, "coverDataSO", "cover-single"));
        var coon = rig.Elements.Coons.coons[0];
        Assert.True(coon.hidden);
        Assert.Equal(new[] { P(2, 8), P(2, 8) }, Walk(rig, 2));
        // Removing the cover is enough: the next call both reveals the raccoon and takes it one
        // cell down.
        rig.State.SetCover(P(2, 8), null);
        Assert.Equal(P(2, 7), Walk(rig, 1)[0]);
        Assert.False(coon.hidden);
    }

    [Fact]
    public void Kites_look_ahead_of_where_the_raccoon_stands()
    {
        using var rig = Rig();
        Walk(rig, 2);
        var target = Assert.Single(rig.Elements.Coons.GetCoons());
        // After two walks the target names the raccoon's own cell and the direction of its next
        // step, not the cell ahead.
        Assert.Equal(new CoonTarget(P(2, 6), StepMaker.StepDirection.down, false), target);
    }

    private static Vector2Int P(int x, int y) => new(x, y);
}
