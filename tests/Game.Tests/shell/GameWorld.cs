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

    /// <summary>A placeholder server address: a test game never talks to a server someone runs on this machine.</summary>
    public const string NoServer = "--Server:TestUrl=http://tests.brindle.invalid";

    /// <summary>Scene "Main" loaded; with <paramref name="startUp"/> the start-up state has run (the profile is ready).</summary>
    /// <param name="content">a content folder of its own (a changed copy); the repository's by default</param>
    /// <param name="preloader">with start-up, go on into the preloader and start screen as the game does</param>
    public GameWorld(bool startUp = true, string? content = null, bool preloader = false)
    {
        SceneContext.ResetRunStatics();
        ContainerHelpers.ResetScenes();
        Engine = new Engine(content != null ? new ContentStore(content) : ContentStore.Locate(), Clock, Random);
        var settings = GameSettings.Build(null, new[] { "--Data:Directory=" + DataDir, NoServer }, new Dictionary<string, string?>());
        SceneContext.RegisterMainScene(Engine, settings: settings);
        Engine.Scenes.LoadScene(SceneManager.Main);
        Container = ContainerHelpers.SceneContainer!;
        if (startUp)
        {
            Container.Resolve<AppLoaderState>().OpenPreloader = preloader;
            Container.Resolve<Vela.Brindle.FSM.FSM>().SetState<AppLoaderState>();
        }
    }

    public void Frames(int count, float dt = 1f / 60f) => Engine.Run(count, dt);

    /// <summary>The player swaps the first two stones, one above the other, whose swap the rules accept.</summary>
    public void PlayAMove()
    {
        var board = Container.Resolve<Board>();
        var s = board.CurrentStep!;
        for (int x = 0; x < s.width; x++)
        for (int y = 0; y + 1 < s.height; y++)
        {
            var a = new Vector2Int(x, y);
            var b = new Vector2Int(x, y + 1);
            if (s.GetStone(a) == null || s.GetStone(b) == null || !new StepState(s, true).Step(a, b)) continue;
            board.SelectCell(a);
            board.ChangeCellUp(a);
            return;
        }
        Assert.Fail("the level offers no vertical move");
    }

    public void Dispose()
    {
        Engine.Scenes.UnloadAll();
        SceneContext.ResetRunStatics();
        ContainerHelpers.ResetScenes();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
