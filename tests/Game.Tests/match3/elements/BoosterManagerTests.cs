/*
 * Tests the booster manager together with a profile in memory, a signal bus and a real board. A
 * rig writes the level, and its Start builds the session, initialises the boosters, lets the test
 * choose some of them and then starts the board. Tests of lists and counts compare the manager
 * with the profile, which is the saved side of the same numbers. Tests of in-game boosters select
 * one, find a target and use it, while tests of pre-game boosters make their choice before the
 * level starts and look for the bonuses afterwards.
 */
using Brindle.Game.Tests.Match3.Rules;
using Brindle.Platform.Random;
using Brindle.Platform.Signals;
using Data;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;

namespace Brindle.Game.Tests.Match3.Elements;

/// <summary>The booster manager over a profile in memory: lists, counts, purchases, targets and use on a live level.</summary>
public class BoosterManagerTests
{
    // No line on it and one move (the blue at the top swapped down), so the level start does not rearrange it.
    private static readonly string[] Quiet = { "rrbyp", "gbrpr", "byprg", "yprgb", "prgby", "rgbyp", "gbypr", "byprg", "yprgb" };

    /// <summary>
    /// Holds one level with its own content, profile and bus, so tests share no counts. The
    /// constructor only prepares these; Session stays unset until Start, so Boosters and Board must
    /// not be read before it. That gap lets a test add definitions or profile entries that the
    /// manager will meet when it initialises.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly LevelContent Content = new();
        public readonly MemoryM3Profile Profile = new();
        public readonly SignalBus Bus = new();
        public readonly List<string> Used = new();
        public M3Session Session = null!;
        public BoosterManager Boosters => Session.Boosters!;
        public Board Board => Session.Board;

        public Rig(string[]? rows = null, (string Name, int Count)[]? goals = null, Action<System.Text.Json.Nodes.JsonObject>? extra = null,
            string level = "t-m3-10")
        {
            // Signals are declared before anything subscribes to them or fires them, as the bus
            // has to know a signal first.
            Match3Signals.Declare(Bus);
            Bus.DeclareSignal<ReloadManagersDataSignal>();
            Bus.DeclareSignal<DeleteSaveSignal>();
            Bus.Subscribe<M3BoosterUsedSygnal>(s => Used.Add(s.BoosterId));
            Content.Level(level, rows ?? Quiet, goals: goals, extra: extra);
            Level = level;
        }

        public readonly string Level;

        /// <summary>
        /// The order matters: Init fills the booster lists, choose then marks entries in them, and
        /// Board.Init acts on the marks. A choice made after Board.Init would miss the placing of
        /// pre-game boosters.
        /// </summary>
        public void Start(int seed = 1, IGameRandom? random = null, Action<BoosterManager>? choose = null)
        {
            Session = new M3Session(new LevelAllData(Content.Store), random ?? new GameRandom(seed), signals: Bus, profile: Profile);
            Session.Board.SeedOverride = seed;
            Boosters.Init();
            choose?.Invoke(Boosters);
            Assert.True(Board.Init(Level));
        }

        public void Run(float seconds)
        {
            // Time passes in steps of one sixtieth of a second, so Run(0.5f) gives the board about
            // thirty ticks rather than one long one.
            for (float t = 0; t < seconds; t += ElementRig.Frame) Board.Tick(ElementRig.Frame);
        }

        public void Dispose() => Content.Dispose();
    }

    /// <summary>
    /// The glove has an entry in the profile and shows its 7; the hammer has none and falls back to
    /// its starting quantity of 3. The entry is added before Start because the lists are filled
    /// there.
    /// </summary>
    [Fact]
    public void Lists_hold_the_held_boosters_sorted_with_profile_counts_before_starting_quantities()
    {
        using var rig = new Rig();
        rig.Profile.Boosters!.list.Add(new BoosterInfo("IGB_Glove", 7));
        rig.Start();
        var b = rig.Boosters;
        Assert.Equal(new[] { "PGB_RocketXBomb", "PGB_RainbowBall", "PGB_DoubleKite" }, b.pgBoosterList.Select(p => p.nameBoosterData));
        Assert.Equal(new[] { "IGB_Hammer", "IGB_Glove" }, b.igBoosterList.Select(p => p.nameBoosterData));
        Assert.Equal(7, b.GetBooster("IGB_Glove")!.count);
        Assert.Equal(3, b.GetBooster("IGB_Hammer")!.count);
        Assert.Equal("food", b.foodBoosterData?.name);
        Assert.All(b.igBoosterList, p => Assert.True(p.active));
    }

    /// <summary>
    /// The three levels sit around the thresholds. The hammer is off at level 2 and on at 3, so it
    /// opens exactly there; the glove is off at 3 and on at 6, so it opens somewhere from 4 to 6.
    /// </summary>
    [Theory]
    [InlineData("t-m3-2", false, false)]
    [InlineData("t-m3-3", true, false)]
    [InlineData("t-m3-6", true, true)]
    public void In_game_boosters_are_active_from_their_level_on(string level, bool hammer, bool glove)
    {
        using var rig = new Rig(level: level);
        rig.Start();
        Assert.Equal(hammer, rig.Boosters.GetBooster("IGB_Hammer")!.active);
        Assert.Equal(glove, rig.Boosters.GetBooster("IGB_Glove")!.active);
    }

    [Fact]
    public void Counts_never_go_below_zero_and_every_change_is_saved_in_the_profile()
    {
        using var rig = new Rig();
        rig.Start();
        var b = rig.Boosters;
        int saves = rig.Profile.Saves;
        // Taking 4 from 3 is refused as a whole: the count is not cut to zero and nothing is
        // saved. Taking exactly 3 is allowed, leaves 0 and costs one save.
        Assert.False(b.ChangeBoosterCount("IGB_Hammer", -4));
        Assert.Equal(3, b.GetBooster("IGB_Hammer")!.count);
        Assert.Equal(saves, rig.Profile.Saves);
        Assert.True(b.ChangeBoosterCount("IGB_Hammer", -3));
        Assert.Equal(0, rig.Profile.Boosters!.GetBooster("IGB_Hammer")!.count);
        Assert.Equal(saves + 1, rig.Profile.Saves);
        // Even an increase fails for a name with no definition, since there is nothing to build
        // the new entry from.
        Assert.False(b.ChangeBoosterCount("no-such-booster", 1));
    }

    [Fact]
    public void A_booster_bought_for_the_first_time_joins_the_end_of_its_list_from_its_definition()
    {
        using var rig = new Rig();
        // The definition must be on disk before Start. Having a definition is not the same as
        // holding the booster: GetBooster gives null until the first positive change adds it to
        // the list and to the profile.
        File.WriteAllText(Path.Combine(rig.Content.Root, "resources", "Boosters", "IGB_Mallet.json"),
            """{ "kind": "BoosterData", "reserved": false, "levelAvailable": 1, "type": "InGameBooster", "actionType": "Hammer" }""");
        rig.Start();
        var b = rig.Boosters;
        Assert.Null(b.GetBooster("IGB_Mallet"));
        Assert.True(b.ChangeBoosterCount("IGB_Mallet", 2));
        Assert.Equal("IGB_Mallet", b.igBoosterList[^1].nameBoosterData);
        Assert.Equal(2, b.igBoosterList[^1].count);
        Assert.Equal(2, rig.Profile.Boosters!.GetBooster("IGB_Mallet")!.count);
        Assert.True(b.igBoosterList[^1].active);
        // A taking away never adds a booster.
        Assert.False(b.ChangeBoosterCount("IGB_Unknown", -1));
    }

    /// <summary>
    /// The profile's list is swapped for another object, so the manager has to read the profile
    /// again on the signal and not keep the old list. An empty list after a deleted save brings the
    /// hammer back to its starting 3.
    /// </summary>
    [Fact]
    public void A_replaced_profile_brings_its_own_counts()
    {
        using var rig = new Rig();
        rig.Start();
        rig.Profile.Boosters = new BoosterList { list = { new BoosterInfo("IGB_Hammer", 9) } };
        rig.Bus.Fire(new ReloadManagersDataSignal());
        Assert.Equal(9, rig.Boosters.GetBooster("IGB_Hammer")!.count);
        rig.Profile.Boosters = new BoosterList();
        rig.Bus.Fire(new DeleteSaveSignal());
        Assert.Equal(3, rig.Boosters.GetBooster("IGB_Hammer")!.count);
    }

    [Fact]
    public void Counts_a_purchase_wrote_into_the_profile_are_taken_over_so_a_later_use_keeps_them()
    {
        using var rig = new Rig();
        rig.Bus.DeclareSignal<M3BoosterUpdateSygnal>();
        File.WriteAllText(Path.Combine(rig.Content.Root, "resources", "Boosters", "IGB_Mallet.json"),
            """{ "kind": "BoosterData", "reserved": false, "levelAvailable": 1, "type": "InGameBooster", "actionType": "Hammer" }""");
        rig.Start();
        int before = rig.Boosters.GetBooster("IGB_Hammer")!.count;
        // What the bank does: the profile's counts change, then the update signal goes out.
        var held = rig.Profile.Boosters!;
        var hammer = held.GetBooster("IGB_Hammer");
        // The profile may have no hammer entry while the manager shows a starting quantity, so one
        // is made with the count the manager shows.
        if (hammer == null) held.list.Add(hammer = new BoosterInfo("IGB_Hammer", before));
        hammer.count = before + 5;
        held.list.Add(new BoosterInfo("IGB_Mallet", 2));
        rig.Bus.Fire(new M3BoosterUpdateSygnal());
        Assert.Equal(before + 5, rig.Boosters.GetBooster("IGB_Hammer")!.count);
        Assert.Equal(2, rig.Boosters.GetBooster("IGB_Mallet")!.count);
        // This is the point of the test. From a start of 3 the purchase makes 8, and one use must
        // write 7 back. A manager still holding 3 would write 2 and wipe out the purchase.
        Assert.True(rig.Boosters.ChangeBoosterCount("IGB_Hammer", -1));
        Assert.Equal(before + 4, held.GetBooster("IGB_Hammer")!.count);
    }

    [Fact]
    public void Hammer_is_aimed_at_the_centre_used_once_and_refused_at_count_zero_without_spending_a_move()
    {
        using var rig = new Rig();
        rig.Start();
        // Lets the level settle first, so that the target search and the move count are read from
        // a board at rest.
        rig.Run(2);
        var b = rig.Boosters;
        var hammer = b.GetBooster("IGB_Hammer")!;
        // Set directly, not through ChangeBoosterCount, so that a single use brings the count to
        // zero.
        hammer.count = 1;
        b.selectBooster = hammer;
        b.isSelectBooster = true;
        Assert.True(b.FindCellForBoosterAbility());
        var state = rig.Board.CurrentStep!;
        // The grid is grown to 12 columns; the nearest cell to its centre (6, 4) is on the right edge of the 5 real ones.
        Assert.Equal(new Vector2Int(4, 4), b.targetPos);
        int moves = rig.Board.StepCounter;
        Assert.True(b.UseBoosterAbility());
        Assert.Null(state.GetStone(b.targetPos));
        Assert.Equal(0, hammer.count);
        Assert.Equal(new[] { "IGB_Hammer" }, rig.Used);
        Assert.Equal(1, rig.Board.useBoosterHammer);
        Assert.False(b.isSelectBooster);
        Assert.Equal(moves, rig.Board.StepCounter);

        rig.Run(3);
        // The first use cleared the selection, so it has to be set again. Finding a target still
        // succeeds with none left; it is the use that refuses, and it sends no second signal.
        b.isSelectBooster = true;
        Assert.True(b.FindCellForBoosterAbility());
        Assert.False(b.UseBoosterAbility());
        Assert.Equal(0, hammer.count);
        Assert.Single(rig.Used);
    }

    [Fact]
    public void Glove_pairs_the_last_two_cells_previewed_and_finds_no_pair_with_one_candidate()
    {
        using var rig = new Rig();
        rig.Start();
        rig.Run(2);
        var b = rig.Boosters;
        b.selectBooster = b.GetBooster("IGB_Glove");
        b.isSelectBooster = true;
        Assert.True(b.FindCellForBoosterAbility());
        Assert.Equal((new Vector2Int(4, 3), new Vector2Int(4, 4)), (b.targetPos, b.targetPos2));
        // Previewing a new cell makes it targetPos and pushes the previous one to targetPos2.
        // Repeating the same cell returns false and must not pair it with itself, so (0, 0), (0,
        // 0), (1, 0) ends as the pair (1, 0) and (0, 0).
        Assert.True(b.ShowBoosterAbility(new Vector2Int(0, 0)));
        Assert.False(b.ShowBoosterAbility(new Vector2Int(0, 0)));
        Assert.True(b.ShowBoosterAbility(new Vector2Int(1, 0)));
        Assert.Equal((new Vector2Int(1, 0), new Vector2Int(0, 0)), (b.targetPos, b.targetPos2));
        var state = rig.Board.CurrentStep!;
        var a = state.GetStone(0, 0)!.stoneData;
        var c = state.GetStone(1, 0)!.stoneData;
        Assert.True(b.UseBoosterAbility());
        Assert.Same(c, state.GetStone(0, 0)!.stoneData);
        Assert.Same(a, state.GetStone(1, 0)!.stoneData);

        // One stone among holes: the glove needs two cells, so a lone candidate counts as no
        // target.
        using var lone = new Rig(new[] { "#####", "##r##", "#####" });
        lone.Start();
        lone.Boosters.selectBooster = lone.Boosters.GetBooster("IGB_Glove");
        lone.Boosters.isSelectBooster = true;
        Assert.False(lone.Boosters.FindCellForBoosterAbility());
    }

    // ---- pre-game boosters ----

    private static void Choose(BoosterManager b, params string[] ids)
    {
        // Sets both marks on the whole list, so boosters left out of ids are switched off too.
        // Setting active by hand also makes the choice independent of the level at which a booster
        // opens.
        foreach (var p in b.pgBoosterList) p.active = p.select = ids.Contains(p.nameBoosterData);
    }

    [Fact]
    public void Rocket_bomb_and_rainbow_land_on_three_allowed_cells_in_list_order()
    {
        // Red is a goal; the level keeps the bottom row free.
        var free = new System.Text.Json.Nodes.JsonArray();
        for (int x = 0; x < 5; x++) free.Add(ElementRig.Pos(x, 0));
        using var rig = new Rig(goals: new[] { ("red", 5) }, extra: l => l["noPregameList"] = free);
        rig.Start(choose: b => Choose(b, "PGB_RocketXBomb", "PGB_RainbowBall"));
        var state = rig.Board.CurrentStep!;
        // Index i walks column by column: i / 9 is x and i % 9 is y. The snapshot is taken after
        // Start but before the first tick, because the bonuses reach the board during the ticks
        // that follow.
        var before = Enumerable.Range(0, 45).Select(i => state.GetStone(i / 9, i % 9)?.stoneData).ToArray();
        rig.Run(0.5f);
        var changed = Enumerable.Range(0, 45).Where(i => !ReferenceEquals(before[i], state.GetStone(i / 9, i % 9)?.stoneData)).ToList();
        var kinds = changed.Select(i => state.GetStone(i / 9, i % 9)!.stoneData!.type).OrderBy(t => t).ToArray();
        // The kinds are sorted by their enum value, so this checks which three bonuses landed, not
        // the order in which they did. The first booster gives two of them and the second gives
        // one.
        Assert.Equal(new[] { StoneData.Type.Bug, StoneData.Type.MiddleBoom, StoneData.Type.Medallion }, kinds);
        Assert.All(changed, i =>
        {
            // A y of 0 is the bottom row that the level keeps free, and a red stone is a goal;
            // neither may be replaced.
            Assert.NotEqual(0, i % 9);
            Assert.NotEqual("red", before[i]!.name);
        });
        Assert.All(rig.Boosters.pgBoosterList.Take(2), p => Assert.False(p.select));
        Assert.False(rig.Session.StepMaker.kitePreGameBoost);
    }

    [Fact]
    public void Pre_game_draws_come_in_a_fixed_order_and_repeat_for_a_seed()
    {
        using var rig = new Rig();
        var random = new ScriptedRandom(new GameRandom(5));
        rig.Start(random: random, choose: b => Choose(b, "PGB_RocketXBomb", "PGB_RainbowBall"));
        // Bomb cell, rocket cell, the rocket's facing, rainbow cell: the first four draws of the level.
        Assert.Equal(new[] { (0, 45), (0, 44), (0, 4), (0, 43) }, random.IntCalls.Take(4).Select(c => (c.Min, c.Max)));

        string Board(Rig r) => string.Join("|", Enumerable.Range(0, 45).Select(i => r.Board.CurrentStep!.GetStone(i / 9, i % 9)?.stoneData?.name));
        rig.Run(0.5f);
        using var again = new Rig();
        again.Start(random: new ScriptedRandom(new GameRandom(5)), choose: b => Choose(b, "PGB_RocketXBomb", "PGB_RainbowBall"));
        again.Run(0.5f);
        Assert.Equal(Board(rig), Board(again));
    }

    [Fact]
    public void A_board_of_goal_colours_takes_no_bonus_and_the_double_kite_only_arms_its_flag()
    {
        using var rig = new Rig(new[] { "rrgrr", "ggrgg", "rrgrr" }, goals: new[] { ("red", 5), ("green", 5) });
        rig.Start(choose: b => Choose(b, "PGB_RocketXBomb", "PGB_RainbowBall", "PGB_DoubleKite"));
        rig.Run(0.5f);
        var state = rig.Board.CurrentStep!;
        Assert.DoesNotContain(Enumerable.Range(0, 15), i => state.GetStone(i / 3, i % 3)?.IsBonus() == true);
        // A booster that found no cell stays selected, so it is not used up. The kite needs no
        // cell: it sets its flag and is deselected.
        Assert.True(rig.Boosters.GetBooster("PGB_RocketXBomb")!.select);
        Assert.True(rig.Boosters.GetBooster("PGB_RainbowBall")!.select);
        Assert.False(rig.Boosters.GetBooster("PGB_DoubleKite")!.select);
        Assert.True(rig.Session.StepMaker.kitePreGameBoost);
    }
}
