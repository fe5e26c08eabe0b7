using Brindle.Platform.Random;

namespace Brindle.Bench;

/// <summary>Keeps a level with views playing for the frame benchmarks, the way a player's touches would.</summary>
internal static class BusyBoard
{
    /// <summary>
    /// Plays the first move the light analysis finds once the board rests, through the board's input,
    /// and keeps the level going: moves and goals are topped up before they run out. True when a move started.
    /// </summary>
    public static bool MaybeMove(LevelPreview preview, ref Analyzer? analyzer)
    {
        var board = preview.Session.Board;
        var s = preview.Presenter.State!;
        if (!board.IsAtRest || !s.IsReady() || s.moveRoutineRun != 0 || board.Result != Board.GameResult.None) return false;
        if (board.StepCounter < 3) board.StepCounter = 25;
        if (s.collectList != null)
            foreach (var g in s.collectList)
                if (g.count < 500) g.count = 1000;
        analyzer ??= new Analyzer(preview.Session.StepMaker, new GameRandom(9));
        if (!analyzer.TestStepBoardLight(s, out var pos, out var dir)) return false;
        board.UnSelectCell();
        board.SelectCell(pos);
        if (s.GetStone(pos)?.IsBonus() == true) board.SelectCell(pos);
        else board.ChangeSelected(pos + StepMaker.DirectionVector(dir), dir);
        board.UnSelectCell();
        return true;
    }
}
