/*
 * Runs small scene effects that share no state with one another. Some end themselves: FieldGlow
 * after a set time, Lightning when SetLifeLong is called, PositionAnimation once its trail has
 * arrived. The others keep running and update a texture offset, a fill level or a pair of
 * scrolling images. Where time comes through a frameTime or gameTime delegate, a missing delegate
 * counts as 0; the image scroller uses the platform's fixed step instead.
 */
using System.Numerics;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;

/// <summary>A field glow that ends itself after its time.</summary>
public class FieldGlow : Component
{
    public float duration = 0.75f;
    protected override void Start() => GameObject.Destroy(GameObject, duration);
}

/// <summary>A lightning effect; its placement decides how long it lives.</summary>
public class Lightning : Component
{
    public float duration = 0.55f;
    public float durationShort = 0.15f;

    /// <summary>
    /// The class has no timer of its own, so the effect's life is settled by this call: by default
    /// 0.55 s for true and 0.15 s for false.
    /// </summary>
    public void SetLifeLong(bool ln) => GameObject.Destroy(GameObject, ln ? duration : durationShort);
}

/// <summary>A trail from a start to an end point along an easing curve with a sideways bend.</summary>
public class PositionAnimation : Component
{
    public delegate void RocketFinish();

    public Vector3 startPosition, endPosition;
    public GameObject? trail, glow;
    public ViewAnimator? anim;
    public Curve easingCurve = new((0f, 0f), (1f, 1f));
    public Curve pathCurve = new();
    /// <summary>
    /// Curve units per second of game time: at 0.2 the stretch of the curves from 0 to 1 takes 5 s.
    /// </summary>
    public float moveSpeed = 0.2f;
    public float movementAccuracy = 0.01f;
    public event RocketFinish? EffectFinishEvent;

    /// <summary>Seconds since the game started, for the curve position.</summary>
    public Func<float>? gameTime;
    private bool _destroyScheduled;

    protected override void Start()
    {
        anim = GetComponent<ViewAnimator>();
        if (trail != null) trail.Transform.LocalPosition = startPosition;
        if (glow != null) glow.Transform.LocalPosition = endPosition;
    }

    /// <summary>
    /// Eases along the straight line and adds the path curve's value at right angles, to the left
    /// of the way. From (0, 0) to (10, 0), an easing value of 0.5 and a path value of 1 give (5,
    /// 1).
    /// </summary>
    public Vector3 CurvePosition(float seconds)
    {
        float t = seconds * moveSpeed;
        float e = easingCurve.Evaluate(t), s = pathCurve.Evaluate(t);
        var d = endPosition - startPosition;
        float len = d.Length();
        // Equal end points have no direction; zero avoids a division by zero and leaves out the
        // bend.
        var u = len > 0 ? d / len : Vector3.Zero;
        return Vector3.Lerp(startPosition, endPosition, e) + s * new Vector3(-u.Y, u.X, 0);
    }

    protected override void Update()
    {
        if (trail == null) return;
        var p = CurvePosition(gameTime?.Invoke() ?? 0f);
        trail.Transform.LocalPosition = p;
        var d = p - endPosition;
        if (MathF.Abs(d.X) < movementAccuracy && MathF.Abs(d.Y) < movementAccuracy && MathF.Abs(d.Z) < movementAccuracy)
        {
            anim?.SetTrigger("Start");
            EffectFinish();
            // The trail can stay within movementAccuracy for many frames, so the flag lets the
            // destruction be scheduled once, 2 s after the first arrival.
            if (!_destroyScheduled) { _destroyScheduled = true; GameObject.Destroy(GameObject, 2f); }
        }
    }

    public void EffectFinish() => EffectFinishEvent?.Invoke();
    public void SelfDestroy() => GameObject.Destroy(GameObject);
}

/// <summary>Scrolls a texture offset at a fixed rate (kept for a renderer that reads it).</summary>
public class UVscroll : Component
{
    public Vector2 uvAnimationRate = new(1, 0);
    public string textureName = "_MainTex";
    public Vector2 uvOffset;
    public int trailRendererMatIndex;
    public Func<float>? frameTime;

    protected override void Start() => uvOffset = Vector2.Zero;
    protected override void LateUpdate() => uvOffset += uvAnimationRate * (frameTime?.Invoke() ?? 0f);
}

/// <summary>A texture offset proportional to the game time.</summary>
#pragma warning disable IDE1006 // named as the effect templates name it
public class material_offset : Component
#pragma warning restore IDE1006
{
    public float scrollSpeed = 0.5f;
    public Vector2 offset;
    public Func<float>? gameTime;
    /// <summary>
    /// Worked out anew from the total time, so a change of scrollSpeed moves the offset at once,
    /// where UVscroll carries on from its present value.
    /// </summary>
    protected override void Update() => offset = new Vector2((gameTime?.Invoke() ?? 0f) * scrollSpeed, 0);
}

/// <summary>A fill level handed to a private copy of the shader values, written only when it changes.</summary>
public class ProgressBarShader : Component
{
    public float level;
    public float prevLevel;
    public RectTransform? baseRect;
    public UIImage? img;
    public Dictionary<string, float>? mat;

    protected override void Start()
    {
        baseRect = GetComponent<RectTransform>();
        img = GetComponent<UIImage>();
        // The values exist just when there is an image; without one UpdareRect returns early.
        if (img != null) mat = new Dictionary<string, float>();
        else Log.Warning("No Renderer or Image attached to " + GameObject.Name);
        // Written without a comparison, because a starting level of 0 equals the default of
        // prevLevel and Update would skip it.
        UpdareRect();
        prevLevel = level;
    }

    protected override void Update()
    {
        if (level == prevLevel) return;
        UpdareRect();
        prevLevel = level;
    }

    public void UpdareRect()
    {
        if (mat == null || baseRect == null) return;
        mat["_Delta"] = 0.01f;
        mat["_Fill"] = level;
        if (img != null) img.FillAmount = level;
    }
}

/// <summary>Two copies of an image scrolling endlessly from left to right.</summary>
public class AnimateCandyImage : Component
{
    public RectTransform? CandyRect_1, CandyRect_2;
    public float Speed = 0.2f;
    private RectTransform? _currentCandyRect, _prevCandyRect;

    protected override void Awake()
    {
        _currentCandyRect = CandyRect_1;
        _prevCandyRect = CandyRect_2;
    }

    protected override void FixedUpdate() => Step(Brindle.Platform.Core.Clock.DefaultFixedDeltaTime);

    public void Step(float dt)
    {
        if (_currentCandyRect == null || _prevCandyRect == null) return;
        Shift(_currentCandyRect, Speed * dt);
        Shift(_prevCandyRect, Speed * dt);
        if (_currentCandyRect.AnchoredPosition.X >= 1015f)
        {
            // When the leading image reaches 1015, the other one goes back to -1068 and then takes
            // the lead. The swap has to come after the placement, or the wrong image would be
            // moved. The next turn follows after 1068 + 1015 = 2083 units.
            _prevCandyRect.AnchoredPosition = new Vector2(-1068f, _currentCandyRect.AnchoredPosition.Y);
            (_currentCandyRect, _prevCandyRect) = (_prevCandyRect, _currentCandyRect);
        }
    }

    private static void Shift(RectTransform r, float dx) => r.AnchoredPosition = new Vector2(r.AnchoredPosition.X + dx, r.AnchoredPosition.Y);
}
