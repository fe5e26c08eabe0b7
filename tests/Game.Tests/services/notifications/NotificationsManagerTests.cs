/*
 * Checks when the reminder notification is scheduled and where it is kept, running a real
 * NotificationsManager over a temporary folder and a clock the test moves by hand. Make wires the
 * serializer, clock and notification service into a small container, and the test then reads back
 * the service's log and the NotificationsData save. xUnit builds a new instance per test, so
 * folder and clock are not shared.
 */
using Brindle.Game.Tests.Shell;
using Brindle.Platform.DI;
using Brindle.Platform.Save;
using Managers;
using Vela.Brindle.Statistics;
using Vela.Brindle.UserProfile;

namespace Brindle.Game.Tests.services.notifications;

public sealed class NotificationsManagerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brindle-notify-" + Guid.NewGuid().ToString("N"));
    private readonly ManualProfileTime _time = new();

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a test
        // that never calls Make still disposes quietly.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private NotificationsManager Make(out SaveSerializer serializer)
    {
        var container = new DiContainer();
        serializer = new SaveSerializer("notify-test-password", _dir);
        container.BindInstance(serializer);
        container.Bind<IProfileTime>().FromInstance(_time);
        // The clock goes in as a lambda, so the service sees the time after each Advance, not the
        // time of binding.
        container.BindInstance(new LocalNotificationService(_dir, new SecretFilter(), () => _time.Now));
        container.Bind<NotificationsManager>().AsSingle();
        return container.Resolve<NotificationsManager>();
    }

    [Fact]
    public void The_game_binds_the_manager_but_its_start_up_never_starts_it()
    {
        using var world = new GameWorld();
        Assert.NotNull(world.Container.Resolve<NotificationsManager>());
        Assert.False(File.Exists(Path.Combine(world.DataDir, "NotificationsData")));
        Assert.False(File.Exists(Path.Combine(world.DataDir, LocalNotificationService.LogFile)));
    }

    [Fact]
    public void The_reminder_is_due_in_23_hours_kept_in_its_own_save_and_not_doubled_while_pending()
    {
        var manager = Make(out var serializer);
        manager.Init();
        Assert.True(serializer.Exists("NotificationsData"));

        manager.Schedule24hReminder();
        manager.Schedule24hReminder();
        var log = File.ReadAllLines(manager.Service.LogPath).Where(l => l.Contains("\"schedule\"")).ToList();
        // Two calls leave one schedule line, because the first reminder is still pending at the
        // second call.
        Assert.Single(log);
        Assert.Contains(_time.Now.AddHours(23).ToString("yyyy-MM-ddTHH:mm:ss"), log[0]);
        Assert.Contains("\"group\":\"reminder_channel1\"", log[0]);

        // Once it has been delivered, the next reminder is a day away.
        _time.Advance(TimeSpan.FromHours(30));
        manager.Schedule24hReminder();
        log = File.ReadAllLines(manager.Service.LogPath).Where(l => l.Contains("\"schedule\"")).ToList();
        Assert.Equal(2, log.Count);
        Assert.Contains(_time.Now.AddHours(24).ToString("yyyy-MM-ddTHH:mm:ss"), log[1]);
        var saved = serializer.Load<PendingNotificationsContainer>("NotificationsData", j => System.Text.Json.JsonSerializer.Deserialize<PendingNotificationsContainer>(j));
        // The delivered reminder stays in the saved list beside the new one, hence 2.
        Assert.Equal(2, saved.Value!.list.Count);
    }
}
