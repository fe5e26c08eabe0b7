using System.Globalization;
using System.Numerics;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Signals;
using Vela.Brindle.Models.Installers;

/// <summary>
/// One match-3 session: turns a level name into a playable board, owns the live board state,
/// runs the per-frame step loop and the end of every turn, takes the player's moves, and tears
/// everything down when the level is left. Between <see cref="Init"/> and <see cref="Dispose"/>
/// it plays exactly one level; every delayed callback of that level lives in its scheduler.
/// </summary>
public partial class Board
{
    public enum ViewMode { GameMode = 0, EditMode = 1 }

    /// <summary>How a level ended, as the screens were told.</summary>
    public enum GameResult { None, Win, Loss }

    public const float CELLS_DISTANCE = 1.3f;
    public const int UnlimitedMoves = 65535;
    public const int UnlimitedThreshold = 32767;
    private const string FinishLevelEvent = "FinishLevel";

    public int buyFood;
    public int buyBoosterHammer, buyBoosterGlove;
    public int useBoosterHammer, useBoosterGlove;
    public int buyMoves;
    public int movesLeft, movesSpent, totalMoves;
    public int[] targetRemains = new int[2];
    public int rewardMoney;
    public bool winSend;
    public bool restart;
    public bool petAbilityMove;
    public bool bankFromMeta = true;

    // Filled by the container (field injection) or by the headless wiring of M3Session.
    [Inject] private StepMaker _stepMaker = null!;
    [Inject] private SignalBus _signalBus = null!;
    [Inject] private BoardMoveHelper _moveHelper = null!;
    [Inject] private EmitterManager _emitterManager = null!;
    [Inject] private M3ElementHooks _hooks = null!;
    [Inject(Optional = true)] private IM3Profile _userProfileManager = new NoProfile();
    [Inject(Optional = true)] private Data.LevelAllData? _allData;

    private int _startRndSeed;
    private string? _levelDataName;
    private bool _autoWinGameMode, _autoLoseGameMode;
    private bool _tryTestGameOver;
    private bool _testFigures, _testFiguresReady, _testFiguresRequest;
    private bool _levelReady;
    private bool _firstMove;
    private bool _preGameBoostersCheck;
    private bool _endGame;
    private bool _fallingEnd;
    private bool _emitterReady;
    private bool _multiBoardAnim;
    private bool _skipLastBlow;
    private bool _bonusAfterWin;
    private bool _lostWithoutMoves;
    private ILevelData? _levelData;
    private ILevelData? _activeLevelData;
    private Analyzer? _analyzer;
    private Vector2Int _possibleStepHelp;
    private StepMaker.StepDirection _possibleDirHelp;
    private int _stepCounter;
    private bool _subscribed;
    private bool _turnOpen;
    private bool _turnEndOwed;
    private bool _slideAfterContinue;
    private int _boardsBuilt;

    public static ViewMode viewMode = ViewMode.GameMode;

    /// <summary>The selected cell, or null.</summary>
    public Vector2Int? lastSelectCell;
    public float selectTimer;

    /// <summary>When set, seeds every level instead of the level's own seed or the clock (tools and tests).</summary>
    public int? SeedOverride { get; set; }

    /// <summary>Delayed callbacks of the running level; replaced by every Init, emptied by Dispose.</summary>
    public LevelScheduler Scheduler { get; private set; } = new();

    /// <summary>
    /// Hands out the record of a level, loaded with its chain of boards, or null when it cannot be
    /// read; unset, every start reads the level from the content. A host that plays one level many
    /// times reads it once and hands each start a copy of its own.
    /// </summary>
    public Func<string, Data.LevelDataValueObject?>? LevelSource { get; set; }

    /// <summary>Makes the live board state of each new level board (the presentation's, when views are shown).</summary>
    public Func<Board, ILevelData, LiveStepState>? LiveStateFactory { get; set; }

    /// <summary>Raised when a player's swap has been decided (true when it counted).</summary>
    public event Action<bool>? MoveResolved;

    public GameResult Result { get; private set; }

    /// <summary>Rearrangements announced in this level.</summary>
    public int ShuffleCount { get; private set; }

    /// <summary>Where the board sits, as the alignment of its occupied cells gives it.</summary>
    public Vector2 BoardPosition { get; private set; }

    /// <summary>The container's board: every collaborator comes by field injection.</summary>
    [Inject]
    private Board() { }

    /// <summary>A board over these collaborators; <see cref="M3Session.Wire"/> wires them to it as the container does.</summary>
    public Board(StepMaker stepMaker, EmitterManager emitterManager, BoardMoveHelper moveHelper, SignalBus signalBus,
        Data.LevelAllData? allData, M3ElementHooks? hooks = null, IM3Profile? profile = null)
    {
        _stepMaker = stepMaker;
        _emitterManager = emitterManager;
        _moveHelper = moveHelper;
        _signalBus = signalBus;
        _allData = allData;
        _hooks = hooks ?? stepMaker._hooks;
        _userProfileManager = profile ?? new NoProfile();
    }

    public StepMaker StepMaker => _stepMaker;

    /// <summary>The element managers as the engine calls them (views read the pieces through them).</summary>
    public M3ElementHooks Hooks => _hooks;
    public LiveStepState? CurrentStep { get; private set; }
    public bool BoardReady { get; set; }
    public ILevelData? MainLevelData { get; private set; }
    public BoardMoveHelper MoveHelper => _moveHelper;
    public ILevelData? GetActiveLevelData() => _activeLevelData;
    public bool GetLevelReady() => _levelReady;
    public float GetStonesSpeed() => _stepMaker.stonesSpeed;
    public float GetLastBlowStonesSpeed() => _stepMaker.lastBlowStonesSpeed;
    public int StartSeed => _startRndSeed;

    internal void Fire<T>(T signal) where T : notnull => _signalBus.TryFire(signal);

    private void PlaySound(string name)
    {
        // A signal record is a value: one per sound name serves every time it plays.
        if (!_sounds.TryGetValue(name, out var signal)) _sounds[name] = signal = new PlaySoundSignal(name);
        Fire(signal);
    }

    private readonly Dictionary<string, PlaySoundSignal> _sounds = new();
    private M3LevelTaskUpdate? _lastGoalUpdate;

    /// <summary>Starts the named level; false (with the reason logged) when it could not be started.</summary>
    public bool Init(string levelName)
    {
        Scheduler.CancelAll();
        Scheduler = new LevelScheduler();
        // Nothing of a level played before survives a new start, whether or not it was disposed.
        CurrentStep = null;
        _levelReady = false;
        BoardReady = false;
        _turnOpen = _turnEndOwed = false;
        lastSelectCell = null;
        // Written directly: through the property, ending the old level's end would announce it once more.
        _endGame = _bonusAfterWin = _autoWinGameMode = _autoLoseGameMode = false;
        _multiBoardAnim = _demoSubLevels = _previewHeld = false;
        _moveHelper.Forget();
        Result = GameResult.None;
        ShuffleCount = 0;
        _levelDataName = levelName;
        _boardsBuilt = 0;
        _stepMaker.Init();
        _emitterManager.Init();
        return Start();
    }

    /// <summary>Resets the session and loads the level with its chain of boards.</summary>
    public bool Start()
    {
        _autoWinGameMode = _autoLoseGameMode = _levelReady = false;
        buyFood = buyBoosterHammer = buyBoosterGlove = useBoosterHammer = useBoosterGlove = buyMoves = movesLeft = 0;
        targetRemains[0] = targetRemains[1] = 0;
        rewardMoney = 0;
        winSend = petAbilityMove = false;
        _analyzer = new Analyzer(_stepMaker);
        endGame = false;
        _skipLastBlow = _bonusAfterWin = _lostWithoutMoves = _slideAfterContinue = false;

        string? name = _levelDataName;
        if (string.IsNullOrEmpty(name))
            return LoadFailure("no level name was given");
        if (!Data.LevelAllData.IsPlainName(name))
            return LoadFailure($"'{name}' is not a plain level name");

        Data.LevelDataValueObject? record;
        if (LevelSource != null) record = LevelSource(name);
        else
        {
            record = new Data.LevelDataValueObject(name, _allData);
            if (!record.LoadAllSubLevelsFromJson()) record = null;
        }
        _levelData = record;
        if (record == null)
            return LoadFailure($"level '{name}' or a board of its chain could not be read");
        string? broken = LevelProblem(record);
        if (broken != null)
            return LoadFailure($"level '{name}': {broken}");

        _startRndSeed = SeedOverride ?? (record.rndSeed_ > 0 ? record.rndSeed_ : unchecked((int)(DateTime.Now.Ticks & 0xFFFFFFFF)));

        if (!_subscribed)
        {
            _signalBus.TryUnsubscribe<BoardReady>(WhenBoardReady);
            if (_signalBus.IsDeclared<BoardReady>()) { _signalBus.Subscribe<BoardReady>(WhenBoardReady); _subscribed = true; }
        }
        StartBoard();
        // A level that failed to load registers nothing, so the console offers no actions on an idle board.
        RegisterConsoleActions();
        return _levelReady || _multiBoardAnim;
    }

    private bool LoadFailure(string reason)
    {
        Log.Error($"[Board] {reason}");
        Log.Error("Ошибка загрузки уровня");
        _levelData = null;
        // Actions left by a level played before would act on a board that is not there.
        RemoveConsoleActions();
        return false;
    }

    /// <summary>What makes a loaded level unplayable, or null when it is fine.</summary>
    private static string? LevelProblem(ILevelData level)
    {
        int boards = 0;
        for (ILevelData? board = level; board != null && boards < 64; board = board.subNextLevel_, boards++)
        {
            if (board.width_ <= 0 || board.height_ <= 0) return $"board '{board.name_}' has no cells ({board.width_} x {board.height_})";
            if (board.cells_.Empty() || board.cells_.IntSize() < board.width_ * board.height_)
                return $"board '{board.name_}' holds fewer cells than its size";
            bool hasEmitter = false;
            var elements = board.cells_.Get()!;
            for (int i = 0; i < board.width_ * board.height_ && !hasEmitter; i++)
                hasEmitter = elements[i]?.emitterData != null && elements[i]?.cellData != null;
            int weights = 0;
            foreach (var e in board.emitterSettings_) if (e.stoneData != null && e.chance > 0) weights += e.chance;
            if (hasEmitter && weights <= 0)
                Log.Warning($"[Board] board '{board.name_}' has emitters but its emitter weights add up to 0; its emitters give no stones");
        }
        return null;
    }

    public void StartBoard()
    {
        if (_levelData == null)
        {
            Log.Error("Уровень не задан");
            return;
        }
        MainLevelData = _levelData;
        Fire(new M3LevelNameUpdate(_levelData.visualName_ ?? ""));
        if (_levelData.subNextLevel_ != null)
        {
            CreateLevelForDemoSubLevelsProcess();
            return;
        }
        CreateLevel();
        if (_levelReady) BoardReady = true;
    }

    /// <summary>Builds the playable board of the current level record.</summary>
    public void CreateLevel()
    {
        var level = ActivateLevelRecord();
        if (level == null) return;
        AlignBoard(level);
        Log.Info("Created level: " + level.name_);
        LoadTutorialCorrection();

        // Only a board reached from the one before inherits its moves; the board a level starts on sets them.
        bool firstBoard = level.subPrevLevel_ == null || _boardsBuilt == 0;
        _boardsBuilt++;
        if (firstBoard) StepCounter = level.maxStep_ == 0 ? UnlimitedMoves : level.maxStep_;
        endGame = false;

        Log.Info(string.Format(CultureInfo.InvariantCulture, "seed={0}", _startRndSeed));
        var state = NewLiveState(level);
        UpdateAllCell(level, state);

        _levelReady = true;
        _elementsTurnAt = null;
        OnCreateLevel(state);

        _emitterManager.GenerateStonePool(state, true, false);
        for (int x = 0; x < state.width; x++)
            for (int y = 0; y < state.height; y++)
            {
                var p = new Vector2Int(x, y);
                if (state.GetStone(p)?.stoneData?.type == Data.StoneData.Type.Random) state.CreateStone(p, true);
            }
        for (int x = 0; x < state.width; x++)
            for (int y = 0; y < state.height; y++)
            {
                var p = new Vector2Int(x, y);
                var stone = state.GetStone(p);
                if (stone?.stoneData != null && (stone.stoneData.imageDirt != null || stone.stoneData.animationImageDirt != null)
                    && level.dirtStones_.Contains(p))
                    state.SetDirt(p);
                var cell = state.GetCell(p);
                if (cell?.blockData != null && (cell.blockData.imageDirt != null || cell.blockData.animationObjectDirt != null)
                    && level.dirtBlocks_.Contains(p))
                    cell.Block_SetDirt();
            }

        _testFigures = _testFiguresReady = _testFiguresRequest = false;

        _preGameBoostersCheck = true;
        _stepMaker.ActivatePreGameBoosters(state);
        if (!_stepMaker.isFirstMatch && !_analyzer!.TestStepBoardLight(state, out _, out _))
        {
            _analyzer.MixBoard(state);
            _testFiguresReady = true;
        }
        _stepMaker.matchCounter = 0;
        _stepMaker.CheckMistAndWaterIsPresent(state);
        _stepMaker.LastBlowInit();
        _stepMaker.InitBlockPipes(state);

        _tryTestGameOver = _multiBoardAnim = _preGameBoostersCheck = _fallingEnd = _emitterReady = _skipLastBlow = _bonusAfterWin = false;
        _firstMove = true;

        Fire(new M3LevelTaskUpdate(_levelData!, state, true));
        state.fastMode = false;

        if (firstBoard)
        {
            _previewHeld = WaitForPreview;
            Fire(new M3ShowPreviewTask(state, _levelData!));
            Scheduler.After(1.2f, () => PlaySound(SMSoundName.GOAL_APPEAR));
        }
        _moveHelper.Init();
    }

    /// <summary>
    /// The record of the current board as the active one, read from its file when it is not loaded
    /// yet; null (and no active record) when there is none or it cannot be read.
    /// </summary>
    private ILevelData? ActivateLevelRecord()
    {
        var level = _levelData;
        if (level != null && !level.ready_)
        {
            var fresh = new Data.LevelDataValueObject(level.name_, _allData);
            level = fresh.LoadFromJson() ? fresh : null;
        }
        _activeLevelData = level;
        return level;
    }

    /// <summary>A live state of <paramref name="level"/> as the current step, built in fast mode with the level's seed drawn from.</summary>
    private LiveStepState NewLiveState(ILevelData level)
    {
        _stepMaker.Random.InitState(_startRndSeed);
        var state = LiveStateFactory?.Invoke(this, level) ?? new LiveStepState(this, _stepMaker, level);
        state.fastMode = true;
        CurrentStep = state;
        return state;
    }

    /// <summary>Lets the element managers set up on a new board state, in their fixed order.</summary>
    public void OnCreateLevel(StepState state)
    {
        _hooks.Coons.OnCreateLevel(state);
        _hooks.Totems.OnCreateLevel(state);
        _hooks.Frogs.OnCreateLevel(state);
        _hooks.Locusts.OnCreateLevel(state);
        _hooks.Boosters.Init();
        _hooks.Boosters.InitM3Boosters(state);
        _hooks.Pets.OnCreateLevel(state);
        _hooks.Platforms.OnCreateLevel(state);
        Fire(new M3CreateLevelSygnal(_levelData?.name_ ?? ""));
    }

    public void DestroyLevel() => _moveHelper.Dispose();

    public static void UpdateAllCell(ILevelData level, StepState state)
    {
        for (int x = 0; x < level.width_; x++)
            for (int y = 0; y < level.height_; y++)
                UpdateCell(level, state, new Vector2Int(x, y));
    }

    /// <summary>Rebuilds one cell of a board state from the level's cell record.</summary>
    public static void UpdateCell(ILevelData level, StepState state, Vector2Int pos)
    {
        var element = level.cells_.Get(pos.x, pos.y);
        bool dirty = state.GetCell(pos)?.Block_IsDirt() ?? false;
        var cell = state.CreateCell(pos, element?.cellData);
        if (cell == null || element == null) return;
        if (dirty) cell.Block_SetDirt();
        cell.emitterData = element.emitterData;
        state.SetDecor(pos, element.decorData);
        state.SetStuff(pos, element.stuffData);
        state.SetBlock(pos, element.blockData);
        state.SetFence(pos, element.fenceLData, element.fenceRData, element.fenceUData, element.fenceDData);
        state.SetCover(pos, element.coverData);
        var stone = state.GetStone(pos);
        if ((stone == null || !ReferenceEquals(stone.stoneData, element.stoneData))
            && (element.stuffData == null || element.stuffData.type == Data.StuffData.Type.Tile))
            state.CreateStone(pos, element.stoneData, true);
    }

    public void UpdateCollectStone(StepState state, ILevelData level)
    {
        var last = _lastGoalUpdate;
        if (last == null || !ReferenceEquals(last.levelData, level) || !ReferenceEquals(last.stepQuestState, state))
            _lastGoalUpdate = last = new M3LevelTaskUpdate(level, state, false);
        Fire(last);
    }

    /// <summary>World position of a cell centre.</summary>
    public Vector3 GetCellPosition(Vector2Int pos)
    {
        var level = _levelData ?? _activeLevelData;
        float w = level?.width_ ?? 0, h = level?.height_ ?? 0;
        return new Vector3(BoardPosition.X + (pos.x - (w - 1) / 2f) * CELLS_DISTANCE, BoardPosition.Y + (pos.y - (h - 1) / 2f) * CELLS_DISTANCE, 0);
    }

    public void AlignBoard(ILevelData level)
    {
        var xy = GetAlignBoardXY(level);
        BoardPosition = new Vector2(Math.Abs(BoardPosition.X) >= 5 ? BoardPosition.X : xy.X, xy.Y);
    }

    /// <summary>Centres the occupied part of the grid.</summary>
    public static Vector2 GetAlignBoardXY(ILevelData? level)
    {
        if (level == null || level.cells_.Empty()) return Vector2.Zero;
        int w = level.width_, h = level.height_;
        bool Has(int x, int y) => level.cells_.Get(x, y)?.cellData != null;
        int L = -1, R = -1, T = -1, B = -1;
        for (int x = 0; x < w && L < 0; x++) for (int y = 0; y < h; y++) if (Has(x, y)) { L = x; break; }
        for (int x = w - 1; x >= 0 && R < 0; x--) for (int y = 0; y < h; y++) if (Has(x, y)) { R = w - 1 - x; break; }
        for (int y = h - 1; y >= 0 && T < 0; y--) for (int x = 0; x < w; x++) if (Has(x, y)) { T = h - 1 - y; break; }
        for (int y = 0; y < h && B < 0; y++) for (int x = 0; x < w; x++) if (Has(x, y)) { B = y; break; }
        return new Vector2((R - L) * CELLS_DISTANCE * 0.5f, (T - B) * CELLS_DISTANCE * 0.5f);
    }

    private void WhenBoardReady(BoardReady signal) => OnBoardReadyTutorial();

    /// <summary>Ends the level and releases everything it owned, its pending callbacks included.</summary>
    public void Dispose()
    {
        _hooks.Pets.OnEndMatch3();
        if (_subscribed) { _signalBus.TryUnsubscribe<BoardReady>(WhenBoardReady); _subscribed = false; }
        Scheduler.CancelAll();
        CurrentStep = null;
        _autoWinGameMode = _autoLoseGameMode = _endGame = false;
        _levelData = _activeLevelData = null;
        _levelReady = false;
        _turnOpen = _turnEndOwed = false;
        BoardReady = false;
        lastSelectCell = null;
        _bonusAfterWin = _multiBoardAnim = _demoSubLevels = _previewHeld = false;
        _moveHelper.Dispose();
        _moveHelper.Forget();
        SendTutorialEvent("ResetTutor");
        RemoveConsoleActions();
    }

    /// <summary>The live board took a hit on the block at a cell (a frog there is caught).</summary>
    public void OnFrogChangeQuestState(Vector2Int pos) => _hooks.Frogs.OnBlockChangeQuestState(pos);

    internal void OnMoveResolved(bool accepted)
    {
        if (accepted) _turnOpen = _turnEndOwed = true;
        MoveResolved?.Invoke(accepted);
    }
}
