using System.Numerics;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.World;

namespace Assets
{
    /// <summary>
    /// The navigation of one built location. The navigation space mirrors the iso world with the
    /// axes swapped: iso (x, y, z) is navigation (x, z, y), z (the iso height) being up. The floor's
    /// collider is baked once when the controller starts, the obstacles carve, and an agent stands
    /// for the character. Queries take and give iso points.
    /// </summary>
    public class NavigationController : Component
    {
        public const string NavigationReadyMessage = "NavigationReady";
        public const string CreateObstacleMessage = "[Navigation]CreateObstacle";
        public const float _maxSampleDistance = 500.0f;

        /// <summary>Cell size of the navigation grid, in iso units.</summary>
        public float CellSize = 0.25f;

        public IsoWorld? _isoWorld;
        public IsoWorld? World { get => _isoWorld; set => _isoWorld = value; }

        [Inject(Optional = true)] private EventTable? _events = null;

        private INavigation _navigation = new GridNavigation();
        private Vector3 _agent; // navigation space
        private bool _built;
        private List<Vector3> _corners = new(64);

        public INavigation Navigation => _navigation;
        public bool IsBuilt => _built;

        /// <summary>The agent's position in iso coordinates.</summary>
        public Vector3 AgentIsoPosition => ToIso(_agent);

        public static Vector3 ToNav(Vector3 iso) => new(iso.X, iso.Z, iso.Y);
        public static Vector3 ToIso(Vector3 nav) => new(nav.X, nav.Z, nav.Y);

        private EventTable Events => _events ?? EventTable.Current;

        protected override void OnEnable() => Events.StartListening<NavigationObstacle>(CreateObstacleMessage, CreateObstacle);

        protected override void OnDisable() => Events.StopListening<NavigationObstacle>(CreateObstacleMessage, CreateObstacle);

        protected override void Start() => Build();

        /// <summary>Bakes the floor, builds the obstacles of active objects and places the agent (once).</summary>
        public void Build()
        {
            if (_built) return;
            _built = true;
            _navigation = new GridNavigation(CellSize);
            if (_isoWorld == null)
            {
                Log.Error("[Navigation] no iso world; the character cannot walk");
                return;
            }
            var character = _isoWorld.Character;
            var charSize = character?.Size ?? new Vector3(0.5f, 0.5f, 1f);
            _navigation.AgentRadius = charSize.X / 2f;
            BuildFloor();
            foreach (var obstacle in _isoWorld.GameObject.GetComponentsInChildren<NavigationObstacle>())
                CreateObstacle(obstacle);
            if (character != null)
            {
                var start = ToNav(character.Position);
                _agent = _navigation.SamplePosition(start, _maxSampleDistance, out var snapped) ? snapped : start;
            }
            Events.Trigger(NavigationReadyMessage);
        }

        private void BuildFloor()
        {
            var floor = _isoWorld!.Floor;
            if (floor == null)
            {
                Log.Error("[Navigation] the iso world names no floor; the character cannot walk");
                return;
            }
            var collider = floor.GetComponent<IsoBoxCollider>();
            var center = floor.Position + (collider?.Offset ?? Vector3.Zero);
            var size = collider?.Size ?? floor.Size;
            _navigation.Bake(ToNav(center), ToNav(size));
        }

        /// <summary>Builds the carving box of an obstacle; one that has its box already, or is gone, is left alone.</summary>
        public void CreateObstacle(NavigationObstacle? obstacle)
        {
            if (!_built || obstacle == null || !obstacle.IsAlive || obstacle.NavMeshObject != null) return;
            var iso = obstacle.GetComponent<IsoObject>();
            var center = (iso?.Position ?? Vector3.Zero) + obstacle.Offset;
            obstacle.Attach(_navigation, _navigation.AddObstacle(ToNav(center), ToNav(obstacle.Size)));
        }

        /// <summary>The iso path from the agent to the point nearest <paramref name="isoTarget"/> on the floor; empty when there is none.</summary>
        public List<Vector3> FindPath(Vector3 isoTarget)
        {
            var path = new List<Vector3>();
            FindPath(isoTarget, path);
            return path;
        }

        /// <summary>As <see cref="FindPath(Vector3)"/> into a list the caller keeps.</summary>
        public bool FindPath(Vector3 isoTarget, List<Vector3> path)
        {
            path.Clear();
            if (!_built) Build();
            if (!_navigation.IsBaked) return false;
            _navigation.SamplePosition(ToNav(isoTarget), _maxSampleDistance, out var snapped);
            if (!_navigation.CalculatePath(_agent, snapped, _corners)) return false;
            for (int i = 0; i < _corners.Count; i++) path.Add(ToIso(_corners[i]));
            return true;
        }

        /// <summary>Warps the agent to the point.</summary>
        public void UpdateAgentPos(Vector3 iso) => _agent = ToNav(iso);

        /// <summary>A walkable point on a circle around the target, or the character's position when there is none.</summary>
        public Vector3 GetRandomPointNearTarget(Vector3 target, float radius)
        {
            float a = Engine != null ? Engine.Random.Range(0f, MathF.PI * 2f) : 0f;
            var candidate = target + new Vector3(radius * MathF.Sin(a), radius * MathF.Cos(a), 0);
            if (_navigation.SamplePosition(ToNav(candidate), radius, out var hit)) return ToIso(hit);
            return _isoWorld?.Character?.Position ?? target;
        }

        /// <summary>Sum of the ground (x, y) distances between the points; 0 for fewer than two.</summary>
        public static float GetPathLength(IReadOnlyList<Vector3> path)
        {
            float length = 0;
            for (int i = 1; i < path.Count; i++) length += Vector2.Distance(new Vector2(path[i - 1].X, path[i - 1].Y), new Vector2(path[i].X, path[i].Y));
            return length;
        }

        /// <summary>
        /// The point reached after walking <paramref name="distance"/> along the path (segments measured
        /// in 3D): the first point for 0, the last beyond the end; a negative distance goes back along the first segment.
        /// </summary>
        public static Vector3 GetPointOnPathByDistance(IReadOnlyList<Vector3> path, float distance)
        {
            if (path.Count == 0) return Vector3.Zero;
            var point = path[0];
            for (int i = 1; i < path.Count; i++)
            {
                var segment = path[i] - path[i - 1];
                float length = segment.Length();
                float step = MathF.Min(distance, length);
                point = path[i - 1] + (length > 0 ? segment / length * step : Vector3.Zero);
                distance -= step;
                if (distance <= 0) break;
            }
            return point;
        }

        protected override Component Clone()
        {
            var copy = (NavigationController)base.Clone();
            copy._navigation = new GridNavigation(CellSize);
            copy._built = false;
            copy._corners = new List<Vector3>(64);
            return copy;
        }
    }

    /// <summary>
    /// A map object that blocks walking: its iso box (by default its collider's) carves the navigation,
    /// widened by the character's radius. Enabled it carves, disabled it stops, destroyed it goes;
    /// after the object moved, <see cref="RecreateObstacle"/> carves it at its new place.
    /// </summary>
    public class NavigationObstacle : Component
    {
        public bool _initializeFromCollider = true;
        public Vector3 _size = Vector3.One;
        public Vector3 _offset;

        [Inject(Optional = true)] private EventTable? _events = null;
        private INavigation? _owner;

        public Vector3 Size { get => _size; set => _size = value; }
        public Vector3 Offset { get => _offset; set => _offset = value; }
        public NavObstacle? NavMeshObject { get; private set; }

        private EventTable Events => _events ?? EventTable.Current;

        protected override void Awake()
        {
            if (!_initializeFromCollider) return;
            var collider = GetComponent<IsoBoxCollider>();
            if (collider == null) return;
            _size = collider.Size;
            _offset = collider.Offset;
        }

        internal void Attach(INavigation owner, NavObstacle obstacle)
        {
            _owner = owner;
            NavMeshObject = obstacle;
        }

        protected override void OnEnable()
        {
            Events.Trigger<NavigationObstacle>(NavigationController.CreateObstacleMessage, this);
            if (NavMeshObject != null) NavMeshObject.Enabled = true;
        }

        protected override void OnDisable()
        {
            if (NavMeshObject != null) NavMeshObject.Enabled = false;
        }

        protected override void OnDestroy() => Drop();

        public void RecreateObstacle()
        {
            Drop();
            Events.Trigger<NavigationObstacle>(NavigationController.CreateObstacleMessage, this);
        }

        private void Drop()
        {
            if (NavMeshObject != null) _owner?.RemoveObstacle(NavMeshObject);
            NavMeshObject = null;
            _owner = null;
        }

        protected override Component Clone()
        {
            var copy = (NavigationObstacle)base.Clone();
            copy.NavMeshObject = null;
            copy._owner = null;
            return copy;
        }
    }
}
