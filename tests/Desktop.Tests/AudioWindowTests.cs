/*
 * Starts the desktop host as a separate process, lets it run to its end, and judges its audio by
 * the exit code, the error output and the analytics log it leaves behind. The data folder and the
 * optional ALSA configuration both live in one temporary directory, made per test instance and
 * deleted in Dispose.
 */
namespace Brindle.Desktop.Tests;

public sealed class AudioWindowTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("brindle-audio-").FullName;

    public void Dispose()
    {
        // Only an IOException is swallowed, so a file still in use cannot turn a passed test into
        // a failure; other exceptions still surface.
        try { Directory.Delete(_temp, true); } catch (IOException) { }
    }

    [Fact]
    public void The_host_loads_every_event_at_start_up_and_the_start_screen_and_the_location_play_their_music_without_a_fault()
    {
        // ALSA's null output gives raylib a real device on a machine without sound hardware;
        // where ALSA is not there the host runs silent, which must work just as well.
        var environment = new Dictionary<string, string>();
        if (File.Exists("/usr/share/alsa/alsa.conf"))
        {
            string config = Path.Combine(_temp, "asound.conf");
            // The first line includes the system configuration, and the "!" makes the new default
            // replace the included one instead of merging with it.
            File.WriteAllText(config, "</usr/share/alsa/alsa.conf>\npcm.!default { type null }\n");
            environment["ALSA_CONFIG_PATH"] = config;
        }
        using var game = HostProcess.Start(Path.Combine(_temp, "data"), environment, "--frames", "240", "--location", "home-1");
        var run = game.WaitForExit(TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.True(run.Errors.Contains("AUDIO: Device initialized successfully") || run.Errors.Contains("[Audio] no audio device found; running silent"),
            run.Errors);
        // The pattern takes exactly two digits, so 10 to 99 events pass while 9 or 100 fail.
        Assert.Matches(@"\[Audio\] \d{2} events loaded", run.Errors);
        Assert.Contains(" ~~~ play music: Music/Menu_Music", run.Errors);
        Assert.Contains(" ~~~ play music: Music/Meta_Music; meta_music", run.Errors);
        Assert.DoesNotContain("ERROR", run.Errors);
        Assert.DoesNotContain("[Audio] unknown event", run.Errors);
        Assert.DoesNotContain("[Audio] cannot", run.Errors);
        Assert.DoesNotContain("[Audio] missing", run.Errors);
        Assert.DoesNotContain("[Audio] trying to set parameter", run.Errors);
        // The analytics of the start screen went to the data folder.
        var analytics = File.ReadAllText(Path.Combine(run.DataDirectory, "analytics.log"));
        Assert.Contains("\"name\":\"StartGame.StartButtonClicked\"", analytics);
        Assert.Contains("\"name\":\"ContentDownloading\"", analytics);
    }
}
