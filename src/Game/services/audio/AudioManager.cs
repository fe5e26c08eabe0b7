using Brindle.Platform.Audio;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.Signals;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;

namespace Assets;

/// <summary>
/// Plays every music and sound the game asks for with audio signals, as events "event:/" +
/// name of the audio system. A request with an id replaces what plays under that id; a
/// stop without id ends every music started since the last stop-all. The mute flags live in
/// the profile and set the volume of the music bus and of the four sound buses.
/// A fault in here is logged once per kind and never reaches the code that fired the signal.
/// </summary>
public class AudioManager : ITickable, IDisposable
{
    public const string AudioSourceTag = "Audio Source";
    public static readonly IReadOnlyList<string> MusicBusPaths = new[] { "bus:/Music" };
    public static readonly IReadOnlyList<string> SoundBusPaths = new[] { "bus:/Ambience", "bus:/Interface", "bus:/Jingle", "bus:/Match-3" };

    private readonly SignalBus _signalBus;
    private readonly UserProfileManager _userProfileManager;
    private readonly AudioSystem _audio;
    private readonly SceneManager? _scenes;

    private GameObject? _audioSource;
    private List<Bus> _musicBus = new();
    private List<Bus> _soundBus = new();
    private List<EventInstance> _musicInstances = new();
    private Dictionary<string, EventInstance> _instancesById = new(StringComparer.Ordinal);
    private float _musicVolume = 1f;
    private float _soundVolume = 1f;
    private bool _subscribed;
    private bool _warnedNoSource;
    private readonly HashSet<string> _faults = new(StringComparer.Ordinal);

    public AudioManager(SignalBus signalBus, UserProfileManager userProfileManager, AudioSystem audio,
        [Inject(Optional = true)] SceneManager? scenes = null)
    {
        _signalBus = signalBus;
        _userProfileManager = userProfileManager;
        _audio = audio;
        _scenes = scenes;
    }

    public AudioSystem Audio => _audio;
    public float MusicVolume => _musicVolume;
    public float SoundVolume => _soundVolume;
    /// <summary>Music started since the last stop-all.</summary>
    public IReadOnlyList<EventInstance> MusicInstances => _musicInstances;
    public EventInstance? GetInstance(string id) => _instancesById.GetValueOrDefault(id);

    /// <summary>Once, after the profile is loaded: finds the audio source, hears the audio signals, applies the mute flags.</summary>
    public void Init()
    {
        _audioSource = _scenes?.FindWithTag(AudioSourceTag);
        if (_audioSource == null) WarnNoSource();
        if (!_subscribed)
        {
            _signalBus.Subscribe<MuteMusic>(MuteMusicHandler);
            _signalBus.Subscribe<MuteSound>(MuteSoundHandler);
            _signalBus.Subscribe<PlayMusicSignal>(PlayMusic);
            _signalBus.Subscribe<PlaySoundSignal>(PlaySound);
            _signalBus.Subscribe<StopMusicSignal>(StopMusic);
            _signalBus.Subscribe<SetMusicParameter>(SetMusicParameter);
            _subscribed = true;
        }
        _musicBus = MusicBusPaths.Select(_audio.GetBus).ToList();
        _soundBus = SoundBusPaths.Select(_audio.GetBus).ToList();
        _musicInstances = new List<EventInstance>();
        _instancesById = new Dictionary<string, EventInstance>(StringComparer.Ordinal);
        bool ready = _userProfileManager.IsReady;
        ApplyMusicVolume(ready && _userProfileManager.MuteMusic);
        ApplySoundVolume(ready && _userProfileManager.MuteSound);
    }

    /// <summary>The container ticks the manager; fades and endings are the audio system's.</summary>
    public void Tick() { }

    /// <summary>When scene "Main" ends: stops at once whatever this manager started and hears no more signals.</summary>
    public void Dispose()
    {
        if (_subscribed)
        {
            _signalBus.TryUnsubscribe<MuteMusic>(MuteMusicHandler);
            _signalBus.TryUnsubscribe<MuteSound>(MuteSoundHandler);
            _signalBus.TryUnsubscribe<PlayMusicSignal>(PlayMusic);
            _signalBus.TryUnsubscribe<PlaySoundSignal>(PlaySound);
            _signalBus.TryUnsubscribe<StopMusicSignal>(StopMusic);
            _signalBus.TryUnsubscribe<SetMusicParameter>(SetMusicParameter);
            _subscribed = false;
        }
        foreach (var instance in _musicInstances.Concat(_instancesById.Values).ToList())
        {
            instance.Stop(allowFadeOut: false);
            instance.Release();
        }
        _musicInstances.Clear();
        _instancesById.Clear();
    }

    public void PlayMusic(PlayMusicSignal signal)
    {
        Guard("play music", () =>
        {
            string name = signal.fileName ?? "";
            if (name.Length == 0 || !HasSource()) return;
            string id = signal.id ?? "";
            if (id.Length == 0 && name == SMMusicName.META_WIND)
            {
                // The location asks for its wind after every conversation: one wind keeps blowing instead of one more each time.
                id = SMAudioIds.MetaWind;
                if (_instancesById.TryGetValue(id, out var wind) && wind.IsValid && wind.State == PlaybackState.Playing) return;
            }
            var instance = _audio.CreateInstance(AudioEventTable.EventPrefix + name);
            _musicInstances.Add(instance);
            Begin(instance);
            Log.Info($" ~~~ play music: {name}; {id}; {instance.LengthMs / 1000f}");
            instance.Release();
            Store(id, instance);
        });
    }

    public void PlaySound(PlaySoundSignal signal)
    {
        Guard("play sound", () =>
        {
            string name = signal.fileName ?? "";
            if (name.Length == 0 || !HasSource()) return;
            var instance = _audio.CreateInstance(AudioEventTable.EventPrefix + name);
            Begin(instance);
            Log.Info($" ~~~ play sound: {name}; {signal.id}");
            instance.Release();
            Store(signal.id, instance);
        });
    }

    public void StopMusic(StopMusicSignal signal)
    {
        Guard("stop", () =>
        {
            string id = signal.id ?? "";
            Log.Info(" ~~~ stop sound/music: " + id);
            if (id.Length == 0)
            {
                // Sounds and the id table stay: an id may now name a stopped instance, which ignores every call.
                foreach (var instance in _musicInstances)
                {
                    instance.Stop(allowFadeOut: true);
                    instance.Release();
                }
                _musicInstances.Clear();
                return;
            }
            if (!_instancesById.Remove(id, out var stored)) return;
            stored.Stop(allowFadeOut: true);
            stored.Release();
            _musicInstances.Remove(stored);
        });
    }

    public void SetMusicParameter(SetMusicParameter signal)
    {
        Guard("set parameter", () =>
        {
            string id = signal.id ?? "";
            if (!_instancesById.TryGetValue(id, out var instance))
            {
                Log.Warning("[Audio] trying to set parameter to missing sound: " + id);
                return;
            }
            if (!string.IsNullOrEmpty(signal.name)) instance.SetParameter(signal.name, signal.value);
        });
    }

    public void MuteMusicHandler(MuteMusic signal)
    {
        Guard("mute music", () =>
        {
            if (_userProfileManager.IsReady) _userProfileManager.SetMuteMusic(signal.value);
            ApplyMusicVolume(signal.value);
        });
    }

    public void MuteSoundHandler(MuteSound signal)
    {
        Guard("mute sound", () =>
        {
            if (_userProfileManager.IsReady) _userProfileManager.SetMuteSound(signal.value);
            ApplySoundVolume(signal.value);
        });
    }

    private void ApplyMusicVolume(bool muted)
    {
        _musicVolume = muted ? 0f : 1f;
        foreach (var bus in _musicBus) bus.SetVolume(_musicVolume);
    }

    private void ApplySoundVolume(bool muted)
    {
        _soundVolume = muted ? 0f : 1f;
        foreach (var bus in _soundBus) bus.SetVolume(_soundVolume);
    }

    private void Begin(EventInstance instance)
    {
        if (_audioSource is { IsAlive: true } source) instance.SetPosition(source.Transform.Position);
        instance.Start();
    }

    /// <summary>A non-empty id replaces the instance stored under it, which fades out.</summary>
    private void Store(string? id, EventInstance instance)
    {
        if (string.IsNullOrEmpty(id)) return;
        if (_instancesById.TryGetValue(id, out var previous) && previous != instance)
        {
            previous.Stop(allowFadeOut: true);
            previous.Release();
        }
        _instancesById[id] = instance;
    }

    private bool HasSource()
    {
        if (_audioSource is { IsAlive: true }) return true;
        WarnNoSource();
        return false;
    }

    private void WarnNoSource()
    {
        if (_warnedNoSource) return;
        _warnedNoSource = true;
        Log.Error($"[Audio] no object tagged \"{AudioSourceTag}\" in the scene; no music or sound plays");
    }

    private void Guard(string what, Action action)
    {
        try { action(); }
        catch (Exception e)
        {
            if (_faults.Add(what + e.GetType().FullName)) Log.Error($"[Audio] {what} failed: {e.Message}");
        }
    }
}
