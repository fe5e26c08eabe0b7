/*
 * Pins down how definitions are read from resource files and how the small records built from them
 * behave. The loading tests write JSON into a TempContent, read it through AllData and check
 * links, kinds, catalogue order and caching. The others build records in memory and check
 * directions, equality, grid moves, copies and defaults. Each test creates its own objects, and
 * the class has no fields.
 */
using Brindle.Platform.Logging;
using Data;
using Dir = StepMaker.StepDirection;

namespace Brindle.Game.Tests.Match3.State;

public class DefinitionTests
{
    [Fact]
    public void DefinitionsLoadOnceByPathWithTheirLinksAndKinds()
    {
        // The files mix the accepted forms: type as a name or a number, sandwich given or left
        // out, links as folder/name paths. Loading ice-3 first has to bring in the two states
        // below it.
        using var c = new TempContent()
            .Resource("Blocks/ice-3", """{"kind":"BlockData","type":"Ice","prevData":"Blocks/ice-2","sandwich":false}""")
            .Resource("Blocks/ice-2", """{"kind":"BlockData","type":2,"prevData":"Blocks/ice-1","direction":["up","left"]}""")
            .Resource("Blocks/ice-1", """{"kind":"BlockData","type":"Ice","targetElement":"Stones/red"}""")
            .Resource("Stones/red", """{"kind":"StoneData","image":"stone_red"}""");
        var ice3 = c.AllData.Load<BlockData>("Blocks", "ice-3")!;
        var ice2 = c.AllData.Load<BlockData>("Blocks", "ice-2")!;
        var ice1 = c.AllData.Load<BlockData>("Blocks", "ice-1")!;
        // A link and a direct load must give one object, because definitions are compared by
        // reference elsewhere.
        Assert.Same(ice2, ice3.prevData);
        Assert.Same(ice1, ice3.GetBaseData());
        Assert.Same(ice1, ice1.GetBaseData());
        // Depth is the number of prevData links still to follow: two from ice-3, one from ice-2,
        // none from ice-1, which is its own base.
        Assert.Equal((2, 1, 0), (ice3.GetDepth(), ice2.GetDepth(), ice1.GetDepth()));
        Assert.False(ice3.sandwich);
        // The file of ice-2 does not give sandwich, so this shows that it defaults to true.
        Assert.True(ice2.sandwich);
        Assert.Equal(new List<Dir> { Dir.up, Dir.left }, ice2.direction);
        Assert.Same(c.AllData.Load("Stones/red"), ice1.targetElement);
        Assert.Equal("ice-3", ice3.name);
        Assert.Equal(ELayers.Block, ice3.visualLayer);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void MiddleStateOfAThreeStateChainDrawsAtItsDepthOnlyWhenSandwiched(bool sandwich, int subLayer)
    {
        var last = new BlockData { type = BlockData.Type.Ice };
        var middle = new BlockData { type = BlockData.Type.Ice, prevData = last, sandwich = sandwich };
        // This outer state only completes the chain. The middle state has one link below it, so
        // its depth of 1 becomes the sub-layer when sandwiched, and otherwise the sub-layer is 0.
        _ = new BlockData { type = BlockData.Type.Ice, prevData = middle };
        Assert.Equal(subLayer, CellScript.GetNumberSubLayer(middle));
    }

    [Fact]
    public void DefinitionsOfAnotherKindOrBrokenFilesResolveToNothing()
    {
        // In order: a good stone, a definition of another kind, JSON cut off in the middle, and a
        // record without a kind.
        using var c = new TempContent()
            .Resource("Stones/a", """{"kind":"StoneData"}""")
            .Resource("Stones/b", """{"kind":"BlockData"}""")
            .Resource("Stones/c", """{"kind":"StoneData",""")
            .Resource("Stones/d", """{"image":"x"}""");
        using var log = Log.Capture();
        var catalogue = c.AllData.allStoneData;
        // A file that fails keeps its place as null, so the catalogue still has four entries and
        // its users must expect nulls.
        Assert.Equal(4, catalogue.Count);
        Assert.NotNull(catalogue[0]);
        Assert.Null(catalogue[1]);
        Assert.Null(catalogue[2]);
        Assert.Null(catalogue[3]);
        // A second access returns the same list, so the catalogue is built once.
        Assert.Same(catalogue, c.AllData.allStoneData);
        Assert.True(log.Contains("Stones/c: invalid JSON"));
        Assert.True(log.Contains("Stones/d: no known \"kind\""));
        // The path leads back to a stone that exists, so the null comes from refusing the name and
        // not from a missing file.
        Assert.Null(c.AllData.Load<StoneData>("Stones", "../Stones/a"));
    }

    [Fact]
    public void CatalogueOrderIsOrdinalByAssetName()
    {
        using var c = new TempContent();
        // The names are written in another order than the one expected, so creation order cannot
        // make the test pass.
        foreach (var n in new[] { "yellow", "Blue", "red", "green" }) c.Resource("Stones/" + n, """{"kind":"StoneData"}""");
        Assert.Equal(new[] { "Blue", "green", "red", "yellow" }, c.AllData.allStoneData.Select(s => s!.name));
    }

    [Fact]
    public void DamageChainLoopsDoNotHang()
    {
        using var c = new TempContent()
            .Resource("Blocks/a", """{"kind":"BlockData","prevData":"Blocks/b"}""")
            .Resource("Blocks/b", """{"kind":"BlockData","prevData":"Blocks/a"}""");
        var a = c.AllData.Load<BlockData>("Blocks", "a")!;
        // a and b name each other, so following prevData without a guard would never return. Which
        // of the two comes back is left open.
        Assert.NotNull(a.GetBaseData());
    }

    [Theory]
    [InlineData(Dir.up, "up_img")]
    [InlineData(Dir.right, "right_img")]
    [InlineData(Dir.left, "plain")]
    [InlineData(Dir.unknown, "plain")]
    public void SetDirectionTakesTheFacingSpriteWhenThereIsOne(Dir dir, string image)
    {
        // Only up and right have images of their own. Left and unknown keep the plain image, yet
        // the direction is stored in all four cases.
        var s = new StoneData { image = "plain", directionImages = new StoneData.DirectionImages { upImg = "up_img", rightImg = "right_img" } };
        s.SetDirection(dir);
        Assert.Equal(dir, s.direction);
        Assert.Equal(image, s.image);
    }

    [Fact]
    public void NextDirectionCyclesThroughFiveValues()
    {
        var b = new BlockDirection { direction = Dir.up };
        var seen = new List<Dir>();
        // The fifth step comes back to up, which closes the cycle; unknown lies between right and
        // down.
        for (int i = 0; i < 5; i++) { b.NextDirection(); seen.Add(b.direction); }
        Assert.Equal(new[] { Dir.right, Dir.unknown, Dir.down, Dir.left, Dir.up }, seen);
        // A value outside the enum is left as it is, without an exception.
        var odd = new BlockDirection { direction = (Dir)9 };
        odd.NextDirection();
        Assert.Equal((Dir)9, odd.direction);
    }

    [Fact]
    public void ElementsDifferingOnlyInTheEmitterAreNotEqual()
    {
        var cell = new CellData();
        var a = new ElementData { cellData = cell };
        var b = new ElementData { cellData = cell, emitterData = new EmitterData() };
        Assert.False(a.Equals(b));
        b.emitterData = null;
        Assert.True(a.Equals(b));
    }

    [Fact]
    public void CellsArrayMoveWrapsAndExistCountsEachElementOnce()
    {
        var grid = new CellsArray();
        grid.Initialize(2, 2);
        var red = new StoneData { name = "red" };
        grid.Set(0, 0, new ElementData { stoneData = red, cellData = new CellData { name = "red" } });
        // Both the stone and the cell of this element are named red, yet Exist gives 1.
        Assert.Equal(1, grid.Exist("red"));
        // Up raises y, so the stone goes from (0, 0) to (0, 1). Left from column 0 later wraps
        // round to column 1, and unknown moves nothing.
        grid.Move(Dir.up);
        Assert.Same(red, grid.Get(0, 1).stoneData);
        Assert.Null(grid.Get(0, 0).stoneData);
        grid.Move(Dir.unknown);
        Assert.Same(red, grid.Get(0, 1).stoneData);
        grid.Move(Dir.left);
        Assert.Same(red, grid.Get(1, 1).stoneData);
        // The grid has four places, so an array of three is refused with false.
        Assert.False(grid.Set(new ElementData[3]));
    }

    [Fact]
    public void RunTimeStoneCopyKeepsTheNameButNotTheIdentity()
    {
        var rocket = new StoneData { name = "rocket(Clone)", type = StoneData.Type.Bug };
        var copy = rocket.CloneStone();
        // The (Clone) suffix is dropped, so the copy still matches the plain name.
        Assert.Equal("rocket", copy.name);
        Assert.NotSame(rocket, copy);
        Assert.Equal(StoneData.Type.Bug, copy.type);
    }

    [Fact]
    public void NewRecordsHaveTheirDefaults()
    {
        var totem = new TotemSettings();
        Assert.Equal(2, totem.altPos.Length);
        Assert.Equal(2.0f, totem.radius);
        var platform = new MovingPlatformSettings();
        platform.cellPosition.Add(new Vector2Int(1, 1));
        var copy = new MovingPlatformSettings(platform);
        // The copy must own its cell list: adding here would otherwise give the source a second
        // entry.
        copy.cellPosition.Add(new Vector2Int(2, 2));
        Assert.Single(platform.cellPosition);
        Assert.Equal(CellData.Type.Totem, new TotemCD_rect().type);
        Assert.Equal(StuffData.Type.Totem, new TotemStuffData().type);
        Assert.Equal(Dir.down, new CellData().moveDirection);
    }
}
