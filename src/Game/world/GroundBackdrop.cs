using System.Numerics;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.World;

namespace Assets;

/// <summary>
/// The meadow around the walkable ground: its picture is stretched over the location camera's
/// limits and <see cref="Margin"/> more on each side, behind everything on the map, so no view
/// the limits allow shows the empty background past the floor's diamond. It follows the limits
/// when they change (the location sets them after the template is built).
/// </summary>
public class GroundBackdrop : Component
{
    /// <summary>World units past the camera's limits on every side.</summary>
    public float Margin = 2f;

    /// <summary>Far behind the floor (drawn first: a larger z is further away).</summary>
    public const float Depth = 1000f;

    private (float L, float R, float T, float B) _covered = (float.NaN, 0, 0, 0);

    protected override void LateUpdate() => Cover();

    /// <summary>Sizes and places the picture over the camera's limits when they have changed.</summary>
    public void Cover()
    {
        var bounds = GameObject.GetComponentInParent<Meta.Location>()?.Camera?.GetComponent<CameraBounds2D>();
        var sprite = GetComponent<SpriteRenderer>();
        if (bounds == null || sprite == null) return;
        var now = (bounds.Left, bounds.Right, bounds.Top, bounds.Bottom);
        if (now == _covered) return;
        _covered = now;
        float left = MathF.Min(bounds.Left, bounds.Right) - Margin, right = MathF.Max(bounds.Left, bounds.Right) + Margin;
        float bottom = MathF.Min(bounds.Bottom, bounds.Top) - Margin, top = MathF.Max(bounds.Bottom, bounds.Top) + Margin;
        Transform.Position = new Vector3((left + right) / 2f, (bottom + top) / 2f, Depth);
        sprite.Size = new Vector2(right - left, top - bottom);
    }

    /// <summary>The world rectangle the picture covers (after <see cref="Cover"/>).</summary>
    public Brindle.Platform.Core.Rect CoveredRect
    {
        get
        {
            var size = GetComponent<SpriteRenderer>()?.WorldSize ?? Vector2.Zero;
            var p = Transform.Position;
            return new Brindle.Platform.Core.Rect(p.X - size.X / 2f, p.Y - size.Y / 2f, size.X, size.Y);
        }
    }
}
