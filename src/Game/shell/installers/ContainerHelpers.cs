using Brindle.Platform.DI;
using Brindle.Platform.Scene;

namespace Assets;

/// <summary>
/// The container of scene "Main" for objects the container does not create. The reference is
/// kept for the run of that scene and forgotten when the scene ends, so a restarted game finds
/// its new container. One game per thread: the main thread owns it.
/// </summary>
public static class ContainerHelpers
{
    [ThreadStatic] private static DiContainer? _sceneContainer;
    [ThreadStatic] private static DiContainer? _projectContainer;

    /// <summary>The container of the live scene context, cached once read; null before scene "Main" is up.</summary>
    public static DiContainer? SceneContainer
    {
        get
        {
            if (_sceneContainer != null) return _sceneContainer;
            _sceneContainer = Vela.Brindle.Models.Installers.SceneContext.ActiveContainer;
            return _sceneContainer;
        }
    }

    public static DiContainer ProjectContainer => _projectContainer ??= new DiContainer();

    [ThreadStatic] private static SceneManager? _sceneManager;

    /// <summary>
    /// The scene manager of the running engine, for helpers made on demand (timers, routines,
    /// singletons) in a scene without a container such as "Bootstrap". The host sets it at
    /// start; the scene context of scene "Main" sets it too.
    /// </summary>
    public static SceneManager? Scenes
    {
        get => SceneContainer?.TryResolve<SceneManager>() ?? _sceneManager;
        set => _sceneManager = value;
    }

    /// <summary>The root of the active scene, where helpers made on demand go; null without a running engine.</summary>
    public static GameObject? ActiveSceneRoot => Scenes?.ActiveScene?.Root;

    /// <summary>Forgets the scene container (scene "Main" ends).</summary>
    public static void ResetSceneContainer() => _sceneContainer = null;

    public static void ResetProjectContainer() => _projectContainer = null;

    public static void ResetScenes() => _sceneManager = null;
}
