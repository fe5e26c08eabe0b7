/*
 * Checks how boards that name each other as previous and next are loaded and linked into a chain.
 * The Chain helper writes one level file per board, and a test then starts from a single
 * LevelDataValueObject. LoadAllSubLevelsFromJson loads the whole chain at once and answers whether
 * that worked; after a plain LoadFromJson, the getters fetch neighbours on demand. Missing boards
 * and cycles are tried both ways, since the two paths answer differently.
 */
using Brindle.Platform.Logging;
using Data;

namespace Brindle.Game.Tests.Match3.State;

public class SubLevelChainTests
{
    /// <summary>
    /// A null neighbour leaves its keys out of the file. The directions are fixed, and the 3 for
    /// the next board is read back as SubDirection.Right in the first test.
    /// </summary>
    private static TempContent Chain(params (string Name, string? Prev, string? Next)[] boards)
    {
        var c = new TempContent().WithBasics();
        foreach (var (name, prev, next) in boards)
        {
            var keys = new List<string>();
            if (prev != null) keys.Add($"\"subPrevLevel\":\"{prev}\",\"subPrevDirection\":1");
            if (next != null) keys.Add($"\"subNextLevel\":\"{next}\",\"subNextDirection\":3");
            c.Level(name, 12, 9, string.Join(",", keys));
        }
        return c;
    }

    [Fact]
    public void ChainOfThreeLoadsAndLinksBothWays()
    {
        // B's own file names "zzz" as its previous board; the loader links it to A all the same.
        using var c = Chain(("a", null, "b"), ("b", "zzz", "c"), ("c", "b", null));
        var a = new LevelDataValueObject("a", c.AllData);
        Assert.True(a.LoadAllSubLevelsFromJson());
        var b = (LevelDataValueObject)a.subNextLevel_!;
        var cc = (LevelDataValueObject)b.subNextLevel_!;
        Assert.True(b.ready_ && cc.ready_);
        // The links must lead to the same instances, so that walking forward and back ends at the
        // object the load began with.
        Assert.Same(a, b.subPrevLevel_);
        Assert.Same(b, cc.subPrevLevel_);
        Assert.Same(a, cc.GetBaseLevel());
        Assert.Same(cc, a.GetEndLevel());
        Assert.Equal(SubDirection.Right, a.subNextDirection_);
    }

    [Fact]
    public void SingleBoardIsItsOwnBaseAndEnd()
    {
        using var c = Chain(("solo", null, null));
        var solo = new LevelDataValueObject("solo", c.AllData);
        Assert.True(solo.LoadAllSubLevelsFromJson());
        Assert.Same(solo, solo.GetBaseLevel());
        Assert.Same(solo, solo.GetEndLevel());
        Assert.Null(solo.GetSubNextLevel());
    }

    /// <summary>
    /// A failed fetch is not remembered: once the file exists, the same object finds its neighbour.
    /// </summary>
    [Fact]
    public void MissingNextBoardAnswersNoneAndIsTriedAgain()
    {
        using var c = Chain(("a", null, "gone"));
        var a = new LevelDataValueObject("a", c.AllData);
        Assert.True(a.LoadFromJson());
        Assert.Null(a.GetSubNextLevel());
        c.Level("gone", 12, 9);
        Assert.NotNull(a.GetSubNextLevel());
    }

    /// <summary>
    /// Unlike the on-demand getter, which answers null, the full load leaves an unloaded object in
    /// the link to the missing board. Check ready_ there, not null.
    /// </summary>
    [Fact]
    public void ChainWithAMissingBoardFailsAndKeepsTheBoardsBeforeIt()
    {
        using var c = Chain(("a", null, "b"), ("b", "a", "gone"));
        var a = new LevelDataValueObject("a", c.AllData);
        Assert.False(a.LoadAllSubLevelsFromJson());
        var b = a.subNextLevel_!;
        Assert.True(b.ready_);
        Assert.False(b.subNextLevel_!.ready_);
    }

    /// <summary>
    /// The rows cover a second board that leads back to the first and one that leads to itself. All
    /// named files exist, so the refusal comes from the cycle and not from a missing board.
    /// </summary>
    [Theory]
    [InlineData("a", "b", "a")]
    [InlineData("a", "b", "b")]
    public void CyclicChainIsRefused(string first, string second, string back)
    {
        using var c = Chain((first, null, second), (second, first, back));
        using var log = Log.Capture();
        var a = new LevelDataValueObject(first, c.AllData);
        Assert.False(a.LoadAllSubLevelsFromJson());
        Assert.True(log.Contains("sub-level chain"), string.Join(" | ", log.Lines.Select(l => l.Message)));
    }

    /// <summary>
    /// Which board counts as end or base of a cycle is left open; the walk only has to stop and
    /// give one. Without a stop this test would hang or overflow instead of failing an assertion.
    /// </summary>
    [Fact]
    public void WalkingACyclicChainOnDemandEnds()
    {
        using var c = Chain(("a", "b", "b"), ("b", "a", "a"));
        using var log = Log.Capture();
        var a = new LevelDataValueObject("a", c.AllData);
        Assert.True(a.LoadFromJson());
        Assert.NotNull(a.GetEndLevel());
        Assert.NotNull(a.GetBaseLevel());
        Assert.True(log.Contains("returns to"));
    }

    /// <summary>
    /// The widths agree at 12 and only the heights differ, 9 against 10, so a comparison of width
    /// alone would fail here.
    /// </summary>
    [Fact]
    public void CompSizeComparesBothDimensions()
    {
        var a = new LevelDataValueObject("a") { width_ = 12, height_ = 9 };
        Assert.False(a.CompSize(new LevelDataValueObject("b") { width_ = 12, height_ = 10 }));
        Assert.True(a.CompSize(new LevelDataValueObject("c") { width_ = 12, height_ = 9 }));
    }
}
