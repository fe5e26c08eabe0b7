/*
 * Parses a --level flag through HostOptions and checks that paths, nested names and other flags
 * leave Level null.
 */
namespace Brindle.Desktop.Tests;

public class LevelOptionTests
{
    [Theory]
    [InlineData("q-m3-1", "q-m3-1")]
    [InlineData("../secrets", null)]
    [InlineData("a/b", null)]
    [InlineData("--frames", null)]
    public void Level_flag_takes_only_a_plain_level_name(string value, string? expected)
    {
        var options = HostOptions.Parse(new[] { "--level", value });
        Assert.Equal(expected, options.Level);
    }
}
