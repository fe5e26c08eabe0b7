using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Random;
using Brindle.Platform.Signals;
using Vela.Brindle.Models.Installers;

/// <summary>
/// The rules engine of a match-3 level. One shared instance; every operation takes the
/// board state it works on, so the same rules serve the live board and the plain copies
/// that move analysis and the emitter look-ahead simulate on. Effects, sounds and delays
/// happen only when the state given is the live one.
/// </summary>
public partial class StepMaker : IStepRules
{
    public enum LastBlowState { Start = 0, RemainingBonusCollect = 1, BonusGain = 2, BonusCollect = 3, WaitMakeStep = 4, Finish = 5 }

    /// <summary>Unit vectors by direction: up, right, down, left, and up again.</summary>
    public static readonly Vector2Int[] directionVector2I =
    {
        new(0, 1), new(1, 0), new(0, -1), new(-1, 0), new(0, 1),
    };

    // Collaborators, injected by the container (or set by the headless wiring or a test) before the first level.
    [Inject] public M3ElementHooks _hooks = new();
    [Inject] public EmitterManager? _emitterManager;
    [Inject] public Board? _board;
    [Inject] public SignalBus? _signalBus;
    // The engine's one random stream: every level seeds it and every draw of the core comes from it.
    [Inject] public IGameRandom _random = new GameRandom(1);
    [Inject(Optional = true)] public M3Config.StepMakerConfig? _stepConfig;
    [Inject(Optional = true)] public Data.LevelAllData? _allData;

    /// <summary>The stone catalogue, when given directly instead of through the level catalogues.</summary>
    public List<Data.StoneData?>? _stoneCatalogue;

    public float emitterDelay = 0.5f;
    public float startMoveDelay = 1f;
    public float destroyDelay = 0.5f;
    public float lastBlowDelay = 0.05f;
    public float lastBlowMakeStepDelay = 0.05f;
    public float lastBlowStartDelay = 3.3f;
    public float nextMoveTime;
    public float removeListDelay = 0.1f;
    public float rocketRemoveListDelay = 0.4f;
    public float rocketNextMoveDelay = 0.5f;
    public float pullingFigureDelay = 0.15f;
    public float figureNextMoveDelay = 0.25f;
    public int baseLevelPrice;
    public int baseLastBlowMovePrice;
    public int baseLastBlowSmallBoomPrice;
    public int baseLastBlowMiddleRocketPrice;
    public int baseLastBlowMedallionPrice;
    public float lastBlowBonusFlySpeed;
    public float lastBlowBonusFlySpeedCut;
    public float lastBlowStonesSpeed;
    public float stonesSpeed;
    public Data.BlockData? fixStone;
    public int matchCounter;
    public bool _isFirstPass = true;
    // Per engine, not per process: a chain played in one session (or one test) must not change how another starts.
    public bool isFirstMatch;

    /// <summary>The bomb's diamond glow; the settings leave it empty.</summary>
    public string? SlotGlowFx;

    /// <summary>The link effect of the big-bomb-and-kite pair; the settings leave it empty.</summary>
    public string? RemoveFx;

    public bool skipFlag;

    // Shared by the parts: the settings record, the live board's effects and its clock.
    private M3Config.StepMakerConfig Cfg => _stepConfig ?? NoConfig;

    /// <summary>The live board's effects when the state is the live board; none on a plain copy.</summary>
    private IBoardEffects? FxFor(StepState stepState) => IsLive(stepState) ? _board?.Effects ?? NoBoardEffects.Instance : null;

    /// <summary>On the live board no falling step starts before now + seconds.</summary>
    private void HoldNextMove(StepState stepState, float seconds)
    {
        if (IsLive(stepState)) nextMoveTime = Math.Max(nextMoveTime, Now + seconds);
    }

    /// <summary>Runs the action after the delay on the live board (owned by the level), at once elsewhere.</summary>
    private void Later(StepState stepState, float delay, Action action)
    {
        if (RunsLater(stepState)) _board!.Scheduler.After(delay, action);
        else action();
    }

    /// <summary>Work on the live board (owned by the level) waits for its delay; elsewhere it runs at once.</summary>
    private bool RunsLater(StepState stepState) => IsLive(stepState) && _board != null;

    private bool BonusAfterWin => _board != null && _board.bonusAfterWin;

    // The parts of the rules, each owning its state: falling and the look-ahead, figures and their
    // search, bonuses and combinations, obstacle damage, kites, the last blow, mist, water and pipes,
    // and the abilities of pets and boosters. StepMaker keeps the settings and the collaborators.
    private readonly FallingPart _falling;
    private readonly FigurePart _figures;
    private readonly BonusPart _bonuses;
    private readonly DamagePart _damage;
    private readonly KitePart _kites;
    private readonly LastBlowPart _lastBlow;
    private readonly MistPart _mist;
    private readonly AbilityPart _abilities;

    public StepMaker()
    {
        _falling = new FallingPart(this);
        _figures = new FigurePart(this);
        _bonuses = new BonusPart(this);
        _damage = new DamagePart(this);
        _kites = new KitePart(this);
        _lastBlow = new LastBlowPart(this);
        _mist = new MistPart(this);
        _abilities = new AbilityPart(this);
    }

    /// <summary>The random stream of the game; the board seeds it when a level is built.</summary>
    public IGameRandom Random => _random;

    /// <summary>Game time of the running level in seconds (0 without a board).</summary>
    public float Now => _board != null ? (float)_board.Scheduler.Now : 0f;

    /// <summary>True when the state is the live board of the running level.</summary>
    public static bool IsLive(StepState? stepState) => stepState is LiveStepState;

    private static readonly List<Data.StoneData?> NoStones = new();

    /// <summary>The stone catalogue the bonus kinds are looked up in.</summary>
    private List<Data.StoneData?> StoneCatalogue(StepState? stepState) =>
        _stoneCatalogue ?? _allData?.allStoneData ?? (stepState?.levelData as Data.LevelDataValueObject)?.allData?.allStoneData ?? NoStones;

    /// <summary>Copies the level timings and prices from the settings; called each time a level starts.</summary>
    public void Init()
    {
        var c = _stepConfig;
        if (c != null)
        {
            emitterDelay = c.EmitterDelay;
            startMoveDelay = c.StartMoveDelay;
            destroyDelay = c.DestroyDelay;
            nextMoveTime = c.NextMoveTime;
            lastBlowDelay = c.LastBlowDelay;
            lastBlowMakeStepDelay = c.LastBlowMakeStepDelay;
            fixStone = c.FixStone;
            baseLevelPrice = c.BaseLevelPrice;
            baseLastBlowMovePrice = c.BaseLastBlowMovePrice;
            baseLastBlowSmallBoomPrice = c.BaseLastBlowSmallBoomPrice;
            baseLastBlowMiddleRocketPrice = c.BaseLastBlowMiddleRocketPrice;
            baseLastBlowMedallionPrice = c.BaseLastBlowMedallionPrice;
            lastBlowBonusFlySpeed = c.LastBlowBonusFlySpeed;
            lastBlowBonusFlySpeedCut = c.LastBlowBonusFlySpeedCut;
            lastBlowStonesSpeed = c.LastBlowStonesSpeed;
            stonesSpeed = c.StonesSpeed;
        }
        _abilities.ClearNoPregameList();
    }

    public static StepDirection GetDirection(Vector2Int from, Vector2Int to)
    {
        var d = from - to;
        for (int i = 0; i < 4; i++)
            if (directionVector2I[i] == d) return (StepDirection)i;
        return StepDirection.unknown;
    }

    public static StepDirection GetBackDirection(StepDirection dir) => dir switch
    {
        StepDirection.up => StepDirection.down,
        StepDirection.right => StepDirection.left,
        StepDirection.down => StepDirection.up,
        StepDirection.left => StepDirection.right,
        _ => StepDirection.unknown,
    };

    public static Vector2Int GetLeftDirection(StepDirection dir) => directionVector2I[(int)dir + 1];

    public static Vector2Int GetRightDirection(StepDirection dir) =>
        dir == StepDirection.up ? new Vector2Int(-1, 0) : directionVector2I[(int)dir - 1];

    /// <summary>Vector of a real direction; (0, 0) for unknown.</summary>
    public static Vector2Int DirectionVector(StepDirection dir) =>
        (int)dir is >= 0 and <= 3 ? directionVector2I[(int)dir] : Vector2Int.zero;

    public void FirstMatchFlag(bool value) => isFirstMatch = value;

    /// <summary>Sound of a player's move: a match or a refused swap.</summary>
    public void MoveSound(bool success)
    {
        if (success)
        {
            PlaySound(SMSoundName.ELEMENT_MATCH);
            matchCounter++;
        }
        else
        {
            PlaySound(SMSoundName.ELEMENT_SWAP);
        }
    }

    internal void PlaySound(string name)
    {
        var bus = _signalBus;
        if (bus == null) return;
        // A signal record is a value: one per sound name serves every call.
        if (!_sounds.TryGetValue(name, out var signal)) _sounds[name] = signal = new PlaySoundSignal(name);
        bus.TryFire(signal);
    }

    private readonly Dictionary<string, PlaySoundSignal> _sounds = new();

    public int GetDirtFrogsCount() => _hooks.Frogs.GetDirtFrogsCount();

    public Vector2Int GetLastStone(StepState stepState, Vector2Int start, StepDirection direction) => direction switch
    {
        StepDirection.up => new Vector2Int(start.x, stepState.height - 1),
        StepDirection.right => new Vector2Int(stepState.width - 1, start.y),
        StepDirection.down => new Vector2Int(start.x, 0),
        StepDirection.left => new Vector2Int(0, start.y),
        _ => start,
    };

    public bool TestRndSeed(ILevelData levelData) => false;
    public bool CreateSeedList(ILevelData levelData) => false;

    /// <summary>Writes the board to the log as 9 rows of 12 entries, top row first.</summary>
    public static void TestLogBoard(StepState stepState, List<Vector2Int>? list)
    {
        var sb = new System.Text.StringBuilder();
        for (int y = 8; y >= 0; y--)
        {
            sb.Clear();
            for (int x = 0; x < 12; x++)
            {
                var p = new Vector2Int(x, y);
                int index = list?.IndexOf(p) ?? -1;
                if (index >= 0) { sb.Append(index).Append(' '); continue; }
                var cell = stepState.GetCell(p);
                if (cell == null) { sb.Append("x "); continue; }
                if (cell.coverData != null) sb.Append("c ");
                if (cell.blockData != null) sb.Append("b ");
                else if (stepState.GetStone(p) != null) sb.Append("s ");
                else sb.Append("e ");
            }
            Log.Info(sb.ToString());
        }
    }
}
