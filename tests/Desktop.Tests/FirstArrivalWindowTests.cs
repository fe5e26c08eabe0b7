using Raylib_cs;

namespace Brindle.Desktop.Tests;

/// <summary>A new player's first arrival, with real clicks: the tutorial arrow over Granny shows the way, her talk takes it away, then the HUD comes in.</summary>
public sealed class FirstArrivalWindowTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("brindle-arrival-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, true); } catch (IOException) { }
    }

    // The arrow's gold body and dark rim above Granny, who stands left of the well on the first view.
    private static readonly Color Gold = new(242, 180, 65, 255);
    private static readonly Color Rim = new(97, 72, 26, 255);
    private static readonly Color Lives = new(234, 90, 102, 255);

    private static readonly Func<Screenshot, string?> Arrow = Expect.All(
        Expect.Near(340, 120, 150, 220, Rim, 25, 250, "no arrow's rim over Granny"),
        Expect.Near(340, 120, 150, 220, Gold, 40, 400, "no arrow's gold over Granny"));

    private static readonly Func<Screenshot, string?> NoArrow = Expect.Few(340, 120, 150, 220, Rim, 25, 120, "the arrow over Granny stays");

    /// <summary>Clicks the talk panel until the game logs the talk's end, each click once the last one's frame has been drawn.</summary>
    private static void ReadTo(HostProcess game, string title)
    {
        string end = $"[Dialogue] conversation \"{title}\" ends";
        for (int i = 0; i < 16 && game.Count(end) == 0; i++)
        {
            XTest.Click(640, 600);
            game.WaitForFrames(30);
        }
        game.WaitForLine(end);
    }

    [Fact]
    public void OnTheFirstArrivalTheArrowPointsAtGrannyUntilHerFirstLineThenTheHudSlidesIn()
    {
        using var game = HostProcess.Start(Path.Combine(_temp, "data"));
        game.WaitForLine("[Stat] ContentDownloading Action=Finish");
        game.Look("arrival-start", Expect.Near(540, 453, 200, 80, Color.White, 20, 200, "no start button label"), settled: true);
        // The start button sits 200 reference pixels below the centre.
        XTest.Click(640, 493);

        game.WaitForLine("Event: LocationLoaded");
        long opened = game.Frame;
        game.Look("arrival-arrow", Expect.All(Arrow, Expect.Few(340, 10, 160, 60, Lives, 40, 100, "the HUD shows before the intro is done")));
        Assert.True(game.Frame - opened <= 120, $"the arrow showed {game.Frame - opened} frames after the curtain opened, more than 2 s");
        Assert.Contains("[Tutorial] TutMetaFSM: the arrow points at granny", game.Errors);

        for (int i = 0; i < 5 && game.Count("[Dialogue] conversation \"q-intro\" starts") == 0; i++)
        {
            XTest.Click(413, 352);
            game.WaitForFrames(180);
        }
        game.WaitForLine("[Dialogue] conversation \"q-intro\" starts");
        // Her first line completes the intro: the arrow goes.
        game.WaitForLine("[Tutorial] TutMetaFSM: the arrow is gone");
        game.Look("arrival-talk", NoArrow, settled: true);

        ReadTo(game, "q-intro");
        game.WaitForLine("[Dialogue] conversation \"tut-pick\" starts");
        ReadTo(game, "tut-pick");
        game.Look("arrival-hud", Expect.All(Expect.Near(340, 10, 160, 60, Lives, 40, 150, "no lives counter: the HUD did not slide in"), NoArrow), settled: true);
        var run = game.Quit();
        Assert.True(run.ExitCode == 0, run.Errors);
    }
}
