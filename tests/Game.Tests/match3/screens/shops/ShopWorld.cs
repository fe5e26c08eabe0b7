using Brindle.Game.Tests.World;
using Brindle.Platform.UI;
using Vela.Brindle.FSM;
using Vela.Brindle.FSM.States;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.Match3.Screens.Shops;

/// <summary>The game on its location with the real container, recording the panel sub-states entered and the shop signals.</summary>
internal sealed class ShopWorld : IDisposable
{
    public LocationWorld W { get; } = new();
    public List<ISubState?> Entered { get; } = new();
    public List<object> Signals { get; } = new();

    public ShopWorld()
    {
        W.Container.Resolve<Assets.EventTable>().StartListening<ISubState?>(SubFSM.StartedSubStateEventMessage, Entered.Add);
        Record<OpenBankPanelSignal>();
        Record<CloseBuyBoosterPanelSignal>();
        Record<CloseAskLifesPanelSignal>();
        Record<SendSaveToServerSignal>();
        Record<M3BoosterUpdateSygnal>();
        Record<LogEventSignal>();
        Record<CloseBankPanelSignal>();
    }

    private void Record<T>() => W.Bus.Subscribe<T>(s => Signals.Add(s!));

    public BoosterManager Boosters => W.Container.Resolve<BoosterManager>();
    public Board Board => W.Container.Resolve<Board>();
    public SubFSM Sub => W.Fsm.GetSubFSM();
    public int Coins
    {
        get => W.Profile.CoinsCount;
        set => W.Profile.ChangeCoinsAmountBy(value - W.Profile.CoinsCount);
    }

    public T Mediator<T, TState>() where TState : SubState => (T)W.Container.Resolve<TState>().Mediator!;

    public int IndexOf<T>() => Signals.FindIndex(s => s is T);

    /// <summary>Marks a booster (or food) for sale as the briefing, the slots or the food button do.</summary>
    public void MarkForSale(string id)
    {
        Boosters.Init();
        Boosters.isSelectFoodForBuy = id == "food";
        if (id != "food") Boosters.selectBoosterForBuy = Boosters.GetBooster(id) ?? throw new InvalidOperationException("not held: " + id);
    }

    public Data.BoosterData Definition(string id) =>
        id == "food" ? Boosters.foodBoosterData! : Boosters.GetBooster(id)!.boosterData;

    public void Frames(int n) => W.Frames(n);

    public bool RunUntil(Func<bool> condition, int max = 600) => W.RunUntil(condition, max);

    /// <summary>Enters a level from the location as the briefing's start does, and waits until it is playable.</summary>
    public M3State EnterLevel(string level = "q-m3-2")
    {
        W.Profile.CurrentLifes = Math.Max(1, W.Profile.CurrentLifes);
        W.Profile.SetCurentLevel(level);
        W.Bus.Fire(new OpenM3GamePanelSignal());
        Brindle.Game.Tests.Shell.M3StateFlow.PressBriefingStart(W);
        var fx = W.Container.Resolve<FxManager>();
        Assert.True(RunUntil(() => W.Fsm.CurrentState is M3State && !fx.IsCarpetExist()), "the level opens");
        Entered.Clear();
        return (M3State)W.Fsm.CurrentState!;
    }

    /// <summary>
    /// Waits for the goal preview to end (the level's HUD reports it: the board takes input and the tutorial hears of
    /// the level); without a HUD that reports it, reports it as the HUD would.
    /// </summary>
    public void PreviewEnds()
    {
        int Started() => M3TutorialMachine.FindIn(W.Game.Engine.Scenes)?.Received.Count(e => e.Event == "M3LevelStarted") ?? 0;
        int before = Started();
        if (RunUntil(() => Started() > before, 600)) return;
        W.Game.Engine.Scenes.FindWithTag(Vela.Brindle.Models.Utils.SignalDispatcher.DispatcherTag)!
            .GetComponent<Vela.Brindle.Models.Utils.SignalDispatcher>()!.OnPreviewAnimationEnd();
    }

    public static void Click(UIButton? button) => (button ?? throw new InvalidOperationException("no button")).OnClick.Invoke();

    public void Dispose() => W.Dispose();
}
