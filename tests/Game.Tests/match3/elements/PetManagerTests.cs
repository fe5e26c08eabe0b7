/*
 * Exercises the pet manager inside a whole M3Session: charging, feeding, picking a target, using
 * an ability, and keeping pet state when the profile is replaced or the level slides to its next
 * board. The nested Rig holds the level content, an in-memory profile and a signal bus, and
 * gathers fired signals in lists for the tests to compare. Pets, Board and Pet read through
 * Session, so they work only after Start, or after a test has assigned a session itself. Time
 * passes only through Board.Tick, so a test reaches the end of a flight by running a little past
 * its delay.
 */
using Brindle.Game.Tests.Match3.Rules;
using Brindle.Platform.Random;
using Brindle.Platform.Signals;
using Data;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.Match3.Elements;

/// <summary>The pet manager over a profile in memory on a live level: charge, feeding, the default target and a use.</summary>
public class PetManagerTests
{
    // No line and one move (the blue at the top swapped down), so the level start does not rearrange it.
    private static readonly string[] Quiet = { "rrbyp", "gbrpr", "byprg", "yprgb", "prgby", "rgbyp", "gbypr", "byprg", "yprgb" };

    private sealed class Rig : IDisposable
    {
        public readonly LevelContent Content = new();
        public readonly MemoryM3Profile Profile = new();
        public readonly SignalBus Bus = new();
        public readonly List<M3PetChargeUpdate> Charges = new();
        public readonly List<string> Sounds = new();
        public readonly List<string> Used = new();
        public readonly List<string> Ready = new();
        /// <summary>
        /// Null until Start runs or a test assigns its own session, so nothing that reads through
        /// it may be used earlier.
        /// </summary>
        public M3Session Session = null!;
        public PetManager Pets => Session.Pets!;
        public Board Board => Session.Board;
        /// <summary>
        /// Single throws unless exactly one pet is selected, so a test without a chosen pet has to
        /// look at userPetsSelected instead.
        /// </summary>
        public PetManager.PetProp Pet => Pets.userPetsSelected.Single();

        public Rig(string pet, Action<System.Text.Json.Nodes.JsonObject>? extra = null, string[]? rows = null)
        {
            // The declarations come before the subscriptions below and before the session that is
            // later given this same bus.
            Match3Signals.Declare(Bus);
            Bus.DeclareSignal<ReloadManagersDataSignal>();
            Bus.DeclareSignal<DeleteSaveSignal>();
            Bus.Subscribe<M3PetChargeUpdate>(Charges.Add);
            Bus.Subscribe<PlaySoundSignal>(s => Sounds.Add(s.fileName));
            Bus.Subscribe<M3PetAbilityUsedSygnal>(s => Used.Add(s.PetId));
            Bus.Subscribe<M3PetReadyFlyText>(s => Ready.Add(s.Text));
            Content.Level("t-m3-20", rows ?? Quiet, extra: extra);
            // The pet is put into the profile before any session exists, so the manager already
            // finds it owned when Start chooses it.
            Profile.Pets!.list.Add(new PetInfo(pet));
            PetName = pet;
        }

        public readonly string PetName;

        /// <summary>
        /// Builds the session on the rig's content, bus and profile and loads the level. A test
        /// passes its own random when it needs to look at the draws; otherwise seed 1 is used.
        /// </summary>
        public void Start(IGameRandom? random = null)
        {
            Session = new M3Session(new LevelAllData(Content.Store), random ?? new GameRandom(1), signals: Bus, profile: Profile);
            // Set before Init, so that the level starts from the same seed in each run and the
            // cells named in the tests keep their stones.
            Session.Board.SeedOverride = 1;
            // Chosen before Init: a level that starts without this call has no selected pet.
            Assert.True(Pets.ChoosePet(PetName));
            Assert.True(Board.Init("t-m3-20"));
        }

        public void Run(float seconds)
        {
            // Ticks whole frames until their sum reaches the given time, so the board gets at
            // least that long; zero seconds ticks nothing.
            for (float t = 0; t < seconds; t += ElementRig.Frame) Board.Tick(ElementRig.Frame);
        }

        public void Dispose() => Content.Dispose();
    }

    /// <summary>
    /// Price list, feedings so far, expected cost. With { 1, 2, 3 } a count of 0 costs 1 and a
    /// count of 2 costs 3, while counts of 3 and 7 run past the end and still cost 3. An empty list
    /// costs 1.
    /// </summary>
    public static TheoryData<int[], int, int> Prices => new()
    {
        { new[] { 1, 2, 3 }, 0, 1 }, { new[] { 1, 2, 3 }, 1, 2 }, { new[] { 1, 2, 3 }, 2, 3 }, { new[] { 1, 2, 3 }, 3, 3 },
        { new[] { 1, 2, 3 }, 7, 3 }, { Array.Empty<int>(), 0, 1 }, { new[] { 4 }, 2, 4 },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void Feeding_costs_the_entry_for_the_feed_count_and_the_last_one_repeats(int[] prices, int feedCount, int expected)
    {
        using var rig = new Rig("Fox");
        rig.Start();
        var pet = rig.Pet;
        // Replaces the pet's own data, so the price comes from the list under test and not from
        // the content.
        pet.petData = new PetData { foodForCharge = prices.ToList(), energy = 6 };
        pet.feedCount = feedCount;
        Assert.Equal(expected, rig.Pets.GetNeedFoodForCharge(pet));
        // A charged pet needs no food whatever its feed count, and a null pet gives 0 as well.
        pet.isCharge = true;
        Assert.Equal(0, rig.Pets.GetNeedFoodForCharge(pet));
        Assert.Equal(0, rig.Pets.GetNeedFoodForCharge(null));
    }

    [Fact]
    public void Three_feedings_cost_one_two_and_three_food_and_charge_the_pet_at_once()
    {
        using var rig = new Rig("Fox");
        rig.Profile.FoodCount = 7;
        rig.Start();
        var pet = rig.Pet;
        // Seven food drops to 6, 4 and 1 as the feedings cost 1, 2 and 3.
        foreach (int left in new[] { 6, 4, 1 })
        {
            Assert.True(rig.Pets.FeedPet(pet));
            Assert.Equal(left, rig.Profile.FoodCount);
            Assert.True(pet.isCharge);
            Assert.Equal(pet.petData.energy, pet.levelCharge);
            // A charged pet refuses food. The charge is then cleared by hand, since otherwise the
            // next price could not be reached.
            Assert.False(rig.Pets.FeedPet(pet));
            pet.isCharge = false;
        }
        // With 1 food left the fourth feeding fails and takes nothing. It also adds nothing to
        // petSpeedUp or to the saves, which both stand at 3.
        Assert.False(rig.Pets.FeedPet(pet));
        Assert.Equal(1, rig.Profile.FoodCount);
        Assert.Equal(3, rig.Pets.petSpeedUp);
        Assert.Equal(3, rig.Profile.Saves);
    }

    [Fact]
    public void A_colour_pet_charges_from_stones_of_its_colour_only_and_the_charge_arrives_with_the_flight()
    {
        using var rig = new Rig("Fox");
        rig.Start();
        // Lets the level start play out before the cells are read.
        rig.Run(2);
        var state = rig.Board.CurrentStep!;
        var pet = rig.Pet;
        var red = new Vector2Int(0, 8);
        var green = new Vector2Int(0, 7);
        // Guards the premise: the top two stones of the left column must still be those of Quiet,
        // or the counts below would prove nothing.
        Assert.Equal("red", state.GetStone(red)!.stoneData!.name);
        Assert.Equal("green", state.GetStone(green)!.stoneData!.name);
        // Drops signals fired during the start, so that the list holds only what the next two
        // calls cause.
        rig.Charges.Clear();
        rig.Pets.OnStoneDestroy(green);
        rig.Pets.OnStoneDestroy(red);
        // Only the red stone counts for this pet. levelCharge rises within the call, while the
        // signal and the sound wait for the energy flight to end.
        Assert.Equal(1, pet.levelCharge);
        Assert.Empty(rig.Charges);
        rig.Run(PetManager.EnergyFlightTime + 0.1f);
        Assert.Equal(new[] { new M3PetChargeUpdate("Fox", 1) }, rig.Charges);
        Assert.Contains(SMSoundName.BOOST_FILL, rig.Sounds);
    }

    [Fact]
    public void A_step_pet_gains_per_move_but_not_at_the_turn_after_the_start_and_clamps_at_full()
    {
        using var rig = new Rig("Squirrel");
        rig.Start();
        var pets = rig.Pets;
        var pet = rig.Pet;
        Assert.Equal(5, pet.petData.energy);
        // No move has been spent yet, so this end of turn must add nothing.
        pets.OnBoardReady();
        Assert.Equal(0, pet.levelCharge);
        for (int move = 1; move <= 5; move++)
        {
            // Lowering StepCounter stands for a spent move, and OnBoardReady then ends the turn;
            // five rounds bring the charge from 0 to the full 5.
            rig.Board.StepCounter--;
            pets.OnBoardReady();
            Assert.Equal(move, pet.levelCharge);
        }
        Assert.True(pet.isCharge);
        // The ready text comes once for the whole filling, not once per move.
        Assert.Single(rig.Ready);
        Assert.All(rig.Charges.Where(c => c.PetId == "Squirrel"), c => Assert.Equal(1, c.addEnergy));
        // A sixth move on a full pet leaves the charge at 5.
        rig.Board.StepCounter--;
        pets.OnBoardReady();
        Assert.Equal(5, pet.levelCharge);
    }

    [Fact]
    public void A_level_with_enough_pet_energy_starts_charged_and_a_use_empties_the_pet_without_a_move()
    {
        // The level gives 40 energy and this pet holds 12, so it starts full with a charge of 12,
        // not 40.
        using var rig = new Rig("Fox", l => l["petsEnergy"] = 40);
        // Wraps a seeded source and records the integer draws, so the draw made by the use can be
        // inspected.
        var random = new ScriptedRandom(new GameRandom(3));
        rig.Start(random);
        rig.Run(2);
        var pets = rig.Pets;
        var pet = rig.Pet;
        Assert.True(pet.isCharge);
        Assert.Equal(12, pet.levelCharge);
        pets.selectPet = pet;
        pets.isSelectPet = true;
        var target = pets.FindCellForPetAbility();
        // The grid is grown to 12 columns; the nearest column to the centre (6, 4) is the right edge, x = 4, of the 5 real ones.
        Assert.Equal(new Vector2Int(4, 4), target);
        Assert.True(pets.ShowPetAbility(target));
        // Both counts are taken before the use: the move count must stay the same, and draws is
        // the index of the first draw the use makes.
        int moves = rig.Board.StepCounter;
        int draws = random.IntCalls.Count;
        Assert.True(pets.UsePetAbility());
        // The sound variant is one draw of the level's stream.
        Assert.Equal((0, 2), (random.IntCalls[draws].Min, random.IntCalls[draws].Max));
        Assert.False(pet.isCharge);
        Assert.Equal(0, pet.levelCharge);
        Assert.Equal(new[] { "Fox" }, rig.Used);
        Assert.Equal(1, pets.petUse);
        Assert.Equal(moves, rig.Board.StepCounter);
        rig.Run(1);
        var state = rig.Board.CurrentStep!;
        // The pet is empty now, so a second use is refused, though its name stays selected.
        Assert.False(pets.UsePetAbility());
        Assert.Equal("Fox", pets.GetSelectedPetName());
    }

    [Fact]
    public void A_bonus_placement_waits_for_its_flight_holds_input_and_skips_a_cell_that_changed()
    {
        using var rig = new Rig("Squirrel");
        rig.Start();
        rig.Run(2);
        var pets = rig.Pets;
        var pet = rig.Pet;
        // Setting isCharge directly is enough for a use, so no moves have to be played first.
        pet.isCharge = true;
        pets.selectPet = pet;
        pets.isSelectPet = true;
        var state = rig.Board.CurrentStep!;
        var target = new Vector2Int(2, 4);
        Assert.True(pets.ShowPetAbility(target));
        // The preview marks its target in petAbilityHelpCell, and the use clears the mark.
        Assert.Equal(target, pets.petAbilityHelpCell);
        Assert.True(pets.UsePetAbility());
        Assert.Null(pets.petAbilityHelpCell);
        // The use counts as one running move routine while the bonus flies, which holds back
        // input; the count is back at 0 once the bonus has landed.
        Assert.Equal(1, state.moveRoutineRun);
        rig.Run(StepMaker.PutBonusLandDelay + 0.1f);
        Assert.Equal(0, state.moveRoutineRun);
        Assert.Equal(StoneData.Type.MiddleBoom, state.GetStone(target)!.stoneData!.type);

        // A second use whose stone is gone before the bonus lands puts nothing down there.
        rig.Run(3);
        // selectPet is still set from the first use, so only the charge and isSelectPet are set
        // again.
        pet.isCharge = true;
        pets.isSelectPet = true;
        var other = new Vector2Int(0, 4);
        Assert.True(pets.ShowPetAbility(other));
        Assert.True(pets.UsePetAbility());
        Assert.NotEqual(StoneData.Type.MiddleBoom, state.GetStone(other)?.stoneData?.type);
        // Takes the target stone away in mid-flight. The landing must notice the change and put
        // nothing down, and the ?. below allows for a cell that is empty by then.
        state.RemoveStone(other, false, false, true, false);
        rig.Run(StepMaker.PutBonusLandDelay + 0.1f);
        Assert.NotEqual(StoneData.Type.MiddleBoom, state.GetStone(other)?.stoneData?.type);
    }

    [Fact]
    public void A_replaced_profile_brings_its_own_pets_and_keeps_the_choice_it_still_owns()
    {
        using var rig = new Rig("Mole");
        rig.Start();
        // Fox is listed although only Mole was added, and it is there even for a new PetList
        // below, so each expected list starts with it.
        Assert.Equal(new[] { "Fox", "Mole" }, rig.Pets.userPetsList.Select(p => p.namePetData));
        // Only the list inside the profile is swapped; the manager rebuilds its own when the
        // signal arrives. Mole is owned in both, so the choice survives.
        rig.Profile.Pets = new PetList { list = { new PetInfo("Heron"), new PetInfo("Mole") } };
        rig.Bus.Fire(new ReloadManagersDataSignal());
        Assert.Equal(new[] { "Fox", "Heron", "Mole" }, rig.Pets.userPetsList.Select(p => p.namePetData));
        Assert.Equal("Mole", rig.Pets.GetSelectedPetName());
        // The new list does not own Mole, so the choice is dropped and the name reads as the text
        // "null", not as a null reference.
        rig.Profile.Pets = new PetList();
        rig.Bus.Fire(new DeleteSaveSignal());
        Assert.Equal(new[] { "Fox" }, rig.Pets.userPetsList.Select(p => p.namePetData));
        Assert.Equal("null", rig.Pets.GetSelectedPetName());
    }

    [Fact]
    public void Without_a_chosen_pet_the_level_runs_without_one()
    {
        using var rig = new Rig("Fox");
        // Builds the session by hand, because Start would choose the pet.
        rig.Session = new M3Session(new LevelAllData(rig.Content.Store), new GameRandom(1), signals: rig.Bus, profile: rig.Profile);
        Assert.True(rig.Board.Init("t-m3-20"));
        Assert.Empty(rig.Pets.userPetsSelected);
        Assert.Equal("null", rig.Pets.GetSelectedPetName());
        // Neither call has a pet to charge, and both must return without throwing.
        rig.Pets.OnBoardReady();
        rig.Pets.OnStoneDestroy(new Vector2Int(0, 8));
    }

    [Fact]
    public void The_briefing_fills_up_to_three_owned_pets_none_available_when_the_level_names_none()
    {
        using var rig = new Rig("Fox");
        rig.Profile.Pets!.list.Add(new PetInfo("Heron"));
        rig.Profile.Pets.list.Add(new PetInfo("Badger"));
        rig.Profile.Pets.list.Add(new PetInfo("Mole"));
        rig.Start();
        var level = rig.Board.MainLevelData!;
        // Four pets are owned and three places exist, so the order of the profile decides and Mole
        // is left out.
        rig.Pets.CreateLevelDataPetList(level);
        Assert.Equal(new[] { "Fox", "Heron", "Badger" }, rig.Pets.levelDataPetList.Select(p => p.namePetData));
        Assert.All(rig.Pets.levelDataPetList, p => Assert.False(p.available || p.active));

        // The level now names two pets. Both get a place and Heron loses its own, while Fox stays
        // first but is not available.
        level.pets_ = new List<string> { "Badger", "Mole" };
        level.petRecommended_ = "Mole";
        rig.Pets.CreateLevelDataPetList(level);
        Assert.Equal(new[] { "Fox", "Badger", "Mole" }, rig.Pets.levelDataPetList.Select(p => p.namePetData));
        var mole = rig.Pets.levelDataPetList[2];
        // The recommended pet comes already active; Badger, named but not recommended, is only
        // available.
        Assert.True(mole.recommended && mole.active && mole.available);
        var badger = rig.Pets.levelDataPetList[1];
        Assert.True(badger.available && !badger.active);
        Assert.False(rig.Pets.levelDataPetList[0].available);
    }

    [Fact]
    public void A_chain_of_boards_keeps_the_charge_the_feedings_the_statistics_and_the_double_kite_across_its_slide()
    {
        using var content = new LevelContent();
        string[] rows = { "rgb.rg", "gbrgbr", "brgbrg", "rgbrgb" };
        var emit = new[] { ("red", 1), ("green", 1), ("blue", 1), ("yellow", 1) };
        content.Level("e-1", rows, maxStep: 7, emitter: emit, extra: j => { j["subNextLevel"] = "e-2"; j["subNextDirection"] = 1; });
        // Neither the rows nor the emitter of e-2 hold purple, so its goal of 500 stays open while
        // the test looks at it.
        content.Level("e-2", rows, maxStep: 20, goals: new[] { ("purple", 500) }, emitter: emit, extra: j => { j["subPrevLevel"] = "e-1"; j["subPrevDirection"] = 3; });
        var profile = new MemoryM3Profile { Pets = new PetList { list = { new PetInfo("Mole") } } };
        var session = new M3Session(new LevelAllData(content.Store), new GameRandom(1), profile: profile);
        session.Board.SeedOverride = 1;
        var pets = session.Pets!;
        Assert.True(pets.ChoosePet("Mole"));
        session.Boosters!.Init();
        var kite = session.Boosters.GetBooster("PGB_DoubleKite")!;
        // Armed before Init, so the boost belongs to the level from its first board on.
        kite.active = kite.select = true;
        Assert.True(session.Board.Init("e-1"));
        string? Shown() => session.Board.GetActiveLevelData()?.name_;
        float t = 0;
        // Ticks until e-1 is shown and ready, or 30 seconds are over. The second loop goes on with
        // the same t, so both together stop at 60 at the latest. No move is made in between.
        for (; t < 30 && !(Shown() == "e-1" && session.Board.GetBoardReady()); t += ElementRig.Frame) session.Board.Tick(ElementRig.Frame);
        var pet = pets.userPetsSelected.Single();
        // Values other than zero, written on e-1, so that a reset on the way to e-2 would show.
        pet.levelCharge = 5;
        pet.feedCount = 2;
        pets.petUse = 3;
        pets.petSpeedUp = 2;
        for (; t < 60 && !(Shown() == "e-2" && session.Board.GetBoardReady()); t += ElementRig.Frame) session.Board.Tick(ElementRig.Frame);
        Assert.Equal("e-2", Shown());
        Assert.Same(pet, pets.userPetsSelected.Single());
        Assert.Equal((5, 2, 3, 2), (pet.levelCharge, pet.feedCount, pets.petUse, pets.petSpeedUp));
        // The manager must follow to the new board's state, or it would go on working with the
        // board that slid away.
        Assert.Same(session.Board.CurrentStep, pets.stepState);
        // The double kite bought for the level stays armed on its next board.
        Assert.True(session.StepMaker.kitePreGameBoost);
    }
}
