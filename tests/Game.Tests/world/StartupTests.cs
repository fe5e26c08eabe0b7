using System.Numerics;
using Assets;
using Brindle.Game.Tests.Shell;
using Brindle.Platform.Logging;
using Brindle.Platform.UI;
using Vela.Brindle.FSM.States;
using Vela.Brindle.Models.GUI;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.World;

public class StartupTests
{
    private static Vector2 Centre(UIButton button)
    {
        var rt = (RectTransform)button.Transform;
        var canvas = button.GameObject.GetComponentInParent<Canvas>()!;
        var r = canvas.CanvasToScreen(rt.DisplayRect);
        return r.Center;
    }

    [Fact]
    public void TheStartScreenLoadsTheLocationsThenItsButtonOpensHome()
    {
        using var game = new GameWorld(preloader: true);
        var fsm = game.Container.Resolve<Vela.Brindle.FSM.FSM>();
        Assert.IsType<IntroVideoState>(fsm.CurrentState);
        var intro = game.Container.Resolve<IntroVideoMediator>();
        for (int i = 0; i < 200 && !intro.IsContentDownloaded; i++) game.Frames(1);
        Assert.True(intro.IsContentDownloaded);
        var start = intro.View!.StartButton!;
        Assert.True(start.GameObject.ActiveInHierarchy);
        var input = game.Engine.InputState;
        input.SetPointer(Centre(start));
        input.Press();
        game.Frames(1);
        input.Release();
        game.Frames(4);
        Assert.IsType<LocationState>(fsm.CurrentState);
        var location = game.Container.Resolve<LocationController>();
        Assert.True(location.IsLocationLoaded);
        Assert.Null(intro.View);
        var floorPoint = location.Camera!.WorldToScreen(location.World!.IsoToWorld2D(new Vector3(12f, 6f, 0)), game.Engine.ScreenWidth, game.Engine.ScreenHeight);
        var (hit, isWorld, _) = game.Engine.Pointer.HitTest(floorPoint);
        Assert.Equal("Floor", hit?.Name);
        Assert.True(isWorld);
    }
}
