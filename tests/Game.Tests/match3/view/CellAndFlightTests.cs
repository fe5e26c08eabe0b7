/*
 * Checks the smaller view pieces one at a time: cell pictures and layers, sprite flights, the goal
 * panel and a scrolling pair of images. The cell tests use a TextBoardFixture and swap in a sprite
 * library of named dummies, so that the chosen sprite can be read back by name. The flight and
 * scrolling tests need no board: they put the component on a bare GameObject and call Step by hand
 * with a fixed time, so the number of calls decides how much time has passed.
 */
using System.Numerics;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;
using Data;
using Dir = StepMaker.StepDirection;

namespace Brindle.Game.Tests.Match3.View;

public class CellViewTests
{
    private static SpriteLibrary Sprites(params string[] names)
    {
        var lib = SpriteLibrary.Empty();
        // All dummies share one path and an empty area; only Texture differs, and it holds the
        // name that the assertions compare.
        foreach (var n in names) lib.Add(n, new Sprite("art/atlas.png", default) { Texture = n });
        return lib;
    }

    private static CellScript Cell(TextBoardFixture f, Vector2Int p, SpriteLibrary lib)
    {
        var c = f.State.GetCellScript(p)!;
        // The view built by the fixture is replaced before UpdateImage, because the sprites are
        // looked up through the cell's board.
        c.board = new BoardView(f.Engine, f.View.Root, lib, f.State.width, f.State.height);
        c.UpdateImage();
        return c;
    }

    [Fact]
    public void Ground_alternates_odd_and_even_and_covers_pick_their_border_sprite()
    {
        using var f = new TextBoardFixture(new[] { "rg" });
        f.Defs.Cell.imageEven = "even";
        f.Defs.Cell.imageOdd = "odd";
        var lib = Sprites("even", "odd", "c0", "c1", "c2", "c3", "whole");
        // With x + y = 0 the cell takes the odd picture, and its right neighbour, with a sum of 1,
        // the even one.
        Assert.Equal("odd", Cell(f, new Vector2Int(0, 0), lib).gnd!.Sprite!.Texture);
        Assert.Equal("even", Cell(f, new Vector2Int(1, 0), lib).gnd!.Sprite!.Texture);

        var cover = new CoverData { stateImage = "whole", borderSprites = new List<string?> { "c0", "c1", "c2", "c3" } };
        var p = new Vector2Int(0, 0);
        f.State.GetCell(p)!.coverData = cover;
        f.State.GetCell(p)!.coverBorderArray = 2;
        Assert.Equal("c2", Cell(f, p, lib).cover!.Sprite!.Texture);
        // The four border sprites have indices 0 to 3. Index 2 picks "c2", while 4 lies past the
        // end and falls back to the state image.
        f.State.GetCell(p)!.coverBorderArray = 4;
        Assert.Equal("whole", Cell(f, p, lib).cover!.Sprite!.Texture);
    }

    [Fact]
    public void Water_without_a_matching_border_sprite_shows_its_state_image()
    {
        using var f = new TextBoardFixture(new[] { "r" });
        var water = new StuffData { subType = StuffData.SubType.Water, stateImage = "open", borderSprites = new List<string?> { "art_m3_water_1_down" } };
        var cell = f.State.GetCell(0, 0)!;
        cell.stuffData = water;
        // No listed sprite name ends in "2_down_left", so the state image is shown. "1_down"
        // matches "art_m3_water_1_down".
        cell.borderArrayName = "2_down_left";
        var c = Cell(f, new Vector2Int(0, 0), Sprites("open", "art_m3_water_1_down"));
        Assert.Equal("open", c.stuff!.Sprite!.Texture);
        cell.borderArrayName = "1_down";
        c.UpdateImage();
        Assert.Equal("art_m3_water_1_down", c.stuff!.Sprite!.Texture);
    }

    [Fact]
    public void Big_size_twice_moves_and_scales_once_and_tap_feedback_goes_to_the_cell()
    {
        using var f = new TextBoardFixture(new[] { "r" });
        var c = f.State.GetCellScript(0, 0)!;
        c.bigSize = true;
        // Setting the same value again must change nothing. Adding the offset twice would give 1.3
        // instead of 0.65, and doubling the scale twice would give 4 instead of 2.
        c.bigSize = true;
        Assert.Equal(new Vector3(0.65f, -0.65f, 0), c.stuff!.Transform.LocalPosition with { Z = 0 });
        Assert.Equal(new Vector3(2, 2, 1), c.stuff.Transform.LocalScale);
        c.bigSize = false;
        Assert.Equal(Vector3.One, c.stuff.Transform.LocalScale);
        c.ShowClick();
        Assert.Equal("SelectBlock", c.animator!.LastTrigger);
    }

    [Fact]
    public void Layers_sit_in_their_bands_with_sandwich_sub_layers()
    {
        using var f = new TextBoardFixture(new[] { "i" });
        var c = f.State.GetCellScript(0, 0)!;
        // A block with prevData is drawn one sub-layer up, hence the 1 passed to GetZ below. GetZ
        // also takes the position, so the expected depth is computed from where the block stands.
        var ice2 = new BlockData { type = BlockData.Type.Ice, prevData = new BlockData() };
        f.State.SetBlock(new Vector2Int(0, 0), ice2);
        var band = BoardVisualLayer.Get(ELayers.Block);
        Assert.Equal(band.GetZ(c.block!.Transform.Position, 1), c.block.Transform.Position.Z, 4);
        c.block_sortingOrderUp = true;
        Assert.Equal(band.GetZforFly(c.block.Transform.Position), c.block.Transform.Position.Z, 4);
    }
}

public class SpriteFlightTests
{
    [Fact]
    public void A_block_image_turning_a_corner_takes_two_legs_and_reports_its_end_once()
    {
        var go = new GameObject("block");
        var q = go.AddComponent<MoveSpriteQueue>();
        int ends = 0;
        q.MoveTo(false, new Vector3(0, -1.3f, 0), false, Dir.down, false, () => ends++);
        q.MoveTo(false, new Vector3(1.3f, -1.3f, 0), false, Dir.right, false, () => ends++);
        // The first leg is already under way, so only the second waits in the queue. Both legs
        // were given a callback, yet the whole path must report just one end.
        Assert.Single(q.pointQueue);
        for (int i = 0; i < 200; i++) q.Step(1f / 60f);
        Assert.Equal(1, ends);
        Assert.Equal(1.3f, go.Transform.Position.X, 3);
        Assert.Equal(-1.3f, go.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_teleport_move_of_a_resting_block_places_it_at_once_then_lands_and_reports()
    {
        var go = new GameObject("block");
        var q = go.AddComponent<MoveSpriteQueue>();
        int ends = 0;
        q.MoveTo(false, new Vector3(5, 0, 0), false, Dir.unknown, true, () => ends++);
        // The jump happens inside MoveTo, before any Step. The end is reported only during the
        // frames that follow.
        Assert.Equal(5f, go.Transform.Position.X, 3);
        for (int i = 0; i < 60; i++) q.Step(1f / 60f);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_homing_flight_already_there_ends_in_its_first_frame()
    {
        var go = new GameObject("piece");
        var animator = go.AddComponent<ViewAnimator>();
        var m = go.AddComponent<MoveSprite>();
        // The target is only 0.005 away, so there is no flight to speak of, but both animations
        // must still be played.
        m.MoveTo(new Vector3(0.005f, 0, 0), destroy: true);
        m.Step(1f / 60f);
        Assert.True(m.end);
        Assert.True(animator.Has("FlyToUI"));
        Assert.True(animator.Has("Hide"));
    }

    [Fact]
    public void A_homing_flight_reaches_its_target()
    {
        var go = new GameObject("piece");
        var m = go.AddComponent<MoveSprite>();
        m.MoveTo(new Vector3(4, 3, 0), destroy: false);
        for (int i = 0; i < 600 && !m.end; i++) m.Step(1f / 60f);
        Assert.True(m.end);
        // Compared without a tolerance: the flight has to finish exactly on its target, not merely
        // near it. The loop allows ten seconds for a distance of 5.
        Assert.Equal(new Vector3(4, 3, 0), go.Transform.Position);
    }
}

public class PanelAndSmallEffectTests
{
    private static GameObject Slot(string name)
    {
        var slot = new GameObject(name);
        // The panel code works with children of these names, so a slot needs all three, with the
        // image and text components in place.
        foreach (var child in new[] { "Image", "DoneImg", "Text" })
        {
            var c = new GameObject(child);
            c.SetParent(slot);
            if (child == "Image") c.AddComponent<UIImage>();
            if (child == "Text") c.AddComponent<UIText>();
        }
        return slot;
    }

    [Fact]
    public void Three_goals_and_two_slots_show_the_first_two()
    {
        var defs = new TestBoards();
        // Red has 5 left and a slot, so it counts as an object. Green has a slot but 0 left, so
        // its done image is on. Blue has 2 left but no slot.
        var level = defs.Level(new[] { "rgb" }, (defs.Red, 5), (defs.Green, 0), (defs.Blue, 2));
        var hud = new GameObject("hud").AddComponent<HUD>();
        hud.taskList = new GameObject?[] { Slot("a"), Slot("b") };
        hud.CreateTaskPanelDemo(level);
        Assert.Equal(2, hud.taskUIList.Count);
        Assert.Same(defs.Green, hud.taskUIList[1].data);
        Assert.True(hud.taskUIList[1].doneImage!.ActiveSelf);
        Assert.False(hud.IsObject(defs.Green));
        Assert.True(hud.IsObject(defs.Red));
        Assert.False(hud.IsObject(defs.Blue));
    }

    [Fact]
    public void Next_collect_count_stops_at_the_first_sub_level_without_the_goal()
    {
        var defs = new TestBoards();
        var l1 = defs.Level(new[] { "r" });
        var l2 = defs.Level(new[] { "r" }, (defs.Red, 4));
        var l3 = defs.Level(new[] { "r" }, (defs.Green, 1));
        var l4 = defs.Level(new[] { "r" }, (defs.Red, 7));
        l1.subNextLevel_ = l2; l2.subNextLevel_ = l3; l3.subNextLevel_ = l4;
        // The search starts after l1 and takes 4 from l2. It stops at l3, which has no red goal,
        // so the 7 of l4 is not added to make 11.
        Assert.Equal(4, HUD.GetNextCollectCount(l1, defs.Red));
    }

    [Fact]
    public void Candy_images_stay_2083_apart()
    {
        var a = new GameObject("a").AddComponent<RectTransform>();
        var b = new GameObject("b").AddComponent<RectTransform>();
        a.AnchoredPosition = new Vector2(-1068, 0);
        b.AnchoredPosition = new Vector2(1015, 0);
        var go = new GameObject("candy");
        // The object stays inactive until the rectangles and the speed are set, so the component
        // is not activated with empty fields.
        go.SetActive(false);
        var anim = go.AddComponent<AnimateCandyImage>();
        anim.CandyRect_1 = a;
        anim.CandyRect_2 = b;
        anim.Speed = 500f;
        go.SetActive(true);
        // One step moves the images by 10, so 1000 steps cover 10,000, enough for the first image
        // to be sent back at least twice.
        float step = 500f * 0.02f;
        int swaps = 0;
        float lastA = a.AnchoredPosition.X;
        for (int i = 0; i < 1000; i++)
        {
            anim.Step(0.02f);
            // The images move to the right, so a smaller X than before means that this one has
            // just been put back behind the other.
            if (a.AnchoredPosition.X < lastA) swaps++;
            lastA = a.AnchoredPosition.X;
            if (swaps == 0) continue;
            // After the first hand-over the one behind trails the one in front by 2083 (plus the last step's overshoot).
            float gap = MathF.Abs(a.AnchoredPosition.X - b.AnchoredPosition.X);
            Assert.InRange(gap, 2083f - 0.01f, 2083f + step);
        }
        Assert.True(swaps >= 2);
    }
}
