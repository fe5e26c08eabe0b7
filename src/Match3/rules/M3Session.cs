using Brindle.Platform.Content;
using Brindle.Platform.Random;
using Brindle.Platform.Signals;
using Vela.Brindle.Models.Installers;

/// <summary>
/// The match-3 core wired together as the composition root does it: one rules engine, emitter
/// pool, hint helper and board over one random stream and one signal bus. Headless hosts (the
/// level runner, tests, benchmarks) make one per game.
/// </summary>
public sealed class M3Session
{
    public Board Board { get; }
    public StepMaker StepMaker { get; }
    public EmitterManager EmitterManager { get; }
    public BoardMoveHelper MoveHelper { get; }
    public SignalBus Signals { get; }
    public Data.LevelAllData AllData { get; }

    /// <summary>The special pieces' managers; none when the caller brought hooks of its own.</summary>
    public M3ElementManagers? Elements { get; }

    /// <summary>The player's boosters over the session's profile; none when the caller brought hooks of its own.</summary>
    public BoosterManager? Boosters { get; }
    public PetManager? Pets { get; }

    public M3Session(Data.LevelAllData allData, IGameRandom random, M3Config? config = null, SignalBus? signals = null,
        M3ElementHooks? hooks = null, IM3Profile? profile = null)
    {
        AllData = allData;
        Signals = signals ?? new SignalBus();
        if (!Signals.IsDeclared<M3MoveCountUpdate>()) Match3Signals.Declare(Signals);
        config ??= M3Config.Load(allData);
        StepMaker = new StepMaker { _random = random, _stepConfig = config.StepMakerConfigData, _allData = allData, _totemConfig = config.TotemConfigData };
        var own = hooks ?? new M3ElementHooks();
        StepMaker._hooks = own;
        EmitterManager = new EmitterManager();
        MoveHelper = new BoardMoveHelper();
        Board = new Board(StepMaker, EmitterManager, MoveHelper, Signals, allData, own, profile);
        Wire(Board, StepMaker, EmitterManager, MoveHelper, Signals);
        if (hooks == null)
        {
            Elements = new M3ElementManagers(config);
            Elements.Attach(Board, own);
            Boosters = new BoosterManager(allData, profile ?? new NoProfile(), Signals) { board = Board };
            own.Boosters = Boosters;
            Pets = new PetManager(allData, config.PetsConfigData, profile ?? new NoProfile(), Signals) { board = Board };
            own.Pets = Pets;
        }
    }

    public M3Session(ContentStore content, IGameRandom random) : this(new Data.LevelAllData(content), random) { }

    /// <summary>Fills the collaborator fields the container injects, for hosts without the container.</summary>
    public static void Wire(Board board, StepMaker stepMaker, EmitterManager emitterManager, BoardMoveHelper moveHelper, SignalBus signals)
    {
        stepMaker._board = board;
        stepMaker._emitterManager = emitterManager;
        stepMaker._signalBus = signals;
        emitterManager._board = board;
        emitterManager._stepMaker = stepMaker;
        moveHelper.board = board;
    }
}
