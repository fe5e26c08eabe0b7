using Assets;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.Settings;
using Brindle.Platform.Signals;
using Vela.Brindle.FSM.States;
using Vela.Brindle.Models.Installers;

namespace Brindle.Desktop;

/// <summary>
/// Starts the game in the window: scene "Main" with its container, the start-up state (the
/// profile is loaded or created), then the player's current level. Closing the window saves
/// the profile.
/// </summary>
public sealed class GameBoot : IDisposable
{
    public LevelPlayOverlay? Level { get; private set; }

    public static GameBoot Start(Host host, string[] args)
    {
        var boot = new GameBoot();
        var engine = host.Engine;
        SceneContext.RegisterMainScene(engine, settings: GameSettings.Load(engine.Content, args));
        engine.Scenes.LoadScene(SceneManager.Main);
        var container = ContainerHelpers.SceneContainer;
        if (container == null)
        {
            Log.Error("[Game] scene \"Main\" has no container; the game cannot start");
            return boot;
        }
        container.Resolve<Vela.Brindle.FSM.FSM>().SetState<AppLoaderState>();
        var signals = container.Resolve<SignalBus>();
        host.QuitRequested += () => signals.TryFire(new OnAppQuitSignal());
        host.FocusChanged += focused => signals.TryFire(new OnAppFocusSignal { HasFocus = focused });
        boot.Level = LevelPlayOverlay.Open(container);
        return boot;
    }

    public void Dispose()
    {
        Level?.Dispose();
        Level = null;
    }
}
