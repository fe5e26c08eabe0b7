/*
 * Shows which locations the player's profile holds and turns a tap on one into travel. The view
 * gathers the template's slots into a list of buttons; the mediator takes the view in AttachView,
 * then colours, marks and wires each button in AttachDelegateToListener. That state is read from
 * the profile at wiring time and is not refreshed while the panel stays open. A tap goes to
 * LocationButtonClickHandler, which ignores a locked location, closes the panel for the current
 * one and otherwise asks LocationState to change location. The injected services are all optional,
 * so the code checks for null before using one.
 */
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;
using Vela.Brindle.FSM.States;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.Statistics;
using Vela.Brindle.UserProfile;

/// <summary>
/// The small map of all locations opened from the location HUD: one button per location, open
/// ones in the normal colour, locked ones in the locked colour with a lock, the current one marked.
/// </summary>
public class LocationGlobalMapPanelView : UIView
{
    /// <summary>One location's button on the map.</summary>
    public class LocationButton
    {
        public UIButton? Button;
        public GameObject? CurrentLocationLabel;
        public string LocationId = "";
        public GameObject? LockIcon;
    }

    /// <summary>
    /// Built on the first read of LocationButtons and then kept, so detaching clears the same
    /// buttons that attaching wired.
    /// </summary>
    private List<LocationButton>? _locationButtons;
    public Color _lockedLocationColor = new(0.45f, 0.45f, 0.5f, 1f);
    public Color _normalLocationColor = Color.White;

    /// <summary>Set by the template: the panel's title text.</summary>
    public UIText? _title;

    /// <summary>The buttons in template order, collected from the slots under the view.</summary>
    public List<LocationButton> LocationButtons => _locationButtons ??= CollectButtons();

    public Color LockedLocationColor => _lockedLocationColor;
    public Color NormalLocationColor => _normalLocationColor;

    /// <summary>
    /// Copies each slot's references once, so a slot changed afterwards does not alter its entry.
    /// Inactive slots are included, which gets hidden buttons wired as well.
    /// </summary>
    private List<LocationButton> CollectButtons()
    {
        var list = new List<LocationButton>();
        foreach (var slot in GameObject.GetComponentsInChildren<LocationGlobalMapButtonSlot>(includeInactive: true))
            list.Add(new LocationButton { Button = slot.Button, CurrentLocationLabel = slot.CurrentLocationLabel, LocationId = slot.LocationId, LockIcon = slot.LockIcon });
        return list;
    }
}

/// <summary>Template part of one location button: names the location and its label and lock children.</summary>
public class LocationGlobalMapButtonSlot : Component
{
    /// <summary>
    /// One id serves three purposes: the profile key that decides open or locked, the argument to
    /// ChangeLocation, and the ending of the term for the button's name.
    /// </summary>
    public string LocationId = "";
    public UIButton? Button;
    public GameObject? CurrentLocationLabel;
    public GameObject? LockIcon;
    /// <summary>The location's name shown on the button.</summary>
    public new UIText? Name;
}

/// <summary>Opens the location map: wires the location buttons and travels to an open location other than the current one.</summary>
public class LocationGlobalMapMediator : UIMediator
{
    public const string ViewKey = "ui_location_global_map";
    public const string StartListenEvent = "StartListen";
    public const string TitleTerm = "map/global_map/title";
    public const string LocationNameTermPrefix = "map/global_map/locations/";
    public const float ButtonAlphaHitThreshold = 0.1f;

    private LocationGlobalMapPanelView? _view;
    [Inject(Optional = true)] private UserProfileManager? _userProfileManager = null;
    [Inject(Optional = true)] private DiContainer? _container = null;
    [Inject(Optional = true)] private LocationState? _locationState = null;
    [Inject(Optional = true)] private StatisticManager? _statisticManager = null;
    [Inject(Optional = true)] private ContentStore? _content = null;
    [Inject(Optional = true)] private LocalizationTable? _texts = null;

    // Masks by picture path, read once per run of the panel's owner.
    private readonly Dictionary<string, AlphaMask?> _masks = new(StringComparer.Ordinal);

    public LocationGlobalMapPanelView? View => _view;

    /// <summary>Where the analytics events go instead of the statistics manager (tests); null sends them.</summary>
    public Action<string, IReadOnlyDictionary<string, object>?>? SendStatMessage { get; set; }

    public override void AttachProcessToDelegate()
    {
        base.AttachProcessToDelegate();
        // The statistic comes last and uses no view, so it is still sent if the close signal has
        // already led to Dispose.
        OnTryClose = () =>
        {
            signalBus.TryFire(new PlaySoundSignal(SMSoundName.BUTTON_TAP));
            signalBus.TryFire(new CloseLocationGlobalMapPanelSignal());
            Stat(SEName.GLOBAL_MAP_CLOSE, null);
        };
    }

    protected override void AttachView(GameObject viewContainer, GameObject? parent)
    {
        base.AttachView(viewContainer, parent);
        // A template without this view stops here with a clear message instead of opening a panel
        // whose buttons do nothing.
        _view = view as LocationGlobalMapPanelView ?? throw new InvalidOperationException("the location map's template has no LocationGlobalMapPanelView");
        var injector = _view.GameObject.GetComponent<Utils.FsmInjector>();
        // Must come before the StartListen event, so that what the container supplies is in place
        // when the tutorial machine gets the event.
        if (injector != null && _container != null) injector.Inject(_container);
        _view.GameObject.GetComponent<TutorialMachine>()?.SendEvent(StartListenEvent);
        if (_view._title != null) _view._title.Text = T(TitleTerm);
    }

    public override void AttachDelegateToListener()
    {
        base.AttachDelegateToListener();
        if (_view == null) return;
        string? current = _userProfileManager?.LocationsData?.LocationId;
        foreach (var entry in _view.LocationButtons)
        {
            string id = entry.LocationId;
            bool open = IsOpen(id);
            if (entry.Button != null)
            {
                // Prefers the graphic the button itself names and falls back to an image on the
                // button's own object.
                var image = entry.Button.TargetGraphic as UIImage ?? entry.Button.GameObject.GetComponent<UIImage>();
                if (image != null)
                {
                    // Threshold and mask belong together: they let a tap be judged by the
                    // picture's alpha and not just by its rectangle.
                    image.AlphaHitTestMinimumThreshold = ButtonAlphaHitThreshold;
                    image.AlphaHitMask = MaskOf(image.Sprite);
                    image.Color = open ? _view.NormalLocationColor : _view.LockedLocationColor;
                }
                // The listener holds only the id, not the open flag, so the handler asks the
                // profile again at each tap.
                entry.Button.OnClick.AddListener(() => LocationButtonClickHandler(id));
            }
            // Without a profile the current id is null and equals no button's id, so every label
            // is hidden.
            entry.CurrentLocationLabel?.SetActive(string.Equals(id, current, StringComparison.Ordinal));
            entry.LockIcon?.SetActive(!open);
        }
        // The slots are walked again because LocationButton does not carry the name text. A slot
        // with id "harbor" gets the term "map/global_map/locations/harbor".
        foreach (var slot in _view.GameObject.GetComponentsInChildren<LocationGlobalMapButtonSlot>(includeInactive: true))
            if (slot.Name != null) slot.Name.Text = T(LocationNameTermPrefix + slot.LocationId);
    }

    public override void DetachDelegateFromListener()
    {
        base.DetachDelegateFromListener();
        if (_view == null) return;
        // Needed before the same view is wired again, or one tap would run the handler twice.
        foreach (var entry in _view.LocationButtons) entry.Button?.OnClick.RemoveAllListeners();
    }

    public override void Dispose()
    {
        base.Dispose();
        // Only the view is dropped; the masks stay for the next opening by this mediator.
        _view = null;
    }

    /// <summary>A location is open once the profile holds a record for it.</summary>
    public bool IsOpen(string locationId) =>
        _userProfileManager?.LocationsData?.Locations?.ContainsKey(locationId) == true;

    public void LocationButtonClickHandler(string locationId)
    {
        signalBus.TryFire(new PlaySoundSignal(SMSoundName.BUTTON_TAP));
        // A locked location gives the tap sound and nothing more.
        if (!IsOpen(locationId)) return;
        if (string.Equals(locationId, _userProfileManager?.LocationsData?.LocationId, StringComparison.Ordinal))
        {
            // The player is already there, so the panel closes just as with its close button, and
            // the close event is recorded instead of a location-open event.
            OnTryClose?.Invoke();
            return;
        }
        // Sent before the travel attempt, so the choice is counted even when there is no location
        // state to carry it out.
        Stat(SEName.GLOBAL_MAP_LOCATION_OPEN, new Dictionary<string, object> { ["LocationId"] = locationId });
        if (_locationState == null) { Log.Warning($"[Map] no location state to travel to \"{locationId}\""); return; }
        _locationState.ChangeLocation(locationId);
    }

    private void Stat(string name, IReadOnlyDictionary<string, object>? props)
    {
        // The delegate takes the place of the manager: an event goes to one of them, never to
        // both.
        if (SendStatMessage != null) { SendStatMessage(name, props); return; }
        _statisticManager?.SendStatMessage(name, props);
    }

    /// <summary>
    /// With no table, or no text for the term, the term itself is shown.
    /// </summary>
    private string T(string term) => _texts?.Get(term) ?? term;

    private AlphaMask? MaskOf(Sprite? sprite)
    {
        // Null means no mask. These cases are not remembered, so a later call with a picture and a
        // content store can still read one.
        if (sprite == null || sprite.Texture.Length == 0 || _content == null) return null;
        // A stored null counts as known, so a picture that gave no mask is not resolved and read
        // again.
        if (_masks.TryGetValue(sprite.Texture, out var known)) return known;
        string? path = _content.Resolve(sprite.Texture);
        // A path that does not resolve gives a null mask, which is stored like any other result.
        var mask = path != null ? AlphaMask.ReadPng(path) : null;
        _masks[sprite.Texture] = mask;
        return mask;
    }
}
