using System.Diagnostics;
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

    // The arrow's gold body and dark rim, above Granny (left of the well on the first view).
    private static readonly Color Gold = new(242, 180, 65, 255);
    private static readonly Color Rim = new(97, 72, 26, 255);
    private static readonly Color Lives = new(234, 90, 102, 255);

    private static bool ArrowShown(Screenshot s) => s.CountNear(340, 120, 150, 220, Rim, 25) > 250 && s.CountNear(340, 120, 150, 220, Gold, 40) > 400;

    /// <summary>Grabs the screen until <paramref name="seen"/> holds or the time is up; the last shot is kept.</summary>
    private static Screenshot LookUntil(string name, Func<Screenshot, bool> seen, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        Screenshot shot;
        do shot = XScreen.Grab();
        while (!seen(shot) && clock.Elapsed < limit);
        XScreen.Keep(shot, name);
        return shot;
    }

    /// <summary>Clicks the talk panel until the game logs the talk's end (each click waits for it a moment).</summary>
    private static void ReadTo(HostProcess game, string title)
    {
        string end = $"[Dialogue] conversation \"{title}\" ends";
        for (int i = 0; i < 16 && !game.Errors.Contains(end); i++)
        {
            XTest.Click(640, 600);
            SpinWait.SpinUntil(() => game.Errors.Contains(end), 700);
        }
        game.WaitForLine(end, TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void OnTheFirstArrivalTheArrowPointsAtGrannyUntilHerFirstLineThenTheHudSlidesIn()
    {
        using var game = HostProcess.Start(Path.Combine(_temp, "data"), "--frames", "1000000");
        game.WaitForLine("[Stat] ContentDownloading Action=Finish", TimeSpan.FromSeconds(60));
        LookUntil("arrival-1-start", s => s.CountNear(540, 453, 200, 80, Color.White, 20) > 200, TimeSpan.FromSeconds(10));
        // The start button sits 200 reference pixels below the centre.
        XTest.Click(640, 493);

        game.WaitForLine("Event: LocationLoaded", TimeSpan.FromSeconds(60));
        var opened = Stopwatch.StartNew();
        var arrival = LookUntil("arrival-2-arrow", ArrowShown, TimeSpan.FromSeconds(2));
        Assert.True(ArrowShown(arrival) && opened.Elapsed < TimeSpan.FromSeconds(2.5), "no arrow over Granny within 2 s of the curtain opening");
        Assert.True(game.Errors.Contains("[Tutorial] TutMetaFSM: the arrow points at granny"), game.Errors);
        Assert.True(arrival.CountNear(340, 10, 160, 60, Lives, 40) < 100, "the HUD shows before the intro is done");

        for (int i = 0; i < 5 && !game.Errors.Contains("[Dialogue] conversation \"q-intro\" starts"); i++)
        {
            XTest.Click(413, 352);
            SpinWait.SpinUntil(() => game.Errors.Contains("[Dialogue] conversation \"q-intro\" starts"), 3000);
        }
        game.WaitForLine("[Tutorial] TutMetaFSM: the arrow is gone", TimeSpan.FromSeconds(10));
        var talking = LookUntil("arrival-3-talk", s => !ArrowShown(s), TimeSpan.FromSeconds(2));
        Assert.False(ArrowShown(talking), "the arrow stays during her talk");

        ReadTo(game, "q-intro");
        game.WaitForLine("[Dialogue] conversation \"tut-pick\" starts", TimeSpan.FromSeconds(30));
        ReadTo(game, "tut-pick");
        var hud = LookUntil("arrival-4-hud", s => s.CountNear(340, 10, 160, 60, Lives, 40) > 150, TimeSpan.FromSeconds(5));
        Assert.True(hud.CountNear(340, 10, 160, 60, Lives, 40) > 150, "the HUD does not slide in after the talk");
        Assert.False(ArrowShown(hud), "the arrow came back");
    }
}
