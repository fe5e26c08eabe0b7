using static Brindle.Game.Tests.Match3.Rules.RulesFixture;

namespace Brindle.Game.Tests.Match3.Rules;

/// <summary>
/// The figure view, the figure search and the falling test follow a board by the cells each write
/// changed. After one write in a corner of a board they have already looked at, they must answer as
/// they do for a fresh copy of the board, which they read whole.
/// </summary>
public class ChangedCellsTests
{
    // A board without any line or box: colour (x + y) % 3, with two greens at the start of the bottom
    // row (x = 1, 2) and two blues at the end of the top row, so that one cell in a corner makes a line.
    private static string[] Rows(int w, int h, char corner = '\0')
    {
        var rows = new string[h];
        for (int y = 0; y < h; y++)
        {
            var row = new char[w];
            for (int x = 0; x < w; x++) row[x] = "rgb"[(x + y) % 3];
            if (y == 0) row[1] = row[2] = 'g';
            if (y == h - 1) row[w - 2] = row[w - 3] = 'b';
            if (corner != '\0' && y == 0) row[0] = corner;
            rows[h - 1 - y] = new string(row);
        }
        return rows;
    }

    public static TheoryData<string, int, int> Writes()
    {
        var data = new TheoryData<string, int, int>();
        // 9 x 9 fits the figure view's bit masks, 12 x 12 does not.
        foreach (var (w, h) in new[] { (9, 9), (12, 12) })
            foreach (var write in new[] { "turn the bottom corner", "turn the top corner", "remove the bottom corner", "uncover the bottom corner",
                         "crate on the bottom line", "move a cell into the corner", "swap into the corner", "copy a board in" })
                data.Add(write, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public void After_a_write_in_a_corner_the_rules_answer_as_for_a_fresh_copy(string write, int w, int h)
    {
        var f = new RulesFixture();
        f.Boards.Legend['u'] = e => { e.cellData = f.Boards.Cell; e.stoneData = f.Boards.Green; e.coverData = f.Boards.Cover; };
        var rows = write switch
        {
            "uncover the bottom corner" => Rows(w, h, 'u'),
            "move a cell into the corner" => Rows(w, h, '#'),
            _ => Rows(w, h),
        };
        var state = f.Board(rows);
        var analyzer = new Analyzer(f.Rules);
        // The rules have looked at the board: from here on they follow its changes.
        Assert.False(f.Rules.TestFigures(state));
        Assert.False(f.Rules.TestMakeStep(state));
        analyzer.ListMoves(state);

        switch (write)
        {
            case "turn the bottom corner": state.GetStone(P(0, 0))!.stoneData = f.Boards.Green; break;
            case "turn the top corner": state.GetStone(P(w - 1, h - 1))!.stoneData = f.Boards.Blue; break;
            case "remove the bottom corner": state.RemoveStone(P(0, 0), false, false, true, false); break;
            case "uncover the bottom corner": state.SetCover(P(0, 0), null); break;
            case "crate on the bottom line": state.SetBlock(P(1, 0), f.Boards.Crate); break;
            case "move a cell into the corner": state.MoveCell(P(0, 1), P(0, 0)); break;
            case "swap into the corner": state.Swap(P(0, 0), P(0, 1)); break;
            case "copy a board in":
                var other = f.Board(Rows(w, h, 'g'));
                state.CopyFrom(other, false);
                break;
        }
        var copy = new StepState(state, false);

        var falls = f.Rules.TestMakeStep(state);
        var moves = analyzer.ListMoves(state);
        var figure = f.Rules.TestFigures(state);
        var after = f.Boards.Stones(state);

        Assert.Equal(f.Rules.TestMakeStep(copy), falls);
        Assert.Equal(analyzer.ListMoves(copy), moves);
        Assert.Equal(f.Rules.TestFigures(copy), figure);
        Assert.Equal(f.Boards.Stones(copy), after);
        bool line = write is "turn the bottom corner" or "turn the top corner" or "uncover the bottom corner" or "move a cell into the corner" or "swap into the corner" or "copy a board in";
        Assert.Equal(line, figure);
        Assert.Equal(write == "remove the bottom corner", falls);
    }
}
