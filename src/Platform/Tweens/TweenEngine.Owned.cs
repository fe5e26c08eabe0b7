using System.Numerics;

namespace Brindle.Platform.Tweens;

// Tweens for callers that keep no handle (a view fading out as it hides, a delayed call): nobody
// can reach them once they have ended, so the engine keeps their objects and reuses them. They
// play exactly as the tween or sequence built the usual way.
public sealed partial class TweenEngine
{
    private const int MaxSpare = 256;
    private readonly Stack<Tween> _spareTweens = new();
    private readonly Stack<Sequence> _spareSequences = new();

    /// <summary>Tweens and sequences kept for reuse (tests).</summary>
    internal int SpareCount => _spareTweens.Count + _spareSequences.Count;

    /// <summary>The same as <c>Fade(getAlpha, setAlpha, endAlpha, duration).SetTarget(target)</c>, without a handle.</summary>
    public void FadeOwned(Func<float> getAlpha, Action<float> setAlpha, float endAlpha, float duration, object? target)
    {
        var start = V(getAlpha());
        Tween t;
        if (_spareTweens.Count > 0)
        {
            t = _spareTweens.Pop();
            t.Init(1, Tween.Mode.Lerp, getAlpha, setAlpha, start, V(endAlpha), duration, true);
        }
        else t = new Tween(this, 1, Tween.Mode.Lerp, getAlpha, setAlpha, start, V(endAlpha), duration, true);
        t.Owned = true;
        t.SetTargetCore(target);
        Add(t);
    }

    /// <summary>
    /// The same as <c>Move(getPosition, setPosition, end, duration).SetTarget(target).OnComplete(onComplete)</c>,
    /// without a handle.
    /// </summary>
    public void MoveOwned(Func<Vector3> getPosition, Action<Vector3> setPosition, Vector3 end, float duration, object? target, Action? onComplete)
    {
        var start = V(getPosition());
        Tween t;
        if (_spareTweens.Count > 0)
        {
            t = _spareTweens.Pop();
            t.Init(3, Tween.Mode.Lerp, getPosition, setPosition, start, V(end), duration, true);
        }
        else t = new Tween(this, 3, Tween.Mode.Lerp, getPosition, setPosition, start, V(end), duration, true);
        t.Owned = true;
        t.SetTargetCore(target);
        t.OnCompleteCore(onComplete);
        Add(t);
    }

    /// <summary>The same as <c>Sequence().AppendInterval(seconds).AppendCallback(callback).SetTarget(target)</c>, without a handle.</summary>
    public void CallAfter(float seconds, Action callback, object? target)
    {
        var s = _spareSequences.Count > 0 ? _spareSequences.Pop() : new Sequence(this);
        s.Owned = true;
        Add(s).AppendInterval(seconds).AppendCallback(callback).SetTarget(target);
    }

    private void Spare(TweenBase t)
    {
        if (t is Tween tween && _spareTweens.Count < MaxSpare)
        {
            tween.ResetForReuse();
            _spareTweens.Push(tween);
        }
        else if (t is Sequence seq && _spareSequences.Count < MaxSpare)
        {
            seq.ResetForReuse();
            _spareSequences.Push(seq);
        }
    }
}
