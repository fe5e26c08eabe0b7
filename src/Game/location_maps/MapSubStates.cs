using Brindle.Platform.DI;
using Brindle.Platform.Signals;
using Vela.Brindle.FSM;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.Statistics;

namespace Vela.Brindle.FSM.SubStates
{
    /// <summary>The location map panel: opened from the HUD, closed by its close button or the dark backdrop.</summary>
    public class LocationGlobalMapSubState : LocationPanelSubState<CloseLocationGlobalMapPanelSignal>
    {
        [Inject(Optional = true)] private StatisticManager? _statisticManager = null;

        /// <summary>Where the analytics events go instead of the statistics manager (tests); null sends them.</summary>
        public Action<string>? SendStatMessage { get; set; }

        protected override void OpenView()
        {
            mediator?.InitWithAddressable(LocationGlobalMapMediator.ViewKey, null, false);
            if (SendStatMessage != null) SendStatMessage(SEName.GLOBAL_MAP_OPEN);
            else _statisticManager?.SendStatMessage(SEName.GLOBAL_MAP_OPEN, null);
        }
    }
}

/// <summary>The play-for-action-points panel's sub-state (nothing fires the signal that opens it).</summary>
public class PlayForActionPointsSubState : LocationPanelSubState<ClosePlayForActionPointsSignal>
{
    public const string BundleName = "location_gui";
    public const string AssetName = "ui_play_for_action_points";

    protected override bool ClosesOnBackdrop => false;
    protected override void OpenView() => mediator?.Init(BundleName, AssetName, null);
}

/// <summary>Makes the map screens' components known to templates.</summary>
public static class MapComponents
{
    public static void Register(Brindle.Platform.Templates.ComponentRegistry registry)
    {
        registry.Register<LocationGlobalMapPanelView>();
        registry.Register<LocationGlobalMapButtonSlot>();
        registry.Register<Vela.Brindle.Models.GUI.GlobalMapView>();
        registry.Register<Biom>();
        registry.Register<PlayForActionPointsView>();
        registry.Register<Collections>();
        registry.Register<CollectionsScroll>();
    }
}
