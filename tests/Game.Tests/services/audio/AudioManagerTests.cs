/*
 * Drives the audio manager as the game does, by firing signals on the bus of a running game world,
 * and reads the outcome from the silent device's voices, the manager's instances, the bus volumes
 * and the log. xUnit builds a new object for each test case, so every case starts with its own
 * world and nothing playing carries over. Signals take effect within the Fire call, while fades
 * and natural endings need frames, which the tests advance explicitly.
 */
using Assets;
using Brindle.Game.Tests.Shell;
using Brindle.Platform.Audio;
using Brindle.Platform.Logging;
using Brindle.Platform.Save;
using Brindle.Platform.Signals;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;

namespace Brindle.Game.Tests.services.audio;

/// <summary>The audio manager in the real scene "Main", over the shipped event table and a recording silent device.</summary>
public sealed class AudioManagerTests : IDisposable
{
    private readonly GameWorld _world = new();
    private readonly SignalBus _bus;
    private readonly AudioManager _audio;
    private readonly SilentAudioDevice _device;

    public AudioManagerTests()
    {
        _bus = _world.Container.Resolve<SignalBus>();
        _audio = _world.Container.Resolve<AudioManager>();
        // IsType wants this exact type, so a world built on another device fails here, before any
        // test body runs.
        _device = Assert.IsType<SilentAudioDevice>(_audio.Audio.Device);
    }

    public void Dispose() => _world.Dispose();

    private void Music(string name, string id = "") => _bus.Fire(new PlayMusicSignal { fileName = name, id = id });
    private void Sound(string name, string id = "") => _bus.Fire(new PlaySoundSignal(name, id));
    private void Stop(string id = "") => _bus.Fire(new StopMusicSignal { id = id });

    /// <summary>
    /// File names of the voices now playing, in the device's order and with duplicates kept;
    /// comparing the array therefore checks count and order as well as names.
    /// </summary>
    private string[] Playing() => _device.PlayingVoices.Select(v => Path.GetFileName(v.Path)).ToArray();

    /// <summary>
    /// The table decides the file, so names need not match: "Gameplay/Explosion2" plays
    /// explosion_bomb.wav. The lose theme, though listed among the music names, also plays through
    /// a sound signal.
    /// </summary>
    [Theory]
    [InlineData(SMSoundName.ELEMENT_TAP, "element_tap.wav")]
    [InlineData(SMSoundName.BUTTON_TAP, "button_tap.wav")]
    [InlineData(SMSoundName.WIN_JINGLE, "win_jingle.wav")]
    [InlineData(SMMusicName.LOSE_THEME, "lose_jingle.wav")]
    [InlineData("Gameplay/Explosion2", "explosion_bomb.wav")]
    public void A_sound_signal_plays_its_event_once(string name, string file)
    {
        Sound(name);
        Assert.Equal(new[] { file }, Playing());
    }

    [Fact]
    public void The_level_music_plays_its_base_with_its_layers_and_the_progress_brings_the_layers_in()
    {
        Music(SMMusicName.GAMEPLAY_THEME, SMAudioIds.Match3Music);
        Assert.Equal(new[] { "match3_base.wav", "match3_drums.wav", "match3_lead.wav", "match3_sparkle.wav" }, Playing());
        var voices = _device.PlayingVoices.ToArray();
        Assert.True(voices[0].Volume > 0);
        // The layers start together with the base but at zero volume, so progress only has to
        // raise them and they stay in step.
        Assert.All(voices.Skip(1), v => Assert.Equal(0f, v.Volume));

        _bus.Fire(new SetMusicParameter { id = SMAudioIds.Match3Music, name = SMAudioIds.Match3ProgressParameter, value = 10 });
        // The layers rise over time, hence the 90 frames before their volumes are compared with
        // the base to three decimals.
        _world.Frames(90);
        Assert.All(_device.PlayingVoices, v => Assert.Equal(voices[0].Volume, v.Volume, 3));
    }

    [Fact]
    public void Looping_and_fades_are_the_event_s_own_whatever_the_request_says()
    {
        // The first request asks for no loop and odd fades, the second leaves the defaults. Each
        // starts four voices, so voices 0 to 3 must match 4 to 7 in volume, and all eight must
        // loop.
        _bus.Fire(new PlayMusicSignal { fileName = SMMusicName.META_THEME, id = "a", loop = false, fadeIn = 0, fadeOut = 5 });
        Music(SMMusicName.META_THEME, "b");
        var voices = _device.PlayingVoices.ToArray();
        Assert.Equal(8, voices.Length);
        Assert.All(voices, v => Assert.True(v.Loop));
        Assert.Equal(voices.Take(4).Select(v => v.Volume), voices.Skip(4).Select(v => v.Volume));
    }

    [Fact]
    public void A_second_instance_under_the_same_id_fades_the_first_out()
    {
        Sound(SMSoundName.META_FOOTSTEPS, SMAudioIds.Footsteps);
        // The first instance has to be fetched before the second request, because afterwards the
        // id leads to the new one.
        var first = _audio.GetInstance(SMAudioIds.Footsteps)!;
        Sound(SMSoundName.META_FOOTSTEPS, SMAudioIds.Footsteps);
        var second = _audio.GetInstance(SMAudioIds.Footsteps)!;
        Assert.NotSame(first, second);
        // No frame has passed yet: the old instance is still fading while the new one already
        // plays. Thirty frames later only one footsteps voice is left.
        Assert.Equal(PlaybackState.Stopping, first.State);
        Assert.Equal(PlaybackState.Playing, second.State);
        _world.Frames(30);
        Assert.Equal(PlaybackState.Stopped, first.State);
        Assert.Equal(new[] { "footsteps.wav" }, Playing());
    }

    [Fact]
    public void Stop_all_ends_the_music_and_the_wind_and_leaves_footsteps_and_the_conversation_sound()
    {
        Music(SMMusicName.META_THEME, SMAudioIds.MetaMusic);
        Music(SMMusicName.META_WIND);
        Music(SMMusicName.META_AMBIENCE[0], SMAudioIds.MetaAmbience);
        Music(SMMusicName.GAMEPLAY_THEME, SMAudioIds.Match3Music);
        Sound(SMSoundName.META_FOOTSTEPS, SMAudioIds.Footsteps);
        Sound(SMSoundName.META_DIALOG_TEXT_APPEARING, SMAudioIds.DialogTextAppear);

        // An empty id means stop all. Everything started by a music signal goes, including the
        // wind, which has no id; the two started by sound signals stay, in their starting order.
        Stop();
        _world.Frames(120);
        Assert.Equal(new[] { "footsteps.wav", "comic_text.wav" }, Playing());
        Assert.Empty(_audio.MusicInstances);
    }

    [Fact]
    public void The_wind_asked_for_after_every_conversation_keeps_one_instance_until_stop_all()
    {
        // Three requests without an id must give one voice, not three. The request after stop all
        // must play again, so whatever holds back repeats has to be released by the stop.
        for (int i = 0; i < 3; i++) Music(SMMusicName.META_WIND);
        Assert.Equal(new[] { "wind_general.wav" }, Playing());
        Stop();
        _world.Frames(120);
        Music(SMMusicName.META_WIND);
        Assert.Equal(new[] { "wind_general.wav" }, Playing());
    }

    [Fact]
    public void A_parameter_for_an_id_stopped_by_id_warns_and_changes_nothing()
    {
        Sound(SMSoundName.META_DIALOG_TEXT_APPEARING, SMAudioIds.DialogTextAppear);
        Stop(SMAudioIds.DialogTextAppear);
        // Capture begins after the stop, so the warning can only come from the parameter signal.
        // Stopping by id forgets the id at once, without a frame passing.
        using var log = Log.Capture();
        _bus.Fire(new SetMusicParameter { id = SMAudioIds.DialogTextAppear, name = "any", value = 1 });
        Assert.True(log.Contains("[Audio] trying to set parameter to missing sound: dialog_text_appear", LogLevel.Warning));
        Assert.Null(_audio.GetInstance(SMAudioIds.DialogTextAppear));
    }

    [Fact]
    public void A_released_sound_that_ended_ignores_a_later_stop_or_parameter_by_its_id()
    {
        Sound(SMSoundName.ELEMENT_TAP, "tap");
        var instance = _audio.GetInstance("tap")!;
        // Here the sound runs out by itself instead of being stopped by id. Its instance turns
        // invalid, yet signals for "tap" must stay quiet, unlike the warning given after an
        // explicit stop.
        _world.Frames(120);
        Assert.False(instance.IsValid);
        Assert.Empty(Playing());
        int played = _device.Played.Count;

        using var log = Log.Capture();
        _bus.Fire(new SetMusicParameter { id = "tap", name = "x", value = 3 });
        Stop("tap");
        Assert.Equal(played, _device.Played.Count);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Mute_flags_mute_their_buses_are_saved_and_apply_at_the_next_start()
    {
        var system = _audio.Audio;
        _bus.Fire(new MuteSound { value = true });
        foreach (var path in AudioManager.SoundBusPaths) Assert.Equal(0f, system.GetBus(path).Volume);
        Assert.Equal(1f, system.GetBus("bus:/Music").Volume);

        // A muted sound still gets a voice, only at zero volume, which is why element_tap.wav can
        // be looked up below.
        Sound(SMSoundName.ELEMENT_TAP);
        Music(SMMusicName.GAMEPLAY_THEME, SMAudioIds.Match3Music);
        var volumes = _device.PlayingVoices.ToDictionary(v => Path.GetFileName(v.Path), v => v.Volume);
        Assert.Equal(0f, volumes["element_tap.wav"]);
        Assert.True(volumes["match3_base.wav"] > 0);

        _bus.Fire(new MuteMusic { value = true });
        Assert.All(_device.PlayingVoices, v => Assert.Equal(0f, v.Volume));

        // Saved in the profile: a new start reads both flags and mutes at once.
        var profile = _world.Container.Resolve<UserProfileManager>();
        Assert.True(profile.MuteMusic && profile.MuteSound);
        // Reading the save from the data folder, apart from the live profile, shows that the mute
        // signals alone wrote both flags to disk.
        var saved = new SaveSerializer(ProfileHarnessPassword, _world.DataDir)
            .Load("SaveGameData", ProfileJson.Read).Value!;
        Assert.True(saved.MuteMusic && saved.MuteSound);
        // A second Init on the same manager stands for the next start; it must leave the buses at
        // the saved flags.
        _audio.Init();
        Assert.Equal(0f, system.GetBus("bus:/Music").Volume);
        Assert.Equal(0f, system.GetBus("bus:/Jingle").Volume);

        _bus.Fire(new MuteMusic { value = false });
        Assert.Equal(1f, system.GetBus("bus:/Music").Volume);
        // The two flags are independent: music returns to full volume while the interface bus
        // stays at zero.
        Assert.Equal(0f, system.GetBus("bus:/Interface").Volume);
    }

    private const string ProfileHarnessPassword = Brindle.Platform.Settings.GameSettings.DefaultSavePassword;

    [Fact]
    public void A_missing_event_or_audio_source_is_logged_once_and_plays_nothing()
    {
        using var log = Log.Capture();
        Sound("Gameplay/NoSuchSound");
        Sound("Gameplay/NoSuchSound");
        Assert.Single(log.Lines, l => l.Message.Contains("event:/Gameplay/NoSuchSound"));

        var source = _world.Engine.Scenes.FindWithTag(AudioManager.AudioSourceTag)!;
        // The object has to be gone before Init looks for it, so it is destroyed at once.
        source.DestroyImmediate();
        _audio.Init();
        Sound(SMSoundName.ELEMENT_TAP);
        Music(SMMusicName.GAMEPLAY_THEME, SMAudioIds.Match3Music);
        Assert.Empty(Playing());
        // One error covers the Init and both requests after it; playing without the source must
        // not report again.
        Assert.Single(log.Lines, l => l.Message.Contains("Audio Source") && l.Level == LogLevel.Error);
    }
}
