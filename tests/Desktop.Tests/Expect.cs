using Raylib_cs;

namespace Brindle.Desktop.Tests;

/// <summary>Checks of a picture by regions and colours: each gives null when it holds, else what is wrong.</summary>
internal static class Expect
{
    public static Func<Screenshot, string?> All(params Func<Screenshot, string?>[] checks) => shot =>
    {
        foreach (var check in checks)
            if (check(shot) is { } why) return why;
        return null;
    };

    /// <summary>More than <paramref name="more"/> pixels of the area (x, y, w, h) near <paramref name="colour"/>.</summary>
    public static Func<Screenshot, string?> Near(int x, int y, int w, int h, Color colour, int tolerance, int more, string what) => shot =>
    {
        int n = shot.CountNear(x, y, w, h, colour, tolerance);
        return n > more ? null : $"{what}: {n} pixels near {colour} in ({x}, {y}, {w}, {h}), more than {more} expected";
    };

    /// <summary>At most <paramref name="most"/> pixels of the area near <paramref name="colour"/>: something has gone.</summary>
    public static Func<Screenshot, string?> Few(int x, int y, int w, int h, Color colour, int tolerance, int most, string what) => shot =>
    {
        int n = shot.CountNear(x, y, w, h, colour, tolerance);
        return n <= most ? null : $"{what}: {n} pixels near {colour} in ({x}, {y}, {w}, {h}), at most {most} expected";
    };

    /// <summary>No pixel of the area near <paramref name="colour"/>.</summary>
    public static Func<Screenshot, string?> None(int x, int y, int w, int h, Color colour, int tolerance, string what) => shot =>
    {
        int n = shot.CountNear(x, y, w, h, colour, tolerance);
        return n == 0 ? null : $"{what}: {n} pixels near {colour} in ({x}, {y}, {w}, {h}), none expected";
    };

    public static Func<Screenshot, string?> Colours(int atLeast) => shot =>
    {
        int n = shot.DistinctColours();
        return n >= atLeast ? null : $"the frame looks blank: {n} colours";
    };
}
