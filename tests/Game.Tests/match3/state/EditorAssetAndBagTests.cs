/*
 * Checks the editor's level asset, the stone lookups and the bag from which new stones are drawn.
 * The Stones helper builds a small catalogue whose order is known, and the tests compare results
 * with it. The bag tests join three things: the emitters of a level, the catalogue and, for caps,
 * the stones already on a board.
 */
using Brindle.Platform.Logging;
using Brindle.Platform.Random;
using Data;
using Dir = StepMaker.StepDirection;

namespace Brindle.Game.Tests.Match3.State;

public class EditorAssetAndBagTests
{
    /// <summary>
    /// Writes the plain stones s0, s1 and so on, then two rockets. The z prefix sorts the rockets
    /// behind the plain stones, left before up, and the first-match lookups depend on that order.
    /// </summary>
    private static TempContent Stones(int plain)
    {
        var c = new TempContent();
        for (int i = 0; i < plain; i++) c.Resource($"Stones/s{i}", """{"kind":"StoneData"}""");
        c.Resource("Stones/z-rocket-left", """{"kind":"StoneData","type":"Bug","direction":"left"}""");
        c.Resource("Stones/z-rocket-up", """{"kind":"StoneData","type":"Bug","direction":"up"}""");
        return c;
    }

    [Theory]
    [InlineData(5, 20)]
    [InlineData(6, 16)]
    public void EditorAssetWithoutEmittersGetsEveryPlainStoneWithAnEqualShare(int plain, int chance)
    {
        using var c = Stones(plain);
        var asset = new LevelData("lv");
        // The share is 100 divided by the number of plain stones in whole numbers: five give 20
        // each, six give 16 each and 96 in all. The rockets get no entry.
        asset.OnEnable(c.AllData);
        Assert.Equal(plain, asset.emitterSettings.Count);
        Assert.All(asset.emitterSettings, e => Assert.Equal((chance, 0), (e.chance, e.count)));
        Assert.Equal("s0", asset.emitterSettings[0].stoneData!.name);
    }

    [Fact]
    public void EditorAssetIsAlwaysReadyLoadsNothingAndLinksOnlyEditorAssets()
    {
        var a = new LevelData("a");
        var b = new LevelData("b");
        ILevelData ia = a;
        ia.subNextLevel_ = b;
        ((ILevelData)b).subPrevLevel_ = a;
        // Writing the name through the interface has no effect.
        ia.name_ = "renamed";
        Assert.Equal("a", ia.name_);
        Assert.True(ia.ready_);
        Assert.False(ia.LoadFromJson());
        Assert.Same(b, ia.GetEndLevel());
        Assert.Same(a, ((ILevelData)b).GetBaseLevel());
        // A LevelDataValueObject is not an editor asset, so this assignment is dropped and the
        // link stays null.
        ia.nextLevel_ = new LevelDataValueObject("x");
        Assert.Null(ia.nextLevel_);
        Assert.Equal((5, 2, 3, 1, 40), (a.frogMaxCount, a.frogDelayInCreation, a.frogNumberToBeCreated, a.frogDelayBeforeMotion, a.dirtChance));
    }

    [Fact]
    public void StoneLookupsTakeTheFirstMatchInCatalogueOrder()
    {
        using var c = Stones(2);
        Assert.Equal("s0", c.AllData.GetStone(StoneData.Type.Normal)!.name);
        Assert.Equal("z-rocket-left", c.AllData.GetStone(StoneData.Type.Bug)!.name);
        // With a direction given, the left rocket is passed over although it comes first; a
        // direction without a match gives null.
        Assert.Equal("z-rocket-up", c.AllData.GetStone(StoneData.Type.Bug, Dir.up)!.name);
        Assert.Null(c.AllData.GetStone(StoneData.Type.Bug, Dir.down));
        Assert.Equal("s1", c.AllData.GetStone("s1")!.name);
    }

    [Fact]
    public void BagHoldsEachStoneAsOftenAsItsWeightInWholeFills()
    {
        using var c = Stones(3);
        var s0 = c.AllData.GetStone("s0");
        var s1 = c.AllData.GetStone("s1");
        var level = new LevelDataValueObject("lv");
        level.emitterSettings_.Add(new EmitterSettings(s0, 30, 0));
        level.emitterSettings_.Add(new EmitterSettings(s1, 10, 0));
        level.emitterSettings_.Add(new EmitterSettings(null, 50, 0));
        var bag = new StoneBag(c.AllData, new GameRandom(5));
        bag.GenerateStoneDataArray(level);
        // The entry without a stone is removed from the level's own list. The remaining weights
        // add up to 40, and 120 is three whole fills, so s0 appears 3 x 30 = 90 times.
        Assert.Equal(2, level.emitterSettings_.Count);
        Assert.Equal(120, bag.stoneDataArray.Count);
        Assert.Equal(90, bag.stoneDataArray.Count(s => s == s0));
        Assert.Same(level, bag.lastUseLevelData);
        bag.GenerateStoneDataArrayForLastBlow(level);
        // The second call replaces the array instead of adding to the 120 stones already there.
        Assert.Equal(102, bag.stoneDataArray.Count);
    }

    [Fact]
    public void BagDrawRespectsCapsAndFallsBackToTheCatalogue()
    {
        using var c = Stones(2);
        var s0 = c.AllData.GetStone("s0")!;
        var tb = new TestBoards();
        var board = tb.Board("rr");
        board.GetStone(0, 0)!.stoneData = s0;
        var level = new LevelDataValueObject("lv");
        // The only emitter is capped at one stone and the board already holds one, so the level
        // has nothing to offer: the bag logs that and still returns a stone.
        level.emitterSettings_.Add(new EmitterSettings(s0, 10, 1));
        var bag = new StoneBag(c.AllData, new GameRandom(3));
        using var log = Log.Capture();
        Assert.NotNull(bag.GenerateStoneData(level, board));
        Assert.True(log.Contains("ALARM !!!"));
        // Taking s0 off the board frees its cap, so the next draw must be s0 again.
        board.GetStone(0, 0)!.stoneData = tb.Red;
        Assert.Same(s0, bag.GenerateStoneData(level, board));
    }
}
