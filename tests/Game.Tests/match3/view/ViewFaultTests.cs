using System.Numerics;
using Brindle.Platform.Content;
using Brindle.Platform.Scene;
using Data;
using Dir = StepMaker.StepDirection;

namespace Brindle.Game.Tests.Match3.View;

/// <summary>Faults seen in the window: fences lying across stones, shores never drawn, a ghost stone.</summary>
public class ViewFaultTests
{
    [Fact]
    public void Side_fences_stand_upright_along_their_edge_and_upper_and_lower_lie_flat()
    {
        using var f = new TextBoardFixture(new[] { "rg" });
        var c = f.State.GetCellScript(0, 0)!;
        var fence = new FenceData { stateImage = "fence" };
        var cell = f.State.GetCell(0, 0)!;
        (cell.fenceLData, cell.fenceRData, cell.fenceUData, cell.fenceDData) = (fence, fence, fence, fence);
        c.UpdateImage();
        // left, right, upper, lower: the image (wide and flat) turned a quarter for the sides
        var turns = c.fence.Select(r => ((r!.Transform.Rotation % 180f) + 180f) % 180f).ToArray();
        Assert.Equal(new[] { 90f, 90f, 0f, 0f }, turns);
    }

    public static TheoryData<string> Shores => new()
    {
        "0", "1_down", "1_left", "1_up", "1_right", "2_down_left", "2_down_up", "2_down_right", "2_left_up", "2_left_right",
        "2_up_right", "3_down_left_up", "3_down_left_right", "3_down_up_right", "3_left_up_right", "4_down_left_up_right",
    };

    [Theory]
    [MemberData(nameof(Shores))]
    public void Every_water_shore_shape_has_its_drawn_sprite(string shape)
    {
        var content = ContentStore.Locate();
        var all = new LevelAllData(content);
        var water = all.Load("Stuff/water") as StuffData;
        Assert.NotNull(water);
        using var f = new TextBoardFixture(new[] { "r" });
        var cell = f.State.GetCell(0, 0)!;
        cell.stuffData = water;
        cell.borderArrayName = shape;
        var c = f.State.GetCellScript(0, 0)!;
        string? name = c.GetBordersImage();
        Assert.Equal("art_m3_water_" + shape, name);
        Assert.NotNull(SpriteLibrary.Load(content).Get(name));
    }

    private static StoneScript Stone()
    {
        var go = new GameObject("stone");
        var s = go.AddComponent<StoneScript>();
        s.compressing = Curve.DefaultCompressing();
        s.jump = Curve.DefaultJump();
        return s;
    }

    [Theory]
    [InlineData(1)]   // the same target while the leg runs
    [InlineData(2)]   // the same target after a turn was queued
    public void A_stone_sent_twice_to_one_target_lands_and_hides_when_destroyed(int legs)
    {
        var s = Stone();
        s.Transform.Position = new Vector3(0, 2.6f, -1.2f);
        var target = legs == 1 ? new Vector3(0, 0, -1.2f) : new Vector3(1.3f, 0, -1.2f);
        if (legs == 2) s.MoveTo(false, new Vector3(0, 0, -1.2f), null, false, Dir.down);
        s.MoveTo(false, target, null, false, Dir.down);
        s.MoveTo(false, target, null, false, Dir.down);
        s.Destroy();
        for (int i = 0; i < 500 && !s.isRealDestroy; i++) s.PhysicsStep(0.02f);
        Assert.True(s.IsReady(), "the view never stopped moving");
        Assert.True(s.isRealDestroy, "the destroyed view never hid");
        Assert.Equal(target.X, s.Transform.Position.X, 1);
        Assert.Equal(target.Y, s.Transform.Position.Y, 1);
    }
}
