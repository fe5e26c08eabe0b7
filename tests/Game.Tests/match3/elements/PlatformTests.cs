/*
 * Checks how moving platforms carry cells along a track: steps per jump, start delay, circular
 * tracks, blocked moves and the elements that ride along. Rig writes one movingPlatformSettings
 * entry into the level. Turn spends a move, calls MovePlatforms, advances the scheduler until the
 * move is over and returns the platform's cells. In the expected positions y counts up from the
 * bottom of the nine rows.
 */
using System.Text.Json.Nodes;
using Dir = StepMaker.StepDirection;

namespace Brindle.Game.Tests.Match3.Elements;

public class PlatformTests
{
    // One cell holding a stone at (0, 4), and nothing around it but a row of stones at the bottom.
    private static readonly string[] Open =
    {
        "#####", "#####", "#####", "#####", "r####", "#####", "#####", "#####", "gbygb",
    };

    private static ElementRig Rig(Dir[] track, int speed, bool circle = false, int delayStart = 0, int delayMove = 1,
        int onTurns = 1, (int X, int Y)[]? cells = null, string[]? rows = null, (int, int, string, string)[]? layers = null,
        Action<JsonObject>? more = null) =>
        new(rows ?? Open, cells: layers, extra: level =>
        {
            // Runs before the platform entry is written, so more can add other settings but cannot
            // replace the platform.
            more?.Invoke(level);
            level["movingPlatformSettings"] = new JsonArray(new JsonObject
        {
            ["delayStart"] = delayStart, ["delayMove"] = delayMove, ["delayMoveOnTurns"] = onTurns, ["speed"] = speed,
            ["circleMove"] = circle,
            ["cellPosition"] = new JsonArray((cells ?? new[] { (0, 4) }).Select(c => (JsonNode)ElementRig.Pos(c.X, c.Y)).ToArray()),
            ["track"] = new JsonArray(track.Select(d => (JsonNode)(int)d).ToArray()),
        });
        });

    // Ends a turn with a spent move and lets the move play out; the platform's cells afterwards.
    private static List<Vector2Int> Turn(ElementRig rig)
    {
        // The count has to drop first, because MovePlatforms does nothing for a move count it has
        // already handled.
        rig.Board.StepCounter--;
        rig.Elements.Platforms.MovePlatforms();
        rig.Board.Scheduler.Advance(MovingPlatformManager.MoveWait + 0.01f);
        // The second wait gives its own time to anything scheduled during the first; the check
        // below then makes sure the next turn does not begin in mid-move.
        rig.Board.Scheduler.Advance(MovingPlatformManager.MoveWait + 0.01f);
        Assert.False(rig.Elements.Platforms.isMoving);
        // A copy, so the cells seen on one turn do not change with the next.
        return rig.Elements.Platforms.platforms[0].cellPosition.ToList();
    }

    [Fact]
    public void A_track_right_right_up_at_speed_three_jumps_two_then_one_then_walks_back()
    {
        using var rig = Rig(new[] { Dir.right, Dir.right, Dir.up }, speed: 3);
        var stone = rig.State.GetStone(0, 4)!;
        var seen = Enumerable.Range(0, 5).Select(_ => Turn(rig).Single()).ToList();
        // A jump stops where the track turns: speed 3 gives two steps right to (2, 4), then one up
        // to (2, 5). The track then runs backwards, down to (2, 4) and left to (0, 4), and the
        // fifth turn goes right again.
        Assert.Equal(new[] { P(2, 4), P(2, 5), P(2, 4), P(0, 4), P(2, 4) }, seen);
        Assert.Same(stone, rig.State.GetStone(2, 4));
        Assert.Null(rig.State.GetCell(0, 4));
    }

    [Theory]
    [InlineData(0, new[] { 1, 2, 3 })]
    [InlineData(2, new[] { 0, 0, 1, 2 })]
    public void The_first_move_comes_after_the_start_delay(int delayStart, int[] xs)
    {
        using var rig = Rig(new[] { Dir.right, Dir.right, Dir.right, Dir.left, Dir.left, Dir.left }, speed: 1, delayStart: delayStart, onTurns: 0);
        // One turn is played per expected value. With a delay of 2, the first two turns leave x at
        // 0 and the third brings it to 1.
        Assert.Equal(xs, xs.Select(_ => Turn(rig).Single().x));
    }

    [Fact]
    public void A_circle_track_walks_a_square_and_starts_again()
    {
        var rows = new[] { "#####", "#####", "#####", "##r##", "#####", "#####", "#####", "#####", "gbygb" };
        using var rig = Rig(new[] { Dir.right, Dir.down, Dir.left, Dir.up }, speed: 1, circle: true, onTurns: 0, cells: new[] { (2, 5) }, rows: rows);
        var seen = Enumerable.Range(0, 5).Select(_ => Turn(rig).Single()).ToList();
        // Four steps lead back to (2, 5), and the fifth repeats the first step right instead of
        // walking the track backwards.
        Assert.Equal(new[] { P(3, 5), P(3, 4), P(2, 4), P(2, 5), P(3, 5) }, seen);
    }

    [Fact]
    public void A_blocked_platform_keeps_its_track_and_the_same_move_count_moves_nothing()
    {
        var rows = new[] { "#####", "#####", "#####", "#####", "rg###", "#####", "#####", "#####", "gbygb" };
        using var rig = Rig(new[] { Dir.right, Dir.left }, speed: 1, rows: rows);
        // The cell at (1, 4) is not part of the platform and stands in its way, so the platform
        // stays and trackCount remains 0.
        Assert.Equal(new[] { P(0, 4) }, Turn(rig));
        Assert.Equal(0, rig.Elements.Platforms.platforms[0].trackCount);
        // A null cell is a hole, which the platform can enter, so the step held back is taken on
        // the next turn.
        rig.State.SetCell(P(1, 4), null);
        Assert.Equal(new[] { P(1, 4) }, Turn(rig));
        Assert.False(rig.Elements.Platforms.MovePlatforms());
    }

    [Fact]
    public void Pieces_on_a_moved_cell_keep_their_identity()
    {
        // A locust under its cover and a frog on its block ride along on the platform.
        var rows = new[] { "#####", "#####", "#####", "#####", "rg###", "#####", "#####", "#####", "gbygb" };
        // The two platform cells are neighbours: in one move the frog leaves (1, 4) and the locust
        // enters it, so neither may overwrite the other.
        using var rig = Rig(new[] { Dir.right }, speed: 1, cells: new[] { (1, 4), (0, 4) }, rows: rows,
            layers: new[] { (1, 4, "blockDataSO", "frog-block") }, more: level => level["stuffSettings"] = new JsonArray(new JsonObject
            {
                ["stuffSettings"] = new JsonObject { ["name"] = "locust", ["pos"] = ElementRig.Pos(0, 4) }, ["stuffData"] = "locust",
            }));
        Assert.True(rig.Elements.Frogs.IsFrogInPos(P(1, 4)));
        Assert.True(rig.Elements.Locusts.IsSarInPos(P(0, 4)));
        Turn(rig);
        Assert.True(rig.Elements.Frogs.IsFrogInPos(P(2, 4)));
        Assert.True(rig.Elements.Locusts.IsSarInPos(P(1, 4)));
        // Both hits go to the new cells, which shows that the frog and the locust can be reached
        // where they now stand.
        rig.State.TestBlock(P(2, 4), Data.BlockData.Type.Normal, null, Dir.unknown);
        Assert.False(rig.Elements.Frogs.IsFrogInPos(P(2, 4)));
        rig.Board.StepMaker.RemoveBlockForBonus(rig.State, new List<Vector2Int> { P(1, 4) }, Data.StoneData.Type.Bug, Vector2Int.none, false, false);
        Assert.False(rig.Elements.Locusts.IsSarInPos(P(1, 4)));
    }

    private static Vector2Int P(int x, int y) => new(x, y);
}
