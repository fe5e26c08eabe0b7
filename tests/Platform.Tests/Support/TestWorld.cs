using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.Scene;

namespace Brindle.Platform.Tests.Support;

/// <summary>An engine on a manual clock over a private temp content folder.</summary>
public sealed class TestWorld : IDisposable
{
    public string ContentRoot { get; }
    public ManualClock Clock { get; } = new();
    public Engine Engine { get; }

    public TestWorld()
    {
        ContentRoot = Path.Combine(Path.GetTempPath(), "brindle-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ContentRoot);
        Engine = new Engine(new ContentStore(ContentRoot), Clock);
    }

    public void WriteContent(string relativePath, string text)
    {
        string full = Path.Combine(ContentRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>A live scene named "Test" whose root is the parent of the test's objects.</summary>
    public global::Brindle.Platform.Scene.Scene NewScene(string name = "Test") => Engine.Scenes.CreateScene(name);

    public void Frame(float dt = 0.02f) => Engine.Frame(dt);

    public void Run(int frames, float dt) => Engine.Run(frames, dt);

    public void Dispose()
    {
        try { Directory.Delete(ContentRoot, true); } catch (IOException) { }
    }
}

/// <summary>Writes "name.Hook" into a shared journal for every lifecycle hook.</summary>
public class Recorder : Component
{
    public List<string>? Journal;
    public string Label = "";
    public Action<Recorder>? OnUpdate;

    /// <summary>Attaches a recorder that already holds the journal, so Awake is noted too.</summary>
    public static Recorder Attach(GameObject go, List<string> journal, string label = "")
    {
        var r = new Recorder { Journal = journal, Label = label };
        go.AddComponent(r);
        return r;
    }

    private void Note(string hook) => Journal?.Add($"{(Label.Length > 0 ? Label : Name)}.{hook}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
