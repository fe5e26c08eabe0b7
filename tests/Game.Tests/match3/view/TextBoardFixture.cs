/*
 * Builds a small board from text rows with views but no BoardPresenter and no sprites, so a test
 * can set up exact cells and step the engine and board itself.
 */
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.Random;
using Brindle.Platform.Scene;

namespace Brindle.Game.Tests.Match3.View;

/// <summary>A live board with views over a board drawn as text, driven by a manual clock.</summary>
public sealed class TextBoardFixture : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly TestBoards Defs = new();
    public Engine Engine { get; }
    public Board Board { get; }
    public BoardView View { get; }
    public VisualStepState State { get; }
    public RecordingRules Rules { get; } = new();

    public TextBoardFixture(string[] rows, params (Data.BaseData Data, int Count)[] goals)
    {
        var content = ContentStore.Locate();
        Engine = new Engine(content, new ManualClock());
        var scene = Engine.Scenes.CreateScene("Main");
        Board = new M3Session(new Data.LevelAllData(content), new GameRandom(1)).Board;
        var level = Defs.Level(rows, goals);
        View = new BoardView(Engine, scene.Root, SpriteLibrary.Empty(), level.width_, level.height_);
        // fastMode covers only the initial fill by UpdateAllCell and is cleared before any frame
        // runs, so later changes play at normal speed.
        State = new VisualStepState(Board, View, Rules, level) { fastMode = true };
        Board.UpdateAllCell(level, State);
        State.fastMode = false;
    }

    public void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            // No presenter links the board to the engine here, so both are advanced by hand, by
            // the same amount and in this order.
            Engine.Frame(Frame);
            Board.Tick(Frame);
        }
    }

    public void Dispose() => View.Dispose();
}
