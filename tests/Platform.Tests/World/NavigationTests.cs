/*
 * Tests path finding on a baked grid: straight lines, detours around obstacles, unreachable goals,
 * snapping to the floor, repeatability and allocations. Floor bakes the grid, obstacles are then
 * added, moved, disabled or removed on it, and the following query already reflects the change
 * without another Bake call. CalculatePath returns whether a path exists and fills the list passed
 * in, while Length and Crosses measure that list.
 */
using System.Numerics;
using Brindle.Platform.World;

namespace Brindle.Platform.Tests.World;

public class NavigationTests
{
    // A 10 x 10 floor (nav x and z from 0 to 10) in cells of 0.5.
    private static GridNavigation Floor(float radius = 0f)
    {
        var nav = new GridNavigation(0.5f) { AgentRadius = radius };
        nav.Bake(new Vector3(5, 0, 5), new Vector3(10, 1, 10));
        return nav;
    }

    private static float Length(List<Vector3> path)
    {
        float l = 0;
        for (int i = 1; i < path.Count; i++) l += Vector3.Distance(path[i - 1], path[i]);
        return l;
    }

    /// <summary>
    /// Samples 101 points on each segment and looks only at x and z. The comparison is strict, so a
    /// path that just touches the edge does not count as crossing.
    /// </summary>
    private static bool Crosses(List<Vector3> path, Vector3 center, Vector3 size)
    {
        for (int i = 1; i < path.Count; i++)
            for (int s = 0; s <= 100; s++)
            {
                var p = Vector3.Lerp(path[i - 1], path[i], s / 100f);
                if (MathF.Abs(p.X - center.X) < size.X / 2 && MathF.Abs(p.Z - center.Z) < size.Z / 2) return true;
            }
        return false;
    }

    [Fact]
    public void AnOpenFloorGivesTheStraightLine()
    {
        var nav = Floor();
        var path = new List<Vector3>();
        Assert.True(nav.CalculatePath(new Vector3(1, 0, 1), new Vector3(9, 0, 8), path));
        // The ends are the exact points asked for, not cell centres: 1 lies on a cell border,
        // between the centres 0.75 and 1.25.
        Assert.Equal(new[] { new Vector3(1, 0, 1), new Vector3(9, 0, 8) }, path);
    }

    [Fact]
    public void APathGoesAroundAWallWidenedByTheRadiusAndStraightensWhenItIsRemoved()
    {
        var nav = Floor(radius: 0.5f);
        var wall = nav.AddObstacle(new Vector3(5, 0, 4), new Vector3(1, 1, 8)); // from z 0 to 8
        var path = new List<Vector3>();
        var from = new Vector3(2, 0, 2);
        var to = new Vector3(8, 0, 2);
        Assert.True(nav.CalculatePath(from, to, path));
        Assert.True(path.Count >= 3, "the path turns around the wall");
        // Adding 1 to the size widens the wall by 0.5 on each side, the agent's radius, so the
        // area to avoid covers x 4 to 6 and z up to 8.5.
        Assert.False(Crosses(path, wall.Center, wall.Size + new Vector3(1, 0, 1)), "the path keeps the radius from the wall");
        Assert.All(path.Skip(1).Take(path.Count - 2), p => Assert.True(p.Z > 8f, $"corner {p} passes above the wall's end"));

        nav.RemoveObstacle(wall);
        // The list still holds the detour here. Getting exactly two points back shows that a query
        // replaces old content.
        Assert.True(nav.CalculatePath(from, to, path));
        Assert.Equal(2, path.Count);
        Assert.Equal(6f, Length(path), 3);
    }

    [Fact]
    public void ADisabledObstacleStopsCarvingAndAnEnabledOneCarvesAgain()
    {
        var nav = Floor();
        var box = nav.AddObstacle(new Vector3(5, 0, 5), new Vector3(2, 1, 2));
        Assert.False(nav.IsWalkable(new Vector3(5, 0, 5)));
        box.Enabled = false;
        Assert.True(nav.IsWalkable(new Vector3(5, 0, 5)));
        box.Enabled = true;
        // Moving an enabled obstacle frees its old cells and blocks the new ones.
        box.Center = new Vector3(2, 0, 2);
        Assert.True(nav.IsWalkable(new Vector3(5, 0, 5)));
        Assert.False(nav.IsWalkable(new Vector3(2, 0, 2)));
    }

    [Fact]
    public void AWalledOffGoalHasNoPathAndAPointOffTheFloorSnapsToItsEdge()
    {
        var nav = Floor();
        // A closed ring around (8, 8).
        nav.AddObstacle(new Vector3(8, 0, 6.5f), new Vector3(4, 1, 1));
        // The two walls meet at x 6 to 7 and run to the floor's edges at x = 10 and z = 10, which
        // close the other two sides around the goal.
        nav.AddObstacle(new Vector3(6.5f, 0, 8.5f), new Vector3(1, 1, 4));
        var path = new List<Vector3>();
        Assert.False(nav.CalculatePath(new Vector3(1, 0, 1), new Vector3(8.5f, 0, 8.5f), path));
        Assert.Empty(path);

        // The nearest cell is in the first column, with its centre at x = 0.25. For z, 2.1 falls
        // in the cell from 2 to 2.5, whose centre is 2.25. The height becomes the floor's 0.
        Assert.True(nav.SamplePosition(new Vector3(-30, 5, 2.1f), 500, out var hit));
        Assert.Equal(0.25f, hit.X, 3);
        Assert.Equal(2.25f, hit.Z, 3);
        Assert.Equal(0f, hit.Y);
        // The floor starts 30 units away, beyond the allowed 5, so nothing is found.
        Assert.False(nav.SamplePosition(new Vector3(-30, 0, 2), 5, out _));
    }

    [Fact]
    public void TheSameQueryGivesTheSamePathEveryTime()
    {
        var nav = Floor();
        // The box is centred on the line x = 5, so going left or right around it is equally long.
        nav.AddObstacle(new Vector3(5, 0, 5), new Vector3(2, 1, 2));
        var first = new List<Vector3>();
        var again = new List<Vector3>();
        Assert.True(nav.CalculatePath(new Vector3(5, 0, 1), new Vector3(5, 0, 9), first));
        for (int i = 0; i < 5; i++)
        {
            Assert.True(nav.CalculatePath(new Vector3(5, 0, 1), new Vector3(5, 0, 9), again));
            Assert.Equal(first, again);
        }
        // A box straight across the line: the tie between its two sides always goes the same way.
        Assert.True(first.Count >= 3);
    }

    [Fact]
    public void AQueryAllocatesNothingOnceTheGridExists()
    {
        var nav = Floor(0.3f);
        nav.AddObstacle(new Vector3(5, 0, 5), new Vector3(2, 1, 6));
        var path = new List<Vector3>(64);
        // This first query lets one-time set-up happen before measuring, and the capacity of 64
        // keeps the list from growing during the loop.
        nav.CalculatePath(new Vector3(1, 0, 5), new Vector3(9, 0, 5), path);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) nav.CalculatePath(new Vector3(1, 0, 5), new Vector3(9, 0, 5.2f), path);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
