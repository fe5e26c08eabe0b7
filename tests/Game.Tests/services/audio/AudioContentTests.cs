/*
 * Checks the shipped audio content from three sides: the event table parsed from disk, the event
 * names found by reflection and by scanning source text, and the bytes SoundGen renders in memory.
 * Each test that needs the table parses it afresh through one helper, which also demands a silent
 * log. The tests work on files and tables alone and play nothing, but they need the game's source
 * folder beside the content folder.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Brindle.Platform.Audio;
using Brindle.Platform.Content;
using Brindle.Platform.Logging;
using Brindle.Tools.SoundGen;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.services.audio;

/// <summary>The shipped event table against the names the game asks for and the files SoundGen writes.</summary>
public sealed class AudioContentTests
{
    private static readonly ContentStore Content = ContentStore.Locate();

    private static AudioEventTable ShippedTable()
    {
        // Capturing the log turns anything the parser reports into a failure, so a table that
        // loads with complaints does not pass.
        using var log = Log.Capture();
        var table = AudioEventTable.Parse(Content.ReadText(AudioSystem.TablePath)!, AudioSystem.TablePath);
        Assert.Empty(log.Lines);
        return table;
    }

    /// <summary>Every value of the two name tables, lists included.</summary>
    private static IEnumerable<string> TableNames() =>
        new[] { typeof(SMSoundName), typeof(SMMusicName) }
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .SelectMany(f => f.GetValue(null) switch
            {
                string s => new[] { s },
                IEnumerable<string> list => list,
                _ => Array.Empty<string>(),
            })
            .Where(s => s.Length > 0);

    /// <summary>Event names written as text anywhere in the game's code ("Interface/ButtonTap", ...).</summary>
    private static IEnumerable<string> NamesInCode()
    {
        string src = Path.Combine(Path.GetDirectoryName(Content.Root)!, "src", "Game");
        // Only a complete literal with one slash matches: "Interface/ButtonTap" is found, while a
        // name joined from pieces at run time is not. Group 1 drops the quotes.
        var pattern = new Regex("\"((?:Gameplay|Interface|Jingles|Music|Ambience)/[A-Za-z0-9_]+)\"");
        return Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => pattern.Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value));
    }

    [Fact]
    public void Every_name_the_game_asks_for_is_an_event_whose_files_exist_as_mono_16_bit_wav()
    {
        var table = ShippedTable();
        var names = TableNames().Concat(NamesInCode()).Distinct().ToList();
        // A known name guards the collection itself; if reflection and the scan both came back
        // empty, the missing list below would be empty too and prove nothing.
        Assert.Contains("Interface/CurtainAppear", names);
        var missing = names.Where(n => !table.TryGet(AudioEventTable.EventPrefix + n, out _)).ToList();
        Assert.True(missing.Count == 0, "no event for: " + string.Join(", ", missing));

        foreach (var e in table.Events.Values)
        {
            Assert.NotEmpty(e.Files);
            Assert.Contains(e.Bus, AudioManagerBuses);
            // Layer files are checked along with the base files, since a layered event needs both.
            foreach (string file in e.Files.Concat(e.LayerList.Select(l => l.File)))
            {
                string? full = Content.Resolve("audio/" + file);
                Assert.True(full != null && File.Exists(full), $"{e.Path}: no file audio/{file}");
                var head = File.ReadAllBytes(full!).AsSpan(0, 44);
                Assert.True(head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8), file);
                // Fixed offsets hold when the fmt chunk directly follows WAVE: channels at 22,
                // sample rate at 24, bits per sample at 34. A file shorter than 44 bytes already
                // throws at the slice above.
                Assert.Equal((1, 22050, 16), (BitConverter.ToInt16(head[22..24]), BitConverter.ToInt32(head[24..28]), BitConverter.ToInt16(head[34..36])));
            }
            foreach (var layer in e.LayerList) Assert.True(e.Loop, $"{e.Path}: layers play in step only in a loop");
        }
    }

    private static readonly string[] AudioManagerBuses = Assets.AudioManager.MusicBusPaths.Concat(Assets.AudioManager.SoundBusPaths).ToArray();

    [Fact]
    public void The_music_parameters_the_game_sets_drive_layers_of_their_events()
    {
        var table = ShippedTable();
        Assert.True(table.TryGet("event:/" + SMMusicName.GAMEPLAY_THEME, out var level));
        Assert.True(table.TryGet("event:/" + SMMusicName.META_THEME, out var meta));
        // A layer bound to any other parameter would not react to the value the game sets for this
        // music.
        Assert.All(level.LayerList, l => Assert.Equal(SMAudioIds.Match3ProgressParameter, l.Parameter));
        Assert.All(meta.LayerList, l => Assert.Equal(SMAudioIds.MetaNarrativeParameter, l.Parameter));
        // Untouched goals: no layer; every goal met: every layer.
        Assert.All(level.LayerList, l => Assert.Equal((0f, 1f), (l.Weight(0), l.Weight(10))));
        // Each narrative step of the location brings in one variation and only one.
        foreach (float step in new[] { 1.5f, 2.5f, 3.5f })
            Assert.Single(meta.LayerList, l => l.Weight(step) > 0);
    }

    [Fact]
    public void SoundGen_writes_the_same_bytes_every_run_and_the_shipped_files_are_its_output()
    {
        var first = Catalogue.Render();
        var second = Catalogue.Render();
        // Comparing the names first means the lookup in the second render cannot miss a key.
        Assert.Equal(first.Keys, second.Keys);
        foreach (var (name, bytes) in first) Assert.True(bytes.AsSpan().SequenceEqual(second[name]), name + " differs between runs");

        long total = 0;
        foreach (var (name, bytes) in first)
        {
            string path = Content.Resolve("audio/" + name)!;
            Assert.True(File.Exists(path), $"audio/{name} is not shipped; run tools/SoundGen");
            // Rendered bytes are compared with the file on disk, so a change to a sound in
            // SoundGen fails here until its output is written again.
            Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes), $"audio/{name} is not what SoundGen writes; run tools/SoundGen");
            total += bytes.Length;
        }
        // The limit is 8 MiB, or 8,388,608 bytes, summed over the rendered files; reaching it
        // exactly fails.
        Assert.True(total < 8 * 1024 * 1024, $"the audio takes {total / 1024} KiB");
    }
}
