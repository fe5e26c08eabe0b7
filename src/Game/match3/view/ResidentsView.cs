/*
 * Draws totems, raccoons, frogs and locusts as objects of their own under the board view's root.
 * Init loads the sprites and hooks TotemImage into the totem manager; after that LateUpdate calls
 * Sync. Sync unmarks the entries, lets the Show methods mark and update one entry per record, and
 * destroys those left unmarked. Movement and fading are recomputed from the times in the records
 * and the scheduler's present time, not accumulated from frame to frame. Release unhooks the
 * callback and drops the board, after which Sync returns at once.
 */
using System.Numerics;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Layers = ELayers;
using Dir = StepMaker.StepDirection;

/// <summary>
/// Shows the special pieces of the running level: the big totems with their tentacles and life
/// marks, the raccoon in its five poses, the frogs hopping and turning, the locusts in flight. It
/// only reads the managers' records and the level's clock; every rule and every timing lives in
/// the managers, so the board plays the same with or without this view.
/// </summary>
public sealed class ResidentsView : Component
{
    public const float LifeMarkSize = 0.28f;
    public const float VanishTime = 0.5f;

    private sealed class Entry
    {
        public GameObject root = null!;
        public SpriteRenderer image = null!;
        public BoardVisualLayer layer = null!;
        public SpriteRenderer[]? marks;
        public GameObject[]? tentacles;
        public SpriteRenderer? sticker;
        /// <summary>
        /// Cleared at the start of a Sync and set by Get; an entry still false afterwards has lost
        /// its record and is removed.
        /// </summary>
        public bool seen;
    }

    private static readonly float[] RotateFx = { 0f, -90f, 180f, 90f };

    /// <summary>
    /// Keys are compared by reference, so two records with equal contents still get an object each.
    /// </summary>
    private readonly Dictionary<object, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _gone = new();

    private Board? _board;
    private BoardView? _view;
    private Sprite? _totemBig, _octopus, _tentacle, _lifeOn, _lifeOff, _frog, _frogDirt, _locust, _coonStand;
    /// <summary>
    /// Indexed by the direction's number, so the four facings must have numbers from 0 to 3.
    /// </summary>
    private readonly Sprite?[] _coonPose = new Sprite?[4];

    public void Init(Board board, BoardView view)
    {
        _board = board;
        _view = view;
        var s = view.Sprites;
        _totemBig = s.Get("residents/totem_big");
        _octopus = s.Get("residents/octopus");
        _tentacle = s.Get("residents/tentacle");
        _lifeOn = s.Get("residents/life_on");
        _lifeOff = s.Get("residents/life_off");
        _frog = s.Get("residents/frog");
        _frogDirt = s.Get("residents/frog_dirt");
        _locust = s.Get("residents/locust");
        _coonStand = s.Get("residents/coon_stand");
        _coonPose[(int)Dir.up] = s.Get("residents/coon_up");
        _coonPose[(int)Dir.right] = s.Get("residents/coon_right");
        _coonPose[(int)Dir.down] = s.Get("residents/coon_down");
        _coonPose[(int)Dir.left] = s.Get("residents/coon_left");
        if (board.Hooks.Totems is TotemManager totems) totems.onImage = TotemImage;
    }

    public void Release()
    {
        // The hook is cleared just when it is still this view's own, so one that another view has
        // set since stays in place.
        if (_board?.Hooks.Totems is TotemManager totems && totems.onImage == TotemImage) totems.onImage = null;
        _board = null;
    }

    // A 1 x 1 totem shows its life state's block; a big one is drawn whole by the overlay.
    private void TotemImage(TotemManager.TotemData t, Vector2Int pos)
    {
        if (_board?.CurrentStep is not VisualStepState vs || _view == null) return;
        var sr = vs.GetCellScript(pos)?.GetBlockSpriteRender();
        if (sr == null) return;
        var block = vs.GetCell(pos)?.blockData;
        sr.Sprite = t.bigSize || block == null ? null : _view.Sprites.Get(block.stateImage);
    }

    /// <summary>Pieces on screen (for tests).</summary>
    public int Count => _entries.Count;

    protected override void LateUpdate() => Sync();

    public void Sync()
    {
        var board = _board;
        var view = _view;
        if (board == null || view == null || !view.IsAlive) return;
        foreach (var e in _entries.Values) e.seen = false;
        var hooks = board.Hooks;
        double now = board.Scheduler.Now;
        // In any other kind of step nothing gets marked, so the sweep below removes the pieces on
        // screen.
        if (board.CurrentStep is VisualStepState)
        {
            if (hooks.Totems is TotemManager totems)
                foreach (var t in totems.totems) ShowTotem(t, now);
            if (hooks.Coons is CoonManager coons)
                foreach (var c in coons.coons) ShowCoon(c, now);
            if (hooks.Frogs is FrogManager frogs)
            {
                foreach (var f in frogs.frogs) ShowFrog(f, now);
                // Frogs that have moved to this list still need drawing while they fade; without
                // the loop the sweep would remove them at once.
                foreach (var f in frogs.leaving) ShowFrog(f, now);
            }
            if (hooks.Locusts is SaranchaManager locusts)
            {
                foreach (var l in locusts.listSar) ShowLocust(l, now);
                foreach (var l in locusts.leaving) ShowLocust(l, now);
            }
        }
        // The keys are gathered first and removed in a second loop, so the dictionary is not
        // changed while it is being walked.
        _gone.Clear();
        foreach (var (key, e) in _entries)
            if (!e.seen) _gone.Add(key);
        foreach (var key in _gone)
        {
            GameObject.Destroy(_entries[key].root);
            _entries.Remove(key);
        }
    }

    private Entry Get(object key, string name, Layers layer)
    {
        // A known record keeps its object, and name and layer then have no effect. The Show
        // methods call this before they test for hidden pieces, so a hidden piece is switched off
        // rather than destroyed and rebuilt.
        if (_entries.TryGetValue(key, out var e))
        {
            e.seen = true;
            return e;
        }
        var go = new GameObject(name);
        go.SetParent(_view!.Root);
        e = new Entry { root = go, image = go.AddComponent<SpriteRenderer>(), seen = true };
        e.layer = BoardVisualLayer.Apply(go, layer);
        _entries[key] = e;
        return e;
    }

    private void Place(Entry e, Vector3 world, bool up)
    {
        e.root.Transform.Position = world;
        e.layer.sortingOrderUp = up;
    }

    /// <summary>
    /// The share of the span that has passed, held within 0 to 1: start 10, end 10.4 and now 10.1
    /// give 0.25. An empty or reversed span counts as finished, which also avoids a division by
    /// zero.
    /// </summary>
    private static float Progress(double now, double start, double end) =>
        end <= start ? 1f : (float)Math.Clamp((now - start) / (end - start), 0, 1);

    // ---- totems ----

    private void ShowTotem(TotemManager.TotemData t, double now)
    {
        // An erased totem stays visible for EraseDelay after deathTime so that its shrinking can
        // play. After that its object is switched off and waits for the record to leave the list.
        bool dying = t.state == TotemManager.TotemState.stateErase && now - t.deathTime < TotemManager.EraseDelay;
        bool shown = t.state != TotemManager.TotemState.stateErase || dying;
        var e = Get(t, "Totem", Layers.Animal);
        e.root.SetActive(shown);
        if (!shown) return;
        var anchor = _view!.GetCellPosition(t.position);
        float pitch = BoardView.CELLS_DISTANCE;
        // The anchor is the top left cell of a 2 x 2 totem, so the centre lies half a cell to the
        // right and half a cell down.
        var centre = t.bigSize ? anchor + new Vector3(pitch / 2, -pitch / 2, 0) : anchor;
        Place(e, centre, false);
        // A small totem gets no picture here, but its root still carries the life marks.
        e.image.Sprite = t.bigSize ? (t.IsOctopus ? _octopus : _totemBig) : null;
        // A short punch when a hit counts, a shrink while it dies.
        float punch = 1f + 0.12f * (1f - Progress(now, t.lastHitTime, t.lastHitTime + 0.2));
        float fade = dying ? 1f - Progress(now, t.deathTime, t.deathTime + TotemManager.EraseDelay) : 1f;
        // Scaling the root makes marks, tentacles and sticker swell and shrink with the totem. The
        // punch is 1.12 at the moment of the hit, 1.06 after 0.1 s and 1 after 0.2 s.
        e.root.Transform.LocalScale = new Vector3(punch * fade, punch * fade, 1);
        ShowLifeMarks(e, t, pitch);
        if (t.IsOctopus) ShowTentacles(e, t, pitch);
        if (t.lvlTS.bonusGenerator) ShowSticker(e, t, pitch);
    }

    private void ShowLifeMarks(Entry e, TotemManager.TotemData t, float pitch)
    {
        int n = Math.Clamp(t.maxLife, 0, 12);
        // The row is rebuilt when the clamped maxLife changes; otherwise just its sprites and
        // positions are refreshed.
        if (e.marks == null || e.marks.Length != n)
        {
            if (e.marks != null) foreach (var m in e.marks) GameObject.Destroy(m.GameObject);
            e.marks = new SpriteRenderer[n];
            for (int i = 0; i < n; i++)
            {
                var go = new GameObject("life_" + (i + 1));
                go.SetParent(e.root);
                e.marks[i] = go.AddComponent<SpriteRenderer>();
                e.marks[i].Size = new Vector2(LifeMarkSize, LifeMarkSize);
            }
        }
        // From the centre to the top edge is a full cell for a big totem and half a cell for a
        // small one; taking off half a mark keeps the row inside that edge.
        float top = (t.bigSize ? pitch : pitch / 2) - LifeMarkSize / 2;
        // Centres the row: three marks start at -0.28 and stand at -0.28, 0 and 0.28.
        float start = -(n - 1) * LifeMarkSize / 2;
        for (int i = 0; i < n; i++)
        {
            e.marks[i].Sprite = i < t.life ? _lifeOn : _lifeOff;
            e.marks[i].Transform.LocalPosition = new Vector3(start + i * LifeMarkSize, top, -0.01f);
        }
    }

    // A bonus generator's sticker shows the bonus it hands out next: ready at full life, faint while it charges.
    private void ShowSticker(Entry e, TotemManager.TotemData t, float pitch)
    {
        // The object is made on first use and kept in the entry; picture and alpha are set on
        // every call, since the next bonus and the charge can change.
        if (e.sticker == null)
        {
            var go = new GameObject("sticker");
            go.SetParent(e.root);
            e.sticker = go.AddComponent<SpriteRenderer>();
            e.sticker.Size = new Vector2(pitch * 0.45f, pitch * 0.45f);
            go.Transform.LocalPosition = new Vector3(pitch * 0.32f, -pitch * 0.32f, -0.02f);
        }
        var next = t.NextBonus;
        e.sticker.Sprite = next == null ? null : _view!.Sprites.Get(next.image);
        e.sticker.Alpha = t.life == t.maxLife ? 1f : 0.4f;
    }

    // Tentacles 1-8 clockwise from the anchor's top edge: 1-2 top, 3-4 right, 5-6 bottom, 7-8 left.
    private static readonly (float X, float Y, float Angle)[] TentacleSpots =
    {
        (-0.5f, 1.1f, 90f), (0.5f, 1.1f, 90f), (1.1f, 0.5f, 0f), (1.1f, -0.5f, 0f),
        (0.5f, -1.1f, -90f), (-0.5f, -1.1f, -90f), (-1.1f, -0.5f, 180f), (-1.1f, 0.5f, 180f),
    };

    private void ShowTentacles(Entry e, TotemManager.TotemData t, float pitch)
    {
        if (e.tentacles == null)
        {
            e.tentacles = new GameObject[8];
            for (int i = 0; i < 8; i++)
            {
                var go = new GameObject((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                go.SetParent(e.root);
                go.AddComponent<SpriteRenderer>().Sprite = _tentacle;
                // Spots are measured in cells from the centre. A big totem reaches 1 cell each
                // way, so 1.1 puts a tentacle's middle just past its edge.
                var spot = TentacleSpots[i];
                go.Transform.LocalPosition = new Vector3(spot.X * pitch, spot.Y * pitch, 0.01f);
                go.Transform.LocalRotation = spot.Angle;
                e.tentacles[i] = go;
            }
        }
        // Tentacle i belongs to entry i of hitsSideReceived and disappears once that side has
        // taken a hit, so TentacleSpots must keep the same order as that array.
        for (int i = 0; i < 8; i++) e.tentacles[i].SetActive(t.hitsSideReceived[i] == 0);
    }

    // ---- raccoons ----

    private void ShowCoon(CoonManager.CoonData c, double now)
    {
        var e = Get(c, "Coon", Layers.Animal);
        e.root.SetActive(!c.hidden);
        if (c.hidden) return;
        float k = Progress(now, c.walkStart, c.walkEnd);
        var from = _view!.GetCellPosition(c.walkFrom);
        // During a walk cellPosition is already the destination; walkFrom holds the cell the
        // raccoon came from.
        var to = _view.GetCellPosition(c.cellPosition);
        bool walking = k < 1f;
        Place(e, Vector3.Lerp(from, to, k), walking);
        // The running pose stays a little after the walk, as a raccoon slows down.
        bool running = walking || (c.stateRun && now - c.walkEnd < 0.4);
        int d = (int)c.direction;
        // The range test keeps a direction outside the four facings from indexing past the poses;
        // it gets the standing picture.
        e.image.Sprite = running && d is >= 0 and < 4 ? _coonPose[d] : _coonStand;
    }

    // ---- frogs ----

    private void ShowFrog(FrogManager.FrogData f, double now)
    {
        var e = Get(f, "Frog", Layers.Animal);
        bool gone = f.isDestroy || f.caught;
        float vanish = gone ? Progress(now, f.goneTime, f.goneTime + VanishTime) : 0f;
        bool shown = !f.hidden && vanish < 1f;
        e.root.SetActive(shown);
        if (!shown) return;
        e.image.Sprite = f.dirt ? _frogDirt : _frog;
        float k = Progress(now, f.hopStart, f.hopEnd);
        var pos = Vector3.Lerp(_view!.GetCellPosition(f.hopFrom), _view.GetCellPosition(f.cellPosition), k);
        // A hop lifts the frog a little; a caught frog rises as it leaves, a lost one shrinks.
        float lift = MathF.Sin(k * MathF.PI) * 0.25f + (f.caught ? vanish * 0.8f : 0f);
        // The sine part of the lift is 0 at both ends of a hop and peaks at 0.25 halfway, so the
        // frog meets both cells without a jerk.
        Place(e, pos + new Vector3(0, lift, 0), k < 1f || gone);
        float born = Progress(now, f.createTime, f.createTime + 0.3);
        // A new frog grows from 0.4 to full size in 0.3 s, so it is at 0.7 after 0.15 s. Shrinking
        // multiplies this, so a frog lost while still growing does not jump in size.
        float scale = (f.isDestroy ? 1f - vanish : 1f) * (0.4f + 0.6f * born);
        e.root.Transform.LocalScale = new Vector3(scale, scale, 1);
        e.image.Alpha = f.caught ? 1f - vanish : 1f;
        e.root.Transform.LocalRotation = FrogAngle(f, now);
    }

    private static float FrogAngle(FrogManager.FrogData f, double now)
    {
        int to = (int)f.newDirection;
        if (to is < 0 or > 3) return 0f;
        float t = Progress(now, f.turnStart, f.turnEnd);
        // A starting facing outside the range from up to left counts as left.
        int from = f.turnFrom is >= Dir.up and <= Dir.left ? (int)f.turnFrom : (int)Dir.left;
        // A turn goes through the quarters between the two facings, the way the rules count them.
        float index = from + (to - from) * t;
        // Blending the number and not the angle means there is no short cut between 3 and 0:
        // halfway the index is 1.5, hence -135 degrees, and the whole turn covers 270 degrees.
        return -90f * index;
    }

    // ---- locusts ----

    private void ShowLocust(SaranchaManager.SarData s, double now)
    {
        var e = Get(s, "Locust", Layers.Animal);
        // Negative infinity marks a locust that is not gone. Progress would take it for a finished
        // span and return 1, which would hide the locust, hence the separate test.
        float vanish = s.goneTime > double.NegativeInfinity ? Progress(now, s.goneTime, s.goneTime + 0.3) : 0f;
        bool shown = !s.hidden && vanish < 1f;
        e.root.SetActive(shown);
        if (!shown) return;
        e.image.Sprite = _locust;
        float k = Progress(now, s.flightStart, s.flightEnd);
        var from = _view!.GetCellPosition(s.flightFrom);
        var to = _view.GetCellPosition(s.position);
        var d = to - from;
        // The flight bulges to the right of its way by 0.08 of its length.
        var side = new Vector3(d.Y, -d.X, 0) * 0.08f * MathF.Sin(k * MathF.PI) * 4f;
        // The sideways part is 0 at both ends. Halfway the sine is 1, so the offset is 0.08 * 4 =
        // 0.32 of the distance, or 0.64 for a flight of 2 units.
        Place(e, Vector3.Lerp(from, to, k) + side, k < 1f);
        float scale = 1f - vanish;
        e.root.Transform.LocalScale = new Vector3(scale, scale, 1);
        // Atan2 measures from the right, so taking off 90 gives 0 for a flight upwards and -90 for
        // one to the right. The angle is set just during a flight that covers some distance, so a
        // landed locust keeps its last heading.
        if (d.LengthSquared() > 0.0001f && k < 1f) e.root.Transform.LocalRotation = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI - 90f;
    }
}
