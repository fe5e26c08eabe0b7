using Brindle.Platform.Scene;
using Brindle.Platform.UI;
using Vela.Brindle.FSM.States;
using Vela.Brindle.Models.Installers;

/// <summary>
/// The game's one message box: a header, a body with parameters, one continue button or two choice
/// buttons, and a close button. A button press runs the button's callback, then the close: the tap
/// sound, the close callback and the close signal, in that order.
/// </summary>
public class LocationGenericPopupMediator : UIMediator
{
    public const string ViewKey = "ui_location_generic_popup";

    /// <summary>A request for the popup: texts are localisation terms, an empty one keeps the view's own text.</summary>
    public class Data : MediatorData
    {
        public string HeaderText = "";
        public string BodyText = "";
        public Dictionary<string, string> BodyTextParams = new(StringComparer.Ordinal);
        public bool UseOneButton = true;
        public bool DisableCloseButton;
        public string ContinueButtonText = "";
        public string Button1Text = "";
        public string Button2Text = "";
        public Action? CloseButtonAction = () => { };
        public Action? ContinueButtonAction = () => { };
        public Action? Button1Action = () => { };
        public Action? Button2Action = () => { };

        /// <summary>A popup that tells the player about the saved game.</summary>
        public static Data ForSaveNotice(global::Vela.Brindle.UserProfile.SaveNotice notice)
        {
            var data = new Data { HeaderText = SaveNoticeHeader, BodyText = notice.Term };
            if (notice.Params != null)
                foreach (var (name, value) in notice.Params) data.BodyTextParams[name] = value;
            return data;
        }
    }

    public const string SaveNoticeHeader = "common/save_notice/header";

    private LocationGenericPopupView? _view;
    private new Data? _data;
    // Each attached view takes a new number: a callback that replaced or removed the popup stops the old close.
    private int _shown;

    public LocationGenericPopupView? View => _view;

    public override void AttachProcessToDelegate()
    {
        base.AttachProcessToDelegate();
        OnTryClose = () =>
        {
            signalBus.TryFire(new PlaySoundSignal(SMSoundName.BUTTON_TAP));
            _data?.CloseButtonAction?.Invoke();
            signalBus.Fire(new CloseLocationGenericPopupSignal());
        };
    }

    protected override void AttachView(GameObject viewContainer, GameObject? parent)
    {
        base.AttachView(viewContainer, parent);
        _view = view as LocationGenericPopupView ?? throw new InvalidOperationException("the generic popup's template has no LocationGenericPopupView");
        _data = base._data as Data ?? new Data();
        _shown++;
        ApplyData(_view, _data);
        _view.ContinueButton?.OnClick.AddListener(() => Press(_data.ContinueButtonAction));
        _view.Button1?.OnClick.AddListener(() => Press(_data.Button1Action));
        _view.Button2?.OnClick.AddListener(() => Press(_data.Button2Action));
    }

    public override void AttachDelegateToListener()
    {
        base.AttachDelegateToListener();
        if (_data?.DisableCloseButton != true) return;
        darkBackBtn?.OnClick.RemoveAllListeners();
        if (_view?.CloseButton is { } close)
        {
            close.OnClick.RemoveAllListeners();
            close.GameObject.SetActive(false);
        }
    }

    public override void DetachDelegateFromListener()
    {
        base.DetachDelegateFromListener();
        _view?.ContinueButton?.OnClick.RemoveAllListeners();
        _view?.Button1?.OnClick.RemoveAllListeners();
        _view?.Button2?.OnClick.RemoveAllListeners();
    }

    public override void Dispose()
    {
        base.Dispose();
        _view = null;
        _shown++;
    }

    private void Press(Action? action)
    {
        var data = _data;
        int shown = _shown;
        if (OnTryClose == null) return;
        action?.Invoke();
        // The callback may have left the screen or asked for another popup: this one is gone already.
        if (shown != _shown)
        {
            data?.CloseButtonAction?.Invoke();
            return;
        }
        OnTryClose?.Invoke();
    }

    /// <summary>Puts the request's texts and buttons on the view.</summary>
    public static void ApplyData(LocationGenericPopupView view, Data data)
    {
        if (!string.IsNullOrEmpty(data.HeaderText)) view.HeaderTextLocalize?.SetTerm(data.HeaderText);
        if (!string.IsNullOrEmpty(data.BodyText) && view.BodyTextLocalize is { } body)
        {
            var parameters = body.GetComponent<LocalizeParams>() ?? body.GameObject.AddComponent<LocalizeParams>();
            parameters.Params.Clear();
            foreach (var (name, value) in data.BodyTextParams) parameters.Params[name] = value;
            body.SetTerm(data.BodyText);
        }
        SetLabel(view.ContinueButton, data.ContinueButtonText);
        SetLabel(view.Button1, data.Button1Text);
        SetLabel(view.Button2, data.Button2Text);
        view.ContinueButton?.GameObject.SetActive(data.UseOneButton);
        view.Button1?.GameObject.SetActive(!data.UseOneButton);
        view.Button2?.GameObject.SetActive(!data.UseOneButton);
    }

    private static void SetLabel(UIButton? button, string term)
    {
        if (button == null || string.IsNullOrEmpty(term)) return;
        button.GameObject.GetComponentInChildren<Localize>(includeInactive: true)?.SetTerm(term);
    }
}

/// <summary>The generic popup's panel; the close button is the panel's own.</summary>
public class LocationGenericPopupView : UIView
{
    public UIText? _headerText;
    public UIText? _bodyText;
    public UIButton? _continueButton;
    public UIButton? _button1;
    public UIButton? _button2;

    public UIText? HeaderText => _headerText;
    public UIText? BodyText => _bodyText;
    public UIButton? ContinueButton => _continueButton;
    public UIButton? Button1 => _button1;
    public UIButton? Button2 => _button2;

    public Localize? HeaderTextLocalize => _headerText?.GetComponent<Localize>();
    public Localize? BodyTextLocalize => _bodyText?.GetComponent<Localize>();
}

namespace Vela.Brindle.FSM.SubStates
{
    /// <summary>
    /// The generic popup's sub-state: it opens the popup with its request and, when the popup closes,
    /// goes back to the panel the popup covered. A popup that covered another popup goes back to the
    /// idle location instead, so a close never reopens a popup whose request is gone.
    /// </summary>
    public class LocationGenericPopupSubState : SubState
    {
        private Action? OnClose;

        public override void StartState()
        {
            base.StartState();
            mediator?.InitWithAddressable(LocationGenericPopupMediator.ViewKey, null, false);
        }

        public override void AttachProcessToDelegate() => OnClose = () =>
        {
            var sub = fsm.GetSubFSM();
            if (sub.Current != this) return;
            if (sub.Prev is null or LocationGenericPopupSubState)
            {
                if (fsm.CurrentState is LocationState) sub.SetState<LocationIdleState>();
                else sub.ExitFromCurrentState();
            }
            else sub.SetPrevState();
        };

        public override void AttachDelegateToSignal()
        {
            signalBus.Subscribe<CloseLocationGenericPopupSignal>(OnClose!);
            signalBus.Subscribe<DarkBackgroundClickedSignal>(OnClose!);
        }

        public override void DetachDelegateFromSignal()
        {
            if (OnClose == null) return;
            signalBus.TryUnsubscribe<CloseLocationGenericPopupSignal>(OnClose);
            signalBus.TryUnsubscribe<DarkBackgroundClickedSignal>(OnClose);
        }

        public override void DetachProcessFromDelegate() => OnClose = null;
    }
}
