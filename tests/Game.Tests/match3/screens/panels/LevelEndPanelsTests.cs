/*
 * Plays a level to its end in a PanelWorld and checks the win and failure panels against the
 * profile and the board. A win passes through phase 1, while the last blow runs, to phase 2, when
 * the final prize is known; that prize is credited to the profile at that point, and the coin
 * flights after the exit press only animate the total. A loss leads to the failed panel, where a
 * continue is paid in coins or sends the player to the coin shop. Waits are counted in frames, so
 * their limits are upper bounds for each step.
 */
using Brindle.Game.Tests.Shell;
using Vela.Brindle.FSM.States;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.Match3.Screens.Panels;

/// <summary>The victory sequence and the failed panel's paid continue, through the real container and the manual clock.</summary>
public sealed class LevelEndPanelsTests
{
    [Fact]
    public void ARoundTripWithOneLifeCreditsThePrizeTheStarAndTheLifeBeforeTheExitAndNothingTwice()
    {
        using var p = new PanelWorld();
        // The baselines are read before the level is entered, so every later sum is measured from
        // the untouched profile.
        int stars = p.W.Profile.StarsCount, coins = p.W.Profile.CoinsCount, food = p.W.Profile.FoodCount;
        p.EnterLevel(lives: 1);
        // Entering spends the life; the win gives it back, which is why the same count of 1 is
        // expected later.
        Assert.Equal(0, p.W.Profile.CurrentLifes);
        p.Board.AutoWin();
        var victory = p.WaitPanel<M3GameVictoryMediator>();
        Assert.Equal(1, victory.Phase);
        Assert.True(p.W.RunUntil(() => victory.Phase == 2, 6000), "the final prize starts phase 2");
        // The prize is copied now because it is compared again after the panel has gone.
        int prize = victory.TekCoin;
        Assert.True(prize >= 10, "the level's reward at least");
        // Credited at once: a player who quits the game now keeps all of it.
        Assert.Equal(coins + prize, p.W.Profile.CoinsCount);
        Assert.Equal(food + victory.TekFood, p.W.Profile.FoodCount);
        Assert.Equal(stars + 1, p.W.Profile.StarsCount);
        Assert.Equal(1, p.W.Profile.CurrentLifes);
        Assert.True(p.Logged("M3.VictoryPanel.Open"));

        M3StateFlow.PressVictoryExit(p.W);
        // Waiting for the location to load and the carpet to go lets the whole return finish, so a
        // second credit made anywhere on the way would show in the sums below.
        Assert.True(p.W.RunUntil(() => p.W.Fsm.CurrentState is LocationState && p.W.Location.IsLocationLoaded && !p.Fx.IsCarpetExist(), 900));
        Assert.Equal(1, p.W.Profile.CurrentLifes);
        Assert.Equal(stars + 1, p.W.Profile.StarsCount);
        Assert.Equal(coins + prize, p.W.Profile.CoinsCount);
        Assert.Equal("M3.Win", p.W.Profile.GameResult);
        Assert.True(p.Logged("M3.VictoryPanel.Skip"));
    }

    /// <summary>
    /// Each row gives the prize, the texts the panel's coin counter passes through, and the growth
    /// of the total. With 120 coins there are five flights: four carry one coin each (119 to 116
    /// left, total +1 to +4) and the fifth brings the remaining 116, so the total jumps to +120.
    /// With 3 coins each flight carries one, and with none nothing moves.
    /// </summary>
    [Theory]
    [InlineData(3, 0, new[] { "2", "1" }, new[] { 1, 2, 3 })]
    [InlineData(120, 5, new[] { "119", "118", "117", "116" }, new[] { 1, 2, 3, 4, 120 })]
    [InlineData(0, 5, new string[0], new int[0])]
    public void TheCoinsFlyIntoTheTotalAtMostFiveAtATime(int coin, int food, string[] counters, int[] totals)
    {
        using var p = new PanelWorld();
        p.EnterLevel();
        // The panel is opened directly, without winning on the board, so the only prize it
        // receives is the one the test sends.
        p.Sub.SetState<M3GameVictorySubState>();
        var victory = p.WaitPanel<M3GameVictoryMediator>();
        p.W.Bus.Fire(new M3SendPrizeToVictoryPanelSignal(coin, false, true, true, food, Vector2Int.none));
        Assert.Equal(2, victory.Phase);
        // The signal has already credited the coins, so the prize is subtracted to get the total
        // from before it.
        int before = p.W.Profile.CoinsCount - coin;
        var view = victory.View!;
        Assert.True(p.W.RunUntil(() => view.ExitBtn!.GameObject.ActiveSelf, 600));
        // No food prize: no food icon, and its total stays up out of sight.
        Assert.Equal(food > 0, view.Food!.ActiveSelf);
        Assert.Equal(food > 0 ? 0 : 250, ((Brindle.Platform.UI.RectTransform)view.FoodPanel!.Transform).AnchoredPosition.Y);
        view.ExitBtn!.OnClick.Invoke();

        var seenCounters = new List<string>();
        var seenTotals = new List<int>();
        string lastCounter = view.CountCoinsTf!.Text, lastTotal = view.CountCoinsPanelTf!.Text;
        // The predicate doubles as a recorder: on each check it notes a text only if it differs
        // from the last one seen. It stops first when the location is reached or the view is gone,
        // before reading the texts again.
        Assert.True(p.W.RunUntil(() =>
        {
            if (p.W.Fsm.CurrentState is LocationState || victory.View == null) return true;
            if (view.CountCoinsTf!.Text != lastCounter) seenCounters.Add(lastCounter = view.CountCoinsTf.Text);
            if (view.CountCoinsPanelTf!.Text != lastTotal) seenTotals.Add(int.Parse(lastTotal = view.CountCoinsPanelTf.Text) - before);
            return false;
        }, 1200), "the win is reported");
        Assert.Equal(counters, seenCounters);
        Assert.Equal(totals, seenTotals);
        Assert.Equal(Math.Min(coin, 5), victory.CoinFlights);
        Assert.Equal(Math.Min(food, 5), victory.FoodFlights);
        Assert.Equal(before + coin, p.W.Profile.CoinsCount);
    }

    [Fact]
    public void AFinalPrizeSentBeforeThePanelListensIsReadFromTheBoard()
    {
        using var p = new PanelWorld();
        p.EnterLevel();
        p.Board.AutoWin();
        p.Board.SkipLastBlow();
        Assert.True(p.W.RunUntil(() => p.Board.Result == Board.GameResult.Win, 3000), "the last blow ends");
        // The panel opens again only now, after the board's last prize message.
        p.Sub.SetState<M3SessionIdle>();
        p.Sub.SetState<M3GameVictorySubState>();
        var victory = p.WaitPanel<M3GameVictoryMediator>();
        Assert.Equal(2, victory.Phase);
        Assert.Equal(p.Board.StepMaker.lastBlowBonus, victory.TekCoin);
        Assert.True(p.W.RunUntil(() => victory.View?.ExitBtn?.GameObject.ActiveSelf == true, 600), "the exit is offered");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSkipButtonOrATapOnTheBoardEndsTheLastBlowAtOnce(bool tap)
    {
        using var p = new PanelWorld();
        // Moves left turn into bonuses one by one: a long show to skip.
        p.EnterLevel();
        p.Board.AutoWin();
        var victory = p.WaitPanel<M3GameVictoryMediator>();
        // The wait also ends at phase 2, so a last blow that finishes before the button appears
        // fails the next assertion instead of leaving the press with nothing to skip.
        Assert.True(p.W.RunUntil(() => victory.View?.SkipBtn?.GameObject.ActiveSelf == true || victory.Phase == 2, 3000));
        Assert.Equal(1, victory.Phase);
        if (tap) victory.View!.tapCatcher!.OnClick.Invoke();
        else victory.View!.SkipBtn!.OnClick.Invoke();
        Assert.True(p.Logged("M3.LastblowSkip"));
        Assert.True(p.W.RunUntil(() => victory.Phase == 2, 120), "the last blow ends within two seconds");
        Assert.Equal(p.Board.StepMaker.lastBlowBonus, victory.TekCoin);
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(3, 5)]
    [InlineData(7, 7)]
    public void APaidContinueGivesAtLeastFiveMovesAndTakesThePrice(int movesLeft, int movesAfter)
    {
        using var p = new PanelWorld();
        p.EnterLevel();
        var failed = p.Lose();
        // The count is set after the loss, so the panel is already open and only the continue
        // itself reads the new value.
        p.Board.StepCounter = movesLeft;
        int price = failed.View!.PriceContinue;
        Assert.Equal(900, price);
        // Exactly the price: it is paid and nothing is left.
        p.W.Profile.ChangeCoinsAmountBy(price - p.W.Profile.CoinsCount);
        int bought = p.Board.buyMoves;
        failed.View.ContinueBtn!.OnClick.Invoke();
        Assert.Equal(movesAfter, p.Board.StepCounter);
        Assert.Equal(0, p.W.Profile.CoinsCount);
        Assert.Equal(bought + 1, p.Board.buyMoves);
        Assert.False(p.Board.IsEndGame());
        Assert.IsType<M3SessionIdle>(p.Sub.Current);
    }

    [Fact]
    public void TooFewCoinsForTheContinueOpenTheCoinShopAndItsCloseComesBackToTheFailedPanel()
    {
        using var p = new PanelWorld();
        p.EnterLevel();
        var failed = p.Lose();
        // One coin short of the price of 900, the closest case that must be refused; coins and
        // moves stay as they were.
        p.W.Profile.ChangeCoinsAmountBy(899 - p.W.Profile.CoinsCount);
        int moves = p.Board.StepCounter;
        failed.View!.ContinueBtn!.OnClick.Invoke();
        Assert.IsType<M3BankRequestSubState>(p.Sub.Current);
        Assert.Equal(899, p.W.Profile.CoinsCount);
        Assert.Equal(moves, p.Board.StepCounter);
        var shop = p.WaitPanel<M3BankRequestMediator>();
        shop.Close();
        // The shop closes once its cards have gone.
        Assert.True(p.W.RunUntil(() => p.Sub.Current is not M3BankRequestSubState, 60));
        Assert.IsType<M3GameOverSubState>(p.Sub.Current);
        // The failed panel is fetched again after the shop, and its total must show the coins the
        // profile still holds.
        failed = p.WaitPanel<M3GameOverMediator>();
        Assert.Equal("899", failed.View!.CountCoinsPanelTf!.Text);
    }

    [Fact]
    public void TheFailedAndQuitPanelsShowTheOpenGoalsWithWhatIsLeft()
    {
        using var p = new PanelWorld();
        // A level of one goal kind.
        p.EnterLevel("q-m3-4");
        // Read before any panel opens; nothing is collected afterwards, so the failed panel must
        // show the same number.
        int left = p.Board.CurrentStep!.collectList![0].count;
        p.W.Bus.Fire(new OpenM3ExitPanelSignal());
        var quit = p.WaitPanel<M3ExitMediator>().View!;
        // One goal kind: the single-goal layout.
        Assert.True(quit.TaskOne!.ActiveSelf);
        Assert.All(quit.TaskList, s => Assert.False(s!.ActiveSelf));
        // The quit panel is left through its continue button, so that the level is running again
        // when it is lost.
        quit.ContinueBtn!.OnClick.Invoke();
        var failed = p.Lose().View!;
        Assert.True(failed.TaskOne!.ActiveSelf);
        Assert.Equal(left.ToString(), failed.TaskOne.FindChild("count")!.GetComponent<Brindle.Platform.UI.UIText>()!.Text);
        // The goal is still open, so its check mark stays hidden.
        Assert.False(failed.TaskOne.FindChild("check")!.ActiveSelf);
    }
}
