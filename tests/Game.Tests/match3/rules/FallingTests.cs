/*
 * Checks how stones fall, pass teleports and are refilled by emitters, and that the quick ways of
 * working this out agree with the step-by-step ones. FallingTests draws small boards, calls
 * MakeStep once or until it returns false, and compares the stones left. EmitterTests fills
 * stonePool through GenerateStonePool, with scripted draws where the exact choice matters and
 * seeded ones where two rigs are compared. One rig of such a pair has PlainFall or PlainSteps
 * switched off; both must start from the same seed, and an equal extra draw at the end shows that
 * they used the random source alike.
 */
using Brindle.Platform.Random;
using Data;
using Dir = StepMaker.StepDirection;
using static Brindle.Game.Tests.Match3.Rules.RulesFixture;

namespace Brindle.Game.Tests.Match3.Rules;

public class FallingTests
{
    [Fact]
    public void A_gap_closes_and_an_emitter_makes_at_most_one_stone_per_step()
    {
        var f = new RulesFixture();
        var state = f.Board(new[] { "E", ".", ".", "." });
        var counts = new List<int>();
        while (f.Rules.MakeStep(state)) counts.Add(FigureTests.CountStones(state));
        // A step that only moves stones repeats the count before it, so repeats are dropped first.
        // The last count, 4, means a stone in each of the four cells, the emitter's own included.
        Assert.Equal(new[] { 1, 2, 3, 4 }, counts.Distinct());
        Assert.True(counts.Zip(counts.Skip(1)).All(p => p.Second - p.First <= 1));
    }

    [Fact]
    public void Stones_above_a_gap_move_into_cells_not_touched_in_this_step()
    {
        var f = new RulesFixture();
        // Rows are written from the top, so p lies at y = 0 and the yellow stone starts at y = 3.
        // It covers two cells in a single step and ends at y = 1, while g and b wait for the next
        // step.
        var state = f.Board(new[] { "g", "b", "y", ".", ".", "p" });

        Assert.True(f.Rules.MakeStep(state));
        // The yellow stone runs to the bottom; the cell it left stays taken for the rest of the step.
        Assert.Equal(new[] { "g", "b", ".", ".", "y", "p" }, f.Boards.Stones(state));
        Assert.True(f.Settle(state));
        Assert.Equal(new[] { ".", ".", "g", "b", "y", "p" }, f.Boards.Stones(state));
    }

    /// <summary>
    /// Each entry holds a name, the board and the stones expected at rest. The expected rows show
    /// stones only: a block (x), a covered cell (v) and an emptied R cell all read as a dot, a hole
    /// keeps its #, and the fenced f reads as the red stone it holds.
    /// </summary>
    public static TheoryData<string, string[], string[]> Falls => new()
    {
        { "a stone falls straight down", new[] { "r", ".", "." }, new[] { ".", ".", "r" } },
        { "a stone above a blocked cell slides diagonally", new[] { "r.", "x." }, new[] { "..", ".r" } },
        { "a stone under a cover does not move", new[] { "v", "." }, new[] { ".", "." } },
        { "a static stone never moves", new[] { "S", "." }, new[] { "S", "." } },
        { "a fenced exit holds the stone", new[] { "f", "." }, new[] { "r", "." } },
        { "a stone slides sideways only into a cell that flows that way", new[] { "rR.", "#.." }, new[] { "...", "#.r" } },
        { "a stone does not slide into a cell that flows down", new[] { "r..", "#x." }, new[] { "r..", "#.." } },
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void Stones_move_by_the_falling_rules(string name, string[] rows, string[] expected)
    {
        var f = new RulesFixture();
        var state = f.Board(rows);
        // The limit of 20 steps is far more than these boards need. It keeps a rule that moves
        // stones back and forth from hanging the run; the comparison below then fails instead.
        for (int i = 0; i < 20 && f.Rules.MakeStep(state); i++) { }
        Assert.True(expected.SequenceEqual(f.Boards.Stones(state)), $"{name}: {string.Join("/", f.Boards.Stones(state))}");
    }

    [Fact]
    public void A_teleport_sends_its_stone_to_the_exit_and_no_stone_falls_into_an_exit_from_above()
    {
        var f = new RulesFixture();
        // The red stone at (2, 2) stands right above the exit at (2, 1) and has to stay there. The
        // block at (1, 1) closes the cell diagonally below it, so it cannot leave that way. The
        // stone of the teleport at (0, 2) comes out at (2, 1) and falls on to (2, 0).
        var state = f.Board(new[] { "U.r", ".xO", "..." });
        state.teleportSettings.Add(new TeleportSettings { pos = P(0, 2), outPos = P(2, 1) });

        for (int i = 0; i < 20 && f.Rules.MakeStep(state); i++) { }

        Assert.Equal(new[] { "..r", "...", "..r" }, f.Boards.Stones(state));
    }

    [Fact]
    public void A_stone_gives_way_to_the_stone_behind_it_that_can_take_a_diagonal_too()
    {
        var f = new RulesFixture();
        f.Boards.Legend['G'] = e => { e.cellData = f.Boards.Cell; e.stoneData = f.Boards.Green; };
        var state = f.Board(new[] { "G.", "r.", "x." });

        // Red at (0, 1) stands on a block and could slide to (1, 0) itself. After this one step
        // green, which started above it at (0, 2), is in (1, 0) and red has not moved, so the cell
        // went to the stone behind.
        Assert.True(f.Rules.MakeStep(state));

        Assert.Equal("green", state.GetStone(P(1, 0))?.stoneData?.name);
        Assert.Equal("red", state.GetStone(P(0, 1))?.stoneData?.name);
    }

    [Fact]
    public void A_fix_step_pin_goes_at_the_next_sweep()
    {
        var f = new RulesFixture();
        var state = f.Board(new[] { "r" });
        state.SetBlock(P(0, 0), f.FixStep);
        // The result is not looked at: a lone stone has nowhere to fall, and what counts is that
        // the step clears the pin even so.
        f.Rules.MakeStep(state);
        Assert.Null(state.GetCell(P(0, 0))!.blockData);
    }

    [Fact]
    public void TestMakeStep_agrees_with_MakeStep_and_changes_nothing()
    {
        var f = new RulesFixture();
        var resting = f.Board(new[] { "rg", "gr" });
        // The look is asked before the real step, so both judge the same untouched board. Below,
        // the same stones after a true answer show that looking moved nothing.
        Assert.False(f.Rules.TestMakeStep(resting));
        Assert.False(f.Rules.MakeStep(resting));

        var falling = f.Board(new[] { "r", "." });
        Assert.True(f.Rules.TestMakeStep(falling));
        Assert.Equal(new[] { "r", "." }, f.Boards.Stones(falling));
    }

    [Fact]
    public void Emitters_with_weights_adding_up_to_zero_leave_their_cell_alone()
    {
        var f = new RulesFixture();
        var state = f.Board(new[] { "E", "." }, (f.Boards.Red, 0), (f.Boards.Blue, 0));

        // An emitter that cannot choose a stone must not count as a move. If MakeStep returned
        // true here without making one, a loop that steps until false would not end.
        Assert.False(f.Rules.TestMakeStep(state));
        Assert.False(f.Rules.MakeStep(state));
        Assert.True(f.Settle(state));
    }
}

public class EmitterTests
{
    // The look-ahead tries each colour at a landing place without writing it: the answer is the
    // figure test of the cell holding that colour, at every cell of boards with lines, boxes,
    // bonuses, blocks, covers, chains and holes around.
    [Theory]
    [InlineData("rr.rr", "gg.gg", "b.b.b")]
    [InlineData("rg.", "r.g", ".rg", "bbr")]
    [InlineData("rr#", "r.i", "vrc", "QrM")]
    [InlineData("y.y", ".y.", "y.y", "DAS")]
    [InlineData("rr.gg", "rr.gg", "..o..", "bb.pp", "bb.pp")]
    public void A_colour_tried_in_place_finds_what_the_set_stone_finds(params string[] rows)
    {
        var f = new RulesFixture(new GameRandom(1));
        var state = f.Board(rows);
        // Two views of one board: in the first a colour is only asked about, in the second it is
        // really written. They have to give the same answer for each colour, for a bomb and for no
        // stone at all.
        var tried = new FigureSnapshot();
        var set = new FigureSnapshot();
        tried.Take(state);
        set.Take(state);
        var colours = new StoneData?[] { f.Boards.Red, f.Boards.Green, f.Boards.Blue, f.Boards.Yellow, f.Boards.Orange, f.Boards.Purple, f.Boards.Bomb, null };
        for (int x = 0; x < state.width; x++)
            for (int y = 0; y < state.height; y++)
            {
                int i = set.Index(new Vector2Int(x, y));
                foreach (var c in colours)
                {
                    bool inPlace = tried.FigureWith(i, x, y, c);
                    set.SetStone(i, c);
                    Assert.True(set.FigureHere(x, y, out _, out _) == inPlace, $"{c?.name ?? "none"} at ({x}, {y})");
                }
                // Both views get the cell's own stone back before the next cell is tried. The last
                // candidate is null, so without this the second view would be emptied cell by cell
                // and the later answers would be about another board.
                var own = state.GetStone(x, y)?.stoneData;
                tried.SetStone(i, own);
                set.SetStone(i, own);
            }
    }

    [Theory]
    [InlineData(1, "red")]
    [InlineData(2, "blue")]
    [InlineData(3, "blue")]
    [InlineData(4, "blue")]
    public void Weighted_choice_walks_the_running_sum(int draw, string expected)
    {
        // Red weighs 1 and blue 3, so the draw is asked from 1 up to but not including 5. The
        // running sum is 1 after red and 4 after blue: a draw of 1 stops at red, and 2, 3 and 4
        // stop at blue.
        var random = new ScriptedRandom(draw);
        var f = new RulesFixture(random);
        var state = f.Board(new[] { "." }, (f.Boards.Red, 1), (f.Boards.Blue, 3));

        Assert.Equal(expected, f.Emitters.GetRandomStone(state.levelData)?.name);
        Assert.Equal((1, 5, draw), random.IntCalls.Single());
    }

    [Fact]
    public void No_draw_is_made_when_the_weights_add_up_to_zero()
    {
        // The script is empty because no number should be asked for. With a sum of zero there is
        // nothing to choose from, and the answer is null rather than a stone of weight 0.
        var random = new ScriptedRandom();
        var f = new RulesFixture(random);
        var state = f.Board(new[] { "." }, (f.Boards.Red, 0));
        Assert.Null(f.Emitters.GetRandomStone(state.levelData));
        Assert.Empty(random.IntCalls);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_refill_never_completes_a_line_at_its_lowest_place(int seed)
    {
        var f = new RulesFixture(new GameRandom(seed));
        // The column at x = 0 takes three stones, and the lowest place (0, 0) has two reds to its
        // right. Red has five of the six parts of the weight, yet it would close a line there, so
        // the front of the pool must be blue.
        var state = f.Board(new[] { "E##", ".##", ".rr" }, (f.Boards.Red, 5), (f.Boards.Blue, 1));

        f.Emitters.GenerateStonePool(state, false, false);

        Assert.Equal(3, f.Emitters.stonePool.Count);
        Assert.Equal("blue", f.Emitters.stonePool.Peek().name);
    }

    [Fact]
    public void A_level_start_gives_its_random_stones_in_column_order()
    {
        var random = new ScriptedRandom(1, 2);
        var f = new RulesFixture(random);
        // This board has no emitter, so both draws belong to the stones of type Random. The second
        // argument of GenerateStonePool, true here, asks for the stones of a level start.
        f.Boards.Legend['?'] = e => { e.cellData = f.Boards.Cell; e.stoneData = TestBoards.Stone("random", StoneData.Type.Random); };
        var state = f.Board(new[] { "?.", ".?" }, (f.Boards.Red, 1), (f.Boards.Blue, 1));

        f.Emitters.GenerateStonePool(state, true, false);

        // (0, 1) first, then (1, 0): the first draw (1) gives red, the second (2) blue.
        Assert.Equal(new[] { "red", "blue" }, f.Emitters.stonePool.Select(s => s.name).ToArray());
        Assert.Equal(2, random.IntCalls.Count);
    }

    [Fact]
    public void Two_places_side_by_side_the_second_choice_sees_the_first()
    {
        // Both emitters fill at once; the simulated fall draws first (one draw each, the pool being empty).
        var random = new ScriptedRandom(1, 1, 1, 1);
        var f = new RulesFixture(random);
        var state = f.Board(new[] { "rEEr" }, (f.Boards.Red, 1), (f.Boards.Blue, 1));

        f.Emitters.GenerateStonePool(state, false, false);

        // The first place takes red (d = 1); red at the second would then make four in a row, so only blue is left.
        Assert.Equal(new[] { "red", "blue" }, f.Emitters.stonePool.Select(s => s.name).ToArray());
        // Two colours of weight 1 give the range (1, 3), used twice by the simulated fall and once
        // by the first place. At the second place red is ruled out, the sum drops to 1 and the
        // range becomes (1, 2), which shows that red was taken out before the draw and not drawn
        // again after it.
        Assert.Equal(new[] { (1, 3), (1, 3), (1, 3), (1, 2) }, random.IntCalls.Select(c => (c.Min, c.Max)).ToArray());
    }

    /// <summary>
    /// The last value is the verdict expected from TryPlainFall: true when the fall can be worked
    /// out column by column. Holes above an emitter, gaps and pins still allow that; a hole below
    /// one, ice, a static stone or a column with no emitter do not. The letters e, P and n get
    /// their meaning in LookAheadRig, so these rows have to be drawn by a rig from there.
    /// </summary>
    public static TheoryData<string, string[], bool> LookAheadBoards => new()
    {
        { "gaps under stones", new[] { "EeE", "r.g", "..b", "rg.", "b.y" }, true },
        { "columns of different heights", new[] { "#EE#", "E.rE", "..g.", "g..#" }, true },
        { "an empty board", new[] { "EEEE", "....", "....", "...." }, true },
        { "pins", new[] { "EEE", "rPb", ".P.", "r.g" }, true },
        { "a full board", new[] { "eee", "rgb", "gbr" }, true },
        // n is a second definition named red: lines join the two, squares take one definition.
        { "a square of two definitions of one name", new[] { "EEE", "gn.", "nrr" }, true },
        { "a line of two definitions of one name", new[] { "EEE", "rn.", "nrg" }, true },
        { "bonuses beside the places", new[] { "EEEE", "..M.", "rM.r", "Mrgr" }, true },
        { "more than eight kinds of stone", new[] { "EEEEE", "HVMBK", "Qpoyg", "rngbD", "....." }, true },
        { "a hole inside a column", new[] { "EE", "r#", ".g" }, false },
        { "an ice block", new[] { "EE", "i.", ".g" }, false },
        { "a column without an emitter", new[] { "E.", "r.", ".g" }, false },
        { "a resting stone", new[] { "EE", "S.", ".g" }, false },
    };

    // The verdict on the cells is kept between questions: it must follow each board asked about and
    // every change to a cell in place.
    [Fact]
    public void The_plain_verdict_follows_the_cells_of_each_board_asked_about()
    {
        var probe = LookAheadRig(1);
        var plain = probe.Board(new[] { "EE", "r.", ".g" });
        var iced = probe.Board(new[] { "EE", "i.", ".g" });
        var places = new List<Vector2Int>();
        var fallen = new FallenColours();
        // The same list and the same colours object serve all the questions, so leftovers of an
        // earlier answer must not change a later one.
        bool Plain(StepState s) => probe.Rules.TryPlainFall(s, places, fallen);

        Assert.True(Plain(plain));
        Assert.False(Plain(iced));
        Assert.True(Plain(plain));
        Assert.True(Plain(new StepState(plain, true)));
        // The board object stays the same and only a field of one cell changes. A verdict
        // remembered by board alone would still say true here.
        plain.GetCell(new Vector2Int(1, 0))!.blockData = probe.Boards.Ice;
        Assert.False(Plain(plain));
        plain.GetCell(new Vector2Int(1, 0))!.blockData = null;
        Assert.True(Plain(plain));
        plain.GetCell(new Vector2Int(0, 1))!.coverData = probe.Boards.Cover;
        Assert.False(Plain(plain));
    }

    [Theory]
    [MemberData(nameof(LookAheadBoards))]
    public void The_look_ahead_without_a_copy_chooses_the_stones_and_draws_of_the_falling_steps(string name, string[] rows, bool plain)
    {
        AssertLookAheadAsFallingSteps(rows, 6);
        var probe = LookAheadRig(1);
        var board = probe.Board(rows);
        // The verdict needs its own check. If it were wrongly false, the quick rig would take the
        // falling steps as well, and the comparison above would pass without testing anything.
        Assert.True(plain == probe.Rules.TryPlainFall(board, new List<Vector2Int>(), new FallenColours()), name);
    }

    // Wide and tall boards: columns at both edges, landing places up to the 63rd row, runs of different heights.
    [Theory]
    [InlineData(64, 63, 1)]
    [InlineData(24, 24, 2)]
    [InlineData(13, 40, 3)]
    public void The_look_ahead_on_large_plain_boards_chooses_as_the_falling_steps(int width, int height, int seed)
    {
        var random = new System.Random(seed);
        var grid = new char[height, width];
        for (int x = 0; x < width; x++)
        {
            // A few columns start lower; one in eight has no cell at all.
            int top = random.Next(8) == 0 ? -1 : random.Next(3) == 0 ? random.Next(4) : 0;
            // Holes occur only above a column's emitter or all the way down it, which keeps the
            // board plain. With top = 2 the column reads two holes, E, then stones with about
            // three gaps in ten. The letter n is the second definition named red, so both kinds of
            // red meet in lines and squares.
            for (int r = 0; r < height; r++)
                grid[r, x] = top < 0 || r < top ? '#' : r == top ? 'E' : random.Next(10) < 3 ? '.' : "rrggbn"[random.Next(6)];
        }
        var rows = Enumerable.Range(0, height).Select(r => new string(Enumerable.Range(0, width).Select(x => grid[r, x]).ToArray())).ToArray();
        var probe = LookAheadRig(1);
        // Asked first, since on a board that is not plain the comparison below would set the
        // falling steps against themselves.
        Assert.True(probe.Rules.TryPlainFall(probe.Board(rows), new List<Vector2Int>(), new FallenColours()));
        AssertLookAheadAsFallingSteps(rows, 2);
    }

    private static void AssertLookAheadAsFallingSteps(string[] rows, int seeds)
    {
        for (int seed = 1; seed <= seeds; seed++)
        {
            var fast = LookAheadRig(seed);
            var steps = LookAheadRig(seed);
            // Only this rig is forced through the falling steps; seed, rows and weights are equal
            // in both.
            steps.Emitters.PlainFall = false;
            var a = fast.Board(rows, (fast.Boards.Red, 3), (fast.Boards.Green, 2), (fast.Boards.Blue, 2), (fast.Boards.Yellow, 1));
            var b = steps.Board(rows, (steps.Boards.Red, 3), (steps.Boards.Green, 2), (steps.Boards.Blue, 2), (steps.Boards.Yellow, 1));

            fast.Emitters.GenerateStonePool(a, false, false);
            steps.Emitters.GenerateStonePool(b, false, false);

            // Compared by name, because each rig makes its own stone definitions and the objects
            // differ.
            Assert.Equal(steps.Emitters.stonePool.Select(s => s.name), fast.Emitters.stonePool.Select(s => s.name));
            // One more draw from each source is equal when both stand at the same point of the
            // same sequence. The range is wide, so a rig that drew once too often is very unlikely
            // to match by chance.
            Assert.Equal(steps.Rules.Random.Range(0, 1 << 30), fast.Rules.Random.Range(0, 1 << 30));
            // The boards themselves are left as they were.
            Assert.Equal(steps.Boards.Stones(b), fast.Boards.Stones(a));
        }
    }

    [Theory]
    [MemberData(nameof(LookAheadBoards))]
    public void A_step_on_a_board_whose_stones_only_drop_makes_the_moves_of_the_passes(string name, string[] rows, bool plain)
    {
        for (int seed = 1; seed <= 3; seed++)
        {
            var fast = LookAheadRig(seed);
            var passes = LookAheadRig(seed);
            passes.Rules.PlainSteps = false;
            var a = fast.Board(rows);
            var b = passes.Board(rows);
            for (int step = 0; step < 40; step++)
            {
                // The two boards go step by step together and are compared after the final false
                // step too, since the loop ends only below the checks. A difference is thus
                // reported at the step where it starts, not at the resting board.
                bool more = passes.Rules.MakeStep(b);
                Assert.Equal(more, fast.Rules.MakeStep(a));
                Assert.Equal(passes.Boards.Stones(b), fast.Boards.Stones(a));
                // Equal stones are not enough: two ways of moving can end in the same picture, so
                // the record of the last moves has to match at every place of the grid as well.
                for (int x = 0; x < b.GridWidth; x++)
                    for (int y = 0; y < b.GridHeight; y++)
                        Assert.True(b.lastMoveStoneState[x, y] == a.lastMoveStoneState[x, y], $"{name} (plain: {plain}): step {step} at {x},{y}");
                if (!more) break;
            }
            Assert.Equal(passes.Rules.Random.Range(0, 1 << 30), fast.Rules.Random.Range(0, 1 << 30));
        }
    }

    private static RulesFixture LookAheadRig(int seed)
    {
        var f = new RulesFixture(new GameRandom(seed));
        f.Boards.Legend['e'] = e => { e.cellData = f.Boards.Cell; e.emitterData = f.Emitter; e.stoneData = f.Boards.Blue; };
        f.Boards.Legend['P'] = e => { e.cellData = f.Boards.Cell; e.blockData = f.FixStep; e.stoneData = f.Boards.Green; };
        // Made once, outside the lambda, so that all n cells of a rig share one definition. A new
        // stone for each cell would keep n cells from forming a square among themselves.
        var otherRed = TestBoards.Stone("red");
        f.Boards.Legend['n'] = e => { e.cellData = f.Boards.Cell; e.stoneData = otherRed; };
        return f;
    }
}
