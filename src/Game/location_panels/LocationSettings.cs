/*
 * Runs two settings panels, each made of a mediator, a view holding its buttons and sprites, and a
 * sub-state that opens it. AttachView stores the typed view, AttachDelegateToListener draws the
 * current state and wires the handlers, and DetachDelegateFromListener takes them off again. In
 * the location panel a press changes the profile, the language, a log-in or a flag, and the button
 * is redrawn from that state. It also listens to log-in and focus events, so changes that come
 * from elsewhere reach its buttons. The older panel works on its own two flags and announces them
 * by signal. Both close by firing a signal.
 */
using Assets;
using Brindle.Platform.DI;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;
using Vela.Brindle.FSM.States;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.Statistics;

/// <summary>
/// The location's settings: sounds and music (kept in the profile), the language cycle, the
/// social log-in and the notifications, rate, support, info and game-services buttons. Closing
/// it after the social log-in changed tells the player through the generic popup.
/// </summary>
public class LocationSettingsMediator : UIMediator
{
    public const string ViewKey = "ui_location_settings_panel";
    public const string NotificationsEnabledTerm = "map/settings_panel/notifications_enabled_btn";
    public const string NotificationsDisabledTerm = "map/settings_panel/notifications_disabled_btn";
    public const string FacebookConnectedTerm = "map/generic_popup/facebook_connected_msg";
    public const string ConnectToFacebookTerm = "map/generic_popup/connect_to_facebook_msg";
    public const string ConnectionErrorTerm = "map/generic_popup/connection_error_msg";
    public const string FacebookLoginEvent = "FacebookLogin";
    public const string GooglePlayGamesLoginEvent = "GooglePlayGamesLogin";

    /// <summary>
    /// Set in AttachView and cleared in Dispose. The Update methods check it for null, so a late
    /// log-in event finds nothing to draw instead of failing.
    /// </summary>
    private LocationSettingsPanelView? _view;
    /// <summary>
    /// The injected managers are optional: without one the panel still opens, and the handlers that
    /// need it do nothing or treat the player as logged out or offline.
    /// </summary>
    [Inject(Optional = true)] private FBManager? _fbManager = null;
    [Inject(Optional = true)] private AppServerManager? _appServerManager = null;
    [Inject(Optional = true)] private StatisticManager? _statisticManager = null;
    [Inject(Optional = true)] private GooglePlayGamesManager? _gpgManager = null;
    [Inject(Optional = true)] private LocalizationTable? _localization = null;
    // Kept for the run only; nothing else reads it.
    private bool _notificationsEnabled;
    /// <summary>
    /// The Facebook state when the panel was wired up; the close handler compares it with the state
    /// at closing.
    /// </summary>
    private bool _wasConnectedToFacebook;
    /// <summary>
    /// The delegates are kept in fields because unsubscribing must pass the same instances that
    /// were subscribed, above all for the focus lambda, which has no method name to refer to.
    /// </summary>
    private Action<bool>? _onFbStatus, _onGpgStatus;
    private Action<OnAppFocusSignal>? _onFocus;

    public LocationSettingsPanelView? View => _view;
    public bool NotificationsEnabled => _notificationsEnabled;

    /// <summary>
    /// A missing manager counts as logged out. When this is true the manager is therefore not null,
    /// which the log-out branch relies on.
    /// </summary>
    private bool FbLoggedIn => _fbManager?.IsLoggedIn == true;

    public override void AttachProcessToDelegate()
    {
        base.AttachProcessToDelegate();
        OnTryClose = CloseButtonClickHandler;
    }

    protected override void AttachView(GameObject viewContainer, GameObject? parent)
    {
        base.AttachView(viewContainer, parent);
        // A template without the right view stops here with a clear message, so the wiring step
        // can take _view as present.
        _view = view as LocationSettingsPanelView ?? throw new InvalidOperationException("the settings panel's template has no LocationSettingsPanelView");
    }

    public override void AttachDelegateToListener()
    {
        base.AttachDelegateToListener();
        var v = _view!;
        // The buttons are drawn before the events are hooked up, so the panel shows the stored
        // state at once rather than waiting for a first change.
        UpdateNotificationsButton();
        UpdateFacebookButton();
        UpdateSoundsButton();
        UpdateMusicButton();
        UpdateGooglePlayGamesButton();
        _onFbStatus = FacebookLoginStatusChanged;
        _onGpgStatus = GooglePlayGamesLoginStatusChanged;
        // Only gaining focus redraws: a log-in state may have changed while the player was outside
        // the game.
        _onFocus = s => { if (s.HasFocus) { UpdateFacebookButton(); UpdateGooglePlayGamesButton(); } };
        if (_fbManager != null) _fbManager.LoginStatusChanged += _onFbStatus;
        if (_gpgManager != null) _gpgManager.LoginStatusChanged += _onGpgStatus;
        signalBus.Subscribe(_onFocus);
        Bind(v._notificationsButton, NotificationsButtonClickHandler);
        Bind(v._languageButton, LanguageButtonClickHandler);
        Bind(v._rateButton, () => { });
        Bind(v._facebookButton, FacebookButtonClickHandler);
        Bind(v._supportButton, () => { });
        Bind(v._soundsButton, SoundsButtonClickHandler);
        Bind(v._musicButton, MusicButtonClickHandler);
        Bind(v._infoButton, () => { });
        Bind(v._googlePlayGamesButton, GooglePlayGamesButtonClickHandler);
        // Taken on each attach, so the message on closing covers only changes made while this
        // panel was open.
        _wasConnectedToFacebook = FbLoggedIn;
    }

    public override void DetachDelegateFromListener()
    {
        base.DetachDelegateFromListener();
        // The event handlers come off before the view is checked, so they are released even when
        // there is no view and the button loop is skipped.
        if (_fbManager != null && _onFbStatus != null) _fbManager.LoginStatusChanged -= _onFbStatus;
        if (_gpgManager != null && _onGpgStatus != null) _gpgManager.LoginStatusChanged -= _onGpgStatus;
        if (_onFocus != null) signalBus.TryUnsubscribe(_onFocus);
        _onFbStatus = _onGpgStatus = null;
        _onFocus = null;
        if (_view is not { } v) return;
        foreach (var b in new[] { v._notificationsButton, v._languageButton, v._rateButton, v._facebookButton, v._supportButton,
                     v._soundsButton, v._musicButton, v._infoButton, v._googlePlayGamesButton })
            b?.OnClick.RemoveAllListeners();
    }

    public override void Dispose()
    {
        base.Dispose();
        _view = null;
    }

    /// <summary>
    /// Puts the tap sound in front of the handler, so handlers passed here must not play it again.
    /// The close handler is not bound this way and calls Tap itself. A button missing from the
    /// template is skipped.
    /// </summary>
    private void Bind(UIButton? button, Action handler) => button?.OnClick.AddListener(() =>
    {
        Tap();
        handler();
    });

    private void Tap() => signalBus.TryFire(new PlaySoundSignal(SMSoundName.BUTTON_TAP));

    private void CloseButtonClickHandler()
    {
        Tap();
        // The old state is copied before the close signal, whose listeners run code outside this
        // method. The popup is requested after that signal, so the panel has been told to close
        // first. With no change, such as logged in before and after, no popup opens; logging in
        // and out again within one visit also counts as no change.
        bool was = _wasConnectedToFacebook;
        signalBus.Fire(new CloseLocationSettingsPanelSignal());
        bool now = FbLoggedIn;
        if (now != was)
            signalBus.Fire(new OpenLocationGenericPopupSignal
            {
                Data = new LocationGenericPopupMediator.Data { BodyText = now ? FacebookConnectedTerm : ConnectToFacebookTerm },
            });
    }

    private void NotificationsButtonClickHandler()
    {
        // Flips the flag and redraws the button; the profile is not touched.
        _notificationsEnabled = !_notificationsEnabled;
        UpdateNotificationsButton();
    }

    private void LanguageButtonClickHandler()
    {
        if (_localization == null) return;
        var languages = _localization.EnabledLanguages;
        // An empty list would make the remainder below divide by zero.
        if (languages.Count == 0) return;
        // Steps to the next language and wraps round. With three languages and the last one
        // current, (2 + 1) % 3 = 0 picks the first. If the current one is not in the list, current
        // stays -1 and (-1 + 1) % 3 = 0 also picks the first. With a single language the same one
        // is chosen again, and SetLanguage then changes nothing.
        int current = -1;
        for (int i = 0; i < languages.Count; i++) if (languages[i] == _localization.CurrentLanguage) current = i;
        _localization.SetLanguage(languages[(current + 1) % languages.Count]);
    }

    private void FacebookButtonClickHandler()
    {
        // Logging out needs no connection check; logging in does, and a missing server manager
        // counts as no connection and leads to the error popup.
        if (FbLoggedIn) _fbManager!.LogOut();
        else if (_appServerManager?.IsConnectedToInternet() == true) _fbManager?.LogIn();
        else ShowConnectionError();
        // Redraws from the state right after the call. A log-in that finishes later comes back
        // through LoginStatusChanged, which redraws again.
        UpdateFacebookButton();
    }

    private void GooglePlayGamesButtonClickHandler()
    {
        // Follows the same order as the Facebook button: log out if logged in, else log in if
        // connected, else show the error.
        if (_gpgManager?.IsLoggedIn() == true) _gpgManager.LogOut();
        else if (_appServerManager?.IsConnectedToInternet() == true) _gpgManager?.LogIn();
        else ShowConnectionError();
        UpdateGooglePlayGamesButton();
    }

    private void ShowConnectionError() =>
        signalBus.Fire(new OpenLocationGenericPopupSignal { Data = new LocationGenericPopupMediator.Data { BodyText = ConnectionErrorTerm } });

    private void SoundsButtonClickHandler()
    {
        // Until the profile is ready the press changes nothing: no flag is saved, no signal is
        // fired and the picture stays. The tap sound has already played by then, because Bind runs
        // it first.
        if (userProfileManager is not { IsReady: true } profile) return;
        bool mute = !profile.MuteSound;
        // Saved first: the audio follows the profile, never the other way round.
        profile.SetMuteSound(mute);
        signalBus.Fire(new MuteSound { value = mute });
        UpdateSoundsButton();
    }

    private void MusicButtonClickHandler()
    {
        // Same guard and order as for sounds: save, announce, then redraw from the saved flag.
        if (userProfileManager is not { IsReady: true } profile) return;
        bool mute = !profile.MuteMusic;
        profile.SetMuteMusic(mute);
        signalBus.Fire(new MuteMusic { value = mute });
        UpdateMusicButton();
    }

    /// <summary>
    /// The picture is taken from the manager's own state, while the statistics message carries the
    /// value the event brought.
    /// </summary>
    private void FacebookLoginStatusChanged(bool loggedIn)
    {
        UpdateFacebookButton();
        SendLoginEvent(FacebookLoginEvent, loggedIn);
    }

    private void GooglePlayGamesLoginStatusChanged(bool loggedIn)
    {
        UpdateGooglePlayGamesButton();
        SendLoginEvent(GooglePlayGamesLoginEvent, loggedIn);
    }

    /// <summary>
    /// The log-in flag is sent as text, "True" or "False", not as a boolean. Without a statistics
    /// manager nothing is sent.
    /// </summary>
    private void SendLoginEvent(string name, bool loggedIn) =>
        _statisticManager?.SendStatMessage(name, new Dictionary<string, object> { ["From"] = "LocationSettings", ["IsLogged"] = loggedIn.ToString() });

    private void UpdateNotificationsButton()
    {
        if (_view is not { } v) return;
        SetSprite(v._notificationsButton, _notificationsEnabled ? v._greenShortButtonSprite : v._grayShortButtonSprite);
        // The label is changed through its Localize term instead of its text, so it follows a
        // later language switch. Inactive children are searched too, which finds a label that is
        // hidden at this moment.
        v._notificationsButton?.GameObject.GetComponentInChildren<Localize>(includeInactive: true)
            ?.SetTerm(_notificationsEnabled ? NotificationsEnabledTerm : NotificationsDisabledTerm);
    }

    private void UpdateFacebookButton()
    {
        if (_view is { } v) SetSprite(v._facebookButton, FbLoggedIn ? v._facebookLogoutButtonSprite : v._facebookLoginButtonSprite);
    }

    private void UpdateSoundsButton()
    {
        // The muted picture needs a ready profile with the flag set; a missing or unready profile
        // shows sounds as enabled.
        if (_view is { } v) SetSprite(v._soundsButton, userProfileManager?.IsReady == true && userProfileManager.MuteSound ? v._soundsDisabledButtonSprite : v._soundsEnabledButtonSprite);
    }

    private void UpdateMusicButton()
    {
        // As with sounds, a profile that is missing or not ready shows music as enabled.
        if (_view is { } v) SetSprite(v._musicButton, userProfileManager?.IsReady == true && userProfileManager.MuteMusic ? v._musicDisabledButtonSprite : v._musicEnabledButtonSprite);
    }

    // The game-services button never shows on this platform.
    private void UpdateGooglePlayGamesButton() => _view?._googlePlayGamesButton?.GameObject.SetActive(false);

    /// <summary>
    /// Changes the picture only when there is something to change it to: a null sprite leaves the
    /// current one, so a template may omit sprites. The button's target graphic is preferred, and
    /// if that is not a UIImage the one on the button's own object is used.
    /// </summary>
    internal static void SetSprite(UIButton? button, Sprite? sprite)
    {
        if (button == null || sprite == null) return;
        if ((button.TargetGraphic as UIImage ?? button.GetComponent<UIImage>()) is { } image) image.Sprite = sprite;
    }
}

/// <summary>The location settings panel's buttons and the sprites they switch between.</summary>
public class LocationSettingsPanelView : UIView
{
    /// <summary>
    /// A template may leave any of these null: binding, redrawing and unbinding each check for it.
    /// </summary>
    public UIButton? _notificationsButton, _languageButton, _rateButton, _facebookButton, _supportButton,
        _soundsButton, _musicButton, _infoButton, _googlePlayGamesButton;
    public Sprite? _grayShortButtonSprite, _greenShortButtonSprite, _grayLongButtonSprite, _greenLongButtonSprite,
        _soundsDisabledButtonSprite, _soundsEnabledButtonSprite, _musicDisabledButtonSprite, _musicEnabledButtonSprite,
        _facebookLoginButtonSprite, _facebookLogoutButtonSprite, _googlePlayGamesLoginButtonSprite, _googlePlayGamesLogoutButtonSprite;
}

/// <summary>The older settings panel: music and sound switches only, with copies of the profile's flags.</summary>
public class SettingsMediator : UIMediator
{
    public const string BundleName = "location_gui";
    public const string AssetName = "ui_settings_panel";

    private SettingsPanelView? _view;
    /// <summary>
    /// Filled from the profile on attach and flipped by the buttons. The pictures and the signals
    /// follow these copies, not the profile.
    /// </summary>
    public bool muteMusic;
    public bool muteSound;

    public SettingsPanelView? View => _view;

    public override void AttachProcessToDelegate()
    {
        base.AttachProcessToDelegate();
        OnTryClose = () => signalBus.Fire(new CloseSettingsPanelSignal());
    }

    protected override void AttachView(GameObject viewContainer, GameObject? parent)
    {
        base.AttachView(viewContainer, parent);
        _view = view as SettingsPanelView ?? throw new InvalidOperationException("the older settings panel's template has no SettingsPanelView");
    }

    public override void AttachDelegateToListener()
    {
        base.AttachDelegateToListener();
        // A missing or unready profile gives false, so both switches then start as on.
        muteMusic = userProfileManager?.IsReady == true && userProfileManager.MuteMusic;
        muteSound = userProfileManager?.IsReady == true && userProfileManager.MuteSound;
        // Must come after the two flags are read, since it draws from them.
        Show();
        // The flag is flipped and drawn first, so the signal carries the new value: from false, a
        // press sends true.
        _view?._musicBtn?.OnClick.AddListener(() =>
        {
            muteMusic = !muteMusic;
            Show();
            signalBus.Fire(new MuteMusic { value = muteMusic });
        });
        _view?._soundBtn?.OnClick.AddListener(() =>
        {
            muteSound = !muteSound;
            Show();
            signalBus.Fire(new MuteSound { value = muteSound });
        });
    }

    public override void DetachDelegateFromListener()
    {
        base.DetachDelegateFromListener();
        // The listeners are lambdas with no stored reference, so they are cleared as a whole
        // instead of one by one.
        _view?._musicBtn?.OnClick.RemoveAllListeners();
        _view?._soundBtn?.OnClick.RemoveAllListeners();
    }

    public override void Dispose()
    {
        base.Dispose();
        _view = null;
    }

    private void Show()
    {
        if (_view is not { } v) return;
        // The sprite is chosen by the flag and then checked for null, so a missing sprite keeps
        // the picture that is there.
        if (v._musicImg != null && (muteMusic ? v._musicOffSprite : v._musicOnSprite) is { } music) v._musicImg.Sprite = music;
        if (v._soundImg != null && (muteSound ? v._soundOffSprite : v._soundOnSprite) is { } sound) v._soundImg.Sprite = sound;
    }
}

/// <summary>The older settings panel's widgets; the social, rate and language buttons have no listeners.</summary>
public class SettingsPanelView : UIView
{
    public UIButton? _fbBtn, _rateBtn, _langBtn, _musicBtn, _soundBtn;
    public UIImage? _musicImg, _soundImg;
    public Sprite? _musicOnSprite, _musicOffSprite, _soundOnSprite, _soundOffSprite;
}

namespace Vela.Brindle.FSM.SubStates
{
    /// <summary>The location settings panel's sub-state; the HUD slides away while it is open.</summary>
    public class LocationSettingsSubState : LocationPanelSubState<CloseLocationSettingsPanelSignal>
    {
        protected override bool HidesHud => true;
        /// <summary>
        /// The view key is the mediator's own constant, so key and mediator stay in step. Without a
        /// mediator nothing opens.
        /// </summary>
        protected override void OpenView() => mediator?.InitWithAddressable(LocationSettingsMediator.ViewKey, null, false);
    }

    /// <summary>The older settings panel's sub-state (from the bundle "location_gui"); nothing opens it in play.</summary>
    public class SettingsSubState : LocationPanelSubState<CloseSettingsPanelSignal>
    {
        protected override bool StopsPanning => true;
        protected override void OpenView() => mediator?.Init(SettingsMediator.BundleName, SettingsMediator.AssetName, null);
    }
}
