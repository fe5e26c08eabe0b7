/*
 * Joins strings into quest JSON with single quotes, which keeps C# literals readable; Quest writes
 * one definition and Line wraps several, without escaping anything.
 */
namespace Brindle.Game.Tests.Quests;

/// <summary>Writes quest definitions for tests; states not given get an empty record.</summary>
internal static class QuestJson
{
    public static string Line(params string[] quests) => "{'quests':[" + string.Join(",", quests) + "]}";

    public static string Quest(string id, string type, string giver, params (string State, string Body)[] states)
    {
        var parts = new List<string>();
        foreach (var s in new[] { "Disabled", "Initial", "Active", "Completed", "Final" })
        {
            // With no match FirstOrDefault gives a tuple of nulls, so a null State means "not
            // given"; a state name outside the five is ignored.
            var given = states.FirstOrDefault(x => x.State == s);
            parts.Add(given.State == null ? "{'state':'" + s + "'}" : "{'state':'" + s + "'," + given.Body + "}");
        }
        return "{'id':'" + id + "','type':'" + type + "','dialog':'" + id + "','questGiverId':'" + giver + "','states':[" + string.Join(",", parts) + "]}";
    }

    public const string Talk = "'conditions':[{'kind':'DialogStartedQuestCondition'}]";
}
