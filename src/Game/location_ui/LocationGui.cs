using System.Collections;
using System.Globalization;
using System.Numerics;
using Assets;
using Assets.Quests;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Platform.UI;
using Vela.Brindle.FSM;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;

namespace Vela.GUI
{
    /// <summary>The location HUD's widgets, set by the view template "ui_canv_location_screen".</summary>
    public class LocationGuiView : BaseView
    {
        public Canvas? _canvas;
        public UIButton? _globalMapBtn, _inventoryBtn, _deleteSaveBtn;
        public RectTransform? _activeQuestsPanelRoot;
        public GameObject? _activeQuestsPanelView;
        public RectTransform? _specialOffersPanelRoot;
        public GameObject? _specialOffersPanel;
        public RectTransform? _resourcesPanel;
        public UIText? _foodCountText, _coinsCountText, _lifesCountText, _lifesTimerText;
        public UIImage? _faderImage;
        public UIButton? _settingsButton, _buyLifeButton, _buyFoodButton, _bankButton;
        public GameObject? _globalMapButtonAppearEffect;
        public UIButton? _playQuestButton;
        public UIText? _playQuestButtonText;
        public GameObject? _playQuestButtonArrow;
        public GameObject? _purchaseSuccessPopup;

        public Canvas? LocationCanvas => _canvas;
        public UIButton? GlobalMapBtn => _globalMapBtn;
        public UIButton? InventoryBtn => _inventoryBtn;
        public UIButton? DeleteSaveBtn => _deleteSaveBtn;
        public RectTransform? ActiveQuestsPanelRoot => _activeQuestsPanelRoot;
        public GameObject? ActiveQuestsPanelView => _activeQuestsPanelView;
        public RectTransform? SpecialOffersPanelRoot => _specialOffersPanelRoot;
        public GameObject? SpecialOffersPanel => _specialOffersPanel;
        public RectTransform? ResourcesPanel => _resourcesPanel;
        public UIText? FoodCountText => _foodCountText;
        public UIText? CoinsCountText => _coinsCountText;
        public UIText? LifesCountText => _lifesCountText;
        public UIText? LifesTimerText => _lifesTimerText;
        public UIImage? FaderImage => _faderImage;
        public UIButton? SettingsButton => _settingsButton;
        public UIButton? BuyLifeButton => _buyLifeButton;
        public UIButton? BuyFoodButton => _buyFoodButton;
        public UIButton? BankButton => _bankButton;
        public GameObject? GlobalMapButtonAppearEffect => _globalMapButtonAppearEffect;
        public UIButton? PlayQuestButton => _playQuestButton;
        public UIText? PlayQuestButtonText => _playQuestButtonText;
        public GameObject? PlayQuestButtonArrow => _playQuestButtonArrow;
    }

    /// <summary>
    /// The location HUD: resources, the quest list and offers slots, the map, settings and
    /// play-quest buttons. It slides away while the location is busy (a talk, a cutscene, a panel)
    /// and back when it is idle, and gates what it shows on the profile's tutorial records.
    /// </summary>
    public partial class LocationGuiMediator : BaseMediator
    {
        [ThreadStatic] private static bool _loadedFromIntroScreen;

        /// <summary>Set by the start button; the HUD reads it for its first statistics (one game per thread).</summary>
        public static bool LoadedFromIntroScreen { get => _loadedFromIntroScreen; set => _loadedFromIntroScreen = value; }

        public const string LifesTimerFullTerm = "map/hud/lifes_timer_full";
        public const float _uiHideShowTime = 0.2f;
        public const float _timeBeforeDisplayingArrowOnPlayQuestButton = 10f;
        public const int _m3QuestsCountToDisplayArrowOnPlayQuestButton = 15;
        public const string EnableGlobalMapButtonEvent = "EnableGlobalMapButton";
        public const string EnableGlobalMapButtonDisabledEvent = "EnableGlobalMapButtonDisabled";
        public const string EnableLocationEvent = "EnableLocation";
        public const string EnablePlayQuestButtonEvent = "EnablePlayQuestButton";
        /// <summary>Content (a tutorial talk) marks a tutorial record done by its name, as the tutorial machines would.</summary>
        public const string CompleteTutorialEvent = "CompleteTutorial";

        [Inject(Optional = true)] private QuestManager? _questManager = null;
        [Inject(Optional = true)] private LocationController? _locationController = null;
        [Inject(Optional = true)] private List<LocationDataConfig>? _locationsData = null;
        [Inject(Optional = true)] private Vela.Brindle.FSM.States.LocationState? _locationState = null;
        [Inject(Optional = true)] private LevelDataManager? _levelDataManager = null;
        [Inject(Optional = true)] private Vela.Brindle.Statistics.StatisticManager? _statisticManager = null;
        [Inject(Optional = true)] private LocalizationTable? _localization = null;
        [Inject(Optional = true)] private EventTable? _eventTable = null;
        [Inject(Optional = true)] private BoosterManager? _boosterManager = null;
        [Inject(Optional = true)] private DiContainer? _container = null;
        [Inject(Optional = true)] private Assets.BankManager? _bankManager = null;

        private Action? OnGlobalMapClick, OnInventoryBtnClick, OnDeleteSaveBtnClick, OnSettingsBtnClick, OnBuyLifeBtnClick, OnBuyFoodBtnClick, OnBankBtnClick, OnPlayQuestBtnClick;
        private Action<UserProfileUpdated>? _onProfile;
        private Action? _onLoaded, _onCloseFade, _onFadeOut, _onClose, _onOpen, _onEnableMap, _onEnableMapDisabled, _onEnablePlay, _onConditionRestored, _onDialog;
        private Action<string>? _onEnableLocation, _onCompleteTutorial;
        private Action<ISubState?>? _onSubState;
        private Action<Quest?>? _onQuestState;
        private Action<OpenPurchaseSuccessPopupSignal>? _onPurchaseSuccess;

        private LocationGuiView? _view;
        private Assets.Meta.UI.ActiveQuestsPanelView? _activeQuestsPanelView;
        private Assets.View.SpecialOffersPanel? _specialOffersPanel;
        private Assets.View.PurchaseSuccessPopup? _purchaseSuccessPopup;
        private bool _isUIEnabled;
        private Routine? _livesRoutine, _arrowRoutine;
        private Sequence? _uiDisplayTween;
        private readonly Vector2[] _defaultPos = new Vector2[6];
        private readonly Vector2[] _hidePos = new Vector2[6];

        public LocationGuiView? View => _view;
        public bool IsUIEnabled => _isUIEnabled;
        public Assets.Meta.UI.ActiveQuestsPanelView? ActiveQuestsPanel => _activeQuestsPanelView;
        public Assets.View.SpecialOffersPanel? SpecialOffersPanel => _specialOffersPanel;
        public Assets.View.PurchaseSuccessPopup? PurchaseSuccessPopup => _purchaseSuccessPopup is { GameObject.IsAlive: true } p ? p : null;

        private EventTable Events => _eventTable ?? EventTable.Current;
        private UserProfileManager? Profile => userProfileManager;

        public override void AttachProcessToDelegate()
        {
            OnGlobalMapClick = () => { Tap(); signalBus.Fire(new OpenLocationGlobalMapPanelSignal()); };
            OnInventoryBtnClick = () => { Tap(); signalBus.Fire(new OpenInventoryPanelSignal()); };
            OnDeleteSaveBtnClick = () => { Tap(); ConfirmDeleteSave(); };
            OnSettingsBtnClick = () => { Tap(); signalBus.Fire(new OpenLocationSettingsPanelSignal()); };
            OnBuyLifeBtnClick = () =>
            {
                if (Profile == null || Profile.CurrentLifes != 0) return;
                Tap();
                Punch(_view?.BuyLifeButton);
                signalBus.Fire(new OpenAskLifesPanelSignal());
            };
            OnBuyFoodBtnClick = () =>
            {
                Tap();
                Punch(_view?.BuyFoodButton);
                // The booster shop sells food while this is set; its sub-state clears it on close.
                if (_boosterManager != null) _boosterManager.isSelectFoodForBuy = true;
                signalBus.Fire(new OpenM3BuyBoosterPanelSignal { BoosterId = "food" });
            };
            OnBankBtnClick = () => { Tap(); Punch(_view?.BankButton); signalBus.Fire(new OpenBankPanelSignal()); };
            OnPlayQuestBtnClick = PlayQuestButtonClickHandler;

            _onProfile = _ => UpdateResourcesPanel();
            _onLoaded = LocationLoadedHandler;
            _onCloseFade = () => { viewInstance?.SetActive(true); _view?.FaderImage?.GameObject.SetActive(false); };
            _onFadeOut = DoFadeOutHandler;
            _onClose = () => DisableUI(true, true);
            _onOpen = () => EnableUI(true, true);
            _onEnableMap = EnableGlobalMapButton;
            _onEnableMapDisabled = () => { if (_view?.GlobalMapBtn is { } b) { b.GameObject.SetActive(true); b.Interactable = false; } };
            _onEnablePlay = () => _view?.PlayQuestButton?.GameObject.SetActive(true);
            _onConditionRestored = UpdatePlayQuestButton;
            _onDialog = DialogStateChangedHandler;
            _onEnableLocation = EnableLocation;
            _onCompleteTutorial = CompleteTutorial;
            _onSubState = SubStateStartedHandler;
            _onQuestState = _ => UpdatePlayQuestButton();
            _onPurchaseSuccess = OpenPurchaseSuccessPopupHandler;

            signalBus.Subscribe(_onProfile);
            signalBus.Subscribe<LocationLoadedSignal>(_onLoaded);
            signalBus.Subscribe<CloseFadeImage>(_onCloseFade);
            signalBus.Subscribe<DoFadeOut>(_onFadeOut);
            signalBus.Subscribe<CloseLocationGui>(_onClose);
            signalBus.Subscribe<OpenLocationGui>(_onOpen);
            signalBus.Subscribe(_onPurchaseSuccess);
            if (_questManager != null)
            {
                _questManager.DialogStateChanged += _onDialog;
                _questManager.QuestStateChanged += _onQuestState;
            }
            Events.StartListening(EnableGlobalMapButtonEvent, _onEnableMap);
            Events.StartListening(EnableGlobalMapButtonDisabledEvent, _onEnableMapDisabled);
            Events.StartListening(EnableLocationEvent, _onEnableLocation);
            Events.StartListening(EnablePlayQuestButtonEvent, _onEnablePlay);
            Events.StartListening(CompleteTutorialEvent, _onCompleteTutorial);
            Events.StartListening(QuestManager.QuestConditionRestoredMessage, _onConditionRestored);
            Events.StartListening(SubFSM.StartedSubStateEventMessage, _onSubState);
        }

        private void Tap() => signalBus.TryFire(new PlaySoundSignal(SMSoundName.BUTTON_TAP));

        private void Punch(UIButton? button)
        {
            var t = button?.GameObject.Parent?.Transform;
            if (t == null || scenes?.Engine == null) return;
            scenes.Engine.Tweens.Punch(() => t.LocalScale, v => t.LocalScale = v, new Vector3(-0.1f, -0.1f, 0), 0.2f, 10, 1f).SetTarget(t);
        }

        protected override void AttachView(GameObject container)
        {
            base.AttachView(container);
            signalBus.TryFire(new OnMetaMap());
            _view = viewInstance?.GetComponent<LocationGuiView>();
            if (_view == null) { Log.Error("[UI] the location HUD template has no LocationGuiView"); return; }
            if (_view.LocationCanvas != null) uiManager.CurrentCanvas = _view.LocationCanvas;
            if (_view.ActiveQuestsPanelView != null && _view.ActiveQuestsPanelRoot != null)
            {
                var panel = GameObject.Instantiate(_view.ActiveQuestsPanelView, _view.ActiveQuestsPanelRoot.GameObject);
                panel.SetActive(true);
                _activeQuestsPanelView = panel.GetComponent<Assets.Meta.UI.ActiveQuestsPanelView>();
            }
            if (_view.SpecialOffersPanelRoot != null) _specialOffersPanel = CreateSpecialOffersPanel(_view.SpecialOffersPanelRoot.GameObject);
            _isUIEnabled = true;
            StorePositions();
            UpdateResourcesPanel();
            if (viewInstance != null && scenes?.Engine != null) _livesRoutine = scenes.Engine.Routines.Start(LivesCountdown(), viewInstance.Transform);
        }

        public override void AttachDelegateToListener()
        {
            if (_view == null) return;
            _view.GlobalMapBtn?.OnClick.AddListener(OnGlobalMapClick!);
            _view.InventoryBtn?.OnClick.AddListener(OnInventoryBtnClick!);
            _view.DeleteSaveBtn?.OnClick.AddListener(OnDeleteSaveBtnClick!);
            _view.SettingsButton?.OnClick.AddListener(OnSettingsBtnClick!);
            _view.BuyLifeButton?.OnClick.AddListener(OnBuyLifeBtnClick!);
            _view.BuyFoodButton?.OnClick.AddListener(OnBuyFoodBtnClick!);
            _view.BankButton?.OnClick.AddListener(OnBankBtnClick!);
            _view.PlayQuestButton?.OnClick.AddListener(OnPlayQuestBtnClick!);
            // The delete-save button is a developer's tool: release builds never show it.
            if (!IsDebugBuild) _view.DeleteSaveBtn?.GameObject.SetActive(false);
            signalBus.TryFire(new LocationGuiMediatorReady());
        }

        public override void DetachDelegateFromListener()
        {
            if (_view != null)
                foreach (var b in new[] { _view.GlobalMapBtn, _view.InventoryBtn, _view.DeleteSaveBtn, _view.SettingsButton, _view.BuyLifeButton, _view.BuyFoodButton, _view.BankButton, _view.PlayQuestButton })
                    b?.OnClick.RemoveAllListeners();
            if (_onProfile != null)
            {
                signalBus.TryUnsubscribe(_onProfile);
                signalBus.TryUnsubscribe<LocationLoadedSignal>(_onLoaded!);
                signalBus.TryUnsubscribe<CloseFadeImage>(_onCloseFade!);
                signalBus.TryUnsubscribe<DoFadeOut>(_onFadeOut!);
                signalBus.TryUnsubscribe<CloseLocationGui>(_onClose!);
                signalBus.TryUnsubscribe<OpenLocationGui>(_onOpen!);
                signalBus.TryUnsubscribe(_onPurchaseSuccess!);
                if (_questManager != null)
                {
                    _questManager.DialogStateChanged -= _onDialog;
                    _questManager.QuestStateChanged -= _onQuestState;
                }
                Events.StopListening(EnableGlobalMapButtonEvent, _onEnableMap!);
                Events.StopListening(EnableGlobalMapButtonDisabledEvent, _onEnableMapDisabled!);
                Events.StopListening(EnableLocationEvent, _onEnableLocation!);
                Events.StopListening(EnablePlayQuestButtonEvent, _onEnablePlay!);
                Events.StopListening(CompleteTutorialEvent, _onCompleteTutorial!);
                Events.StopListening(QuestManager.QuestConditionRestoredMessage, _onConditionRestored!);
                Events.StopListening(SubFSM.StartedSubStateEventMessage, _onSubState!);
            }
            scenes?.Engine?.Routines.StopRoutine(_livesRoutine);
            _livesRoutine = null;
            HideArrowOnPlayQuestButton();
            _uiDisplayTween?.Kill();
            _uiDisplayTween = null;
        }

        public override void DetachProcessFromDelegate()
        {
            OnGlobalMapClick = OnInventoryBtnClick = OnDeleteSaveBtnClick = OnSettingsBtnClick = OnBuyLifeBtnClick = OnBuyFoodBtnClick = OnBankBtnClick = OnPlayQuestBtnClick = null;
            _onProfile = null;
            _view = null;
            _activeQuestsPanelView = null;
        }

        /// <summary>The offers list in its slot: from the view's template when it has one, else built by the panel itself.</summary>
        private Assets.View.SpecialOffersPanel? CreateSpecialOffersPanel(GameObject slot)
        {
            var container = _container ?? ContainerHelpers.SceneContainer;
            GameObject go;
            if (_view?.SpecialOffersPanel != null)
            {
                go = GameObject.Instantiate(_view.SpecialOffersPanel, slot);
                go.SetActive(true);
            }
            else go = global::ShopWidgets.Stretch("SpecialOffersPanel", slot);
            var panel = go.GetComponent<Assets.View.SpecialOffersPanel>() ?? go.AddComponent<Assets.View.SpecialOffersPanel>();
            if (container != null) panel.Setup(container);
            return panel;
        }

        /// <summary>What a purchase gave, over the HUD until a button closes it; a newer purchase replaces an open one.</summary>
        private void OpenPurchaseSuccessPopupHandler(OpenPurchaseSuccessPopupSignal signal)
        {
            if (viewInstance == null || !viewInstance.IsAlive) return;
            PurchaseSuccessPopup?.Hide();
            var template = _view?._purchaseSuccessPopup;
            var popup = template != null ? GameObject.Instantiate(template, viewInstance).GetComponent<Assets.View.PurchaseSuccessPopup>() : null;
            popup ??= Assets.View.PurchaseSuccessPopup.Create(viewInstance, _localization != null ? _localization.Get : null);
            popup.GameObject.SetActive(true);
            popup.Show(_bankManager ?? (_container ?? ContainerHelpers.SceneContainer)?.TryResolve<Assets.BankManager>(), signal.ProductId ?? "", signal.OfferId);
            _purchaseSuccessPopup = popup;
        }

        public static bool IsDebugBuild =>
#if DEBUG
            true;
#else
            false;
#endif

        /// <summary>Wipes the save only after the player confirms in the generic popup.</summary>
        private void ConfirmDeleteSave()
        {
            signalBus.TryFire(new OpenLocationGenericPopupSignal
            {
                Data = new LocationGenericPopupMediator.Data { BodyText = "map/hud/delete_save_confirm", UseOneButton = false, Button1Text = "common/yes", Button1Action = () => signalBus.Fire(new DeleteSaveSignal()), Button2Text = "common/no" },
            });
        }

        // ---------------------------------------------------------------- resources and lives

        public void UpdateResourcesPanel()
        {
            if (_view == null || Profile is not { IsReady: true } p) return;
            if (_view.FoodCountText != null) _view.FoodCountText.Text = p.FoodCount.ToString(CultureInfo.InvariantCulture);
            if (_view.CoinsCountText != null) _view.CoinsCountText.Text = p.CoinsCount.ToString(CultureInfo.InvariantCulture);
            if (_view.LifesCountText != null) _view.LifesCountText.Text = p.CurrentLifes.ToString(CultureInfo.InvariantCulture);
            _view.BuyLifeButton?.GameObject.SetActive(p.CurrentLifes == 0);
        }

        /// <summary>The lives timer: the "full" term at the most lives, else the time left as MM:SS (never below 00:00).</summary>
        public static (string? Term, string Text) LivesTimer(int current, int max, float recoverySeconds, float timer)
        {
            if (current >= max) return (LifesTimerFullTerm, "");
            float left = recoverySeconds - timer;
            if (!(left > 0)) left = 0;
            int minutes = (int)MathF.Floor(left / 60f);
            int seconds = (int)left % 60;
            return (null, minutes.ToString("D2", CultureInfo.InvariantCulture) + ":" + seconds.ToString("D2", CultureInfo.InvariantCulture));
        }

        private IEnumerator LivesCountdown()
        {
            while (viewInstance != null && viewInstance.IsAlive)
            {
                if (_view?.LifesTimerText is { } label && Profile is { IsReady: true } p)
                {
                    var (term, text) = LivesTimer(p.CurrentLifes, p.MaxLifes, p.LifeRecoveryTimeSeconds, p.LifeTimer);
                    label.Text = term != null ? (_localization?.Get(term) ?? term) : text;
                }
                yield return new WaitForSecondsRealtime(1f);
            }
        }

        // ---------------------------------------------------------------- show and hide

        private RectTransform?[] Parts() => new RectTransform?[]
        {
            _view?.ResourcesPanel, _view?.ActiveQuestsPanelRoot, _view?.SpecialOffersPanelRoot,
            _view?.GlobalMapBtn?.Transform as RectTransform, _view?.SettingsButton?.Transform as RectTransform, _view?.PlayQuestButton?.Transform as RectTransform,
        };

        private void StorePositions()
        {
            var parts = Parts();
            for (int i = 0; i < parts.Length; i++)
            {
                var d = parts[i]?.AnchoredPosition ?? Vector2.Zero;
                _defaultPos[i] = d;
                _hidePos[i] = i switch
                {
                    0 => new Vector2(d.X, 250),
                    1 => new Vector2(-700, d.Y),
                    2 => new Vector2(400, d.Y),
                    3 => new Vector2(-300, d.Y),
                    4 => new Vector2(d.X, 200),
                    _ => new Vector2(350, d.Y),
                };
            }
        }

        /// <summary>Whether the tutorial record exists and whether it is completed.</summary>
        private (bool Exists, bool Completed) Tutorial(TutorialId id)
        {
            var record = Profile?.TutorialStates?.FirstOrDefault(t => t.Id == id);
            return (record != null, record?.completed == true);
        }

        private bool CutscenePlays => Profile?.isCutsceneStarted == true;

        public void DisableUI(bool includeQuestGivers, bool withAnimation)
        {
            if (!_isUIEnabled || _view == null) return;
            _isUIEnabled = false;
            _uiDisplayTween?.Kill();
            var tweens = scenes?.Engine?.Tweens;
            var parts = Parts();
            void End()
            {
                _view?.DeleteSaveBtn?.GameObject.SetActive(false);
                _view?.GlobalMapBtn?.GameObject.SetActive(false);
                _view?.ResourcesPanel?.GameObject.SetActive(false);
                _view?.SettingsButton?.GameObject.SetActive(false);
                _view?.PlayQuestButton?.GameObject.SetActive(false);
                _activeQuestsPanelView?.Hide();
                _specialOffersPanel?.Hide();
            }
            if (withAnimation && tweens != null)
            {
                var sequence = tweens.Sequence();
                bool first = true;
                for (int i = 0; i < parts.Length; i++)
                {
                    if (parts[i] is not { } rt) continue;
                    var move = tweens.AnchoredPosition(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, _hidePos[i], _uiHideShowTime);
                    if (first) sequence.Append(move); else sequence.Join(move);
                    first = false;
                }
                sequence.AppendCallback(End);
                _uiDisplayTween = sequence;
            }
            else End();
            if (includeQuestGivers) SetIndicators(false);
        }

        public void EnableUI(bool includeQuestGivers, bool withAnimation)
        {
            if (_isUIEnabled || _view == null) return;
            _isUIEnabled = true;
            var intro = Tutorial(TutorialId.IntroLocation_1);
            bool indicators = includeQuestGivers && (!intro.Exists || CutscenePlays || intro.Completed);
            var second = Tutorial(TutorialId.SecondQuest);
            if (!second.Exists || second.Completed)
            {
                _uiDisplayTween?.Kill();
                var tweens = scenes?.Engine?.Tweens;
                var parts = Parts();
                void Show()
                {
                    if (_view == null) return;
                    _view.GlobalMapBtn?.GameObject.SetActive(Profile?.LocationsData?.IsHomeLocationFinished == true);
                    _view.ResourcesPanel?.GameObject.SetActive(true);
                    _view.SettingsButton?.GameObject.SetActive(true);
                    _activeQuestsPanelView?.Show();
                    _specialOffersPanel?.Show();
                    var play = Tutorial(TutorialId.PlayQuestButton);
                    _view.PlayQuestButton?.GameObject.SetActive(play.Exists && play.Completed);
                    SendFsmEvent("LocationUIReady");
                }
                if (withAnimation && tweens != null)
                {
                    var sequence = tweens.Sequence();
                    sequence.AppendCallback(Show);
                    bool first = true;
                    for (int i = 0; i < parts.Length; i++)
                    {
                        if (parts[i] is not { } rt) continue;
                        var move = tweens.AnchoredPosition(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, _defaultPos[i], _uiHideShowTime);
                        if (first) sequence.Append(move); else sequence.Join(move);
                        first = false;
                    }
                    sequence.AppendCallback(() => SendFsmEvent("LocationUIReady"));
                    _uiDisplayTween = sequence;
                }
                else
                {
                    Show();
                    for (int i = 0; i < parts.Length; i++) if (parts[i] is { } rt) rt.AnchoredPosition = _defaultPos[i];
                }
            }
            if (indicators) SetIndicators(true);
        }

        private void SetIndicators(bool active)
        {
            if (_questManager == null) return;
            foreach (var giver in _questManager.GetAllQuestGivers())
                giver.Indicator?.GameObject.SetActive(active);
        }

        private void SendFsmEvent(string eventName) =>
            global::TutorialMachine.FindMeta(scenes)?.SendEvent(eventName);

        private void EnableGlobalMapButton()
        {
            if (Profile?.LocationsData is { } data) data.IsHomeLocationFinished = true;
            if (_view?.GlobalMapBtn is not { } button) return;
            button.GameObject.SetActive(true);
            button.Interactable = true;
            signalBus.TryFire(new PlaySoundSignal(SMSoundName.GOAL_COUNT));
            if (_view.GlobalMapButtonAppearEffect != null) GameObject.Instantiate(_view.GlobalMapButtonAppearEffect, button.GameObject).SetActive(true);
        }

        private void EnableLocation(string locationId)
        {
            Profile?.CreateLocationData(locationId);
            global::TutorialMachine.FindMeta(scenes)?.SendEvent("LocationEnabled", locationId);
        }

        private void CompleteTutorial(string name)
        {
            if (!Enum.TryParse<TutorialId>(name, out var id) || Profile?.UserProfile is not { } profile)
            {
                Log.Warning($"[UI] no tutorial record \"{name}\" to complete");
                return;
            }
            var states = profile.TutorialStates ??= new List<TutorialState>();
            var record = states.FirstOrDefault(t => t.Id == id);
            if (record == null) states.Add(new TutorialState { Id = id, completed = true });
            else record.completed = true;
            Profile.UpdateLocationsData();
            global::TutorialMachine.FindMeta(scenes)?.SendEvent(global::TutorialMachine.TutorialCompletedEvent, name);
        }

        private void DoFadeOutHandler()
        {
            viewInstance?.SetActive(true);
            var fader = _view?.FaderImage;
            if (fader == null) return;
            fader.GameObject.SetActive(true);
            var tweens = scenes?.Engine?.Tweens;
            if (tweens == null) { fader.GameObject.SetActive(false); return; }
            tweens.Fade(() => fader.Alpha, a => fader.Alpha = a, 0f, 1f).SetTarget(fader).OnComplete(() => fader.GameObject.SetActive(false));
        }

        private void DialogStateChangedHandler()
        {
            if (_questManager?.IsConversationActive == true)
            {
                DisableUI(true, true);
                HideArrowOnPlayQuestButton();
            }
            else
            {
                EnableUI(true, true);
                ShowArrowOnPlayQuestButton();
            }
        }

        private void SubStateStartedHandler(ISubState? state)
        {
            if (state is LocationIdleState) ShowArrowOnPlayQuestButton();
            else HideArrowOnPlayQuestButton();
        }

        private void LocationLoadedHandler()
        {
            string location = Profile?.LocationsData?.LocationId ?? "";
            var props = new Dictionary<string, object> { ["From"] = LoadedFromIntroScreen ? "IntroScreen" : "Other", ["LocationId"] = location };
            if (_statisticManager != null) _statisticManager.SendStatMessage("MetaLoaded", props);
            LoadedFromIntroScreen = false;
            viewInstance?.SetActive(true);
            DisableUI(true, false);
            bool talk = _questManager?.IsConversationActive == true;
            bool current = !string.IsNullOrEmpty(Profile?.GetLocationData()?.CurrentQuestId);
            if (!CutscenePlays && !talk && !current) EnableUI(true, true);
            UpdatePlayQuestButton();
        }
    }
}
