using System.Collections;
using System.Reflection;
using Brindle.Platform.Content;
using Data;

namespace Brindle.Game.Tests.Match3.State;

/// <summary>A copy of a level record equals a fresh read and shares nothing play may change.</summary>
public class LevelCopyTests
{
    public static TheoryData<string> ShippedLevels()
    {
        var data = new TheoryData<string>();
        foreach (string file in Directory.GetFiles(Path.Combine(ContentStore.Locate().Root, "resources", "LevelsJson"), "*.json"))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void A_copy_of_a_shipped_level_equals_a_fresh_read_and_shares_no_record_or_list(string name)
    {
        var allData = new LevelAllData(ContentStore.Locate());
        var read = new LevelDataValueObject(name, allData);
        Assert.True(read.LoadAllSubLevelsFromJson());
        var copy = read.Copy();

        var fresh = new LevelDataValueObject(name, allData);
        Assert.True(fresh.LoadAllSubLevelsFromJson());
        Same(fresh, copy, shared: false, new HashSet<object>(ReferenceEqualityComparer.Instance), name);
        Same(read, copy, shared: false, new HashSet<object>(ReferenceEqualityComparer.Instance), name);
    }

    // Walks both records field by field: definitions, texts and dialogues are the same objects,
    // values are equal, and every other object (records, lists, arrays) is the copy's own.
    private static void Same(object? a, object? b, bool shared, HashSet<object> seen, string path)
    {
        if (a == null || b == null) { Assert.True(a == null && b == null, $"{path}: {a} vs {b}"); return; }
        var type = a.GetType();
        Assert.Equal(type, b.GetType());
        if (type.IsValueType || a is string)
        {
            Assert.True(a.Equals(b), $"{path}: {a} vs {b}");
            return;
        }
        if (a is BaseData || a is DialogData)
        {
            Assert.True(ReferenceEquals(a, b), $"{path}: not the same definition");
            return;
        }
        if (!seen.Add(a)) return;
        if (!shared && !type.IsValueType) Assert.False(ReferenceEquals(a, b), $"{path}: the copy shares this {type.Name}");
        if (a is IList la)
        {
            var lb = (IList)b;
            Assert.True(la.Count == lb.Count, $"{path}: {la.Count} vs {lb.Count} entries");
            for (int i = 0; i < la.Count; i++) Same(la[i], lb[i], shared, seen, $"{path}[{i}]");
            return;
        }
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // The content the record is read from is one for the whole game.
                if (f.FieldType == typeof(LevelAllData)) { Assert.Same(f.GetValue(a), f.GetValue(b)); continue; }
                Same(f.GetValue(a), f.GetValue(b), shared, seen, $"{path}.{f.Name}");
            }
    }
}
