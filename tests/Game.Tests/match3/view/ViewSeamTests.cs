using System.Numerics;
using System.Reflection;
using Brindle.Platform.Content;
using Brindle.Platform.Random;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Tools.LevelRunner;

namespace Brindle.Game.Tests.Match3.View;

/// <summary>The views behind the rules' narrow seams: the figure pull, the dark mask and the camera fit.</summary>
public class ViewSeamTests
{
    private const float Frame = ViewFixture.Frame;

    public interface IRecordedEffects : IBoardEffects, IFigurePullEffect { }

    /// <summary>Passes every effect on to the views and notes the first pull as it starts.</summary>
    public class PullRecorder : DispatchProxy
    {
        public object Inner = null!;
        public Action<List<Vector2Int>, Vector2Int, float>? OnPull;

        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            if (method!.Name == nameof(IFigurePullEffect.PullingStoneEffect))
                OnPull?.Invoke((List<Vector2Int>)args![0]!, (Vector2Int)args[1]!, (float)args[2]!);
            return method.Invoke(Inner, args);
        }
    }

    [Fact]
    public void A_figures_stones_slide_to_the_bonus_cell_and_the_bonus_appears_when_the_rules_make_it()
    {
        using var f = new ViewFixture("q-m3-1", art: true, new GameRandom(4), seed: 4);
        var proxy = DispatchProxy.Create<IRecordedEffects, PullRecorder>();
        var recorder = (PullRecorder)(object)proxy;
        recorder.Inner = f.Presenter.Effects;
        f.Board.Effects = proxy;

        List<(StoneScript View, Vector3 From)>? pulled = null;
        Vector2Int to = default;
        float seconds = 0;
        Data.StoneData.Type? atPull = null;
        recorder.OnPull = (stones, at, s) =>
        {
            if (pulled != null) return;
            to = at;
            seconds = s;
            pulled = stones.Where(p => p != at).Select(p => f.State.GetStoneScript(p)).Where(v => v?.stone?.stoneData != null)
                .Select(v => (v!, v!.Transform.Position)).ToList();
            atPull = f.State.GetStone(at)?.stoneData?.type;
        };

        var bot = new Analyzer(f.Session.StepMaker, new GameRandom(99));
        for (int frames = 0; pulled == null && frames < 60 * 600 && f.Board.Result == Board.GameResult.None; frames++)
        {
            f.Engine.Frame(Frame);
            if (pulled != null || !f.Board.IsAtRest || !f.State.IsReady()) continue;
            if (!bot.TestStepBoardFull(new StepState(f.State, false), out var pos, out var dir)) break;
            MoveInput.Apply(f.Board, new ScriptedMove(pos.x, pos.y, MoveInput.Action(dir)));
        }
        Assert.NotNull(pulled);
        Assert.NotEmpty(pulled!);

        // Before the pull the bonus cell still holds the figure's own stone.
        Assert.Equal(Data.StoneData.Type.Normal, atPull ?? Data.StoneData.Type.Normal);
        var target = f.Presenter.View.GetCellPosition(to);
        static float Gap(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        int pullFrames = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < pullFrames / 2; i++) f.Engine.Frame(Frame);
        foreach (var (v, from) in pulled!)
            Assert.InRange(Gap(v.Transform.Position, target), 0.01f, Gap(from, target) - 0.01f);
        Assert.Equal(Data.StoneData.Type.Normal, f.State.GetStone(to)?.stoneData?.type ?? Data.StoneData.Type.Normal);

        // Each view reaches the bonus cell within the time, at its own depth (it is reused once the rules move on).
        var closest = pulled.Select(q => Gap(q.View.Transform.Position, target)).ToArray();
        for (int i = pullFrames / 2; i < pullFrames; i++)
        {
            f.Engine.Frame(Frame);
            for (int k = 0; k < pulled.Count; k++)
            {
                var (v, from) = pulled[k];
                float gap = Gap(v.Transform.Position, target);
                if (gap < closest[k]) { closest[k] = gap; Assert.Equal(from.Z, v.Transform.Position.Z, 3); }
            }
        }
        Assert.All(closest, g => Assert.Equal(0f, g, 3));
        f.Engine.Frame(Frame);
        Assert.NotEqual(Data.StoneData.Type.Normal, f.State.GetStone(to)?.stoneData?.type ?? Data.StoneData.Type.Normal);
        Assert.NotEqual(Data.StoneData.Type.Normal, f.State.GetStoneScript(to)?.stone?.stoneData?.type ?? Data.StoneData.Type.Normal);
    }
}
