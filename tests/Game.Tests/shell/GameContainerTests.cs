/*
 * Checks that the game's real container wires its services together and that they keep working
 * through start-up, saving and a running level. The world is created without start-up, so a test
 * that needs a ready profile sets AppLoaderState itself, and others can look at the state before
 * it. After that the tests resolve services, call them as the game would and compare the results
 * across services, or step the engine by a fixed frame time.
 */
using Assets;
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Random;
using Brindle.Platform.Save;
using Brindle.Platform.Scene;
using Brindle.Platform.Settings;
using Vela.Brindle.FSM.States;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;
using Fsm = Vela.Brindle.FSM.FSM;

namespace Brindle.Game.Tests.Shell;

/// <summary>The real container of scene "Main" over the repository's content, headless, with the player's files in a temp folder.</summary>
public sealed class GameContainerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no container, profile or
    /// data folder is shared between cases. Disposing the world afterwards also resets the static
    /// scene state.
    /// </summary>
    private readonly GameWorld _world = new(startUp: false);
    private string _data => _world.DataDir;
    private Engine _engine => _world.Engine;
    private DiContainer _container => _world.Container;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Includes types that are parts of a larger object, such as the step maker's section of
    /// M3Config, because they can be resolved by themselves too.
    /// </summary>
    public static IEnumerable<object[]> SharedServices => new[]
    {
        typeof(UserProfileManager), typeof(MigrationsManager), typeof(InventoryManager), typeof(SaveSerializer),
        typeof(GameSettings), typeof(IProfileTime), typeof(LevelDataManager), typeof(M3Config), typeof(LevelsConfig),
        typeof(LevelsConfig.LevelDataConfig), typeof(Data.LevelAllData), typeof(M3Config.StepMakerConfig),
        typeof(M3Config.BoardMoveHelperData), typeof(StepMaker), typeof(Board), typeof(EmitterManager),
        typeof(BoardMoveHelper), typeof(M3ElementHooks), typeof(IM3Profile), typeof(ObjectPool),
    }.Select(t => new object[] { t });

    [Theory]
    [MemberData(nameof(SharedServices))]
    public void Each_service_is_one_shared_instance(Type service)
    {
        Assert.Same(_container.Resolve(service), _container.Resolve(service));
    }

    [Fact]
    public void The_services_are_wired_to_each_other_and_to_the_engine()
    {
        var board = _container.Resolve<Board>();
        var stepMaker = _container.Resolve<StepMaker>();
        Assert.Same(stepMaker, board.StepMaker);
        Assert.Same(_container.Resolve<BoardMoveHelper>(), board.MoveHelper);
        Assert.Same(_container.Resolve<EmitterManager>(), stepMaker._emitterManager);
        // The four refer to each other through the fields the container fills.
        Assert.Same(board, stepMaker._board);
        // Board, step maker, emitter manager and move helper form a cycle. Comparing by reference
        // matters here: a second instance somewhere in the cycle would hold a different level
        // state while looking properly wired.
        Assert.Same(board, stepMaker._emitterManager!._board);
        Assert.Same(stepMaker, stepMaker._emitterManager._stepMaker);
        Assert.Same(board, board.MoveHelper.board);
        Assert.NotNull(stepMaker._signalBus);
        Assert.Same(_container.Resolve<M3ElementHooks>(), stepMaker._hooks);
        Assert.Same(_engine.Random, stepMaker.Random);
        Assert.Same(_container.Resolve<M3Config>().StepMakerConfigData, stepMaker._stepConfig);
        Assert.Same(_container.Resolve<M3Config>().TotemConfigData, stepMaker._totemConfig);
        Assert.Same(_container.Resolve<Data.LevelAllData>(), stepMaker._allData);
        Assert.Equal(Path.GetFullPath(_data), _container.Resolve<SaveSerializer>().Directory);
        // LevelsConfig.Load builds a separate copy from the same content, so the two can be
        // compared by value but not by reference.
        Assert.Equal(LevelsConfig.Load(_engine.Content).levelDataConfig.level, _container.Resolve<LevelsConfig.LevelDataConfig>().level);
        Assert.Equal("q-m3-1", _container.Resolve<LevelDataManager>().GetCurrent()?.name_);

        // The container ticks the profile, then the board, then its hint helper.
        var ticks = _container.ResolveAll<ITickable>();
        // FindIndex gives -1 for a missing ticker. Checking the profile's index against zero is
        // enough, because the strict order then forces the other two above it. The joined type
        // names are the failure message and show the actual order.
        int profile = ticks.FindIndex(t => t is UserProfileTicker);
        int boardTick = ticks.FindIndex(t => t is BoardTicker);
        int helper = ticks.FindIndex(t => t is BoardMoveHelperTicker);
        Assert.True(profile >= 0 && profile < boardTick && boardTick < helper, string.Join(", ", ticks.Select(t => t.GetType().Name)));
    }

    [Fact]
    public void The_inventory_built_before_the_profile_loads_reads_and_writes_it_once_ready()
    {
        // Resolved before the start-up state on purpose: the inventory is built while the profile
        // is not ready and must still reach the profile's data later.
        var inventory = _container.Resolve<InventoryManager>();
        var profile = _container.Resolve<UserProfileManager>();
        Assert.False(profile.IsReady);

        _container.Resolve<Fsm>().SetState<AppLoaderState>();

        Assert.True(inventory.ChangeCount("key", 2));
        // Reads the profile's own item list instead of asking the inventory, so a count kept just
        // inside the manager would fail. Single also fails if the key is listed twice.
        Assert.Equal(2, profile.Items!.Single(i => i.Id == "key").Count);
    }

    [Fact]
    public void Start_up_makes_the_profile_ready_and_saves_it_in_the_data_folder()
    {
        var profile = _container.Resolve<UserProfileManager>();
        Assert.False(profile.IsReady);

        _container.Resolve<Fsm>().SetState<AppLoaderState>();

        Assert.True(profile.IsReady);
        Assert.True(File.Exists(Path.Combine(_data, "SaveGameData")));
        // The match-3 side sees the profile through IM3Profile, so readiness has to show there as
        // well as on the manager.
        Assert.True(_container.Resolve<IM3Profile>().IsReady);
    }

    [Fact]
    public void The_booster_and_pet_managers_are_bound_behind_the_hooks_and_the_counts_reach_the_saved_profile()
    {
        _container.Resolve<Fsm>().SetState<AppLoaderState>();
        var boosters = _container.Resolve<BoosterManager>();
        Assert.Same(boosters, _container.Resolve<M3ElementHooks>().Boosters);
        Assert.Same(_container.Resolve<Board>(), boosters.board);
        var pets = _container.Resolve<PetManager>();
        Assert.Same(pets, _container.Resolve<M3ElementHooks>().Pets);
        Assert.Same(_container.Resolve<Board>(), pets.board);
        Assert.Equal("Fox", pets.Translate("m3/pets/visual_name.Fox"));
        Assert.True(_container.Resolve<Board>().Init("q-m3-1"));
        Assert.NotEmpty(boosters.igBoosterList);

        Assert.True(boosters.ChangeBoosterCount("IGB_Glove", 4));
        var profile = _container.Resolve<UserProfileManager>();
        // Serializes and reads back, so the count is checked in a new object rather than in the
        // live profile. It is compared with the manager's current count, not with 4, which keeps
        // the check independent of the count at the start.
        string saved = profile.GetSerializedSave();
        var reread = profile.GetDeserializedSave(saved)!;
        Assert.Equal(boosters.GetBooster("IGB_Glove")!.count, reread.Boosters!.GetBooster("IGB_Glove")!.count);

        // A profile replaced from elsewhere: the managers read it again.
        profile.Boosters!.GetBooster("IGB_Glove")!.count = 11;
        // The 11 was written straight into the profile, past the manager; the signal is fired
        // before the manager is asked for its count.
        _container.Resolve<Brindle.Platform.Signals.SignalBus>().Fire(new ReloadManagersDataSignal());
        Assert.Equal(11, boosters.GetBooster("IGB_Glove")!.count);
    }

    [Fact]
    public void Frames_tick_the_level_once_each_and_log_no_error()
    {
        _container.Resolve<Fsm>().SetState<AppLoaderState>();
        var board = _container.Resolve<Board>();
        // Set before Init, so the fixed seed is in place when the level is built and the 30 frames
        // below play out the same way on each run.
        board.SeedOverride = 3;
        using var log = Log.Capture();

        _engine.Run(3, 0.02f); // outside a level the board idles
        Assert.True(board.Init("q-m3-1"));
        // Both starting values are read after Init, so the three idle frames do not enter the
        // differences. 30 frames of 0.02 s must then add exactly 0.6 s.
        double start = board.Scheduler.Now;
        float hint = board.MoveHelper.time;
        _engine.Run(30, 0.02f);

        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(0.6, board.Scheduler.Now - start, 3);
        // The hint beat counts each frame once, not once for the board and again for the helper.
        Assert.Equal(0.6f, board.MoveHelper.time - hint + (board.MoveHelper.time < hint ? 1f : 0f), 3);
    }
}
