/*
 * Measures loading two levels from text and copying one filled board state. Setup reads the texts
 * and builds the board once, so file reading and board building stay outside the measurements. The
 * load benchmarks share one LevelAllData and differ only in the level they read, while the copy
 * benchmark takes the same source board on each run.
 */
using BenchmarkDotNet.Attributes;
using Brindle.Platform.Content;
using Data;

namespace Brindle.Bench;

/// <summary>Loading and enlarging a level from its JSON text, and copying a 12 x 9 board state.</summary>
[MemoryDiagnoser]
public class BoardStateBenchmarks
{
    private LevelAllData _allData = null!;
    private string _text9x9 = null!;
    private string _text10x8 = null!;
    private StepState _board = null!;

    [GlobalSetup]
    public void Setup()
    {
        var content = ContentStore.Locate();
        _allData = new LevelAllData(content);
        _text9x9 = content.LoadTextResource("LevelsJson/q-m3-2") ?? throw new InvalidOperationException("content not found");
        _text10x8 = content.LoadTextResource("LevelsJson/q-m3-12") ?? throw new InvalidOperationException("content not found");
        // Definitions load once per catalogue; the measured loads resolve names from the cache.
        var level = new LevelDataValueObject("q-m3-2", _allData);
        if (!level.LoadFromText("q-m3-2", _text9x9)) throw new InvalidOperationException("level did not load");
        _board = BuildBoard(level);
    }

    /// <summary>
    /// Fills the board in code rather than by play, with the first emitter's stone on each cell, so
    /// the copied content is the same in each run. The level needs at least one emitter setting.
    /// </summary>
    private static StepState BuildBoard(ILevelData level)
    {
        var state = new StepState(null, level);
        var red = level.emitterSettings_[0].stoneData;
        for (int x = 0; x < state.width; x++)
        for (int y = 0; y < state.height; y++)
        {
            var e = level.cells_.Get(x, y);
            var p = new Vector2Int(x, y);
            var cell = state.CreateCell(p, e.cellData);
            // Without a cell there is nothing to carry an emitter, block, stuff or stone, so the
            // place is left empty.
            if (cell == null) continue;
            cell.emitterData = e.emitterData;
            state.SetBlock(p, e.blockData);
            state.SetStuff(p, e.stuffData);
            state.CreateStone(p, red, true);
        }
        return state;
    }

    [Benchmark]
    public ILevelData LoadAndEnlarge9x9()
    {
        var level = new LevelDataValueObject("q-m3-2", _allData);
        level.LoadFromText("q-m3-2", _text9x9);
        return level;
    }

    [Benchmark]
    public ILevelData LoadAndEnlarge10x8()
    {
        var level = new LevelDataValueObject("q-m3-12", _allData);
        level.LoadFromText("q-m3-12", _text10x8);
        return level;
    }

    [Benchmark]
    public StepState CopyBoard12x9() => new StepState(_board, true);
}
