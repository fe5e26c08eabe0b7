using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;

/// <summary>The tutorial's pointing hand over the board: the hand with its swipe animations and the double-tap effect.</summary>
public class M3TutorialView : BaseView
{
    public HandAnimator? _handAnimator;
    public GameObject? _hand;
    public TapPulse? _particleSystem;
    public Board? board;

    public HandAnimator? HandAnimator => _handAnimator;
    public GameObject? Hand => _hand;
    public TapPulse? ParticleSystem => _particleSystem;
}

/// <summary>
/// The hand's animations by trigger: a trigger named after a swipe side plays that swipe in a
/// loop (the hand slides one cell that way, lifts and starts again). The hand's own position is
/// the start of the swipe.
/// </summary>
public class HandAnimator : Component
{
    /// <summary>Seconds of one swipe, the pause included.</summary>
    public float Period = 1.4f;

    /// <summary>How far the hand slides, in world units (one cell).</summary>
    public float Distance = Board.CELLS_DISTANCE;

    private string? _trigger;
    private float _time;

    /// <summary>The last trigger set; null before any.</summary>
    public string? Trigger => _trigger;

    public void SetTrigger(string name)
    {
        _trigger = name;
        _time = 0f;
    }

    public void ResetTrigger() => _trigger = null;

    /// <summary>Where the hand is along its swipe now, from its start (0) to one cell on (1).</summary>
    public float Progress => Period <= 0 ? 0 : Math.Clamp(_time % Period / (Period * 0.6f), 0f, 1f);

    public static Vector2 Direction(string? side) => side switch
    {
        nameof(TutorialHandController.SwipeSide.TopDown) => new Vector2(0, -1),
        nameof(TutorialHandController.SwipeSide.DownTop) => new Vector2(0, 1),
        nameof(TutorialHandController.SwipeSide.LeftRight) => new Vector2(1, 0),
        nameof(TutorialHandController.SwipeSide.RightLeft) => new Vector2(-1, 0),
        _ => Vector2.Zero,
    };

    protected override void Update()
    {
        if (_trigger == null) return;
        _time += Engine?.Clock.DeltaTime ?? 0f;
        var offset = Direction(_trigger) * Distance * Progress;
        Transform.LocalPosition = new Vector3(offset, Transform.LocalPosition.Z);
        // The hand lifts a little before it goes back to the start.
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer != null) renderer.Alpha = Progress >= 1f ? 0.5f : 1f;
    }
}

/// <summary>The double-tap effect: a ring that pulses while it plays.</summary>
public class TapPulse : Component
{
    public float Period = 0.6f;
    private float _time;

    public bool IsPlaying { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        GameObject.SetActive(true);
    }

    public void Stop()
    {
        IsPlaying = false;
        _time = 0f;
        Transform.LocalScale = Vector3.One;
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        _time += Engine?.Clock.DeltaTime ?? 0f;
        float k = 0.8f + 0.4f * (_time % Period) / Period;
        Transform.LocalScale = new Vector3(k, k, 1f);
    }
}
