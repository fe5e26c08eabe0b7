using System.Numerics;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;

namespace Brindle.Platform.World;

/// <summary>
/// The isometric world of a map. Iso x and y lie on the ground, z is the height; one iso unit is
/// one floor tile. A point is drawn at world ((x − y)·HalfTileWidth, (x + y)·HalfTileHeight + z·HeightUnit)
/// from this object's position, and further away (larger x + y) means drawn earlier. The world names
/// its floor object and its character object; it also runs the iso colliders' trigger and collision
/// messages once per frame, after everything has moved.
/// </summary>
public class IsoWorld : Component
{
    public float HalfTileWidth = 0.5f;
    public float HalfTileHeight = 0.25f;
    public float HeightUnit = 0.5f;

    /// <summary>The floor's iso object (it carries the floor collider the navigation bakes).</summary>
    public IsoObject? Floor;

    /// <summary>The walking character's iso object.</summary>
    public IsoObject? Character;

    internal readonly IsoPhysics Physics = new();

    public Vector2 IsoToWorld2D(Vector3 iso)
    {
        var o = Transform.Position;
        return new Vector2(o.X + (iso.X - iso.Y) * HalfTileWidth, o.Y + (iso.X + iso.Y) * HalfTileHeight + iso.Z * HeightUnit);
    }

    /// <summary>The iso point at height <paramref name="isoZ"/> that is drawn at <paramref name="world"/>.</summary>
    public Vector3 WorldToIso(Vector2 world, float isoZ)
    {
        var o = Transform.Position;
        float a = (world.X - o.X) / HalfTileWidth;                      // x − y
        float b = (world.Y - o.Y - isoZ * HeightUnit) / HalfTileHeight;  // x + y
        return new Vector3((a + b) / 2f, (b - a) / 2f, isoZ);
    }

    /// <summary>The iso point under a screen pixel, seen through <paramref name="camera"/>, at height <paramref name="isoZ"/>.</summary>
    public Vector3 ScreenToIso(Vector2 screen, Rendering.Camera2D camera, float viewportWidth, float viewportHeight, float isoZ) =>
        WorldToIso(camera.ScreenToWorld(screen, viewportWidth, viewportHeight), isoZ);

    /// <summary>Drawing depth of a point: the transform z the sprite collector sorts by (larger is further).</summary>
    public static float Depth(Vector3 iso, float bias) => iso.X + iso.Y - iso.Z * 0.01f + bias;

    protected internal override void LateUpdate() => Physics.Step();
}

/// <summary>
/// A map object's place in iso coordinates: <see cref="Position"/> is its footprint's centre on the
/// ground, <see cref="Size"/> its box. Setting the position moves the drawn object and its depth.
/// </summary>
public class IsoObject : Component
{
    private Vector3 _position;
    private bool _placed;
    private IsoWorld? _world;

    public Vector3 Size = Vector3.One;

    /// <summary>Added to the drawing depth (a rug lies under what stands on it: a positive bias).</summary>
    public float DepthBias;

    /// <summary>The iso position; templates set it as "position".</summary>
    public Vector3 Position
    {
        get => _position;
        set
        {
            _position = value;
            if (_placed) Place();
        }
    }

    public IsoWorld? World => _world ??= GameObject.GetComponentInParent<IsoWorld>();

    protected internal override void Awake()
    {
        _placed = true;
        Place();
    }

    /// <summary>Moves the drawn object to the iso position (the transform follows the iso point, never the other way).</summary>
    public void Place()
    {
        var world = World;
        if (world == null) return;
        var p = world.IsoToWorld2D(_position);
        Transform.Position = new Vector3(p.X, p.Y, IsoWorld.Depth(_position, DepthBias));
    }

    protected override Component Clone()
    {
        var copy = (IsoObject)base.Clone();
        copy._world = null;
        copy._placed = false;
        return copy;
    }
}

/// <summary>Receives the trigger messages of the iso colliders on its object.</summary>
public interface IIsoTriggerHandler
{
    void OnIsoTriggerEnter(IsoBoxCollider other);
    void OnIsoTriggerExit(IsoBoxCollider other);
}

/// <summary>Receives the collision messages (two solid colliders meeting) on its object.</summary>
public interface IIsoCollisionHandler
{
    void OnIsoCollisionEnter(IsoCollision collision);
    void OnIsoCollisionExit(IsoCollision collision);
}

/// <summary>One contact of two solid colliders, as the receiving object sees it.</summary>
public readonly record struct IsoCollision(IsoBoxCollider Collider, IsoBoxCollider Other)
{
    public GameObject GameObject => Other.GameObject;
}

/// <summary>
/// An iso box around the object's iso position moved by <see cref="Offset"/> (the box's centre).
/// Only boxes on an object with an <see cref="IsoRigidbody"/> are tested against the others, as
/// the physics of a map does: the character moves, the map stands.
/// </summary>
public class IsoBoxCollider : Component
{
    public Vector3 Size = Vector3.One;
    public Vector3 Offset;
    public bool IsTrigger;

    internal int Id = -1;
    private IsoObject? _iso;
    private IsoWorld? _world;

    public IsoObject? IsoObject => _iso ??= GameObject.GetComponent<IsoObject>();

    public Vector3 Center => (IsoObject?.Position ?? Vector3.Zero) + Offset;

    public bool Overlaps(IsoBoxCollider o)
    {
        var a = Center; var b = o.Center;
        var ha = Size / 2f; var hb = o.Size / 2f;
        return MathF.Abs(a.X - b.X) < ha.X + hb.X
               && MathF.Abs(a.Y - b.Y) < ha.Y + hb.Y
               && MathF.Abs(a.Z - b.Z) <= ha.Z + hb.Z;
    }

    protected internal override void OnEnable()
    {
        _world = GameObject.GetComponentInParent<IsoWorld>();
        _world?.Physics.Add(this);
    }

    protected internal override void OnDisable()
    {
        _world?.Physics.Remove(this);
        _world = null;
    }

    protected override Component Clone()
    {
        var copy = (IsoBoxCollider)base.Clone();
        copy.Id = -1;
        copy._iso = null;
        copy._world = null;
        return copy;
    }
}

/// <summary>Marks an object whose colliders move and are tested against the rest of the map.</summary>
public class IsoRigidbody : Component
{
}

/// <summary>
/// Overlap tests of the moving colliders against all others, with enter and exit messages. A
/// collider that goes away (disabled, destroyed) ends its contacts with exit messages. The
/// contact sets are reused, so a steady frame allocates nothing.
/// </summary>
internal sealed class IsoPhysics
{
    private readonly List<IsoBoxCollider?> _colliders = new();
    private HashSet<long> _contacts = new();
    private HashSet<long> _next = new();
    private readonly List<long> _ended = new();
    private readonly List<IsoBoxCollider> _removeAfterStep = new();
    private bool _stepping;

    public void Add(IsoBoxCollider c)
    {
        if (c.Id >= 0 && c.Id < _colliders.Count && _colliders[c.Id] == c) return;
        int free = _colliders.IndexOf(null);
        if (free < 0) { free = _colliders.Count; _colliders.Add(null); }
        c.Id = free;
        _colliders[free] = c;
    }

    public void Remove(IsoBoxCollider c)
    {
        if (c.Id < 0 || c.Id >= _colliders.Count || _colliders[c.Id] != c) return;
        // A handler may switch a collider off while the contacts are walked: it goes after the step.
        if (_stepping) { _removeAfterStep.Add(c); return; }
        _ended.Clear();
        foreach (var key in _contacts)
            if (First(key) == c.Id || Second(key) == c.Id) _ended.Add(key);
        foreach (var key in _ended)
        {
            _contacts.Remove(key);
            Notify(key, enter: false);
        }
        _colliders[c.Id] = null;
        c.Id = -1;
    }

    public void Step()
    {
        _stepping = true;
        try { Compare(); }
        finally { _stepping = false; }
        for (int i = 0; i < _removeAfterStep.Count; i++) Remove(_removeAfterStep[i]);
        _removeAfterStep.Clear();
    }

    private void Compare()
    {
        _next.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var mover = _colliders[i];
            if (mover == null || !IsMover(mover)) continue;
            for (int j = 0; j < _colliders.Count; j++)
            {
                var other = _colliders[j];
                if (j == i || other == null || !other.IsActiveAndEnabled || other.GameObject == mover.GameObject) continue;
                // Two movers touching make one pair, found from the lower id.
                if (j < i && IsMover(other)) continue;
                if (mover.Overlaps(other)) _next.Add(Key(i, j));
            }
        }
        foreach (var key in _contacts)
            if (!_next.Contains(key)) Notify(key, enter: false);
        foreach (var key in _next)
            if (!_contacts.Contains(key)) Notify(key, enter: true);
        (_contacts, _next) = (_next, _contacts);
    }

    private static bool IsMover(IsoBoxCollider c) => c.IsActiveAndEnabled && c.GetComponent<IsoRigidbody>() != null;

    private static long Key(int a, int b) => ((long)a << 32) | (uint)b;
    private static int First(long key) => (int)(key >> 32);
    private static int Second(long key) => (int)(key & 0xffffffff);

    private void Notify(long key, bool enter)
    {
        var a = _colliders[First(key)];
        var b = _colliders[Second(key)];
        if (a == null || b == null) return;
        if (a.IsTrigger || b.IsTrigger)
        {
            Send(a.GameObject, b, enter);
            Send(b.GameObject, a, enter);
        }
        else
        {
            SendCollision(a.GameObject, new IsoCollision(a, b), enter);
            SendCollision(b.GameObject, new IsoCollision(b, a), enter);
        }
    }

    private static void Send(GameObject target, IsoBoxCollider other, bool enter)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IIsoTriggerHandler h || !comps[i].IsAlive) continue;
            try
            {
                if (enter) h.OnIsoTriggerEnter(other);
                else h.OnIsoTriggerExit(other);
            }
            catch (Exception e) { Log.Error($"[Iso] a trigger handler on {target.Path} failed: {e}"); }
        }
    }

    private static void SendCollision(GameObject target, IsoCollision collision, bool enter)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IIsoCollisionHandler h || !comps[i].IsAlive) continue;
            try
            {
                if (enter) h.OnIsoCollisionEnter(collision);
                else h.OnIsoCollisionExit(collision);
            }
            catch (Exception e) { Log.Error($"[Iso] a collision handler on {target.Path} failed: {e}"); }
        }
    }
}
