namespace Brindle.Platform.Tweens;

/// <summary>Chained settings for tweens and sequences; each returns the tween it was given.</summary>
public static class TweenSettings
{
    /// <summary>Waits <paramref name="seconds"/> before the first loop (set before it plays).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : TweenBase { tween.SetDelayCore(seconds); return tween; }

    /// <summary><paramref name="count"/> loops, -1 for endless (set before it plays).</summary>
    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart) where T : TweenBase
    { tween.SetLoopsCore(count, type); return tween; }

    /// <summary>With <paramref name="ignoreTimeScale"/> the tween runs on unscaled time.</summary>
    public static T SetUpdate<T>(this T tween, bool ignoreTimeScale) where T : TweenBase { tween.SetUpdateCore(ignoreTimeScale); return tween; }

    public static T SetTarget<T>(this T tween, object? target) where T : TweenBase { tween.SetTargetCore(target); return tween; }
    public static T SetId<T>(this T tween, object? id) where T : TweenBase { tween.SetIdCore(id); return tween; }

    public static T OnStart<T>(this T tween, Action? callback) where T : TweenBase { tween.OnStartCore(callback); return tween; }
    public static T OnUpdate<T>(this T tween, Action? callback) where T : TweenBase { tween.OnUpdateCore(callback); return tween; }
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : TweenBase { tween.OnStepCompleteCore(callback); return tween; }
    public static T OnComplete<T>(this T tween, Action? callback) where T : TweenBase { tween.OnCompleteCore(callback); return tween; }
    public static T OnKill<T>(this T tween, Action? callback) where T : TweenBase { tween.OnKillCore(callback); return tween; }

    public static Tween SetEase(this Tween tween, Ease ease) { tween.SetEaseCore(ease); return tween; }

    /// <summary>A custom curve over [0, 1]; it should map 0 to 0 and 1 to 1.</summary>
    public static Tween SetEase(this Tween tween, Func<float, float> curve) { tween.SetEaseCore(curve); return tween; }
}
