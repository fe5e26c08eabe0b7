/*
 * Plays the show after a won level, in which moves left over turn into bonuses, bonuses on the
 * board fire, and both are paid in coins. Won prepares a live board in the won state, Play
 * advances it frame by frame until LastBlow reports the end, and Final reads the last prize sent,
 * whose coin value is the running total. Tests then compare that total with the base reward plus
 * the prices of what should have been paid.
 */
using Brindle.Platform.Logging;
using Data;
using Xunit;
using static Brindle.Game.Tests.Match3.Rules.RulesFixture;

namespace Brindle.Game.Tests.Match3.Rules;

public class LastBlowTests
{
    /// <summary>
    /// The values differ so that a total shows how things were paid: three moves give 10 + 3 * 2 =
    /// 16 as fired bonuses, but 10 + 3 * 5 = 25 as plain moves.
    /// </summary>
    private const int Reward = 10, BonusPrice = 2, MovePrice = 5;

    /// <summary>
    /// No two neighbours in a row or column are equal, so the board starts without a figure. The
    /// array is shared by the tests and must be cloned before a row is changed.
    /// </summary>
    private static readonly string[] Quiet = { "rgbrgb", "gbrgbr", "brgbrg", "rgbrgb", "gbrgbr", "brgbrg" };

    /// <summary>
    /// The order matters: catalogue, prices and move count are in place before LastBlowInit, and
    /// the base reward is set last, once the board is marked as won. Changes a test makes to the
    /// rules afterwards override this setup.
    /// </summary>
    private static LiveRig Won(string[] rows, int moves, Brindle.Platform.Random.IGameRandom? random = null)
    {
        var f = new RulesFixture(random);
        f.Rules._stoneCatalogue!.Add(TestBoards.Stone("rocket-down", StoneData.Type.Bug, s => s.direction = StepMaker.StepDirection.down));
        f.Rules._stoneCatalogue.Add(f.Boards.BigBomb);
        f.Rules.baseLastBlowMiddleRocketPrice = f.Rules.baseLastBlowSmallBoomPrice = f.Rules.baseLastBlowMedallionPrice = BonusPrice;
        f.Rules.baseLastBlowMovePrice = MovePrice;
        f.Rules.lastBlowBonusFlySpeed = 0.36f;
        f.Rules.lastBlowBonusFlySpeedCut = 0.95f;
        var rig = new LiveRig(f, rows);
        rig.Board.StepCounter = moves;
        f.Rules.LastBlowInit();
        rig.Board.bonusAfterWin = true;
        f.Rules.SetBasicLastBlowBonus(Reward);
        return rig;
    }

    /// <summary>Ticks the show as the board's frame loop does; the time it took, or -1 when it never ended.</summary>
    private static float Play(LiveRig rig, bool skip = false, float limit = 120f)
    {
        const float dt = 1f / 60f;
        // Time is simulated, and the limit turns a show that hangs into a failed test. An end on
        // the very first tick returns 0, so the tests that ask for more than 0 reject both that
        // and the -1.
        for (float t = 0; t < limit; t += dt)
        {
            rig.Board.Scheduler.Advance(dt);
            // While a delay is running, LastBlow is not called, but the scheduler above has
            // already moved on, so flights and timers continue during the wait.
            if (!rig.State.UpdateDelay(dt)) continue;
            if (rig.F.Rules.LastBlow(rig.State, skip)) return t;
        }
        return -1;
    }

    /// <summary>
    /// Keeps just the two fields the tests compare, in a record with value equality. It throws if
    /// no prize was sent at all.
    /// </summary>
    private static M3Prize Final(LiveRig rig) => new(rig.Prizes.Last().coin, rig.Prizes.Last().isFinish);

    private readonly record struct M3Prize(int Coin, bool IsFinish);

    [Fact]
    public void Three_moves_left_fly_in_as_bonuses_fire_and_are_paid()
    {
        var rig = Won(Quiet, 3);
        float took = Play(rig);
        Assert.True(took >= 3.25f, $"ended after {took} s");
        Assert.Equal(new M3Prize(Reward + 3 * BonusPrice, true), Final(rig));
        Assert.Equal(0, rig.Board.StepCounter);
        Assert.Equal(3, rig.Sounds.Count(s => s == "Gameplay/BonusConvert"));
        // The duration is the last word of each recorded flight. It is parsed with the invariant
        // culture so that the decimal point is read alike on any machine; the durations must
        // shrink from one flight to the next.
        var flights = rig.Effects.Calls.Where(c => c.StartsWith("flight")).Select(c => float.Parse(c.Split(' ').Last(), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(3, flights.Count);
        Assert.True(flights[0] > flights[1] && flights[1] > flights[2]);
        Assert.Single(rig.Prizes, p => p.stepFinish && !p.isFinish);
        Assert.Equal(3, rig.Prizes.Count(p => !p.stepFinish && p.pos != Vector2Int.none));
    }

    [Fact]
    public void A_big_bomb_left_on_the_board_fires_too_and_the_show_ends()
    {
        var rows = (string[])Quiet.Clone();
        // The big bomb replaces a green stone and no moves are left, so it is the only thing to
        // fire. It adds nothing to the base reward.
        rows[2] = "brBbrg";
        var rig = Won(rows, 0);
        Assert.True(Play(rig) > 0);
        Assert.DoesNotContain(rig.F.Boards.Stones(rig.State).SelectMany(r => r), c => c == 'B');
        Assert.Equal(new M3Prize(Reward, true), Final(rig));
    }

    [Fact]
    public void Moves_left_without_a_free_cell_are_paid_at_the_move_price_and_the_show_ends()
    {
        // Crates fill the board, so no bonus can be placed. The four moves are paid directly, 10 +
        // 4 * 5 = 30, and the counter must still reach 0 for the show to end.
        var rig = Won(new[] { "xxx", "xxx" }, 4);
        Assert.True(Play(rig) > 0);
        Assert.Equal(new M3Prize(Reward + 4 * MovePrice, true), Final(rig));
        Assert.Equal(0, rig.Board.StepCounter);
    }

    [Fact]
    public void A_level_without_a_move_limit_converts_and_pays_no_moves()
    {
        // The unlimited marker is not an amount: it must neither be counted down nor multiplied by
        // the move price.
        var rig = Won(Quiet, Board.UnlimitedMoves);
        Assert.True(Play(rig) > 0);
        Assert.Equal(new M3Prize(Reward, true), Final(rig));
        Assert.Equal(Board.UnlimitedMoves, rig.Board.StepCounter);
    }

    [Fact]
    public void Skipping_pays_the_bonuses_on_the_board_and_the_moves_left_at_once()
    {
        var rows = (string[])Quiet.Clone();
        // Puts a bomb and a rainbow ball on the top row. Skipping pays them unfired and the two
        // moves unconverted: 10 + 2 * 2 + 2 * 5 = 24.
        rows[0] = "rgMrQb";
        var rig = Won(rows, 2);
        float took = Play(rig, skip: true);
        Assert.InRange(took, 3.25f, 3.4f);
        Assert.Equal(new M3Prize(Reward + 2 * BonusPrice + 2 * MovePrice, true), Final(rig));
    }

    [Fact]
    public void Skipping_while_converted_moves_are_still_flying_in_pays_them_too()
    {
        var rig = Won(Quiet, 3);
        const float dt = 1f / 60f;
        bool skip = false, done = false;
        for (float t = 0; t < 60f && !done; t += dt)
        {
            rig.Board.Scheduler.Advance(dt);
            if (!rig.State.UpdateDelay(dt)) continue;
            // The flag is updated after this call, so skipping starts with the next one, and |=
            // keeps it on once the counter drops to 0. Two moves count as bonuses and the third as
            // a move: 10 + 2 * 2 + 5 = 19.
            done = rig.F.Rules.LastBlow(rig.State, skip);
            // Two moves have left the counter; their bonuses are in the air or just landed.
            skip |= rig.Board.StepCounter == 1;
        }
        Assert.True(done);
        Assert.Equal(new M3Prize(Reward + 2 * BonusPrice + MovePrice, true), Final(rig));
    }

    [Fact]
    public void Each_move_draws_its_cell_then_one_of_seven_kinds_and_the_kind_lands_there()
    {
        // The first value picks candidate 5 and the second picks kind 2, the Medallion in the list
        // below.
        var random = new Brindle.Platform.Random.ScriptedRandom(5, 2);
        var rig = Won(Quiet, 1, random);
        // Direction is compared for the Bug type only; for the others it is replaced by unknown.
        // Order is part of the check, because a drawn number is an index into this list.
        var kinds = rig.F.Rules.bonusStoneData.Select(d => (d!.type, d.type == StoneData.Type.Bug ? d.direction : StepMaker.StepDirection.unknown));
        Assert.Equal(new[]
        {
            (StoneData.Type.Bug, StepMaker.StepDirection.down), (StoneData.Type.Bug, StepMaker.StepDirection.right),
            (StoneData.Type.Medallion, StepMaker.StepDirection.unknown), (StoneData.Type.MiddleBoom, StepMaker.StepDirection.unknown),
            (StoneData.Type.SmallBoom, StepMaker.StepDirection.unknown), (StoneData.Type.MiddleBoom, StepMaker.StepDirection.unknown),
            (StoneData.Type.SmallBoom, StepMaker.StepDirection.unknown),
        }, kinds);

        Assert.False(rig.F.Rules.GainBonus(rig.State));
        // The bonus has to fly in first, so the cell is read only after the board has run for a
        // second.
        rig.Run(1f);
        // Targets run column by column: candidate 5 of the 6 x 6 board is (0, 5).
        Assert.Equal(StoneData.Type.Medallion, rig.State.GetStone(new Vector2Int(0, 5))?.stoneData?.type);
        Assert.Equal(new[] { (0, 36), (0, 7), (0, 100) }, random.IntCalls.Select(c => (c.Min, c.Max)).Take(3));
    }

    [Theory]
    [InlineData('H', 2)]   // rocket
    [InlineData('M', 2)]   // bomb
    [InlineData('K', 1)]   // kite
    [InlineData('Q', 3)]   // rainbow ball
    [InlineData('B', 0)]   // big bomb: fired, worth nothing
    public void A_bonus_left_on_the_board_pays_the_price_of_its_kind(char bonus, int price)
    {
        var rows = (string[])Quiet.Clone();
        rows[0] = "rg" + bonus + "rgb";
        var rig = Won(rows, 0);
        // These replace the equal prices from Won with distinct ones, so a kind paid at another's
        // price shows up. The bomb has no price of its own here and is expected to pay the
        // rocket's.
        rig.F.Rules.baseLastBlowMiddleRocketPrice = 2;
        rig.F.Rules.baseLastBlowSmallBoomPrice = 1;
        rig.F.Rules.baseLastBlowMedallionPrice = 3;
        Assert.True(Play(rig) > 0);
        Assert.Equal(new M3Prize(Reward + price, true), Final(rig));
    }

    [Fact]
    public void Every_conversion_from_the_fourth_on_updates_the_panel()
    {
        var rig = Won(Quiet, 5);
        Assert.True(Play(rig) > 0);
        // Five conversions less the first three leave two updates. They carry no cell, which tells
        // them from the prizes paid for a bonus on the board.
        Assert.Equal(2, rig.Prizes.Count(p => !p.start && !p.stepFinish && p.pos == Vector2Int.none));
        Assert.Single(rig.Prizes, p => p.start);
        Assert.Single(rig.Prizes, p => p.isFinish);
    }

    [Fact]
    public void A_drawn_kind_the_catalogue_lacks_is_paid_as_a_move()
    {
        var rig = Won(Quiet, 3);
        // Swapped in after Won has run LastBlowInit. Seven entries keep the range of the draw, and
        // each draw now yields null, so the total is 10 + 3 * 5 = 25.
        rig.F.Rules.bonusStoneData = Enumerable.Repeat<StoneData?>(null, 7).ToList();
        Assert.True(Play(rig) > 0);
        Assert.Equal(new M3Prize(Reward + 3 * MovePrice, true), Final(rig));
        Assert.Equal(0, rig.Board.StepCounter);
    }

    [Fact]
    public void The_show_needs_the_live_board()
    {
        var f = new RulesFixture();
        using var log = Log.Capture();
        // A plain state has no live board behind it. LastBlow then reports the show as finished,
        // so a loop waiting for its end stops instead of running on.
        Assert.True(f.Rules.LastBlow(f.Board(Quiet), false));
        Assert.True(log.Contains("StepMaker : No visualStepState for LastBlow", LogLevel.Error));
    }
}
