/*
 * Checks the audio system from the JSON event table through to the volumes of playing voices,
 * using a silent device that records what it is asked to play. Each test class writes a table and
 * sound files into its own temp folder, loads an AudioSystem over it and deletes the folder in
 * Dispose. Playback tests start instances or one-shots by event name, move time by calling Update,
 * and read the outcome from the device's voices. Table tests pass JSON straight to
 * AudioEventTable.Parse and read the captured log.
 */
using Brindle.Platform.Audio;
using Brindle.Platform.Content;
using Brindle.Platform.Logging;

namespace Brindle.Platform.Tests.Audio;

/// <summary>
/// xUnit constructs this class anew for each test case, so the folder, device and audio system
/// below are never shared, and bus volumes or play counts from one test cannot reach another.
/// </summary>
public sealed class AudioSystemTests : IDisposable
{
    /// <summary>
    /// Expected numbers in the tests come from here: theme volume 0.8 with a 1 second fade, tap
    /// volume 0.5 with two files. The two Missing events name ui/none.wav, which the constructor
    /// leaves uncreated on purpose of the silence test.
    /// </summary>
    private const string Table = """
    {
      "buses": ["bus:/Music", "bus:/Interface"],
      "events": {
        "event:/Music/Theme": { "files": ["music/theme.ogg"], "bus": "bus:/Music", "volume": 0.8, "loop": true, "fadeOut": 1.0 },
        "event:/Interface/Tap": { "files": ["ui/tap1.wav", "ui/tap2.wav"], "bus": "bus:/Interface", "volume": 0.5 },
        "event:/Interface/Missing": { "files": ["ui/none.wav"], "bus": "bus:/Interface" },
        "event:/Interface/MissingLoop": { "files": ["ui/none.wav"], "bus": "bus:/Interface", "loop": true }
      }
    }
    """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "brindle-audio-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The 2 second length decides when a one-shot ends and is what the LengthMs check reads as
    /// 2000.
    /// </summary>
    private readonly SilentAudioDevice _device = new() { DefaultLengthSeconds = 2f };
    private readonly AudioSystem _audio;

    public AudioSystemTests()
    {
        foreach (var file in new[] { "music/theme.ogg", "ui/tap1.wav", "ui/tap2.wav" })
        {
            // File names in the table are relative to the audio folder of the content root, not to
            // the root itself.
            string full = Path.Combine(_root, "audio", file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Empty files are enough, because the silent device takes the sound's length from
            // DefaultLengthSeconds.
            File.WriteAllBytes(full, Array.Empty<byte>());
        }
        File.WriteAllText(Path.Combine(_root, "audio", "events.json"), Table);
        // Load reads the table from disk, so it has to come after events.json is written.
        _audio = AudioSystem.Load(_device, new ContentStore(_root));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    // ---- event table

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"events\": [] }")]
    public void ABrokenTableIsLoggedAndReadAsEmpty(string json)
    {
        // The capture must be open before Parse runs, since the error is logged during that call.
        using var log = Log.Capture();
        var table = AudioEventTable.Parse(json, "audio/events.json");
        // Invalid JSON, a root that is an array and an events value of the wrong kind must give an
        // empty table instead of an exception, with the source name in the error.
        Assert.Equal(0, table.Count);
        Assert.True(log.Contains("audio/events.json", LogLevel.Error));
    }

    /// <summary>
    /// Leaving out both buses and events is valid, which separates an empty table from a broken
    /// one: the count is 0 either way, but only a broken one logs.
    /// </summary>
    [Fact]
    public void AnEmptyTableIsNoError()
    {
        using var log = Log.Capture();
        Assert.Equal(0, AudioEventTable.Parse("{}", "t").Count);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("\"files\": [\"../../secret.wav\"]")]
    [InlineData("\"files\": [\"/etc/passwd\"]")]
    [InlineData("\"volume\": -1")]
    [InlineData("\"bus\": \"Music\"")]
    [InlineData("\"loop\": \"yes\"")]
    public void ABrokenEventIsLeftOutAndTheRestKept(string field)
    {
        using var log = Log.Capture();
        // With two dollar signs only {{field}} is filled in, so the single braces stay plain JSON.
        var table = AudioEventTable.Parse(
            $$"""{ "events": { "event:/Bad": { {{field}} }, "event:/Good": { "files": ["a/b.wav"], "bus": "bus:/Interface" } } }""", "t");
        // The bad event comes first in the JSON, so this also shows that parsing carries on past
        // it.
        Assert.Equal(new[] { "event:/Good" }, table.Events.Keys);
        Assert.True(log.Contains("event:/Bad", LogLevel.Error));
        var good = table.Events["event:/Good"];
        // The good event sets only files and bus, so volume 1, no loop and 2D are the defaults.
        Assert.Equal((1f, false, true, "bus:/Interface"), (good.Volume, good.Loop, good.Is2D, good.Bus));
    }

    [Fact]
    public void TheShippedTableReadsCleanlyWithTheFiveBuses()
    {
        // Climbs from the test's output folder to the nearest parent that holds content and the
        // table; dir ends as null when no parent does, which the next assertion reports.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "content", AudioSystem.TablePath))) dir = dir.Parent;
        Assert.NotNull(dir);
        using var log = Log.Capture();
        var table = AudioEventTable.Parse(File.ReadAllText(Path.Combine(dir!.FullName, "content", AudioSystem.TablePath)), "shipped");
        Assert.Empty(log.Lines);
        // The comparison is ordered, so reordering the buses in the shipped table fails here too.
        Assert.Equal(new[] { "bus:/Music", "bus:/Ambience", "bus:/Interface", "bus:/Jingle", "bus:/Match-3" }, table.Buses);
        foreach (var name in new[] { "Interface/ButtonTap", "Music/Meta_Music", "Music/Match3_Music", "Ambience/Wind_general",
                                     "Ambience/Footsteps", "Gameplay/Explosion3_2", "Gameplay/BoostWork2", "Jingles/WinJingle" })
            Assert.True(table.Events.ContainsKey("event:/" + name), name);
    }

    // ---- instances

    [Fact]
    public void AnInstanceStartsFadesOutStopsAndIsFreedOnRelease()
    {
        var music = _audio.CreateInstance("event:/Music/Theme");
        Assert.Equal(PlaybackState.Stopped, music.State);
        music.Start();
        // The voice is kept in a variable because its volume is read again during the fade.
        var voice = Assert.Single(_device.PlayingVoices);
        Assert.EndsWith("theme.ogg", voice.Path);
        Assert.Equal((0.8f, true), (voice.Volume, voice.Loop));
        Assert.Equal(PlaybackState.Playing, music.State);
        Assert.Equal(2000, music.Description!.LengthMs);

        music.SetParameter("progress", 3.5f);
        Assert.Equal(3.5f, music.GetParameter("progress"));

        // The table gives a 1 second fade, so after 0.5 s the volume is 0.8 * (1 - 0.5 / 1.0) =
        // 0.4, and after another 0.5 s the voice ends.
        music.Stop(allowFadeOut: true);
        Assert.Equal(PlaybackState.Stopping, music.State);
        _audio.Update(0.5f);
        Assert.Equal(0.4f, voice.Volume, 3);
        _audio.Update(0.5f);
        Assert.Equal(PlaybackState.Stopped, music.State);
        Assert.Empty(_device.PlayingVoices);

        // Stopping does not free the instance: it stays valid until Release, and after that Start
        // does nothing.
        Assert.True(music.IsValid);
        music.Release();
        Assert.False(music.IsValid);
        music.Start();
        Assert.Empty(_device.PlayingVoices);
        Assert.Equal(0, _audio.ActiveCount);
    }

    [Fact]
    public void AReleasedInstancePlaysToItsEndOrItsStopThenIsFreed()
    {
        var music = _audio.CreateInstance("event:/Music/Theme");
        music.Start();
        // Releasing a playing instance only marks it to be freed once it stops, so it can still be
        // queried and stopped.
        music.Release();
        // Ten seconds is well past the 2 second sound, so only looping keeps the state at Playing.
        _audio.Update(10f);
        Assert.Equal(PlaybackState.Playing, music.State);
        music.Stop(allowFadeOut: false);
        Assert.False(music.IsValid);

        _audio.PlayOneShot("event:/Interface/Tap");
        Assert.Equal(1, _audio.ActiveCount);
        // The sound lasts 2 seconds: at 1 s the one-shot still counts as active, at 2 s it has
        // ended and been freed without any Release by the caller.
        _audio.Update(1f);
        Assert.Equal(1, _audio.ActiveCount);
        _audio.Update(1f);
        Assert.Equal(0, _audio.ActiveCount);
    }

    [Fact]
    public void AnEventWithSeveralFilesPlaysThemInTurn()
    {
        // The turn belongs to the event and not to an instance, so three separate one-shots give
        // file 1, file 2, then file 1 again.
        for (int i = 0; i < 3; i++) _audio.PlayOneShot("event:/Interface/Tap");
        Assert.Equal(new[] { "tap1.wav", "tap2.wav", "tap1.wav" }, _device.Played.Select(Path.GetFileName));
        // The third play reuses the sound already loaded for tap1.wav, hence two loads for three
        // plays.
        Assert.Equal(2, _device.Loaded.Count);
    }

    // ---- buses

    [Fact]
    public void BusVolumeMuteAndPauseApplyToItsInstancesOnly()
    {
        var music = _audio.CreateInstance("event:/Music/Theme");
        music.Start();
        _audio.PlayOneShot("event:/Interface/Tap");
        // First and Last rely on the device listing voices in the order they started: music, then
        // tap.
        var musicVoice = _device.PlayingVoices.First();
        var tapVoice = _device.PlayingVoices.Last();

        var ui = _audio.GetBus("bus:/Interface");
        ui.SetMute(true);
        // Bus changes reach playing voices at once; this test never calls Update, which also keeps
        // the taps from running out.
        Assert.Equal((0f, 0.8f), (tapVoice.Volume, musicVoice.Volume));
        // A voice started while its bus is muted must begin at 0, not only those already playing
        // when the mute was set.
        _audio.PlayOneShot("event:/Interface/Tap");
        Assert.Equal(0f, _device.PlayingVoices.Last().Volume);

        ui.SetMute(false);
        ui.SetVolume(0.5f);
        // Event volume times bus volume: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, tapVoice.Volume, 3);
        _audio.MasterBus.SetVolume(0.5f);
        // The master bus multiplies on top: 0.25 * 0.5 = 0.125 for the tap and 0.8 * 0.5 = 0.4 for
        // the music. Halving a float is exact here, so no tolerance is needed.
        Assert.Equal((0.125f, 0.4f), (tapVoice.Volume, musicVoice.Volume));

        var musicBus = _audio.GetBus("bus:/Music");
        musicBus.SetPaused(true);
        Assert.True(musicVoice.Paused);
        Assert.False(tapVoice.Paused);
        musicBus.SetPaused(false);

        musicBus.StopAllEvents(allowFadeOut: false);
        Assert.Equal(PlaybackState.Stopped, music.State);
        // The two taps on the other bus are still playing.
        Assert.Equal(2, _device.PlayingVoices.Count());
    }

    // ---- unknown and missing

    [Fact]
    public void AnUnknownEventOrBusWarnsOnceAndIgnoresEveryCall()
    {
        using var log = Log.Capture();
        // An unknown name gives an invalid instance rather than null, so callers can use it
        // without a check.
        var first = _audio.CreateInstance("event:/Nope");
        _audio.PlayOneShot("event:/Nope");
        first.Start();
        first.SetVolume(0.3f);
        first.Stop(allowFadeOut: true);
        first.Release();
        _audio.GetBus("bus:/Nope").SetMute(true);
        _audio.GetBus("bus:/Nope").StopAllEvents(false);

        Assert.False(first.IsValid);
        Assert.Empty(_device.Played);
        // Two uses of each unknown name leave one line per name, and the later calls on the
        // instance add none.
        Assert.Equal(
            new[] { "[Audio] unknown event: event:/Nope", "[Audio] unknown bus: bus:/Nope" },
            log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void AMissingSoundFilePlaysAsSilenceAfterOneWarning()
    {
        using var log = Log.Capture();
        var loop = _audio.CreateInstance("event:/Interface/MissingLoop");
        loop.Start();
        _audio.PlayOneShot("event:/Interface/Missing");
        // One update is enough to end the silent one-shot, while the silent loop goes on until
        // stopped, which leaves one active instance.
        _audio.Update(0.1f);

        Assert.Equal(PlaybackState.Playing, loop.State);
        Assert.Equal(1, _audio.ActiveCount);
        Assert.Empty(_device.Played);
        // Both events name the same file, so the warning is given once per file and not once per
        // event.
        Assert.Equal(new[] { "[Audio] missing sound file: audio/ui/none.wav; it plays as silence" }, log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void AMissingTableLeavesEveryEventUnknown()
    {
        using var log = Log.Capture();
        // The root folder does not exist; loading must still return a usable system with no
        // events.
        var audio = AudioSystem.Load(new SilentAudioDevice(), new ContentStore(Path.Combine(_root, "nowhere")));
        Assert.Equal(0, audio.EventCount);
        Assert.True(log.Contains("[Audio] no event table", LogLevel.Warning));
    }
}

public sealed class AudioLayerTests : IDisposable
{
    /// <summary>
    /// Progress starts at 2, one below the layer's minimum of 3, and the fade is 2 wide, so the
    /// layer begins at weight 1 - 1 / 2 = 0.5. There is no buses list: the test reaches bus:/Music
    /// through the event that names it.
    /// </summary>
    private const string Table = """
    { "events": { "event:/Music/Layered": { "files": ["base.wav"], "bus": "bus:/Music", "loop": true, "fadeOut": 1.0,
        "parameters": { "Progress": 2 },
        "layers": [ { "file": "drums.wav", "parameter": "Progress", "min": 3, "max": 10, "fade": 2 } ] } } }
    """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "brindle-layers-" + Guid.NewGuid().ToString("N"));
    private readonly SilentAudioDevice _device = new();
    private readonly AudioSystem _audio;

    public AudioLayerTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "audio"));
        foreach (var file in new[] { "base.wav", "drums.wav" }) File.WriteAllBytes(Path.Combine(_root, "audio", file), new byte[] { 1 });
        File.WriteAllText(Path.Combine(_root, "audio", "events.json"), Table);
        _audio = AudioSystem.Load(_device, new ContentStore(_root));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Index 0 is the base file and index 1 the drums layer, following the order in which the
    /// voices start.
    /// </summary>
    private float[] Volumes() => _device.PlayingVoices.Select(v => v.Volume).ToArray();

    [Fact]
    public void A_layer_starts_at_the_volume_of_the_starting_value_and_follows_its_parameter_gradually()
    {
        var music = _audio.CreateInstance("event:/Music/Layered");
        music.Start();
        // The layer takes its weight immediately at Start; gradual change applies only to later
        // parameter changes.
        Assert.Equal(new[] { 1f, 0.5f }, Volumes());

        music.SetParameter("Progress", 10);
        _audio.Update(0.1f);
        // Setting the parameter moves only the target, to 1; each update then closes the gap by at
        // most LayerFadePerSecond times the elapsed time.
        Assert.Equal(0.5f + 0.1f * AudioSystem.LayerFadePerSecond, Volumes()[1], 3);
        _audio.Update(1f);
        Assert.Equal(new[] { 1f, 1f }, Volumes());

        // The bus scales both; a stop with fade takes both down together and ends both.
        _audio.GetBus("bus:/Music").SetVolume(0.5f);
        Assert.Equal(new[] { 0.5f, 0.5f }, Volumes());
        // The 1 second fade multiplies the bus-scaled volume: 0.5 * 0.5 = 0.25 after half a
        // second. The next 0.6 s passes the end of the fade and ends both voices.
        music.Stop(allowFadeOut: true);
        _audio.Update(0.5f);
        Assert.Equal(new[] { 0.25f, 0.25f }, Volumes());
        _audio.Update(0.6f);
        Assert.Empty(_device.PlayingVoices);
    }

    /// <summary>
    /// The weight falls in a straight line over the fade width of 2 on either side of 3 to 10 and
    /// is held at 0 beyond it: 11 gives 1 - 1 / 2 = 0.5, while 13 would give -0.5 and becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2f, 0.5f)]
    [InlineData(3f, 1f)]
    [InlineData(10f, 1f)]
    [InlineData(11f, 0.5f)]
    [InlineData(13f, 0f)]
    public void A_layer_is_full_inside_its_range_and_fades_outside_it(float value, float weight) =>
        Assert.Equal(weight, new AudioLayerDefinition("f.wav", "p", 3, 10, 2).Weight(value), 4);

    /// <summary>
    /// A fault in one layer or parameter drops the whole event, even though its base file is valid.
    /// The cases are a path leaving the folder, no parameter name, a minimum above the maximum, and
    /// a value that is not a number.
    /// </summary>
    [Theory]
    [InlineData("\"layers\": [ { \"file\": \"../x.wav\", \"parameter\": \"p\" } ]")]
    [InlineData("\"layers\": [ { \"file\": \"x.wav\" } ]")]
    [InlineData("\"layers\": [ { \"file\": \"x.wav\", \"parameter\": \"p\", \"min\": 5, \"max\": 1 } ]")]
    [InlineData("\"parameters\": { \"p\": \"high\" }")]
    public void A_broken_layer_or_parameter_leaves_its_event_out(string field)
    {
        using var log = Log.Capture();
        var table = AudioEventTable.Parse($$"""{ "events": { "event:/Bad": { "files": ["a.wav"], {{field}} } } }""", "t");
        Assert.Equal(0, table.Count);
        Assert.True(log.Contains("event:/Bad", LogLevel.Error));
    }
}
