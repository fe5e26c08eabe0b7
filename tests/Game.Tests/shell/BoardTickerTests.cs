/*
 * Proves that ticking the board and its move helper through two container tickers gives the same
 * game as calling the board's own Tick. Two sessions with the same content, seed and level run
 * side by side and receive the same move. Their text snapshots are then compared repeatedly, so a
 * difference in stones, scheduler time, hint state or rest shows up close to where it began.
 */
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.Random;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.Shell;

public class BoardTickerTests
{
    /// <summary>The container's two tickers must play a level exactly as the board's own per-frame call does.</summary>
    [Fact]
    public void The_board_and_hint_tickers_together_play_a_level_like_the_boards_own_tick()
    {
        var content = ContentStore.Locate();
        var own = new M3Session(new Data.LevelAllData(content), new GameRandom(1));
        var ticked = new M3Session(new Data.LevelAllData(content), new GameRandom(1));
        var clock = new ManualClock();
        // The board ticks before its move helper; both read the frame time from the shared clock.
        var tickers = new Brindle.Platform.DI.ITickable[] { new BoardTicker(ticked.Board, clock), new BoardMoveHelperTicker(ticked.MoveHelper, clock) };
        Assert.True(own.Board.Init("q-m3-1"));
        Assert.True(ticked.Board.Init("q-m3-1"));

        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                own.Board.Tick(1f / 60f);
                // The clock must begin the frame before the tickers run, so they advance by the
                // same 1/60 as the direct call.
                clock.BeginFrame(1f / 60f);
                foreach (var t in tickers) t.Tick();
            }
        }

        Frames(60);
        var move = FirstVerticalMove(own.Board.CurrentStep!);
        foreach (var b in new[] { own.Board, ticked.Board })
        {
            b.SelectCell(move);
            b.ChangeCellUp(move);
        }
        string Snapshot(M3Session s) =>
            $"{LevelPreview.BoardText(s.Board.CurrentStep!)} moves {s.Board.StepCounter} now {s.Board.Scheduler.Now:0.000} " +
            $"hint {s.MoveHelper.time:0.000} {s.MoveHelper.counterMoveHelp} {s.MoveHelper.IsShowing} rest {s.Board.IsAtRest}";
        // Long enough for the turn to end and the idle hint to count its beats, compared every half second.
        for (int step = 0; step < 24; step++)
        {
            Frames(30);
            Assert.Equal(Snapshot(own), Snapshot(ticked));
        }
        // 24 rounds of 30 frames are 720 in all, and the single move has taken the counter from 33
        // to 32.
        Assert.Equal(32, ticked.Board.StepCounter);
    }

    private static Vector2Int FirstVerticalMove(StepState s)
    {
        for (int x = 0; x < s.width; x++)
        for (int y = 0; y + 1 < s.height; y++)
        {
            var a = new Vector2Int(x, y);
            // Tries the swap on a new StepState built from s and returns the lower of the two
            // cells. Stopping at y + 1 < height keeps the upper one on the board.
            if (s.GetStone(a) != null && s.GetStone(x, y + 1) != null && new StepState(s, true).Step(a, new Vector2Int(x, y + 1))) return a;
        }
        throw new InvalidOperationException("no vertical move");
    }
}
