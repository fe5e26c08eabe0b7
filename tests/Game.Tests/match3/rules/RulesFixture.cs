/*
 * Sets up the match rules by hand, so that tests can call them on boards drawn as text without a
 * session or content files. The constructor joins a StepMaker and an EmitterManager, gives them a
 * stone catalogue and adds legend characters for flows, teleports, emitters and fences. Board
 * turns rows into a filled state, and Settle plays it until it comes to rest. State, rules and
 * emitters stay linked, so one fixture should serve one test.
 */
using Brindle.Platform.Random;
using Data;
using Dir = StepMaker.StepDirection;

namespace Brindle.Game.Tests.Match3.Rules;

/// <summary>A rules engine over text boards, with its own definitions and a bonus catalogue.</summary>
public sealed class RulesFixture
{
    public readonly TestBoards Boards = new();
    public readonly StoneData RocketLeft = TestBoards.Stone("rocket-left", StoneData.Type.Bug, s => s.direction = Dir.left);
    public readonly BlockData FixStep = TestBoards.Def<BlockData>("fix-step", b => b.type = BlockData.Type.FixStep);
    public readonly CellData FlowRight = TestBoards.Def<CellData>("flow-right", c => c.moveDirection = Dir.right);
    public readonly CellData TeleportIn = TestBoards.Def<CellData>("teleport-in", c => c.teleport = true);
    public readonly CellData TeleportOut = TestBoards.Def<CellData>("teleport-out", c => c.teleportOut = true);
    public readonly EmitterData Emitter = TestBoards.Def<EmitterData>("emitter");
    public readonly FenceData FenceDown = TestBoards.Def<FenceData>("fence", f => f.direction = Dir.down);
    public readonly StepMaker Rules;
    public readonly EmitterManager Emitters;

    /// <summary>
    /// The default stream has a fixed seed, so results repeat; a test that needs certain draws
    /// passes its own.
    /// </summary>
    public RulesFixture(IGameRandom? random = null)
    {
        Emitters = new EmitterManager();
        Rules = new StepMaker { _random = random ?? new GameRandom(7), _emitterManager = Emitters, fixStone = FixStep };
        Rules._stoneCatalogue = new List<StoneData?>
        {
            Boards.Red, Boards.Green, Boards.Blue, Boards.Yellow, Boards.Purple,
            Boards.RocketRight, Boards.RocketUp, RocketLeft, Boards.Bomb, Boards.Kite, Boards.Rainbow,
        };
        // The rules and the emitters refer to each other, so the second link can be set once both
        // exist.
        Emitters._stepMaker = Rules;
        var legend = Boards.Legend;
        legend['R'] = e => e.cellData = FlowRight;
        legend['T'] = e => e.cellData = TeleportIn;
        legend['U'] = e => { e.cellData = TeleportIn; e.stoneData = Boards.Red; };
        legend['O'] = e => e.cellData = TeleportOut;
        legend['E'] = e => { e.cellData = Boards.Cell; e.emitterData = Emitter; };
        legend['F'] = e => { e.cellData = Boards.Cell; e.fenceDData = FenceDown; };
        // The lower-case letter is the same fenced cell with a red already on it, as 'U' is for
        // 'T'.
        legend['f'] = e => { e.cellData = Boards.Cell; e.stoneData = Boards.Red; e.fenceDData = FenceDown; };
    }

    /// <summary>A plain board state played by this engine; emitters draw from red, green and blue alike unless given.</summary>
    public StepState Board(string[] rows, params (StoneData Stone, int Chance)[] emitter)
    {
        var level = Boards.Level(rows);
        // Equal chances of 1 give each of the three colours a third of the draws.
        if (emitter.Length == 0) emitter = new[] { (Boards.Red, 1), (Boards.Green, 1), (Boards.Blue, 1) };
        foreach (var (stone, chance) in emitter) level.emitterSettings_.Add(new EmitterSettings(stone, chance, 0));
        var state = new StepState(Rules, level);
        TestBoards.Fill(state);
        return state;
    }

    public static Vector2Int P(int x, int y) => new(x, y);

    /// <summary>Runs figure searches and falling steps until nothing changes; false when it never settles.</summary>
    public bool Settle(StepState state, int limit = 1000)
    {
        for (int i = 0; i < limit; i++)
        {
            // Figures are searched again after each change, and stones fall only when none is
            // found; the board is at rest when a single pass finds neither.
            if (Rules.TestFigures(state)) continue;
            if (!Rules.MakeStep(state)) return true;
        }
        return false;
    }
}
