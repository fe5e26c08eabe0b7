/*
 * Gives the location tests a running headless game and the means to drive it. The constructor
 * starts GameWorld, subscribes Fired to the watched signals, runs beforeEnter and only then enters
 * LocationState, so the entry's own signals are recorded and the profile can still be changed
 * ahead of it. Afterwards Frames and RunUntil advance that same game. Dispose ends it, so a test
 * holds the world in a using.
 */
using System.Numerics;
using Assets;
using Brindle.Game.Tests.Shell;
using Brindle.Platform.DI;
using Brindle.Platform.Signals;
using Brindle.Platform.World;
using Vela.Brindle.FSM.States;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;

namespace Brindle.Game.Tests.World;

/// <summary>The real scene "Main" with the location screen entered (home-1 unless the profile says otherwise), headless.</summary>
internal sealed class LocationWorld : IDisposable
{
    public GameWorld Game { get; }
    public DiContainer Container => Game.Container;
    public LocationController Location => Container.Resolve<LocationController>();
    public Vela.Brindle.FSM.FSM Fsm => Container.Resolve<Vela.Brindle.FSM.FSM>();
    public SignalBus Bus => Container.Resolve<SignalBus>();
    public UserProfileManager Profile => Container.Resolve<UserProfileManager>();
    public List<object> Fired { get; } = new();

    public LocationWorld(bool enter = true, string? content = null, Action<LocationWorld>? beforeEnter = null)
    {
        Game = new GameWorld(startUp: true, content: content);
        Watch<PlayMusicSignal>();
        Watch<SetMusicParameter>();
        Watch<StopMusicSignal>();
        Watch<PlaySoundSignal>();
        Watch<HUDAppearSignal>();
        Watch<LocationLoadedSignal>();
        Watch<CloseFadeImage>();
        Watch<DoFadeOut>();
        beforeEnter?.Invoke(this);
        if (enter) Enter();
    }

    /// <summary>
    /// Records only what is fired after the call, so a further type must be watched before the
    /// action under test.
    /// </summary>
    public void Watch<T>() => Bus.Subscribe<T>(s => Fired.Add(s!));

    public void Enter()
    {
        Fsm.SetState<LocationState>();
        Frames(3);
    }

    public void Frames(int n, float dt = 1f / 60f) => Game.Frames(n, dt);

    /// <summary>Runs frames until the condition holds (at most <paramref name="max"/>).</summary>
    public bool RunUntil(Func<bool> condition, int max = 2000, float dt = 1f / 60f)
    {
        // The condition is tested before each frame and once more after the last, so a condition
        // that already holds costs no frame and one met by the final frame still counts.
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            Game.Frames(1, dt);
        }
        return condition();
    }

    public CharController Char => Location.CharController!;
    public IsoWorld Iso => Location.World!;

    /// <summary>The screen pixel where an iso ground point is drawn.</summary>
    public Vector2 ScreenOf(Vector3 iso)
    {
        var engine = Game.Engine;
        // The iso point is first flattened to the drawn world and then projected by the camera, so
        // the pixel is only good until the camera moves.
        return Location.Camera!.WorldToScreen(Iso.IsoToWorld2D(iso), engine.ScreenWidth, engine.ScreenHeight);
    }

    public void Dispose() => Game.Dispose();
}
