using Assets;
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.DI;
using Brindle.Platform.Random;
using Brindle.Platform.Scene;
using Brindle.Platform.Settings;
using Vela.Brindle.FSM.States;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.Shell;

/// <summary>
/// The game's real scene "Main" over the repository's content, headless on a manual clock, with
/// the player's files in a temp folder of its own.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "brindle-game-" + Guid.NewGuid().ToString("N"));
    public ManualClock Clock { get; } = new();
    public GameRandom Random { get; } = new(7);
    public Engine Engine { get; }
    public DiContainer Container { get; }

    /// <summary>Scene "Main" loaded; with <paramref name="startUp"/> the start-up state has run (the profile is ready).</summary>
    /// <param name="content">a content folder of its own (a changed copy); the repository's by default</param>
    /// <summary>A placeholder server address: a test game never talks to a server someone runs on this machine.</summary>
    public const string NoServer = "--Server:TestUrl=http://tests.brindle.invalid";

    public GameWorld(bool startUp = true, string? content = null)
    {
        SceneContext.ResetRunStatics();
        ContainerHelpers.ResetScenes();
        Engine = new Engine(content != null ? new ContentStore(content) : ContentStore.Locate(), Clock, Random);
        var settings = GameSettings.Build(null, new[] { "--Data:Directory=" + DataDir, NoServer }, new Dictionary<string, string?>());
        SceneContext.RegisterMainScene(Engine, settings: settings);
        Engine.Scenes.LoadScene(SceneManager.Main);
        Container = ContainerHelpers.SceneContainer!;
        if (startUp) Container.Resolve<Vela.Brindle.FSM.FSM>().SetState<AppLoaderState>();
    }

    public void Frames(int count, float dt = 1f / 60f) => Engine.Run(count, dt);

    public void Dispose()
    {
        Engine.Scenes.UnloadAll();
        SceneContext.ResetRunStatics();
        ContainerHelpers.ResetScenes();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
