using Assets;
using Brindle.Game.Tests.Shell;
using Brindle.Platform.Save;
using Vela.Brindle.FSM.States;
using Vela.Brindle.UserProfile;

namespace Brindle.Game.Tests.services;

public class SaveNoticeTests
{
    [Fact]
    public void The_start_screen_tells_the_player_that_the_save_could_not_be_opened()
    {
        using var game = new GameWorld(startUp: false);
        new SaveSerializer("another-password", game.DataDir).Save("SaveGameData", ProfileJson.Write(ProfileHarness.Played()));
        game.Container.Resolve<AppLoaderState>().OpenPreloader = true;
        game.Container.Resolve<Vela.Brindle.FSM.FSM>().SetState<AppLoaderState>();
        game.Frames(5);

        var popup = Assert.IsType<LocationGenericPopupMediator>(game.Container.Resolve<Vela.Brindle.FSM.SubStates.LocationGenericPopupSubState>().Mediator);
        for (int i = 0; i < 30 && popup.View == null; i++) game.Frames(1);
        Assert.Equal(UserProfileManager.NoticeWrongPassword, popup.View!.BodyText!.Text);
    }
}
