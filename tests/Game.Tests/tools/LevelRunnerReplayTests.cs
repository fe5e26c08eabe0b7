/*
 * Checks that games can be replayed exactly from their printed moves, that refused moves cost and
 * change nothing, and that board dumps agree with the level file. Most tests write a small level
 * through FixtureContent, parse a move text with Moves, replay it in LevelRunnerCore and compare
 * dumps, hashes and move counts. The last tests start the built runner as a process through
 * RunRunner and check its exit code and output. Replays compared with each other must use the same
 * level and seed.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Brindle.Game.Tests.Match3.Rules;
using Brindle.Platform.Content;
using Brindle.Tools.LevelRunner;

namespace Brindle.Game.Tests.Tools;

/// <summary>
/// The level runner's replay and board dump: a bot game replayed from its printed moves ends on
/// the same board, a refused move changes nothing, and the dump of a fresh board is the level file.
/// </summary>
public class LevelRunnerReplayTests
{
    private const string Fixture = "fixture";

    // A 6 x 9 board that holds still: no line of three, no emitters. Free moves: (2,0) up and
    // (2,1) down. The swaps across the fence, with the chained cell and with the covered cell
    // would each make a line but for what is in the way.
    private static readonly string[] Rows =
    {
        "#b?prg", // (0,8) a hole, (2,8) a bomb, (3,8) a crate
        "prgbyg",
        "byprgb", // (5,6) covered
        "rgbygr", // (0,5) on a tile
        "yprgby", // (1,4) fenced below, (4,4) chained
        "pbpprg", // (3,3) decorated
        "prgbyp",
        "byrrgb",
        "rrbypr",
    };

    /// <summary>
    /// Writes the fixture level to a content folder the caller must dispose. With obstacles off
    /// only the cover, fence and chain are left out, so the same swaps can be tried with and
    /// without them.
    /// </summary>
    private static LevelContent FixtureContent(bool obstacles = true, int maxStep = 20)
    {
        var content = new LevelContent();
        content.Level(Fixture, Rows, maxStep: maxStep, goals: new[] { ("chain", 1), ("red", 5) }, extra: level =>
        {
            var cells = level["cells"]!.AsArray();
            // Cells are stored column by column from the bottom up, nine to a column, so (2,8) is
            // entry 2 * 9 + 8 = 26. The rows above are written top first, so y = 8 is the first
            // string.
            JsonObject At(int x, int y) => cells[x * Rows.Length + y]!.AsObject();
            At(2, 8)["stoneDataSO"] = "bomb";
            // The crate takes the place of the stone, so the stone entry has to go.
            At(3, 8).Remove("stoneDataSO");
            At(3, 8)["blockDataSO"] = "crate-1";
            At(0, 5)["stuffDataSO"] = "tile-1";
            At(3, 3)["decorDataSO"] = "flowers";
            if (!obstacles) return;
            At(5, 6)["coverDataSO"] = "cover";
            At(1, 4)["fenceDDataSO"] = "fence";
            At(4, 4)["blockDataSO"] = "chain";
        });
        return content;
    }

    private static List<ScriptedMove> Moves(string text)
    {
        // Fails with the parser's own message, so a mistyped move text cannot pass as an empty
        // replay.
        Assert.True(MoveScript.TryParse(text, out var moves, out string error), error);
        return moves;
    }

    /// <summary>
    /// Text form of the final board, which shows on failure where two boards differ; hashes would
    /// only show that they do.
    /// </summary>
    private static string Dump(GameReport report) => report.Board!.ToJson().ToJsonString();

    [Theory]
    [InlineData("q-m3-1", 1, BotKind.Hint)]
    [InlineData("q-m3-3", 2, BotKind.Random)]
    [InlineData("q-m3-7", 2, BotKind.Random)]
    [InlineData("q-m3-8", 3, BotKind.Hint)] // fixed steps: two of its moves are refused
    [InlineData("q-m3-12", 1, BotKind.Hint)]
    public void A_bot_game_replayed_from_its_printed_moves_ends_on_the_same_board(string level, int seed, BotKind bot)
    {
        var core = new LevelRunnerCore(ContentStore.Locate());
        var game = core.Play(level, seed, bot);
        Assert.True(game.Finished);
        var line = JsonNode.Parse(LevelRunnerCore.ToJson(game))!;

        // The moves come from the printed JSON line, not from the game object, so printing and
        // parsing are tested together with the replay.
        var replay = core.Replay(level, seed, Moves(line["moves"]!.GetValue<string>()));

        Assert.Equal(game.BoardHash, replay.BoardHash);
        Assert.Equal(Dump(game), Dump(replay));
        Assert.Equal((game.Result, game.MovesUsed, game.MovesLeft, game.Coins), (replay.Result, replay.MovesUsed, replay.MovesLeft, replay.Coins));
        Assert.Equal(line["refused"]!.GetValue<string>(), MoveScript.Format(replay.Refused));
        // A replay that ended earlier than the game would leave moves unplayed.
        Assert.Equal(0, replay.NotPlayed);
    }

    [Theory]
    [InlineData("0,7,right")] // the swap makes no line: the rules refuse it
    [InlineData("1,4,down")]  // a fence
    [InlineData("1,3,up")]    // the same fence, from the other side
    [InlineData("0,0,down")]  // off the board
    [InlineData("5,0,right")] // into the empty columns the board grows by
    [InlineData("3,4,right")] // onto a chained cell
    [InlineData("4,4,left")]  // from a chained cell
    [InlineData("5,6,left")]  // from a covered cell
    [InlineData("4,6,right")] // onto a covered cell
    [InlineData("0,8,down")]  // from a hole
    [InlineData("0,0,tap")]   // a tap on a plain stone
    public void A_refused_move_leaves_the_board_and_the_moves_as_they_were(string move)
    {
        using var content = FixtureContent();
        var core = new LevelRunnerCore(content.Store);
        // A replay of no moves gives the untouched board for the same seed.
        var before = core.Replay(Fixture, 1, Array.Empty<ScriptedMove>());

        var after = core.Replay(Fixture, 1, Moves(move), dumpEach: true);

        Assert.Equal(move, MoveScript.Format(after.Refused));
        // A refused move still counts among the moves, so the printed list can be replayed as it
        // stands.
        Assert.Equal(move, MoveScript.Format(after.Moves));
        Assert.Equal(0, after.MovesUsed);
        Assert.Equal(before.MovesLeft, after.MovesLeft);
        Assert.Equal(Dump(before), Dump(after));
        // One board is dumped for the one move, even though it was refused.
        Assert.Equal(Dump(before), after.Boards!.Single().ToJson().ToJsonString());
        Assert.Equal(before.BoardHash, after.BoardHash);
    }

    /// <summary>
    /// Shows that the obstacle alone causes the refusal. Moving (1,4) down puts a p between those
    /// at (0,3) and (2,3); moving (3,4) right puts a g under those at (4,5) and (4,6).
    /// </summary>
    [Theory]
    [InlineData("1,4,down")]
    [InlineData("1,3,up")]
    [InlineData("3,4,right")]
    [InlineData("4,4,left")]
    [InlineData("5,6,left")]
    [InlineData("4,6,right")]
    public void Without_the_fence_chain_or_cover_the_same_move_is_taken(string move)
    {
        using var content = FixtureContent(obstacles: false);
        var report = new LevelRunnerCore(content.Store).Replay(Fixture, 1, Moves(move));
        Assert.Empty(report.Refused);
        Assert.Equal(1, report.MovesUsed);
    }

    /// <summary>
    /// The first two cases are one swap seen from either side: the r at (2,1) drops to (2,0) and
    /// completes r r r on the bottom row. The third taps the bomb.
    /// </summary>
    [Theory]
    [InlineData("2,0,up")]
    [InlineData("2,1,down")]
    [InlineData("2,8,tap")]
    public void A_taken_move_costs_one_move_and_changes_the_board(string move)
    {
        using var content = FixtureContent();
        var core = new LevelRunnerCore(content.Store);
        var before = core.Replay(Fixture, 1, Array.Empty<ScriptedMove>());

        // A refused move goes first, so the count of one used move also shows that the refusal
        // cost nothing.
        var after = core.Replay(Fixture, 1, Moves("0,7,right;" + move), dumpEach: true);

        Assert.Equal("0,7,right", MoveScript.Format(after.Refused));
        Assert.Equal((1, before.MovesLeft - 1), (after.MovesUsed, after.MovesLeft));
        Assert.NotEqual(before.BoardHash, after.BoardHash);
        Assert.Equal(2, after.Boards!.Count);
        // The boards follow the moves in order, so the last one must equal the final board.
        Assert.Equal(Dump(after), after.Boards[1].ToJson().ToJsonString());
    }

    [Fact]
    public void Moves_left_over_when_the_level_ends_are_not_played()
    {
        using var content = FixtureContent(maxStep: 1);
        // The refused first move leaves the single move unspent, the second spends it and loses
        // the level, and the third is never tried.
        var report = new LevelRunnerCore(content.Store).Replay(Fixture, 1, Moves("0,7,right;2,0,up;2,1,down"));
        Assert.Equal(("loss", true, 0), (report.Result, report.Finished, report.MovesLeft));
        Assert.Equal("0,7,right;2,0,up", MoveScript.Format(report.Moves));
        Assert.Equal(1, report.NotPlayed);
    }

    [Fact]
    public void The_dump_of_a_fresh_level_is_its_level_file_name_for_name()
    {
        using var content = FixtureContent();
        var file = JsonNode.Parse(File.ReadAllText(Path.Combine(content.Root, "resources", "LevelsJson", Fixture + ".json")))!;
        var fileCells = file["cells"]!.AsArray();
        var core = new LevelRunnerCore(content.Store);

        var report = core.Replay(Fixture, 1, Array.Empty<ScriptedMove>());
        var line = JsonNode.Parse(LevelRunnerCore.ToJson(report, withBoard: true))!;
        var board = line["board"]!;

        // The board grows a narrower level by empty columns on the right; its own columns keep their entries.
        int width = board["width"]!.GetValue<int>(), height = board["height"]!.GetValue<int>();
        Assert.Equal(Rows.Length, height);
        Assert.True(width >= Rows[0].Length);
        var cells = board["cells"]!.AsArray();
        Assert.Equal(width * height, cells.Count);
        (string Dump, string File)[] layers =
        {
            ("cell", "cellDataSO"), ("stone", "stoneDataSO"), ("block", "blockDataSO"), ("cover", "coverDataSO"),
            ("stuff", "stuffDataSO"), ("decor", "decorDataSO"),
            ("fenceL", "fenceLDataSO"), ("fenceR", "fenceRDataSO"), ("fenceU", "fenceUDataSO"), ("fenceD", "fenceDDataSO"),
        };
        // Entries run column by column, so the level's own 6 * 9 = 54 cells come first, and the
        // empty columns follow as entries past the end of the file.
        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i]!.AsObject();
            // Compares the keys in order as well: the hash is taken over the JSON text, so moving
            // a key would change it.
            Assert.Equal(layers.Select(l => l.Dump), cell.Select(kv => kv.Key));
            foreach (var (key, fileKey) in layers)
            {
                // A key missing from the file and a null in the dump both read as null here, and
                // so count as equal.
                string? expected = i < fileCells.Count ? fileCells[i]![fileKey]?.GetValue<string>() : null;
                Assert.True(expected == cell[key]?.GetValue<string>(), $"entry {i} {key}: file {expected ?? "null"}, dump {cell[key]?.ToJsonString() ?? "null"}");
            }
        }

        Assert.Equal("""{"chain":1,"red":5}""", board["goals"]!.ToJsonString());
        Assert.Equal(20, board["movesLeft"]!.GetValue<int>());
        Assert.Equal("unfinished", line["result"]!.GetValue<string>());
        // The hash must be computable from the printed board alone, without the runner's objects.
        Assert.Equal(BoardDump.HashOf(board.ToJsonString()), line["boardHash"]!.GetValue<string>());
    }

    /// <summary>
    /// A trailing semicolon counts as an empty second move, and a number too large for an int is
    /// reported as a bad coordinate. Moves are numbered from 1.
    /// </summary>
    [Theory]
    [InlineData("1,2", "move 1 '1,2' is not X,Y,DIR")]
    [InlineData("1,2,up;3,4,sideways", "move 2 '3,4,sideways' has direction 'sideways'")]
    [InlineData("1,2,up;;3,4,left", "move 2 '' is empty")]
    [InlineData("1,2,up;", "move 2 '' is empty")]
    [InlineData("-1,2,up", "move 1 '-1,2,up' has x '-1'")]
    [InlineData("1,y,up", "move 1 '1,y,up' has y 'y'")]
    [InlineData("1,99999999999,up", "move 1 '1,99999999999,up' has y '99999999999'")]
    [InlineData("1,2,up,4", "move 1 '1,2,up,4' is not X,Y,DIR")]
    [InlineData("1 2 up", "move 1 '1 2 up' is not X,Y,DIR")]
    public void A_malformed_move_text_is_refused_naming_the_bad_move(string text, string expected)
    {
        Assert.False(MoveScript.TryParse(text, out var moves, out string error));
        Assert.StartsWith(expected, error);
        // The valid moves before the bad one are not handed back either.
        Assert.Empty(moves);
    }

    /// <summary>
    /// An empty text is valid and means no moves. Spaces around the parts are dropped and
    /// directions are printed in lower case.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData(" 3 , 4 , Up ;0,0,TAP", "3,4,up;0,0,tap")]
    [InlineData("8,8,left;1,0,right;2,2,down", "8,8,left;1,0,right;2,2,down")]
    public void A_move_text_reads_back_as_it_is_printed(string text, string printed)
    {
        Assert.True(MoveScript.TryParse(text, out var moves, out string error), error);
        Assert.Equal(printed, MoveScript.Format(moves));
    }

    /// <summary>
    /// The first text fails in parsing. The second parses but names x = 12 on a board grown to 12
    /// columns, 0 to 11, so it can be refused only once the board's size is known.
    /// </summary>
    [Theory]
    [InlineData("2,0,up;0,0,north", "move 2 '0,0,north'")]
    [InlineData("2,0,up;12,0,up", "move 2 '12,0,up' lies outside the 12 x 9 board")]
    public async Task The_runner_stops_with_code_2_on_bad_moves(string text, string expected)
    {
        using var content = FixtureContent();
        var (code, stdout, stderr) = await RunRunner(content.Root, "--level", Fixture, "--content", content.Root, "--moves", text);
        Assert.Equal(2, code);
        Assert.Contains(expected, stderr);
        // Output stays empty, so a reader of stdout never sees a partial result.
        Assert.Equal("", stdout);
    }

    [Fact]
    public async Task The_runner_prints_a_replay_with_its_board()
    {
        using var content = FixtureContent();
        var (code, stdout, _) = await RunRunner(content.Root, "--level", Fixture, "--content", content.Root, "--moves", "0,7,right;2,0,up", "--dump", "--dump-each");
        Assert.Equal(0, code);
        var line = JsonNode.Parse(stdout)!;
        Assert.Equal("0,7,right;2,0,up", line["moves"]!.GetValue<string>());
        Assert.Equal("0,7,right", line["refused"]!.GetValue<string>());
        Assert.Equal(2, line["boards"]!.AsArray().Count);
        Assert.Equal(BoardDump.HashOf(line["board"]!.ToJsonString()), line["boardHash"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_bot_game_that_never_ends_is_reported_stuck_and_the_runner_fails()
    {
        // Unlimited moves, and the emitters never bring the blue the goal asks for.
        using var content = new LevelContent();
        content.Level("endless", new[] { "????", "????", "????", "????" }, maxStep: 0, goals: new[] { ("blue", 1) },
            emitter: new[] { ("red", 1), ("green", 1), ("yellow", 1) }, rndSeed: 5);
        var (code, stdout, stderr) = await RunRunner(content.Root, "--level", "endless", "--content", content.Root, "--games", "2");
        Assert.Equal(1, code);
        // Each game still prints its line although the exit code is 1. RunRunner trims the output,
        // so the split leaves no empty last line to parse.
        Assert.All(stdout.Split('\n'), line => Assert.Equal("stuck", JsonNode.Parse(line)!["result"]!.GetValue<string>()));
        Assert.Contains("2 of 2 games got stuck", stderr);
    }

    /// <summary>Runs the built runner as its own process, its data folder in <paramref name="dataDir"/>.</summary>
    private static async Task<(int Code, string Stdout, string Stderr)> RunRunner(string dataDir, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["BRINDLE_DATA_DIR"] = dataDir;
        // The runner's assembly must lie beside the test assembly, and dotnet must be on the path.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LevelRunner.dll"));
        // Arguments go in one by one, so spaces and semicolons in a move text need no quoting.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are read before the wait begins: a child that fills an unread pipe would
        // block and never exit.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        // A hang guard only: the runner exits as soon as its games end.
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        try { await process.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException)
        {
            process.Kill();
            Assert.Fail("the level runner did not exit within a minute");
        }
        return (process.ExitCode, (await stdout).Trim(), await stderr);
    }
}
