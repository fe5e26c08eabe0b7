/*
 * Exercises bundle loading, dialogue, area music, the drag camera, emoticons, the mute buttons and
 * conversation triggers. Apart from the dialogue walker test, which needs only a DialogueRuntime,
 * the tests run in a GameWorld, or in a LocationWorld where they need a location. They advance the
 * game with Frames, so loading, growth and camera travel are checked after a counted number of
 * frames. The bundle tests also send their awaits to the engine's main thread through
 * MainThreadScope and drive them with Pump. Signals are checked through the world's Fired record
 * or a subscription.
 */
using System.Numerics;
using Assets;
using Brindle.Game.Tests.Shell;
using Brindle.Platform.Dialogue;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.World;

public class DialogueAndBundleTests
{
    /// <summary>The loads continue in the frame pump, as they do in the game, not on the test runner's threads.</summary>
    private sealed class MainThreadScope : IDisposable
    {
        /// <summary>
        /// The field initializer runs before the constructor body, so it captures the old context
        /// before the engine's one replaces it. Dispose puts the old one back.
        /// </summary>
        private readonly SynchronizationContext? _previous = SynchronizationContext.Current;
        public MainThreadScope(GameWorld game) => SynchronizationContext.SetSynchronizationContext(game.Engine.MainThread);
        public void Dispose() => SynchronizationContext.SetSynchronizationContext(_previous);
    }

    private static MainThreadScope OnMainThread(GameWorld game) => new(game);

    /// <summary>
    /// Runs frames until the task is done, then awaits it to surface its exception. No frames run
    /// during that await, so max has to cover the whole load.
    /// </summary>
    private static async Task Pump(GameWorld game, Task task, int max = 10)
    {
        for (int i = 0; i < max && !task.IsCompleted; i++) game.Frames(1);
        await task;
    }

    [Fact]
    public async Task OverlappingOpensOfABundleAreSharedWhateverTheCaseAndAFailedOpenIsTriedAgain()
    {
        using var game = new GameWorld(startUp: false);
        // Declared after the game and therefore disposed before it, so the old context is back
        // before the engine goes away.
        using var _ = OnMainThread(game);
        var bundles = game.Container.Resolve<BundlesManager>();
        // Both opens are requested before a frame runs, so the second finds the first still in
        // progress. Names that differ only in case must share one open and return the same object.
        var a = bundles.GetBundle("Location_1");
        var b = bundles.GetBundle("location_1");
        var both = Task.WhenAll(a, b);
        await Pump(game, both);
        Assert.Same(await a, await b);
        Assert.Equal(1, bundles.OpensStarted);

        var first = bundles.GetBundle("no_such_bundle");
        var waiter = bundles.GetBundle("NO_SUCH_BUNDLE");
        // Waits without awaiting, because Pump would throw on the failed task. The caller that
        // started the open gets the exception, while the one that joined it gets null.
        for (int i = 0; i < 5 && !(first.IsCompleted && waiter.IsCompleted); i++) game.Frames(1);
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => first);
        Assert.Equal("Failed to load AssetBundle!", error.Message);
        Assert.Null(await waiter);
        int opens = bundles.OpensStarted;
        // The failure is not remembered: a later request starts one more open. Through LoadAsset
        // the same failure comes back as null instead of an exception.
        var again = bundles.LoadAsset<DialogueDatabase>("no_such_bundle", "x");
        await Pump(game, again);
        Assert.Null(await again);
        Assert.Equal(opens + 1, bundles.OpensStarted);
    }

    [Fact]
    public async Task AMissingAssetIsLoggedWithBothNamesAndGivesNull()
    {
        using var game = new GameWorld(startUp: false);
        using var _ = OnMainThread(game);
        var bundles = game.Container.Resolve<BundlesManager>();
        using var log = Log.Capture();
        var load = bundles.LoadAsset<DialogueDatabase>("location_1", "db_nowhere");
        await Pump(game, load);
        Assert.Null(await load);
        Assert.True(log.Contains("Failed to load asset 'db_nowhere' from bundle 'location_1'.", LogLevel.Error));
    }

    /// <summary>
    /// Entry 0 is the root and its links are tried in order: entry 1 only while the state is
    /// Active, otherwise entry 2. Entry 2 runs a sequence and leads to two player choices. The
    /// condition on entry 4, not (1 &gt; 2) and true, holds, so both are offered.
    /// </summary>
    private static DialogueDatabase Db() => DialogueDatabase.FromJson("""
        { "Name": "t", "Actors": [ { "Id": 1, "Name": "Granny" } ], "Conversations": [
          { "Id": 1, "Title": "talk", "Entries": [
            { "Id": 0, "Links": [ { "DestinationEntryId": 1 }, { "DestinationEntryId": 2 } ] },
            { "Id": 1, "ActorId": 1, "DialogueText": "Not yet.", "Condition": "GetQtState() == \"Active\"" },
            { "Id": 2, "ActorId": 1, "DialogueText": "Hello!", "Sequence": "Mark(hello, 2)", "Links": [ { "DestinationEntryId": 3 }, { "DestinationEntryId": 4 } ] },
            { "Id": 3, "IsPlayerChoice": true, "DialogueText": "Hi." },
            { "Id": 4, "IsPlayerChoice": true, "DialogueText": "Bye.", "Condition": "not (1 > 2) and true" } ] } ] }
        """, "test")!;

    [Fact]
    public void TheWalkerFollowsConditionsRunsSequencesOffersChoicesAndEnds()
    {
        var runtime = new DialogueRuntime();
        runtime.SetInitialDatabase(Db());
        string state = "Initial";
        // The lambda reads the local variable at the moment of the call, so changing state later
        // steers the next conversation.
        runtime.RegisterFunction("GetQtState", _ => state);
        var marks = new List<string>();
        runtime.RegisterCommand("Mark", args => marks.Add(string.Join("|", args)));
        var lines = new List<string>();
        var events = new List<string>();
        IReadOnlyList<DialogueEntry>? menu = null;
        runtime.LineShown += e => lines.Add(e.DialogueText);
        runtime.ResponsesShown += r => menu = r;
        runtime.ConversationStarted += t => events.Add("start " + t);
        runtime.ConversationEnded += t => events.Add("end " + t);

        Assert.True(runtime.StartConversation("talk"));
        // The line arrives within StartConversation itself. The root entry carries no text and is
        // not reported as a line.
        Assert.Equal(new[] { "Hello!" }, lines);
        Assert.Equal(new[] { "hello|2" }, marks);
        // Choices are not shown together with the line; it takes a Continue to reach them.
        runtime.Continue();
        Assert.NotNull(menu);
        Assert.Equal(new[] { "Hi.", "Bye." }, menu!.Select(e => e.DialogueText));
        // "Bye." has no links, so the Continue after it ends the conversation.
        runtime.Choose(menu[1]);
        runtime.Continue();
        Assert.False(runtime.IsConversationActive);
        Assert.Equal(new[] { "start talk", "end talk" }, events);

        state = "Active";
        runtime.StartConversation("talk");
        // Entry 1 now passes its condition and wins as the first link, although entry 2 has no
        // condition at all.
        Assert.Equal("Not yet.", lines[^1]);
        Assert.False(runtime.StartConversation("nothing"));
        // A malformed condition counts as false and does not throw.
        Assert.False(runtime.IsTrue("GetQtState( =="));
    }

    [Fact]
    public void ALocationRegistersItsDatabaseEveryLoadAndTheCameraRestsDuringATalk()
    {
        using var w = new LocationWorld();
        var runtime = w.Container.Resolve<DialogueRuntime>();
        Assert.Equal("db_home_1", runtime.InitialDatabase.Name);
        int ended = 0;
        runtime.ConversationEnded += _ => ended++;
        w.Bus.Fire(new ReloadLocationSignal());
        w.Frames(3);
        Assert.Equal("db_home_1", runtime.InitialDatabase.Name);
        // The title is read after the reload, from the database that the reload registered.
        var title = runtime.InitialDatabase.Conversations[0].Title;
        Assert.True(runtime.StartConversation(title));
        // The camera flag is static. It drops when a conversation starts and comes back when it
        // stops, with one end event for the talk.
        Assert.False(CameraHandler.IsActive);
        runtime.StopConversation();
        Assert.True(CameraHandler.IsActive);
        Assert.Equal(1, ended);
        Assert.Equal((0f, 387.5f), (DialogManager.DialogTransformData.Default.Size.X, DialogManager.DialogTransformData.Default.Size.Y));
        // Leaving the location puts the runtime back on its defaults.
        w.Fsm.SetState<Vela.Brindle.FSM.States.M3State>();
        Assert.Same(runtime.DefaultDatabase, runtime.InitialDatabase);
    }

    [Fact]
    public void TheAreaMusicFollowsTheViewFirstListedWinsAndTheSameMusicIsNotRestarted()
    {
        using var w = new LocationWorld();
        var cameraController = w.Location.Camera!.GetComponent<LocationCameraController>()!;
        var areas = w.Location.LocationRoot!.GetComponentsInChildren<MusicArea>();
        // Fired holds signals of many kinds, so the list is narrowed to music requests with the
        // location's music id. Entering the location must have sent exactly one, for the current
        // area.
        var ambience = w.Fired.OfType<PlayMusicSignal>().Where(p => p.id == LocationCameraController._musicId).ToList();
        Assert.Single(ambience);
        Assert.Equal(cameraController.CurrentArea!.MusicEventName, ambience[0].fileName);
        // Looking away from every area keeps what plays.
        var follow = w.Location.Camera.GetComponent<Brindle.Platform.World.CameraFollow2D>()!;
        // Moving the follow target and widening three of the bounds lets the camera leave the
        // music areas. The 120 frames give it time to travel, and there must still be just one
        // play request.
        follow.Targets[0].Position = new Vector3(60, 60, 0);
        w.Location.Camera.GetComponent<Brindle.Platform.World.CameraBounds2D>()!.Left = -100;
        w.Location.Camera.GetComponent<Brindle.Platform.World.CameraBounds2D>()!.Right = 100;
        w.Location.Camera.GetComponent<Brindle.Platform.World.CameraBounds2D>()!.Top = 100;
        w.Frames(120);
        Assert.Single(w.Fired.OfType<PlayMusicSignal>(), p => p.id == LocationCameraController._musicId);
        Assert.Equal(2, areas.Count);
        // Leaving the location stops the ambience.
        w.Fsm.SetState<Vela.Brindle.FSM.States.M3State>();
        w.Frames(2);
        Assert.Contains(w.Fired.OfType<StopMusicSignal>(), s => s.id == LocationCameraController._musicId);
    }

    [Fact]
    public void TheDragCameraMovesPanSpeedUnitsForAFullScreenDragThenClampsAndRestsWhileInactive()
    {
        using var game = new GameWorld(startUp: false);
        var go = new GameObject("DragCam");
        go.SetParent(game.Engine.Scenes.ActiveScene!.Root);
        go.AddComponent<Brindle.Platform.Rendering.Camera2D>();
        var handler = go.AddComponent<CameraHandler>();
        CameraHandler.BoundsX = new[] { -30f, 30f };
        // Dragging left across the full 1920 px moves the camera right by 20 units. A second full
        // drag would reach 40, but BoundsX holds it at 30. While IsActive is false, the drag back
        // changes nothing.
        handler.BeginPan(new Vector2(1920, 500));
        handler.PanCamera(new Vector2(0, 500), 1920, 1080);
        Assert.Equal(20f, go.Transform.Position.X, 3);
        handler.PanCamera(new Vector2(-1920, 500), 1920, 1080);
        Assert.Equal(30f, go.Transform.Position.X, 3);
        CameraHandler.IsActive = false;
        handler.PanCamera(new Vector2(1920, 500), 1920, 1080);
        Assert.Equal(30f, go.Transform.Position.X, 3);
    }
}

/// <summary>
/// Covers the emoticon bubbles over a map object, followed through time, and the mute buttons on
/// the start screen.
/// </summary>
public class EmoticonAndSettingsTests
{
    [Fact]
    public void EmoticonsDropNoneGrowShowAndSwitchOnATap()
    {
        using var w = new LocationWorld();
        var cat = w.Location.World!.GameObject.Find("Cat")!.GetComponent<EmoticonHolder>()!;
        var list = new List<Assets.EmoticonType> { Assets.EmoticonType.None, Assets.EmoticonType.Happy, Assets.EmoticonType.None };
        cat.SetEmoticons(list);
        // SetEmoticons edits the caller's own list: None, Happy, None is left as just Happy, with
        // one object made for it.
        Assert.Equal(new[] { Assets.EmoticonType.Happy }, list);
        Assert.Single(cat.EmoticonObjects);
        w.Frames(2);
        var happy = cat.EmoticonObjects[0];
        Assert.True(happy.ActiveSelf);
        w.Frames(30); // past the 0.27 s growth
        Assert.Equal(EmoticonHolder._emoticonScale, happy.Transform.LocalScale.X, 2);
        // Together 2 + 30 + 180 frames at 60 a second are 3.53 s, past the growth of 0.27 s and
        // the 3 s of showing, so the bubble has almost shrunk away.
        w.Frames(3 * 60); // shown 3 s, then it shrinks
        Assert.True(happy.Transform.LocalScale.X < 0.1f);

        cat.SetEmoticons(new List<Assets.EmoticonType> { Assets.EmoticonType.Happy, Assets.EmoticonType.Sad });
        w.Frames(40);
        Assert.Equal(0, cat.CurrentIndex);
        // The tap moves the index at once, but the objects swap over time, so their active flags
        // are checked 30 frames later.
        cat.EmoticonObjects[0].GetComponent<MapClickableObjectNotifier>()!.Click(Vector2.Zero);
        Assert.Equal(1, cat.CurrentIndex);
        w.Frames(30);
        Assert.False(cat.EmoticonObjects[0].ActiveSelf);
        Assert.True(cat.EmoticonObjects[1].ActiveSelf);
    }

    [Fact]
    public void TheStartScreensMusicAndSoundButtonsStoreTheMuteFlags()
    {
        using var game = new GameWorld(preloader: true);
        var intro = game.Container.Resolve<Vela.Brindle.Models.GUI.IntroVideoMediator>();
        // The view appears only after some frames. The loop waits for at most 100, and the test
        // fails on the null view if it never comes.
        for (int i = 0; i < 100 && intro.View == null; i++) game.Frames(1);
        var profile = game.Container.Resolve<Vela.Brindle.UserProfile.UserProfileManager>();
        var muted = new List<bool>();
        game.Container.Resolve<Brindle.Platform.Signals.SignalBus>().Subscribe<MuteMusic>(m => muted.Add(m.value));
        Assert.False(profile.MuteMusic);
        intro.View!.MusicButton!.OnClick.Invoke();
        Assert.True(profile.MuteMusic);
        // One press must send exactly one signal, carrying the new value, besides storing the flag
        // in the profile.
        Assert.Equal(new[] { true }, muted);
        intro.View.SoundButton!.OnClick.Invoke();
        Assert.True(profile.MuteSound);
        intro.View.SettingsButton!.OnClick.Invoke();
        Assert.True(intro.View.SettingsPanelAnimator!.ActiveSelf);
    }
}

/// <summary>
/// Checks that a listener bound to one conversation title ignores other conversations and uses its
/// trigger a single time.
/// </summary>
public class ConversationEndTriggerTests
{
    [Fact]
    public void TheTriggerFiresOnceAfterItsOwnConversationEnded()
    {
        using var w = new LocationWorld();
        var runtime = w.Container.Resolve<DialogueRuntime>();
        var go = new GameObject("Listener");
        var trigger = go.AddComponent<ConversationTrigger>();
        var listener = new ListenToConverstationEndEvent { conversationTitle = runtime.InitialDatabase.Conversations[1].Title };
        go.AddComponent(listener);
        // The trigger, the listener and its title are in place before the object joins the
        // location's tree, and no conversation starts until then.
        go.SetParent(w.Location.LocationRoot);
        runtime.StartConversation(runtime.InitialDatabase.Conversations[0].Title);
        runtime.StopConversation();
        Assert.Equal(0, trigger.TimesUsed);
        runtime.StartConversation(runtime.InitialDatabase.Conversations[1].Title);
        runtime.StopConversation();
        Assert.Equal(1, trigger.TimesUsed);
        // The right conversation ends a second time, yet the count has to stay at 1.
        runtime.StartConversation(runtime.InitialDatabase.Conversations[1].Title);
        runtime.StopConversation();
        Assert.Equal(1, trigger.TimesUsed);
    }
}
