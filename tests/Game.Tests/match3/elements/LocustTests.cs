/*
 * Checks how locusts move over a board, what they leave behind and how a bonus catches them. Each
 * test builds an ElementRig whose level gets one stuffSettings entry per locust, drives it, and
 * reads positions from listSar and covers from the board state. A test that expects a jump calls
 * OnBoardReady once before SpendMove, because the first end of turn only closes the level start. A
 * cell with a locust carries locust-cover, and the cell it has just left carries cover-single.
 */
using System.Text.Json.Nodes;
using Data;

namespace Brindle.Game.Tests.Match3.Elements;

public class LocustTests
{
    /// <summary>
    /// The goal asks for as many locusts as at lists, so the level never wants more than the board
    /// holds.
    /// </summary>
    private static ElementRig Rig(Vector2Int[] at, (int, int, string, string)[]? cells = null) =>
        new(ElementRig.Quiet, cells: cells, goals: new[] { ("locust", at.Length) }, extra: level =>
            level["stuffSettings"] = new JsonArray(at.Select(p => (JsonNode)new JsonObject
            {
                ["stuffSettings"] = new JsonObject { ["name"] = "locust", ["pos"] = ElementRig.Pos(p.x, p.y) },
                ["stuffData"] = "locust",
            }).ToArray()));

    [Fact]
    public void Locusts_jump_only_after_a_spent_move_and_not_at_the_first_end_of_turn()
    {
        using var rig = Rig(new[] { P(1, 1) });
        var locusts = rig.Elements.Locusts;
        var sar = locusts.listSar.Single();
        Assert.Equal("locust-cover", rig.State.GetCell(1, 1)!.coverData!.name);
        locusts.OnBoardReady();
        Assert.Equal(P(1, 1), sar.position);
        // An end of turn without a spent move (a booster, a rearrangement) moves nothing.
        locusts.OnBoardReady();
        Assert.Equal(P(1, 1), sar.position);
        rig.SpendMove();
        // The landing cell is not fixed here, so the test only requires that the locust left (1,
        // 1) and then looks at the covers on both ends of the jump.
        Assert.NotEqual(P(1, 1), sar.position);
        Assert.Equal("locust-cover", rig.State.GetCell(sar.position)!.coverData!.name);
        Assert.Equal("cover-single", rig.State.GetCell(1, 1)!.coverData!.name);
    }

    [Fact]
    public void The_cell_left_takes_a_plain_hit_and_keeps_a_mark_until_the_next_jump()
    {
        using var rig = Rig(new[] { P(1, 1) }, new[] { (1, 1, "blockDataSO", "ice-1") });
        var sar = rig.Elements.Locusts.listSar.Single();
        rig.Elements.Locusts.OnBoardReady();
        rig.SpendMove();
        var cell = rig.State.GetCell(1, 1)!;
        Assert.Null(cell.blockData);
        Assert.Null(rig.State.GetStone(1, 1));
        Assert.Equal("cover-single", cell.coverData!.name);
        // Read before the next move, because sar is the live locust and its position changes with
        // each jump.
        var first = sar.position;
        rig.SpendMove();
        Assert.Null(cell.coverData);
        Assert.Equal("cover-single", rig.State.GetCell(first)!.coverData!.name);
        Assert.NotEqual(first, sar.position);
    }

    [Fact]
    public void A_bonus_reaching_the_locust_catches_it_and_does_nothing_else_to_its_cell()
    {
        using var rig = Rig(new[] { P(1, 1), P(3, 3) }, new[] { (1, 1, "blockDataSO", "ice-1") });
        // Kept from before the hit: the same stone and ice-1 afterwards show that the catch used
        // up the whole hit.
        var stone = rig.State.GetStone(1, 1)!.stoneData;
        rig.Board.StepMaker.RemoveBlockForBonus(rig.State, new List<Vector2Int> { P(1, 1) }, StoneData.Type.Bug, Vector2Int.none, false, false);
        Assert.False(rig.Elements.Locusts.IsSarInPos(P(1, 1)));
        Assert.Equal(1, rig.State.collectList![0].count);
        var cell = rig.State.GetCell(1, 1)!;
        Assert.Null(cell.coverData);
        Assert.Equal("ice-1", cell.blockData!.name);
        Assert.Equal(stone, rig.State.GetStone(1, 1)!.stoneData);
        // A copy of the board (a simulation) never catches the played locust.
        var copy = new StepState(rig.State, true);
        rig.Board.StepMaker.RemoveBlockForBonus(copy, new List<Vector2Int> { P(3, 3) }, StoneData.Type.Bug, Vector2Int.none, false, false);
        Assert.True(rig.Elements.Locusts.IsSarInPos(P(3, 3)));
    }

    [Fact]
    public void Two_locusts_never_land_on_one_cell()
    {
        // Three open cells: each jump sees the covers the jumps before it put down.
        var rows = new[] { "rgb", "###", "###", "###", "###", "###", "###", "###", "###" };
        using var rig = new ElementRig(rows, goals: new[] { ("locust", 2) }, extra: level =>
            level["stuffSettings"] = new JsonArray(new[] { P(0, 8), P(1, 8) }.Select(p => (JsonNode)new JsonObject
            {
                ["stuffSettings"] = new JsonObject { ["name"] = "locust", ["pos"] = ElementRig.Pos(p.x, p.y) },
                ["stuffData"] = "locust",
            }).ToArray()));
        var locusts = rig.Elements.Locusts;
        locusts.OnBoardReady();
        rig.SpendMove();
        var cells = locusts.listSar.Select(s => s.position).ToList();
        // The first row is y = 8, so only (0, 8), (1, 8) and (2, 8) are open. The first locust can
        // only go to (2, 8); its jump leaves cover-single on (0, 8), so the second finds no free
        // cell and stays at (1, 8).
        Assert.Equal(P(2, 8), cells[0]);
        Assert.Equal(P(1, 8), cells[1]);
    }

    private static Vector2Int P(int x, int y) => new(x, y);
}
