using Brindle.Platform.Audio;
using Brindle.Platform.Logging;
using Raylib_cs;

namespace Brindle.Desktop.Audio;

/// <summary>
/// Plays the audio system's sounds through raylib. Each voice is an alias of its loaded
/// sound, so one sound can play several times at once. <see cref="Open"/> gives the
/// silent device when the machine has no audio output.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly List<Sound> _sounds = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private int _lastVoice;
    private bool _open = true;

    private sealed class Voice
    {
        public Sound Sound;
        public bool Loop;
        public bool Paused;
    }

    private RaylibAudioDevice() { }

    /// <summary>Raylib's audio device, or the silent device (with one info line) when none is there.</summary>
    public static IAudioDevice Open()
    {
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("[Audio] no audio device found; running silent");
            return new SilentAudioDevice();
        }
        return new RaylibAudioDevice();
    }

    public SoundId LoadSound(string fullPath)
    {
        if (!_open || !File.Exists(fullPath))
        {
            Log.Warning($"[Audio] missing sound file {fullPath}");
            return SoundId.None;
        }
        var sound = Raylib.LoadSound(fullPath);
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warning($"[Audio] cannot load sound file {fullPath}");
            return SoundId.None;
        }
        _sounds.Add(sound);
        return new SoundId(_sounds.Count);
    }

    public float GetLength(SoundId sound)
    {
        if (!IsLoaded(sound)) return 0f;
        var s = _sounds[sound.Value - 1];
        return s.Stream.SampleRate > 0 ? s.FrameCount / (float)s.Stream.SampleRate : 0f;
    }

    public VoiceId Play(SoundId sound, float volume, bool loop)
    {
        if (!_open || !IsLoaded(sound)) return VoiceId.None;
        var alias = Raylib.LoadSoundAlias(_sounds[sound.Value - 1]);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(alias);
        var id = new VoiceId(++_lastVoice);
        _voices[id.Value] = new Voice { Sound = alias, Loop = loop };
        return id;
    }

    public void Stop(VoiceId voice)
    {
        if (!_voices.Remove(voice.Value, out var v)) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    public void SetVolume(VoiceId voice, float volume)
    {
        if (_voices.TryGetValue(voice.Value, out var v)) Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
    }

    public void SetPaused(VoiceId voice, bool paused)
    {
        if (!_voices.TryGetValue(voice.Value, out var v) || v.Paused == paused) return;
        v.Paused = paused;
        if (paused) Raylib.PauseSound(v.Sound);
        else Raylib.ResumeSound(v.Sound);
    }

    public bool IsPlaying(VoiceId voice) => _voices.ContainsKey(voice.Value);

    public void Update(float deltaSeconds)
    {
        if (_voices.Count == 0) return;
        _ended.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.Paused || Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else _ended.Add(id);
        }
        foreach (int id in _ended) Stop(new VoiceId(id));
    }

    private bool IsLoaded(SoundId sound) => sound.IsValid && sound.Value <= _sounds.Count;

    public void Dispose()
    {
        if (!_open) return;
        foreach (int id in _voices.Keys.ToList()) Stop(new VoiceId(id));
        foreach (var s in _sounds) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }
}
