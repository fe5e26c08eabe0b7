/*
 * Plays table events through an audio device and keeps track of what is sounding. CreateInstance
 * ties an instance to its event description; Start loads the sounds if needed, opens the voices
 * and puts the instance in the active list. From then on Update moves layers and fades along and
 * notices ended sounds, and StopNow takes the instance out again. Bus changes and StopAll work
 * over the same active list, so code that loops over it must allow for entries being removed.
 */
using Brindle.Platform.Content;
using Brindle.Platform.Logging;

namespace Brindle.Platform.Audio;

/// <summary>
/// Events by path ("event:/..."), buses by path ("bus:/...") and their instances, over
/// an <see cref="IAudioDevice"/>. Sounds load on an event's first start; a missing or
/// unreadable file plays as silence after one warning. <see cref="Update"/> runs once per
/// frame: it moves fades on and frees released instances that have stopped.
/// Main thread only.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    public const string TablePath = "audio/events.json";
    /// <summary>How fast a layer follows its parameter, in full volume per second.</summary>
    public const float LayerFadePerSecond = 1.5f;
    private const string AudioFolder = "audio/";

    private readonly IAudioDevice _device;
    private readonly ContentStore _content;
    private readonly Dictionary<string, EventDescription> _events = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Bus> _buses = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds failed loads as well, as SoundId.None, so a missing file is looked up and warned about
    /// once.
    /// </summary>
    private readonly Dictionary<string, SoundId> _sounds = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedEvents = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedBuses = new(StringComparer.Ordinal);
    /// <summary>
    /// Changed by Start and StopNow, in step with each instance's Active flag.
    /// </summary>
    private readonly List<EventInstance> _active = new();
    private readonly Bus _master;

    public AudioSystem(IAudioDevice device, ContentStore content, AudioEventTable table)
    {
        _device = device;
        _content = content;
        // The master bus is registered before the table's buses, so a table that names "bus:/"
        // meets this same object and makes no second one.
        _master = new Bus(this, AudioEventTable.MasterBus);
        _buses[_master.Path] = _master;
        foreach (var path in table.Buses)
        {
            if (!_buses.ContainsKey(path)) _buses[path] = new Bus(this, path);
        }
        // The bus lookup throws for an unknown path; it holds because the table lists the bus of
        // each event it accepts.
        foreach (var definition in table.Events.Values)
            _events[definition.Path] = new EventDescription(definition, _buses[definition.Bus]);
    }

    /// <summary>Reads content/audio/events.json; a missing or broken table leaves every event unknown.</summary>
    public static AudioSystem Load(IAudioDevice device, ContentStore content)
    {
        string? json = content.Exists(TablePath) ? content.ReadText(TablePath) : null;
        if (json == null)
        {
            Log.Warning($"[Audio] no event table at {TablePath}; every event is unknown");
            return new AudioSystem(device, content, AudioEventTable.Empty);
        }
        return new AudioSystem(device, content, AudioEventTable.Parse(json, TablePath));
    }

    public IAudioDevice Device => _device;
    public Bus MasterBus => _master;
    public int EventCount => _events.Count;
    /// <summary>Instances started and not yet freed.</summary>
    public int ActiveCount => _active.Count;

    /// <summary>
    /// Answers null for an unknown path and logs nothing, unlike CreateInstance.
    /// </summary>
    public EventDescription? GetEvent(string path) => _events.GetValueOrDefault(path);

    /// <summary>A ready instance of the event; for an unknown path, one warning per path and an invalid instance.</summary>
    public EventInstance CreateInstance(string path)
    {
        if (_events.TryGetValue(path, out var description)) return new EventInstance(this, description);
        // Add answers true just the first time a path is put in the set, which limits the warning
        // to one per path.
        if (_warnedEvents.Add(path)) Log.Warning($"[Audio] unknown event: {path}");
        return new EventInstance(null, null);
    }

    /// <summary>Starts the event and lets it play out on its own.</summary>
    public void PlayOneShot(string path)
    {
        var instance = CreateInstance(path);
        // Start comes before the release, so the instance is already in the active list; StopNow
        // frees it when the sound is over, and the caller has nothing to keep.
        instance.Start();
        instance.Release();
    }

    /// <summary>The bus by path; for an unknown path, one warning per path and an invalid bus.</summary>
    public Bus GetBus(string path)
    {
        if (_buses.TryGetValue(path, out var bus)) return bus;
        if (_warnedBuses.Add(path)) Log.Warning($"[Audio] unknown bus: {path}");
        // The invalid bus is not stored, so repeated calls give separate objects.
        return new Bus(null, path);
    }

    /// <summary>Loads an event's sounds now rather than at its first start; answers its length in milliseconds.</summary>
    public int Preload(string path) => _events.TryGetValue(path, out var d) ? EnsureLoaded(d).LengthMs : 0;

    /// <summary>Reads every event's files, so that no start in the frame loop touches the disk. Answers the events loaded.</summary>
    public int PreloadAll()
    {
        // Events whose files are missing count as loaded too, since they are settled as silence.
        foreach (var description in _events.Values) EnsureLoaded(description);
        return _events.Count;
    }

    /// <summary>
    /// An instance leaves Playing here when its voice has ended, or when it has no voice and does
    /// not loop. A looping event with no valid voice stays Playing until something stops it.
    /// </summary>
    public void Update(float deltaSeconds)
    {
        _device.Update(deltaSeconds);
        // Runs backwards because StopNow removes the current entry; the entries still to be
        // visited keep their places.
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var instance = _active[i];
            // While the bus or the master is paused, layers and fades stand still and go on from
            // the same point later.
            bool busPaused = IsPaused(instance.Description!.Bus);
            if (instance.LayerVoices.Length > 0 && !busPaused && instance.State != PlaybackState.Stopped)
                MoveLayers(instance, deltaSeconds);
            if (instance.State == PlaybackState.Stopping && !busPaused)
            {
                // A true answer means the fade is over; until then the new fade value has to be
                // sent to the device through ApplyVolume.
                if (instance.AdvanceFade(deltaSeconds)) StopNow(instance);
                else ApplyVolume(instance);
            }
            else if (instance.State == PlaybackState.Playing && !_device.IsPlaying(instance.Voice)
                     && (instance.Voice.IsValid || !instance.Description.Definition.Loop))
            {
                // The sound ended, or a silent one-shot had nothing to play.
                StopNow(instance);
            }
        }
    }

    /// <summary>Stops every instance at once and frees them.</summary>
    public void Dispose()
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var instance = _active[i];
            StopNow(instance);
            // StopNow frees just the released instances, so those still held by a caller are freed
            // here.
            if (!instance.Freed) Free(instance);
        }
    }

    // ---------------------------------------------------------------- used by instances and buses

    internal void Start(EventInstance instance)
    {
        var description = EnsureLoaded(instance.Description!);
        // Starting an instance that is still sounding restarts it: the old voices are stopped
        // first, or they would play on with no handle to them.
        if (instance.Voice.IsValid) _device.Stop(instance.Voice);
        StopLayers(instance);
        // Undoes a fade-out that was under way when the instance was started again.
        instance.Fade = 1f;
        instance.Voice = VoiceId.None;
        var sounds = description.Sounds!;
        if (sounds.Length > 0)
        {
            var sound = sounds[description.NextSound];
            // The counter belongs to the event, not the instance, so all instances share the turn:
            // three files play as 0, 1, 2, 0. It moves on even past a file that could not be
            // loaded.
            description.NextSound = (description.NextSound + 1) % sounds.Length;
            if (sound.IsValid) instance.Voice = _device.Play(sound, Gain(instance), description.Definition.Loop);
        }
        var layerSounds = description.LayerSounds!;
        // Without a main voice no layers are started, even if their own files loaded.
        if (layerSounds.Length > 0 && instance.Voice.IsValid)
        {
            // Layers start with the main sound, at the volume the parameters give now.
            var voices = new VoiceId[layerSounds.Length];
            var weights = new float[layerSounds.Length];
            for (int i = 0; i < voices.Length; i++)
            {
                // The first weight is taken at its target directly; later changes glide there in
                // MoveLayers. A layer at weight 0 is started too, so it is in step when it becomes
                // audible.
                weights[i] = instance.TargetWeight(i);
                if (layerSounds[i].IsValid)
                    voices[i] = _device.Play(layerSounds[i], Gain(instance) * weights[i], description.Definition.Loop);
            }
            instance.LayerVoices = voices;
            instance.LayerWeights = weights;
        }
        instance.State = PlaybackState.Playing;
        // A sound started on a paused bus gets its voices first and is then paused, ready to go on
        // when the bus does.
        if (IsPaused(description.Bus)) SetPausedVoices(instance, true);
        // A restarted instance is already in the list; the flag keeps it from being added twice.
        if (!instance.Active)
        {
            instance.Active = true;
            _active.Add(instance);
        }
    }

    /// <summary>
    /// Ends the sound without a fade and resets the instance. One that has not been released stays
    /// usable and can be started again.
    /// </summary>
    internal void StopNow(EventInstance instance)
    {
        if (instance.Voice.IsValid) _device.Stop(instance.Voice);
        StopLayers(instance);
        instance.Voice = VoiceId.None;
        instance.State = PlaybackState.Stopped;
        instance.Fade = 1f;
        if (instance.Active)
        {
            instance.Active = false;
            _active.Remove(instance);
        }
        if (instance.IsReleased) Free(instance);
    }

    /// <summary>
    /// Marks the instance and does no more; the voices must have been stopped before.
    /// </summary>
    internal void Free(EventInstance instance) => instance.Freed = true;

    internal void ApplyVolume(EventInstance instance)
    {
        if (!instance.Voice.IsValid) return;
        float gain = Gain(instance);
        _device.SetVolume(instance.Voice, gain);
        var layers = instance.LayerVoices;
        // Voices and weights are set together in Start and StopLayers, so one index fits both
        // arrays.
        for (int i = 0; i < layers.Length; i++)
            if (layers[i].IsValid) _device.SetVolume(layers[i], gain * instance.LayerWeights[i]);
    }

    private void MoveLayers(EventInstance instance, float deltaSeconds)
    {
        bool changed = false;
        // At 1.5 per second, a frame of 0.1 seconds moves a weight by 0.15, and silence to full
        // takes two thirds of a second. A negative frame time counts as 0.
        float step = LayerFadePerSecond * Math.Max(0f, deltaSeconds);
        var weights = instance.LayerWeights;
        for (int i = 0; i < weights.Length; i++)
        {
            float target = instance.TargetWeight(i);
            if (weights[i] == target) continue;
            // Min and Max stop the step at the target itself, so the equality test above holds
            // from the next frame on and no more volume calls are made.
            weights[i] = weights[i] < target ? Math.Min(target, weights[i] + step) : Math.Max(target, weights[i] - step);
            changed = true;
        }
        if (changed) ApplyVolume(instance);
    }

    private void StopLayers(EventInstance instance)
    {
        foreach (var voice in instance.LayerVoices)
            if (voice.IsValid) _device.Stop(voice);
        // Empty arrays let the layer loops run over nothing, so stopping twice does no harm.
        instance.LayerVoices = Array.Empty<VoiceId>();
        instance.LayerWeights = Array.Empty<float>();
    }

    private void SetPausedVoices(EventInstance instance, bool paused)
    {
        _device.SetPaused(instance.Voice, paused);
        foreach (var voice in instance.LayerVoices) _device.SetPaused(voice, paused);
    }

    internal void BusChanged(Bus bus)
    {
        // Nothing called in this loop may start or stop an instance, as changing the list would
        // make the foreach throw.
        foreach (var instance in _active)
        {
            if (bus != _master && instance.Description!.Bus != bus) continue;
            ApplyVolume(instance);
            SetPausedVoices(instance, IsPaused(instance.Description!.Bus));
        }
    }

    internal void StopAll(Bus bus, bool allowFadeOut)
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            // Stopping an instance can shorten the list; if more than one entry has gone, the
            // index may lie past its end.
            if (i >= _active.Count) continue;
            var instance = _active[i];
            if (bus == _master || instance.Description!.Bus == bus) instance.Stop(allowFadeOut);
        }
    }

    /// <summary>
    /// With instance volume 0.5, event volume 0.8, no fade and bus gain 0.5 the product is 0.2; a
    /// master gain of 0.5 makes it 0.1.
    /// </summary>
    private float Gain(EventInstance instance)
    {
        var description = instance.Description!;
        float gain = instance.Volume * description.Definition.Volume * instance.Fade * description.Bus.Gain;
        // An event placed directly on the master bus already has the master gain from the line
        // above, so it must not be applied again.
        return description.Bus == _master ? gain : gain * _master.Gain;
    }

    private bool IsPaused(Bus bus) => bus.Paused || _master.Paused;

    private EventDescription EnsureLoaded(EventDescription description)
    {
        // A non-null Sounds marks the event as loaded, even if every file in it failed.
        if (description.Sounds != null) return description;
        var files = description.Definition.Files;
        var sounds = new SoundId[files.Count];
        float longest = 0f;
        for (int i = 0; i < files.Count; i++)
        {
            sounds[i] = LoadSound(files[i]);
            // The event's length is that of its longest main file; layers do not count.
            if (sounds[i].IsValid) longest = Math.Max(longest, _device.GetLength(sounds[i]));
        }
        var layers = description.Definition.LayerList;
        var layerSounds = new SoundId[layers.Count];
        for (int i = 0; i < layers.Count; i++) layerSounds[i] = LoadSound(layers[i].File);
        description.LayerSounds = layerSounds;
        // Set after all loading is done, so if a load throws, the event still counts as unloaded
        // and the next call tries again.
        description.Sounds = sounds;
        description.LengthMs = (int)Math.Round(longest * 1000f);
        return description;
    }

    private SoundId LoadSound(string file)
    {
        if (_sounds.TryGetValue(file, out var known)) return known;
        string relative = AudioFolder + file;
        // A path that does not resolve is treated like a missing file.
        string? full = _content.Resolve(relative);
        SoundId sound = SoundId.None;
        if (full == null || !File.Exists(full))
        {
            Log.Warning($"[Audio] missing sound file: {relative}; it plays as silence");
        }
        else
        {
            sound = _device.LoadSound(full);
            if (!sound.IsValid) Log.Warning($"[Audio] cannot load sound file: {relative}; it plays as silence");
        }
        // Stored whatever the outcome, so a file added while the program runs is not noticed once
        // its load has failed.
        _sounds[file] = sound;
        return sound;
    }
}
