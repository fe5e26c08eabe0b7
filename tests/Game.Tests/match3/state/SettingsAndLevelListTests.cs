/*
 * Checks how settings text becomes config records and how the ordered level list is walked and
 * searched. The settings tests pass JSON to M3Config.FromText with the definitions of a
 * TempContent, then look at defaults, resolved references and lookups. The list tests get a
 * LevelDataManager from the List helper, which writes the level files and builds the list from the
 * ids given. Levels are read from the temporary folder when asked for, so the TempContent has to
 * outlive the manager's use.
 */
using Brindle.Platform.Logging;
using Data;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.Match3.State;

public class SettingsAndLevelListTests
{
    /// <summary>
    /// Defaults hold per field, not per section: StepMakerConfigData is given with a price of 70,
    /// yet its missing EmitterDelay is still 0.5. JSON keys differ from the properties read here,
    /// as with _baseLevelPrice and BaseLevelPrice, or RocketFlyFx and RocketFlyFx1.
    /// </summary>
    [Fact]
    public void SettingsRecordsKeepDefaultsForUnsetFieldsAndResolveDefinitions()
    {
        using var c = new TempContent().Resource("Blocks/fix", """{"kind":"BlockData","type":"FixStep"}""");
        var defaults = new M3Config();
        Assert.Equal(50, defaults.StepMakerConfigData.BaseLevelPrice);
        Assert.Equal(7, defaults.BoardMoveHelperDataCongig.TimeoutMoveHelp);
        Assert.Equal(0.75f, defaults.StepMakerConfigData.StonesSpeed);

        var loaded = M3Config.FromText("""{"StepMakerConfigData":{"_baseLevelPrice":70,"fixStone":"Blocks/fix","RocketFlyFx":"fx_rocket"}}""", c.AllData);
        Assert.Equal(70, loaded.StepMakerConfigData.BaseLevelPrice);
        Assert.Equal(0.5f, loaded.StepMakerConfigData.EmitterDelay);
        Assert.Equal("fx_rocket", loaded.StepMakerConfigData.RocketFlyFx1);
        // Same, not Equal: the path in the settings must resolve to the very instance that AllData
        // hands out for it.
        Assert.Same(c.AllData.Load("Blocks/fix"), loaded.StepMakerConfigData.FixStone);
        Assert.Equal(7, loaded.BoardMoveHelperDataCongig.TimeoutMoveHelp);
    }

    /// <summary>
    /// Cut-off JSON must give a usable config and a log line, not an exception.
    /// </summary>
    [Fact]
    public void BrokenSettingsFileGivesTheDefaults()
    {
        using var c = new TempContent();
        using var log = Log.Capture();
        Assert.Equal(50, M3Config.FromText("{\"StepMakerConfigData\":", c.AllData).StepMakerConfigData.BaseLevelPrice);
        Assert.True(log.Contains("invalid JSON"));
        var bound = new List<Type>();
        // The callback runs once per binding, so the list keeps their order. Adding a binding or
        // moving the first one breaks the two checks below.
        new M3Config().InstallBindings((t, _) => bound.Add(t));
        Assert.Equal(typeof(M3Config.BoardConfig), bound[0]);
        Assert.Equal(8, bound.Count);
    }

    /// <summary>
    /// The green stone has two entries, BlueCharge with 2 and then GreenCharge with 5. Asking for
    /// green gives 0, because the first entry of the stone decides and its charge does not match.
    /// The blue stone has no entry and gives 0 too.
    /// </summary>
    [Theory]
    [InlineData("red", PetCharge.Red, 3)]
    [InlineData("red", PetCharge.Blue, 0)]
    [InlineData("green", PetCharge.Green, 0)]
    [InlineData("blue", PetCharge.Blue, 0)]
    public void ChargeEnergyUsesTheFirstEntryOfAStone(string stone, PetCharge charge, int energy)
    {
        using var c = new TempContent()
            .Resource("Stones/red", """{"kind":"StoneData"}""")
            .Resource("Stones/green", """{"kind":"StoneData"}""");
        var config = M3Config.FromText("""
            {"PetsConfigData":{"_chargeEnergyElements":[
              {"stoneData":"Stones/red","typeCharge":"RedCharge","energy":3},
              {"stoneData":"Stones/green","typeCharge":"BlueCharge","energy":2},
              {"stoneData":"Stones/green","typeCharge":"GreenCharge","energy":5}]}}
            """, c.AllData);
        Assert.Equal(energy, config.PetsConfigData.ChargeEnergyElement((PetData.TypeCharge)charge, stone));
    }

    /// <summary>
    /// The cast to PetData.TypeCharge goes by number, so these values must stay equal to those of
    /// that enum.
    /// </summary>
    public enum PetCharge { Blue = 2, Green = 3, Red = 6 }

    /// <summary>
    /// All three level files are written whatever ids are listed, so a test can have a file on disk
    /// that the list does not name. The caller owns the returned TempContent and must dispose it.
    /// </summary>
    private static (TempContent, LevelDataManager) List(params string[] ids)
    {
        var c = new TempContent().WithBasics();
        foreach (var id in new[] { "l1", "l2", "l3" }) c.Level(id, 12, 9);
        // The ids go into the JSON unescaped, so they must not contain quotes or backslashes.
        var config = LevelsConfig.FromText("{\"levelDataConfig\":{\"level\":[" + string.Join(",", ids.Select(i => $"\"{i}\"")) + "]}}");
        return (c, new LevelDataManager(config.levelDataConfig, c.AllData));
    }

    /// <summary>
    /// GetNextLevelId only looks ahead, while GetNext moves: after the look at l2, the next move
    /// still lands on l2.
    /// </summary>
    [Fact]
    public void LevelListWalksToTheEndAndStaysOnTheLastLevel()
    {
        var (c, manager) = List("l1", "l2", "l3");
        using (c)
        {
            Assert.Equal(0, manager.GetCurrentIndex());
            Assert.Equal("l1", manager.GetCurrent()!.name_);
            Assert.True(manager.GetCurrent()!.ready_);
            Assert.Equal("l2", manager.GetNextLevelId());
            Assert.Equal("l2", manager.GetNext());
            Assert.Equal("l3", manager.GetNext());
            // At the end of the list GetNext answers l3 again and must keep the loaded object, not
            // build a new one.
            var last = manager.current;
            Assert.Equal("l3", manager.GetNext());
            Assert.Same(last, manager.current);
            Assert.Equal("l3", manager.GetNextLevelId());
            Assert.Equal(2, manager.GetCurrentIndex());
        }
    }

    /// <summary>
    /// Matching is by the whole id and by case, so L2 finds nothing. Neither does l3, although its
    /// file exists, because the list holds ../l3.
    /// </summary>
    [Fact]
    public void LevelListFindsExactIdsOnly()
    {
        var (c, manager) = List("l1", "l2", "../l3");
        using (c)
        using (var log = Log.Capture())
        {
            var found = manager.FindLevelById("l2");
            Assert.True(found!.ready_);
            // Each search hands out a new object and leaves current unset, so a caller's changes
            // to a found level do not reach the next search.
            Assert.NotSame(found, manager.FindLevelById("l2"));
            Assert.Null(manager.current);
            Assert.Null(manager.FindLevelById("L2"));
            Assert.Null(manager.FindLevelById("l3"));
            // In the list but not a plain name: handed out unloaded, no file outside the levels folder is read.
            Assert.False(manager.FindLevelById("../l3")!.ready_);
            Assert.True(log.Contains("not a plain name"));
        }
    }

    [Fact]
    public void LevelListAnswersNoneForACurrentLevelOutsideIt()
    {
        var (c, manager) = List("l1", "l2");
        using (c)
        {
            manager.current = new LevelDataValueObject("elsewhere");
            manager.currentName = "elsewhere";
            Assert.Null(manager.GetNext());
            Assert.Null(manager.GetNextLevelId());
            // Index 0 is also the answer for a level outside the list, so it does not prove that
            // the first level is current.
            Assert.Equal(0, manager.GetCurrentIndex());
        }
    }

    /// <summary>
    /// The text is valid JSON of the wrong shape, an array instead of an object. The capture starts
    /// before FromText so that a line logged while parsing counts as well.
    /// </summary>
    [Fact]
    public void EmptyOrBrokenLevelListIsEmptyWithALogLine()
    {
        using var c = new TempContent();
        using var log = Log.Capture();
        var manager = new LevelDataManager(LevelsConfig.FromText("[1,2]").levelDataConfig, c.AllData);
        Assert.Null(manager.GetCurrent());
        Assert.True(log.Contains("level list"));
    }
}
