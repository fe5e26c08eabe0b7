using System.Collections;
using System.Numerics;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;
using PlatformAwaitable = Brindle.Platform.Routines.Awaitable;

namespace Assets
{
    /// <summary>Waits for asynchronous code; the continuation runs on the main thread in a later frame or after the time.</summary>
    public static class Awaitable
    {
        /// <summary>The end of the current frame.</summary>
        public static async Task EndOfFrame() => await PlatformAwaitable.EndOfFrame();

        /// <summary>At least one frame later.</summary>
        public static async Task NextFrame() => await PlatformAwaitable.NextFrame();

        /// <summary>After <paramref name="seconds"/> of game time, cut to whole milliseconds.</summary>
        public static async Task Seconds(float seconds)
        {
            float whole = (int)(seconds * 1000f) / 1000f;
            await PlatformAwaitable.Seconds(whole);
        }
    }
}

namespace Utils
{
    /// <summary>Edge offsets of a rectangle, each keeping the opposite edge in place.</summary>
    public static class RectTransformExtensions
    {
        public static Vector2 GetOffsetMin(this RectTransform rt) => rt.AnchoredPosition - rt.SizeDelta * rt.Pivot;

        public static Vector2 GetOffsetMax(this RectTransform rt) => rt.AnchoredPosition + rt.SizeDelta * (Vector2.One - rt.Pivot);

        public static void SetOffsetMin(this RectTransform rt, Vector2 value)
        {
            var offset = value - rt.GetOffsetMin();
            rt.SizeDelta -= offset;
            rt.AnchoredPosition += offset * (Vector2.One - rt.Pivot);
        }

        public static void SetOffsetMax(this RectTransform rt, Vector2 value)
        {
            var offset = value - rt.GetOffsetMax();
            rt.SizeDelta += offset;
            rt.AnchoredPosition += offset * rt.Pivot;
        }

        public static void SetLeft(this RectTransform rt, float left) => rt.SetOffsetMin(new Vector2(left, rt.GetOffsetMin().Y));

        public static void SetRight(this RectTransform rt, float right) => rt.SetOffsetMax(new Vector2(-right, rt.GetOffsetMax().Y));

        public static void SetTop(this RectTransform rt, float top) => rt.SetOffsetMax(new Vector2(rt.GetOffsetMax().X, -top));

        public static void SetBottom(this RectTransform rt, float bottom) => rt.SetOffsetMin(new Vector2(rt.GetOffsetMin().X, bottom));
    }
}

namespace Vela.Brindle.Models.Utils
{
    /// <summary>Names the root rectangle and object of a graphical asset; set in templates.</summary>
    public class VelaGraphicalAsset : Component
    {
        public RectTransform? RootRectTransform;
        public GameObject? RootGameObject;
    }
}

/// <summary>Quest items and cutscenes of a quest holder; set in templates.</summary>
public class CutscenesHolder : Component
{
    public List<GameObject> QuestItems = new();
    public List<GameObject> Cutscenes = new();

    protected override Component Clone()
    {
        var copy = (CutscenesHolder)base.Clone();
        copy.QuestItems = new List<GameObject>(QuestItems);
        copy.Cutscenes = new List<GameObject>(Cutscenes);
        return copy;
    }
}

/// <summary>Runs frame-by-frame routines for code that is not a scene object, on one host object of the active scene.</summary>
public class StaticCoroutine : Component
{
    public const string ObjectName = "StaticCoroutine";

    [ThreadStatic] private static StaticCoroutine? mInstance;

    [Brindle.Platform.DI.Inject(Optional = true)] public RoutineRunner? Runner;

    /// <summary>The host: the stored one, else one found in the active scene, else a new one there; null without a scene.</summary>
    public static StaticCoroutine? instance
    {
        get
        {
            if (mInstance != null && mInstance.IsAlive) return mInstance;
            mInstance = null;
            var root = global::Assets.ContainerHelpers.ActiveSceneRoot;
            if (root == null) return null;
            var host = root.GetComponentInChildren<StaticCoroutine>(includeInactive: true);
            if (host == null)
            {
                var go = new GameObject(ObjectName);
                go.SetParent(root);
                host = new StaticCoroutine();
                go.AddComponent(host);
            }
            mInstance = host;
            return host;
        }
    }

    protected override void Awake()
    {
        if (mInstance == null || !mInstance.IsAlive) mInstance = this;
    }

    protected override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }

    /// <summary>Starts a wrapper routine that runs <paramref name="routine"/> and waits for it.</summary>
    public static void DoCoroutine(IEnumerator routine) => DoStartCoroutine(Wrap(routine));

    public static Routine? DoStartCoroutine(IEnumerator routine)
    {
        var host = instance;
        var runner = host?.Runner ?? host?.Engine?.Routines;
        if (host == null || runner == null)
        {
            Brindle.Platform.Logging.Log.Warning("[StaticCoroutine] no routine host in the active scene; the routine does not run");
            return null;
        }
        return runner.Start(routine, host);
    }

    public static void DoStopCoroutine(Routine? handle)
    {
        if (handle == null) return;
        var host = instance;
        (host?.Runner ?? host?.Engine?.Routines)?.StopRoutine(handle);
    }

    /// <summary>Forgets the host and destroys its object.</summary>
    public static void Die()
    {
        var host = mInstance;
        mInstance = null;
        if (host != null && host.GameObject.IsAlive) GameObject.Destroy(host.GameObject);
    }

    /// <summary>Forgets the host without touching its object (the scene is ending).</summary>
    internal static void Forget() => mInstance = null;

    private static IEnumerator Wrap(IEnumerator routine)
    {
        yield return routine;
    }
}

/// <summary>The non-generic base of the find-or-create singletons.</summary>
public abstract class AutoSingletonManager : Component
{
    /// <summary>Called once when <see cref="AutoSingletonManager{T}.Instance"/> first finds or makes the object.</summary>
    public virtual void InitManager() { }
}

/// <summary>A component of which the active scene holds one, found or made on first use.</summary>
public abstract class AutoSingletonManager<T> : AutoSingletonManager where T : AutoSingletonManager<T>, new()
{
    [ThreadStatic] private static T? _instance;

    public static T? Instance
    {
        get
        {
            if (_instance != null && _instance.IsAlive) return _instance;
            _instance = Find();
            if (_instance == null)
            {
                var root = global::Assets.ContainerHelpers.ActiveSceneRoot;
                if (root == null) return null;
                var go = new GameObject(typeof(T).Name);
                go.SetParent(root);
                _instance = go.AddComponent<T>();
            }
            _instance.InitManager();
            return _instance;
        }
    }

    private static T? Find() => global::Assets.ContainerHelpers.ActiveSceneRoot?.GetComponentInChildren<T>(includeInactive: true);

    protected override void Start()
    {
        if (_instance == null || !_instance.IsAlive) _instance = Find();
    }
}
