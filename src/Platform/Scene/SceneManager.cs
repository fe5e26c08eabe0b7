using Brindle.Platform.Core;
using Brindle.Platform.Logging;
using Brindle.Platform.Routines;

namespace Brindle.Platform.Scene;

public enum LoadSceneMode { Single, Additive }

/// <summary>
/// A scene being loaded. Progress reaches 0.9 once the tree is built and stays there until
/// <see cref="AllowSceneActivation"/> is true; activation happens on a later frame.
/// </summary>
public sealed class SceneLoadOperation : IRoutineWait
{
    internal GameObject? Built;
    internal int BuiltFrame;

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    public float Progress { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    bool IRoutineWait.KeepWaiting => !IsDone;
    public Scene? Scene { get; internal set; }

    /// <summary>Raised once, when the scene is active.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal SceneLoadOperation(string name, LoadSceneMode mode) { SceneName = name; Mode = mode; }

    internal void RaiseCompleted()
    {
        try { Completed?.Invoke(this); }
        catch (Exception e) { Log.Error($"[Scene] a completion listener of {SceneName} failed: {e}"); }
    }
}

/// <summary>Loads, activates and unloads scenes; "Bootstrap" and "Main" are the game's two.</summary>
public sealed class SceneManager
{
    public const string Bootstrap = "Bootstrap";
    public const string Main = "Main";

    private readonly List<Scene> _loaded = new();
    private readonly List<SceneLoadOperation> _pending = new();
    private readonly Dictionary<string, Func<GameObject?>> _builders = new(StringComparer.Ordinal);
    private readonly Clock _clock;

    public DestroyQueue DestroyQueue { get; }

    /// <summary>The engine that owns this manager (null for a manager made on its own).</summary>
    public Engine? Engine { get; }

    /// <summary>Builds a scene template by name when none is registered (the engine loads "scenes/NAME").</summary>
    public Func<string, GameObject?>? DefaultBuilder { get; set; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>The first loaded scene, where new roots go.</summary>
    public Scene? ActiveScene => _loaded.Count > 0 ? _loaded[0] : null;

    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised after a scene's tree is destroyed, so owners can reset what the scene owned.</summary>
    public event Action<Scene>? SceneUnloaded;

    public SceneManager(Clock clock, Engine? engine = null)
    {
        _clock = clock;
        Engine = engine;
        DestroyQueue = new DestroyQueue(clock);
    }

    /// <summary>Registers how to build the template of scene <paramref name="name"/>.</summary>
    public void Register(string name, Func<GameObject?> buildTemplate) => _builders[name] = buildTemplate;

    /// <summary>An empty live scene with a root of the same name, loaded additively at once.</summary>
    public Scene CreateScene(string name)
    {
        var root = GameObject.CreateTemplate(name);
        var scene = new Scene(name, root, this);
        Activate(scene, LoadSceneMode.Additive);
        return scene;
    }

    /// <summary>A live copy of <paramref name="template"/> under <paramref name="parent"/>, or under the active scene's root.</summary>
    public GameObject Instantiate(GameObject template, GameObject? parent = null) =>
        GameObject.Instantiate(template, parent ?? ActiveScene?.Root);

    /// <summary>The first object with the tag in any loaded scene, in scene order.</summary>
    public GameObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _loaded.Count; i++)
        {
            var found = _loaded[i].FindWithTag(tag);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>An object by path from a scene root ("Main/Canvas/Panel") or by name, in any loaded scene.</summary>
    public GameObject? Find(string nameOrPath)
    {
        for (int i = 0; i < _loaded.Count; i++)
        {
            var found = _loaded[i].Find(nameOrPath);
            if (found != null) return found;
        }
        return null;
    }

    public Scene? GetScene(string name)
    {
        for (int i = 0; i < _loaded.Count; i++) if (_loaded[i].Name == name) return _loaded[i];
        return null;
    }

    /// <summary>Builds and activates a scene now.</summary>
    public Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var root = Build(name);
        if (root == null) return null;
        var scene = new Scene(name, root, this);
        Activate(scene, mode);
        return scene;
    }

    /// <summary>Starts loading; the tree is built on the next frame and activated on a later one.</summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(name, mode) { BuiltFrame = -1 };
        _pending.Add(op);
        return op;
    }

    /// <summary>Advances the pending loads; the engine calls it at the start of every frame.</summary>
    public void Pump()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            if (op.BuiltFrame < 0)
            {
                op.Built = Build(op.SceneName);
                op.BuiltFrame = _clock.FrameCount;
                op.Progress = 0.9f;
                if (op.Built == null)
                {
                    op.Progress = 1f;
                    op.IsDone = true;
                    _pending.RemoveAt(i--);
                    op.RaiseCompleted();
                }
                continue;
            }
            if (!op.AllowSceneActivation || op.BuiltFrame >= _clock.FrameCount) continue;
            _pending.RemoveAt(i--);
            var scene = new Scene(op.SceneName, op.Built!, this);
            op.Scene = scene;
            Activate(scene, op.Mode);
            op.Progress = 1f;
            op.IsDone = true;
            op.RaiseCompleted();
        }
    }

    /// <summary>Destroys the scene's tree and raises <see cref="SceneUnloaded"/>.</summary>
    public void Unload(Scene scene)
    {
        if (!scene.IsLoaded) return;
        _loaded.Remove(scene);
        SceneStructure.Changed();
        scene.Root.DestroyImmediate();
        scene.IsLoaded = false;
        try { SceneUnloaded?.Invoke(scene); }
        catch (Exception e) { Log.Error($"[Scene] an unload listener of {scene.Name} failed: {e}"); }
    }

    public void UnloadAll()
    {
        for (int i = _loaded.Count - 1; i >= 0; i--) Unload(_loaded[i]);
    }

    private GameObject? Build(string name)
    {
        GameObject? template;
        try
        {
            template = _builders.TryGetValue(name, out var build) ? build() : DefaultBuilder?.Invoke(name);
        }
        catch (Exception e)
        {
            Log.Error($"[Scene] building scene {name} failed: {e}");
            return null;
        }
        if (template == null)
        {
            if (_builders.ContainsKey(name) || DefaultBuilder != null)
                Log.Warning($"[Scene] scene {name} has no template; it starts empty");
            template = GameObject.CreateTemplate(name);
        }
        // The copy stays held until activation so no hook runs before the scene is live.
        return template.IsTemplate ? GameObject.InstantiateTemplate(template) : HoldLive(template);
    }

    private static GameObject HoldLive(GameObject root)
    {
        root.Hold();
        return root;
    }

    private void Activate(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
            for (int i = _loaded.Count - 1; i >= 0; i--) Unload(_loaded[i]);
        _loaded.Add(scene);
        SceneStructure.Changed();
        scene.IsLoaded = true;
        scene.Root.ReleaseHold();
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception e) { Log.Error($"[Scene] a load listener of {scene.Name} failed: {e}"); }
    }
}
