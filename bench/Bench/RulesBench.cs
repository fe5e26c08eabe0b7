using Brindle.Platform.Content;
using Brindle.Platform.Logging;
using Brindle.Platform.Random;

namespace Brindle.Bench;

/// <summary>The set-up and the settle loop the rules benchmarks share.</summary>
internal static class RulesBench
{
    /// <summary>A session on a sample level with fixed seeds; log lines stay off the console.</summary>
    public static M3Session OpenLevel(string level)
    {
        Log.EchoToStderr = false;
        var session = new M3Session(ContentStore.Locate(), new GameRandom(3));
        session.Board.SeedOverride = 3;
        if (!session.Board.Init(level)) throw new InvalidOperationException(level + " did not load");
        return session;
    }

    /// <summary>
    /// Brings a board to rest the way the frame loop does: falls until it settles (the look-ahead
    /// once before the first fall of each refill), then figure searches until none is left, and
    /// again while searches find figures. With a tick, each round first lets that much of the
    /// board's delays pass and waits while one still runs.
    /// </summary>
    public static void Settle(M3Session session, StepState state, float tick = 0)
    {
        var rules = session.StepMaker;
        bool emitterReady = true;
        for (int guard = 0; guard < 10_000; guard++)
        {
            if (tick > 0 && !state.UpdateDelay(tick)) continue;
            if (emitterReady && rules.TestMakeStep(state))
            {
                session.EmitterManager.GenerateStonePool(state, false, false);
                emitterReady = false;
            }
            if (rules.MakeStep(state)) continue;
            emitterReady = true;
            bool found = false;
            while (rules.TestFigures(state)) found = true;
            if (!found) break;
        }
    }

    private static readonly Vector2Int[] Forward = { new(1, 0), new(0, 1) };

    /// <summary>Every swap of two neighbouring cells that the rules accept, found by trying each on the scratch board.</summary>
    public static void ValidMoves(StepState state, StepState scratch, List<(Vector2Int, Vector2Int)> valid)
    {
        valid.Clear();
        for (int x = 0; x < state.width; x++)
            for (int y = 0; y < state.height; y++)
                foreach (var d in Forward)
                {
                    var a = new Vector2Int(x, y);
                    var b = a + d;
                    if (state.GetStone(a) == null || state.GetStone(b) == null) continue;
                    scratch.CopyFrom(state, true);
                    if (scratch.Step(a, b)) valid.Add((a, b));
                }
    }
}
