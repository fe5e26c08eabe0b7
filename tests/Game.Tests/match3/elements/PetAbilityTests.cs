/*
 * Runs the pet abilities straight through the rules on small text boards, without a level, a pet
 * manager or a profile. IsCanPetAbility tells whether a cell is a valid target, ShowPetAbility
 * previews the ability and ActivatePetAbility carries it out on the state, after which the tests
 * read back text rows or single cells. Rows are written top to bottom while y counts up from the
 * bottom, so on a five-row board row r is y = 4 - r. In the rows read back, a dot is a cell
 * without a stone.
 */
using Brindle.Game.Tests.Match3.Rules;
using Data;
using Ability = PetManager.TypeAbility;

namespace Brindle.Game.Tests.Match3.Elements;

/// <summary>The seven pet abilities on text boards: ask, preview and use agree, and each hits what it should.</summary>
public class PetAbilityTests
{
    private static Vector2Int P(int x, int y) => new(x, y);

    /// <summary>
    /// Each row is the one above moved one cell to the left, so each colour runs down a diagonal
    /// and no line of three exists. The centre is purple, which is why ColorDamage clears the
    /// diagonal from the top right to the bottom left.
    /// </summary>
    private static readonly string[] Open = { "rgbyp", "gbypr", "byprg", "yprgb", "prgby" };

    // Cells left with no stone after a use at the centre (2, 2) of the open board, rows top to bottom.
    public static TheoryData<Ability, string[]> Uses => new()
    {
        { Ability.VerticalLineDamage, new[] { "rg.yp", "gb.pr", "by.rg", "yp.gb", "pr.by" } },
        { Ability.HorizontalLineDamage, new[] { "rgbyp", "gbypr", ".....", "yprgb", "prgby" } },
        { Ability.CrossLinesDamage, new[] { "rg.yp", "gb.pr", ".....", "yp.gb", "pr.by" } },
        { Ability.XCrossLinesDamage, new[] { ".gbY.", "g.y.r", "bb.rg", "y.r.b", ".rgb." } },
        { Ability.ColorDamage, new[] { "rgby.", "gby.r", "by.rg", "y.rgb", ".rgby" } },
    };

    [Theory]
    [MemberData(nameof(Uses))]
    public void Each_ability_asked_previewed_and_used_at_the_centre_hits_its_cells(Ability ability, string[] after)
    {
        var f = new RulesFixture();
        var state = f.Board(Open);
        Assert.True(f.Rules.IsCanPetAbility(ability, state, P(2, 2), null));
        // The preview runs on the same state that is used next, so a stone it removed outside the
        // ability's cells would show up as an extra hole.
        Assert.True(f.Rules.ShowPetAbility(ability, state, P(2, 2), null));
        Assert.True(f.Rules.ActivatePetAbility(ability, state, P(2, 2), null));
        var rows = f.Boards.Stones(state);
        // Only the dots are compared. The letters in the expected rows just mark cells that keep
        // some stone, so the Y in ".gbY." need not match the stone there.
        for (int r = 0; r < 5; r++)
            for (int x = 0; x < 5; x++)
                Assert.True((after[r][x] == '.') == (rows[r][x] == '.'), $"{ability}: row {r} is {rows[r]}, expected holes as in {after[r]}");
    }

    [Fact]
    public void A_column_of_covered_cells_is_no_target_but_a_cross_counts_the_covered_cells_of_its_row()
    {
        var f = new RulesFixture();
        var state = f.Board(new[] { "#v#", "vvv", "#v#" });
        // Column x = 1 holds nothing but covered cells, so the vertical line has no target. The
        // cross takes that column plus row y = 1, where covered cells do count, and so accepts the
        // same cell.
        Assert.False(f.Rules.IsCanPetAbility(Ability.VerticalLineDamage, state, P(1, 1), null));
        Assert.False(f.Rules.ShowPetAbility(Ability.VerticalLineDamage, state, P(1, 1), null));
        Assert.True(f.Rules.IsCanPetAbility(Ability.CrossLinesDamage, state, P(1, 1), null));
        // Near a corner the diagonal cross lists only the diagonal cells there are.
        var corner = f.Board(new[] { "..#", ".r.", "r.." });
        // From (0, 0) the diagonal passes (1, 1) and ends at the hole in (2, 2): both stones go
        // and the hole stays a hole.
        Assert.True(f.Rules.ActivatePetAbility(Ability.XCrossLinesDamage, corner, P(0, 0), null));
        Assert.Equal(new[] { "..#", "...", "..." }, f.Boards.Stones(corner));
    }

    [Fact]
    public void Colour_damage_refuses_a_blocked_a_covered_or_a_bonus_stone_and_leaves_covered_and_blocked_cells_of_its_colour()
    {
        var f = new RulesFixture();
        // C is a red stone under a cover. It is added to the legend before Board turns the rows
        // into cells.
        f.Boards.Legend['C'] = e => { e.cellData = f.Boards.Cell; e.stoneData = f.Boards.Red; e.coverData = f.Boards.Cover; };
        var state = f.Board(new[] { "ricH", "gCgr" });
        Assert.False(f.Rules.IsCanPetAbility(Ability.ColorDamage, state, P(1, 1), null));
        Assert.False(f.Rules.IsCanPetAbility(Ability.ColorDamage, state, P(2, 1), null));
        Assert.False(f.Rules.IsCanPetAbility(Ability.ColorDamage, state, P(3, 1), null));
        Assert.False(f.Rules.IsCanPetAbility(Ability.ColorDamage, state, P(1, 0), null));
        // The free red at (0, 1) is the target and the free red at (3, 0) goes with it. The red
        // under the block at (1, 1) keeps its place, and C at (1, 0) keeps its cover.
        Assert.True(f.Rules.ActivatePetAbility(Ability.ColorDamage, state, P(0, 1), null));
        Assert.Null(state.GetStone(0, 1));
        Assert.Null(state.GetStone(3, 0));
        Assert.NotNull(state.GetCell(1, 0)!.coverData);
        Assert.Same(f.Boards.Red, state.GetStone(1, 1)!.stoneData);
    }

    [Fact]
    public void Bonus_placement_needs_a_stone_definition_and_an_ordinary_free_stone()
    {
        var f = new RulesFixture();
        var state = f.Board(new[] { "rig", "gbv" });
        var squirrel = new PetData { target = f.Boards.Bomb };
        // The pet data carries the definition to put down. Ice is no stone and null data names
        // nothing, so both are refused on the very cell that accepts the bomb below.
        Assert.False(f.Rules.IsCanPetAbility(Ability.PutBonus, state, P(0, 1), new PetData { target = f.Boards.Ice }));
        Assert.False(f.Rules.IsCanPetAbility(Ability.PutBonus, state, P(0, 1), null));
        Assert.False(f.Rules.IsCanPetAbility(Ability.PutBonus, state, P(1, 1), squirrel));
        Assert.False(f.Rules.IsCanPetAbility(Ability.PutBonus, state, P(2, 0), squirrel));
        Assert.True(f.Rules.ShowPetAbility(Ability.PutBonus, state, P(0, 1), squirrel));
        Assert.True(f.Rules.ActivatePetAbility(Ability.PutBonus, state, P(0, 1), squirrel));
        // Called on the rules directly, the use swaps the stone within the call; on a live board
        // the bonus lands only after its flight.
        Assert.Same(f.Boards.Bomb, state.GetStone(0, 1)!.stoneData);
    }

    [Fact]
    public void Five_cell_damage_hits_the_plus_then_five_kite_targets_and_needs_something_in_the_plus()
    {
        var f = new RulesFixture();
        // The plus around (2, 1) is empty while stones stand in the four corners, so stones that
        // kites could reach do not make the cell a valid target.
        var bare = f.Board(new[] { "r...r", ".....", "r...r" });
        Assert.False(f.Rules.IsCanPetAbility(Ability.TargetDamagePlus5, bare, P(2, 1), null));
        Assert.False(f.Rules.ShowPetAbility(Ability.TargetDamagePlus5, bare, P(2, 1), null));

        var state = f.Board(Open);
        Assert.True(f.Rules.ShowPetAbility(Ability.TargetDamagePlus5, state, P(2, 2), null));
        Assert.True(f.Rules.ActivatePetAbility(Ability.TargetDamagePlus5, state, P(2, 2), null));
        var rows = f.Boards.Stones(state);
        foreach (var p in new[] { P(1, 2), P(2, 3), P(2, 2), P(3, 2), P(2, 1) }) Assert.Null(state.GetStone(p));
        // The plus and the extra kite hits: more than the five cells are gone.
        Assert.True(rows.Sum(r => r.Count(c => c == '.')) > 5, string.Join("|", rows));
    }

    [Fact]
    public void Every_ability_refuses_a_hole_and_a_cell_outside_the_board()
    {
        var f = new RulesFixture();
        var state = f.Board(new[] { "r#r", "rrr" });
        foreach (var ability in Enum.GetValues<Ability>())
        {
            // The data names a bomb, so PutBonus is refused because of the cell and not for lack
            // of a definition. (7, 7) is off the board and (1, 1) is the # in the top row.
            Assert.False(f.Rules.IsCanPetAbility(ability, state, P(7, 7), new PetData { target = f.Boards.Bomb }));
            Assert.False(f.Rules.IsCanPetAbility(ability, state, P(1, 1), new PetData { target = f.Boards.Bomb }));
        }
    }
}
