/*
 * Start builds one tween sequence that scales and fades this object and finally destroys it;
 * Duration and EndScale are read only there, so later changes have no effect.
 */
using System.Numerics;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Platform.UI;

namespace Vela.GUI;

/// <summary>A ring that swells and fades around a button that has just appeared, then removes itself.</summary>
public class GlobalMapButtonAppearEffect : Component
{
    public float Duration = 0.8f;
    public float EndScale = 1.8f;

    protected override void Start()
    {
        var image = GetComponent<UIImage>();
        var tweens = Engine?.Tweens;
        // Without tweens no callback would ever remove the ring, so it goes at once.
        if (tweens == null) { GameObject.Destroy(GameObject); return; }
        var t = Transform;
        t.LocalScale = Vector3.One;
        var sequence = tweens.Sequence();
        sequence.Append(tweens.Scale(() => t.LocalScale, v => t.LocalScale = v, new Vector3(EndScale, EndScale, 1), Duration).SetEase(Ease.OutCubic));
        // Joined, not appended, so the fade runs during the swelling.
        if (image != null) sequence.Join(tweens.Fade(() => image.Alpha, a => image.Alpha = a, 0f, Duration));
        sequence.AppendCallback(() => { if (GameObject.IsAlive) GameObject.Destroy(GameObject); });
        sequence.SetTarget(this);
    }
}
