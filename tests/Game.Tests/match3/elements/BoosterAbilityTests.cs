/*
 * Checks the hammer and the glove, first on small text boards handed straight to the rules, then
 * in a started level with a totem and a raccoon. An ability goes through up to three calls: ask
 * whether a cell may be hit, show the preview, then use it. The tests compare the answers of these
 * calls and look at the stones, blocks and tiles left behind. Text rows are written top first
 * while y counts from the bottom, so P(1, 1) on a three-row board is the second letter of the
 * middle string.
 */
using Brindle.Game.Tests.Match3.Rules;
using Data;

namespace Brindle.Game.Tests.Match3.Elements;

/// <summary>The hammer and the glove on text boards: what each may hit, what the preview shows, what the use does.</summary>
public class BoosterAbilityTests
{
    private static Vector2Int P(int x, int y) => new(x, y);

    // One cell of each kind in the middle row of a quiet board.
    public static TheoryData<char, bool> HammerTargets => new()
    {
        { 'r', true }, { 'H', true }, { 'A', true }, { 'i', true }, { 'c', true }, { 'x', true },
        { 'S', false }, { 'D', false }, { 'v', false }, { '.', false }, { 'w', false }, { 'T', true }, { 'F', false }, { 'I', false },
    };

    private static RulesFixture Fixture()
    {
        var f = new RulesFixture();
        var water = TestBoards.Def<StuffData>("water", s => s.subType = StuffData.SubType.Water);
        var iron = TestBoards.Def<BlockData>("iron", b => b.type = BlockData.Type.Indestructible);
        f.Boards.Legend['w'] = e => { e.cellData = f.Boards.Cell; e.stuffData = water; };
        f.Boards.Legend['T'] = e => { e.cellData = f.Boards.Cell; e.stuffData = f.Boards.Tile; };
        f.Boards.Legend['F'] = e => { e.cellData = f.Boards.Cell; e.stoneData = f.Boards.Red; e.blockData = f.FixStep; };
        f.Boards.Legend['I'] = e => { e.cellData = f.Boards.Cell; e.blockData = iron; };
        return f;
    }

    /// <summary>
    /// The use comes last because it changes the cell that the other two calls are asked about. All
    /// three share one state, so a preview that altered the board would upset the use after it. A
    /// refused piece such as '.' must get false from the use as well, not just from the question.
    /// </summary>
    [Theory]
    [MemberData(nameof(HammerTargets))]
    public void Hammer_asks_previews_and_uses_with_one_answer(char piece, bool can)
    {
        var f = Fixture();
        var state = f.Board(new[] { "gbyg", $"y{piece}gb", "bgyb" });
        var pos = P(1, 1);
        var cell = state.GetCell(pos);
        Assert.Equal(can, f.Rules.IsCanBoosterAbility_Hammer(state, cell, pos));
        Assert.Equal(can, f.Rules.ShowBoosterAbility_Hammer(state, cell, pos));
        Assert.Equal(can, f.Rules.ActivateBoosterAbility_Hammer(state, cell, pos, false, false));
    }

    [Fact]
    public void Hammer_removes_a_stone_hits_a_block_layer_and_fires_a_bonus()
    {
        var f = Fixture();
        var state = f.Board(new[] { "gbyg", "yrgb", "bgyb" });
        Assert.True(f.Rules.ActivateBoosterAbility_Hammer(state, state.GetCell(1, 1), P(1, 1), false, false));
        Assert.Null(state.GetStone(1, 1));

        // The letter i is a block layer over a red stone. One blow takes the block and stops
        // there, so the stone beneath must still be in place.
        state = f.Board(new[] { "gbyg", "yigb", "bgyb" });
        Assert.True(f.Rules.ActivateBoosterAbility_Hammer(state, state.GetCell(1, 1), P(1, 1), false, false));
        Assert.Null(state.GetCell(1, 1)!.blockData);
        Assert.Same(f.Boards.Red, state.GetStone(1, 1)!.stoneData);

        // A rocket under the hammer fires along its row.
        state = f.Board(new[] { "gbyg", "yHgb", "bgyb" });
        Assert.True(f.Rules.ActivateBoosterAbility_Hammer(state, state.GetCell(1, 1), P(1, 1), false, false));
        // Four dots mean the whole middle row was emptied, so the rocket went off rather than just
        // vanishing from its own cell.
        Assert.Equal("....", f.Boards.Stones(state)[1]);
        // The move counter is not the rules' to change: a plain state has none, the live board's test covers it.
    }

    [Fact]
    public void Hammer_hits_a_bare_tile_and_an_ability_asked_off_the_board_answers_false()
    {
        var f = Fixture();
        var state = f.Board(new[] { "gbyg", "yTgb", "bgyb" });
        Assert.True(f.Rules.ActivateBoosterAbility_Hammer(state, state.GetCell(1, 1), P(1, 1), false, false));
        Assert.Null(state.GetCell(1, 1)!.stuffData);
        // The board is four cells wide and three high: (9, 9) lies past both far edges and (-1, 0)
        // before the first column. Either must give a plain false, not an exception.
        Assert.False(f.Rules.IsCanBoosterAbility_Hammer(state, state.GetCell(9, 9), P(9, 9)));
        Assert.False(f.Rules.IsCanBoosterAbility_Glow(state, state.GetCell(-1, 0), P(-1, 0)));
    }

    /// <summary>
    /// The questions about single cells come first because they leave the board alone; the two uses
    /// then build on each other. The cells swapped are (1, 1) and (3, 1), two columns apart, so the
    /// glove does not ask for neighbours.
    /// </summary>
    [Fact]
    public void Glove_swaps_two_far_cells_one_of_them_empty_and_never_a_blocked_or_covered_one()
    {
        var f = Fixture();
        var state = f.Board(new[] { "g.yv", "yrgb", "bgyi" });
        Vector2Int red = P(1, 1), empty = P(1, 2), far = P(3, 1), covered = P(3, 2), iced = P(3, 0);
        Assert.True(f.Rules.IsCanBoosterAbility_Glow(state, state.GetCell(red), red));
        Assert.False(f.Rules.IsCanBoosterAbility_Glow(state, state.GetCell(empty), empty));
        Assert.False(f.Rules.IsCanBoosterAbility_Glow(state, state.GetCell(covered), covered));
        Assert.False(f.Rules.IsCanBoosterAbility_Glow(state, state.GetCell(iced), iced));
        // One bad end spoils the pair: the red stone is a fair target, but the iced cell, or no
        // cell at all, makes the use fail.
        Assert.False(f.Rules.ActivateBoosterAbility_Glow(state, state.GetCell(red), state.GetCell(iced), red, iced, false));
        Assert.False(f.Rules.ActivateBoosterAbility_Glow(state, state.GetCell(red), null, red, P(9, 9), false));

        Assert.True(f.Rules.ShowBoosterAbility_Glow(state, state.GetCell(red), state.GetCell(far), red, far));
        // The preview answered true, yet the red stone is still in its old cell, so the swap is
        // left to the use.
        Assert.Same(f.Boards.Red, state.GetStone(red)!.stoneData);
        Assert.True(f.Rules.ActivateBoosterAbility_Glow(state, state.GetCell(red), state.GetCell(far), red, far, false));
        Assert.Same(f.Boards.Blue, state.GetStone(red)!.stoneData);
        Assert.Same(f.Boards.Red, state.GetStone(far)!.stoneData);

        // The red stone now sits in the far cell after the first swap. An empty cell is refused
        // when asked about alone, but it is accepted as the second of a pair, and the stone simply
        // moves there.
        Assert.True(f.Rules.ActivateBoosterAbility_Glow(state, state.GetCell(far), state.GetCell(empty), far, empty, false));
        Assert.Null(state.GetStone(far));
        Assert.Same(f.Boards.Red, state.GetStone(empty)!.stoneData);
    }
}

/// <summary>The hammer and the pet's five-cell hit against the special pieces of a live level.</summary>
public class AbilityOnPiecesTests
{
    private static Vector2Int P(int x, int y) => new(x, y);

    [Fact]
    public void Hammer_hits_a_plain_totem_as_a_blow_of_its_own()
    {
        var ts = new System.Text.Json.Nodes.JsonObject
        {
            ["name"] = "t", ["pos"] = ElementRig.Pos(2, 2),
            ["altPos"] = new System.Text.Json.Nodes.JsonArray(ElementRig.Pos(0, 0), ElementRig.Pos(0, 0)),
            ["delayTotemWork"] = 0, ["life"] = 3, ["lifeAfterWakeup"] = 3, ["hitPerOneLife"] = 1, ["canDie"] = true,
            ["delayTotemWakeup"] = 2, ["numStone"] = 1,
        };
        var entry = new System.Text.Json.Nodes.JsonObject { ["totemSettings"] = ts, ["stuffData"] = "totem", ["deathElementData"] = "totem" };
        using var rig = new ElementRig(ElementRig.Quiet, level => level["totemSettings"] = new System.Text.Json.Nodes.JsonArray(entry),
            goals: new[] { ("totem", 5) });
        var rules = rig.Board.StepMaker;
        var state = rig.State;
        var totem = rig.Totems.totems.Single();
        Assert.True(rules.IsCanBoosterAbility_Hammer(state, state.GetCell(2, 2), P(2, 2)));
        Assert.True(rules.ShowBoosterAbility_Hammer(state, state.GetCell(2, 2), P(2, 2)));
        int life = totem.life;
        Assert.True(rules.ActivateBoosterAbility_Hammer(state, state.GetCell(2, 2), P(2, 2), false, false));
        // Losing a life and leaving the normal state both count as a sign that the blow landed, so
        // the test does not depend on which of them comes first.
        Assert.True(totem.life < life || totem.state != TotemManager.TotemState.stateNorm);
        // The five-cell hit counts the totem as worth hitting only while it can take a hit.
        Assert.Equal(rig.Totems.CanHitTotem(P(2, 2)) || state.GetStone(2, 2) != null || state.GetStone(1, 2) != null,
            rules.IsCanPetAbility(PetManager.TypeAbility.TargetDamagePlus5, state, P(2, 2), null));
    }

    /// <summary>
    /// The two entries for (2, 4) name different layers, so the trail and its finish end up in the
    /// same cell.
    /// </summary>
    [Fact]
    public void Hammer_is_refused_on_a_raccoon()
    {
        var trail = new (int, int, string, string)[]
        {
            (2, 8, "decorDataSO", "trail-end"), (2, 7, "decorDataSO", "trail"), (2, 6, "decorDataSO", "trail"),
            (2, 5, "decorDataSO", "trail"), (2, 4, "decorDataSO", "trail"), (2, 4, "stuffDataSO", "trail-finish"),
        };
        using var rig = new ElementRig(ElementRig.Quiet, cells: trail, goals: new[] { ("m3_target_coon", 1) });
        var coon = rig.Elements.Coons.coons[0].cellPosition;
        var rules = rig.Board.StepMaker;
        // Confirms that the raccoon really stands in the cell asked about, so that the refusal
        // below is about the raccoon and not about some other cell.
        Assert.True(rig.Elements.Coons.IsCoonInPos(coon));
        Assert.False(rules.IsCanBoosterAbility_Hammer(rig.State, rig.State.GetCell(coon), coon));
    }
}
