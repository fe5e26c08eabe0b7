/*
 * Checks the bookkeeping a Board does around a level: booster and move counters, goal remains,
 * level numbers, the tutorial's correction table and events, and the debug console. A test that
 * plays a level first writes it into a LevelContent under a name, then takes the board from a
 * session and calls Init with that same name. Anything Init depends on, such as DebugBuild, is set
 * before it.
 */
using Brindle.Platform.Logging;

namespace Brindle.Game.Tests.Match3.Rules;

public class CountersTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// No two neighbours share a colour, so the board starts without a line. It has no purple stone
    /// either, so a goal of 99 purple stays open and cannot end a level by itself.
    /// </summary>
    private static readonly string[] Rows = { "rgbrgb", "gbrgbr", "brgbrg", "rgbrgb" };

    [Fact]
    public void Booster_counters_count_in_level_boosters_and_flag_pre_game_ones()
    {
        using var content = new LevelContent();
        var board = content.Session().Board;
        // Pre-game boosters (PGB) only set a flag, so buying the rainbow ball twice still reads
        // true, while two gloves count as 2. The unknown id must pass without an error.
        foreach (var id in new[] { "PGB_RainbowBall", "PGB_RainbowBall", "IGB_Glove", "IGB_Glove", "food", "nonsense" }) board.BuyBooster(id);
        board.UseBooster("IGB_Hammer");
        board.UseBooster("PGB_DoubleKite");
        Assert.True(board.preBoostersStatData.buyRainbowBall);
        Assert.Equal((2, 1, 0), (board.buyBoosterGlove, board.buyFood, board.buyBoosterHammer));
        Assert.Equal(1, board.useBoosterHammer);
        Assert.True(board.preBoostersStatData.useDoubleKite);
        // Resetting the purchases leaves the use flags as they were.
        board.preBoostersStatData.ResetBuy();
        Assert.False(board.preBoostersStatData.buyRainbowBall);
        Assert.True(board.preBoostersStatData.useDoubleKite);
    }

    /// <summary>
    /// The result has two entries whatever the number of goals, and 0 fills the places without one.
    /// With three goals the blue 6 does not appear.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 4, 5 })]   // only the first two goals are recorded
    [InlineData(1, new[] { 4, 0 })]   // and nothing is read past the goals there are
    [InlineData(0, new[] { 0, 0 })]
    public void Goal_remains_record_at_most_the_first_two_goals(int goals, int[] expected)
    {
        using var content = new LevelContent();
        var all = new[] { ("red", 4), ("green", 5), ("blue", 6) };
        content.Level("g", Rows, goals: all.Take(goals).ToArray());
        var board = content.Session().Board;
        Assert.True(board.Init("g"));
        Assert.Equal(expected, board.GetTargetsRemains());
    }

    [Fact]
    public void Move_statistics_count_paid_continues()
    {
        using var content = new LevelContent();
        content.Level("m", Rows, maxStep: 12);
        var board = content.Session().Board;
        board.Init("m");
        board.StepCounter = 3;
        board.ContinueGame(true);
        board.UpdateMoves();
        // With 5 of 12 moves left, 7 would be spent. The continue's extra moves are counted on
        // top, which gives 12.
        Assert.Equal((5, 12, 12), (board.movesLeft, board.totalMoves, board.movesSpent));
    }

    /// <summary>
    /// 1 is the answer whenever no usable number ends the name: no digits, a zero, or a value too
    /// large for an int. In "q-m3-10" the 3 is ignored because it is not at the end. The last case
    /// ends in an Arabic-Indic three, which is a digit to Unicode but must not make the name read
    /// as 13.
    /// </summary>
    [Theory]
    [InlineData("q-m3-10", 10)]
    [InlineData("Tutorial", 1)]
    [InlineData("level-0", 1)]
    [InlineData("", 1)]
    [InlineData("7", 7)]
    [InlineData("a99999999999", 1)]
    [InlineData("q-m3-1\u0663", 1)]
    public void Level_numbers_are_the_trailing_digits(string name, int number) => Assert.Equal(number, Board.GetLevelNumber(name));

    [Fact]
    public void The_tutorial_correction_table_reads_its_entries_and_falls_back_to_empty()
    {
        var table = new Board.TutorialM3CorrectionJson();
        // A field missing from the JSON, here hideAbilityBtnAnim, reads as false, and the unknown
        // "extra" is ignored. Find needs both level and step to match, so step 11 gives null.
        Assert.True(table.LoadFromJson("{\"list\":[{\"levelNumber\":3,\"step\":12,\"notDarkPos\":true,\"x\":4,\"y\":5,\"extra\":1}]}"));
        var e = table.Find(3, 12)!;
        Assert.Equal((true, false, 4, 5), (e.notDarkPos, e.hideAbilityBtnAnim, e.x, e.y));
        Assert.Null(table.Find(3, 11));

        // The capture has to start before the loads, whose messages are checked below. Null, an
        // object without a list and broken JSON each make the load return false instead of
        // throwing.
        using var log = Log.Capture();
        Assert.False(new Board.TutorialM3CorrectionJson().LoadFromJson(null));
        Assert.False(new Board.TutorialM3CorrectionJson().LoadFromJson("{}"));
        Assert.False(new Board.TutorialM3CorrectionJson().LoadFromJson("{\"list\": [ "));
        Assert.True(log.Contains("TutorialM3Correction не найден", LogLevel.Info));
        Assert.True(log.Contains("TutorialM3Correction проблема c json данными", LogLevel.Error));
    }

    [Fact]
    public void Console_actions_exist_only_in_debug_builds_and_leave_with_the_level()
    {
        using var content = new LevelContent();
        content.Level("c", Rows, maxStep: 0, goals: new[] { ("purple", 99) });
        var release = content.Session().Board;
        release.Init("c");
        Assert.Empty(release.Console.Names);

        var board = content.Session().Board;
        // Must come before Init: the board above, initialised without it, has no actions.
        board.DebugBuild = true;
        board.Init("c");
        Assert.Equal(new[] { "Win level", "Lose level", "Next sub level", "Add 5 moves" }, board.Console.Names);
        board.Console.Show();
        board.Console.Run("Add 5 moves");
        // The level was written with maxStep 0, which the board plays as 65535 moves; five more
        // make 65540. Running an action also closes the console.
        Assert.Equal(65540, board.StepCounter);
        Assert.False(board.Console.Visible);
        board.Console.Run("Next sub level");      // no next board: nothing changes, input stays open
        Assert.False(board.IsSliding);
        board.Dispose();
        Assert.Empty(board.Console.Names);
    }

    [Theory]
    [InlineData("Lose level", Board.GameResult.Loss)]
    [InlineData("Win level", Board.GameResult.Win)]
    public void Win_and_lose_end_the_level_whatever_the_goals(string action, Board.GameResult result)
    {
        using var content = new LevelContent();
        content.Level("w", Rows, maxStep: 5, goals: new[] { ("purple", 99) });
        var board = content.Session().Board;
        board.DebugBuild = true;
        board.Init("w");
        board.Console.Run(action);
        // The result may come only some frames after the action, so the board is ticked until it
        // is there. The limit of 30 simulated seconds makes a level that never ends fail at the
        // assert instead of looping forever.
        for (float t = 0; t < 30 && board.Result == Board.GameResult.None; t += Frame) board.Tick(Frame);
        Assert.Equal(result, board.Result);
    }

    private sealed class Tutorial : IM3TutorialMachine
    {
        public string ActiveStateName { get; set; } = "State 1";
        public readonly List<string> Events = new();
        /// <summary>
        /// Name and data are joined by a space into one string, so a test can compare the whole
        /// sequence of events in one go.
        /// </summary>
        public void SendEvent(string name, string? eventData = null) => Events.Add(eventData == null ? name : $"{name} {eventData}");
    }

    [Fact]
    public void The_tutorial_hears_the_level_start_each_move_and_the_end()
    {
        using var content = new LevelContent();
        content.Level("t-3", Rows, maxStep: 9, goals: new[] { ("purple", 99) });
        var session = content.Session();
        var board = session.Board;
        var tutorial = new Tutorial();
        // The board asks for the machine through this delegate, and events flow only once
        // BoardReady has been fired.
        board.FindTutorialMachine = () => tutorial;
        board.DebugBuild = true;
        board.Init("t-3");
        board.StepCounter = 8;
        Assert.Empty(tutorial.Events);                       // nothing is sent before the machine is known

        session.Signals.Fire(new Vela.Brindle.Models.Installers.BoardReady("t-3"));
        board.StepCounter = 7;
        board.Console.Run("Lose level");
        // The comparison is exact and in order: the change of the counter to 8 before the signal
        // is not sent later, so there is one NextMove, for the change to 7.
        Assert.Equal(new[] { "M3LevelStarted t-3", "NextMove", "ResetTutor" }, tutorial.Events);
    }
}
