using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;

namespace Brindle.Platform.World;

/// <summary>A run of frames cut from one sheet texture: <see cref="Count"/> frames of one row, left to right.</summary>
public sealed class SpriteSheetStrip
{
    public string Texture = "";
    public int FrameWidth = 64;
    public int FrameHeight = 64;
    public int Row;
    public int Column;
    public int Count = 1;
    public float PixelsPerUnit = 100f;
    public Vector2 Pivot = new(0.5f, 0f);
}

/// <summary>One named clip: its frames and their rate.</summary>
public sealed class NamedClip
{
    public string Name = "";
    public float Fps = 8f;
    public List<Sprite> Frames = new();
    /// <summary>Frames cut from a sheet, appended to <see cref="Frames"/> when the player wakes.</summary>
    public SpriteSheetStrip? Strip;

    public float Duration => Frames.Count == 0 || Fps <= 0 ? 0 : Frames.Count / Fps;

    internal void Expand()
    {
        if (Strip == null) return;
        var s = Strip;
        for (int i = 0; i < s.Count; i++)
            Frames.Add(new Sprite(s.Texture, new Rect((s.Column + i) * s.FrameWidth, s.Row * s.FrameHeight, s.FrameWidth, s.FrameHeight), s.PixelsPerUnit) { Pivot = s.Pivot });
        Strip = null;
    }
}

/// <summary>
/// Plays named frame clips into the sprite renderer on its object, where a map's characters would
/// use skeletal animation: set a clip on track 0 (looping or not), queue the next after a delay,
/// clear the track, reset to the first frame of the setup pose. Only track 0 is drawn.
/// </summary>
public class NamedAnimationPlayer : Component
{
    public List<NamedClip> Clips = new();
    public float TimeScale = 1f;

    private NamedClip? _current;
    private bool _loop;
    private float _time;
    private NamedClip? _queued;
    private bool _queuedLoop;
    private float _queuedDelay;
    private SpriteRenderer? _renderer;
    private Sprite? _setupPose;

    public string? CurrentName => _current?.Name;
    public bool Loop => _loop;
    public float TrackTime => _time;
    public bool IsComplete => _current == null || (!_loop && _time >= _current.Duration);

    protected internal override void Awake()
    {
        _renderer = GetComponent<SpriteRenderer>();
        _setupPose = _renderer?.Sprite;
        foreach (var clip in Clips) clip.Expand();
    }

    public NamedClip? Find(string name)
    {
        foreach (var clip in Clips) if (clip.Name == name) return clip;
        return null;
    }

    /// <summary>Seconds of the clip, 0 when there is none.</summary>
    public float Duration(string name) => Find(name)?.Duration ?? 0;

    /// <summary>Plays the clip from its start; an unknown name clears the track. Track numbers other than 0 are ignored.</summary>
    public bool SetAnimation(int track, string name, bool loop)
    {
        if (track != 0) return false;
        _queued = null;
        _current = Find(name);
        _loop = loop;
        _time = 0;
        Apply();
        return _current != null;
    }

    /// <summary>Plays the clip after the current one has run and <paramref name="delay"/> more seconds.</summary>
    public void AddAnimation(int track, string name, bool loop, float delay)
    {
        if (track != 0) return;
        var clip = Find(name);
        if (clip == null) return;
        if (_current == null) { SetAnimation(0, name, loop); return; }
        _queued = clip;
        _queuedLoop = loop;
        _queuedDelay = (_loop ? 0 : _current.Duration - _time) + Math.Max(0, delay);
    }

    public void ClearTracks()
    {
        _current = null;
        _queued = null;
        _time = 0;
    }

    /// <summary>Back to the sprite the renderer had before any clip played.</summary>
    public void SetToSetupPose()
    {
        if (_renderer != null) _renderer.Sprite = _setupPose ?? _renderer.Sprite;
    }

    protected internal override void Update()
    {
        float dt = (Engine?.Clock.DeltaTime ?? 0) * TimeScale;
        if (_queued != null)
        {
            _queuedDelay -= dt;
            if (_queuedDelay <= 0)
            {
                var next = _queued;
                SetAnimation(0, next.Name, _queuedLoop);
                return;
            }
        }
        if (_current == null) return;
        _time += dt;
        Apply();
    }

    private void Apply()
    {
        if (_renderer == null || _current == null || _current.Frames.Count == 0) return;
        int n = _current.Frames.Count;
        int frame = _current.Fps <= 0 ? 0 : (int)(_time * _current.Fps);
        frame = _loop ? frame % n : Math.Min(frame, n - 1);
        _renderer.Sprite = _current.Frames[frame];
    }

    protected override Component Clone()
    {
        var copy = (NamedAnimationPlayer)base.Clone();
        copy.Clips = Clips;
        copy._renderer = null;
        copy._current = null;
        copy._queued = null;
        return copy;
    }
}
