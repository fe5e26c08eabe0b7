/*
 * Checks the way from launch to the home location: the steps of AppLoaderState, the content load
 * behind the start screen, the bootstrap scene, the rotating tips and the stop at a profile that
 * cannot be loaded. A test steps a game or engine by frames and reads the states, the view and the
 * strings gathered through SendStatMessage. The Preloader helper can replace the content load with
 * the test's own function, so that a chosen key fails in a chosen way. The state machine instance
 * and the scene containers are static, so tests that need a fresh start reset them first.
 */
using System.Numerics;
using Assets;
using Brindle.Game.Tests.Shell;
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.Logging;
using Brindle.Platform.Random;
using Brindle.Platform.Save;
using Brindle.Platform.Scene;
using Brindle.Platform.Settings;
using Brindle.Platform.UI;
using Vela.Brindle.FSM.States;
using Vela.Brindle.Models.GUI;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.Models.Utils;

namespace Brindle.Game.Tests.World;

public class StartupTests
{
    /// <summary>
    /// Pointer input is in screen pixels, so the button's rectangle is converted by the canvas
    /// above it. The button must therefore already sit under a Canvas.
    /// </summary>
    private static Vector2 Centre(UIButton button)
    {
        var rt = (RectTransform)button.Transform;
        var canvas = button.GameObject.GetComponentInParent<Canvas>()!;
        return canvas.CanvasToScreen(rt.DisplayRect).Center;
    }

    /// <summary>
    /// Fails the test when the limit is reached. The condition is evaluated again after the loop,
    /// so it must have no side effects.
    /// </summary>
    private static void RunUntil(GameWorld game, Func<bool> done, int max = 300)
    {
        for (int i = 0; i < max && !done(); i++) game.Frames(1);
        Assert.True(done());
    }

    [Fact]
    public void StartUpRunsTheServicesInOrderAttachesTheDispatcherAndOpensThePreloader()
    {
        // An earlier test may have left its state machine in the static instance; the next line
        // confirms that this start-up begins without one.
        SceneContext.ResetRunStatics();
        Assert.Null(Vela.Brindle.FSM.FSM.GetInstance());
        using var game = new GameWorld(preloader: true);
        var loader = game.Container.Resolve<AppLoaderState>();
        // The whole sequence is compared, so adding, dropping or moving a start-up step must be
        // matched here.
        Assert.Equal(new[]
        {
            "services before the profile", "FxManager", "UserProfileManager", "AppServerManager", "BankManager",
            "services after the profile", "OpenApp.Login", "Dispatcher", "IntroVideoState",
        }, loader.StepsRun);
        var fsm = game.Container.Resolve<Vela.Brindle.FSM.FSM>();
        Assert.Same(fsm, Vela.Brindle.FSM.FSM.GetInstance());
        Assert.IsType<IntroVideoState>(fsm.CurrentState);
        Assert.IsType<AppLoaderState>(fsm.PrevState);
        Assert.NotNull(game.Engine.Scenes.FindWithTag(SignalDispatcher.DispatcherTag)!.GetComponent<SignalDispatcher>());
        // The start-game route lived only while the start-up ran.
        game.Container.Resolve<Brindle.Platform.Signals.SignalBus>().Fire(new StartGameSignal());
        Assert.IsType<IntroVideoState>(fsm.CurrentState);
        // The server is set up but not reached before the start button shows.
        Assert.False(game.Container.Resolve<AppServerManager>().IsStarted);
    }

    [Fact]
    public void TheStartScreenLoadsTheLocationsThenItsButtonOpensHome()
    {
        using var game = new GameWorld(preloader: true);
        var fsm = game.Container.Resolve<Vela.Brindle.FSM.FSM>();
        var intro = game.Container.Resolve<IntroVideoMediator>();
        var server = game.Container.Resolve<AppServerManager>();
        game.Frames(1);
        // A view that does not exist yet counts as a hidden button, hence the fallback to false.
        Assert.False(intro.View?.StartButton?.GameObject.ActiveSelf ?? false);
        RunUntil(game, () => intro.IsContentDownloaded);
        Assert.True(server.IsStarted);
        var start = intro.View!.StartButton!;
        Assert.True(start.GameObject.ActiveInHierarchy);
        var input = game.Engine.InputState;
        // The click goes through the real input path. The press is held over one frame and
        // released before the next ones, so the engine sees the two as separate events and has
        // frames left to change state.
        input.SetPointer(Centre(start));
        input.Press();
        game.Frames(1);
        input.Release();
        game.Frames(4);
        Assert.IsType<LocationState>(fsm.CurrentState);
        // The start button set it; the HUD read it for "MetaLoaded" and cleared it once the location loaded.
        Assert.False(Vela.GUI.LocationGuiMediator.LoadedFromIntroScreen);
        var location = game.Container.Resolve<LocationController>();
        Assert.True(location.IsLocationLoaded);
        Assert.Null(intro.View);
        // An iso floor point is turned into a pixel and hit-tested. Getting "Floor" as a world hit
        // shows that no start screen or other UI still lies over the location.
        var floorPoint = location.Camera!.WorldToScreen(location.World!.IsoToWorld2D(new Vector3(12f, 6f, 0)), game.Engine.ScreenWidth, game.Engine.ScreenHeight);
        var (hit, isWorld, _) = game.Engine.Pointer.HitTest(floorPoint);
        Assert.Equal("Floor", hit?.Name);
        Assert.True(isWorld);
    }

    /// <summary>
    /// Brings a game to the start screen with its statistics recorded and, if load is given, its
    /// content load replaced. The load function receives the key and the number of the attempt for
    /// that key, counted from 1. The caller must dispose the returned game.
    /// </summary>
    private static (GameWorld Game, IntroVideoMediator Intro, List<string> Stats) Preloader(Func<string, int, Task<(ContentLoadStatus, GameObject?)>>? load = null,
        int locations = 3)
    {
        var game = new GameWorld();
        // The list is only filled up to the wanted number, never shortened. The added entries
        // reuse the "home-1" template, so they can be loaded without content of their own.
        var configs = game.Container.Resolve<List<LocationDataConfig>>();
        while (configs.Count < locations) configs.Add(new LocationDataConfig { LocationId = "extra-" + configs.Count, AddresibleId = "home-1" });
        var intro = game.Container.Resolve<IntroVideoMediator>();
        var stats = new List<string>();
        // Only the property values are kept, joined by spaces, which is why the tests compare
        // strings such as "Progress 0.5".
        intro.SendStatMessage = (name, props) => stats.Add(string.Join(" ", props.Values));
        var attempts = new Dictionary<string, int>();
        if (load != null)
            intro.LoadLocationContent = key =>
            {
                attempts[key] = attempts.GetValueOrDefault(key) + 1;
                return load(key, attempts[key]);
            };
        // The state is entered last, after the configs and both hooks are in place, so the load
        // meets all of them.
        game.Container.Resolve<Vela.Brindle.FSM.FSM>().SetState<IntroVideoState>();
        return (game, intro, stats);
    }

    [Fact]
    public void ThreeLocationsReportAThirdTwoThirdsAndAllAndTheBarMovesInHundredths()
    {
        var bars = new List<float>();
        var (game, intro, stats) = Preloader();
        // A tuple cannot be deconstructed into a using declaration, so the game is bound a second
        // time to have it disposed at the end of the test.
        using var _ = game;
        for (int i = 0; i < 300 && !intro.IsContentDownloaded; i++)
        {
            game.Frames(1);
            // Values are gathered only once a part has loaded, which leaves out the bar's position
            // at the start.
            if (intro.View?.PreloaderSlider is { } s && intro.LoadedParts > 0) bars.Add(s.Value);
        }
        Assert.True(intro.IsContentDownloaded);
        // The statistics carry the unrounded fraction, 1/3 and 2/3, while the bar is rounded to
        // hundredths, 0.33 and 0.67.
        Assert.Equal(new[] { "Start", "Progress " + (1.0 / 3).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "Progress " + (2.0 / 3).ToString(System.Globalization.CultureInfo.InvariantCulture), "Progress 1", "Finish" }, stats);
        Assert.Contains(0.33f, bars);
        Assert.Contains(0.67f, bars);
        Assert.Equal(0.33f, IntroVideoMediator.BarValue(1, 3, 0f));
        // The part in progress counts towards the bar: one loaded of four plus a full current one
        // gives (1 + 1) / 4 = 0.5. In the line above, (1 + 0) / 3 rounds to 0.33.
        Assert.Equal(0.5f, IntroVideoMediator.BarValue(1, 4, 1f));
        Assert.True(game.Container.Resolve<LocationController>().HasLoadedLocation("location-2"));
    }

    [Fact]
    public void ALoadThatNeverEndsIsTriedAgainAFewTimesThenShownAsTheError()
    {
        int tries = 0;
        // The load function needs the game's container, but the game is only returned once
        // Preloader is done. This works because the first load runs when frames are stepped; a
        // load made while entering the state would find null here.
        GameWorld? world = null;
        var (game, intro, stats) = Preloader((key, attempt) =>
        {
            if (key != "location-2")
                return Task.FromResult<(ContentLoadStatus, GameObject?)>((ContentLoadStatus.Succeeded, world!.Container.Resolve<Brindle.Platform.Templates.TemplateLoader>().LoadView(key)));
            // Only "location-2" is counted. Its task completes at once but with the status None,
            // which stands for a load that did not end.
            tries++;
            return Task.FromResult<(ContentLoadStatus, GameObject?)>((ContentLoadStatus.None, null));
        }, locations: 2);
        world = game;
        using var _ = game;
        game.Frames(30);
        Assert.True(intro.HasFailed);
        Assert.False(intro.IsContentDownloaded);
        // One of two locations gives 0.5, and the failure is reported once, after the last attempt
        // and not for each.
        Assert.Equal(new[] { "Start", "Progress 0.5", "Fail" }, stats);
        Assert.True(intro.View!.RestartApplicationButton!.GameObject.ActiveSelf);
        Assert.True(intro.View.ContentDownloadingErrorLabel!.GameObject.ActiveSelf);
        Assert.False(intro.View.StartButton!.GameObject.ActiveSelf);
        Assert.False(intro.ConnectionStarted);
        // The limit is the total number of loads, the first one included.
        Assert.Equal(IntroVideoMediator.MaxLoadAttempts, tries);
        // The location loaded before stays with the loader.
        Assert.True(game.Container.Resolve<LocationController>().HasLoadedLocation("home-1"));
    }

    [Fact]
    public void ASuccessWithoutATemplateIsAFailureAndTheRestartButtonRestarts()
    {
        // The status says Succeeded but there is no object. As this already hits the first
        // location, no progress is reported before the failure.
        var (game, intro, stats) = Preloader((key, _) => Task.FromResult<(ContentLoadStatus, GameObject?)>((ContentLoadStatus.Succeeded, null)), locations: 2);
        using var _ = game;
        bool restarted = false;
        // The restart action is replaced by a flag, so the button can be pressed without
        // restarting the test process.
        intro.RestartApplication = () => restarted = true;
        game.Frames(10);
        Assert.True(intro.HasFailed);
        Assert.Equal(new[] { "Start", "Fail" }, stats);
        intro.View!.RestartApplicationButton!.OnClick.Invoke();
        Assert.True(restarted);
        Assert.Equal("RestartButton", stats[^1]);
    }

    /// <summary>
    /// Each row names the damage done to the "home-1" template and the words the log must then
    /// contain. A load that succeeds with an unusable template has to end on the same error screen
    /// as a failed one.
    /// </summary>
    [Theory]
    [InlineData("{}", "has no Location component")]
    [InlineData("no camera", "has no camera")]
    [InlineData("no iso world", "has no iso world")]
    [InlineData("no character", "names no character")]
    public void ATemplateThatCannotBeBuiltIsTheContentFailure(string damage, string said)
    {
        using var log = Brindle.Platform.Logging.Log.Capture();
        GameObject? broken = null;
        GameWorld? world = null;
        var (game, intro, stats) = Preloader((key, _) =>
        {
            // The template is damaged once and handed out again on later calls, so a retry meets
            // the same fault and cannot succeed with a fresh copy.
            if (broken == null)
            {
                var loader = world!.Container.Resolve<Brindle.Platform.Templates.TemplateLoader>();
                // For "{}" the template is a bare object, so GetComponent below gives null; the
                // other three cases start from the real template and remove one reference each.
                broken = damage == "{}" ? GameObject.CreateTemplate("home-1") : loader.LoadView("home-1")!;
                var location = broken.GetComponent<Assets.Meta.Location>();
                if (damage == "no camera") location!._camera = null;
                if (damage == "no iso world") location!._isoWorld = null;
                if (damage == "no character") location!._isoWorld!.Character = null;
            }
            return Task.FromResult<(ContentLoadStatus, GameObject?)>((ContentLoadStatus.Succeeded, broken));
        }, locations: 2);
        world = game;
        using var _ = game;
        game.Frames(10);
        Assert.True(intro.HasFailed);
        Assert.Equal(new[] { "Start", "Fail" }, stats);
        Assert.True(intro.View!.RestartApplicationButton!.GameObject.ActiveSelf);
        Assert.Contains(log.Lines, l => l.Message.StartsWith("[Content] ") && l.Message.Contains("\"home-1\" " + said));
    }

    [Fact]
    public void ALocationThatFailsToBuildLaterEndsOnTheContentFailure()
    {
        using var game = new GameWorld(preloader: true);
        var intro = game.Container.Resolve<IntroVideoMediator>();
        // The content is first loaded with good templates, so the failure below can only come from
        // the later build.
        for (int i = 0; i < 300 && !intro.IsContentDownloaded; i++) game.Frames(1);
        Assert.True(intro.IsContentDownloaded);
        // The ids are changed after the preload and before the video is skipped, so the location
        // is asked for under a template that does not exist.
        foreach (var config in game.Container.Resolve<List<LocationDataConfig>>()) config.AddresibleId = "no-such-template";
        game.Container.Resolve<Brindle.Platform.Signals.SignalBus>().Fire(new Vela.Brindle.Models.Installers.SkipVideoSignal());
        var fsm = game.Container.Resolve<Vela.Brindle.FSM.FSM>();
        // Both conditions are needed: the machine is in IntroVideoState before the signal takes
        // effect too, and only HasFailed tells that it has come back from the failed build.
        for (int i = 0; i < 300 && !(fsm.CurrentState is IntroVideoState && intro.HasFailed); i++) game.Frames(1);
        Assert.IsType<IntroVideoState>(fsm.CurrentState);
        Assert.True(intro.HasFailed);
        Assert.True(intro.View!.RestartApplicationButton!.GameObject.ActiveSelf);
        Assert.True(intro.View.ContentDownloadingErrorLabel!.GameObject.ActiveSelf);
        Assert.False(intro.View.StartButton!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The load's progress ends at 0.9, which is shown as 99. In between, 0.45 / 0.9 * 99 = 49.5,
    /// which is shown as 50%.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.45f, "50%")]
    [InlineData(0.9f, "99%")]
    public void TheBootstrapFigureIsProgressOverNinetyTimes99(float progress, string text) =>
        Assert.Equal(text, BootstrapManager.ProgressText(progress));

    [Fact]
    public void TheBootstrapSceneShowsItsProgressThenHandsOverToMainWithTheGenesisTip()
    {
        // Both resets clear static state left by other tests, so Main is not already registered
        // when the bootstrap scene starts.
        SceneContext.ResetRunStatics();
        ContainerHelpers.ResetScenes();
        var clock = new ManualClock();
        var engine = new Engine(ContentStore.Locate(), clock, new GameRandom(3));
        string data = Path.Combine(Path.GetTempPath(), "brindle-boot-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The settings point the save data at a temp folder of this run and switch the server
            // off, so the test touches neither real saves nor the network.
            var settings = GameSettings.Build(null, new[] { "--Data:Directory=" + data, GameWorld.NoServer }, new Dictionary<string, string?>());
            SceneContext.RegisterMainScene(engine, settings: settings, startStateMachine: true);
            engine.Scenes.LoadScene(SceneManager.Bootstrap);
            var boot = engine.Scenes.ActiveScene!.Root.GetComponentInChildren<BootstrapManager>()!;
            var texts = new List<string>();
            // Stops as soon as Main is loaded, or after 10 frames if it never is.
            for (int i = 0; i < 10 && engine.Scenes.GetScene(SceneManager.Main) == null; i++)
            {
                engine.Frame(1f / 60f);
                // The labels are read only while the bootstrap object is alive, because it goes
                // away with its scene during this loop. Figure and tip are joined into one string
                // so that their pairing can be checked.
                if (boot.IsAlive && boot._progressText != null) texts.Add(boot._progressText.Text + " " + boot._tipsText!.Text);
            }
            // The load jumps from 0 to 0.9 between two frames: no figure between, 99 % with the genesis tip.
            Assert.Contains("0% ", texts);
            Assert.Contains("99% The village wakes up...", texts);
            Assert.DoesNotContain(texts, t => t.StartsWith("100"));
            Assert.NotNull(engine.Scenes.GetScene(SceneManager.Main));
            Assert.Null(engine.Scenes.GetScene(SceneManager.Bootstrap));
            // Main needs a few frames of its own after loading before its manager has started the
            // state machine.
            engine.Run(3, 1f / 60f);
            // MainGameManager started the machine: the start screen is up.
            Assert.IsType<IntroVideoState>(ContainerHelpers.SceneContainer!.Resolve<Vela.Brindle.FSM.FSM>().CurrentState);
        }
        finally
        {
            // Runs after a failed assertion as well, because scenes and statics left behind would
            // reach later tests. The scenes are unloaded before their data folder is deleted.
            engine.Scenes.UnloadAll();
            SceneContext.ResetRunStatics();
            ContainerHelpers.ResetScenes();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void TipsRotateOverEveryTipAndStopWithTheirScreen()
    {
        using var game = new GameWorld(startUp: false);
        var tips = new List<TipsDataItem> { new() { LocalizationtionKey = "a", TimeDelay = 1 }, new() { LocalizationtionKey = "b", TimeDelay = 1 } };
        var shown = new List<string>();
        // The fixed seed makes the sequence of tips the same in each run, so the checks for both
        // tips below cannot fail by chance.
        var rotation = new TipsRotation(tips, new GameRandom(11), t => shown.Add(t.LocalizationtionKey));
        rotation.Start();
        game.Frames(30);
        Assert.Empty(shown); // the first tip shows when its delay has run out
        // 40 times 60 frames is far more than one delay, which leaves room for many draws from the
        // two tips.
        for (int i = 0; i < 40; i++) game.Frames(60);
        Assert.Contains("a", shown);
        Assert.Contains("b", shown); // the last tip is drawn too
        int count = shown.Count;
        rotation.Stop();
        // Many more frames after Stop must show nothing new, or the rotation would go on calling
        // back into a screen that has closed.
        game.Frames(300);
        Assert.Equal(count, shown.Count);
    }
}

/// <summary>One game per thread: a world over changed content has a test class of its own.</summary>
public sealed class StartupProfileFailureTests : IDisposable
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "brindle-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    /// <summary>
    /// Copies the JSON files alone and leaves out folders whose path has a part beginning with
    /// "art" or "audio", which keeps the copy small.
    /// </summary>
    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            if (!dir.Contains(Path.DirectorySeparatorChar + "art") && !dir.Contains(Path.DirectorySeparatorChar + "audio"))
                Directory.CreateDirectory(dir.Replace(from, to));
        // A file is copied only if its folder was made above, so the JSON in the skipped folders
        // stays out too.
        foreach (var file in Directory.GetFiles(from, "*.json", SearchOption.AllDirectories))
            if (Directory.Exists(Path.GetDirectoryName(file)!.Replace(from, to))) File.Copy(file, file.Replace(from, to));
    }

    [Fact]
    public void AProfileThatCannotBeLoadedStopsAtTheErrorScreenAndKeepsThePlayersFile()
    {
        // The root is created first because Copy makes only the folders below it and skips a file
        // whose target folder does not exist.
        Directory.CreateDirectory(_content);
        Copy(ContentStore.Locate().Root, _content);
        // Without the initial profile there is nothing to fall back on when the save cannot be
        // read, so the loader is left with no profile at all.
        File.Delete(Path.Combine(_content, "resources", "GameData", "InitialUserProfile.json"));
        // The game is made without running the start-up, so the unreadable save can be put in
        // place before AppLoaderState looks for it.
        using var game = new GameWorld(startUp: false, content: _content, preloader: true);
        Directory.CreateDirectory(game.DataDir);
        string save = Path.Combine(game.DataDir, "SaveGameData");
        File.WriteAllText(save, "not a save at all");
        using var log = Log.Capture();
        var loader = game.Container.Resolve<AppLoaderState>();
        game.Container.Resolve<Vela.Brindle.FSM.FSM>().SetState<AppLoaderState>();
        Assert.True(loader.StoppedOnProfile);
        // The machine stays in the loader state and does not go on to the start screen.
        Assert.IsType<AppLoaderState>(game.Container.Resolve<Vela.Brindle.FSM.FSM>().CurrentState);
        Assert.NotNull(game.Engine.Scenes.Find("StartupError"));
        // Quitting is a moment at which the game could save. It is fired here to show that a run
        // without a profile writes no new file over the player's.
        game.Container.Resolve<Brindle.Platform.Signals.SignalBus>().Fire(new OnAppQuitSignal());
        game.Frames(5);
        // The unreadable file is kept aside as it was, and nothing new was saved in its place.
        var aside = Directory.GetFiles(game.DataDir, "SaveGameData.unreadable-*").Single();
        // Single above requires exactly one file set aside, and its text must match what was
        // written, so the player's data can still be recovered.
        Assert.Equal("not a save at all", File.ReadAllText(aside));
        Assert.False(File.Exists(save));
        Assert.True(log.Contains("the profile cannot be loaded", LogLevel.Error));
    }
}
