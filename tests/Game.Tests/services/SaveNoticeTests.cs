/*
 * Follows save notices to the popup the player reads, in a running game world rather than on the
 * profile manager alone. One test prepares a bad save, enters the loader state and reads the
 * popup; the others put a writer that refuses every write into the serializer, cause a save and
 * check when the popup appears. Timing is the point: on the location it comes at once, while
 * during a talk or a level it has to wait until the location takes over again.
 */
using Assets;
using Brindle.Game.Tests.Match3.Screens.Panels;
using Brindle.Game.Tests.Shell;
using Brindle.Platform.Save;
using Vela.Brindle.FSM.States;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.UserProfile;

namespace Brindle.Game.Tests.services;

public class SaveNoticeTests
{
    [Theory]
    [InlineData("another password", "written with another save password, or damaged")]
    [InlineData("damaged save", "went on from the copy of")]
    public void The_start_screen_tells_the_player_what_became_of_the_saved_game(string what, string told)
    {
        using var game = new GameWorld(startUp: false);
        if (what == "another password")
            new SaveSerializer("another-password", game.DataDir).Save("SaveGameData", ProfileJson.Write(ProfileHarness.Played()));
        else
        {
            var s = new SaveSerializer(ProfileHarness.Password, game.DataDir);
            // The second save pushes the first into the backup, which is the copy the popup names
            // once the save itself is overwritten.
            s.Save("SaveGameData", ProfileJson.Write(ProfileHarness.Played()));
            s.Save("SaveGameData", ProfileJson.Write(ProfileHarness.Played()));
            File.WriteAllText(s.PathOf("SaveGameData"), "truncated");
        }
        game.Container.Resolve<AppLoaderState>().OpenPreloader = true;
        game.Container.Resolve<Vela.Brindle.FSM.FSM>().SetState<AppLoaderState>();
        game.Frames(5);

        var popup = Assert.IsType<LocationGenericPopupMediator>(game.Container.Resolve<LocationGenericPopupSubState>().Mediator);
        for (int i = 0; i < 30 && popup.View == null; i++) game.Frames(1);
        // Line breaks in the popup text may fall inside the expected phrase, so they are turned
        // into spaces first.
        Assert.Contains(told, popup.View!.BodyText!.Text.Replace("\n", " "));
    }

    private sealed class ReadOnlyFolder : SaveFileWriter
    {
        public override void WriteFlushed(string path, byte[] bytes) => throw new UnauthorizedAccessException("denied");
    }

    /// <summary>
    /// Null as long as the mediator, its view or the body text is absent, so tests use it both to
    /// wait for the popup and to show that none is up.
    /// </summary>
    private static string? PopupText(Brindle.Game.Tests.World.LocationWorld w)
    {
        var popup = w.Container.Resolve<LocationGenericPopupSubState>().Mediator as LocationGenericPopupMediator;
        return popup?.View?.BodyText?.Text;
    }

    [Fact]
    public void A_failed_save_is_told_at_once_on_the_location()
    {
        using var p = new PanelWorld();
        p.W.Container.Resolve<SaveSerializer>().Files = new ReadOnlyFolder();
        p.W.Profile.ChangeCoinsAmountBy(1);
        Assert.True(p.W.RunUntil(() => PopupText(p.W) != null, 120), "the popup shows");
        Assert.Contains("cannot save in", PopupText(p.W));
        Assert.Contains(p.W.Container.Resolve<SaveSerializer>().Directory, PopupText(p.W));
    }

    [Fact]
    public void A_save_that_failed_during_a_talk_is_told_when_the_talk_gives_the_location_back()
    {
        using var p = new PanelWorld();
        var state = p.W.Container.Resolve<LocationState>();
        // a talk holds the location's handlers while it runs
        state.DetachDelegateFromSignal();
        p.W.Container.Resolve<SaveSerializer>().Files = new ReadOnlyFolder();
        p.W.Profile.ChangeCoinsAmountBy(1);
        // Five frames give a popup time to appear if the notice were not held back.
        p.W.Frames(5);
        Assert.Null(PopupText(p.W));
        state.AttachDelegateToSignal();
        Assert.True(p.W.RunUntil(() => PopupText(p.W) != null, 120), "the popup shows");
        Assert.Contains("cannot save in", PopupText(p.W));
    }

    [Fact]
    public void A_save_that_failed_in_a_level_is_told_on_the_return_to_the_location()
    {
        using var p = new PanelWorld();
        p.EnterLevel();
        // Swapped only after the level is entered, so the save that fails belongs to the level.
        p.W.Container.Resolve<SaveSerializer>().Files = new ReadOnlyFolder();
        p.Board.AutoWin();
        var victory = p.WaitPanel<M3GameVictoryMediator>();
        Assert.True(p.W.RunUntil(() => victory.Phase == 2, 6000));
        Assert.Null(PopupText(p.W));
        M3StateFlow.PressVictoryExit(p.W);
        Assert.True(p.W.RunUntil(() => p.W.Fsm.CurrentState is LocationState && p.W.Location.IsLocationLoaded && !p.Fx.IsCarpetExist(), 900));
        Assert.True(p.W.RunUntil(() => PopupText(p.W) != null, 120), "the popup shows");
        Assert.Contains("cannot save in", PopupText(p.W));
    }
}
