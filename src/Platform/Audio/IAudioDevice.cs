namespace Brindle.Platform.Audio;

/// <summary>A loaded sound of a device; <see cref="None"/> when a load failed.</summary>
public readonly record struct SoundId(int Value)
{
    public static SoundId None => default;
    public bool IsValid => Value > 0;
}

/// <summary>One playing copy of a sound.</summary>
public readonly record struct VoiceId(int Value)
{
    public static VoiceId None => default;
    public bool IsValid => Value > 0;
}

/// <summary>
/// What the audio system needs of a sound output. The desktop host plays through its
/// audio library; headless runs and tests use <see cref="SilentAudioDevice"/>.
/// Calls with an invalid or finished id do nothing.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Loads a sound file; <see cref="SoundId.None"/> when it cannot be read.</summary>
    SoundId LoadSound(string fullPath);

    /// <summary>Length of a loaded sound in seconds; 0 when unknown.</summary>
    float GetLength(SoundId sound);

    VoiceId Play(SoundId sound, float volume, bool loop);

    void Stop(VoiceId voice);

    void SetVolume(VoiceId voice, float volume);

    void SetPaused(VoiceId voice, bool paused);

    /// <summary>True until the voice ends or is stopped; a paused voice is still playing.</summary>
    bool IsPlaying(VoiceId voice);

    /// <summary>Once per frame: streams, and finds voices that ended.</summary>
    void Update(float deltaSeconds);
}
