/*
 * Checks how the location screen is entered, built, rebuilt, left and saved, by running the game
 * headless through LocationWorld. A test usually makes a world, which enters the location in its
 * constructor, then fires a signal or changes state, steps a few frames and reads the result from
 * the signals in Fired, the captured log and the LocationController. The checks of character
 * values and camera bounds need no world and call static LocationController methods directly. The
 * last class needs changed content, so it copies the content tree to a temp folder, replaces one
 * file there and starts the world over the copy.
 */
using System.Numerics;
using Assets;
using Brindle.Platform.Logging;
using Brindle.Platform.Save;
using Brindle.Platform.World;
using Vela.Brindle.FSM.States;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;

namespace Brindle.Game.Tests.World;

public class LocationLoadingTests
{
    /// <summary>
    /// Reads the profile back through the serializer instead of the live UserProfileManager, so a
    /// test sees just what was written under "SaveGameData", not what is still only in memory.
    /// </summary>
    private static VelaUserProfile Saved(LocationWorld w) =>
        w.Container.Resolve<SaveSerializer>().Load("SaveGameData", ProfileJson.Read).Value!;

    [Fact]
    public void TheFirstVisitBuildsHomeCleanlyWithTheCameraAtItsStart()
    {
        // The capture is opened before the world so that lines logged during start-up and entry
        // are included. Disposal runs in reverse, so the world also closes while the capture is
        // still open.
        using var log = Log.Capture();
        using var w = new LocationWorld();
        // The server client's queue lines are warnings by design; the test world has no server.
        Assert.Equal("", string.Join("\n", log.Lines.Where(l => l.Level != LogLevel.Info && !l.Message.StartsWith("[AppServerManager] "))
            .Select(l => l.Message)));
        Assert.True(w.Location.IsLocationLoaded);
        Assert.Equal("home-1", w.Location.CurrentConfig!.LocationId);
        Assert.True(w.Location.Navigation!.IsBuilt);
        Assert.IsType<LocationIdleState>(w.Fsm.GetSubFSM().Current);
        Assert.True(w.Location.LocationData!.IsInitialized);
        // A first entry closes the fade image once and fires no DoFadeOut. DoFadeOut belongs to a
        // rebuild, as the test with ReloadLocationSignal shows.
        Assert.Single(w.Fired.OfType<CloseFadeImage>());
        Assert.Empty(w.Fired.OfType<DoFadeOut>());
        // The camera starts on the template's start point; the engine's pointer sees through it.
        var start = w.Location.Location!.InitialCameraPos!.Transform.Position;
        var cam = w.Location.Camera!;
        Assert.Equal(start.X, cam.Transform.Position.X, 2);
        Assert.Same(cam, w.Game.Engine.Pointer.WorldCamera);
    }

    [Fact]
    public void TheEntrySignalsComeInOrderAndTheMusicParameterSteps()
    {
        using var w = new LocationWorld();
        // All watched signals are appended to the one Fired list, so filtering it by type keeps
        // the order in which they were fired. The invariant culture keeps the value "1.5" on a
        // machine that writes decimals with a comma.
        var order = w.Fired.Where(f => f is PlayMusicSignal or SetMusicParameter or HUDAppearSignal or LocationLoadedSignal)
            .Select(f => f switch
            {
                PlayMusicSignal m => "music " + m.fileName + " " + m.id,
                SetMusicParameter p => "param " + p.value.ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => f.GetType().Name,
            }).ToList();
        // The two area ambiences are taken out before the order is compared, and the next check
        // only asks that one of them came. Which one it is depends on where the camera looks.
        Assert.Equal(new[]
        {
            "music Music/Meta_Music meta_music", "param 1.5", "music Ambience/Wind_general ",
            // The ambience of the area the camera looks at comes with the camera's first frames.
            "HUDAppearSignal", "LocationLoadedSignal",
        }, order.Where(o => !o.StartsWith("music Ambience/Town_ambience") && !o.StartsWith("music Ambience/Forest_ambience")).ToArray());
        Assert.Contains(order, o => o == "music Ambience/Town_ambience meta_ambience" || o == "music Ambience/Forest_ambience meta_ambience");

        // Rebuilding twice more, then once: 2.5, 3.5, 1.5.
        for (int i = 0; i < 3; i++) { w.Bus.Fire(new ReloadLocationSignal()); w.Frames(3); }
        // Four builds give four values: 1.5 from the entry and one from each of the three reloads.
        // The exact array also shows that a build sets the parameter once, and that the fourth
        // build starts the cycle again.
        Assert.Equal(new[] { 1.5f, 2.5f, 3.5f, 1.5f }, w.Fired.OfType<SetMusicParameter>().Select(p => p.value).ToArray());
        Assert.True(w.Location.IsLocationLoaded);
    }

    [Fact]
    public void BackFromALevelTheLocationAppearsOnlyWhenTheCurtainHasOpened()
    {
        // The world is left outside the location so that the curtain can be closed before
        // LocationState is entered.
        using var w = new LocationWorld(enter: false);
        var fx = w.Container.Resolve<FxManager>();
        var stats = new List<string>();
        w.Container.Resolve<LocationState>().SendStatMessage = (name, _) => stats.Add(name);
        bool closed = false;
        // The callback sets the flag the next line waits for. Stopping the animation there leaves
        // the curtain in place, which the IsCarpetExist check after the entry relies on.
        fx.InitLoader(() => { closed = true; fx.StopCarpetAnimation(); }, null);
        Assert.True(w.RunUntil(() => closed));
        // Passing through M3State makes the following entry a return from a level, which the
        // "MetaLoadedAfterM3" count at the end needs.
        w.Fsm.SetState<M3State>();
        w.Fsm.SetState<LocationState>();
        w.Frames(3);
        // After three frames the location is already built behind the curtain, but
        // LocationLoadedSignal is still held back. Code that waits for that signal must not take
        // IsLocationLoaded as its equal.
        Assert.True(w.Location.IsLocationLoaded);
        Assert.True(fx.IsCarpetExist());
        Assert.Empty(w.Fired.OfType<LocationLoadedSignal>());
        Assert.True(w.RunUntil(() => w.Fired.OfType<LocationLoadedSignal>().Any()));
        Assert.False(fx.IsCarpetExist());
        Assert.Single(w.Fired.OfType<HUDAppearSignal>());
        Assert.Equal(1, stats.Count(s => s == "MetaLoadedAfterM3"));
    }

    [Fact]
    public void ASecondBuildRestoresHerAndTheCameraAndAFocusLossKeepsOnlyHerPosition()
    {
        using var w = new LocationWorld();
        var here = new Vector3(6f, 6.5f, 0);
        w.Char.TeleportTo(here);
        var cameraBefore = w.Location.Camera!.Transform.LocalPosition;
        w.Bus.Fire(new PreSaveSignal());
        // PreSaveSignal writes her position into the record but not the camera's: CharPos is the
        // new spot at once, while CameraPos still differs from where the camera stands.
        Assert.Equal(here, w.Location.LocationData!.CharPos);
        Assert.NotEqual(cameraBefore, w.Location.LocationData.CameraPos);

        w.Bus.Fire(new ReloadLocationSignal());
        w.Frames(3);
        Assert.Equal(here, w.Char.CharPosition);
        // The camera comes back although PreSaveSignal did not store it, so its position must be
        // kept on the reload's own path. Rounding to three decimals allows for float error in the
        // restore.
        Assert.Equal(cameraBefore.X, w.Location.Camera!.Transform.LocalPosition.X, 3);
        Assert.Single(w.Fired.OfType<DoFadeOut>());
        // The agent starts where she was put back.
        Assert.Equal(here.X, w.Location.Navigation!.AgentIsoPosition.X, 3);
    }

    [Fact]
    public void AnUnknownSavedLocationFallsBackToTheFirstAndAMissingTemplateIsRefused()
    {
        using var log = Log.Capture();
        // The profile exists by the time beforeEnter runs, but no location has been chosen yet, so
        // the bad id is what the entry reads.
        using var w = new LocationWorld(beforeEnter: x => x.Profile.LocationsData!.LocationId = "nowhere");
        Assert.Equal("home-1", w.Location.CurrentConfig!.LocationId);
        Assert.True(log.Contains("\"nowhere\" is not configured", LogLevel.Warning));

        var configs = w.Container.Resolve<List<LocationDataConfig>>();
        // "ghost" is added to the configured list, so it passes the check that "nowhere" failed
        // and gets as far as the template load, which is the step to be refused here.
        configs.Add(new LocationDataConfig { LocationId = "ghost", AddresibleId = "no-such-template" });
        w.Container.Resolve<LocationState>().ChangeLocation("ghost");
        w.Frames(4);
        Assert.False(w.Location.IsLocationLoaded);
        Assert.True(log.Contains("has no template \"no-such-template\"", LogLevel.Error));
        // Nothing was built, so nothing is saved as if it were: home keeps its record.
        var home = w.Profile.LocationsData!.Locations!["home-1"];
        Assert.True(home.IsInitialized);
        // Passes both when there is no "ghost" record and when there is one that was never
        // initialised; a record marked as initialised is what must not appear.
        Assert.False(w.Profile.LocationsData.Locations.ContainsKey("ghost") && w.Profile.LocationsData.Locations["ghost"].IsInitialized);
        // The screen is not left covered: the loader overlay is gone and the location's signals still come.
        Assert.False(w.Container.Resolve<LocationState>().IsLoaderExists());
        // One signal comes from entering home and one from the refused change, so whatever waits
        // for the signal is released even though nothing was built.
        Assert.Equal(2, w.Fired.OfType<LocationLoadedSignal>().Count());
        // Leaving the refused screen writes nothing over home's record.
        var before = (home.CharPos, home.CameraPos);
        w.Fsm.SetState<M3State>();
        Assert.Equal(before, (home.CharPos, home.CameraPos));
    }

    /// <summary>
    /// In the last row the teleport distance 6 is more than half the threshold 10, so it must come
    /// out as 5 or less. In the first row 3 is below 14 / 2 = 7 and must stay 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f, 14f, 3f, 0.5f)]       // sound values stay
    [InlineData(-1f, 0f, 0.5f, 14f, 3f, 0.5f)]      // speeds above 0
    [InlineData(1f, 1f, 0.5f, 10f, 6f, 0.5f)]       // teleport at most half the threshold
    public void TemplateValuesAreCheckedAtLoad(float run, float walk, float expectWalkFallback, float threshold, float teleport, float _)
    {
        var c = new CharController { _charSpeed = run, _charWalkSpeed = walk, _pathDistanceToTeleport = threshold, _teleportDistance = teleport };
        // The check corrects the component in place, so the assertions read the same object again.
        // A bad walk speed has an exact fallback, 0.5, while a bad run speed only has to end above
        // 0.
        LocationController.CheckCharacterValues(c);
        Assert.True(c._charSpeed > 0);
        Assert.True(c._charWalkSpeed > 0);
        if (walk <= 0) Assert.Equal(expectWalkFallback, c._charWalkSpeed);
        Assert.True(c._teleportDistance <= c._pathDistanceToTeleport / 2f);
        if (teleport <= threshold / 2) Assert.Equal(teleport, c._teleportDistance);
    }

    [Fact]
    public void APickedItemIsHiddenAndSavedInOneStepWithTheInventory()
    {
        // The record is made before entry with "basket" among the pickable quest items, so the
        // location is built with the item on offer and its badge showing.
        using var w = new LocationWorld(beforeEnter: x =>
        {
            x.Profile.CreateLocationData("home-1");
            x.Profile.LocationsData!.Locations!["home-1"].PickableQuestItems!.Add("basket");
        });
        var basket = w.Location.World!.GameObject.Find("Basket")!.GetComponent<PickableItem>()!;
        Assert.True(basket.Badge!.ActiveSelf);
        var inventory = w.Container.Resolve<InventoryManager>();
        basket.Pick();
        Assert.True(basket.IsPicked);
        Assert.False(basket.GameObject.ActiveSelf);
        // No frame is stepped and no save is asked for between Pick and this read, so Pick itself
        // must have written both the hidden object and the inventory count.
        var saved = Saved(w);
        Assert.Contains("Basket", saved.LocationsData!.Locations!["home-1"].ObjectsToDisable!);
        Assert.Equal(1, saved.Items!.Single(i => i.Id == "basket").Count);
        // A second pick must add nothing: the count stays 1.
        basket.Pick();
        Assert.Equal(1, inventory.GetCount("basket"));

        // Rebuilt: the picked item stays away and cannot be tapped.
        w.Bus.Fire(new ReloadLocationSignal());
        w.Frames(3);
        // The item is looked up again through Location.World, because the earlier variable was
        // taken before the rebuild.
        Assert.False(w.Location.World!.GameObject.Find("Basket")!.ActiveSelf);
    }

    /// <summary>
    /// The last value names the axes expected to be freed. In the second row left 5 lies above
    /// right -5, so X runs from minus to plus infinity while Y keeps -3 to 3.
    /// </summary>
    [Theory]
    [InlineData(-5f, 5f, -3f, 3f, "")]
    [InlineData(5f, -5f, -3f, 3f, "Left")]
    [InlineData(-5f, 5f, 3f, -3f, "Bottom")]
    [InlineData(5f, -5f, 3f, -3f, "Left,Bottom")]
    public void CameraBoundsTheWrongWayRoundLeaveThatAxisFree(float left, float right, float bottom, float top, string warned)
    {
        var config = new LocationDataConfig { LocationId = "x", CameraBounds = new LocationDataConfig.Bounds { Left = left, Right = right, Bottom = bottom, Top = top } };
        var bounds = new Brindle.Platform.Scene.GameObject("cam").AddComponent<CameraBounds2D>();
        using var log = Log.Capture();
        LocationController.SetBounds(bounds, config);
        bool xFree = warned.Contains("Left"), yFree = warned.Contains("Bottom");
        Assert.Equal(xFree ? (float.NegativeInfinity, float.PositiveInfinity) : (left, right), (bounds.Left, bounds.Right));
        Assert.Equal(yFree ? (float.NegativeInfinity, float.PositiveInfinity) : (bottom, top), (bounds.Bottom, bounds.Top));
        // On a freed axis 42 must come through unclamped. On a bounded axis 0 lies inside -5 to 5
        // and must stay 0.
        Assert.Equal(xFree ? 42f : 0f, CameraBounds2D.ClampAxis(xFree ? 42f : 0f, 1f, bounds.Left, bounds.Right));
        // One warning is expected for each reversed axis. RemoveEmptyEntries makes the row without
        // a named axis count as 0, and "Left,Bottom" counts as 2.
        Assert.Equal(warned.Split(',', StringSplitOptions.RemoveEmptyEntries).Length, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("left unbounded")));
    }
}

/// <summary>One game per thread: a world over changed content has a test class of its own.</summary>
public sealed class EmptyConversationDatabaseTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so runs at the same time cannot disturb
    /// each other's copy.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "brindle-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that is missing or still held open raises an IOException, which is ignored so
        // that the clean-up cannot fail the test.
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    [Fact]
    public void A_location_whose_conversation_database_is_empty_warns_and_stays_playable()
    {
        string from = Brindle.Platform.Content.ContentStore.Locate().Root;
        // Folders are made before the files because File.Copy does not create them. Replacing the
        // root at the front of each path keeps the layout below it.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, _content));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, _content));
        // The database stays valid JSON with both lists present but empty, so the test reaches the
        // case of no conversations and not a parse error. It must be written before the world is
        // made over this folder.
        File.WriteAllText(Path.Combine(_content, "dialogues", "db_home_1.json"), "{ \"Actors\": [], \"Conversations\": [] }");
        using var log = Log.Capture();
        using var w = new LocationWorld(content: _content);
        Assert.True(w.RunUntil(() => w.Location.IsLocationLoaded, 300), "the location is built");
        Assert.True(log.Contains("holds no conversations", LogLevel.Warning));
        // She still walks where she is sent.
        var start = w.Char.CharPosition;
        w.Char.MoveTo(start + new System.Numerics.Vector3(1, 0, 0), false);
        // The condition only asks that she has left her start point, not that she arrives. The
        // limit is 300 frames, which is 5 seconds at 1/60.
        Assert.True(w.RunUntil(() => w.Char.CharPosition != start, 300), "the heroine walks");
    }
}
