using Assets;
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.DI;
using Brindle.Platform.Scene;
using Brindle.Platform.Settings;
using Brindle.Platform.UI;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.Shell;

/// <summary>
/// An engine on a manual clock over a private copy of the shell's content, with the shell's
/// components registered. Resets the per-thread run state on the way in and out.
/// </summary>
public sealed class ShellWorld : IDisposable
{
    public string ContentRoot { get; }
    public ManualClock Clock { get; } = new();
    public Engine Engine { get; }
    /// <summary>The settings every scene context of this world gets: the player's files go to a folder of its own.</summary>
    public GameSettings Settings { get; }

    /// <param name="flags">further settings flags (--Section:Key=value)</param>
    public ShellWorld(params string[] flags)
    {
        SceneContext.ResetRunStatics();
        ContainerHelpers.ResetScenes();
        ContentRoot = Path.Combine(Path.GetTempPath(), "brindle-shell-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ContentRoot);
        var repo = ContentStore.Locate().Root;
        CopyFrom(repo, Path.Combine("addressables", "ui_loader_curtain.json"));
        CopyFrom(repo, Path.Combine("resources", "LoaderCanvas.json"));
        CopyFrom(repo, Path.Combine("resources", "GameData", "InitialUserProfile.json"));
        Settings = GameSettings.Build(null, new[] { "--Data:Directory=" + Path.Combine(ContentRoot, "data"), GameWorld.NoServer }.Concat(flags).ToArray(),
            new Dictionary<string, string?>());
        Engine = new Engine(new ContentStore(ContentRoot), Clock);
        ShellComponents.Register(Engine.Components);
        Engine.Components.Register<TestPanelView>();
    }

    private void CopyFrom(string repo, string relative)
    {
        string target = Path.Combine(ContentRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(repo, relative), target);
    }

    public void WriteContent(string relativePath, string text)
    {
        string full = Path.Combine(ContentRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>A panel template: a view with a close button child "Close".</summary>
    public void WritePanel(string relativePath, string name = "Panel") => WriteContent(relativePath, $$"""
        {
          "name": "{{name}}",
          "rect": { "sizeDelta": [800, 600] },
          "components": [ { "type": "TestPanelView", "refs": { "_close": "Close" } } ],
          "children": [
            { "name": "Close", "rect": { "sizeDelta": [64, 64] }, "components": [ { "type": "UIImage" }, { "type": "UIButton" } ] }
          ]
        }
        """);

    /// <summary>Scene "Main" with a scene context running <see cref="MainInstaller"/> and then <paramref name="extra"/>.</summary>
    public SceneContext StartMain(Action<DiContainer>? extra = null)
    {
        var scene = Engine.Scenes.CreateScene(SceneManager.Main);
        var context = new SceneContext { Settings = Settings };
        context.Installers.Add(new MainInstaller());
        if (extra != null) context.Installers.Add(new ActionInstaller(extra));
        scene.Root.AddComponent(context);
        return context;
    }

    /// <summary>A canvas under the active scene's root, made the current canvas of the UI manager.</summary>
    public Canvas AddCanvas(DiContainer container, string name = "Canvas")
    {
        var go = new GameObject(name);
        go.AddComponent(new RectTransform());
        go.SetParent(Engine.Scenes.ActiveScene!.Root);
        var canvas = go.AddComponent<Canvas>();
        container.Resolve<UIManager>().CurrentCanvas = canvas;
        return canvas;
    }

    public void Frame(float dt = 0.02f) => Engine.Frame(dt);

    public void Frames(int count, float dt = 0.02f) => Engine.Run(count, dt);

    public void Dispose()
    {
        Engine.Scenes.UnloadAll();
        SceneContext.ResetRunStatics();
        ContainerHelpers.ResetScenes();
        try { Directory.Delete(ContentRoot, true); } catch (IOException) { }
    }
}

public sealed class ActionInstaller : Installer
{
    private readonly Action<DiContainer> _install;
    public ActionInstaller(Action<DiContainer> install) => _install = install;
    public override void InstallBindings(DiContainer container) => _install(container);
}

public class TestPanelView : UIView
{
}
