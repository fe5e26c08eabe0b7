/*
 * Starts the game at a chosen location with its tutorials done, its language set and the sample
 * products in the bank, and returns from the constructor once the location is idle and its HUD has
 * a view. From there a test fires a signal on the bus and calls WaitPanel, enters a sub-state with
 * OpenSub, or goes into a level with EnterLevel. The waits run the game until a condition holds
 * and fail the test when their limit runs out, so a returned view is really there. Settle then
 * runs the opening animation, which WaitPanel leaves to its caller.
 */
using System.Text.Json;
using Brindle.Game.Tests.Shell;
using Brindle.Game.Tests.World;
using Brindle.Platform.Core;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;
using Vela.Brindle.FSM.States;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.Screens;

/// <summary>
/// The real game past its first tutorials in a chosen language, with the store's products from
/// the test server's sample catalogue, opening one screen at a time as the player reaches it.
/// </summary>
internal sealed class ScreenWorld : IDisposable
{
    public LocationWorld W { get; }

    public ScreenWorld(string language, string location = "home-1")
    {
        // The profile and the language are set in the callback that runs before the location is
        // entered, so the location loads with them already in place.
        W = new LocationWorld(beforeEnter: x =>
        {
            // Tutorials are closed in two steps: those already in the profile are marked
            // completed, then the ids it lacks are added as completed. Walking the enum means a
            // tutorial added later is closed here too and cannot cover a screen.
            var states = x.Profile.UserProfile.TutorialStates ??= new();
            foreach (var t in states) t.completed = true;
            foreach (var id in Enum.GetValues<Vela.Brindle.UserProfile.TutorialId>())
                if (!states.Exists(t => t.Id == id)) states.Add(new() { Id = id, completed = true });
            x.Profile.UserProfile.LocationsData!.LocationId = location;
            x.Container.Resolve<LocalizationTable>().SetLanguage(language);
        });
        W.Game.Engine.ScreenWidth = LayoutCheck.Width;
        W.Game.Engine.ScreenHeight = LayoutCheck.Height;
        Bank.TakePaymentsInfo(SamplePayments());
        // The shop opens as it does with the server reachable.
        W.Container.Resolve<LocationState>().CanOpenBank = () => true;
        // The three conditions go together: the location may be loaded while its state machine is
        // still busy, and the HUD's view may come later still. Tests use Hud with a null-forgiving
        // mark on the strength of this wait.
        Assert.True(W.RunUntil(() => W.Location.IsLocationLoaded && W.Fsm.GetSubFSM().Current is LocationIdleState && Hud?.View != null, 1200), "the location is up");
        W.Frames(30);
    }

    public Engine Engine => W.Game.Engine;
    public Assets.BankManager Bank => W.Container.Resolve<Assets.BankManager>();
    public LocalizationTable Texts => W.Container.Resolve<LocalizationTable>();
    /// <summary>
    /// Looked up again on each read, and null while the location has no mediator or one of another
    /// type.
    /// </summary>
    public Vela.GUI.LocationGuiMediator? Hud => W.Container.Resolve<LocationState>().Mediator as Vela.GUI.LocationGuiMediator;
    public Board Board => W.Container.Resolve<Board>();

    /// <summary>The products, prices and drops the test server sells (tools/GameServer/sample/catalog.json).</summary>
    public static List<Assets.AppServerManager.PaymentInfo> SamplePayments()
    {
        // The path climbs one level from the content root to reach the tools folder, so both must
        // stay side by side in the source tree.
        string file = Path.Combine(Brindle.Platform.Content.ContentStore.Locate().Root, "..", "tools", "GameServer", "sample", "catalog.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var list = new List<Assets.AppServerManager.PaymentInfo>();
        foreach (var p in doc.RootElement.GetProperty("products").EnumerateArray())
        {
            // Product id, currency, price and drop must be present, as GetProperty throws on a
            // missing key. IsEnabled is not read from the catalogue: the sample products all count
            // as on sale.
            var info = new Assets.AppServerManager.PaymentInfo
            {
                ProductId = p.GetProperty("productId").GetString()!,
                Currency = p.GetProperty("currency").GetString()!,
                Price = p.GetProperty("price").GetInt32(),
                IsEnabled = true,
            };
            foreach (var d in p.GetProperty("drop").EnumerateObject()) info.Drop[d.Name] = d.Value.GetInt32();
            list.Add(info);
        }
        return list;
    }

    public T? Panel<T>() where T : BaseMediator => M3StateFlow.Panel<T>(W);

    /// <summary>
    /// Returns as soon as the panel has its view, which may still be moving in; callers settle
    /// before they measure. The name of the panel type goes into the failure message.
    /// </summary>
    public T WaitPanel<T>() where T : BaseMediator
    {
        Assert.True(W.RunUntil(() => Panel<T>() != null, 900), typeof(T).Name + " shows its view");
        return Panel<T>()!;
    }

    /// <summary>The longest level name the current language gives.</summary>
    public string LongestLevelName()
    {
        string file = Path.Combine(Brindle.Platform.Content.ContentStore.Locate().Root, "i18n", Texts.CurrentLanguage + ".json");
        var terms = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))!;
        // Longest means widest when drawn, not most characters: a short name in wide letters can
        // beat a longer one in narrow letters. The size of 10 is used for all the names, so it
        // serves just for comparing them.
        return terms.Where(t => t.Key.StartsWith(LocalizationTable.LevelNamePrefix, StringComparison.Ordinal))
            .Select(t => t.Value).MaxBy(v => FontMeasure.Game.Measure(v, 10).X)!;
    }

    /// <summary>Enters a panel sub-state of the location and waits for its view.</summary>
    public GameObject OpenSub<T>() where T : Vela.Brindle.FSM.SubStates.SubState
    {
        W.Fsm.GetSubFSM().SetState<T>();
        return WaitCurrent();
    }

    /// <summary>The view of the panel sub-state now open, once it is shown and has come in.</summary>
    public GameObject WaitCurrent()
    {
        // Gives null unless the current sub-state has a mediator whose view exists, so a state
        // that has been entered but not yet shown keeps the wait going.
        BaseMediator? Current() => (W.Fsm.GetSubFSM().Current as Vela.Brindle.FSM.BaseState)?.Mediator is BaseMediator { ViewInstance: not null } m ? m : null;
        Assert.True(W.RunUntil(() => Current() != null, 900), "the panel shows its view");
        Settle();
        return Current()!.ViewInstance!;
    }

    /// <summary>Runs the frames of an opening animation.</summary>
    public void Settle(int frames = 90) => W.Frames(frames);

    /// <summary>
    /// Enters a level by way of the briefing, as a player does. The lives are filled first so that
    /// a lack of them cannot stop the start, and the level is chosen before the briefing opens.
    /// </summary>
    public M3State EnterLevel(string level = "q-m3-2")
    {
        W.Profile.CurrentLifes = 5;
        W.Profile.SetCurentLevel(level);
        W.Bus.Fire(new OpenM3GamePanelSignal());
        M3StateFlow.PressBriefingStart(W);
        var fx = W.Container.Resolve<FxManager>();
        // Entering the level state is not enough: the carpet must be gone and the board both ready
        // and at rest, or a following AutoWin or AutoLose would meet a board still in motion.
        Assert.True(W.RunUntil(() => W.Fsm.CurrentState is M3State && !fx.IsCarpetExist() && Board.BoardReady && Board.IsAtRest, 1500), "the level takes moves");
        return (M3State)W.Fsm.CurrentState!;
    }

    public void Dispose() => W.Dispose();
}
