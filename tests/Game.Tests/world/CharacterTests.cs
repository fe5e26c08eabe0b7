/*
 * Tests how the character picks a facing, measures a path, walks, fades and jumps ahead on long
 * paths, and reacts to clicks, obstacles and panels. The facing and path tests call static helpers
 * directly; the others build a LocationWorld, place her with TeleportTo and advance the game with
 * Frames or RunUntil. Speeds and distances are set on her fields before a walk where the expected
 * numbers depend on them. Positions are iso coordinates, which ScreenOf turns into pixels for
 * clicks and ToNav into navigation space for obstacles.
 */
using System.Numerics;
using Assets;
using Brindle.Platform.Input;
using Brindle.Platform.World;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Models.Installers;
using Direction = Assets.CharAnimator.Direction;

namespace Brindle.Game.Tests.World;

public class CharacterTests
{
    /// <summary>
    /// Gives the iso velocity that points at the given angle on the screen. 0 degrees gives (1,
    /// -1), screen right; 90 degrees gives (1, 1), which the cases below expect to face Up.
    /// </summary>
    private static Vector2 At(float degrees)
    {
        // Rotate the screen-right iso vector (1, -1) counter-clockwise.
        float a = degrees * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(c * 1 - s * -1, s * 1 + c * -1);
    }

    /// <summary>
    /// Sectors are 45 degrees wide and centred on multiples of 45, so Right runs from 337.5 through
    /// 0 to 22.5. The cases stay 0.1 degrees off the edges because rounding in the rotation could
    /// tip an exact edge either way.
    /// </summary>
    [Theory]
    [InlineData(0f, Direction.Right)]
    [InlineData(22.4f, Direction.Right)]
    [InlineData(22.6f, Direction.UpRight)]
    [InlineData(90f, Direction.Up)]
    [InlineData(135f, Direction.UpLeft)]
    [InlineData(180f, Direction.Left)]
    [InlineData(225f, Direction.DownLeft)]
    [InlineData(270f, Direction.Down)]
    [InlineData(315f, Direction.DownRight)]
    [InlineData(337.4f, Direction.DownRight)]
    [InlineData(337.6f, Direction.Right)]
    public void AVelocityFacesItsSector(float degrees, Direction expected)
    {
        var v = At(degrees);
        Assert.Equal(expected, CharAnimator.GetDirectionByVelocity(v.X, v.Y));
    }

    /// <summary>
    /// Exact edges go straight to GetDirectionByAngle, with no trigonometry to disturb them. A
    /// sector owns its lower edge: 22.5 is already UpRight. Negative angles wrap, so -22.5 acts as
    /// 337.5 and gives Right.
    /// </summary>
    [Theory]
    [InlineData(22.5f, Direction.UpRight)]
    [InlineData(337.5f, Direction.Right)]
    [InlineData(-22.5f, Direction.Right)]
    [InlineData(292.5f, Direction.DownRight)]
    public void SectorEdgesBelongToTheSectorAbove(float degrees, Direction expected) =>
        Assert.Equal(expected, CharAnimator.GetDirectionByAngle(degrees));

    [Fact]
    public void NoVelocityFacesDown()
    {
        Assert.Equal(Direction.Down, CharAnimator.GetDirectionByVelocity(0, 0));
        // One NaN component is enough to fall back to Down, even though the other is a usable
        // number.
        Assert.Equal(Direction.Down, CharAnimator.GetDirectionByVelocity(float.NaN, 1));
    }

    [Fact]
    public void PathHelpersMeasureOnTheGroundAndWalkIn3D()
    {
        var path = new List<Vector3> { new(0, 0, 0), new(3, 4, 0), new(3, 4, 12) };
        // The length ignores height: the 3-4-5 leg counts 5 and the vertical leg of 12 adds
        // nothing.
        Assert.Equal(5f, NavigationController.GetPathLength(path));
        Assert.Equal(0f, NavigationController.GetPathLength(new List<Vector3> { new(1, 1, 0) }));
        Assert.Equal(new Vector3(0, 0, 0), NavigationController.GetPointOnPathByDistance(path, 0));
        Assert.Equal(new Vector3(1.5f, 2f, 0), NavigationController.GetPointOnPathByDistance(path, 2.5f));
        // Distance along the path does count height: 11 uses up the first leg of 5 and then climbs
        // 6 of the 12.
        Assert.Equal(new Vector3(3, 4, 6), NavigationController.GetPointOnPathByDistance(path, 11f));
        Assert.Equal(new Vector3(3, 4, 12), NavigationController.GetPointOnPathByDistance(path, 100f));
        // Beyond the end the point stays on the last node, but a negative distance runs backwards
        // along the first leg's direction (0.6, 0.8).
        Assert.Equal(new Vector3(-0.6f, -0.8f, 0), NavigationController.GetPointOnPathByDistance(path, -1f));
        Assert.Equal(new Vector3(1, 1, 0), NavigationController.GetPointOnPathByDistance(new List<Vector3> { new(1, 1, 0) }, 3));
    }

    [Fact]
    public void TheWalkTimeAddsTheFadesFromTheThresholdOnAndIsZeroWhenUnreachable()
    {
        using var w = new LocationWorld();
        var c = w.Char;
        c._charSpeed = 2f;
        c._pathDistanceToTeleport = 6f;
        c._teleportDistance = 2f;
        c._charWalkSpeed = 1f;
        // An open stretch east of her start (iso x 10.5 to 16.5 along y 10.5).
        c.TeleportTo(new Vector3(10.5f, 10.5f, 0));
        // Five units are below the threshold of 6, so this is plain walking: 5 / 2 = 2.5 s.
        Assert.Equal(5f / 2f, c.GetMoveTime(new Vector3(15.5f, 10.5f, 0), true), 2);
        // Exactly the threshold: walk 2, fade 2, walk 2, fade 2.
        Assert.Equal(8f / 2f, c.GetMoveTime(new Vector3(16.5f, 10.5f, 0), true), 2);
        // The flag picks the speed: true divides by _charSpeed, false by _charWalkSpeed. The same
        // 8 units take 4 s or 8 s.
        Assert.Equal(8f / 1f, c.GetMoveTime(new Vector3(16.5f, 10.5f, 0), false), 2);

        // Walled in: nothing is reachable, the time is 0 and a MoveTo does nothing.
        var nav = w.Location.Navigation!.Navigation;
        var here = c.CharPosition;
        // Four boxes 3 long stand 1.2 away on each side, so they overlap at the corners and leave
        // no gap. Sizes are in navigation axes, where iso y lies along the third component. The
        // handles are kept so that the ring can be removed again.
        var ring = new[]
        {
            nav.AddObstacle(NavigationController.ToNav(here + new Vector3(0, 1.2f, 0)), new Vector3(3, 1, 0.4f)),
            nav.AddObstacle(NavigationController.ToNav(here + new Vector3(0, -1.2f, 0)), new Vector3(3, 1, 0.4f)),
            nav.AddObstacle(NavigationController.ToNav(here + new Vector3(1.2f, 0, 0)), new Vector3(0.4f, 1, 3)),
            nav.AddObstacle(NavigationController.ToNav(here + new Vector3(-1.2f, 0, 0)), new Vector3(0.4f, 1, 3)),
        };
        Assert.Equal(0f, c.GetMoveTime(new Vector3(3, 3, 0), true));
        c.MoveTo(new Vector3(3, 3, 0), true);
        Assert.False(c.IsMoving);
        foreach (var o in ring) nav.RemoveObstacle(o);
        // The same target gives a positive time once the ring is gone, so the zero above came from
        // the ring.
        Assert.True(c.GetMoveTime(new Vector3(3, 3, 0), true) > 0);
    }

    [Fact]
    public void AFloorClickWalksHerAroundTheWellAndCountsTheClick()
    {
        using var w = new LocationWorld();
        var c = w.Char;
        c.TeleportTo(new Vector3(10.5f, 10.5f, 0));
        var target = new Vector3(12.8f, 13.2f, 0); // beyond the well at (11.5, 12)
        // The pixel is worked out after the teleport, since it depends on where the camera and she
        // are now. Press and release then get a frame each.
        var screen = w.ScreenOf(target);
        var input = w.Game.Engine.InputState;
        input.SetPointer(screen);
        input.Press();
        w.Frames(1);
        input.Release();
        w.Frames(1);
        Assert.Equal(1, c.LocationClicksCount);
        Assert.True(c.IsMoving);
        Assert.Equal("run", c.CharAnimator!.CurrentAnimation);
        var well = w.Location.World!.GameObject.Find("Well")!.GetComponent<IsoObject>()!;
        // The box check sits inside the polled condition, so it is repeated along the walk and not
        // just at the end. RunUntil must also return true, which means that she really stopped.
        Assert.True(w.RunUntil(() =>
        {
            var p = c.CharPosition;
            // Never through the well's box.
            Assert.False(MathF.Abs(p.X - well.Position.X) < 0.5f && MathF.Abs(p.Y - well.Position.Y) < 0.5f, $"inside the well at {p}");
            return !c.IsMoving;
        }));
        Assert.Equal(target.X, c.CharPosition.X, 1);
        Assert.Equal(target.Y, c.CharPosition.Y, 1);
        Assert.Equal("idle", c.CharAnimator.CurrentAnimation);
    }

    [Fact]
    public void AClickRightAfterAPanOrWhileZoomingIsNoWalk()
    {
        using var w = new LocationWorld();
        var c = w.Char;
        var input = w.Game.Engine.InputState;
        var start = w.ScreenOf(new Vector3(12f, 8f, 0));
        // A drag: press, move 60 px, release on the floor.
        input.SetPointer(start);
        input.Press();
        w.Frames(1);
        input.SetPointer(start + new Vector2(60, 0));
        w.Frames(1);
        input.Release();
        w.Frames(1);
        Assert.Equal(0, c.LocationClicksCount);
        Assert.False(c.IsMoving);
        w.Frames(12); // 0.2 s later a click counts again
        input.Press();
        w.Frames(1);
        input.Release();
        w.Frames(1);
        Assert.Equal(1, c.LocationClicksCount);

        // A second passes so that the last click is well behind. The scroll is set for the same
        // frame as the press, and the count stays at 1.
        w.Frames(60);
        input.Scroll = 1;
        input.Press();
        w.Frames(1);
        input.Release();
        w.Frames(1);
        Assert.Equal(1, c.LocationClicksCount);
    }

    [Fact]
    public void ALongWalkFadesOutJumpsAheadAndAPanelStopsHerVisible()
    {
        using var w = new LocationWorld();
        var c = w.Char;
        c._pathDistanceToTeleport = 6f;
        c._teleportDistance = 2f;
        c.TeleportTo(new Vector3(10.5f, 2.5f, 0));
        // The way is 15.5 units long, well over the threshold of 6, so this walk includes a fade
        // and a jump.
        c.MoveTo(new Vector3(10.5f, 18f, 0), true);
        Assert.True(c.IsMoving);
        // Halfway through the fade-out she is fading.
        w.Frames(20);
        Assert.InRange(c.CharAnimator!.Tint.A, 0.01f, 0.99f);
        // After the jump she is near the goal and fades in.
        Assert.True(w.RunUntil(() => c.CharPosition.Y > 14f, 600));
        Assert.True(w.RunUntil(() => !c.IsMoving, 600));
        Assert.Equal(1f, c.CharAnimator.Tint.A, 2);
        Assert.Equal(18f, c.CharPosition.Y, 1);

        // A panel starts loading during the fade-out of the next long walk: she stays there, seen and idle.
        c.MoveTo(new Vector3(10.5f, 2.5f, 0), true);
        w.Frames(20);
        var stoppedAt = c.CharPosition;
        EventTableTrigger(w, CharController.UIWindowDisplayEvent);
        Assert.False(c.IsMoving);
        Assert.Equal(1f, c.CharAnimator.Tint.A);
        Assert.Equal("idle", c.CharAnimator.CurrentAnimation);
        // 200 more frames would expose a jump or a walk left pending from before the stop; her
        // position has to stay exactly the same.
        w.Frames(200);
        Assert.Equal(stoppedAt, c.CharPosition);
    }

    /// <summary>
    /// Resolves the table from this world's own container, so the event reaches the listeners of
    /// this world.
    /// </summary>
    private static void EventTableTrigger(LocationWorld w, string name) => w.Container.Resolve<EventTable>().Trigger(name);

    [Fact]
    public void ARemovedObstacleLetsTheNextPathGoStraight()
    {
        using var w = new LocationWorld();
        var c = w.Char;
        var nav = w.Location.Navigation!;
        var crates = w.Location.World!.GameObject.Find("Crates")!; // at (13, 7)
        c.TeleportTo(new Vector3(11f, 7f, 0));
        var around = nav.FindPath(new Vector3(15f, 7f, 0));
        // A path of two points is just start and end, a straight line; more points mean a detour.
        // The crates stand midway between x 11 and x 15 on the line y = 7.
        Assert.True(around.Count > 2);
        crates.SetActive(false);
        var straight = nav.FindPath(new Vector3(15f, 7f, 0));
        Assert.Equal(2, straight.Count);
        crates.SetActive(true);
        Assert.True(nav.FindPath(new Vector3(15f, 7f, 0)).Count > 2);
        // Moved and recreated: the box carves at its new place only.
        crates.GetComponent<IsoObject>()!.Position = new Vector3(13f, 3f, 0);
        // The obstacle is rebuilt after the move, so it takes the new position. The old lane at y
        // = 7 must then be free and the lane at y = 3 blocked.
        crates.GetComponent<NavigationObstacle>()!.RecreateObstacle();
        Assert.Equal(2, nav.FindPath(new Vector3(15f, 7f, 0)).Count);
        c.TeleportTo(new Vector3(11f, 3f, 0));
        Assert.True(nav.FindPath(new Vector3(15f, 3f, 0)).Count > 2);
    }

    [Fact]
    public void PanelRequestsRouteToTheirSubStatesAndAReloadRebuildsIntoIdle()
    {
        using var w = new LocationWorld();
        w.Bus.Fire(new OpenLocationSettingsPanelSignal());
        Assert.IsType<LocationSettingsSubState>(w.Fsm.GetSubFSM().Current);
        // The reload is fired while the settings sub-state is open, and three frames let the
        // location rebuild. The sub-machine is asked for again afterwards instead of being kept
        // from before.
        w.Bus.Fire(new ReloadLocationSignal());
        w.Frames(3);
        Assert.IsType<LocationIdleState>(w.Fsm.GetSubFSM().Current);
        Assert.True(w.Location.IsLocationLoaded);
        w.Bus.Fire(new OpenBankPanelSignal());
        Assert.IsType<LocationGenericPopupSubState>(w.Fsm.GetSubFSM().Current);
    }
}
