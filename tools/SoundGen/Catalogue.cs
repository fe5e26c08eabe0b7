/*
 * Renders every sound of the catalogue to WAV bytes and builds the JSON event table that refers to
 * them. Files pairs output paths with functions that synthesise clips, while Events describes how
 * each named event uses those paths. Render runs the functions, softens and normalises the clips,
 * passes them to Wav.Encode and finally adds TableJson's result as one more entry. The two lists
 * are joined only by path strings, so a path changed in one must be changed in the other.
 */
using System.Text;
using System.Text.Json;

namespace Brindle.Tools.SoundGen;

/// <summary>One or more files made together (music layers share one loudness scale).</summary>
public sealed record FileSet(string[] Names, Func<Clip[]> Make, double Peak);

/// <summary>
/// File comes from the same FileSet as the event's base file, which gives the layer the base's
/// length and loudness scale. Parameter must be spelled as in the event's Parameters; the shared
/// constants below keep the two equal. Min, Max and Fade are copied to the table as they stand.
/// </summary>
public sealed record LayerEntry(string File, string Parameter, float Min, float Max, float Fade);

/// <summary>One event of the table.</summary>
public sealed record EventEntry(string Path, string Bus, float Volume, bool Loop, float FadeOut, string File,
    LayerEntry[]? Layers = null, (string Name, float Start)[]? Parameters = null);

/// <summary>Every file SoundGen writes and the event table that names them.</summary>
public static class Catalogue
{
    /// <summary>
    /// Inside this class the plain name Music means this constant and hides the class of that name,
    /// which is why Files writes SoundGen.Music for the synthesis methods.
    /// </summary>
    public const string Music = "bus:/Music", Ambience = "bus:/Ambience", Interface = "bus:/Interface",
        Jingle = "bus:/Jingle", Match3 = "bus:/Match-3";

    /// <summary>
    /// An event's bus should be one of these, because TableJson writes this array as the table's
    /// list of buses, in this order.
    /// </summary>
    public static readonly string[] Buses = { Music, Ambience, Interface, Jingle, Match3 };

    /// <summary>
    /// These strings go into the table both as an event's parameter names and as its layers'
    /// parameter, so renaming one changes what a reader of the table has to look up.
    /// </summary>
    public const string Match3Progress = "Match3_music_progress";
    public const string MetaNarrative = "Meta_music_narrative";

    /// <summary>
    /// Wraps a single clip as a set of one, so Render needs no separate path for it. With no other
    /// clip in the set, its level is normalised on its own, to 0.85 unless the entry gives another
    /// peak.
    /// </summary>
    private static FileSet One(string name, Func<Clip> make, double peak = 0.85) => new(new[] { name }, () => new[] { make() }, peak);

    /// <summary>
    /// Only functions are stored here; no sound is synthesised until Render calls them. In a set of
    /// several names, the order must be that of the clips the function returns, since Render pairs
    /// them by index and can check the number but not the order. BoostWork takes an argument, hence
    /// the lambdas.
    /// </summary>
    public static IReadOnlyList<FileSet> Files { get; } = new[]
    {
        new FileSet(new[] { "music/match3_base.wav", "music/match3_drums.wav", "music/match3_lead.wav", "music/match3_sparkle.wav" },
            SoundGen.Music.Match3, 0.45),
        new FileSet(new[] { "music/meta_base.wav", "music/meta_flute.wav", "music/meta_strings.wav", "music/meta_bells.wav" },
            SoundGen.Music.Meta, 0.45),
        One("music/menu.wav", SoundGen.Music.Menu, 0.7),
        One("ambience/wind_general.wav", SoundGen.Music.WindGeneral, 0.6),
        One("ambience/forest.wav", SoundGen.Music.Forest, 0.6),
        One("ambience/town.wav", SoundGen.Music.Town, 0.6),
        One("ambience/footsteps.wav", Sounds.Footsteps, 0.6),
        One("gameplay/element_tap.wav", Sounds.ElementTap, 0.6),
        One("gameplay/element_fall.wav", Sounds.ElementFall, 0.5),
        One("gameplay/element_swap.wav", Sounds.ElementSwap, 0.6),
        One("gameplay/element_swap_no_match.wav", Sounds.ElementSwapNoMatch, 0.6),
        One("gameplay/element_count.wav", Sounds.ElementCount, 0.7),
        One("gameplay/bonus_appear.wav", Sounds.BonusAppear),
        One("gameplay/explosion_rocket.wav", Sounds.ExplosionRocket),
        One("gameplay/explosion_bomb.wav", Sounds.ExplosionBomb, 0.9),
        One("gameplay/explosion_kite.wav", Sounds.ExplosionKite),
        One("gameplay/explosion_rainbow.wav", Sounds.ExplosionRainbow),
        One("gameplay/goal_count.wav", Sounds.GoalCount, 0.6),
        One("gameplay/bonus_convert.wav", Sounds.BonusConvert),
        One("gameplay/boost_fill.wav", Sounds.BoostFill, 0.6),
        One("gameplay/boost_get.wav", Sounds.BoostGet),
        One("gameplay/boost_work_1.wav", () => Sounds.BoostWork(1)),
        One("gameplay/boost_work_2.wav", () => Sounds.BoostWork(2)),
        One("gameplay/water_appear.wav", Sounds.WaterAppear, 0.6),
        One("gameplay/fish_jump.wav", Sounds.FishJump),
        One("gameplay/combo_rockets.wav", Sounds.ComboRockets, 0.9),
        One("gameplay/new_content.wav", Sounds.NewContent),
        One("jingles/goal_appear.wav", Sounds.GoalAppear),
        One("jingles/goal_complete.wav", Sounds.GoalComplete),
        One("jingles/load_start.wav", Sounds.LoadStart),
        One("jingles/win_jingle.wav", Sounds.WinJingle, 0.9),
        One("jingles/lose_jingle.wav", Sounds.LoseJingle),
        One("interface/curtain_appear.wav", Sounds.CurtainAppear, 0.6),
        One("interface/curtain_disappear.wav", Sounds.CurtainDisappear, 0.6),
        One("interface/button_tap.wav", Sounds.ButtonTap, 0.6),
        One("interface/coins.wav", Sounds.Coins, 0.7),
        One("interface/quest_appear.wav", Sounds.QuestAppear),
        One("interface/dialog_open.wav", Sounds.DialogOpen, 0.6),
        One("interface/comic_text.wav", Sounds.ComicText, 0.5),
    };

    /// <summary>
    /// Covers the one-shot case: no loop, a fade-out of 0.1 and neither layers nor parameters.
    /// Sfx("270406", ...) yields the path "event:/270406". An event that loops needs the full
    /// constructor, as ComicText does.
    /// </summary>
    private static EventEntry Sfx(string name, string bus, string file, float volume = 1f) =>
        new("event:/" + name, bus, volume, false, 0.1f, file);

    /// <summary>
    /// Paths become JSON property names, and Utf8JsonWriter does not reject repeated ones, so each
    /// must be unique here. Several events may share a file, as event:/365361 reuses the Meta_Music
    /// base without its layers. The start values matter against the layer ranges: 0 lies below all
    /// three match-3 minimums (3, 6 and 9), while 1.5 lies inside the flute's range of 1 to 2 and
    /// outside the other two.
    /// </summary>
    public static IReadOnlyList<EventEntry> Events { get; } = new[]
    {
        new EventEntry("event:/Music/Match3_Music", Music, 0.8f, true, 1.0f, "music/match3_base.wav",
            new[]
            {
                new LayerEntry("music/match3_drums.wav", Match3Progress, 3, 10, 2),
                new LayerEntry("music/match3_lead.wav", Match3Progress, 6, 10, 2),
                new LayerEntry("music/match3_sparkle.wav", Match3Progress, 9, 10, 1.5f),
            },
            new[] { (Match3Progress, 0f) }),
        new EventEntry("event:/Music/Meta_Music", Music, 0.8f, true, 1.0f, "music/meta_base.wav",
            new[]
            {
                new LayerEntry("music/meta_flute.wav", MetaNarrative, 1, 2, 0.5f),
                new LayerEntry("music/meta_strings.wav", MetaNarrative, 2, 3, 0.5f),
                new LayerEntry("music/meta_bells.wav", MetaNarrative, 3, 4, 0.5f),
            },
            new[] { (MetaNarrative, 1.5f) }),
        new EventEntry("event:/Music/Menu_Music", Music, 0.8f, true, 1.0f, "music/menu.wav"),
        new EventEntry("event:/Ambience/Wind_general", Ambience, 0.5f, true, 1.5f, "ambience/wind_general.wav"),
        new EventEntry("event:/Ambience/Forest_ambience", Ambience, 0.6f, true, 1.5f, "ambience/forest.wav"),
        new EventEntry("event:/Ambience/Town_ambience", Ambience, 0.6f, true, 1.5f, "ambience/town.wav"),
        new EventEntry("event:/Ambience/Footsteps", Ambience, 0.8f, true, 0.15f, "ambience/footsteps.wav"),
        Sfx("Gameplay/ElementTap", Match3, "gameplay/element_tap.wav"),
        Sfx("Gameplay/ElementFall", Match3, "gameplay/element_fall.wav", 0.7f),
        Sfx("Gameplay/ElementSwap", Match3, "gameplay/element_swap.wav"),
        Sfx("Gameplay/ElementSwapInable", Match3, "gameplay/element_swap_no_match.wav"),
        Sfx("Gameplay/ElementCount", Match3, "gameplay/element_count.wav", 0.8f),
        Sfx("Gameplay/BonuAppear", Match3, "gameplay/bonus_appear.wav"),
        Sfx("Gameplay/Explosion1", Match3, "gameplay/explosion_rocket.wav"),
        Sfx("Gameplay/Explosion2", Match3, "gameplay/explosion_bomb.wav"),
        Sfx("Gameplay/Explosion3_1", Match3, "gameplay/explosion_kite.wav"),
        Sfx("Gameplay/Explosion3_2", Match3, "gameplay/explosion_rainbow.wav"),
        Sfx("Gameplay/GoalCount", Match3, "gameplay/goal_count.wav"),
        Sfx("Gameplay/BonusConvert", Match3, "gameplay/bonus_convert.wav"),
        Sfx("Gameplay/BoostFill", Match3, "gameplay/boost_fill.wav"),
        Sfx("Gameplay/BoostGet", Match3, "gameplay/boost_get.wav"),
        Sfx("Gameplay/BoostWork1", Match3, "gameplay/boost_work_1.wav"),
        Sfx("Gameplay/BoostWork2", Match3, "gameplay/boost_work_2.wav"),
        Sfx("Gameplay/WaterAppear", Match3, "gameplay/water_appear.wav"),
        Sfx("Gameplay/FishJump", Match3, "gameplay/fish_jump.wav"),
        Sfx("Gameplay/ComboRockets", Match3, "gameplay/combo_rockets.wav"),
        Sfx("Gameplay/NewContentMeta", Interface, "gameplay/new_content.wav"),
        Sfx("Jingles/GoalAppear", Jingle, "jingles/goal_appear.wav"),
        Sfx("Jingles/GoalComplete", Jingle, "jingles/goal_complete.wav"),
        Sfx("Jingles/LoadStart", Jingle, "jingles/load_start.wav"),
        Sfx("Jingles/WinJingle", Jingle, "jingles/win_jingle.wav"),
        Sfx("Interface/CurtainAppear", Interface, "interface/curtain_appear.wav"),
        Sfx("Interface/CurtainDisappear", Interface, "interface/curtain_disappear.wav"),
        Sfx("Interface/ButtonTap", Interface, "interface/button_tap.wav"),
        Sfx("Interface/Coins", Interface, "interface/coins.wav"),
        Sfx("Interface/QuestAppear", Interface, "interface/quest_appear.wav"),
        Sfx("Interface/DialogOpen", Interface, "interface/dialog_open.wav"),
        new EventEntry("event:/Interface/ComicText", Interface, 0.6f, true, 0.1f, "interface/comic_text.wav"),
        // Older names that nothing plays now: each sounds like its nearest new event.
        Sfx("270406", Interface, "interface/coins.wav"),
        Sfx("446111", Match3, "gameplay/element_tap.wav"),
        Sfx("342759", Match3, "gameplay/element_swap_no_match.wav"),
        Sfx("109663", Interface, "interface/button_tap.wav"),
        Sfx("270304", Match3, "gameplay/element_count.wav"),
        Sfx("428156", Match3, "gameplay/goal_count.wav"),
        Sfx("145464", Jingle, "jingles/win_jingle.wav"),
        Sfx("353206", Jingle, "jingles/lose_jingle.wav"),
        new EventEntry("event:/365361", Music, 0.8f, true, 1.0f, "music/meta_base.wav"),
        new EventEntry("event:/island_coconuts", Music, 0.8f, true, 1.0f, "music/match3_base.wav"),
    };

    /// <summary>Every file by its path under content/audio/, as bytes.</summary>
    public static SortedDictionary<string, byte[]> Render()
    {
        // Ordinal sorting makes the order of the result independent of the culture and of the
        // order of Files.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var set in Files)
        {
            // The function runs afresh on each Render, so the in-place changes below touch only
            // clips made for this call.
            var clips = set.Make();
            // With too few clips the loop below would leave the last names out without an error;
            // with too many it would index past the end of Names.
            if (clips.Length != set.Names.Length) throw new InvalidOperationException($"{set.Names[0]}: {clips.Length} clips for {set.Names.Length} names");
            // The edges are softened before normalising, so the level is set from the samples that
            // will really be encoded.
            foreach (var clip in clips) Synth.SoftEdges(clip);
            // The whole set goes in together, so that layers keep the balance they were
            // synthesised with; normalising them one by one would lift a quiet layer to the level
            // of a loud one.
            Synth.Normalize(clips, set.Peak);
            // The indexer replaces an existing entry without complaint, so a path used twice in
            // Files would keep only the later clip.
            for (int i = 0; i < clips.Length; i++) files[set.Names[i]] = Wav.Encode(clips[i]);
        }
        files["events.json"] = TableJson();
        return files;
    }

    /// <summary>
    /// Walks Buses and Events in their declared order, so the table depends on nothing but this
    /// catalogue. The property names written here are the format its readers rely on; renaming a
    /// record's field does not change them.
    /// </summary>
    public static byte[] TableJson()
    {
        using var stream = new MemoryStream();
        // The writer has its own block because disposing it flushes the buffered JSON into the
        // stream, which stays open. The newline and ToArray below must come after that.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            // JSON has no comment syntax, so the notice is an ordinary property beside "buses" and
            // "events".
            w.WriteString("_comment", "Written by tools/SoundGen; change the catalogue there and run it again.");
            w.WriteStartArray("buses");
            foreach (var bus in Buses) w.WriteStringValue(bus);
            w.WriteEndArray();
            w.WriteStartObject("events");
            foreach (var e in Events)
            {
                w.WriteStartObject(e.Path);
                // An event has exactly one file, but the table holds it as an array of one
                // element.
                w.WriteStartArray("files");
                w.WriteStringValue(e.File);
                w.WriteEndArray();
                w.WriteString("bus", e.Bus);
                // The float overload writes the shortest text that reads back as the same float,
                // so 0.8f appears as 0.8; widened to double first, it would show as
                // 0.800000011920929.
                w.WriteNumber("volume", e.Volume);
                w.WriteBoolean("loop", e.Loop);
                // The same for every event, so EventEntry has no field for it.
                w.WriteBoolean("2d", true);
                w.WriteNumber("fadeOut", e.FadeOut);
                // For an event without parameters the property is left out altogether, not written
                // as null or empty; layers below follow the same rule.
                if (e.Parameters != null)
                {
                    w.WriteStartObject("parameters");
                    foreach (var (name, start) in e.Parameters) w.WriteNumber(name, start);
                    w.WriteEndObject();
                }
                if (e.Layers != null)
                {
                    w.WriteStartArray("layers");
                    foreach (var l in e.Layers)
                    {
                        w.WriteStartObject();
                        w.WriteString("file", l.File);
                        w.WriteString("parameter", l.Parameter);
                        w.WriteNumber("min", l.Min);
                        w.WriteNumber("max", l.Max);
                        w.WriteNumber("fade", l.Fade);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }
}

/// <summary>16-bit mono PCM WAV.</summary>
public static class Wav
{
    /// <summary>
    /// Builds a 44-byte header followed by two bytes per sample. BinaryWriter writes little-endian,
    /// as RIFF requires, and the static type of each argument sets the field's width, so the short
    /// casts are part of the format.
    /// </summary>
    public static byte[] Encode(Clip clip)
    {
        int dataBytes = clip.Length * 2;
        using var stream = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(stream, Encoding.ASCII);
        // A UTF-8 literal is written as bare bytes; a string argument would get a length prefix
        // and break the header.
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own eight-byte chunk header: 1000 samples make 2000 data
        // bytes, 2036 here and 2044 for the whole file.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        // Length of the format fields that follow, up to the "data" tag.
        w.Write(16);
        w.Write((short)1);      // PCM
        w.Write((short)1);      // mono
        w.Write(Clip.Rate);
        w.Write(Clip.Rate * 2); // bytes per second
        w.Write((short)2);      // bytes per frame
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        // Clamping comes before the cast, since a sample of 1.1 would scale to 36044 and wrap
        // round to a negative short. The scale is symmetric: 1.0 becomes 32767 and -1.0 becomes
        // -32767.
        foreach (double v in clip.Samples)
            w.Write((short)Math.Round(Math.Clamp(v, -1.0, 1.0) * 32767));
        w.Flush();
        return stream.ToArray();
    }
}
