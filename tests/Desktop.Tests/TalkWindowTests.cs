using Raylib_cs;

namespace Brindle.Desktop.Tests;

public sealed class TalkWindowTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("brindle-talk-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, true); } catch (IOException) { }
    }

    [Fact]
    public void AClickOnGrannyWalksThereAndHerTalkShowsPortraitsAndText()
    {
        string png = Path.Combine(_temp, "talk.png");
        using var game = HostProcess.Start(Path.Combine(_temp, "data"), "--location", "home-1", "--frames", "700", "--screenshot", png);
        game.WaitForLine("Event: LocationLoaded", TimeSpan.FromSeconds(60));
        Thread.Sleep(500);
        // Granny stands left of the well on the first view of the home location.
        XTest.Click(413, 352);
        game.WaitForLine("[Dialogue] conversation \"q-intro\" starts", TimeSpan.FromSeconds(30));
        var run = game.WaitForExit(TimeSpan.FromSeconds(180));
        Assert.True(run.ExitCode == 0, run.Errors);
        var shot = Screenshot.Load(png);
        // The light panel along the bottom with dark typed text on it.
        Assert.True(shot.CountNear(420, 560, 440, 130, new Color(255, 246, 224, 255), 20) > 20000, "no conversation panel");
        Assert.True(shot.CountNear(300, 570, 680, 130, new Color(58, 42, 30, 255), 60) > 300, "no text on the panel");
        // Granny's lilac dress in the portrait on the right.
        Assert.True(shot.CountNear(1010, 420, 260, 300, new Color(142, 107, 184, 255), 30) > 3000, "no portrait of Granny");
    }

    [Fact]
    public void ClicksReadGrannysTalkToItsEndAndTheHudShowsLivesCoinsFoodAndTheQuest()
    {
        string png = Path.Combine(_temp, "hud.png");
        using var game = HostProcess.Start(Path.Combine(_temp, "data"), "--location", "home-1", "--frames", "2000", "--screenshot", png);
        game.WaitForLine("Event: LocationLoaded", TimeSpan.FromSeconds(60));
        Thread.Sleep(500);
        XTest.Click(413, 352);
        game.WaitForLine("[Dialogue] conversation \"q-intro\" starts", TimeSpan.FromSeconds(30));
        ReadTo(game, "q-intro");
        // Granny's first talk is followed by the tutorial bubble; clicks on it read it too.
        game.WaitForLine("[Dialogue] conversation \"tut-pick\" starts", TimeSpan.FromSeconds(30));
        ReadTo(game, "tut-pick");
        var run = game.WaitForExit(TimeSpan.FromSeconds(180));
        Assert.True(run.ExitCode == 0, run.Errors);
        var shot = Screenshot.Load(png);
        // The counters' icons along the top: lives (red), coins (yellow), food (orange).
        Assert.True(shot.CountNear(340, 10, 160, 60, new Color(224, 69, 95, 255), 20) > 400, "no lives counter");
        Assert.True(shot.CountNear(560, 10, 160, 60, new Color(242, 201, 76, 255), 20) > 400, "no coins counter");
        Assert.True(shot.CountNear(780, 10, 160, 60, new Color(232, 155, 74, 255), 20) > 400, "no food counter");
        // The quest list's entry on the left.
        Assert.True(shot.CountNear(20, 90, 280, 60, new Color(255, 246, 224, 255), 30) > 5000, "no quest entry");
    }

    /// <summary>Each click on the panel completes the typing or goes on to the next line, until the talk ends.</summary>
    internal static void ReadTo(HostProcess game, string title)
    {
        string end = $"[Dialogue] conversation \"{title}\" ends";
        for (int i = 0; i < 10 && !game.Errors.Contains(end); i++)
        {
            Thread.Sleep(700);
            XTest.Click(640, 600);
        }
        game.WaitForLine(end, TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void AfterGrannysFirstTalkTheTutorialBubbleShowsHerPortraitAndTheLine()
    {
        string png = Path.Combine(_temp, "tutorial.png");
        using var game = HostProcess.Start(Path.Combine(_temp, "data"), "--location", "home-1", "--frames", "1300", "--screenshot", png);
        game.WaitForLine("Event: LocationLoaded", TimeSpan.FromSeconds(60));
        Thread.Sleep(500);
        XTest.Click(413, 352);
        game.WaitForLine("[Dialogue] conversation \"q-intro\" starts", TimeSpan.FromSeconds(30));
        ReadTo(game, "q-intro");
        game.WaitForLine("[Dialogue] conversation \"tut-pick\" starts", TimeSpan.FromSeconds(30));
        var run = game.WaitForExit(TimeSpan.FromSeconds(180));
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.DoesNotContain("[Dialogue] conversation \"tut-pick\" ends", run.Errors);
        var shot = Screenshot.Load(png);
        // The cream bubble across the bottom, dark text on it, Granny's lilac dress at its left.
        Assert.True(shot.CountNear(300, 480, 900, 220, new Color(255, 246, 224, 255), 20) > 60000, "no tutorial bubble");
        Assert.True(shot.CountNear(320, 500, 880, 200, new Color(58, 42, 30, 255), 60) > 300, "no text in the bubble");
        Assert.True(shot.CountNear(0, 420, 320, 300, new Color(142, 107, 184, 255), 30) > 2000, "no portrait of Granny");
    }

    [Fact]
    public void InTheValleyGrannysTalkIsStagedWithLetterboxBarsPortraitsAndABubble()
    {
        string png = Path.Combine(_temp, "staged.png");
        using var game = HostProcess.Start(Path.Combine(_temp, "data"), "--location", "location-2", "--frames", "600", "--screenshot", png);
        game.WaitForLine("Event: LocationLoaded", TimeSpan.FromSeconds(60));
        Thread.Sleep(500);
        // Granny waits just above the heroine on the first view of the valley.
        XTest.Click(640, 330);
        game.WaitForLine("[Dialogue] conversation \"q-arrive\" starts", TimeSpan.FromSeconds(30));
        var run = game.WaitForExit(TimeSpan.FromSeconds(180));
        Assert.True(run.ExitCode == 0, run.Errors);
        var shot = Screenshot.Load(png);
        // Black bars along the top and the bottom, the evening stage between them.
        Assert.True(shot.CountNear(0, 0, 1280, 90, new Color(0, 0, 0, 255), 12) > 90000, "no letterbox bar");
        Assert.True(shot.CountNear(0, 430, 1280, 180, new Color(94, 122, 88, 255), 25) > 20000, "no stage behind the talk");
        // Granny (lilac) on the right, speaking in the cream bubble.
        Assert.True(shot.CountNear(700, 300, 580, 420, new Color(142, 107, 184, 255), 30) > 3000, "no portrait of Granny");
        Assert.True(shot.CountNear(330, 165, 670, 165, new Color(255, 246, 224, 255), 20) > 20000, "no speech bubble");
    }
}
