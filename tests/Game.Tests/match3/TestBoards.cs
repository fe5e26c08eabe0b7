using Brindle.Platform.Random;
using Data;
using Dir = StepMaker.StepDirection;

namespace Brindle.Game.Tests.Match3;

/// <summary>
/// Builds boards from text for tests: one character per cell, rows from top to bottom (the
/// first line is the highest row). Each instance owns its own definitions, so tests stay
/// independent and comparisons by identity work within one instance.
///
/// Default legend: '#' hole, '.' empty cell, r g b y p o plain stones, H/V rocket right/up,
/// M bomb, B big bomb, K kite, Q rainbow ball, A as-block stone, D dropdown, S static stone,
/// i red under one ice layer, c red under a chain, x crate (no stone), t red on a tile,
/// v cover (no stone). Add or replace characters through <see cref="Legend"/>.
/// </summary>
public sealed class TestBoards
{
    public readonly CellData Cell = Def<CellData>("normal");
    public readonly CellData DropPoint = Def<CellData>("drop-point", c => c.dropPoint = true);
    public readonly StoneData Red = Stone("red"), Green = Stone("green"), Blue = Stone("blue"),
        Yellow = Stone("yellow"), Purple = Stone("purple"), Orange = Stone("orange");
    public readonly StoneData RocketRight = Stone("rocket-right", StoneData.Type.Bug, s => s.direction = Dir.right);
    public readonly StoneData RocketUp = Stone("rocket-up", StoneData.Type.Bug, s => s.direction = Dir.up);
    public readonly StoneData Bomb = Stone("bomb", StoneData.Type.MiddleBoom);
    public readonly StoneData BigBomb = Stone("bomb-big", StoneData.Type.BigBoom);
    public readonly StoneData Kite = Stone("kite", StoneData.Type.SmallBoom);
    public readonly StoneData Rainbow = Stone("rainbow", StoneData.Type.Medallion);
    public readonly StoneData AsBlock = Stone("boulder", StoneData.Type.AsBlock);
    public readonly StoneData Dropdown = Stone("acorn", StoneData.Type.Dropdown);
    public readonly StoneData Static = Stone("fish", StoneData.Type.Static);
    public readonly BlockData Ice = Def<BlockData>("ice-1", b => b.type = BlockData.Type.Ice);
    public readonly BlockData Chain = Def<BlockData>("chain", b => b.type = BlockData.Type.Chain);
    public readonly BlockData Crate = Def<BlockData>("crate-1");
    public readonly StuffData Tile = Def<StuffData>("tile-1");
    public readonly CoverData Cover = Def<CoverData>("cover");

    /// <summary>What each character puts into its cell; replace or add entries freely.</summary>
    public readonly Dictionary<char, Action<ElementData>> Legend = new();

    public TestBoards()
    {
        Legend['.'] = e => e.cellData = Cell;
        foreach (var (ch, s) in new[] { ('r', Red), ('g', Green), ('b', Blue), ('y', Yellow), ('p', Purple), ('o', Orange),
                     ('H', RocketRight), ('V', RocketUp), ('M', Bomb), ('B', BigBomb), ('K', Kite), ('Q', Rainbow),
                     ('A', AsBlock), ('D', Dropdown), ('S', Static) })
            Legend[ch] = e => { e.cellData = Cell; e.stoneData = s; };
        Legend['i'] = e => { e.cellData = Cell; e.stoneData = Red; e.blockData = Ice; };
        Legend['c'] = e => { e.cellData = Cell; e.stoneData = Red; e.blockData = Chain; };
        Legend['x'] = e => { e.cellData = Cell; e.blockData = Crate; };
        Legend['t'] = e => { e.cellData = Cell; e.stoneData = Red; e.stuffData = Tile; };
        Legend['v'] = e => { e.cellData = Cell; e.coverData = Cover; };
    }

    public static T Def<T>(string name, Action<T>? setup = null) where T : BaseData, new()
    {
        var d = new T { name = name };
        setup?.Invoke(d);
        return d;
    }

    public static StoneData Stone(string name, StoneData.Type type = StoneData.Type.Normal, Action<StoneData>? setup = null) =>
        Def<StoneData>(name, s => { s.type = type; setup?.Invoke(s); });

    /// <summary>A ready level record whose grid is drawn by the rows; goals as (definition, count).</summary>
    public LevelDataValueObject Level(string[] rows, params (BaseData Data, int Count)[] goals)
    {
        int h = rows.Length, w = rows[0].Length;
        var level = new LevelDataValueObject("test") { width_ = w, height_ = h, ready = true };
        level.cells_.Initialize(w, h);
        for (int r = 0; r < h; r++)
        {
            if (rows[r].Length != w) throw new ArgumentException($"row {r} has {rows[r].Length} cells, expected {w}");
            for (int x = 0; x < w; x++)
            {
                char ch = rows[r][x];
                if (ch == '#') continue;
                if (!Legend.TryGetValue(ch, out var put)) throw new ArgumentException($"no legend entry for '{ch}'");
                put(level.cells_.Get(x, h - 1 - r));
            }
        }
        foreach (var (data, count) in goals) level.collectList_.Add(new CollectTaskData(data, count));
        return level;
    }

    /// <summary>A board state filled from the rows, in the order the session fills a level.</summary>
    public StepState Board(string[] rows, IStepRules? rules = null, params (BaseData Data, int Count)[] goals)
    {
        var state = new StepState(rules, Level(rows, goals));
        Fill(state);
        return state;
    }

    public StepState Board(params string[] rows) => Board(rows, null);

    /// <summary>Puts every element of the level grid on the board through the overridable operations.</summary>
    public static void Fill(StepState state)
    {
        var grid = state.levelData.cells_;
        for (int x = 0; x < state.width; x++)
        for (int y = 0; y < state.height; y++)
        {
            var e = grid.Get(x, y);
            var p = new Vector2Int(x, y);
            var cell = state.CreateCell(p, e.cellData);
            if (cell == null) continue;
            cell.emitterData = e.emitterData;
            state.SetDecor(p, e.decorData);
            state.SetStuff(p, e.stuffData);
            state.SetBlock(p, e.blockData);
            state.SetFence(p, e.fenceLData, e.fenceRData, e.fenceUData, e.fenceDData);
            state.SetCover(p, e.coverData);
            if (e.stoneData != null) state.CreateStone(p, e.stoneData, true);
        }
    }

    /// <summary>The stones as text, rows top to bottom: the legend character of each plain stone definition, '.' for none, '#' for a hole.</summary>
    public string[] Stones(StepState state)
    {
        var chars = new Dictionary<StoneData, char>();
        foreach (var (ch, s) in new[] { ('r', Red), ('g', Green), ('b', Blue), ('y', Yellow), ('p', Purple), ('o', Orange),
                     ('H', RocketRight), ('V', RocketUp), ('M', Bomb), ('B', BigBomb), ('K', Kite), ('Q', Rainbow),
                     ('A', AsBlock), ('D', Dropdown), ('S', Static) })
            chars[s] = ch;
        var rows = new string[state.height];
        for (int r = 0; r < state.height; r++)
        {
            var line = new char[state.width];
            int y = state.height - 1 - r;
            for (int x = 0; x < state.width; x++)
            {
                if (state.GetCell(x, y) == null) { line[x] = '#'; continue; }
                var s = state.GetStone(x, y)?.stoneData;
                line[x] = s == null ? '.' : chars.TryGetValue(s, out char c) ? c : '?';
            }
            rows[r] = new string(line);
        }
        return rows;
    }
}

/// <summary>A rules engine stand-in that records what the board state asks of it.</summary>
public sealed class RecordingRules : IStepRules
{
    public IGameRandom Random { get; set; } = new ScriptedRandom();
    public List<string> Calls { get; } = new();

    /// <summary>Answer of TestFigure per cell; cells not listed make no figure.</summary>
    public HashSet<Vector2Int> FigureAt { get; } = new();
    public Queue<StoneData?> Pool { get; } = new();
    public int DirtFrogs { get; set; }

    public bool TestFigure(StepState stepState, Vector2Int pos, Dir stepDirection, bool onlyBonus)
    {
        Calls.Add($"TestFigure {pos} {stepDirection}");
        return FigureAt.Contains(pos);
    }

    public bool CheckFigure(StepState stepState, Vector2Int pos, List<Vector2Int> combination, out StepState.CombinationType combinationType, bool checkFromPos)
    {
        Calls.Add($"CheckFigure {pos} {checkFromPos}");
        combinationType = StepState.CombinationType.none;
        return false;
    }

    public void ActivateStone(StepState prevStepState, StepState stepState, StepState.Stone stone, Vector2Int pos, Dir direction) =>
        Calls.Add($"ActivateStone {stone.stoneData?.name} {pos} {direction}{(prevStepState == stepState ? " same" : "")}");

    public void ActivateSuperBonus(StepState stepState, StepState.Stone fromStone, Vector2Int toPos, Dir toDirection,
        StepState.Stone toStone, Vector2Int fromPos, Dir fromDirection) =>
        Calls.Add($"ActivateSuperBonus {fromStone.stoneData?.name} {toPos} {toDirection} {toStone.stoneData?.name} {fromPos} {fromDirection}");

    public void MoveSound(bool success) => Calls.Add($"MoveSound {success}");

    public StoneData? GetStoneFromPool(ILevelData levelData, bool virtualStep)
    {
        Calls.Add($"GetStoneFromPool {virtualStep}");
        return Pool.Count > 0 ? Pool.Dequeue() : null;
    }

    public int GetDirtFrogsCount() => DirtFrogs;

    public void HitBlockPipes(StepState stepState, Vector2Int pos) => Calls.Add($"HitBlockPipes {pos}");
}
