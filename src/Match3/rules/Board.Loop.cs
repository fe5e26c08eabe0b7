using System.Globalization;
using Brindle.Platform.Logging;
using Vela.Brindle.Models.Installers;

/// <summary>The frame loop, the end of every turn, the move counter and the end of the game.</summary>
public partial class Board
{
    public int StepCounter
    {
        get => _stepCounter;
        set
        {
            _stepCounter = value;
            Fire(MoveCountSignal(value));
            SendTutorialEvent("NextMove");
        }
    }

    // A signal record is a value: one per count serves every level of this board.
    private M3MoveCountUpdate MoveCountSignal(int count)
    {
        if ((uint)count >= 1024) return new M3MoveCountUpdate(count.ToString(CultureInfo.InvariantCulture));
        if (_moveCountSignals.Length <= count) Array.Resize(ref _moveCountSignals, Math.Max(count + 1, _moveCountSignals.Length * 2));
        return _moveCountSignals[count] ??= new M3MoveCountUpdate(count.ToString(CultureInfo.InvariantCulture));
    }

    private M3MoveCountUpdate?[] _moveCountSignals = new M3MoveCountUpdate?[64];

    public bool endGame
    {
        get => _endGame;
        set
        {
            if (value != _endGame)
            {
                if (_autoLoseGameMode)
                {
                    ShowEndGame(value, false, CurrentStep, _levelData);
                    _autoLoseGameMode = false;
                }
                else if (_autoWinGameMode)
                {
                    bonusAfterWin = true;
                    _autoWinGameMode = false;
                }
                else
                {
                    bool win = CurrentStep?.isWin ?? false;
                    bonusAfterWin = win;
                    if (!win) ShowEndGame(value, false, CurrentStep, _levelData);
                }
            }
            _endGame = value;
        }
    }

    public bool IsEndGame() => _endGame;

    // The move counter at the last turn of the special pieces; none after a level creation.
    private int? _elementsTurnAt;

    public bool bonusAfterWin
    {
        get => _bonusAfterWin;
        set
        {
            _bonusAfterWin = value;
            if (!value) return;
            var level = CurrentStep?.levelData ?? _levelData;
            Fire(new M3StartVictoryPanelSignal());
            _stepMaker.SetLastBlowStartDelay();
            _stepMaker.SetBasicLastBlowBonus(level?.reward_ ?? 0);
            Fire(new M3SendPrizeToVictoryPanelSignal(level?.reward_ ?? 0, true, false, false, level?.rewardFood_ ?? 0, Vector2Int.none));
            _userProfileManager.SetWin();
            rewardMoney = _stepMaker.lastBlowBonus + (StepCounter < UnlimitedThreshold ? Math.Max(0, StepCounter) * _stepMaker.baseLastBlowMovePrice : 0);
            Fire(new LogEventSignal(FinishLevelEvent));
            winSend = true;
        }
    }

    /// <summary>
    /// Asked before each frame of the loop with the frame time; false holds the level for that
    /// frame. Views that lag behind the board use it: the rules then see the same frames in the
    /// same order, only spread over more of them.
    /// </summary>
    public Func<float, bool>? TickGate;

    /// <summary>One frame of the session: the level's frame, then the idle-hint timer.</summary>
    public void Tick(float deltaTime)
    {
        TickLevel(deltaTime);
        _moveHelper.Tick(deltaTime);
    }

    /// <summary>
    /// The level's frame: game time moves on, one frame of the loop runs, then the level's due
    /// callbacks; answers false when the gate held it.
    /// </summary>
    public bool TickLevel(float deltaTime)
    {
        if (TickGate != null && !TickGate(deltaTime)) return false;
        Scheduler.MoveClock(deltaTime);
        Update(deltaTime);
        Scheduler.RunDue();
        return true;
    }

    /// <summary>One frame of the step loop.</summary>
    public void Update(float deltaTime)
    {
        if (lastSelectCell != null)
        {
            selectTimer -= deltaTime;
            if (selectTimer <= 0) lastSelectCell = null;
        }

        var state = CurrentStep;
        if (state == null || !state.UpdateDelay(deltaTime) || !_levelReady) return;

        if (endGame)
        {
            if (bonusAfterWin && _stepMaker.LastBlow(state, _skipLastBlow))
            {
                ShowEndGame(true, true, state, _levelData);
                bonusAfterWin = false;
            }
            CameraForBoardSize();
            return;
        }

        if (!_testFigures && WaitsForNextMove(state))
        {
            WaitingStep(state);
            CameraForBoardSize();
            return;
        }

        if (_tryTestGameOver || _testFigures)
        {
            BoardReady = true;
            // Cells are asked only on a kind of state that can hold them back.
            if (KindOf(state).CellsMayWait)
            {
                var level = _activeLevelData!;
                for (int y = 0; y < level.height_ && BoardReady; y++)
                    for (int x = 0; x < level.width_; x++)
                    {
                        if (!state.HasCell(x, y)) continue;
                        if (!state.IsReady(x, y)) { BoardReady = false; break; }
                    }
            }
        }

        if (_testFigures)
        {
            if (BoardReady && (!_tryTestGameOver || !_hooks.Coons.UpdateCoons()))
            {
                if (_stepMaker.TestFigures(state))
                {
                    _tryTestGameOver = false;
                    _turnEndOwed = true;
                    Log.Info(" figure");
                }
                else
                {
                    if (_tryTestGameOver && !_hooks.Coons.UpdateCoons())
                    {
                        Log.Info("Test end");
                        _tryTestGameOver = false;
                        TestGameOver(true);
                    }
                    if (_testFiguresRequest) _testFiguresRequest = false;
                    else _testFigures = false;
                    _testFiguresReady = false;
                    // A piece that moved the cells after the end-of-turn search made no figure: the
                    // search ran on the board as it was, so it looks again (or rearranges) now.
                    if (_movesStale && !_testFigures && !endGame)
                    {
                        _movesStale = false;
                        FindMoveOrRearrange(false);
                    }
                }
            }
            CameraForBoardSize();
            return;
        }

        if (StepFindsNothing(state) ? StillStep(state) : Step(state))
        {
            _turnEndOwed = false;
            _firstMove = false;
            BoardReady = false;
            _testFiguresReady = true;
            _tryTestGameOver = true;
            _fallingEnd = false;
        }
        else
        {
            if (!_fallingEnd)
            {
                PlaySound(SMSoundName.ELEMENT_FALL);
                _fallingEnd = true;
            }
            if (_stepMaker.isFirstMatch) _firstMove = false;
            else if (_firstMove)
            {
                _tryTestGameOver = true;
                _firstMove = false;
            }
            if (_testFiguresReady)
            {
                _testFigures = true;
                _testFiguresReady = false;
            }
            _emitterReady = true;
            // A turn that changed the board without making anything fall (a dropdown stone leaving
            // through a drop point with nothing above it, a line of kept stones) still ends with the
            // end-of-turn check, once nothing of it is pending any more.
            if (_turnEndOwed && !_tryTestGameOver && !_testFigures && Scheduler.Pending == 0
                && state.addDataArray.Count == 0 && state.removeDataArray.Count == 0 && state.removeDataArrayNoEffect.Count == 0)
            {
                _turnEndOwed = false;
                _tryTestGameOver = true;
                _testFigures = true;
            }
        }
        CameraForBoardSize();
    }

    // The live board, its content version and the next-move time at which the last falling step
    // and the emitter test both found nothing to do. On a state whose free cells follow its
    // content alone they depend on nothing else, so while none of the three changes they would
    // find nothing again.
    private StepState? _stillState;
    private int _stillVersion;
    private float _stillNextMove;

    private bool StepFindsNothing(StepState state) =>
        _emitterReady && ReferenceEquals(_stillState, state) && _stillVersion == state.ContentVersion && _stillNextMove == _stepMaker.nextMoveTime
        && !KindOf(state).OwnFree;

    // The kind of the live state, found once per state: the frame loop asks about it every frame.
    private StepState? _kindState;
    private StepMaker.StateKind _kind = new(false, false);

    private StepMaker.StateKind KindOf(StepState state)
    {
        if (!ReferenceEquals(_kindState, state))
        {
            _kind = StepMaker.StateKind.Of(state);
            _kindState = state;
        }
        return _kind;
    }

    // Most frames of a move fall between two falling steps: the live board holds its next move,
    // so the emitter test finds nothing and the step only begins and answers that it waits.
    private bool WaitsForNextMove(StepState state) =>
        StepMaker.IsLive(state) && _stepMaker.Now < _stepMaker.nextMoveTime && !KindOf(state).CellsMayWait && !StepFindsNothing(state);

    /// <summary>What such a frame leaves changed: as a step that acted, without asking the board anything.</summary>
    private void WaitingStep(StepState state)
    {
        state.BeginNewStep();
        _stillState = null;
        _stillVersion = state.ContentVersion;
        _stillNextMove = _stepMaker.nextMoveTime;
        _turnEndOwed = false;
        _firstMove = false;
        BoardReady = false;
        _testFiguresReady = true;
        _tryTestGameOver = true;
        _fallingEnd = false;
    }

    /// <summary>What a falling step that finds nothing leaves changed on the board; false, as such a step answers.</summary>
    private bool StillStep(StepState state)
    {
        state.BeginNewStep();
        state.ResetLastStoneState();
        state.ResetPetardTargets();
        return false;
    }

    /// <summary>The emitter test with its look-ahead, then one falling step; true when the step acted.</summary>
    private bool Step(StepState state)
    {
        bool tested = _emitterReady, emits = tested && _stepMaker.TestMakeStep(state);
        if (emits)
        {
            _emitterReady = false;
            _emitterManager.GenerateStonePool(state, false, false);
        }
        bool acted = _stepMaker.MakeStep(state);
        // Kept only when both found nothing: the next frame then asks both again of the same board.
        _stillState = tested && !emits && !acted ? state : null;
        _stillVersion = state.ContentVersion;
        _stillNextMove = _stepMaker.nextMoveTime;
        return acted;
    }

    /// <summary>Screen width minus height at the last camera fit.</summary>
    public int sh;

    /// <summary>Sets the orthographic size of the camera the board is seen through; none on a headless board.</summary>
    public Action<float>? CameraFit { get; set; }

    /// <summary>The screen size in pixels; none on a headless board, which then fits nothing.</summary>
    public Func<(int Width, int Height)>? ScreenSize { get; set; }

    /// <summary>Fits the camera to the screen shape when the shape has changed since the last fit.</summary>
    public void CameraForBoardSize()
    {
        if (ScreenSize == null) return;
        var (width, height) = ScreenSize();
        if (width - height == sh) return;
        sh = width - height;
        if (CameraFit == null || height <= 0) return;
        float aspect = (float)width / height;
        CameraFit(aspect > 2f ? 6.5f : 13.144f / aspect - 0.05f);
    }

    /// <summary>The end-of-turn check: win, loss, hint or rearrangement.</summary>
    public void TestGameOver(bool sendOnBoardReady)
    {
        var state = CurrentStep;
        if (state == null) return;
        if (sendOnBoardReady) _turnOpen = _turnEndOwed = false;
        _stepMaker.WaterCellCapture(state);
        if (state.isWin)
        {
            PlaySound(SMSoundName.GOAL_COMPLETE);
            var level = _levelData!;
            if (level.subNextLevel_ != null && level.subNextDirection_ != Data.SubDirection.Unknown)
            {
                // The next board would start without a move: the level is lost here, and a paid continue slides on.
                if (StepCounter <= 0)
                {
                    _slideAfterContinue = true;
                    _autoLoseGameMode = true;
                    endGame = true;
                    return;
                }
                StartSubLevelSlide();
                return;
            }
            FillMoveStats(level.GetBaseLevel().maxStep_);
            endGame = true;
        }
        if (StepCounter <= 0) endGame = true;
        if (endGame || !sendOnBoardReady) return;

        bool firstRun = !_preGameBoostersCheck;
        _stepMaker.matchCounter = 0;
        _stepMaker.MistCellCapture(state);
        // One spent move gives the pieces one turn, however often the board settles after it
        // (a locust's jump, a totem's work or a rearrangement make it settle again).
        if (_elementsTurnAt != StepCounter)
        {
            _elementsTurnAt = StepCounter;
            _hooks.Totems.OnBoardReady();
            _hooks.Frogs.OnBoardReady();
            _hooks.Pets.OnBoardReady();
            _hooks.Locusts.OnBoardReady();
            _hooks.Platforms.MovePlatforms();
        }
        FindMoveOrRearrange(firstRun);
    }

    /// <summary>Arms the hint for a possible move, or announces and runs the rearrangement of a board without one.</summary>
    private void FindMoveOrRearrange(bool firstRun)
    {
        _movesStale = false;
        var state = CurrentStep!;
        if (_analyzer!.TestStepBoardFull(state, out _possibleStepHelp, out _possibleDirHelp))
        {
            PrepareForHelpAnim(firstRun);
            return;
        }
        ShuffleCount++;
        Fire(new M3ShuffleStarted());
        RearrangeLater(state, firstRun);
    }

    // Its own method: a closure in FindMoveOrRearrange would be made at every end of turn.
    private void RearrangeLater(StepState state, bool firstRun)
    {
        Scheduler.After(1f, () =>
        {
            if (!ReferenceEquals(CurrentStep, state)) return;
            bool mixed = _analyzer!.MixBoard(state);
            bool move = mixed && _analyzer.TestStepBoardFull(state, out _possibleStepHelp, out _possibleDirHelp);
            // A rearrangement that leaves neither a move nor a line to clear would hold the level forever: it is lost.
            if (!move && !(mixed && HasFigure(state)))
            {
                _lostWithoutMoves = true;
                endGame = true;
                return;
            }
            _testFiguresReady = true;
            if (move) PrepareForHelpAnim(firstRun);
            // The lines the rearrangement made are cleared first; the end of that turn looks for a move again.
            else _tryTestGameOver = true;
        });
    }

    private static bool HasFigure(StepState state)
    {
        for (int x = 0; x < state.width; x++)
            for (int y = 0; y < state.height; y++)
                if (StepMaker.FigureHere(state, new Vector2Int(x, y), out _, out _)) return true;
        return false;
    }

    private StepState? _hintCopy;
    private readonly List<Vector2Int> _hintFigure = new(), _hintFigureOther = new();

    /// <summary>Arms the idle hint for the move the analyser chose.</summary>
    public void PrepareForHelpAnim(bool firstRun)
    {
        var state = CurrentStep;
        if (state == null) return;
        // One plain copy of the board serves every hint of the level (nothing keeps it between turns).
        if (_hintCopy == null) _hintCopy = new StepState(state, false);
        else _hintCopy.CopyFrom(state, false);
        var copy = _hintCopy;
        var m = MovePosByDirection(_possibleStepHelp, _possibleDirHelp);
        copy.Swap(_possibleStepHelp, m);
        // Two lists take turns: the helper keeps the one of the hint it shows.
        var figure = ReferenceEquals(_moveHelper.subStones, _hintFigure) ? _hintFigureOther : _hintFigure;
        figure.Clear();
        _stepMaker.CheckFigure(copy, m, figure, true);
        figure.Remove(m);
        // A running tutorial step shows its own hints; the idle hint waits for its idle state.
        var tutorial = _m3TutorialFsm;
        if (tutorial != null && !string.IsNullOrEmpty(tutorial.ActiveStateName) && tutorial.ActiveStateName != TutorialIdleState) return;
        _moveHelper.HelpAnimOn(_possibleStepHelp, figure, _possibleDirHelp, firstRun);
    }

    /// <summary>The move the analyser chose at the last end of turn.</summary>
    public (Vector2Int Position, StepMaker.StepDirection Direction) PossibleMove => (_possibleStepHelp, _possibleDirHelp);

    public static Vector2Int MovePosByDirection(Vector2Int position, StepMaker.StepDirection direction) => direction switch
    {
        StepMaker.StepDirection.up => new Vector2Int(position.x, position.y + 1),
        StepMaker.StepDirection.right => new Vector2Int(position.x + 1, position.y),
        StepMaker.StepDirection.down => new Vector2Int(position.x, position.y - 1),
        StepMaker.StepDirection.left => new Vector2Int(position.x - 1, position.y),
        _ => position,
    };

    /// <summary>Announces the end of the game to the screens.</summary>
    public void ShowEndGame(bool isEndGame, bool isWin, StepState? state, ILevelData? level)
    {
        Result = isWin ? GameResult.Win : GameResult.Loss;
        Fire(new M3ShowEndGameSignal(isEndGame, isWin, state, level, _stepMaker.lastBlowBonus, state?.levelData.rewardFood_ ?? 0));
        if (!isWin) Fire(new SendSaveToServerSignal());
        SendTutorialEvent("ResetTutor");
        if (isWin) PlaySound(SMSoundName.WIN_JINGLE);
    }

    /// <summary>
    /// Resumes play after the end panels. A paid continue after a board that could not be
    /// rearranged looks for a move again at once, so play never resumes on a board without one.
    /// </summary>
    public void ContinueGame(bool resetStep)
    {
        if (resetStep)
        {
            if (StepCounter <= 4) StepCounter = 5;
            buyMoves++;
        }
        _autoWinGameMode = _autoLoseGameMode = _endGame = false;
        Result = GameResult.None;
        if (resetStep && _slideAfterContinue && CurrentStep != null)
        {
            _slideAfterContinue = false;
            StartSubLevelSlide();
            return;
        }
        if (resetStep && _lostWithoutMoves && CurrentStep != null)
        {
            _lostWithoutMoves = false;
            FindMoveOrRearrange(!_preGameBoostersCheck);
        }
    }

    /// <summary>
    /// The board waits for the player: nothing falls, is searched, swapped or scheduled, and the
    /// last move's turn has ended.
    /// </summary>
    public bool IsAtRest
    {
        get
        {
            var s = CurrentStep;
            if (s == null || !_levelReady || _endGame || !BoardReady || _multiBoardAnim || _turnOpen || _previewHeld) return false;
            if (s.moveRoutineRun > 0 || _testFigures || _testFiguresReady || _testFiguresRequest) return false;
            if (Scheduler.Pending > 0 || s.addDataArray.Count > 0 || s.removeDataArray.Count > 0 || s.removeDataArrayNoEffect.Count > 0) return false;
            if (_stepMaker.Now < _stepMaker.nextMoveTime) return false;
            return !_stepMaker.TestMakeStep(s);
        }
    }

    public void SkipLastBlow() => _skipLastBlow = true;

    public bool NeedTestFigures() { _testFigures = true; return true; }

    // Set when cells moved after the end-of-turn search; the next figure test that finds nothing searches again.
    private bool _movesStale;

    /// <summary>The cells moved after the end of turn (a platform): figures are tested, then moves are searched again.</summary>
    public void CellsMovedAfterTurn() { _movesStale = true; _testFigures = true; }
    public bool TestFiguresReady() { _testFiguresReady = true; return true; }
    public bool TestFiguresRequest() { _testFiguresRequest = true; return true; }
}
