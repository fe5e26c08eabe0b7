/*
 * Lets a test watch what the rules do over time on a live board without starting a level. The
 * constructor wires a Board to the fixture's rules and emitters, lays the text level into a
 * LiveStepState and subscribes lists to the signal bus. The test then calls the rules on State,
 * moves the clock with Run or the board's scheduler, and reads the results from the state, Sounds,
 * Prizes and Effects. RecordingEffects stands where the visual effects would be and notes the
 * calls that tests look at.
 */
using System.Numerics;
using Brindle.Platform.Signals;
using Data;
using Vela.Brindle.Models.Installers;
using Dir = StepMaker.StepDirection;
using Layers = ELayers;

namespace Brindle.Game.Tests.Match3.Rules;

/// <summary>
/// A live board state of a text board, owned by a board that was never started: the rules see
/// the live board (delays, effects, sounds), the test drives the level's clock by hand.
/// </summary>
public sealed class LiveRig
{
    /// <summary>
    /// Shared with the caller, not a copy: rules called through the caller's fixture act on the
    /// same engine that this board uses.
    /// </summary>
    public readonly RulesFixture F;
    public readonly Board Board;
    public readonly LiveStepState State;
    public readonly RecordingEffects Effects = new();
    public readonly List<string> Sounds = new();
    public readonly List<M3SendPrizeToVictoryPanelSignal> Prizes = new();

    /// <summary>
    /// Rows are read through the fixture's legend here, so a test's own characters must be added
    /// before the rig is built. Mist, water and pipes are not initialised; a test that uses them
    /// calls CheckMistAndWaterIsPresent or InitBlockPipes on State first.
    /// </summary>
    public LiveRig(RulesFixture f, string[] rows, params (BaseData Data, int Count)[] goals)
    {
        F = f;
        var bus = new SignalBus();
        // Signals are declared before the subscriptions and before the board gets the bus.
        Match3Signals.Declare(bus);
        bus.Subscribe<PlaySoundSignal>(s => Sounds.Add(s.fileName));
        bus.Subscribe<M3SendPrizeToVictoryPanelSignal>(Prizes.Add);
        var helper = new BoardMoveHelper();
        Board = new Board(f.Rules, f.Emitters, helper, bus, null) { Effects = Effects };
        M3Session.Wire(Board, f.Rules, f.Emitters, helper, bus);
        var level = f.Boards.Level(rows, goals);
        // The level gets one emitter setting, red, so a stone drawn from it has a known colour.
        level.emitterSettings_.Add(new EmitterSettings(f.Boards.Red, 1, 0));
        State = new LiveStepState(Board, f.Rules, level);
        TestBoards.Fill(State);
    }

    public double Now => Board.Scheduler.Now;

    /// <summary>Moves the level's clock on in frames of 1/60 s, draining the board's queues as the frame loop does.</summary>
    public void Run(float seconds)
    {
        const float dt = 1f / 60f;
        for (float t = 0; t < seconds; t += dt)
        {
            // The scheduler moves first, so that delays queued by its callbacks are seen by
            // UpdateDelay in the same frame.
            Board.Scheduler.Advance(dt);
            State.UpdateDelay(dt);
        }
    }
}

/// <summary>Records every effect the rules ask of the live board.</summary>
public sealed class RecordingEffects : IBoardEffects
{
    public readonly List<string> Calls = new();
    public readonly List<(Vector2Int From, Vector2Int To, bool Breaker, Dir Direction)> Rockets = new();
    public readonly List<(Vector2Int From, Vector2Int To)> Kites = new();
    public readonly List<Vector2Int> Punches = new();
    public readonly List<float> Slides = new();

    public void StoneSortingOrderUp(Vector2Int pos) { }
    public void StartStoneAnimation(Vector2Int pos, string trigger, Dir direction) => Calls.Add($"anim {trigger} {pos}");
    public void AddRemoveEffect(Vector2Int pos, Dir direction, bool onCell) { }
    public void AddRemoveEffect(Vector2Int effectPos, Vector2Int stone, Dir direction, bool onCell) { }
    public void AddEffectList(List<Vector2Int> list, Dir direction, string? fx, Layers layer) { }
    public void AddEffectToCell(Vector2Int pos, Dir direction, string? fx, Layers layer, bool destroy, float timeDestroy) { }
    public void AddLinkEffectList(List<Vector2Int> list, Dir direction, string? fx, string? linkFx) { }
    public void AddRocketEffect(Vector2Int from, Vector2Int to, bool isBreaker, Dir direction, string? startFx, string? flyFx, string? destroyFx) =>
        Rockets.Add((from, to, isBreaker, direction));
    public void AddKiteEffect(Vector2Int from, Vector2Int to, string? startFx, string? flyFx, string? destroyFx, bool halfShift) => Kites.Add((from, to));
    /// <summary>
    /// Keeps the number of stones, not their positions, and the duration to three decimals, which
    /// leaves float noise out of the compared text.
    /// </summary>
    public void AddMedallionEffect(Vector2Int pos, List<Vector2Int> stones, string? fx, string? destroyFx, string? cellGlowFx,
        string? beamFx, bool fast, StoneData? bonus, float duration) => Calls.Add($"rainbow {stones.Count} {duration:0.###}");
    public void AddLastBlowMoveEffect(Vector3 from, Vector2Int to, string? trailFx, string? explosionFx, float duration, int side) =>
        Calls.Add($"flight {to} {duration:0.####}");
    public void StartWaterEffect(Vector2Int pos, string? bottomFx, string? upperFx) => Calls.Add($"water {pos}");
    public void UpdateAllWater() => Calls.Add("water borders");
    public void PunchBlock(Vector2Int pos) => Punches.Add(pos);
    public void SlideBoard(float x, float seconds) => Slides.Add(x);
    public void PlaceBoard(float x) { }
}
