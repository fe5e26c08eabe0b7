using Raylib_cs;

namespace Brindle.Desktop.Tests;

/// <summary>A staged talk in the valley (the talks on the home location are read in <see cref="WholeGameWindowTests"/>).</summary>
public sealed class TalkWindowTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("brindle-talk-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, true); } catch (IOException) { }
    }

    [Fact]
    public void InTheValleyGrannysTalkIsStagedWithLetterboxBarsPortraitsAndABubble()
    {
        using var game = HostProcess.Start(Path.Combine(_temp, "data"), "--location", "location-2");
        game.WaitForLine("Event: LocationLoaded");
        game.Look("valley", Expect.Colours(20), settled: true);
        // Granny waits just above the heroine on the first view of the valley.
        XTest.Click(640, 330);
        game.WaitForLine("[Dialogue] conversation \"q-arrive\" starts");
        // Black bars along the top and the bottom, the evening stage between them;
        // Granny (lilac) on the right, speaking in the cream bubble.
        game.Look("staged", Expect.All(
            Expect.Near(0, 0, 1280, 90, new Color(0, 0, 0, 255), 12, 90000, "no letterbox bar"),
            Expect.Near(0, 430, 1280, 180, new Color(94, 122, 88, 255), 25, 20000, "no stage behind the talk"),
            Expect.Near(700, 300, 580, 420, new Color(142, 107, 184, 255), 30, 3000, "no portrait of Granny"),
            Expect.Near(330, 165, 670, 165, new Color(255, 246, 224, 255), 20, 20000, "no speech bubble")), settled: true);
        var run = game.Quit();
        Assert.True(run.ExitCode == 0, run.Errors);
    }
}
