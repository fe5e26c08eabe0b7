/*
 * Opens the level briefing in a PanelWorld and works its buttons the way a player would, then
 * compares slot visuals with the stock held by the BoosterManager. Stock has to be set before the
 * briefing opens, because the slots show the counts they were built with. Selecting a booster
 * takes it from the stock at once, and closing the briefing returns it, so the tests read the
 * stock after each step. The layout test reuses the same panel and checks only its scaled size
 * against the canvas.
 */
using Brindle.Platform.Logging;
using Brindle.Platform.UI;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.Match3.Screens.Panels;

/// <summary>The level briefing: goals, pre-game boosters taken from the stock, the pet choice.</summary>
public sealed class BriefingTests
{
    /// <summary>
    /// A booster the manager does not know counts as a stock of 0.
    /// </summary>
    private static int Stock(PanelWorld p, string booster) => p.W.Container.Resolve<BoosterManager>().GetBooster(booster)?.count ?? 0;

    /// <summary>
    /// ChangeBoosterCount takes a difference, not a total: going from 3 to 1 passes -2. Init runs
    /// first so that the current count is read from a prepared manager. The change must also report
    /// success when the difference is 0.
    /// </summary>
    private static void SetStock(PanelWorld p, string booster, int count)
    {
        var boosters = p.W.Container.Resolve<BoosterManager>();
        boosters.Init();
        Assert.True(boosters.ChangeBoosterCount(booster, count - Stock(p, booster)));
    }

    [Fact]
    public void ABoosterSelectedWithTheLastOfItsStockIsGivenBackWhenTheBriefingCloses()
    {
        using var p = new PanelWorld();
        SetStock(p, "PGB_RocketXBomb", 1);
        var briefing = p.OpenBriefing("q-m3-8");
        var slot = briefing.Boosters.Single(b => b.prop?.nameBoosterData == "PGB_RocketXBomb");
        Assert.Equal("1", slot.ui_text!.Text);
        slot.ui_btn!.OnClick.Invoke();
        // The stock drops at the press, not at the start of the level, and the slot swaps its
        // count text for the selected look.
        Assert.Equal(0, Stock(p, "PGB_RocketXBomb"));
        Assert.True(slot.ui_select!.ActiveSelf);
        Assert.False(slot.ui_text.GameObject.ActiveSelf);
        Assert.True(slot.ui_booster_select!.ActiveSelf);
        briefing.View!.CloseButton!.OnClick.Invoke();
        Assert.IsType<LocationIdleState>(p.Sub.Current);
        Assert.Equal(1, Stock(p, "PGB_RocketXBomb"));
        Assert.False(slot.prop!.select);
    }

    [Fact]
    public void ABoosterWithNoStockOpensTheShopAndTheSelectionIsKeptAcrossTheTrip()
    {
        using var p = new PanelWorld();
        SetStock(p, "PGB_RocketXBomb", 1);
        // With nothing in stock the slot shows "+" in place of a count, and a press asks for the
        // shop instead of selecting.
        SetStock(p, "PGB_RainbowBall", 0);
        var briefing = p.OpenBriefing("q-m3-8");
        briefing.Boosters.Single(b => b.prop?.nameBoosterData == "PGB_RocketXBomb").ui_btn!.OnClick.Invoke();
        var rainbow = briefing.Boosters.Single(b => b.prop?.nameBoosterData == "PGB_RainbowBall");
        Assert.Equal("+", rainbow.ui_text!.Text);
        rainbow.ui_btn!.OnClick.Invoke();
        var asked = Assert.Single(p.W.Fired.OfType<OpenM3BuyBoosterPanelSignal>());
        Assert.Equal("PGB_RainbowBall", asked.BoosterId);
        var boosters = p.W.Container.Resolve<BoosterManager>();
        // The manager keeps the very prop object of the slot, which is how the shop knows what is
        // being bought.
        Assert.Same(rainbow.prop, boosters.selectBoosterForBuy);
        Assert.False(boosters.isSelectFoodForBuy);

        // To the shop and back: the briefing is built again and the rocket stays chosen and taken.
        p.Sub.SetState<BoosterRequestSubState>();
        p.W.Frames(3);
        p.Sub.SetState<M3RequestSubState>();
        // The mediator and its slots belong to the newly built panel, so both are looked up again;
        // the old references would describe the closed briefing.
        briefing = p.WaitPanel<M3RequestMediator>();
        var rocket = briefing.Boosters.Single(b => b.prop?.nameBoosterData == "PGB_RocketXBomb");
        Assert.True(rocket.prop!.select);
        Assert.True(rocket.ui_select!.ActiveSelf);
        // Still 0 means the trip neither gave the rocket back nor took a second one; the close
        // below then returns exactly one.
        Assert.Equal(0, Stock(p, "PGB_RocketXBomb"));
        briefing.View!.CloseButton!.OnClick.Invoke();
        Assert.Equal(1, Stock(p, "PGB_RocketXBomb"));
    }

    [Fact]
    public void ALockedBoosterCannotBeSelectedAndShowsWhenItOpens()
    {
        using var p = new PanelWorld();
        // Two in stock, so the refusal below can come only from the lock and not from an empty
        // stock.
        SetStock(p, "PGB_RainbowBall", 2);
        // Level 2 is below the level the rainbow ball opens at.
        var briefing = p.OpenBriefing("q-m3-2");
        var slot = briefing.Boosters.Single(b => b.prop?.nameBoosterData == "PGB_RainbowBall");
        Assert.True(slot.ui_lock!.ActiveSelf);
        slot.ui_btn!.OnClick.Invoke();
        Assert.False(slot.prop!.select);
        Assert.Equal(2, Stock(p, "PGB_RainbowBall"));
        Assert.True(slot.ui_bubble!.ActiveSelf);
        Assert.Equal("Opens at level 7", slot.ui_text_bubble!.Text);
        // At 60 frames a second this is four seconds, by which time the bubble must have hidden
        // itself.
        p.W.Frames(4 * 60);
        Assert.False(slot.ui_bubble.ActiveSelf);
    }

    [Fact]
    public void TheBriefingShowsTheLevelsNameAndItsGoalAndWarnsOfMoreThanTwoGoalKinds()
    {
        using var p = new PanelWorld();
        // A level of one goal kind.
        var view = p.OpenBriefing("q-m3-4").View!;
        Assert.Equal("Old Tiles", view.LevelName!.Text);
        Assert.True(view.TaskList[0]!.ActiveSelf);
        Assert.False(view.TaskList[1]!.ActiveSelf);
        Assert.Equal("28", view.TaskList[0]!.FindChild("count")!.GetComponent<UIText>()!.Text);
        view.CloseButton!.OnClick.Invoke();

        // Capture starts after the first briefing has closed, so the error found below belongs to
        // the three-goal level.
        using var log = Log.Capture();
        // Three boards with three goal kinds between them.
        var chain = p.OpenBriefing("q-m3-9");
        Assert.Equal(3, chain.LevelTargets.Count);
        Assert.True(log.Contains(M3RequestMediator.TooManyGoalsError, LogLevel.Error));
        // Too many goal kinds is reported in the log only; the level can still be started.
        Assert.True(chain.View!.StartM3Session!.IsInteractable());
    }

    [Fact]
    public void OnlyOnePetIsChosenAndTheChosenOneGoesIntoTheLevel()
    {
        using var p = new PanelWorld();
        var briefing = p.OpenBriefing("q-m3-8");
        var available = briefing.Pets.Where(d => d.prop is { available: true }).ToList();
        if (available.Count < 2) return; // the profile owns too few pets for a choice
        // Picking a pet that is not active yet makes the press a real change of choice, so the
        // previous one must be switched off for the single-active check to hold.
        var other = available.First(d => !d.prop!.active);
        other.ui_btn!.OnClick.Invoke();
        Assert.Single(briefing.Pets, d => d.prop is { active: true });
        Assert.True(other.prop!.active);
        Assert.True(other.group_active!.ActiveSelf);
        // A second press on the chosen pet must not clear the choice.
        other.ui_btn.OnClick.Invoke();
        Assert.True(other.prop.active);
    }
}

/// <summary>The panels in any window shape.</summary>
public sealed class PanelLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(500, 760)]
    [InlineData(320, 480)]
    [InlineData(2560, 1080)]
    public void TheBriefingFitsInsideTheWindowWhateverItsShape(int width, int height)
    {
        using var p = new PanelWorld();
        var view = p.OpenBriefing().View!;
        // The outermost canvas is the one the window sizes.
        Canvas? canvas = null;
        // The walk goes up to the root and overwrites the result at each canvas found, so the last
        // one kept is the outermost.
        for (var g = view.GameObject; g != null; g = g.Parent)
            if (g.GetComponent<Canvas>() is { } c) canvas = c;
        canvas!.SetScreenSize(width, height);
        var fit = view.Panel!.GetComponent<PanelFit>()!;
        // The fit is applied by hand after the resize, so the sizes below are those of the new
        // window without stepping a frame.
        fit.Apply();
        var area = canvas.CanvasRect;
        var rect = (RectTransform)view.Panel.Transform;
        float k = rect.LocalScale.X;
        Assert.True(rect.SizeDelta.X * k <= area.Width && rect.SizeDelta.Y * k <= area.Height, $"{rect.SizeDelta * k} in {area.Width} x {area.Height}");
        Assert.True(k <= 1f);
        // Never smaller than it needs to be: one side nearly fills the window.
        Assert.True(rect.SizeDelta.X * k >= area.Width - 120 || rect.SizeDelta.Y * k >= area.Height - 120 || k == 1f);
    }
}
