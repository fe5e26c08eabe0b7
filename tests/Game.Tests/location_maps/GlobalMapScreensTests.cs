/*
 * Drives the global map, the photo panel and the play-for-action-points panel, then tests Biom and
 * Collections on their own. The first class runs a LocationWorld: it fires signals on its bus,
 * reads the state machine directly afterwards and runs frames until a mediator's view has loaded.
 * The second class needs no world and wires its GameObjects by hand.
 */
using Brindle.Game.Tests.World;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;
using Vela.Brindle.FSM;
using Vela.Brindle.FSM.States;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.LocationMaps;

/// <summary>
/// The world map screens nothing in the game opens: reached here by firing their signals on the
/// real location (the global map and the play-for-action-points panel) or by building the photo panel.
/// </summary>
public sealed class GlobalMapScreensTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test starts from its own
    /// world and disposes it.
    /// </summary>
    private readonly LocationWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_global_map_shows_its_bioms_and_a_tapped_biom_starts_the_tale_once_back_on_the_location()
    {
        int tales = 0;
        // Subscribed before the map opens, so the count covers the whole visit and the later value
        // of 1 proves that opening the map starts no tale.
        _w.Bus.Subscribe<StartTaleSignal>(_ => tales++);
        _w.Bus.Fire(new ToGlobalMapSignal());
        Assert.IsType<GlobalMapState>(_w.Fsm.CurrentState);
        // The state has changed as soon as Fire returns, but its view arrives some frames later;
        // hence the mediator is taken first and its View awaited.
        var mediator = (Vela.GUI.GlobalMapMediator)((BaseState)_w.Fsm.CurrentState!).Mediator!;
        Assert.True(_w.RunUntil(() => mediator.View != null, 30), "the map loads from its bundle");
        Assert.False(((BaseState)_w.Fsm.CurrentState!).IsLoaderExists());
        var bioms = mediator.View!.Bioms;
        Assert.Equal(new[] { "meadow", "valley", "hills", "coast" }, bioms.Select(b => b.Name));
        Assert.Same(bioms[1], Biom.GetLevel("valley"));
        // The lookup is case-sensitive, and an unknown name gives null instead of throwing.
        Assert.Null(Biom.GetLevel("Valley"));

        bioms[2].Button!.OnClick.Invoke();
        Assert.Equal(1, tales);
        Assert.IsType<LocationState>(_w.Fsm.CurrentState);
        // Returning to the location loads it again, so the state is right at once while the
        // location itself needs more frames.
        Assert.True(_w.RunUntil(() => _w.Location.IsLocationLoaded, 120));
        Assert.Null(mediator.View);
        // The bioms of the closed map stay listed for the run.
        Assert.Equal(4, Biom.GetLevels().Count);
    }

    [Fact]
    public void The_photo_panel_scrolls_its_list_to_the_top_frame_by_frame_and_stops_there()
    {
        var panel = new GameObject("Collections");
        panel.SetParent(_w.Game.Engine.Scenes.ActiveScene!.Root);
        var scroll = panel.AddComponent<CollectionsScroll>();
        var photos = panel.AddComponent<Collections>();
        photos.scroll = scroll;
        photos.ShowCollections();
        _w.Frames(1);
        // After one frame the position is strictly between the ends, which rules out a jump
        // straight to the top.
        Assert.InRange(scroll.VerticalNormalizedPosition, 0.01f, 0.99f);
        // The flag verticalNormalized stays set while the list is moving and drops when it
        // arrives, at exactly 1.
        Assert.True(_w.RunUntil(() => !photos.verticalNormalized, 300));
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void The_play_for_action_points_panel_opens_the_briefing_and_closes_by_button_or_backdrop()
    {
        int briefings = 0;
        _w.Bus.Subscribe<OpenM3GamePanelSignal>(_ => briefings++);
        // Opens the panel anew and waits for its view. It is called before each way of closing,
        // because every one of them leaves the sub-state.
        PlayForActionPointsMediator Open()
        {
            _w.Bus.Fire(new PlayForActionPointsSignal());
            var sub = _w.Fsm.GetSubFSM();
            Assert.IsType<PlayForActionPointsSubState>(sub.Current);
            var m = (PlayForActionPointsMediator)((BaseState)sub.Current!).Mediator!;
            Assert.True(_w.RunUntil(() => m.View != null, 30));
            return m;
        }

        var panel = Open();
        panel.View!.CloseButton!.OnClick.Invoke();
        Assert.IsType<LocationIdleState>(_w.Fsm.GetSubFSM().Current);
        panel = Open();
        panel.DarkBackButton!.OnClick.Invoke();
        Assert.IsType<LocationIdleState>(_w.Fsm.GetSubFSM().Current);
        // Neither the close button nor the backdrop may start the briefing; only the trigger
        // pressed below raises the count.
        Assert.Equal(0, briefings);

        panel = Open();
        // Taken before the press, so the last check looks at the same sub-machine the panel was
        // open in.
        var subs = _w.Fsm.GetSubFSM();
        // The briefing's own route answers the trigger; the test only counts it.
        panel.View!.M3RequestPanelTrigger!.OnClick.Invoke();
        Assert.Equal(1, briefings);
        Assert.IsNotType<PlayForActionPointsSubState>(subs.Current);
    }
}

public class BiomAndCollectionsTests
{
    /// <summary>
    /// Makes a new Sprite on each call. The tests compare by reference, so a picture that is to be
    /// found again must be kept in a variable.
    /// </summary>
    private static Sprite Pic(string name) => new("art/photos/" + name + ".png", default);

    [Fact]
    public void A_biom_shows_the_picture_asked_for_and_is_always_active()
    {
        var go = new GameObject("b");
        go.AddComponent(new RectTransform());
        var image = go.AddComponent<UIImage>();
        var biom = go.AddComponent<Biom>();
        biom._active = Pic("a");
        biom._notActive = Pic("n");
        biom._completed = Pic("c");
        biom.SetStateImg(Biom.GlobalLevelState.Completed);
        Assert.Same(biom._completed, image.Sprite);
        // The state reported is Active even though the completed picture was just set: the picture
        // and the state are independent.
        Assert.Equal(Biom.GlobalLevelState.Active, biom.GetState());
        // 7 is no member of the enum; such a value leaves the last picture in place.
        biom.SetStateImg((Biom.GlobalLevelState)7);
        Assert.Same(biom._completed, image.Sprite);
        biom.SetStateImg(Biom.GlobalLevelState.NotActive);
        Assert.Same(biom._notActive, image.Sprite);
        // Without an argument the active picture comes back, whatever was shown before.
        biom.SetState();
        Assert.Same(biom._active, image.Sprite);
    }

    [Fact]
    public void The_collection_stays_sorted_without_repeats_and_lists_one_entry_per_picture_last_first()
    {
        var panel = new GameObject("Collections");
        var content = new GameObject("content");
        content.SetParent(panel);
        var second = new GameObject("window") { };
        second.SetParent(panel);
        // Starts hidden so that the check on ActiveSelf below can show that ShowCollections turns
        // it on.
        second.SetActive(false);
        var prefab = new GameObject("photo");
        prefab.AddComponent(new RectTransform());
        prefab.AddComponent<UIImage>();
        var c = new Collections { scrollContent = content, photoPrefab = prefab, scroll = new CollectionsScroll() };
        var b = Pic("b");
        c.AddPhotoToCollection(b);
        c.AddPhotoToCollection(Pic("c"));
        c.AddPhotoToCollection(Pic("a"));
        // The same sprite a second time: b, c, a, b must end as a, b, c.
        c.AddPhotoToCollection(b);
        Assert.Equal(new[] { "a", "b", "c" }, c.collections.Select(Collections.NameOf));
        panel.AddComponent(c);

        c.ShowCollections();
        // Showing twice must rebuild the list and not append to it, so three entries are expected
        // and not six.
        c.ShowCollections();
        Assert.Equal(new[] { "c", "b", "a" }, content.Children.Select(e => Collections.NameOf(e.GetComponent<UIImage>()!.Sprite!)));
        Assert.True(c.show);
        Assert.True(second.ActiveSelf);
        Assert.True(c.verticalNormalized);
        Assert.Equal(0f, c.vPosition);
        c.OnClose();
        Assert.False(c.show);
    }
}
