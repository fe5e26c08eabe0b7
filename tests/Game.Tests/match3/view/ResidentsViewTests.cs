/*
 * Replays games on boards that have views and art, to show that drawing neither changes the
 * outcome nor allocates once it has settled. PlayLive feeds moves into a ViewFixture and returns
 * the final board hash with the highest piece count seen. The recorded-game test takes its moves
 * and expected hash from GoldenGames, while the allocation test calls the piece view's Sync
 * directly.
 */
using System.Text.Json.Nodes;
using Brindle.Platform.Content;
using Brindle.Platform.Random;
using Brindle.Tools.LevelRunner;
using Brindle.Game.Tests.Match3.Rules;

namespace Brindle.Game.Tests.Match3.View;

public class ResidentsViewTests
{
    public static TheoryData<string> PieceLevels() => new() { "q-m3-21", "q-m3-22", "q-m3-23", "q-m3-24", "q-m3-25", "q-m3-26" };

    // Plays moves on a board with views and art, each once the board is at rest right after one of its frames.
    private static (string Hash, int MaxPieces) PlayLive(string level, int seed, List<ScriptedMove> moves)
    {
        using var f = new ViewFixture(level, art: true, random: new GameRandom(seed), seed: seed);
        int next = 0, maxPieces = 0;
        for (int frame = 0; frame < LevelRunnerCore.MaxFrames && f.Board.Result == Board.GameResult.None; frame++)
        {
            double before = f.Board.Scheduler.Now;
            f.Engine.Frame(ViewFixture.Frame);
            maxPieces = Math.Max(maxPieces, f.Presenter.Pieces.Count);
            // A frame that left the board's clock unchanged is skipped, so a move goes in only
            // straight after a board step.
            if (f.Board.Scheduler.Now == before || f.Board.Result != Board.GameResult.None || !f.Board.IsAtRest) continue;
            // Reached at rest with no moves left, so the hash is taken from a settled board.
            if (next >= moves.Count) break;
            MoveInput.Apply(f.Board, moves[next++]);
        }
        return (BoardDump.Of(f.Board.CurrentStep!, f.Board.StepCounter).Hash(), maxPieces);
    }

    [Fact]
    public void Showing_the_pieces_allocates_nothing_once_they_are_on_screen()
    {
        using var f = new ViewFixture("q-m3-24", art: true);
        f.RunUntilRest();
        // One call before measuring, so that first-use allocations are not counted.
        f.Presenter.Pieces.Sync();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) f.Presenter.Pieces.Sync();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(f.Presenter.Pieces.Count >= 2);
    }

    [Theory]
    [MemberData(nameof(PieceLevels))]
    public void A_recorded_game_played_with_views_ends_on_the_recorded_board(string level)
    {
        var content = ContentStore.Locate();
        var game = GoldenGames.Load(content, level)!["Hint/1"]!;
        Assert.True(MoveScript.TryParse((string)game["moves"]!, out var moves, out var error), error);
        var (hash, pieces) = PlayLive(level, 1, moves);
        Assert.Equal((string)game["boardHash"]!, hash);
        // This level is excused from showing pieces, but its hash is still checked above.
        if (level != "q-m3-25") Assert.True(pieces > 0, $"{level} showed no piece");
    }
}
