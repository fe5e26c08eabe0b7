/*
 * Drives the view of one stone: its movement, landing bounce and hiding, one fixed step at a time.
 * MoveTo places the view at once, starts a leg or, while one runs, lengthens the last leg or
 * queues a waypoint. PhysicsStep accelerates toward newPosition and lets UpdateEnd take the next
 * waypoint; with none left the view lands, bounces and then invokes EndMove. Destroy and
 * DestroyInTarget only set flags, which PhysicsStep acts on through StartHide once the view has
 * stopped. The board arrives with MoveTo, and sprites, time, speed factors and the return to the
 * pool all come through it.
 */
using System.Numerics;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Data;
using Dir = StepMaker.StepDirection;

/// <summary>
/// The view of one stone. Every physics step it accelerates along straight legs toward its
/// target, chains queued waypoints (straight runs merge into one leg), bounces on landing and,
/// once marked destroyed and at rest, hides and goes back to the board's pool. Views are pooled:
/// enabling a view wipes everything of its former life.
/// </summary>
public class StoneScript : Component
{
    /// <summary>
    /// The mask and particle bits switch something off, so none means mask on, particles on, no
    /// teleport and normal depth. Bits combine: teleport with particleOff is 1 | 4 = 5.
    /// </summary>
    [Flags]
    public enum MoveParam : byte
    {
        none = 0,
        teleport = 1,
        maskInOff = 2,
        particleOff = 4,
        sortingOrderUp = 8,
    }

    public readonly struct PointQueue
    {
        public readonly Vector3 pos;
        /// <summary>
        /// The direction as it was when the waypoint was queued. MoveTo compares it with a new
        /// target to see if the leg can be lengthened; UpdateEnd ignores it and computes the
        /// direction afresh from where the view stands.
        /// </summary>
        public readonly Vector3 dir;
        public readonly bool teleport, maskIn, particle, sortingOrderUp;

        public PointQueue(Vector3 pos, Vector3 dir, bool teleport, bool maskIn, bool particle, bool sortingOrderUp)
        {
            this.pos = pos; this.dir = dir; this.teleport = teleport;
            this.maskIn = maskIn; this.particle = particle; this.sortingOrderUp = sortingOrderUp;
        }
    }

    public delegate void DEndMove();

    public const string IdleStoneTag = "IdleStone";
    public const string BlockCloneName = "block(Clone)";

    private BoardView? _board;
    public ELayers layer = ELayers.Stone;
    public float slow = 0.75f;
    public float slowLastBlow = 0.69f;
    public bool bonusAfterWin;
    public SpriteRenderer? image, glow, shadow;
    public GameObject? fx;
    /// <summary>
    /// End of the running leg, or the resting place once stopped. The bounce is computed around it,
    /// so its Z must match the view's, which is why the sortingOrderUp setter writes both.
    /// </summary>
    public Vector3 newPosition;
    public Vector3 moveDirection;
    /// <summary>
    /// Set when hiding has begun, while isDestroy only asks for it. The pair makes StartHide run
    /// once per request, although PhysicsStep checks on every step at rest.
    /// </summary>
    public bool isRealDestroy;
    public bool needAnimHide = true;
    public float boundingSphere = 0.55f;
    public float acceleration = 10f;
    public Curve compressing = Curve.None;
    public Curve jump = Curve.None;
    public float speedDiv = 20f;
    public float jumpDuration = 0.5f;
    /// <summary>
    /// Progress of the landing bounce: from 0 up to 1 it plays, at 1 or more it is over. The
    /// starting value 2 therefore means that no bounce is due.
    /// </summary>
    public float jumpTime = 2f;
    public float jumpLevel;
    public Vector3 speed;
    /// <summary>
    /// While true, newPosition is the goal and pointQueue holds the legs after it. MoveTo queues
    /// only in this state, since PhysicsStep takes waypoints only from a moving view.
    /// </summary>
    public bool isMoving;
    public float showTime;
    public CellScript? fromTeleport, toTeleport;
    private Dir _lastDirection = Dir.unknown;
    private ViewAnimator? _animator;
    private StepState.Stone? _stone;
    private bool _sortingOrderUp, _maskIn = true, _particle = true;
    public bool moveSwap;
    public Queue<PointQueue> pointQueue = new();
    public DEndMove? EndMove;
    public bool isDestroy;
    public bool isTarget;
    public readonly float[] rotateFx = { 90f, 180f, -90f, 0f, 0f };
    public GameObject? animObject;
    public bool disableAnimObject;
    public GameObject? effect;

    /// <summary>The board of the last move (speed factors, sounds, the pool).</summary>
    public BoardView? board => _board;

    public Dir lastDirection { get => _lastDirection; set => _lastDirection = value; }

    /// <summary>
    /// The lookup is kept only once it finds something; a view without an animator searches again
    /// on each access.
    /// </summary>
    public ViewAnimator? animator => _animator ??= GetComponent<ViewAnimator>();

    public StepState.Stone? stone
    {
        get => _stone;
        set
        {
            _stone = value;
            // The layer is taken over before the image is refreshed, but depth does not change
            // here: Z follows at the next write of sortingOrderUp.
            if (value?.stoneData != null) layer = value.stoneData.visualLayer;
            UpdateImage();
        }
    }

    /// <summary>The view goes back to the pool: it lets go of the record of the stone it showed, which its board may hand out again.</summary>
    internal void ReleaseStone()
    {
        // Clears the field rather than the stone property, so no UpdateImage runs, and does so
        // before Release, so the view no longer refers to the record when it is handed back.
        var record = _stone;
        _stone = null;
        record?.Release();
    }

    public bool sortingOrderUp
    {
        get => _sortingOrderUp;
        set
        {
            _sortingOrderUp = value;
            var p = Transform.Position;
            var band = BoardVisualLayer.Get(layer);
            // Depth is derived from the layer's band and the current position, so the position has
            // to be set before this setter runs.
            p.Z = value ? band.GetZforFly(p) : band.GetZ(p, 0);
            Transform.Position = p;
            newPosition.Z = p.Z;
        }
    }

    /// <summary>
    /// Assigning the flag to itself looks idle, but it reruns the setter and recomputes Z after the
    /// position or layer has changed.
    /// </summary>
    public void UpdateSortingOrder() => sortingOrderUp = _sortingOrderUp;

    public bool maskIn
    {
        get => _maskIn;
        set
        {
            _maskIn = value;
            SetMask(GameObject, value ? SpriteMaskInteraction.VisibleInsideMask : SpriteMaskInteraction.None);
        }
    }

    /// <summary>
    /// Walks the whole tree below the object. Children attached later keep their own mask setting
    /// until maskIn is written again.
    /// </summary>
    private static void SetMask(GameObject go, SpriteMaskInteraction m)
    {
        var sr = go.GetComponent<SpriteRenderer>();
        if (sr != null) sr.MaskInteraction = m;
        for (int i = 0; i < go.ChildCount; i++) SetMask(go.GetChild(i), m);
    }

    /// <summary>Particle emitters under the image follow this flag (the art set has none yet).</summary>
    public bool particle { get => _particle; set => _particle = value; }

    /// <summary>
    /// A share of normal duration: a smaller factor plays faster. PhysicsStep divides its time step
    /// by it and SetShowTime multiplies its wait by it, so movement and delays shrink together.
    /// </summary>
    private float SpeedFactor => bonusAfterWin ? slowLastBlow : slow;

    /// <summary>
    /// Without a board the time is 0, and since OnEnable sets showTime to 0 as well, such a view is
    /// not held back by the wait in PhysicsStep.
    /// </summary>
    private float Now => _board?.Now ?? 0f;

    public void SetVisualLayer(ELayers l) => layer = l;

    public void SetShowTime(float time)
    {
        float now = Now;
        // Scales only the part still to come. With now 10, time 12 and a factor of 0.75 the view
        // starts at 10 + 2 * 0.75 = 11.5.
        showTime = now + (time - now) * SpeedFactor;
    }

    public void MoveTo(bool fastMode, Vector3 target, BoardView? board, bool swap = false, Dir direction = Dir.unknown,
        MoveParam param = MoveParam.none, DEndMove? endMove = null)
    {
        // The callback, board and speed factors are taken over before the isDestroy check, so even
        // a view that refuses the move gets them; StartHide needs the board.
        EndMove = endMove;
        _board = board;
        if (board != null)
        {
            bonusAfterWin = board.bonusAfterWin;
            slow = board.GetStonesSpeed();
            slowLastBlow = board.GetLastBlowStonesSpeed();
        }
        if (isDestroy) return;
        if (direction != Dir.unknown) _lastDirection = direction;
        if (fastMode)
        {
            FastMoveTo(target);
            return;
        }
        moveSwap = swap;
        bool teleport = (param & MoveParam.teleport) != 0;
        bool wantMask = (param & MoveParam.maskInOff) == 0;
        bool wantParticle = (param & MoveParam.particleOff) == 0;
        bool wantUp = (param & MoveParam.sortingOrderUp) != 0;

        if (isMoving && pointQueue.Count == 0)
        {
            // The running leg already ends there: a waypoint of no length would never be reached.
            if (Waypoints.NoLeg(newPosition, target)) return;
            // Lengthening the running leg keeps its speed, whereas a waypoint would stop the view
            // in UpdateEnd and start it from zero. Falling from Y 5 to 4 with a new target at 3
            // becomes one fall to 3. The leg keeps its mask and depth settings; a teleport or a
            // change of particles needs its own waypoint.
            if (Waypoints.GoesOn(moveDirection, newPosition, target, out var d) && !teleport && wantParticle == _particle)
            {
                newPosition = target;
                return;
            }
            pointQueue.Enqueue(new PointQueue(target, d, teleport, wantMask, wantParticle, wantUp));
            return;
        }
        if (isMoving)
        {
            // With waypoints waiting, the new target continues from the last queued point, not
            // from the running leg. A teleport waypoint is not lengthened, because the view jumps
            // to its end instead of travelling there.
            var last = Waypoints.Last(pointQueue);
            if (Waypoints.NoLeg(last.pos, target)) return;
            if (Waypoints.GoesOn(last.dir, last.pos, target, out var d) && !teleport && !last.teleport && wantParticle == last.particle)
            {
                Waypoints.ReplaceLast(pointQueue, new PointQueue(target, last.dir, last.teleport, last.maskIn, last.particle, last.sortingOrderUp));
                return;
            }
            pointQueue.Enqueue(new PointQueue(target, d, teleport, wantMask, wantParticle, wantUp));
            return;
        }
        newPosition = target;
        moveDirection = target - Transform.Position;
        // Depth is left out, so a mere difference in Z neither counts as distance nor tilts the
        // direction.
        moveDirection.Z = 0;
        // Targets within 0.1 units start no leg; this also keeps a zero vector away from Normalize
        // below, which would yield NaN.
        if (moveDirection.Length() <= 0.1f) return;
        maskIn = wantMask;
        particle = wantParticle;
        sortingOrderUp = wantUp;
        if (teleport)
        {
            // The jump happens now, yet isMoving is still set below, so PhysicsStep handles the
            // arrival like that of any other leg.
            Transform.Position = newPosition;
            StartTeleportEffect();
        }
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
        // Comes after the position is set, because Z is computed from it.
        UpdateSortingOrder();
    }

    /// <summary>
    /// Covers movement only: a view that is still bouncing, waiting for showTime or fading out also
    /// counts as ready.
    /// </summary>
    public bool IsReady() => pointQueue.Count == 0 && !isMoving;

    public void Destroy()
    {
        if (isDestroy) return;
        isDestroy = true;
        isRealDestroy = false;
    }

    /// <summary>
    /// May follow Destroy as long as hiding has not begun, and then turns a plain removal into one
    /// at the target, with its sound and trigger.
    /// </summary>
    public void DestroyInTarget()
    {
        if (isRealDestroy) return;
        isDestroy = true;
        isTarget = true;
    }

    public void UpdateImage()
    {
        if (image == null) return;
        if (animObject != null) { GameObject.Destroy(animObject); animObject = null; }
        var def = _stone?.stoneData;
        // The sprites belong to the board, so without one every renderer is given null.
        // UpdateImage has to run again once a board is known.
        var sprites = _board?.Sprites;
        if (def == null)
        {
            image.Sprite = null;
            if (glow != null) glow.Sprite = null;
            if (shadow != null) shadow.Sprite = null;
            return;
        }
        // Either dirt picture turns this on, but only imageDirt names a sprite here; with just
        // animationImageDirt defined the name falls back to def.image.
        bool dirtLook = _stone!.dirt && (def.animationImageDirt != null || def.imageDirt != null);
        string? name = dirtLook ? def.imageDirt ?? def.image : def.image;
        image.Sprite = sprites?.Get(name);
        image.GameObject.Transform.LocalRotation = 0;
        if (glow != null) glow.Sprite = sprites?.Get(def.glow);
        if (shadow != null) shadow.Sprite = sprites?.Get(def.shadow);
    }

    public void StartAnimation(string triggerName, Dir direction = Dir.unknown)
    {
        var a = animator;
        if (a == null) return;
        a.SetInteger("Direction", (int)direction);
        // Removes a kept "Exit" before the new trigger is added, so the old request does not stand
        // beside it.
        a.ResetTrigger("Exit");
        a.SetTrigger(triggerName);
    }

    public void StartAnimationImage(string triggerName) => animObject?.GetComponent<ViewAnimator>()?.SetTrigger(triggerName);

    public void ShowClick()
    {
        var a = animObject?.GetComponent<ViewAnimator>() ?? animator;
        a?.SetTrigger("Click");
    }

    public void ResetTriggerAnimation(string triggerName) => animator?.ResetTrigger(triggerName);

    public void DestroyVisualBlocks()
    {
        var block = image?.GameObject.FindChild(BlockCloneName);
        if (block != null) GameObject.Destroy(block);
    }

    public void DestroyEffects()
    {
        if (fx == null) return;
        for (int i = 0; i < fx.ChildCount; i++) GameObject.Destroy(fx.GetChild(i), 0.1f);
    }

    public void StartEffect(GameObject? effectFx, bool onImage = false)
    {
        StopEffect();
        if (effectFx == null) return;
        var parent = onImage ? image?.GameObject : fx;
        var e = GameObject.Instantiate(effectFx, parent ?? GameObject);
        e.Transform.Position = Transform.Position;
        BoardVisualLayer.Apply(e, ELayers.Select);
        effect = e;
    }

    public void StopEffect()
    {
        if (effect != null) GameObject.Destroy(effect);
        effect = null;
    }

    /// <summary>
    /// Only remembers the two cells. StartTeleportEffect plays them when the teleport leg begins,
    /// so this must be called before that leg starts.
    /// </summary>
    public void SetTeleportEffect(CellScript? fromTp, CellScript? toTp)
    {
        fromTeleport = fromTp;
        toTeleport = toTp;
    }

    public void StartTeleportEffect()
    {
        if (fromTeleport == null || toTeleport == null) return;
        fromTeleport.StartEffect();
        toTeleport.StartEffect();
        // Forgetting the pair makes one setting light up once; the next teleport needs its own
        // cells.
        fromTeleport = toTeleport = null;
    }

    public void UpdateEnd()
    {
        // Snaps to the exact end, since a step may overshoot it, and drops the speed so that the
        // next leg accelerates from rest.
        Transform.Position = newPosition;
        Transform.LocalScale = Vector3.One;
        speed = Vector3.Zero;
        // A leg of no length has no direction to arrive along: it is skipped.
        while (pointQueue.Count > 0 && Waypoints.NoLeg(pointQueue.Peek().pos, Transform.Position))
        {
            // The skipped waypoint's settings still apply, so its mask, particle and depth changes
            // are not lost with it.
            var skipped = pointQueue.Dequeue();
            particle = skipped.particle;
            maskIn = skipped.maskIn;
            sortingOrderUp = skipped.sortingOrderUp;
            newPosition = skipped.pos;
        }
        if (pointQueue.Count > 0)
        {
            var q = pointQueue.Dequeue();
            particle = q.particle;
            maskIn = q.maskIn;
            sortingOrderUp = q.sortingOrderUp;
            newPosition = q.pos;
            // The direction is measured from the actual position after the snap, and must be
            // computed before a teleport moves the view onto the target, where no distance would
            // be left.
            moveDirection = Waypoints.Flat(q.pos - Transform.Position);
            if (q.teleport)
            {
                Transform.Position = newPosition;
                StartTeleportEffect();
            }
            return;
        }
        isMoving = false;
        sortingOrderUp = false;
        particle = true;
        moveSwap = false;
    }

    protected override void Awake()
    {
        _sortingOrderUp = false;
        _maskIn = true;
        _particle = true;
    }

    /// <summary>
    /// The board, the stone record, the layer and the cached delegates are not reset here; the next
    /// user of the view replaces them, and the delegates check their own validity.
    /// </summary>
    protected override void OnEnable()
    {
        ClearChildren(fx);
        if (image != null) ClearChildren(image.GameObject);
        newPosition = moveDirection = speed = Vector3.Zero;
        isDestroy = isRealDestroy = isMoving = isTarget = moveSwap = disableAnimObject = false;
        needAnimHide = true;
        jumpTime = 2f;
        jumpLevel = 0f;
        showTime = 0f;
        fromTeleport = toTeleport = null;
        animObject = null;
        effect = null;
        _lastDirection = Dir.unknown;
        pointQueue.Clear();
        // A pooled view starts clean: no end-of-move callback of its former life survives.
        EndMove = null;
        // Written to the field, not the property, so no depth is computed for a view that has not
        // been placed yet. The mask goes through its property because the renderers must be
        // changed too.
        _sortingOrderUp = false;
        maskIn = true;
        _particle = true;
        Transform.LocalScale = Vector3.One;
        if (image != null)
        {
            image.Transform.LocalScale = Vector3.One;
            image.Color = Brindle.Platform.Core.Color.White;
            if (glow != null) glow.Color = Brindle.Platform.Core.Color.White;
            if (shadow != null) shadow.Color = Brindle.Platform.Core.Color.White;
            var parent = image.GameObject.Parent;
            // Recentres a holder between the view and its image. The view itself is excluded,
            // since its local position is its place on the board.
            if (parent != null && parent != GameObject) parent.Transform.LocalPosition = Vector3.Zero;
        }
        animator?.Clear();
    }

    // Views are pooled and hide again and again: the fades and the return to the pool reuse their
    // delegates, and the engine reuses their tweens. Each cache knows what it was made for (as a plain object, so a copy made by
    // Instantiate keeps pointing at the original and builds its own).
    private sealed class AlphaAccess
    {
        public readonly object Renderer;
        public readonly Func<float> Get;
        public readonly Action<float> Set;

        public AlphaAccess(SpriteRenderer r)
        {
            Renderer = r;
            Get = () => r.Alpha;
            Set = a => r.Alpha = a;
        }
    }

    private AlphaAccess? _imageAlpha, _glowAlpha, _shadowAlpha;

    /// <summary>Makes the delegates of the view's fades, pull and return to the pool when the board builds it, not in its first hide.</summary>
    internal void PrepareDelegates(BoardView board)
    {
        if (image != null) _imageAlpha = new AlphaAccess(image);
        if (glow != null) _glowAlpha = new AlphaAccess(glow);
        if (shadow != null) _shadowAlpha = new AlphaAccess(shadow);
        // Reading the property is what fills its cache; the value is not needed here. The call
        // below likewise serves only to store its delegate.
        _ = PositionAccess;
        ReturnToPool(board);
    }

    /// <summary>The view's world position as a tween reads and writes it, made once per view (views are reused).</summary>
    internal PlaceAccess PositionAccess =>
        _position != null && ReferenceEquals(_position.Owner, this) ? _position : _position = new PlaceAccess(this);

    private PlaceAccess? _position;

    internal sealed class PlaceAccess
    {
        public readonly StoneScript Owner;
        public readonly Func<Vector3> Get;
        public readonly Action<Vector3> Set;

        public PlaceAccess(StoneScript owner)
        {
            Owner = owner;
            Get = () => owner.Transform.Position;
            Set = p => owner.Transform.Position = p;
        }
    }
    private Action? _returnToPool;
    private object? _returnToPoolBoard, _returnToPoolOwner;

    private static void FadeOut(BoardView board, SpriteRenderer? r, ref AlphaAccess? cache)
    {
        if (r == null) return;
        // The cache is passed by ref so that a rebuilt pair lands in the view's field. It is
        // rebuilt when it was made for a different renderer, which would otherwise be faded
        // instead.
        if (cache == null || !ReferenceEquals(cache.Renderer, r)) cache = new AlphaAccess(r);
        board.Engine.Tweens.FadeOwned(cache.Get, cache.Set, 0f, 0.3f, board);
    }

    private Action ReturnToPool(BoardView board)
    {
        // The delegate captures both the board and the view, so it is reused only while both are
        // the same objects; a copied view or another board gets a new one.
        if (_returnToPool == null || !ReferenceEquals(_returnToPoolBoard, board) || !ReferenceEquals(_returnToPoolOwner, this))
        {
            _returnToPool = ReturnTo(board, this);
            _returnToPoolBoard = board;
            _returnToPoolOwner = this;
        }
        return _returnToPool;
    }

    // Its own method: a closure in ReturnToPool would be made on every call, also when the cached one serves.
    private static Action ReturnTo(BoardView board, StoneScript stone) => () => board.RemoveStone(stone);

    private static void ClearChildren(GameObject? go)
    {
        if (go == null) return;
        // Counts down so that removing a child does not shift the ones still to be visited.
        for (int i = go.ChildCount - 1; i >= 0; i--) go.GetChild(i).DestroyImmediate();
    }

    protected override void Start() => UpdateSortingOrder();

    protected override void FixedUpdate()
    {
        var clock = _board?.Engine.Clock;
        // The default step serves until MoveTo has supplied a board.
        float step = clock?.FixedDeltaTime ?? Brindle.Platform.Core.Clock.DefaultFixedDeltaTime;
        PhysicsStep(step);
    }

    /// <summary>One physics step of <paramref name="stepSeconds"/> (the fixed step of the engine).</summary>
    public void PhysicsStep(float stepSeconds)
    {
        if (showTime > Now) return;
        // With a step of 0.03 and a factor of 0.75, dt is 0.04, so the view lives through more
        // time than has passed.
        float dt = stepSeconds / SpeedFactor;
        if (isMoving)
        {
            if (isRealDestroy) return;
            // Speed grows before the position uses it. At acceleration 10 and dt 0.04 the first
            // step reaches speed 0.4 and covers 0.016, the second reaches 0.8 and covers 0.032.
            speed += moveDirection * acceleration * dt;
            var old = Transform.Position;
            var pos = old + speed * dt;
            // A falling view waits behind the one it follows down its column instead of running into it.
            if (moveDirection.Y <= -0.5f && _board?.fallFloor is { } fallFloor && !moveSwap)
            {
                float floor = fallFloor(this);
                // Down to its own cell the way is clear: it lands as usual.
                if (pos.Y < floor && floor > newPosition.Y + 0.001f)
                {
                    // A straight fall stops at the floor but is never lifted: from 5 toward 4.5
                    // with the floor at 4.6 it ends at 4.6, while a view already at 4.4 stays
                    // there. A slanted move keeps its old position, as changing only Y would take
                    // it off its line. Speed is zeroed, so it accelerates anew when the way
                    // clears.
                    pos = moveDirection.X is > -0.01f and < 0.01f
                        ? new Vector3(pos.X, MathF.Max(pos.Y, MathF.Min(old.Y, floor)), pos.Z)
                        : old;
                    speed = Vector3.Zero;
                }
            }
            Transform.Position = pos;
            if (Waypoints.Passed(moveDirection, newPosition, pos, speed))
            {
                if (pointQueue.Count > 0) UpdateEnd();
                else
                {
                    // The view is placed first, because the sortingOrderUp setter derives Z from
                    // the position and copies it into newPosition, around which the bounce then
                    // runs.
                    Transform.Position = newPosition;
                    isMoving = false;
                    sortingOrderUp = false;
                    particle = true;
                    jumpTime = 0f;
                    // The impact speed sets the strength of the bounce and must be read before it
                    // is zeroed: speed 8 with speedDiv 20 gives 0.4.
                    jumpLevel = speed.Length() / speedDiv;
                    speed = Vector3.Zero;
                }
            }
            return;
        }
        if (jumpTime < 1f)
        {
            // Capped at 1 so the last step evaluates both curves exactly at their end. With dt
            // 0.04 and jumpDuration 0.5 each step adds 0.08, so the bounce takes 13 steps.
            jumpTime = MathF.Min(1f, jumpTime + dt / jumpDuration);
            var (at, scale) = Waypoints.Bounce(newPosition, moveDirection, jump.Evaluate(jumpTime) * jumpLevel,
                compressing.Evaluate(jumpTime) * jumpLevel, _lastDirection);
            Transform.Position = at;
            Transform.LocalScale = scale;
        }
        else EndMove?.Invoke();

        // Reached only when the view is not moving and showTime has passed, so a marked stone
        // finishes its legs first. It does not wait for the bounce.
        if (isDestroy && !isRealDestroy) StartHide();
    }

    private void StartHide()
    {
        isRealDestroy = true;
        if (isTarget)
        {
            _board?.MoveToTargetSound();
            // At the target the trigger is set for every type, while elsewhere a Bug fades without
            // it.
            animator?.SetTrigger("Hide");
        }
        else if (_stone?.stoneData?.type != StoneData.Type.Bug) animator?.SetTrigger("Hide");
        var board = _board;
        // With no live board there are no tweens and no pool to return to, so the view is simply
        // switched off.
        if (board == null || !board.IsAlive) { GameObject.SetActive(false); return; }
        FadeOut(board, image, ref _imageAlpha);
        FadeOut(board, glow, ref _glowAlpha);
        FadeOut(board, shadow, ref _shadowAlpha);
        // The delay of 1 outlasts the 0.3 fades, so the view is invisible by the time RemoveStone
        // takes it back.
        board.Engine.Tweens.CallAfter(1f, ReturnToPool(board), board);
    }
}
