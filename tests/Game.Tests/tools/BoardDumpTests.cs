using Brindle.Game.Tests.Match3;
using Brindle.Tools.LevelRunner;
using Data;

namespace Brindle.Game.Tests.Tools;

/// <summary>The board hash is FNV-1a over the compact JSON of the dump, whichever way it is written.</summary>
public class BoardDumpTests
{
    [Theory]
    [InlineData(new[] { "rgb", "gbr", "brg" }, 7)]
    [InlineData(new[] { "#icx", "t.vr", "HVMQ", "KADS" }, 0)]
    [InlineData(new[] { "r" }, -3)]
    public void The_hash_written_straight_to_bytes_equals_the_hash_of_the_json_text(string[] rows, int movesLeft)
    {
        var b = new TestBoards();
        // Names the writer has to escape, and goals that name one definition twice.
        var odd = TestBoards.Stone("née \"odd\" <&> +");
        b.Legend['o'] = e => { e.cellData = b.Cell; e.stoneData = odd; e.fenceLData = TestBoards.Def<FenceData>("fence\\l"); };
        var rowsWithOdd = rows.Select((r, i) => i == 0 ? "o" + r[1..] : r).ToArray();
        foreach (var board in new[] { rows, rowsWithOdd })
        {
            var state = b.Board(board, null, (b.Red, 4), (odd, 2), (b.Red, -1), (b.Ice, 3));
            var dump = BoardDump.Of(state, movesLeft);
            Assert.Equal(BoardDump.HashOf(dump.ToJson().ToJsonString()), dump.Hash());
        }
    }
}
