using System.Numerics;

namespace Brindle.Platform.Scene;

/// <summary>
/// Position, rotation (degrees about z) and scale of an object relative to its parent.
/// Every object has exactly one, always its first component.
/// </summary>
public class Transform : Component
{
    public Vector3 LocalPosition = Vector3.Zero;
    /// <summary>Degrees about the z axis, counter-clockwise.</summary>
    public float LocalRotation;
    public Vector3 LocalScale = Vector3.One;

    public Transform? Parent => GameObject.Parent?.Transform;

    /// <summary>World position: the parent's transform applied to the local position.</summary>
    public Vector3 Position
    {
        get
        {
            var parent = GameObject?.Parent;
            if (parent == null) return LocalPosition;
            return parent.Transform.TransformPoint(LocalPosition);
        }
        set
        {
            var parent = GameObject?.Parent;
            LocalPosition = parent == null ? value : parent.Transform.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation
    {
        get => (GameObject?.Parent?.Transform.Rotation ?? 0f) + LocalRotation;
        set => LocalRotation = value - (GameObject?.Parent?.Transform.Rotation ?? 0f);
    }

    /// <summary>Product of the scales from the root down to this object.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var parent = GameObject?.Parent;
            return parent == null ? LocalScale : parent.Transform.LossyScale * LocalScale;
        }
    }

    /// <summary>Maps a point in this object's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var scaled = local * LocalScale;
        Vector3 inParent;
        if (LocalRotation == 0f) inParent = scaled + LocalPosition;
        else
        {
            float rad = LocalRotation * (MathF.PI / 180f);
            float c = MathF.Cos(rad), s = MathF.Sin(rad);
            inParent = new Vector3(scaled.X * c - scaled.Y * s, scaled.X * s + scaled.Y * c, scaled.Z) + LocalPosition;
        }
        var parent = GameObject?.Parent;
        return parent == null ? inParent : parent.Transform.TransformPoint(inParent);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var parent = GameObject?.Parent;
        var inParent = parent == null ? world : parent.Transform.InverseTransformPoint(world);
        var d = inParent - LocalPosition;
        float rad = -LocalRotation * (MathF.PI / 180f);
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        var r = new Vector3(d.X * c - d.Y * s, d.X * s + d.Y * c, d.Z);
        return new Vector3(Div(r.X, LocalScale.X), Div(r.Y, LocalScale.Y), Div(r.Z, LocalScale.Z));
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    internal virtual void CopyFrom(Transform other)
    {
        LocalPosition = other.LocalPosition;
        LocalRotation = other.LocalRotation;
        LocalScale = other.LocalScale;
    }
}
