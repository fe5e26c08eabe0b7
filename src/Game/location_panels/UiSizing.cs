using System.Numerics;
using System.Text.Json;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.Templates;
using Brindle.Platform.UI;

/// <summary>One key of an <see cref="AnimationCurve"/>: a time, a value and the slopes on either side.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value, float inTangent = 0, float outTangent = 0)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

/// <summary>A curve through keys ordered by time, cubic Hermite between them, flat outside them.</summary>
public class AnimationCurve
{
    public List<Keyframe> keys = new();

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) => this.keys = keys.ToList();

    public int length => keys.Count;

    public Keyframe this[int index] => keys[index];

    public float Evaluate(float time)
    {
        if (keys.Count == 0) return 0;
        if (time <= keys[0].time) return keys[0].value;
        if (time >= keys[^1].time) return keys[^1].value;
        int i = 1;
        while (keys[i].time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float dt = b.time - a.time;
        if (dt <= 0) return b.value;
        float t = (time - a.time) / dt;
        float t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * a.value + (t3 - 2 * t2 + t) * dt * a.outTangent
            + (-2 * t3 + 3 * t2) * b.value + (t3 - t2) * dt * b.inTangent;
    }
}

/// <summary>The window curves shared by the panels (content/settings/DataWindowAnimation.json); only the first two are read.</summary>
public class DataWindowAnimation
{
    public const string SettingsPath = "settings/DataWindowAnimation.json";

    public AnimationCurve OpenScaleCurve = new();
    public AnimationCurve CloseScaleCurve = new();
    public AnimationCurve RelativeScaleCurve = new();
    public AnimationCurve ScreenCurve = new();

    public static DataWindowAnimation? FromText(string? text)
    {
        if (text == null) return null;
        try
        {
            return JsonSerializer.Deserialize<DataWindowAnimation>(text, ComponentRegistry.JsonOptions);
        }
        catch (JsonException e)
        {
            Log.Warning($"[UI] {SettingsPath} is broken: {e.Message}");
            return null;
        }
    }
}

/// <summary>
/// Scales a window along the open or the close curve while its flag is set, then leaves it on the
/// curve's last value and clears the flag. The curves play at <see cref="animationSpeed"/> times
/// their authored speed.
/// </summary>
public class WindowAnimation : Component
{
    public GameObject? UIWindow;
    public DataWindowAnimation? DataWindowAnimation;
    public float animOpenTimer;
    public float animCloseTimer;
    public float animationSpeed = 0.5f;
    public AnimationCurve? openScaleCurve;
    public AnimationCurve? closeScaleCurve;
    public int openLastKeyIndex;
    public Keyframe openLastKey;
    public float lastKeyOpenValue;
    public int closeLastKeyIndex;
    public Keyframe closeLastKey;
    public float lastKeyCloseValue;
    public bool startOpen;
    public bool startClose;

    protected override void Start()
    {
        DataWindowAnimation ??= DataWindowAnimation.FromText(Engine?.Content?.ReadText(global::DataWindowAnimation.SettingsPath));
        openScaleCurve = DataWindowAnimation?.OpenScaleCurve ?? new AnimationCurve();
        closeScaleCurve = DataWindowAnimation?.CloseScaleCurve ?? new AnimationCurve();
        (openLastKeyIndex, openLastKey, lastKeyOpenValue) = LastKey(openScaleCurve);
        (closeLastKeyIndex, closeLastKey, lastKeyCloseValue) = LastKey(closeScaleCurve);
    }

    private static (int, Keyframe, float) LastKey(AnimationCurve curve)
    {
        if (curve.length == 0) return (-1, new Keyframe(0, 1), 1);
        int last = curve.length - 1;
        var key = curve[last];
        return (last, key, curve.Evaluate(key.time));
    }

    protected override void Update()
    {
        float dt = Engine?.Clock.DeltaTime ?? 0;
        if (startOpen && openScaleCurve != null)
        {
            animOpenTimer += dt * animationSpeed;
            if (animOpenTimer > openLastKey.time)
            {
                SetScale(lastKeyOpenValue);
                animOpenTimer = 0;
                startOpen = false;
            }
            else SetScale(openScaleCurve.Evaluate(animOpenTimer));
        }
        if (startClose && closeScaleCurve != null)
        {
            animCloseTimer += dt * animationSpeed;
            if (animCloseTimer > closeLastKey.time)
            {
                SetScale(lastKeyCloseValue);
                animCloseTimer = 0;
                startClose = false;
            }
            else SetScale(closeScaleCurve.Evaluate(animCloseTimer));
        }
    }

    private void SetScale(float s)
    {
        if (UIWindow?.Transform is { } t) t.LocalScale = new Vector3(s, s, s);
    }
}

/// <summary>Copies the size of another rectangle once, when it starts.</summary>
public class ResizeGameObject : Component
{
    public RectTransform? prototype;

    protected override void Start()
    {
        if (Transform is RectTransform rect && prototype != null) rect.SetSize(prototype.RectSize);
    }
}

/// <summary>A UI picture drawn from skeletal-animation data; the data's own width is what the scaler fits.</summary>
public class SkeletonGraphic : UIImage
{
    public float SkeletonDataWidth = 100f;
}

/// <summary>Marks the top panel of a screen; it does nothing itself.</summary>
public class TopPanelManager : Component
{
}

namespace Assets
{
    /// <summary>Scales a skeletal-animation picture so that its skeleton is as wide as its rectangle, every frame.</summary>
    public class SkeletalGraphicScaler : Component
    {
        public RectTransform? _rectTransform;
        public SkeletonGraphic? _graphic;

        protected override void OnEnable()
        {
            _rectTransform = Transform as RectTransform;
            _graphic = GetComponent<SkeletonGraphic>();
        }

        protected override void Start() => Fit();

        protected override void Update() => Fit();

        public void Fit()
        {
            if (_rectTransform == null || _graphic == null || _graphic.SkeletonDataWidth <= 0) return;
            // The rectangle's size is worked out from its anchors on every read: nothing to rebuild first.
            float s = _rectTransform.RectSize.X / _graphic.SkeletonDataWidth;
            _rectTransform.LocalScale = new Vector3(s, s, s);
            _rectTransform.SizeDelta = Vector2.Zero;
            _rectTransform.AnchoredPosition = Vector2.Zero;
        }
    }
}
