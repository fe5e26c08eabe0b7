namespace Brindle.Platform.Tweens;

/// <summary>Runs every live tween and sequence once per frame.</summary>
public sealed partial class TweenEngine
{
    /// <summary>Advances all tweens; called by the frame loop after routines.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        UpdateCore(deltaTime, unscaledDeltaTime);
    }

    partial void UpdateCore(float deltaTime, float unscaledDeltaTime);
}
