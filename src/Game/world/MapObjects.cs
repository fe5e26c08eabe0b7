/*
 * Gives map objects their behaviour: clicks, fading, press tint, items to pick up and emoticons.
 * Taps enter through MapClickableObjectNotifier; PickableItem and EmoticonHolder subscribe to it
 * and add one where the object has none. PickableItem turns a tap into an event and changes
 * inventory and location data only in Pick, while EmoticonHolder uses a tap to advance its cycle.
 * Both ask the location's quests what is allowed or active, and treat a missing LocationController
 * as having no quests. Subscriptions follow the enable, disable and destroy callbacks, and the
 * Clone overrides keep lists, handlers and routines from being shared between copies.
 */
using System.Collections;
using System.Numerics;
using Assets.Quests;
using Brindle.Platform.Core;
using Brindle.Platform.DI;
using Brindle.Platform.Input;
using Brindle.Platform.Logging;
using Brindle.Platform.Rendering;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Platform.World;
using Vela.Brindle.Managers;

namespace Assets
{
    /// <summary>Fires <see cref="Clicked"/> on every click of its object (the object needs a pointer collider).</summary>
    public class MapClickableObjectNotifier : Component, IPointerClickHandler
    {
        /// <summary>
        /// Starts with an empty delegate, so it can be raised without a null check.
        /// </summary>
        public event Action Clicked = delegate { };

        /// <summary>The screen position of the click being reported.</summary>
        public Vector2 LastClickPosition { get; private set; }

        public void OnPointerClick(PointerEvent e)
        {
            // Stored before the event is raised, because Clicked carries no arguments and a
            // handler reads the position from here.
            LastClickPosition = e.Position;
            Clicked();
        }

        /// <summary>A click at <paramref name="screen"/>, as the pointer would give it.</summary>
        public void Click(Vector2 screen)
        {
            LastClickPosition = screen;
            Clicked();
        }

        /// <summary>
        /// The copy gets an empty event, so clicking it cannot run handlers that were subscribed to
        /// the source object.
        /// </summary>
        protected override Component Clone()
        {
            var copy = (MapClickableObjectNotifier)base.Clone();
            copy.Clicked = delegate { };
            return copy;
        }
    }

    /// <summary>Fades a whole object (its sprites and those of its children, inactive ones too) in or out.</summary>
    public class MapObjectFader : Component
    {
        private List<SpriteRenderer> _spriteRenderers = new();
        private bool _isInitialized;

        protected override void Start() => Collect();

        /// <summary>
        /// Runs from Start and from Fade, whichever comes first, so a fade requested before Start
        /// still finds its sprites. The search is done once: sprites added below the object later
        /// are not faded.
        /// </summary>
        private void Collect()
        {
            if (_isInitialized) return;
            _isInitialized = true;
            GameObject.GetComponentsInChildren(true, _spriteRenderers);
        }

        /// <summary>
        /// Without an engine or tweens the callback runs at once, no alpha changes and the result
        /// is null, so a caller must not rely on getting a sequence.
        /// </summary>
        public Sequence? Fade(bool show, float time, Action? callback)
        {
            Collect();
            var tweens = Engine?.Tweens;
            if (tweens == null) { callback?.Invoke(); return null; }
            var sequence = tweens.Sequence().SetTarget(GameObject);
            // The interval gives the sequence its length, and the fades are inserted at 0 to run
            // side by side within it. With time 0.5 and three sprites, all fade from 0 to 0.5 and
            // the callback comes at 0.5; with no sprites it still comes at 0.5.
            sequence.AppendInterval(time);
            foreach (var sr in _spriteRenderers)
            {
                var r = sr;
                sequence.Insert(0, tweens.To(() => r.Alpha, a => r.Alpha = a, show ? 1f : 0f, time));
            }
            sequence.AppendCallback(() => callback?.Invoke());
            return sequence;
        }

        protected override Component Clone()
        {
            var copy = (MapObjectFader)base.Clone();
            // A fresh list and a cleared flag make the copy collect its own sprites; with the
            // source's list it would fade the source.
            copy._spriteRenderers = new List<SpriteRenderer>();
            copy._isInitialized = false;
            return copy;
        }
    }

    /// <summary>Tints its sprite while the pointer is pressed on it.</summary>
    public class SelectableObject : Component, IPointerDownHandler, IPointerUpHandler
    {
        /// <summary>
        /// Release writes this colour, not the tint the sprite had before the press, so it must
        /// match the resting tint for a press to leave no trace.
        /// </summary>
        public Color _normalColor = Color.White;
        public Color _pressedColor = new(0.5f, 0.5f, 0.5f, 1f);
        private SpriteRenderer? _sprite;

        /// <summary>
        /// Takes the first sprite found on the object or below it, inactive ones included. With
        /// none, presses have no effect.
        /// </summary>
        protected override void Awake() => _sprite = GameObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true);

        public void OnPointerDown(PointerEvent e) { if (_sprite != null) _sprite.Color = _pressedColor; }
        public void OnPointerUp(PointerEvent e) { if (_sprite != null) _sprite.Color = _normalColor; }
    }

    /// <summary>Relays a click to the click component of <see cref="Indicator"/> (bound by content).</summary>
    public class MapClickHelper : Component
    {
        public GameObject? Indicator;

        /// <summary>
        /// Handlers run as for a real tap, but LastClickPosition reads zero, so they cannot learn
        /// from it where the pointer was.
        /// </summary>
        public void SendClick() => Indicator?.GetComponent<MapClickableObjectNotifier>()?.Click(Vector2.Zero);
    }

    /// <summary>A development key: space shows <see cref="mainProjectile"/>.</summary>
    public class PlayAnimOnKeyUp : Component
    {
        public GameObject? mainProjectile;
        public GameObject? mainParticleSystem;

        protected override void Update()
        {
            if (Engine?.InputState.GetKeyDown(Key.Space) == true) mainProjectile?.SetActive(true);
        }
    }

    /// <summary>Names a level and a quest on a map object; it has no behaviour.</summary>
    public class M3Starter : Component
    {
        public string _levelId = "";
        public string _questId = "";
    }

    /// <summary>
    /// An item the character can pick up for a quest: tapping it sends the character to it; when she
    /// touches it she picks it: the item goes into the inventory and the object goes away for good.
    /// </summary>
    public class PickableItem : Component, IQuestPickableItem
    {
        public const string ClickedEvent = "[Map]PickableItemClicked";
        public const string PickedEvent = "[Map]PickedItem";
        public const string ItemsToPickChangedEvent = "[Quests]ItemsToPickChanged";

        public string _itemId = "";
        public int _count = 1;
        public GameObject? _badge;
        public GameObject? _objectToEnableAfterPick;

        [Inject(Optional = true)] private InventoryManager? _inventoryManager = null;
        [Inject(Optional = true)] private LocationController? _locationController = null;
        [Inject(Optional = true)] private EventTable? _events = null;

        private MapClickableObjectNotifier? _clickNotifier;
        /// <summary>
        /// True while the location-loaded listener is registered; Initialise and OnDestroy use it
        /// to remove that listener.
        /// </summary>
        private bool _waiting;
        /// <summary>
        /// True while the tap handler and the badge listener are attached. It guards against
        /// attaching them twice and is cleared by OnDisable.
        /// </summary>
        private bool _initialised;

        public string ItemId => _itemId;
        public GameObject? Badge => _badge;
        public GameObject? ObjectToEnableAfterPick => _objectToEnableAfterPick;
        public bool IsPicked { get; private set; }

        private EventTable Events => _events ?? EventTable.Current;
        private ILocationQuests? Quests => _locationController?.Quests;

        private bool _started;

        /// <summary>
        /// The badge stays hidden until the quests can say whether the item is allowed. They are
        /// asked only once the location is loaded, so an earlier Start waits for the message.
        /// </summary>
        protected override void Start()
        {
            _started = true;
            _badge?.SetActive(false);
            if (_locationController?.IsLocationLoaded == true) Initialise();
            else { _waiting = true; Events.StartListening(LocationController.LocationLoadedMessage, Initialise); }
        }

        /// <summary>
        /// Reached from Start, from the loaded message or from OnEnable. It drops the loaded
        /// listener first, so the message cannot bring it here again.
        /// </summary>
        private void Initialise()
        {
            if (_waiting) { Events.StopListening(LocationController.LocationLoadedMessage, Initialise); _waiting = false; }
            if (_initialised) return;
            // An item already picked or otherwise listed as disabled switches itself off. It stays
            // uninitialised, so switching it on later runs this check again through OnEnable.
            if (Quests?.IsObjectDisabled(GameObject.Name) == true)
            {
                GameObject.SetActive(false);
                return;
            }
            _initialised = true;
            _clickNotifier = GameObject.GetComponent<MapClickableObjectNotifier>() ?? GameObject.AddComponent<MapClickableObjectNotifier>();
            _clickNotifier.Clicked += OnTap;
            UpdateBadge();
            Events.StartListening(ItemsToPickChangedEvent, UpdateBadge);
        }

        /// <summary>
        /// Comparing with true makes missing quests count as not allowed: the badge stays off and
        /// Pick does nothing.
        /// </summary>
        private bool Allowed => Quests?.IsQuestItemAllowedToPick(_itemId) == true;

        public void UpdateBadge() => _badge?.SetActive(Allowed);

        /// <summary>
        /// Only announces the tap; nothing is picked here. Pick is a separate call, so a tap alone
        /// changes neither the inventory nor the location data.
        /// </summary>
        private void OnTap()
        {
            Log.Info("     click: " + GameObject.Name);
            Events.Trigger<PickableItem>(ClickedEvent, this, log: true);
        }

        /// <summary>
        /// Picks the item when allowed. The object is listed as disabled before the inventory saves,
        /// so the one save holds both: a stop between the two cannot give the item twice.
        /// </summary>
        public void Pick()
        {
            if (!Allowed || IsPicked) return;
            // Set before the calls below, so a listener that calls Pick again while they run
            // cannot add the count a second time.
            IsPicked = true;
            var data = _locationController?.LocationData;
            if (data != null)
            {
                data.ObjectsToDisable ??= new HashSet<string>(StringComparer.Ordinal);
                // The object's name is the key, the same one Initialise asks the quests about, so
                // objects sharing a name share this entry. Adding a name already in the set
                // changes nothing.
                data.ObjectsToDisable.Add(GameObject.Name);
            }
            _inventoryManager?.ChangeCount(_itemId, _count);
            Quests?.ChangeQuestObjectState(GameObject.Name, false, false);
            if (_objectToEnableAfterPick != null) Quests?.ChangeQuestObjectState(_objectToEnableAfterPick.Name, true, false);
            // Triggered last, so listeners find the inventory, the disabled list and the object
            // states already updated.
            Events.Trigger<PickableItem>(PickedEvent, this, log: true);
        }

        /// <summary>
        /// Undoes what Initialise attached and clears the flag, so the next enabling attaches each
        /// handler once. Removing a handler that was never added is harmless. A pending loaded
        /// listener is left for Initialise or OnDestroy to remove.
        /// </summary>
        protected override void OnDisable()
        {
            if (_clickNotifier != null) _clickNotifier.Clicked -= OnTap;
            if (_initialised) Events.StopListening(ItemsToPickChangedEvent, UpdateBadge);
            _initialised = false;
        }

        /// <summary>
        /// The first enabling comes before Start and is left to it, which is why _started is
        /// checked; while the item still waits for the location, the message does the work.
        /// </summary>
        protected override void OnEnable()
        {
            // Switched on again (a quest shows it): it takes taps again.
            if (_started && !_initialised && !_waiting) Initialise();
        }

        protected override void OnDestroy()
        {
            if (_waiting) Events.StopListening(LocationController.LocationLoadedMessage, Initialise);
        }
    }

    /// <summary>
    /// Emoticons cycling above a character or an animal: each shows for 3 s, shrinks, and the next
    /// grows 5 s after; with a quest giver's indicator on, indicator and emoticons take turns. A tap
    /// on an emoticon moves on at once. During a quest conversation the emoticons are gone.
    /// </summary>
    public class EmoticonHolder : Component, IQuestEmoticonHolder
    {
        public const float _emoticonChangeTime = 0.27f;
        public const float _questGiverIndicatorDisplayTime = 3.0f;
        public const float _emoticonDisplayTime = 3.0f;
        /// <summary>
        /// Counted from the start of the shrink, not its end. Without an indicator one turn is 3 s
        /// shown plus 5 s, so a new emoticon begins every 8 s.
        /// </summary>
        public const float _emoticonCooldownTime = 5.0f;
        public const float _emoticonScale = 1.7f;

        public Vector3 _offset = new(0, 1.6f, 0);

        [Inject(Optional = true)] private List<LocationsConfig.EmoticonData>? _emoticonsData = null;
        [Inject(Optional = true)] private LocationController? _locationController = null;
        [Inject(Optional = true)] private Brindle.Platform.Templates.TemplateLoader? _templates = null;

        private List<EmoticonType> _emoticons = new();
        /// <summary>
        /// Holds one object for each type that had a template, so it can be shorter than
        /// _emoticons. Both indices point into this list, not into the list of types.
        /// </summary>
        private List<GameObject> _emoticonObjs = new();
        private bool _isEnabled;
        /// <summary>
        /// Equal only before the first step after a rebuild, or when there is a single object;
        /// ShowCurrent reads equality as having no other emoticon to shrink.
        /// </summary>
        private int _prevEmoticonIndex, _currentEmoticonIndex;
        private Routine? _routine;
        private Sequence? _changeEmoticonsTween;
        private QuestGiver? _questGiver;
        /// <summary>
        /// Kept from Start so that OnDestroy unsubscribes from the very object that was subscribed
        /// to.
        /// </summary>
        private ILocationQuests? _quests;

        public IReadOnlyList<EmoticonType> Emoticons => _emoticons;
        public IReadOnlyList<GameObject> EmoticonObjects => _emoticonObjs;
        public int CurrentIndex => _currentEmoticonIndex;

        private bool _started;

        protected override void Start()
        {
            _started = true;
            _quests = _locationController?.Quests;
            if (_quests != null) _quests.DialogStateChanged += DialogStateChanged;
            if (_isEnabled) UpdateEmoticons();
        }

        /// <summary>
        /// Before Start it only records the state, and Start then builds the emoticons. Later
        /// enablings rebuild them here, beginning again with the first.
        /// </summary>
        protected override void OnEnable()
        {
            _routine = null;
            _isEnabled = true;
            _questGiver = GameObject.GetComponent<QuestGiver>();
            if (_started) UpdateEmoticons();
        }

        protected override void OnDisable()
        {
            _isEnabled = false;
            StopCycle();
        }

        protected override void OnDestroy()
        {
            if (_quests != null) _quests.DialogStateChanged -= DialogStateChanged;
            DestroyEmoticons();
            _changeEmoticonsTween?.Kill();
        }

        /// <summary>Shows these emoticons (None entries are dropped from the caller's list too).</summary>
        public void SetEmoticons(List<EmoticonType> emoticons)
        {
            // The list is kept by reference, not copied, so later changes the caller makes to it
            // take effect at the next rebuild.
            emoticons.RemoveAll(e => e == EmoticonType.None);
            _emoticons = emoticons;
            if (_isEnabled) UpdateEmoticons();
        }

        /// <summary>
        /// Rebuilds everything from _emoticons. The cycle is stopped first because it indexes the
        /// list that DestroyEmoticons empties.
        /// </summary>
        private void UpdateEmoticons()
        {
            StopCycle();
            DestroyEmoticons();
            foreach (var type in _emoticons)
            {
                // The first entry for a type wins when the settings list it more than once.
                var data = _emoticonsData?.FirstOrDefault(d => d.Type == type);
                var template = data == null ? null : _templates?.LoadResource(data.Template);
                if (template == null)
                {
                    // A type without a template is left out; the others still cycle.
                    Log.Warning($"[Map] {GameObject.Name}: no emoticon template for {type}");
                    continue;
                }
                var obj = GameObject.Instantiate(template, GameObject);
                obj.Transform.LocalPosition = _offset;
                var click = obj.GetComponent<MapClickableObjectNotifier>() ?? obj.AddComponent<MapClickableObjectNotifier>();
                click.Clicked += OnEmoticonTap;
                obj.SetActive(false);
                _emoticonObjs.Add(obj);
            }
            // The routine starts only when there is at least one object, which lets Cycle index
            // the list without checking it again.
            if (_emoticonObjs.Count > 0) _routine = StartRoutine(Cycle());
        }

        private void StopCycle()
        {
            if (_routine != null) StopRoutine(_routine);
            _routine = null;
        }

        private void DestroyEmoticons()
        {
            foreach (var obj in _emoticonObjs)
            {
                var click = obj.GetComponent<MapClickableObjectNotifier>();
                if (click != null) click.Clicked -= OnEmoticonTap;
                GameObject.Destroy(obj);
            }
            // Back to 0 so that neither index points past the end of the next, possibly shorter,
            // list.
            _prevEmoticonIndex = _currentEmoticonIndex = 0;
            _emoticonObjs.Clear();
        }

        private void Step()
        {
            _prevEmoticonIndex = _currentEmoticonIndex;
            // Wraps round: with three objects the index runs 0, 1, 2, 0; with one it is (0 + 1) %
            // 1 = 0 and stays equal to the previous. Max keeps an empty list from dividing by
            // zero.
            _currentEmoticonIndex = (_currentEmoticonIndex + 1) % Math.Max(1, _emoticonObjs.Count);
        }

        private bool IndicatorOn => _questGiver?.Indicator != null && _questGiver.Indicator.GetState() != QuestIndicatorState.None;

        /// <summary>
        /// Shows the emoticon at the current index in one of three ways: growing alone, at full
        /// size at once when the quest giver's indicator shares the turns, or growing while the
        /// previous one shrinks.
        /// </summary>
        private void ShowCurrent()
        {
            if (_emoticonObjs.Count == 0) return;
            var tweens = Engine?.Tweens;
            var current = _emoticonObjs[_currentEmoticonIndex];
            if (_prevEmoticonIndex == _currentEmoticonIndex)
            {
                if (!IndicatorOn)
                {
                    current.SetActive(true);
                    tweens?.Scale(() => current.Transform.LocalScale, s => current.Transform.LocalScale = s, _emoticonScale, _emoticonChangeTime)
                        .SetEase(Ease.OutCubic).SetTarget(current);
                }
                else
                {
                    current.Transform.LocalScale = new Vector3(_emoticonScale);
                    current.SetActive(true);
                }
                return;
            }
            var previous = _emoticonObjs[_prevEmoticonIndex];
            current.Transform.LocalScale = Vector3.Zero;
            current.SetActive(true);
            if (tweens == null) return;
            // Append and Join run the shrink and the growth together over 0.27 s, then the
            // previous object is switched off. StopCycle does not end this sequence, so the object
            // may have been destroyed by a rebuild meanwhile; hence the IsAlive check.
            _changeEmoticonsTween = tweens.Sequence()
                .Append(tweens.Scale(() => previous.Transform.LocalScale, s => previous.Transform.LocalScale = s, 0f, _emoticonChangeTime).SetEase(Ease.InCubic))
                .Join(tweens.Scale(() => current.Transform.LocalScale, s => current.Transform.LocalScale = s, _emoticonScale, _emoticonChangeTime).SetEase(Ease.OutCubic))
                .AppendCallback(() => { if (previous.IsAlive) previous.SetActive(false); });
        }

        /// <summary>
        /// Endless; it ends only when StopCycle stops the routine. The indicator is checked again
        /// at each turn, so a quest state that changes is picked up without a restart.
        /// </summary>
        private IEnumerator Cycle()
        {
            yield return null;
            while (true)
            {
                if (IndicatorOn)
                {
                    if (_emoticonObjs.Count > 0)
                    {
                        // Either one can still be visible from the last turn, so both are hidden
                        // before the indicator takes the place.
                        _emoticonObjs[_prevEmoticonIndex].SetActive(false);
                        _emoticonObjs[_currentEmoticonIndex].SetActive(false);
                    }
                    _questGiver!.Indicator?.GameObject.SetActive(true);
                    yield return new WaitForSeconds(_questGiverIndicatorDisplayTime);
                    _questGiver.Indicator?.GameObject.SetActive(false);
                    ShowCurrent();
                    yield return new WaitForSeconds(_emoticonDisplayTime);
                }
                else
                {
                    ShowCurrent();
                    yield return new WaitForSeconds(_emoticonDisplayTime);
                }
                // Checked afresh because the state may have changed during the wait. With the
                // indicator on there is no shrink or cooldown: the loop goes straight back to
                // showing it, giving turns of 3 s + 3 s = 6 s.
                if (IndicatorOn)
                {
                    Step();
                    continue;
                }
                var current = _emoticonObjs[_currentEmoticonIndex];
                Engine?.Tweens.Scale(() => current.Transform.LocalScale, s => current.Transform.LocalScale = s, 0f, _emoticonChangeTime)
                    .SetEase(Ease.InCubic).SetTarget(current);
                yield return new WaitForSeconds(_emoticonCooldownTime);
                // The index moves only after the cooldown, so a tap handled before then advances
                // from the emoticon that was just shown.
                Step();
            }
        }

        /// <summary>
        /// The running cycle is stopped before stepping, so its own Step cannot skip a further
        /// emoticon. A new cycle then times the one now shown from the beginning.
        /// </summary>
        private void OnEmoticonTap()
        {
            StopCycle();
            Step();
            ShowCurrent();
            _routine = StartRoutine(Cycle());
        }

        /// <summary>
        /// While a dialog is active the objects are destroyed, not hidden. Afterwards they are
        /// rebuilt from the kept types, starting with the first, but only on an enabled holder; a
        /// disabled one rebuilds in OnEnable.
        /// </summary>
        private void DialogStateChanged()
        {
            if (_quests?.IsDialogActive == true)
            {
                StopCycle();
                DestroyEmoticons();
            }
            else if (_isEnabled) UpdateEmoticons();
        }

        /// <summary>
        /// The copy takes its own list of types but none of the source's objects, routine or tween;
        /// otherwise destroying or disabling the copy would destroy or stop what belongs to the
        /// source.
        /// </summary>
        protected override Component Clone()
        {
            var copy = (EmoticonHolder)base.Clone();
            copy._emoticons = new List<EmoticonType>(_emoticons);
            copy._emoticonObjs = new List<GameObject>();
            copy._routine = null;
            copy._changeEmoticonsTween = null;
            return copy;
        }
    }
}

namespace Assets.Meta
{
    /// <summary>A map object that speaks in conversations: its actor name and where its talking badge goes.</summary>
    public class MapDialogueActor : Component, Assets.Quests.IQuestDialogueActor
    {
        /// <summary>
        /// Plain data: the quests read both values through IQuestDialogueActor, and nothing in this
        /// class reacts when they change.
        /// </summary>
        public string _actorId = "";
        public float _badgePosY = 2f;

        public string ActorId => _actorId;
        public float BadgePosY => _badgePosY;
    }
}

namespace Vela.Brindle.Models.Utils
{
    /// <summary>An empty marker nothing creates.</summary>
    public class CutSceneObjectsHolder
    {
    }
}
