using Brindle.Platform.Logging;
using Vela.Brindle.Models.Installers;

/// <summary>
/// Chains of boards: the preview of the chain before play (last board first), and the slide to
/// the next board when one is cleared. Slides are timed on the level's scheduler; the board root's
/// movement itself is the presentation's.
/// </summary>
public partial class Board
{
    public const float PreviewShowTime = 2.5f;
    public const float SlideTime = 1f;
    public const float SlideStartDelay = 1f;

    private bool _demoSubLevels;

    /// <summary>When set, the next board built after a slide turns on the rules engine's first-match flag.</summary>
    public bool isFirstMatchOnBoard;

    /// <summary>A slide or the preview is running; input is refused.</summary>
    public bool IsSliding => _multiBoardAnim;

    /// <summary>The preview of the chain is running.</summary>
    public bool IsPreviewing => _demoSubLevels;

    private void SetBoardX(float x)
    {
        BoardPosition = new System.Numerics.Vector2(x, BoardPosition.Y);
        Effects.PlaceBoard(x);
    }

    /// <summary>Moves the board root along x; the end arrives after the slide time.</summary>
    private void SlideBoardTo(float x, Action onComplete)
    {
        Effects.SlideBoard(x, SlideTime);
        Scheduler.After(SlideTime, () =>
        {
            BoardPosition = new System.Numerics.Vector2(x, BoardPosition.Y);
            onComplete();
        });
    }

    public void CreateLevelForDemoSubLevelsProcess()
    {
        _multiBoardAnim = true;
        Fire(new M3LevelNameUpdate(_levelData?.visualName_ ?? ""));
        _levelData = _levelData?.GetEndLevel();
        if (_levelData != null && _levelData.subPrevDirection_ != Data.SubDirection.Unknown)
        {
            _demoSubLevels = true;
            CreateLevelForDemoSubLevels(true);
            MoveGrid();
        }
        else
        {
            // A chain whose last board shows no way back has nothing to preview: play its first board.
            _levelData = MainLevelData;
            CreateLevel();
            if (_levelReady) BoardReady = true;
        }
    }

    /// <summary>Builds the display-only board of the current chain entry.</summary>
    public void CreateLevelForDemoSubLevels(bool taskUpdate)
    {
        _levelReady = false;
        var level = ActivateLevelRecord();
        if (level == null) return;
        _endGame = false;
        var state = NewLiveState(level);
        _emitterManager.GenerateStonePool(state, true, true);
        UpdateOnlyCells(level, state);
        _tryTestGameOver = _testFigures = _testFiguresReady = _testFiguresRequest = false;
        if (taskUpdate)
        {
            int max = (MainLevelData ?? level).GetBaseLevel().maxStep_;
            StepCounter = max == 0 ? UnlimitedMoves : max;
        }
        AlignBoard(level);
    }

    /// <summary>Fills a preview board's cells; its stones are pictures only and stay off the board state.</summary>
    public void UpdateOnlyCells(ILevelData levelData, StepState step)
    {
        for (int x = 0; x < levelData.width_; x++)
        for (int y = 0; y < levelData.height_; y++)
        {
            var p = new Vector2Int(x, y);
            var e = levelData.cells_.Get(x, y);
            var cell = step.CreateCell(p, e?.cellData);
            if (cell == null || e == null) continue;
            step.SetDecor(p, e.decorData);
            step.SetStuff(p, e.stuffData);
            step.SetBlock(p, e.blockData);
            step.SetFence(p, e.fenceLData, e.fenceRData, e.fenceUData, e.fenceDData);
            step.SetCover(p, e.coverData);
            if (e.blockData?.type == Data.BlockData.Type.Normal || e.coverData != null || e.stoneData == null) continue;
            if (e.stuffData != null && e.stuffData.type != Data.StuffData.Type.Tile) continue;
            var def = e.stoneData.type == Data.StoneData.Type.Random ? _stepMaker.GetStoneFromPool(levelData, false) : e.stoneData;
            PreviewStones?.Invoke(p, def);
        }
    }

    /// <summary>Told of every stone picture a preview board shows (the presentation draws them).</summary>
    public Action<Vector2Int, Data.StoneData?>? PreviewStones { get; set; }

    public void MoveGrid()
    {
        Log.Info("Move Grid");
        Scheduler.After(PreviewShowTime, () => SlideBoardTo(20f, EndHideBoardAnimation));
    }

    public void EndHideBoardAnimation()
    {
        if (_demoSubLevels)
        {
            SetBoardX(-30f);
            _levelData = _levelData?.GetSubPrevLevel();
            DestroyLevel();
            CreateLevelForDemoSubLevels(true);
        }
        else
        {
            _levelData = _levelData?.GetSubNextLevel();
            DestroyLevel();
            CreateLevelForDemoSubLevels(false);
            SetBoardX(30f);
        }
        SlideBoardTo(GetAlignBoardXY(_activeLevelData).X, EndShowBoardAnimation);
    }

    public void EndShowBoardAnimation()
    {
        if (_demoSubLevels)
        {
            var shown = _levelData;
            if (shown?.subPrevLevel_ != null && shown.subPrevDirection_ != Data.SubDirection.Unknown)
            {
                MoveGrid();
                return;
            }
            _demoSubLevels = false;
        }
        else if (isFirstMatchOnBoard)
        {
            _stepMaker.FirstMatchFlag(true);
            isFirstMatchOnBoard = false;
        }
        DestroyLevel();
        CreateLevel();
        _multiBoardAnim = false;
        if (_levelReady) BoardReady = true;
    }

    /// <summary>The cleared board slides out and the next one in, keeping the moves left.</summary>
    public void StartSubLevelSlide()
    {
        var next = _levelData?.subNextLevel_;
        if (next == null) return;
        _multiBoardAnim = true;
        _demoSubLevels = false;
        BoardReady = false;
        lastSelectCell = null;
        next.maxStep_ = StepCounter;
        Scheduler.After(SlideStartDelay, () => SlideBoardTo(-20f, EndHideBoardAnimation));
    }
}
