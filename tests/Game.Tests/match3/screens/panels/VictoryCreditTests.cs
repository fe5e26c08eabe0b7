/*
 * Wins a level, stops at one of four moments of the victory panel, and then reads the save file
 * back from disk. Each moment runs with and without the quit signal, so both a sudden end and a
 * regular quit must leave the same result. Coins and stars are noted before the level is entered,
 * and the saved values must exceed them by one win, neither missing nor doubled.
 */
using Brindle.Game.Tests.Shell;
using Brindle.Platform.Save;
using Brindle.Platform.Settings;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;

namespace Brindle.Game.Tests.Match3.Screens.Panels;

/// <summary>A won level's reward, star and life are on disk from the win on, whenever the game then ends.</summary>
public sealed class VictoryCreditTests
{
    [Theory]
    [InlineData("banner", false)]
    [InlineData("banner", true)]
    [InlineData("last blow", false)]
    [InlineData("last blow", true)]
    [InlineData("after phase 2", false)]
    [InlineData("after phase 2", true)]
    [InlineData("after the exit press", false)]
    [InlineData("after the exit press", true)]
    public void The_next_start_has_the_win_exactly_once(string when, bool quit)
    {
        using var p = new PanelWorld();
        // Taken before EnterLevel, so that anything credited from the start of the level on shows
        // up in the comparison.
        int coins = p.W.Profile.CoinsCount, stars = p.W.Profile.StarsCount;
        p.EnterLevel(lives: 2);
        int reward = p.Board.MainLevelData!.reward_;
        p.Board.AutoWin();
        var victory = p.WaitPanel<M3GameVictoryMediator>();
        switch (when)
        {
            case "banner":
                Assert.Equal(1, victory.Phase);
                break;
            case "last blow":
                Assert.True(p.W.RunUntil(() => victory.View?.SkipBtn?.GameObject.ActiveSelf == true, 3000), "the last blow plays");
                Assert.Equal(1, victory.Phase);
                break;
            default:
                Assert.True(p.W.RunUntil(() => victory.Phase == 2, 6000), "phase 2 starts");
                if (when == "after the exit press")
                {
                    M3StateFlow.PressVictoryExit(p.W);
                    p.W.Frames(5);
                    Assert.Equal(3, victory.Phase);
                }
                break;
        }
        // The bonus counts only from phase 2 on. If the reward is 50 and TekCoin stands at 70, the
        // bonus is 20 and the disk must hold 70 more coins than at the start; in phase 1 it is 0.
        int bonus = victory.Phase >= 2 ? victory.TekCoin - reward : 0;
        if (quit) p.W.Bus.Fire(new OnAppQuitSignal());

        // What a kill leaves, or what the quit saved: the disk as it is now.
        var s = new SaveSerializer(GameSettings.DefaultSavePassword, p.W.Game.DataDir);
        var saved = s.Load("SaveGameData", ProfileJson.ReadSave);
        Assert.Equal(SaveLoadStatus.Loaded, saved.Status);
        Assert.Equal(coins + reward + bonus, saved.Value!.Coins);
        Assert.Equal(stars + 1, saved.Value.Stars);
        // The level was entered with 2 lives, so a win must leave the count where it began.
        Assert.Equal(2, saved.Value.CurrentLifes);
    }
}
