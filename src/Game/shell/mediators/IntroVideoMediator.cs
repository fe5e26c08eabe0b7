/*
 * Runs the start-up screen: it loads the location templates one after another, hands them to
 * LocationController and then lets the player into the game. AttachView resets the widgets and
 * counters, takes a new run number and starts RunContent without awaiting it; that leads through
 * LoadLocationsContent to either ContentDownloadedHandler or Fail. The loading steps share a few
 * flags and counters, which Tick reads to draw the progress bar, and they compare their run number
 * with _run after waiting, so a load left over from an earlier showing stops quietly.
 * AttachProcessToDelegate has to come before AttachDelegateToListener, because the first creates
 * the handlers that the second hooks to the widgets. StartScreenMediator is a smaller screen whose
 * one button fires StartGameSignal.
 */
using System.Globalization;
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Random;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.Templates;
using Brindle.Platform.UI;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.Models.Utils;
using Vela.GUI;

/// <summary>The second, simpler start screen; bound to the start-up state but never opened.</summary>
public class StartScreenMediator : BaseMediator
{
    /// <summary>
    /// Null until AttachProcessToDelegate builds it and again after DetachProcessFromDelegate;
    /// while it is null nothing is hooked to the button.
    /// </summary>
    private Action? OnStartBtnClick;
    private StartScreenView? _startScreenView;

    public override void AttachProcessToDelegate() => OnStartBtnClick = () => signalBus.Fire(new StartGameSignal());

    protected override void AttachView(GameObject viewContainer)
    {
        // The base call comes first because viewInstance is read right after it. A view without a
        // StartScreenView leaves the field null, and the listener methods then do nothing.
        base.AttachView(viewContainer);
        _startScreenView = viewInstance?.GetComponent<StartScreenView>();
    }

    public override void AttachDelegateToListener() { if (OnStartBtnClick != null) _startScreenView?._startButton?.OnClick.AddListener(OnStartBtnClick); }
    /// <summary>
    /// Clears the button's whole listener list, so a listener added to it by other code goes too.
    /// </summary>
    public override void DetachDelegateFromListener() => _startScreenView?._startButton?.OnClick.RemoveAllListeners();
    public override void DetachProcessFromDelegate() => OnStartBtnClick = null;
}

public class StartScreenView : BaseView
{
    public Canvas? _canvas;
    public UIButton? _startButton;
}

namespace Vela.Brindle.Models.GUI
{
    /// <summary>How the game was started: a location opened directly skips the start button.</summary>
    public class StartupOptions
    {
        /// <summary>A configured location id to open at once; null shows the start button.</summary>
        public string? Location;
    }

    /// <summary>The preloader and start screen's view: its widgets by the names the template gives.</summary>
    public class IntroVideoView : TapsEvents
    {
        public UIText? _skipLabel;
        public UIButton? _skipClickButton;
        public UIButton? _startButton;
        public GameObject? _videoPlayer;
        public UIButton? _settingsButton;
        /// <summary>
        /// Despite the name this is used as a plain object: the settings button flips its active
        /// state, and AttachView starts it hidden.
        /// </summary>
        public GameObject? _settingsPanelAnimator;
        public UIButton? _musicButton;
        public UIButton? _soundButton;
        public UIButton? _supportButton;
        /// <summary>
        /// The mute sprites may be null: SetSprite then leaves the button's present image alone.
        /// </summary>
        public Sprite? _musicDisabledButtonSprite;
        public Sprite? _musicEnabledButtonSprite;
        public Sprite? _soundDisabledButtonSprite;
        public Sprite? _soundEnabledButtonSprite;
        public UIText? _contentDownloadingProgressHeader;
        public UIText? _contentDownloadingHeader;
        public UIText? _contentDownloadingProgressText;
        public UIText? _contentDownloadingErrorLabel;
        public UIText? _tipsLabel;
        public UIText? _mainLoadingLabel;
        public UIButton? _restartApplicationButton;
        public UIButton? _facebookButton;
        public UISlider? _preloaderSlider;
        /// <summary>
        /// Has no read-only property like the others; AttachView reads the field directly and falls
        /// back to the Canvas component of the view instance when it is null.
        /// </summary>
        public Canvas? _canvas;

        public UIText? SkipLabel => _skipLabel;
        public UIButton? SkipClickButton => _skipClickButton;
        public UIButton? StartButton => _startButton;
        public GameObject? VideoPlayer => _videoPlayer;
        public UIButton? SettingsButton => _settingsButton;
        public GameObject? SettingsPanelAnimator => _settingsPanelAnimator;
        public UIButton? MusicButton => _musicButton;
        public UIButton? SoundButton => _soundButton;
        public UIButton? SupportButton => _supportButton;
        public Sprite? MusicDisabledButtonSprite => _musicDisabledButtonSprite;
        public Sprite? MusicEnabledButtonSprite => _musicEnabledButtonSprite;
        public Sprite? SoundDisabledButtonSprite => _soundDisabledButtonSprite;
        public Sprite? SoundEnabledButtonSprite => _soundEnabledButtonSprite;
        public UIText? ContentDownloadingProgressHeader => _contentDownloadingProgressHeader;
        public UIText? ContentDownloadingHeader => _contentDownloadingHeader;
        public UIText? ContentDownloadingProgressText => _contentDownloadingProgressText;
        public UIText? ContentDownloadingErrorLabel => _contentDownloadingErrorLabel;
        public UIText? TipsLabel => _tipsLabel;
        public UIText? MainLoadingLabel => _mainLoadingLabel;
        public UIButton? RestartApplicationButton => _restartApplicationButton;
        public UIButton? FacebookButton => _facebookButton;
        public UISlider? PreloaderSlider => _preloaderSlider;
    }

    /// <summary>Outcome of one location content load.</summary>
    public enum ContentLoadStatus { None, Succeeded, Failed }

    /// <summary>
    /// The preloader and start screen: checks the content's dependencies, loads every location's
    /// template in list order and hands each to the location loader, with a progress bar and tips;
    /// then shows the start button and only then starts the game-server connection. A failure
    /// shows an error with a restart button. A load that neither succeeds nor fails is tried again a
    /// few times and then shown as the failure; a "success" without a template is a failure.
    /// </summary>
    public class IntroVideoMediator : BaseMediator, ITickable
    {
        /// <summary>
        /// Counts only attempts that end as None; a Failed result ends the loop at the first try.
        /// With the ten-second limit below, a location that never answers is given up after about 3
        /// x 10 = 30 seconds.
        /// </summary>
        public const int MaxLoadAttempts = 3;
        /// <summary>
        /// Measured separately for each attempt, and only when a Clock is injected.
        /// </summary>
        public const float LoadTimeoutSeconds = 10f;
        public const string StatEvent = "ContentDownloading";
        public const string StartClickedEvent = "StartGame.StartButtonClicked";
        public const string LoadStartSound = "Jingles/LoadStart";
        public const string ButtonTapSound = "Interface/ButtonTap";
        /// <summary>
        /// A localization term, not display text; it is passed on as the popup's BodyText.
        /// </summary>
        public const string ConnectionErrorTerm = "map/generic_popup/connection_error_msg";

        /// <summary>
        /// Null before AttachView and after Dispose, which is why the async steps and handlers
        /// reach it with null checks.
        /// </summary>
        private IntroVideoView? _introVideoView;
        /// <summary>
        /// Kept in fields because DetachDelegateFromListener removes the tap listeners by the same
        /// delegate instance that was added.
        /// </summary>
        private Action? OnTap, OnDoubleTap;
        private Action? OnStart, OnRestart, OnSettings, OnMusic, OnSound, OnSupport, OnFacebook;

        /// <summary>
        /// List order is the load order, and the first entry is the one whose dependencies are
        /// checked.
        /// </summary>
        [Inject] private List<LocationDataConfig> _locationsData = null!;
        [Inject] private LocationController _locationController = null!;
        /// <summary>
        /// The optional services each have a fallback when absent: no content store lets the
        /// dependency check pass, no random source means no tips, no clock means no load timeout,
        /// no options means waiting for a click, and no text table shows the raw term.
        /// </summary>
        [Inject(Optional = true)] private Assets.AppServerManager? _appServerManager = null;
        [Inject(Optional = true)] private ContentStore? _content = null;
        [Inject(Optional = true)] private IGameRandom? _random = null;
        [Inject(Optional = true)] private Clock? _clock = null;
        [Inject(Optional = true)] private StartupOptions? _options = null;
        [Inject(Optional = true)] private LocalizationTable? _texts = null;
        /// <summary>
        /// Used only for the saved-game notice in AttachView; the mute settings and the chosen
        /// location go through the inherited userProfileManager.
        /// </summary>
        [Inject(Optional = true)] private Vela.Brindle.UserProfile.UserProfileManager? _profile = null;

        /// <summary>
        /// Load keys copied from the configured locations each time the view is attached.
        /// </summary>
        private List<string> _contentToDownload = new();
        /// <summary>
        /// Serves both as the number of locations handed over and as the index of the next key in
        /// _contentToDownload.
        /// </summary>
        private int _downloadedContentParts;
        /// <summary>
        /// True while location templates are loading, which lets Tick move the bar; not to be
        /// confused with _isDownloading.
        /// </summary>
        private bool _isDownloadingContent;
        /// <summary>
        /// Opens the gate in StartClicked; clicks before it is set are ignored.
        /// </summary>
        private bool _isContentDownloaded;
        /// <summary>
        /// True only during the dependency check, while Tick holds the bar at zero.
        /// </summary>
        private bool _isDownloading;
        /// <summary>
        /// Keeps the "Start" event to one per showing, although the loop that sends it passes once
        /// per location.
        /// </summary>
        private bool _startSent;
        private bool _failed;
        /// <summary>
        /// Number of the current showing, raised by AttachView and Dispose. For example, a load
        /// begun as run 1 that wakes after Dispose finds 2 here and returns without touching the
        /// view or the counters.
        /// </summary>
        private int _run;
        private TipsRotation? _tips;

        /// <summary>Loads one location's template; tests replace it.</summary>
        public Func<string, Task<(ContentLoadStatus Status, GameObject? Template)>> LoadLocationContent { get; set; }

        /// <summary>Checks the dependencies of the first location's content; tests replace it.</summary>
        public Func<string, Task<bool>> DownloadDependencies { get; set; }

        [Inject(Optional = true)] private Vela.Brindle.Statistics.StatisticManager? _statisticManager = null;

        /// <summary>Where the statistics events go instead of the statistics manager (tests); null sends them.</summary>
        public Action<string, IReadOnlyDictionary<string, string>>? SendStatMessage { get; set; }

        private void SendStat(string name, IReadOnlyDictionary<string, string> props)
        {
            Log.Info($"[Stat] {name} {string.Join(", ", props.Select(p => p.Key + "=" + p.Value))}");
            // The replacement takes the event instead of the manager, not in addition to it; the
            // log line above is written either way.
            if (SendStatMessage != null) { SendStatMessage(name, props); return; }
            _statisticManager?.SendStatMessage(name, props.ToDictionary(p => p.Key, p => (object)p.Value));
        }

        /// <summary>Reloads the bootstrap scene in place of every scene (the restart button).</summary>
        public Action? RestartApplication { get; set; }

        public IntroVideoView? View => _introVideoView;
        public int LoadedParts => _downloadedContentParts;
        public bool IsContentDownloaded => _isContentDownloaded;
        public bool HasFailed => _failed;
        /// <summary>
        /// Set just before the connection is tried, so it is also true when there is no server
        /// manager or the attempt throws.
        /// </summary>
        public bool ConnectionStarted { get; private set; }

        /// <summary>
        /// The defaults are set here because a property initializer cannot refer to instance
        /// methods.
        /// </summary>
        public IntroVideoMediator()
        {
            LoadLocationContent = LoadTemplate;
            DownloadDependencies = CheckDependencies;
        }

        /// <summary>
        /// Default for LoadLocationContent. Without a template loader it reports Failed, which is
        /// not retried.
        /// </summary>
        private async Task<(ContentLoadStatus, GameObject?)> LoadTemplate(string key)
        {
            if (templates == null) return (ContentLoadStatus.Failed, null);
            var handle = templates.LoadViewAsync(key);
            var template = await handle;
            // A finished handle gives Succeeded or Failed depending on whether it brought a
            // template; a handle still not done after the await gives None, the one status that is
            // tried again.
            return (handle.IsDone ? (template != null ? ContentLoadStatus.Succeeded : ContentLoadStatus.Failed) : ContentLoadStatus.None, template);
        }

        private async Task<bool> CheckDependencies(string key)
        {
            // Waiting a frame lets RunContent return to AttachView, so the rest of the set-up
            // there runs before the result is acted on.
            await global::Brindle.Platform.Routines.Awaitable.NextFrame();
            // Looks only for the view file's existence; nothing is fetched or parsed here.
            return _content == null || _content.Exists(TemplateLoader.ViewFile(key));
        }

        public override void AttachProcessToDelegate()
        {
            // The tap handlers do nothing but must not be null, since AttachDelegateToListener
            // passes them on unchecked.
            OnTap = () => { };
            OnDoubleTap = () => { };
            OnStart = StartClicked;
            OnRestart = RestartClicked;
            OnSettings = () =>
            {
                // Looked up at each click, so the handler follows the current view and does
                // nothing once the view is gone.
                var panel = _introVideoView?.SettingsPanelAnimator;
                panel?.SetActive(!panel.ActiveSelf);
            };
            OnMusic = () => ToggleMute(music: true);
            OnSound = () => ToggleMute(music: false);
            OnSupport = () => signalBus.TryFire(new PlaySoundSignal(ButtonTapSound));
            OnFacebook = () =>
            {
                signalBus.TryFire(new PlaySoundSignal(ButtonTapSound));
                // No social network on this build: the button stays hidden; a tap without internet says so.
                if (_appServerManager == null || !_appServerManager.IsConnectedToInternet())
                    signalBus.Fire(new OpenLocationGenericPopupSignal { Data = new LocationGenericPopupMediator.Data { BodyText = ConnectionErrorTerm } });
            };
        }

        protected override void AttachView(GameObject viewContainer)
        {
            base.AttachView(viewContainer);
            _introVideoView = viewInstance?.GetComponent<IntroVideoView>();
            var v = _introVideoView;
            // The lines below use the view without further checks, so a template lacking the
            // component stops here with a clear message.
            if (v == null) throw new InvalidOperationException("the start screen has no IntroVideoView");
            // The view's own canvas wins. The null-forgiving mark holds because a non-null v can
            // only have come from a non-null viewInstance.
            uiManager.CurrentCanvas = v._canvas ?? viewInstance!.GetComponent<Canvas>();
            // These widgets start hidden whatever state the template saved them in; the loading,
            // success and failure steps show the ones they need.
            Show(v.MainLoadingLabel, false);
            Show(v.SkipClickButton, false);
            Show(v.StartButton, false);
            Show(v.ContentDownloadingErrorLabel, false);
            Show(v.ContentDownloadingProgressHeader, false);
            Show(v.ContentDownloadingProgressText, false);
            Show(v.RestartApplicationButton, false);
            if (v.TipsLabel != null) v.TipsLabel.Text = "";
            v.SettingsPanelAnimator?.SetActive(false);
            // Runs after the tips label is cleared, so the clearing cannot wipe out a tip that has
            // already been written.
            StartTips();
            // Takes AddresibleId, the key for loading templates; StartClicked matches LocationId
            // instead, so the two ids must not be swapped.
            _contentToDownload = _locationsData.Select(l => l.AddresibleId).ToList();
            _downloadedContentParts = 0;
            // The same mediator can be shown again, so results of the previous showing are dropped
            // before loading starts.
            _isContentDownloaded = _failed = _startSent = false;
            // Taken before any loading begins, so that continuations of an earlier run no longer
            // match _run.
            int run = ++_run;
            if (_failWhenShown is { } why)
            {
                // Cleared before use, so the forced failure applies to one showing and the next
                // one loads normally.
                _failWhenShown = null;
                Fail(run, why);
            }
            else _ = RunContent(run);
            // The player must know when the saved game could not be opened (or was brought back).
            if (_profile is { IsReady: true, LoadNotice: { } notice })
                signalBus.TryFire(new OpenLocationGenericPopupSignal { Data = LocationGenericPopupMediator.Data.ForSaveNotice(notice) });
        }

        /// <summary>
        /// Switches the widget's whole GameObject, children included; a widget missing from the
        /// template is skipped.
        /// </summary>
        private static void Show(Component? widget, bool on) => widget?.GameObject.SetActive(on);

        private void StartTips()
        {
            var config = TipsConfig.Load(_content);
            // With no tips or no random source _tips is not set and the label stays empty.
            if (config.TipsCongList.Count == 0 || _random == null) return;
            _tips = new TipsRotation(config.TipsCongList, _random, item =>
            {
                // The rotation calls back later, when the view may be gone or its label destroyed,
                // so both are checked on each call.
                var label = _introVideoView?.TipsLabel;
                if (label != null && label.IsAlive) label.Text = Text(item.LocalizationtionKey);
            });
            _tips.Start();
        }

        /// <summary>
        /// A term without a translation is shown as it stands.
        /// </summary>
        private string Text(string term) => _texts?.Get(term) ?? term;

        public override void AttachDelegateToListener()
        {
            var v = _introVideoView;
            if (v == null) return;
            v.OnSingleTap.AddListener(OnTap!);
            v.OnDoubleTap.AddListener(OnDoubleTap!);
            // Drawn here so that the buttons match the saved mute settings before the first click.
            UpdateMuteImages();
            UpdateSocialButton();
            v.StartButton?.OnClick.AddListener(OnStart!);
            v.SettingsButton?.OnClick.AddListener(OnSettings!);
            v.MusicButton?.OnClick.AddListener(OnMusic!);
            v.SoundButton?.OnClick.AddListener(OnSound!);
            v.SupportButton?.OnClick.AddListener(OnSupport!);
            v.RestartApplicationButton?.OnClick.AddListener(OnRestart!);
            v.FacebookButton?.OnClick.AddListener(OnFacebook!);
        }

        /// <summary>
        /// AttachView does not await this task, so an exception leaving it would go unnoticed; the
        /// catch turns it into the failure screen instead.
        /// </summary>
        private async Task RunContent(int run)
        {
            try
            {
                var v = _introVideoView;
                // Must precede the read of _contentToDownload[0] below, which would throw on an
                // empty list.
                if (_contentToDownload.Count == 0) { Fail(run, "no locations are configured"); return; }
                _isDownloading = true;
                if (v?.ContentDownloadingProgressText != null) v.ContentDownloadingProgressText.Text = "";
                Show(v?.ContentDownloadingHeader, true);
                Show(v?.ContentDownloadingProgressText, false);
                bool ok = await DownloadDependencies(_contentToDownload[0]);
                // The screen may have been closed or shown again during the wait; the flags then
                // belong to another run and must be left alone.
                if (run != _run) return;
                _isDownloading = false;
                if (!ok) { Fail(run, "the content's dependencies could not be downloaded"); return; }
                await LoadLocationsContent(run);
            }
            catch (Exception e)
            {
                // An error from an outdated run is dropped, as its screen is no longer the current
                // one.
                if (run == _run) Fail(run, e.Message);
            }
        }

        /// <summary>
        /// Loads strictly one location at a time. An exception from a load or from
        /// AddLoadedLocation travels up to RunContent and ends as a failure.
        /// </summary>
        private async Task LoadLocationsContent(int run)
        {
            while (_downloadedContentParts < _contentToDownload.Count)
            {
                if (!_startSent) { _startSent = true; Stat("Start"); }
                var v = _introVideoView;
                _isDownloadingContent = true;
                string key = _contentToDownload[_downloadedContentParts];
                Log.Info("[Content] Start downloading: " + key);
                Show(v?.ContentDownloadingHeader, false);
                Show(v?.ContentDownloadingProgressHeader, true);
                Show(v?.ContentDownloadingProgressText, false);
                var status = ContentLoadStatus.None;
                GameObject? template = null;
                // Goes round again only on None: a status of None, None, Succeeded uses all three
                // attempts and carries on, while Failed on the first leaves at once.
                for (int attempt = 1; attempt <= MaxLoadAttempts; attempt++)
                {
                    (status, template) = await LoadWithTimeout(key);
                    // A template that arrives for an outdated run is not handed to the location
                    // loader.
                    if (run != _run) return;
                    Log.Info("[Content] Finished downloading: " + status);
                    // Done before the break test, so this case is not retried; it also guarantees
                    // that template is not null once the status check below has passed.
                    if (status == ContentLoadStatus.Succeeded && template == null) status = ContentLoadStatus.Failed;
                    if (status != ContentLoadStatus.None) break;
                }
                if (status != ContentLoadStatus.Succeeded)
                {
                    // None can be left only when all the attempts ended without an answer, hence
                    // the different wording.
                    Fail(run, status == ContentLoadStatus.None ? $"loading \"{key}\" never ended" : $"loading \"{key}\" failed");
                    return;
                }
                // A template that loads but cannot be built (an empty object, lost children) fails here, not as a blank location.
                if (LocationController.TemplateProblem(template!) is { } problem)
                {
                    Fail(run, $"the location template \"{key}\" {problem}");
                    return;
                }
                // Comes before the counter is raised, so the bar and the "Progress" event count
                // only locations the loader has accepted.
                _locationController.AddLoadedLocation(key, template!);
                _downloadedContentParts++;
                // The cast to double avoids integer division, and the invariant culture keeps a
                // point as separator: the first of four locations sends "0.25".
                Stat("Progress", ((double)_downloadedContentParts / _contentToDownload.Count).ToString(CultureInfo.InvariantCulture));
            }
            // Reached only when the loop has handed over the whole list; each failure inside it
            // returns earlier.
            ContentDownloadedHandler();
        }

        /// <summary>
        /// Polls the load once a frame instead of awaiting it directly, so that it can stop
        /// waiting. Giving up does not cancel the load: it may still finish, but its result is not
        /// read, and the next attempt starts a new one.
        /// </summary>
        private async Task<(ContentLoadStatus, GameObject?)> LoadWithTimeout(string key)
        {
            var load = LoadLocationContent(key);
            double start = _clock?.RealtimeSinceStartup ?? 0;
            while (!load.IsCompleted)
            {
                // Without a clock this test is never true and the wait lasts until the load
                // completes.
                if (_clock != null && _clock.RealtimeSinceStartup - start > LoadTimeoutSeconds) return (ContentLoadStatus.None, null);
                await global::Brindle.Platform.Routines.Awaitable.NextFrame();
            }
            // The task is already complete here; awaiting it unwraps the result or rethrows the
            // load's own exception.
            return await load;
        }

        /// <summary>
        /// Set by FailWhenShown and used up by the next AttachView; null means a normal load.
        /// </summary>
        private string? _failWhenShown;

        /// <summary>The next time the screen shows, it shows the content failure with its restart instead of loading.</summary>
        public void FailWhenShown(string why) => _failWhenShown = why;

        private void Fail(int run, string why)
        {
            // Checked here as well as in the callers, so an outdated run cannot put an error on
            // the current screen.
            if (run != _run) return;
            Log.Error("[Content] " + why + "; the start screen offers a restart");
            _failed = true;
            // With both flags off Tick leaves the bar at its last value.
            _isDownloading = _isDownloadingContent = false;
            Stat("Fail");
            var v = _introVideoView;
            Show(v?.ContentDownloadingProgressHeader, false);
            Show(v?.ContentDownloadingProgressText, false);
            Show(v?.ContentDownloadingHeader, false);
            Show(v?.ContentDownloadingErrorLabel, true);
            Show(v?.RestartApplicationButton, true);
        }

        private void ContentDownloadedHandler()
        {
            var v = _introVideoView;
            _isDownloadingContent = false;
            Show(v?.ContentDownloadingProgressHeader, false);
            Show(v?.ContentDownloadingProgressText, false);
            Show(v?.TipsLabel, false);
            Show(v?.PreloaderSlider, false);
            Show(v?.StartButton, true);
            // Has to be set before the StartClicked call at the end of this method, which would
            // otherwise return at once.
            _isContentDownloaded = true;
            UpdateSocialButton();
            signalBus.TryFire(new PlaySoundSignal(LoadStartSound));
            Stat("Finish");
            Log.Info($"[Startup] start button shown {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after the process started");
            // The game server is reached only once the start button shows.
            ConnectionStarted = true;
            // Skips a server that is already started. The catch keeps a connection error out of
            // RunContent, where it would turn a finished load into the failure screen.
            try { if (_appServerManager is { IsStarted: false } server) server.ConnectToServer(); }
            catch (Exception e) { Log.Error($"[Content] starting the server connection failed: {e}"); }
            // A directly chosen location takes the same path as a click, with the same signals,
            // once the content is loaded.
            if (_options?.Location != null) StartClicked();
        }

        /// <summary>
        /// The "Progress" entry is left out of the event altogether when no value is given.
        /// </summary>
        private void Stat(string action, string? progress = null)
        {
            var props = new Dictionary<string, string> { ["Action"] = action };
            if (progress != null) props["Progress"] = progress;
            SendStat(StatEvent, props);
        }

        private void StartClicked()
        {
            if (!_isContentDownloaded) return;
            // Set before SkipVideoSignal is fired, so whatever reacts to that signal already finds
            // it true.
            LocationGuiMediator.LoadedFromIntroScreen = true;
            signalBus.TryFire(new LogEventSignal(StartClickedEvent));
            signalBus.TryFire(new PlaySoundSignal(ButtonTapSound));
            string? direct = _options?.Location;
            if (direct != null && userProfileManager is { IsReady: true } profile)
            {
                // Only a configured id is written to the profile; an unknown one leaves the saved
                // location in place and logs a warning.
                if (_locationsData.Any(l => l.LocationId == direct)) profile.SetLocationId(direct);
                else Log.Warning($"[Content] --location \"{direct}\" is not a configured location; the saved one opens");
            }
            // Fired last, after the location id has been stored, because it is what moves the game
            // on from this screen.
            signalBus.Fire(new SkipVideoSignal());
        }

        private void RestartClicked()
        {
            Stat("RestartButton");
            // A supplied callback replaces the scene load; without either a callback or a scene
            // manager only the event is sent.
            if (RestartApplication != null) RestartApplication();
            else scenes?.LoadSceneAsync(SceneManager.Bootstrap);
        }

        private void ToggleMute(bool music)
        {
            signalBus.TryFire(new PlaySoundSignal(ButtonTapSound));
            // Without a ready profile the tap is heard but no setting changes.
            if (userProfileManager is not { IsReady: true } profile) return;
            if (music)
            {
                // The profile is written first and the signal then carries the new value: with
                // MuteMusic false, a click stores true and fires MuteMusic with value true.
                bool value = !profile.MuteMusic;
                profile.SetMuteMusic(value);
                signalBus.TryFire(new MuteMusic { value = value });
            }
            else
            {
                bool value = !profile.MuteSound;
                profile.SetMuteSound(value);
                signalBus.TryFire(new MuteSound { value = value });
            }
            // Reads the profile again, so it has to follow the change above.
            UpdateMuteImages();
        }

        private void UpdateMuteImages()
        {
            var v = _introVideoView;
            if (v == null || userProfileManager is not { IsReady: true } profile) return;
            // A muted channel gets the "disabled" sprite.
            SetSprite(v.MusicButton, profile.MuteMusic ? v.MusicDisabledButtonSprite : v.MusicEnabledButtonSprite);
            SetSprite(v.SoundButton, profile.MuteSound ? v.SoundDisabledButtonSprite : v.SoundEnabledButtonSprite);
        }

        private static void SetSprite(UIButton? button, Sprite? sprite)
        {
            var image = button?.GetComponent<UIImage>();
            // A button without an image, or a missing sprite, keeps its present look.
            if (image != null && sprite != null) image.Sprite = sprite;
        }

        // No social network SDK on this build: the log-in button is never offered.
        private void UpdateSocialButton() => Show(_introVideoView?.FacebookButton, false);

        /// <summary>The progress bar: whole hundredths of the locations loaded.</summary>
        public virtual void Tick()
        {
            var slider = _introVideoView?.PreloaderSlider;
            if (slider == null || !slider.IsAlive) return;
            // With neither flag set the bar is left alone.
            if (_isDownloading) slider.SetValueWithoutNotify(0);
            else if (_isDownloadingContent && _contentToDownload.Count > 0)
                slider.SetValueWithoutNotify(BarValue(_downloadedContentParts, _contentToDownload.Count, 0f));
        }

        /// <summary>The bar for <paramref name="parts"/> of <paramref name="count"/> loaded and the current load at <paramref name="current"/>.</summary>
        public static float BarValue(int parts, int count, float current) =>
            (float)(Math.Round(((double)parts / count + (double)current / count) * 100, MidpointRounding.ToEven) / 100);

        public override void Dispose()
        {
            // Makes pending loads outdated, so they return at their next run check instead of
            // writing to a closed screen.
            _run++;
            _tips?.Stop();
            _tips = null;
            base.Dispose();
            // Cleared last, because DetachDelegateFromListener does nothing once the view is null.
            _introVideoView = null;
        }

        public override void DetachDelegateFromListener()
        {
            var v = _introVideoView;
            if (v == null) return;
            // The taps lose only this mediator's own handlers, while the buttons below are emptied
            // completely. This needs the delegates, so it must run before
            // DetachProcessFromDelegate sets them to null.
            if (OnTap != null) v.OnSingleTap.RemoveListener(OnTap);
            if (OnDoubleTap != null) v.OnDoubleTap.RemoveListener(OnDoubleTap);
            v.SettingsButton?.OnClick.RemoveAllListeners();
            v.MusicButton?.OnClick.RemoveAllListeners();
            v.SoundButton?.OnClick.RemoveAllListeners();
            v.SupportButton?.OnClick.RemoveAllListeners();
            v.RestartApplicationButton?.OnClick.RemoveAllListeners();
            v.FacebookButton?.OnClick.RemoveAllListeners();
        }

        public override void DetachProcessFromDelegate()
        {
            // AttachProcessToDelegate must build the handlers anew before listeners can be
            // attached again.
            OnTap = OnDoubleTap = OnStart = OnRestart = OnSettings = OnMusic = OnSound = OnSupport = OnFacebook = null;
        }
    }
}
