/*
 * Places effect copies on the live board, singly or in timed sequences. Single effects go through
 * Place, lightning and its links through AddLightning. Methods that hand a copy to their caller
 * make a plain one, while fire-and-forget effects use the view's pool. Sequences are built from
 * Later calls and tweens and look up most views only when a step runs, so a stone that has gone by
 * then is passed over. Rockets, kites and pulls run on Flight and Pull objects that wait in stacks
 * here between uses.
 */
using System.Numerics;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Data;
using Dir = StepMaker.StepDirection;
using Layers = ELayers;

// Effects the rules engine shows on the live board: sparks, lightning chains, rockets, kites,
// rainbow beams, last-blow flights, pulled stones and the hint bubble. Timed steps that change
// the board run on the level's scheduler; purely visual ones on tweens owned by the level.
public partial class VisualStepState
{
    /// <summary>
    /// Indexed by the step direction clamped to 0..4: anything above 4 gives 0 degrees, anything
    /// below 0 gives 180.
    /// </summary>
    private static readonly float[] RocketRotation = { 180f, 90f, 0f, -90f, 0f };

    /// <summary>
    /// Directions outside 0..3 get no rotation instead of an index error.
    /// </summary>
    private float Rot(Dir d) => (int)d is >= 0 and < 4 ? rotateFx[(int)d] : 0f;

    /// <summary>A purely visual delay owned by the level.</summary>
    private void Later(float seconds, Action action) =>
        _view.Engine.Tweens.CallAfter(seconds, action, _view);

    /// <summary>
    /// With destroyAfter at 0 or less no end is scheduled, so the caller must destroy the copy
    /// itself, as Land does with the flying piece.
    /// </summary>
    private GameObject? Place(GameObject? fx, Vector3 at, float rotation, GameObject parent, Layers layer, float destroyAfter, bool pooled = false)
    {
        if (fx == null) return null;
        // A copy no caller keeps comes from the view's pool: it goes back there when it ends, however it ends.
        var e = pooled ? _view.EffectCopies.Instantiate(fx, parent) : GameObject.Instantiate(fx, parent);
        e.Transform.Position = at;
        e.Transform.Rotation = rotation;
        BoardVisualLayer.Apply(e, layer);
        if (destroyAfter > 0) GameObject.Destroy(e, destroyAfter);
        return e;
    }

    /// <summary>
    /// For callers that go on using the copy, as Beam does: a pooled copy could be handed out again
    /// while they still hold it. The result is null when the template, the cell view or the parent
    /// is missing.
    /// </summary>
    public GameObject? AddEffectInst(StoneScript? ss, Vector2Int effectPos, Dir stepDirection, GameObject? fx, Layers layer,
        bool onCell, bool destroy, float timeDestroy = 3f) =>
        AddEffectCopy(ss, effectPos, stepDirection, fx, layer, onCell, destroy, timeDestroy, pooled: false);

    // pooled: the caller keeps no reference to the copy.
    private GameObject? AddEffectCopy(StoneScript? ss, Vector2Int effectPos, Dir stepDirection, GameObject? fx, Layers layer,
        bool onCell, bool destroy, float timeDestroy, bool pooled)
    {
        // The cell view is needed in both cases, since it gives the position even when the stone's
        // fx object is the parent.
        var c = GetCellScript(effectPos);
        GameObject? parent = onCell ? c?.GameObject : ss?.fx;
        if (parent == null || fx == null || c == null) return null;
        return Place(fx, c.Transform.Position, Rot(stepDirection), parent, layer, destroy ? timeDestroy : 0, pooled);
    }

    public void AddEffectToCell(Vector2Int pos, Dir stepDirection, GameObject? fx, Layers layer, bool destroy = false, float timeDestroy = 3f) =>
        AddEffectCopy(GetStoneScript(pos), pos, stepDirection, fx, layer, true, destroy, timeDestroy, pooled: true);

    /// <summary>
    /// Parents the copy to the stone's fx object, so nothing shows at a position without a stone
    /// view.
    /// </summary>
    public void AddEffect(Vector2Int pos, Dir stepDirection, GameObject? fx, Layers layer, bool destroy = false) =>
        AddEffectCopy(GetStoneScript(pos), pos, stepDirection, fx, layer, false, destroy, 3f, pooled: true);

    /// <summary>
    /// A stone view can opt out of its remove effect through needAnimHide. The v! holds because def
    /// is null whenever v is.
    /// </summary>
    public void AddRemoveEffect(Vector2Int from, Dir stepDirection, bool onCell = true)
    {
        var v = GetStoneScript(from);
        var def = v?.stone?.stoneData;
        if (def == null || !v!.needAnimHide) return;
        AddEffectCopy(v, from, stepDirection, _view.Effect(def.removeFx), Layers.StoneFx, onCell, true, 3f, pooled: true);
    }

    /// <summary>
    /// Shows the remove effect of one position's stone at another cell, without looking at
    /// needAnimHide.
    /// </summary>
    public void AddRemoveEffect(Vector2Int effectPos, Vector2Int stone, Dir stepDirection, bool onCell = true)
    {
        var v = GetStoneScript(stone);
        var def = v?.stone?.stoneData;
        if (def == null) return;
        AddEffectCopy(v, effectPos, stepDirection, _view.Effect(def.removeFx), Layers.StoneFx, onCell, true, 3f, pooled: true);
    }

    public void AddEffectList(List<Vector2Int> list, Dir stepDirection, GameObject? fx, Layers layer)
    {
        if (fx == null || list.Count == 0) return;
        foreach (var p in list) AddEffectToCell(p, stepDirection, fx, layer, true, 3f);
    }

    /// <summary>
    /// Joined first, so a cell that is in both lists gets one effect, not two.
    /// </summary>
    public void AddEffectList(List<Vector2Int> vList, List<Vector2Int> hList, Dir stepDirection, GameObject? fx, Layers layer) =>
        AddEffectList(Join(vList, hList), stepDirection, fx, layer);

    public void AddEffectList(List<Vector2Int> vList, List<Vector2Int> hList, List<Vector2Int> bList, Dir stepDirection, GameObject? fx, Layers layer) =>
        AddEffectList(Join(Join(vList, hList), bList), stepDirection, fx, layer);

    /// <summary>A copy of the first list, then every position of the second not yet in it.</summary>
    public static List<Vector2Int> Join(List<Vector2Int> a, List<Vector2Int> b)
    {
        // [p, q] and [q, r] give [p, q, r]. Repeats inside the first list stay, and neither input
        // changes.
        var r = new List<Vector2Int>(a);
        foreach (var p in b) if (!r.Contains(p)) r.Add(p);
        return r;
    }

    // ---- lightning chain ----

    public void AddLinkEffectList(List<Vector2Int> list, Dir stepDirection, GameObject? fx, GameObject? linkFx = null)
    {
        if (fx == null || list.Count == 0) return;
        // If the first position has no stone this is null, but the loop then marks the list as
        // mixed at that same position, so skipping the type check loses nothing.
        var first = GetStoneScript(list[0])?.stone?.stoneData;
        bool open = false, mixed = false;
        foreach (var p in list)
        {
            var d = GetStoneScript(p)?.stone?.stoneData;
            if (d == null) { mixed = true; continue; }
            if (IsObject(d)) open = true;
            if (first != null && d.type != first.type) mixed = true;
        }
        // A list of one type whose goal is still open shows no lightning. A mixed list with an
        // open goal gets the short life, and a list without open goals the long one.
        if (open && !mixed) return;
        bool longLife = !open;
        foreach (var p in list)
        {
            AddLightning(p, stepDirection, fx, longLife, Vector3.Zero, pooled: true);
            if (linkFx == null || list.Count == 1) continue;
            foreach (var q in list)
            {
                // Only two of the four neighbours are tested, so a touching pair is linked once:
                // (2, 3) finds (3, 3), but (3, 3) does not look back.
                if (q == p + new Vector2Int(1, 0)) AddLinkEffect(p, Dir.down, linkFx, longLife);
                else if (q == p + new Vector2Int(0, -1)) AddLinkEffect(p, Dir.right, linkFx, longLife);
            }
        }
    }

    public void AddLinkEffectList(List<Vector2Int> vList, List<Vector2Int> hList, Dir stepDirection, GameObject? fx, GameObject? linkFx = null) =>
        AddLinkEffectList(Join(vList, hList), stepDirection, fx, linkFx);

    public void AddLinkEffectList(List<Vector2Int> vList, List<Vector2Int> hList, List<Vector2Int> bList, Dir stepDirection, GameObject? fx, GameObject? linkFx = null) =>
        AddLinkEffectList(Join(Join(vList, hList), bList), stepDirection, fx, linkFx);

    /// <summary>Offset of a link effect between a cell and its neighbour in a direction.</summary>
    public static Vector3 LinkOffset(Dir dir)
    {
        // Board x runs along world Y and board y along world X, both negated: a step of (1, 0)
        // gives (0, -0.65, 0), and (0, -1) gives (0.65, 0, 0).
        var v = StepMaker.DirectionVector(dir);
        return new Vector3(-v.y * 0.65f, -v.x * 0.65f, 0);
    }

    public void AddLinkEffect(Vector2Int pos, Dir dir, GameObject? fx, bool longLife) => AddLightning(pos, dir, fx, longLife, LinkOffset(dir), pooled: true);

    /// <summary>
    /// The caller receives the copy, so it is made outside the pool. It is null when there is no
    /// template, or neither a stone nor a cell view.
    /// </summary>
    public GameObject? AddEffectExt(Vector2Int pos, Dir dir, GameObject? fx, bool longLife, Vector3 offset) =>
        AddLightning(pos, dir, fx, longLife, offset, pooled: false);

    // pooled: the caller keeps no reference to the copy.
    private GameObject? AddLightning(Vector2Int pos, Dir dir, GameObject? fx, bool longLife, Vector3 offset, bool pooled)
    {
        var sv = GetStoneScript(pos);
        var cv = GetCellScript(pos);
        if (fx == null || (sv == null && cv == null)) return null;
        // The stone's own position comes first, so the effect appears where the stone is drawn
        // even if that is off its cell.
        var at = (sv != null ? sv.Transform.Position : cv!.Transform.Position) + offset;
        var lightningParent = sv?.fx;
        var e = pooled ? _view.EffectCopies.Instantiate(fx, _view.Root) : GameObject.Instantiate(fx, _view.Root);
        var lightning = e.GetComponent<Lightning>();
        // The parent depends on whether the copy has a Lightning component, so the copy is first
        // made under the root. Lightning goes to the stone's fx object if there is one; otherwise
        // the cell is used, then the root. Position and rotation are set after SetParent, so the
        // new parent cannot shift them.
        var parent = lightning != null && lightningParent != null ? lightningParent : cv?.GameObject ?? _view.Root;
        e.SetParent(parent);
        e.Transform.Position = at;
        e.Transform.Rotation = Rot(dir);
        BoardVisualLayer.Apply(e, Layers.LightningFx);
        // A template without its lifetime component still ends: it would otherwise stay on the board for good.
        if (lightning != null) lightning.SetLifeLong(longLife);
        else GameObject.Destroy(e, longLife ? 0.55f : 0.15f);
        return e;
    }

    // ---- rocket and kite ----

    /// <summary>Where a rocket's flight ends: a non-breaker flies 6 columns or 4 rows past its target, off the board.</summary>
    public static Vector2Int RocketEnd(Vector2Int to, bool isBreaker, Dir stepDirection)
    {
        if (isBreaker) return to;
        var v = StepMaker.DirectionVector(stepDirection);
        // From (2, 3), a step of (0, -1) ends at (2, -1) and a step of (1, 0) at (8, 3).
        return new Vector2Int(to.x + v.x * 6, to.y + v.y * 4);
    }

    /// <summary>
    /// Grows with the longer axis: 4 cells take 0.05 + 0.05 x 4 = 0.25 s, and no distance still
    /// takes 0.05 s. Fly passes in the end from RocketEnd, so the extra cells of a non-breaker
    /// count too.
    /// </summary>
    public static float RocketFlightTime(Vector2Int from, Vector2Int to) =>
        0.05f + 0.05f * Math.Max(Math.Abs(to.x - from.x), Math.Abs(to.y - from.y));

    public void AddRocketEffect(Vector2Int from, Vector2Int to, bool isBreaker, Dir stepDirection, GameObject? startFx, GameObject? flyFx, GameObject? destroyFx)
    {
        if (flyFx == null) return;
        float r = RocketRotation[Math.Clamp((int)stepDirection, 0, 4)];
        Place(startFx, World(from), r, _view.Root, Layers.RocketFx, 3f, pooled: true);
        // A breaker already at its target has no way to fly, so the landing effect plays at once.
        // A non-breaker goes on, because RocketEnd moves its end away.
        if (from == to && isBreaker)
        {
            Place(destroyFx, World(to), 0, _view.Root, Layers.RocketFx, 1.5f, pooled: true);
            return;
        }
        // A reused flight still holds old values, so each field that Fly and Land read for a
        // rocket must be set here. Start is left alone because only kites read it.
        var f = TakeFlight();
        f.Kite = false;
        f.From = from;
        f.To = RocketEnd(to, isBreaker, stepDirection);
        f.Rotation = r;
        f.FlyFx = flyFx;
        f.DestroyFx = destroyFx;
        Later(0.4f, f.Launch);
    }

    public void AddKiteEffect(Vector2Int from, Vector2Int to, GameObject? startFx, GameObject? flyFx, GameObject? destroyFx, bool halfShift = false)
    {
        if (flyFx == null) return;
        var start = World(from) + (halfShift ? new Vector3(0.65f, -0.65f, 0) : Vector3.Zero);
        // Lives 0.4 s, as long as the launch waits, so the kite appears as this effect ends.
        Place(startFx, start, 0, _view.Root, Layers.RocketFx, 0.4f, pooled: true);
        if (from == to)
        {
            Place(destroyFx, World(to), 0, _view.Root, Layers.RocketFx, 3f, pooled: true);
            return;
        }
        var f = TakeFlight();
        f.Kite = true;
        f.From = from;
        f.To = to;
        f.Start = start;
        f.FlyFx = flyFx;
        f.DestroyFx = destroyFx;
        Later(0.4f, f.Launch);
    }

    /// <summary>
    /// Flights not in use. A new one is made only when this is empty, and Done puts it back here.
    /// </summary>
    private readonly Stack<Flight> _flights = new();

    private Flight TakeFlight() => _flights.Count > 0 ? _flights.Pop() : new Flight(this);

    // A rocket's or a kite's flight after its start: the flying piece moves to its end, then the landing
    // effect. Flights are kept for reuse with their delegates made once, so a flight allocates nothing.
    private sealed class Flight
    {
        private readonly VisualStepState _s;
        private readonly Func<Vector3> _get;
        private readonly Action<Vector3> _set;
        private readonly Action _land;
        public readonly Action Launch;
        public bool Kite;
        public Vector2Int From, To;
        public Vector3 Start;
        public float Rotation;
        public GameObject? FlyFx, DestroyFx;
        /// <summary>
        /// The piece in the air. The shared _get and _set read this field, so a Flight can carry
        /// just one piece at a time.
        /// </summary>
        private GameObject? _fly;

        public Flight(VisualStepState s)
        {
            _s = s;
            _get = () => _fly!.Transform.Position;
            _set = p => _fly!.Transform.Position = p;
            _land = Land;
            Launch = Fly;
        }

        /// <summary>
        /// Runs after the launch delay and takes world points from the board as it is then, except
        /// for a kite's Start, which was fixed at the request.
        /// </summary>
        private void Fly()
        {
            var view = _s._view;
            Vector3 target;
            float duration;
            if (Kite)
            {
                target = _s.World(To);
                // Direction from the target back to the start, with 360 added to negative angles.
                // A start straight below the target gives -90, then 270, so the piece is turned to
                // 270 - 220 = 50 degrees.
                float a = MathF.Atan2(Start.Y - target.Y, Start.X - target.X) * 180f / MathF.PI;
                if (a < 0) a += 360f;
                _fly = _s.Place(FlyFx, Start, a - 220f, view.Root, Layers.RocketFx, 0, pooled: true);
                duration = 0.5f;
            }
            else
            {
                _fly = _s.Place(FlyFx, _s.World(From), Rotation, view.Root, Layers.RocketFx, 0, pooled: true);
                target = _s.World(To);
                duration = RocketFlightTime(From, To);
            }
            // Without a piece there is no tween to call Land, so the flight is handed back here.
            if (_fly == null) { Done(); return; }
            // Keeps the depth of the piece, so the tween moves it in x and y only.
            target.Z = _fly.Transform.Position.Z;
            view.Engine.Tweens.MoveOwned(_get, _set, target, duration, view, _land);
        }

        /// <summary>
        /// Done must come last: it clears DestroyFx and frees the flight for reuse. For a
        /// non-breaker rocket To is the extended end, so the landing effect plays there.
        /// </summary>
        private void Land()
        {
            GameObject.Destroy(_fly);
            _s.Place(DestroyFx, _s.World(To), 0, _s._view.Root, Layers.RocketFx, Kite ? 3f : 1.5f, pooled: true);
            if (Kite) _s._view.ExplosionSound(3);
            Done();
        }

        /// <summary>
        /// Clearing the references keeps a spare flight from holding on to effect objects. After
        /// Push it may be taken again, so nothing may touch it past that point.
        /// </summary>
        private void Done()
        {
            _fly = null;
            FlyFx = DestroyFx = null;
            _s._flights.Push(this);
        }
    }

    // ---- medallion ----

    /// <summary>
    /// Shows the rainbow ball's beams over <paramref name="duration"/> seconds. Only shows: when the
    /// beams turn stones into a bonus (<paramref name="turnsIntoBonus"/>) the rules replace them and
    /// make the draws themselves, so the board plays the same with or without views.
    /// </summary>
    public void AddMedallionEffect(Vector2Int pos, List<Vector2Int> stones, GameObject? fx, GameObject? destroyFx, GameObject? CellGlowFx,
        GameObject? RainbowBeamFx, bool fast, bool turnsIntoBonus, float duration)
    {
        float i = fast ? 0.045f : 0.09f, b = fast ? 0.25f : 0.5f, flight = fast ? 0.125f : 0.25f, open = fast ? 0.45f : 0.9f;
        int n = stones.Count;
        AddEffectToCell(pos, Dir.unknown, fx, Layers.RocketFx, true, duration);
        // Copied because the delayed steps read it after this call returns, when the caller may
        // have changed its own list.
        var list = new List<Vector2Int>(stones);
        for (int k = 0; k < n; k++)
        {
            var p = list[k];
            // Each beam starts i later than the one before and lives i less, so they all end at
            // open + b + i x (n + 1). With 3 stones at normal speed the first starts at 0.99 s and
            // lives 0.77 s, the third starts at 1.17 s and lives 0.59 s: both end at 1.76 s.
            float beamAt = open + i * (k + 1);
            float life = b + i * (n - k);
            // A skipped position keeps its time slot, so the other beams are not moved forward.
            if (p == pos || GetStone(p)?.stoneData == null) continue;
            Later(beamAt, () => Beam(pos, p, RainbowBeamFx, life, flight));
            Later(beamAt + flight, () => BeamArrived(p, CellGlowFx, life, turnsIntoBonus));
        }
        // The caller's duration sets this moment; it is not worked out from the beam times. The
        // glow covers the whole list, including positions that got no beam.
        Later(duration, () =>
        {
            AddEffectToCell(pos, Dir.unknown, destroyFx, Layers.RocketFx, true, 3f);
            foreach (var p in list) AddEffectToCell(p, Dir.unknown, _view.FieldGlowFx, Layers.FieldGlowFx, true, 3f);
        });
    }

    /// <summary>
    /// The tween goes on using the copy after this method returns, hence AddEffectInst. The target
    /// is looked up as the beam fires, and without a stone there the beam is not moved.
    /// </summary>
    private void Beam(Vector2Int pos, Vector2Int p, GameObject? beamFx, float life, float flight)
    {
        var beam = AddEffectInst(GetStoneScript(pos), pos, Dir.unknown, beamFx, Layers.RocketFx, true, true, life);
        var target = GetStoneScript(p);
        if (beam == null || target == null) return;
        var to = target.Transform.Position;
        to.Z = beam.Transform.Position.Z;
        _view.Engine.Tweens.Move(() => beam.Transform.Position, q => beam.Transform.Position = q, to, flight).SetTarget(_view);
    }

    /// <summary>
    /// Stones about to become a bonus skip the ball animation, since the rules replace them; the
    /// cell glow shows either way.
    /// </summary>
    private void BeamArrived(Vector2Int p, GameObject? glowFx, float life, bool turnsIntoBonus)
    {
        AddEffectToCell(p, Dir.unknown, glowFx, Layers.FieldGlowFx, true, life);
        if (!turnsIntoBonus) GetStoneScript(p)?.StartAnimation("BallEffect");
    }

    /// <summary>
    /// Fires the beams together, so the timing does not depend on the number of stones: beams start
    /// at 0.9 s and last until 1.8 s, the closing effects come at 1.9 s, and the returned 2 s lies
    /// just after them.
    /// </summary>
    public float AddMedallionEffectFast(Vector2Int pos, List<Vector2Int> stones, GameObject? fx, GameObject? destroyFx, GameObject? CellGlowFx, GameObject? RainbowBeamFx)
    {
        AddEffectToCell(pos, Dir.unknown, fx, Layers.RocketFx, true, 2f);
        var list = new List<Vector2Int>(stones);
        Later(0.9f, () =>
        {
            foreach (var p in list)
            {
                AddEffectToCell(p, Dir.unknown, CellGlowFx, Layers.FieldGlowFx, true, 0.9f);
                if (p != pos && GetStoneScript(p)?.stone?.stoneData != null) Beam(pos, p, RainbowBeamFx, 0.9f, 0.2f);
            }
            Later(1f, () =>
            {
                AddEffectToCell(pos, Dir.unknown, destroyFx, Layers.RocketFx, true, 3f);
                foreach (var p in list) AddEffectToCell(p, Dir.unknown, _view.FieldGlowFx, Layers.FieldGlowFx, true, 3f);
            });
        });
        return 2f;
    }

    // ---- last blow ----

    /// <summary>
    /// Shows one flight of the last blow from a world point to a cell. The rules own its length,
    /// its side draw (even: bend one way, odd: the other) and the bonus that lands.
    /// </summary>
    public void AddLastBlowMoveEffect(Vector3 from, Vector2Int to, GameObject? trailFx, GameObject? explosionFx, float duration, int side)
    {
        var target = World(to);
        target.Z = -2.8f;
        var cv = GetCellScript(to);
        GameObject? trail = null;
        if (trailFx != null && cv != null) trail = Place(trailFx, from, 0, cv.GameObject, Layers.Fly, 0);
        if (trail != null)
        {
            var start = trail.Transform.Position;
            // Swapping the ends reverses the sideways normal, so the two draws mirror each other:
            // from (0, 0) to (0, 10) an even side bends through (1.5, 5) and an odd one through
            // (-1.5, 5).
            var bend = side % 2 == 1 ? GetPathOffset(target, start, 0.15f) : GetPathOffset(start, target, 0.15f);
            _view.Engine.Tweens.Path(() => trail.Transform.Position, q => trail.Transform.Position = q, new[] { bend, target }, duration)
                .SetTarget(_view);
        }
        // Runs even without a trail, so the landing keeps its time. The trail has no timed end of
        // its own and is removed here, 0.3 s after landing.
        Later(duration, () =>
        {
            AddEffectToCell(to, Dir.unknown, explosionFx, Layers.RocketFx, true, 3f);
            if (trail != null) GameObject.Destroy(trail, 0.3f);
        });
    }

    // ---- pulled stones ----

    public void PullingStoneEffect(Vector2Int to, List<Vector2Int> list, float delay, DEndMove? EndMove = null)
    {
        var pulled = _pulled;
        pulled.Clear();
        // Gathers before moving anything, because the group needs the final count. The target
        // itself, blocked cells and positions without a stone stay out.
        foreach (var p in list)
        {
            if (p == to) continue;
            var cell = GetCell(p);
            var v = GetStoneScript(p);
            if (cell == null || cell.blockData != null || v?.stone?.stoneData == null) continue;
            pulled.Add(v);
        }
        if (pulled.Count == 0)
        {
            // With nothing to pull, the caller's next step still comes, and after the same delay.
            if (EndMove != null) Later(delay, () => EndMove());
            return;
        }
        var target = World(to);
        var group = _pulls.Count > 0 ? _pulls.Pop() : new Pull(_pulls);
        // Set before the first tween starts, so an early arrival cannot bring the count to zero
        // while other stones have yet to start.
        group.Left = pulled.Count;
        group.EndMove = EndMove;
        foreach (var v in pulled)
        {
            var dest = new Vector3(target.X, target.Y, v.Transform.Position.Z);
            var at = v.PositionAccess;
            _view.Engine.Tweens.MoveOwned(at.Get, at.Set, dest, delay, _view, group.Arrived);
        }
        pulled.Clear();
    }

    /// <summary>
    /// Scratch list, filled and emptied within one call to save an allocation; its contents mean
    /// nothing in between.
    /// </summary>
    private readonly List<StoneScript> _pulled = new();
    private readonly Stack<Pull> _pulls = new();

    // The stones pulled together by one call: the end of the move comes when the last one arrives.
    // Kept for reuse with its delegate made once, so a pull allocates nothing.
    private sealed class Pull
    {
        private readonly Stack<Pull> _spare;
        public readonly Action Arrived;
        public int Left;
        public DEndMove? EndMove;

        public Pull(Stack<Pull> spare)
        {
            _spare = spare;
            Arrived = OnArrived;
        }

        /// <summary>
        /// With 3 stones Left goes 3, 2, 1, 0 and only the last arrival passes. EndMove is taken
        /// out and the group pushed back before the call, so an EndMove that starts another pull
        /// can reuse this group without its new values being wiped.
        /// </summary>
        private void OnArrived()
        {
            if (--Left != 0) return;
            var end = EndMove;
            EndMove = null;
            _spare.Push(this);
            end?.Invoke();
        }
    }

    /// <summary>
    /// A stone in both lists must be pulled once; otherwise it would get two tweens and count
    /// twice.
    /// </summary>
    public void PullingStoneEffect(Vector2Int to, List<Vector2Int> list, List<Vector2Int> list2, float delay, DEndMove? EndMove) =>
        PullingStoneEffect(to, Join(list, list2), delay, EndMove);

    // ---- hint ----

    void IBoardHint.ShowHint(string? fxKey, string message, float posY, TypeHint typeHint) =>
        ShowHint(_view.Effect(fxKey), message, posY, typeHint);

    /// <summary>
    /// The bubble is made once and kept in M3Hint, so fx matters only while there is none; later
    /// calls change the text even when fx is null.
    /// </summary>
    public void ShowHint(GameObject? fx, string message, float posY, TypeHint typeHint = TypeHint.HintBoosterError)
    {
        if (M3Hint == null)
        {
            if (fx == null) return;
            M3Hint = GameObject.Instantiate(fx, _view.Root);
            M3Hint.Transform.Position = _view.Root.Transform.Position;
            BoardVisualLayer.Apply(M3Hint, Layers.HintText);
        }
        var hint = M3Hint.GetComponent<Match3Hint>();
        if (hint == null) return;
        var clock = _view.Engine.Clock;
        hint.frameTime ??= () => clock.DeltaTime;
        hint.Show(message, posY, typeHint);
    }

    // ---- path functions ----

    private static Vector3 RightNormal(Vector3 a, Vector3 b, out float d)
    {
        // Equal points return a zero normal, which avoids dividing by zero and leaves the path
        // unbent. The distance includes Z, so the normal has length 1 only when both points share
        // a Z.
        d = Vector3.Distance(a, b);
        if (d <= 0) return Vector3.Zero;
        return new Vector3(-(a.Y - b.Y) / d, (a.X - b.X) / d, 0);
    }

    /// <summary>The midpoint of A and B moved sideways by d x percent (positive: to the right of A to B).</summary>
    public static Vector3 GetPathOffset(Vector3 A, Vector3 B, float percent)
    {
        var n = RightNormal(A, B, out float d);
        var m = (A + B) * 0.5f + n * (d * percent);
        m.Z = A.Z;
        return m;
    }

    /// <summary>
    /// Bends by a fixed 3.9 whatever the distance; GetListPathOffsetPercent scales the bend
    /// instead.
    /// </summary>
    public static Vector3[] GetListPathOffset(Vector3 A, Vector3 B, bool right = true) => GetListPathOffset(A, B, 3.9f, right);

    /// <summary>
    /// Returns three bent points and then B; A is not in the list. From (0, 0) to (0, 10) with
    /// offset 2 they are (1.5, 2.5), (2, 5), (1.5, 7.5) and (0, 10). The bent points take A's Z,
    /// while B keeps its own.
    /// </summary>
    public static Vector3[] GetListPathOffset(Vector3 A, Vector3 B, float offset, bool right = true)
    {
        var n = RightNormal(A, B, out _);
        if (!right) n = -n;
        Vector3 At(float s, float k)
        {
            var p = A + (B - A) * s + n * (offset * k);
            p.Z = A.Z;
            return p;
        }
        return new[] { At(0.25f, 0.75f), At(0.5f, 1f), At(0.75f, 0.75f), B };
    }

    /// <summary>
    /// A distance of 10 at 0.2 gives an offset of 2.
    /// </summary>
    public static Vector3[] GetListPathOffsetPercent(Vector3 A, Vector3 B, float percent, bool right = true) =>
        GetListPathOffset(A, B, Vector3.Distance(A, B) * percent, right);
}
