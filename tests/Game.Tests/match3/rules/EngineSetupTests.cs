/*
 * Checks the step rules, their board log and the hint timer through small settings built inside
 * the tests, so no state passes from one test to another. Rules that only touch cells run on a
 * RulesFixture board, whose rows are written top first while P(x, y) counts y from the bottom. The
 * tests about scheduling and hints open a level through LevelContent and a session instead, and
 * there Init has to return true before the board is used.
 */
using Brindle.Platform.Logging;
using Brindle.Platform.Signals;
using Data;
using Vela.Brindle.Models.Installers;
using Dir = StepMaker.StepDirection;
using static Brindle.Game.Tests.Match3.Rules.RulesFixture;

namespace Brindle.Game.Tests.Match3.Rules;

public class EngineSetupTests
{
    [Fact]
    public void Init_takes_the_settings_but_keeps_its_own_removal_and_last_blow_delays()
    {
        var config = new M3Config();
        var rules = new StepMaker { _stepConfig = config.StepMakerConfigData };
        rules.Init();
        Assert.Equal(config.StepMakerConfigData.EmitterDelay, rules.emitterDelay);
        Assert.Equal(config.StepMakerConfigData.BaseLastBlowMovePrice, rules.baseLastBlowMovePrice);
        Assert.Equal(0.1f, rules.removeListDelay);
        Assert.Equal(3.3f, rules.lastBlowStartDelay);
    }

    [Theory]
    [InlineData(true, SMSoundName.ELEMENT_MATCH, 1)]
    [InlineData(false, SMSoundName.ELEMENT_SWAP, 0)]
    public void A_move_sounds_a_match_or_a_refused_swap(bool success, string sound, int matches)
    {
        var bus = new SignalBus();
        Match3Signals.Declare(bus);
        var heard = new List<string>();
        bus.Subscribe<PlaySoundSignal>(s => heard.Add(s.fileName));
        var rules = new StepMaker { _signalBus = bus };
        rules.MoveSound(success);
        // Assert.Single hands back the one name heard and fails on none or on two, so a refused
        // swap that also sent the match sound would be caught.
        Assert.Equal(sound, Assert.Single(heard));
        Assert.Equal(matches, rules.matchCounter);
    }

    [Fact]
    public void The_board_log_is_twelve_by_nine_whatever_the_level_size()
    {
        var f = new RulesFixture();
        var state = f.Board(new[] { "x.", "rv" });
        using var log = Log.Capture();
        StepMaker.TestLogBoard(state, null);
        var lines = log.Lines.Select(l => l.Message).ToArray();
        // Rows are logged from the top, nine of them, so this two-row board fills only the last
        // two lines. Places beyond the level are logged as x: the upper row gives b and e for its
        // own cells and then ten x. The lower row has thirteen marks, because its two cells give
        // three between them.
        Assert.Equal(9, lines.Length);
        Assert.Equal("b e x x x x x x x x x x ", lines[7]);
        Assert.Equal("s c e x x x x x x x x x x ", lines[8]);
    }

    [Fact]
    public void A_rocket_sweep_with_no_last_spares_the_outer_fences_of_its_ends()
    {
        var f = new RulesFixture();
        var fence = TestBoards.Def<FenceData>("fence");
        f.Boards.Legend['|'] = e => { e.cellData = f.Boards.Cell; e.fenceLData = fence; e.fenceRData = fence; };
        var state = f.Board(new[] { "|||||||" });

        // The sweep runs from x = 2 to x = 6 on a row of seven cells. Fences facing into that
        // range go, such as the right one of cell 2 and the left one of cell 6, while the left one
        // of cell 2 and the right one of cell 6 face outwards and stay.
        f.Rules.RemoveHorFenceForBug(state, P(2, 0), P(6, 0), true);

        Assert.NotNull(state.GetCell(P(2, 0))!.fenceLData);
        Assert.Null(state.GetCell(P(2, 0))!.fenceRData);
        Assert.Null(state.GetCell(P(4, 0))!.fenceLData);
        Assert.NotNull(state.GetCell(P(6, 0))!.fenceRData);
        Assert.Null(state.GetCell(P(6, 0))!.fenceLData);
    }

    [Theory]
    [InlineData(StoneData.Type.Bug, true, false)]
    [InlineData(StoneData.Type.Medallion, true, true)]
    public void A_bonus_hits_neighbouring_mist_and_a_rainbow_ball_plain_blocks_too(StoneData.Type bonus, bool mistHit, bool crateHit)
    {
        var f = new RulesFixture();
        var mist = TestBoards.Def<BlockData>("mist", b => b.mist = true);
        f.Boards.Legend['m'] = e => { e.cellData = f.Boards.Cell; e.blockData = mist; };
        var state = f.Board(new[] { "mrx" });

        // Only the middle cell is in the hit list, so whatever happens to the cells at x = 0 and x
        // = 2 comes from being its neighbours.
        f.Rules.RemoveBlockForBonus(state, new List<Vector2Int> { P(1, 0) }, bonus, Vector2Int.none, false, false);

        Assert.Equal(mistHit, state.GetCell(P(0, 0))!.blockData == null);
        Assert.Equal(crateHit, state.GetCell(P(2, 0))!.blockData == null);
    }

    [Fact]
    public void A_delayed_hit_on_an_empty_list_does_nothing_even_later()
    {
        using var content = new LevelContent();
        content.Level("l", new[] { "rgb", "gbr" }, goals: new[] { ("red", 9) });
        var session = content.Session();
        Assert.True(session.Board.Init("l"));
        // Counted after Init and compared with later, rather than with zero, so work that the
        // level start may have queued does not matter.
        int pending = session.Board.Scheduler.Pending;
        session.StepMaker.RemoveBlockForBonusDelayAndRemoveList(session.Board.CurrentStep!, new List<Vector2Int>(), StoneData.Type.Bug,
            Vector2Int.none, false, 0.5f, false);
        Assert.Equal(pending, session.Board.Scheduler.Pending);
    }

    [Fact]
    public void The_hint_shows_after_five_idle_beats_after_a_turn_and_three_after_continue()
    {
        var helper = new BoardMoveHelper();
        using var content = new LevelContent();
        content.Level("l", new[] { "rgb", "gbr" }, goals: new[] { ("red", 9) });
        var session = content.Session();
        Assert.True(session.Board.Init("l"));
        helper.board = session.Board;
        helper.Init();
        // The last argument picks the wait: true needs five beats, false three. A tick of 1.01 is
        // just over one beat, so the hint is still hidden after four ticks (4.04) and shows after
        // the fifth (5.05).
        helper.HelpAnimOn(P(0, 0), new List<Vector2Int>(), Dir.up, true);
        for (int beat = 1; beat <= 5; beat++)
        {
            Assert.False(helper.IsShowing);
            helper.Tick(1.01f);
        }
        Assert.True(helper.IsShowing);

        helper.Continue();
        helper.HelpAnimOn(P(0, 0), new List<Vector2Int>(), Dir.up, false);
        for (int beat = 1; beat <= 3; beat++) { Assert.False(helper.IsShowing); helper.Tick(1.01f); }
        Assert.True(helper.IsShowing);
    }
}
