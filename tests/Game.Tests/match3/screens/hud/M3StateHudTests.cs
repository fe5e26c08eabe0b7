/*
 * Runs a level from its briefing into play inside a LocationWorld and checks what the level state
 * does to the boosters and to the front view. The path is always the same: set the profile, open
 * the briefing, press start, then step frames until the level's HUD exists. After that a test
 * fires a signal on the bus and advances frames by hand, so animation results depend on frame
 * counts and not on real time.
 */
using Brindle.Game.Tests.World;
using Brindle.Platform.UI;
using Vela.Brindle.FSM.States;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.Match3.Screens.Hud;

/// <summary>What the level state does around the HUD: pre-game boosters, the shuffle label, the pet hint.</summary>
public sealed class M3StateHudTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets its own world and
    /// Dispose ends it.
    /// </summary>
    private readonly LocationWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Lives and level go into the profile before the signal, because the briefing opens from that
    /// state. The callback runs between the briefing opening and the start press, the only window
    /// in which choices on the built slots still count for the level. The last wait needs both the
    /// HUD and the level name, so callers may use the state's views at once.
    /// </summary>
    private M3State Enter(string level, Action? onBriefing = null)
    {
        _w.Profile.CurrentLifes = 5;
        _w.Profile.SetCurentLevel(level);
        _w.Bus.Fire(new OpenM3GamePanelSignal());
        Assert.True(_w.RunUntil(() => Brindle.Game.Tests.Shell.M3StateFlow.Panel<M3RequestMediator>(_w) != null, 600), "the briefing opens");
        onBriefing?.Invoke();
        Brindle.Game.Tests.Shell.M3StateFlow.PressBriefingStart(_w);
        Assert.True(_w.RunUntil(() => _w.Fsm.CurrentState is M3State { Hud: not null, Screen.LevelName: not null }, 600));
        return (M3State)_w.Fsm.CurrentState!;
    }

    [Fact]
    public void A_pre_game_booster_that_finds_no_cell_goes_back_to_the_stock_and_is_not_recorded_as_used()
    {
        var boosters = _w.Container.Resolve<BoosterManager>();
        var data = _w.Container.Resolve<Data.LevelAllData>();
        boosters.Init();
        BoosterManager.BoosterProp? rainbow = null, unplaced = null;
        int rainbowStock = 0;
        Enter("q-m3-8", () =>
        {
            // The briefing has set its slots up; the player's choices are made on it.
            rainbow = boosters.pgBoosterList.FirstOrDefault(b => b.boosterData.name == "PGB_RainbowBall");
            if (rainbow == null)
            {
                var def = data.Load<Data.BoosterData>("Boosters", "PGB_RainbowBall")!;
                boosters.pgBoosterList.Add(rainbow = new BoosterManager.BoosterProp { nameBoosterData = def.name, boosterData = def, count = 1 });
            }
            // A rocket-and-bomb booster the board cannot place: its action has no placement.
            var stray = new Data.BoosterData { name = "PGB_RocketXBomb", type = Data.BoosterData.TypeOfBooster.PreGameBooster, actionType = Data.BoosterData.BoosterAction.None };
            unplaced = new BoosterManager.BoosterProp { nameBoosterData = "PGB_RocketXBomb", boosterData = stray, count = 0 };
            // At index 0 the unplaceable booster comes before the rainbow ball in the list, so the
            // test also shows that its failure does not stop the later one.
            boosters.pgBoosterList.Insert(0, unplaced);
            // Each was taken from the stock when it was chosen.
            (rainbow.active, rainbow.select, unplaced.active, unplaced.select) = (true, true, true, true);
            rainbowStock = rainbow.count;
        });
        var stats = _w.Container.Resolve<Board>().preBoostersStatData;
        Assert.True(stats.useRainbowBall);
        Assert.False(stats.useRocketXBomb, "a booster that never reached the board is not counted as used");
        // The count started at 0 as if the last one had been taken, so 1 means exactly one was
        // given back.
        Assert.Equal(1, unplaced!.count);
        Assert.False(unplaced.select);
        Assert.Equal(rainbowStock, rainbow!.count);
    }

    [Fact]
    public void The_shuffle_label_rises_and_ends_hidden_low_and_transparent()
    {
        var state = Enter("q-m3-2");
        var label = state.FrontView!.ShufflingLabel!;
        var text = label.GetComponentInChildren<UIText>(true)!;
        _w.Bus.Fire(new M3ShuffleStarted());
        Assert.True(label.ActiveSelf);
        // Half a second in, the label must be above its resting height of -130; by frame 90 it
        // must be back there.
        _w.Frames(30);
        var rt = (RectTransform)text.Transform;
        Assert.True(rt.AnchoredPosition.Y > -130);
        _w.Frames(60);
        Assert.False(label.ActiveSelf);
        Assert.Equal(-130f, rt.AnchoredPosition.Y, 0.01f);
        Assert.Equal(0f, text.Alpha, 0.01f);
    }

    [Fact]
    public void The_pet_hint_shows_its_text_flies_and_goes()
    {
        var state = Enter("q-m3-2");
        var root = state.FrontView!.FrontCanvasRoot!;
        int before = root.ChildCount;
        _w.Bus.Fire(new M3PetReadyFlyText("Fox is ready to help!"));
        // The hint is expected as the last child of the root, so it is fetched right after the
        // signal, before anything else can be added.
        var hint = root.GetChild(root.ChildCount - 1);
        Assert.Equal(before + 1, root.ChildCount);
        Assert.Equal("Fox is ready to help!", hint.FindChild("move")!.FindChild("Anim")!.FindChild("HintText")!.GetComponent<UIText>()!.Text);
        _w.Frames(120);
        Assert.False(hint.IsAlive);
    }
}
