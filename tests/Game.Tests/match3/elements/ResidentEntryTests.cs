/*
 * Loads levels that carry one malformed platform, totem or stuff entry and checks that Init
 * returns false and that a captured log line contains the expected part of the message.
 */
using System.Text.Json.Nodes;
using Brindle.Platform.Logging;

namespace Brindle.Game.Tests.Match3.Elements;

public class ResidentEntryTests
{
    /// <summary>
    /// Each row gives the level key to overwrite, the JSON put there and a fragment of the message.
    /// Keep the rest of an entry valid, as the fourth row does by naming `totem`, so that the
    /// intended check is the one that answers.
    /// </summary>
    public static TheoryData<string, string, string> Faults() => new()
    {
        { "movingPlatformSettings", """[{"cellPosition":[{"m_X":10,"m_Y":4}],"track":[1,1]}]""", "track leaves the grid" },
        { "movingPlatformSettings", """[{"cellPosition":[{"m_X":0,"m_Y":4}],"track":[4]}]""", "holds a step" },
        { "totemSettings", """[{"totemSettings":{"name":"t","altPos":[{"m_X":0,"m_Y":0},{"m_X":0,"m_Y":0}]},"stuffData":"no-such"}]""", "names no totem definition" },
        { "totemSettings", """[{"totemSettings":{"name":"t","pos":{"m_X":30,"m_Y":1},"altPos":[{"m_X":0,"m_Y":0},{"m_X":0,"m_Y":0}]},"stuffData":"totem"}]""", "lies outside the grid" },
        { "stuffSettings", """[{"stuffSettings":{"name":"s","pos":{"m_X":0,"m_Y":1}},"stuffData":"no-such"}]""", "names no stuff" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_piece_entry_refuses_the_level_with_a_log_line(string key, string json, string expected)
    {
        // The rig is not started here, so that the log capture is already open when Init reads the
        // entry.
        using var rig = new ElementRig(ElementRig.Quiet, start: false, extra: level => level[key] = JsonNode.Parse(json));
        using var log = Log.Capture();
        var session = rig.Content.Session();
        Assert.False(session.Board.Init("t"));
        Assert.Contains(log.Lines, l => l.Message.Contains(expected));
    }
}
