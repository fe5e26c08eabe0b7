/*
 * Runs two full screens of the application state machine, the location and the global map.
 * LocationState.StartState asks for the HUD, whose callback HudReady builds the location and, once
 * a curtain is gone, calls Finish to announce the screen. Panel requests arrive as signals and go
 * through delegates kept in fields, which are created before subscribing and cleared after
 * unsubscribing. ChangeLocation re-enters the same state by firing the reload signal, with
 * _entries and _changingLocation carrying the outcome between the two runs. GlobalMapState follows
 * the same attach and detach pattern with a single handler that leads back to the location.
 */
using Assets.Quests;
using Brindle.Platform.Core;
using Brindle.Platform.Dialogue;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Routines;
using Brindle.Platform.Rendering;
using Brindle.Platform.Signals;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;

namespace Vela.Brindle.FSM.States
{
    /// <summary>
    /// The location screen: opens the HUD, has the location built, plays the location music, routes
    /// every panel request of the location, rebuilds itself when the location changes and opens the
    /// curtain when it comes back from a level. A location that failed to build still opens the
    /// curtain and removes the loader, so the screen never stays covered.
    /// </summary>
    public class LocationState : State
    {
        public const string HudKey = "ui_canv_location_screen";
        public const string _musicId = "meta_music";
        public const string MetaTheme = "Music/Meta_Music";
        public const string MetaWind = "Ambience/Wind_general";
        public const string ConnectionErrorTerm = "map/generic_popup/connection_error_msg";

        private DialogManager? _dialogManager;
        private ILocationQuests? _questManager;
        /// <summary>
        /// Set by Construct, which has to run before HudReady or ExitState, as both use it without
        /// a null check.
        /// </summary>
        private LocationController _locationController = null!;

        [Inject(Optional = true)] private FxManager? _fxManager = null;
        [Inject(Optional = true)] private DialogueRuntime? _dialogue = null;
        [Inject(Optional = true)] private Clock? _clock = null;
        [Inject(Optional = true)] private Assets.EventTable? _events = null;
        /// <summary>
        /// Used to wait one frame; when it is absent the current synchronization context is tried,
        /// and without either the wait is skipped.
        /// </summary>
        [Inject(Optional = true)] private FrameSynchronizationContext? _mainThread = null;
        [Inject(Optional = true)] private Vela.Brindle.Models.GUI.IntroVideoMediator? _intro = null;

        private int _currentSoundIndex;

        /// <summary>
        /// The handlers are kept in fields because unsubscribing needs the same delegate instances
        /// that were subscribed; a lambda written again would be a different one.
        /// </summary>
        private Action? OnM3Panel, OnShowBank, OnGlobalMap, OnShowInventory, OnShowLifeRequest;
        private Action<OpenM3BuyBoosterPanelSignal>? OnShowBoosterRequest;
        private Action? OnPlayForActionPanelCalled;
        private Action<OpenLocationQuestRewardPanelSignal>? OnShowLocationQuestReward;
        private Action? OnShowLocationGlobalMap, OnReloadLocation, OnShowSettings;
        private Action<OpenLocationGenericPopupSignal>? OnShowGenericPopup;
        private Action<OpenLocationSpecialOfferPanelSignal>? OnShowSpecialOffer;
        private Action? OnShowLocationContentFinished;

        /// <summary>Whether the coin shop can open (the server reachable and the bank ready); false until those services say so.</summary>
        public Func<bool> CanOpenBank { get; set; } = () => false;

        [Inject(Optional = true)] private Vela.Brindle.Statistics.StatisticManager? _statisticManager = null;

        /// <summary>Where the statistics events go instead of the statistics manager (tests); null sends them.</summary>
        public Action<string, IReadOnlyDictionary<string, string>>? SendStatMessage { get; set; }

        /// <summary>
        /// The event is logged in either case and then goes to one receiver only: SendStatMessage
        /// when it is set, otherwise the manager, if there is one.
        /// </summary>
        private void SendStat(string name, IReadOnlyDictionary<string, string> props)
        {
            Log.Info($"[Stat] {name} {string.Join(", ", props.Select(p => p.Key + "=" + p.Value))}");
            if (SendStatMessage != null) { SendStatMessage(name, props); return; }
            _statisticManager?.SendStatMessage(name, props.ToDictionary(p => p.Key, p => (object)p.Value));
        }

        /// <summary>True once the last entry built its location.</summary>
        public bool IsLocationBuilt { get; private set; }

        [Inject]
        public void Construct(FSM fsm, IMediator mediator, SignalBus signalBus, [Inject(Optional = true)] DialogManager? dialogManager,
            [Inject(Optional = true)] ILocationQuests? questManager, LocationController locationController,
            [Inject(Optional = true)] UserProfileManager? userProfileManager)
        {
            base.Construct(fsm, mediator, signalBus, userProfileManager);
            _dialogManager = dialogManager;
            _questManager = questManager;
            _locationController = locationController;
        }

        private Assets.EventTable Events => _events ?? Assets.EventTable.Current;

        public override void StartState()
        {
            base.StartState();
            // Counted on each entry so that ChangeLocation can tell whether its reload signal
            // really led back here.
            _entries++;
            // A location change keeps its overlay up over the rebuild it asked for.
            if (_changingLocation) AddLoader();
            _changingLocation = false;
            // The rest of the start-up waits in HudReady, which runs as the callback of this
            // request, so the location is not built yet when StartState returns.
            mediator?.InitWithAddressable(HudKey, HudReady, false);
        }

        /// <summary>
        /// Set just before the reload signal is fired and used up by the next StartState, so an
        /// ordinary entry does not put the overlay up.
        /// </summary>
        private bool _changingLocation;
        private int _entries;

        /// <summary>Builds and subscribes the handlers; nothing calls it.</summary>
        public void ConfigureProcess()
        {
            AttachProcessToDelegate();
            AttachDelegateToSignal();
        }

        public override void AttachProcessToDelegate()
        {
            // Panel handlers switch this sub-machine and leave the location running beneath; only
            // the global map and reload handlers switch the main machine and thereby leave the
            // state.
            var sub = fsm.GetSubFSM();
            OnGlobalMap = () => fsm.SetState<GlobalMapState>();
            OnShowBank = () =>
            {
                // Asked at each request, not when the handler is built, so a bank that becomes
                // ready later opens without attaching again. A refusal shows the connection error
                // popup instead.
                if (CanOpenBank()) sub.SetState<BankRequestSubState>();
                else signalBus.Fire(new OpenLocationGenericPopupSignal { Data = new LocationGenericPopupMediator.Data { BodyText = ConnectionErrorTerm } });
            };
            OnM3Panel = () => sub.SetState<M3RequestSubState>();
            OnShowInventory = () => sub.SetState<InventorySubState>();
            OnShowLifeRequest = () => sub.SetState<LifeRequestSubState>();
            OnShowBoosterRequest = _ => sub.SetState<BoosterRequestSubState>();
            OnPlayForActionPanelCalled = () => sub.SetState<PlayForActionPointsSubState>();
            OnShowLocationQuestReward = s => sub.SetStateWithData<LocationQuestRewardSubState>(new LocationQuestRewardMediator.Data { RewardCount = s.RewardCount });
            OnShowLocationGlobalMap = () => sub.SetState<LocationGlobalMapSubState>();
            // The state switches to itself, so a reload goes through the exit and the start again:
            // the old location is disposed and a new one built.
            OnReloadLocation = () => fsm.SetState<LocationState>();
            OnShowSettings = () => sub.SetState<LocationSettingsSubState>();
            // A signal without data still opens the popup, with default data in place of null.
            OnShowGenericPopup = s => sub.SetStateWithData<LocationGenericPopupSubState>(s.Data ?? new LocationGenericPopupMediator.Data());
            OnShowSpecialOffer = s => sub.SetStateWithData<LocationSpecialOfferSubState>(s.Data ?? new LocationSpecialOfferMediator.Data());
            OnShowLocationContentFinished = () => sub.SetState<LocationContentFinishedSubState>();
        }

        /// <summary>
        /// AttachProcessToDelegate must have run before, since the fields subscribed here are null
        /// until then.
        /// </summary>
        public override void AttachDelegateToSignal()
        {
            signalBus.Subscribe<ToGlobalMapSignal>(OnGlobalMap!);
            signalBus.Subscribe<OpenBankPanelSignal>(OnShowBank!);
            signalBus.Subscribe<OpenM3GamePanelSignal>(OnM3Panel!);
            signalBus.Subscribe<OpenInventoryPanelSignal>(OnShowInventory!);
            signalBus.Subscribe<OpenAskLifesPanelSignal>(OnShowLifeRequest!);
            signalBus.Subscribe(OnShowBoosterRequest!);
            signalBus.Subscribe<PlayForActionPointsSignal>(OnPlayForActionPanelCalled!);
            signalBus.Subscribe(OnShowLocationQuestReward!);
            signalBus.Subscribe<OpenLocationGlobalMapPanelSignal>(OnShowLocationGlobalMap!);
            signalBus.Subscribe<ReloadLocationSignal>(OnReloadLocation!);
            signalBus.Subscribe<OpenLocationSettingsPanelSignal>(OnShowSettings!);
            signalBus.Subscribe(OnShowGenericPopup!);
            signalBus.Subscribe(OnShowSpecialOffer!);
            signalBus.Subscribe<OpenLocationContentFinishedPanelSignal>(OnShowLocationContentFinished!);
            // This is a plain event outside the signal bus, so it needs its own removal in
            // DetachDelegateFromSignal; left attached, it would call ShowSaveNotice twice after
            // the next attach.
            if (userProfileManager != null) userProfileManager.NoticeRaised += ShowSaveNotice;
            // Music belongs to attaching, so it starts again and moves on to its next variant also
            // when the handlers return after a talk.
            PlayMusic();
            // back from a talk, which held these handlers: a save that failed meanwhile is told now
            if (_shown && userProfileManager?.PendingNotice != null) ShowSaveNoticeLater();
        }

        // The panel machine may be switching now (a talk ending); the popup opens on the next frame.
        private async void ShowSaveNoticeLater()
        {
            // Nothing can await an async void method, so an exception has to be caught here or it
            // would escape to the synchronization context.
            try
            {
                var context = _mainThread ?? SynchronizationContext.Current as FrameSynchronizationContext;
                if (context != null) await Awaitable.NextFrame(context);
                // The state may have been left during the waited frame; then the notice stays
                // pending and is not shown over another screen.
                if (fsm.CurrentState == this) ShowSaveNotice();
            }
            catch (Exception e)
            {
                Log.Error($"[Location] the save notice could not be shown: {e}");
            }
        }

        /// <summary>
        /// True from Finish until ExitState, the time in which a popup can be shown over a finished
        /// location.
        /// </summary>
        private bool _shown;

        // A failed save is told at once here; one that failed in a level waits for the location to be back.
        private void ShowSaveNotice()
        {
            // The order of the tests matters: while the location is not shown the notice is not
            // taken, so it remains pending for Finish to show. Taking it first would lose it.
            if (!_shown || userProfileManager?.TakePendingNotice() is not { } notice) return;
            signalBus.Fire(new OpenLocationGenericPopupSignal { Data = LocationGenericPopupMediator.Data.ForSaveNotice(notice) });
        }

        private void PlayMusic()
        {
            signalBus.TryFire(new PlayMusicSignal { fileName = MetaTheme, id = _musicId });
            // The index runs 0, 1, 2 and back to 0, so successive calls send 1.5, 2.5, 3.5 and
            // then 1.5 again.
            signalBus.TryFire(new SetMusicParameter { id = _musicId, name = "Meta_music_narrative", value = _currentSoundIndex + 1.5f });
            _currentSoundIndex++;
            if (_currentSoundIndex > 2) _currentSoundIndex = 0;
            signalBus.TryFire(new PlayMusicSignal { fileName = MetaWind });
        }

        public override void DetachDelegateFromSignal()
        {
            // A null handler means they were not built or are already cleared, so there is nothing
            // to remove. This one field stands for the whole set, which is built and cleared
            // together.
            if (OnGlobalMap == null) return;
            signalBus.TryUnsubscribe<ToGlobalMapSignal>(OnGlobalMap);
            signalBus.TryUnsubscribe<OpenBankPanelSignal>(OnShowBank!);
            signalBus.TryUnsubscribe<OpenM3GamePanelSignal>(OnM3Panel!);
            signalBus.TryUnsubscribe<OpenInventoryPanelSignal>(OnShowInventory!);
            signalBus.TryUnsubscribe<OpenAskLifesPanelSignal>(OnShowLifeRequest!);
            signalBus.TryUnsubscribe(OnShowBoosterRequest!);
            signalBus.TryUnsubscribe<PlayForActionPointsSignal>(OnPlayForActionPanelCalled!);
            signalBus.TryUnsubscribe(OnShowLocationQuestReward!);
            signalBus.TryUnsubscribe<OpenLocationGlobalMapPanelSignal>(OnShowLocationGlobalMap!);
            signalBus.TryUnsubscribe<ReloadLocationSignal>(OnReloadLocation!);
            signalBus.TryUnsubscribe<OpenLocationSettingsPanelSignal>(OnShowSettings!);
            signalBus.TryUnsubscribe(OnShowGenericPopup!);
            signalBus.TryUnsubscribe(OnShowSpecialOffer!);
            signalBus.TryUnsubscribe<OpenLocationContentFinishedPanelSignal>(OnShowLocationContentFinished!);
            if (userProfileManager != null) userProfileManager.NoticeRaised -= ShowSaveNotice;
        }

        /// <summary>
        /// Has to come after DetachDelegateFromSignal: with the fields already null, that method
        /// would return early and leave the subscriptions on the bus.
        /// </summary>
        public override void DetachProcessFromDelegate()
        {
            OnM3Panel = OnShowBank = OnGlobalMap = OnShowInventory = OnShowLifeRequest = null;
            OnShowBoosterRequest = null;
            OnPlayForActionPanelCalled = null;
            OnShowLocationQuestReward = null;
            OnShowLocationGlobalMap = OnReloadLocation = OnShowSettings = null;
            OnShowGenericPopup = null;
            OnShowSpecialOffer = null;
            OnShowLocationContentFinished = null;
        }

        /// <summary>The HUD is attached: the location is built, then the curtain (if any) opens.</summary>
        private void HudReady()
        {
            // The sub-machine gets its parent and an idle state before the build, so it is in
            // place when the location starts to ask for panels.
            var sub = fsm.GetSubFSM();
            sub.Parent = this;
            sub.SetState<LocationIdleState>();
            Log.Info("before location controller init: " + (_clock?.FrameCount ?? 0));
            // The result decides in Finish whether the start screen takes over. An exception
            // counts as a failed build and is only logged, because the steps below still have to
            // open the curtain.
            try { IsLocationBuilt = _locationController.Init(_dialogManager, _questManager, DestroyLoader); }
            catch (Exception e)
            {
                IsLocationBuilt = false;
                Log.Error($"[Location] the location could not be built: {e}");
            }
            Log.Info("after location controller init: " + (_clock?.FrameCount ?? 0));
            // Without a curtain the screen is finished at once. Otherwise Finish waits for the end
            // of the opening animation, so the loaded signals and any popup come after the view is
            // clear.
            if (_fxManager == null || !_fxManager.IsCarpetExist()) { Finish(); return; }
            _fxManager.ContinueCarpetAnimation();
            _fxManager.AtachOpenEndCallBack(() =>
            {
                _fxManager.DestroyLoader();
                Finish();
            });
        }

        private void Finish()
        {
            // Init received DestroyLoader as a callback, but a build that threw may not have
            // reached it, so the loader is removed here as well.
            DestroyLoader();
            // Sent only when the previous state was a level; a first start or a reload is not
            // counted as a return.
            if (fsm.PrevState is M3State)
                SendStat("MetaLoadedAfterM3", new Dictionary<string, string> { ["LevelId"] = userProfileManager?.CurrentLevelID ?? "" });
            Events.Trigger(LocationController.LocationLoadedMessage, log: true);
            signalBus.Fire(new HUDAppearSignal());
            signalBus.Fire(new LocationLoadedSignal());
            // Clicks are counted from the moment the screen is open; ExitState reports the total.
            if (_locationController.CharController != null) _locationController.CharController.LocationClicksCount = 0;
            // Must be set before ShowSaveNotice below, which returns at once while this is false.
            _shown = true;
            if (!IsLocationBuilt && _intro != null)
            {
                // No location to play: the start screen says the content could not be loaded and offers its restart.
                _intro.FailWhenShown("the location could not be built");
                // The failure text is handed to the start screen before the switch. Returning
                // straight after leaves a pending save notice untaken, since this screen is on its
                // way out.
                fsm.SetState<IntroVideoState>();
                return;
            }
            ShowSaveNotice();
        }

        public override void ExitState()
        {
            // Sent before the controller is disposed, because the click count is read from its
            // CharController. A location without one reports 0.
            SendStat("LocationClicksCount", new Dictionary<string, string>
            {
                ["Location"] = userProfileManager?.LocationsData?.LocationId ?? "",
                ["Clicks"] = (_locationController.CharController?.LocationClicksCount ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture),
            });
            // Cleared first, so a save that fails during the exit stays pending and opens no popup
            // on a closing screen.
            _shown = false;
            base.ExitState();
            _locationController.Dispose();
            _dialogue?.ResetDatabase();
            signalBus.TryFire(new StopMusicSignal());
        }

        /// <summary>Moves to another location: the overlay shows for a frame, then the screen is rebuilt.</summary>
        public async void ChangeLocation(string locationId)
        {
            if (userProfileManager?.LocationsData != null) userProfileManager.LocationsData.IsHomeLocationFinished = true;
            // The id is stored before the reload and is not rolled back, so even a change nobody
            // heard takes effect at the next build.
            userProfileManager?.SetLocationId(locationId);
            AddLoader();
            try
            {
                var context = _mainThread ?? SynchronizationContext.Current as FrameSynchronizationContext;
                // The frame's pause lets the overlay be drawn before the rebuild occupies the main
                // thread.
                if (context != null) await Awaitable.NextFrame(context);
                // Read after the wait, so an entry during that frame is not mistaken for the
                // answer to this signal. With 3 entries before firing, a heard reload leaves 4 and
                // an unheard one still 3.
                int entries = _entries;
                // Set before firing because the handler enters StartState within the Fire call,
                // and StartState reads the flag there.
                _changingLocation = true;
                signalBus.Fire(new ReloadLocationSignal());
                // No one heard the reload (another screen, or a talk holds the location's handlers):
                // no rebuild comes to take the overlay away.
                if (_entries == entries)
                {
                    _changingLocation = false;
                    DestroyLoader();
                    Log.Warning($"[Location] the change to \"{locationId}\" was not heard; it shows when the location is built next");
                }
            }
            catch (Exception e)
            {
                // The flag is cleared on failure too; otherwise the next ordinary entry would put
                // up an overlay that belongs to no change.
                _changingLocation = false;
                DestroyLoader();
                Log.Error($"[Location] changing to \"{locationId}\" failed: {e}");
            }
        }
    }

    /// <summary>The global map screen: reached by ToGlobalMapSignal, left by StartTaleSignal (nothing fires the first).</summary>
    public class GlobalMapState : State
    {
        public const string BundleName = "global map";

        [Inject(Optional = true)] private DialogueRuntime? _dialogue = null;
        [Inject(Optional = true)] private global::Brindle.Platform.Scene.SceneManager? _sceneManager = null;

        private Camera2D? mainCamera;
        private Action? OnTaleStart;
        private global::Brindle.Platform.Scene.GameObject? _dialogueManager;

        public Camera2D? MainCamera => mainCamera;

        public override void StartState()
        {
            base.StartState();
            AddLoader();
            CameraHandler.canProcess = true;
            // The camera is looked up and placed only while none is held. Later entries reuse it
            // and leave its position and zoom as they are.
            if (mainCamera == null)
            {
                mainCamera = _sceneManager?.ActiveScene?.Root.GetComponentInChildren<Camera2D>();
                if (mainCamera != null)
                {
                    mainCamera.Transform.Position = new System.Numerics.Vector3(-7.26f, 5.32f, -10f);
                    mainCamera.OrthographicSize = 10;
                }
            }
            // These limits are static on CameraHandler and ExitState does not reset them, so they
            // last until other code sets new ones. Each pair runs from low to high.
            CameraHandler.BoundsZ = new[] { -3.4f, 3.4f };
            CameraHandler.BoundsX = new[] { -7f, 7f };
            CameraHandler.IsActive = true;
            // The loader put up at the start comes down in this callback, once the map's view is
            // ready.
            mediator?.Init(BundleName, BundleName, () => { DestroyLoader(); RelinkEntitiesInCutscenes(); });
            _dialogueManager = _sceneManager?.Find("Dialogue Manager");
        }

        private void RelinkEntitiesInCutscenes() { }

        /// <summary>
        /// Creates the delegate that the next method subscribes, so it has to be called first. The
        /// field keeps the instance for the later unsubscribe.
        /// </summary>
        public override void AttachProcessToDelegate() => OnTaleStart = () => fsm.SetState<LocationState>();
        public override void AttachDelegateToSignal() => signalBus.Subscribe<StartTaleSignal>(OnTaleStart!);
        /// <summary>
        /// Without a handler there is no subscription to remove, so detaching before attaching does
        /// nothing.
        /// </summary>
        public override void DetachDelegateFromSignal() { if (OnTaleStart != null) signalBus.TryUnsubscribe<StartTaleSignal>(OnTaleStart); }
        public override void DetachProcessFromDelegate() => OnTaleStart = null;

        public override void ExitState()
        {
            _dialogue?.ResetDatabase();
            base.ExitState();
            signalBus.TryFire(new StopMusicSignal());
        }
    }
}
