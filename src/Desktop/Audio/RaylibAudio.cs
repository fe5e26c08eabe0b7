using Brindle.Platform.Logging;
using Raylib_cs;

namespace Brindle.Desktop.Audio;

/// <summary>
/// Raylib's audio device: sound clips loaded once from content files, played as voices
/// with volume and pitch. <see cref="TryOpen"/> returns null when the machine has no
/// audio device, and the game then runs silent.
/// </summary>
internal sealed class RaylibAudio : IDisposable
{
    private readonly Func<string, string?> _resolve;
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Voice> _voices = new();
    private int _nextVoice = 1;
    private bool _open;

    private sealed class Voice
    {
        public required Sound Sound; // an alias of the cached clip, so one clip can play several times at once
        public bool Looping;
    }

    private RaylibAudio(Func<string, string?> resolve)
    {
        _resolve = resolve;
        _open = true;
    }

    public static RaylibAudio? TryOpen(Func<string, string?> resolve)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("[Audio] no audio device found; running silent");
            return null;
        }
        return new RaylibAudio(resolve);
    }

    /// <summary>Starts a clip (content-relative path); returns a voice id, or 0 when the clip cannot be played.</summary>
    public int Play(string clipPath, float volume, float pitch, bool loop)
    {
        if (!_open) return 0;
        if (Clip(clipPath) is not { } clip) return 0;
        var alias = Raylib.LoadSoundAlias(clip);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(alias, Math.Max(0.01f, pitch));
        Raylib.PlaySound(alias);
        int id = _nextVoice++;
        _voices[id] = new Voice { Sound = alias, Looping = loop };
        return id;
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && Raylib.IsSoundPlaying(v.Sound);

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundPitch(v.Sound, Math.Max(0.01f, pitch));
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    /// <summary>Once a frame: restarts looping voices and frees finished ones.</summary>
    public void Update()
    {
        if (_voices.Count == 0) return;
        List<int>? done = null;
        foreach (var (id, v) in _voices)
        {
            if (Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Looping) Raylib.PlaySound(v.Sound);
            else (done ??= new()).Add(id);
        }
        if (done != null) foreach (int id in done) Stop(id);
    }

    private Sound? Clip(string path)
    {
        if (_sounds.TryGetValue(path, out var cached)) return cached;
        Sound? loaded = null;
        string? file = _resolve(path);
        if (file == null || !File.Exists(file))
            Log.Warning($"[Audio] missing sound '{path}'");
        else
        {
            var sound = Raylib.LoadSound(file);
            if (Raylib.IsSoundValid(sound)) loaded = sound;
            else Log.Warning($"[Audio] cannot load sound '{path}'");
        }
        _sounds[path] = loaded;
        return loaded;
    }

    public void Dispose()
    {
        if (!_open) return;
        foreach (int id in _voices.Keys.ToList()) Stop(id);
        foreach (var s in _sounds.Values) if (s is { } sound) Raylib.UnloadSound(sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }
}
