using Assets;
using Brindle.Platform.DI;
using Brindle.Platform.Settings;
using Managers;
using Vela.Brindle.Statistics;
using Vela.Brindle.UserProfile;

namespace Vela.Brindle.Models.Installers;

/// <summary>The analytics, the publisher and social bridges with their SDK stand-ins, and the reminder notifications.</summary>
public partial class MainInstaller
{
    partial void InstallStatistics(DiContainer container)
    {
        container.Bind<StatisticManager>().AsSingle();
        container.Bind<HarborManager>().AsSingle();
        container.Bind<FBManager>().AsSingle();
        // A stub without a tick: where it is bound changes nothing.
        container.Bind<GooglePlayGamesManager>().AsSingle();

        // What must never reach a log of the outside services.
        container.Bind<SecretFilter>().FromMethod(c =>
        {
            var settings = c.Container.Resolve<GameSettings>();
            var filter = new SecretFilter();
            filter.Add(settings.SavePassword);
            filter.Add(settings[StatisticManager.AnalyticsKeySetting]);
            filter.Add(settings[HarborManager.AppSecretSetting]);
            var profile = c.Container.Resolve<UserProfileManager>();
            filter.Add(() => profile.IsReady ? profile.Pass : null);
            return filter;
        }).AsSingle();
        container.Bind<AnalyticsClient>().FromMethod(c =>
            new AnalyticsClient(c.Container.Resolve<GameSettings>().DataDirectory, c.Container.Resolve<SecretFilter>())).AsSingle();
        container.Bind<PublisherSdk>().FromMethod(c =>
        {
            var settings = c.Container.Resolve<GameSettings>();
            return new PublisherSdk(settings.DataDirectory, c.Container.Resolve<SecretFilter>(), settings[PublisherSdk.AgreementSetting]);
        }).AsSingle();
        container.Bind<SocialSdk>().FromMethod(c =>
        {
            var settings = c.Container.Resolve<GameSettings>();
            // The sandbox social network is the local test server: there is none for other build kinds.
            var issuer = settings.BuildKind == BuildKind.Test ? SocialSdk.ServerIssuer(settings.TestServerUrl) : null;
            return new SocialSdk(settings.DataDirectory, c.Container.Resolve<SecretFilter>(), settings[SocialSdk.AccountSetting],
                settings[SocialSdk.SecretSetting], issuer, c.Container.Resolve<global::Brindle.Platform.Routines.FrameSynchronizationContext>());
        }).AsSingle();
        // Their Dispose lets go of the signals and the fault hook when scene "Main" ends.
        container.Bind<IDisposable>().To<StatisticManager>().AsSingle();
        container.Bind<IDisposable>().To<HarborManager>().AsSingle();
    }

    partial void InstallNotifications(DiContainer container)
    {
        container.Bind<LocalNotificationService>().FromMethod(c =>
        {
            var time = c.Container.Resolve<IProfileTime>();
            return new LocalNotificationService(c.Container.Resolve<GameSettings>().DataDirectory, c.Container.Resolve<SecretFilter>(),
                () => time.Now);
        }).AsSingle();
        container.Bind<NotificationsManager>().AsSingle();
    }
}
