/*
 * Tests which analytics lines the game writes, in what order and with which properties.
 * AnalyticsLine parses a log of one JSON object per line, and the test classes read it back after
 * playing a level, firing quit signals, calling SendStatMessage or logging errors. StatisticsTests
 * drives the board directly in a GameWorld, while LostLevelStatisticsTests goes through the
 * level's own screens and state machine. The log grows during a test, so expected lists include
 * the events of earlier steps.
 */
using System.Text.Json;
using Brindle.Game.Tests.Shell;
using Brindle.Platform.Logging;
using Brindle.Platform.Settings;
using Brindle.Platform.Signals;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.Statistics;
using Vela.Brindle.UserProfile;

namespace Brindle.Game.Tests.services.stats;

/// <summary>One analytics line as written to analytics.log.</summary>
internal sealed record AnalyticsLine(string Op, string? Name, JsonElement Props)
{
    /// <summary>
    /// A line without props holds a default element, whose kind is Undefined, and gives an empty
    /// array.
    /// </summary>
    public string[] Keys => Props.ValueKind == JsonValueKind.Object ? Props.EnumerateObject().Select(p => p.Name).ToArray() : Array.Empty<string>();
    /// <summary>
    /// Needs a line with props, as TryGetProperty throws on a default element. ToString gives
    /// "True" or "False" for booleans and the raw digits for numbers, so tests compare text such as
    /// "33". A JSON null would come out empty, so an expected "null" is a real string.
    /// </summary>
    public string? Text(string key) => Props.TryGetProperty(key, out var v) ? v.ToString() : null;

    /// <summary>
    /// A missing log counts as no lines, so a test can ask before anything was written.
    /// </summary>
    public static List<AnalyticsLine> Read(string path) => !File.Exists(path)
        ? new List<AnalyticsLine>()
        : File.ReadAllLines(path).Select(l =>
        {
            using var doc = JsonDocument.Parse(l);
            var r = doc.RootElement;
            // The document is disposed when the lambda returns; Clone copies the props out of it,
            // and without that a later read would throw.
            return new AnalyticsLine(r.GetProperty("op").GetString()!, r.TryGetProperty("name", out var n) ? n.GetString() : null,
                r.TryGetProperty("props", out var p) ? p.Clone() : default);
        }).ToList();
}

public sealed class StatisticsTests : IDisposable
{
    private readonly GameWorld _world = new();
    private SignalBus Bus => _world.Container.Resolve<SignalBus>();
    private Board Board => _world.Container.Resolve<Board>();
    private StatisticManager Stats => _world.Container.Resolve<StatisticManager>();
    private string AnalyticsLog => Path.Combine(_world.DataDir, AnalyticsClient.LogFile);
    private List<AnalyticsLine> Lines() => AnalyticsLine.Read(AnalyticsLog);
    /// <summary>The events after the start-up's "OpenApp.Login".</summary>
    private List<AnalyticsLine> Events() => Lines().Where(l => l.Op == "event" && l.Name != "OpenApp.Login").ToList();

    public void Dispose() => _world.Dispose();

    private M3BoardScreen OpenLevel()
    {
        var screen = M3BoardScreen.Open(_world.Container);
        Assert.True(screen.OpenLevel(_world.Container.Resolve<UserProfileManager>().CurrentLevelID ?? "q-m3-1", restart: false));
        // Waits for the opening board to settle, for at most 1200 frames. A board that never rests
        // does not fail here but in the caller's own checks.
        for (int f = 0; f < 60 * 20 && !Board.IsAtRest; f++) _world.Frames(1);
        return screen;
    }


    [Fact]
    public void A_level_played_headless_sends_its_start_and_its_win_each_after_the_user_properties()
    {
        using var overlay = OpenLevel();
        // With the goals at zero, the next move finishes the level whatever it matches, so the win
        // does not depend on the layout.
        foreach (var goal in Board.CurrentStep!.collectList!) goal.count = 0;
        _world.PlayAMove();
        for (int f = 0; f < 60 * 30 && overlay.Ended == Board.GameResult.None; f++) _world.Frames(1);
        Assert.Equal(Board.GameResult.Win, overlay.Ended);

        var lines = Lines();
        Assert.Equal(new[] { "start", "session_start", "user" }, lines.Take(3).Select(l => l.Op));
        Assert.Equal("OpenApp.Login", lines[3].Name);
        int start = lines.FindIndex(l => l.Name == "StartLevel");
        int finish = lines.FindIndex(l => l.Name == "FinishLevel");
        // FindIndex gives -1 for a missing event. Requiring start above 0 and finish above start
        // proves both exist and makes the look at the line before each one valid; on failure the
        // message lists what was written instead.
        Assert.True(start > 0 && finish > start, string.Join(" ", lines.Select(l => l.Name ?? l.Op)));
        Assert.Equal("user", lines[start - 1].Op);
        Assert.Equal("user", lines[finish - 1].Op);
        var user = lines[start - 1];
        Assert.Equal(new[] { "FirstLoginDate", "DaysFromFirstLogin", "ScreenResolution", "Level_id", "Coins", "Hearts", "Food" },
            user.Keys.Take(7));
        Assert.Equal("q-m3-1", user.Text("Level_id"));

        Assert.Equal(new[]
        {
            "Level_id", "Restart", "Prebooster_use_RocketXBomb", "Prebooster_use_RainbowBall", "Prebooster_use_DoubleKite",
            "Prebooster_buy_RocketXBomb", "Prebooster_buy_RainbowBall", "Prebooster_buy_DoubleKite", "Pet_Choice",
        }, lines[start].Keys);
        Assert.Equal(("q-m3-1", "False", "null"), (lines[start].Text("Level_id"), lines[start].Text("Restart"), lines[start].Text("Pet_Choice")));

        var won = lines[finish];
        Assert.Equal("M3.Win", won.Text("Level_result"));
        // One move was played out of 33, so 1 is spent and 32 are left.
        Assert.Equal(("33", "1", "32"), (won.Text("Total_level_moves"), won.Text("Moves_spent"), won.Text("Moves_left")));
        Assert.Equal(18, won.Keys.Length);
        // Every event also goes to the social SDK's app events.
        var social = AnalyticsLine.Read(Path.Combine(_world.DataDir, SocialSdk.LogFile));
        Assert.Contains(social, l => l.Op == "app_event" && l.Name == "FinishLevel");
    }

    [Fact]
    public void Quitting_a_level_unwon_sends_it_cancelled_then_the_exit_and_outside_a_level_only_the_exit()
    {
        Bus.Fire(new OnAppQuitSignal());
        // No level is open yet, so the quit has nothing to cancel.
        Assert.Equal(new[] { "Game.Exit" }, Events().Select(e => e.Name));

        using var overlay = OpenLevel();
        Bus.Fire(new OnAppQuitSignal());
        var events = Events().Select(e => e.Name).ToList();
        Assert.Equal(new[] { "Game.Exit", "StartLevel", "FinishLevel", "Game.Exit" }, events);
        // Index 2 is the FinishLevel in the list above. No move was made, so all 33 are left and 0
        // are spent.
        var cancelled = Events()[2];
        Assert.Equal(("M3.Cancel", "33", "0"), (cancelled.Text("Level_result"), cancelled.Text("Moves_left"), cancelled.Text("Moves_spent")));
    }

    [Fact]
    public void StartLevel_clears_the_bought_pre_game_boosters_after_reading_them()
    {
        Board.BuyBooster("PGB_RainbowBall");
        Stats.SendStatMessage("StartLevel", null);
        Stats.SendStatMessage("StartLevel", null);
        var starts = Events().Where(e => e.Name == "StartLevel").ToList();
        // The first StartLevel reports the purchase and then clears it; the second, sent without
        // buying again, reports False.
        Assert.Equal(new[] { "True", "False" }, starts.Select(s => s.Text("Prebooster_buy_RainbowBall")));
    }

    [Fact]
    public void Other_names_carry_exactly_their_extras_and_a_collector_puts_its_own_first()
    {
        Stats.SendStatMessage("ActiveQuestClick", new Dictionary<string, object> { ["QuestId"] = "q1" });
        Stats.SendStatMessage("GlobalMap.Close", null);
        Stats.SendStatMessage("Bank.Purchase", new Dictionary<string, object> { ["Extra"] = 3 });
        var lines = Lines();
        var events = Events();
        Assert.Equal(new[] { "QuestId" }, events[0].Keys);
        Assert.Empty(events[1].Keys);
        // The three Bank values come from the collector for this name, and the caller's Extra is
        // appended after them.
        Assert.Equal(new[] { "Bank.ProductID", "Bank.OpenFromMeta", "Bank.CurrentLvlId", "Extra" }, events[2].Keys);
        Assert.Equal("True", events[2].Text("Bank.OpenFromMeta"));
        // User properties only before the names that ask for them (here the start-up's log-in and the purchase).
        Assert.Equal(2, lines.Count(l => l.Op == "user"));
    }

    [Fact]
    public void An_exception_becomes_Game_Error_without_the_save_password_and_a_warning_does_not()
    {
        string password = _world.Container.Resolve<GameSettings>().SavePassword;
        Log.Warning("just a warning");
        // The password is put into the exception text on purpose, so the later checks fail if it
        // reaches either log unmasked.
        try { throw new InvalidOperationException("decoding with " + password + " failed"); }
        catch (InvalidOperationException e) { Log.Exception("[Test] something failed", e); }
        // The condition is false, so this counts as a failed assertion and becomes the second
        // Game.Error.
        Log.Assert(1 + 1 == 3, "arithmetic holds");

        var errors = Events().Where(e => e.Name == "Game.Error").ToList();
        Assert.Equal(new[] { "Exception", "Assert" }, errors.Select(e => e.Text("Error.Type")));
        Assert.Equal(new[] { "Error.Type", "Error.Condition", "Error.StackTrace" }, errors[0].Keys);
        Assert.Contains("InvalidOperationException", errors[0].Text("Error.Condition"));
        Assert.DoesNotContain(password, File.ReadAllText(AnalyticsLog));
        Assert.DoesNotContain(password, File.ReadAllText(Path.Combine(_world.DataDir, SocialSdk.LogFile)));
    }

    [Fact]
    public void A_fault_while_writing_the_analytics_is_logged_once_and_never_sent_again()
    {
        File.Delete(AnalyticsLog);
        // A folder with the log's name makes each write fail, whatever rights the test runs with.
        // The file has to be deleted first, or the folder could not be created.
        Directory.CreateDirectory(AnalyticsLog); // the file cannot be written now
        using var log = Log.Capture();
        // Each exception would become a Game.Error event, and its failed write could itself be
        // logged and reported again. Three different ones show that this circle does not start.
        for (int i = 0; i < 3; i++)
        {
            try { throw new InvalidOperationException("boom " + i); }
            catch (InvalidOperationException e) { Log.Exception("[Test] failed", e); }
        }
        Stats.SendStatMessage("GlobalMap.Open", null);
        Assert.Single(log.Lines, l => l.Message.Contains("cannot write analytics.log"));
        // One error per pass of the loop gives 3; a failed write that was reported as an error
        // again would raise the count.
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Error));
    }
}

/// <summary>A loss through the level's own screens: the HUD reports it, the level state marks it.</summary>
public sealed class LostLevelStatisticsTests : IDisposable
{
    private readonly Brindle.Game.Tests.World.LocationWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_lost_level_is_reported_as_lost()
    {
        var board = _w.Container.Resolve<Board>();
        _w.Profile.CurrentLifes = 5;
        _w.Profile.SetCurentLevel("q-m3-1");
        _w.Bus.Fire(new OpenM3GamePanelSignal());
        M3StateFlow.PressBriefingStart(_w);
        Assert.True(_w.RunUntil(() => board.GetBoardReady() && board.IsAtRest, 1200), "the level takes input");
        // Leaves a single move, so the one played next uses up the last and the level is lost with
        // 0 left.
        board.StepCounter = 1;
        _w.Game.PlayAMove();
        string log = Path.Combine(_w.Game.DataDir, AnalyticsClient.LogFile);
        // Reads the log again at each call, so it sees the FinishLevel written after this point,
        // or null if there is none.
        AnalyticsLine? Finish() => AnalyticsLine.Read(log).FirstOrDefault(e => e.Op == "event" && e.Name == "FinishLevel");
        Assert.True(_w.RunUntil(() => _w.Fsm.GetSubFSM().Current is Vela.Brindle.FSM.SubStates.M3GameOverSubState, 60 * 30), "the failed panel opens");
        Assert.Equal(("M3.Lose", "0"), (Finish()!.Text("Level_result"), Finish()!.Text("Moves_left")));
    }
}
