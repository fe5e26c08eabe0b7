using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;

/// <summary>World points of interface widgets, for the board's flights that end on the HUD.</summary>
public static class HudPoint
{
    /// <summary>
    /// The world point under a widget's centre as its canvas's camera sees it; a world object's own
    /// position; zero for none.
    /// </summary>
    public static Vector3 World(GameObject? go)
    {
        if (go == null) return Vector3.Zero;
        if (go.Transform is RectTransform rect && RootCanvas(go) is { WorldCamera: { } camera } canvas)
        {
            var screen = canvas.CanvasToScreen(rect.DisplayRect.Center);
            var world = camera.ScreenToWorld(screen, canvas.ScreenWidth, canvas.ScreenHeight);
            return new Vector3(world.X, world.Y, 0);
        }
        return go.Transform.Position;
    }

    private static Canvas? RootCanvas(GameObject go)
    {
        Canvas? found = null;
        for (var p = go; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }
}

/// <summary>
/// The pet's figure in its slot: plays the named animations the slot asks for ("m_idle",
/// "m_worryIn", "m_chargedLoop" ...) one after another on one track, as a small motion of its picture.
/// </summary>
public class PetFigure : Component
{
    public const float ClipSeconds = 0.6f;

    private readonly Queue<(string Name, bool Loop)> _queue = new();
    private float _time;

    public string? Current { get; private set; }
    public bool CurrentLoops { get; private set; }
    public IEnumerable<string> Queued => _queue.Select(q => q.Name);
    /// <summary>Every animation asked for, oldest first (at most 32).</summary>
    public List<string> Played { get; } = new();

    private void Asked(string name)
    {
        if (Played.Count >= 32) Played.RemoveAt(0);
        Played.Add(name);
    }

    /// <summary>Plays <paramref name="name"/> now, dropping what was queued.</summary>
    public void Set(string name, bool loop)
    {
        _queue.Clear();
        Asked(name);
        Start(name, loop);
    }

    /// <summary>Queues <paramref name="name"/> after the current one (at once when nothing plays or a loop plays).</summary>
    public void Add(string name, bool loop)
    {
        Asked(name);
        if (Current == null || (CurrentLoops && _queue.Count == 0)) Start(name, loop);
        else _queue.Enqueue((name, loop));
    }

    private void Start(string name, bool loop)
    {
        Current = name;
        CurrentLoops = loop;
        _time = 0;
    }

    protected override void Update()
    {
        if (Current == null) return;
        float dt = Engine?.Clock.DeltaTime ?? 0f;
        _time += dt;
        if (_time >= ClipSeconds && (!CurrentLoops || _queue.Count > 0))
        {
            if (_queue.Count > 0) { var (n, l) = _queue.Dequeue(); Start(n, l); }
            else if (!CurrentLoops) Current = null;
        }
        float phase = _time / ClipSeconds * MathF.PI * 2f;
        float s = Current switch
        {
            null => 1f,
            var c when c.StartsWith("m_worry", StringComparison.Ordinal) => 1f + 0.04f * MathF.Sin(phase * 3f),
            var c when c.StartsWith("m_charged", StringComparison.Ordinal) => 1f + 0.08f * MathF.Sin(phase),
            _ => 1f + 0.02f * MathF.Sin(phase * 0.5f),
        };
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}

/// <summary>A bar whose mask shows <see cref="level"/> of its full width, with an optional "{0}%" label.</summary>
public class ProgressBar : Component
{
    public RectTransform? mask, value;
    public UIText? text;
    public float level;
    public float prevLevel = -1f;
    public Rect baseRect;

    protected override void Start()
    {
        if (Transform is RectTransform rt) baseRect = rt.WorldRect;
    }

    public void SetLevel(float l) => level = l;

    protected override void Update()
    {
        if (level == prevLevel) return;
        prevLevel = level;
        if (Transform is not RectTransform rt) return;
        var size = rt.WorldRect.Size;
        if (value != null) value.SetSize(size);
        if (mask != null) mask.SetSize(new Vector2(size.X * level, size.Y));
        if (text != null) text.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}%", (int)(level * 100));
    }
}

/// <summary>A radial indicator of charged sectors; the fill follows the progress at a bounded speed.</summary>
public class PetProgress : Component
{
    public const float maxAngle = 360.0f;

    public UIImage? progressCharge;
    public Transform? sectorsFolder;
    public GameObject? sectorTemplate;
    public float speedUp = 3f, speedDown = 5f;
    public int numSector, prevNumSector, curSector, prevSector;
    public float progress, prevProgress;

    public void Init(int numSector, int curSector)
    {
        this.numSector = numSector;
        this.curSector = Math.Clamp(curSector, 0, Math.Max(0, numSector));
        progress = prevProgress = numSector > 0 ? this.curSector / (float)numSector : 0f;
        if (progressCharge != null) progressCharge.FillAmount = prevProgress;
        LayoutSectors();
    }

    public void SetProgress(int p)
    {
        p = Math.Clamp(p, 0, Math.Max(0, numSector));
        curSector = p;
        progress = numSector > 0 ? p / (float)numSector : 0f;
    }

    /// <summary>Moves the shown fill toward the progress by at most the frame's allowance.</summary>
    public void Step(float dt)
    {
        if (prevProgress < progress) prevProgress = Math.Min(progress, prevProgress + speedUp * dt);
        else if (prevProgress > progress) prevProgress = Math.Max(progress, prevProgress - speedDown * dt);
        if (progressCharge != null) progressCharge.FillAmount = prevProgress;
    }

    protected override void Update() => Step(Engine?.Clock.DeltaTime ?? 0f);

    private void LayoutSectors()
    {
        if (sectorTemplate == null || sectorsFolder == null) return;
        var folder = sectorsFolder.GameObject;
        int existing = folder.ChildCount;
        int n = Math.Max(existing, numSector);
        var keep = new List<GameObject>();
        for (int i = 0; i < n; i++)
        {
            GameObject? sector = i < existing ? folder.GetChild(i) : null;
            if (i < numSector && numSector < 13)
            {
                float angle = (i + 1) * maxAngle / numSector + 180f;
                sector ??= GameObject.Instantiate(sectorTemplate, folder);
                sector.Name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "sector_{0}", i);
                sector.Transform.LocalRotation = angle;
                sector.SetActive(true);
                keep.Add(sector);
            }
            else if (sector != null) GameObject.Destroy(sector, 0.1f);
        }
        prevNumSector = numSector;
    }
}
