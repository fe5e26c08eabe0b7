using System.Text.Json.Nodes;
using Brindle.Platform.Content;
using Brindle.Platform.Random;
using Brindle.Tools.LevelRunner;
using Data;

namespace Brindle.Game.Tests.Tools;

/// <summary>A runner reads a level once for all its games: no game may leave anything for the next.</summary>
public class LevelRunnerBatchTests
{
    private static string Line(GameReport r)
    {
        var line = LevelRunnerCore.ToJsonObject(r, withBoard: true);
        line.Remove("ms");
        return line.ToJsonString();
    }

    [Theory]
    [InlineData("q-m3-8", BotKind.Hint)]   // fixed steps: a refused move uses one up
    [InlineData("q-m3-21", BotKind.Hint)]  // totems
    [InlineData("q-m3-25", BotKind.Random)] // a moving platform
    [InlineData("q-m3-9", BotKind.Hint)]   // a chain of boards
    [InlineData("q-m3-23", BotKind.Random)] // stuff placed by its manager
    public void Games_played_one_after_another_by_one_runner_equal_games_of_fresh_runners(string level, BotKind bot)
    {
        var content = ContentStore.Locate();
        var batch = new LevelRunnerCore(content);
        var inBatch = new[] { 1, 2, 1 }.Select(seed => Line(batch.Play(level, seed, bot))).ToArray();
        var alone = new[] { 1, 2 }.Select(seed => Line(new LevelRunnerCore(content).Play(level, seed, bot))).ToArray();

        Assert.Equal(alone[0], inBatch[0]);
        Assert.Equal(alone[1], inBatch[1]);
        Assert.Equal(alone[0], inBatch[2]);
    }

    [Fact]
    public void Games_started_from_copies_of_one_read_leave_the_read_as_the_file_gave_it()
    {
        var all = new LevelAllData(ContentStore.Locate());
        // A chain of boards: a slide writes the moves left into the record of the next board.
        var read = new LevelDataValueObject("q-m3-9", all);
        Assert.True(read.LoadAllSubLevelsFromJson());
        static string Json(ILevelData l) => new LevelDataJsonObject(l).ToJson() + (l.subNextLevel_ is { ready_: true } next ? Json(next) : "");
        string before = Json(read);

        int slides = 0;
        for (int seed = 1; seed <= 3; seed++)
        {
            var session = new M3Session(all, new GameRandom(seed));
            var board = session.Board;
            board.SeedOverride = seed;
            board.LevelSource = _ => read.Copy();
            var bot = LevelRunnerCore.Bot(session.StepMaker, BotKind.Hint, seed);
            Assert.True(board.Init("q-m3-9"));
            var first = board.MainLevelData;
            for (int frame = 0; frame < LevelRunnerCore.MaxFrames && board.Result == Board.GameResult.None; frame++)
            {
                board.Tick(LevelRunnerCore.FrameTime);
                if (board.Result != Board.GameResult.None || !board.IsAtRest) continue;
                if (!bot.TryNext(board, out var move)) break;
                MoveInput.Apply(board, move);
            }
            if (Json(first!) != before) slides++;
            board.Dispose();
        }

        Assert.True(slides > 0, "no game reached a later board");
        Assert.Equal(before, Json(read));
    }
}
