using System.Globalization;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Signals;
using Vela.Brindle.FSM;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;

/// <summary>
/// The tutorial hand over the level (bundle "m3_gui", asset "Anim_tutorial_hand"). No panel
/// route leads here; the tutorial script opens it while the level is idle and leaves it again.
/// </summary>
public class M3TutorialSubState : SubState
{
    private Board? _board;
    private Action<StartM3Tutorial>? _onStartTutorial;

    [Inject]
    public void Construct(FSM fsm, IMediator mediator, SignalBus signalBus,
        [Inject(Optional = true)] UserProfileManager? userProfileManager, [Inject(Optional = true)] Board? board)
    {
        base.Construct(fsm, mediator, signalBus, userProfileManager);
        _board = board;
    }

    public override void StartState()
    {
        base.StartState();
        mediator?.Init(M3TutorialMediator.BundleName, M3TutorialMediator.AssetName, null);
        var p = _board?.GetCellPosition(new Vector2Int(1, 1)) ?? System.Numerics.Vector3.Zero;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "position of cell: {0}", p));
    }

    public override void AttachProcessToDelegate() => _onStartTutorial = _ => { };

    public override void AttachDelegateToSignal() => signalBus.Subscribe(_onStartTutorial!);

    public override void DetachDelegateFromSignal()
    {
        if (_onStartTutorial != null) signalBus.TryUnsubscribe(_onStartTutorial);
    }

    public override void DetachProcessFromDelegate() => _onStartTutorial = null;
}
