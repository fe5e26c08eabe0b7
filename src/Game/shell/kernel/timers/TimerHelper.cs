/*
 * Drives the timer manager from the scene's frame loop: EnsureExists leaves one live helper stored
 * per thread, and its Update hands the frame's unscaled and scaled delta times to the timers. The
 * stored reference counts only while its component is alive, so a helper lost with its scene is
 * replaced at the next EnsureExists call that finds an active scene.
 */
using Assets;
using Brindle.Platform.Core;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;

namespace Utils.Timers;

/// <summary>Advances every working timer once per frame. Made on demand in the active scene.</summary>
public class TimerHelper : Component
{
    public const string ObjectName = "TimerHelper";

    public sealed class TimerHelperData
    {
        public int FreeTimers;
        public int WorkingTimers;
        public int AllTimers;
    }

    public bool UpdateViewer = true;
    public TimerHelperData viewer = new();

    /// <summary>The time source; the engine's clock when not set.</summary>
    [Inject(Optional = true)] public Clock? Clock;

    [ThreadStatic] private static TimerHelper? _instance;

    public static TimerHelper? Instance => _instance != null && _instance.IsAlive ? _instance : null;

    /// <summary>The stored helper, else one found in the active scene, else a new one there.</summary>
    internal static void EnsureExists()
    {
        if (Instance != null) return;
        var root = ContainerHelpers.ActiveSceneRoot;
        if (root == null)
        {
            Log.Warning("[Timers] no active scene for the timer helper; timers wait until one runs");
            return;
        }
        // Inactive objects are searched too, so a helper that is switched off is reused instead of
        // being joined by a second one.
        var found = root.GetComponentInChildren<TimerHelper>(includeInactive: true);
        if (found != null)
        {
            _instance = found;
            return;
        }
        var go = new GameObject(ObjectName);
        go.SetParent(root);
        _instance = go.AddComponent<TimerHelper>();
    }

    protected override void Awake()
    {
        if (Instance == null) _instance = this;
    }

    protected override void Update()
    {
        var clock = Clock ?? Engine?.Clock;
        // Just the stored helper goes on, so a duplicate cannot advance the timers twice in one
        // frame.
        if (_instance != this || clock == null) return;
        Timer.TimerManager.UpdateAllTimers(clock.UnscaledDeltaTime, clock.DeltaTime);
        if (!UpdateViewer) return;
        viewer.FreeTimers = Timer.TimerManager.FreeCount;
        viewer.WorkingTimers = Timer.TimerManager.WorkingCount;
        viewer.AllTimers = Timer.TimerManager.AllCount;
    }

    protected override void OnDestroy()
    {
        // Destroying a duplicate leaves the stored helper in place.
        if (_instance == this) _instance = null;
    }
}
