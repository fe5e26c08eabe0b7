/*
 * Checks how a level file becomes a LevelDataValueObject: enlarging the grid, moving positions
 * with it, resolving names to definitions and refusing broken input. The tests write level files
 * into a TempContent, build a record by name and call LoadFromJson, whose result, log lines and
 * fields are compared. Refusals share one table of broken texts, built largely with the Cells
 * helper. A refused file must leave the record unloaded with its default values. The second class
 * checks that a file that cannot be read at all is reported in one log line.
 */
using Brindle.Platform.Logging;
using Data;

namespace Brindle.Game.Tests.Match3.State;

public class LevelFileTests
{
    /// <summary>
    /// A grid grows to 12 x 9 only when neither side exceeds that size: 11 x 10 and 13 x 5 stay as
    /// they are. New columns go to the right and new rows below, at the low y values, so content of
    /// a 10 x 8 file moves up by one row.
    /// </summary>
    [Theory]
    [InlineData(9, 9, 12, 9, 0)]
    [InlineData(10, 8, 12, 9, 1)]
    [InlineData(11, 10, 11, 10, 0)]
    [InlineData(13, 5, 13, 5, 0)]
    [InlineData(12, 9, 12, 9, 0)]
    public void GridIsEnlargedTowardsTwelveByNine(int w, int h, int expectW, int expectH, int rowShift)
    {
        using var c = new TempContent().WithBasics().Level("lv", w, h);
        var level = new LevelDataValueObject("lv", c.AllData);
        Assert.True(level.LoadFromJson());
        Assert.Equal(expectW, level.width_);
        Assert.Equal(expectH, level.height_);
        Assert.Equal(new Vector2Int(expectW, expectH), level.cells_.Size());
        // File entry 0 (column 0, row 0) is the only blue stone: it moves up by the inserted rows.
        Assert.Same(c.AllData.Load<StoneData>("Stones", "blue"), level.cells_.Get(0, rowShift).stoneData);
        for (int y = 0; y < rowShift; y++) Assert.Null(level.cells_.Get(0, y).cellData);
        // Checks each position of the result. For 10 x 8, columns 0 to 9 in rows 1 to 8 come from
        // the file, while row 0 and columns 10 and 11 must have no cell data.
        for (int x = 0; x < expectW; x++)
        for (int y = 0; y < expectH; y++)
        {
            bool fromFile = x < w && y >= rowShift && y < h + rowShift;
            Assert.Equal(fromFile, level.cells_.Get(x, y).cellData != null);
        }
    }

    [Fact]
    public void UnloadedRecordShowsItsDefaultsAndLoadedOneTakesTheFileValues()
    {
        // A record made from a name alone shows its own defaults. They do not survive loading: the
        // frog values become 0 and petRecommended_ becomes null when the file leaves them out.
        var placeholder = new LevelDataValueObject("q-m3-11");
        Assert.False(placeholder.ready_);
        Assert.Equal((9, 9, 10, 10, 5, 40), (placeholder.width_, placeholder.height_, placeholder.maxStep_, placeholder.reward_, placeholder.rewardFood_, placeholder.dirtChance_));
        Assert.Equal((5, 2, 3, 1), (placeholder.frogMaxCount_, placeholder.frogDelayInCreation_, placeholder.frogNumberToBeCreated_, placeholder.frogDelayBeforeMotion_));
        Assert.Equal("", placeholder.petRecommended_);

        using var c = new TempContent().WithBasics().Level("lv", 12, 9, "\"nextLevel\":\"q-m3-11\"");
        var level = new LevelDataValueObject("lv", c.AllData);
        Assert.True(level.LoadFromJson());
        Assert.True(level.ready_);
        Assert.Equal((0, 0, 0, 0), (level.frogMaxCount_, level.frogDelayInCreation_, level.frogNumberToBeCreated_, level.frogDelayBeforeMotion_));
        Assert.Equal(7, level.rndSeed_);
        Assert.Null(level.petRecommended_);
        // The link is a record that knows its name only; loading a level does not load the level
        // after it.
        Assert.Equal("q-m3-11", level.nextLevel_!.name_);
        Assert.False(level.nextLevel_.ready_);
    }

    [Fact]
    public void ALevelReadAgainIsTheSameRecordAndAChangedFileIsReadAnew()
    {
        using var c = new TempContent().WithBasics().Level("lv", 9, 9, "\"pets\":[\"Cat\"]");
        var first = new LevelDataValueObject("lv", c.AllData);
        Assert.True(first.LoadFromJson());
        // Changes the first record before the second read, so a pets list shared between the two
        // would show Dog in the second.
        first.pets_.Add("Dog");
        var again = new LevelDataValueObject("lv", c.AllData);
        Assert.True(again.LoadFromJson());
        // The second read shares nothing the first record could change.
        Assert.Equal(new[] { "Cat" }, again.pets_);
        Assert.Equal(first.width_, again.width_);
        // Definitions, unlike lists, are meant to be the same object in both records.
        Assert.Same(first.cells_.Get(0, 0).stoneData, again.cells_.Get(0, 0).stoneData);
        // Rewrites the file under the same name and the same AllData, so a result remembered by
        // name alone would still give the old maxStep.
        c.Level("lv", 9, 9, "\"maxStep\":12");
        var changed = new LevelDataValueObject("lv", c.AllData);
        Assert.True(changed.LoadFromJson());
        Assert.Equal(12, changed.maxStep_);
    }

    /// <summary>
    /// A row holds a label, the file text and a fragment that the log must contain. Many rows start
    /// from a valid 1 x 1 level and break one thing, so the refusal can be traced to it. Positions
    /// are judged after enlarging: the 1 x 1 board becomes 12 x 9, whose last column is 11, so x 12
    /// is outside. The two weights of 2000000000 add up to 4000000000, more than an int can hold,
    /// and the log must show the true sum.
    /// </summary>
    public static IEnumerable<object[]> BadFiles() => new[]
    {
        new object[] { "invalid JSON", "{\"name\":\"bad\",\"cells\":[", "invalid JSON" },
        new object[] { "empty record", "{}", "проблема c json данными" },
        new object[] { "short cells", Cells("bad", 3, 3, 8), "holds 8 entries" },
        new object[] { "long cells", Cells("bad", 3, 3, 10), "holds 10 entries" },
        new object[] { "missing name", Cells("", 3, 3, 9), "missing \"name\"" },
        new object[] { "other name", Cells("other", 3, 3, 9), "not the file's name" },
        new object[] { "unknown stone", Cells("bad", 1, 1, 1).Replace("\"red\"", "\"nosuch\""), "\"nosuch\"" },
        new object[] { "unknown goal", Cells("bad", 1, 1, 1, "\"collectList\":[{\"baseDataSO\":\"flowers\",\"count\":3}]"), "the goal \"flowers\"" },
        new object[] { "path in a name", Cells("bad", 1, 1, 1).Replace("\"red\"", "\"../LevelsJson/bad\""), "../LevelsJson/bad" },
        new object[] { "path in a link", Cells("bad", 1, 1, 1, "\"subNextLevel\":\"../x\""), "not a plain level name" },
        new object[] { "zero size", Cells("bad", 0, 0, 0), "outside 1.." },
        new object[] { "wrong value kind", "{\"name\":\"bad\",\"width\":\"wide\"}", "invalid JSON" },
        new object[] { "teleport off the board", Cells("bad", 1, 1, 1, "\"teleportSettings\":[{\"pos\":{\"m_X\":0,\"m_Y\":0},\"outPos\":{\"m_X\":12,\"m_Y\":0}}]"), "outside the 12 x 9 grid" },
        new object[] { "negative moves", Cells("bad", 1, 1, 1, "\"maxStep\":-3"), "\"maxStep\" is -3" },
        new object[] { "negative reward", Cells("bad", 1, 1, 1, "\"reward\":-5"), "\"reward\" is -5" },
        new object[] { "negative goal", Cells("bad", 1, 1, 1, "\"collectList\":[{\"baseDataSO\":\"red\",\"count\":-2}]"), "\"collectList\"[0].\"count\" is -2" },
        new object[] { "empty goal", Cells("bad", 1, 1, 1, "\"collectList\":[null]"), "\"collectList\"[0] is empty" },
        new object[] { "unknown fixed-step direction", Cells("bad", 1, 1, 1, "\"fixStepList\":[{\"pos\":{\"m_X\":0,\"m_Y\":0},\"direction\":99}]"), "\"fixStepList\"[0].\"direction\" is 99" },
        new object[] { "unknown chain direction", Cells("bad", 1, 1, 1, "\"subNextDirection\":7"), "\"subNextDirection\" is 7" },
        new object[] { "overflowing weights", Cells("bad", 1, 1, 1, "\"emitterSettings\":[{\"stoneDataSO\":\"red\",\"chance\":2000000000},{\"stoneDataSO\":\"blue\",\"chance\":2000000000}]"), "add up to 4000000000" },
        new object[] { "no playable cell", "{\"name\":\"bad\",\"width\":2,\"height\":1,\"cells\":[{},{}]}", "no playable cell" },
        new object[] { "short altPos", Cells("bad", 1, 1, 1, "\"totemSettings\":[{\"totemSettings\":{\"altPos\":[{\"m_X\":0,\"m_Y\":0}]}}]"), "\"altPos\"" },
    };

    /// <summary>
    /// Builds level text in which the parts can disagree: n is separate from w and h, so 3, 3, 8
    /// lacks one entry. An empty name leaves the member out, and extra is raw JSON members without
    /// a leading comma.
    /// </summary>
    private static string Cells(string name, int w, int h, int n, string extra = "") =>
        "{" + (name.Length > 0 ? $"\"name\":\"{name}\"," : "") + $"\"width\":{w},\"height\":{h},\"cells\":[" +
        string.Join(",", Enumerable.Repeat("{\"cellDataSO\":\"normal\",\"stoneDataSO\":\"red\"}", n)) + "]" +
        (extra.Length > 0 ? "," + extra : "") + "}";

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BrokenFilesAreRefusedWithALogLineAndLeaveTheRecordUnloaded(string why, string text, string fault)
    {
        using var c = new TempContent().WithBasics().Resource("LevelsJson/bad", text);
        using var log = Log.Capture();
        // The record is asked for as bad, the name of the resource, so a row whose text gives
        // another name tests the comparison of the two.
        var level = new LevelDataValueObject("bad", c.AllData);
        Assert.False(level.LoadFromJson(), why);
        Assert.False(level.ready_);
        // A refusal must not leave a half-filled record: name and width stay as constructed, even
        // where the text gives a width of 3.
        Assert.Equal("bad", level.name_);
        Assert.Equal(9, level.width_);
        Assert.True(log.Contains(fault), $"{why}: {string.Join(" | ", log.Lines.Select(l => l.Message))}");
        // Whatever the fault, the log must also name the level.
        Assert.True(log.Contains("bad"));
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("/etc/passwd")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("")]
    public void LevelIdsThatAreNotPlainNamesReadNoFile(string id)
    {
        // Puts a file where ../x would lead from the level folder, so that id is refused for its
        // form and not because nothing is there.
        using var c = new TempContent().WithBasics().Resource("x", Cells("../x", 1, 1, 1));
        using var log = Log.Capture();
        Assert.False(new LevelDataValueObject(id, c.AllData).LoadFromJson());
        Assert.True(log.Contains("not a plain name"));
    }

    [Fact]
    public void MissingFileLogsTheInformationLine()
    {
        using var c = new TempContent().WithBasics();
        using var log = Log.Capture();
        Assert.False(new LevelDataValueObject("q-m3-404", c.AllData).LoadFromJson());
        // The level is part of the check: the same text logged at another level than Info would
        // fail.
        Assert.True(log.Contains("Файл уровня q-m3-404 не найден", LogLevel.Info));
    }

    [Fact]
    public void GoalSearchTriesStonesBlocksStuffThenCoversAndNotDecor()
    {
        using var c = new TempContent().WithBasics();
        // Neither name is a stone or a block, so the search has to go on to the later folders. The
        // lookup of flowers must end with null, since decor is not searched.
        Assert.IsType<CoverData>(LevelDataJsonObject.ResourcesLoad("cover", c.AllData));
        Assert.IsType<StuffData>(LevelDataJsonObject.ResourcesLoad("tile-1", c.AllData));
        Assert.Null(LevelDataJsonObject.ResourcesLoad("flowers", c.AllData));
        // The same name in two folders: the stone folder wins.
        c.Resource("Blocks/red", """{"kind":"BlockData"}""");
        Assert.IsType<StoneData>(LevelDataJsonObject.ResourcesLoad("red", c.AllData));
    }

    [Fact]
    public void FileRecordResolvesEveryPartOfALevel()
    {
        using var c = new TempContent().WithBasics();
        // Fills the lists that carry names or positions. Directions are written as numbers: the 2
        // of the fixed step must come out as down, and the 1s of the track as right.
        c.Level("lv", 2, 2, """
            "collectList":[{"baseDataSO":"ice-1","count":4},{"baseDataSO":"red","count":9}],
            "emitterSettings":[{"stoneDataSO":"red","chance":50,"count":3}],
            "teleportSettings":[{"pos":{"m_X":1,"m_Y":1},"outPos":{"m_X":0,"m_Y":0}}],
            "fixStepList":[{"pos":{"m_X":1,"m_Y":0},"direction":2}],
            "movingPlatformSettings":[{"cellPosition":[{"m_X":0,"m_Y":0}],"track":[1,1]}],
            "totemSettings":[{"totemSettings":{"name":"t","life":6,"rect":{"m_XMin":1,"m_YMin":0,"m_Width":1,"m_Height":2}},"elementData":"red","bonusElementData":["ice-1"]}],
            "stuffSettings":[{"stuffSettings":{"name":"s","pos":{"m_X":0,"m_Y":1}},"stuffData":"tile-1"}],
            "dirtStones":[{"m_X":0,"m_Y":1}],"dirtBlocks":[{"m_X":1,"m_Y":0}],"noPregameList":[{"m_X":1,"m_Y":1}]
            """);
        var level = new LevelDataValueObject("lv", c.AllData);
        Assert.True(level.LoadFromJson());
        var ice = c.AllData.Load<BlockData>("Blocks", "ice-1");
        // The goal must be the very definition that a direct load returns, not an equal copy.
        Assert.Same(ice, level.collectList_[0].data);
        Assert.Equal(9, level.collectList_[1].count);
        Assert.Equal((50, 3), (level.emitterSettings_[0].chance, level.emitterSettings_[0].count));
        // The 2 x 2 grid gets 7 rows below it: every position of the file moves up with its cell.
        Assert.Equal((new Vector2Int(1, 8), new Vector2Int(0, 7)), (level.teleportSettings_[0].pos, level.teleportSettings_[0].outPos));
        Assert.Equal(new Vector2Int(1, 7), level.fixStepList_[0].pos);
        Assert.Equal(StepMaker.StepDirection.down, level.fixStepList_[0].direction);
        Assert.Equal(new Vector2Int(0, 7), level.movingPlatformSettings_[0].cellPosition.Single());
        Assert.Equal(new Vector2Int(0, 8), level.stuffSettings_.Single().pos);
        Assert.Equal((new Vector2Int(0, 8), new Vector2Int(1, 7), new Vector2Int(1, 8)),
            (level.dirtStones_.Single(), level.dirtBlocks_.Single(), level.noPregameList_.Single()));
        Assert.Equal(new List<StepMaker.StepDirection> { StepMaker.StepDirection.right, StepMaker.StepDirection.right }, level.movingPlatformSettings_[0].track);
        // The file does not give circleMove, so this is its default.
        Assert.True(level.movingPlatformSettings_[0].circleMove);
        var totem = level.totemSettings_[0];
        // Only life comes from the file; the working delay of 1 and the radius of 2 are defaults
        // for members left out.
        Assert.Equal((6, 1, 2.0f), (totem.life, totem.delayTotemWork, totem.radius));
        // Only the origin of the rectangle moves, from y 0 to 7, and its size stays 1 x 2. The
        // totem has no pos in the file, so it starts from (0, 0) and moves to (0, 7).
        Assert.Equal(new RectInt(1, 7, 1, 2), totem.rect);
        Assert.Equal(new Vector2Int(0, 7), totem.pos);
        Assert.Same(ice, totem.bonusElementData.Single());
        Assert.IsType<StoneData>(totem.elementData);
    }

    [Fact]
    public void RecordRoundTripsThroughTheFileForm()
    {
        // A 3 x 2 grid gets seven rows below, so file row 0 lies at y 7 afterwards. maxStep is
        // written as 0 because the default is 10, so a value lost in copying would show.
        using var c = new TempContent().WithBasics().Level("lv", 3, 2, "\"collectList\":[{\"baseDataSO\":\"red\",\"count\":4}],\"maxStep\":0");
        var level = new LevelDataValueObject("lv", c.AllData);
        Assert.True(level.LoadFromJson());
        var file = new LevelDataJsonObject(level);
        // The file form is taken from the loaded record, so it has the enlarged size and not the 3
        // x 2 of the file. Definitions turn back into names.
        Assert.Equal((12, 9), (file.width, file.height));
        Assert.Equal("red", file.collectList[0]!.baseDataSO);
        var copy = new LevelDataValueObject("copy", c.AllData);
        Assert.True(copy.LoadFromLevelData(level));
        // The name is taken over with the rest, so a record created as copy ends up as lv.
        Assert.Equal("lv", copy.name_);
        Assert.Same(level.cells_.Get(0, 7).stoneData, copy.cells_.Get(0, 7).stoneData);
        Assert.Equal(0, copy.maxStep_);
        Assert.True(copy.CompSize(level));
    }
}

/// <summary>
/// Covers files that fail before their JSON is looked at, where the log must hold a single line
/// that states the cause.
/// </summary>
public class LevelFileRefusalTests
{
    [Theory]
    [InlineData("missing", "не найден")]
    [InlineData("too large", "larger than")]
    public void A_level_that_cannot_be_read_is_reported_once_with_its_cause(string what, string cause)
    {
        using var c = new TempContent().WithBasics();
        // The padding alone is as long as the size limit, so the text around it takes the file
        // over. In the other case no file is written.
        if (what == "too large") c.Level("lv", 9, 9, "\"pad\":\"" + new string('x', (int)Brindle.Platform.Content.ContentStore.MaxTextBytes) + "\"");
        using var log = Log.Capture();
        Assert.False(new LevelDataValueObject("lv", c.AllData).LoadFromJson());
        // Single fails on a second line, so a general message logged on top of the specific cause
        // would be noticed.
        Assert.Single(log.Lines);
        Assert.Contains(cause, log.Lines[0].Message);
    }
}
