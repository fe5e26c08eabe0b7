namespace Brindle.Platform.Audio;

/// <summary>
/// A device that outputs nothing and keeps what it was asked, so a test can see what
/// played. Every loaded sound lasts <see cref="DefaultLengthSeconds"/>; time moves only
/// through <see cref="Update"/>.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public sealed class Voice
    {
        internal Voice(VoiceId id, string path, float volume, bool loop, float length)
        {
            Id = id;
            Path = path;
            Volume = volume;
            Loop = loop;
            Length = length;
        }

        public VoiceId Id { get; }
        public string Path { get; }
        public float Volume { get; internal set; }
        public bool Loop { get; }
        public float Length { get; }
        public bool Paused { get; internal set; }
        public bool Playing { get; internal set; } = true;
        public float Elapsed { get; internal set; }
    }

    private readonly List<string> _sounds = new();
    private readonly Dictionary<int, Voice> _live = new();
    private int _lastVoice;
    private readonly List<string> _played = new();

    public float DefaultLengthSeconds { get; set; } = 1f;

    /// <summary>Full paths of loaded sounds, in load order.</summary>
    public IReadOnlyList<string> Loaded => _sounds;

    /// <summary>Full path of every sound started, in start order.</summary>
    public IReadOnlyList<string> Played => _played;

    public IEnumerable<Voice> PlayingVoices => _live.Values.OrderBy(v => v.Id.Value);

    /// <summary>The voice while it plays; null once it ended or was stopped.</summary>
    public Voice? Find(VoiceId id) => _live.GetValueOrDefault(id.Value);

    public SoundId LoadSound(string fullPath)
    {
        _sounds.Add(fullPath);
        return new SoundId(_sounds.Count);
    }

    public float GetLength(SoundId sound) => IsLoaded(sound) ? DefaultLengthSeconds : 0f;

    public VoiceId Play(SoundId sound, float volume, bool loop)
    {
        if (!IsLoaded(sound)) return VoiceId.None;
        var id = new VoiceId(++_lastVoice);
        string path = _sounds[sound.Value - 1];
        _live.Add(id.Value, new Voice(id, path, volume, loop, DefaultLengthSeconds));
        _played.Add(path);
        return id;
    }

    public void Stop(VoiceId voice)
    {
        if (Find(voice) is not { } v) return;
        v.Playing = false;
        _live.Remove(voice.Value);
    }

    public void SetVolume(VoiceId voice, float volume)
    {
        if (Find(voice) is { } v) v.Volume = volume;
    }

    public void SetPaused(VoiceId voice, bool paused)
    {
        if (Find(voice) is { } v) v.Paused = paused;
    }

    public bool IsPlaying(VoiceId voice) => _live.ContainsKey(voice.Value);

    public void Update(float deltaSeconds)
    {
        foreach (var v in _live.Values)
        {
            if (v.Paused) continue;
            v.Elapsed += deltaSeconds;
            if (v.Loop || v.Elapsed < v.Length) continue;
            v.Playing = false;
            _live.Remove(v.Id.Value);
        }
    }

    private bool IsLoaded(SoundId sound) => sound.IsValid && sound.Value <= _sounds.Count;
}
