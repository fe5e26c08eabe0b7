using Brindle.Platform.Core;
using System.Collections;
using Brindle.Platform.Logging;
using Brindle.Platform.Routines;

namespace Brindle.Platform.Scene;

/// <summary>
/// Base of every behaviour attached to a <see cref="GameObject"/>. The hooks are virtual no-ops.
///
/// Execution order:
/// - Awake: once, when the component's object is first active in the hierarchy of a live
///   (non-template) tree: at AddComponent, at Instantiate, when a scene activates, or when an
///   inactive object is switched on. Runs even while the component is disabled.
/// - OnEnable: right after Awake, and every time the component becomes enabled while its object
///   is active in the hierarchy. Within one object the components run in the order they were added;
///   a parent runs before its children.
/// - Start: once, at the beginning of the first frame in which the component is active and
///   enabled, before its first FixedUpdate or Update. A component made during a frame gets Awake
///   and OnEnable at once and Start at the beginning of the next frame.
/// - A frame: due template and scene loads, Start, fixed steps (FixedUpdate, 0.02 s each),
///   pointer events, Update, routines, awaitable continuations,
///   tweens, LateUpdate, end-of-frame awaitables, then destruction of what was destroyed.
///   Components are visited in scene order: scenes in load order, objects depth-first in child order.
/// - OnDisable: when the component or its object stops being active, and before OnDestroy.
/// - OnDestroy: once, when the object or component is destroyed (end of frame, or after the
///   delay given to Destroy), only if Awake ran.
/// An exception from a hook is logged with the object's path and does not stop the frame.
/// </summary>
public abstract class Component : ILifetime
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Destroyed;
    internal bool PendingDestroy;

    /// <summary>The per-frame hooks this component's type overrides (a clone keeps its original's).</summary>
    internal readonly FrameHooks Hooks;

    protected Component() => Hooks = FrameHookTable.Of(GetType());

    /// <summary>The object this component is attached to; set when added.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public bool IsAlive => !Destroyed && GameObject != null && GameObject.IsAlive;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject != null && !Destroyed) GameObject.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !Destroyed && GameObject != null && GameObject.IsLive;

    public string Name => GameObject?.Name ?? "";

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>The engine running this component's scene, if it is in one.</summary>
    public Engine? Engine => GameObject?.Engine;

    /// <summary>Starts a routine owned by this component (it stops when the component dies); null outside a scene.</summary>
    public Routine? StartRoutine(IEnumerator body)
    {
        var engine = Engine;
        if (engine == null)
        {
            Log.Warning($"[Routines] {GetType().Name} on {GameObject?.Path} is not in a scene; its routine did not start");
            return null;
        }
        return engine.Routines.Start(body, this);
    }

    public void StopRoutine(Routine? routine) => Engine?.Routines.StopRoutine(routine);

    public void StopAllRoutines() => Engine?.Routines.StopAll(this);

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// A copy for Instantiate: by default a field-by-field copy. References to objects and
    /// components inside the cloned tree are remapped afterwards. Override to copy collections
    /// or to give the clone fresh event lists.
    /// </summary>
    protected virtual Component Clone() => (Component)MemberwiseClone();

    internal Component CloneForInstantiate()
    {
        var copy = Clone();
        copy.GameObject = null!;
        copy.Awoken = copy.Started = copy.EnabledCalled = copy.Destroyed = copy.PendingDestroy = false;
        return copy;
    }

    // A pooled copy coming back: its hooks run again as a fresh copy's would.
    internal void Revived() => Awoken = Started = EnabledCalled = Destroyed = PendingDestroy = false;

    /// <summary>Runs a hook, logging an exception with the object's path.</summary>
    internal void Invoke(LifecycleHook hook)
    {
        try
        {
            switch (hook)
            {
                case LifecycleHook.Awake: Awake(); break;
                case LifecycleHook.OnEnable: OnEnable(); break;
                case LifecycleHook.Start: Start(); break;
                case LifecycleHook.FixedUpdate: FixedUpdate(); break;
                case LifecycleHook.Update: Update(); break;
                case LifecycleHook.LateUpdate: LateUpdate(); break;
                case LifecycleHook.OnDisable: OnDisable(); break;
                case LifecycleHook.OnDestroy: OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            LogHookFailure(this, hook, e);
        }
    }

    internal static void LogHookFailure(Component c, LifecycleHook hook, Exception e)
    {
        string path = c.GameObject != null ? c.GameObject.Path : "?";
        Log.Exception($"{c.GetType().Name}.{hook} failed on {path}", e);
    }

    public override string ToString() => $"{GetType().Name} ({GameObject?.Path})";
}

internal enum LifecycleHook { Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy }

/// <summary>The frame hooks a component type overrides; the frame loop visits a component only for those.</summary>
[Flags]
internal enum FrameHooks : byte
{
    None = 0,
    Start = 1,
    FixedUpdate = 2,
    Update = 4,
    LateUpdate = 8,
}

internal static class FrameHookTable
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FrameHooks> Table = new();

    public static FrameHooks Of(Type type) => Table.GetOrAdd(type, static t =>
    {
        var hooks = FrameHooks.None;
        if (Overrides(t, nameof(Component.Start))) hooks |= FrameHooks.Start;
        if (Overrides(t, nameof(Component.FixedUpdate))) hooks |= FrameHooks.FixedUpdate;
        if (Overrides(t, nameof(Component.Update))) hooks |= FrameHooks.Update;
        if (Overrides(t, nameof(Component.LateUpdate))) hooks |= FrameHooks.LateUpdate;
        return hooks;
    });

    private static bool Overrides(Type type, string name)
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        for (var k = type; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var m in k.GetMethods(all | System.Reflection.BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length == 0 && m.GetBaseDefinition().DeclaringType == typeof(Component))
                    return true;
        return false;
    }
}

/// <summary>
/// Raised by every change that can alter which components a frame visits or their order (an object
/// going live or not, children added, removed or reordered, a component with frame hooks enabled,
/// disabled, added or removed, a scene loaded or unloaded), so an engine rebuilds its frame lists only then.
/// </summary>
internal static class SceneStructure
{
    private static long _version;

    public static long Version => Interlocked.Read(ref _version);

    public static void Changed() => Interlocked.Increment(ref _version);
}
