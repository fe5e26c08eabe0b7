using System.Numerics;
using Dir = StepMaker.StepDirection;

/// <summary>
/// The waypoint motion that stone views and sliding block images share: legs queued after the
/// running one (a leg that goes on in the same direction extends the last one), the overshoot
/// test that ends a leg, and the bounce on landing.
/// </summary>
public static class Waypoints
{
    /// <summary>The unit direction of <paramref name="v"/> on the board's plane; zero for no length.</summary>
    public static Vector3 Flat(Vector3 v)
    {
        v.Z = 0;
        float len = v.Length();
        return len > 0 ? v / len : Vector3.Zero;
    }

    public static float Dot2(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y;

    /// <summary>Distance on the board's plane.</summary>
    public static float Dist2(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>True when a leg from <paramref name="from"/> to <paramref name="target"/> has no length worth moving.</summary>
    public static bool NoLeg(Vector3 from, Vector3 target) => Dist2(from, target) <= 0.01f;

    /// <summary>
    /// The direction of a leg from <paramref name="from"/> to <paramref name="target"/>, and whether it
    /// goes on along <paramref name="along"/> so that it can extend the leg that ends at <paramref name="from"/>.
    /// </summary>
    public static bool GoesOn(Vector3 along, Vector3 from, Vector3 target, out Vector3 direction)
    {
        direction = Flat(target - from);
        return Dot2(along, direction) > 0.999f;
    }

    public static T Last<T>(Queue<T> queue)
    {
        T last = default!;
        foreach (var q in queue) last = q;
        return last;
    }

    public static void ReplaceLast<T>(Queue<T> queue, T item)
    {
        int n = queue.Count;
        for (int i = 0; i < n - 1; i++) queue.Enqueue(queue.Dequeue());
        queue.Dequeue();
        queue.Enqueue(item);
    }

    /// <summary>True once a moving view has passed <paramref name="target"/> along its leg.</summary>
    public static bool Passed(Vector3 direction, Vector3 target, Vector3 position, Vector3 speed) =>
        Dot2(direction, target - position) < 0 && Dot2(direction, speed) > 0;

    /// <summary>The bounce at <paramref name="jumpTime"/> (0 to 1): the offset back along the leg and the squash of the view.</summary>
    public static (Vector3 Position, Vector3 Scale) Bounce(Vector3 landed, Vector3 direction, float jump, float compress, Dir lastDirection)
    {
        var position = landed - direction * jump;
        var scale = lastDirection is Dir.up or Dir.down ? new Vector3(1 - compress, 1 + compress, 1) : new Vector3(1 + compress, 1 - compress, 1);
        return (position, scale);
    }
}
