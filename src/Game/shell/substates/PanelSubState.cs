using Vela.Brindle.Models.Installers;

namespace Vela.Brindle.FSM.SubStates
{
    /// <summary>
    /// A location panel's sub-state: it opens the panel's view, and its own close signal (or a tap on the
    /// dark background, unless <see cref="ClosesOnBackdrop"/> is off) goes back to the idle location.
    /// <see cref="HidesHud"/> panels slide the HUD away while they are open; <see cref="StopsPanning"/>
    /// ones keep the camera still.
    /// </summary>
    public abstract class LocationPanelSubState<TClose> : SubState where TClose : notnull
    {
        private Action? OnClose;

        protected virtual bool HidesHud => false;
        protected virtual bool StopsPanning => false;
        protected virtual bool ClosesOnBackdrop => true;

        /// <summary>Asks the mediator for the panel's view (by key or from a bundle).</summary>
        protected abstract void OpenView();

        public override void StartState()
        {
            base.StartState();
            if (StopsPanning) global::CameraHandler.IsActive = false;
            OpenView();
            if (HidesHud) signalBus.TryFire(new CloseLocationGui());
        }

        public override void AttachProcessToDelegate() => OnClose = () => fsm.GetSubFSM().SetState<LocationIdleState>();

        public override void AttachDelegateToSignal()
        {
            signalBus.Subscribe<TClose>(OnClose!);
            if (ClosesOnBackdrop) signalBus.Subscribe<DarkBackgroundClickedSignal>(OnClose!);
        }

        public override void DetachDelegateFromSignal()
        {
            if (OnClose == null) return;
            signalBus.TryUnsubscribe<TClose>(OnClose);
            if (ClosesOnBackdrop) signalBus.TryUnsubscribe<DarkBackgroundClickedSignal>(OnClose);
        }

        public override void DetachProcessFromDelegate() => OnClose = null;

        public override void ExitState()
        {
            base.ExitState();
            if (StopsPanning) global::CameraHandler.IsActive = true;
            if (HidesHud) signalBus.TryFire(new OpenLocationGui());
        }
    }
}
