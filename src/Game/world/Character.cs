/*
 * Moves the heroine across an iso map in answer to taps and lets her talk or pick once she touches
 * the tapped target. Taps reach CharController as events; it finds a path, builds a tween sequence
 * that moves her and the navigation agent together, and tells CharAnimator which facing to show.
 * CharEventsNotifier, on the character's object, reports touches, which the controller checks
 * against the target it remembers from the tap. The walk tween and the fade tween are separate
 * state: the fade's callback carries a shortened walk into its second half, so ending a walk for
 * good means killing both.
 */
using System.Numerics;
using Assets.Quests;
using Brindle.Platform.Core;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.Signals;
using Brindle.Platform.Tweens;
using Brindle.Platform.UI;
using Brindle.Platform.World;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Models.Installers;

namespace Assets
{
    /// <summary>Forwards the iso physics' messages of the character's object as events.</summary>
    public class CharEventsNotifier : Component, IIsoTriggerHandler, IIsoCollisionHandler
    {
        /// <summary>
        /// Each event starts with an empty handler, so raising it needs no null check.
        /// </summary>
        public event Action<IsoCollision> EnteredCollision = delegate { };
        public event Action<IsoCollision> ExitedCollision = delegate { };
        public event Action<IsoBoxCollider> EnteredTrigger = delegate { };
        public event Action<IsoBoxCollider> ExitedTrigger = delegate { };

        public void OnIsoCollisionEnter(IsoCollision collision) => EnteredCollision(collision);
        public void OnIsoCollisionExit(IsoCollision collision) => ExitedCollision(collision);
        public void OnIsoTriggerEnter(IsoBoxCollider other) => EnteredTrigger(other);
        public void OnIsoTriggerExit(IsoBoxCollider other) => ExitedTrigger(other);

        protected override Component Clone()
        {
            // The copy gets fresh empty events, so what happens to the copy's object does not call
            // the handlers subscribed here.
            var copy = (CharEventsNotifier)base.Clone();
            copy.EnteredCollision = delegate { };
            copy.ExitedCollision = delegate { };
            copy.EnteredTrigger = delegate { };
            copy.ExitedTrigger = delegate { };
            return copy;
        }
    }

    /// <summary>
    /// The heroine's looks: one child per facing (named after its <see cref="Direction"/>) with a
    /// named-animation player holding "idle", "walk" and "run"; only the facing shown is active.
    /// The tint fades every sprite of the facings together.
    /// </summary>
    public class CharAnimator : Component
    {
        /// <summary>
        /// The children's names must match these names, case included, because Prepare parses them.
        /// The order runs clockwise from Left in steps of 45 degrees.
        /// </summary>
        public enum Direction { Left = 0, UpLeft = 1, Up = 2, UpRight = 3, Right = 4, DownRight = 5, Down = 6, DownLeft = 7 }

        public class AnimData
        {
            public Direction Direction;
            public NamedAnimationPlayer? Anim;
        }

        /// <summary>
        /// Half of one facing's sector: 360 / 8 / 2 = 22.5. Only the Right sector is computed from
        /// it; the other bounds in GetDirectionByAngle are written out and must be changed with it.
        /// </summary>
        public const float _dirHalfAngle = 22.5f;
        public const string _idleAnimName = "idle";
        public const string _runAnimName = "run";
        public const string _walkAnimName = "walk";

        /// <summary>
        /// Holds the sprites that Start and Fade colour alike, which is why Tint can read the first
        /// one and speak for the rest.
        /// </summary>
        private List<SpriteRenderer> _materials = new();
        private List<AnimData> _anims = new();
        private Dictionary<Direction, AnimData> _animsByDirection = new();
        /// <summary>
        /// Kept between animations, so that an idle call without a direction leaves her facing the
        /// way she last moved.
        /// </summary>
        private Direction _lastMovingDirection = Direction.Down;
        private NamedAnimationPlayer? _lastAnim;
        private bool _ready;

        public Direction LastDirection => _lastMovingDirection;
        public string? CurrentAnimation => _lastAnim?.CurrentName;
        public Color Tint => _materials.Count > 0 ? _materials[0].Color : Color.White;

        /// <summary>
        /// Collects the facings and sprites once. Start, Show and Fade call it, so the animator
        /// also works when it is used before its Start. Children added after the first call are not
        /// picked up.
        /// </summary>
        private void Prepare()
        {
            if (_ready) return;
            _ready = true;
            _anims.Clear();
            foreach (var child in GameObject.Children)
            {
                // Children with other names are no facings and are skipped, though their sprites
                // can still take part in the tint.
                if (!Enum.TryParse<Direction>(child.Name, out var dir)) continue;
                var anim = child.GetComponent<NamedAnimationPlayer>();
                if (anim != null) _anims.Add(new AnimData { Direction = dir, Anim = anim });
            }
            GameObject.GetComponentsInChildren(true, _materials);
        }

        protected override void Start()
        {
            Prepare();
            foreach (var m in _materials) m.Color = Color.White;
            _animsByDirection.Clear();
            var start = Direction.Down;
            bool any = false;
            // This pass must read which facing is active before the next loop switches them all
            // off. If several are active, the last one in the list gives the starting direction;
            // if none is, she faces down.
            foreach (var data in _anims)
            {
                _animsByDirection[data.Direction] = data;
                data.Anim?.SetToSetupPose();
                if (data.Anim != null && data.Anim.GameObject.ActiveSelf) { start = data.Direction; any = true; }
            }
            foreach (var data in _anims) data.Anim?.GameObject.SetActive(false);
            _lastMovingDirection = any ? start : Direction.Down;
            ShowIdleAnimation();
        }

        public void ShowIdleAnimation() => Show(_lastMovingDirection, _idleAnimName);

        public void ShowIdleAnimation(Direction direction)
        {
            _lastMovingDirection = direction;
            ShowIdleAnimation();
        }

        public void ShowMovingAnimation(float velocityX, float velocityY, bool run)
        {
            _lastMovingDirection = GetDirectionByVelocity(velocityX, velocityY);
            Show(_lastMovingDirection, run ? _runAnimName : _walkAnimName);
        }

        /// <summary>
        /// Switches the old facing off before the new one on, so only one is visible. The old one
        /// is reset first, so it does not reappear in the middle of a pose.
        /// </summary>
        private void Show(Direction direction, string animation)
        {
            if (!_ready) Prepare();
            // Start normally fills this map; a call that comes before Start fills it here.
            if (_animsByDirection.Count == 0) foreach (var d in _anims) _animsByDirection[d.Direction] = d;
            if (_lastAnim != null)
            {
                _lastAnim.ClearTracks();
                _lastAnim.SetToSetupPose();
                _lastAnim.GameObject.SetActive(false);
            }
            // With no player for the direction nothing is shown, and a later call with a known
            // direction recovers. The direction itself stays remembered by the callers.
            if (!_animsByDirection.TryGetValue(direction, out var data) || data.Anim == null) { _lastAnim = null; return; }
            data.Anim.GameObject.SetActive(true);
            data.Anim.SetAnimation(0, animation, true);
            _lastAnim = data.Anim;
        }

        /// <summary>The facing of a ground velocity: its angle from the screen-right iso vector (1, −1), counter-clockwise; no angle faces down.</summary>
        public static Direction GetDirectionByVelocity(float x, float y)
        {
            // Also catches the NaN direction that WalkPath gets from normalizing a step of zero
            // length; such a step faces down.
            if (!float.IsFinite(x) || !float.IsFinite(y) || (x == 0 && y == 0)) return Direction.Down;
            // Signed angle from (1, -1) to (x, y).
            float dot = x - y, cross = 1f * y - (-1f) * x;
            // With dot = x − y and cross = x + y, velocity (1, 0) gives atan2(1, 1) = 45 degrees,
            // so UpRight, and (1, 1) gives atan2(2, 0) = 90, so Up. (0, −1) gives −45, which
            // becomes 315, so DownRight.
            float angle = MathF.Atan2(cross, dot) * 180f / MathF.PI;
            return GetDirectionByAngle(angle);
        }

        /// <summary>The facing of an angle in degrees, counter-clockwise from screen right.</summary>
        public static Direction GetDirectionByAngle(float angle)
        {
            if (!float.IsFinite(angle)) return Direction.Down;
            // The remainder keeps the sign, so negative angles are lifted by a full turn: −90
            // becomes 270 and faces Down, −450 does the same.
            angle %= 360f;
            if (angle < 0) angle += 360f;
            // Right is the one sector that spans zero, hence the two-sided test. Lower bounds
            // belong to the sector: 337.5 is Right, 22.5 is already UpRight.
            if (angle >= 360f - _dirHalfAngle || angle < _dirHalfAngle) return Direction.Right;
            if (angle < 67.5f) return Direction.UpRight;
            if (angle < 112.5f) return Direction.Up;
            if (angle < 157.5f) return Direction.UpLeft;
            if (angle < 202.5f) return Direction.Left;
            if (angle < 247.5f) return Direction.DownLeft;
            if (angle < 292.5f) return Direction.Down;
            return Direction.DownRight;
        }

        /// <summary>A tween of the tint's alpha to <paramref name="alpha"/>, over the part of <paramref name="time"/> the change needs.</summary>
        public Tween? Fade(float alpha, float time)
        {
            // Null when the engine has no tweens, so callers must cope with that. A time of 0
            // gives a zero duration; callers that want the alpha at once also call Complete.
            Prepare();
            var tweens = Engine?.Tweens;
            if (tweens == null) return null;
            var from = Tint;
            // Keeps the fading speed constant when a fade starts halfway: from alpha 0.25 to 1
            // with a time of 2 it takes 0.75 × 2 = 1.5, and a sprite already at the target takes
            // 0.
            float duration = MathF.Abs(from.A - alpha) * time;
            return tweens.To(() => new Vector4(Tint.R, Tint.G, Tint.B, Tint.A), v =>
            {
                var c = new Color(v.X, v.Y, v.Z, v.W);
                foreach (var m in _materials) m.Color = c;
            }, new Vector4(1, 1, 1, alpha), duration);
        }

        protected override Component Clone()
        {
            // The copy needs its own lists and an unset ready flag, so that it collects its own
            // children instead of animating and tinting the ones listed here.
            var copy = (CharAnimator)base.Clone();
            copy._materials = new List<SpriteRenderer>();
            copy._anims = new List<AnimData>();
            copy._animsByDirection = new Dictionary<Direction, AnimData>();
            copy._lastAnim = null;
            copy._ready = false;
            return copy;
        }
    }

    /// <summary>
    /// The heroine on the map. A floor tap makes her run there along the navigation path; a tap on a
    /// quest giver or a pickable item makes her run to it and, once she touches it while no panel is
    /// open, talk or pick. A walk of at least <see cref="_pathDistanceToTeleport"/> is shortened: she
    /// walks <see cref="_teleportDistance"/>, fades out, reappears that far before the goal and walks in.
    /// </summary>
    public class CharController : Component
    {
        public enum InteractiveObjectType { None = 0, QuestGiver = 1, PickableItem = 2 }

        public const string QuestGiverClickedEvent = "[Map]QuestGiverClicked";
        public const string UIWindowDisplayEvent = "UIWindowDisplay";
        /// <summary>
        /// The threshold is exactly twice the teleport distance, so on a path of length 7 the
        /// vanishing and reappearing points meet at 3.5. A smaller threshold would put the
        /// reappearing point before the vanishing one.
        /// </summary>
        public const float _reducedPathDistanceToTeleport = 7.0f;
        public const float _reducedTeleportDistance = 3.5f;
        /// <summary>
        /// Play and stop must use the same id, or the footsteps go on after she stands still.
        /// </summary>
        public const string _footstepsSoundId = "footsteps";
        public const string FootstepsSound = "Ambience/Footsteps";
        /// <summary>Layers of the pointer filter: a hit on UIMask lets the tap through; one on UI (or an unlayered UI graphic) blocks it.</summary>
        public const int UILayer = 5, UIMaskLayer = 8;

        /// <summary>
        /// Must be set before Awake and OnEnable, which take the character and the floor from it.
        /// </summary>
        public IsoWorld? _world;
        public float _charSpeed = 1f;
        public float _charWalkSpeed = 0.5f;
        public NavigationController? _navigationController;
        public float _pathDistanceToTeleport = 12f;
        public float _teleportDistance = 3f;
        public bool _isMovingByClickAllowed = true;
        public int LocationClicksCount;

        private SignalBus? _signalBus;
        private Vela.Brindle.FSM.FSM? _fsm;
        private EventTable? _events;
        private LocationController? _location;
        private CharEventsNotifier? _charEventsNotifier;
        private CharAnimator? _charAnimator;
        private MapClickableObjectNotifier? _floorClickNotifier;
        private Sequence? _moveTween;
        private Tween? _fadeTween;
        /// <summary>
        /// Everything she touches now, clicked or not, so that a tap on something she already
        /// stands at can act without a new touch. It holds objects, not colliders, so an object
        /// appears once.
        /// </summary>
        private HashSet<GameObject> _collidedObjects = new();
        /// <summary>
        /// The target waiting for a touch. It outlives the walk and is replaced by the next
        /// accepted tap or cleared by an interaction. After a floor tap it is the floor, with type
        /// None, which TryInteract refuses.
        /// </summary>
        private GameObject? _clickedObject;
        private InteractiveObjectType _clickedObjectType;
        private float _defaultPathDistanceToTeleport, _defaultTeleportDistance;
        private bool _isTeleportDistanceReduced;
        /// <summary>
        /// Shared by MoveTo and GetMoveTime, each call of which overwrites it. Nothing that runs
        /// later, such as a tween callback, may read it.
        /// </summary>
        private List<Vector3> _path = new(32);
        private List<Graphic> _uiHits = new();
        private UICollector _uiRaycaster = new();

        public IsoWorld? World { get => _world; set => _world = value; }
        public NavigationController? NavigationController { get => _navigationController; set => _navigationController = value; }
        public HashSet<GameObject> CollidedObjects => _collidedObjects;
        public IsoObject? CharIso => _world?.Character;
        public GameObject? CharObject => CharIso?.GameObject;
        public CharAnimator? CharAnimator => _charAnimator;
        public bool IsMoving => _moveTween is { IsActive: true };
        public bool IsTeleportDistanceReduced => _isTeleportDistanceReduced;
        public float PathDistanceToTeleport => _pathDistanceToTeleport;
        public float TeleportDistance => _teleportDistance;
        public GameObject? ClickedObject => _clickedObject;

        /// <summary>
        /// Without a character this reads as zero and setting it does nothing.
        /// </summary>
        public Vector3 CharPosition
        {
            get => CharIso?.Position ?? Vector3.Zero;
            set { if (CharIso != null) CharIso.Position = value; }
        }

        private EventTable Events => _events ?? EventTable.Current;

        /// <summary>
        /// These lookups may come back null and the rest of the class allows for it: without a
        /// signal bus there is no sound, and without a state machine no talking or picking.
        /// </summary>
        protected override void Awake()
        {
            var character = CharObject;
            _charEventsNotifier = character?.GetComponent<CharEventsNotifier>();
            _charAnimator = character?.GetComponent<CharAnimator>();
            var container = ContainerHelpers.SceneContainer;
            _signalBus = container?.TryResolve<SignalBus>();
            _fsm = container?.TryResolve<Vela.Brindle.FSM.FSM>();
            _events = container?.TryResolve<EventTable>();
            _location = container?.TryResolve<LocationController>();
        }

        protected override void OnEnable()
        {
            if (_charEventsNotifier != null)
            {
                _charEventsNotifier.EnteredCollision += OnCollisionEnter;
                _charEventsNotifier.ExitedCollision += OnCollisionExit;
                _charEventsNotifier.EnteredTrigger += OnTriggerEnter;
                _charEventsNotifier.ExitedTrigger += OnTriggerExit;
            }
            Events.StartListening<QuestGiver>(QuestGiverClickedEvent, OnQuestGiverClicked);
            Events.StartListening<PickableItem>(PickableItem.ClickedEvent, OnPickableItemClicked);
            Events.StartListening(UIWindowDisplayEvent, OnUIWindowDisplay);
            var floor = _world?.Floor?.GameObject;
            if (floor != null)
            {
                // The notifier is kept over a disable, so enabling again subscribes to the same
                // one and adds no second component to the floor.
                _floorClickNotifier ??= floor.GetComponent<MapClickableObjectNotifier>() ?? floor.AddComponent<MapClickableObjectNotifier>();
                _floorClickNotifier.Clicked += OnFloorClick;
            }
        }

        protected override void OnDisable()
        {
            // Mirrors OnEnable one for one. A handler left subscribed would run twice per event
            // after the next enable.
            if (_charEventsNotifier != null)
            {
                _charEventsNotifier.EnteredCollision -= OnCollisionEnter;
                _charEventsNotifier.ExitedCollision -= OnCollisionExit;
                _charEventsNotifier.EnteredTrigger -= OnTriggerEnter;
                _charEventsNotifier.ExitedTrigger -= OnTriggerExit;
            }
            Events.StopListening<QuestGiver>(QuestGiverClickedEvent, OnQuestGiverClicked);
            Events.StopListening<PickableItem>(PickableItem.ClickedEvent, OnPickableItemClicked);
            Events.StopListening(UIWindowDisplayEvent, OnUIWindowDisplay);
            if (_floorClickNotifier != null) _floorClickNotifier.Clicked -= OnFloorClick;
        }

        protected override void Start()
        {
            _collidedObjects = new HashSet<GameObject>();
            var floor = _world?.Floor?.Transform;
            if (floor != null) floor.LocalPosition = new Vector3(floor.LocalPosition.X, floor.LocalPosition.Y, 100);
        }

        /// <summary>
        /// Ends the tweens as well, since their callbacks would go on moving the character after
        /// the controller is gone.
        /// </summary>
        protected override void OnDestroy()
        {
            KillMovement();
            StopFootsteps();
        }

        private CameraPanZoom2D? Pan => _location?.Camera?.GetComponent<CameraPanZoom2D>();
        private double Now => Engine?.Clock.UnscaledTime ?? 0;
        private bool IsZooming => Pan?.IsZooming == true;
        /// <summary>
        /// False without a state machine. A quest giver's tap is then dropped, while floor and item
        /// taps still make her walk.
        /// </summary>
        private bool InIdleState => _fsm?.GetSubFSM().Current is LocationIdleState;

        // ---- taps

        private void OnFloorClick()
        {
            var engine = Engine;
            if (!_isMovingByClickAllowed || engine == null) return;
            var screen = _floorClickNotifier!.LastClickPosition;
            if (IsPointerOverUI(screen)) return;
            var pan = Pan;
            // A tap right at the end of a camera drag belongs to the drag: with the pan finished
            // at 10.00, a tap at 10.05 is ignored and one at 10.20 makes her walk.
            if (pan != null && (Math.Abs(Now - pan.LastTimePanFinished) < 0.1 || pan.IsZooming)) return;
            // Counts accepted taps before the path is looked up, so a tap to an unreachable point
            // counts too.
            LocationClicksCount++;
            // Restored before MoveTo, so this very walk uses the normal distances. Taps on quest
            // givers and items do not restore them.
            if (_isTeleportDistanceReduced) SetTeleportDistanceBack();
            // Replaces any earlier target, so that brushing past a quest giver on the way does not
            // start the talk she was sent to before.
            _clickedObject = _world?.Floor?.GameObject;
            _clickedObjectType = InteractiveObjectType.None;
            var camera = _location?.Camera;
            if (camera == null || _world == null) return;
            // The screen point is projected at her own height.
            var point = _world.ScreenToIso(screen, camera, engine.ScreenWidth, engine.ScreenHeight, CharPosition.Z);
            MoveTo(point, true);
        }

        /// <summary>Whether a tap at the screen point is for the UI (see <see cref="UILayer"/>).</summary>
        public bool IsPointerOverUI(Vector2 screen)
        {
            var engine = Engine;
            if (engine == null) return false;
            _uiRaycaster.RaycastAll(engine.Scenes.LoadedScenes, screen, engine.ScreenWidth, engine.ScreenHeight, _uiHits);
            if (_uiHits.Count == 0) return false;
            // The mask is checked over all hits first, so it wins whatever the order: layers 5 and
            // 8 together let the tap through, 5 or 0 alone blocks it, and a hit only on another
            // layer does not.
            foreach (var hit in _uiHits) if (hit.GameObject.Layer == UIMaskLayer) return false;
            foreach (var hit in _uiHits) if (hit.GameObject.Layer is UILayer or 0) return true;
            return false;
        }

        private void OnQuestGiverClicked(QuestGiver giver)
        {
            // Needs the idle state already at the tap, unlike an item's tap, which may start the
            // walk while a panel is open and leaves that check to TryInteract.
            if (!_isMovingByClickAllowed || !InIdleState || IsZooming || giver == null || !giver.IsAlive) return;
            _clickedObject = giver.GameObject;
            _clickedObjectType = InteractiveObjectType.QuestGiver;
            HandleClickedObject(giver.GameObject, IsoPositionOf(giver.GameObject));
        }

        private void OnPickableItemClicked(PickableItem item)
        {
            if (!_isMovingByClickAllowed || IsZooming || item == null) return;
            _clickedObject = item.GameObject;
            _clickedObjectType = InteractiveObjectType.PickableItem;
            HandleClickedObject(item.GameObject, IsoPositionOf(item.GameObject));
        }

        private static Vector3 IsoPositionOf(GameObject go) => go.GetComponent<IsoObject>()?.Position ?? Vector3.Zero;

        private void HandleClickedObject(GameObject target, Vector3 position)
        {
            Log.Info("handle clicked object: " + target.Name);
            // The type is taken from the components again, with the item first: an object that is
            // both is picked, not talked to.
            if (target.GetComponent<PickableItem>() != null) _clickedObjectType = InteractiveObjectType.PickableItem;
            else if (target.GetComponent<QuestGiver>() != null) _clickedObjectType = InteractiveObjectType.QuestGiver;
            else
            {
                _clickedObject = null;
                _clickedObjectType = InteractiveObjectType.None;
                return;
            }
            // If she already touches the target, no new trigger event will come, so the
            // interaction is tried at once. Otherwise she walks, and OnTriggerEnter tries again on
            // contact.
            if (!TryInteract()) MoveTo(position, true);
        }

        /// <summary>Talks to or picks the pending target when she touches it and no panel is open.</summary>
        private bool TryInteract()
        {
            bool touched = _clickedObject != null && _collidedObjects.Contains(_clickedObject);
            Log.Info($"handle collision with clicked object: {(_clickedObject != null ? _clickedObject.Name : "null")}; {(touched ? "True" : "False")}; {_clickedObjectType}");
            // A refusal keeps the pending target, so a later touch can still succeed.
            if (!InIdleState || !touched || _clickedObjectType == InteractiveObjectType.None) return false;
            // She may arrive half faded in a shortened walk. The fade is killed first because its
            // callback would carry her on to the second leg; then she is made fully visible and
            // stopped.
            _fadeTween?.Kill();
            _fadeTween = null;
            _charAnimator?.Fade(1f, 0f)?.Complete();
            StopMoving();
            // The fields are cleared before the target is called, so a trigger event raised during
            // Pick or StartDialog finds nothing pending and cannot start the interaction twice.
            var target = _clickedObject!;
            var type = _clickedObjectType;
            _clickedObject = null;
            _clickedObjectType = InteractiveObjectType.None;
            if (type == InteractiveObjectType.PickableItem) target.GetComponent<PickableItem>()?.Pick();
            else if (type == InteractiveObjectType.QuestGiver && CharObject != null) target.GetComponent<QuestGiver>()?.StartDialog(CharObject, null);
            return true;
        }

        // ---- touch

        private void OnTriggerEnter(IsoBoxCollider other)
        {
            Log.Info("trigger enter: " + other.Name);
            _collidedObjects.Add(other.GameObject);
            TryInteract();
        }

        private void OnTriggerExit(IsoBoxCollider other)
        {
            Log.Info("trigger exit: " + other.Name);
            _collidedObjects.Remove(other.GameObject);
        }

        /// <summary>
        /// Solid collisions are only logged; interaction rests on triggers alone.
        /// </summary>
        private void OnCollisionEnter(IsoCollision c) => Log.Info("collision enter: " + c.GameObject.Name);
        private void OnCollisionExit(IsoCollision c) => Log.Info("collision exit: " + c.GameObject.Name);

        public bool IsCollidedWith(GameObject go) => _collidedObjects.Contains(go);

        // ---- movement

        /// <summary>Puts her at the point's x and y (her height stays) and the agent with her; no fade, no animation.</summary>
        public void TeleportTo(Vector3 point)
        {
            var p = new Vector3(point.X, point.Y, CharPosition.Z);
            CharPosition = p;
            _navigationController?.UpdateAgentPos(p);
        }

        public void MoveTo(Vector3 point, bool run)
        {
            // Brings the agent to where she stands, so that the path starts there.
            TeleportTo(CharPosition);
            // Leaves before KillMovement, so a tap with no path lets the current walk go on.
            if (_navigationController == null || !_navigationController.FindPath(point, _path) || _path.Count == 0) return;
            KillMovement();
            float speed = run ? _charSpeed : _charWalkSpeed;
            float length = NavigationController.GetPathLength(_path);
            // With the defaults 12 and 3, a path of 20 gives a at 3 and b at 17: she walks 3,
            // skips 14 and walks the last 3. A path of 11.9 is walked in full.
            if (length >= _pathDistanceToTeleport)
            {
                var a = NavigationController.GetPointOnPathByDistance(_path, _teleportDistance);
                var b = NavigationController.GetPointOnPathByDistance(_path, length - _teleportDistance);
                // Read now because the path list may be refilled before the fade ends and the
                // callback runs.
                var last = _path[^1];
                // Must come before Fade: with no tween to run, Fade calls back at once, and the
                // second leg has to replace this one, not the other way round. Each leg is a
                // straight line between its two points, even if the path bends there.
                WalkPath(new List<Vector3> { _path[0], a }, run);
                float fade = _teleportDistance / speed;
                Fade(false, fade, () =>
                {
                    TeleportTo(b);
                    WalkPath(new List<Vector3> { b, last }, run);
                    Fade(true, fade, null);
                });
            }
            else
            {
                // Brings her back if the previous walk was cut while she was faded out; if she is
                // fully visible, the fade has zero duration.
                Fade(true, _teleportDistance / speed, null);
                WalkPath(new List<Vector3>(_path), run);
            }
        }

        private void WalkPath(List<Vector3> path, bool run)
        {
            var tweens = Engine?.Tweens;
            if (tweens == null || path.Count == 0) return;
            float speed = run ? _charSpeed : _charWalkSpeed;
            float z = CharPosition.Z;
            var sequence = tweens.Sequence().SetTarget(this);
            // Starts at 1 because the first point is where she already is; every step runs from
            // the point before it.
            for (int i = 1; i < path.Count; i++)
            {
                var from = path[i - 1];
                var to = path[i];
                var d = Vector2.Normalize(new Vector2(to.X - from.X, to.Y - from.Y));
                // Measured on the ground only, as her height is held: 2 units take 2 seconds at
                // the run speed of 1 and 4 at the walk speed of 0.5.
                float seconds = Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y)) / speed;
                // A callback, not a direct call, so that she turns when this step begins and not
                // while the sequence is being built.
                sequence.AppendCallback(() => _charAnimator?.ShowMovingAnimation(d.X, d.Y, run));
                sequence.Append(tweens.To(() => CharPosition, TeleportTo, new Vector3(to.X, to.Y, z), seconds));
            }
            sequence.OnComplete(StopMoving);
            _moveTween?.Kill();
            _moveTween = sequence;
            _signalBus?.TryFire(new PlaySoundSignal(FootstepsSound, _footstepsSoundId));
        }

        private void Fade(bool show, float time, Action? callback)
        {
            _fadeTween?.Kill();
            var tween = _charAnimator?.Fade(show ? 1f : 0f, time);
            // Without an animator or tweens the callback still runs, since a shortened walk
            // depends on it to reach the goal.
            if (tween == null) { callback?.Invoke(); return; }
            tween.SetEase(show ? Ease.InCubic : Ease.OutCubic);
            if (callback != null) tween.OnComplete(callback);
            _fadeTween = tween;
        }

        /// <summary>
        /// For a new walk that follows at once or for destruction: unlike StopMoving it shows no
        /// idle pose and leaves the footsteps playing.
        /// </summary>
        private void KillMovement()
        {
            _moveTween?.Kill();
            _moveTween = null;
            _fadeTween?.Kill();
            _fadeTween = null;
        }

        /// <summary>Stops where she stands, idle, facing the last direction.</summary>
        public void StopMoving()
        {
            if (_moveTween != null)
            {
                var at = CharPosition;
                Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[Char] stopped at {at.X:0.##}, {at.Y:0.##}"));
            }
            _moveTween?.Kill();
            _moveTween = null;
            _charAnimator?.ShowIdleAnimation();
            StopFootsteps();
        }

        private void StopFootsteps() => _signalBus?.TryFire(new StopMusicSignal { id = _footstepsSoundId });

        /// <summary>Seconds a MoveTo to the point would take, fades included; 0 when there is no path.</summary>
        public float GetMoveTime(Vector3 point, bool run)
        {
            // Moves the agent and overwrites the shared path like MoveTo, but leaves a walk in
            // progress running.
            TeleportTo(CharPosition);
            if (_navigationController == null || !_navigationController.FindPath(point, _path) || _path.Count == 0) return 0;
            float speed = run ? _charSpeed : _charWalkSpeed;
            float length = NavigationController.GetPathLength(_path);
            if (length >= _pathDistanceToTeleport)
            {
                var a = NavigationController.GetPointOnPathByDistance(_path, _teleportDistance);
                var b = NavigationController.GetPointOnPathByDistance(_path, length - _teleportDistance);
                // Adds up first leg, fade-out, second leg and fade-in: a straight path of 20 at
                // speed 1 with a distance of 3 gives 3 + 3 + 3 + 3 = 12.
                return Flat(_path[0], a) / speed + _teleportDistance / speed + Flat(b, _path[^1]) / speed + _teleportDistance / speed;
            }
            return length / speed;
        }

        private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

        public void ReduceTeleportDistanceBeforeNextClick()
        {
            // A second call must not save the reduced values as the defaults. With 12 and 3
            // replaced by 7 and 3.5, a path of 10 is now shortened, skipping the 3 in its middle.
            if (_isTeleportDistanceReduced) return;
            _defaultPathDistanceToTeleport = _pathDistanceToTeleport;
            _defaultTeleportDistance = _teleportDistance;
            _pathDistanceToTeleport = _reducedPathDistanceToTeleport;
            _teleportDistance = _reducedTeleportDistance;
            _isTeleportDistanceReduced = true;
        }

        public void SetTeleportDistanceBack()
        {
            if (!_isTeleportDistanceReduced) return;
            _pathDistanceToTeleport = _defaultPathDistanceToTeleport;
            _teleportDistance = _defaultTeleportDistance;
            _isTeleportDistanceReduced = false;
        }

        /// <summary>A panel starts loading: she shows at once and stops where she is.</summary>
        private void OnUIWindowDisplay()
        {
            // Drops the callback that would start the second leg behind the panel; the zero-time
            // fade, completed by hand, then shows her at once. The pending target is kept.
            _fadeTween?.Kill();
            _fadeTween = _charAnimator?.Fade(1f, 0f);
            _fadeTween?.Complete();
            _fadeTween = null;
            StopMoving();
        }

        protected override Component Clone()
        {
            // The copy gets its own collections and no tweens, so that stopping it cannot end this
            // one's walk. Its floor notifier is looked up again in OnEnable.
            var copy = (CharController)base.Clone();
            copy._collidedObjects = new HashSet<GameObject>();
            copy._path = new List<Vector3>(32);
            copy._uiHits = new List<Graphic>();
            copy._uiRaycaster = new UICollector();
            copy._moveTween = null;
            copy._fadeTween = null;
            copy._floorClickNotifier = null;
            return copy;
        }
    }
}
