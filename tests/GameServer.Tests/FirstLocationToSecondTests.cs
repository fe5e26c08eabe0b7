using System.Diagnostics;
using Assets;
using Assets.Quests;
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.Dialogue;
using Brindle.Platform.Random;
using Brindle.Platform.Save;
using Brindle.Platform.Scene;
using Brindle.Platform.Settings;
using Brindle.Tools.LevelRunner;
using Vela.Brindle.FSM.States;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.GUI;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;
using Fsm = Vela.Brindle.FSM.FSM;

namespace Brindle.GameServer.Tests;

/// <summary>
/// One game as a new player plays it, headless through the real container and the real test
/// server: the start screen, the first location's quests (talks read to their end, levels won by
/// the level runner's bot on the live board), the trip to the second location; the saved profile
/// is checked after every step, and the server's copy at the end.
/// </summary>
public sealed class FirstLocationToSecondTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "brindle-e2e-" + Guid.NewGuid().ToString("N"));
    private Engine _engine = null!;

    public void Dispose()
    {
        _engine?.Scenes.UnloadAll();
        SceneContext.ResetRunStatics();
        ContainerHelpers.ResetScenes();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private Brindle.Platform.DI.DiContainer C => ContainerHelpers.SceneContainer!;
    private Fsm Machine => C.Resolve<Fsm>();
    private UserProfileManager Profile => C.Resolve<UserProfileManager>();
    private QuestManager Quests => C.Resolve<QuestManager>();
    private DialogueRuntime Talks => C.Resolve<DialogueRuntime>();
    private LocationController Location => C.Resolve<LocationController>();
    private AppServerManager Client => C.Resolve<AppServerManager>();

    /// <summary>Frames until <paramref name="done"/>; between frames it lets the server's replies arrive (wall time bounded).</summary>
    private void RunUntil(Func<bool> done, string what, int maxFrames = 20000, float dt = Dt)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; !done(); i++)
        {
            if (i >= maxFrames || watch.Elapsed.TotalSeconds > 60) throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
            _engine.Frame(dt);
            // A reply due, or the probe of the server not answered yet (it runs on the wall clock): give it a moment.
            if (!done() && ContainerHelpers.SceneContainer != null && (Client.TaskInProgress != null || !Client.IsConnectedToInternet())
                && _engine.MainThread.PendingCount == 0)
                SpinWait.SpinUntil(() => _engine.MainThread.PendingCount > 0, 5);
        }
    }

    /// <summary>The profile as it is on disk now.</summary>
    private VelaUserProfile Saved()
    {
        var loaded = C.Resolve<SaveSerializer>().Load("SaveGameData", ProfileJson.ReadSave);
        Assert.Equal(SaveLoadStatus.Loaded, loaded.Status);
        return loaded.Value!;
    }

    private static QuestState StateIn(VelaUserProfile p, string location, string quest) =>
        p.LocationsData!.Locations![location].Quests!.TryGetValue(quest, out var q) ? q.State : (QuestState)(-1);

    /// <summary>
    /// Reads the talk to its end with the taps a player makes: the location talk window's continue
    /// button, the tutorial bubble or the background talk's backdrop (a tap finishes the typing, the next goes on).
    /// </summary>
    private void ReadToEnd()
    {
        for (int i = 0; i < 120 && Talks.IsConversationActive; i++)
        {
            var tap = Talks.CurrentUI switch
            {
                Assets.Meta.UI.MetaDialogUI talk => talk.GameObject.Find("UIRoot/Panel")?.GetComponent<Brindle.Platform.UI.UIButton>(),
                Vela.GUI.VelaDialogSystemExtention.VelaTutorialUIBack tutorial => tutorial.ActorBubble?.GameObject.GetComponent<Brindle.Platform.UI.UIButton>(),
                Vela.GUI.VelaDialogSystemExtention.VelaDialogUIBack background => background.BackGround?.GetComponent<Brindle.Platform.UI.UIButton>(),
                _ => null,
            };
            Assert.True(tap != null, $"no window to tap for the talk \"{Talks.CurrentConversation?.Title}\" ({Talks.CurrentUI?.GetType().Name})");
            tap!.OnClick.Invoke();
            _engine.Run(2, Dt);
        }
        Assert.False(Talks.IsConversationActive);
        _engine.Run(20, Dt);
    }

    private void TalkTo(string giver)
    {
        Quests.GetQuestGiver(giver)!.StartDialog(Location.CharController!.CharObject);
        Assert.True(Talks.IsConversationActive, "no talk with " + giver);
        ReadToEnd();
    }

    private void Pick(string item)
    {
        Location.World!.GameObject.Find(item)!.GetComponent<PickableItem>()!.Pick();
        _engine.Run(2, Dt);
    }

    /// <summary>The open panel's mediator once its view shows, else null.</summary>
    private T? Panel<T>() where T : BaseMediator =>
        (Machine.GetSubFSM().Current as Vela.Brindle.FSM.BaseState)?.Mediator is T m && m.ViewInstance != null ? m : null;

    /// <summary>Presses the briefing's start when the level opens through it (the first level opens straight away).</summary>
    private void EnterTheLevel(string level)
    {
        RunUntil(() => Machine.CurrentState is M3State || Panel<M3RequestMediator>() != null, "the level or its briefing: " + level);
        if (Machine.CurrentState is not M3State) Panel<M3RequestMediator>()!.View!.StartM3Session!.OnClick.Invoke();
        RunUntil(() => Machine.CurrentState is M3State state && state.Screen != null, "the level " + level);
    }

    /// <summary>
    /// The level the quest opened, played by the runner's hint bot on the live board; the victory
    /// panel's exit leads back to the location. A lost game is left through the failed panel: with
    /// lives left its briefing starts the level again; without, the player waits for a life on the
    /// location and asks the giver again.
    /// </summary>
    private void WinTheLevel(string level, string giver)
    {
        int stars = Profile.StarsCount;
        EnterTheLevel(level);
        for (int attempt = 1; ; attempt++)
        {
            RunUntil(() => Machine.CurrentState is M3State state && state.Screen != null && C.Resolve<Board>().BoardReady, "the board of " + level);
            var screen = ((M3State)Machine.CurrentState!).Screen!;
            Assert.Equal(level, screen.LevelName);
            var board = C.Resolve<Board>();
            // A level starts the same way every time: a player trying again opens differently, so
            // each new game starts with a few of the runner's random moves before its hint moves.
            var bot = new Opening(LevelRunnerCore.Bot(C.Resolve<StepMaker>(), BotKind.Random, seed: attempt),
                LevelRunnerCore.Bot(C.Resolve<StepMaker>(), BotKind.Hint, seed: attempt), randomMoves: 2 * (attempt - 1));
            RunUntil(() =>
            {
                if (board.Result != Board.GameResult.None) return true;
                if (board.IsAtRest && board.BoardReady && bot.TryNext(board, out var move)) MoveInput.Apply(board, move);
                return false;
            }, "the bot finishes " + level, maxFrames: 60000);
            if (board.Result == Board.GameResult.Win)
            {
                RunUntil(() => Panel<M3GameVictoryMediator>()?.View?.ExitBtn?.GameObject.ActiveSelf == true, "the victory panel's exit", maxFrames: 6000);
                Panel<M3GameVictoryMediator>()!.View!.ExitBtn!.OnClick.Invoke();
                break;
            }
            Assert.True(attempt < 12, $"the bot wins {level} within twelve games");
            RunUntil(() => Panel<M3GameOverMediator>() != null, "the failed panel");
            Panel<M3GameOverMediator>()!.View!.ExitBtn1!.OnClick.Invoke();
            RunUntil(() => Panel<M3BriefingMediator>() != null || (Machine.CurrentState is LocationState && Location.IsLocationLoaded), "the briefing or the location");
            if (Panel<M3BriefingMediator>() is { } again)
            {
                again.View!.StartM3Session!.OnClick.Invoke();
                _engine.Run(2, Dt);
                continue;
            }
            // Out of lives the player waits on the location until one has grown back.
            RunUntil(() => Profile.CurrentLifes > 0, "a life grows back", maxFrames: 2000, dt: 30f);
            TalkTo(giver);
            EnterTheLevel(level);
        }
        RunUntil(() => Machine.CurrentState is LocationState && Location.IsLocationLoaded, "back on the location after " + level);
        _engine.Run(2, Dt);
        var saved = Saved();
        Assert.Equal(stars + 1, saved.Stars);
        Assert.Equal(level, saved.CurrentLevelId);
        Assert.Equal(Profile.CurrentLifes, saved.CurrentLifes);
    }

    [Fact]
    public async Task A_new_player_plays_from_the_start_screen_through_the_first_location_to_the_second()
    {
        await using var server = await TestServer.StartAsync();
        SceneContext.ResetRunStatics();
        ContainerHelpers.ResetScenes();
        _engine = new Engine(ContentStore.Locate(), new ManualClock(), new GameRandom(11));
        var settings = GameSettings.Build(null, new[] { "--Data:Directory=" + _data, "--Server:TestUrl=" + server.Url }, new Dictionary<string, string?>());
        SceneContext.RegisterMainScene(_engine, settings: settings, startStateMachine: true);
        _engine.Scenes.LoadScene(SceneManager.Bootstrap);

        // The start screen loads the locations, then the client registers and logs in.
        RunUntil(() => ContainerHelpers.SceneContainer != null && Machine.CurrentState is IntroVideoState, "the start screen");
        var intro = C.Resolve<IntroVideoMediator>();
        RunUntil(() => intro.IsContentDownloaded && Client.UserId.Length > 0 && Client.Tasks.Count == 0 && Client.TaskInProgress == null, "the start screen's login");
        string user = Client.UserId;
        Assert.True(server.Store.UserExists(user));
        Assert.Equal(user, Saved().UserId);

        intro.View!.StartButton!.OnClick.Invoke();
        RunUntil(() => Machine.CurrentState is LocationState && Location.IsLocationLoaded, "home-1");
        Assert.Equal("home-1", Location.CurrentConfig!.LocationId);
        Assert.Equal("home-1", Saved().LocationsData!.LocationId);
        int food = Profile.FoodCount;

        TalkTo("granny");
        Pick("Apple");
        Assert.Equal(QuestState.Final, StateIn(Saved(), "home-1", "q-intro"));
        Assert.Equal(food + 2, Saved().Food);

        TalkTo("granny");
        WinTheLevel("q-m3-1", "granny");
        ReadToEnd();
        var p = Saved();
        Assert.Equal(QuestState.Final, StateIn(p, "home-1", "q-m3-1"));
        Assert.Contains("FenceA", p.LocationsData!.Locations!["home-1"].ObjectsToEnable!);

        TalkTo("fisher");
        Pick("Basket");
        ReadToEnd();
        Assert.Equal(QuestState.Final, StateIn(Saved(), "home-1", "q-basket"));

        TalkTo("fisher");
        WinTheLevel("q-m3-2", "fisher");
        ReadToEnd();
        p = Saved();
        Assert.Equal(QuestState.Final, StateIn(p, "home-1", "q-m3-2"));
        Assert.Equal("Crates", p.LocationsData!.Locations!["home-1"].ObjectsToMove!.Single().Name);

        TalkTo("granny");
        Assert.Equal(QuestState.Active, StateIn(Saved(), "home-1", "q-pie"));
        RunUntil(() => Quests.GetQuest("q-pie")!.State == QuestState.Completed, "the pie's timer", maxFrames: 400, dt: 0.25f);
        TalkTo("granny");
        Assert.Equal(QuestState.Final, StateIn(Saved(), "home-1", "q-pie"));

        TalkTo("granny");
        WinTheLevel("q-m3-3", "granny");
        ReadToEnd();
        Assert.Equal(QuestState.Final, StateIn(Saved(), "home-1", "q-m3-3"));
        TalkTo("fisher");
        WinTheLevel("q-m3-4", "fisher");
        ReadToEnd();
        Assert.Equal(QuestState.Final, StateIn(Saved(), "home-1", "q-m3-4"));

        // Off to the valley.
        TalkTo("fisher");
        RunUntil(() => Location.CurrentConfig?.LocationId == "location-2" && Location.IsLocationLoaded && Machine.CurrentState is LocationState, "location-2");
        _engine.Run(3, Dt);
        // No talk of the farm follows her into the valley.
        Assert.False(Talks.IsConversationActive, "a talk is left open: " + Talks.CurrentConversation?.Title);
        p = Saved();
        Assert.Equal("location-2", p.LocationsData!.LocationId);
        Assert.Equal(QuestState.Active, StateIn(p, "home-1", "q-travel"));
        Assert.Equal(QuestState.Active, StateIn(p, "location-2", "q-arrive"));
        Assert.False(((Vela.Brindle.FSM.BaseState)Machine.CurrentState!).IsLoaderExists());

        // Granny is waiting in the valley; after her welcome the HUD's map button shows, and the
        // map has both places open, the valley marked.
        TalkTo("granny");
        Assert.Equal(QuestState.Final, StateIn(Saved(), "location-2", "q-arrive"));
        var hud = (Vela.GUI.LocationGuiMediator)((Vela.Brindle.FSM.BaseState)Machine.CurrentState!).Mediator!;
        RunUntil(() => hud.View?.GlobalMapBtn?.GameObject.ActiveInHierarchy == true, "the map button", maxFrames: 600);
        hud.View!.GlobalMapBtn!.OnClick.Invoke();
        var map = (LocationGlobalMapMediator)((Vela.Brindle.FSM.BaseState)C.Resolve<Vela.Brindle.FSM.SubStates.LocationGlobalMapSubState>()).Mediator!;
        RunUntil(() => map.View != null, "the map panel", maxFrames: 60);
        var buttons = map.View!.LocationButtons.ToDictionary(b => b.LocationId);
        Assert.False(buttons["home-1"].LockIcon!.ActiveSelf);
        Assert.False(buttons["home-1"].CurrentLocationLabel!.ActiveSelf);
        Assert.True(buttons["location-2"].CurrentLocationLabel!.ActiveSelf);
        buttons["location-2"].Button!.OnClick.Invoke();
        Assert.IsType<Vela.Brindle.FSM.SubStates.LocationIdleState>(Machine.GetSubFSM().Current);

        // The server holds the same game once the queue is done.
        RunUntil(() => Client.Tasks.Count == 0 && Client.TaskInProgress == null, "the last upload");
        var remote = Profile.GetDeserializedSave(server.Store.GetBucket(user, "save")!)!;
        Assert.Equal("location-2", remote.LocationsData!.LocationId);
        foreach (var q in new[] { "q-intro", "q-m3-1", "q-basket", "q-m3-2", "q-pie", "q-m3-3", "q-m3-4" })
            Assert.Equal(QuestState.Final, StateIn(remote, "home-1", q));
        Assert.Equal(QuestState.Active, StateIn(remote, "home-1", "q-travel"));
        Assert.Equal(QuestState.Final, StateIn(remote, "location-2", "q-arrive"));
        Assert.Equal(p.Food, remote.Food);
        Assert.Equal(p.Coins, remote.Coins);
        Assert.Equal(4, remote.Stars);
        Assert.Equal(p.Stars, remote.Stars);
    }
}

/// <summary>The first moves from one bot, the rest from another.</summary>
internal sealed class Opening(IMoveSource first, IMoveSource then, int randomMoves) : IMoveSource
{
    private int _played;

    public bool TryNext(Board board, out ScriptedMove move) => _played++ < randomMoves ? first.TryNext(board, out move) : then.TryNext(board, out move);
}
