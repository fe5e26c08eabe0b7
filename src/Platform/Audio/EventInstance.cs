using System.Numerics;

namespace Brindle.Platform.Audio;

public enum PlaybackState { Stopped, Playing, Stopping }

/// <summary>An event of the table with its bus, as the audio system knows it.</summary>
public sealed class EventDescription
{
    internal EventDescription(AudioEventDefinition definition, Bus bus)
    {
        Definition = definition;
        Bus = bus;
    }

    public AudioEventDefinition Definition { get; }
    public string Path => Definition.Path;
    public Bus Bus { get; }
    internal SoundId[]? Sounds { get; set; }
    internal SoundId[]? LayerSounds { get; set; }
    internal int NextSound { get; set; }
    /// <summary>True once its files have been read.</summary>
    public bool IsLoaded => Sounds != null;

    /// <summary>The longest of its sounds in milliseconds; 0 when none could be loaded.</summary>
    public int LengthMs { get; internal set; }
}

/// <summary>
/// One playing (or ready) copy of an event. After <see cref="Release"/> it still plays
/// and can still be stopped; it is freed when it stops and then ignores every call, as
/// does the invalid instance returned for an unknown event.
/// </summary>
public sealed class EventInstance
{
    private readonly AudioSystem? _system;
    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);
    private float _fadeElapsed;

    internal EventInstance(AudioSystem? system, EventDescription? description)
    {
        _system = system;
        Description = description;
    }

    public EventDescription? Description { get; }
    /// <summary>False for an unknown event and once a released instance has stopped.</summary>
    public bool IsValid => _system != null && !Freed;
    public PlaybackState State { get; internal set; } = PlaybackState.Stopped;
    public float Volume { get; private set; } = 1f;
    public Vector3 Position { get; private set; }
    public bool IsReleased { get; private set; }
    /// <summary>The event's length in milliseconds, known once it has started or been preloaded; 0 for an invalid instance.</summary>
    public int LengthMs => Description?.LengthMs ?? 0;

    internal bool Freed { get; set; }
    internal bool Active { get; set; }
    internal VoiceId Voice { get; set; }
    internal float Fade { get; set; } = 1f;
    /// <summary>One voice per layer of the event while it plays, and how loud each layer is now (0 to 1).</summary>
    internal VoiceId[] LayerVoices { get; set; } = Array.Empty<VoiceId>();
    internal float[] LayerWeights { get; set; } = Array.Empty<float>();

    public void Start()
    {
        if (IsValid) _system!.Start(this);
    }

    public void Stop(bool allowFadeOut)
    {
        if (!IsValid || State == PlaybackState.Stopped) return;
        if (allowFadeOut && Description!.Definition.FadeOutSeconds > 0f)
        {
            if (State == PlaybackState.Stopping) return;
            State = PlaybackState.Stopping;
            _fadeElapsed = 0f;
            return;
        }
        _system!.StopNow(this);
    }

    /// <summary>Frees the instance once it stops (at once when it is not playing).</summary>
    public void Release()
    {
        if (!IsValid || IsReleased) return;
        IsReleased = true;
        if (State == PlaybackState.Stopped) _system!.Free(this);
    }

    /// <summary>Sets a parameter; layers that follow it move to their new volume over a short time.</summary>
    public void SetParameter(string name, float value)
    {
        if (!IsValid || !float.IsFinite(value)) return;
        _parameters[name] = value;
    }

    /// <summary>The value set last, else the event's starting value.</summary>
    public float GetParameter(string name) =>
        _parameters.TryGetValue(name, out float v) ? v : Description?.Definition.DefaultOf(name) ?? 0f;

    /// <summary>How loud a layer should be for the parameters as they are now.</summary>
    internal float TargetWeight(int layer)
    {
        var definition = Description!.Definition.LayerList[layer];
        return definition.Weight(GetParameter(definition.Parameter));
    }

    public void SetVolume(float volume)
    {
        if (!IsValid) return;
        Volume = float.IsFinite(volume) ? Math.Max(0f, volume) : 1f;
        _system!.ApplyVolume(this);
    }

    public void SetPosition(Vector3 position)
    {
        if (IsValid) Position = position;
    }

    /// <summary>Advances a fade-out; answers true when the fade has ended.</summary>
    internal bool AdvanceFade(float deltaSeconds)
    {
        _fadeElapsed += deltaSeconds;
        float length = Description!.Definition.FadeOutSeconds;
        Fade = Math.Clamp(1f - _fadeElapsed / length, 0f, 1f);
        return _fadeElapsed >= length;
    }
}
