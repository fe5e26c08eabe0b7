/*
 * Moves board objects frame by frame in two ways. In MoveSpriteQueue, MoveTo starts a leg or adds
 * a waypoint, Step speeds the object up along moveDirection, and UpdateEnd takes over the next
 * waypoint; after the last one Step plays a landing bounce and Finish reports the end. MoveSprite
 * steers towards one target with damping and snaps to it in UpdateEnd. Both take their time step
 * from frameTime or else from a board's clock, and with neither the step is 0. MoveTo comes first,
 * as it sets the target and clears the flag that marks a move as ended.
 */
using System.Numerics;
using Brindle.Platform.Scene;
using Dir = StepMaker.StepDirection;

/// <summary>
/// Moves a block image that slides from one cell to another on its own: legs and waypoints as
/// for a stone, lifted above the board while it moves, a bounce on landing and the end of the
/// move reported once.
/// </summary>
public class MoveSpriteQueue : Component
{
    public readonly struct PointQueue
    {
        public readonly Vector3 pos;
        public readonly Vector3 dir;
        public readonly bool teleport;

        public PointQueue(Vector3 pos, Vector3 dir, bool teleport) { this.pos = pos; this.dir = dir; this.teleport = teleport; }
    }

    public delegate void DEndMove();

    public const float slow = 1f;
    public Vector3 newPosition;
    public Vector3 moveDirection;
    public bool needDestroy;
    /// <summary>
    /// True once the end of a move has been reported; it keeps Finish from running again until
    /// MoveTo clears it.
    /// </summary>
    public bool isDestroy;
    public Curve? compressing;
    public Curve? jump;
    public float acceleration = 50f;
    public float speedDiv = 25f;
    public float jumpDuration = 0.32f;
    /// <summary>
    /// From 1 upwards no bounce is running; landing sets it to 0 and Step raises it to 1 over
    /// jumpDuration.
    /// </summary>
    public float jumpTime = 2f;
    public float jumpLevel;
    public Vector3 speed;
    public bool isMoving;
    public Dir lastDirection = Dir.unknown;
    public ELayers layer = ELayers.Fly;
    private bool _sortingOrderUp;
    public DEndMove? EndMove;
    public Queue<PointQueue> pointQueue = new();

    /// <summary>Frame time source; null reads the engine's frame delta through the scene.</summary>
    public Func<float>? frameTime;

    protected override void Awake()
    {
        _sortingOrderUp = false;
        compressing ??= Curve.DefaultCompressing();
        jump ??= Curve.DefaultJump();
    }

    public bool sortingOrderUp
    {
        get => _sortingOrderUp;
        set
        {
            _sortingOrderUp = value;
            var p = Transform.Position;
            var band = BoardVisualLayer.Get(layer);
            p.Z = value ? band.GetZforFly(p) : band.GetZ(p, 0);
            Transform.Position = p;
            // The target takes the same depth, so that snapping to newPosition does not undo the
            // lift or the lowering.
            newPosition.Z = p.Z;
        }
    }

    public void SetVisualLayer(ELayers l) => layer = l;

    /// <summary>
    /// Turns true at landing, while the bounce still runs, so it comes before EndMove is called.
    /// </summary>
    public bool IsReady() => pointQueue.Count == 0 && !isMoving;

    public void StartAnimation(string triggerName) => GetComponent<ViewAnimator>()?.SetTrigger(triggerName);

    public void MoveTo(bool fastMode, Vector3 target, bool needDestroy, Dir direction = Dir.unknown, bool teleport = false, DEndMove? endMove = null)
    {
        // The callback and needDestroy hold for the whole chain: a later MoveTo replaces them even
        // if it just adds a waypoint, so the end calls the newest callback alone.
        EndMove = endMove;
        this.needDestroy = needDestroy;
        isDestroy = false;
        if (direction != Dir.unknown) lastDirection = direction;
        if (fastMode) { FastMoveTo(target); return; }
        if (isMoving && pointQueue.Count == 0)
        {
            // The running leg already ends there: a waypoint of no length would never be reached.
            if (Waypoints.NoLeg(newPosition, target)) return;
            // A target straight ahead lengthens the running leg, for example from x = 2 to x = 3.
            // As a waypoint it would make UpdateEnd reset the speed, and the object would halt at
            // x = 2.
            if (Waypoints.GoesOn(moveDirection, newPosition, target, out var d) && !teleport) { newPosition = target; return; }
            pointQueue.Enqueue(new PointQueue(target, d, teleport));
            return;
        }
        if (isMoving)
        {
            var last = Waypoints.Last(pointQueue);
            if (Waypoints.NoLeg(last.pos, target)) return;
            // The same merge at the tail of the queue. A last waypoint that teleports is left
            // alone, because the replacement is stored with teleport false and the jump would be
            // lost.
            if (Waypoints.GoesOn(last.dir, last.pos, target, out var d) && !teleport && !last.teleport)
            {
                Waypoints.ReplaceLast(pointQueue, new PointQueue(target, last.dir, false));
                return;
            }
            pointQueue.Enqueue(new PointQueue(target, d, teleport));
            return;
        }
        newPosition = target;
        moveDirection = target - Transform.Position;
        moveDirection.Z = 0;
        // With 0.1 or less to go no leg starts; a later Step puts the object on newPosition and
        // reports the end through Finish.
        if (moveDirection.Length() <= 0.1f) return;
        sortingOrderUp = true;
        if (teleport) Transform.Position = newPosition;
        speed = Vector3.Zero;
        moveDirection = Vector3.Normalize(moveDirection);
        isMoving = true;
    }

    public void FastMoveTo(Vector3 pos)
    {
        newPosition = pos;
        moveDirection = Vector3.Zero;
        isMoving = false;
        Transform.Position = pos;
        // Set before the callback, so that an EndMove that calls MoveTo does not have its freshly
        // cleared flag overwritten.
        isDestroy = true;
        if (needDestroy) GameObject.Destroy(GameObject);
        EndMove?.Invoke();
    }

    public void UpdateEnd()
    {
        Transform.Position = newPosition;
        Transform.LocalScale = Vector3.One;
        speed = Vector3.Zero;
        if (pointQueue.Count > 0)
        {
            sortingOrderUp = true;
            var q = pointQueue.Dequeue();
            newPosition = q.pos;
            moveDirection = Waypoints.Flat(q.pos - Transform.Position);
            if (q.teleport) Transform.Position = newPosition;
            return;
        }
        // Step calls this method with waypoints waiting; on an empty queue it ends the move
        // without starting a bounce.
        isMoving = false;
        sortingOrderUp = false;
        if (!isDestroy) Finish();
    }

    private void Finish()
    {
        Transform.Position = newPosition;
        isDestroy = true;
        if (needDestroy) GameObject.Destroy(GameObject);
        EndMove?.Invoke();
    }

    /// <summary>The board whose clock drives the motion.</summary>
    public BoardView? board;

    protected override void Update() => Step(frameTime?.Invoke() ?? board?.Engine.Clock.DeltaTime ?? 0f);

    /// <summary>One frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (isMoving)
        {
            if (isDestroy) return;
            // Speed grows along the unit direction: with dt 0.02 the first frame gives a speed of
            // 50 * 0.02 = 1 and a move of 0.02.
            speed += moveDirection * acceleration * dt;
            var pos = Transform.Position + speed * dt;
            Transform.Position = pos;
            sortingOrderUp = true;
            pos = Transform.Position;
            if (Waypoints.Passed(moveDirection, newPosition, pos, speed))
            {
                if (pointQueue.Count > 0) UpdateEnd();
                else
                {
                    Transform.Position = newPosition;
                    isMoving = false;
                    sortingOrderUp = false;
                    jumpTime = 0;
                    // The bounce is as strong as the landing was fast, so this must be read before
                    // speed is cleared: 5 units per second give 5 / 25 = 0.2.
                    jumpLevel = speed.Length() / speedDiv;
                    speed = Vector3.Zero;
                }
            }
            return;
        }
        if (jumpTime < 1f)
        {
            // The clamp makes the last bounce frame read both curves at exactly 1; Finish comes in
            // the Step after it.
            jumpTime = MathF.Min(1f, jumpTime + dt / jumpDuration);
            var (at, scale) = Waypoints.Bounce(newPosition, moveDirection, (jump?.Evaluate(jumpTime) ?? 0) * jumpLevel,
                (compressing?.Evaluate(jumpTime) ?? 0) * jumpLevel, lastDirection);
            Transform.Position = at;
            Transform.LocalScale = scale;
            return;
        }
        if (!isDestroy) Finish();
    }
}

/// <summary>
/// A homing flight with damping: carries collected pieces to the goal panel and glides cell
/// views to their new places when a cell moves.
/// </summary>
public class MoveSprite : Component
{
    public const float slow = 1f;
    private BoardView? _board;
    public Vector3 newPosition;
    public Vector3 speed;
    public bool end;
    public const float acceleration = 60f;
    public const float maxDelta = 0.01f;
    public bool needDestroy;

    public Func<float>? frameTime;

    public void MoveTo(Vector3 pos, bool destroy = true, BoardView? board = null)
    {
        newPosition = pos;
        end = false;
        needDestroy = destroy;
        speed = Vector3.Zero;
        _board = board;
        if (destroy)
        {
            GetComponent<CellScript>()?.SetSortingOrderUp();
            GetComponent<ViewAnimator>()?.SetTrigger("FlyToUI");
        }
    }

    public void StartAnimation(string triggerName) => GetComponent<ViewAnimator>()?.SetTrigger(triggerName);

    /// <summary>The board whose clock drives the flight (also when no goal sound is wanted).</summary>
    public BoardView? clockSource;

    protected override void Update() => Step(frameTime?.Invoke() ?? (_board ?? clockSource)?.Engine.Clock.DeltaTime ?? 0f);

    public void Step(float dt)
    {
        if (end) return;
        var d = newPosition - Transform.Position;
        // Depth plays no part in the flight: Z stays as it is until UpdateEnd copies the target's.
        d.Z = 0;
        if (d.Length() <= maxDelta) { UpdateEnd(); return; }
        var u = Vector3.Normalize(d);
        // Dividing by 1 + dt damps the speed, so on a straight way it levels off near 60 instead
        // of growing without end. From rest with dt 0.02 it becomes 1.2 / 1.02, about 1.18.
        speed = (speed + u * dt * acceleration) / (dt + 1f);
        Transform.Position += speed * dt;
        var rest = newPosition - Transform.Position;
        // If the target now lies behind the direction just flown, the step went past it; ending
        // here keeps the object from swinging back and forth.
        if (u.X * rest.X + u.Y * rest.Y < 0) UpdateEnd();
    }

    public void UpdateEnd()
    {
        Transform.Position = newPosition;
        end = true;
        if (needDestroy)
        {
            _board?.MoveToTargetSound();
            GetComponent<ViewAnimator>()?.SetTrigger("Hide");
            GameObject.Destroy(GameObject, 0.5f);
        }
        else
        {
            var c = GetComponent<CellScript>();
            if (c != null) c.block_sortingOrderUp = false;
        }
    }
}
