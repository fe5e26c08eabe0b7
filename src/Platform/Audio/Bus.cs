namespace Brindle.Platform.Audio;

/// <summary>
/// A mixing bus by path. Its volume, mute and pause apply at once to every instance
/// routed to it; the master bus "bus:/" applies to all. A bus missing from the table is
/// invalid and ignores every call.
/// </summary>
public sealed class Bus
{
    private readonly AudioSystem? _system;
    private float _volume = 1f;
    private bool _mute;
    private bool _paused;

    internal Bus(AudioSystem? system, string path)
    {
        _system = system;
        Path = path;
    }

    public string Path { get; }
    public bool IsValid => _system != null;
    public float Volume => _volume;
    public bool Mute => _mute;
    public bool Paused => _paused;

    public void SetVolume(float volume)
    {
        if (_system == null) return;
        _volume = float.IsFinite(volume) ? Math.Max(0f, volume) : 1f;
        _system.BusChanged(this);
    }

    public void SetMute(bool mute)
    {
        if (_system == null) return;
        _mute = mute;
        _system.BusChanged(this);
    }

    public void SetPaused(bool paused)
    {
        if (_system == null) return;
        _paused = paused;
        _system.BusChanged(this);
    }

    public void StopAllEvents(bool allowFadeOut) => _system?.StopAll(this, allowFadeOut);

    internal float Gain => _mute ? 0f : _volume;
}
