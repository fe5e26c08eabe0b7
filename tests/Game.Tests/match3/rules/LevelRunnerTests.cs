/*
 * Plays whole games of the shipped levels through LevelRunnerCore, with no board handled directly,
 * and checks the reports it returns. Play takes a level name, a seed and either a kind of bot or a
 * factory for a move source. Most checks rest on repetition: the same level, seed and bot must
 * give the same board hash, result and counts. The rest cover boosters and pets, the messages for
 * bad aid names or files, and a game that cannot go on.
 */
using Brindle.Platform.Content;
using Brindle.Tools.LevelRunner;

namespace Brindle.Game.Tests.Match3.Rules;

public class LevelRunnerTests
{
    // Bonuses placed and made (5, 20), a chain of boards (9), mist (10), water and pipes (11).
    [Theory]
    [InlineData("q-m3-5")]
    [InlineData("q-m3-9")]
    [InlineData("q-m3-10")]
    [InlineData("q-m3-11")]
    [InlineData("q-m3-20")]
    public void Sample_levels_play_to_their_end_and_replay_to_the_same_board(string level)
    {
        var core = new LevelRunnerCore(ContentStore.Locate());
        foreach (var bot in new[] { BotKind.Hint, BotKind.Random })
        {
            // Both games run on one core, so anything the first game left behind in it would show
            // up as a difference in the second.
            var first = core.Play(level, 11, bot);
            var again = core.Play(level, 11, bot);
            Assert.True(first.Finished, $"{level} with the {bot} bot did not end");
            Assert.Equal(first.BoardHash, again.BoardHash);
            Assert.Equal((first.Result, first.MovesUsed, first.Coins), (again.Result, again.MovesUsed, again.Coins));
        }
    }

    // A platform that moves after the end of turn can leave the board without a move; the board
    // must then rearrange (seed 662 once waited forever with no move and no shuffle).
    [Fact]
    public void Random_games_on_the_moving_platform_always_end()
    {
        var core = new LevelRunnerCore(ContentStore.Locate());
        // Seeds 600 to 699 are all played before the check, so the failure message lists each seed
        // that got stuck and not just the first.
        var stuck = Enumerable.Range(600, 100).Where(seed => !core.Play("q-m3-25", seed, BotKind.Random).Finished).ToList();
        Assert.True(stuck.Count == 0, $"stuck seeds: {string.Join(", ", stuck)}");
    }
}

/// <summary>
/// Aids are set on the core, not passed to Play, so one core gives the same boosters and pet to
/// each game it plays.
/// </summary>
public class LevelRunnerAidTests
{
    [Fact]
    public void Boosters_and_a_pet_show_on_the_board_and_in_the_line_and_repeat_for_a_seed()
    {
        var content = ContentStore.Locate();
        var plain = new LevelRunnerCore(content).Play("q-m3-9", 5, BotKind.Hint);
        var aided = new LevelRunnerCore(content) { Boosters = new[] { "PGB_RocketXBomb", "IGB_Hammer" }, Pet = "Squirrel" };
        var first = aided.Play("q-m3-9", 5, BotKind.Hint);
        var again = aided.Play("q-m3-9", 5, BotKind.Hint);
        // Level, seed and bot match the plain game, so the aids account for the different board.
        Assert.NotEqual(plain.BoardHash, first.BoardHash);
        Assert.Equal((first.BoardHash, first.AidsUsed, first.MovesUsed), (again.BoardHash, again.AidsUsed, again.MovesUsed));
        // The hammer and at least one use of the pet.
        Assert.True(first.AidsUsed >= 2, $"aids {first.AidsUsed}");
        var line = LevelRunnerCore.ToJsonObject(first);
        Assert.Equal("Squirrel", (string?)line["pet"]);
        Assert.Equal("[\"PGB_RocketXBomb\",\"IGB_Hammer\"]", line["boosters"]!.ToJsonString());
        // The hammer is a known name, so just the pet is listed.
        Assert.Equal(new[] { "Nobody" }, new LevelRunnerCore(content) { Pet = "Nobody", Boosters = new[] { "IGB_Hammer" } }.UnknownAids());
    }
}

public class LevelRunnerAidProblemTests
{
    [Fact]
    public void A_broken_pet_file_is_named_as_broken_and_an_unknown_name_as_unknown()
    {
        // The JSON stops after the key, so the file exists but cannot be parsed; that must read
        // differently from a name with no file, like Nope.
        using var c = new Brindle.Game.Tests.Match3.State.TempContent().WithBasics().Resource("Pets/Fox", "{\"kind\":");
        var problems = new LevelRunnerCore(c.Store) { Pet = "Fox", Boosters = new[] { "Nope" } }.AidProblems();
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.StartsWith("no booster or pet named Nope", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith(Path.Combine("resources", "Pets", "Fox.json") + " is broken: ", StringComparison.Ordinal) && p.Contains("invalid JSON"));
    }
}

public class LevelRunnerStuckTests
{
    /// <summary>
    /// Offers no move at all, so the game cannot reach a win or a loss and the runner has to give
    /// up by itself.
    /// </summary>
    private sealed class NoMoves : IMoveSource
    {
        public bool TryNext(Board board, out ScriptedMove move) { move = default; return false; }
    }

    [Fact]
    public void A_bot_game_that_never_ends_is_reported_as_stuck_not_as_a_loss()
    {
        var core = new LevelRunnerCore(ContentStore.Locate());
        var report = core.Play("q-m3-1", 3, _ => new NoMoves());
        Assert.False(report.Finished);
        Assert.Equal("stuck", report.Result);
        // The written line must carry the same word as the report, so a reader of the output can
        // tell a stuck game from a loss.
        Assert.Contains("\"result\":\"stuck\"", LevelRunnerCore.ToJson(report));
    }
}
