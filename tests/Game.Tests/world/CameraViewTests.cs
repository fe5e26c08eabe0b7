/*
 * Checks, for each location in the config, that a camera pushed against its limits still shows
 * drawn ground. The theory enters the location in a LocationWorld, then for four window sizes
 * sends the camera far out in four diagonal directions and passes the corners of the resulting
 * view to Drawn. Misses are gathered with their window, camera position and corner, and one
 * assertion at the end reports them together.
 */
using System.Numerics;
using Assets;
using Brindle.Platform.Content;
using Brindle.Platform.Rendering;
using Brindle.Platform.World;

namespace Brindle.Game.Tests.World;

/// <summary>Wherever the camera's limits let it go, in any window shape, it looks at drawn ground.</summary>
public sealed class CameraViewTests
{
    public static TheoryData<string> Locations()
    {
        var data = new TheoryData<string>();
        foreach (var l in LocationsConfig.Load(ContentStore.Locate()).LocationsDataConfig) data.Add(l.LocationId);
        return data;
    }

    private static readonly (int W, int H)[] Windows = { (1920, 1080), (1024, 768), (720, 1280), (2560, 1080) };

    /// <summary>A floor tile is a diamond in its rectangle; a backdrop covers its whole rectangle.</summary>
    private static bool Drawn(LocationWorld w, Vector2 p)
    {
        var world = w.Location.World!.GameObject;
        foreach (var backdrop in world.Root.GetComponentsInChildren<GroundBackdrop>())
            if (backdrop.GameObject.ActiveInHierarchy && backdrop.GetComponent<SpriteRenderer>()?.Sprite is { } picture
                && w.Game.Engine.Content.Resolve(picture.Texture) != null && backdrop.CoveredRect.Contains(p)) return true;
        foreach (var tile in w.Location.World.Floor!.GameObject.GetComponentsInChildren<SpriteRenderer>())
        {
            var c = tile.Transform.Position;
            var half = tile.WorldSize / 2f;
            // Diamond test: the offsets, as fractions of the half size, may add up to 1. On a 2 by
            // 1 tile the offset (0.5, 0.25) gives 0.5 + 0.5 = 1, just on the edge. The extra 0.001
            // keeps rounding from opening a gap between neighbouring tiles.
            if (MathF.Abs(p.X - c.X) / half.X + MathF.Abs(p.Y - c.Y) / half.Y <= 1.001f) return true;
        }
        return false;
    }

    [Theory]
    [MemberData(nameof(Locations))]
    public void No_corner_of_the_view_at_the_limits_shows_the_empty_background(string location)
    {
        using var w = new LocationWorld(beforeEnter: x =>
        {
            // The profile must name the location before the world enters it; the assertion on
            // LocationId below proves that this one was entered.
            x.Profile.CreateLocationData(location);
            x.Profile.SetLocationId(location);
        });
        Assert.Equal(location, w.Location.CurrentConfig!.LocationId);
        w.Frames(2);
        var camera = w.Location.Camera!;
        var follow = camera.GetComponent<CameraFollow2D>()!;
        var misses = new List<string>();
        foreach (var (width, height) in Windows)
        {
            w.Game.Engine.ScreenWidth = width;
            w.Game.Engine.ScreenHeight = height;
            foreach (var far in new[] { new Vector2(-1e4f, -1e4f), new Vector2(-1e4f, 1e4f), new Vector2(1e4f, -1e4f), new Vector2(1e4f, 1e4f) })
            {
                // The target lies 10,000 units out on both axes, so the limits decide where the
                // camera stops.
                follow.MoveCameraInstantlyToPosition(far);
                var view = camera.ViewRect(width, height);
                foreach (var corner in new[] { new Vector2(view.X, view.Y), new Vector2(view.X, view.YMax), new Vector2(view.XMax, view.Y), new Vector2(view.XMax, view.YMax) })
                    if (!Drawn(w, corner)) misses.Add($"{width}x{height} at {camera.Transform.Position.X:0.##},{camera.Transform.Position.Y:0.##}: corner {corner.X:0.##},{corner.Y:0.##}");
            }
        }
        Assert.True(misses.Count == 0, string.Join("\n", misses));
    }
}
