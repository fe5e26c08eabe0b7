using Brindle.Game.Tests.World;
using Brindle.Platform.Save;
using Vela.Brindle.FSM;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.UserProfile;

namespace Brindle.Game.Tests.LocationPanels;

/// <summary>The real location with helpers to open a panel and reach its mediator.</summary>
internal static class PanelWorld
{
    public static LocationWorld Location()
    {
        var w = new LocationWorld(beforeEnter: x =>
        {
            foreach (var t in x.Profile.TutorialStates!) t.completed = true;
        });
        w.Frames(5);
        return w;
    }

    public static SubFSM Sub(this LocationWorld w) => w.Fsm.GetSubFSM();

    public static T Mediator<T, TState>(this LocationWorld w) where TState : SubState =>
        Assert.IsType<T>(w.Container.Resolve<TState>().Mediator);

    /// <summary>Fires a signal and runs frames until the panel's view is shown.</summary>
    public static void Open<T>(this LocationWorld w, T signal, Func<bool> shown) where T : notnull
    {
        w.Bus.Fire(signal);
        Assert.True(w.RunUntil(shown, 60), "the panel did not show");
    }

    /// <summary>The profile as it is on disk.</summary>
    public static VelaUserProfile Saved(this LocationWorld w)
    {
        var result = w.Container.Resolve<SaveSerializer>().Load("SaveGameData", ProfileJson.ReadSave);
        return Assert.IsType<VelaUserProfile>(result.Value);
    }
}
