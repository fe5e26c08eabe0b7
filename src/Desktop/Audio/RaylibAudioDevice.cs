using System.Runtime.InteropServices;
using System.Text;
using Brindle.Platform.Audio;
using Brindle.Platform.Logging;
using Raylib_cs;

namespace Brindle.Desktop.Audio;

/// <summary>
/// Plays the audio system's sounds through raylib. A file is read once, into memory, when it
/// is loaded (the audio system loads them all at start-up); starting a voice never touches the
/// disk. A one-shot voice is an alias of its loaded sound, so one sound can play several times
/// at once; a looping voice is a music stream over the file's bytes in memory, which loops
/// without a gap. <see cref="Open"/> gives the silent device when the machine has no audio output.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly List<LoadedSound> _sounds = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private int _lastVoice;
    private bool _open = true;

    private sealed class LoadedSound
    {
        public Sound Sound;
        public byte* Data;
        public int Size;
        public byte[] FileType = Array.Empty<byte>();
        public float Length;
    }

    private sealed class Voice
    {
        public Sound Sound;
        public Music Music;
        public bool IsMusic;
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
        if (!_open) return SoundId.None;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(fullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Audio] cannot read sound file {fullPath}: {e.Message}");
            return SoundId.None;
        }
        if (bytes.Length == 0)
        {
            Log.Warning($"[Audio] sound file {fullPath} is empty");
            return SoundId.None;
        }

        var loaded = new LoadedSound
        {
            Size = bytes.Length,
            // raylib matches the type with its dot and reads it as a C string.
            FileType = Encoding.ASCII.GetBytes(Path.GetExtension(fullPath).ToLowerInvariant() + "\0"),
        };
        // Music streams keep reading these bytes while they play, so they live outside the managed heap.
        loaded.Data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(loaded.Data, bytes.Length));
        fixed (byte* type = loaded.FileType)
        {
            var wave = Raylib.LoadWaveFromMemory((sbyte*)type, loaded.Data, loaded.Size);
            if (!Raylib.IsWaveValid(wave))
            {
                NativeMemory.Free(loaded.Data);
                Log.Warning($"[Audio] cannot load sound file {fullPath}");
                return SoundId.None;
            }
            loaded.Sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
        }
        if (!Raylib.IsSoundValid(loaded.Sound))
        {
            NativeMemory.Free(loaded.Data);
            Log.Warning($"[Audio] cannot load sound file {fullPath}");
            return SoundId.None;
        }
        var stream = loaded.Sound.Stream;
        loaded.Length = stream.SampleRate > 0 ? loaded.Sound.FrameCount / (float)stream.SampleRate : 0f;
        _sounds.Add(loaded);
        return new SoundId(_sounds.Count);
    }

    public float GetLength(SoundId sound) => IsLoaded(sound) ? _sounds[sound.Value - 1].Length : 0f;

    public VoiceId Play(SoundId sound, float volume, bool loop)
    {
        if (!_open || !IsLoaded(sound)) return VoiceId.None;
        var loaded = _sounds[sound.Value - 1];
        var voice = new Voice();
        if (loop)
        {
            fixed (byte* type = loaded.FileType)
                voice.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, loaded.Data, loaded.Size);
            if (!Raylib.IsMusicValid(voice.Music)) return VoiceId.None;
            voice.IsMusic = true;
            voice.Music.Looping = true;
            Raylib.SetMusicVolume(voice.Music, Math.Clamp(volume, 0f, 1f));
            Raylib.PlayMusicStream(voice.Music);
        }
        else
        {
            voice.Sound = Raylib.LoadSoundAlias(loaded.Sound);
            Raylib.SetSoundVolume(voice.Sound, Math.Clamp(volume, 0f, 1f));
            Raylib.PlaySound(voice.Sound);
        }
        var id = new VoiceId(++_lastVoice);
        _voices[id.Value] = voice;
        return id;
    }

    public void Stop(VoiceId voice)
    {
        if (!_voices.Remove(voice.Value, out var v)) return;
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    public void SetVolume(VoiceId voice, float volume)
    {
        if (!_voices.TryGetValue(voice.Value, out var v)) return;
        float clamped = Math.Clamp(volume, 0f, 1f);
        if (v.IsMusic) Raylib.SetMusicVolume(v.Music, clamped);
        else Raylib.SetSoundVolume(v.Sound, clamped);
    }

    public void SetPaused(VoiceId voice, bool paused)
    {
        if (!_voices.TryGetValue(voice.Value, out var v) || v.Paused == paused) return;
        v.Paused = paused;
        if (v.IsMusic)
        {
            if (paused) Raylib.PauseMusicStream(v.Music);
            else Raylib.ResumeMusicStream(v.Music);
        }
        else if (paused) Raylib.PauseSound(v.Sound);
        else Raylib.ResumeSound(v.Sound);
    }

    public bool IsPlaying(VoiceId voice) => _voices.ContainsKey(voice.Value);

    public void Update(float deltaSeconds)
    {
        if (_voices.Count == 0) return;
        _ended.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.IsMusic)
            {
                // Streams are fed from memory here; a looping stream never ends on its own.
                if (!v.Paused) Raylib.UpdateMusicStream(v.Music);
                continue;
            }
            if (!v.Paused && !Raylib.IsSoundPlaying(v.Sound)) _ended.Add(id);
        }
        foreach (int id in _ended) Stop(new VoiceId(id));
    }

    private bool IsLoaded(SoundId sound) => sound.IsValid && sound.Value <= _sounds.Count;

    public void Dispose()
    {
        if (!_open) return;
        foreach (int id in _voices.Keys.ToList()) Stop(new VoiceId(id));
        foreach (var s in _sounds)
        {
            Raylib.UnloadSound(s.Sound);
            NativeMemory.Free(s.Data);
        }
        _sounds.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }
}
